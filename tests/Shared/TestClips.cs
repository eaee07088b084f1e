using Quorlind.Engine.Audio;

namespace Quorlind.Tests.Shared;

/// <summary>Synthetic clips for tests: each voice's first sample gives its onset away in the capture.</summary>
public static class TestClips
{
    /// <summary>One sample of <paramref name="amplitude"/>, then silence.</summary>
    public static AudioClip Impulse(string name, float amplitude, int silence = 200)
    {
        var s = new float[1 + silence];
        s[0] = amplitude;
        return AudioClip.Mono(name, s);
    }

    /// <summary>A constant value: the mixer's gain can be read straight off the output.</summary>
    public static AudioClip Dc(string name, float value = 1, int frames = AudioClock.DefaultRate * 4) =>
        AudioClip.Mono(name, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>"PianoMidi/n" = an impulse of amplitude (n + 50) / 1000, for every semitone number in the range.</summary>
    public static Dictionary<string, AudioClip> DistinctImpulses(int low = -41, int high = 36) =>
        Enumerable.Range(low, high - low + 1).ToDictionary(n => $"PianoMidi/{n}", n => Impulse($"PianoMidi/{n}", (n + 50) / 1000f));

    /// <summary>Frames of an interleaved stereo capture whose left sample is non-zero after a zero, with that value.</summary>
    public static List<(long Frame, float Value)> FindOnsets(float[] stereo)
    {
        var list = new List<(long, float)>();
        float prev = 0;
        for (long i = 0; i < stereo.Length / 2; i++)
        {
            float v = stereo[i * 2];
            if (v != 0 && prev == 0) list.Add((i, v));
            prev = v;
        }
        return list;
    }
}
