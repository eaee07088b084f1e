using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// Ends every process whose parent is this one (Linux: read from /proc) with SIGKILL: a child forked from this
    /// runtime keeps its signal handlers without the thread that acts on them, so it would not end on SIGTERM.
    /// </summary>
    private static void EndChildren()
    {
        if (!OperatingSystem.IsLinux()) return;
        int self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == self) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces and parentheses, so the fields are read after its last ')'.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent) && parent == self)
                    _ = kill(pid, 9);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
