using System.Numerics;
using Quorlind.Engine;
using Kind = Quorlind.Tests.Editor.EditorUse.Kind;

namespace Quorlind.Tests.Editor;

/// <summary>
/// How much of the melody the student sees: a short melody whole on a wide window, the wheel and Ctrl+minus, plus
/// and 0 stepping out to the whole melody and back, never under six pixels a staff space, and the cursor always
/// with room left of the buttons and right of the window's edge. In the window shapes the fit tests use.
/// </summary>
public sealed class EditorZoomTests
{
    private const float Least = EditorCameraFit.LeastSpacePixels;

    public static TheoryData<Kind, int, int, int> ShapesAndMelodies()
    {
        var data = new TheoryData<Kind, int, int, int>();
        foreach (var (w, h) in EditorFitTests.Shapes)
            foreach (var kind in new[] { Kind.Library, Kind.Dictation })
                foreach (int measures in new[] { 4, 16 })
                    data.Add(kind, w, h, measures);
        return data;
    }

    [Theory]
    [InlineData(Kind.Library, 1)]
    [InlineData(Kind.Library, 2)]
    [InlineData(Kind.Library, 4)]
    [InlineData(Kind.Dictation, 3)]
    [InlineData(Kind.Dictation, 4)]
    public void At_1920_by_1080_a_melody_of_up_to_four_measures_of_4_4_opens_whole(Kind kind, int measures)
    {
        using var run = new EditorUse(kind, key: 3, measures: measures, screen: (1920, 1080));
        run.App.StepSeconds(1);
        var area = run.Area();
        var print = run.Print();
        Assert.True(print.XMin >= area.XMin - 0.5f && print.XMax <= area.XMax + 0.5f, $"the print {print} reaches out of {area}");
        Assert.InRange(run.Space(), Least, 1080 / 30f);
    }

    [Theory]
    [MemberData(nameof(ShapesAndMelodies))]
    public void The_wheel_steps_out_to_the_whole_melody_and_in_again_and_Ctrl_keys_step_and_go_back_to_the_fit(Kind kind, int w, int h, int measures)
    {
        using var run = new EditorUse(kind, measures: measures, screen: (w, h));
        run.App.StepSeconds(1);
        float fitted = run.Camera.HalfHeight, opened = run.Space();
        var area = run.Area();
        var staff = new Vector2(area.XMin + area.Width / 2, area.YMin + area.Height / 2);

        // Out, a notch at a time: each notch draws the staff visibly smaller, until the whole melody shows or six pixels are reached.
        var spaces = new List<float> { opened };
        for (int k = 0; k < 40 && (spaces.Count < 2 || spaces[^1] < spaces[^2] - 1e-3f); k++)
        {
            run.Wheel(-1, staff);
            spaces.Add(run.Space());
        }
        Assert.True(spaces.Count > 2, "the wheel did not zoom out");
        // The last notch that changes anything may stop short at the bound.
        for (int k = 1; k < spaces.Count - 2; k++) Assert.True(spaces[k] <= 0.85f * spaces[k - 1], $"notch {k}: {spaces[k - 1]} → {spaces[k]}");
        float outmost = spaces[^1];
        Assert.True(outmost >= Least - 0.01f, $"the staff space fell to {outmost}");
        run.App.Step(60);
        var print = run.Print();
        Assert.True(Math.Abs(outmost - Least) < 0.05f || (print.XMin >= area.XMin - 0.5f && print.XMax <= area.XMax + 0.5f),
            $"zoomed out to {outmost} px, the print {print} still reaches out of {area}");
        AssertCursorHasRoom(run, "zoomed out");

        // Ctrl+plus a step in, Ctrl+minus a step out again, on either keyboard.
        run.Ctrl(Key.EqualsSign);
        Assert.Equal(outmost * EditorCameraFit.ZoomStep, run.Space(), 1);
        run.Ctrl(Key.KeypadMinus);
        Assert.Equal(outmost, run.Space(), 1);
        run.Ctrl(Key.KeypadPlus);
        run.Ctrl(Key.Minus);
        Assert.Equal(outmost, run.Space(), 1);

        // In, a notch at a time, to a thirtieth of the side.
        for (int k = 0; k < 40; k++) run.Wheel(1, staff);
        Assert.Equal(Math.Min(w, h) / 30f, run.Space(), 1);
        run.App.Step(60);
        AssertCursorHasRoom(run, "zoomed in");

        // Ctrl+0: the fit the editor opened at.
        run.Ctrl(Key.Alpha0);
        Assert.Equal(fitted, run.Camera.HalfHeight, 4);
        Assert.Equal(opened, run.Space(), 2);
        // Ctrl with the keypad's 0, plus and minus changes the view only: no rest and no accidental.
        string written = run.Written;
        run.Ctrl(Key.Keypad0);
        Assert.Equal((written, 0), (run.Written, run.Editor.SelectedModifier));
    }

