using System.Globalization;
using Quorlind.Engine.Audio;

namespace Quorlind.Tools.AudioAssets;

/// <summary>
/// Checks a rendered WAV against the onset times it should have. A note that starts while another still rings
/// is found where the signal stops being a continuation of what sounded before: with P the period that best
/// predicts the 25 ms before the expected time, r[i] = x[i] − x[i − P] stays at its earlier level until the new
/// attack. The onset is the first sample where |r| passes 1.5 × that level.
/// </summary>
internal static class Onsets
{
    public static int Run(string wav, string times, double toleranceMs)
    {
        var pcm = WavCodec.Decode(File.ReadAllBytes(wav));
        var x = new float[pcm.Frames];
        for (int i = 0; i < x.Length; i++) x[i] = pcm.Samples[i * pcm.Channels];
        var expected = File.ReadAllText(times).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToList();
        double worst = 0;
        foreach (var t in expected)
        {
            long c = (long)Math.Round(t * pcm.Rate);
            long found = Find(x, (int)c, pcm.Rate);
            double err = found < 0 ? double.PositiveInfinity : (found - c) * 1000.0 / pcm.Rate;
            worst = Math.Max(worst, Math.Abs(err));
            Console.WriteLine(FormattableString.Invariant($"{t:0.000000}  expected sample {c}  onset {found}  ({err:+0.000;-0.000} ms)"));
        }
        Console.WriteLine(FormattableString.Invariant($"worst {worst:0.000} ms (tolerance {toleranceMs} ms)"));
        return worst <= toleranceMs ? 0 : 1;
    }

    private static long Find(float[] x, int c, int rate)
    {
        int a = c - rate / 40, b = c - rate / 1000;
        if (a < 1000 || c + rate / 50 >= x.Length) return -1;
        int bestP = 1;
        double bestErr = double.MaxValue;
        for (int p = 1; p < 1000; p++)
        {
            double err = 0;
            for (int j = a; j < b; j += 4) { double d = x[j] - x[j - p]; err += d * d; }
            if (err < bestErr) { bestErr = err; bestP = p; }
        }
        double level = 0;
        for (int j = a; j < b; j++) level = Math.Max(level, Math.Abs(x[j] - x[j - bestP]));
        for (int j = c - rate / 100; j < c + rate / 50; j++)
            if (Math.Abs(x[j] - x[j - bestP]) > 1.5 * level + 2.0 / 32768) return j;
        return -1;
    }
}
