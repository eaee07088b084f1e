namespace Quorlind.Tools.AudioAssets;

/// <summary>
/// Evens out the clips made from one sample every three semitones. Each recording has its own loudness and its own
/// decay, so neighbouring semitones from two recordings differed by up to 8 dB in their attack and 12 dB a second
/// later. Every clip gets one gain that puts its attack on a straight line over the keyboard (the register's loudness
/// kept, the recordings' steps gone), and one smooth, monotonic gain curve after the attack that brings its level
/// over 0.8-1.2 s to a straight line through its neighbours' within a few semitones: a lift for a note that dies too
/// soon, a cut for one that rings too long; where two neighbours still differ by more than 3 dB at 0.9 s, the quieter
/// is lifted further and the louder cut. The curve starts after the attack, reaches its value by 0.8 s and then
/// holds, so the note's own decay, its beating and its tail are kept, only moved; it grows only while the recording
/// is well above its noise floor.
/// </summary>
public static class PianoLevels
{
    public const double AttackFrom = 0.02, AttackTo = 0.12;
    /// <summary>Where a clip's level is brought to its neighbours', after the curve has run.</summary>
    public const double MatchFrom = 0.8, MatchTo = 1.2;
    /// <summary>The curve's bounds: a recording is moved at most this much towards its neighbours.</summary>
    public const double MaxLiftDb = 12, MaxCutDb = 8;
    /// <summary>The attack's gain is bounded too: a recording far off the line is not brought up with its noise.</summary>
    public const double MaxGainDb = 8;
    /// <summary>The curve runs from the attack's end to here, a raised cosine, and holds after.</summary>
    public const double CurveFrom = AttackTo, CurveTo = 0.8;
    /// <summary>The curve grows only while the recording stands this far above its noise floor.</summary>
    public const double NoiseMarginDb = 20;
    /// <summary>Width, in semitones, of the neighbourhood whose decay a clip is brought to.</summary>
    private const double Neighbourhood = 4;
    /// <summary>The most two neighbours may differ by in the matching window: under the 4 dB allowed, for the encoding's sake.</summary>
    private const double MaxStepDb = 3;

    /// <summary>What is done to one clip: a gain in dB over all of it, and a curve after the attack reaching <see cref="Lift"/> dB at <see cref="CurveEnd"/> s.</summary>
    public readonly record struct Shaping(double GainDb, double Lift, double CurveEnd)
    {
        public double CurveDb(double t) =>
            t <= CurveFrom ? 0 : t >= CurveEnd ? Lift : Lift * 0.5 * (1 - Math.Cos(Math.PI * (t - CurveFrom) / (CurveEnd - CurveFrom)));
    }

