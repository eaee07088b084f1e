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
}

/// <summary>
/// The virtual desktop window of a headless host: where it stands, every size and place the host gave it, and the
/// user's hand on it. It keeps its place in the preferences when the host is disposed, as the desktop host does at quit.
/// </summary>
public sealed class HeadlessWindow
{
    private static readonly (int, int, int, int) NoBorders = (0, 0, 0, 0);
    private readonly HeadlessHost _host;
    private readonly WindowKeeper _keeper;
    private readonly IReadOnlyList<WindowPlace> _displays;
    private readonly List<(long Frame, WindowPlace Place)> _changes = new();

    internal HeadlessWindow(HeadlessHost host, IReadOnlyList<WindowPlace> displays, (int W, int H) wanted)
    {
        _host = host;
        _displays = displays;
        _keeper = WindowKeeper.Open(host.Engine.Prefs, displays, wanted, NoBorders);
        Give(_keeper.Opened);
        host.Engine.Screen.StartAt(Place.Width, Place.Height);
        host.Engine.Screen.Backend = CarryOut;
    }

    public WindowPlace Place { get; private set; }

    /// <summary>Every size or place the host gave the window, with the first frame that saw it (0: as it opened).</summary>
    public IReadOnlyList<(long Frame, WindowPlace Place)> Changes => _changes;

    public bool Shown => _keeper.Shown;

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

    private void Give(WindowPlace place)
    {
        Place = place;
        _changes.Add((_host.NextFrame, place));
    }

    /// <summary>As the desktop host carries requests out: a window request only before the window is shown.</summary>
    private void CarryOut(ScreenRequest request)
    {
        if (request is not ScreenRequest.SetWindow s || _keeper.Reshape(s, _displays[0], NoBorders) is not { } place) return;
        Give(place);
        _host.Engine.Screen.ReportSize(place.Width, place.Height);
    }

    /// <summary>The first frame was drawn: the window is on the screen.</summary>
    internal void FrameDrawn() => _keeper.Shown = true;

    internal void Keep()
    {
        _keeper.Keep(_host.Engine.Prefs);
        _host.Engine.Prefs.Flush();
    }
}
