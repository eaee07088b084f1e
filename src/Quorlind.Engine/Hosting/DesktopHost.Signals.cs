using System.Runtime.InteropServices;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    private static volatile int s_signals;

    /// <summary>
    /// Ctrl+C, a terminal hang-up or a polite kill quit at once, without asking the app as a window's close does (the
    /// quit hooks run and the preferences are saved); a second one ends the process.
    /// </summary>
    private static IDisposable WatchSignals()
    {
        var list = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (Interlocked.Increment(ref s_signals) == 1) ctx.Cancel = true;
                    s_wake?.Invoke();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(list);
    }

    private sealed class Registrations(List<IDisposable> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }
}
