using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>
/// Drawing in the app's ink. The UI multiplies an image's sprite by the image's colour, so notation
/// textures are drawn in white on transparency: the colour role of the image then becomes the ink colour,
/// in the light and the dark theme alike.
/// </summary>
public static class Ink
{
    public static readonly SKColor Colour = SKColors.White;

    public static SKBitmap NewBitmap(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    public static SKPaint Paint(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>Fills an outline given in staff spaces, scaled to pixels and moved to (x, y).</summary>
    public static void Fill(SKCanvas canvas, SKPath outline, float pixelsPerSpace, float x, float y)
    {
        using var placed = new SKPath(outline);
        placed.Transform(SKMatrix.CreateScale(pixelsPerSpace, pixelsPerSpace).PostConcat(SKMatrix.CreateTranslation(x, y)));
        using var paint = Paint(Colour);
        canvas.DrawPath(placed, paint);
    }
}
