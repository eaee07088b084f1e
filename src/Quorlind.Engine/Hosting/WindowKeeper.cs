using System.Globalization;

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
/// <remarks>
/// Places are those of the drawing area. The decoration a window manager adds is known only once the window is on
/// the screen, so it is kept for the next run: the window then fits with it, and where the window system puts a new
/// window's frame, not its drawing area, at the place asked for (X11), the request is that much up and left, so the
/// window opens where the last one was left instead of a title bar lower each time. On a first start the
/// decoration is not known until the window is shown; once it is, a window still where it was put is fitted again
/// with it (<see cref="FitFrame"/>), so that its frame too lies within the display.
/// </remarks>
internal sealed class WindowKeeper
{
    /// <summary>The first window's size when the app names none: a portrait window.</summary>
    public static readonly (int W, int H) DefaultSize = (540, 960);

    internal const string XKey = "Window.X", YKey = "Window.Y", WidthKey = "Window.Width", HeightKey = "Window.Height",
        MaximizedKey = "Window.Maximized", FrameKey = "Window.Frame";

    private readonly bool _reopened;
    private readonly (int X, int Y) _shift;
    private WindowPlace _given, _current, _area;
    // The shape the place was centred from; null for a place the user left.
    private (int W, int H)? _shape;
    private bool _fitted;

    private WindowKeeper(WindowPlace opened, bool reopened, bool maximized, (int X, int Y) shift, WindowPlace area, (int W, int H)? shape)
    {
        Opened = _given = _current = opened;
        _reopened = reopened;
        _shift = shift;
        _area = area;
        _shape = shape;
        OpensMaximized = Maximized = maximized;
    }

    /// <summary>Where the window's drawing area opens; when it opens maximized, the place it takes when the user restores it.</summary>
    public WindowPlace Opened { get; }

    /// <summary>The user left the last run's window maximized: this one opens so.</summary>
    public bool OpensMaximized { get; }

    /// <summary>Whether the window is maximized now, as the user left it.</summary>
    public bool Maximized { get; set; }

    /// <summary>Where it is now, or was before the user maximized it (a minimized or full-screen window's place does not count).</summary>
    public WindowPlace Current => _current;

    /// <summary>True once the window is on the screen; from then on the app's requests leave it as it is.</summary>
    public bool Shown { get; set; }

    /// <summary>The place to ask the window system for, so that the drawing area lands at <paramref name="place"/>.</summary>
    public WindowPlace Request(WindowPlace place) => place with { X = place.X - _shift.X, Y = place.Y - _shift.Y };

    /// <summary>
    /// The window's opening place. <paramref name="displays"/> are the usable areas, the window's own display first;
    /// <paramref name="wanted"/> is the app's first shape; <paramref name="borders"/> the decoration as the window
    /// system tells it now (none before the window is shown on some), else the decoration an earlier run saw is used;
    /// <paramref name="placesFrame"/> says the window system puts the frame where the window asks to be.
    /// </summary>
    public static WindowKeeper Open(PreferenceStore prefs, IReadOnlyList<WindowPlace> displays, (int W, int H) wanted,
                                    (int Top, int Left, int Bottom, int Right) borders, bool placesFrame)
    {
        if (borders == default) borders = StoredFrame(prefs);
        var shift = placesFrame ? (borders.Left, borders.Top) : (0, 0);
        var first = displays.Count > 0 ? displays[0] : new WindowPlace(0, 0, 0, 0);
        if (Stored(prefs) is { } left)
        {
            var area = displays.FirstOrDefault(d => d.Holds(left.X + left.Width / 2, left.Y + left.Height / 2), first);
            return new WindowKeeper(Inside(left, area, borders), reopened: true, prefs.GetInt(MaximizedKey) == 1, shift, area, null);
        }
        return new WindowKeeper(Centred(wanted, first, borders), reopened: false, maximized: false, shift, first, wanted);
    }

    /// <summary>True until the shown window has been fitted to the decoration it was given (see <see cref="FitFrame"/>).</summary>
    public bool AwaitsFrame => !_fitted;

