namespace Quorlind.Engine.Hosting;

/// <summary>A rectangle of the desktop in window units, top-left origin: a window's drawing area or a display's usable area.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    public bool Holds(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where a desktop window opens, and what the next run keeps of it. It opens where the user left the window of an
/// earlier run (kept in the preferences), brought inside a display that still shows it; else in the app's first shape,
/// fitted into the display and centred. Once the window is shown it is the user's: the app's window requests are not
/// carried out, so nothing the app does moves or resizes it.
/// </summary>
internal sealed class WindowKeeper
{
    /// <summary>The first window's size when the app names none: a portrait window.</summary>
    public static readonly (int W, int H) DefaultSize = (540, 960);

    internal const string XKey = "Window.X", YKey = "Window.Y", WidthKey = "Window.Width", HeightKey = "Window.Height";

    private readonly bool _reopened;
    private WindowPlace _given, _current;

    private WindowKeeper(WindowPlace opened, bool reopened)
    {
        Opened = _given = _current = opened;
        _reopened = reopened;
    }

    /// <summary>Where the window opens.</summary>
    public WindowPlace Opened { get; }

    /// <summary>Where it is now, as the user left it (only a normal window's place counts: not maximized, minimized or full screen).</summary>
    public WindowPlace Current => _current;

    /// <summary>True once the window is on the screen; from then on the app's requests leave it as it is.</summary>
    public bool Shown { get; set; }

    /// <summary>
    /// The window's opening place. <paramref name="displays"/> are the usable areas, the window's own display first;
    /// <paramref name="wanted"/> is the app's first shape; the borders are the decoration around the drawing area.
    /// </summary>
    public static WindowKeeper Open(PreferenceStore prefs, IReadOnlyList<WindowPlace> displays, (int W, int H) wanted,
                                    (int Top, int Left, int Bottom, int Right) borders)
    {
        var first = displays.Count > 0 ? displays[0] : new WindowPlace(0, 0, 0, 0);
        if (Stored(prefs) is { } left)
        {
            var area = displays.FirstOrDefault(d => d.Holds(left.X + left.Width / 2, left.Y + left.Height / 2), first);
            return new WindowKeeper(Inside(left, area, borders), reopened: true);
        }
        return new WindowKeeper(Centred(wanted, first, borders), reopened: false);
    }

    /// <summary>
    /// A window of the size asked for, scaled down keeping its shape until it fits the area with its borders, and
    /// centred on it. The one rule for the first window and for an app's window request made before it is shown.
    /// </summary>
    public static WindowPlace Centred((int W, int H) size, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders)
    {
        int maxW = area.Width - borders.Left - borders.Right, maxH = area.Height - borders.Top - borders.Bottom;
        var (w, h) = Sdl.WindowGeometry.FitInside(size.W, size.H, maxW, maxH);
        if (area.Width <= 0 || area.Height <= 0) return new WindowPlace(0, 0, w, h);
        return new WindowPlace(area.X + borders.Left + (maxW - w) / 2, area.Y + borders.Top + (maxH - h) / 2, w, h);
    }

    /// <summary>A place left by the user brought inside the area: each side cut to what fits, then moved in.</summary>
    public static WindowPlace Inside(WindowPlace place, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (area.Width <= 0 || area.Height <= 0) return place;
        int minX = area.X + borders.Left, minY = area.Y + borders.Top;
        int maxW = Math.Max(1, area.Width - borders.Left - borders.Right), maxH = Math.Max(1, area.Height - borders.Top - borders.Bottom);
        int w = Math.Min(place.Width, maxW), h = Math.Min(place.Height, maxH);
        int x = Math.Clamp(place.X, minX, minX + maxW - w), y = Math.Clamp(place.Y, minY, minY + maxH - h);
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>Where an app's window request puts the window; null once it is shown, when it stays the user's.</summary>
    public WindowPlace? Reshape(ScreenRequest.SetWindow request, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (Shown || request.Width <= 0 || request.Height <= 0) return null;
        _given = _current = Centred((request.Width, request.Height), area, borders);
        return _current;
    }

    /// <summary>A request for a maximized window that the area cannot hold whole: the window is maximized on it.</summary>
    public static bool Covers(ScreenRequest.SetWindow request, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders) =>
        request.Width >= area.Width - borders.Left - borders.Right && request.Height >= area.Height - borders.Top - borders.Bottom;

    /// <summary>The window now stands here (moved or resized by the user, or placed by the window manager).</summary>
    public void Observe(WindowPlace place)
    {
        if (place.Width > 0 && place.Height > 0) _current = place;
    }

    /// <summary>
    /// Keeps the place for the next run, once the window has been moved or resized by anyone but the host, or
    /// opened at a kept place: a window nobody touched leaves the next run its default.
    /// </summary>
    public void Keep(PreferenceStore prefs)
    {
        if (!_reopened && _current == _given) return;
        prefs.SetInt(XKey, _current.X);
        prefs.SetInt(YKey, _current.Y);
        prefs.SetInt(WidthKey, _current.Width);
        prefs.SetInt(HeightKey, _current.Height);
    }

    /// <summary>The place kept by an earlier run; null when none was, or what was kept is no window.</summary>
    public static WindowPlace? Stored(PreferenceStore prefs)
    {
        if (!prefs.Has(XKey) || !prefs.Has(YKey) || !prefs.Has(WidthKey) || !prefs.Has(HeightKey)) return null;
        var place = new WindowPlace(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        return place.Width > 0 && place.Height > 0 ? place : null;
    }
}
