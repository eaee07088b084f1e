using SkiaSharp;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// One SDL window with its renderer, and a Skia raster surface of the frame's size presented through a
/// streaming texture. Main thread only.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private IntPtr _window, _renderer, _texture;
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private int _texW, _texH;

    private SdlWindow(IntPtr window, IntPtr renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    /// <summary>Opens a window of the given size in window units, centred; null with SDL's reason when it cannot.</summary>
    public static SdlWindow? Open(string title, int width, int height, out string error)
    {
        error = "";
        var t = Utf8(title);
        IntPtr window;
        fixed (byte* pt = t)
            window = SDL_CreateWindow(pt, WINDOWPOS_CENTERED, WINDOWPOS_CENTERED, width, height,
                                      WINDOW_HIDDEN | WINDOW_RESIZABLE | WINDOW_ALLOW_HIGHDPI);
        if (window == IntPtr.Zero) { error = LastError(); return null; }
        // Any renderer SDL picks; the software one where no accelerated one works (virtual displays).
        var renderer = SDL_CreateRenderer(window, -1, 0);
        if (renderer == IntPtr.Zero) renderer = SDL_CreateRenderer(window, -1, RENDERER_SOFTWARE);
        if (renderer == IntPtr.Zero)
        {
            error = LastError();
            SDL_DestroyWindow(window);
            return null;
        }
        SDL_SetWindowMinimumSize(window, 160, 160);
        return new SdlWindow(window, renderer);
    }

    public IntPtr Handle => _window;

    public void Show()
    {
        // Shown only once a first picture can follow, so the window never flashes garbage.
        SDL_ShowWindow(_window);
    }

    public uint Flags => SDL_GetWindowFlags(_window);
    public bool IsMaximized => (Flags & WINDOW_MAXIMIZED) != 0;
    public bool IsMinimized => (Flags & WINDOW_MINIMIZED) != 0;

    public (int W, int H) WindowSize
    {
        get { int w, h; SDL_GetWindowSize(_window, &w, &h); return (w, h); }
    }

    /// <summary>The drawable size in pixels (larger than the window size on high-density displays).</summary>
    public (int W, int H) PixelSize
    {
        get
        {
            int w, h;
            if (SDL_GetRendererOutputSize(_renderer, &w, &h) != 0) return WindowSize;
            return (w, h);
        }
    }

    public int DisplayIndex => Math.Max(0, SDL_GetWindowDisplayIndex(_window));

    /// <summary>The area of the window's display not taken by panels and docks, in window units.</summary>
    public Rect UsableBounds
    {
        get
        {
            Rect r;
            if (SDL_GetDisplayUsableBounds(DisplayIndex, &r) == 0 && r.W > 0 && r.H > 0) return r;
            DisplayMode m;
            if (SDL_GetDesktopDisplayMode(DisplayIndex, &m) == 0) return new Rect { W = m.W, H = m.H };
            return new Rect { W = 0, H = 0 };
        }
    }

    /// <summary>The decoration sizes (top, left, bottom, right); zero where the system does not say.</summary>
    public (int Top, int Left, int Bottom, int Right) Borders
    {
        get
        {
            int t = 0, l = 0, b = 0, r = 0;
            return SDL_GetWindowBordersSize(_window, &t, &l, &b, &r) == 0 ? (t, l, b, r) : (0, 0, 0, 0);
        }
    }

    /// <summary>Every display mode size of the window's display, with the desktop's own.</summary>
    public List<(int W, int H)> DisplayModes()
    {
        var list = new List<(int, int)>();
        int idx = DisplayIndex;
        int n = SDL_GetNumDisplayModes(idx);
        for (int i = 0; i < n; i++)
        {
            DisplayMode m;
            if (SDL_GetDisplayMode(idx, i, &m) == 0) list.Add((m.W, m.H));
        }
        DisplayMode d;
        if (SDL_GetDesktopDisplayMode(idx, &d) == 0) list.Add((d.W, d.H));
        return list;
    }

    public void SetFullScreen(bool on) => SDL_SetWindowFullscreen(_window, on ? WINDOW_FULLSCREEN_DESKTOP : 0);

    /// <summary>
    /// A window of the given size in window units, fitted into the display's usable area (keeping its shape)
    /// and centred on it; maximised as well when asked and the size covers the whole area. A maximised window is restored first,
    /// since window managers ignore a new size while it is maximised.
    /// </summary>
    public void SetSize(int width, int height, bool maximized)
    {
        if (width <= 0 || height <= 0) return;
        if (IsMaximized) SDL_RestoreWindow(_window);
        var area = UsableBounds;
        var (top, left, bottom, right) = Borders;
        int maxW = area.W - left - right, maxH = area.H - top - bottom;
        var (w, h) = WindowGeometry.FitInside(width, height, maxW, maxH);
        SDL_SetWindowSize(_window, w, h);
        if (area.W > 0 && area.H > 0)
            SDL_SetWindowPosition(_window, area.X + left + (maxW - w) / 2, area.Y + top + (maxH - h) / 2);
        if (maximized && width >= maxW && height >= maxH) SDL_MaximizeWindow(_window);
    }

    /// <summary>The canvas to draw a frame of this size on; the surface is remade only when the size changes.</summary>
    public SKCanvas BeginFrame(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_bitmap == null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _canvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_bitmap);
        }
        return _canvas!;
    }

    /// <summary>Uploads the drawn frame and shows it, stretched over the window's drawable area.</summary>
    public void Present()
    {
        if (_bitmap == null) return;
        if (_texture == IntPtr.Zero || _texW != _bitmap.Width || _texH != _bitmap.Height)
        {
            DropTexture();
            _texture = SDL_CreateTexture(_renderer, PIXELFORMAT_ARGB8888, TEXTUREACCESS_STREAMING, _bitmap.Width, _bitmap.Height);
            if (_texture == IntPtr.Zero) return;
            SDL_SetTextureBlendMode(_texture, BLENDMODE_NONE);
            _texW = _bitmap.Width;
            _texH = _bitmap.Height;
        }
        SDL_UpdateTexture(_texture, null, (void*)_bitmap.GetPixels(), _bitmap.RowBytes);
        Repaint();
    }

    /// <summary>Shows the last uploaded frame again (the window was uncovered while stepping is paused).</summary>
    public void Repaint()
    {
        SDL_RenderClear(_renderer);
        if (_texture != IntPtr.Zero) SDL_RenderCopy(_renderer, _texture, null, null);
        SDL_RenderPresent(_renderer);
    }

    /// <summary>The renderer lost its textures (device reset): the next Present makes a new one.</summary>
    public void DropTexture()
    {
        if (_texture != IntPtr.Zero) SDL_DestroyTexture(_texture);
        _texture = IntPtr.Zero;
    }

    public void Dispose()
    {
        DropTexture();
        _canvas?.Dispose(); _canvas = null;
        _bitmap?.Dispose(); _bitmap = null;
        if (_renderer != IntPtr.Zero) { SDL_DestroyRenderer(_renderer); _renderer = IntPtr.Zero; }
        if (_window != IntPtr.Zero) { SDL_DestroyWindow(_window); _window = IntPtr.Zero; }
    }
}
