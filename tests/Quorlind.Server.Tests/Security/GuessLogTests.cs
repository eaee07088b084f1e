using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>The log's lines of their own are bounded in each period, and each period starts with its whole allowance.</summary>
public sealed class GuessLogTests
{
    private const int PerAddress = 10;

    public static TheoryData<string, int, int> Floods() => new()
    {
        // What comes in a period, and how many of them have a line of their own.
        { "one address", 50, PerAddress },
        { "many addresses", GuessLog.LinesOverall * 3, GuessLog.LinesOverall },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Each_period_gives_lines_of_their_own_again_after_the_summary_of_the_last(string from, int count, int admitted)
    {
        var lines = new ConcurrentQueue<string>();
        var time = new FakeTimeProvider();
        var every = TimeSpan.FromMinutes(1);
        var log = new GuessLog(lines.Enqueue, every, "Failed logins", time);
        for (int period = 1; period <= 3; period++)
        {
            int own = Enumerable.Range(0, count).Count(i => log.Admit(from == "one address" ? "192.0.2.1" : $"192.0.2.{i % 250}/{i}", PerAddress));
            Assert.Equal(admitted, own);
            time.Advance(every);
            Assert.True(SpinWait.SpinUntil(() => lines.Count == period, TimeSpan.FromSeconds(60)), string.Join("\n", lines));
            Assert.StartsWith($"Failed logins in the last 60 s: {count} (", lines.Last(), StringComparison.Ordinal);
        }
    }
}
