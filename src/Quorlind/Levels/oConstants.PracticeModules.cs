using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

public static partial class oConstants
{
    /// <summary>Practice constants, the built-in levels of every module and the texts that describe a level.</summary>
    public static partial class PracticeModules
    {
        public static readonly int CustomLevelNameMaximumLength = 10;
        public static readonly float MainPracticePanelHeight = 75f;
        public static readonly float timeBetweenTwoPracticeQuestions = 1.3f;
        public static readonly int maxTaskCount = 50;
        public static readonly int minTaskCount = 5;
        public static readonly int TaskInterval = 5;

        /// <summary>
        /// Height in canvas units of the full-screen canvas the practice frame lies on. The interface layer sets
        /// it once it has canvases; until then the screen height stands in.
        /// </summary>
        public static Func<float>? PracticeCanvasHeight;

        /// <summary>The share of the screen height (0 at the bottom) left above the practice frame's bar.</summary>
        public static float MaxXValueOfPracticePanelOnScreenAsRatio
        {
            get
            {
                float height = PracticeCanvasHeight?.Invoke() ?? Screen.Height;
                return 1f - MainPracticePanelHeight / height;
            }
        }

        public static class Dictation
        {
            public static readonly float AlphaAmountOfTransparentObjectsAtAssessmentScreen = 0.9f;
            public static readonly Color GreenColorForCorrectSigns = new(0.298f, 0.8196f, 0.2156f, 1f);
            public static readonly Color RedColorForIncorrectSigns = new(0.9098f, 0.2549f, 0.0941f, 1f);
        }

        // Every text is looked up when it is built, so a description follows the current language.
        private static string T(Definitions.AllStringTypes key) => DictionaryController.trsViaAST(key);

        private static string LowerFirst(string text) =>
            text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text.Substring(1);

        /// <summary>The names in order, every one after the first with a lower-case first letter.</summary>
        private static string JoinLowered(IEnumerable<string> names) =>
            string.Join(", ", names.Select((n, i) => i == 0 ? n : LowerFirst(n)));

        private static string DirectionNames(List<Definitions.IntervalDirection> directions) =>
            JoinLowered(directions.Select(d => T(Intervals.intervalDirectionNames[d])));

        private static string PositionName(int position) =>
            PlayConstants.NoteNamesDictionaryWithOctaveInfo.TryGetValue(position, out var name) ? name : position.ToString();

        public static string IntervalDirectionDefinitionViaDirectionList(List<Definitions.IntervalDirection> directions) =>
            directions.Count > 2 ? T(Definitions.AllStringTypes.AnyDirection) : DirectionNames(directions);

        public static string IntervalDefinitionViaIntervalList(List<Definitions.Interval> intervals)
        {
            // Seventeen is every interval an identification level may hold (it never has both tritone and dim5).
            if (intervals.Count == 17) return T(Definitions.AllStringTypes.AllIntervals);
            if (intervals.Count <= 3) return JoinLowered(intervals.Select(i => T(Intervals.intervalNames[i])));
            return string.Join(", ", intervals.Select(i => T(Intervals.intervalNamesShort[i])));
        }

        public static string TaskCountDefinitionViaTaskCount(int taskCount) => taskCount + " " + T(Definitions.AllStringTypes.Tasks);

        public static string ClefDefinitionViaClefList(List<Definitions.ClefType> clefs)
        {
            if (clefs.Count == 1)
                return T(clefs[0] == Definitions.ClefType.SolClef ? Definitions.AllStringTypes.SolClef : Definitions.AllStringTypes.FalClef);
            return T(Definitions.AllStringTypes.SolClef) + ", " + T(Definitions.AllStringTypes.FalClef);
        }

        public static string NotePositionRangeDefinitionViaPositionRangeLong(Classes.NotePositionRange range) =>
            T(Definitions.AllStringTypes.FrequencyRange) + ": " + PositionName(range.MinNotePosition) + " - " + PositionName(range.MaxNotePosition);

