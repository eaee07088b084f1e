using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Engine.Audio;

namespace Quorlind.Tools.AudioAssets;

/// <summary>
/// The clips "PianoMidi/-41" .. "PianoMidi/36" (MIDI 19 .. 96) from the velocity-10 samples of the sampled grand
/// (one every minor third, A0 .. C8): the nearest sample, resampled by the semitone difference, in mono at 48 kHz,
/// trimmed so the attack starts at sample 0, levelled against its neighbours (<see cref="PianoLevels"/>), cut after
/// 4 s with a short fade, and encoded as MP3 with LAME (or kept as 16-bit WAV with --wav or without lame).
/// </summary>
internal static partial class Piano
{
    private const int Rate = AudioClock.DefaultRate;
    private const int Low = -41, High = 36;
    private const double Seconds = 4.0, Fade = 0.15;
    /// <summary>Made beyond the clip's length, for a start moved on after the encoding.</summary>
    private const double Spare = 0.01;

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
        var decoded = new System.Collections.Concurrent.ConcurrentDictionary<int, (float[] Mono, int Rate, double Floor)>();
        int count = High - Low + 1;
        var made = new float[count][];
        var floors = new double[count];
        var sources = new int[count];
        Parallel.For(Low, High + 1, n =>
        {
            int midi = 60 + n;
            int src = samples.Keys.OrderBy(k => Math.Abs(k - midi)).ThenBy(k => k).First();
            var (mono, rate, floor) = decoded.GetOrAdd(src, k => DecodeMono(samples[k]));
            made[n - Low] = Make(mono, rate, midi - src);
            floors[n - Low] = floor;
            sources[n - Low] = src;
        });

