using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorlind.Engine.Audio;
using static Quorlind.Engine.Hosting.Sdl.SdlAudioNative;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// The desktop sound device: SDL2 pulls the shared mixer from its own thread (float32 stereo at the mixer rate,
/// small buffers). A device that cannot be opened or goes away is opened again, with back-off, for as long as
/// the app runs; meanwhile the app runs silent and <see cref="AudioSystem.SoundMissing"/> says so.
/// </summary>
/// <remarks>
/// Every SDL audio call that may wait (the subsystem's start and end, opening and closing a device) runs on one
/// worker at a time, never on the main thread: a sound server that hangs must not hang the window. The device is
/// started the moment it is open, so the server's first request is answered at once; until the main thread has
/// handed it the mixer (at the end of the next frame) its blocks are silence.
/// </remarks>
public sealed unsafe class SdlAudioDevice : IDisposable
{
    public const int BufferFrames = 512;

    /// <summary>A device that has played steadily and then asks for nothing for this long has stalled.</summary>
    public const double StallSeconds = 1.0;

    /// <summary>
    /// Until the server has asked for a steady stream, a gap this long is still its start: a sink that was idle
    /// finishes the long block it was running before it asks a new stream for more (two seconds on a null sink, up
    /// to four when the open was made twice).
    /// </summary>
    public const double StartSeconds = 8.0;

    /// <summary>Blocks that make a steady stream (about a quarter of a second).</summary>
    private const int SteadyBlocks = 24;

    /// <summary>A main thread that did not look for this long was itself stopped: the device is judged afresh.</summary>
    private const double AwaySeconds = 0.5;

    /// <summary>A device that has mixed only silence for this long sleeps until the next sound.</summary>
    public const double SleepAfterSeconds = 0.5;

    /// <summary>A sleeping device is woken this often for a moment, so a server that went away is noticed before the next sound.</summary>
    public const double CheckAsleepSeconds = 5;

    /// <summary>
    /// How long a look at the server keeps the device awake: a few blocks. A server that went away is seen at the
    /// first block; every block more costs the idle screen wake-ups, the more the smaller the room asked.
    /// </summary>
    public const double LookAsleepSeconds = 0.04;

    private static readonly double[] s_backOff = [0.25, 0.5, 1, 2, 4, 8];

    private readonly EngineHost _host;
    private readonly Mixer _mixer;
    private readonly int _rate;
    private readonly Func<double> _wall;
    private Task _worker = Task.CompletedTask;
    private Task<string?>? _opening;
    private uint _device;
    private GCHandle _self;
    private long _lastCallback, _callbacks, _openedAt, _firstCallback;
    private volatile bool _live;
    private bool _attached, _disposed, _lostOnce, _silenceSaid;
    private int _failures;
    private double _retryAt = double.NaN, _lastPoll = double.NaN, _judgedFrom, _soundAt;
    private bool _asleep;
    private double _asleepAt;
    private volatile bool _ranDry, _mayWiden;
    private int _resumed = 1;
    private Task<string?>? _widening;

    /// <summary>
    /// A gap between two blocks of an awake stream longer than the short room and a block: the server had nothing
    /// left to play for a while, and the user heard the gap.
    /// </summary>
    private readonly long _dryGapTicks;

    private SdlAudioDevice(EngineHost host, Func<double>? wall)
    {
        _host = host;
        _mixer = host.Audio.Mixer;
        _rate = host.Audio.Rate;
        long origin = Stopwatch.GetTimestamp();
        _wall = wall ?? (() => Stopwatch.GetElapsedTime(origin).TotalSeconds);
        _dryGapTicks = (long)((ServerLatencyMs / 1000.0 + (double)BufferFrames / _rate) * Stopwatch.Frequency);
        s_current = this;
    }

    private static SdlAudioDevice? s_current;

    /// <summary>SDL's driver name ("pulseaudio", "alsa", "dummy", ...) of the device open now or last.</summary>
    public string Driver { get; private set; } = "";

    /// <summary>Blocks the device open now (or last) has asked for so far.</summary>
    public long Callbacks => Interlocked.Read(ref _callbacks);

    /// <summary>True while a device plays the mixer (after it opened and was handed the mixer, before it was lost or closed).</summary>
    public bool IsOpen => _attached;

    /// <summary>The room asked of a PulseAudio or PipeWire server now, in milliseconds (the user's own when set).</summary>
    public int ServerRoomMs { get; private set; } = ServerLatencyMs;

    /// <summary>True once a stream ran dry and the device asked the server for <see cref="BusyServerLatencyMs"/> instead.</summary>
    public bool Widened { get; private set; }

