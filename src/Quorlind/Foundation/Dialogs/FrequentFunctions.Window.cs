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
    /// A maximized window 0.3 times as wide as the largest resolution, at its full height: the window's shape at the
    /// end of the start-up. The desktop opens its first window in this shape, so the end step changes nothing there;
    /// screens never call it: a window the user has sized keeps its size.
    /// </summary>
    public static void SetScreenOrientationToPortrait()
    {
        if (PortraitWindowSize(Screen.Resolutions) is { } size) Screen.SetWindow(size.W, size.H, true);
    }

    /// <summary>The portrait window's size for resolutions listed smallest first; null without any.</summary>
    public static (int W, int H)? PortraitWindowSize(IReadOnlyList<(int W, int H)> resolutions)
    {
        if (resolutions.Count == 0) return null;
        var (w, h) = resolutions[^1];
        // Single precision, halves to even: 0.3 × 1366 is 410, 0.3 × 1024 is 307.
        return ((int)MathF.Round(0.3f * w, MidpointRounding.ToEven), h);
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
