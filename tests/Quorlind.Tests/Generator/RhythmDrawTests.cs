using static Quorlind.MelodyGenerator;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Generator;

/// <summary>The unbounded redraw, step by step: measures filled by drawn patterns, the whole rhythm drawn again until accepted.</summary>
internal sealed class PlainRedraw
{
    private readonly RM[] _offered;
    private readonly bool[] _ofTheMeter;
    private readonly int[] _lengths, _notes;
    private readonly int _slots, _measures, _fewest, _most;
    private readonly float _beats, _min, _max;
    private readonly RM[] _cells;

    public PlainRedraw(RM[] offered, Meter meter, int measures, float min, float max)
    {
        var family = Dictionaries.AvailablePatternListByTimeType[meter];
        _offered = offered;
        _ofTheMeter = offered.Select(family.Contains).ToArray();
        _lengths = offered.Select(Functions.Total16CountOfRhythmicPattern).ToArray();
        _notes = offered.Select(Functions.NoteCountInRhythmPattern).ToArray();
        _slots = oConstants.Measures.GetTotal16NoteCountInMeasure(meter);
        _measures = measures;
        _beats = (float)(_slots * measures) * 0.25f;
        (_min, _max) = (min, max);
        _cells = new RM[_slots * measures];

        // The fewest and most notes an exact fill of a measure can have.
        var fewest = new int[_slots + 1];
        var most = new int[_slots + 1];
        for (int s = 1; s <= _slots; s++)
        {
            (fewest[s], most[s]) = (int.MaxValue / 2, int.MinValue / 2);
            for (int i = 0; i < offered.Length; i++)
            {
                if (!_ofTheMeter[i] || _lengths[i] > s) continue;
                fewest[s] = Math.Min(fewest[s], fewest[s - _lengths[i]] + _notes[i]);
                most[s] = Math.Max(most[s], most[s - _lengths[i]] + _notes[i]);
            }
        }
        (_fewest, _most) = (fewest[_slots], most[_slots]);
    }

    /// <summary>
    /// One attempt; null when it is not accepted. With <paramref name="giveUpEarly"/> it stops as soon as the note total
    /// can no longer reach the band, which leaves the odds of the accepted rhythms as they are but saves draws.
    /// </summary>
    public List<RM>? Attempt(IRandomSource random, bool giveUpEarly = false)
    {
        var rhythm = _cells;
        int cells = 0, notes = 0;
        for (int m = 0; m < _measures; m++)
        {
            for (int filled = 0; filled != _slots;)
            {
                int i = random.RandomRange(0, _offered.Length);
                if (!_ofTheMeter[i] || filled + _lengths[i] > _slots) continue;
                rhythm[cells++] = _offered[i];
                filled += _lengths[i];
                notes += _notes[i];
            }
            int left = _measures - 1 - m;
            if (giveUpEarly && ((notes + left * _most) / _beats < _min || (notes + left * _fewest) / _beats > _max))
                return null;
        }
        float density = notes / _beats;
        return _min <= density && density <= _max && rhythm[cells - 1] is RM.r4 or RM.r2 ? rhythm[..cells].ToList() : null;
    }

    public List<RM> Draw(IRandomSource random)
    {
        while (true)
            if (Attempt(random, giveUpEarly: true) is { } rhythm) return rhythm;
    }
}

/// <summary>
/// The rhythm stage draws whole rhythms again until one is accepted, and after a bounded number of attempts draws an
/// accepted rhythm directly. Both must give the rhythms the unbounded redraw gives, with the same odds.
/// </summary>
public class RhythmDrawTests
{
    /// <summary>A fast source for the reference draw, which needs thousands of attempts per rhythm (splitmix64).</summary>
    private sealed class FastRandom(ulong seed) : IRandomSource
    {
        private ulong _state = seed;

        public int RandomRange(int minInclusive, int maxExclusive)
        {
            ulong z = _state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            // The high 32 bits scaled to the range: a bias below 2^-29 for the small ranges drawn here.
            return minInclusive + (int)(((z >> 32) * (ulong)(maxExclusive - minInclusive)) >> 32);
        }
    }

    public static TheoryData<string, Meter, int, RM[], float, float> RareBands => new()
    {
        // About 2,700, 1,200 and 600 attempts per accepted rhythm: the bounded redraw mostly falls back.
        { "two-four, sixteenths and quarters", Meter.T24, 11, [RM.r16161616, RM.r4], 0.5f, 1.5f },
        { "a narrow band", Meter.T44, 8, [RM.r4, RM.r88], 1.75f, 1.85f },
        { "sixteen measures of three-four", Meter.T34, 16, [RM.r4, RM.r88, RM.r2], 1.4f, 1.6f },
    };

    [Theory]
    [MemberData(nameof(RareBands))]
    public void The_direct_draw_gives_the_rhythms_the_odds_of_the_unbounded_redraw(string what, Meter meter, int measures, RM[] offered, float min, float max)
    {
        const int Seeds = 2000;
        int slots = oConstants.Measures.GetTotal16NoteCountInMeasure(meter);
        var reference = new PlainRedraw(offered, meter, measures, min, max);
        var redrawn = new List<List<RM>>();
        var random = new FastRandom(7);
        for (int i = 0; i < Seeds; i++) redrawn.Add(reference.Draw(random));

        var direct = new List<List<RM>>();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var rhythm = DrawAcceptedRhythm(offered.ToList(), meter, measures, min, max, new SeededRandom(seed));
            AssertAccepted(rhythm, slots, measures, min, max);
            direct.Add(rhythm);
        }

