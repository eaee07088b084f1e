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
        var f = s_frames.GetValue(host, _ => new FrameState());
        // Without a camera nothing clears the frame; with one the world clears it with its background.
        bool camera = Camera2D.MainOf(host) != null;
        bool world = WorldPainter.Plan(host, canvas, width, height, out bool worldSame);
        (f.Ui, f.LastUi) = (f.LastUi, f.Ui);
        bool ui = PlanUi(host, canvas, height, f.Ui);

        bool same = width > 0 && height > 0 && canvas.TotalMatrix.IsIdentity &&
                    canvas.DeviceClipBounds == new SKRectI(0, 0, width, height) &&
                    camera == f.LastCamera && world == f.LastWorld && (!world || worldSame) &&
                    width == f.LastWidth && height == f.LastHeight && SameUi(f.Ui, f.LastUi);
        f.LastCamera = camera;
        f.LastWorld = world;
        f.LastWidth = width;
        f.LastHeight = height;

        if (!same)
        {
            f.Valid = false;
            Draw(host, canvas, f, camera, world);
        }
        else
        {
            // Nothing changed since the last frame: it is kept after the second showing and copied from then on.
            if (!f.Valid)
            {
                if (f.Bitmap == null || f.Bitmap.Width != width || f.Bitmap.Height != height)
                {
                    f.Drop();
                    f.Bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                    f.Canvas = new SKCanvas(f.Bitmap);
                    f.Image = SKImage.FromPixels(f.Bitmap.PeekPixels());
                }
                Draw(host, f.Canvas!, f, camera, world);
                f.Canvas!.ResetMatrix();
                f.Canvas.Flush();
                f.Valid = true;
            }
            canvas.DrawImage(f.Image!, 0, 0, SKSamplingOptions.Default, f.Copy);
        }
        if (ui) canvas.ResetMatrix();
        canvas.Flush();
    }

    private static void Draw(EngineHost host, SKCanvas canvas, FrameState f, bool camera, bool world)
    {
        if (!camera) canvas.Clear(SKColors.Black);
        if (world) WorldPainter.Draw(host, canvas);
        DrawUi(canvas, f.Paint, f.Ui);
    }

    /// <summary>What the last frame of a host drew, and its pixels while frames repeat it.</summary>
    private sealed class FrameState
    {
        public List<UiOp> Ui = new(), LastUi = new();
        public bool LastCamera, LastWorld;
        public int LastWidth = -1, LastHeight = -1;
        public readonly SKPaint Paint = new() { IsAntialias = true };
        public readonly SKPaint Copy = new() { BlendMode = SKBlendMode.Src };
        public SKBitmap? Bitmap;
        public SKCanvas? Canvas;
        public SKImage? Image;
        public bool Valid;

        public void Drop()
        {
            Valid = false;
            Image?.Dispose();
            Canvas?.Dispose();
            Bitmap?.Dispose();
            Image = null;
            Canvas = null;
            Bitmap = null;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, FrameState> s_frames = new();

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
}
