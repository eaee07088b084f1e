/*
 * Checks that WAV and MP3 bytes decode to the right rate, channel count, length, timing and level.
 * Hand-built WAV arrays go through WavCodec, MP3 fixtures through Mp3Decoder and AudioDecoding,
 * and bare sample arrays through AudioClip.FromSamples, which converts the rate and drops extra
 * channels. Timing is judged by looking for an impulse near its expected position after decoding,
 * so a delay left in or a wrong rate shows up as a shifted peak.
 */
using System.Buffers.Binary;
using Quorlind.Engine.Audio;

namespace Quorlind.Engine.Tests;

public class AudioDecodingTests
{
    /// <summary>A WAV with any sample format, written by hand so the reader is not checked against itself.</summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, double[] samples, bool extensible = false)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var d = data.AsSpan(i * bytesPer);
            double v = samples[i];
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(d, (float)v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(d, v); break;
                // 8-bit WAV samples are unsigned with silence at 128: 0.5 gives 63.5, rounded to
                // 64 and stored as 192.
                case (1, 8): d[0] = (byte)(128 + (int)Math.Round(v * 127)); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(v * 32767)); break;
                case (1, 24):
                    // The low three bytes of the int are the 24-bit two's complement value, lowest
                    // first: -0.5 rounds to -4194304 and is stored as 00 00 C0.
                    int x = (int)Math.Round(v * 8388607);
                    d[0] = (byte)x; d[1] = (byte)(x >> 8); d[2] = (byte)(x >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(v * 2147483647)); break;
            }
        }
        int fmtLen = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: the WAVE tag, then each chunk with its 8-byte
        // header. LIST counts 6 for its 5 bytes and the pad, so a change to any chunk below must
        // be made here too.
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtLen + 8 + 6 + 8 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtLen);
        w.Write((ushort)(extensible ? 0xFFFE : format)); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((ushort)(channels * bytesPer)); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension brings fmt from 16 to 40 bytes: its length field, 22 for the rest,
            // valid bits, a channel mask of 0, and a 16-byte subformat whose first two bytes carry
            // the real format code.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            w.Write((ushort)format); w.Write(new byte[14]);
        }
        // The declared size stays 5 although 6 bytes follow, so a reader that ignores the pad byte
        // looks for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0);   // odd chunk, padded
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, false, 1e-2)]
    [InlineData(1, 16, false, 1e-4)]
    [InlineData(1, 24, false, 1e-6)]
    [InlineData(1, 32, false, 1e-8)]
    [InlineData(3, 32, false, 0)]
    [InlineData(3, 64, false, 1e-7)]
    [InlineData(1, 16, true, 1e-4)]
    [InlineData(3, 32, true, 0)]
    public void Wav_sample_formats_decode_to_the_same_values(int format, int bits, bool extensible, double tolerance)
    {
        // Multiples of 1/8 are exact in a 32-bit float, so the float rows can ask for zero
        // tolerance. Six interleaved values on two channels make three frames.
        var values = new[] { 0.0, 0.5, -0.5, 0.25, -0.75, 0.125 };
        var pcm = WavCodec.Decode(Wav(format, bits, 2, 44100, values, extensible));
        Assert.Equal(2, pcm.Channels);
        Assert.Equal(44100, pcm.Rate);
        Assert.Equal(3, pcm.Frames);
        for (int i = 0; i < values.Length; i++) Assert.InRange(pcm.Samples[i], values[i] - tolerance - 1e-9, values[i] + tolerance + 1e-9);
    }

    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\u0004\0\0\0WAVE")]                               // no chunks
    [InlineData("RIFF\u0010\0\0\0WAVEdata\u0004\0\0\0abcd")]           // data before any fmt
    public void Unreadable_wav_throws(string content)
    {
        // Latin-1 turns each character into one byte, so the escapes in the rows become
        // little-endian chunk sizes.
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode(System.Text.Encoding.Latin1.GetBytes(content)));
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_whole_frames_that_are_present()
    {
        var bytes = Wav(1, 16, 1, 48000, new[] { 0.5, 0.5, 0.5, 0.5 });
        // The header still promises 8 data bytes but 5 remain: two whole 16-bit frames and one
        // stray byte, which is dropped.
        var pcm = WavCodec.Decode(bytes.AsSpan(0, bytes.Length - 3));
        Assert.Equal(2, pcm.Frames);
    }

    [Theory]
    [InlineData(44100, 48000, 44100)]
    [InlineData(22050, 48000, 10000)]
    [InlineData(96000, 48000, 9601)]
    [InlineData(48000, 44100, 4801)]
    public void Resampling_keeps_the_duration_the_timing_and_the_level(int from, int to, int frames)
    {
        var s = new float[frames];
        int impulse = frames / 3;
        s[impulse] = 1;
        var clip = AudioClip.FromSamples("x", s, 1, from, to);
        // A partial last frame is rounded up: 9601 frames from 96000 to 48000 Hz are 4800.5, so
        // 4801.
        Assert.Equal((int)Math.Ceiling(frames * (double)to / from), clip.Frames);
        var data = clip.GetSamples();
        int peak = Array.IndexOf(data, data.Max());
        Assert.InRange(peak, impulse * (double)to / from - 1, impulse * (double)to / from + 1);

        // A 440 Hz tone keeps its amplitude (well inside both bands).
        var tone = Enumerable.Range(0, frames).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / from))).ToArray();
        var r = AudioClip.FromSamples("t", tone, 1, from, to).GetSamples();
        // Only the middle half is measured, away from the ends where the tone starts and stops
        // abruptly.
        float middle = r.Skip(r.Length / 4).Take(r.Length / 2).Max();
        Assert.InRange(middle, 0.495f, 0.505f);
    }

    [Fact]
    public void More_than_two_channels_keep_the_first_two()
    {
        var clip = AudioClip.FromSamples("6ch", new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, 6, 48000, 48000);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(new float[] { 1, 2, 7, 8 }, clip.GetSamples());
    }

    /// <summary>
    /// Returns the index of the largest absolute value within the window, the earliest one on a
    /// tie. The whole window must lie inside the array, as nothing clips it to the bounds.
    /// </summary>
    private static int PeakNear(float[] mono, int around, int window = 300)
    {
        int best = around - window;
        for (int i = around - window; i <= around + window; i++)
            if (Math.Abs(mono[i]) > Math.Abs(mono[best])) best = i;
        return best;
    }

    [Fact]
    public void Mp_3_with_a_lame_tag_starts_on_its_first_encoded_sample_and_keeps_its_length()
    {
        var bytes = AudioFixtures.Mp3Tagged48k;
        Assert.Equal(576, Mp3Decoder.ReadGaplessInfo(bytes)?.EncoderDelay);
        var clip = AudioDecoding.Decode("impulses", bytes);
        Assert.Equal(24000, clip.Frames);
        var s = clip.GetSamples();
        Assert.InRange(PeakNear(s, 5000), 4998, 5002);
        Assert.InRange(PeakNear(s, 20000), 19998, 20002);
    }

    [Fact]
    public void Mp_3_without_a_tag_loses_lames_default_delay_and_is_resampled()
    {
        var bytes = AudioFixtures.Mp3Untagged44k;
        Assert.Null(Mp3Decoder.ReadGaplessInfo(bytes));
        var clip = AudioDecoding.Decode("impulses", bytes);
        Assert.Equal(48000, clip.Rate);
        var s = clip.GetSamples();
        // The impulse sits at source sample 5000 at 44100 Hz, which is 5442.2 at 48000 Hz, so 5442
        // is expected; the second one moves from 20000 to 21769.
        int expected = (int)Math.Round(5000 * 48000 / 44100.0);
        Assert.InRange(PeakNear(s, expected), expected - 3, expected + 3);
        expected = (int)Math.Round(20000 * 48000 / 44100.0);
        Assert.InRange(PeakNear(s, expected), expected - 3, expected + 3);
    }

    [Fact]
    public void A_truncated_mp_3_keeps_what_could_be_decoded()
    {
        var bytes = AudioFixtures.Mp3Tagged48k;
        var clip = AudioDecoding.Decode("cut", bytes[..(bytes.Length / 2)]);
        // Half the bytes should give roughly half of the 24000 frames. The range is wide because
        // the cut can fall inside an MP3 frame, while the impulse at 5000 lies well before it.
        Assert.InRange(clip.Frames, 6000, 13000);
        Assert.InRange(PeakNear(clip.GetSamples(), 5000), 4998, 5002);
    }

    [Fact]
    public void The_padded_tail_of_a_cut_mp_3_is_silent_even_after_a_louder_decode()
    {
        // Decoding reuses pooled buffers: the padding must not show what an earlier clip left in them.
        var full = Mp3Decoder.Decode(AudioFixtures.Mp3Untagged44k);
        // If the earlier decode were silent, leftovers in a reused buffer would be zeros too and
        // the check below would prove nothing.
        Assert.Contains(full.Samples, v => v != 0);
        var bytes = AudioFixtures.Mp3Tagged48k;
        var cut = Mp3Decoder.Decode(bytes[..(bytes.Length / 2)]);
        Assert.All(cut.Samples[^Mp3Decoder.DecoderDelay..], v => Assert.Equal(0f, v));
        Assert.Equal(cut.Samples, Mp3Decoder.Decode(bytes[..(bytes.Length / 2)]).Samples);
    }

    [Fact]
    public void A_capture_written_as_wav_reads_back()
    {
        var samples = new[] { 0.5f, -0.5f, 2f, -2f };
        var pcm = WavCodec.Decode(WavCodec.Encode(samples, 2, 48000));
        // Rounding to three decimals absorbs the integer quantization. The float encoding below
        // must return 2 and -2 unclamped and bit for bit.
        Assert.Equal(new[] { 0.5f, -0.5f, 1f, -1f }, pcm.Samples.Select(v => MathF.Round(v, 3)));   // clamped at the file
        Assert.Equal(samples, WavCodec.Decode(WavCodec.Encode(samples, 2, 48000, asFloat: true)).Samples);
    }
}