        // The recordings come from one instrument, room and chain: the quietest of them bounds the floor of all.
        double floor = floors.Min();
        Console.WriteLine(FormattableString.Invariant($"Noise floor of the recordings at most {floor:0.0} dB"));
        var plan = PianoLevels.Plan(made, floor, Rate);
        var results = new (int N, int Source, int Onset, long Bytes)[count];
        var before = new (double Attack, double At09)[count];
        var after = new (double Attack, double At09)[count];
        Parallel.For(Low, High + 1, n =>
        {
            int i = n - Low;
            string file = Path.Combine(outDir, n + (wav ? ".wav" : ".mp3"));
            foreach (var old in new[] { ".wav", ".mp3" }) File.Delete(Path.Combine(outDir, n + old));
            float[] back;
            // A slow hammer's lead-in hovers near the onset threshold, and the encoding can move the decoded onset a
            // few samples on: then the clip starts that much later and is encoded again.
            for (int skip = 0, tries = 0; ; tries++)
            {
                var clip = PianoLevels.Apply(made[i].AsSpan(skip, Math.Min((int)(Seconds * Rate), made[i].Length - skip)).ToArray(), plan[i], Rate);
                FadeOut(clip);
                if (wav) WavCodec.Write(file, clip, 1, Rate);
                else Encode(clip, file);
                // Check what the app will hear: decoded the way the engine loads it.
                back = AudioDecoding.Decode(n.ToString(), File.ReadAllBytes(file)).GetSamples();
                int onset = Onset(back);
                if (onset <= 8 || tries == 3) break;
                skip += onset - 2;
            }
            results[i] = (n, sources[i] - 60, Onset(back), new FileInfo(file).Length);
            before[i] = Figures(made[i]);
            after[i] = Figures(back);
        });
        long total = 0;
        int worst = 0;
        foreach (var r in results)
        {
            int i = r.N - Low;
            total += r.Bytes;
            worst = Math.Max(worst, r.Onset);
            Console.WriteLine(FormattableString.Invariant(
                $"PianoMidi/{r.N}: from {r.Source} ({r.N - r.Source:+0;-0;0} semitones), gain {plan[i].GainDb:+0.0;-0.0} dB, decay {plan[i].Lift:+0.0;-0.0} dB by {plan[i].CurveEnd:0.00} s; attack {before[i].Attack:0.0} -> {after[i].Attack:0.0} dB, at 0.9 s {before[i].At09:0.0} -> {after[i].At09:0.0} dB; onset at sample {r.Onset}, {r.Bytes} bytes"));
        }
        var (attackBefore, at09Before) = WorstSteps(before);
        var (attackAfter, at09After) = WorstSteps(after);
        Console.WriteLine(FormattableString.Invariant(
            $"Worst step between neighbours: attack {attackBefore.Db:0.0} dB (at {attackBefore.N + Low}) -> {attackAfter.Db:0.0} dB (at {attackAfter.N + Low}), at 0.9 s {at09Before.Db:0.0} dB (at {at09Before.N + Low}) -> {at09After.Db:0.0} dB (at {at09After.N + Low})"));
        Console.WriteLine($"{results.Length} clips, {total} bytes, latest onset {worst} samples");
        return worst <= 8 && attackAfter.Db <= MaxAttackStep && at09After.Db <= MaxStepAt09 ? 0 : 1;
    }

    /// <summary>The most two neighbouring semitones may differ by in their attack, and 0.9 s after it.</summary>
    private const double MaxAttackStep = 2, MaxStepAt09 = 4;

    private static (double Attack, double At09) Figures(float[] clip) =>
        (PianoLevels.Attack(clip, Rate), PianoLevels.Db(clip, Rate, 0.8, 1.0));

    /// <summary>The largest step between neighbours and the lower clip's index, in attack and at 0.9 s.</summary>
    private static ((double Db, int N) Attack, (double Db, int N) At09) WorstSteps((double Attack, double At09)[] f)
    {
        (double, int) attack = (0, 0), at09 = (0, 0);
        for (int i = 0; i + 1 < f.Length; i++)
        {
            double a = Math.Abs(f[i + 1].Attack - f[i].Attack), b = Math.Abs(f[i + 1].At09 - f[i].At09);
            if (a > attack.Item1) attack = (a, i);
            if (b > at09.Item1) at09 = (b, i);
        }
        return (attack, at09);
    }

    private static (float[] Mono, int Rate, double Floor) DecodeMono(string file)
    {
        var pcm = Mp3Decoder.Decode(File.ReadAllBytes(file));
        var mono = pcm.Samples;
        if (pcm.Channels != 1)
        {
            mono = new float[pcm.Frames];
            for (int i = 0; i < mono.Length; i++)
            {
                float sum = 0;
                for (int c = 0; c < pcm.Channels; c++) sum += pcm.Samples[i * pcm.Channels + c];
                mono[i] = sum / pcm.Channels;
            }
        }
        return (mono, pcm.Rate, NoiseFloor(mono, pcm.Rate));
    }

    /// <summary>
    /// An upper bound on a recording's noise floor: its quietest 0.1 s after the attack, before the last 1.5 s
    /// (where the recordings are faded out). A long note still rings there, so the bound is high, never low.
    /// </summary>
    private static double NoiseFloor(float[] mono, int rate)
    {
        int from = FirstAbove(mono, 0.02f * Peak(mono)) + rate / 2, to = mono.Length - 3 * rate / 2;
        double floor = 0;
        for (int i = from; i + rate / 10 <= to; i += rate / 20)
            floor = Math.Min(floor, PianoLevels.Db(mono, rate, i / (double)rate, i / (double)rate + 0.1));
        return floor;
    }

    /// <summary>One clip: shifted by <paramref name="semitones"/>, attack at 0, 4 s long and a little more.</summary>
    private static float[] Make(float[] source, int sourceRate, int semitones)
    {
        // Start a little before the source's attack so the filter sees the lead-in.
        int attack = Math.Max(0, FirstAbove(source, 0.02f * Peak(source)) - 256);
        var from = source.AsSpan(attack);
        double step = Math.Pow(2, semitones / 12.0) * sourceRate / Rate;
        int frames = (int)Math.Min((Seconds + 0.2) * Rate, (from.Length - 1) / step);
        var shifted = Resampler.Resample(from, 1, step, frames);

        int start = AttackStart(shifted);
        int length = (int)Math.Min((Seconds + Spare) * Rate, shifted.Length - start);
        return shifted.AsSpan(start, length).ToArray();
    }

    private static void FadeOut(float[] clip)
    {
        int fade = (int)(Fade * Rate);
        for (int i = 0; i < fade && i < clip.Length; i++)
            clip[clip.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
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
