using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>
/// The language buttons' flags, drawn from their construction sheets. Both have the same size, so the
/// button keeps its shape whichever language is chosen.
/// </summary>
public static class Flags
{
    public const int Width = 384;
    public const int Height = 256;

    private static readonly SKColor s_unionBlue = new(0x01, 0x21, 0x69);
    private static readonly SKColor s_unionRed = new(0xC8, 0x10, 0x2E);
    private static readonly SKColor s_turkishRed = new(0xE3, 0x0A, 0x17);

    public static IEnumerable<(string, SKBitmap)> Render()
    {
        yield return ("Flags/EnglishFlag", Draw(UnionFlag));
        yield return ("Flags/TurkishFlag", Draw(TurkishFlag));
    }

    private static SKBitmap Draw(Action<SKCanvas> draw)
    {
        var bitmap = Ink.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bitmap);
        draw(canvas);
        return bitmap;
    }

    /// <summary>
    /// The Union flag, measured in fifteenths of its height: St George's cross 3 wide on a white cross 5 wide,
    /// St Andrew's white saltire 3 wide, St Patrick's red saltire 1 wide, counterchanged, so the broad white
    /// lies above the red in the upper hoist. Drawn at 2:3 like the Turkish flag, the saltire corner to corner.
    /// </summary>
    private static void UnionFlag(SKCanvas canvas)
    {
        float w = Width, h = Height, u = h / 15f;
        canvas.Clear(s_unionBlue);
        using var white = Ink.Paint(SKColors.White);
        using var red = Ink.Paint(s_unionRed);
        var centre = new SKPoint(w / 2, h / 2);
        var corners = new[] { new SKPoint(0, 0), new SKPoint(w, 0), new SKPoint(w, h), new SKPoint(0, h) };

        // The saltire's bands run along the diagonals; widths are measured across a band.
        foreach (var corner in corners)
        {
            using var band = Band(centre, corner, -1.5f * u, 1.5f * u);
            canvas.DrawPath(band, white);
        }
        // Each red arm lies on the side a quarter turn counter-clockwise (on screen) from its diagonal:
        // below it in the upper hoist, above it in the upper fly, and so on round the centre.
        foreach (var corner in corners)
        {
            using var band = Band(centre, corner, 0, u);
            canvas.DrawPath(band, red);
        }

        canvas.DrawRect(new SKRect(w / 2 - 2.5f * u, 0, w / 2 + 2.5f * u, h), white);
        canvas.DrawRect(new SKRect(0, h / 2 - 2.5f * u, w, h / 2 + 2.5f * u), white);
        canvas.DrawRect(new SKRect(w / 2 - 1.5f * u, 0, w / 2 + 1.5f * u, h), red);
        canvas.DrawRect(new SKRect(0, h / 2 - 1.5f * u, w, h / 2 + 1.5f * u), red);
    }

    /// <summary>
    /// The part of the strip from the centre towards a corner lying between two offsets from the diagonal,
    /// an offset counting positive on the side a quarter turn counter-clockwise on screen; clipped to the quarter.
    /// </summary>
    private static SKPath Band(SKPoint centre, SKPoint corner, float from, float to)
    {
        var d = corner - centre;
        float length = d.Length;
        var along = new SKPoint(d.X / length, d.Y / length);
        // y points down on screen, so (x, y) -> (y, -x) turns counter-clockwise as seen.
        var side = new SKPoint(along.Y, -along.X);
        // Run the strip past the corner so the clip, not the strip's end, makes the flag's edge.
        var far = centre + new SKPoint(along.X * length * 2, along.Y * length * 2);
        using var strip = Polygon(
            centre + Scale(side, from), far + Scale(side, from), far + Scale(side, to), centre + Scale(side, to));
        using var quadrant = Polygon(centre, new SKPoint(corner.X, centre.Y), corner, new SKPoint(centre.X, corner.Y));
        return strip.Op(quadrant, SKPathOp.Intersect) ?? new SKPath();
    }

    private static SKPoint Scale(SKPoint p, float k) => new(p.X * k, p.Y * k);

    private static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(points, close: true);
        return b.Detach();
    }

    private static SKPath Circle(float x, float y, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(x, y, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>
    /// The Turkish flag, measured in its height G: the crescent's outer circle of diameter G/2 centred G/2 from
    /// the hoist, its inner circle of diameter 2G/5 centred G/16 further towards the fly; the star inscribed in
    /// a circle of diameter G/4 whose near edge lies G/3 beyond the inner circle's hoist edge, one point towards
    /// the hoist; all centres on the middle line.
    /// </summary>
    private static void TurkishFlag(SKCanvas canvas)
    {
        float g = Height, midY = Height / 2f;
        canvas.Clear(s_turkishRed);
        float outerX = g / 2, outerR = g / 4;
        float innerX = outerX + g / 16, innerR = g / 5;
        float starR = g / 8, starX = innerX - innerR + g / 3 + starR;

        using var outer = Circle(outerX, midY, outerR);
        using var inner = Circle(innerX, midY, innerR);
        using var crescent = outer.Op(inner, SKPathOp.Difference) ?? new SKPath();
        using var white = Ink.Paint(SKColors.White);
        canvas.DrawPath(crescent, white);

        // A regular star: its points every 72 degrees, the inner corners where the star's edges cross.
        float innerCorner = starR * (float)(Math.Cos(2 * Math.PI / 5) / Math.Cos(Math.PI / 5));
        var corners = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            double angle = Math.PI + i * Math.PI / 5;   // the first point towards the hoist
            float r = i % 2 == 0 ? starR : innerCorner;
            corners[i] = new SKPoint(starX + r * (float)Math.Cos(angle), midY + r * (float)Math.Sin(angle));
        }
        using var star = Polygon(corners);
        canvas.DrawPath(star, white);
    }
}
