using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>The mixer core as a sound device drives it: blocks of any size, commands between blocks.</summary>
public class AudioMixerTests
{
    private const int Rate = 48000;

    private static float[] RenderAll(Mixer m, int frames, int block)
    {
        var output = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
            m.Render(output.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
        return output;
    }

    private static (MixSource Src, PlayToken Token) Schedule(Mixer m, AudioClip clip, long start, float gain = 1, bool loop = false)
    {
        var src = new MixSource(null);
        var token = new PlayToken();
        m.Post(new MixCommand(MixCommandKind.Play, src, clip, token, start, loop, gain));
        return (src, token);
    }

    public static TheoryData<int, string> BlocksAndFrames()
    {
        var data = new TheoryData<int, string>();
        foreach (int b in new[] { 64, 512, 2048 })
            foreach (var p in new[] { "steady", "jittered", "hitch" })
                data.Add(b, p);
        return data;
    }

    private static IEnumerable<double> FrameDeltas(string pattern)
    {
        var rnd = new Random(5);
        for (int i = 0; ; i++)
            yield return pattern switch
            {
                "steady" => 1.0 / 60,
                "jittered" => 1.0 / 60 * (0.5 + rnd.NextDouble()),
                _ => i == 40 ? 0.3 : 1.0 / 60,
            };
    }

    /// <summary>
    /// A player-like scheduler on the "main thread": each note is posted once the clock is within 0.5 s of it;
    /// the "device" pulls blocks to keep up with frame time. Onsets must be round(t × rate), whatever the blocks.
    /// </summary>
    private static float[] RunScheduler(int block, string pattern, double[] times, AudioClip[] clips)
    {
        var m = new Mixer(Rate);
        int next = 0;
        double now = 0;
        int total = (int)((times[^1] + 0.5) * Rate);
        var output = new float[total * 2];
        long rendered = 0;
        foreach (var dt in FrameDeltas(pattern))
        {
            double clock = m.Position / (double)Rate;
            while (next < times.Length && times[next] - clock <= 0.5)
            {
                Schedule(m, clips[next], (long)Math.Round(times[next] * Rate));
                next++;
            }
            now += dt;
            while (rendered < Math.Min(total, (long)(now * Rate)))
            {
                int n = (int)Math.Min(block, total - rendered);
                m.Render(output.AsSpan((int)rendered * 2, n * 2));
                rendered += n;
            }
            if (rendered >= total) break;
        }
        return output;
    }

    [Theory]
    [MemberData(nameof(BlocksAndFrames))]
    public void Onsets_land_on_the_rounded_sample_for_every_block_size_and_frame_pattern(int block, string pattern)
    {
        // Irregular times with fractional samples, 16 voices over about 6 s.
        var times = Enumerable.Range(0, 16).Select(k => 0.1 + k * 0.37 + (k % 3) * 0.0000131).ToArray();
        var clips = times.Select((_, k) => TestClips.Impulse($"n{k}", (k + 1) / 100f)).ToArray();

        var output = RunScheduler(block, pattern, times, clips);

        var onsets = TestClips.FindOnsets(output);
        Assert.Equal(times.Select(t => (long)Math.Round(t * Rate)), onsets.Select(o => o.Frame));
        Assert.Equal(clips.Select((_, k) => (k + 1) / 100f), onsets.Select(o => o.Value));
        Assert.Equal(RunScheduler(2048, "steady", times, clips), output);     // bit-identical
    }

    [Fact]
    public void Play_now_starts_at_the_first_sample_not_yet_mixed()
    {
        var m = new Mixer(Rate);
        RenderAll(m, 300, 100);
        Schedule(m, TestClips.Impulse("i", 0.5f), Mixer.Now);
        var output = RenderAll(m, 100, 100);
        Assert.Equal(0.5f, output[0]);
        Assert.Equal(0.5f, output[1]);          // mono plays on both sides
        Assert.Equal(400, m.Position);
    }

    [Fact]
    public void A_past_start_begins_at_once_and_is_reported_late()
    {
        var m = new Mixer(Rate);
        RenderAll(m, 1000, 250);
        var (_, token) = Schedule(m, TestClips.Impulse("late", 0.25f), 400);
        var output = RenderAll(m, 250, 250);
        Assert.Equal(0.25f, output[0]);
        Assert.Equal(1000, token.StartSample);
        var events = TakeEvents(m);
        Assert.Contains(events, e => e.Kind == MixEventKind.Late && e.Requested == 400 && e.Sample == 1000);
    }

    [Fact]
    public void A_volume_change_ramps_in_from_the_next_block()
    {
        var m = new Mixer(Rate);
        var (src, _) = Schedule(m, TestClips.Dc("dc"), 0);
        var first = RenderAll(m, 512, 512);
        Assert.All(first, v => Assert.Equal(1f, v));
        m.Post(new MixCommand(MixCommandKind.Gain, src, Value: 0.5f));
        var second = RenderAll(m, 512, 512);
        var left = Enumerable.Range(0, 512).Select(i => second[i * 2]).ToArray();
        Assert.True(left[0] < 1f && left[0] > 0.99f);                   // no jump
        for (int i = 1; i < Mixer.RampFrames; i++) Assert.True(left[i] < left[i - 1]);
        Assert.All(left[Mixer.RampFrames..], v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void Overlays_add_to_what_the_source_plays()
    {
        var m = new Mixer(Rate);
        var (src, _) = Schedule(m, TestClips.Dc("bed", 0.1f), 0, gain: 0.5f);
        RenderAll(m, 100, 100);
        var click = TestClips.Dc("click", 1f, frames: 300);
        m.Post(new MixCommand(MixCommandKind.Overlay, src, click, new PlayToken(), Value: 0.5f, Scale: 0.6f));
        RenderAll(m, 100, 100);
        m.Post(new MixCommand(MixCommandKind.Overlay, src, click, new PlayToken(), Value: 0.5f, Scale: 0.6f));
        var output = RenderAll(m, 400, 100);
        // Frames 200..399: bed + two clicks; 400..499: bed + the second click; then the bed alone.
        Assert.Equal(0.05f + 0.3f + 0.3f, output[0], 6);
        Assert.Equal(0.05f + 0.3f, output[200 * 2], 6);
        Assert.Equal(0.05f, output[300 * 2], 6);
    }

    [Fact]
    public void Stop_silences_from_the_next_block_and_drops_a_pending_start()
    {
        var m = new Mixer(Rate);
        var (playing, t1) = Schedule(m, TestClips.Dc("a", 0.5f), 0);
        var (pending, t2) = Schedule(m, TestClips.Impulse("b", 0.9f), 700);
        RenderAll(m, 256, 256);
        m.Post(new MixCommand(MixCommandKind.Stop, playing));
        m.Post(new MixCommand(MixCommandKind.Stop, pending));
        var output = RenderAll(m, 1024, 256);
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.True(t1.Ended && t2.Ended);
        Assert.Equal(long.MinValue, t2.StartSample);
        var ends = TakeEvents(m).Where(e => e.Kind == MixEventKind.Ended).ToList();
        Assert.Contains(ends, e => e.Clip == "a" && e.Reason == VoiceEnd.Stopped && e.Sample == 256);
        Assert.Contains(ends, e => e.Clip == "b" && e.Reason == VoiceEnd.Cancelled);
        Assert.Equal(0, m.ActiveSources);
    }

    [Fact]
    public void A_clip_ends_on_its_last_frame_unless_it_loops()
    {
        var m = new Mixer(Rate);
        var ramp = AudioClip.Mono("ramp", new[] { 0.1f, 0.2f, 0.3f });
        var (_, once) = Schedule(m, ramp, 5);
        var (_, looped) = Schedule(m, ramp.WithName("loop"), 20, loop: true);
        var output = RenderAll(m, 40, 7);
        var left = Enumerable.Range(0, 40).Select(i => output[i * 2]).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0f }, left[5..9]);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, left[20..27]);
        Assert.True(once.Ended);
        Assert.False(looped.Ended);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_bus_volume_scales()
    {
        var m = new Mixer(Rate);
        var clip = AudioClip.FromSamples("st", new[] { 0.2f, -0.4f, 0.2f, -0.4f }, 2, Rate, Rate);
        var bus = new AudioBus("Music") { Volume = 0.5f };
        m.Post(new MixCommand(MixCommandKind.Play, new MixSource(null), clip, new PlayToken(), 0, Value: 1, Bus: bus));
        var output = RenderAll(m, 2, 2);
        Assert.Equal(new[] { 0.1f, -0.2f, 0.1f, -0.2f }, output);
    }

    private static List<MixEvent> TakeEvents(Mixer m)
    {
        var list = new List<MixEvent>();
        while (m.TryTakeEvent(out var e)) list.Add(e);
        return list;
    }

    [Theory]
    [InlineData(64)]
    [InlineData(512)]
    public void A_limited_output_passes_what_is_under_the_knee_and_keeps_a_louder_sum_under_the_ceiling(int block)
    {
        var m = new Mixer(Rate) { Limit = new OutputLimit(Knee: 0.6f, Ceiling: 0.95f) };
        // A quiet sound, then three loud ones at once, then the quiet sound again after the gain came back.
        var quiet = TestClips.Dc("quiet", 0.5f, Rate / 10);
        var loud = TestClips.Dc("loud", 0.8f, Rate / 10);
        Schedule(m, quiet, 0);
        foreach (long at in new long[] { Rate / 5, Rate / 5, Rate / 5 }) Schedule(m, loud, at);
        Schedule(m, quiet, 2 * Rate);
        var output = RenderAll(m, 3 * Rate, block);

        Assert.All(output[..(Rate / 10 * 2)], v => Assert.Equal(0.5f, v));
        var loudPart = output[(Rate / 5 * 2)..((Rate / 5 + Rate / 10) * 2)];
        Assert.All(loudPart, v => Assert.InRange(v, 0.85f, 0.95f));
        Assert.All(output[(2 * Rate * 2)..((2 * Rate + Rate / 10) * 2)], v => Assert.Equal(0.5f, v, 5));
    }

    /// <summary>
    /// A loud low chord through the limit, against the same chord unlimited: a tonic chord in just intonation (its
    /// notes at 1, 2, 4, 5 and 6 times the lowest, two octaves of root under a major triad), so the sum repeats with each
    /// period of its lowest note and reaches its highest peak in the first one. The gain that peak turns down must hold
    /// through the whole period after it, and stay near that through the chord: a gain that comes back up between the
    /// peaks reshapes the wave itself, and the chord pumps and buzzes.
    /// </summary>
    [Theory]
    [InlineData(38.9, 64)]   // E-flat 1
    [InlineData(38.9, 512)]
    [InlineData(49.0, 64)]   // G1
    [InlineData(65.4, 512)]  // C2
    public void A_loud_low_chord_keeps_its_lowered_gain_through_a_period_of_its_lowest_note(double lowest, int block)
    {
        const int frames = Rate * 6 / 10;
        float[] Render(OutputLimit? limit)
        {
            var m = new Mixer(Rate) { Limit = limit };
            foreach (int multiple in new[] { 1, 2, 4, 5, 6 })
            {
                var wave = new float[frames];
                for (int i = 0; i < frames; i++) wave[i] = 0.3f * (float)Math.Sin(2 * Math.PI * lowest * multiple * i / Rate);
                Schedule(m, AudioClip.Mono($"{multiple}x", wave), 0);
            }
            return RenderAll(m, frames, block);
        }
        var dry = Render(null);
        var limited = Render(new OutputLimit(Knee: 0.6f, Ceiling: 0.95f));
        Assert.True(dry.Max(Math.Abs) > 1.1f, "The chord would pass full scale unlimited.");
        Assert.All(limited, v => Assert.True(Math.Abs(v) < 0.95f));

        // The gain on each sample loud enough to read it from.
        int period = (int)Math.Ceiling(Rate / lowest);
        float? Gain(int i) => Math.Abs(dry[2 * i]) < 0.1f ? null : limited[2 * i] / dry[2 * i];
        int top = Enumerable.Range(0, period).MaxBy(i => Math.Abs(dry[2 * i]));
        float atTop = Gain(top)!.Value;
        Assert.True(atTop < 0.9f, $"The chord's highest peak is turned down only to {atTop:F3}.");
        for (int i = top; i <= top + period; i++)
            if (Gain(i) is { } g)
                Assert.True(g <= atTop * 1.0001f,
                    $"{i - top} samples after the highest peak of a {lowest} Hz chord, within one period, the gain is back up from {atTop:F4} to {g:F4}.");

        // Later periods peak as high again: the gain stays within half a dB of the one the first peak set.
        float low = float.MaxValue, high = 0;
        for (int i = top; i < frames; i++)
            if (Gain(i) is { } g)
                (low, high) = (Math.Min(low, g), Math.Max(high, g));
        double swing = 20 * Math.Log10(high / low);
        Assert.True(swing <= 0.5, $"Through a {lowest} Hz chord the gain swings from {low:F3} to {high:F3}, {swing:F2} dB.");
    }
}
