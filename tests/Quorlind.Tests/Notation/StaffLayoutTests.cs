/*
 * Checks the geometry and node names that StavesController gives a drawn staff, using positions
 * worked out by hand. Each test opens a NotationRun and disposes it at the end. Most go through
 * Build, which creates a one-channel staff and returns its StaveProperties, while the last test
 * calls the two static simple-stave methods directly. X runs right from the staff origin, and Y
 * falls 0.25 per staff line from the top line at the origin's height, so the bottom line lies at
 * -1.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Meter = Quorlind.Definitions.TimeTypes;
using CT = Quorlind.Definitions.ClefType;

namespace Quorlind.Tests.Notation;

public sealed class StaffLayoutTests
{
    private static StaveProperties Build(NotationRun run, int measures, int key, CT clef, Meter time, Vector3? at = null)
    {
        var node = Scene.CreateNode("host");
        var c = node.Add<StavesController>();
        // The default origin is off zero in X and Y, so a position that leaves out the origin
        // fails. CT.FaClef here is passed on every call, whatever clef the caller picks.
        c.CreateStaves(at ?? new Vector3(2, 1, 0), measures, key, Definitions.ChannelType.OneChannel, clef, CT.FaClef, time,
            Definitions.HorizontalOwerflow.Owerflow, false, oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, out var p, out var self);
        // Both out values must be the component itself and the properties it holds, the same
        // instances and not equal copies, so callers may assert on the returned object.
        Assert.Same(c, self);
        Assert.Same(p, c.staveProperties);
        return p;
    }

    /// <summary>
    /// A width is 0.6 before the first slot, 0.45 between slots and 0.6 after the last: for 8
    /// slots, 0.6 + 7 * 0.45 + 0.6 = 4.35.
    /// </summary>
    [Theory]
    [InlineData(Meter.T24, 8, 4.35f)]
    [InlineData(Meter.T34, 12, 6.15f)]
    [InlineData(Meter.T44, 16, 7.95f)]
    [InlineData(Meter.T68, 12, 6.15f)]
    [InlineData(Meter.T38, 6, 3.45f)]
    [InlineData(Meter.T98, 18, 8.85f)]
    public void Slot_anchors_lie_a_slot_apart_from_six_tenths_past_each_bar_line(Meter time, int slots, float width)
    {
        using var run = new NotationRun();
        var p = Build(run, 3, 2, CT.SolClef, time);
        // The header before the first measure takes 1.3 plus 0.15 for each accidental, so two
        // sharps give 1.6.
        float h = 1.3f + 0.15f * 2;
        Assert.Equal(3 * slots, p.Ch1AllNotePositions.Count);
        Assert.Equal(width, StavesController.MeasureWidth(time), 4);
        for (int k = 0; k < p.Ch1AllNotePositions.Count; k++)
        {
            var a = p.Ch1AllNotePositions[k].Position;
            // The flat list runs on through the measures, so k / slots is the measure and k %
            // slots the slot in it. With 8 slots, k = 9 gives 2 + 1.6 + 4.35 + 0.6 + 0.45 = 9.0.
            Assert.Equal(2 + h + width * (k / slots) + 0.6f + 0.45f * (k % slots), a.X, 3);
            Assert.Equal(1f, a.Y, 5);
            Assert.Equal(0f, a.Z);
        }
        for (int m = 1; m <= 3; m++)
        {
            var mp = p.Ch1AllMeasures[m - 1];
            Assert.Equal(2 + h + width * (m - 1), mp.MeasureTransform!.Position.X, 3);
            Assert.Equal(m.ToString(), mp.MeasureTransform.Name);
            Assert.Equal(slots, mp.NotePositions.Count);
            Assert.Equal("1", mp.NotePositions[0].Name);
            Assert.Same(mp.MeasureTransform, mp.NotePositions[0].Parent);
        }
    }

    [Fact]
    public void A_one_measure_staff_has_no_measure_number_and_only_the_closing_double_bar()
    {
        using var run = new NotationRun();
        var p = Build(run, 1, 0, CT.SolClef, Meter.T44, Vector3.Zero);
        var line = p.LineProperties.Single();
        var bar = line.VerticalLines.Single();
        Assert.Equal("1", bar.Node.Name);
        Assert.Equal(0.06f, bar.thickness, 5);
        Assert.Equal(1.3f + 7.95f, bar.Node.Position.X, 4);
        var thin = p.LastVerticalLineMeshBeforeThickLine!;
        Assert.Equal("LastThinVerticalLine", thin.Node.Name);
        Assert.Equal(bar.Node.Position.X - 0.15f, thin.Node.Position.X, 4);
        Assert.Equal(0.03f, thin.thickness, 5);
        Assert.Equal(new Vector2(thin.Node.Position.X, -1f), thin.EndPoint);
        Assert.DoesNotContain(line.gameObject!.Children, n => n.Name.All(char.IsDigit));
        Assert.Equal(2, line.gameObject.Children.Count(n => n.Name.EndsWith("(Clone)")));   // clef and time signature
    }

    [Fact]
    public void The_tree_is_named_as_the_editor_and_the_grading_find_it()
    {
        using var run = new NotationRun();
        var p = Build(run, 3, 0, CT.SolClef, Meter.T24, Vector3.Zero);
        var stave = p.LineProperties[0].gameObject!.Parent!;
        Assert.Equal("Stave", stave.Name);
        var row = stave.Child("StaveLine")!;
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, row.Child("Horizontal Lines")!.Children.Select(n => n.Name));
        // Order matters here: the thin line comes before the closing bar, which keeps its
        // measure's number as its name.
        Assert.Equal(new[] { "1", "2", "LastThinVerticalLine", "3" }, row.Child("Vertical Lines")!.Children.Select(n => n.Name));
        Assert.Equal(new[] { "1", "2", "3" }, row.Child("MeasuresInLine")!.Children.Select(n => n.Name));
        run.App.Step();
        Assert.Equal(new[] { "Ch1Modifiers" }, row.Child("ModifiersInTheLine")!.Children.Select(n => n.Name));
        // Measures 2 and 3 carry their number above their opening bar line, at 0.8 scale.
        var numbers = row.Children.Where(n => n.Name is "1" or "2").ToList();
        // These nodes are named after the bar line they stand on, one less than the number of the
        // measure that starts there. The first sits at 1.3 + 4.35 = 5.65.
        Assert.Equal(2, numbers.Count);
        Assert.Equal(p.LineProperties[0].VerticalLines[0].Node.Position.X, numbers[0].Position.X, 4);
        Assert.Equal(0.2f, numbers[0].Position.Y, 4);
        Assert.Equal(0.8f, numbers[0].LocalScale.X);
        Assert.Equal(3, p.MeasureCount);
        Assert.Equal(1, p.TotalLineCount);
        Assert.Equal(Meter.T24, p.TimeOfMelody);
        Assert.Empty(p.Ch2AllNotePositions);
        Assert.Equal(new Vector3(1.3f + 3 * 4.35f, -1f, 0), p.RightDownEndPos);
    }

    [Fact]
    public void Key_signature_zero_draws_no_accidental_and_the_time_signature_starts_after_the_clef()
    {
        using var run = new NotationRun();
        var p = Build(run, 2, 0, CT.SolClef, Meter.T34, new Vector3(5, 0, 0));
        var line = p.LineProperties[0];
        Assert.Empty(line.ModifiersListCH1);
        // With no accidentals the time signature takes the X where the first one would stand, 1.0
        // past the origin.
        Assert.Equal(new Vector3(6f, -0.5f, -0.2f), line.StaveTimerCh1GameObject!.Position);
        Assert.Equal("3_4(Clone)", line.StaveTimerCh1GameObject.Name);
        Assert.Equal(new Vector3(5f, -0.75f, -0.2f), line.ch1Clef!.Position);
        Assert.All(line.StaveTimerCh1GameObject.FindAll<Renderer>(), r => Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.timeMaterial, r.Material));
    }

    [Fact]
    public void Seven_flats_in_the_bass_clef_lie_a_line_lower_and_the_seventh_in_the_space_below_the_staff()
    {
        using var run = new NotationRun();
        var p = Build(run, 1, -7, CT.FaClef, Meter.T44, Vector3.Zero);
        var flats = p.LineProperties[0].ModifiersListCH1;
        Assert.Equal(7, flats.Count);
        Assert.All(flats, f => Assert.Equal("Flat(Clone)", f.Name));
        // Heights count in staff gaps. The 1 subtracted below is the drop for the bass clef, so
        // the first flat lands at (-2 - 1) * 0.25 = -0.75, the second line from the bottom.
        float[] heights = { -2.0f, -0.5f, -2.5f, -1.0f, -3.0f, -1.5f, -3.5f };
        for (int j = 0; j < 7; j++)
        {
            Assert.Equal(1.0f + 0.15f * j, flats[j].Position.X, 4);
            Assert.Equal((heights[j] - 1) * 0.25f, flats[j].Position.Y, 4);
        }
        Assert.Equal(-1.125f, flats[6].Position.Y, 4);
        Assert.Equal(new Vector3(0, -0.25f, -0.2f), p.LineProperties[0].ch1Clef!.Position);
        // Seven accidentals at 0.15 each push the time signature right by 1.05.
        Assert.Equal(1.0f + 1.05f, p.LineProperties[0].StaveTimerCh1GameObject!.Position.X, 4);
    }

    [Fact]
    public void Sixteen_measures_of_four_four_with_three_sharps_run_the_staff_lines_to_128_98()
    {
        using var run = new NotationRun();
        var p = Build(run, 16, 3, CT.SolClef, Meter.T44, Vector3.Zero);
        var lines = p.LineProperties[0].HorizontalLines;
        Assert.Equal(5, lines.Count);
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal(new Vector3(0, -0.25f * k, 0), lines[k].Node.Position);
            // The header is 1.3 + 3 * 0.15 = 1.75 and the measures take 16 * 7.95 = 127.2, which
            // puts the closing bar at 128.95. The staff lines run 0.03 further, half the bar's
            // 0.06 thickness, to reach its outer edge.
            Assert.Equal(128.98f, lines[k].EndPoint.X, 3);
        }
        // Exact comparison works because these heights are multiples of 1/8, which floats hold
        // without rounding.
        Assert.Equal(new[] { 0f, -0.375f, 0.125f }, p.LineProperties[0].ModifiersListCH1.Select(s => s.Position.Y).ToArray());
        Assert.Equal(128.95f, p.RightDownEndPos.X, 3);
        Assert.Equal(15, p.LineProperties[0].gameObject!.Children.Count(n => n.Name.All(char.IsDigit)));
    }

    [Fact]
    public void The_simple_staves_draw_a_clef_staff_closed_on_the_right_and_a_grand_staff_around_middle_c()
    {
        using var run = new NotationRun();
        var simple = StavesController.simpleStaveWithoutKeyAndTime(new Vector3(1, 2, 0), CT.FaClef, 4);
        var lines = simple.FindAll<lineMeshController>();
        // Five staff lines come first, top to bottom, then the closing bar at index 5; the indexes
        // below rely on that order.
        Assert.Equal(6, lines.Count);
        Assert.Equal(new[] { 2f, 1.75f, 1.5f, 1.25f, 1f }, lines.Take(5).Select(l => l.Node.Position.Y).ToArray());
        Assert.Equal(5f, lines[0].EndPoint.X, 4);
        Assert.Equal(new Vector2(5, 1), lines[5].EndPoint);
        var clef = simple.Children.Single(n => n.Name == "FaClef(Clone)");
        Assert.Equal(new Vector3(1, 1.75f, 0), clef.Position);
        var black = oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.modifiersMaterial;
        Assert.All(simple.FindAll<Renderer>(), r => Assert.Same(black, r.Material));

        var grand = StavesController.simpleSolFaClefStaveWithoutKeyAndTime(new Vector3(0, -3, 0), 6);
        var staves = grand.Children.Where(n => n.Name == "SimpleStave").ToList();
        Assert.Equal(2, staves.Count);
        Assert.Equal(-3 + 1.25f, staves[0].Position.Y, 4);
        Assert.Equal(-3 - 0.25f, staves[1].Position.Y, 4);
        Assert.Equal(-3 + 0.25f, staves[0].FindAll<lineMeshController>()[4].Node.Position.Y, 4);
        Assert.Equal(new Vector3(0, -3 + 1.25f - 0.75f, 0), staves[0].Children.Single(n => n.Name == "SolClef(Clone)").Position);
    }
}
