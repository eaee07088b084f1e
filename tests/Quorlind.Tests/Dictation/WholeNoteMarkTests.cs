/*
 * Marks a whole-note answer against a target melody and reads the result back from the printed
 * notation. MarkingTests.Mark yields the print; Head and Bar pick the two glyphs of a slot, and
 * Mark turns their material colour into a word the tests can compare. Pitch is read from the head
 * and rhythm from the bar, so either can be wrong alone. The other tests check where the bar lies
 * and that stemmed notes and rests have none.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Tests.Notation;
using DictationFns = Quorlind.RareFunctions.PracticeModules.Dictation;

namespace Quorlind.Tests.Dictation;

/// <summary>A whole note has no stem: on the result a bar under it carries its rhythm's mark, as a stem does for the others.</summary>
public sealed class WholeNoteMarkTests
{
    /// <summary>
    /// Sorts by channel thresholds rather than exact colours, and anything neither green nor red
    /// counts as black. Alpha below 0.99 adds "faded", so a dimmed mark fails a test that expects
    /// plain "green" or "red".
    /// </summary>
    private static string Mark(Material? m)
    {
        var c = m!.Color;
        if (c.G > 0.7f && c.R < 0.5f) return c.A < 0.99f ? "faded green" : "green";
        if (c.R > 0.85f && c.G < 0.3f) return c.A < 0.99f ? "faded red" : "red";
        return "black";
    }

    private static Node? Bar(MelodyController print, int slot) => print.NotePositionControllerListCh1[slot].Node.Child(DictationFns.RhythmBarName);

    private static string Head(MelodyController print, int slot) =>
        Mark(print.NotePositionControllerListCh1[slot].Head!.FindAll<Renderer>()[0].Material);

    [Theory]
    [InlineData("0:16:2", "0:16:4", "red", "green")]          // right length, wrong pitch: no longer all red
    [InlineData("0:16:2", "0:16:2", "green", "green")]
    [InlineData("0:8:2 8:8:2", "0:16:2", "green", "red")]     // right pitch, a whole where two halves were asked
    [InlineData("0:12:2 12:4:2", "0:16:4", "red", "red")]
    public void A_whole_note_shows_its_pitch_on_the_head_and_its_rhythm_on_a_bar_under_it(string target, string answer, string head, string bar)
    {
        using var run = new NotationRun();
        var print = MarkingTests.Mark(run, target, answer);
        Assert.Equal(head, Head(print, 0));
        var mark = Bar(print, 0);
        Assert.NotNull(mark);
        Assert.Equal(bar, Mark(mark!.FindAll<Renderer>()[0].Material));
    }

    [Theory]
    [InlineData(2)]     // in the staff
    [InlineData(-4)]    // under it, on ledger lines
    [InlineData(12)]    // above it
    public void The_bar_lies_under_the_head_and_under_the_staff_as_wide_as_the_head(int pitch)
    {
        using var run = new NotationRun();
        var print = MarkingTests.Mark(run, $"0:16:{pitch}", $"0:16:{pitch}");
        var drawing = print.NotePositionControllerListCh1[0];
        var bar = GlyphBox.Of(Bar(print, 0)!);
        var head = GlyphBox.Of(drawing.Head!);
        // The slot's node stands at the top staff line, and four spaces down is the bottom line of
        // the five.
        float staffBottom = drawing.Node.Position.Y - 4 * oConstants.NotationStuff.NoteYLength;
        Assert.True(bar.MaxY < head.MinY, $"bar {bar} not under the head {head}");
        Assert.True(bar.MaxY < staffBottom - 0.2f * oConstants.NotationStuff.NoteYLength, $"bar {bar} touches the staff at {staffBottom}");
        Assert.InRange(bar.MinX, head.MinX - 0.05f, head.MinX + 0.05f);
        Assert.InRange(bar.MaxX, head.MaxX - 0.05f, head.MaxX + 0.05f);
    }

    [Fact]
    public void Notes_with_a_stem_and_rests_get_no_bar()
    {
        using var run = new NotationRun();
        var print = MarkingTests.Mark(run, "0:8:2 8:4:2 R12:4", "0:8:2 8:4:2 R12:4");
        Assert.All(print.NotePositionControllerListCh1, d => Assert.Null(d.Node.Child(DictationFns.RhythmBarName)));
    }
}
