using System.Runtime.InteropServices;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    private static DesktopHost? s_watched;
    private (int Top, int Left, int Bottom, int Right) _borders;

    /// <summary>
    /// When the X server goes away (it ended, or the connection broke), Xlib ends the process from inside the next
    /// call: before that, the preferences and the window's last place are written, which asks nothing of the display.
    /// </summary>
    private void WatchDisplayConnection()
    {
        _borders = _window.Borders;
        if (!OperatingSystem.IsLinux() || VideoDriver() != "x11") return;
        s_watched = this;
        try
        {
            if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
            {
                unsafe
                {
                    ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&DisplayLost);
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayLost(IntPtr display)
    {
        // Xlib ends the process when this returns; nothing here may touch the display again.
        try { s_watched?.SaveOnDisplayLoss(); }
        catch (Exception ex) { Console.Error.WriteLine($"Saving after the display was lost failed: {ex.Message}"); }
        return 0;
    }

    private void SaveOnDisplayLoss()
    {
        if (_keeper != null && _options.RemembersWindow) _keeper.Keep(_engine.Prefs, _keeper.Maximized ? default : _borders);
        _engine.Prefs.Flush();
        string line = "The connection to the display was lost: the preferences and the window's place were saved; " +
                      "unsaved work in an open editor could not be asked about and is lost.";
        _engine.Log.Error(line);
        Console.Error.WriteLine($"{_options.AppName}: {line}");
    }
}
