/*
 * Loads the SDL2 shared library and fills static function pointers from its exports, with the
 * constants and structs those calls need and a few helpers for strings. TryLoad must have returned
 * true before a pointer, or a helper that calls one, is used; until then the pointers are null. It
 * tries the platform's library names in turn, has Bind look up every export, and only then stores
 * the handle that marks the library as loaded. The structs are passed to SDL by pointer, so their
 * field order and sizes must follow the C declarations.
 */
using System.Runtime.InteropServices;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// The few SDL2 entry points the desktop host uses, bound at run time from the shared library so that a
/// machine without SDL gets a clear message instead of a type-load failure, and no assembly-wide import
/// resolver is claimed.
/// </summary>
internal static unsafe class SdlNative
{
    public const uint INIT_AUDIO = 0x10, INIT_VIDEO = 0x20, INIT_EVENTS = 0x4000;

    /// <summary>
    /// WINDOW_FULLSCREEN_DESKTOP is 0x1001 and contains the WINDOW_FULLSCREEN bit, so masking with
    /// WINDOW_FULLSCREEN finds both modes; telling them apart takes a comparison with the whole
    /// value.
    /// </summary>
    public const uint WINDOW_FULLSCREEN = 0x1, WINDOW_SHOWN = 0x4, WINDOW_HIDDEN = 0x8, WINDOW_RESIZABLE = 0x20,
        WINDOW_MINIMIZED = 0x40, WINDOW_MAXIMIZED = 0x80, WINDOW_INPUT_FOCUS = 0x200,
        WINDOW_FULLSCREEN_DESKTOP = 0x1 | 0x1000, WINDOW_ALLOW_HIGHDPI = 0x2000;

    /// <summary>
    /// The low 16 bits choose the display to centre on; here they are 0, the first display.
    /// </summary>
    public const int WINDOWPOS_CENTERED = 0x2FFF0000;

    public const uint RENDERER_SOFTWARE = 0x1, RENDERER_ACCELERATED = 0x2;
    // Skia's Bgra8888 is B, G, R, A in memory: SDL's packed ARGB8888 on a little-endian machine.
    public const uint PIXELFORMAT_ARGB8888 = 0x16362004, PIXELFORMAT_ABGR8888 = 0x16762004;
    public const int TEXTUREACCESS_STREAMING = 1;
    /// <summary>
    /// Texture pixels replace the target, alpha included, instead of being blended with what was
    /// there.
    /// </summary>
    public const int BLENDMODE_NONE = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect { public int X, Y, W, H; }

    /// <summary>
    /// The pointer comes after four 4-byte fields, so it sits at offset 16 with no padding, as in
    /// C.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

    /// <summary>The start of SDL_Surface: enough to draw into a window's surface.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Surface { public uint Flags; public PixelFormat* Format; public int W, H, Pitch; public void* Pixels; }

    /// <summary>
    /// Only the leading fields of SDL's struct are declared. Read it through the pointer SDL gives;
    /// an instance made here would be too small to hand to SDL.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PixelFormat { public uint Format; public IntPtr Palette; public byte BitsPerPixel, BytesPerPixel; }

    // XRGB8888 and ARGB8888: B, G, R, X/A in memory on a little-endian machine, as Skia's Bgra8888.
    public const uint PIXELFORMAT_RGB888 = 0x16161804;

    /// <summary>
    /// Non-zero only once every entry point is bound, so it doubles as the loaded flag that TryLoad
    /// checks. It is not cleared again.
    /// </summary>
    private static IntPtr s_lib;
    /// <summary>
    /// Guards loading and binding, so two threads calling TryLoad cannot both load the library or
    /// see a half-finished bind as success.
    /// </summary>
    private static readonly object s_gate = new();

    /// <summary>The loaded library, for other parts of the engine that bind their own SDL entry points.</summary>
    public static IntPtr Library => s_lib;

