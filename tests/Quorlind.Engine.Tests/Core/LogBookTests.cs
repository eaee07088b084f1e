/*
 * Drives a LogBook on a constant clock and reads it back through its entries, its errors, the
 * Written event and a replaced Terminal. Three tests push it past its limits on entry count,
 * message length and repeats with the echo off. The last turns the echo on and compares what is
 * printed with what is stored.
 */
namespace Quorlind.Engine.Tests;

/// <summary>The log stays bounded whatever is written to it, and prints debug lines only when asked.</summary>
public sealed class LogBookTests
{
    [Fact]
    public void A_flood_of_distinct_lines_keeps_only_the_newest_up_to_the_cap()
    {
        var log = new LogBook(() => 0, echo: false);
        for (int i = 0; i < 3 * LogBook.Capacity; i++) log.Info("line " + i);

        var entries = log.Entries;
        Assert.Equal(LogBook.Capacity, entries.Count);
        // Of the lines numbered 0 to 3 × Capacity - 1, the last Capacity remain, so the oldest one
        // left is number 2 × Capacity.
        Assert.Equal("line " + 2 * LogBook.Capacity, entries[0].Message);
        Assert.Equal("line " + (3 * LogBook.Capacity - 1), entries[^1].Message);
    }

    [Fact]
    public void A_line_of_a_megabyte_is_cut_and_says_how_much_was_left_out()
    {
        var log = new LogBook(() => 0, echo: false);
        log.Error(new string('w', 1 << 20));

        var message = Assert.Single(log.Errors);
        // The 64 characters of slack leave room for the note about the cut, which is added after
        // the kept text.
        Assert.True(message.Length < LogBook.MaximumMessageLength + 64);
        Assert.EndsWith($"({(1 << 20) - LogBook.MaximumMessageLength} more characters)", message);
    }

    [Fact]
    public void A_flood_of_one_line_is_kept_a_few_times_then_counted()
    {
        const string Flood = "A network action failed: no handler for the message id 99";
        var log = new LogBook(() => 0, echo: false);
        var told = new List<string>();
        log.Written += e => told.Add(e.Message);
        log.Info("before");
        for (int i = 0; i < 300_000; i++) log.Error(Flood);
        var kept = Enumerable.Repeat(Flood, LogBook.RepeatsKept);
        string count = $"(the line above came {300_000 - LogBook.RepeatsKept} more time(s))";
        Assert.Equal(kept.Prepend("before").Append(count), log.Entries.Select(e => e.Message));

        log.Info("after");
        Assert.Equal(kept.Prepend("before").Append(count).Append("after"), log.Entries.Select(e => e.Message));
        // Listeners hear the count once, with its final total, and not once per repeat: the told
        // lines match the stored ones exactly.
        Assert.Equal(log.Entries.Select(e => e.Message), told);
    }

    [Theory]
    [InlineData(false, new[] { "shown", "[error] failed" })]
    [InlineData(true, new[] { "shown", "detail", "[error] failed" })]
    public void Debug_lines_reach_the_terminal_only_when_asked_for(bool echoDebug, string[] printed)
    {
        var terminal = new StringWriter();
        var log = new LogBook(() => 0, echo: true, echoDebug) { Terminal = terminal };
        log.Info("shown");
        log.Debug("detail");
        log.Error("failed");

        Assert.Equal(printed, terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The debug line is stored in both cases; echoDebug decides only whether it is printed.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message == "detail");
    }
}