    /// <summary>
    /// Where the shown window goes now that its decoration is known, frame and all within the area it opened on: the
    /// opening's rule again, with that decoration. Null while the decoration is unknown (to be asked again), and from
    /// the first known one on when the window is maximized, already there, or no longer where it was put (it is the
    /// user's then). The place is asked for as it is: by now the window system knows the frame.
    /// </summary>
    /// <param name="now">The drawing area's place now.</param>
    public WindowPlace? FitFrame(WindowPlace now, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (_fitted || !Shown || borders == default) return null;
        _fitted = true;
        if (Maximized) return null;
        // Where it was put: the drawing area at the place asked for, or the frame there (X11).
        var asked = Request(_given);
        if (now != _given && now != asked with { X = asked.X + borders.Left, Y = asked.Y + borders.Top }) return null;
        var fit = _shape is { } shape ? Centred(shape, _area, borders) : Inside(_given, _area, borders);
        if (fit == now) return null;
        _given = _current = fit;
        return fit;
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

    /// <summary>A place left by the user brought inside the area with its borders: each side cut to what fits, then moved in.</summary>
    public static WindowPlace Inside(WindowPlace place, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (area.Width <= 0 || area.Height <= 0) return place;
        int minX = area.X + borders.Left, minY = area.Y + borders.Top;
        int maxW = Math.Max(1, area.Width - borders.Left - borders.Right), maxH = Math.Max(1, area.Height - borders.Top - borders.Bottom);
        int w = Math.Min(place.Width, maxW), h = Math.Min(place.Height, maxH);
        int x = Math.Clamp(place.X, minX, minX + maxW - w), y = Math.Clamp(place.Y, minY, minY + maxH - h);
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>Where an app's window request puts the drawing area; null once the window is shown, when it stays the user's.</summary>
    public WindowPlace? Reshape(ScreenRequest.SetWindow request, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (Shown || request.Width <= 0 || request.Height <= 0) return null;
        _shape = (request.Width, request.Height);
        _area = area;
        _given = _current = Centred((request.Width, request.Height), area, borders);
        return _current;
    }

    /// <summary>A request for a maximized window that the area cannot hold whole: the window is maximized on it.</summary>
    public static bool Covers(ScreenRequest.SetWindow request, WindowPlace area, (int Top, int Left, int Bottom, int Right) borders) =>
        request.Width >= area.Width - borders.Left - borders.Right && request.Height >= area.Height - borders.Top - borders.Bottom;

    /// <summary>The window, not maximized, now stands here (moved or resized by the user, or placed by the window manager).</summary>
    public void Observe(WindowPlace place)
    {
        if (place.Width <= 0 || place.Height <= 0) return;
        _current = place;
        Maximized = false;
    }

    /// <summary>
    /// Keeps the place for the next run, once the window has been moved or resized by anyone but the host, or
    /// opened at a kept place: a window nobody touched leaves the next run its default. What was learnt of the
    /// decoration (<paramref name="borders"/>, as the window system tells them now) is kept in any case.
    /// </summary>
    public void Keep(PreferenceStore prefs, (int Top, int Left, int Bottom, int Right) borders)
    {
        if (borders != default)
            prefs.SetString(FrameKey, string.Join(',', new[] { borders.Top, borders.Left, borders.Bottom, borders.Right }
                .Select(v => v.ToString(CultureInfo.InvariantCulture))));
        if (!_reopened && _current == _given && !Maximized) return;
        prefs.SetInt(XKey, _current.X);
        prefs.SetInt(YKey, _current.Y);
        prefs.SetInt(WidthKey, _current.Width);
        prefs.SetInt(HeightKey, _current.Height);
        prefs.SetInt(MaximizedKey, Maximized ? 1 : 0);
    }

    /// <summary>The place kept by an earlier run; null when none was, or what was kept is no window.</summary>
    public static WindowPlace? Stored(PreferenceStore prefs)
    {
        if (!prefs.Has(XKey) || !prefs.Has(YKey) || !prefs.Has(WidthKey) || !prefs.Has(HeightKey)) return null;
        var place = new WindowPlace(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        return place.Width > 0 && place.Height > 0 ? place : null;
    }

    /// <summary>The decoration an earlier run saw (top, left, bottom, right); none where nothing sensible was kept.</summary>
    private static (int Top, int Left, int Bottom, int Right) StoredFrame(PreferenceStore prefs)
    {
        var parts = prefs.GetString(FrameKey).Split(',');
        var values = new int[4];
        if (parts.Length != 4) return default;
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > 500)
                return default;
        return (values[0], values[1], values[2], values[3]);
    }
}
