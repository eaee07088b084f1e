/*
 * Lets a 16-measure editor come to rest after a cursor move, renders one full frame, then checks
 * that ten more frames each report an empty changed area.
 */
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Tests.Editor;

/// <summary>What the editor's frames cost the renderer: a screen that stands still draws nothing.</summary>
public sealed class EditorDrawingTests
{
    [Fact]
    public void A_still_editor_screen_draws_nothing_once_the_cursor_has_settled()
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 16), screen: (1080, 1920));
        run.Editor.RightButtonPushed(false);
        run.App.Step(120);
        using var target = new SKBitmap(new SKImageInfo(1080, 1920, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        // Without a kept target the whole surface must be reported; only after that full frame is
        // an empty result meaningful.
        Assert.Equal(new SKRectI(0, 0, 1080, 1920), FrameRenderer.RenderChanges(run.App.Engine, canvas, 1080, 1920, targetKept: false));
        for (int i = 0; i < 10; i++)
        {
            run.App.Step();
            Assert.Equal(SKRectI.Empty, FrameRenderer.RenderChanges(run.App.Engine, canvas, 1080, 1920, targetKept: true));
        }
    }
}
