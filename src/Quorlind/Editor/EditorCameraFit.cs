using Quorlind.Engine;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using NStuff = Quorlind.oConstants.NotationStuff;

namespace Quorlind;

/// <summary>
/// How large the editor draws its staff in a window, for every screen the editor opens for: a staff space on the
/// screen between a hundredth and a thirtieth of the window's smaller side, at most the size that still shows the
/// header and the first measure in the notation's part of the window (left of the right-hand buttons, above the
/// bottom ones), and on a window wider than tall, the size that shows several measures, or a short melody whole.
/// The student zooms between a thirtieth of the side and the whole melody, never below six pixels a staff space.
/// </summary>
public static class EditorCameraFit
{
    /// <summary>The smallest staff space, as a share of the window's smaller side.</summary>
    public const float LeastSpaceShare = 1f / 100;
    /// <summary>The largest staff space, as a share of the window's smaller side.</summary>
    public const float MostSpaceShare = 1f / 30;
    /// <summary>The staff space a window wider than tall opens at: a readable staff with several measures.</summary>
    public const float PreferredSpaceShare = 1f / 64;

    /// <summary>Pixels a staff space keeps on a small wide window where its side allows: thinner strokes blur.</summary>
    public const float ReadableSpace = 12;

    /// <summary>The smallest staff space in pixels, at the farthest zoom out and for a short melody fitted whole.</summary>
    public const float LeastSpacePixels = 6;

    /// <summary>Sixteenths a melody may last and still open whole on a wide window: four measures of 4/4.</summary>
    public const int WholeFitSixteenths = 64;

    /// <summary>The smallest staff space in pixels a short melody opens whole at; a smaller window opens it readable instead.</summary>
    public const float WholeFitLeastSpace = 10;

    /// <summary>How much one wheel notch or one Ctrl+plus or Ctrl+minus changes the size: a step the eye sees.</summary>
    public const float ZoomStep = 1.25f;

    /// <summary>Share of the window's width left of the right-hand buttons, and of its height above the bottom ones.</summary>
    public const float AreaWidthShare = 1 - IM.XScaleOfMelodyInputModuleButtonsRight, AreaHeightShare = 1 - IM.YScaleOfMelodyInputModuleButtonsDown;

    /// <summary>The camera's half-height that draws a staff space <paramref name="spacePixels"/> pixels tall.</summary>
    public static float HalfHeightFor(float spacePixels, int pixelHeight) => pixelHeight * NStuff.NoteYLength / (2 * spacePixels);

    /// <summary>The staff space in pixels the camera's half-height draws.</summary>
    public static float SpacePixels(float halfHeight, int pixelHeight) => pixelHeight * NStuff.NoteYLength / (2 * halfHeight);

    /// <summary>
    /// The zoom bounds: the camera sizes of the largest staff space and of the smallest, which shows
    /// <paramref name="wholeWidth"/> world units across the notation's part of the window (a hundredth of the side
    /// where that is smaller), and never a staff space under <see cref="LeastSpacePixels"/>.
    /// </summary>
    public static (float Min, float Max) ZoomBounds(int pixelWidth, int pixelHeight, float wholeWidth = 0)
    {
        float side = Math.Max(1, Math.Min(pixelWidth, pixelHeight));
        float most = MostSpaceShare * side;
        float least = Math.Max(LeastSpacePixels, Math.Min(LeastSpaceShare * side, SpaceAcross(pixelWidth, wholeWidth)));
        return (HalfHeightFor(most, pixelHeight), HalfHeightFor(Math.Min(least, most), pixelHeight));
    }

    /// <summary>
    /// The camera's half-height for a window: <paramref name="width"/> world units (from the view's left edge to
    /// the end of the first measure) across the notation's part of the window, and at least
    /// <paramref name="leastHalfHeight"/> so that the staff's notes fit its height; within the zoom bounds. A print
    /// <paramref name="wholeWidth"/> wide that fills a wide window at a larger size is drawn at that size, and a
    /// <paramref name="short"/> one is drawn whole there where its staff space keeps <see cref="WholeFitLeastSpace"/>.
    /// </summary>
    public static float FittedHalfHeight(int pixelWidth, int pixelHeight, float width, float leastHalfHeight, float wholeWidth = 0, bool @short = false)
    {
        float side = Math.Max(1, Math.Min(pixelWidth, pixelHeight));
        // Across a tall window the first measure fills the width; a wide one shows several measures, or the whole
        // print larger where it is short enough to fill the width, or smaller where it is a short melody.
        float space = MostSpaceShare * side, least = Math.Max(LeastSpacePixels, LeastSpaceShare * side);
        if (pixelWidth > pixelHeight)
        {
            float whole = SpaceAcross(pixelWidth, wholeWidth);
            float wide = Math.Max(Math.Max(PreferredSpaceShare * side, ReadableSpace), whole);
            if (@short && whole >= WholeFitLeastSpace && wholeWidth > 0)
            {
                wide = whole;
                least = WholeFitLeastSpace;
            }
            space = Math.Min(space, wide);
        }
        space = Math.Min(space, SpaceAcross(pixelWidth, width));
        if (leastHalfHeight > 0) space = Math.Min(space, SpacePixels(leastHalfHeight, pixelHeight));
        space = Math.Clamp(space, Math.Min(least, MostSpaceShare * side), MostSpaceShare * side);
        // A whole number of pixels from line to line, so that every staff line falls alike on the pixel grid.
        float rounded = MathF.Floor(space);
        if (rounded >= least && rounded >= 1) space = rounded;
        return HalfHeightFor(space, pixelHeight);
    }

    /// <summary>The staff space at which <paramref name="width"/> world units fill the notation's part of the window's width.</summary>
    private static float SpaceAcross(int pixelWidth, float width) =>
        width > 0 ? AreaWidthShare * pixelWidth / width * NStuff.NoteYLength : float.MaxValue;

    /// <summary>The world span of a print the camera is fitted to: its left end, where its first measure ends, its right end, its top and bottom.</summary>
    public readonly record struct Span(float Left, float FirstMeasureRight, float Right, float Top, float Bottom);

    /// <summary>Measured from the drawn glyphs of a print: its header, its first bar line and its closing double bar.</summary>
    public static Span Measure(MelodyController print)
    {
        var all = GlyphBox.Of(print.Node);
        var p = print.Node.Position;
        float left = Math.Min(p.X, all.MinX), right = Math.Max(all.MaxX, print.StaveProperties?.RightDownEndPos.X ?? p.X);
        float first = right;
        var row = print.StaveProperties?.LineProperties.FirstOrDefault();
        if (row != null)
            foreach (var bar in row.VerticalLines)
                if (bar.Exists()) first = Math.Min(first, GlyphBox.Of(bar.Node).MaxX);
        return new Span(left, first, right, all.MaxY, all.MinY);
    }
}
