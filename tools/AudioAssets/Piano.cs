using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Engine.Audio;

namespace Quorlind.Tools.AudioAssets;

/// <summary>
/// The clips "PianoMidi/-41" .. "PianoMidi/36" (MIDI 19 .. 96) from the velocity-10 samples of the sampled grand
/// (one every minor third, A0 .. C8): the nearest sample, resampled by the semitone difference, in mono at 48 kHz,
/// trimmed so the attack starts at sample 0, cut after 4 s with a short fade, and encoded as MP3 with LAME
/// (or kept as 16-bit WAV with --wav or without lame).
/// </summary>
internal static partial class Piano
{
    private const int Rate = AudioClock.DefaultRate;
    private const int Low = -41, High = 36;
    private const double Seconds = 4.0, Fade = 0.15;

    [GeneratedRegex(@"^([A-G])(#?)(-?\d)v\d+\.mp3$")]
    private static partial Regex SampleName();

    private static readonly Dictionary<char, int> s_pitch = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static int Run(string source, string assets, bool wav)
    {
        var samples = new Dictionary<int, string>();
        foreach (var f in Directory.GetFiles(source, "*.mp3"))
        {
            var m = SampleName().Match(Path.GetFileName(f));
            if (!m.Success) continue;
            int midi = 12 * (int.Parse(m.Groups[3].Value) + 1) + s_pitch[m.Groups[1].Value[0]] + (m.Groups[2].Value == "#" ? 1 : 0);
            samples[midi] = f;
        }
        if (samples.Count == 0) { Console.Error.WriteLine($"No samples in {source}."); return 1; }
        if (!wav && !HasLame()) { Console.Error.WriteLine("lame not found: writing WAV."); wav = true; }

        var outDir = Path.Combine(assets, "PianoMidi");
        Directory.CreateDirectory(outDir);
        var decoded = new System.Collections.Concurrent.ConcurrentDictionary<int, (float[] Mono, int Rate)>();
        long total = 0;
        int worst = 0;
        var results = new (int N, int Source, int Onset, long Bytes)[High - Low + 1];
        Parallel.For(Low, High + 1, n =>
        {
            int midi = 60 + n;
            int src = samples.Keys.OrderBy(k => Math.Abs(k - midi)).ThenBy(k => k).First();
            var (mono, rate) = decoded.GetOrAdd(src, k => DecodeMono(samples[k]));
            var clip = Make(mono, rate, midi - src);
            string file = Path.Combine(outDir, n + (wav ? ".wav" : ".mp3"));
            foreach (var old in new[] { ".wav", ".mp3" }) File.Delete(Path.Combine(outDir, n + old));
            if (wav) WavCodec.Write(file, clip, 1, Rate);
            else Encode(clip, file);
            // Check what the app will hear: decoded the way the engine loads it.
            var back = AudioDecoding.Decode(n.ToString(), File.ReadAllBytes(file)).GetSamples();
            results[n - Low] = (n, src - 60, Onset(back), new FileInfo(file).Length);
        });
        foreach (var r in results)
        {
            total += r.Bytes;
            worst = Math.Max(worst, r.Onset);
            Console.WriteLine($"PianoMidi/{r.N}: from {r.Source} ({r.N - r.Source:+0;-0;0} semitones), onset at sample {r.Onset}, {r.Bytes} bytes");
        }
        Console.WriteLine($"{results.Length} clips, {total} bytes, latest onset {worst} samples");
        return worst <= 8 ? 0 : 1;
    }

    private static (float[] Mono, int Rate) DecodeMono(string file)
    {
        var pcm = Mp3Decoder.Decode(File.ReadAllBytes(file));
        if (pcm.Channels == 1) return (pcm.Samples, pcm.Rate);
        var mono = new float[pcm.Frames];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < pcm.Channels; c++) sum += pcm.Samples[i * pcm.Channels + c];
            mono[i] = sum / pcm.Channels;
        }
        return (mono, pcm.Rate);
    }

    /// <summary>One clip: shifted by <paramref name="semitones"/>, attack at 0, 4 s long, faded out.</summary>
    private static float[] Make(float[] source, int sourceRate, int semitones)
    {
        // Start a little before the source's attack so the filter sees the lead-in.
        int attack = Math.Max(0, FirstAbove(source, 0.02f * Peak(source)) - 256);
        var from = source.AsSpan(attack);
        double step = Math.Pow(2, semitones / 12.0) * sourceRate / Rate;
        int frames = (int)Math.Min((Seconds + 0.2) * Rate, (from.Length - 1) / step);
        var shifted = Resampler.Resample(from, 1, step, frames);

        int start = AttackStart(shifted);
        int length = (int)Math.Min(Seconds * Rate, shifted.Length - start);
        var clip = shifted.AsSpan(start, length).ToArray();
        int fade = (int)(Fade * Rate);
        for (int i = 0; i < fade && i < clip.Length; i++)
            clip[clip.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
        return clip;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    private static int FirstAbove(ReadOnlySpan<float> s, float threshold)
    {
        for (int i = 0; i < s.Length; i++) if (Math.Abs(s[i]) >= threshold) return i;
        return 0;
    }

    /// <summary>
    /// Two samples before the first one above 2 % of the peak. (Going back to a zero crossing would leave a bass
    /// note's onset up to half a period late; the step from silence to under 2 % is masked by the attack.)
    /// </summary>
    private static int AttackStart(float[] s) => Math.Max(0, FirstAbove(s, 0.02f * Peak(s)) - 2);

    /// <summary>Where an onset detector finds the note: the first sample above 2 % of the peak.</summary>
    internal static int Onset(float[] s) => FirstAbove(s, 0.02f * Peak(s));

    private static bool HasLame()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static void Encode(float[] clip, string file)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"piano-{Guid.NewGuid():N}.wav");
        try
        {
            WavCodec.Write(wav, clip, 1, Rate);
            var psi = new ProcessStartInfo("lame", $"--quiet -m m -V 2 --resample 48 \"{wav}\" \"{file}\"") { RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed: {err}");
        }
        finally { File.Delete(wav); }
    }
}
