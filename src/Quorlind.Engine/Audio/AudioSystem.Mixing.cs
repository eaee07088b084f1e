namespace Quorlind.Engine.Audio;

public sealed partial class AudioSystem
{
    private readonly List<AudioVoice> _tracked = new();
    private readonly Dictionary<string, AudioClip?> _overrides = new(StringComparer.Ordinal);
    private readonly List<VoiceStartRecord> _starts = new();
    private readonly List<VoiceStopRecord> _stops = new();
    private readonly Dictionary<PlayToken, long> _late = new(ReferenceEqualityComparer.Instance);
    private float[] _capture = Array.Empty<float>();
    private long _captureLength;
    private bool _captureFull;
    private float[] _scratch = Array.Empty<float>();
    private long _snapFrame = long.MinValue;
    private long _snap;

    internal Mixer Mixer { get; private set; } = null!;

    /// <summary>Silent until a host says otherwise: the headless host captures, the desktop opens a device.</summary>
    public AudioOutput Output { get; private set; } = AudioOutput.Silent;

    /// <summary>The single output group every voice without its own bus plays through.</summary>
    public AudioBus Master { get; } = new("Master");

    public int Rate => Mixer.Rate;

    /// <summary>What keeps the output under full scale; null (the default) mixes the plain sum, which the device clamps.</summary>
    public OutputLimit? Limit
    {
        get => Mixer.Limit;
        set => Mixer.Limit = value;
    }

    partial void Init()
    {
        Mixer = new Mixer(AudioClock.DefaultRate);
        Host.FrameEnded += OnFrameEnded;
    }

    /// <summary>Frame-driven mixing at another rate; only before anything has played.</summary>
    internal void ConfigureFrameDriven(int rate, bool capture)
    {
        if (Mixer.Position != 0 || _tracked.Count > 0)
            throw new InvalidOperationException("The audio rate can only change before anything has played.");
        if (rate != Mixer.Rate) Mixer = new Mixer(rate) { Limit = Mixer.Limit };
        Output = capture ? AudioOutput.Capture : AudioOutput.Silent;
    }

    // ---- clock ----

    /// <summary>
    /// The audio clock in seconds: the next sample to mix, divided by the rate. Any voice the mixer has started
    /// lies before it, so "start time not after the clock" never calls a sounding voice pending. On the desktop it
    /// moves on while a frame runs; code that needs one value for several schedules reads it once, or reads
    /// <see cref="FrameNow"/>.
    /// </summary>
    public double Now => Mixer.Position / (double)Mixer.Rate;

    /// <summary>The audio clock as first read in this frame, held for the rest of the frame.</summary>
    public double FrameNow
    {
        get
        {
            long frame = Host.Clock.Frame;
            if (_snapFrame != frame)
            {
                _snap = Mixer.Position;
                _snapFrame = frame;
            }
            return _snap / (double)Mixer.Rate;
        }
    }

    /// <summary>The mixing position now (the next sample to mix), not held per frame.</summary>
    public long Position => Mixer.Position;

    /// <summary>The sample of an audio-clock time: round(t × rate).</summary>
    public long SampleOf(double time) => (long)Math.Round(Math.Clamp(time * Mixer.Rate, -1e15, 1e15));

    // ---- buses ----

    private readonly Dictionary<string, AudioBus> _buses = new(StringComparer.Ordinal);

    /// <summary>The output group of that name, made on first use; "Master" is <see cref="Master"/>.</summary>
    public AudioBus Bus(string name)
    {
        if (name == Master.Name) return Master;
        if (!_buses.TryGetValue(name, out var bus)) _buses[name] = bus = new AudioBus(name);
        return bus;
    }

    // ---- clips in tests ----

    /// <summary>Serves <paramref name="clip"/> for the asset path instead of the packaged file (null: no clip).</summary>
    public void OverrideClip(string path, AudioClip? clip) => _overrides[path] = clip?.AtRate(Rate);

    public void OverrideClips(IEnumerable<KeyValuePair<string, AudioClip>> clips)
    {
        foreach (var (path, clip) in clips) OverrideClip(path, clip);
    }

    internal bool TryOverride(string path, out AudioClip? clip) => _overrides.TryGetValue(path, out clip);

