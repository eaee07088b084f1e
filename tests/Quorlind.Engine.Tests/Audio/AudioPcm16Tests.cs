/*
 * Checks that clips stored as 16-bit PCM stay close to the float clips they came from. The first
 * two tests compare samples: a float clip converted by To16Bit against its source, then
 * FromSamples16 against that two-step route. The mixer test renders both forms through separate
 * mixers and compares the output, and the last one checks which ways of making a clip give 16
 * bits. The tests share no state beyond the Rate constant.
 */
using Quorlind.Engine.Audio;

namespace Quorlind.Engine.Tests;

/// <summary>Clips kept as 16-bit PCM: what they hold, and that the mixer plays them as their float originals.</summary>
public class AudioPcm16Tests
{
    private const int Rate = 48000;

    public static TheoryData<string, float[], int> Signals() => new()
    {
        { "quiet mono", Enumerable.Range(0, 500).Select(i => (float)(0.01 * Math.Sin(i * 0.05))).ToArray(), 1 },
        { "full-scale stereo", Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? 1f : -1f).ToArray(), 2 },
        { "above full scale", new[] { 0f, 1.5f, -2f, 0.25f }, 1 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_16_bit_clip_keeps_every_sample_within_half_a_step(string signal, float[] samples, int channels)
    {
        var clip = AudioClip.FromSamples(signal, samples, channels, Rate, Rate);
        var pcm = clip.To16Bit();
        float peak = Math.Max(1f, samples.Max(Math.Abs));
        // The step grows with the peak, since samples above 1 must survive: a peak of 2 allows
        // about 3.05e-5, a peak of 1 or less about 1.53e-5. The extra 1e-7 covers float rounding.
        float half = peak / short.MaxValue / 2 + 1e-7f;
        Assert.True(pcm.Is16Bit);
        Assert.Equal((clip.Frames, clip.Channels, clip.Rate, clip.Name), (pcm.Frames, pcm.Channels, pcm.Rate, pcm.Name));
        var back = pcm.GetSamples();
        for (int i = 0; i < samples.Length / channels * channels; i++)
            Assert.InRange(back[i] - samples[i], -half, half);
    }

    [Theory]
    [InlineData(1, Rate, Rate)]          // straight from the samples
    [InlineData(2, Rate, Rate)]
    [InlineData(3, Rate, Rate)]          // two channels of three kept first
    [InlineData(1, 44100, Rate)]         // resampled first
    public void Samples_kept_as_16_bit_at_once_equal_the_float_clip_made_16_bit(int channels, int from, int to)
    {
        // An odd length leaves a partial frame at the end, which neither way keeps.
        var samples = Enumerable.Range(0, 901).Select(i => (float)(1.3 * Math.Sin(i * 0.07))).ToArray();
        // The 1.3 amplitude goes above full scale, so both routes must also agree on the scaling.
        var direct = AudioClip.FromSamples16("s", samples, channels, from, to);
        var viaFloat = AudioClip.FromSamples("s", samples, channels, from, to).To16Bit();
        Assert.Equal((viaFloat.Frames, viaFloat.Channels, viaFloat.Rate), (direct.Frames, direct.Channels, direct.Rate));
        Assert.Equal(viaFloat.GetSamples(), direct.GetSamples());
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.3f, true)]
    public void The_mixer_plays_a_16_bit_clip_as_its_float_original(float gain, bool loop)
    {
        var tone = Enumerable.Range(0, 3000).Select(i => (float)(0.8 * Math.Sin(2 * Math.PI * 440 * i / Rate))).ToArray();
        var wide = AudioClip.FromSamples("tone", tone, 1, Rate, Rate);
        float[] Play(AudioClip clip)
        {
            var m = new Mixer(Rate);
            m.Post(new MixCommand(MixCommandKind.Play, new MixSource(null), clip, new PlayToken(), 100, loop, gain));
            var output = new float[5000 * 2];
            // Blocks of 512 frames, two floats per frame; the tenth holds only the 392 left of
            // 5000. The clip has 3000 frames, so the run passes its end and the looped case has to
            // wrap.
            for (int at = 0; at < 5000; at += 512) m.Render(output.AsSpan(at * 2, Math.Min(512, 5000 - at) * 2));
            return output;
        }
        var expected = Play(wide);
        var actual = Play(wide.To16Bit());
        // Without this, two silent outputs would agree and pass.
        Assert.Contains(expected, v => Math.Abs(v) > 0.5f * gain);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i] - expected[i], -2e-5f, 2e-5f);
    }

    [Fact]
    public void Sound_read_from_a_file_is_kept_16_bit_and_resamples_to_16_bit()
    {
        var wav = WavCodec.Encode(new float[] { 0, 0.5f, -0.5f, 0.25f, 0, 0, 0, 0 }, 1, 44100);
        var clip = AudioDecoding.Decode("t", wav, Rate);
        Assert.True(clip.Is16Bit);
        // Changing the rate must not turn the clip back into floats.
        Assert.True(clip.AtRate(22050).Is16Bit);
        Assert.False(AudioClip.Mono("made", new float[] { 0.1f }).Is16Bit);
    }
}
