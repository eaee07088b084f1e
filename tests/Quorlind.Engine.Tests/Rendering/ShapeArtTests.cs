using System.Numerics;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

public class ShapeArtTests
{
    private static SKBitmap Bitmap(Sprite sprite) => SKBitmap.FromImage(sprite.Texture);

    [Fact]
    public void Overlapping_shapes_are_filled_with_one_edge_around_them_and_nothing_outside()
    {
        var sprite = new ShapeArt()
            .RoundRect(20, 20, 60, 80, 8)
            .RoundRect(40, 20, 90, 50, 8)
            .ToSprite(100, 100, Color.White, Color.Black, edgeWidth: 4, "art")!;
        using var bmp = Bitmap(sprite);
        Assert.Equal((100, 100), (bmp.Width, bmp.Height));
        Pixels.Near(SKColors.White, bmp.GetPixel(30, 60));     // inside the first shape
        Pixels.Near(SKColors.White, bmp.GetPixel(50, 35));     // where the two overlap: no edge between them
        Pixels.Near(SKColors.White, bmp.GetPixel(80, 35));     // inside the second
        Pixels.Near(SKColors.Black, bmp.GetPixel(17, 60));     // on the outline
        Assert.Equal(0, bmp.GetPixel(5, 5).Alpha);
        Assert.Equal(0, bmp.GetPixel(80, 80).Alpha);
    }

    [Fact]
    public void A_polygon_is_closed_and_filled()
    {
        var triangle = new[] { new Vector2(10, 90), new Vector2(50, 10), new Vector2(90, 90) };
        using var bmp = Bitmap(new ShapeArt().Polygon(triangle).ToSprite(100, 100, Color.White, Color.Black, edgeWidth: 2)!);
        Pixels.Near(SKColors.White, bmp.GetPixel(50, 60));
        Assert.Equal(0, bmp.GetPixel(10, 10).Alpha);
        Assert.Equal(255, bmp.GetPixel(50, 90).Alpha);   // the closing side is drawn
    }
}
