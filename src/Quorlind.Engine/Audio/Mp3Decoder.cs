using NLayer;

namespace Quorlind.Engine.Audio;

/// <summary>
/// MP3 through NLayer, with the codec delay removed so the first decoded sample is the first encoded one.
/// Every MP3 decoder lags its input by 529 samples; LAME-style encoders add their own delay (576 by default)
/// and record it in the Info/Xing frame. NLayer drops the recorded encoder delay but not its own lag.
/// </summary>
public static class Mp3Decoder
{
    public const int DecoderDelay = 529;
    public const int DefaultEncoderDelay = 576;

    public readonly record struct GaplessInfo(int EncoderDelay, int Padding);

    public static bool LooksLikeMp3(ReadOnlySpan<byte> b) =>
        (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0);

    public static WavCodec.Pcm Decode(byte[] bytes)
    {
        var samples = Decode(bytes, (span, _, _) => span.ToArray(), out int channels, out int rate);
        return new WavCodec.Pcm(samples, channels, rate);
    }

    /// <summary>
    /// Decodes into a pooled buffer and hands the samples (interleaved, delay removed) to <paramref name="use"/>,
    /// which must not keep the span: a run of decodes then leaves no large garbage behind for the collector.
    /// </summary>
    public static T Decode<T>(byte[] bytes, Func<ReadOnlySpan<float>, int, int, T> use, out int channels, out int rate)
    {
        var info = ReadGaplessInfo(bytes);
        using var mpeg = new MpegFile(new MemoryStream(bytes, writable: false));
        channels = mpeg.Channels;
        rate = mpeg.SampleRate;
        if (channels < 1 || rate <= 0) throw new InvalidDataException("no MPEG audio frames");
        var pool = System.Buffers.ArrayPool<float>.Shared;
        var all = pool.Rent(1 << 18);
        int count = 0;
        void Fit(int length)
        {
            if (length <= all.Length) return;
            var bigger = pool.Rent(Math.Max(length, all.Length * 2));
            all.AsSpan(0, count).CopyTo(bigger);
            pool.Return(all);
            all = bigger;
        }
        try
        {
            int n;
            do
            {
                Fit(count + 8192);
                n = mpeg.ReadSamples(all, count, 8192);
                count += Math.Max(0, n);
            } while (n > 0);
            int decodedFrames = count / channels;
            if (decodedFrames == 0) throw new InvalidDataException("no MPEG audio frames");

            // With a recorded delay NLayer has already skipped it and cut the stream to the encoded length.
            int skip = info is null ? DefaultEncoderDelay + DecoderDelay : DecoderDelay;
            skip = Math.Min(skip, decodedFrames);
            int keep = info is null ? decodedFrames - skip : decodedFrames;   // keep the encoded length: pad the tail
            int copy = Math.Min(keep, decodedFrames - skip) * channels;
            // The padded tail is silence: the pooled buffer's stale samples there are cleared.
            Fit(skip * channels + keep * channels);
            all.AsSpan(skip * channels + copy, keep * channels - copy).Clear();
            return use(all.AsSpan(skip * channels, keep * channels), channels, rate);
        }
        finally { pool.Return(all); }
    }

    /// <summary>The encoder delay and padding of the LAME tag in the first frame; null when there is none.</summary>
    public static GaplessInfo? ReadGaplessInfo(ReadOnlySpan<byte> b)
    {
        int pos = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            int size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            pos = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        // First frame sync.
        while (pos + 4 <= b.Length && !(b[pos] == 0xFF && (b[pos + 1] & 0xE0) == 0xE0)) pos++;
        if (pos + 4 > b.Length) return null;
        int end = Math.Min(b.Length - 8, pos + 64);
        for (int x = pos + 4; x < end; x++)
        {
            var tag = b.Slice(x, 4);
            if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) continue;
            uint flags = (uint)(b[x + 4] << 24 | b[x + 5] << 16 | b[x + 6] << 8 | b[x + 7]);
            int off = x + 8;
            if ((flags & 1) != 0) off += 4;
            if ((flags & 2) != 0) off += 4;
            if ((flags & 4) != 0) off += 100;
            if ((flags & 8) != 0) off += 4;
            if (off + 24 > b.Length) return null;
            var enc = b.Slice(off, 4);
            if (!enc.SequenceEqual("LAME"u8) && !enc.SequenceEqual("Lavf"u8) && !enc.SequenceEqual("Lavc"u8)) return null;
            int delay = b[off + 21] << 4 | b[off + 22] >> 4;
            int padding = (b[off + 22] & 0x0F) << 8 | b[off + 23];
            return new GaplessInfo(delay, padding);
        }
        return null;
    }
}
