/*
 * Pins down how a run of failures turns into a wait: zero through a free allowance, then one
 * second, doubling up to a minute, and cleared by a success or once Throttle.Forget has passed.
 * The rule is tried both on counts the throttle keeps under a string key and on a Tally the caller
 * owns. Each test feeds in failures, moves its own clock where time matters and reads DelayFor or
 * Clean, so nothing really sleeps.
 */
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>How failed logins slow the next ones, on a clock the test moves.</summary>
public sealed class ThrottleTests
{
    /// <summary>
    /// The throttle gets a lambda reading this field, so adding to it moves the throttle's time.
    /// xUnit builds a new instance for each test, so each starts at 9:00.
    /// </summary>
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
        // Each wait is read before that round's failure, so entry n is the wait after n failures:
        // 0 up to four, then 2^(n-5) seconds. Ten give 32, and eleven would give 64 but are capped
        // at 60.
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
    public void A_connection_past_four_failures_waits_after_its_last_a_second_doubling_to_a_minute_and_another_connection_waits_nothing()
    {
        var t = new Throttle(() => now);
        var guessing = new Throttle.Tally();
        var other = new Throttle.Tally();
        var waits = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            waits.Add(t.DelayFor(guessing).TotalSeconds);
            t.Failed(guessing);
        }
        Assert.Equal(new double[] { 0, 0, 0, 0, 0, 1, 2, 4, 8, 16, 32, 60 }, waits);
        Assert.Equal(0, t.DelayFor(other).TotalSeconds);
        // The wait runs from the failure: a connection that waited it already waits no more.
        now += TimeSpan.FromSeconds(45);
        // The 60 seconds owed less the 45 already gone.
        Assert.Equal(15, t.DelayFor(guessing).TotalSeconds);
        t.Succeeded(guessing);
        Assert.Equal(0, t.DelayFor(guessing).TotalSeconds);
        // The connection's failures are its own: the throttle holds nothing for them.
        Assert.Equal(0, t.Held);
    }

    [Fact]
    public void An_account_has_fifty_free_wrong_codes_and_then_slows_that_account_only()
    {
        var t = new Throttle(() => now);
        for (int i = 0; i < Throttle.FreeCodes; i++) t.Failed(Throttle.Codes(1));
        Assert.Equal(0, t.DelayFor(Throttle.Codes(1)).TotalSeconds);
        t.Failed(Throttle.Codes(1));
        Assert.Equal(1, t.DelayFor(Throttle.Codes(1)).TotalSeconds);
        Assert.Equal(0, t.DelayFor(Throttle.Codes(2)).TotalSeconds);
    }
}

/// <summary>The throttle's forgetting: after fifteen quiet minutes every count starts again, its free failures whole.</summary>
public sealed class ThrottleForgettingTests
{
    public static TheoryData<string, int> Keys() => new()
    {
        { "user:7", Throttle.FreeFailures },
        { Throttle.Codes(123_456_789), Throttle.FreeCodes },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void After_fifteen_quiet_minutes_the_next_failure_counts_as_the_first(string key, int free)
    {
        var now = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        var t = new Throttle(() => now);
        for (int i = 0; i < free + 6; i++) t.Failed(key);
        // Six past the allowance gives 2^5 = 32 seconds, still under the one-minute cap.
        Assert.Equal(32, t.DelayFor(key).TotalSeconds);
        now += Throttle.Forget;
        Assert.Equal(0, t.DelayFor(key).TotalSeconds);
        var waits = new List<double>();
        for (int i = 0; i < free + 2; i++)
        {
            t.Failed(key);
            waits.Add(t.DelayFor(key).TotalSeconds);
        }
        // Had the old count only been hidden, the first new failure would already bring a long
        // wait. These waits are read after each failure, so for user:7 the row is 0, 0, 0, 0, 1,
        // 2.
        Assert.Equal(Enumerable.Repeat(0.0, free).Concat([1.0, 2.0]), waits);
    }

    [Fact]
    public void An_address_that_failed_past_its_free_failures_is_clean_again_after_fifteen_quiet_minutes()
    {
        var now = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        var t = new Throttle(() => now);
        for (int i = 0; i < Throttle.FreeFailures; i++) t.Failed(Throttle.Address("10.0.0.1"));
        // A school's few typos leave it clean.
        Assert.True(t.Clean("10.0.0.1"));
        t.Failed(Throttle.Address("10.0.0.1"));
        Assert.False(t.Clean("10.0.0.1"));
        Assert.True(t.Clean("10.0.0.2"));
        now += Throttle.Forget;
        Assert.True(t.Clean("10.0.0.1"));
    }
}
