using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorlind.Engine.Audio;
using static Quorlind.Engine.Hosting.Sdl.SdlAudioNative;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// The desktop sound device: SDL2 pulls the shared mixer from its own thread (float32 stereo at the mixer rate,
/// small buffers). Without a device the app runs silent; a device that goes away leaves it silent, not stopped.
/// </summary>
public sealed unsafe class SdlAudioDevice : IDisposable
{
    public const int BufferFrames = 512;
    private static readonly long s_stallTicks = Stopwatch.Frequency;   // one second without a callback

    private readonly EngineHost _host;
    private readonly Mixer _mixer;
    private uint _device;
    private GCHandle _self;
    private long _lastCallback;
    private long _callbacks;
    private bool _closed;

    private SdlAudioDevice(EngineHost host)
    {
        _host = host;
        _mixer = host.Audio.Mixer;
    }

    /// <summary>SDL's driver name ("pulseaudio", "alsa", "dummy", ...).</summary>
    public string Driver { get; private set; } = "";

    /// <summary>Blocks the device has asked for so far.</summary>
    public long Callbacks => Interlocked.Read(ref _callbacks);

    /// <summary>True while the device plays (after it opened, before it was lost or closed).</summary>
    public bool IsOpen => !_closed && _opening == null && _device != 0;

    /// <summary>
    /// Starts opening the default output on a worker thread (SDL's driver probe takes a tenth of a second) and
    /// returns at once; the device joins the host's mixer at the end of the first frame after it opened. Without
    /// a device the app runs silent and the log says so, once.
    /// </summary>
    public static SdlAudioDevice Open(EngineHost host)
    {
        var device = new SdlAudioDevice(host);
        int rate = host.Audio.Rate;
        device._opening = Task.Run(() => device.OpenDevice(rate));
        host.FrameEnded += device.Attach;
        return device;
    }

    private Task<string?>? _opening;

    /// <summary>Worker thread: SDL's audio start and device open; null when open, else why not.</summary>
    private string? OpenDevice(int rate)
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
        _self = GCHandle.Alloc(this);
        var want = new SDL_AudioSpec
        {
            freq = rate,
            format = AUDIO_F32SYS,
            channels = Mixer.Channels,
            samples = BufferFrames,
            callback = &Callback,
            userdata = GCHandle.ToIntPtr(_self),
        };
        SDL_AudioSpec have;
        // No changes allowed: SDL converts to whatever the hardware wants, the mixer always sees this format.
        _device = SDL_OpenAudioDevice(null, 0, &want, &have, 0);
        if (_device == 0)
        {
            var reason = Text(SDL_GetError());
            _self.Free();
            SDL_QuitSubSystem(SDL_INIT_AUDIO);
            return reason;
        }
        Driver = Text(SDL_GetCurrentAudioDriver());
        return null;
    }

    /// <summary>Main thread, at a frame's end: once the worker is done, the device starts pulling the mixer.</summary>
    private void Attach()
    {
        if (_opening is not { IsCompleted: true } opening) return;
        _host.FrameEnded -= Attach;
        _opening = null;
        var failure = opening.IsFaulted ? opening.Exception!.GetBaseException().Message : opening.Result;
        if (failure != null)
        {
            _host.Log.Info($"No audio device ({failure}); running silent.");
            _closed = true;
            return;
        }
        _lastCallback = Stopwatch.GetTimestamp();
        _host.Audio.AttachDevice();
        _host.FrameEnded += Poll;
        SDL_PauseAudioDevice(_device, 0);
        _host.Log.Info($"Audio: {Driver}, {_host.Audio.Rate} Hz, {BufferFrames} frames a block.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Callback(IntPtr userdata, byte* stream, int len)
    {
        var span = new Span<float>(stream, len / sizeof(float));
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioDevice d) { span.Clear(); return; }
            d._mixer.Render(span);
            // The only clamp in the chain: the device.
            for (int i = 0; i < span.Length; i++) span[i] = Math.Clamp(span[i], -1f, 1f);
            Volatile.Write(ref d._lastCallback, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref d._callbacks);
        }
        catch
        {
            span.Clear();       // nothing may escape into SDL's thread
        }
    }

    /// <summary>Main thread, every frame: notice a lost device.</summary>
    private void Poll()
    {
        if (_closed) return;
        bool stopped = SDL_GetAudioDeviceStatus(_device) == SDL_AUDIO_STOPPED;
        bool stalled = Stopwatch.GetTimestamp() - Volatile.Read(ref _lastCallback) > s_stallTicks;
        if (stopped || stalled)
        {
            _host.Log.Error($"The audio device stopped ({(stopped ? "lost" : "no data requested for a second")}); running silent.");
            Close();
        }
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        _host.FrameEnded -= Poll;
        _host.FrameEnded -= Attach;
        // Quitting while the worker still opens: it is waited for, then what it opened is closed.
        if (_opening is { } opening)
        {
            _opening = null;
            try { if (opening.Result != null) return; }
            catch (AggregateException) { return; }
        }
        CloseDevice();
        _host.Audio.DetachDevice();
    }

    private void CloseDevice()
    {
        if (_device == 0) return;
        SDL_CloseAudioDevice(_device);      // returns once the callback can no longer run
        _device = 0;
        SDL_QuitSubSystem(SDL_INIT_AUDIO);
        if (_self.IsAllocated) _self.Free();
    }

    public void Dispose() => Close();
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