        // Three views of the rhythm: its note total, its first measure and its last measure.
        string Total(List<RM> r) => r.Sum(Functions.NoteCountInRhythmPattern).ToString();
        string First(List<RM> r) => string.Join(" ", Measure(r, 0, slots));
        string Last(List<RM> r) => string.Join(" ", Measure(r, measures - 1, slots));
        foreach (var (view, of) in new (string, Func<List<RM>, string>)[] { ("note total", Total), ("first measure", First), ("last measure", Last) })
        {
            var (chiSquare, critical) = ChiSquare(direct.Select(of).ToList(), redrawn.Select(of).ToList());
            Assert.True(chiSquare < critical, $"{what}, {view}: chi-square {chiSquare:0.0} against {critical:0.0}");
        }
    }

    [Fact]
    public void The_direct_draw_of_the_first_band_matches_its_exact_odds()
    {
        // 2/4, eleven measures: 22 cells, 22 notes plus 3 for each sixteenths cell, at most 33 notes, the last cell a quarter.
        // The odds of 0, 1, 2 or 3 sixteenths cells among the other 21 are as C(21, j): 1, 21, 210 and 1330 in 1562.
        // The two rarest are counted together.
        var counts = new int[3];
        for (int seed = 0; seed < 2000; seed++)
            counts[Math.Max(0, DrawAcceptedRhythm([RM.r16161616, RM.r4], Meter.T24, 11, 0.5f, 1.5f, new SeededRandom(seed)).Count(r => r == RM.r16161616) - 1)]++;
        double[] odds = [22 / 1562.0, 210 / 1562.0, 1330 / 1562.0];
        double chiSquare = counts.Select((c, j) => Math.Pow(c - 2000 * odds[j], 2) / (2000 * odds[j])).Sum();
        Assert.True(chiSquare < Critical(2), $"{string.Join("/", counts)}: chi-square {chiSquare:0.0}");
    }

    [Fact]
    public void A_measure_of_the_plain_fill_keeps_its_odds_when_the_bounded_draw_gives_up()
    {
        // Quarters and eighths among many patterns of the other meter: a measure takes about 600 draws, far beyond the
        // bound, so the fill mostly falls back. Each of the four cells is a quarter or two eighths at even odds, so the
        // 16 measures are equally likely.
        var offered = new List<RM> { RM.r4, RM.r88 };
        offered.AddRange(Enumerable.Repeat(RM.r4d, 300));
        const int Seeds = 1600;
        var counts = new Dictionary<string, int>();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var measure = GenerateRhythmicPatternList(offered, Meter.T44, 1, new SeededRandom(seed));
            Assert.Equal(4, measure.Count);
            string key = string.Join(" ", measure);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(16, counts.Count);
        double chiSquare = counts.Values.Sum(c => Math.Pow(c - Seeds / 16.0, 2) / (Seeds / 16.0));
        Assert.True(chiSquare < Critical(15), $"chi-square {chiSquare:0.0}");
    }

    private static IEnumerable<RM> Measure(List<RM> rhythm, int measure, int slots)
    {
        int filled = 0;
        foreach (RM r in rhythm)
        {
            if (filled / slots == measure) yield return r;
            filled += Functions.Total16CountOfRhythmicPattern(r);
        }
    }

    private static void AssertAccepted(List<RM> rhythm, int slots, int measures, float min, float max)
    {
        int filled = 0;
        foreach (RM r in rhythm)
        {
            int length = Functions.Total16CountOfRhythmicPattern(r);
            Assert.True(filled % slots + length <= slots, $"{r} crosses a bar line at slot {filled}");
            filled += length;
        }
        Assert.Equal(slots * measures, filled);
        Assert.InRange(rhythm.Sum(Functions.NoteCountInRhythmPattern) / ((float)(slots * measures) * 0.25f), min, max);
        Assert.Contains(rhythm[^1], new[] { RM.r4, RM.r2 });
    }

    /// <summary>
    /// The chi-square statistic of two samples of one size over the same categories, rare categories pooled, and the value
    /// it stays under with probability 0.999 when both samples come from one distribution.
    /// </summary>
    private static (double ChiSquare, double Critical) ChiSquare(List<string> a, List<string> b)
    {
        var x = a.GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        var y = b.GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        var cells = new List<(int X, int Y)>();
        (int X, int Y) pooled = (0, 0);
        foreach (string key in x.Keys.Union(y.Keys))
        {
            var cell = (x.GetValueOrDefault(key), y.GetValueOrDefault(key));
            if (cell.Item1 + cell.Item2 >= 20) cells.Add(cell);
            else pooled = (pooled.X + cell.Item1, pooled.Y + cell.Item2);
        }
        if (pooled.X + pooled.Y > 0) cells.Add(pooled);
        Assert.True(cells.Count >= 2, "a single category tells nothing");
        double chiSquare = cells.Sum(c => Math.Pow(c.X - c.Y, 2) / (c.X + c.Y));
        return (chiSquare, Critical(cells.Count - 1));
    }

    /// <summary>The 0.999 quantile of chi-square with <paramref name="df"/> degrees of freedom (Wilson and Hilferty).</summary>
    private static double Critical(int df)
    {
        const double Z = 3.090;
        double h = 2.0 / (9 * df);
        return df * Math.Pow(1 - h + Z * Math.Sqrt(h), 3);
    }
}
