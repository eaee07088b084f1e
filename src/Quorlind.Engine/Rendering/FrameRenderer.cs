using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// Draws one frame of a host onto a Skia canvas of the screen's size: the world first, then the canvases
/// by sorting order. Both the desktop window and the headless PNG output use this.
/// </summary>
public static partial class FrameRenderer
{
    public static void Render(EngineHost host, SKCanvas canvas, int width, int height) =>
        Render(host, canvas, width, height, targetKept: false);

    /// <summary>
    /// Brings a target that still holds the frame last drawn for this host up to date, touching only the pixels
    /// that changed, and returns them (empty when the frame is unchanged). A target that was remade or drawn on
    /// by something else passes <paramref name="targetKept"/> false and gets the whole frame.
    /// </summary>
    public static SKRectI RenderChanges(EngineHost host, SKCanvas canvas, int width, int height, bool targetKept) =>
        Render(host, canvas, width, height, targetKept);

    private static SKRectI Render(EngineHost host, SKCanvas canvas, int width, int height, bool targetKept)
    {
        var whole = new SKRectI(0, 0, Math.Max(0, width), Math.Max(0, height));
        var changed = whole;
        var f = s_frames.For(host);
        // Without a camera nothing clears the frame; with one the world clears it with its background.
        bool camera = Camera2D.MainOf(host) != null;
        bool world = WorldPainter.Plan(host, canvas, width, height, out var background);
        (f.Ui, f.LastUi) = (f.LastUi, f.Ui);
        bool ui = PlanUi(host, canvas, height, f.Ui, f.Tables);

        // Only a whole, untransformed target can take the kept pixels as they are.
        bool keep = width > 0 && height > 0 && canvas.TotalMatrix.IsIdentity &&
                    canvas.DeviceClipBounds == new SKRectI(0, 0, width, height);
        if (!keep)
        {
            f.Valid = false;
            Draw(host, canvas, f, camera, world, null);
        }
        else
        {
            bool all = camera != f.LastCamera || world != f.LastWorld || background != f.LastBackground ||
                       width != f.LastWidth || height != f.LastHeight;
            var damage = SKRect.Empty;
            if (!all)
            {
                if (world) WorldPainter.AddDamage(host, ref damage);
                AddUiDamage(f.Ui, f.LastUi, ref damage);
            }
            damage.Intersect(new SKRect(0, 0, width, height));
            var area = damage.IsEmpty ? SKRectI.Empty : SKRectI.Ceiling(damage, outwards: true);
            all |= (long)area.Width * area.Height * 2 > (long)width * height;

            if (all && f.LastAll)
            {
                // Changing all over from frame to frame: drawn straight on, kept again once it calms down.
                f.Valid = false;
                Draw(host, canvas, f, camera, world, null);
            }
            else
            {
                // Invalid until drawn through, so that a draw that throws leaves no half-updated frame behind.
                bool wasValid = f.Valid;
                f.Valid = false;
                if (all || !wasValid)
                {
                    f.Ensure(width, height);
                    Draw(host, f.Canvas!, f, camera, world, null);
                    f.Canvas!.ResetMatrix();
                }
                else if (!area.IsEmpty)
                {
                    // Everything that touches the changed pixels is drawn whole on a spare frame, and just those
                    // pixels are copied over: what a clip would cut through is drawn as it is on the full frame.
                    f.EnsureSpare(width, height);
                    var only = new SKRect(area.Left, area.Top, area.Right, area.Bottom);
                    Draw(host, f.SpareCanvas!, f, camera, world, only);
                    f.SpareCanvas!.ResetMatrix();
                    CopyRows(f.Spare!, f.Bitmap!, area);
                }
                f.Valid = true;
                if (!targetKept || all || !wasValid)
                    canvas.DrawImage(f.Image!, 0, 0, SKSamplingOptions.Default, f.Copy);
                else if (!area.IsEmpty)
                {
                    var r = SKRect.Create(area.Left, area.Top, area.Width, area.Height);
                    canvas.DrawImage(f.Image!, r, r, SKSamplingOptions.Default, f.Copy);
                    changed = area;
                }
                else changed = SKRectI.Empty;
            }
            f.LastAll = all;
        }
        f.LastCamera = camera;
        f.LastWorld = world;
        f.LastBackground = background;
        f.LastWidth = width;
        f.LastHeight = height;
        if (ui) canvas.ResetMatrix();
        canvas.Flush();
        return changed;
    }

    private static void Draw(EngineHost host, SKCanvas canvas, FrameState f, bool camera, bool world, SKRect? only)
    {
        if (!camera)
        {
            if (only is { } area)
            {
                canvas.Save();
                canvas.ClipRect(area, SKClipOperation.Intersect, antialias: false);
                canvas.Clear(SKColors.Black);
                canvas.Restore();
            }
            else canvas.Clear(SKColors.Black);
        }
        if (world) WorldPainter.Draw(host, canvas, only);
        DrawUi(canvas, f.Paint, f.Ui, only);
        canvas.Flush();
    }

    private static void CopyRows(SKBitmap from, SKBitmap to, SKRectI area)
    {
        var src = from.GetPixelSpan();
        var dst = to.GetPixelSpan();
        int stride = from.RowBytes, bpp = from.BytesPerPixel;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            int at = y * stride + area.Left * bpp;
            src.Slice(at, area.Width * bpp).CopyTo(dst.Slice(at));
        }
    }

    /// <summary>What the last frame of a host drew, and its pixels.</summary>
    private sealed class FrameState
    {
        public List<UiOp> Ui = new(), LastUi = new();
        public readonly PlanTables Tables = new();
        public bool LastCamera, LastWorld, LastAll;
        public int LastWidth = -1, LastHeight = -1;
        public SKColor LastBackground;
        public readonly SKPaint Paint = new() { IsAntialias = true };
        public readonly SKPaint Copy = new() { BlendMode = SKBlendMode.Src };
        public SKBitmap? Bitmap, Spare;
        public SKCanvas? Canvas, SpareCanvas;
        public SKImage? Image;
        public bool Valid;

        public void Ensure(int width, int height)
        {
            if (Bitmap != null && Bitmap.Width == width && Bitmap.Height == height) return;
            Image?.Dispose();
            Canvas?.Dispose();
            Bitmap?.Dispose();
            Bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            Canvas = new SKCanvas(Bitmap);
            Image = SKImage.FromPixels(Bitmap.PeekPixels());
        }

        public void EnsureSpare(int width, int height)
        {
            if (Spare != null && Spare.Width == width && Spare.Height == height) return;
            SpareCanvas?.Dispose();
            Spare?.Dispose();
            Spare = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            SpareCanvas = new SKCanvas(Spare);
        }
    }

    private static readonly HostLocal<FrameState> s_frames = new(() => new FrameState());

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
