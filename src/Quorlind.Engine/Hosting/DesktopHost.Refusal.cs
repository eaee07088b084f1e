using System.Runtime.InteropServices;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// The message of a refused start, which ends with its process: SDL shows it from a child process on X11, which
    /// a kill of this one would leave on the screen, so a termination signal ends that child first.
    /// </summary>
    private static void ShowRefusal(string title, string message)
    {
        var list = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { list.Add(PosixSignalRegistration.Create(sig, _ => EndChildren())); }
            catch (PlatformNotSupportedException) { }
        }
        using var watching = new Registrations(list);
        ShowMessage(title, message);
    }
}
