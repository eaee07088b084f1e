using System.Runtime.InteropServices;

namespace Quorlind.Server;

/// <summary>
/// The process's limit on open files, which every connection counts against: raised to what the system allows at
/// start, and the connection cap kept below it so that the database, the log and the runtime always have room.
/// </summary>
internal static partial class FileLimit
{
    /// <summary>Files kept for the store (PostgreSQL's pool of up to 100, SQLite's files per pooled connection), the log, refusals and newcomers waiting for room.</summary>
    public const int Reserve = 128;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Soft;
        public ulong Hard;
    }

    private static int NoFile => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : 7;

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out RLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, in RLimit limit);

    /// <summary>The soft limit now, or null where there is none to read (Windows).</summary>
    public static long? Current()
    {
        if (OperatingSystem.IsWindows()) return null;
        try { return GetRLimit(NoFile, out var l) == 0 ? Clip(l.Soft) : null; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Raises the soft limit to the hard one (macOS: to its open-files ceiling); the limit in force after.</summary>
    public static long? RaiseToHard()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            if (GetRLimit(NoFile, out var l) != 0) return null;
            ulong want = l.Hard;
            // macOS refuses a soft limit above its kernel's ceiling even when the hard one says unlimited.
            if (OperatingSystem.IsMacOS()) want = Math.Min(want, 10_240);
            if (want > l.Soft && SetRLimit(NoFile, new RLimit { Soft = want, Hard = l.Hard }) != 0) return Clip(l.Soft);
            return Current();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static long Clip(ulong v) => v > long.MaxValue ? long.MaxValue : (long)v;

    /// <summary>The connections a limit of that many open files allows, with <see cref="Reserve"/> and the files open now kept free.</summary>
    public static int Connections(long? limit)
    {
        if (limit is not { } files) return ServerLimits.MaxConnections;
        long open = OpenNow() ?? 64;
        return (int)Math.Clamp(files - open - Reserve, 1, ServerLimits.MaxConnections);
    }

    private static long? OpenNow()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
