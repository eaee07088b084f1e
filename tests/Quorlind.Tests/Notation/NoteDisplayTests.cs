/*
 * Exercises the staff display for notes without rhythm and the functions that build staves around
 * it. The first half puts Note objects one by one into a BasicNotationDisplayController and reads
 * its position dictionary and its lists of generated heads, accidentals and ledger lines. The
 * second half calls the FrequentFunctions builders, which hand back a staves node with its
 * displays and fit Camera2D.Main to the staff, so positions are checked against the camera as
 * well. Tests that touch the scene open a StaffPanelRun before creating any node.
 */
using System.Numerics;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind.Tests.StaffPanels;

/// <summary>Notes without rhythm: columns, accidentals, ledger lines, wiping, and the staff builders with their camera fits.</summary>
public class NoteDisplayTests
{
    /// <summary>
    /// Evaluated on each use, so the material is looked up while a test's run is open and not when
    /// the class loads.
    /// </summary>
    private static Material Ink => NStuff.DisplayProperties.Colors.BlackMelodyColor.dotMaterial;

    /// <summary>
    /// The node stays at the scene origin, so a drawn node's world position equals its offset from
    /// middle C.
    /// </summary>
    private static BasicNotationDisplayController Display() =>
        Engine.Scene.CreateNode("Display").Add<BasicNotationDisplayController>();

    /// <summary>
    /// The dictionary keeps a list for each staff position, and a note's index in that list is its
    /// column. A note that was never placed gives -1.
    /// </summary>
    private static int ColumnOf(BasicNotationDisplayController d, Note n) => d.notePositionInfoDictionary[n.Position].IndexOf(n);

    [Fact]
    public void C4_D4_and_E4_go_to_columns_0_1_and_0()
    {
        using var run = new StaffPanelRun();
        var d = Display();
        // C4 takes column 0. D4 is a second away from it and would collide, so it moves to column
        // 1. E4 is a second from D4, but that stands in column 1, so column 0 is free again.
        var notes = new[] { new Note(0, 0), new Note(1, 0), new Note(2, 0) };
        foreach (var n in notes) d.PutNoteClever(n, Ink, ST.TrebleClef);
        Assert.Equal(new[] { 0, 1, 0 }, notes.Select(n => ColumnOf(d, n)));
        var heads = StaffPanelRun.Alive(d.generatedNotationStaff);
        // The heads of a second stand side by side, a visible gap apart, however wide the whole head is.
        float step = Math.Max(0.4f, BasicNotationDisplayController.WholeHeadWidth + BasicNotationDisplayController.ColumnGap);
        Assert.Equal(new[] { 0f, step, 0f }, heads.Select(h => h.Position.X), new FloatTolerance(1e-3f));
        Assert.All(heads, h => Assert.Equal(-1f, h.Position.Z));
        Assert.Equal(notes, d.NoteList);
    }

    /// <summary>
    /// Notes are pairs of staff position and modifier, with 2 for E, 3 for F, and modifiers from -1
    /// (flat) to 2 (double sharp). The last column names the sign expected for the final note, or
    /// null for none. After F sharp, for example, a second F sharp needs no sign, a plain F needs a
    /// natural and F flat needs a flat.
    /// </summary>
    public static TheoryData<string, (int Pos, int Mod)[], string?> Accidentals() => new()
    {
        { "a second F sharp in a later column", new[] { (3, 1), (2, 0), (3, 1) }, null },
        { "F after F sharp at the same position", new[] { (3, 1), (2, 0), (3, 0) }, "Naturel" },
        { "F flat after F sharp", new[] { (3, 1), (2, 0), (3, -1) }, "Flat" },
        { "F with no earlier note at its position", new[] { (2, 0), (3, 0) }, null },
        { "F sharp with no earlier note at its position", new[] { (2, 0), (3, 1) }, "Sharp" },
        { "F double sharp in column 0", new[] { (3, 2) }, "DoubleSharp" },
    };

    [Theory]
    [MemberData(nameof(Accidentals))]
    public void The_last_note_shows_only_the_accidental_that_changes(string @case, (int Pos, int Mod)[] notes, string? sign)
    {
        using var run = new StaffPanelRun();
        var d = Display();
        // All notes but the last only set the scene. The signs alive at that point are remembered,
        // so that what remains after Except belongs to the last note alone.
        foreach (var (p, m) in notes.SkipLast(1)) d.PutNoteClever(new Note(p, m), Ink, ST.TrebleClef);
        var before = StaffPanelRun.Alive(d.generatedModifierStaff);
        d.PutNoteClever(new Note(notes[^1].Pos, notes[^1].Mod), Ink, ST.TrebleClef);
        var added = StaffPanelRun.Alive(d.generatedModifierStaff).Except(before).Select(n => n.Name).ToList();
        Assert.Equal(sign == null ? Array.Empty<string>() : new[] { sign + "(Clone)" }, added);
        // The label exists to name the case in the test output; the discard counts as a use of the
        // parameter.
        _ = @case;
    }

