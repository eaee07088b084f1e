namespace Quorlind.Engine.Hosting;

public sealed partial class HeadlessOptions
{
    /// <summary>
    /// A desktop window on displays of these usable areas, its own first: it opens as the desktop host opens its
    /// window (where the user left it in a run over the same data folder, else in <see cref="FirstWindow"/>'s shape
    /// fitted and centred), and <see cref="Screen"/> is not used. Null: a bare virtual screen that window requests resize.
    /// </summary>
    public IReadOnlyList<WindowPlace>? Displays { get; init; }
    /// <summary>With <see cref="Displays"/>: the first window's size from the resolutions; null for the desktop's default size.</summary>
    public Func<IReadOnlyList<(int W, int H)>, (int W, int H)?>? FirstWindow { get; init; }
    /// <summary>
    /// With <see cref="Displays"/>: the decoration a window manager puts around the window, known to it once it is shown;
    /// such a window manager puts the frame, not the drawing area, where the window asks to be (as X11's do).
    /// </summary>
    public (int Top, int Left, int Bottom, int Right) WindowFrame { get; init; }
}

/// <summary>
/// The virtual desktop window of a headless host: where it stands, every size and place the host gave it, and the
/// user's hand on it. It keeps its place in the preferences when the host is disposed, as the desktop host does at quit.
/// </summary>
public sealed class HeadlessWindow
{
    private static readonly (int, int, int, int) NoBorders = (0, 0, 0, 0);
    private readonly (int Top, int Left, int Bottom, int Right) _frame;
    private readonly HeadlessHost _host;
    private readonly WindowKeeper _keeper;
    private readonly IReadOnlyList<WindowPlace> _displays;
    private readonly List<(long Frame, WindowPlace Place)> _changes = new();

    internal HeadlessWindow(HeadlessHost host, IReadOnlyList<WindowPlace> displays, (int W, int H) wanted, (int, int, int, int) frame)
    {
        _host = host;
        _displays = displays;
        _frame = frame;
        _keeper = WindowKeeper.Open(host.Engine.Prefs, displays, wanted, NoBorders, placesFrame: frame != NoBorders);
        Give(_keeper.Opened);
        if (_keeper.OpensMaximized) Place = Area;
        host.Engine.Screen.StartAt(Place.Width, Place.Height);
        host.Engine.Screen.Backend = CarryOut;
    }

    public WindowPlace Place { get; private set; }

    /// <summary>Every size or place the host gave the window, with the first frame that saw it (0: as it opened).</summary>
    public IReadOnlyList<(long Frame, WindowPlace Place)> Changes => _changes;

    public bool Shown => _keeper.Shown;

    public bool Maximized => _keeper.Maximized;

    /// <summary>The usable area of the display the window stands on.</summary>
    private WindowPlace Area => _displays.FirstOrDefault(d => d.Holds(_keeper.Current.X + _keeper.Current.Width / 2, _keeper.Current.Y + _keeper.Current.Height / 2), _displays[0]);

    /// <summary>The user maximizes the window: it fills its display's usable area.</summary>
    public void Maximize()
    {
        _keeper.Maximized = true;
        Place = Area;
        _host.Engine.Screen.ReportSize(Place.Width, Place.Height);
    }

    /// <summary>The user restores a maximized window to the place it had (a minimized one comes back as it was).</summary>
    public void Restore()
    {
        if (Minimized)
        {
            Minimized = false;
            _host.Engine.InBackground = !Focused;
            return;
        }
        UserPuts(_keeper.Current);
    }

    /// <summary>Minimized to the task bar: nothing of it is seen.</summary>
    public bool Minimized { get; private set; }

    /// <summary>The keys go to this window.</summary>
    public bool Focused { get; private set; } = true;

    public void Minimize()
    {
        Minimized = true;
        _host.Engine.InBackground = true;
    }

    /// <summary>The user clicks another window (false) or this one again (true).</summary>
    public void Focus(bool on)
    {
        Focused = on;
        _host.Engine.InBackground = Minimized || !on;
    }

    /// <summary>The user drags the window's corner: the new size is seen from the next frame.</summary>
    public void Resize(int width, int height) => UserPuts(Place with { Width = width, Height = height });

    /// <summary>The user drags the window by its title.</summary>
    public void Move(int x, int y) => UserPuts(Place with { X = x, Y = y });

    private void UserPuts(WindowPlace place)
    {
        Place = place;
        _keeper.Observe(place);
        _host.Engine.Screen.ReportSize(place.Width, place.Height);
    }

    /// <summary>The window asks for the place; the drawing area lands below and right of it by the frame, if there is one.</summary>
    private void Give(WindowPlace place)
    {
        var asked = _keeper.Request(place);
        Place = asked with { X = asked.X + _frame.Left, Y = asked.Y + _frame.Top };
        _changes.Add((_host.NextFrame, Place));
    }

    /// <summary>As the desktop host carries requests out: a window request only before the window is shown.</summary>
    private void CarryOut(ScreenRequest request)
    {
        if (request is not ScreenRequest.SetWindow s || _keeper.Reshape(s, _displays[0], NoBorders) is not { } place) return;
        Give(place);
        _host.Engine.Screen.ReportSize(place.Width, place.Height);
    }

    /// <summary>
    /// The first frame was drawn: the window is on the screen, where the window manager put it, and the host now knows
    /// its frame and fits it to it as the desktop host does (the drawing area lands where asked, the frame known).
    /// </summary>
    internal void FrameDrawn()
    {
        if (_keeper.Shown) return;
        _keeper.Shown = true;
        if (!_keeper.Maximized) _keeper.Observe(Place);
        if (_keeper.FitFrame(Place, _frame) is not { } fit) return;
        Place = fit;
        _changes.Add((_host.NextFrame, fit));
        _host.Engine.Screen.ReportSize(fit.Width, fit.Height);
    }

    internal void Keep()
    {
        _keeper.Keep(_host.Engine.Prefs, Shown ? _frame : NoBorders);
        _host.Engine.Prefs.Flush();
    }
}
