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
            if (i % 10 == 0) now += TimeSpan.FromMilliseconds(1);
            Assert.True(t.Held <= t.MaxCounts + 1, $"{t.Held} counts held after {i + 1} addresses");
        }
        Assert.True(mostLooked <= 4, $"a failure looked at {mostLooked} counts");
        Assert.False(t.Clean(Address(Addresses - 1)));
        Assert.False(t.Clean(Address(Addresses - t.MaxCounts / 2)));
        Assert.True(t.Clean(Address(0)));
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
        Assert.True(t.Held < held - 2000, $"{t.Held} counts held of {held}");
    }
}
