using Meter = Quorlind.Definitions.TimeTypes;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

public class MelodyModelTests
{
    [Theory]
    // meter, layout of a new measure, head lengths
    [InlineData(Meter.T24, "R---R---", new[] { 4, 4 })]
    [InlineData(Meter.T34, "R---R---R---", new[] { 4, 4, 4 })]
    [InlineData(Meter.T44, "R---R---R---R---", new[] { 4, 4, 4, 4 })]
    [InlineData(Meter.T68, "R-----R-----", new[] { 6, 6 })]
    [InlineData(Meter.T38, "R-----", new[] { 6 })]
    [InlineData(Meter.T98, "R-----R-----R-----", new[] { 6, 6, 6 })]
    public void A_new_measure_is_one_rest_per_beat(Meter meter, string layout, int[] lengths)
    {
        var c = new ChannelProperties(meter, 2, Definitions.ClefType.SolClef, 0);
        Assert.Equal(layout, Layout(c, 1));
        Assert.Equal(layout, Layout(c, 2));
        Assert.Equal(lengths, c.AllNotePositions.Take(c.measureLength).Where(s => s.IsHead).Select(s => s.Length));
        AssertIntact(c);
    }

    [Theory]
    // 6/8: a sixteenth at 0 leaves 4 + 1 (never a rest of 5); an eighth at 0 leaves one rest of 4
    [InlineData(Meter.T68, "N0:1", "NR---RR-----")]
    [InlineData(Meter.T68, "N0:2", "N-R---R-----")]
    [InlineData(Meter.T68, "N0:1 D0", "RR---RR-----")]   // written rests are never merged
    [InlineData(Meter.T44, "N0:1", "NR--R---R---R---")]
    [InlineData(Meter.T44, "N3:1", "R--NR---R---R---")]
    [InlineData(Meter.T98, "N6:1", "R-----NR---RR-----")]
    public void Rest_filling_never_crosses_a_beat(Meter meter, string script, string layout)
    {
        var c = new ChannelProperties(meter, 1, Definitions.ClefType.SolClef, 0);
        Run(c, script);
        Assert.Equal(layout, Layout(c));
        AssertIntact(c);
    }

    [Fact]
    public void Note_lengths_and_whether_they_stay_inside_their_beat()
    {
        var c = new ChannelProperties(Meter.T44, 1, Definitions.ClefType.SolClef, 0);
        Run(c, "N0:8 N8:4 N12:2 N14:2");
        var s = c.AllNotePositions;
        Assert.Equal((8, false), (s[0].Length, s[0].DoesThisNoteFitInUnit));
        Assert.Equal((4, true), (s[8].Length, s[8].DoesThisNoteFitInUnit));
        Assert.Equal((2, true), (s[12].Length, s[12].DoesThisNoteFitInUnit));
    }

    [Theory]
    // script on an empty 4/4 measure, the beam group of each head in order
    [InlineData("N0:2 N2:2", new[] { 1, 1, 2, 3, 4 })]
    [InlineData("N0:2 R2:1 N3:1", new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData("N2:2 N4:2 N6:2", new[] { 1, 2, 3, 3, 4, 5 })]
    [InlineData("N0:1 N1:1 N2:1 N3:1 N4:4", new[] { 1, 1, 1, 1, 2, 3, 4 })]
    [InlineData("N0:3 N3:1", new[] { 1, 1, 2, 3, 4 })]
    public void Short_notes_inside_one_beat_share_a_beam_group(string script, int[] groups)
    {
        var c = new ChannelProperties(Meter.T44, 1, Definitions.ClefType.SolClef, 0);
        Run(c, script);
        Assert.Equal(groups, c.AllNotePositions.Where(s => s.IsHead).Select(s => s.NoteGroup));
        Assert.All(c.AllNotePositions.Select((s, i) => (s, i)).Where(x => x.s.Type == Definitions.NotePositionType.Extension),
            x => Assert.Equal(c.AllNotePositions.Take(x.i).Last(h => h.IsHead).NoteGroup, x.s.NoteGroup));
    }

    [Fact]
    public void Shown_accidentals_follow_the_signature_and_hold_per_staff_position_within_a_measure()
    {
        // G major (F sharp): F#4, F4, F5 natural, then F#4 in measure 2
        var c = new ChannelProperties(Meter.T44, 2, Definitions.ClefType.SolClef, 1);
        Run(c, "N0:4:3:1 N4:4:3:0 N8:4:10:0 N12:4:3:0 N16:4:3:1");
        var shown = c.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note).Select(s => s.NotesInside[0].ShownModifier);
        Assert.Equal(new[] { 0, 3, 3, 0, 0 }, shown);

        var melody = Melody(c, Meter.T44, 1);
        melody.changeModifier(2);
        Assert.Equal(0, c.AllNotePositions[0].NotesInside[0].ShownModifier);
        Assert.Equal(1, c.AllNotePositions[0].NotesInside[0].ModifierValue);
        Assert.Equal(2, c.modifierCount);
    }