    /// <summary>RMS in dB over [from, to) seconds of a clip at <paramref name="rate"/>.</summary>
    public static double Db(ReadOnlySpan<float> s, int rate, double from, double to)
    {
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(s.Length, (int)(to * rate));
        if (b <= a) return double.NegativeInfinity;
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)s[i] * s[i];
        return 10 * Math.Log10(sum / (b - a) + 1e-30);
    }

    public static double Attack(ReadOnlySpan<float> s, int rate) => Db(s, rate, AttackFrom, AttackTo);

    /// <summary>The level around <paramref name="t"/>, over 0.2 s, so that a recording's beating is averaged.</summary>
    public static double Level(ReadOnlySpan<float> s, int rate, double t) => Db(s, rate, t - 0.1, t + 0.1);

    /// <summary>
    /// The shaping of every clip of the keyboard, low to high. <paramref name="floor"/> is the recordings' noise
    /// floor in dB (an upper bound: the quietest 0.1 s of any of them).
    /// </summary>
    public static Shaping[] Plan(IReadOnlyList<float[]> clips, double floor, int rate)
    {
        int count = clips.Count;
        var attack = clips.Select(c => Attack(c, rate)).ToArray();

        // The attacks' straight line over the keyboard.
        double mx = (count - 1) / 2.0, my = attack.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < count; i++) { sxy += (i - mx) * (attack[i] - my); sxx += (i - mx) * (i - mx); }
        double slope = sxy / sxx;
        var gain = Enumerable.Range(0, count).Select(i => Math.Clamp(my + slope * (i - mx) - attack[i], -MaxGainDb, MaxGainDb)).ToArray();

        // Each clip's level after the curve (with its gain), and its neighbourhood's: a weighted straight line
        // through the neighbours', which keeps the register's decay.
        var level = clips.Select((c, i) => Db(c, rate, MatchFrom, MatchTo) + gain[i]).ToArray();
        var end = clips.Select(c => CurveEndFor(c, floor, rate)).ToArray();
        var most = end.Select(e => e > CurveFrom ? MaxLiftDb : 0).ToArray();
        var lift = new double[count];
        for (int i = 0; i < count; i++)
            lift[i] = Math.Clamp(LocalLine(level, i, Neighbourhood) - level[i], -MaxCutDb, most[i]);

        // Where neighbours still differ by more than allowed at 0.9 s or later, the quieter one is lifted further,
        // as far as its bound lets it, and the louder one cut for the rest.
        var checks = s_checked.Select(w => (Level: clips.Select((c, i) => Db(c, rate, w.From, w.To) + gain[i]).ToArray(), w.Step)).ToArray();
        for (int pass = 0; pass < 200; pass++)
        {
            bool changed = false;
            foreach (var (at, allowed) in checks)
                for (int i = 0; i + 1 < count; i++)
                {
                    double step = at[i + 1] + lift[i + 1] - at[i] - lift[i];
                    double excess = Math.Abs(step) - allowed;
                    if (excess <= 1e-6) continue;
                    int loud = step > 0 ? i + 1 : i, quiet = step > 0 ? i : i + 1;
                    double up = Math.Min(excess, most[quiet] - lift[quiet]);
                    lift[quiet] += up;
                    double down = Math.Min(excess - up, lift[loud] + MaxCutDb);
                    lift[loud] -= down;
                    changed |= up > 1e-6 || down > 1e-6;
                }
            if (!changed) break;
        }
        return Enumerable.Range(0, count).Select(i => new Shaping(gain[i], lift[i], lift[i] > 0 ? end[i] : CurveTo)).ToArray();
    }

    /// <summary>
    /// The windows where neighbours are held together, and how closely. (Held later too, the recordings' beating
    /// weighs more than their decay, and the lifts would chase it.)
    /// </summary>
    private static readonly (double From, double To, double Step)[] s_checked = [(0.8, 1.0, MaxStepDb)];

    /// <summary>The value at <paramref name="i"/> of a straight line fitted through the values with Gaussian weights of width <paramref name="sigma"/>.</summary>
    private static double LocalLine(double[] y, int i, double sigma)
    {
        double sw = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int j = 0; j < y.Length; j++)
        {
            double w = Math.Exp(-0.5 * Math.Pow((j - i) / sigma, 2)), x = j - i;
            sw += w; sx += w * x; sy += w * y[j]; sxx += w * x * x; sxy += w * x * y[j];
        }
        double det = sw * sxx - sx * sx;
        return (sy * sxx - sx * sxy) / det;       // the line's value at x = 0
    }

    /// <summary>
    /// How long a lift may grow: up to <see cref="CurveTo"/>, or until the recording comes within
    /// <see cref="NoiseMarginDb"/> of the noise floor (a cut lowers the floor with the note, so it may run its course).
    /// </summary>
    private static double CurveEndFor(float[] clip, double floor, int rate)
    {
        for (double t = CurveFrom + 0.1; t < CurveTo; t += 0.05)
            if (Level(clip, rate, t) < floor + NoiseMarginDb) return t - 0.1;
        return CurveTo;
    }

    /// <summary>The clip with its shaping applied.</summary>
    public static float[] Apply(float[] clip, Shaping shaping, int rate)
    {
        var result = new float[clip.Length];
        for (int i = 0; i < clip.Length; i++)
            result[i] = (float)(clip[i] * Math.Pow(10, (shaping.GainDb + shaping.CurveDb(i / (double)rate)) / 20));
        return result;
    }
}
