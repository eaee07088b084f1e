/*
 * Checks the packaged sounds by loading them through Assets under a headless host, which each test
 * starts first and disposes at its end. The piano tests walk the paths in s_piano: one checks
 * rate, length, level and attack, the other that a single load caches the whole folder. The click
 * test applies the same Onset measure to short clips that must peak at once.
 */
using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.PackagedAssets;

/// <summary>The packaged sounds, loaded the way the app loads them.</summary>
public class AudioAssetTests
{
    /// <summary>
    /// Semitones -41 to 36: the second argument of Range is a count, so the 78 names end at -41 +
    /// 77.
    /// </summary>
    private static readonly string[] s_piano = Enumerable.Range(-41, 78).Select(n => $"PianoMidi/{n}").ToArray();

    /// <summary>
    /// Index of the first sample to reach the given share of the clip's own peak, so overall
    /// loudness does not matter. A silent clip gives 0 too, since 0 &gt;= 0 holds at once.
    /// </summary>
    private static int Onset(float[] s, float fraction)
    {
        float peak = s.Max(Math.Abs);
        for (int i = 0; i < s.Length; i++) if (Math.Abs(s[i]) >= fraction * peak) return i;
        return -1;
    }

    [Fact]
    public void Every_piano_clip_loads_at_48k_with_its_attack_at_the_start()
    {
        using var app = HeadlessHost.Start();
        Assets.PreloadClips(s_piano);
        var first = Assets.Clip(s_piano[0]);
        Assert.Same(first, Assets.Clip(s_piano[0]));          // preloaded once, then cached
        foreach (var path in s_piano)
        {
            var clip = Assets.Clip(path);
            Assert.NotNull(clip);
            Assert.Equal(path, clip!.Name);
            Assert.Equal(48000, clip.Rate);
            Assert.InRange(clip.Length, 3.99, 4.01);
            var s = clip.GetSamples();
            // 12 samples at 48 kHz are 0.25 ms.
            Assert.InRange(Onset(s, 0.02f), 0, 12);
            Assert.InRange(s.Max(Math.Abs), 0.05f, 1f);
            Assert.True(s[^1] == 0 || Math.Abs(s[^1]) < 1e-3, $"{path} ends with a fade");
        }
        Assert.Empty(app.Log.Errors);
    }

    [Fact]
    public void The_first_piano_clip_decodes_its_whole_folder_so_the_rest_come_from_the_cache()
    {
        using var app = HeadlessHost.Start();
        var store = app.Engine.Assets;
        Assert.NotNull(Assets.Clip("PianoMidi/-41"));
        Assert.All(s_piano, p => Assert.True(store.Cache.ContainsKey((typeof(AudioClip), p)), p));
        Assert.False(store.Cache.ContainsKey((typeof(AudioClip), "Metronome/MetronomeBass")));   // WAV folders are not touched
    }

    [Theory]
    [InlineData("Metronome/MetronomeBass")]
    [InlineData("Metronome/MetronomeHigh")]
    [InlineData("ButtonClick/click")]
    public void Clicks_are_short_and_loudest_on_their_first_sample(string path)
    {
        using var app = HeadlessHost.Start();
        var clip = Assets.Clip(path);
        Assert.NotNull(clip);
        var s = clip!.GetSamples();
        Assert.Equal(0, Onset(s, 0.999f));
        Assert.InRange(clip.Length, 0.01, 0.1);
        Assert.Equal(0f, s[^1], 3);
    }
}