    // ---- what was played ----

    /// <summary>Keep <see cref="VoiceStarts"/> and <see cref="VoiceStops"/> while a device mixes too (tests of a real device).</summary>
    internal bool LogsDeviceVoices { get; set; }

    /// <summary>Every play as it started, with its exact sample (frame-driven output only).</summary>
    public IReadOnlyList<VoiceStartRecord> VoiceStarts => _starts;

    /// <summary>Every end of a play (frame-driven output only).</summary>
    public IReadOnlyList<VoiceStopRecord> VoiceStops => _stops;

    /// <summary>Voices that have a play in the mixer (playing or scheduled).</summary>
    public int ActiveVoices => _tracked.Count;

    /// <summary>A copy of everything mixed so far, interleaved stereo, from time 0.</summary>
    public float[] Capture => _capture.AsSpan(0, (int)_captureLength).ToArray();

    public long CapturedFrames => _captureLength / Mixer.Channels;

    public void SaveCaptureWav(string path, bool asFloat = false) =>
        WavCodec.Write(path, _capture.AsSpan(0, (int)_captureLength), Mixer.Channels, Rate, asFloat);

    // ---- commands from voices ----

    internal void Post(AudioVoice voice, in MixCommand command)
    {
        if (command.Token != null) voice.LivePlays.Add(command.Token);
        voice.StopPosted = false;
        if (!voice.Tracked)
        {
            voice.Tracked = true;
            _tracked.Add(voice);
        }
        Mixer.Post(command);
    }

    internal void Post(in MixCommand command) => Mixer.Post(command);

    /// <summary>
    /// Ends every play of the voice at the next block. The voice stays tracked until the mixer reports each of
    /// its plays ended, so a play started again in the same frame keeps its volume, stop and destroy.
    /// </summary>
    internal void StopVoice(AudioVoice voice, VoiceEnd reason)
    {
        if (!voice.Tracked || voice.StopPosted || voice.SourceOrNull is not { } src) return;
        Mixer.Post(new MixCommand(MixCommandKind.Stop, src, Reason: reason));
        voice.StopPosted = true;
    }

    private void Untrack(AudioVoice voice)
    {
        voice.Tracked = false;
        voice.LivePlays.Clear();
        _tracked.Remove(voice);
    }

    // ---- per frame ----

    private long _mixedTo = -1;

    private void OnFrameEnded()
    {
        // Destroyed voices fall silent from the next block.
        for (int i = _tracked.Count - 1; i >= 0; i--)
            if (!_tracked[i].IsAlive) StopVoice(_tracked[i], VoiceEnd.Destroyed);

        // A device asleep wakes before the frames would mix what was just asked for: its first sample is the device's.
        if (_wakeDevice != null && !Mixer.Idle) Wake();
        if (Output != AudioOutput.Device)
        {
            var clock = Host.Clock;
            long from = (long)Math.Round(clock.Now * Mixer.Rate);
            long to = (long)Math.Round((clock.Now + clock.Delta) * Mixer.Rate);
            // Time a headless host slept through without frames is in the capture as well: the mix catches up from
            // where it stopped. Dropped sound (no device) needs no catching up: its clock moves on with the frames.
            if (Output == AudioOutput.Capture && _mixedTo >= 0 && _mixedTo < from) from = _mixedTo;
            // In blocks of a second at most: a long stretch slept through needs no buffer of its whole length.
            long left = Math.Max(0, to - from);
            do
            {
                int frames = (int)Math.Min(left, Mixer.Rate);
                MixFrames(frames);
                left -= frames;
            }
            while (left > 0);
            _mixedTo = to;
            _snapFrame = long.MinValue;     // code between frames sees the clock of the frame to come
        }
        else _mixedTo = -1;                 // a device pulls the mix: frames take it up afresh if it goes
        DrainEvents();
    }

