using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using static Quorlind.MelodyGenerator;
using K = Quorlind.Definitions.Keys;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Generator;

/// <summary>A seeded source of its own, so a test's draws depend on nothing else.</summary>
internal sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);
    public int Draws { get; private set; }

    public int RandomRange(int minInclusive, int maxExclusive)
    {
        Draws++;
        return _random.Next(minInclusive, maxExclusive);
    }
}

/// <summary>
/// Hands the current host a small hand-made corpus: every cadence pair of the given rhythms reaches the same list.
/// Disposing gives the host the built corpus again; other hosts never see it.
/// </summary>
internal sealed class CraftedCorpus : IDisposable
{
    public CraftedCorpus(params string[] patterns) : this([RM.r2, RM.r4], patterns)
    {
    }

    public CraftedCorpus(RM[] rhythms, string[] patterns)
    {
        var list = patterns.Select(PatternText.Parse).ToList();
        var byRhythm = new Dictionary<RM, Dictionary<CD, Dictionary<CD, List<List<note>>>>>();
        foreach (RM rm in rhythms)
            byRhythm[rm] = new[] { CD.I, CD.IV, CD.V }.ToDictionary(c => c, _ => new[] { CD.I, CD.V, CD.IV }.ToDictionary(n => n, _ => list));
        Dictionaries.Definitions.UseOnThisHost(new Dictionaries.Definitions(new() { [Definitions.MAJORMINOR.Major] = byRhythm }));
    }

    public void Dispose()
    {
        if (EngineHost.CurrentOrNull != null)
            Dictionaries.Definitions.UseOnThisHost(null);
    }
}

internal static class GeneratorKit
{
    public static readonly K[] MajorKeys = Enum.GetValues<K>().Where(k => (int)k % 2 == 0).ToArray();

    public static GeneratedMelody Generate(int seed, K key, Definitions.TimeTypes meter, int measures, RM[] patterns,
        NPR? range = null, Definitions.Interval interval = Definitions.Interval.Perfect8, float min = 0f, float max = 4f) =>
        generateMelody(key, meter, measures, range ?? NPR.TrebleClefFullRange, interval, false, patterns.ToList(), min, max, new SeededRandom(seed));

    public static List<string> ChosenTexts(GeneratedMelody g) =>
        g.SelectedPatternsList.Select((index, cell) => PatternText.Format(g.PatternList[cell][index])).ToList();

    /// <summary>Everything a completed generation promises, checked on the record and on the melody it converts to.</summary>
    public static void AssertIsAValidMelody(GeneratedMelody g)
    {
        Assert.Equal(GenerationOutcome.Completed, g.Outcome);
        int slots = oConstants.Measures.GetTotal16NoteCountInMeasure(g.TimeType);
        int cells = g.RhythmicPatternsList.Count;
        var mode = Definitions.MAJORMINOR.Major;
        int largest = oConstants.Intervals.intervalSizeViaInterval[g.MaxInterval];

        // Measures are filled by whole cells, and the rhythm ends on a single long note.
        int filled = 0, notes = 0;
        foreach (RM rm in g.RhythmicPatternsList)
        {
            int length = Functions.Total16CountOfRhythmicPattern(rm);
            Assert.True(filled % slots + length <= slots, $"{rm} crosses a bar line at slot {filled}");
            filled += length;
            notes += Functions.NoteCountInRhythmPattern(rm);
        }
        Assert.Equal(slots * g.MeasureCount, filled);
        Assert.Contains(g.RhythmicPatternsList[^1], new[] { RM.r4, RM.r2 });
        float density = notes / ((float)(slots * g.MeasureCount) * 0.25f);
        Assert.InRange(density, g.MinNoteDensity, g.MaxNoteDensity);
        Assert.All(g.RhythmicPatternsList, rm => Assert.Contains(rm, g.AvailableRhythmicPatterns));

        Assert.Equal(cells, g.CadenceList.Count);
        Assert.Equal(CD.I, g.CadenceList[^1]);

        // The chosen patterns chain, stay in range and within the largest interval, and the last starts on the tonic.
        int position = g.StartPositionOfMelody;
        for (int i = 0; i < cells; i++)
        {
            var p = g.PatternList[i][g.SelectedPatternsList[i]];
            Assert.Equal(Functions.NoteCountInRhythmPattern(g.RhythmicPatternsList[i]) + 1, p.Count);
            if (i > 0) Assert.Equal(g.PatternList[i - 1][g.SelectedPatternsList[i - 1]][^1].Degree, p[0].Degree);
            Assert.InRange(position, g.NotePositionRange.MinNotePosition, g.NotePositionRange.MaxNotePosition);
            for (int k = 1; k < p.Count; k++)
            {
                Assert.True(Functions.CalculateIntervalSizeViaNotes(mode, p[k - 1], p[k]) <= largest);
                position += Functions.CalculateThePositionDifferenceBetweenTwoNotes(p[k - 1], p[k]);
                Assert.InRange(position, g.NotePositionRange.MinNotePosition, g.NotePositionRange.MaxNotePosition);
            }
        }
        Assert.Equal(D.I, g.PatternList[^1][g.SelectedPatternsList[^1]][0].Degree);

        // The first note stands on the letter of the first pattern's first degree.
        int tonic = oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(g.Key);
        var firstDegree = g.PatternList[0][g.SelectedPatternsList[0]][0].Degree;
        Assert.Equal(0, ((g.StartPositionOfMelody - tonic - Functions.GetPositionOfDegree(firstDegree)) % 7 + 7) % 7);

        g.InitializeMelodyProperties(new SeededRandom(1));
        var melody = g.Melody!;
        var all = melody.FirstChannel.AllNotePositions;
        Assert.Equal(slots * g.MeasureCount, all.Count);
        Assert.Equal(g.MeasureCount, melody.measureCount);
        Assert.All(all, s => Assert.True(s.Type is Definitions.NotePositionType.Note or Definitions.NotePositionType.Extension));
        var heads = all.Where(s => s.Type == Definitions.NotePositionType.Note).ToList();
        Assert.Equal(notes, heads.Count);
        Assert.All(heads, h => Assert.InRange(h.NotesInside.Single().Frequency, g.NotePositionRange.MinNotePosition, g.NotePositionRange.MaxNotePosition));

        // It ends on the tonic: the tonic's letter, with the key's alteration of that letter.
        var last = heads[^1].NotesInside.Single();
        Assert.Equal(tonic, (last.Frequency % 7 + 7) % 7);
        Assert.Equal(oConstants.KeyProperties.GetModifierListOfKey(g.Key)[tonic], last.ModifierValue);
    }

    public static HeadlessHost Host(int seed = 1) => HeadlessHost.Start(new HeadlessOptions { Seed = seed });
}

/// <summary>A test class that generates on a host with the corpus built and the search's debug lines off.</summary>
public abstract class CorpusRun : IDisposable
{
    protected CorpusRun()
    {
        Host = GeneratorKit.Host();
        MelodyGenerator.DebugLog = false;
        MelodyGenerator.Dictionaries.Definitions.Initialize();
    }

    protected Quorlind.Engine.Hosting.HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
}