    /// <summary>
    /// Names are tried in this order, and the first is also the one named in TryLoad's error. The
    /// versioned names come first because the plain one is often installed only with development
    /// packages.
    /// </summary>
    public static string[] LibraryNames =>
        OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
        : new[] { "libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so" };

    /// <summary>Loads the library and binds every entry point; false with a reason when it cannot.</summary>
    public static bool TryLoad(out string error)
    {
        lock (s_gate)
        {
            error = "";
            // Later calls end here, so calling TryLoad again is cheap and does not rebind.
            if (s_lib != IntPtr.Zero) return true;
            IntPtr lib = IntPtr.Zero;
            // The null search path means the runtime's default probing. TryLoad returns false for
            // a missing library instead of throwing, and leaves lib at zero, so the check after
            // the loop covers the case where no name worked.
            foreach (var name in LibraryNames)
                if (NativeLibrary.TryLoad(name, typeof(SdlNative).Assembly, null, out lib)) break;
            if (lib == IntPtr.Zero)
            {
                error = $"the SDL2 library ({LibraryNames[0]}) is not installed";
                return false;
            }
            // Binding comes before s_lib is set: if one export is missing, the handle stays zero
            // and a later call starts again from the first name.
            try { Bind(lib); }
            catch (EntryPointNotFoundException ex)
            {
                // Unloading makes pointers that Bind had already set invalid, so after a false
                // result none of them may be called.
                NativeLibrary.Free(lib);
                error = $"the installed SDL2 is too old ({ex.Message})";
                return false;
            }
            s_lib = lib;
            return true;
        }
    }

