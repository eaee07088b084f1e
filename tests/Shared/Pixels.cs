using SkiaSharp;

namespace Quorlind.Tests.Shared;

/// <summary>Pixel reads and colour comparisons for rendered frames, shared by the test projects.</summary>
public static class Pixels
{
    /// <summary>The pixel at (x, y) with y counted from the bottom row, as the canvases place things.</summary>
    public static SKColor At(SKBitmap bmp, int x, int yFromBottom) => bmp.GetPixel(x, bmp.Height - 1 - yFromBottom);

    /// <summary>Each channel within the tolerance; alpha too unless told otherwise.</summary>
    public static void Near(SKColor expected, SKColor actual, int tolerance = 3, bool alpha = true)
    {
        bool ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
               && Math.Abs(expected.Blue - actual.Blue) <= tolerance
               && (!alpha || Math.Abs(expected.Alpha - actual.Alpha) <= tolerance);
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
