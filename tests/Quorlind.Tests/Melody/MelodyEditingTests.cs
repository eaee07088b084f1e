using AST = Quorlind.Definitions.AllStringTypes;
using Meter = Quorlind.Definitions.TimeTypes;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

public class MelodyEditingTests
{
    public static TheoryData<string, Meter, string, string, AST[]> Edits => new()
    {
        // name, meter, script, layout of measure 1 afterwards, refusals in order
        { "quarter at the start", Meter.T44, "N0:4", "N---R---R---R---", new AST[0] },
        { "half note over the bar line", Meter.T44, "N12:8", "R---R---R---R---", new[] { AST.SelectedLengthIsNotSuitableForThisPosition } },
        { "quarter over a note head", Meter.T44, "N4:1 N2:4", "R---NR--R---R---", new[] { AST.SelectedLengthIsNotSuitableForThisPosition } },
        { "quarter over a rest head", Meter.T44, "N2:4", "R-N---R-R---R---", new AST[0] },
        { "triplet off the beat", Meter.T44, "T1", "R---R---R---R---", new[] { AST.TupletIsNotSuitableForThisPosition } },
        { "new triplet", Meter.T44, "T4", "R---n-rrR---R---", new AST[0] },
        { "triplet filled member by member", Meter.T44, "T4 T6 TR7", "R---n-nrR---R---", new AST[0] },
        { "triplet over two eighths", Meter.T44, "N0:2 N2:2 T0", "N-N-R---R---R---", new[] { AST.SelectedLengthIsNotSuitableForThisPosition } },
        { "plain note on the third member", Meter.T44, "T4 N7:4", "R---n-rrR---R---", new[] { AST.DeleteAllNotesInsideToDisableTuplet } },
        { "plain note on the second member", Meter.T44, "T4 N6:1", "R---n-rrR---R---", new[] { AST.DeleteAllNotesInsideToDisableTuplet } },
        { "plain quarter on the first member dissolves the group", Meter.T44, "T4 N4:4", "R---N---R---R---", new AST[0] },
        { "plain eighth on the first member dissolves the group", Meter.T44, "T4 N4:2", "R---N-R-R---R---", new AST[0] },
        { "triplet in a 6/8 beat", Meter.T68, "T0", "R-----R-----", new[] { AST.TupletIsNotSuitableForThisPosition } },
        { "triplet in a 3/8 measure", Meter.T38, "T0", "R-----", new[] { AST.TupletIsNotSuitableForThisPosition } },
        { "rest over a note", Meter.T24, "N0:4 R0:2", "R-R-R---", new AST[0] },
        { "sixteenth past the end of the channel", Meter.T24, "N8:1", "R---R---", new[] { AST.SelectedLengthIsNotSuitableForThisPosition } },

        // A write over part of a triplet dissolves the whole group.
        { "half note over a triplet of rests", Meter.T44, "TR4 N0:8", "N-------R---R---", new AST[0] },
        { "quarter into a triplet of rests", Meter.T44, "TR4 N2:4", "R-N---R-R---R---", new AST[0] },
        { "quarter into a triplet that holds a note", Meter.T44, "TR4 T6 N2:4", "R---r-nrR---R---", new[] { AST.DeleteAllNotesInsideToDisableTuplet } },
        { "half note over a triplet that holds a note", Meter.T44, "TR4 T7 N0:8", "R---r-rnR---R---", new[] { AST.SelectedLengthIsNotSuitableForThisPosition } },

        // Deleting members keeps the three cells of the triplet.
        { "delete the second and third members", Meter.T44, "T4 T6 T7 D6 D7", "R---n-rrR---R---", new AST[0] },
        { "delete the first and second members", Meter.T44, "T4 T6 T7 D4 D6", "R---r-rnR---R---", new AST[0] },
        { "delete every member", Meter.T44, "T4 T6 T7 D4 D6 D7", "R---r-rrR---R---", new AST[0] },
        { "delete a half note", Meter.T44, "N0:8 D0", "R---R---R---R---", new AST[0] },

        // A write inside a longer note cuts it there instead of lengthening the new note with its tail.
        { "quarter inside a whole note", Meter.T44, "N0:16 N4:4", "N---N---R---R---", new AST[0] },
        { "triplet inside a whole rest", Meter.T44, "R0:16 T4", "R---n-rrR---R---", new AST[0] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_follow_the_grid_rules(string name, Meter meter, string script, string layout, AST[] refusals)
    {
        _ = name;
        using var notices = new RefusalRecorder();
        var c = new ChannelProperties(meter, 1, Definitions.ClefType.SolClef, 0);
        foreach (var op in script.Split(' '))
        {
            var before = Snapshot(c);
            if (!Run(c, op)[0]) Assert.Equal(before, Snapshot(c));
        }
        Assert.Equal(layout, Layout(c));
        Assert.Equal(refusals, notices.Keys);
        AssertIntact(c);
    }

    [Fact]
    public void A_triplet_note_fills_the_members_at_fixed_slots_whatever_length_is_asked()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        Assert.True(c.putNewNote(0, 8, 2, 0, true, false));
        Assert.True(c.putNewNote(2, 8, 4, 1, true, false));
        Assert.True(c.putNewNote(3, 1, 5, -1, true, true));
        c.resetMeasureProperties(1);
        Assert.Equal("n-nnR---", Layout(c));
        Assert.Equal(new[] { 2, 1, 1 }, new[] { 0, 2, 3 }.Select(i => c.AllNotePositions[i].Length));
        Assert.True(c.AllNotePositions[3].isSlur);
        Assert.Equal((4, 1), (c.AllNotePositions[2].NotesInside[0].Frequency, c.AllNotePositions[2].NotesInside[0].ModifierValue));
    }

    [Fact]
    public void Slurs_belong_to_notes_only()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        Run(c, "S0:4");
        Assert.True(c.AllNotePositions[0].isSlur);
        Run(c, "R0:4");
        Assert.False(c.AllNotePositions[0].isSlur);
        Run(c, "S4:4 D4");
        Assert.False(c.AllNotePositions[4].isSlur);
    }

    [Fact]
    public void Writing_a_note_replaces_the_notes_of_the_slot()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        c.AllNotePositions[0].addNoteProperty(new noteProperties(7, 0));
        c.AllNotePositions[0].addNoteProperty(new noteProperties(9, 0));
        Run(c, "N0:2:-3:1");
        var note = Assert.Single(c.AllNotePositions[0].NotesInside);
        Assert.Equal((-3, 1), (note.Frequency, note.ModifierValue));
    }

    [Fact]
    public void Melody_wide_field_changes()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        var m = Melody(c, Meter.T24);
        m.changeName("Song");
        m.changeTempo(100);
        m.changeIsMajor(false);
        m.changeMeasureCount(1);
        Assert.Equal(("Song", (byte)100, false, (byte)1), (m.name, m.tempo, m.isMajor, m.measureCount));
        Assert.Equal(new DateTime(2024, 3, 5), m.CreationTime);
        Assert.Empty(m.SecondChannel.AllNotePositions);
        Assert.Equal(Definitions.ChannelType.OneChannel, m.channelType);
    }
}
