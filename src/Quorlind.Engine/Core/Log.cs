namespace Quorlind.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>Debug log with info and error levels. Safe to call from any thread.</summary>
public sealed class LogBook
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private readonly Func<long> _frame;

    internal LogBook(Func<long> frame, bool echo) { _frame = frame; Echo = echo; }

    /// <summary>Also write every line to standard error (desktop).</summary>
    public bool Echo { get; set; }

    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_gate) return _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _frame());
        lock (_gate) _entries.Add(entry);
        if (Echo) Console.Error.WriteLine(level == LogLevel.Error ? "[error] " + message : message);
        Written?.Invoke(entry);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Clear() { lock (_gate) _entries.Clear(); }
}

public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Write(level, message);
        else Console.Error.WriteLine(message);
    }
}
