namespace Quorlind.Engine.Audio;

/// <summary>
/// A sound source on a node: clip, volume, loop, bus. Where the node sits in the scene has no effect on the
/// sound; destroying the node (or this component) stops it at the next block. Main thread only.
/// </summary>
public sealed class AudioVoice : Component
{
    [Kept] private AudioClip? _clip;
    [Kept] private float _volume = 1;
    [Kept] private bool _loop;
    [Kept] private AudioBus? _bus;
    private MixSource? _source;
    private PlayToken? _main;
    /// <summary>Plays posted to the mixer and not yet reported ended.</summary>
    internal readonly HashSet<PlayToken> LivePlays = new();
    internal bool StopPosted;
    internal bool Tracked;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying) Stop();      // a source that changes its clip stops
            _clip = value;
        }
    }

    /// <summary>0 to 1. A change reaches a sounding voice from the next block, over a short ramp.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            if (Tracked && _source != null)
                Audio.Post(new MixCommand(MixCommandKind.Gain, _source, Value: v));
        }
    }

    /// <summary>Takes effect at the next play.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>The output group; null is the system's master bus. Takes effect at the next play.</summary>
    public AudioBus? Bus { get => _bus; set => _bus = value; }

    /// <summary>Playing or scheduled to play, and not yet stopped or run out.</summary>
    public bool IsPlaying => _main is { Ended: false };

    /// <summary>The sample at which the current play started; null before it starts.</summary>
    public long? StartSample => _main is { } t && t.StartSample != long.MinValue ? t.StartSample : null;

    private AudioSystem Audio => Node.Graph.Host.Audio;

    /// <summary>Starts the clip from the first sample not yet mixed.</summary>
    public void Play() => Start(Mixer.Now);

    /// <summary>Starts the clip at sample round(time × rate) of the audio clock; a time already mixed starts at once (logged).</summary>
    public void PlayAt(double audioTime)
    {
        if (!double.IsFinite(audioTime))
        {
            Log.Error(FormattableString.Invariant($"Voice on '{Node.Name}': start time {audioTime} is not a number; not played."));
            return;
        }
        Start(Audio.SampleOf(audioTime));
    }

    private void Start(long sample)
    {
        if (!IsAlive || _clip == null) return;
        Node.Graph.Host.CheckThread();
        var token = new PlayToken();
        _main = token;
        Audio.Post(this, new MixCommand(MixCommandKind.Play, Source(), _clip, token, sample, _loop, _volume, Bus: _bus ?? Audio.Master));
    }

    /// <summary>Plays a clip once from now at Volume × scale, on top of whatever this voice plays.</summary>
    public void PlayOverlay(AudioClip? clip, float volumeScale = 1)
    {
        if (!IsAlive || clip == null) return;
        Node.Graph.Host.CheckThread();
        float scale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 0;
        Audio.Post(this, new MixCommand(MixCommandKind.Overlay, Source(), clip, new PlayToken(), Value: _volume, Scale: scale, Bus: _bus ?? Audio.Master));
    }

    /// <summary>Silences the voice and its overlays from the next block; a scheduled start is dropped.</summary>
    public void Stop()
    {
        _main = null;
        if (!Tracked || _source == null) return;
        Node.Graph.Host.CheckThread();
        Audio.StopVoice(this, VoiceEnd.Stopped);
    }

    internal MixSource Source() => _source ??= new MixSource(this);
    internal MixSource? SourceOrNull => _source;
}
