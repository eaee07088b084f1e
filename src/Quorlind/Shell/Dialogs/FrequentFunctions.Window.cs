using Quorlind.Engine;

namespace Quorlind;

public static partial class FrequentFunctions
{
    /// <summary>The button click on the root's audio source; clicks overlap.</summary>
    public static void playButtonClickClip()
    {
        var source = ProgramController.Instance?.audioSource;
        var clip = ResourcesController.Clips.ButtonClickSound;
        if (source == null || clip == null) return;
        source.PlayOverlay(clip, 0.6f);
    }

    /// <summary>
    /// A maximized window 0.3 times as wide as the largest resolution, at its full height: the first window's
    /// shape at start-up. Screens never call it: a window the user has sized keeps its size.
    /// </summary>
    public static void SetScreenOrientationToPortrait()
    {
        var largest = LargestResolution();
        if (largest == null) return;
        var (w, h) = largest.Value;
        // Single precision, halves to even: 0.3 × 1366 is 410, 0.3 × 1024 is 307.
        int width = (int)MathF.Round(0.3f * w, MidpointRounding.ToEven);
        Screen.SetWindow(width, h, true);
    }

    /// <summary>A maximized window of the largest resolution; screens never call it (see above).</summary>
    public static void SetScreenOrientationToLandscape()
    {
        var largest = LargestResolution();
        if (largest == null) return;
        Screen.SetWindow(largest.Value.W, largest.Value.H, true);
    }

    private static (int W, int H)? LargestResolution()
    {
        var list = Screen.Resolutions;
        return list.Count == 0 ? null : list[^1];
    }
}
