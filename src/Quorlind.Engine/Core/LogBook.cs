namespace Quorlind.Engine;

/// <summary>
/// Debug log with info, error and debug levels. Safe to call from any thread. Bounded whatever is written to it:
/// it keeps the newest <see cref="Capacity"/> entries, each cut to <see cref="MaximumMessageLength"/> characters,
/// and a line repeated straight after itself is kept <see cref="RepeatsKept"/> times, then counted and followed
/// by one line with the count.
/// </summary>
public sealed class LogBook
{
    public const int Capacity = 4096;
    public const int MaximumMessageLength = 2000;
    public const int RepeatsKept = 10;

    private readonly LogEntry[] _ring = new LogEntry[Capacity];
    private int _start, _count;
    private readonly object _gate = new();
    private readonly Func<long> _frame;
    private LogEntry? _last;
    private int _streak, _repeats;

    internal LogBook(Func<long> frame, bool echo, bool echoDebug = false) { _frame = frame; Echo = echo; EchoDebug = echoDebug; }

    /// <summary>Also write every info and error line to standard error (desktop).</summary>
    public bool Echo { get; set; }

    /// <summary>With <see cref="Echo"/>, also write the debug lines to standard error (only when asked for).</summary>
    public bool EchoDebug { get; set; }

    public event Action<LogEntry>? Written;

    /// <summary>Where echoed lines go: standard error unless a test listens.</summary>
    internal TextWriter? Terminal { get; set; }

    /// <summary>The entries kept, oldest first, with the count of a repeat still running as its last line.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var all = new List<LogEntry>(_count + 1);
                for (int i = 0; i < _count; i++) all.Add(_ring[(_start + i) % Capacity]);
                if (_repeats > 0 && _last is { } last) all.Add(RepeatLine(last, _repeats));
                return all;
            }
        }
    }

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        if (message.Length > MaximumMessageLength)
            message = message[..MaximumMessageLength] + $"… ({message.Length - MaximumMessageLength} more characters)";
        var entry = new LogEntry(level, message, _frame());
        LogEntry? summary = null;
        lock (_gate)
        {
            if (_last is { } last && last.Level == level && last.Message == message)
            {
                if (++_streak > RepeatsKept)
                {
                    // A flood: counted, not stored, echoed or told.
                    _repeats++;
                    return;
                }
            }
            else
            {
                if (_repeats > 0 && _last is { } repeated)
                {
                    summary = RepeatLine(repeated, _repeats);
                    Add(summary.Value);
                }
                _repeats = 0;
                _streak = 1;
                _last = entry;
            }
            Add(entry);
        }
        if (summary is { } s) Tell(s);
        Tell(entry);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Clear()
    {
        lock (_gate)
        {
            _start = _count = 0;
            _repeats = _streak = 0;
            _last = null;
        }
    }

    private static LogEntry RepeatLine(LogEntry repeated, int times) =>
        new(repeated.Level, $"(the line above came {times} more time(s))", repeated.Frame);

    private void Add(LogEntry entry)
    {
        if (_count < Capacity) _ring[(_start + _count++) % Capacity] = entry;
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % Capacity;
        }
    }

    private void Tell(LogEntry entry)
    {
        if (Echo && (entry.Level != LogLevel.Debug || EchoDebug))
            (Terminal ?? Console.Error).WriteLine(entry.Level == LogLevel.Error ? "[error] " + entry.Message : entry.Message);
        Written?.Invoke(entry);
    }
}
