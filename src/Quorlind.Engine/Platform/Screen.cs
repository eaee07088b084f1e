/*
 * Static access to the current host's screen: reads return the size and modes the frame sees,
 * while setters only queue a request, so the old value stays until ScreenState applies it.
 */
namespace Quorlind.Engine;

public static class Screen
{
    private static ScreenState S => EngineHost.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen { get => S.FullScreen; set => S.RequestFullScreen(value); }
    public static Orientation Orientation { get => S.Orientation; set => S.RequestOrientation(value); }
    public static IReadOnlyList<(int W, int H)> Resolutions => S.Resolutions;
    public static void SetWindow(int width, int height, bool maximized) => S.RequestWindow(width, height, maximized);
}
