using System.Collections.Frozen;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PlayConstants
    {
        // ---- ranges and limits ----

        /// <summary>Semitone numbers with a piano sample: G0 to C7.</summary>
        public const int LowestDefinedNoteFrequency = -41;
        public const int HighestDefinedNoteFrequency = 36;
        /// <summary>Staff positions in which notes are generated, drawn and range-tested: G1 to F6.</summary>
        public const int LowestDefinedNotePosition = MelodyFormat.LowestNotePosition;
        public const int HighestDefinedNotePosition = MelodyFormat.HighestNotePosition;
        public const int MaxMeasureCount = MelodyFormat.MaxMeasureCount;
        public const int minTempo = MelodyFormat.MinTempo;
        public const int maxTempo = MelodyFormat.MaxTempo;

        /// <summary>The sample of semitone number n is this path followed by n ("PianoMidi/-12" is C3).</summary>
        public const string PathOfMidiClips = "PianoMidi/";

        /// <summary>Seconds from one cadence chord to the next.</summary>
        public const float timePassForEachPianoHitAtCadence = 0.5f;
        /// <summary>Seconds from one scale note to the next.</summary>
        public const float timePassForEachNoteAtScale = 0.4f;

        // ---- note names ----

        /// <summary>Letter value 0..6 to its name.</summary>
        public static readonly IReadOnlyDictionary<int, string> NoteNamesDictionary = new Dictionary<int, string>
        {
            [0] = "C", [1] = "D", [2] = "E", [3] = "F", [4] = "G", [5] = "A", [6] = "B",
        }.ToFrozenDictionary();

        /// <summary>Staff position -17..17 to letter and octave, "G1" to "F6"; no accidental.</summary>
        public static readonly IReadOnlyDictionary<int, string> NoteNamesDictionaryWithOctaveInfo = BuildNamesWithOctave();

        private static FrozenDictionary<int, string> BuildNamesWithOctave()
        {
            var names = new Dictionary<int, string>();
            for (int p = LowestDefinedNotePosition; p <= HighestDefinedNotePosition; p++)
                names[p] = NoteNamesDictionary[(int)Notation.FindNoteViaPosition(p)] + (4 + FloorDiv(p, 7));
            return names.ToFrozenDictionary();
        }

        // ---- semitone numbers ----

        /// <summary>Natural semitone steps of the letters C..B above the C of their octave.</summary>
        private static readonly int[] s_letterSteps = { 0, 2, 4, 5, 7, 9, 11 };

        /// <summary>The span every computed note can reach: the defined range widened by a ninth (8 steps) and more.</summary>
        public const int LowestTabledNotePosition = -28;
        public const int HighestTabledNotePosition = 29;

        /// <summary>Staff position -28..29 (C0..D8) to its natural semitone number.</summary>
        public static readonly IReadOnlyDictionary<int, int> naturelNotePositionFrequenciesDictionary = BuildNaturalSemitones();

        /// <summary>Signature -7..+7 to the accidental it puts on every staff position.</summary>
        public static readonly IReadOnlyDictionary<int, ModifierArrayList> ModifierArrayDictionary = BuildModifierArrays();

        /// <summary>The natural semitone number of a staff position; a position outside the table is refused with a clear error.</summary>
        public static int NaturalSemitoneOf(int position)
        {
            if (naturelNotePositionFrequenciesDictionary.TryGetValue(position, out int semitone)) return semitone;
            throw new ArgumentOutOfRangeException(nameof(position), position,
                $"Staff position {position} has no semitone number (defined for {LowestTabledNotePosition}..{HighestTabledNotePosition}).");
        }

        /// <summary>
        /// The semitone number of a staff position with an alteration; false for a position outside the semitone
        /// table or an alteration outside double flat to double sharp.
        /// </summary>
        public static bool TrySemitoneOf(int position, int modifier, out int semitone)
        {
            semitone = 0;
            if (modifier < -2 || modifier > 2) return false;
            if (!naturelNotePositionFrequenciesDictionary.TryGetValue(position, out int natural)) return false;
            semitone = natural + modifier;
            return true;
        }

        private static FrozenDictionary<int, int> BuildNaturalSemitones()
        {
            var table = new Dictionary<int, int>();
            for (int p = LowestTabledNotePosition; p <= HighestTabledNotePosition; p++)
                table[p] = 12 * FloorDiv(p, 7) + s_letterSteps[(int)Notation.FindNoteViaPosition(p)];
            return table.ToFrozenDictionary();
        }

        private static FrozenDictionary<int, ModifierArrayList> BuildModifierArrays()
        {
            var maps = new Dictionary<int, ModifierArrayList>();
            for (int s = 0; s <= 7; s++) maps.Add(s, new ModifierArrayList(s));
            for (int s = -1; s >= -7; s--) maps.Add(s, new ModifierArrayList(s));
            return maps.ToFrozenDictionary();
        }

        private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

        /// <summary>
        /// The accidental a key signature puts on each staff position -20..19. Position 20 has no entry:
        /// readers walk -20..+20 and take a missing entry as 0.
        /// </summary>
        public class ModifierArrayList
        {
            /// <summary>Letters in the order sharps enter a signature: F, C, G, D, A, E, B.</summary>
            private static readonly int[] s_sharpOrder = { 3, 0, 4, 1, 5, 2, 6 };
            /// <summary>Letters in the order flats enter a signature: B, E, A, D, G, C, F.</summary>
            private static readonly int[] s_flatOrder = { 6, 2, 5, 1, 4, 0, 3 };

            public int modifier;
            public int totalPotentialNoteCountOnStaveAboveMiddleDo = 20;
            public Dictionary<int, int> ArrayDic = new();

            public ModifierArrayList(int _modifier)
            {
                modifier = _modifier;
                var altered = _modifier >= 0 ? s_sharpOrder.Take(_modifier) : s_flatOrder.Take(-_modifier);
                var letters = new HashSet<int>(altered);
                int sign = Math.Sign(_modifier);
                for (int p = -totalPotentialNoteCountOnStaveAboveMiddleDo; p < totalPotentialNoteCountOnStaveAboveMiddleDo; p++)
                    ArrayDic[p] = letters.Contains((int)Notation.FindNoteViaPosition(p)) ? sign : 0;
            }
        }

        // ---- scales and cadences ----

        /// <summary>Semitone offsets from the scale start: up an octave, the top twice, down again.</summary>
        public static readonly IReadOnlyList<int> MajorScale = Array.AsReadOnly(new[] { 0, 2, 4, 5, 7, 9, 11, 12, 12, 11, 9, 7, 5, 4, 2, 0 });
        /// <summary>Up with raised sixth and seventh, down without them.</summary>
        public static readonly IReadOnlyList<int> MinorScale = Array.AsReadOnly(new[] { 0, 2, 3, 5, 7, 9, 11, 12, 12, 10, 8, 7, 5, 3, 2, 0 });
        /// <summary>Five chords of five offsets from the cadence start: I, IV, I six-four, V, I.</summary>
        public static readonly IReadOnlyList<IReadOnlyList<int>> MajorCadence = Chords(
            [-24, -12, 0, 4, 7],
            [-19, -7, 0, 5, 9],
            [-17, -5, 0, 4, 7],
            [-29, -17, -1, 2, 7],
            [-24, -12, 0, 4, 7]);
        public static readonly IReadOnlyList<IReadOnlyList<int>> MinorCadence = Chords(
            [-24, -12, 0, 3, 7],
            [-19, -7, 0, 5, 8],
            [-17, -5, 0, 3, 7],
            [-29, -17, -1, 2, 7],
            [-24, -12, 0, 3, 7]);
        /// <summary>Semitone number of each key's tonic, from which the cadence offsets count.</summary>
        public static readonly IReadOnlyDictionary<Definitions.Keys, int> StartPositionsOfCadancesViaKey;
        /// <summary>Semitone number of each key's tonic, from which the scale offsets count.</summary>
        public static readonly IReadOnlyDictionary<Definitions.Keys, int> StartPositionOfScalesViaKey;

        private static IReadOnlyList<IReadOnlyList<int>> Chords(params int[][] chords) =>
            Array.AsReadOnly(chords.Select(c => (IReadOnlyList<int>)Array.AsReadOnly(c)).ToArray());

        /// <summary>Builds the key start tables, once; none changes afterwards.</summary>
        static PlayConstants()
        {
            var starts = new Dictionary<Definitions.Keys, int>
            {
                [Definitions.Keys.CMaj] = 0, [Definitions.Keys.CMin] = 0,
                [Definitions.Keys.AMin] = -3, [Definitions.Keys.AMaj] = -3,
                [Definitions.Keys.GMaj] = 7, [Definitions.Keys.GMin] = 7,
                [Definitions.Keys.EMin] = 4, [Definitions.Keys.EMaj] = 4,
                [Definitions.Keys.DMaj] = 2, [Definitions.Keys.DMin] = 2,
                [Definitions.Keys.BMin] = -1, [Definitions.Keys.BMaj] = -1, [Definitions.Keys.CFlatMaj] = -1,
                [Definitions.Keys.FSharpMin] = 6, [Definitions.Keys.FSharpMaj] = 6, [Definitions.Keys.GFlatMaj] = 6,
                [Definitions.Keys.CSharpMin] = 1, [Definitions.Keys.CSharpMaj] = 1, [Definitions.Keys.DFlatMaj] = 1,
                [Definitions.Keys.DSharpMin] = 3, [Definitions.Keys.EFlatMaj] = 3, [Definitions.Keys.EFlatMin] = 3,
                [Definitions.Keys.ASharpMin] = -2, [Definitions.Keys.BFlatMaj] = -2, [Definitions.Keys.BFlatMin] = -2,
                [Definitions.Keys.FMaj] = 5, [Definitions.Keys.FMin] = 5,
                [Definitions.Keys.AFlatMaj] = -4, [Definitions.Keys.AFlatMin] = -4,
                [Definitions.Keys.GSharpMin] = -4,
            };
            StartPositionOfScalesViaKey = starts.ToFrozenDictionary();
            // The cadence of G-sharp minor alone starts an octave up, on the G-sharp above middle C.
            StartPositionsOfCadancesViaKey = new Dictionary<Definitions.Keys, int>(starts) { [Definitions.Keys.GSharpMin] = 8 }.ToFrozenDictionary();
        }
    }
}
