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
}
