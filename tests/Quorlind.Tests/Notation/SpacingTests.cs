/*
 * Checks the horizontal layout of printed melodies: the room each event gets, the widths of
 * measures, the map from time to x that the play line follows, and the absence of collisions.
 * Melodies, written or random with fixed seeds, are printed through a NotationRun and handed to
 * Faults, which gathers all glyphs as boxes or ink outlines and returns a text for each breach.
 * EngravingFaults adds rules on ties, beams, stems and rests for the random melodies. PairFaults
 * prints two melodies one over the other, aligns them with MelodyController.AlignMeasures and then
 * checks both. An empty list means a clean print.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using SkiaSharp;
using Meter = Quorlind.Definitions.TimeTypes;
using CT = Quorlind.Definitions.ClefType;
using NPT = Quorlind.Definitions.NotePositionType;

namespace Quorlind.Tests.Notation;

/// <summary>
/// Melodies written freely, crowded ones above all: no glyph of one note or rest lies on another's (ties and
/// sloped beams by their ink), every event stands right of the one before it, every measure holds its own glyphs,
/// measure numbers keep clear of everything, and the play line meets every slot and reaches each bar line as its
/// measure ends.
/// </summary>
public sealed class SpacingTests
{
    /// <summary>
    /// The tolerance of the collision checks, in world units: boxes may overlap by this much before
    /// it counts, while neighbours in time and measure edges must be at least this far apart.
    /// </summary>
    private const float Touch = 0.005f;

    /// <summary>
    /// Each case is a label, a script, the meter, the clef, the key and the number of measures. In
    /// the script a plain entry is slot:length:position with an optional alteration, R marks a
    /// rest, S a note tied to the next, T a triplet member and X a triplet member that rests. Thus
    /// S12:4:9:1 is a sharpened quarter at slot 12, tied over the bar to slot 16.
    /// </summary>
    public static TheoryData<string, string, Meter, CT, short, int> Melodies() => new()
    {
        { "the chromatic scale in sixteenths", "0:1:0 1:1:0:1 2:1:1 3:1:1:1 4:1:2 5:1:3 6:1:3:1 7:1:4 8:1:4:1 9:1:5 10:1:5:1 11:1:6 12:1:7 13:1:6 14:1:6:-1 15:1:5 " +
            "16:1:5:-1 17:1:4 18:1:4:-1 19:1:3 20:1:2 21:1:2:-1 22:1:1 23:1:1:-1 24:8:0", Meter.T44, CT.SolClef, 0, 2 },
        { "sixteenths with accidentals filling 2/4", "0:1:4:1 1:1:5:-1 2:1:4:2 3:1:6:-2 4:1:5:1 5:1:7:-1 6:1:6:1 7:1:8:-1", Meter.T24, CT.SolClef, 0, 1 },
        { "sixteenths with accidentals filling 3/4", string.Join(' ', Enumerable.Range(0, 12).Select(k => $"{k}:1:{2 + k % 5}:{(k % 2 == 0 ? 1 : -1)}")), Meter.T34, CT.SolClef, 0, 1 },
        { "sixteenths with accidentals filling 6/8", string.Join(' ', Enumerable.Range(0, 12).Select(k => $"{k}:1:{8 - k % 6}:{(k % 3 == 0 ? -2 : 1)}")), Meter.T68, CT.SolClef, -3, 1 },
        { "sixteenths with accidentals filling 9/8 in the bass clef", string.Join(' ', Enumerable.Range(0, 18).Select(k => $"{k}:1:{-9 + k % 7}:{(k % 2 == 0 ? 2 : -1)}")), Meter.T98, CT.FaClef, 4, 1 },
        { "a rest after pushed notes", "0:1:4:1 1:1:5:-1 2:1:4:1 3:1:5:-1 R4:2 6:2:9:1 8:8:4", Meter.T44, CT.SolClef, 0, 1 },
        { "a rest after a beamed group with long stems", "0:1:-4:1 1:1:9:-1 2:1:-3:1 3:1:8:-1 R4:4 8:8:4", Meter.T44, CT.SolClef, 0, 1 },
        { "leaps between ledger lines with accidentals", "0:1:-5:1 1:1:15:-1 2:1:-4:2 3:1:16:-2 4:2:-6:-1 6:2:14:1 8:4:17:-1 12:4:-5:1", Meter.T44, CT.SolClef, 0, 1 },
        { "a high note at a numbered bar line", "0:12:4 12:4:16:1 16:1:17:-1 17:1:15 18:2:16 20:12:4", Meter.T44, CT.SolClef, 0, 2 },
        { "lone sixteenths both ways, dotted", "0:1:4 R1:1 R2:2 4:1:9 R5:1 R6:2 R8:1 9:3:10 R12:1 13:3:3", Meter.T44, CT.SolClef, 0, 1 },
        { "a tie over the bar into a sharp", "0:12:4 S12:4:9:1 16:4:9:1 20:12:4", Meter.T44, CT.SolClef, 2, 2 },
        { "a triplet holding a rest", "T0:5 X2 T3:7:1 T4:9:-1 X6 T7:4 8:8:4", Meter.T44, CT.SolClef, 0, 1 },
        { "a double flat on the first note", "0:1:1:-2 1:1:2:-2 2:2:3 4:4:4 8:8:5", Meter.T44, CT.SolClef, -7, 1 },
        { "a stems-down beamed triplet", "T0:10 T2:11 T3:12 4:4:9 8:8:10", Meter.T44, CT.SolClef, 0, 1 },
    };

    /// <summary>
    /// The faults are joined into the assertion message, so one run shows all collisions of a case
    /// and not just the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Melodies))]
    public void A_crowded_melody_prints_with_every_glyph_clear_in_time_order_and_the_play_line_on_the_bar_lines(
        string @case, string script, Meter time, CT clef, short key, int measures)
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody(script, time, clef, key, measures);
        var print = run.Print(melody);
        var faults = Faults(print);
        Assert.True(faults.Count == 0, @case + ":\n" + string.Join("\n", faults));
        Assert.Empty(run.Errors);
    }

    /// <summary>The room an event of the length takes before the next when nothing crowds it.</summary>
    private static float Room(float sixteenths) => MelodyController.RoomOf(sixteenths);

    /// <summary>
    /// The second measure is a run of sixteenths with alternating sharps and flats, which cannot
    /// fit the plain grid, between two measures that can.
    /// </summary>
    [Fact]
    public void Measures_that_need_no_room_keep_the_duration_grid_and_crowded_ones_widen_alone()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4 4:4:5 8:8:6 " + string.Join(' ', Enumerable.Range(16, 16).Select(k => $"{k}:1:{k % 5 + 2}:{(k % 2 == 0 ? 1 : -1)}")) + " 32:16:4", measures: 3);
        var print = run.Print(melody);
        // The space before a measure's first event, the space after its last one, and the extra
        // that the last measure alone has for the closing double line.
        const float lead = 0.6f, tail = 0.1f, closing = 0.15f;
        Assert.Equal(lead + 2 * Room(4) + Room(8) + tail, print.MeasureWidth(1), 4);
        float sixteenths = lead + 16 * Room(1) + tail;
        // The plain grid width is a lower bound here; the signs must add more than half a unit to
        // it.
        Assert.True(print.MeasureWidth(2) > sixteenths + 0.5f, $"the crowded measure is {print.MeasureWidth(2)} wide");
        Assert.Equal(lead + Room(16) + tail + closing, print.MeasureWidth(3), 4);
        // The first measure's heads stand their rooms apart, the slots inside a note share its room by time.
        float x0 = print.MeasureStartX(1) + lead;
        Assert.Equal(x0, print.SlotAnchorX(0), 4);
        // Slot 2 is halfway through a note of length 4, so it stands at half that note's room. In
        // the same way slot 11 is three slots into the note of length 8 that starts at slot 8,
        // hence 3/8 of its room.
        Assert.Equal(x0 + Room(4) / 2, print.SlotAnchorX(2), 4);
        Assert.Equal(x0 + Room(4), print.SlotAnchorX(4), 4);
        Assert.Equal(x0 + 2 * Room(4), print.SlotAnchorX(8), 4);
        Assert.Equal(x0 + 2 * Room(4) + Room(8) * 3 / 8, print.SlotAnchorX(11), 4);
        Assert.Equal(print.MeasureStartX(2) + print.MeasureWidth(2), print.MeasureStartX(3), 4);
        Assert.Equal(print.MeasureStartX(3) + print.MeasureWidth(3), print.EndX, 4);
        // The staff lines run past the end of the last measure by the thickness of a line.
        Assert.Equal(print.EndX, print.StaveProperties!.LineProperties[0].HorizontalLines[0].EndPoint.X - oConstants.NotationStuff.StaveThickness, 4);

        // Written plainly again, the measure goes back to its grid and so does everything after it.
        for (int k = 16; k < 32; k++) melody.FirstChannel.AllNotePositions[k].NotesInside[0].ModifierValue = 0;
        // The order matters: the reset derives the measure's shown signs from the edited notes,
        // the first print call draws the slots from them, and the second builds stems and beams on
        // the points those slots recorded.
        melody.FirstChannel.resetMeasureProperties(2);
        print.printBasicMeasureStaff(2, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
        print.printMeasureNoteGroupStaff(2, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        // Without signs the width must return to the grid exactly, so a measure may not remember
        // an earlier, wider state.
        Assert.Equal(sixteenths, print.MeasureWidth(2), 4);
        Assert.Equal(print.MeasureStartX(2) + sixteenths, print.MeasureStartX(3), 4);
        Assert.Empty(Faults(print));
    }

    // Each case: a melody of one measure and the slots of two events whose room after them is compared, with the
    // ratio of the second room to the first: about 1.45 per doubling of length, not 2.
    [Theory]
    [InlineData("a half after a quarter", "0:4:4 4:8:4 12:4:4", 0, 4, 4, 12, 1.45f)]
    [InlineData("a quarter after an eighth", "0:2:4 2:2:4 4:4:4 8:8:4", 0, 2, 4, 8, 1.45f)]
    [InlineData("an eighth after a sixteenth", "0:1:4 1:1:4 2:2:4 4:12:4", 0, 1, 2, 4, 1.45f)]
    [InlineData("a dotted quarter after an eighth in 6/8", "0:2:4 2:2:4 4:2:4 6:6:4", 0, 2, 6, 12, 1.802f)]
    [InlineData("a triplet's third against an eighth", "T0:4 T2:4 T3:4 4:2:4 6:2:4 8:8:4", 0, 2, 4, 6, 1.243f)]
    public void The_room_after_a_note_grows_by_a_fixed_ratio_per_doubling_of_its_length(string @case, string script, int a, int aNext, int b, int bNext, float ratio)
    {
        // The expected ratio is 1.45 raised to the base-two logarithm of the quotient of the
        // lengths. For 6 against 2 the logarithm is 1.585, giving 1.802; for an eighth against a
        // triplet's third, 2 against 4/3, it is 0.585, giving 1.243.
        using var run = new NotationRun();
        // The meter is read from the label, so a case in 6/8 must say so in its name.
        var time = @case.Contains("6/8") ? Meter.T68 : Meter.T44;
        var print = run.Print(NotationRun.Melody(script, time));
        // An event that lasts to the end of the measure has no next slot to measure to. Its room
        // then ends at the bar line less the 0.1 after the last event and the 0.15 of the closing
        // line, as in the 6/8 case, where slot 12 is already past the measure.
        float End(int k) => k >= RareFunctions.Notation.total16NotesInOneMeasure(time) ? print.MeasureStartX(1) + print.MeasureWidth(1) - 0.1f - 0.15f : print.SlotAnchorX(k);
        float first = End(aNext) - print.SlotAnchorX(a), second = End(bNext) - print.SlotAnchorX(b);
        Assert.True(MathF.Abs(second / first - ratio) < 0.02f, $"{@case}: the rooms are {first} and {second}, {second / first} apart");
        Assert.Empty(Faults(print));
    }

    // Each case: four low sixteenths beamed with their stems up, then a note with an accidental. At the height of the
    // last stem it keeps clear of the stem; over the beam's end as drawn it stands on the duration grid.
    [Theory]
    [InlineData("a sharp at the height of the last stem", "0:1:-2 1:1:-1 2:1:0 3:1:1 4:1:9:1 5:1:8 6:1:7 7:1:6 8:8:4", false)]
    [InlineData("a sharp over the beam's end", "0:1:-2 1:1:-1 2:1:0 3:1:1 4:1:13:1 5:1:12 6:1:11 7:1:10 8:8:4", true)]
    [InlineData("a flat at the height of the last stem", "0:1:-2 1:1:-1 2:1:0 3:1:1 4:4:7:-1 8:8:4", false)]
    [InlineData("a flat over the beam's end", "0:1:-2 1:1:-1 2:1:0 3:1:1 4:4:12:-1 8:8:4", true)]
    public void A_note_after_a_beamed_group_keeps_clear_of_the_beam_where_it_is_drawn(string @case, string script, bool overTheBeam)
    {
        // In all cases slots 0 to 3 are the beamed group and slot 4 carries the sign; the cases
        // differ in the height of that note and in the kind of sign.
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        var slots = print.NotePositionControllerListCh1;
        var sign = GlyphBox.Of(slots[4].Accidental!);
        // The group's ink at its last stem: that stem and the beams over it.
        var ink = print.MeasurePositionControllerListCh1[0].StaffList
            .Where(g => g.Name is "Stem" or "FirstFlag" or "Flag" && g.Get<RelatedGameObjects>()!.RelatedObjects.Contains(slots[3].Node))
            .Select(GlyphBox.Of).ToList();
        // Makes sure the group really has a beam; with separate flags the comparison would prove
        // nothing about beams.
        Assert.Contains(print.MeasurePositionControllerListCh1[0].StaffList, g => g.Name == "FirstFlag");
        float top = ink.Max(b => b.MaxY), right = ink.Max(b => b.MaxX);
        // The distance from the last sixteenth to the next note, which equals Room(1) when nothing
        // pushes the note away.
        float step = print.SlotAnchorX(4) - print.SlotAnchorX(3);
        if (overTheBeam)
        {
            // The sign lies wholly above the ink, so there is nothing to avoid. A layout that
            // treated the beam as reaching up without limit would widen the step and fail here.
            Assert.True(sign.MinY > top, $"{@case}: the sign from {sign.MinY}, the beam up to {top}");
            Assert.True(MathF.Abs(step - Room(1)) < 1e-3f, $"{@case}: {step} after the sixteenth, its room is {Room(1)}");
        }
        else
        {
            Assert.True(sign.MinY < top, $"{@case}: the sign from {sign.MinY}, the beam up to {top}");
            // At the height of the stem the sign must stand a full GlyphBox.Gap right of the ink;
            // the small allowance covers float noise.
            Assert.True(sign.MinX >= right + GlyphBox.Gap - 1e-3f, $"{@case}: the sign from {sign.MinX}, the group's ink to {right}");
        }
        Assert.Empty(Faults(print));
    }

    /// <summary>
    /// Follows from room growing by about 1.45 per doubling: a length of 16 gets 1.45 to the
    /// fourth, about 4.4 times the room of one sixteenth, while sixteen sixteenths get 16 times.
    /// With room proportional to time both measures would have equal rooms.
    /// </summary>
    [Fact]
    public void A_measure_of_one_whole_note_is_narrower_than_one_of_sixteenths()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:16:4 " + string.Join(' ', Enumerable.Range(16, 16).Select(k => $"{k}:1:{k % 3 + 4}")), measures: 2));
        Assert.True(print.MeasureWidth(1) * 2.5f < print.MeasureWidth(2), $"a whole note {print.MeasureWidth(1)} wide, sixteenths {print.MeasureWidth(2)}");
        Assert.Empty(Faults(print));
    }

    [Fact]
    public void An_edit_that_crowds_a_measure_moves_the_measures_after_it_with_their_glyphs_and_stems()
    {
        using var run = new NotationRun();
        // The integer division puts each pair of neighbouring slots on the same step, such as
        // slots 16 and 17 on position 2. Sharpening the first of a pair later forces a natural on
        // the second, so every note of the measure gains a sign.
        var melody = NotationRun.Melody(string.Join(' ', Enumerable.Range(0, 48).Select(k => $"{k}:1:{k % 16 / 2 + 2}")), measures: 3);
        var print = run.Print(melody);
        float before = print.MeasureStartX(3);
        // Slot 40 lies in the third measure, which covers slots 32 to 47 and is not edited.
        var head = print.NotePositionControllerListCh1[40].Head!;
        float headBefore = head.Position.X;
        // Each step up sharp, then back to natural: a chromatic run, every note with its sign.
        for (int k = 16; k < 32; k++) melody.FirstChannel.AllNotePositions[k].NotesInside[0].ModifierValue = k % 2 == 0 ? 1 : 0;
        melody.FirstChannel.resetMeasureProperties(2);
        print.printBasicMeasureStaff(2, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
        print.printMeasureNoteGroupStaff(2, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        float moved = print.MeasureStartX(3) - before;
        Assert.True(moved > 0.5f, $"measure 3 moved by {moved}");
        // The same node must still be there, moved by exactly the distance its measure moved:
        // widening one measure shifts the later ones and does not draw them anew.
        Assert.Same(head, print.NotePositionControllerListCh1[40].Head);
        Assert.Equal(headBefore + moved, head.Position.X, 4);
        // Stems hang on the points the slots recorded: measure 3's stems moved with its heads.
        Assert.Empty(Faults(print));
    }

    /// <summary>
    /// The sign depends on filling the measure, not on the length: in 2/4 the rest has length 8,
    /// which inside a 4/4 measure would be a half rest, and still must print as the whole rest.
    /// </summary>
    [Theory]
    [InlineData(Meter.T24)]
    [InlineData(Meter.T34)]
    [InlineData(Meter.T44)]
    [InlineData(Meter.T68)]
    [InlineData(Meter.T38)]
    [InlineData(Meter.T98)]
    public void A_rest_filling_its_measure_is_the_whole_rest_centred_in_the_measure(Meter time)
    {
        using var run = new NotationRun();
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(time);
        // The rest starts at the first slot of the second measure, whose index equals the number
        // of slots in a measure. A note in the first measure and a third measure after it keep the
        // rest away from the header and the closing line.
        var melody = NotationRun.Melody($"0:4:4 R{slots}:{slots}", time, measures: 3);
        var print = run.Print(melody);
        var rest = print.NotePositionControllerListCh1[slots];
        var block = Assert.Single(rest.StaffList);
        Assert.Equal("WholeRest", block.Name);
        var box = GlyphBox.Of(block);
        float top = print.StaveProperties!.LineProperties[0].gameObject!.Position.Y;
        // It hangs from the second line from the top.
        Assert.Equal(top - 0.25f, box.MaxY, 3);
        float start = print.MeasureStartX(2), end = start + print.MeasureWidth(2);
        // The centre is compared to one decimal place only, so small differences in how the edges
        // are counted do not matter.
        Assert.Equal((start + end) / 2, (box.MinX + box.MaxX) / 2, 1);
        Assert.Empty(Faults(print));
    }

    /// <summary>
    /// Time is given in sixteenths from the start of the measure. Without triplets it equals the
    /// slot's number in the measure, and 16 is the moment at which the measure ends.
    /// </summary>
    [Fact]
    public void The_play_line_meets_each_slot_as_it_sounds_and_each_bar_line_as_its_measure_ends()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:1:4:1 1:1:5:-1 2:1:4:1 3:1:5:-1 4:1:6:1 5:1:7:-1 6:2:4 8:8:5 16:16:4", measures: 2));
        var bars = print.StaveProperties!.LineProperties[0].VerticalLines;
        for (int m = 1; m <= 2; m++)
        {
            for (int j = 0; j < 16; j++) Assert.Equal(print.SlotAnchorX(16 * (m - 1) + j), print.PlayLineX(m, j), 4);
            Assert.Equal(bars[m - 1].Node.Position.X, print.PlayLineX(m, 16), 4);
            // Starts anew for each measure. Sampling in eighths of a sixteenth also covers the
            // stretches between slots, where the line may stand still but not go back; 0.125 is
            // exact in binary, so the loop does reach 16.
            float last = float.MinValue;
            for (double t = 0; t <= 16; t += 0.125)
            {
                float x = print.PlayLineX(m, t);
                Assert.True(x >= last, $"the line goes back at {t} in measure {m}");
                last = x;
            }
        }
    }

    /// <summary>
    /// The members sit in slots 0, 2 and 3 but sound at 0, 4/3 and 8/3 of a beat of four
    /// sixteenths, so here the slot number is not the time. At time 2 the line must be between the
    /// second and third members.
    /// </summary>
    [Fact]
    public void The_play_line_meets_a_triplets_members_at_their_thirds_of_the_beat()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("T0:4 T2:5 T3:6 4:4:4 8:8:5"));
        Assert.Equal(print.SlotAnchorX(0), print.PlayLineX(1, 0), 4);
        Assert.Equal(print.SlotAnchorX(2), print.PlayLineX(1, 4.0 / 3), 4);
        Assert.Equal(print.SlotAnchorX(3), print.PlayLineX(1, 8.0 / 3), 4);
        Assert.Equal(print.SlotAnchorX(4), print.PlayLineX(1, 4), 4);
        Assert.True(print.PlayLineX(1, 2) > print.SlotAnchorX(2) && print.PlayLineX(1, 2) < print.SlotAnchorX(3));
    }

    /// <summary>
    /// The second melody needs far more room in its first measure, the first melody less, so
    /// aligning has to widen the plain one.
    /// </summary>
    [Fact]
    public void The_two_prints_of_a_dictation_result_share_one_time_to_x_map()
    {
        using var run = new NotationRun();
        var plain = run.Print(NotationRun.Melody("0:4:4 4:4:5 8:8:6 16:16:4 32:2:4 34:2:5 36:4:6 40:8:7", measures: 3));
        var crowded = run.Print(NotationRun.Melody(string.Join(' ', Enumerable.Range(0, 16).Select(k => $"{k}:1:{k % 5 + 2}:{(k % 2 == 0 ? 1 : -1)}")) +
            " 16:8:4 24:4:5:1 28:4:6 32:12:4 44:1:5:1 45:1:6 46:2:7", measures: 3), at: new Vector2(0, -3));
        // Kept from before the alignment, which changes the widths of the prints in place.
        float alone = plain.MeasureWidth(1);
        MelodyController.AlignMeasures(plain, crowded);
        for (int m = 1; m <= 3; m++)
        {
            Assert.Equal(crowded.MeasureStartX(m), plain.MeasureStartX(m), 4);
            Assert.Equal(crowded.MeasureWidth(m), plain.MeasureWidth(m), 4);
        }
        // Every note or rest of either stands at one x in both.
        bool Event(MelodyController p, int k) => p.NotePositionControllerListCh1[k].tempPositionProperties!.IsHead;
        // IsHead picks the slots where an event starts. A slot that merely continues a note in
        // both prints is not compared, but one event in either print is enough to require a common
        // x.
        for (int k = 0; k < 48; k++) if (Event(plain, k) || Event(crowded, k)) Assert.True(MathF.Abs(crowded.SlotAnchorX(k) - plain.SlotAnchorX(k)) < 1e-3f, $"slot {k}: {plain.SlotAnchorX(k)} over {crowded.SlotAnchorX(k)}");
        // Shows that the plain measure grew to the crowded one's width; equal widths alone would
        // also hold if the crowded one had been squeezed.
        Assert.True(plain.MeasureWidth(1) > alone + 0.5f);
        Assert.Empty(Faults(plain));
        Assert.Empty(Faults(crowded));
    }

    [Fact]
    public void Three_hundred_random_melodies_print_with_every_glyph_clear_in_time_order_and_the_play_line_on_the_bar_lines()
    {
        using var run = new NotationRun();
        // A notice that does nothing, so a note refused while a random melody is built does not
        // interrupt the run.
        ChannelProperties.RefusalNotice = _ => { };
        // A fixed seed makes each run draw the same melodies, so the number in a fault message
        // identifies one melody. Changing the order of the draws changes all of them.
        var rng = new Random(20261219);
        var faults = new List<string>();
        for (int n = 0; n < 300; n++)
        {
            var melody = MelodyTestKit.RandomMelody(rng);
            var print = run.Print(melody);
            // Three faults per melody keep one bad print from filling the report. The collisions
            // come first, so engraving faults show up when there are fewer than three of those.
            foreach (var f in Faults(print).Concat(EngravingFaults(print)).Take(3)) faults.Add($"melody {n} ({melody.timeType}, {melody.FirstChannel.clefType}, key {melody.modifierCount}): {f}");
            // All prints share one app. Each is destroyed before the next is made, and the app
            // steps after every twentieth.
            print.Node.Destroy();
            if (n % 20 == 0) run.App.Step();
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_hundred_random_answers_over_random_melodies_share_their_time_to_x_map_and_print_clean()
    {
        using var run = new NotationRun();
        ChannelProperties.RefusalNotice = _ => { };
        var rng = new Random(20261220);
        var faults = new List<string>();
        for (int n = 0; n < 100; n++)
        {
            var a = MelodyTestKit.RandomMelody(rng);
            MelodyProperties b;
            // Draws again until meter and measure count agree, because PairFaults walks both slot
            // lists with one index and the alignment pairs measure with measure.
            do b = MelodyTestKit.RandomMelody(rng); while (b.timeType != a.timeType || b.measureCount != a.measureCount);
            // An answer is written in the melody's key.
            b.changeModifier(a.modifierCount);
            PairFaults(run, a, b, $"pair {n} ({a.timeType})", faults);
            if (n % 20 == 0) run.App.Step();
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
        Assert.Empty(run.Errors);
    }

    /// <summary>Prints an answer over its melody, measure by measure at one x, and adds what is wrong with the pair: a slot at two x, a fault of either print.</summary>
    private static void PairFaults(NotationRun run, MelodyProperties a, MelodyProperties b, string label, List<string> faults)
    {
        // The second print lies three units lower at the same x. Alignment has to come before the
        // checks, since it moves the slots of both prints.
        var top = run.Print(a);
        var bottom = run.Print(b, at: new Vector2(0, -3));
        MelodyController.AlignMeasures(top, bottom);
        int count = top.NotePositionControllerListCh1.Count;
        // The slot count comes from the upper print, so both melodies must have equally many
        // slots. Slots inside a longer event in both prints may differ in x.
        for (int k = 0; k < count; k++)
            if ((top.NotePositionControllerListCh1[k].tempPositionProperties!.IsHead || bottom.NotePositionControllerListCh1[k].tempPositionProperties!.IsHead)
                && MathF.Abs(top.SlotAnchorX(k) - bottom.SlotAnchorX(k)) > 1e-3f)
                faults.Add($"{label}: slot {k} at {top.SlotAnchorX(k):0.###} over {bottom.SlotAnchorX(k):0.###}");
        foreach (var f in Faults(top).Concat(Faults(bottom)).Take(3)) faults.Add($"{label}: {f}");
        // Both prints are removed here, so callers can loop over many pairs in one run. Logged
        // errors are left for the caller to check.
        top.Node.Destroy();
        bottom.Node.Destroy();
    }

    // Answers over targets in 9/8, where a rest off its beat's start prints as two or three signs: each sign moves
    // with its slot and keeps clear of the notes after it, however the other print spreads the slots between.
    [Theory]
    [InlineData("0:6:-15:-1 R6:3 R9:6 R15:3", "0:1:-17:0 1:3:-15:1 4:3:-16:-1 7:4:1:2 R11:3 14:3:-6:-1 17:1:-17:-1", Definitions.ClefType.FaClef)]
    [InlineData("0:3:6:-1 R3:12 15:3:15:-2", "0:3:-15:-2 3:3:-13:2 6:6:-14:1 R12:6", Definitions.ClefType.SolClef)]
    [InlineData("0:3:14:-2 3:6:2:1 R9:6 15:3:7:0", "R0:3 3:3:10:-2 6:3:-5:1 9:1:9:1 10:1:14:-1 11:1:17:1 12:3:-5:1 R15:3", Definitions.ClefType.SolClef)]
    public void A_rest_printed_as_several_signs_gets_the_room_of_each_over_another_print(string answer, string target, Definitions.ClefType clef)
    {
        // Each script covers the 18 slots of one 9/8 measure, and the rests start where a single
        // sign would not show the beat.
        using var run = new NotationRun();
        var faults = new List<string>();
        PairFaults(run, NotationRun.Melody(answer, Meter.T98, clef), NotationRun.Melody(target, Meter.T98, clef), "", faults);
        Assert.Empty(faults);
    }

    [Fact]
    public void Four_hundred_random_answers_in_9_8_with_many_rests_print_clean_over_their_targets()
    {
        using var run = new NotationRun();
        ChannelProperties.RefusalNotice = _ => { };
        var rng = new Random(20261221);
        var faults = new List<string>();
        // Must stay in ascending order: the search for a shorter length below takes the last one
        // that fits as the longest.
        int[] lengths = { 1, 2, 3, 4, 6, 12 };
        string Random98(Definitions.ClefType clef)
        {
            // The range of positions drawn from, 24 in each clef: -6 to 17 in the sol clef and -17
            // to 6 in the fa clef.
            int low = clef == Definitions.ClefType.SolClef ? -6 : -17, high = clef == Definitions.ClefType.SolClef ? 17 : 6;
            var parts = new List<string>();
            for (int pos = 0; pos < 18;)
            {
                // Dotted eighths, often rests, notes often on ledger lines and with accidentals.
                int len = rng.NextDouble() < 0.4 ? 3 : lengths[rng.Next(lengths.Length)];
                // Cuts an event that would pass the end of the measure. At slot 16 with length 3,
                // the longest length that fits is 2. Length 1 fits at any slot below 18, so the
                // search finds something.
                if (pos + len > 18) len = lengths.Last(l => pos + l <= 18);
                // Half of the draws take one of the three lowest or three highest positions, where
                // ledger lines crowd the neighbours. The position is drawn for rests as well,
                // which keeps the sequence of random numbers part of the fixed seed's result.
                int p = rng.NextDouble() < 0.5 ? (rng.Next(2) == 0 ? low + rng.Next(3) : high - rng.Next(3)) : rng.Next(low, high + 1);
                parts.Add(rng.NextDouble() < 0.35 ? $"R{pos}:{len}" : $"{pos}:{len}:{p}:{rng.Next(-2, 3)}");
                pos += len;
            }
            return string.Join(' ', parts);
        }
        for (int n = 0; n < 400; n++)
        {
            var clef = rng.Next(2) == 0 ? Definitions.ClefType.SolClef : Definitions.ClefType.FaClef;
            // The upper bound of Next is excluded, so keys run from -7 to 7.
            short key = (short)rng.Next(-7, 8);
            string a = Random98(clef), b = Random98(clef);
            // The label carries both scripts, so a failing pair can be repeated as a case of its
            // own.
            PairFaults(run, NotationRun.Melody(a, Meter.T98, clef, key), NotationRun.Melody(b, Meter.T98, clef, key), $"pair {n} ({a} over {b}, {clef}, key {key})", faults);
            if (n % 20 == 0) run.App.Step();
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
        Assert.Empty(run.Errors);
    }

    /// <summary>One glyph as the test sees it: its box, and for ties and beams the outline of its ink.</summary>
    private sealed record Glyph(string Name, GlyphBox Box, SKPath? Ink, HashSet<int> Slots);

    /// <summary>Everything a reader would stumble on in the print.</summary>
    internal static List<string> Faults(MelodyController print)
    {
        var faults = new List<string>();
        var slots = print.NotePositionControllerListCh1;
        // Finds the slot number of a node, which is how glyphs held by a measure are traced back
        // to the slots they belong to.
        var index = new Dictionary<Node, int>();
        for (int i = 0; i < slots.Count; i++) index[slots[i].Node] = i;
        var glyphs = new List<Glyph>();
        for (int i = 0; i < slots.Count; i++)
            foreach (var g in slots[i].StaffList.Where(g => g.Exists()))
                glyphs.Add(new Glyph(g.Name, GlyphBox.Of(g), null, new HashSet<int> { i }));
        foreach (var m in print.MeasurePositionControllerListCh1)
            foreach (var g in m.StaffList.Where(g => g.Exists()))
            {
                // Related nodes that are not slots are dropped. A glyph without any related slot
                // gets an empty set, shares a slot with nothing, and is therefore compared with
                // all the others.
                var related = g.Get<RelatedGameObjects>()?.RelatedObjects ?? new List<Node>();
                var set = related.Where(index.ContainsKey).Select(n => index[n]).ToHashSet();
                // These shapes are curved or may slope, so their boxes contain corners without
                // ink. Judging them by the outline lets a head stand under a slanted beam without
                // being reported.
                bool ink = g.Name is "Slur" or "FirstFlag" or "Flag" or "SingleFlag" or "TripletBracket";
                glyphs.Add(new Glyph(g.Name, GlyphBox.Of(g), ink ? InkOf(g) : null, set));
            }

        // No glyph lies on a glyph of another note or rest; a tie or beam on nothing it does not belong to.
        for (int a = 0; a < glyphs.Count; a++)
            for (int b = a + 1; b < glyphs.Count; b++)
            {
                var x = glyphs[a];
                var y = glyphs[b];
                // Glyphs that share a slot may touch, as a head and its stem do. Beyond that, a
                // pair in which both glyphs belong to several slots is not compared, and where an
                // outline is known, it must reach the other glyph's box to count.
                if (x.Slots.Overlaps(y.Slots) || !Overlap(x.Box, y.Box)) continue;
                // Stems, beams and flags of one group, and its "3", belong together.
                if (x.Slots.Count > 1 && y.Slots.Count > 1) continue;
                if (x.Ink != null && !InkOn(x.Ink, y.Box)) continue;
                if (y.Ink != null && !InkOn(y.Ink, x.Box)) continue;
                faults.Add($"{x.Name} of {Slots(x)} {Show(x.Box)} lies on {y.Name} of {Slots(y)} {Show(y.Box)}");
            }
        // A tie ends before the accidental of the note it ties to.
        foreach (var tie in glyphs.Where(g => g.Name == "Slur" && g.Slots.Count == 2))
        {
            // The tie shares this slot with the accidental, so the pairwise check above passes
            // over the two and they need a check of their own. The later slot of the two is the
            // one the tie reaches.
            var to = slots[tie.Slots.Max()];
            if (to.Accidental is { } sign && tie.Ink != null && InkOn(tie.Ink, GlyphBox.Of(sign)))
                faults.Add($"the tie into slot {tie.Slots.Max()} ends at {tie.Box.MaxX:0.###}, in its accidental from {GlyphBox.Of(sign).MinX:0.###}");
        }

        // Every note and rest stands right of the one before it.
        Node? before = null;
        int beforeSlot = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            // A slot without a main glyph, such as one inside a longer note, is passed over, so
            // the comparison is with the last slot that drew one and not simply with the
            // neighbour.
            if (slots[i].Main is not { } main) continue;
            if (before != null && GlyphBox.Of(main).MinX < GlyphBox.Of(before).MaxX + Touch)
                faults.Add($"slot {i} {Show(GlyphBox.Of(main))} stands before slot {beforeSlot} {Show(GlyphBox.Of(before))}");
            before = main;
            beforeSlot = i;
        }

        // Every measure holds its own notes' glyphs: after its opening bar line (the time signature) and before its closing one.
        var row = print.StaveProperties!.LineProperties[0];
        // The right edge of the time signature, which takes the place of the bar line as the left
        // limit of the first measure.
        float header = GlyphBox.Of(row.StaveTimerCh1GameObject!).MaxX;
        // Slots are spread evenly over the measures. The lower bound of 1 avoids a division by
        // zero when there are none.
        int perMeasure = slots.Count / Math.Max(1, print.MeasurePositionControllerListCh1.Count);
        for (int m = 1; m <= print.MeasurePositionControllerListCh1.Count; m++)
        {
            float start = m == 1 ? header : print.MeasureStartX(m), end = print.MeasureStartX(m) + print.MeasureWidth(m);
            // VerticalLines holds closing lines: index 0 ends the first measure.
            float bar = row.VerticalLines[m - 1].Node.Position.X;
            if (MathF.Abs(bar - end) > 1e-3f) faults.Add($"bar line {m} at {bar:0.###}, the measure ends at {end:0.###}");
            // The last measure ends in a thin and a thick line, so its glyphs must stop before the
            // thin one. The limit is replaced after the bar line check above, which needs the
            // measure's true end.
            if (m == print.MeasurePositionControllerListCh1.Count) end = print.StaveProperties.LastVerticalLineMeshBeforeThickLine!.Node.Position.X;
            // Only glyphs of a single slot are held to the edges, since beams and ties span
            // several. Integer division finds the measure: with 16 slots in each, slot 17 gives 1
            // and belongs to the second.
            foreach (var g in glyphs.Where(g => g.Slots.Count == 1 && g.Name != "Slur" && g.Slots.First() / perMeasure == m - 1))
                if (g.Box.MinX < start + Touch || g.Box.MaxX > end - Touch)
                    faults.Add($"{g.Name} of {Slots(g)} {Show(g.Box)} passes its measure's edge {start:0.###}..{end:0.###}");
            // The play line meets every slot as it sounds and the bar line as the measure ends.
            if (MathF.Abs(print.PlayLineX(m, perMeasure) - bar) > 1e-3f) faults.Add($"the play line ends measure {m} at {print.PlayLineX(m, perMeasure):0.###}, not at its bar line {bar:0.###}");
            for (int j = 0; j < perMeasure; j++)
            {
                int k = (m - 1) * perMeasure + j;
                // SlotTime turns the slot's number into the moment it sounds, which differs from
                // the number inside a triplet. The x values must also grow strictly from slot to
                // slot within the measure.
                if (MathF.Abs(print.PlayLineX(m, print.SlotTime(k)) - slots[k].Node.Position.X) > 1e-3f) faults.Add($"the play line misses slot {k}");
                if (j > 0 && print.SlotAnchorX(k) <= print.SlotAnchorX(k - 1)) faults.Add($"slot {k} stands before slot {k - 1}");
            }
        }

        // A measure number keeps clear of everything drawn.
        foreach (var number in row.MeasureNumbers.Values)
        {
            var box = GlyphBox.Of(number);
            // A glyph with an outline counts when its ink reaches the number, any other when its
            // box does.
            foreach (var g in glyphs.Where(g => Overlap(g.Box, box) && (g.Ink == null || InkOn(g.Ink, box))))
                faults.Add($"measure number {number.Name} {Show(box)} on {g.Name} of {Slots(g)} {Show(g.Box)}");
        }

        // A "3" stands off the staff lines.
        float top = row.gameObject!.Position.Y;
        // Tries the five lines from the top down, each as a band of the staff line's thickness,
        // against the height of the digit's box.
        foreach (var three in glyphs.Where(g => g.Name == "3(Clone)"))
            for (int l = 0; l < 5; l++)
            {
                float y = top - l * oConstants.NotationStuff.NoteYLength;
                if (three.Box.MinY < y + oConstants.NotationStuff.StaveThickness / 2 && three.Box.MaxY > y - oConstants.NotationStuff.StaveThickness / 2)
                    faults.Add($"the 3 of {Slots(three)} {Show(three.Box)} sits on staff line {l + 1}");
            }
        return faults;
    }

    /// <summary>
    /// What an engraver would mark up, from the drawn glyphs: an accidental printed again on a note a tie reaches with
    /// it, a beam steeper than its rules or sloped over a concave or level group, a stem cut short, a group balanced
    /// on the middle line with its stems up, a measure with no note nor written rest that is not one whole-bar rest.
    /// </summary>
    internal static List<string> EngravingFaults(MelodyController print)
    {
        // N is the distance between two staff lines and serves as the unit for slopes; L is the
        // least length a beamed stem may have.
        const float N = oConstants.NotationStuff.NoteYLength, L = oConstants.NotationStuff.StemLength;
        var faults = new List<string>();
        var slots = print.NotePositionControllerListCh1;
        var model = print.melody!.FirstChannel.AllNotePositions;
        for (int i = 0; i < slots.Count && i < model.Count; i++)
        {
            if (model[i].Type != NPT.Note || model[i].NotesInside.Count == 0) continue;
            // Walks back over the slots that continue an event to the one where it starts: before
            // a note at slot 4 that follows a quarter at 0, it passes 3, 2 and 1 and stops at 0.
            int k = i - 1;
            while (k >= 0 && model[k].Type == NPT.Extension) k--;
            var note = model[i].NotesInside[0];
            // The sign is carried when the event before is a tied note ending exactly here, such
            // as slot 12 with length 4 before slot 16, and one of its notes has the same position
            // and alteration.
            bool carried = k >= 0 && model[k] is { Type: NPT.Note, isSlur: true } tied && k + tied.Length == i
                && tied.NotesInside.Any(t => t.Frequency == note.Frequency && t.ModifierValue == note.ModifierValue);
            if (carried && slots[i].Accidental != null) faults.Add($"slot {i}: the accidental is printed again on the note its tie reaches");
            if (note.ShownModifier != 0 && slots[i].Accidental == null) faults.Add($"slot {i}: its accidental {note.ShownModifier} is not drawn");
        }

        var index = new Dictionary<Node, int>();
        for (int i = 0; i < slots.Count; i++) index[slots[i].Node] = i;
        foreach (var m in print.MeasurePositionControllerListCh1)
        {
            // Maps a slot to its stem. A stem related to any other number of nodes than one is
            // left out.
            var stems = new Dictionary<int, lineMeshController>();
            foreach (var g in m.StaffList.Where(g => g.Name == "Stem" && g.Exists()))
                if (g.Get<RelatedGameObjects>()?.RelatedObjects is { Count: 1 } r && index.TryGetValue(r[0], out int at)) stems[at] = g.Get<lineMeshController>()!;
            foreach (var beam in m.StaffList.Where(g => g.Name == "FirstFlag" && g.Exists()))
            {
                var group = beam.Get<RelatedGameObjects>()!.RelatedObjects.Select(n => index[n]).Order().ToList();
                // Leaves this beam after reporting it, because the lookups below would fail for a
                // slot without a stem.
                if (!group.All(stems.ContainsKey)) { faults.Add($"the beam over slots {string.Join("+", group)} lacks a stem"); continue; }
                var heads = group.Select(g => slots[g].PrintProperties.AveragePositionOfPosition.Y).ToList();
                float mid = slots[group[0]].PrintProperties.MiddlePositionOfStave.Y;
                var st = group.Select(g => stems[g]).ToList();
                // The first stem decides the direction for the whole group. The rise is taken
                // between the tips of the outer stems, in staff spaces, positive when the beam
                // climbs to the right.
                bool up = st[0].EndPoint.Y > st[0].Node.Position.Y;
                float rise = (st[^1].EndPoint.Y - st[0].EndPoint.Y) / N;
                string at = $"the beam over slots {string.Join("+", group)}";
                // Two or three notes allow a rise of one space, four or more allow two; so 1.5
                // spaces is a fault over three notes but not over four.
                if (MathF.Abs(rise) > (group.Count < 4 ? 1 : 2) + 1e-3f) faults.Add($"{at} rises {rise:0.##} spaces");
                bool level = MathF.Abs(heads[0] - heads[^1]) < 1e-4f;
                // Concave means an inner head comes closer to the beam than both outer ones. With
                // stems up and heads at -1.0, -0.75 and -0.875, the middle one is above both ends,
                // so the beam must be level.
                bool concave = heads.Skip(1).SkipLast(1).Any(h => up ? h > Math.Max(heads[0], heads[^1]) + 1e-4f : h < Math.Min(heads[0], heads[^1]) - 1e-4f);
                if ((level || concave) && MathF.Abs(rise) > 1e-3f) faults.Add($"{at} is sloped {rise:0.##} spaces over a {(level ? "level" : "concave")} group");
                if (!level && !concave && MathF.Abs(rise) > 1e-3f && MathF.Sign(rise) != MathF.Sign(heads[^1] - heads[0])) faults.Add($"{at} slopes against its notes");
                // Lengthening a stem to reach the beam is allowed, shortening it below L is not.
                if (st.Any(s => MathF.Abs(s.EndPoint.Y - s.Node.Position.Y) < L - 1e-4f)) faults.Add($"{at} has a stem shorter than {L}");
                // The average height of the heads decides the side: below the middle line the
                // stems go up, above it down, and exactly on it down. Heads at -0.75 and -0.5
                // average -0.625, below a middle line at -0.5, so their stems go up.
                float mean = heads.Average();
                if (MathF.Abs(mean - mid) < 1e-4f && up) faults.Add($"{at}, balanced on the middle line, has its stems up");
                if (mean < mid - 1e-4f && !up || mean > mid + 1e-4f && up) faults.Add($"{at} has its stems on the wrong side");
            }
        }

        // Rests: a measure with no note, whose rests nobody wrote, is one whole-bar rest; no sign runs over a beat
        // unless it fills whole beats from one, none over the middle of a 4/4 bar, a dotted eighth only from its beat's start.
        int S = RareFunctions.Notation.total16NotesInOneMeasure(print.melody.timeType), U = RareFunctions.Notation.getUnitLengthViaTimeType(print.melody.timeType);
        // Covers whole measures only, and stops when either the printed slots or the model run
        // out.
        for (int m = 0; m * S < slots.Count && (m + 1) * S <= model.Count; m++)
        {
            var range = Enumerable.Range(m * S, S).ToList();
            // Slots that continue an event are included, because one rest may print as several
            // signs on slots it covers. Dots are left out, so the count is one of rest signs.
            var rests = range.Where(k => model[k].Type is NPT.Rest or NPT.Extension).SelectMany(k => slots[k].StaffList).Where(g => g.Exists() && g.Name != "Dot(Clone)").ToList();
            if (!range.Any(k => model[k].Type == NPT.Note || model[k].isTuplet))
            {
                bool whole = rests.Count == 1 && rests[0].Name == "WholeRest" && slots[m * S].WholeBarRest;
                if (whole) continue;
                // With a written rest in it, the measure may show its signs as written, and these
                // go on to the checks below.
                if (!range.Any(k => model[k] is { Type: NPT.Rest, isWrittenRest: true }))
                {
                    faults.Add($"measure {m + 1} has no note but shows {string.Join(", ", rests.Select(r => r.Name))}");
                    continue;
                }
            }
            foreach (int k in range)
            {
                int length = print.RestSignAt(k), o = k - m * S;
                // A length of 0 means no rest sign starts at this slot. Where the beat is four
                // slots long, a triplet is recognised by the beat's first slot and left out, as
                // its slot lengths do not add up like plain ones.
                if (length == 0 || model[m * S + o - o % 4].isTuplet && U == 4) continue;
                // With a beat of 4, a sign of 4 at offset 2 crosses into the next beat and is a
                // fault, and so is one of 6 at offset 0, as 6 is not a number of whole beats. A
                // sign of 8 at offset 0 passes.
                if (o % U + length > U && (o % U != 0 || length % U != 0)) faults.Add($"the rest sign of {length} at slot {k} runs over a beat");
                // Needed besides the beat rule: a sign of 8 at offset 4 starts on a beat and fills
                // two, yet hides the middle of the bar at slot 8.
                if (S == 16 && o < 8 && o + length > 8) faults.Add($"the rest sign of {length} at slot {k} runs over the middle of the bar");
                // A length of 3 at offset 1 ends with its beat of 4 and so passes the first rule,
                // but is a fault here.
                if (length == 3 && o % U != 0) faults.Add($"a dotted eighth rest at slot {k} off its beat's start");
            }
        }
        return faults;
    }

    /// <summary>
    /// Boxes must share more than the tolerance in both directions, so glyphs that merely meet at
    /// an edge or a corner are not reported.
    /// </summary>
    private static bool Overlap(GlyphBox a, GlyphBox b) =>
        Math.Min(a.MaxX, b.MaxX) - Math.Max(a.MinX, b.MinX) > Touch && Math.Min(a.MaxY, b.MaxY) - Math.Max(a.MinY, b.MinY) > Touch;

    private static string Slots(Glyph g) => "slot " + string.Join("+", g.Slots.Order());
    private static string Show(GlyphBox b) => $"[{b.MinX:0.###}..{b.MaxX:0.###} × {b.MinY:0.###}..{b.MaxY:0.###}]";

    /// <summary>The outline a glyph inks, in world x and y: a line's quad, or a shape's path.</summary>
    private static SKPath? InkOf(Node g)
    {
        // System.Numerics keeps the translation in the fourth row and multiplies row vectors,
        // while SKMatrix takes its values row by row for column vectors. The elements are
        // therefore passed transposed; in the plain order, rotations would turn the wrong way.
        var w = g.WorldMatrix;
        var toWorld = new SKMatrix(w.M11, w.M21, w.M41, w.M12, w.M22, w.M42, 0, 0, 1);
        // A shape may sit on a child node, so its renderer's own world matrix is used and not that
        // of the glyph's node.
        if (g.Find<ShapeRenderer>(includeHidden: true) is { Shape: { } shape } s)
        {
            var sw = s.Node.WorldMatrix;
            var path = new SKPath();
            shape.Transform(new SKMatrix(sw.M11, sw.M21, sw.M41, sw.M12, sw.M22, sw.M42, 0, 0, 1), path);
            return path;
        }
        // A mesh of four vertices is taken as one straight line. For anything else the result is
        // null, and the caller then goes by the glyph's box.
        if (g.Get<lineMeshController>()?.mesh is { } mesh && mesh.Vertices.Length == 4)
        {
            var v = mesh.Vertices.Select(p => toWorld.MapPoint(p.X, p.Y)).ToArray();
            using var b = new SKPathBuilder();
            // The quad's corners: start and end on one side, then the other side back.
            b.MoveTo(v[0]); b.LineTo(v[1]); b.LineTo(v[3]); b.LineTo(v[2]); b.Close();
            return b.Detach();
        }
        return null;
    }

    /// <summary>
    /// The box is first shrunk by the tolerance on all sides, the counterpart for outlines of what
    /// Overlap does for boxes.
    /// </summary>
    private static bool InkOn(SKPath ink, GlyphBox box)
    {
        using var b = new SKPathBuilder();
        b.AddRect(new SKRect(box.MinX + Touch, box.MinY + Touch, box.MaxX - Touch, box.MaxY - Touch));
        using var rect = b.Detach();
        using var both = ink.Op(rect, SKPathOp.Intersect);
        // A failed path operation counts as no contact, and so does an intersection too thin to be
        // more than rounding.
        return both != null && !both.IsEmpty && both.Bounds.Width > 1e-4f && both.Bounds.Height > 1e-4f;
    }
}
