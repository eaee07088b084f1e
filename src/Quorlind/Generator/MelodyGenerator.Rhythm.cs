using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>Attempts of the plain redraw before the rhythm is drawn from the admissible rhythms directly.</summary>
    public const int RhythmAttemptLimit = 200;

    /// <summary>
    /// What the offered rhythmic patterns can make of a measure: for each number of slots, the note counts an exact
    /// fill can have, and the odds of the plain draw for each. It lets the rhythm stage refuse impossible inputs at
    /// once and, when the plain redraw gives up, draw with the plain draw's own odds without redrawing.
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

        /// <summary>Each offered pattern once, with how often it is offered.</summary>
        private readonly (RM Pattern, int Weight, int Length, int Notes, bool Final)[] _kinds;
        // Odds of the plain draw, which puts back what does not fit: from f slots filled, the chance that the measure
        // is completed with exactly n more notes ([f, n]); the same, the last pattern placed being a final one.
        private readonly double[,] _complete;
        private readonly double[,] _completeOnAFinal;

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

            _kinds = Offered.Distinct().Select(r => (r, Offered.Count(o => o == r), Functions.Total16CountOfRhythmicPattern(r),
                Functions.NoteCountInRhythmPattern(r), IsFinalPattern(r, timeType))).ToArray();
            _complete = new double[Slots + 1, Slots + 1];
            _completeOnAFinal = new double[Slots + 1, Slots + 1];
            _complete[Slots, 0] = 1;
            for (int f = Slots - 1; f >= 0; f--)
            {
                int fitting = _kinds.Where(k => k.Length <= Slots - f).Sum(k => k.Weight);
                foreach (var k in _kinds)
                {
                    if (k.Length > Slots - f) continue;
                    double p = (double)k.Weight / fitting;
                    int next = f + k.Length;
                    for (int n = k.Notes; n <= Slots; n++)
                    {
                        _complete[f, n] += p * _complete[next, n - k.Notes];
                        _completeOnAFinal[f, n] += p * (next == Slots ? (k.Final && n == k.Notes ? 1 : 0) : _completeOnAFinal[next, n - k.Notes]);
                    }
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

        public static bool Has(ulong counts, int notes) => notes >= 0 && notes < 64 && (counts >> notes & 1) != 0;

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
            var notes = new double[Slots + 1];
            for (int n = 0; n <= Slots; n++) notes[n] = _complete[0, n];
            DrawMeasure(random, Pick(random, notes), false, into);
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

        /// <summary>
        /// Appends a measure of exactly <paramref name="notes"/> notes (ending on a final pattern when
        /// <paramref name="last"/>), each pattern drawn with the plain draw's odds given that the measure still comes out so.
        /// </summary>
        private void DrawMeasure(IRandomSource random, int notes, bool last, List<RM> into)
        {
            var weights = new double[_kinds.Length];
            for (int filled = 0; filled < Slots;)
            {
                for (int i = 0; i < _kinds.Length; i++)
                {
                    var k = _kinds[i];
                    int next = filled + k.Length, rest = notes - k.Notes;
                    // The common factor of the fitting patterns' odds drops out: only the weight and what follows count.
                    weights[i] = next > Slots || rest < 0 ? 0
                        : !last ? k.Weight * _complete[next, rest]
                        : next == Slots ? (k.Final && rest == 0 ? k.Weight : 0)
                        : k.Weight * _completeOnAFinal[next, rest];
                }
                var pick = _kinds[Pick(random, weights)];
                into.Add(pick.Pattern);
                filled += pick.Length;
                notes -= pick.Notes;
            }
        }

        /// <summary>
        /// Appends a whole rhythm of <paramref name="measureCount"/> measures whose note total passes
        /// <paramref name="admissible"/> and whose last pattern is a final one, with the odds the plain redraw gives such
        /// rhythms: measure by measure, each note count weighed by the odds that the remaining measures can still make an
        /// admissible total. False when no such rhythm exists.
        /// </summary>
        public bool DrawRhythm(IRandomSource random, int measureCount, Func<int, bool> admissible, List<RM> into)
        {
            // ahead[m][t]: the odds that measures m to the last, after t notes, end admissibly on a final pattern; each
            // row is scaled to its largest entry, which the draws below, comparing within a row, do not see.
            var ahead = new double[measureCount + 1][];
            ahead[measureCount] = new double[Slots * measureCount + 1];
            for (int t = 0; t < ahead[measureCount].Length; t++) ahead[measureCount][t] = admissible(t) ? 1 : 0;
            for (int m = measureCount - 1; m >= 0; m--)
            {
                var row = ahead[m] = new double[Slots * m + 1];
                var next = ahead[m + 1];
                var odds = m == measureCount - 1 ? _completeOnAFinal : _complete;
                double largest = 0;
                for (int t = 0; t < row.Length; t++)
                {
                    double sum = 0;
                    for (int n = 0; n <= Slots; n++) sum += odds[0, n] * next[t + n];
                    row[t] = sum;
                    largest = Math.Max(largest, sum);
                }
                if (largest == 0) return false;
                for (int t = 0; t < row.Length; t++) row[t] /= largest;
            }

            var notes = new double[Slots + 1];
            int total = 0;
            for (int m = 0; m < measureCount; m++)
            {
                bool last = m == measureCount - 1;
                var odds = last ? _completeOnAFinal : _complete;
                for (int n = 0; n <= Slots; n++) notes[n] = odds[0, n] * ahead[m + 1][total + n];
                int count = Pick(random, notes);
                DrawMeasure(random, count, last, into);
                total += count;
            }
            return true;
        }

        /// <summary>An index drawn in proportion to its weight; the weights are not all zero.</summary>
        private static int Pick(IRandomSource random, double[] weights)
        {
            double sum = weights.Sum();
            // Sixty bits of a uniform fraction, so that no weight is rounded away.
            double u = (random.RandomRange(0, 1 << 30) * (double)(1 << 30) + random.RandomRange(0, 1 << 30)) / (1L << 60);
            double target = u * sum;
            int lastPositive = -1;
            for (int i = 0; i < weights.Length; i++)
            {
                if (weights[i] <= 0) continue;
                lastPositive = i;
                target -= weights[i];
                if (target < 0) return i;
            }
            return lastPositive;
        }
    }

    private static bool IsFinalPattern(RM pattern, Theory.TimeTypes timeType) => RareFunctions.Notation.IsCompound(timeType)
        ? pattern == RM.r4d
        : pattern is RM.r4 or RM.r2;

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
