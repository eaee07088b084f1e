/*
 * Prints scripted melodies in a headless app and checks what the print leaves behind: slot and
 * measure controllers, the glyph nodes they own, their positions, the logged errors and, at the
 * end, pixels. A test opens a NotationRun, builds a melody with NotationRun.Melody and hands it to
 * run.Print, which returns the MelodyController that the checks read. Some tests then edit the
 * melody or the print and call the re-printing methods on the same controller. Destroyed nodes are
 * checked only after run.App.Step(), because a node can be pending destruction before it stops
 * being alive.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Tests.Notation;

public sealed class MelodyPrintTests
{
    /// <summary>
    /// Joins the glyphs of the slots of measure m with those of its measure controller. Measures
    /// count from 1 and a 4/4 measure has 16 slots, so m = 3 skips 32 slots, takes 32 to 47 and
    /// reads measure index 2. The result is a new list, so it still holds the old glyphs after a
    /// re-print. It does not fit other meters, where a measure has a different number of slots.
    /// </summary>
    private static List<Node> MeasureGlyphs(MelodyController print, int m) =>
        print.NotePositionControllerListCh1.Skip(16 * (m - 1)).Take(16).SelectMany(c => c.StaffList)
            .Concat(print.MeasurePositionControllerListCh1[m - 1].StaffList).ToList();

    [Fact]
    public void A_print_hangs_one_slot_controller_on_every_slot_anchor_and_one_measure_controller_on_every_measure_anchor()
    {
        using var run = new NotationRun();
        // A 3/4 measure has 12 slots, so three measures give the 36 slot controllers expected
        // below.
        var melody = NotationRun.Melody("0:4:4", time: Definitions.TimeTypes.T34, clef: Definitions.ClefType.FaClef, measures: 3);
        var print = run.Print(melody, order: 2, at: new Vector2(1, -2));
        Assert.Equal(36, print.NotePositionControllerListCh1.Count);
        Assert.Equal(3, print.MeasurePositionControllerListCh1.Count);
        Assert.Empty(print.NotePositionControllerListCh2);
        Assert.Empty(print.MeasurePositionControllerListCh2);
        for (int k = 0; k < 36; k++)
        {
            var c = print.NotePositionControllerListCh1[k];
            Assert.Equal(k, c.i);
            Assert.Equal("NoteController", c.Node.Name);
            Assert.Same(print.StaveProperties!.Ch1AllNotePositions[k], c.Node.Parent);
            // The controller must add no offset to its anchor; the distance allows only for float
            // rounding.
            Assert.True(Vector3.Distance(c.Node.Parent!.Position, c.Node.Position) < 1e-4f);
            Assert.Equal(Definitions.ClefType.FaClef, c.ParentChannelKeyType);
            Assert.Same(print, c.ParentMelodyController);
        }
        var m2 = print.MeasurePositionControllerListCh1[1];
        // Measure controllers count from 1 while slot controllers count from 0, so list index 1
        // carries i = 2.
        Assert.Equal(2, m2.i);
        Assert.Same(print.StaveProperties!.Ch1AllMeasures[1].MeasureTransform, m2.Node);
        // The second 3/4 measure owns slots 12 to 23, the same controllers as in the flat list and
        // in the same order.
        Assert.Equal(print.NotePositionControllerListCh1.GetRange(12, 12), m2.PositionControllers);
        Assert.Same(melody, print.melody);
        Assert.Same(melody, print.MelodyProperties);
        Assert.Equal(2, print.Order);
        // The order of 2 does not enter the melody's position: z stays 0 here, and the order shows
        // only in the depth of the glyphs.
        Assert.Equal(new Vector3(1, -2, 0), print.PositionOfMelody);
        Assert.Equal(Definitions.HorizontalOwerflow.Owerflow, print.FlowOption);
        Assert.True(print.isDisplayed);
        Assert.Same(print.stavesController, print.Node.Get<StavesController>());
    }

    [Fact]
    public void A_print_at_the_origin_starts_its_top_line_there_and_a_later_print_with_a_larger_order_lies_in_front()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4");
        var back = run.Print(melody, order: 0);
        var front = run.Print(melody, order: 1);
        var top = back.StaveProperties!.LineProperties[0].HorizontalLines[0];
        Assert.Equal(Vector3.Zero, top.Node.Position);
        Assert.Equal("Stave", back.Node.Name);
        // Each step of order lowers a glyph's z by 1, and a smaller z is nearer the viewer. Heads
        // start at -0.2, so orders 0 and 1 give -0.2 and -1.2, while stems start at 0 and give 0
        // and -1.
        float Head(MelodyController p) => p.NotePositionControllerListCh1[0].StaffList[0].Position.Z;
        float Stem(MelodyController p) => p.MeasurePositionControllerListCh1[0].StaffList[0].Position.Z;
        Assert.Equal(-0.2f, Head(back), 5);
        Assert.Equal(-1.2f, Head(front), 5);
        Assert.Equal(0f, Stem(back));
        Assert.Equal(-1f, Stem(front));
        // The staff line and the clef keep the same depth whatever the order; only the melody's
        // own glyphs move forward.
        Assert.Equal(0f, front.StaveProperties!.LineProperties[0].HorizontalLines[0].Node.Position.Z);
        Assert.Equal(-0.2f, front.StaveProperties.LineProperties[0].ch1Clef!.Position.Z, 5);
    }

    [Fact]
    public void Re_printing_one_measure_leaves_the_glyph_objects_of_the_others_untouched()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:2:4 2:2:6 4:4:7 16:1:4 17:1:5 18:2:6 S32:4:8 36:4:9 48:8:4 56:8:5", measures: 4);
        var print = run.Print(melody);
        // The glyphs are collected before the edit, so the later comparison is by object and not
        // merely by look.
        var kept = new[] { 1, 2, 4 }.ToDictionary(m => m, m => MeasureGlyphs(print, m));
        var old3 = MeasureGlyphs(print, 3);
        var slots = print.NotePositionControllerListCh1.ToList();
        var measures = print.MeasurePositionControllerListCh1.ToList();

        // Slot 40 lies in measure 3, which spans slots 32 to 47, so no other measure's notes
        // change.
        melody.FirstChannel.putNewNote(40, 2, 10, 0, false, false);
        // The measure's properties are reset after the edit and before printing. The two print
        // calls that follow cover the two halves of a measure: glyphs owned by the slots and
        // glyphs owned by the measure controller.
        melody.FirstChannel.resetMeasureProperties(3);
        print.printBasicMeasureStaff(3, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
        print.printMeasureNoteGroupStaff(3, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        run.App.Step();

        foreach (var (m, glyphs) in kept)
        {
            var now = MeasureGlyphs(print, m);
            Assert.Equal(glyphs.Count, now.Count);
            // Assert.Same demands the very same node, so a measure that was wiped and drawn again
            // identically would fail.
            for (int k = 0; k < now.Count; k++) Assert.Same(glyphs[k], now[k]);
            Assert.All(now, g => Assert.True(g.IsAlive));
        }
        // Measure 3 shows what a print of the edited melody shows, glyph for glyph; what it no longer draws is gone.
        var now3 = MeasureGlyphs(print, 3);
        // Except leaves room for glyphs that the re-print kept; just those missing from the new
        // set must be dead.
        Assert.All(old3.Except(now3), g => Assert.False(g.IsAlive));
        Assert.All(now3, g => Assert.True(g.IsAlive));
        // The comparison print stands 4 units lower, so that it does not share the place of the
        // first one; Drawn adds 4 to its y values to cancel the shift.
        var fresh = MeasureGlyphs(run.Print(melody, at: new Vector2(0, -4)), 3);
        // Turns glyphs into sorted lines of name and box, rounded to three decimals, so that
        // neither the drawing order nor float noise affects the comparison.
        string Drawn(IEnumerable<Node> glyphs, float dy) => string.Join("\n", glyphs.Select(g => (g.Name, Box: GlyphBox.Of(g)))
            .Select(g => $"{g.Name} {g.Box.MinX:0.###} {g.Box.MinY + dy:0.###} {g.Box.MaxX:0.###} {g.Box.MaxY + dy:0.###}").Order());
        Assert.Equal(Drawn(fresh, 4), Drawn(now3, 0));
        // Re-printing a measure swaps glyphs only: both controller lists must still hold the same
        // controllers in the same order.
        Assert.Equal(slots, print.NotePositionControllerListCh1);
        Assert.Equal(measures, print.MeasurePositionControllerListCh1);
        Assert.Contains(print.NotePositionControllerListCh1[40].StaffList, g => g.Name == "1BeatNote(Clone)");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_full_re_print_after_the_measure_count_grew_replaces_every_controller()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4 20:4:6", measures: 4);
        var print = run.Print(melody);
        // Copies are needed because the full re-print refills the controller lists, and the old
        // controllers must still be reachable to be checked.
        var oldSlots = print.NotePositionControllerListCh1.ToList();
        var oldMeasures = print.MeasurePositionControllerListCh1.ToList();
        var oldStaves = print.stavesController!;
        melody.changeMeasureCount(6);
        print.clearCurrentMelodyAndPrintNewMelody(melody);
        run.App.Step();
        Assert.Equal(6 * 16, print.NotePositionControllerListCh1.Count);
        Assert.Equal(6, print.MeasurePositionControllerListCh1.Count);
        Assert.All(oldSlots, c => Assert.False(c.IsAlive));
        Assert.All(oldMeasures, c => Assert.False(c.IsAlive));
        Assert.False(oldStaves.IsAlive);
        // Exactly one staves controller and one StaveLine child may remain, which shows that the
        // old staff was removed and not just covered by the new one.
        Assert.Single(print.Node.GetAll<StavesController>());
        Assert.Single(print.Node.Children, n => n.Name == "StaveLine");
        Assert.Equal(Vector3.Zero, print.PositionOfMelody);
        Assert.Contains(print.NotePositionControllerListCh1[20].StaffList, g => g.Name == "1BeatNote(Clone)");
    }

    [Fact]
    public void A_unit_that_stops_being_a_triplet_puts_its_middle_slot_back_at_its_time()
    {
        using var run = new NotationRun();
        // The triplet fills the beat of slots 4 to 7 and has its members on slots 4, 6 and 7; slot
        // 8 opens the next beat. If slot 4 stood at 0 and slot 8 at 3, slots 6 and 7 would stand
        // at 1 and 2.
        var melody = NotationRun.Melody("T4:4 T6:5 T7:6");
        var print = run.Print(melody);
        float X(int k) => print.SlotAnchorX(k);
        // The triplet's members stand at thirds of their beat.
        Assert.Equal(X(6) - X(4), X(7) - X(6), 4);
        Assert.Equal(X(6) - X(4), X(8) - X(7), 4);
        // The unit becomes a plain quarter note: its third slot stands halfway through the quarter's room.
        var unit = melody.FirstChannel.AllNotePositions.GetRange(4, 4);
        // The unit is rewritten by hand into what a quarter note looks like: no tuplet flag on its
        // four slots, length 4 on the first, and the other three as extensions of it. GetRange
        // copies the list but not the slots, so the melody itself changes.
        unit.ForEach(s => s.isTuplet = false);
        unit[0].Length = 4;
        unit.Skip(1).ToList().ForEach(s => s.Type = Definitions.NotePositionType.Extension);
        print.printBasicMeasureStaff(1, print.NotePositionControllerListCh1, 0, print.MelodyColor!);
        // With slot 4 at 0 and slot 8 at 3, slot 6 must move from 1 to 1.5. The next check makes
        // sure that the anchor node moved along with the value that SlotAnchorX reports.
        Assert.Equal((X(4) + X(8)) / 2, X(6), 4);
        Assert.Equal(print.NotePositionControllerListCh1[6].Node.Parent!.Position.X, X(6), 4);
    }

    [Fact]
    public void Hiding_the_glyphs_leaves_the_staff_and_its_signatures_and_numbers_visible()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:2:4 2:2:6 S4:4:7 8:4:7 R12:4", key: -2, measures: 2));
        // The renderers are gathered before hiding, and with includeHidden, so the same set can be
        // checked in both states.
        var glyphs = print.NotePositionControllerListCh1.SelectMany(c => c.StaffList).Concat(print.MeasurePositionControllerListCh1.SelectMany(c => c.StaffList))
            .SelectMany(g => g.FindAll<Renderer>(includeHidden: true)).ToHashSet();
        var staff = print.StaveProperties!.LineProperties[0].gameObject!.FindAll<Renderer>(includeHidden: true).Where(r => !glyphs.Contains(r)).ToList();
        // Assert.All passes on an empty list, so this guards the later check that the staff stays
        // visible.
        Assert.NotEmpty(staff);
        print.dontDisplayAllMelodyStaff();
        Assert.False(print.isDisplayed);
        Assert.All(glyphs, r => Assert.False(r.Enabled));
        Assert.All(staff, r => Assert.True(r.Enabled));
        print.displayAllMelodyStaff();
        Assert.True(print.isDisplayed);
        Assert.All(glyphs, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void Melodies_the_reader_accepts_but_the_editor_never_writes_print_without_error()
    {
        using var run = new NotationRun();
        // Slurs on a rest (8), on an extension (5) and on the last note (12).
        var source = NotationRun.Melody("0:4:4 4:4:6 R8:4 12:4:7");
        var bytes = MelodyIO.MelodyToBytes(source, "Odd", new DateTime(2024, 1, 1), new DateTime(2024, 1, 1)).ToList();
        // Pins the tail of the written bytes before it is spliced, so a change in the layout fails
        // here and not in some obscure way later. One zero then comes off, and the new run of
        // bytes again ends in zero.
        Assert.Equal(new byte[] { 0, 0 }, bytes.TakeLast(2));
        bytes.RemoveAt(bytes.Count - 1);
        bytes.AddRange(new byte[] { 4, 8, 5, 12, 0 });
        Assert.True(MelodyIO.TryReadMelody(bytes.ToArray(), out var melody, out var reason), reason);
        var slots = melody!.FirstChannel.AllNotePositions;
        // Setting the flags directly makes the print meet all three odd slurs, even if reading
        // dropped some of them.
        slots[8].isSlur = slots[5].isSlur = slots[12].isSlur = true;   // whatever the reader kept of them

        var print = run.Print(melody);
        run.App.Step();
        Assert.Empty(run.Errors);
        var notes = new[] { 0, 4, 12 }.Select(k => print.NotePositionControllerListCh1[k].Node).ToHashSet();
        // A slur that is drawn may refer only to the nodes of the real notes at 0, 4 and 12, never
        // to the extension at 5 or the rest at 8.
        Assert.All(print.MeasurePositionControllerListCh1[0].StaffList.Where(g => g.Name == "Slur"),
            g => Assert.All(g.Get<RelatedGameObjects>()!.RelatedObjects, o => Assert.Contains(o, notes)));
        // One stem for each of the three quarter notes; the rest at slot 8 adds none.
        Assert.Equal(3, print.MeasurePositionControllerListCh1[0].StaffList.Count(g => g.Name == "Stem"));
        Assert.NotNull(run.App.FindComponent<NotificationPanelController>());   // the last note's slur
    }

    [Fact]
    public void A_melody_with_fewer_slots_than_its_measures_prints_what_it_has_and_says_so()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4");
        // Assigning measureCount directly raises the count without adding slots, so 16 slots face
        // 2 measures that need 32.
        melody.measureCount = 2;
        var print = run.Print(melody);
        Assert.Equal(32, print.NotePositionControllerListCh1.Count);
        Assert.Contains("The melody has 16 slots for 2 measures; the missing slots stay empty.", run.Errors);
        Assert.Single(run.Errors);
        // Slot 16 is the first without melody data: it gets a controller but no glyph, whereas
        // slot 0 carries its single head.
        Assert.Empty(print.NotePositionControllerListCh1[16].StaffList);
        Assert.Single(print.NotePositionControllerListCh1[0].StaffList);
    }

    [Fact]
    public void A_header_beyond_the_defined_values_prints_bounded_and_says_what_it_could_not_draw()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4", measures: 18);
        melody.modifierCount = 300;
        var print = run.Print(melody);
        var line = print.StaveProperties!.LineProperties[0];
        Assert.Equal(7, line.ModifiersListCH1.Count);
        Assert.Contains("A key signature of 300 has no staff layout; drawn with 7.", run.Errors);
        // Numbers exist up to 16, the largest measure count of a melody.
        Assert.Equal(15, line.gameObject!.Children.Count(n => n.Name.All(char.IsDigit)));
        Assert.Equal(18, print.MeasurePositionControllerListCh1.Count);
    }

    [Fact]
    public void The_drawn_print_shows_a_head_on_its_line_and_a_stem_up_to_its_end()
    {
        using var run = new NotationRun((800, 400));
        var cameraNode = Scene.CreateNode("Main Camera");
        cameraNode.Position = new Vector3(3.5f, -0.5f, -15);
        var camera = cameraNode.Add<Camera2D>();
        // A half height of 1.5 maps 3 world units to 400 pixels, about 133 pixels a unit. At an
        // aspect of 2 the view spans x from 0.5 to 6.5 and y from -2 to 1.
        camera.HalfHeight = 1.5f;
        camera.Background = Color.White;
        camera.MakeMain();
        var print = run.Print(NotationRun.Melody("0:4:2 4:4:9"));
        run.App.Step();
        using var bitmap = run.App.Render();

        bool Ink(Vector3 world)
        {
            var s = camera.WorldToScreen(world);
            // The camera's y grows upward while bitmap rows grow downward, hence the flip. The
            // threshold of 100 on all three channels accepts edge pixels that are mostly black.
            var c = bitmap.GetPixel((int)MathF.Round(s.X), (int)MathF.Round(camera.PixelHeight - 1 - s.Y));
            return c.Red < 100 && c.Green < 100 && c.Blue < 100;
        }

        var e4 = print.NotePositionControllerListCh1[0].PrintProperties.UpPoint;   // on the bottom line
        // The top line is at y = 0 and the spaces are 0.25 high, so the bottom line of the staff
        // is at -1.
        Assert.Equal(-1f, e4.Y, 5);
        Assert.True(Ink(e4 + new Vector3(0.15f, 0.05f, 0)));       // inside the head, above the line
        Assert.True(Ink(e4 + new Vector3(0.15f, -0.05f, 0)));      // and below it
        Assert.False(Ink(e4 + new Vector3(0.15f, 0.17f, 0)));      // clear of the space above the head
        // Three and a half spaces are 0.875, so probes at 0.83 and 0.92 straddle the stem's end
        // with about six pixels to spare on either side.
        Assert.True(Ink(e4 + new Vector3(0.27f, 0.83f, 0)));       // the up stem, three and a half spaces, just below its end
        Assert.False(Ink(e4 + new Vector3(0.27f, 0.92f, 0)));      // and nothing past it
        var e5 = print.NotePositionControllerListCh1[4].PrintProperties.UpPoint;   // the top space: a down stem on the left
        Assert.True(Ink(e5 + new Vector3(0.02f, -0.83f, 0)));
        Assert.False(Ink(e5 + new Vector3(0.02f, -0.92f, 0)));
        // y = -0.125 is the middle of the top space, and this x lies left of the stem, so ink here
        // would mean something stray was drawn.
        Assert.False(Ink(new Vector3(e4.X + 0.15f, -0.125f, 0)));  // an empty space of the staff
    }
}
