/*
 * Checks that two per-key memories, the throttle's failure counts and the registration counter,
 * stay bounded when 200,000 keys arrive, and that old entries leave a few at a time. The in-memory
 * tests run on a local clock that the throttle reads through a lambda and the counter receives as
 * an argument. Their floods move it too little for entries to age out, so the size limit must do
 * the forgetting; a jump of the clock then tests ageing. The server test sends its failures over
 * loopback sockets and reads the live throttle's own figures.
 */
using Quorlind.Server;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// The throttle's memory with many addresses failing: bounded, forgetting in the order the counts were last
/// touched, and a failure's work the same however many are held; judged by the counts held and looked at.
/// </summary>
public sealed class ThrottleMemoryTests
{
    private static string Address(int i) => $"10.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}";

    [Fact]
    public async Task Two_hundred_thousand_addresses_failing_leave_the_counts_bounded_the_newest_remembered_and_each_failure_cheap()
    {
        var now = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        // The second delegate returns a finished task, so a wait asked of it takes no real time,
        // although BeginAsync below is called for a key already past its free codes.
        var t = new Throttle(() => now, (_, _) => Task.CompletedTask);
        // An account guessing codes, its attempt under way while the addresses fail: never forgotten meanwhile.
        for (int i = 0; i < Throttle.FreeCodes + 3; i++) t.Failed(Throttle.Codes(7));
        var busy = await t.BeginAsync(CancellationToken.None, Throttle.Codes(7));

        const int Addresses = 200_000;
        long mostLooked = 0;
        for (int i = 0; i < Addresses; i++)
        {
            long before = t.Examined;
            t.Failed(Throttle.Address(Address(i)));
            mostLooked = Math.Max(mostLooked, t.Examined - before);
            // 200,000 failures move the clock only 20 seconds, and ten in a row share the same
            // time.
            if (i % 10 == 0) now += TimeSpan.FromMilliseconds(1);
            Assert.True(t.Held <= t.MaxCounts + 1, $"{t.Held} counts held after {i + 1} addresses");
        }
        Assert.True(mostLooked <= 4, $"a failure looked at {mostLooked} counts");
        // Remembered: the newest; forgotten: the oldest.
        Assert.Equal(1, t.Failures(Throttle.Address(Address(Addresses - 1))));
        // Half of MaxCounts back from the newest is well inside the limit, so it must still be
        // held; address 0 can be gone only if MaxCounts is below 200,000.
        Assert.Equal(1, t.Failures(Throttle.Address(Address(Addresses - t.MaxCounts / 2))));
        Assert.Equal(0, t.Failures(Throttle.Address(Address(0))));
        Assert.Equal(Throttle.FreeCodes + 3, t.Failures(Throttle.Codes(7)));
        Assert.Equal((1, 0), t.Attempts(Throttle.Codes(7)));
        busy.Dispose();

        // Fifteen quiet minutes later, the next failures forget the old counts a few at a time, oldest first.
        now += Throttle.Forget;
        int held = t.Held;
        for (int i = 0; i < 1000; i++)
        {
            long before = t.Examined;
            t.Failed(Throttle.Address("192.168.0." + (i % 250) + ":" + i));
            Assert.True(t.Examined - before <= 4);
        }
        // The 1,000 failures add 1,000 new keys, so a net fall of over 2,000 means over 3,000 old
        // counts went: more than three a failure, within the four each may look at.
        Assert.True(t.Held < held - 2000, $"{t.Held} counts held of {held}");
    }
}

