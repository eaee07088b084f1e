using System.Globalization;
using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>Stateless lookups and step arithmetic on rhythmic patterns, degrees and tokens.</summary>
    public static class Functions
    {
        public static int NoteCountInRhythmPattern(RM pattern) => Dictionaries.NotesInRhythmPattern[pattern].Count;

        /// <summary>The table's own list; callers only read it.</summary>
        public static List<N> NotesInRhythmPattern(RM pattern) => Dictionaries.NotesInRhythmPattern[pattern];

        public static int Total16CountOfRhythmicPattern(RM pattern) => Dictionaries.Total16CountOfRhythmicPattern[pattern];

        /// <summary>
        /// The corpus's own list of melodic patterns for a cell of <paramref name="pattern"/> on
        /// <paramref name="cellDegree"/> followed by a cell on <paramref name="nextCellDegree"/>; callers only read it.
        /// </summary>
        public static List<List<note>> GetPatternList(Theory.MAJORMINOR mode, RM pattern, CD cellDegree, CD nextCellDegree)
        {
            var index = Dictionaries.Definitions.Current.GeneralDictionary;
            if (!index.TryGetValue(mode, out var byPattern))
                throw new ArgumentException($"The pattern corpus holds no patterns for the mode {mode}.", nameof(mode));
            if (!byPattern.TryGetValue(pattern, out var byCellDegree))
                throw new ArgumentException($"The pattern corpus holds no patterns for the rhythmic pattern {pattern}.", nameof(pattern));
            if (!byCellDegree.TryGetValue(cellDegree, out var byNextDegree))
                throw new ArgumentException($"The pattern corpus holds no {pattern} patterns for a cell on cadence degree {CadenceName(cellDegree)}.", nameof(cellDegree));
            if (!byNextDegree.TryGetValue(nextCellDegree, out var list) || list is null)
                throw new ArgumentException($"The pattern corpus holds no {pattern} patterns from cadence degree {CadenceName(cellDegree)} to {CadenceName(nextCellDegree)}.", nameof(nextCellDegree));
            return list;
        }

        public static int GetPowerOfADegree(Theory.MAJORMINOR mode, D degree) => Dictionaries.GetDegreePowerViaDictionary[mode][degree];

        public static int GetPositionOfDegree(D degree) => Dictionaries.PositionOfADegree[degree];

        public static int GetModifierOfDegree(D degree) => Dictionaries.ModifierOfDegree[degree];

        public static int GetLengthOfNote(N value) => Dictionaries.LengthOfNote[value];

        /// <summary>Staff steps from the previous token's note to the current one's, positive upward (−7 to +7).</summary>
        public static int CalculateThePositionDifferenceBetweenTwoNotes(note previous, note current)
        {
            int p = GetPositionOfDegree(previous.Degree);
            int q = GetPositionOfDegree(current.Degree);
            switch (current.Direction)
            {
                case Dr.same:
                    return 0;
                case Dr.up:
                    if (q > p) return q - p;
                    if (q < p) return q - p + 7;
                    // Same digit: a raised member sits on the same staff position; anything else is an octave.
                    return GetModifierOfDegree(current.Degree) > GetModifierOfDegree(previous.Degree) ? 0 : 7;
                default:
                    if (q < p) return q - p;
                    if (q > p) return q - p - 7;
                    return GetModifierOfDegree(current.Degree) < GetModifierOfDegree(previous.Degree) ? 0 : -7;
            }
        }

        /// <summary>Size of the step in semitones; equal powers count as an octave when moving up or down.</summary>
        public static int CalculateIntervalSizeViaNotes(Theory.MAJORMINOR mode, note previous, note current)
        {
            int a = GetPowerOfADegree(mode, previous.Degree);
            int b = GetPowerOfADegree(mode, current.Degree);
            switch (current.Direction)
            {
                case Dr.up:
                    if (a < b) return b - a;
                    if (a > b) return b - a + 12;
                    return 12;
                case Dr.down:
                    if (a > b) return a - b;
                    if (a < b) return a - b + 12;
                    return 12;
                default:
                    return Math.Abs(a - b);
            }
        }

        /// <summary>True when no step of the pattern is larger than <paramref name="largestInterval"/> semitones.</summary>
        public static bool isPatternSuitableForGivenMaximumIntervalSize(int largestInterval, Theory.MAJORMINOR mode, List<note> pattern)
        {
            for (int i = 1; i < pattern.Count; i++)
            {
                if (CalculateIntervalSizeViaNotes(mode, pattern[i - 1], pattern[i]) > largestInterval)
                    return false;
            }
            return true;
        }

        // II and IV share a value, so the enum's own name for it is not reliable.
        private static string CadenceName(CD degree) => degree switch
        {
            CD.I => "I",
            CD.IV => "IV",
            CD.V => "V",
            CD.VI => "VI",
            _ => ((int)degree).ToString(CultureInfo.InvariantCulture),
        };
    }
}
