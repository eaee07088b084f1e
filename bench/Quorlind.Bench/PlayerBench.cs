using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Bench;

/// <summary>
/// The player scheduling a 16-measure 4/4 melody at tempo 120 with the metronome: the plan of every note and click
/// alone, and the whole play call (the stop of the previous play, the plan, the first voices and routines) followed
/// by one frame, against one frame of the same host doing nothing.
/// </summary>
[MemoryDiagnoser]
public class PlayerBench
{
    private HeadlessHost _app = null!;
    private PlayerController _player = null!;
    private MelodyProperties _melody = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessHost.Start(new HeadlessOptions { CaptureAudio = false });
        _app.Engine.MakeDefault();
        _player = PlayerSession.NewPlayer();
        _melody = PlayerSession.SixteenMeasures();
        _player.playWholeMelody(_melody, true);     // decodes the clips it uses once
        _app.Step(60);
        _player.stopPlaying();
        _app.Step(60);
    }

    [Benchmark(Description = "plan: 16 measures, notes and clicks")]
    public int Plan()
    {
        var channel = _melody.FirstChannel;
        int slots = channel.AllNotePositions.Count;
        return MelodySchedule.Notes(channel, 0, slots, 1.0, _melody.tempo).Count +
               MelodySchedule.Clicks(channel, _melody.timeType, 0, slots, 1.0, _melody.tempo).Count;
    }

    [Benchmark(Description = "playWholeMelody with metronome, then one frame")]
    public float PlayCall()
    {
        float length = _player.playWholeMelody(_melody, true);
        _app.Step();
        return length;
    }

    [Benchmark(Baseline = true, Description = "one frame, nothing playing")]
    public void IdleFrame() => _app.Step();

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();
}

/// <summary>
/// `player-cost`: a 16-measure melody with the metronome played through on the real piano samples at 60 fps, the
/// mixer pulled in 512-frame blocks as a sound device does; prints the mixer's time and the frames' time per
/// second of audio, and the most voices alive at once.
/// </summary>
public static class PlayerCost
{
    private const int Block = 512;

    public static void Print(int runs)
    {
        for (int run = 1; run <= runs; run++)
        {
            using var app = HeadlessHost.Start(new HeadlessOptions { CaptureAudio = false });
            app.Engine.MakeDefault();
            var audio = app.Engine.Audio;
            audio.AttachDevice();       // frames no longer mix; this loop does, block by block
            var player = PlayerSession.NewPlayer();
            var melody = PlayerSession.SixteenMeasures();
            foreach (int s in Enumerable.Range(-41, 78)) Assets.Clip(oConstants.PlayConstants.PathOfMidiClips + s);

            var block = new float[Block * 2];
            var mix = new Stopwatch();
            var frames = new Stopwatch();
            long mixed = 0;
            int mostVoices = 0;
            float length = player.playWholeMelody(melody, true);
            double seconds = length + 1.5;
            for (long f = 0; f < seconds * 60; f++)
            {
                frames.Start();
                app.Engine.RunFrame(f / 60.0, 1.0 / 60);
                frames.Stop();
                long due = (long)Math.Round((f + 1) / 60.0 * audio.Rate);
                mix.Start();
                while (mixed < due)
                {
                    audio.Mixer.Render(block);
                    mixed += Block;
                }
                mix.Stop();
                mostVoices = Math.Max(mostVoices, audio.Mixer.ActiveSources);
            }
            double audioSeconds = mixed / (double)audio.Rate;
            Console.WriteLine($"run {run}: {audioSeconds:0.0} s of audio; mixer {mix.Elapsed.TotalMilliseconds / audioSeconds:0.000} ms per second of audio; " +
                              $"frames (player, fades, scene) {frames.Elapsed.TotalMilliseconds / audioSeconds:0.000} ms per second; " +
                              $"at most {mostVoices} voices in the mixer");
        }
    }
}

/// <summary>The player and the melody the player benchmarks share.</summary>
internal static class PlayerSession
{
    public static PlayerController NewPlayer()
    {
        AppScene.Boot(Quorlind.Engine.EngineHost.Current, new AppBootOptions { Start = AppStart.Nothing });
        oConstants.Initialize();
        return PlayerController.Create();
    }

    /// <summary>16 measures of 4/4 at tempo 120: a triplet, eighths, sixteenths, a dotted rhythm, a tie over the bar line.</summary>
    public static MelodyProperties SixteenMeasures()
    {
        var channel = new ChannelProperties(Definitions.TimeTypes.T44, 16, Definitions.ClefType.SolClef, 0);
        for (int m = 0; m < 16; m++)
        {
            int s = m * 16, p = m % 5;
            channel.putNewNote(s, 2, p, 0, true, false);
            channel.putNewNote(s + 2, 1, p + 1, 0, true, false);
            channel.putNewNote(s + 3, 1, p + 2, 0, true, false);
            channel.putNewNote(s + 4, 2, p + 3, 0, false, false);
            channel.putNewNote(s + 6, 1, p + 4, 0, false, false);
            channel.putNewNote(s + 7, 1, p + 3, 0, false, false);
            channel.putNewNote(s + 8, 3, p + 2, 0, false, false);
            channel.putNewNote(s + 11, 1, p + 1, 0, false, false);
            channel.putNewNote(s + 12, 4, (m + 1) % 5, 0, false, m % 4 == 3);   // tied to the next measure's first note
            channel.resetMeasureProperties(m + 1);
        }
        return new MelodyProperties("Bench", 120, true, Definitions.TimeTypes.T44, 0, channel, 0);
    }
}
