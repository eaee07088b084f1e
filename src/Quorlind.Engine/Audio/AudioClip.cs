namespace Quorlind.Engine.Audio;

/// <summary>
/// Decoded sound, float PCM interleaved, one or two channels, at the rate of the mixer that plays it.
/// Immutable once made, so the mixer thread reads it without locks.
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] Data;

    private AudioClip(string name, float[] data, int channels, int rate)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Rate = rate;
        Frames = data.Length / channels;
    }

    /// <summary>The asset path the clip was loaded from (or the name given to a made clip).</summary>
    public string Name { get; }
    public int Channels { get; }
    public int Rate { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Frames { get; }
    public double Length => Frames / (double)Rate;

    /// <summary>A copy of the samples, interleaved.</summary>
    public float[] GetSamples() => (float[])Data.Clone();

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
    public AudioClip WithName(string name) => new(name, Data, Channels, Rate);

    internal AudioClip AtRate(int rate) =>
        rate == Rate ? this : new AudioClip(Name, Resampler.ToRate(Data, Channels, Rate, rate), Channels, rate);

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {Frames} frames @ {Rate} Hz)";
}
