/*
 * Checks that the tutorial's arrow follows its target when the window changes size. Each case
 * drives a TutorialRun to a step, lets the overlay settle, reports a new window size and, a few
 * frames later, compares the arrow's rectangle with its target on the screen, where y grows
 * upward. Step 4 is judged by the temp note and the finger, the other steps by the button
 * TutorialDriver names for them. Arrows finds the arrow images shown, and Outside measures how far
 * a tip lies beyond a button's side.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Editor;

/// <summary>The tutorial's arrows and finger stay on what they show when the user resizes the window.</summary>
public sealed class TutorialPointerTests
{
    // step, window before, window after
    [Theory]
    [InlineData(4, 540, 960, 1280, 720)]
    [InlineData(6, 540, 960, 1280, 720)]
    [InlineData(6, 1920, 1080, 1280, 720)]
    [InlineData(9, 540, 960, 1280, 720)]
    [InlineData(10, 1280, 720, 800, 600)]
    [InlineData(11, 1280, 720, 540, 960)]
    [InlineData(12, 540, 960, 2560, 1440)]
    [InlineData(13, 1280, 720, 1920, 1080)]
    [InlineData(16, 768, 1440, 1280, 720)]
    [InlineData(18, 540, 960, 1280, 720)]
    public void After_a_resize_the_arrow_points_at_its_button_and_covers_no_other(int step, int w0, int h0, int w1, int h1)
    {
        using var run = new TutorialRun((w0, h0));
        run.RunTo(step);
        // The overlay has faded in and the step's arrows stand (step 18's once the last insert's sound is over).
        run.App.StepSeconds(2);
        // The step must still be on after the wait, or the arrow would be compared with the target
        // of another step.
        Assert.Equal(step, run.Tutorial.Step);
        run.App.Engine.Screen.ReportSize(w1, h1);
        run.App.Step(4);

        var arrows = Arrows(run);
        Assert.Single(arrows);
        var (kind, rect) = arrows[0];
        Assert.True(rect.XMin >= -0.5f && rect.YMin >= -0.5f && rect.XMax <= w1 + 0.5f && rect.YMax <= h1 + 0.5f, $"{kind} {rect} leaves the window");
        // The tip is the middle of the edge the arrow points with; for a down arrow that is the
        // lower edge, YMin.
        var tip = kind switch
        {
            "LeftArrow" => new Vector2(rect.XMin, rect.Center.Y),
            "RightArrow" => new Vector2(rect.XMax, rect.Center.Y),
            _ => new Vector2(rect.Center.X, rect.YMin),
        };
        if (step == 4)
        {
            // The arrow aims half a note's length to the right of the temp note's position, which
            // is taken in world units and projected by the editor's camera for the new window.
            var note = run.Editor.MainCam!.WorldToScreen(run.Editor.TempNote!.Position + new Vector3(oConstants.NotationStuff.NoteXLength / 2, 0, 0));
            Assert.True(Vector2.Distance(tip, new Vector2(note.X, note.Y)) < 1, $"the arrow's tip {tip} is not at the temp note {note}");
            // The finger taps in the notation's part of the window, on no button.
            var finger = run.App.Engine.Scene.FindAll<FingerController>().Single(f => f.Node.Active);
            var at = finger.Node.Position;
            Assert.InRange(at.X, 0, RectLayout.Of(run.Editor.Panel1!)!.ScreenRect.XMin);
            Assert.InRange(at.Y, RectLayout.Of(run.Editor.Panel2WritingButtonsSection!)!.ScreenRect.YMax, h1);
            return;
        }
        var button = run.App.Find(TutorialDriver.Editor + TutorialDriver.ButtonOf(step))!;
        var target = RectLayout.Of(button)!.ScreenRect;
        // Adds the gap to the button's facing edge and the overshoot along that edge. A left arrow
        // with its tip at (402, 310), beside a button that ends at x 401.6 and spans y 280 to 300,
        // gives 0.4 + 10 = 10.4 and fails.
        float off = kind switch
        {
            "LeftArrow" => Math.Abs(tip.X - target.XMax) + Outside(tip.Y, target.YMin, target.YMax),
            "RightArrow" => Math.Abs(tip.X - target.XMin) + Outside(tip.Y, target.YMin, target.YMax),
            _ => Math.Abs(tip.Y - target.YMax) + Outside(tip.X, target.XMin, target.XMax),
        };
        Assert.True(off < 1, $"the {kind}'s tip {tip} is not on {button.Name} {target}");
        foreach (var other in run.Buttons().Where(b => b != button))
        {
            var o = RectLayout.Of(other)!.ScreenRect;
            // Both directions must share more than half a pixel, so an arrow that merely touches a
            // neighbour's edge passes.
            bool overlaps = Math.Min(o.XMax, rect.XMax) - Math.Max(o.XMin, rect.XMin) > 0.5f && Math.Min(o.YMax, rect.YMax) - Math.Max(o.YMin, rect.YMin) > 0.5f;
            Assert.False(overlaps, $"the {kind} at {button.Name} covers {other.Name}");
        }
    }

    /// <summary>
    /// Zero inside the range, ends included: for 20 to 30, the value 12 gives 8, 25 gives 0 and 33
    /// gives 3.
    /// </summary>
    private static float Outside(float v, float min, float max) => v < min ? min - v : v > max ? v - max : 0;

    /// <summary>The arrows shown now: their kind and their image's rectangle on the screen.</summary>
    private static List<(string Kind, RectF Rect)> Arrows(TutorialRun run) =>
        run.App.Engine.Scene.FindAll<Image>()
            .Where(i => i.Node.Active && i.Node.Name == "Image" && i.Node.Parent is { } p
                && (p.Name.StartsWith("LeftArrow", StringComparison.Ordinal) || p.Name.StartsWith("RightArrow", StringComparison.Ordinal)
                    || p.Name.StartsWith("DownArrow", StringComparison.Ordinal)))
            .Select(i => (i.Node.Parent!.Name.StartsWith("LeftArrow", StringComparison.Ordinal) ? "LeftArrow"
                : i.Node.Parent!.Name.StartsWith("RightArrow", StringComparison.Ordinal) ? "RightArrow" : "DownArrow", RectLayout.Of(i.Node)!.ScreenRect))
            .ToList();
}
