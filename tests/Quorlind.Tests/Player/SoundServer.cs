using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorlind.Tests.Player;

/// <summary>The sound servers the desktop's sound device is tried against.</summary>
public enum SoundServerKind
{
    /// <summary>PulseAudio itself.</summary>
    PulseAudio,
    /// <summary>PipeWire with its PulseAudio service (pipewire-pulse) and its session manager, on a bus of its own.</summary>
    PipeWire,
    /// <summary>
    /// No server: plain ALSA, its null device under its file plugin (a configuration of the test's own), which writes
    /// what is played into a pipe the test drains at the sample rate, as a sound card's clock would.
    /// </summary>
    Alsa,
}

/// <summary>What a recording heard so far.</summary>
public interface IRecording : IDisposable
{
    long Bytes { get; }

    /// <summary>The left channel of everything recorded so far.</summary>
    float[] Left();

    /// <summary>The stopwatch's time at which the sink took frame <paramref name="frame"/> of the recording.</summary>
    long TakenAt(long frame);
}

/// <summary>
/// A sound server of the test's own on a null sink (its own socket, runtime folder and, for PipeWire, session bus),
/// with a recorder of the sink's monitor. It can be killed and started again on the same socket, as a desktop's
/// server restarts. For plain ALSA there is no server: the test's own ALSA configuration and the pipe it drains.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 48000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ql-sound-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly SoundServerKind _kind;
    private readonly List<Process> _running = new();
    private Process? _bus;
    private string? _busAddress;

    public SoundServer(SoundServerKind kind)
    {
        _kind = kind;
        Directory.CreateDirectory(Runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (kind == SoundServerKind.Alsa)
        {
            _alsa = new AlsaPipe(Path.Combine(_dir, "played"), Rate);
            File.WriteAllText(AlsaConfig,
                "pcm.!default {\n  type file\n  slave.pcm { type null }\n" +
                $"  file \"{_alsa.Path}\"\n  format \"raw\"\n}}\n");
            return;
        }
        File.WriteAllText(Path.Combine(_dir, "null.pa"),
            $"load-module module-native-protocol-unix auth-anonymous=1 socket={Socket}\n" +
            $"load-module module-null-sink sink_name=ql_null rate={Rate} channels=2\n" +
            "set-default-sink ql_null\n");
        try
        {
            if (kind == SoundServerKind.PipeWire) StartBus();
            Start();
        }
        catch
        {
            Dispose();      // a server that did not start leaves no process behind
            throw;
        }
    }

    private readonly AlsaPipe? _alsa;

    /// <summary>The ALSA configuration the app reads in place of the machine's (ALSA_CONFIG_PATH).</summary>
    public string AlsaConfig => Path.Combine(_dir, "asound.conf");

    /// <summary>SDL's name of the driver the app plays through here.</summary>
    public string Driver => _kind == SoundServerKind.Alsa ? "alsa" : "pulseaudio";

    /// <summary>What the app's process needs in its environment to play here.</summary>
    public IReadOnlyDictionary<string, string> Environment => _kind == SoundServerKind.Alsa
        ? new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "alsa", ["ALSA_CONFIG_PATH"] = AlsaConfig }
        : new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "pulseaudio", ["PULSE_SERVER"] = Address };

    private string Runtime => Path.Combine(_dir, "runtime");
    public string Socket => _kind == SoundServerKind.PulseAudio ? Path.Combine(_dir, "pulse.sock") : Path.Combine(Runtime, "pulse", "native");
    public string Address => "unix:" + Socket;

    /// <summary>Why the real-sound tests cannot run against this kind of server here; null when they can.</summary>
    public static string? Missing(SoundServerKind kind)
    {
        if (!OperatingSystem.IsLinux()) return "Linux only.";
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", out var sdl)) return "The SDL2 library (libsdl2-2.0-0) is not installed.";
        NativeLibrary.Free(sdl);
        if (kind == SoundServerKind.Alsa)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return "The ALSA library (libasound2) is not installed.";
            NativeLibrary.Free(alsa);
            return null;
        }
        if (System.Environment.GetEnvironmentVariable("QUORLIND_NO_SOUND_SERVER") is { Length: > 0 } said) return said;
        if (kind == SoundServerKind.PipeWire && System.Environment.GetEnvironmentVariable("QUORLIND_NO_PIPEWIRE") is { Length: > 0 } no) return no;
        foreach (var tool in new[] { "parec", "pactl" })
            if (!OnPath(tool)) return $"No '{tool}' on PATH: install pulseaudio-utils to record the sink's monitor.";
        string[] servers = kind == SoundServerKind.PulseAudio
            ? ["pulseaudio"]
            : ["pipewire", "pipewire-pulse", "wireplumber", "dbus-daemon"];
        foreach (var tool in servers)
            if (!OnPath(tool)) return $"No '{tool}' on PATH: install {(kind == SoundServerKind.PulseAudio ? "pulseaudio" : "pipewire, pipewire-pulse, wireplumber and dbus")} to hear the app through it.";
        return null;
    }

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    private ProcessStartInfo Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _dir;
        info.Environment["XDG_RUNTIME_DIR"] = Runtime;
        info.Environment["PULSE_RUNTIME_PATH"] = _kind == SoundServerKind.PulseAudio ? Runtime : Path.Combine(Runtime, "pulse");
        info.Environment["PULSE_SERVER"] = Address;
        info.Environment.Remove("DISPLAY");
        if (_busAddress != null) info.Environment["DBUS_SESSION_BUS_ADDRESS"] = _busAddress;
        else info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return info;
    }

    private Process Launch(string file, params string[] args) => Launch(file, null, args);

    private Process Launch(string file, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = Tool(file, args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var p = Process.Start(info)!;
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>PipeWire's session manager wants a session bus: one of the test's own.</summary>
    private void StartBus()
    {
        _bus = Process.Start(Tool("dbus-daemon", "--session", "--nofork", "--print-address=1"))!;
        _bus.StandardInput.Close();
        _busAddress = _bus.StandardOutput.ReadLine()?.Trim();
        if (string.IsNullOrEmpty(_busAddress)) throw new InvalidOperationException("The test's session bus did not start.");
    }

    private (int Code, string Output) Run(string file, params string[] args)
    {
        using var p = Process.Start(Tool(file, args))!;
        p.StandardInput.Close();
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, output); }
        return (p.ExitCode, output + error.Result);
    }

    /// <summary>
    /// Starts the server (for PipeWire: the server, its session manager, its PulseAudio service and the null sink) and
    /// waits until it answers. A part that ends while the server starts (a session manager that gives up on a machine
    /// far too busy) is started again with the rest, three times at most: that is the test's server, not the app.
    /// </summary>
    public void Start()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                StartOnce();
                return;
            }
            catch (SoundServerDidNotStartException e) when (e.Ended.Count > 0 && attempt < 3)
            {
                Kill();
                Thread.Sleep(500 * attempt);
            }
        }
    }

    private void StartOnce()
    {
        if (_kind == SoundServerKind.Alsa) return;
        if (_kind == SoundServerKind.PulseAudio)
        {
            if (File.Exists(Socket)) File.Delete(Socket);
            _running.Add(Launch("pulseaudio", "-n", "-F", Path.Combine(_dir, "null.pa"), "--daemonize=no", "--exit-idle-time=-1",
                "--disallow-exit", "--system=false", "--use-pid-file=no", "--log-level=debug", "--log-target=file:" + Path.Combine(_dir, "server.log")));
        }
        else
        {
            // Its scheduler's own word on each period the graph did not finish in time, which loses that period.
            _running.Add(Launch("pipewire", new Dictionary<string, string> { ["PIPEWIRE_DEBUG"] = "2,pw.node:4", ["PIPEWIRE_LOG"] = GraphLog }));
            WaitFor(() => File.Exists(Path.Combine(Runtime, "pipewire-0")), "PipeWire");
            _running.Add(Launch("wireplumber"));
            // Its info level says when a stream ran dry (an underflow) while the graph went on.
            _running.Add(Launch("pipewire-pulse", new Dictionary<string, string> { ["PIPEWIRE_DEBUG"] = "3", ["PIPEWIRE_LOG"] = ServiceLog }));
            WaitFor(() => Run("pactl", "info").Code == 0, "PipeWire's PulseAudio service");
            Run("pactl", "load-module", "module-null-sink", "sink_name=ql_null", $"rate={Rate}", "channels=2");
        }
        WaitFor(() => Run("pactl", "list", "sinks", "short") is { Code: 0 } r && r.Output.Contains("ql_null", StringComparison.Ordinal), "the null sink");
        Run("pactl", "set-default-sink", "ql_null");
        // The sink's monitor is listened to for the server's whole life, as a card's clock takes what is played: an
        // idle null sink runs blocks of two seconds and takes a new stream's sound only after the one it is in.
        Listen();
    }

    /// <summary>
    /// Listens to the sink's monitor afresh. PipeWire's graph takes the shortest period its streams ask for; a
    /// recorder that was running when the period changed holds what came meanwhile and catches up only slowly, so a
    /// test that times what it hears listens again once the app's stream is in the graph.
    /// </summary>
    public void Listen()
    {
        _listener?.Dispose();
        _listener = new Recorder(Process.Start(Tool("parec", "--device=ql_null.monitor", "--format=float32le", $"--rate={Rate}",
            "--channels=2", "--latency-msec=50", "--raw"))!);
        WaitFor(() => _listener.Bytes > 0, "the recorder of the sink's monitor");
    }

    private Recorder? _listener;

    private string GraphLog => Path.Combine(_dir, "pipewire.log");

    private string ServiceLog => Path.Combine(_dir, "pipewire-pulse.log");

    /// <summary>
    /// The times so far in this server's life that sound was lost on the way to the sink (the server's or the card's
    /// own word): a machine whose processors are taken from the server or the app for longer than the room loses that
    /// stretch of a stream. A stream that ran dry because the app stopped feeding it (a sleeping device) counts as
    /// well, so a hearing counts them only while it plays.
    /// </summary>
    public int Underruns()
    {
        if (_alsa != null) return _alsa.CutShort;
        // PulseAudio (at its debug level) says when a stream that ran dry is fed again; PipeWire's scheduler when its
        // graph did not finish a period, and its PulseAudio service when a stream ran dry.
        return _kind == SoundServerKind.PulseAudio
            ? Count(Path.Combine(_dir, "server.log"), "end of underrun")
            : Count(GraphLog, "graph not finished") + Count(ServiceLog, "UNDERFLOW");
    }

    /// <summary>
    /// When the server said it lost sound, on the stopwatch: PipeWire's scheduler and its PulseAudio service stamp
    /// each line with the monotonic clock, which is the stopwatch's own, and on a busy machine they may write a line
    /// well after the period it tells of. Null for a server whose lines carry no such time.
    /// </summary>
    public IReadOnlyList<long>? LossTimes()
    {
        if (_kind != SoundServerKind.PipeWire || !Stopwatch.IsHighResolution) return null;
        var times = new List<long>();
        foreach (var (file, said) in new[] { (GraphLog, "graph not finished"), (ServiceLog, "UNDERFLOW") })
        {
            if (!File.Exists(file)) continue;
            try
            {
                using var log = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                while (log.ReadLine() is { } line)
                {
                    if (!line.Contains(said, StringComparison.Ordinal)) continue;
                    var stamp = System.Text.RegularExpressions.Regex.Match(line, @"^\[\w\]\[(\d+\.\d+)\]");
                    if (stamp.Success && double.TryParse(stamp.Groups[1].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds))
                        times.Add((long)(seconds * Stopwatch.Frequency));
                }
            }
            catch (IOException) { }
        }
        return times;
    }

    /// <summary>
    /// How long the server's threads have waited to run, all told, in milliseconds (the kernel's count of their time
    /// on the run queue): on a quiet machine next to nothing, on one far too busy enough to make a period late
    /// without the server saying it lost sound. 0 for plain ALSA, which has no server.
    /// </summary>
    public double WaitedToRunMs()
    {
        long ns = 0;
        foreach (var p in _running)
        {
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{p.Id}/task"))
                {
                    var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                    if (fields.Length > 1 && long.TryParse(fields[1], out long waited)) ns += waited;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return ns / 1e6;
    }

    private static int Count(string file, string said)
    {
        if (!File.Exists(file)) return 0;
        try
        {
            using var log = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            int n = 0;
            while (log.ReadLine() is { } line) if (line.Contains(said, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>pactl's answer to the server; empty when it failed.</summary>
    public string Pactl(params string[] args) => Run("pactl", args) is { Code: 0 } r ? r.Output : "";

    /// <summary>Seconds a part of the test's server is given to start on a machine that holds nobody up.</summary>
    public const double StartSeconds = 20;

    /// <summary>Seconds it is given on a machine that held this process's threads up meanwhile: the server waits as the test does.</summary>
    public const double BusyStartSeconds = 120;

    private void WaitFor(Func<bool> ready, string what)
    {
        using var held = new HeldUp();
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (_running.Any(p => p.HasExited)) break;
            if (ready()) return;
            double limit = held.LongestMs >= HeldUp.BusyMs ? BusyStartSeconds : StartSeconds;
            if (waited.Elapsed.TotalSeconds >= limit) break;
            Thread.Sleep(50);
        }
        throw new SoundServerDidNotStartException(what, waited.Elapsed.TotalSeconds, held.LongestMs,
            _running.Where(p => p.HasExited).Select(p => p.StartInfo.FileName).ToList(), Log());
    }

    /// <summary>Kills the server at once, as a crash would (for PipeWire all three of its processes).</summary>
    public void Kill()
    {
        _listener?.Dispose();
        _listener = null;
        foreach (var p in Enumerable.Reverse(_running))
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _running.Clear();
    }

    public string Log()
    {
        try { return File.Exists(Path.Combine(_dir, "server.log")) ? File.ReadAllText(Path.Combine(_dir, "server.log")) : ""; } catch (IOException) { return ""; }
    }

    /// <summary>Records the sink's monitor, interleaved float stereo at <see cref="Rate"/>, until disposed.</summary>
    public IRecording Record() => _alsa != null ? _alsa.Record()
        : (_listener ?? throw new InvalidOperationException("The server is not running.")).From(_listener.Bytes);

    /// <summary>The sink's monitor, read as it comes; each read's end is kept with the time it arrived.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly Process _process;
        private readonly MemoryStream _data = new();
        private readonly List<(long Bytes, long At)> _arrivals = new();
        private readonly Task _reading;

        internal Recorder(Process process)
        {
            _process = process;
            _process.StandardInput.Close();
            _process.BeginErrorReadLine();
            _reading = Task.Run(() =>
            {
                var buffer = new byte[16384];
                var output = _process.StandardOutput.BaseStream;
                int n;
                while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                {
                    long at = Stopwatch.GetTimestamp();
                    lock (_data)
                    {
                        _data.Write(buffer, 0, n);
                        _arrivals.Add((_data.Length, at));
                    }
                }
            });
        }

        public long Bytes { get { lock (_data) return _data.Length; } }

        /// <summary>What the sink plays from byte <paramref name="from"/> of the monitor on.</summary>
        public IRecording From(long from) => new View(this, from);

        private float[] Left(long from)
        {
            byte[] bytes;
            lock (_data) bytes = _data.ToArray()[(int)from..];
            var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 8 * 8));
            var left = new float[samples.Length / 2];
            for (int i = 0; i < left.Length; i++) left[i] = samples[2 * i];
            return left;
        }

        /// <summary>
        /// When the sink took frame <paramref name="frame"/> (counted from byte <paramref name="from"/>), on the
        /// stopwatch: the monitor sends what the sink takes as it takes it, so the read that brought the frame came
        /// after the sink had taken it and every frame after it in that read, at the rate. A late read (a busy
        /// machine) makes the time later, never earlier.
        /// </summary>
        private long Taken(long from, long frame)
        {
            long at = from + (frame + 1) * 8;
            lock (_data)
                foreach (var (bytes, time) in _arrivals)
                    if (bytes >= at) return time - (long)((bytes - at) / 8.0 * Stopwatch.Frequency / Rate);
            return long.MaxValue;
        }

        private sealed class View(Recorder recorder, long from) : IRecording
        {
            public long Bytes => recorder.Bytes - from;
            public float[] Left() => recorder.Left(from);
            public long TakenAt(long frame) => recorder.Taken(from, frame);
            public void Dispose() { }
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.WaitForExit();
            _reading.Wait(TimeSpan.FromSeconds(5));
            _process.Dispose();
        }
    }

    public void Dispose()
    {
        Kill();
        _alsa?.Dispose();
        try { if (_bus is { HasExited: false }) _bus.Kill(); _bus?.WaitForExit(); } catch (InvalidOperationException) { }
        _bus?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- what was heard ----

    /// <summary>
    /// Onsets in a recording: where the level (2 ms windows) rises above a tenth of its loudest after at least
    /// 80 ms below a fiftieth of it, to the first sample of that window above the tenth.
    /// </summary>
    public static List<long> Onsets(float[] left)
    {
        const int window = Rate / 500;
        int windows = left.Length / window;
        var level = new float[windows];
        for (int w = 0; w < windows; w++)
        {
            float peak = 0;
            for (int i = w * window; i < (w + 1) * window; i++) peak = Math.Max(peak, Math.Abs(left[i]));
            level[w] = peak;
        }
        float loudest = level.Length == 0 ? 0 : level.Max();
        var onsets = new List<long>();
        if (loudest < 1e-3f) return onsets;
        int quiet = 0;
        for (int w = 0; w < windows; w++)
        {
            if (level[w] > loudest / 10 && quiet * 2 >= 80)
            {
                int i = w * window;
                while (Math.Abs(left[i]) <= loudest / 10) i++;
                onsets.Add(i);
                quiet = 0;
            }
            else if (level[w] < loudest / 50) quiet++;
            else if (level[w] > loudest / 10) quiet = 0;
        }
        return onsets;
    }

    /// <summary>The strongest frequency between lo and hi Hz in a stretch: scanned by 1 Hz, then by 0.05 Hz around the best.</summary>
    public static double StrongestFrequency(float[] left, long from, int length, double lo, double hi)
    {
        // A Hann window keeps a neighbour partial from pulling the peak.
        var x = new double[length];
        for (int i = 0; i < length; i++) x[i] = left[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
        double Power(double f)
        {
            double w = 2 * Math.PI * f / Rate, re = 0, im = 0;
            for (int i = 0; i < length; i++) { re += x[i] * Math.Cos(w * i); im -= x[i] * Math.Sin(w * i); }
            return re * re + im * im;
        }
        double Best(double a, double b, double step)
        {
            double best = a, bestPower = -1;
            for (double f = a; f <= b + 1e-9; f += step)
            {
                double p = Power(f);
                if (p > bestPower) { bestPower = p; best = f; }
            }
            return best;
        }
        double coarse = Best(lo, hi, 1);
        return Best(coarse - 1.5, coarse + 1.5, 0.05);
    }
}

/// <summary>
/// A part of the test's own sound server (or its recorder) that did not start: the test's setting, not the app.
/// On a machine that held this process's threads up meanwhile the test is not judged, as a hearing on such a machine is not.
/// </summary>
public sealed class SoundServerDidNotStartException(string what, double seconds, double heldMs, IReadOnlyList<string> ended, string log)
    : InvalidOperationException($"The test's {what} did not start in {seconds:F0} s" +
        (ended.Count > 0 ? $" ({string.Join(", ", ended)} ended)" : "") +
        $"; this process's threads were held up to {heldMs:F0} ms meanwhile: {log}")
{
    /// <summary>The longest this process's threads were held up while the test waited for it, in milliseconds.</summary>
    public double HeldMs { get; } = heldMs;

    /// <summary>The server's parts that had ended.</summary>
    public IReadOnlyList<string> Ended { get; } = ended;

    /// <summary>Whether the machine was busy enough to be the cause.</summary>
    public bool OnABusyMachine => HeldMs >= HeldUp.BusyMs;
}