    [Theory]
    // key, script (two measures of 4/4), the signs shown note by note (0 none, ±1/±2, 3 natural)
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:9:1 N20:4:9:1", new[] { 0, 1, 0, 1 })]              // the sharp carries over the bar, not to the next note
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:9:1 N20:4:9:1 N24:8:9:1", new[] { 0, 1, 0, 1, 0 })]
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:9:1 N20:4:10 N24:4:9:1", new[] { 0, 1, 0, 0, 1 })] // a later untied note shows it
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:9:0", new[] { 0, 1, 3 })]                          // tied into another alteration: its sign
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:9:0 N20:4:9:0", new[] { 0, 1, 3, 0 })]
    [InlineData(0, "N0:12:4 N12:4:9:1 N16:4:9:1", new[] { 0, 1, 1 })]                          // no tie: the bar line ends the sharp
    [InlineData(1, "N0:12:4 S12:4:3:0 N16:4:3:0 N20:4:3:0", new[] { 0, 3, 0, 3 })]              // a natural against the key carries too
    [InlineData(0, "S0:8:9:-1 S8:8:9:-1 S16:8:9:-1 N24:8:9:-1", new[] { -1, 0, 0, 0 })]         // a chain of ties over the bar
    [InlineData(0, "S0:8:9:-1 S8:8:9:-1 N16:4:9:-1 N20:4:9:-1", new[] { -1, 0, 0, -1 })]
    [InlineData(0, "N0:12:4 S12:4:9:1 N16:4:11", new[] { 0, 1, 0 })]                           // tied into another pitch: a slur, no carry
    public void An_accidental_carries_through_its_tie_over_the_bar_line_and_not_beyond(short key, string script, int[] shown)
    {
        var c = new ChannelProperties(Meter.T44, 2, Definitions.ClefType.SolClef, key);
        Run(c, script);
        Assert.Equal(shown, c.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note).Select(s => s.NotesInside[0].ShownModifier));
        var before = Snapshot(c);
        // The same signs from the whole-channel pass as from the edits, and asking changes nothing.
        c.resetAllMeasureProperties();
        Assert.Equal(before, Snapshot(c));
    }

    [Theory]
    // script, slot asked, staff position, alteration in force there
    [InlineData("N0:12:4 S12:4:9:1", 16, 9, 1)]            // the note a tie reaches reads as the tied note
    [InlineData("N0:12:4 S12:4:9:1 N16:4:9:1", 20, 9, 0)]  // the note after it is past the bar line
    [InlineData("N0:12:4 N12:4:9:1", 16, 9, 0)]
    [InlineData("N0:4:9:1 N4:4:4", 8, 9, 1)]               // within the measure the sharp holds
    [InlineData("N0:4:9:1 N4:4:4", 8, 2, 0)]               // on its staff position only
    public void The_alteration_in_force_at_a_slot_is_what_the_print_reads_there_and_asking_changes_nothing(string script, int slot, int position, int alteration)
    {
        var c = new ChannelProperties(Meter.T44, 2, Definitions.ClefType.SolClef, 0);
        Run(c, script);
        foreach (var s in c.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note))
            s.NotesInside[0].ShownModifier = 7;
        Assert.Equal(alteration, c.AlterationInForce(slot, position));
        Assert.All(c.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note), s => Assert.Equal(7, s.NotesInside[0].ShownModifier));
    }

    [Fact]
    public void Index_helpers()
    {
        Assert.Equal(24, ChannelProperties.startOfMeasureOnArrayList(3, Meter.T34));
        var c = new ChannelProperties(Meter.T34, 2, Definitions.ClefType.SolClef, 0);
        Assert.Equal(1, c.giveUnitNumberViaArray(13));
        Assert.Equal(2, c.giveMeasureNumberViaArray(13));
        Assert.Equal(1, c.giveMeasureNumberViaArray(11));
        Assert.Equal(23, c.endOfMeasureOnArrayList(2));
        Assert.Equal(Definitions.NotePositionMeasureStatus.EndOfMeasure, c.AllNotePositions[11].MeasureInStatus);
        Assert.Equal(Definitions.NotePositionUnitStatus.EndOfUnit, c.AllNotePositions[7].UnıtInStatus);
        Assert.Equal(Definitions.NotePositionUnitStatus.InUnit, c.AllNotePositions[13].UnıtInStatus);
    }

    [Theory]
    [InlineData(15, 4, false)]   // runs over the bar line
    [InlineData(15, 1, true)]
    [InlineData(14, 2, true)]
    [InlineData(2, 4, false)]    // slot 4 holds a note head
    [InlineData(0, 4, true)]
    [InlineData(31, 2, false)]   // past the last slot
    public void Room_test(int position, int length, bool fits)
    {
        var c = new ChannelProperties(Meter.T44, 2, Definitions.ClefType.SolClef, 0);
        Run(c, "N4:4");
        Assert.Equal(fits, c.isThereEnoughRoomForThisLengthOnGivenPosition(position, length));
    }

    [Fact]
    public void Measure_count_changes_add_rests_and_cut_whole_measures_at_the_end()
    {
        var c = new ChannelProperties(Meter.T34, 4, Definitions.ClefType.SolClef, 0);
        var melody = Melody(c, Meter.T34);
        Assert.Equal(4, melody.measureCount);
        Run(c, "N0:12");
        melody.changeMeasureCount(2);
        Assert.Equal(24, c.AllNotePositions.Count);
        Assert.Equal(2, c.measureCount);
        melody.changeMeasureCount(3);
        Assert.Equal(36, c.AllNotePositions.Count);
        Assert.Equal("R---R---R---", Layout(c, 3));
        Assert.Equal("N-----------", Layout(c, 1));
        AssertIntact(c);
    }

    [Fact]
    public void A_slot_list_is_taken_over_numbered_and_recomputed()
    {
        var slots = Enumerable.Range(0, 8).Select(_ => new notePositionProperties()).ToList();
        slots[0].Type = Definitions.NotePositionType.Note;
        slots[0].NotesInside.Add(new noteProperties(0, 0));
        slots[1].Type = Definitions.NotePositionType.Extension;
        var c = new ChannelProperties(slots, Meter.T24, Definitions.ClefType.FaClef, -2);
        Assert.Same(slots[0], c.AllNotePositions[0]);
        Assert.Equal(1, c.measureCount);
        Assert.Equal("N-R-R---", Layout(c));
        Assert.Equal(2, c.AllNotePositions[0].Length);

        var empty = new ChannelProperties();
        Assert.Empty(empty.AllNotePositions);
        Assert.Equal((4, 8), (empty.unitLength, empty.measureLength));
    }

    [Fact]
    public void Notes_added_to_a_slot_are_kept_in_ascending_staff_position()
    {
        var slot = new notePositionProperties();
        slot.addNoteProperty(new noteProperties(4, 0));
        slot.addNoteProperty(new noteProperties(-2, 1));
        slot.addNoteProperty(new noteProperties(2, 0));
        Assert.Equal(new[] { -2, 2, 4 }, slot.NotesInside.Select(n => n.Frequency));
    }
}
