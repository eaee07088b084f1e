using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>Sound scenarios rendered headlessly to WAV: the mixer's real output, sample for sample.</summary>
public static class WavCommand
{
    /// <summary>A scenario: what to play (audio-clock time, clip, fade time) and how long to render.</summary>
    private sealed record Scenario(double Seconds, IReadOnlyList<(double Time, string Clip, double FadeAt, float Volume)> Events);

    private static readonly Dictionary<string, Func<Scenario>> s_scenarios = new()
    {
        // C major, C4 to C5, 0.5 s apart from 0.1 s, then the two metronome clicks.
        ["scale"] = () => new Scenario(5.5,
            new[] { 0, 2, 4, 5, 7, 9, 11, 12 }
                .Select((n, k) => (0.1 + 0.5 * k, $"PianoMidi/{n}", 0.1 + 0.5 * (k + 1), 1f))
                .Append((4.6, "Metronome/MetronomeBass", 5.2, 0.6f))
                .Append((4.8, "Metronome/MetronomeHigh", 5.4, 0.6f))
                .ToList()),
    };

    public static IEnumerable<string> Names => s_scenarios.Keys;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !s_scenarios.TryGetValue(args[0], out var make))
        {
            Console.Error.WriteLine($"usage: Snapshots wav NAME OUT.wav   (NAME: {string.Join(", ", s_scenarios.Keys)})");
            return 2;
        }
        var scenario = make();
        using var app = HeadlessHost.Start(new HeadlessOptions());
        var player = Scene.CreateNode("ScenarioPlayer").Add<ScenarioPlayer>();
        player.Events = scenario.Events;
        app.StepSeconds(scenario.Seconds);
        foreach (var e in app.Log.Errors) Console.Error.WriteLine(e);
        foreach (var e in scenario.Events) Console.WriteLine(e.Time.ToString("0.000000", CultureInfo.InvariantCulture));
        app.Audio.SaveCaptureWav(args[1]);
        return app.Log.Errors.Count == 0 ? 0 : 1;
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
