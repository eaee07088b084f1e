using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>Attempts of the plain redraw before the rhythm is drawn from the admissible rhythms directly.</summary>
    public const int RhythmAttemptLimit = 200;

    /// <summary>
    /// What the offered rhythmic patterns can make of a measure: for each number of slots, the note counts an exact
    /// fill can have. It lets the rhythm stage refuse impossible inputs at once and draw without dead ends.
    /// </summary>
    private sealed class RhythmSpace
    {
        public readonly int Slots;
        /// <summary>Everything offered, as the plain draw sees it.</summary>
        public readonly List<RM> Available;
        /// <summary>The offered patterns of the meter's family, repeats kept: they weigh the draw.</summary>
        public readonly List<RM> Offered;
        public readonly List<RM> Finals;
        // NoteCounts[s]: bit k set when s slots can be filled exactly with k notes.
        private readonly ulong[] _noteCounts;

        public RhythmSpace(List<RM> available, Theory.TimeTypes timeType)
        {
            Available = available;
            Slots = oConstants.Measures.GetTotal16NoteCountInMeasure(timeType);
            var family = Dictionaries.AvailablePatternListByTimeType[timeType];
            Offered = available.Where(family.Contains).ToList();
            Finals = Offered.Where(r => IsFinalPattern(r, timeType)).ToList();
            _noteCounts = new ulong[Slots + 1];
            _noteCounts[0] = 1;
            for (int s = 1; s <= Slots; s++)
            {
                foreach (RM r in Offered.Distinct())
                {
                    int length = Functions.Total16CountOfRhythmicPattern(r);
                    if (length <= s)
                        _noteCounts[s] |= _noteCounts[s - length] << Functions.NoteCountInRhythmPattern(r);
                }
            }
        }

        public ulong MeasureNotes => _noteCounts[Slots];

        /// <summary>Note counts of a last measure: a fill that ends on a final pattern.</summary>
        public ulong LastMeasureNotes
        {
            get
            {
                ulong counts = 0;
                foreach (RM f in Finals.Distinct())
                {
                    int length = Functions.Total16CountOfRhythmicPattern(f);
                    if (length <= Slots)
                        counts |= _noteCounts[Slots - length] << Functions.NoteCountInRhythmPattern(f);
                }
                return counts;
            }
        }

        public bool CanFill(int slots) => _noteCounts[slots] != 0;

        public ulong NotesOf(int slots) => _noteCounts[slots];

        public static bool Has(ulong counts, int notes) => notes >= 0 && notes < 64 && (counts >> notes & 1) != 0;

        /// <summary>Appends a fill of <paramref name="slots"/> slots with exactly <paramref name="notes"/> notes.</summary>
        public void DrawFill(IRandomSource random, int slots, int notes, List<RM> into)
        {
            var eligible = new List<RM>();
            while (slots > 0)
            {
                eligible.Clear();
                foreach (RM r in Offered)
                {
                    int length = Functions.Total16CountOfRhythmicPattern(r);
                    if (length <= slots && Has(_noteCounts[slots - length], notes - Functions.NoteCountInRhythmPattern(r)))
                        eligible.Add(r);
                }
                RM pick = eligible[random.RandomRange(0, eligible.Count)];
                into.Add(pick);
                slots -= Functions.Total16CountOfRhythmicPattern(pick);
                notes -= Functions.NoteCountInRhythmPattern(pick);
            }
        }

        /// <summary>Appends a fill of a whole measure with any note count, by the plain draw with a bound.</summary>
        public void DrawMeasure(IRandomSource random, List<RM> into)
        {
            int start = into.Count;
            for (int attempt = 0; attempt < RhythmAttemptLimit; attempt++)
            {
                if (TryDrawMeasure(random, into, out _))
                    return;
                into.RemoveRange(start, into.Count - start);
            }
            ulong counts = MeasureNotes;
            var choices = Enumerable.Range(0, 64).Where(k => Has(counts, k)).ToList();
            DrawFill(random, Slots, choices[random.RandomRange(0, choices.Count)], into);
        }

        /// <summary>
        /// The plain draw of one measure: draw offered patterns, keep those that fit, until the measure is full.
        /// Gives up at a dead end (the rest cannot be filled) or after too many draws.
        /// </summary>
        public bool TryDrawMeasure(IRandomSource random, List<RM> into, out int notes)
        {
            notes = 0;
            int filled = 0;
            for (int draws = 0; filled != Slots; draws++)
            {
                if (draws >= 64 || !CanFill(Slots - filled))
                    return false;
                // Patterns of the other meter family are drawn and put back, like ones that do not fit.
                RM r = Available[random.RandomRange(0, Available.Count)];
                if (!Offered.Contains(r))
                    continue;
                int length = Functions.Total16CountOfRhythmicPattern(r);
                if (filled + length <= Slots)
                {
                    into.Add(r);
                    filled += length;
                    notes += Functions.NoteCountInRhythmPattern(r);
                }
            }
            return true;
        }
    }

    private static bool IsFinalPattern(RM pattern, Theory.TimeTypes timeType) => IsCompound(timeType)
        ? pattern == RM.r4d
        : pattern is RM.r4 or RM.r2;

    private static bool IsCompound(Theory.TimeTypes timeType) =>
        timeType is Theory.TimeTypes.T68 or Theory.TimeTypes.T38 or Theory.TimeTypes.T98;

    /// <summary>
    /// Fills <paramref name="measureCount"/> measures with patterns drawn from <paramref name="availableRhythmicPatterns"/>
    /// (those of the meter's family; repeats weigh the draw), without a density or final-pattern test.
    /// Throws <see cref="ArgumentException"/> when the offered patterns cannot fill a measure exactly.
    /// </summary>
    public static List<RM> GenerateRhythmicPatternList(List<RM> availableRhythmicPatterns, Theory.TimeTypes timeType, int measureCount) =>
        GenerateRhythmicPatternList(availableRhythmicPatterns, timeType, measureCount, PlatformRandomSource.Instance);

    public static List<RM> GenerateRhythmicPatternList(List<RM> availableRhythmicPatterns, Theory.TimeTypes timeType, int measureCount, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(availableRhythmicPatterns);
        ArgumentNullException.ThrowIfNull(random);
        if (!Enum.IsDefined(timeType))
            throw new ArgumentException($"{(int)timeType} is not a meter.", nameof(timeType));
        var result = new List<RM>();
        if (measureCount < 1)
            return result;
        if (availableRhythmicPatterns.Any(r => !Enum.IsDefined(r)))
            throw new ArgumentException("An offered rhythmic pattern is not a rhythmic pattern.", nameof(availableRhythmicPatterns));
        var space = new RhythmSpace(availableRhythmicPatterns, timeType);
        if (!space.CanFill(space.Slots))
            throw new ArgumentException($"The offered rhythmic patterns cannot fill a measure of {timeType} exactly.", nameof(availableRhythmicPatterns));
        for (int m = 0; m < measureCount; m++)
            space.DrawMeasure(random, result);
        return result;
    }
}
