using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>
/// Sound scenarios rendered headlessly to WAV: the mixer's real output, sample for sample. Each prints the onset
/// times it expects, one a line, and fails when a sound started anywhere else.
/// </summary>
public static class WavCommand
{
    /// <summary>What a scenario set going: how long to render, and when its sounds must start (audio-clock seconds).</summary>
    private sealed record Scenario(double Seconds, Func<IReadOnlyList<double>> Onsets);

    private static readonly Dictionary<string, Func<Scenario>> s_scenarios = new()
    {
        ["scale"] = Scale,
        ["melody"] = Melody,
        ["cadence-scale"] = CadenceScale,
    };

    /// <summary>The built-in melody of the "melody" scenario: 4/4 at tempo 80, with triplets and ties.</summary>
    private const string MelodyAsset = "Melodies/Hard/RiverSong-AMaj";
    private const Definitions.Keys CadenceScaleKey = Definitions.Keys.DMin;

    public static IEnumerable<string> Names => s_scenarios.Keys;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !s_scenarios.TryGetValue(args[0], out var make))
        {
            Console.Error.WriteLine($"usage: Snapshots wav NAME OUT.wav   (NAME: {string.Join(", ", s_scenarios.Keys)})");
            return 2;
        }
        using var app = HeadlessHost.Start(new HeadlessOptions());
        var scenario = make();
        app.StepSeconds(scenario.Seconds);
        foreach (var e in app.Log.Errors) Console.Error.WriteLine(e);

        var onsets = scenario.Onsets();
        foreach (var t in onsets) Console.WriteLine(t.ToString("0.000000", CultureInfo.InvariantCulture));
        var expected = onsets.Select(app.Audio.SampleOf).ToHashSet();
        var heard = app.Audio.VoiceStarts.Select(s => s.StartSample).ToHashSet();
        bool exact = expected.SetEquals(heard);
        if (!exact)
            Console.Error.WriteLine($"Onsets differ: expected but not started {string.Join(", ", expected.Except(heard))}; " +
                                    $"started but not expected {string.Join(", ", heard.Except(expected))} (samples).");
        app.Audio.SaveCaptureWav(args[1]);
        return app.Log.Errors.Count == 0 && exact ? 0 : 1;
    }

    // ---- scenarios ----

    /// <summary>C major, C4 to C5, 0.5 s apart from 0.1 s, then the two metronome clicks; scheduled here, not by the player.</summary>
    private static Scenario Scale()
    {
        var events = new[] { 0, 2, 4, 5, 7, 9, 11, 12 }
            .Select((n, k) => (0.1 + 0.5 * k, $"PianoMidi/{n}", 0.1 + 0.5 * (k + 1), 1f))
            .Append((4.6, "Metronome/MetronomeBass", 5.2, 0.6f))
            .Append((4.8, "Metronome/MetronomeHigh", 5.4, 0.6f))
            .ToList();
        Scene.CreateNode("ScenarioPlayer").Add<ScenarioPlayer>().Events = events;
        return new Scenario(5.5, () => events.Select(e => e.Item1).ToList());
    }

    /// <summary>A built-in melody with the metronome, through the app's player.</summary>
    private static Scenario Melody()
    {
        var player = NewPlayer();
        var bytes = Assets.Data(MelodyAsset) ?? throw new InvalidOperationException($"'{MelodyAsset}' is missing.");
        if (!MelodyIO.TryReadMelody(bytes, out var melody, out var reason)) throw new InvalidOperationException(reason);
        double start0 = AudioClock.FrameNow + MelodySchedule.Lead;
        var channel = melody!.FirstChannel;
        int slots = channel.AllNotePositions.Count;
        var onsets = MelodySchedule.Notes(channel, 0, slots, start0, melody.tempo).Select(n => n.Start)
            .Concat(MelodySchedule.Clicks(channel, melody.timeType, 0, slots, start0, melody.tempo).Select(c => c.Start))
            .Distinct().Order().ToList();
        float length = player.playWholeMelody(melody, true);
        return new Scenario(MelodySchedule.Lead + length + 1, () => onsets);
    }

    /// <summary>The cadence of a minor key, then, when the cadence's time is over, its scale.</summary>
    private static Scenario CadenceScale()
    {
        var player = NewPlayer();
        var driver = player.Node.Add<CadenceThenScale>();
        driver.Key = CadenceScaleKey;
        driver.Begin();
        return new Scenario(MelodySchedule.Lead + driver.CadenceLength + 7.5, () =>
        {
            const double cadenceStep = oConstants.PlayConstants.timePassForEachPianoHitAtCadence;
            const double scaleStep = oConstants.PlayConstants.timePassForEachNoteAtScale;
            return Enumerable.Range(0, oConstants.PlayConstants.MajorCadence.Count).Select(k => driver.CadenceCalledAt + MelodySchedule.Lead + cadenceStep * k)
                .Concat(Enumerable.Range(0, oConstants.PlayConstants.MinorScale.Count).Select(k => driver.ScaleCalledAt + MelodySchedule.Lead + scaleStep * k))
                .ToList();
        });
    }

    private static PlayerController NewPlayer()
    {
        AppScene.Boot(Quorlind.Engine.EngineHost.Current, new AppBootOptions { Start = AppStart.Nothing });
        oConstants.Initialize();
        return PlayerController.Create();
    }

    /// <summary>Waits the time the cadence call returned, as the practice screens do, then plays the scale.</summary>
    private sealed class CadenceThenScale : Behaviour
    {
        public Definitions.Keys Key;
        public float CadenceLength;
        public double CadenceCalledAt, ScaleCalledAt;

        public void Begin()
        {
            CadenceCalledAt = AudioClock.FrameNow;
            CadenceLength = PlayerController.Instance!.playCadance(Key);
            StartRoutine(ThenScale());
        }

        private IEnumerator ThenScale()
        {
            yield return Wait.Seconds(CadenceLength);
            ScaleCalledAt = AudioClock.FrameNow;
            PlayerController.Instance!.playScale(Key);
        }
    }

    /// <summary>
    /// Schedules each event on the audio clock half a second ahead, like the app's player, and fades each voice
    /// from its fade time by the per-frame rule volume × (1 − min(1, 10 × frame time)).
    /// </summary>
    private sealed class ScenarioPlayer : Behaviour
    {
        public IReadOnlyList<(double Time, string Clip, double FadeAt, float Volume)> Events = Array.Empty<(double, string, double, float)>();

        protected internal override void OnStart() => StartRoutine(Schedule());

        private IEnumerator Schedule()
        {
            foreach (var e in Events)
            {
                while (e.Time - AudioClock.Now > 0.5) yield return null;
                var node = Scene.CreateNode("Voice", Node);
                var voice = node.Add<AudioVoice>();
                voice.Clip = Assets.Clip(e.Clip);
                voice.Volume = e.Volume;
                voice.PlayAt(e.Time);
                node.Add<Fade>().At = e.FadeAt;
            }
        }
    }

    private sealed class Fade : Behaviour
    {
        public double At;

        protected internal override void OnFrame()
        {
            if (AudioClock.Now < At) return;
            var voice = Node.Get<AudioVoice>()!;
            if (voice.Volume > 0.005f) voice.Volume *= 1 - Math.Min(1f, 10 * Clock.FrameDelta);
            else { voice.Volume = 0; voice.Stop(); Node.Destroy(); }
        }
    }
}