/// <summary>The same on a real server: addresses of 127.0.0.0/8 failing a login each, over real sockets.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ThrottleMemoryOnTheServerTests
{
    private static string From(int i) => $"127.{1 + i / 250 / 250}.{i / 250 % 250}.{1 + i % 250}";

    [Fact]
    public async Task Two_hundred_thousand_addresses_failing_a_login_each_leave_the_throttle_bounded_and_a_clean_login_answered()
    {
        const int Addresses = 200_000, Together = 32;
        await using var server = new LiveServer();
        var user = server.AddUser("Student");
        var throttle = server.Server.Logins;
        var tooLong = new string('x', 300);
        byte[] frames;
        using (var version = new Packet((int)ClientPackets.versionCheckWithServer))
        using (var login = new Packet((int)ClientPackets.loginRequest))
        {
            version.Write(ProtocolLimits.Version);
            version.WriteLength();
            login.Write(123);
            login.Write(tooLong);
            login.WriteLength();
            frames = [.. version.ToArray(), .. login.ToArray()];
        }
        // next starts at -1 because Interlocked.Increment returns the new value: the first worker
        // to ask gets index 0, and no index goes out twice.
        int next = -1, answered = 0, most = 0;
        await Task.WhenAll(Enumerable.Range(0, Together).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[4096];
            for (int i; (i = Interlocked.Increment(ref next)) < Addresses;)
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(From(i)), 0));
                await s.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port));
                await s.SendAsync(frames);
                var replies = new FrameAssembler(ProtocolLimits.MaxFrameLength);
                bool result = false;
                while (!result)
                {
                    int n = await s.ReceiveAsync(buffer);
                    if (n == 0) break;
                    // The first four bytes of a body are its packet id. With |= a match is kept
                    // when another frame follows it in the same read.
                    replies.HandleData(buffer.AsSpan(0, n), body => result |= System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body) == (int)ServerPackets.loginResult);
                }
                Assert.True(result, $"the login from {From(i)} was answered");
                Interlocked.Increment(ref answered);
                int held = throttle.Held;
                // Raises most to held without a lock. With most at 10 and held at 12, the exchange
                // returns 10 and the loop ends; if another worker wrote 11 first, it returns 11, m
                // is read again and 12 is tried once more.
                for (int m = Volatile.Read(ref most); held > m && Interlocked.CompareExchange(ref most, held, m) != m; m = Volatile.Read(ref most)) { }
            }
        })));
        Assert.Equal(Addresses, answered);
        Assert.True(most <= throttle.MaxCounts + 1, $"{most} counts held at most");
        // The workers share one throttle, so a single failure's work cannot be measured here; the
        // total is held to an average of four instead.
        Assert.True(throttle.Examined <= 4L * Addresses, $"{throttle.Examined} counts looked at for {Addresses} failures");
        Assert.Equal(1, throttle.Failures(Throttle.Address(From(Addresses - 1))));
        Assert.Equal(0, throttle.Failures(Throttle.Address(From(0))));
        using var own = new RawClient(server.Port, "127.0.0.9");
        own.Version();
        Assert.True(own.Login(user.Id, user.Password));
    }
}

/// <summary>The new users an address may register, with very many addresses registering: bounded, oldest forgotten first.</summary>
public sealed class RegistrationCounterTests
{
    [Fact]
    public void Two_hundred_thousand_addresses_registering_leave_the_counter_bounded_and_each_address_still_limited()
    {
        var now = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        var window = TimeSpan.FromHours(1);
        var counter = new ConcurrentCounter();
        for (int i = 0; i < 200_000; i++)
        {
            Assert.True(counter.TryTake("10.0." + i, 60, window, now));
            if (i % 100 == 0) now += TimeSpan.FromMilliseconds(1);
        }
        Assert.Equal(counter.MaxKeys, counter.Held);

        // An address of the newest still has its hour: its 60 takes and no more.
        for (int i = 1; i < 60; i++) Assert.True(counter.TryTake("10.0.199999", 60, window, now));
        // The flood made this key's first take and the loop 59 more, so this is the 61st.
        Assert.False(counter.TryTake("10.0.199999", 60, window, now));

        // An hour later the next takes forget the old addresses a few at a time.
        now += window + TimeSpan.FromSeconds(1);
        for (int i = 0; i < 1000; i++) counter.TryTake("192.0.2." + i, 60, window, now);
        // The counter was full and 1,000 new keys came in, so ending 2,000 below the limit takes
        // at least 3,000 forgotten, three or more a take.
        Assert.True(counter.Held <= counter.MaxKeys - 2000, $"{counter.Held} addresses held");
        Assert.True(counter.TryTake("10.0.199999", 60, window, now));
    }

    [Fact]
    public void The_wait_ends_when_the_oldest_take_leaves_the_hour_and_a_take_given_back_is_free_at_once()
    {
        var start = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        var hour = TimeSpan.FromHours(1);
        var counter = new ConcurrentCounter();
        for (int i = 0; i < 3; i++) Assert.True(counter.TryTake("school", 4, hour, start));
        Assert.True(counter.TryTake("school", 4, hour, start + TimeSpan.FromMinutes(30)));
        var now = start + TimeSpan.FromMinutes(40);
        Assert.False(counter.TryTake("school", 4, hour, now));
        // Three takes at 9:00 and one at 9:30 fill the limit of 4. At 9:40 the next place opens at
        // 10:00, 20 minutes on.
        Assert.InRange(counter.Wait("school", 4, hour, now), TimeSpan.FromMinutes(19), TimeSpan.FromMinutes(20));
        Assert.Equal(TimeSpan.Zero, counter.Wait("elsewhere", 4, hour, now));

        // The take given back must not be one of the 9:00 ones: with three of those left and a new
        // one at 9:40, three places open at 10:00. Had a 9:00 take gone instead, only two would
        // open and the last loop would fail.
        counter.GiveBack("school", hour, now);
        Assert.Equal(TimeSpan.Zero, counter.Wait("school", 4, hour, now));
        Assert.True(counter.TryTake("school", 4, hour, now));
        Assert.False(counter.TryTake("school", 4, hour, now));
        // The three oldest leave the hour together: three more then, not four.
        now = start + hour;
        // A take exactly one hour old no longer counts.
        for (int i = 0; i < 3; i++) Assert.True(counter.TryTake("school", 4, hour, now));
        Assert.False(counter.TryTake("school", 4, hour, now));
    }
}
