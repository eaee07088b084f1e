using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Player;

/// <summary>How a run's frames follow one another; the audio clock advances by each frame's delta × rate samples.</summary>
public sealed record FramePattern(string Name, Func<int, double> DeltaOf)
{
    public static readonly FramePattern Steady60 = new("60 fps", _ => 1.0 / 60);
    public static readonly FramePattern Blocks64 = new("64-sample frames", _ => 64.0 / PlayerRun.Rate);
    public static readonly FramePattern Blocks2048 = new("2048-sample frames", _ => 2048.0 / PlayerRun.Rate);
    public static readonly FramePattern Jittered = new("jittered 30..120 fps", k => 1.0 / 120 + (Hash(k) % 1000) / 1000.0 * (1.0 / 30 - 1.0 / 120));
    public static readonly FramePattern Hitch = new("60 fps with one 0.3 s frame", k => k == 40 ? 0.3 : 1.0 / 60);

    public static readonly FramePattern[] All = { Steady60, Blocks64, Blocks2048, Jittered, Hitch };

    private static int Hash(int k) => (int)((uint)(k * 2654435761u) >> 8);

    public override string ToString() => Name;
}

/// <summary>A voice the player made, as it was when first seen after the frame that made it.</summary>
public sealed record VoiceSeen(AudioSourceController Controller, string Clip, float Volume, double Start, double FadeAt, long CreatedAtSample);

/// <summary>
/// A headless host with a player and synthetic clips: each piano clip is a one-sample impulse of its own height,
/// the two clicks too, so every voice's first sample shows in the capture. Frames are driven by a pattern.
/// </summary>
public sealed class PlayerRun : AppHost
{
    public const int Rate = 48000;
    public const float BassClick = 0.9f, HighClick = 0.8f;

    private readonly FramePattern _pattern;
    private readonly HashSet<AudioSourceController> _seen = new(ReferenceEqualityComparer.Instance);
    private double _now;
    private int _frame;

    private static readonly FramePattern Steady64 = new("64 fps", _ => 1.0 / 64);

    public PlayerRun(FramePattern? pattern = null, IReadOnlyDictionary<string, AudioClip>? clips = null)
        : base(new HeadlessOptions { ClipOverrides = clips ?? ImpulseClips(), FrameDelta = (pattern ?? Steady64).DeltaOf(0) },
               new AppBootOptions { Start = AppStart.Nothing })
    {
        _pattern = pattern ?? Steady64;
        Player = PlayerController.Create();
    }

    public PlayerController Player { get; }
    public AudioSystem Audio => App.Audio;

    /// <summary>Every voice the player made, in the order they appeared.</summary>
    public List<VoiceSeen> Voices { get; } = new();

    public double Clock => Audio.Position / (double)Rate;

    public static Dictionary<string, AudioClip> ImpulseClips()
    {
        var clips = TestClips.DistinctImpulses();
        clips["Metronome/MetronomeBass"] = TestClips.Impulse("Metronome/MetronomeBass", BassClick);
        clips["Metronome/MetronomeHigh"] = TestClips.Impulse("Metronome/MetronomeHigh", HighClick);
        return clips;
    }

    /// <summary>Every clip a constant 0.5 for four seconds: the gain can be read off the capture.</summary>
    public static Dictionary<string, AudioClip> DcClips()
    {
        var clips = Enumerable.Range(-41, 78).ToDictionary(n => $"PianoMidi/{n}", n => TestClips.Dc($"PianoMidi/{n}", 0.5f));
        clips["Metronome/MetronomeBass"] = TestClips.Dc("Metronome/MetronomeBass", 0.5f);
        clips["Metronome/MetronomeHigh"] = TestClips.Dc("Metronome/MetronomeHigh", 0.5f);
        return clips;
    }

    /// <summary>Runs one frame of the pattern; <paramref name="afterFrame"/> sees the state at its end.</summary>
    public void Frame(Action? afterFrame = null)
    {
        double delta = _pattern.DeltaOf(_frame++);
        long clock = Audio.Position;
        App.Engine.RunFrame(_now, delta);
        _now += delta;
        foreach (var c in Scene.FindAll<AudioSourceController>(includeHidden: true))
            if (_seen.Add(c))
                Voices.Add(new VoiceSeen(c, c.audioSource!.Clip!.Name, c.audioSource.Volume, c.startTime, c.endTime, clock));
        afterFrame?.Invoke();
    }

    /// <summary>Runs frames until the audio clock has passed the given number of seconds more.</summary>
    public void Run(double seconds, Action? afterFrame = null)
    {
        double end = Clock + seconds;
        while (Clock < end - 1e-9) Frame(afterFrame);
    }

    /// <summary>Runs frames until the condition holds, at most the given seconds; the number of frames run.</summary>
    public int FramesUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = 0;
        double end = Clock + maxSeconds;
        while (!condition() && Clock < end)
        {
            Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>The starts the mixer made, clip name to sample, in order.</summary>
    public List<(long Sample, string Clip)> Starts() =>
        Audio.VoiceStarts.Where(s => !s.Overlay).Select(s => (s.StartSample, s.Clip)).ToList();

    public static long SampleOf(double seconds) => (long)Math.Round(seconds * Rate);

}
