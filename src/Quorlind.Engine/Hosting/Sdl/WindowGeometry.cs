using System.Numerics;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>Window arithmetic of the desktop host, kept apart from SDL so it can be checked without a display.</summary>
internal static class WindowGeometry
{
    /// <summary>
    /// A point of SDL's window space (origin top-left, y down, in window units) as engine pixels (origin
    /// bottom-left, y up). Window units and pixels differ on high-density displays.
    /// </summary>
    public static Vector2 FromWindow(float x, float y, int windowW, int windowH, int pixelW, int pixelH)
    {
        float sx = windowW > 0 ? (float)pixelW / windowW : 1f;
        float sy = windowH > 0 ? (float)pixelH / windowH : 1f;
        return new Vector2(x * sx, pixelH - 1 - y * sy);
    }

    /// <summary>A finger position (0..1 across the window, top-left origin) as engine pixels.</summary>
    public static Vector2 FromNormalized(float nx, float ny, int pixelW, int pixelH) =>
        new(nx * (pixelW - 1), (1f - ny) * (pixelH - 1));

    /// <summary>The size scaled down, keeping its shape, until it fits; never scaled up. At least 1×1.</summary>
    public static (int W, int H) FitInside(int w, int h, int maxW, int maxH)
    {
        if (w <= 0 || h <= 0) return (Math.Max(1, w), Math.Max(1, h));
        if (maxW <= 0 || maxH <= 0 || (w <= maxW && h <= maxH)) return (w, h);
        double k = Math.Min((double)maxW / w, (double)maxH / h);
        return (Math.Max(1, (int)Math.Floor(w * k)), Math.Max(1, (int)Math.Floor(h * k)));
    }

    /// <summary>
    /// Where a window must go so that it stays usable on the displays that remain: one larger than every display
    /// is shrunk (keeping its shape) to the area it is on, or the first area, so that its drawing surface is never
    /// larger than a screen; one whose top-left corner lies on no display (that display was removed) is moved into
    /// the first area. Null when it may stay where it is.
    /// </summary>
    /// <param name="areas">The displays' usable areas, the window's own first.</param>
    public static WindowPlace? KeptOnScreen(WindowPlace place, IReadOnlyList<WindowPlace> areas)
    {
        if (areas.Count == 0 || place.Width <= 0 || place.Height <= 0) return null;
        static bool Holds(WindowPlace a, int x, int y) => x >= a.X && y >= a.Y && x < a.X + a.Width && y < a.Y + a.Height;
        // A title bar's worth inside: the user can still take the window.
        var on = areas.FirstOrDefault(a => Holds(a, place.X + Math.Min(40, place.Width / 2), place.Y + Math.Min(20, place.Height / 2)));
        bool lost = on.Width == 0;
        var area = lost ? areas[0] : on;
        int widest = areas.Max(a => a.Width), tallest = areas.Max(a => a.Height);
        bool tooLarge = place.Width > widest || place.Height > tallest;
        if (!lost && !tooLarge) return null;
        var (w, h) = tooLarge ? FitInside(place.Width, place.Height, area.Width, area.Height) : (Math.Min(place.Width, area.Width), Math.Min(place.Height, area.Height));
        int x = Math.Clamp(place.X, area.X, area.X + area.Width - w), y = Math.Clamp(place.Y, area.Y, area.Y + area.Height - h);
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>
    /// Display modes as the engine lists resolutions: one entry per size (SDL repeats a size for every
    /// refresh rate and pixel format), smallest first, so the last entry is the largest.
    /// </summary>
    public static IReadOnlyList<(int W, int H)> Resolutions(IEnumerable<(int W, int H)> modes) =>
        modes.Where(m => m.W > 0 && m.H > 0)
             .Distinct()
             .OrderBy(m => (long)m.W * m.H).ThenBy(m => m.W)
             .ToArray();
}
