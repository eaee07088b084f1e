using SkiaSharp;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>How a drawn frame reaches the window.</summary>
public enum Presentation
{
    /// <summary>The window's own surface, only the changed rectangles copied to the screen (no renderer).</summary>
    Surface,
    /// <summary>A streaming texture drawn by an SDL renderer (a GPU's, where there is one).</summary>
    Texture,
}

/// <summary>
/// One SDL window and the pixels a frame is drawn into: the window surface itself, or a Skia raster bitmap
/// uploaded to a streaming texture of a renderer. Either way the pixels persist between frames, so a frame
/// only redraws and presents what changed. Main thread only.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private IntPtr _window, _renderer, _texture;
    private SKBitmap? _bitmap, _wrapped;
    private SKCanvas? _canvas;
    private int _texW, _texH;
    private Surface* _surface;
    private void* _surfacePixels;
    private int _surfaceW, _surfaceH;
    private bool _kept;

    private SdlWindow(IntPtr window, IntPtr renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    public Presentation Presentation => _renderer == IntPtr.Zero ? Presentation.Surface : Presentation.Texture;

    /// <summary>Opens a window of the given size in window units, centred; null with SDL's reason when it cannot.</summary>
    public static SdlWindow? Open(string title, int width, int height, Presentation presentation, out string error)
    {
        error = "";
        var t = Utf8(title);
        IntPtr window;
        fixed (byte* pt = t)
            window = SDL_CreateWindow(pt, WINDOWPOS_CENTERED, WINDOWPOS_CENTERED, width, height,
                                      WINDOW_HIDDEN | WINDOW_RESIZABLE | WINDOW_ALLOW_HIGHDPI);
        if (window == IntPtr.Zero) { error = LastError(); return null; }
        SDL_SetWindowMinimumSize(window, 160, 160);
        if (presentation == Presentation.Surface) return new SdlWindow(window, IntPtr.Zero);
        // Any renderer SDL picks; the software one where no accelerated one works (virtual displays).
        var renderer = SDL_CreateRenderer(window, -1, 0);
        if (renderer == IntPtr.Zero) renderer = SDL_CreateRenderer(window, -1, RENDERER_SOFTWARE);
        if (renderer == IntPtr.Zero)
        {
            error = LastError();
            SDL_DestroyWindow(window);
            return null;
        }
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
            if (_renderer == IntPtr.Zero)
            {
                var surface = SDL_GetWindowSurface(_window);
                return surface == null ? WindowSize : (surface->W, surface->H);
            }
            if (SDL_GetRendererOutputSize(_renderer, &w, &h) != 0) return WindowSize;
            return (w, h);
        }
    }

    public int DisplayIndex => Math.Max(0, SDL_GetWindowDisplayIndex(_window));

    /// <summary>The area of the window's display not taken by panels and docks, in window units.</summary>
    private Rect UsableBounds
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

    /// <summary>The usable area of every display, the window's own first.</summary>
    public List<WindowPlace> UsableAreas()
    {
        var own = UsableBounds;
        var list = new List<WindowPlace> { new(own.X, own.Y, own.W, own.H) };
        int count = SDL_GetNumVideoDisplays(), mine = DisplayIndex;
        for (int i = 0; i < count; i++)
        {
            Rect r;
            if (i != mine && SDL_GetDisplayUsableBounds(i, &r) == 0 && r.W > 0 && r.H > 0) list.Add(new WindowPlace(r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>The drawing area's place on the desktop, in window units.</summary>
    public WindowPlace CurrentPlace()
    {
        int x, y;
        SDL_GetWindowPosition(_window, &x, &y);
        var (w, h) = WindowSize;
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>
    /// Moves and sizes the window; maximised as well when asked. A maximised window is restored first, since
    /// window managers ignore a new size while it is maximised.
    /// </summary>
    public void SetPlace(WindowPlace place, bool maximize)
    {
        if (place.Width <= 0 || place.Height <= 0) return;
        if (IsMaximized) SDL_RestoreWindow(_window);
        SDL_SetWindowSize(_window, place.Width, place.Height);
        SDL_SetWindowPosition(_window, place.X, place.Y);
        if (maximize) SDL_MaximizeWindow(_window);
    }

    /// <summary>
    /// The canvas to draw a frame of this size on, and whether it still holds the frame presented last (false
    /// when its pixels were remade); null when the window has no pixels to give.
    /// </summary>
    public SKCanvas? BeginFrame(int width, int height, out bool kept)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_renderer == IntPtr.Zero)
        {
            // The surface is remade by SDL when the window's size changes; the pixels are wrapped again then.
            var surface = SDL_GetWindowSurface(_window);
            if (surface == null) { kept = false; return null; }
            bool direct = surface->Format->BytesPerPixel == 4 &&
                          surface->Format->Format is PIXELFORMAT_ARGB8888 or PIXELFORMAT_RGB888;
            if (surface != _surface || surface->Pixels != _surfacePixels || surface->W != _surfaceW || surface->H != _surfaceH ||
                _canvas == null || (direct ? _bitmap != null : _bitmap == null || _bitmap.Width != width || _bitmap.Height != height))
            {
                _canvas?.Dispose(); _canvas = null;
                _bitmap?.Dispose(); _bitmap = null;
                _wrapped?.Dispose(); _wrapped = null;
                _surface = surface;
                _surfacePixels = surface->Pixels;
                _surfaceW = surface->W;
                _surfaceH = surface->H;
                if (direct)
                {
                    var info = new SKImageInfo(surface->W, surface->H, SKColorType.Bgra8888, SKAlphaType.Premul);
                    _wrapped = new SKBitmap();
                    _wrapped.InstallPixels(info, (IntPtr)surface->Pixels, surface->Pitch);
                    _canvas = new SKCanvas(_wrapped);
                }
                else
                {
                    // Another pixel layout (a 16-bit display): drawn aside and converted while presenting.
                    _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
                    _canvas = new SKCanvas(_bitmap);
                }
                _kept = false;
            }
        }
        else if (_bitmap == null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _canvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_bitmap);
            _kept = false;
        }
        kept = _kept;
        return _canvas;
    }

    /// <summary>The frame's pixels are not what was presented (a draw failed half-way): the next frame is whole.</summary>
    public void Invalidate() => _kept = false;

    /// <summary>Shows the changed part of the drawn frame; the whole window when the frame was drawn whole.</summary>
    public void Present(SKRectI changed)
    {
        if (_canvas == null || changed.IsEmpty) return;
        _kept = true;
        if (_renderer == IntPtr.Zero)
        {
            var surface = _surface;
            if (surface == null) return;
            changed.Intersect(new SKRectI(0, 0, surface->W, surface->H));
            if (changed.IsEmpty) return;
            if (_bitmap != null)
            {
                changed.Intersect(new SKRectI(0, 0, _bitmap.Width, _bitmap.Height));
                if (changed.IsEmpty) return;
                byte* src = (byte*)_bitmap.GetPixels() + changed.Top * _bitmap.RowBytes + changed.Left * 4;
                byte* dst = (byte*)surface->Pixels + changed.Top * surface->Pitch + changed.Left * surface->Format->BytesPerPixel;
                SDL_ConvertPixels(changed.Width, changed.Height, PIXELFORMAT_ARGB8888, src, _bitmap.RowBytes,
                                  surface->Format->Format, dst, surface->Pitch);
            }
            var rect = new Rect { X = changed.Left, Y = changed.Top, W = changed.Width, H = changed.Height };
            SDL_UpdateWindowSurfaceRects(_window, &rect, 1);
            return;
        }
        if (_bitmap == null) return;
        if (_texture == IntPtr.Zero || _texW != _bitmap.Width || _texH != _bitmap.Height)
        {
            DropTexture();
            _texture = SDL_CreateTexture(_renderer, PIXELFORMAT_ARGB8888, TEXTUREACCESS_STREAMING, _bitmap.Width, _bitmap.Height);
            if (_texture == IntPtr.Zero) return;
            SDL_SetTextureBlendMode(_texture, BLENDMODE_NONE);
            _texW = _bitmap.Width;
            _texH = _bitmap.Height;
            changed = new SKRectI(0, 0, _texW, _texH);
        }
        changed.Intersect(new SKRectI(0, 0, _texW, _texH));
        var r = new Rect { X = changed.Left, Y = changed.Top, W = changed.Width, H = changed.Height };
        byte* pixels = (byte*)_bitmap.GetPixels() + changed.Top * _bitmap.RowBytes + changed.Left * 4;
        SDL_UpdateTexture(_texture, &r, pixels, _bitmap.RowBytes);
        Repaint();
    }

    /// <summary>Shows the last presented frame again (the window was uncovered).</summary>
    public void Repaint()
    {
        if (_renderer == IntPtr.Zero)
        {
            if (_surface != null && _kept) SDL_UpdateWindowSurface(_window);
            return;
        }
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
        _wrapped?.Dispose(); _wrapped = null;
        if (_renderer != IntPtr.Zero) { SDL_DestroyRenderer(_renderer); _renderer = IntPtr.Zero; }
        if (_window != IntPtr.Zero) { SDL_DestroyWindow(_window); _window = IntPtr.Zero; }
    }
}
