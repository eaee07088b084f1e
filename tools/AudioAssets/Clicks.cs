using Quorlind.Engine.Audio;

namespace Quorlind.Tools.AudioAssets;

/// <summary>
/// Short percussive clicks: a decaying tone plus a burst of noise. Each starts on its loudest sample, so its
/// onset is its first sample.
/// </summary>
internal static class Clicks
{
    private const int Rate = AudioClock.DefaultRate;

    public static int Run(string assets)
    {
        Write(assets, "Metronome/MetronomeBass", Click(seconds: 0.08, tone: 880, second: 2210, decay: 0.012, noise: 0.25, level: 0.1, seed: 1));
        Write(assets, "Metronome/MetronomeHigh", Click(seconds: 0.06, tone: 1760, second: 4120, decay: 0.007, noise: 0.2, level: 0.075, seed: 2));
        Write(assets, "ButtonClick/click", Click(seconds: 0.025, tone: 3100, second: 5300, decay: 0.0025, noise: 0.35, level: 0.45, seed: 3));
        return 0;
    }

    private static float[] Click(double seconds, double tone, double second, double decay, double noise, double level, int seed)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double body = Math.Cos(2 * Math.PI * tone * t) + 0.35 * Math.Cos(2 * Math.PI * second * t);
            double env = Math.Exp(-t / decay);
            double burst = noise * (rnd.NextDouble() * 2 - 1) * Math.Exp(-t / 0.0015);
            double tail = Math.Min(1, (n - 1 - i) / (0.004 * Rate));        // reach zero at the end
            s[i] = (float)(level * (body / 1.35 * env + burst) * tail);
        }
        // The first sample is the loudest: that is where an onset detector finds the click.
        float peak = s.Max(Math.Abs);
        for (int i = 0; i < n; i++) s[i] *= (float)level / peak;
        s[0] = (float)level;
        return s;
    }

    private static void Write(string assets, string path, float[] samples)
    {
        var file = Path.Combine(assets, path + ".wav");
        WavCodec.Write(file, samples, 1, Rate);
        Console.WriteLine($"{path}: {samples.Length} frames, {new FileInfo(file).Length} bytes");
    }
}
