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

    public bool IsOpen => !_closed;

    /// <summary>Opens the default output and hands it the host's mixer; null (and logged) when there is none.</summary>
    public static SdlAudioDevice? Open(EngineHost host)
    {
        try
        {
            if (SDL_InitSubSystem(SDL_INIT_AUDIO) != 0)
            {
                host.Log.Info($"No audio device ({Text(SDL_GetError())}); running silent.");
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            host.Log.Info($"No audio device (SDL2 not found: {ex.Message}); running silent.");
            return null;
        }

        var device = new SdlAudioDevice(host);
        device._self = GCHandle.Alloc(device);
        var want = new SDL_AudioSpec
        {
            freq = host.Audio.Rate,
            format = AUDIO_F32SYS,
            channels = Mixer.Channels,
            samples = BufferFrames,
            callback = &Callback,
            userdata = GCHandle.ToIntPtr(device._self),
        };
        SDL_AudioSpec have;
        // No changes allowed: SDL converts to whatever the hardware wants, the mixer always sees this format.
        device._device = SDL_OpenAudioDevice(null, 0, &want, &have, 0);
        if (device._device == 0)
        {
            host.Log.Info($"No audio device ({Text(SDL_GetError())}); running silent.");
            device._self.Free();
            SDL_QuitSubSystem(SDL_INIT_AUDIO);
            return null;
        }
        device.Driver = Text(SDL_GetCurrentAudioDriver());
        device._lastCallback = Stopwatch.GetTimestamp();
        host.Audio.AttachDevice();
        host.FrameEnded += device.Poll;
        SDL_PauseAudioDevice(device._device, 0);
        host.Log.Info($"Audio: {device.Driver}, {want.freq} Hz, {want.samples} frames a block.");
        return device;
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
        SDL_CloseAudioDevice(_device);      // returns once the callback can no longer run
        SDL_QuitSubSystem(SDL_INIT_AUDIO);
        if (_self.IsAllocated) _self.Free();
        _host.Audio.DetachDevice();
    }

    public void Dispose() => Close();
}