    /// <summary>
    /// The exception message is just the export's name, which TryLoad puts in its error text, for
    /// example "the installed SDL2 is too old (SDL_GetDisplayMode)".
    /// </summary>
    private static IntPtr Get(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? p : throw new EntryPointNotFoundException(name);

    // ---- entry points ----

    public static delegate* unmanaged[Cdecl]<uint, int> SDL_Init;
    public static delegate* unmanaged[Cdecl]<void> SDL_Quit;
    /// <summary>
    /// The text belongs to SDL and must not be freed; LastError copies it.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<byte*> SDL_GetError;
    public static delegate* unmanaged[Cdecl]<byte*, byte*, int> SDL_SetHint;
    /// <summary>
    /// Releases memory that SDL allocated and handed over, such as the clipboard text. The .NET
    /// allocators must not be used for it.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<void*, void> SDL_free;
    public static delegate* unmanaged[Cdecl]<byte*> SDL_GetCurrentVideoDriver;
    public static delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int> SDL_ShowSimpleMessageBox;

    /// <summary>
    /// Returns zero on failure, with the reason in LastError. In this group, calls that return an
    /// int status give 0 for success and a negative number for failure; the count and index calls
    /// return their value instead.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, IntPtr> SDL_CreateWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_DestroyWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, uint> SDL_GetWindowFlags;
    public static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> SDL_GetWindowSize;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> SDL_SetWindowSize;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> SDL_SetWindowPosition;
    public static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> SDL_GetWindowPosition;
    public static delegate* unmanaged[Cdecl]<int> SDL_GetNumVideoDisplays;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> SDL_SetWindowMinimumSize;
    /// <summary>
    /// The out pointers are in the order top, left, bottom, right.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int> SDL_GetWindowBordersSize;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_ShowWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_MaximizeWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_RestoreWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_RaiseWindow;
    public static delegate* unmanaged[Cdecl]<IntPtr, uint, int> SDL_SetWindowFullscreen;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> SDL_GetWindowDisplayIndex;
    public static delegate* unmanaged[Cdecl]<int, Rect*, int> SDL_GetDisplayUsableBounds;
    public static delegate* unmanaged[Cdecl]<int, int> SDL_GetNumDisplayModes;
    public static delegate* unmanaged[Cdecl]<int, int, DisplayMode*, int> SDL_GetDisplayMode;
    public static delegate* unmanaged[Cdecl]<int, DisplayMode*, int> SDL_GetDesktopDisplayMode;

    public static delegate* unmanaged[Cdecl]<IntPtr, int, uint, IntPtr> SDL_CreateRenderer;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_DestroyRenderer;
    public static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> SDL_GetRendererOutputSize;
    public static delegate* unmanaged[Cdecl]<IntPtr, uint, int, int, int, IntPtr> SDL_CreateTexture;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_DestroyTexture;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> SDL_SetTextureBlendMode;
    /// <summary>
    /// The last int is the pitch, the bytes from one source row to the next, which may be more than
    /// the rectangle's width in bytes.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, Rect*, void*, int, int> SDL_UpdateTexture;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> SDL_RenderClear;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, Rect*, Rect*, int> SDL_RenderCopy;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> SDL_RenderPresent;

    /// <summary>
    /// The surface belongs to the window and is not freed by the caller. A resize invalidates it,
    /// so fetch it again rather than keeping the pointer.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, Surface*> SDL_GetWindowSurface;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> SDL_UpdateWindowSurface;
    public static delegate* unmanaged[Cdecl]<IntPtr, Rect*, int, int> SDL_UpdateWindowSurfaceRects;

    /// <summary>
    /// Arguments are width, height, then format, pixels and pitch of the source, then the same
    /// three for the destination.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<int, int, uint, void*, int, uint, void*, int, int> SDL_ConvertPixels;

    public static delegate* unmanaged[Cdecl]<SdlEvent*, int> SDL_PollEvent;
    /// <summary>
    /// The last int is the longest wait in milliseconds; the result is 0 when no event came in that
    /// time.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<SdlEvent*, int, int> SDL_WaitEventTimeout;
    /// <summary>Thread-safe: ends the main thread's event wait.</summary>
    public static delegate* unmanaged[Cdecl]<SdlEvent*, int> SDL_PushEvent;
    /// <summary>Events, action (2 takes them), first and last type: SDL's queue as it is, without asking the window system.</summary>
    public static delegate* unmanaged[Cdecl]<SdlEvent*, int, int, uint, uint, int> SDL_PeepEvents;
    public static delegate* unmanaged[Cdecl]<void> SDL_StartTextInput;
    /// <summary>
    /// The caller owns the returned text and must pass it to SDL_free, as ClipboardText does.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<byte*> SDL_GetClipboardText;

    /// <summary>
    /// Each cast must repeat its field's signature, and both must match the C function, since
    /// nothing checks them against the library. The export name comes from nameof, so renaming a
    /// field changes what is looked up. A new entry point needs a field and a line here, or its
    /// pointer stays null; it also becomes required, because one missing export makes TryLoad fail.
    /// </summary>
    private static void Bind(IntPtr lib)
    {
        SDL_Init = (delegate* unmanaged[Cdecl]<uint, int>)Get(lib, nameof(SDL_Init));
        SDL_Quit = (delegate* unmanaged[Cdecl]<void>)Get(lib, nameof(SDL_Quit));
        SDL_GetError = (delegate* unmanaged[Cdecl]<byte*>)Get(lib, nameof(SDL_GetError));
        SDL_SetHint = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Get(lib, nameof(SDL_SetHint));
        SDL_free = (delegate* unmanaged[Cdecl]<void*, void>)Get(lib, nameof(SDL_free));
        SDL_GetCurrentVideoDriver = (delegate* unmanaged[Cdecl]<byte*>)Get(lib, nameof(SDL_GetCurrentVideoDriver));
        SDL_ShowSimpleMessageBox = (delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int>)Get(lib, nameof(SDL_ShowSimpleMessageBox));

        SDL_CreateWindow = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, IntPtr>)Get(lib, nameof(SDL_CreateWindow));
        SDL_DestroyWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_DestroyWindow));
        SDL_GetWindowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Get(lib, nameof(SDL_GetWindowFlags));
        SDL_GetWindowSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)Get(lib, nameof(SDL_GetWindowSize));
        SDL_SetWindowSize = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Get(lib, nameof(SDL_SetWindowSize));
        SDL_SetWindowPosition = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Get(lib, nameof(SDL_SetWindowPosition));
        SDL_GetWindowPosition = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)Get(lib, nameof(SDL_GetWindowPosition));
        SDL_GetNumVideoDisplays = (delegate* unmanaged[Cdecl]<int>)Get(lib, nameof(SDL_GetNumVideoDisplays));
        SDL_SetWindowMinimumSize = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Get(lib, nameof(SDL_SetWindowMinimumSize));
        SDL_GetWindowBordersSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)Get(lib, nameof(SDL_GetWindowBordersSize));
        SDL_ShowWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_ShowWindow));
        SDL_MaximizeWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_MaximizeWindow));
        SDL_RestoreWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_RestoreWindow));
        SDL_RaiseWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_RaiseWindow));
        SDL_SetWindowFullscreen = (delegate* unmanaged[Cdecl]<IntPtr, uint, int>)Get(lib, nameof(SDL_SetWindowFullscreen));
        SDL_GetWindowDisplayIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)Get(lib, nameof(SDL_GetWindowDisplayIndex));
        SDL_GetDisplayUsableBounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)Get(lib, nameof(SDL_GetDisplayUsableBounds));
        SDL_GetNumDisplayModes = (delegate* unmanaged[Cdecl]<int, int>)Get(lib, nameof(SDL_GetNumDisplayModes));
        SDL_GetDisplayMode = (delegate* unmanaged[Cdecl]<int, int, DisplayMode*, int>)Get(lib, nameof(SDL_GetDisplayMode));
        SDL_GetDesktopDisplayMode = (delegate* unmanaged[Cdecl]<int, DisplayMode*, int>)Get(lib, nameof(SDL_GetDesktopDisplayMode));

        SDL_CreateRenderer = (delegate* unmanaged[Cdecl]<IntPtr, int, uint, IntPtr>)Get(lib, nameof(SDL_CreateRenderer));
        SDL_DestroyRenderer = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_DestroyRenderer));
        SDL_GetRendererOutputSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)Get(lib, nameof(SDL_GetRendererOutputSize));
        SDL_CreateTexture = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, int, int, IntPtr>)Get(lib, nameof(SDL_CreateTexture));
        SDL_DestroyTexture = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_DestroyTexture));
        SDL_SetTextureBlendMode = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Get(lib, nameof(SDL_SetTextureBlendMode));
        SDL_UpdateTexture = (delegate* unmanaged[Cdecl]<IntPtr, Rect*, void*, int, int>)Get(lib, nameof(SDL_UpdateTexture));
        SDL_RenderClear = (delegate* unmanaged[Cdecl]<IntPtr, int>)Get(lib, nameof(SDL_RenderClear));
        SDL_RenderCopy = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, Rect*, Rect*, int>)Get(lib, nameof(SDL_RenderCopy));
        SDL_RenderPresent = (delegate* unmanaged[Cdecl]<IntPtr, void>)Get(lib, nameof(SDL_RenderPresent));

        SDL_GetWindowSurface = (delegate* unmanaged[Cdecl]<IntPtr, Surface*>)Get(lib, nameof(SDL_GetWindowSurface));
        SDL_UpdateWindowSurface = (delegate* unmanaged[Cdecl]<IntPtr, int>)Get(lib, nameof(SDL_UpdateWindowSurface));
        SDL_UpdateWindowSurfaceRects = (delegate* unmanaged[Cdecl]<IntPtr, Rect*, int, int>)Get(lib, nameof(SDL_UpdateWindowSurfaceRects));

        SDL_ConvertPixels = (delegate* unmanaged[Cdecl]<int, int, uint, void*, int, uint, void*, int, int>)Get(lib, nameof(SDL_ConvertPixels));

        SDL_PollEvent = (delegate* unmanaged[Cdecl]<SdlEvent*, int>)Get(lib, nameof(SDL_PollEvent));
        SDL_WaitEventTimeout = (delegate* unmanaged[Cdecl]<SdlEvent*, int, int>)Get(lib, nameof(SDL_WaitEventTimeout));
        SDL_PushEvent = (delegate* unmanaged[Cdecl]<SdlEvent*, int>)Get(lib, nameof(SDL_PushEvent));
        SDL_PeepEvents = (delegate* unmanaged[Cdecl]<SdlEvent*, int, int, uint, uint, int>)Get(lib, nameof(SDL_PeepEvents));
        SDL_StartTextInput = (delegate* unmanaged[Cdecl]<void>)Get(lib, nameof(SDL_StartTextInput));
        SDL_GetClipboardText = (delegate* unmanaged[Cdecl]<byte*>)Get(lib, nameof(SDL_GetClipboardText));
    }

    // ---- helpers ----

    public static string LastError()
    {
        var p = SDL_GetError();
        // PtrToStringUTF8 copies the text, so the result stays valid when SDL reuses its error
        // buffer.
        var s = p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        // SDL gives an empty text when no error is set; the fixed wording keeps messages from
        // ending in a blank reason.
        return s.Length == 0 ? "unknown SDL error" : s;
    }

    /// <summary>
    /// The driver name is null until SDL's video part has started, which gives the empty string
    /// here.
    /// </summary>
    public static string VideoDriver()
    {
        var p = SDL_GetCurrentVideoDriver();
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>
    /// SDL's result is ignored, so a hint that was not accepted goes unnoticed by the caller.
    /// </summary>
    public static void SetHint(string name, string value)
    {
        var n = Utf8(name);
        var v = Utf8(value);
        // The arrays are pinned so that the garbage collector cannot move them while SDL reads
        // them; the pointers are valid only inside this statement.
        fixed (byte* pn = n)
        fixed (byte* pv = v)
            SDL_SetHint(pn, pv);
    }

    /// <summary>
    /// A message in a window of its own, waiting for its OK; usable before SDL starts. False where no window can
    /// be shown (no display).
    /// </summary>
    public static bool ShowMessage(string title, string message)
    {
        const uint Warning = 0x20;
        var t = Utf8(title);
        var m = Utf8(message);
        // The zero is the parent window, so no SDL window has to exist. SDL returns 0 when the box
        // was shown, which becomes true.
        fixed (byte* pt = t)
        fixed (byte* pm = m)
            return SDL_ShowSimpleMessageBox(Warning, pt, pm, IntPtr.Zero) == 0;
    }

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string ClipboardText()
    {
        var p = SDL_GetClipboardText();
        if (p == null) return "";
        // The text is copied before the finally block frees SDL's buffer, and the buffer is freed
        // even if the conversion throws.
        try { return Marshal.PtrToStringUTF8((IntPtr)p) ?? ""; }
        finally { SDL_free(p); }
    }

    /// <summary>
    /// Encodes a string for C calls that expect a terminating zero. The caller must pin the array
    /// while native code uses it.
    /// </summary>
    public static byte[] Utf8(string s)
    {
        // The extra byte is the terminator: new arrays are zero-filled and GetBytes leaves the
        // last byte alone. For "é" the count is 2, so the array has 3 bytes: C3 A9 00.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Reads text from a fixed-size buffer, such as the 32 bytes of SdlEvent.Text, stopping at the
    /// first zero or after max bytes.
    /// </summary>
    public static string Utf8Z(byte* p, int max)
    {
        // The bound is tested before the byte is read, so a full buffer without a zero is not
        // overrun. With "ab" followed by a zero, n stops at 2; with max 0 the result is empty.
        int n = 0;
        while (n < max && p[n] != 0) n++;
        // n counts bytes, not characters, so a two-byte letter adds 2 to it but gives one
        // character.
        return System.Text.Encoding.UTF8.GetString(p, n);
    }
}
