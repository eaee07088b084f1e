using System.Buffers.Binary;

namespace Quorlind.Engine.Audio;

/// <summary>RIFF WAVE reading (integer PCM 8–32 bit, float 32/64 bit, extensible) and writing.</summary>
public static class WavCodec
{
    public readonly record struct Pcm(float[] Samples, int Channels, int Rate)
    {
        public int Frames => Samples.Length / Channels;
    }

    public static bool LooksLikeWav(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes a WAV file; throws <see cref="InvalidDataException"/> on anything it cannot read.</summary>
    public static Pcm Decode(ReadOnlySpan<byte> b)
    {
        if (!LooksLikeWav(b)) throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = b.Slice(body, (int)available);   // a truncated data chunk keeps what is there
                haveData = true;
                break;
            }
            pos = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        if (format < 0) throw new InvalidDataException("no fmt chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels < 1 || rate <= 0) throw new InvalidDataException("bad channel count or rate");
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new InvalidDataException($"unsupported WAV format {format}");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"unsupported sample size {bits} bits");
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new Pcm(samples, channels, rate);
    }

    /// <summary>Writes interleaved samples as 16-bit PCM (clamped) or 32-bit float WAV.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int rate, bool asFloat = false)
    {
        int bytesPer = asFloat ? 4 : 2;
        int dataLen = samples.Length * bytesPer;
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataLen));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), (ushort)(asFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)(bytesPer * 8));
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataLen);
        var body = b.AsSpan(44);
        for (int i = 0; i < samples.Length; i++)
        {
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], samples[i]);
            else
            {
                float v = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(v * 32767f));
            }
        }
        return b;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int rate, bool asFloat = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(samples, channels, rate, asFloat));
    }
}