    // Sixteen measures of quarters written by keys, the cursor in the last: zoomed out as far as it goes by the wheel
    // or by Ctrl+minus, the view shows the melody's start, its clef, key and first measure, where the whole does not fit.
    [Theory]
    [InlineData(Kind.Library, 1024, 768, false)]
    [InlineData(Kind.Dictation, 1024, 768, true)]
    [InlineData(Kind.Dictation, 540, 960, false)]
    [InlineData(Kind.Library, 1920, 1080, true)]
    public void Zoomed_out_to_the_floor_the_view_shows_the_melody_s_start(Kind kind, int w, int h, bool wheel)
    {
        using var run = new EditorUse(kind, measures: 16, screen: (w, h));
        run.App.StepSeconds(1);
        for (int k = 0; k < 64; k++) run.Do(k % 8 < 4 ? "Up" : "Down");
        for (int k = 0; k < 64; k++) run.Do("KeypadEnter");
        run.App.Step(60);
        Assert.True(run.Editor.CurrentCursorInt >= 15 * 16);
        var area = run.Area();
        for (int k = 0; k < 40; k++)
        {
            float before = run.Camera.HalfHeight;
            if (wheel) run.Wheel(-1, new Vector2(area.XMin + area.Width / 2, area.YMin + area.Height / 2));
            else run.Ctrl(Key.Minus);
            if (run.Camera.HalfHeight <= before + 1e-5f) break;
        }
        run.App.Step(60);
        Assert.Equal(run.Editor.maxOrthographicSize, run.Camera.HalfHeight, 3);
        var print = run.Print();
        Assert.True(print.Width > area.Width, $"the whole melody fits: nothing to judge ({print} in {area}, space {run.Space()})");
        var melody = run.Editor.melodyController!;
        float firstBar = run.PixelX(melody.MeasureStartX(2));
        Assert.True(print.XMin >= area.XMin - 0.5f && firstBar <= area.XMax, $"the clef at {print.XMin} and measure 1's bar line at {firstBar} are not both in {area.XMin}..{area.XMax}");
    }

    private static void AssertCursorHasRoom(EditorUse run, string when)
    {
        var (left, right) = run.CursorReach();
        var area = run.Area();
        Assert.True(left >= area.XMin - 0.5f && right <= area.XMax + 0.5f,
            $"{when}: the cursor at slot {run.Editor.CurrentCursorInt} reaches {left}..{right}, outside {area.XMin}..{area.XMax}");
    }

    public static TheoryData<Kind, int, int> Shapes()
    {
        var data = new TheoryData<Kind, int, int>();
        foreach (var (w, h) in EditorFitTests.Shapes)
            foreach (var kind in new[] { Kind.Library, Kind.Dictation })
                data.Add(kind, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void While_writing_by_keys_the_cursor_keeps_a_slot_of_room_left_of_the_buttons_and_right_of_the_edge(Kind kind, int w, int h)
    {
        using var run = new EditorUse(kind, measures: 8, screen: (w, h));
        run.App.StepSeconds(1);
        // Quarters through four measures, then along the rests to the end and back to the start, zoomed in.
        for (int k = 0; k < 16; k++)
        {
            run.Do(k % 2 == 0 ? "Up" : "Down");
            run.Do("KeypadEnter");
            run.App.Step(40);
            AssertCursorHasRoom(run, $"after note {k + 1}");
        }
        for (int k = 0; k < 8; k++) run.Ctrl(Key.EqualsSign);
        run.App.Step(40);
        AssertCursorHasRoom(run, "zoomed in");
        for (int guard = 0; guard < 200 && run.Editor.findFirstCursorPosAvailableAtRight() != run.Editor.CurrentCursorInt; guard++)
        {
            run.Do("Right");
            run.App.Step(40);
            AssertCursorHasRoom(run, "moving right");
        }
        for (int guard = 0; guard < 200 && run.Editor.CurrentCursorInt > 0; guard++)
        {
            run.Do("Left");
            run.App.Step(40);
            AssertCursorHasRoom(run, "moving left");
        }
        Assert.Equal(0, run.Editor.CurrentCursorInt);
    }

    [Theory]
    [InlineData(Kind.Library)]
    [InlineData(Kind.Dictation)]
    public void A_drag_that_takes_the_cursor_toward_the_buttons_brings_it_along_with_its_room(Kind kind)
    {
        using var run = new EditorUse(kind, measures: 8, screen: (1920, 1080));
        run.App.StepSeconds(1);
        for (int k = 0; k < 6; k++) run.Do("Right");
        run.App.Step(40);
        var area = run.Area();
        var from = new Vector2(area.XMin + 0.3f * area.Width, area.YMin + 0.6f * area.Height);
        run.App.MouseMove(from.X, from.Y);
        run.App.Step();
        run.App.MouseDown();
        run.App.Step();
        for (int k = 1; k <= 10; k++)
        {
            run.App.MouseMove(from.X + 60 * k, from.Y);
            run.App.Step();
            AssertCursorHasRoom(run, $"dragging, step {k}");
        }
        run.App.MouseUp();
        run.App.Step(120);
        AssertCursorHasRoom(run, "after the drag");
    }
}