        public static string NotePositionRangeDefinitionViaPositionRangeShort(Classes.NotePositionRange range) =>
            PositionName(range.MinNotePosition) + "-" + PositionName(range.MaxNotePosition);

        public static string ModifierDefinitionViaModifierList(List<Definitions.Modifier> modifiers) =>
            modifiers.Count == 0
                ? T(Definitions.AllStringTypes.Naturel)
                : JoinLowered(modifiers.Select(m => T(Modifiers.StringTypeViaModifier[m])));

        public static string ChordDefinitionViaChordList(List<Definitions.Chord> chords) =>
            string.Join(", ", chords.Select(c => T(Chords.abbreviationNameViaChordType[c])));

        public static string KeyRangeDefinitionViaKeyRange(KeyProperties.KeyRange keyRange)
        {
            if (keyRange.AvailableKeyCount() < 7)
                return string.Join(", ", keyRange.listOfKeysInKeyRange().Select(KeyProperties.GiveKeyStringViaKeys));

            bool both = keyRange.majorMinor.Count == 2;
            bool minor = keyRange.majorMinor.Contains(Definitions.MAJORMINOR.Minor);
            Definitions.AllStringTypes Pick(Definitions.AllStringTypes bothModes, Definitions.AllStringTypes minorOnly,
                Definitions.AllStringTypes majorOnly) => both ? bothModes : minor ? minorOnly : majorOnly;

            (int min, int max) = (keyRange.minModifier, keyRange.maxModifier);
            if (min == 1 && max == 7)
                return T(Pick(Definitions.AllStringTypes.AllMinorAndMajorKeysWithSharps, Definitions.AllStringTypes.AllMinorKeysWithSharps,
                    Definitions.AllStringTypes.AllMajorKeysWithSharps));
            if (min == -7 && max == -1)
                return T(Pick(Definitions.AllStringTypes.AllMinorAndMajorKeysWithFlats, Definitions.AllStringTypes.AllMinorKeysWithFlats,
                    Definitions.AllStringTypes.AllMajorKeysWithFlats));
            if (min == -7 && max == 7)
                return T(Pick(Definitions.AllStringTypes.AllMajorAndMinorKeys, Definitions.AllStringTypes.AllMinorKeys,
                    Definitions.AllStringTypes.AllMajorKeys));

            // Both modes name the bounds by their major keys.
            bool majorNames = both || !minor;
            string head = T(Pick(Definitions.AllStringTypes.AllMajorAndMinorKeysBetween, Definitions.AllStringTypes.AllMinorKeysBetween,
                Definitions.AllStringTypes.AllMajorKeysBetween));
            return head + KeyProperties.GiveKeyStringViaModifierAndIsMajor(min, majorNames) + " " + T(Definitions.AllStringTypes.And)
                   + " " + KeyProperties.GiveKeyStringViaModifierAndIsMajor(max, majorNames);
        }

        private static List<string> KeyLevelDefinition(KeyProperties.KeyRange keyRange, int taskCount) => new()
        {
            KeyRangeDefinitionViaKeyRange(keyRange),
            T(Definitions.AllStringTypes.KeyCount) + ": " + keyRange.listOfKeysInKeyRange().Count,
            "",
            TaskCountDefinitionViaTaskCount(taskCount),
        };

        private static List<string> ChordLevelDefinition(List<Definitions.Chord> chords, List<Definitions.Modifier> modifiers,
            List<Definitions.ClefType> clefs, Classes.NotePositionRange range, int taskCount) => new()
        {
            ChordDefinitionViaChordList(chords),
            T(Definitions.AllStringTypes.RootNoteAccidental) + ": " + ModifierDefinitionViaModifierList(modifiers),
            NotePositionRangeDefinitionViaPositionRangeShort(range) + ", " + ClefDefinitionViaClefList(clefs),
            TaskCountDefinitionViaTaskCount(taskCount),
        };
    }
}
