using SkiaSharp;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>Brings the window's pixels up to date and presents what changed; empty when nothing did.</summary>
    private SKRectI Draw()
    {
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        var canvas = _window.BeginFrame(w, h, out bool kept);
        if (canvas == null) return SKRectI.Empty;
        SKRectI changed;
        try
        {
            if (_options.Paint == null)
                changed = Rendering.FrameRenderer.RenderChanges(_engine, canvas, w, h, kept);
            else
            {
                // An overlay drawn over every frame leaves no kept pixels to compare with.
                Rendering.FrameRenderer.Render(_engine, canvas, w, h);
                _options.Paint(_engine, canvas, w, h);
                changed = new SKRectI(0, 0, w, h);
            }
            canvas.Flush();
        }
        catch (Exception ex)
        {
            // Logged once per distinct failure: a fault in drawing would otherwise flood the log every frame.
            if (ex.Message != _lastRenderError) _engine.Log.Error($"Drawing the frame failed: {ex}");
            _lastRenderError = ex.Message;
            changed = new SKRectI(0, 0, w, h);
            _window.Present(changed);
            _window.Invalidate();
            return changed;
        }
        _window.Present(changed);
        return changed;
    }
}
