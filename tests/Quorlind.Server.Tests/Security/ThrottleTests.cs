using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>How failed logins slow the next ones, on a clock the test moves.</summary>
public sealed class ThrottleTests
{
    private DateTime now = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_user_past_four_failures_waits_a_second_doubling_to_a_minute_until_a_success_or_fifteen_quiet_minutes()
    {
        var t = new Throttle(() => now);
        var waits = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            waits.Add(t.DelayFor("user:7").TotalSeconds);
            t.Failed("user:7");
        }
        Assert.Equal(new double[] { 0, 0, 0, 0, 0, 1, 2, 4, 8, 16, 32, 60 }, waits);
        Assert.Equal(0, t.DelayFor("user:8").TotalSeconds);   // another user is not slowed
        t.Succeeded("user:7");
        Assert.Equal(0, t.DelayFor("user:7").TotalSeconds);

        for (int i = 0; i < 6; i++) t.Failed("user:9");
        Assert.Equal(2, t.DelayFor("user:9").TotalSeconds);
        now += Throttle.Forget;
        Assert.Equal(0, t.DelayFor("user:9").TotalSeconds);
    }

    [Fact]
    public void An_address_a_whole_class_shares_has_fifty_free_failures_and_then_slows_every_user_behind_it()
    {
        var t = new Throttle(() => now);
        string address = Throttle.AddressKey + "10.0.0.1";
        for (int i = 0; i < Throttle.FreeFailuresPerAddress; i++) t.Failed(address);
        Assert.Equal(0, t.DelayFor("user:1", address).TotalSeconds);
        t.Failed(address);
        Assert.Equal(1, t.DelayFor("user:1", address).TotalSeconds);
        Assert.Equal(1, t.DelayFor("user:2", address).TotalSeconds);
        Assert.Equal(0, t.DelayFor("user:2", Throttle.AddressKey + "10.0.0.2").TotalSeconds);
    }
}

/// <summary>The throttle's forgetting: after fifteen quiet minutes every count starts again, its free failures whole.</summary>
public sealed class ThrottleForgettingTests
{
    public static TheoryData<string, int> Keys() => new()
    {
        { Throttle.Guesses("10.0.0.1", 123_456_789), Throttle.FreeFailures },
        { Throttle.Address("10.0.0.1"), Throttle.FreeFailuresPerAddress },
        { Throttle.Codes("10.0.0.1"), Throttle.FreeFailuresPerAddress },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void After_fifteen_quiet_minutes_the_next_failure_counts_as_the_first(string key, int free)
    {
        var now = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        var t = new Throttle(() => now);
        for (int i = 0; i < free + 6; i++) t.Failed(key);
        Assert.Equal(32, t.DelayFor(key).TotalSeconds);
        now += Throttle.Forget;
        Assert.Equal(0, t.DelayFor(key).TotalSeconds);
        var waits = new List<double>();
        for (int i = 0; i < free + 2; i++)
        {
            t.Failed(key);
            waits.Add(t.DelayFor(key).TotalSeconds);
        }
        Assert.Equal(Enumerable.Repeat(0.0, free).Concat([1.0, 2.0]), waits);
    }
}
