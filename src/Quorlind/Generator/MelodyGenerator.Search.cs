using System.Globalization;
using System.Text;
using Quorlind.Engine;
using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>Passes after which a search that has not completed gives up.</summary>
    public const int SearchPassLimit = 3001;

    /// <summary>
    /// Whether the generator writes its progress lines to the debug log, per host (on unless the host turned it off;
    /// on without a host). The per-pass lines are built only when it is on; errors are logged either way.
    /// </summary>
    public static bool DebugLog
    {
        get => EngineHost.CurrentOrNull == null || AppState.Of<Switches>().DebugLog;
        set => AppState.Of<Switches>().DebugLog = value;
    }

    private sealed class Switches { public bool DebugLog = true; }

    /// <summary>The rhythmic patterns the corpus serves; every other one is refused when offered for its meter.</summary>
    private static readonly RM[] PatternsWithACorpus = [RM.r2d, RM.r2, RM.r4, RM.r88, RM.r16161616, RM.r81616];

    /// <summary>Composes a melody, drawing from the app's shared random source.</summary>
    public static GeneratedMelody generateMelody(Theory.Keys key, Theory.TimeTypes timeType, int measureCount,
        oConstants.Classes.NotePositionRange notePositionRange, Theory.Interval maxInterval, bool isAlteredNotesEnabled,
        List<RM> availableRhythmicPatterns, float minNoteDensity, float maxNoteDensity) =>
        generateMelody(key, timeType, measureCount, notePositionRange, maxInterval, isAlteredNotesEnabled,
            availableRhythmicPatterns, minNoteDensity, maxNoteDensity, PlatformRandomSource.Instance);

    /// <summary>
    /// Composes a melody: a rhythm within the density band that ends on a final pattern, a cadence degree per cell, the
    /// corpus patterns of each cell within the largest interval, and a search that chains one pattern per cell inside
    /// the note range, the last starting on the tonic. Inputs it cannot serve are refused with an
    /// <see cref="ArgumentException"/> before anything is drawn; otherwise the record's <see cref="GeneratedMelody.Outcome"/>
    /// says whether it describes a melody.
    /// </summary>
    public static GeneratedMelody generateMelody(Theory.Keys key, Theory.TimeTypes timeType, int measureCount,
        oConstants.Classes.NotePositionRange notePositionRange, Theory.Interval maxInterval, bool isAlteredNotesEnabled,
        List<RM> availableRhythmicPatterns, float minNoteDensity, float maxNoteDensity, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var space = Validate(key, timeType, measureCount, notePositionRange, maxInterval, availableRhythmicPatterns, minNoteDensity, maxNoteDensity);

        var result = new GeneratedMelody(key, timeType, measureCount, notePositionRange, maxInterval, isAlteredNotesEnabled,
            availableRhythmicPatterns, minNoteDensity, maxNoteDensity);
        if (DebugLog) Log.Debug("Ezgi üretme işlemi başladı");
        result.RhythmicPatternsList = new List<RM>();

        if (!DrawRhythm(result, space, random))
        {
            result.Outcome = GenerationOutcome.RhythmFailed;
            Log.Error("Ritmik patternler belirlenemedi");
            return result;
        }
        if (DebugLog) Log.Debug("Ritmik patternler belirlendi");

        DrawCadences(result, random);

        if (!FindCandidates(result))
        {
            result.Outcome = GenerationOutcome.NoCandidates;
            return result;
        }

        new Search(result, random).Run();
        return result;
    }

    // ---- validation ----

    private static RhythmSpace Validate(Theory.Keys key, Theory.TimeTypes timeType, int measureCount,
        oConstants.Classes.NotePositionRange notePositionRange, Theory.Interval maxInterval, List<RM> availableRhythmicPatterns,
        float minNoteDensity, float maxNoteDensity)
    {
        ArgumentNullException.ThrowIfNull(notePositionRange);
        ArgumentNullException.ThrowIfNull(availableRhythmicPatterns);
        if (!Enum.IsDefined(key))
            throw new ArgumentException($"{(int)key} is not a key.", nameof(key));
        if (!Enum.IsDefined(timeType))
            throw new ArgumentException($"{(int)timeType} is not a meter.", nameof(timeType));
        if (!oConstants.Intervals.intervalSizeViaInterval.ContainsKey(maxInterval))
            throw new ArgumentException($"{(int)maxInterval} is not an interval.", nameof(maxInterval));
        if (measureCount < 1)
            throw new ArgumentOutOfRangeException(nameof(measureCount), measureCount, "A melody has at least one measure.");
        if (notePositionRange.MinNotePosition > notePositionRange.MaxNotePosition)
            throw new ArgumentException($"The note range {notePositionRange} is empty.", nameof(notePositionRange));
        if (float.IsNaN(minNoteDensity) || float.IsNaN(maxNoteDensity) || minNoteDensity > maxNoteDensity)
            throw new ArgumentException(FormattableString.Invariant($"The density band [{minNoteDensity}, {maxNoteDensity}] is empty."), nameof(minNoteDensity));
        if (oConstants.KeyProperties.GetMAJORMINORViaKey(key) != Theory.MAJORMINOR.Major)
            throw new ArgumentException($"The pattern corpus holds no patterns for the minor key {key}.", nameof(key));
        if (RareFunctions.Notation.IsCompound(timeType))
            throw new ArgumentException($"The pattern corpus holds no patterns for the meter {timeType}.", nameof(timeType));
        // The melody ends on the tonic, so the range must hold one.
        int tonic = oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(key);
        if (!Enumerable.Range(notePositionRange.MinNotePosition, Math.Min(7, notePositionRange.MaxNotePosition - notePositionRange.MinNotePosition + 1))
                .Any(p => ((p - tonic) % 7 + 7) % 7 == 0))
            throw new ArgumentException($"The note range {notePositionRange} holds no tonic of {key}.", nameof(notePositionRange));
        if (availableRhythmicPatterns.Count == 0)
            throw new ArgumentException("No rhythmic pattern is offered.", nameof(availableRhythmicPatterns));
        if (availableRhythmicPatterns.Any(r => !Enum.IsDefined(r)))
            throw new ArgumentException("An offered rhythmic pattern is not a rhythmic pattern.", nameof(availableRhythmicPatterns));

        // Patterns of the meter's family must have patterns of their own; those of the other family are never placed.
        var family = Dictionaries.AvailablePatternListByTimeType[timeType];
        var unserved = availableRhythmicPatterns.Where(r => family.Contains(r) && !PatternsWithACorpus.Contains(r)).Distinct().ToList();
        if (unserved.Count > 0)
            throw new ArgumentException($"The pattern corpus holds no melodic patterns for {string.Join(", ", unserved)}.", nameof(availableRhythmicPatterns));

        var space = new RhythmSpace(availableRhythmicPatterns, timeType);
        if (space.Finals.Count == 0)
            throw new ArgumentException($"No offered rhythmic pattern can end a melody in {timeType}.", nameof(availableRhythmicPatterns));
        if (!space.CanFill(space.Slots))
            throw new ArgumentException($"The offered rhythmic patterns cannot fill a measure of {timeType} exactly.", nameof(availableRhythmicPatterns));
        if (AdmissibleTotals(space, measureCount, minNoteDensity, maxNoteDensity).Count == 0)
            throw new ArgumentException(FormattableString.Invariant($"No rhythm of the offered patterns has a note density in [{minNoteDensity}, {maxNoteDensity}]."), nameof(minNoteDensity));
        return space;
    }

    private static float Density(int notes, int slots, int measureCount) => notes / ((float)(slots * measureCount) * 0.25f);

    /// <summary>The note totals a whole rhythm can have whose density lies in the band.</summary>
    private static List<int> AdmissibleTotals(RhythmSpace space, int measureCount, float min, float max)
    {
        // Totals reachable measure by measure, the last one ending on a final pattern.
        var totals = new bool[space.Slots * measureCount + 1];
        totals[0] = true;
        for (int m = 0; m < measureCount; m++)
        {
            ulong measure = m == measureCount - 1 ? space.LastMeasureNotes : space.MeasureNotes;
            var next = new bool[totals.Length];
            for (int t = 0; t <= space.Slots * m; t++)
            {
                if (!totals[t]) continue;
                for (int k = 0; k <= space.Slots; k++)
                    if (RhythmSpace.Has(measure, k)) next[t + k] = true;
            }
            totals = next;
        }
        var admissible = new List<int>();
        for (int t = 0; t < totals.Length; t++)
        {
            if (!totals[t]) continue;
            float density = Density(t, space.Slots, measureCount);
            if (min <= density && density <= max) admissible.Add(t);
        }
        return admissible;
    }

    // ---- stage 1: rhythm ----

    private static bool DrawRhythm(GeneratedMelody result, RhythmSpace space, IRandomSource random)
    {
        var rhythm = result.RhythmicPatternsList;
        for (int attempt = 1; attempt <= RhythmAttemptLimit; attempt++)
        {
            result.RhythmAttempts = attempt;
            rhythm.Clear();
            int notes = 0;
            bool filled = true;
            for (int m = 0; m < result.MeasureCount && filled; m++)
            {
                filled = space.TryDrawMeasure(random, rhythm, out int measureNotes);
                notes += measureNotes;
            }
            if (!filled) continue;
            float density = Density(notes, space.Slots, result.MeasureCount);
            if (result.MinNoteDensity <= density && density <= result.MaxNoteDensity && IsFinalPattern(rhythm[^1], result.TimeType))
                return true;
        }

        // The plain redraw is unlikely to hit this band: draw an accepted rhythm directly, with the odds the redraw gives it.
        result.RhythmAttempts++;
        rhythm.Clear();
        return DrawAcceptedRhythm(space, result.MeasureCount, result.MinNoteDensity, result.MaxNoteDensity, random, rhythm);
    }

    private static bool DrawAcceptedRhythm(RhythmSpace space, int measureCount, float min, float max, IRandomSource random, List<RM> into) =>
        space.DrawRhythm(random, measureCount, t => Density(t, space.Slots, measureCount) is var density && min <= density && density <= max, into);

    /// <summary>
    /// What the rhythm stage falls back on once the plain redraw has given up: a rhythm of the offered patterns within the
    /// band that ends on a final pattern, drawn with the odds the unbounded redraw would give it. Empty when there is none.
    /// </summary>
    internal static List<RM> DrawAcceptedRhythm(List<RM> availableRhythmicPatterns, Theory.TimeTypes timeType, int measureCount,
        float minNoteDensity, float maxNoteDensity, IRandomSource random)
    {
        var rhythm = new List<RM>();
        DrawAcceptedRhythm(new RhythmSpace(availableRhythmicPatterns, timeType), measureCount, minNoteDensity, maxNoteDensity, random, rhythm);
        return rhythm;
    }

    // ---- stage 2: cadences ----

    private static void DrawCadences(GeneratedMelody result, IRandomSource random)
    {
        int n = result.RhythmicPatternsList.Count;
        var cadences = result.CadenceList = new List<CD>(n);
        cadences.Add(CD.I);
        for (int i = 1; i <= n - 2; i++)
        {
            cadences.Add((CD)random.RandomRange(0, 3));
            if (i == n - 2)
            {
                // The cell before the last leads home: IV becomes V; I stays, and the cell before it becomes V.
                if (cadences[i] == CD.IV) cadences[i] = CD.V;
                else if (cadences[i] == CD.I) cadences[i - 1] = CD.V;
            }
        }
        if (n >= 2) cadences.Add(CD.I);
        if (DebugLog)
        {
            foreach (CD degree in cadences) Log.Debug(CadenceName(degree));
            Log.Debug("Kadans dizisi belirlendi");
        }
    }

    private static string CadenceName(CD degree) => degree switch { CD.I => "I", CD.IV => "IV", CD.V => "V", _ => "VI" };

    // ---- stage 3: candidates ----

    private static bool FindCandidates(GeneratedMelody result)
    {
        var mode = oConstants.KeyProperties.GetMAJORMINORViaKey(result.Key);
        int largest = oConstants.Intervals.intervalSizeViaInterval[result.MaxInterval];
        result.PatternList = new List<List<List<note>>>();
        bool complete = true;
        for (int i = 0; i < result.RhythmicPatternsList.Count; i++)
        {
            CD next = i + 1 < result.CadenceList.Count ? result.CadenceList[i + 1] : CD.I;
            var list = Functions.GetPatternList(mode, result.RhythmicPatternsList[i], result.CadenceList[i], next);
            var candidates = list.Where(p => Functions.isPatternSuitableForGivenMaximumIntervalSize(largest, mode, p)).ToList();
            result.PatternList.Add(candidates);
            if (candidates.Count == 0)
            {
                Log.Error("Pattern liste eklenen liste boş");
                complete = false;
            }
        }
        if (DebugLog)
        {
            Log.Debug("PatterList belirleniyor");
            Log.Debug("");
            Log.Debug("");
            Log.Debug("");
        }
        return complete;
    }

    // ---- stage 4: search ----

    /// <summary>The state of one search: a randomised depth-first walk over the cells with its start points.</summary>
    private sealed class Search
    {
        private readonly GeneratedMelody result;
        private readonly IRandomSource random;
        private readonly List<List<int>> genericList;
        private List<int> AvailableStartPointsOfFirstPattern = new();
        private int CurrentSelectedPatternIndex;
        private readonly Theory.Keys _key;
        private int PatternCounter;
        private int CurrentStartPointIndex;
        private bool isFailed;
        private readonly List<int> FinalPatternListOfMelody;
        private readonly List<int> EndPositionsOfPatterns;
        private readonly int largestInterval;
        private readonly Theory.MAJORMINOR mode;
        private readonly int last;
        // Ways into a cell (cell, staff position, degree) from which every continuation has been tried and failed.
        private readonly HashSet<(int Cell, int Position, D Degree)> deadEnds = new();

        public Search(GeneratedMelody result, IRandomSource random)
        {
            this.result = result;
            this.random = random;
            _key = result.Key;
            int cells = result.PatternList.Count;
            last = cells - 1;
            genericList = Enumerable.Range(0, cells).Select(_ => new List<int>()).ToList();
            FinalPatternListOfMelody = Enumerable.Repeat(0, cells).ToList();
            EndPositionsOfPatterns = Enumerable.Repeat(0, cells).ToList();
            largestInterval = oConstants.Intervals.intervalSizeViaInterval[result.MaxInterval];
            mode = oConstants.KeyProperties.GetMAJORMINORViaKey(_key);
        }

        private int Draw(int count) => random.RandomRange(0, count);

        public void Run()
        {
            int passes = 0;
            bool completed = false;
            while (!isFailed)
            {
                int i = PatternCounter;
                var U = genericList[i];
                if (DebugLog) Log.Debug("Pattern Counter: " + i);

                if (U.Count == 0)
                {
                    InitializeAvailableIndexesOnGenericList(i);
                    U = genericList[i];
                    CurrentSelectedPatternIndex = Draw(U.Count);
                    if (i == 0)
                    {
                        InitializeStartPointsOfFirstPattern();
                        if (AvailableStartPointsOfFirstPattern.Count > 0)
                            CurrentStartPointIndex = Draw(AvailableStartPointsOfFirstPattern.Count);
                    }
                }
                else if (i > 0)
                {
                    CurrentSelectedPatternIndex = Draw(U.Count);
                }
                else if (AvailableStartPointsOfFirstPattern.Count > 0)
                {
                    CurrentStartPointIndex = Draw(AvailableStartPointsOfFirstPattern.Count);
                }
                else
                {
                    CurrentSelectedPatternIndex = Draw(U.Count);
                    InitializeStartPointsOfFirstPattern();
                    CurrentStartPointIndex = 0;
                }
                if (DebugLog) LogState(U);

                if (i == 0 && AvailableStartPointsOfFirstPattern.Count == 0)
                {
                    // Its first note has no place in the range: the candidate is out at once.
                    if (DebugLog) Log.Debug("Nota sınırların dışında");
                    U.RemoveAt(CurrentSelectedPatternIndex);
                    if (U.Count == 0) Fail();
                }
                else
                {
                    var P = result.PatternList[i][U[CurrentSelectedPatternIndex]];
                    string? failure = null;
                    if (i > 0 && P[0].Degree != result.PatternList[i - 1][FinalPatternListOfMelody[i - 1]][^1].Degree)
                        failure = "Bir önceki patternin son notası ile mevcut patternin ilk notası eşleşmiyor";
                    else if (i == last && P[0].Degree != D.I)
                        failure = "Son patterndeyiz ve bu patternin ilk notası D.I değil. Bu sebeple PatternFailed işlemi uygulanıyor";
                    else if (!isPatternInPositionRange())
                        failure = "Nota sınırların dışında";
                    else if (i < last && deadEnds.Contains((i + 1, EndPositionsOfPatterns[i], P[^1].Degree)))
                        failure = "Bu patternden sonrası daha önce denendi ve sonuç vermedi";

                    if (failure is not null)
                    {
                        if (DebugLog) Log.Debug(failure);
                        PatternFailed();
                    }
                    else
                    {
                        if (DebugLog) Log.Debug("Pattende problem yok FinalPatternListOfMelody listesine ekleme gerçekleştiriliyor");
                        FinalPatternListOfMelody[i] = U[CurrentSelectedPatternIndex];
                        if (i == last)
                        {
                            if (DebugLog) Log.Debug("Ezgi yazma işleminin sonuna gelindi. While döngüsü bitiriliyor");
                            passes++;
                            completed = true;
                            break;
                        }
                        PatternCounter = i + 1;
                    }
                }

                passes++;
                if (passes >= SearchPassLimit)
                {
                    Log.Error("Başarısız. Generic Pattern: " + Sizes());
                    break;
                }
            }

            result.SearchPasses = passes;
            result.SelectedPatternsList = FinalPatternListOfMelody;
            result.Outcome = completed ? GenerationOutcome.Completed : isFailed ? GenerationOutcome.Exhausted : GenerationOutcome.CutOff;
            if (DebugLog)
            {
                Log.Debug("bitti");
                Log.Debug(CurrentStartPointIndex.ToString(CultureInfo.InvariantCulture));
                foreach (int point in AvailableStartPointsOfFirstPattern) Log.Debug(point.ToString(CultureInfo.InvariantCulture));
            }
            // Only a whole melody has a first note; after a cut-off the index may point past the points left.
            if (completed)
                result.StartPositionOfMelody = AvailableStartPointsOfFirstPattern[CurrentStartPointIndex];
        }

        private string Sizes()
        {
            var text = new StringBuilder();
            foreach (var list in genericList) text.Append(' ').Append(list.Count);
            return text.ToString();
        }

        private void LogState(List<int> U)
        {
            Log.Debug("Generic Pattern: " + Sizes());
            Log.Debug("----");
            var entries = new StringBuilder("Patternin dikey elemanları: ");
            foreach (int e in U) entries.Append(' ').Append(e);
            Log.Debug(entries.ToString());
            Log.Debug("----");
            Log.Debug("AvailableStartPointsOfFirstPattern count: " + AvailableStartPointsOfFirstPattern.Count);
        }

        private void InitializeAvailableIndexesOnGenericList(int cell) =>
            genericList[cell] = Enumerable.Range(0, result.PatternList[cell].Count).ToList();

        private void InitializeStartPointsOfFirstPattern()
        {
            D degree = result.PatternList[0][genericList[0][CurrentSelectedPatternIndex]][0].Degree;
            int a = Functions.GetPositionOfDegree(degree) + oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(_key);
            var range = result.NotePositionRange;
            AvailableStartPointsOfFirstPattern = new List<int>();
            for (int p = range.MinNotePosition; p <= range.MaxNotePosition; p++)
                if (((p - a) % 7 + 7) % 7 == 0) AvailableStartPointsOfFirstPattern.Add(p);
            if (DebugLog)
            {
                Log.Debug("----------------------------");
                Log.Debug(_key.ToString());
                Log.Debug(degree.ToString());
                foreach (int point in AvailableStartPointsOfFirstPattern) Log.Debug(point.ToString(CultureInfo.InvariantCulture));
                Log.Debug("----------------------------");
            }
        }

        private bool isPatternInPositionRange()
        {
            int i = PatternCounter;
            var P = result.PatternList[i][genericList[i][CurrentSelectedPatternIndex]];
            int position;
            if (i == 0)
            {
                if (DebugLog)
                {
                    Log.Debug("CurrentStartPointIndex: " + CurrentStartPointIndex);
                    Log.Debug("AvailableStartPointsOfFirstPattern.Count: " + AvailableStartPointsOfFirstPattern.Count);
                }
                position = AvailableStartPointsOfFirstPattern[CurrentStartPointIndex];
            }
            else
            {
                position = EndPositionsOfPatterns[i - 1];
            }
            var range = result.NotePositionRange;
            for (int k = 1; k < P.Count; k++)
            {
                if (Functions.CalculateIntervalSizeViaNotes(mode, P[k - 1], P[k]) > largestInterval)
                    return false;
                position += Functions.CalculateThePositionDifferenceBetweenTwoNotes(P[k - 1], P[k]);
                if (position < range.MinNotePosition || position > range.MaxNotePosition)
                    return false;
            }
            EndPositionsOfPatterns[i] = position;
            return true;
        }

        private void PatternFailed()
        {
            int i = PatternCounter;
            var U = genericList[i];
            if (i == 0)
            {
                if (DebugLog) Log.Debug("AvailableStartPointsOfFirstPattern: " + AvailableStartPointsOfFirstPattern.Count + "**");
                AvailableStartPointsOfFirstPattern.RemoveAt(CurrentStartPointIndex);
                if (DebugLog) Log.Debug("AvailableStartPointsOfFirstPattern: " + AvailableStartPointsOfFirstPattern.Count + "**");
                if (AvailableStartPointsOfFirstPattern.Count > 0)
                    return;
                if (DebugLog)
                {
                    Log.Debug("*******************************");
                    for (int e = 0; e < U.Count; e++) Log.Debug("Generic listin " + e + ". elemanı: " + U[e]);
                    Log.Debug("CurrentSelectedPatternIndex: " + CurrentSelectedPatternIndex);
                    Log.Debug("genericList[PatternCounter]: " + U.Count + "**");
                }
                U.RemoveAt(CurrentSelectedPatternIndex);
                if (DebugLog) Log.Debug("genericList[PatternCounter]: " + U.Count + "**");
                if (U.Count > 0)
                    return;
                Fail();
                return;
            }

            int size = U.Count;
            U.RemoveAt(CurrentSelectedPatternIndex);
            if (size > 1)
                return;

            // Cell i has nothing left: step back to the latest cell that still has an alternative. Every cell
            // emptied on the way is a dead end for the way the search came into it, so no later path tries it again.
            result.WalkBacks++;
            MarkDeadEnd(i);
            PatternCounter = i - 1;
            for (int j = i - 1; j >= 1; j--)
            {
                int noted = genericList[j].Count;
                RemoveValue(genericList[j], FinalPatternListOfMelody[j]);
                if (noted >= 2)
                {
                    PatternCounter = j;
                    return;
                }
                MarkDeadEnd(j);
            }

            AvailableStartPointsOfFirstPattern.RemoveAt(CurrentStartPointIndex);
            if (AvailableStartPointsOfFirstPattern.Count > 0)
            {
                PatternCounter = 0;
                CurrentSelectedPatternIndex = genericList[0].IndexOf(FinalPatternListOfMelody[0]);
                return;
            }
            RemoveValue(genericList[0], FinalPatternListOfMelody[0]);
            if (genericList[0].Count > 0)
            {
                PatternCounter = 0;
                return;
            }
            Fail();
        }

        private void MarkDeadEnd(int cell) =>
            deadEnds.Add((cell, EndPositionsOfPatterns[cell - 1], result.PatternList[cell - 1][FinalPatternListOfMelody[cell - 1]][^1].Degree));

        private static void RemoveValue(List<int> list, int value)
        {
            if (!list.Remove(value))
                Log.Error("Olmayan bir nesne çıkarılmaya çalışıldı");
        }

        private void Fail()
        {
            isFailed = true;
            if (DebugLog) Log.Debug("Tüm patternler denendi ve ezgi üretme işlemi başarısız oldu!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
        }
    }
}
