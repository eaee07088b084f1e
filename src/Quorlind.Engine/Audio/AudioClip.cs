namespace Quorlind.Engine.Audio;

/// <summary>
/// Decoded sound, interleaved, one or two channels, at the rate of the mixer that plays it: float PCM, or 16-bit
/// PCM with one scale for the whole clip (sounds read from files, at half the memory). Immutable once made, so
/// the mixer thread reads it without locks.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Float samples; null when the clip keeps 16-bit ones.</summary>
    internal readonly float[]? Data;
    internal readonly short[]? Pcm16;
    /// <summary>The value of one 16-bit step.</summary>
    internal readonly float Unit16;

    private AudioClip(string name, float[] data, int channels, int rate)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Rate = rate;
        Frames = data.Length / channels;
    }

    private AudioClip(string name, short[] pcm, float unit, int channels, int rate)
    {
        Name = name;
        Pcm16 = pcm;
        Unit16 = unit;
        Channels = channels;
        Rate = rate;
        Frames = pcm.Length / channels;
    }

    /// <summary>True when the samples are kept as 16-bit PCM.</summary>
    public bool Is16Bit => Pcm16 != null;

    /// <summary>The asset path the clip was loaded from (or the name given to a made clip).</summary>
    public string Name { get; }
    public int Channels { get; }
    public int Rate { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Frames { get; }
    public double Length => Frames / (double)Rate;

    /// <summary>A copy of the samples, interleaved.</summary>
    public float[] GetSamples()
    {
        if (Data != null) return (float[])Data.Clone();
        var pcm = Pcm16!;
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] * Unit16;
        return samples;
    }

    /// <summary>
    /// The same sound kept as 16-bit PCM: each sample rounded to the nearest of 65535 steps spanning the clip's
    /// peak (at least ±1), so nothing clips and full-scale sound loses no more than a 16-bit file would.
    /// </summary>
    public AudioClip To16Bit() => Data == null ? this : Quantized(Name, Data, Channels, Rate);

    private static AudioClip Quantized(string name, ReadOnlySpan<float> data, int channels, int rate)
    {
        float peak = 1f;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        float unit = peak / short.MaxValue;
        var pcm = new short[data.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(data[i] / unit);
        return new AudioClip(name, pcm, unit, channels, rate);
    }

    /// <summary>
    /// <see cref="FromSamples"/> kept as 16-bit PCM (<see cref="To16Bit"/>); samples already at the rate and in
    /// one or two channels are quantized straight from the span, with no float copy in between.
    /// </summary>
    public static AudioClip FromSamples16(string name, ReadOnlySpan<float> interleaved, int channels, int sourceRate, int rate = AudioClock.DefaultRate)
    {
        if (channels is < 1 or > 2 || sourceRate != rate || rate <= 0)
            return FromSamples(name, interleaved, channels, sourceRate, rate).To16Bit();
        return Quantized(name, interleaved[..(interleaved.Length / channels * channels)], channels, rate);
    }

    /// <summary>
    /// A clip from interleaved samples at <paramref name="sourceRate"/>, resampled once to <paramref name="rate"/>.
    /// More than two channels keep the first two.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sourceRate, int rate = AudioClock.DefaultRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sourceRate <= 0 || rate <= 0) throw new ArgumentOutOfRangeException(nameof(sourceRate));
        int frames = interleaved.Length / channels;
        int outCh = Math.Min(channels, 2);
        var data = new float[frames * outCh];
        if (outCh == channels) interleaved[..data.Length].CopyTo(data);
        else
            for (int i = 0; i < frames; i++)
            {
                data[i * 2] = interleaved[i * channels];
                data[i * 2 + 1] = interleaved[i * channels + 1];
            }
        if (sourceRate != rate) data = Resampler.ToRate(data, outCh, sourceRate, rate);
        return new AudioClip(name, data, outCh, rate);
    }

    /// <summary>A mono clip of the given samples at the mixer rate (tests, synthesised sounds).</summary>
    public static AudioClip Mono(string name, ReadOnlySpan<float> samples, int rate = AudioClock.DefaultRate) =>
        FromSamples(name, samples, 1, rate, rate);

    /// <summary>The same samples under another name.</summary>
    public AudioClip WithName(string name) => Pcm16 != null ? new(name, Pcm16, Unit16, Channels, Rate) : new(name, Data!, Channels, Rate);

    internal AudioClip AtRate(int rate)
    {
        if (rate == Rate) return this;
        var clip = new AudioClip(Name, Resampler.ToRate(Data ?? GetSamples(), Channels, Rate, rate), Channels, rate);
        return Pcm16 != null ? clip.To16Bit() : clip;
    }

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {Frames} frames @ {Rate} Hz)";
}