    /// <summary>Mixes n frames on the calling thread (frame-driven output).</summary>
    internal void MixFrames(int frames)
    {
        int n = frames * Mixer.Channels;
        if (_scratch.Length < n) _scratch = new float[n];
        var block = _scratch.AsSpan(0, n);
        Mixer.Render(block);
        if (Output != AudioOutput.Capture) return;
        long limit = CaptureLimitFrames * Mixer.Channels;
        if (_captureLength + n > limit)
        {
            // A run that goes on and on (input that never ends a practice) keeps the first part, as a recorder would.
            if (!_captureFull)
                Host.Log.Info(FormattableString.Invariant($"The capture is full after {CaptureLimitFrames / (double)Rate:F0} s; later sound is mixed but not kept."));
            _captureFull = true;
            n = (int)Math.Max(0, limit - _captureLength);
            block = block[..n];
        }
        if (_captureLength + n > _capture.Length)
            Array.Resize(ref _capture, (int)Math.Min(limit, Math.Max(_captureLength + n, Math.Max(96000, _capture.Length * 2L))));
        block.CopyTo(_capture.AsSpan((int)_captureLength));
        _captureLength += n;
    }

    /// <summary>The longest capture kept, in frames: ten minutes at the default rate (far within an array's reach).</summary>
    internal long CaptureLimitFrames { get; set; } = 10L * 60 * AudioClock.DefaultRate;

    internal void DrainEvents()
    {
        bool record = Output != AudioOutput.Device || LogsDeviceVoices;
        while (Mixer.TryTakeEvent(out var e))
        {
            switch (e.Kind)
            {
                case MixEventKind.Late:
                    _late[e.Token] = e.Requested;
                    Host.Log.Info(FormattableString.Invariant(
                        $"Voice '{e.Clip}' was due at {e.Requested / (double)Rate:F4} s, after that time had been mixed; started at once at {e.Sample / (double)Rate:F4} s."));
                    break;
                case MixEventKind.Started:
                {
                    bool late = _late.Remove(e.Token, out long requested);
                    if (record) _starts.Add(new VoiceStartRecord(e.Sample, e.Clip, e.Volume, e.Overlay, late, late ? requested : e.Sample));
                    break;
                }
                case MixEventKind.Ended:
                    _late.Remove(e.Token);
                    if (record) _stops.Add(new VoiceStopRecord(e.Sample, e.Clip, e.Reason, e.Overlay));
                    if (e.Source.Owner is { Tracked: true } v && e.Token != null && v.LivePlays.Remove(e.Token) && v.LivePlays.Count == 0)
                        Untrack(v);
                    break;
            }
        }
    }

    // ---- device ----

    /// <summary>A device now pulls the mixer on its own thread.</summary>
    internal void AttachDevice() => Output = AudioOutput.Device;

    private Action? _wakeDevice;

    /// <summary>
    /// The device sleeps while nothing sounds: the frames mix silence meanwhile, so the audio clock goes on, and
    /// the device is woken (by <paramref name="wake"/>) at the end of the first frame that asks for a sound.
    /// </summary>
    internal void DeviceSleeps(Action wake)
    {
        if (Output != AudioOutput.Device) return;
        Output = AudioOutput.Silent;
        _wakeDevice = wake;
    }

    /// <summary>True while a device sleeps.</summary>
    internal bool DeviceAsleep => _wakeDevice != null;

    /// <summary>Wakes a sleeping device now: it pulls the mixer again from the next block on.</summary>
    internal void Wake()
    {
        if (_wakeDevice is not { } wake) return;
        _wakeDevice = null;
        Output = AudioOutput.Device;
        wake();
    }

    /// <summary>The device is gone (closed or lost): go on silently, mixing per frame.</summary>
    internal void DetachDevice()
    {
        _wakeDevice = null;
        if (Output == AudioOutput.Device) Output = AudioOutput.Silent;
    }

    // ---- is there sound ----

    /// <summary>
    /// True while the user hears nothing the app plays: no sound device could be opened, or the one in use was
    /// lost and is not back yet. False while a device plays, while the first one is still being opened, and on a
    /// host that only captures.
    /// </summary>
    public bool SoundMissing { get; private set; }

    /// <summary>Raised on the main thread when <see cref="SoundMissing"/> turns: true when the sound is gone, false when it is back.</summary>
    public event Action<bool>? SoundMissingChanged;

    /// <summary>The sound device's word on whether the user hears the app (main thread).</summary>
    internal void ReportSoundMissing(bool missing)
    {
        if (SoundMissing == missing) return;
        SoundMissing = missing;
        SoundMissingChanged?.Invoke(missing);
    }
}