    /// <summary>
    /// Positions count staff steps from middle C, so lines fall on even numbers: 2 to 10 for the
    /// treble staff and -10 to -2 for the bass. A note at 15 thus needs 12 and 14, and one at -3
    /// needs 0 and -2. On the joined staff, notes on both sides of middle C also bring the line at
    /// 0 (4 with -4), while 4 with 2 brings none.
    /// </summary>
    public static TheoryData<ST, int[], int[]> Ledgers() => new()
    {
        { ST.TrebleClef, new[] { 15 }, new[] { 12, 14 } },
        { ST.TrebleClef, new[] { -3 }, new[] { 0, -2 } },
        { ST.TrebleClef, new[] { 6 }, Array.Empty<int>() },
        { ST.BassClef, new[] { 3 }, new[] { 0, 2 } },
        { ST.BassClef, new[] { -14 }, new[] { -12, -14 } },
        { ST.BothClefs, new[] { 4, -4 }, new[] { 0 } },
        { ST.BothClefs, new[] { 4, 2 }, Array.Empty<int>() },
        { ST.BothClefs, new[] { 13, 0 }, new[] { 12, 0 } },
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void Ledger_lines_follow_the_staff_type(ST type, int[] positions, int[] lines)
    {
        using var run = new StaffPanelRun();
        var d = Display();
        foreach (var p in positions) d.PutNoteClever(new Note(p, 0), Ink, type);
        // A staff step is half a space high, so dividing by half of NoteYLength and rounding turns
        // a line's height back into its position. Duplicates are kept, so a line drawn twice would
        // fail the comparison.
        var drawn = StaffPanelRun.Alive(d.generatedAdditionalLinesStaff)
            .Select(l => (int)MathF.Round(l.Position.Y / (NStuff.NoteYLength / 2))).OrderBy(y => y);
        Assert.Equal(lines.OrderBy(y => y), drawn);
        Assert.All(StaffPanelRun.Alive(d.generatedAdditionalLinesStaff), l => Assert.Equal(-0.085f, l.Position.X, 3));
    }

    [Fact]
    public void Clearing_wipes_everything_and_the_next_note_goes_to_column_0()
    {
        using var run = new StaffPanelRun();
        var d = Display();
        // Clearing a display that has drawn nothing must work too.
        d.clearAllGeneratedStaff();
        Assert.Empty(d.NoteList);
        d.PutNoteClever(new Note(14, 1), Ink, ST.TrebleClef);
        // Position 15 is a second above 14, so it lands in column 1; the note placed after the
        // wipe reuses 15 to show that no column is remembered.
        d.PutNoteClever(new Note(15, 0), Ink, ST.TrebleClef);
        // Copied before clearing, because clearing empties the lists. No frame runs in between, so
        // nodes that are merely pending destruction count as gone.
        var drawn = d.generatedNotationStaff.Concat(d.generatedModifierStaff).Concat(d.generatedAdditionalLinesStaff).ToList();
        d.clearAllGeneratedStaff();
        Assert.All(drawn, n => Assert.True(n.IsDestroyPending || !n.IsAlive));
        Assert.Empty(d.NoteList);
        Assert.Empty(d.generatedNotationStaff);
        var next = new Note(15, 0);
        d.PutNoteClever(next, Ink, ST.TrebleClef);
        Assert.Equal(0, ColumnOf(d, next));
    }

    [Theory]
    [InlineData(18, 0)]
    [InlineData(-18, 0)]
    [InlineData(3, 3)]
    public void A_note_the_display_cannot_write_is_skipped_and_logged(int position, int modifier)
    {
        using var run = new StaffPanelRun();
        var d = Display();
        d.PutNoteClever(new Note(position, modifier), Ink, ST.BothClefs);
        // A normal note after the rejected one must still be drawn, so the single head, the single
        // list entry and the single error together show that only the bad note was dropped.
        d.PutNoteClever(new Note(0, 0), Ink, ST.BothClefs);
        Assert.Single(StaffPanelRun.Alive(d.generatedNotationStaff));
        Assert.Single(d.NoteList);
        Assert.Single(run.Errors);
    }

    [Fact]
    public void A_clever_staff_of_two_one_place_measures_has_its_bar_lines_and_places_where_they_belong()
    {
        using var run = new StaffPanelRun((1080, 1920));
        FrequentFunctions.createCleverStaff(ST.TrebleClef, 2, 1, 0, 1, 0, 1, out var staves, out var displays);
        // The camera fit shifts the whole staff, so horizontal positions are compared relative to
        // its root.
        float root = staves.Position.X;
        var line = staves.Child("Line1")!.Get<lineMeshController>()!;
        // Each one-place measure is 1.6 long, so the bars stand at 1.6 and 3.2 past the clef and
        // the staff line ends at the second bar.
        Assert.Equal(NStuff.ClefLength + 3.2f, line.FinalPos.X, 4);
        Assert.Equal(new[] { NStuff.ClefLength + 1.6f, NStuff.ClefLength + 3.2f }, new[] { "Bar1", "Bar2" }.Select(b => MathF.Round(staves.Child(b)!.Position.X - root, 4)));
        // The first display is centred between the start of the staff and bar 1, clef included.
        // The second stands at the middle of its measure, 1.6 + 0.8 = 2.4 past the clef, less a
        // third of NoteXLength.
        Assert.Equal(new[] { (NStuff.ClefLength + 1.6f) / 2, NStuff.ClefLength + 2.4f - NStuff.NoteXLength / 3 },
            displays.Select(d => MathF.Round(d.Node.Position.X - root, 4)));
        // Displays sit at middle C, ten steps or five spaces below the top line of the treble
        // staff.
        Assert.All(displays, d => Assert.Equal(-5 * NStuff.NoteYLength, d.Node.Position.Y - staves.Position.Y, 4));
        // The staff with 0.3 either side fills the band's width.
        var camera = Engine.Rendering.Camera2D.Main!;
        float width = NStuff.ClefLength + 3.2f;
        // The visible width is 2 * HalfHeight * Aspect and must equal the staff plus 0.3 on both
        // sides, so the staff starts 0.3 inside the left edge.
        Assert.Equal((width + 0.6f) / (2 * camera.Aspect), camera.HalfHeight, 4);
        Assert.Equal(-camera.HalfHeight * camera.Aspect + 0.3f, root, 4);
    }

    [Fact]
    public void A_clever_staff_grows_with_the_columns_drawn_on_it_and_takes_its_length_again_when_wiped()
    {
        using var run = new StaffPanelRun((1080, 1920));
        FrequentFunctions.createCleverStaff(ST.TrebleClef, 2, 1, 0, 1, 0, 1, out var staves, out var displays);
        var layout = staves.Get<CleverStaffLayout>()!;
        // Bar and LineEnd look their nodes up on each call, so the same helpers give the base
        // values, the grown ones and those after the wipe.
        float Bar(int b) => staves.Child("Bar" + b)!.Position.X;
        float LineEnd() => staves.Child("Line1")!.Get<lineMeshController>()!.EndPoint.X;
        float baseEnd = LineEnd(), baseBar = Bar(1);

        // A cluster of seconds with accidentals in the first measure, a deep stack of flats in the second.
        foreach (var (p, m) in new[] { (4, 1), (5, 1), (6, -1), (7, 0), (8, 1) }) displays[0].PutNoteClever(new Note(p, m), Ink, ST.TrebleClef);
        foreach (var (p, m) in new[] { (2, -1), (4, -1), (6, -1), (8, -2) }) displays[1].PutNoteClever(new Note(p, m), Ink, ST.TrebleClef);
        var first = displays[0].DrawnBox()!.Value;
        var second = displays[1].DrawnBox()!.Value;
        // Bar 1 must leave RightRoom after the first measure's notes, and the second measure's
        // accidentals must start LeftRoom after that bar. The margin of 1e-3 absorbs float error.
        Assert.True(Bar(1) >= first.MaxX + CleverStaffLayout.RightRoom - 1e-3f, $"bar 1 at {Bar(1)}, the first measure's notes end at {first.MaxX}");
        Assert.True(second.MinX >= Bar(1) + CleverStaffLayout.LeftRoom - 1e-3f, $"the second measure's accidentals from {second.MinX}, bar 1 at {Bar(1)}");
        Assert.True(Bar(2) >= second.MaxX + CleverStaffLayout.RightRoom - 1e-3f);
        Assert.Equal(Bar(2), LineEnd(), 3);
        Assert.True(LineEnd() > baseEnd);
        // The camera is fitted to the longer staff, and the notes stay where their displays are.
        var camera = Engine.Rendering.Camera2D.Main!;
        Assert.Equal((layout.Width + 0.6f) / (2 * camera.Aspect), camera.HalfHeight, 4);
        Assert.Equal(-camera.HalfHeight * camera.Aspect + 0.3f, staves.Position.X, 4);
        var head = StaffPanelRun.Alive(displays[0].generatedNotationStaff)[0];
        // The first note is at position 4, two spaces above middle C, so its head must still be
        // two spaces above the display after the staff has grown and been refitted.
        Assert.Equal(displays[0].Node.Position.Y + 2 * NStuff.NoteYLength, head.Position.Y, 4);

        // Both displays are wiped, since notes left in either measure could keep the staff long.
        displays[0].clearAllGeneratedStaff();
        displays[1].clearAllGeneratedStaff();
        Assert.Equal(baseEnd, LineEnd(), 4);
        Assert.Equal(baseBar, Bar(1), 4);
        Assert.Equal(NStuff.ClefLength + 3.2f, layout.Width, 4);
    }

    [Fact]
    public void A_band_too_low_for_the_staff_fits_the_height_and_centres_the_staff_across()
    {
        using var run = new StaffPanelRun((1920, 1080));
        FrequentFunctions.createCleverStaff(ST.BothClefs, 1, 1, 0.2f, 0.8f, 0.6f, 0.9f, out var staves, out _);
        var camera = Engine.Rendering.Camera2D.Main!;
        // The joined staff is given 19 spaces of height. The band from 0.6 to 0.9 is 0.3 of the
        // view, so the height and not the width decides the camera's size.
        float height = 19 * NStuff.NoteYLength, width = NStuff.ClefLength + 1.6f;
        Assert.Equal(height / (2 * 0.3f), camera.HalfHeight, 4);
        float visible = 2 * camera.HalfHeight * camera.Aspect;
        // Centred: as much room left of the staff as right of it, inside the band.
        float left = staves.Position.X - (visible * 0.2f - visible / 2);
        float right = (visible * 0.8f - visible / 2) - (staves.Position.X + width);
        Assert.Equal(left, right, 3);
        // Middle C belongs at the band's centre, 0.75 of the way up the view, and the staves node
        // five spaces above it.
        Assert.Equal(-camera.HalfHeight + 2 * camera.HalfHeight * 0.75f + 5 * NStuff.NoteYLength, staves.Position.Y, 4);
    }

    [Theory]
    [InlineData(ST.TrebleClef, 0.5f, -0.75f)]
    [InlineData(ST.BassClef, 0.5f, 0.75f)]
    [InlineData(ST.BothClefs, 0f, 0f)]
    public void A_practice_staff_puts_its_display_at_middle_C_in_the_middle_of_the_staff(ST type, float staffTop, float displayY)
    {
        using var run = new StaffPanelRun();
        FrequentFunctions.createStavesAndBasicNotePositionController(new Vector3(1, 0.25f, 0), type, 3, out var staves, out var display);
        Assert.Equal(new Vector3(2.5f, 0.25f + displayY, 0), display.Node.Position);
        Assert.Equal(0.25f + staffTop, staves.Position.Y, 3);
    }

    [Fact]
    public void The_sixty_percent_set_up_fits_the_camera_to_the_width_and_unlaid_set_ups_draw_nothing()
    {
        using var run = new StaffPanelRun((1080, 1920));
        FrequentFunctions.createStavesAndBasicNotePositionControllerWithCameraInitialize(
            Definitions.ScreenSetupWithNotation.WithPracticeVerticalAtSixtyHorizontalLeft, ST.BothClefs, 3, out _, out var display);
        var camera = Engine.Rendering.Camera2D.Main!;
        // 3.4 is the staff length of 3 plus 0.2 on both sides. The display stands half a staff
        // length past the left margin, and HalfHeight / 5 above the centre is 60 percent of the
        // way up the view.
        Assert.Equal(3.4f / camera.Aspect, camera.HalfHeight, 4);
        Assert.Equal(0.2f - camera.HalfHeight * camera.Aspect + 1.5f, display!.Node.Position.X, 4);
        Assert.Equal(camera.HalfHeight / 5, display.Node.Position.Y, 4);

        // This set-up has no layout: the display comes back null, while the staves node exists but
        // has no children.
        FrequentFunctions.createStavesAndBasicNotePositionControllerWithCameraInitialize(
            Definitions.ScreenSetupWithNotation.VerticalAtSixtyHorizontalMiddle, ST.TrebleClef, 3, out var empty, out var none);
        Assert.Null(none);
        Assert.Empty(empty.ChildList);
    }

    /// <summary>
    /// Only the pair of both clefs selects the joined staff; the list of three falls back to the
    /// treble staff.
    /// </summary>
    [Theory]
    [InlineData(new[] { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef }, ST.BothClefs)]
    [InlineData(new[] { Definitions.ClefType.SolClef }, ST.TrebleClef)]
    [InlineData(new[] { Definitions.ClefType.FaClef }, ST.BassClef)]
    [InlineData(new[] { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef, Definitions.ClefType.FaClef }, ST.TrebleClef)]
    public void A_clef_list_selects_its_staff_type(Definitions.ClefType[] clefs, ST type) =>
        Assert.Equal(type, oConstants.Notation.staffTypeViaClefTypeList(clefs.ToList()));
}

/// <summary>Float sequences compared to a tolerance.</summary>
internal sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
    /// <summary>
    /// Values within the tolerance may have different bits, so a constant hash is needed to make
    /// any two of them reach Equals.
    /// </summary>
    public int GetHashCode(float v) => 0;
}
