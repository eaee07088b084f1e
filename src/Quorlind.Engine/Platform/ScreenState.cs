namespace Quorlind.Engine;

/// <summary>
/// Screen and window of one host. Requests take effect from the next frame, as a real window's size change
/// arrives later; the size a frame sees stays fixed during that frame.
/// </summary>
public sealed class ScreenState
{
    private readonly DeviceKind _kind;
    private readonly List<ScreenRequest> _pending = new();
    private readonly List<ScreenRequest> _history = new();
    private (int W, int H)? _reported;
    private readonly object _gate = new();

    internal ScreenState(int width, int height, IReadOnlyList<(int W, int H)>? resolutions, DeviceKind kind)
    {
        Width = width;
        Height = height;
        _kind = kind;
        SetResolutions(resolutions ?? new[] { (width, height) });
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool FullScreen { get; private set; }
    public Orientation Orientation { get; private set; } = Orientation.Portrait;

    /// <summary>Available resolutions, smallest first: the last entry is the largest.</summary>
    public IReadOnlyList<(int W, int H)> Resolutions { get; private set; } = Array.Empty<(int, int)>();

    /// <summary>The desktop backend carries requests out here; null means the virtual screen of the headless host.</summary>
    public Action<ScreenRequest>? Backend { get; set; }

    /// <summary>Every request made so far, in order.</summary>
    public IReadOnlyList<ScreenRequest> History { get { lock (_gate) return _history.ToArray(); } }

    /// <summary>Raised (on the main thread) when the size a frame sees changes.</summary>
    public event Action? SizeChanged;

    public void SetResolutions(IEnumerable<(int W, int H)> list) =>
        Resolutions = list.Distinct().OrderBy(r => (long)r.W * r.H).ThenBy(r => r.W).ToArray();

    public void RequestFullScreen(bool on) => Request(new ScreenRequest.SetFullScreen(on));
    public void RequestOrientation(Orientation o) => Request(new ScreenRequest.SetOrientation(o));
    public void RequestWindow(int width, int height, bool maximized) => Request(new ScreenRequest.SetWindow(width, height, maximized));

    /// <summary>Told of every request and reported size (any thread): a sleeping host wakes to apply it.</summary>
    internal Action? Changed { get; init; }

    private void Request(ScreenRequest r)
    {
        lock (_gate) { _pending.Add(r); _history.Add(r); }
        Changed?.Invoke();
    }

    /// <summary>The size the first frame sees: the host's window as it opens, before the boot.</summary>
    internal void StartAt(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }

    /// <summary>The backend reports the window's real size (from any thread); seen from the next frame.</summary>
    public void ReportSize(int width, int height)
    {
        lock (_gate) _reported = (width, height);
        Changed?.Invoke();
    }

    internal void ApplyPending()
    {
        ScreenRequest[] pending;
        (int W, int H)? reported;
        lock (_gate)
        {
            pending = _pending.ToArray();
            _pending.Clear();
            reported = _reported;
            _reported = null;
        }
        int w = Width, h = Height;
        foreach (var r in pending)
        {
            switch (r)
            {
                case ScreenRequest.SetFullScreen f:
                    FullScreen = f.On;
                    break;
                case ScreenRequest.SetOrientation o:
                    Orientation = o.Orientation;
                    // Handhelds turn; desktop windows are reshaped by the app itself.
                    if (Backend == null && _kind == DeviceKind.Mobile)
                    {
                        bool wantLandscape = o.Orientation == Orientation.LandscapeLeft;
                        if (wantLandscape != (w > h)) (w, h) = (h, w);
                    }
                    break;
                case ScreenRequest.SetWindow s:
                    if (Backend == null && _kind != DeviceKind.Mobile && s.Width > 0 && s.Height > 0) (w, h) = (s.Width, s.Height);
                    break;
            }
            Backend?.Invoke(r);
        }
        if (reported.HasValue) (w, h) = reported.Value;
        if (w != Width || h != Height)
        {
            Width = w;
            Height = h;
            SizeChanged?.Invoke();
        }
    }
}
