using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// Draws one frame of a host onto a Skia canvas of the screen's size: the world first, then the canvases
/// by sorting order. Both the desktop window and the headless PNG output use this.
/// </summary>
public static partial class FrameRenderer
{
    public static void Render(EngineHost host, SKCanvas canvas, int width, int height)
    {
        // Without a camera nothing clears the frame; with one the world clears it with its background.
        if (Camera2D.MainOf(host) == null) canvas.Clear(SKColors.Black);
        PaintWorld(host, canvas, width, height);
        PaintUi(host, canvas, width, height);
        canvas.Flush();
    }

    /// <summary>Renders the current frame into a new raster image of the screen's size.</summary>
    public static SKBitmap RenderToBitmap(EngineHost host)
    {
        int w = Math.Max(1, host.Screen.Width), h = Math.Max(1, host.Screen.Height);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        Render(host, canvas, w, h);
        return bitmap;
    }

    public static void SavePng(EngineHost host, string path)
    {
        using var bitmap = RenderToBitmap(host);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>World renderers seen by the main camera (Rendering/WorldPainter.cs).</summary>
    static partial void PaintWorld(EngineHost host, SKCanvas canvas, int width, int height);

    /// <summary>Enabled canvases in sorting order (Ui/UiPainter.cs).</summary>
    static partial void PaintUi(EngineHost host, SKCanvas canvas, int width, int height);
}
