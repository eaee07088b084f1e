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
    /// Display modes as the engine lists resolutions: one entry per size (SDL repeats a size for every
    /// refresh rate and pixel format), smallest first, so the last entry is the largest.
    /// </summary>
    public static IReadOnlyList<(int W, int H)> Resolutions(IEnumerable<(int W, int H)> modes) =>
        modes.Where(m => m.W > 0 && m.H > 0)
             .Distinct()
             .OrderBy(m => (long)m.W * m.H).ThenBy(m => m.W)
             .ToArray();
}