    /// <summary>True while the open device sleeps, nothing sounding.</summary>
    public bool IsAsleep => _asleep;

    /// <summary>Devices opened so far in this run.</summary>
    public int Opens { get; private set; }

    /// <summary>Seconds from the last device's open to its first block; NaN before its first block.</summary>
    public double FirstBlockSeconds
    {
        get
        {
            long first = Interlocked.Read(ref _firstCallback), opened = Interlocked.Read(ref _openedAt);
            return first == 0 || opened == 0 ? double.NaN : (first - opened) / (double)Stopwatch.Frequency;
        }
    }

    /// <summary>
    /// Starts opening the default output on a worker thread (SDL's driver probe takes a tenth of a second) and
    /// returns at once; the device joins the host's mixer at the end of the first frame after it opened.
    /// </summary>
    public static SdlAudioDevice Open(EngineHost host) => Open(host, null);

    internal static SdlAudioDevice Open(EngineHost host, Func<double>? wall)
    {
        AskServerForRoom();
        var device = new SdlAudioDevice(host, wall);
        if (s_userLatency && int.TryParse(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"), out int ms)) device.ServerRoomMs = ms;
        device.StartOpening();
        host.FrameEnded += device.Poll;
        return device;
    }

    /// <summary>SDL said an output device came or went (main thread): a device that came is tried at once.</summary>
    internal static void DeviceEvent(bool added)
    {
        if (s_current is not { _disposed: false } d) return;
        if (added && !d._attached && d._opening == null)
        {
            d._retryAt = d._wall();
            d._failures = 0;
        }
    }

    /// <summary>The room asked of a PulseAudio or PipeWire server for the stream, in milliseconds.</summary>
    public const int ServerLatencyMs = 25;

    /// <summary>
    /// The room asked instead, for the rest of the run, once the stream ran dry: a machine that busy would break note
    /// after note in the short room; a tenth of a second held under twenty busy loops.
    /// </summary>
    public const int BusyServerLatencyMs = 100;

    private static bool s_userLatency;

    /// <summary>
    /// SDL asks a PulseAudio server (or PipeWire's) for room for one block only, a hundredth of a second: a pause of
    /// the runtime's collector or a busy machine empties it, and every later note sounds that much late. SDL keeps
    /// whatever room it has full, so a note asked for now is heard after all of it: a tap while the device is awake
    /// sounds that much after the tap (a tenth of a second of room was a tenth of a second late on both servers).
    /// Twenty-five milliseconds hold two blocks and more, and a tap is heard within about that. PipeWire's PulseAudio
    /// service runs its graph at a period of 256 frames for it; a machine so busy that the graph misses periods loses
    /// them for every stream. A latency the user set is kept.
    /// </summary>
    private static void AskServerForRoom() => AskServerForRoom(ServerLatencyMs);

    /// <summary>Sets the room the next stream asks for; false when the user's own is kept (or there is no such setting).</summary>
    private static bool AskServerForRoom(int ms)
    {
        s_userLatency = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"));
        if (!OperatingSystem.IsLinux() || s_userLatency) return false;
        // libpulse reads the C library's environment, which .NET's own does not change; an empty value is no value
        // to libpulse either, so it is replaced.
        try { return setenv("PULSE_LATENCY_MSEC", ms.ToString(System.Globalization.CultureInfo.InvariantCulture), 1) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private void StartOpening()
    {
        _retryAt = double.NaN;
        var opening = _worker.ContinueWith(_ => OpenDevice(), TaskScheduler.Default);
        _opening = opening;
        _worker = opening;
        // A still screen steps no frames: the end of the open wakes the loop for the frame that attaches it.
        var demand = _host.Demand;
        opening.ContinueWith(_ => demand.Wake(), TaskScheduler.Default);
    }

    /// <summary>Worker thread: SDL's audio start and the device's open and start; null when open, else why not.</summary>
    private string? OpenDevice()
    {
        using var quiet = AlsaErrors.Silenced();
        try
        {
            if (SDL_InitSubSystem(SDL_INIT_AUDIO) != 0) return Text(SDL_GetError());
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"SDL2 not found: {ex.Message}";
        }
        return OpenStream();
    }

    /// <summary>Worker thread, SDL's audio started: opens and starts the device; null when open, else why not (and SDL's audio ended).</summary>
    private string? OpenStream()
    {
        if (!_self.IsAllocated) _self = GCHandle.Alloc(this);
        var want = new SDL_AudioSpec
        {
            freq = _rate,
            format = AUDIO_F32SYS,
            channels = Mixer.Channels,
            samples = BufferFrames,
            callback = &Callback,
            userdata = GCHandle.ToIntPtr(_self),
        };
        SDL_AudioSpec have;
        for (int attempt = 1; ; attempt++)
        {
            Interlocked.Exchange(ref _firstCallback, 0);
            Interlocked.Exchange(ref _callbacks, 0);
            Interlocked.Exchange(ref _lastCallback, 0);
            Volatile.Write(ref _resumed, 1);
            // No changes allowed: SDL converts to whatever the hardware wants, the mixer always sees this format.
            uint device = SDL_OpenAudioDevice(null, 0, &want, &have, 0);
            if (device == 0)
            {
                var reason = Text(SDL_GetError());
                SDL_QuitSubSystem(SDL_INIT_AUDIO);
                return reason;
            }
            Interlocked.Exchange(ref _openedAt, Stopwatch.GetTimestamp());
            // Started at once: SDL's thread asks for its first blocks as soon as the device is open.
            SDL_PauseAudioDevice(device, 0);
            _device = device;
            Driver = Text(SDL_GetCurrentAudioDriver());
            // SDL's thread may have answered the server's first request with silence before the start above; the
            // server then asks again only when its sink next wakes, which on an idle sink can take two seconds. Such
            // an open is made again (the stream is new and nothing has played).
            if (attempt == FirstBlockTries || WaitForFirstBlock()) return null;
            SDL_CloseAudioDevice(device);
            _device = 0;
        }
    }

    /// <summary>Opens made at most while the first block is not asked for straight away.</summary>
    private const int FirstBlockTries = 3;

    private bool WaitForFirstBlock()
    {
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        while (Interlocked.Read(ref _firstCallback) == 0)
        {
            if (Stopwatch.GetTimestamp() > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Worker thread: the stream that ran dry is closed (what it holds still plays) and one asking for the wide room
    /// opened in its place. The mixer waits where it was meanwhile, so every note scheduled comes at its sample.
    /// </summary>
    private string? Widen(uint device)
    {
        SDL_CloseAudioDevice(device);
        AskServerForRoom(BusyServerLatencyMs);
        using var quiet = AlsaErrors.Silenced();
        return OpenStream();
    }

    /// <summary>Main thread, the device awake: said once, the stream is opened again with the wide room.</summary>
    private void StartWidening()
    {
        Widened = true;
        _mayWiden = false;
        ServerRoomMs = BusyServerLatencyMs;
        _host.Log.Info($"The sound server ran out of sound to play (a busy machine): it is asked for {BusyServerLatencyMs} ms of room from now on.");
        uint device = _device;
        SDL_LockAudioDevice(device);
        _live = false;
        SDL_UnlockAudioDevice(device);
        _device = 0;
        var widening = _worker.ContinueWith(_ => Widen(device), TaskScheduler.Default);
        _widening = widening;
        _worker = widening;
        var demand = _host.Demand;
        widening.ContinueWith(_ => demand.Wake(), TaskScheduler.Default);
    }

    /// <summary>Main thread: the wide stream is open (it plays the mixer from its next block) or could not be, which loses the device.</summary>
    private void WideOpened(double now)
    {
        var widening = _widening!;
        _widening = null;
        var failure = widening.IsFaulted ? widening.Exception!.GetBaseException().Message : widening.Result;
        if (failure != null)
        {
            // SDL's audio has ended with the failed open: nothing is left to close.
            _live = false;
            _attached = false;
            _host.Audio.DetachDevice();
            Failed($"The audio device stopped (it could not be opened again: {failure}); running silent until it is back.", now, error: true);
            return;
        }
        _judgedFrom = now;
        _soundAt = now;
        _live = true;
    }

    /// <summary>Worker thread: closes the device and ends SDL's audio, so the next open finds the server anew.</summary>
    private void CloseDevice(uint device)
    {
        if (device != 0) SDL_CloseAudioDevice(device);      // returns once the callback can no longer run
        SDL_QuitSubSystem(SDL_INIT_AUDIO);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Callback(IntPtr userdata, byte* stream, int len)
    {
        var span = new Span<float>(stream, len / sizeof(float));
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioDevice d) { span.Clear(); return; }
            long now = Stopwatch.GetTimestamp();
            Interlocked.CompareExchange(ref d._firstCallback, now, 0);
            long last = Interlocked.Exchange(ref d._lastCallback, now);
            long count = Interlocked.Increment(ref d._callbacks);
            // The first block after the main thread let the thread go again (a wake) follows a gap of its choosing.
            bool resumed = Interlocked.Exchange(ref d._resumed, 0) != 0;
            if (!resumed && last != 0 && count > SteadyBlocks && now - last > d._dryGapTicks && !d._ranDry)
            {
                d._ranDry = true;
                // The stream that will be replaced plays no more of the mixer: what it would have played comes
                // through the wide one, after the one break the user already heard.
                if (d._mayWiden) d._live = false;
                d._host.Demand.Wake();
            }
            if (d._live)
            {
                d._mixer.Render(span);
                // The only clamp in the chain: the device.
                for (int i = 0; i < span.Length; i++) span[i] = Math.Clamp(span[i], -1f, 1f);
            }
            else span.Clear();
        }
        catch
        {
            span.Clear();       // nothing may escape into SDL's thread
        }
    }

    /// <summary>
    /// Main thread, every frame's end: hands a newly open device the mixer, notices a lost one, opens again when due.
    /// A still screen steps no frames, so each look asks for the frame of the next one it needs.
    /// </summary>
    private void Poll()
    {
        if (_disposed) return;
        Look();
        if (_disposed || _opening != null) return;
        double now = _wall();
        double next = !_attached ? _retryAt
            : _asleep ? _asleepAt + CheckAsleepSeconds
            : Math.Min(now + LookWhileAwakeSeconds, _soundAt + SleepAfterSeconds);
        if (!double.IsNaN(next)) _host.Demand.RequestFrameAt(_host.Clock.Now + Math.Max(0, next - now));
    }

    /// <summary>How often an awake device is looked at between sounds: well within the stall limit.</summary>
    private const double LookWhileAwakeSeconds = 0.25;

    private void Look()
    {
        double now = _wall();
        bool away = !double.IsNaN(_lastPoll) && now - _lastPoll > AwaySeconds;
        _lastPoll = now;

        if (_opening is { IsCompleted: true } opening)
        {
            _opening = null;
            var failure = opening.IsFaulted ? opening.Exception!.GetBaseException().Message : opening.Result;
            if (failure != null) Failed($"No audio device ({failure}); running silent.", now, error: _lostOnce);
            else Attach(now);
            return;
        }
        if (_attached)
        {
            if (_widening != null)
            {
                if (_widening.IsCompleted) WideOpened(now);
                return;
            }
            // Not while asleep: the sleep's lock would hold the old stream's thread, and its close with it.
            if (_ranDry && !_asleep)
            {
                _ranDry = false;
                if (_mayWiden)
                {
                    StartWidening();
                    return;
                }
            }
            if (_asleep)
            {
                // Its thread waits for the main thread: nothing to judge, but now and then a look at the server.
                if (now - _asleepAt < CheckAsleepSeconds) return;
                _host.Audio.Wake();
                _soundAt = now - SleepAfterSeconds + LookAsleepSeconds;
                return;
            }
            if (away) _judgedFrom = now;    // the whole process was stopped (or the main thread held up): no gap to judge
            var (lost, why) = Lost(now);
            if (lost)
            {
                Detach();
                Failed($"The audio device stopped ({why}); running silent until it is back.", now, error: true);
                return;
            }
            MaySleep(now);
            return;
        }
        if (_opening == null && !double.IsNaN(_retryAt) && now >= _retryAt) StartOpening();
    }

    private void Attach(double now)
    {
        Opens++;
        _judgedFrom = now;
        _soundAt = now;
        _host.Audio.AttachDevice();
        // Only a server's room can be widened, and never the user's own; once a run is enough.
        _mayWiden = !Widened && !s_userLatency && Driver == "pulseaudio";
        _ranDry = false;
        _live = true;           // from the device's next block on it pulls the mixer; the main thread mixes no more
        _attached = true;
        _silenceSaid = false;
        if (_lostOnce) _host.Log.Info($"Audio is back: {Driver}, {_host.Audio.Rate} Hz, {BufferFrames} frames a block.");
        else _host.Log.Info($"Audio: {Driver}, {_host.Audio.Rate} Hz, {BufferFrames} frames a block.");
        _host.Audio.ReportSoundMissing(false);
    }

    private (bool Lost, string Why) Lost(double now)
    {
        if (SDL_GetAudioDeviceStatus(_device) == SDL_AUDIO_STOPPED) return (true, "lost");
        long last = Volatile.Read(ref _lastCallback);
        bool steady = Interlocked.Read(ref _callbacks) >= SteadyBlocks;
        double since = last == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(last).TotalSeconds;
        // A gap is counted from no earlier than the last time the main thread could look.
        since = Math.Min(since, now - _judgedFrom);
        double limit = steady ? StallSeconds : StartSeconds;
        if (since <= limit) return (false, "");
        if (steady) _failures = 0;   // it played: the next open is tried soon again
        return (true, steady ? "no data requested for a second" : "the sound server never asked for data");
    }

    /// <summary>Sleeping while silent or not: every frame of a steady device that is open and awake.</summary>
    private void MaySleep(double now)
    {
        if (_mixer.ActiveSources > 0 || Interlocked.Read(ref _callbacks) < SteadyBlocks) _soundAt = now;
        if (now - _soundAt < SleepAfterSeconds) return;
        // Held from here until the next sound, the device's lock keeps SDL's thread from its next block: it asks
        // the server for nothing and wakes nobody. (A paused SDL2 device goes on writing silence as often as it plays.)
        SDL_LockAudioDevice(_device);
        if (!_mixer.Idle)
        {
            SDL_UnlockAudioDevice(_device);
            _soundAt = now;
            return;
        }
        _live = false;
        _asleep = true;
        _asleepAt = now;
        _host.Audio.DeviceSleeps(WakeUp);
    }

    /// <summary>
    /// Holds the device's thread before its next block until disposed (main thread), as a server that asks for the
    /// next block later than the app's next look does: a wake must then not be judged a stall.
    /// </summary>
    internal IDisposable HoldBlocks()
    {
        uint device = _device;
        SDL_LockAudioDevice(device);
        return new Held(device);
    }

    private sealed class Held(uint device) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            SDL_UnlockAudioDevice(device);
        }
    }

    /// <summary>Main thread, at the frame that asks for a sound: the device's thread mixes again from its next block.</summary>
    private void WakeUp()
    {
        if (!_asleep) return;
        _asleep = false;
        _live = true;
        double now = _wall();
        _judgedFrom = now;
        _soundAt = now;
        Volatile.Write(ref _resumed, 1);
        SDL_UnlockAudioDevice(_device);
    }

    /// <summary>Main thread: the mixer comes back to the frames; the device is closed on the worker.</summary>
    private void Detach()
    {
        if (_asleep) _host.Audio.Wake();    // the lock is the main thread's; the close waits for SDL's thread
        uint device = _device;
        _device = 0;
        if (device != 0)
        {
            // Between two blocks: a block being mixed ends before the frames mix again.
            SDL_LockAudioDevice(device);
            _live = false;
            SDL_UnlockAudioDevice(device);
        }
        _live = false;
        _attached = false;
        _host.Audio.DetachDevice();
        if (_widening != null)
        {
            // The wide stream, once open, is closed after its open.
            _widening = null;
            _worker = _worker.ContinueWith(t =>
            {
                if (t is not Task<string?> { IsCompletedSuccessfully: true, Result: null }) return;
                uint wide = _device;
                _device = 0;
                CloseDevice(wide);
            }, TaskScheduler.Default);
            return;
        }
        _worker = _worker.ContinueWith(_ => CloseDevice(device), TaskScheduler.Default);
    }

    /// <summary>Silent from now until a device opens: said once a silent spell, tried again after the back-off.</summary>
    private void Failed(string line, double now, bool error)
    {
        if (_silenceSaid) _host.Log.Debug(line);
        else if (error) _host.Log.Error(line);
        else _host.Log.Info(line);
        _silenceSaid = true;
        _lostOnce = true;
        _host.Audio.ReportSoundMissing(true);
        _retryAt = now + s_backOff[Math.Min(_failures, s_backOff.Length - 1)];
        _failures++;
    }

    /// <summary>Closes the device; waits a little for the worker, never for a server that hangs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.FrameEnded -= Poll;
        if (s_current == this) s_current = null;
        if (_attached) Detach();
        else if (_opening != null)
        {
            // Quitting while the worker still opens: what it opens is closed after it.
            _worker = _worker.ContinueWith(t =>
            {
                uint device = _device;
                _device = 0;
                if (t is Task<string?> { IsCompletedSuccessfully: true, Result: null }) CloseDevice(device);
            }, TaskScheduler.Default);
        }
        _opening = null;
        if (_worker.Wait(TimeSpan.FromSeconds(2)) && _self.IsAllocated) _self.Free();
    }
}

/// <summary>
/// ALSA writes its own lines to standard error while SDL looks for a sound card; the app's one line says what
/// came of it. ALSA's error handler is replaced by one that drops them for as long as the probe runs.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static IDisposable? Silenced()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        set((IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Drop);
        return new Restore(lib, set);
    }

    // ALSA calls it with printf arguments after these; they are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int err, byte* format) { }

    private sealed class Restore(IntPtr lib, delegate* unmanaged[Cdecl]<IntPtr, int> set) : IDisposable
    {
        public void Dispose()
        {
            set(IntPtr.Zero);   // ALSA's own handler again
            NativeLibrary.Free(lib);
        }
    }
}
