using System.Numerics;
using Quorlind.Engine;

namespace Quorlind.Tests.Editor;

/// <summary>The editor in the window it gets: a desktop window is the user's, and a resize keeps what matters in view.</summary>
public sealed class EditorWindowTests
{
    // from window, to window, slots the cursor moves right before the resize
    [Theory]
    [InlineData(1920, 1080, 800, 600, 0)]
    [InlineData(1920, 1080, 600, 1000, 0)]
    [InlineData(800, 600, 2560, 1440, 0)]
    [InlineData(1920, 1080, 800, 600, 30)]
    [InlineData(1920, 1080, 600, 1000, 30)]
    [InlineData(600, 1000, 1920, 1080, 30)]
    public void After_a_resize_the_camera_keeps_the_cursor_in_view_and_the_clef_and_key_when_they_fit(int w0, int h0, int w1, int h1, int moves)
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 8, key: 3), screen: (w0, h0));
        for (int k = 0; k < moves; k++) run.Editor.RightButtonPushed(true);
        run.App.StepSeconds(1);
        run.App.Engine.Screen.ReportSize(w1, h1);
        run.App.StepSeconds(1);

        var cam = run.Editor.MainCam!;
        Assert.Equal((w1, h1), (cam.PixelWidth, cam.PixelHeight));
        // The notation's part of the window lies left of the right-hand buttons.
        float right = (1 - oConstants.NotationStuff.DisplayProperties.InputModule.XScaleOfMelodyInputModuleButtonsRight) * w1;
        float cursor = run.Screen(run.Editor.TargetCursorVector).X;
        Assert.InRange(cursor, 0, right);
        if (moves == 0)
        {
            // The clef at the start of the staff: the print's left end.
            float clef = run.Screen(run.Editor.melodyController!.Node.Position).X;
            Assert.InRange(clef, 0, right);
        }
    }
}
