using Quorlind.Engine;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>Glyph templates of the notation: notes, rests, accidentals, clefs, time signatures, measure numbers.</summary>
    public static class NotationDisplayStuff
    {
        internal static void Reset()
        {
            Notation.Reset();
            Modifiers.Reset();
            Clefs.Reset();
            Timers.Reset();
            Numbers.Reset();
            oConstants.NotationStuff.DisplayProperties.Colors.Reset();
        }

        public static class Notation
        {
            public const string mainFolder = "NotationStuff/Notation/";
            private static Node?[]? s;
            private static readonly string[] Names = { "1BeatNote", "4BeatNote", "1BeatRest", "HalfRest", "QuarterRest", "Dot", "FlagNormal", "FlagReversed", "SlurPrefab" };

            public static Node? OneBeatNote => Get(0);
            public static Node? FourBeatNote => Get(1);
            public static Node? OneBeatRest => Get(2);
            public static Node? HalfBeatRest => Get(3);
            public static Node? QuarterBeatRest => Get(4);
            public static Node? Dot => Get(5);
            public static Node? NoteFlagNormal => Get(6);
            public static Node? NoteFlagReversed => Get(7);
            public static Node? Slur => Get(8);

            internal static void Reset() => s = null;
            private static Node? Get(int i) => (s ??= Names.Select(n => Assets.Template(mainFolder + n)).ToArray())[i];
        }

        public static class Modifiers
        {
            public const string mainFolder = "NotationStuff/Notation/";
            private static Node?[]? s;
            private static Dictionary<int, Node?>? s_byInt;
            private static readonly string[] Names = { "Sharp", "Flat", "DoubleSharp", "DoubleFlat", "Naturel" };

            public static Node? Sharp => Get(0);
            public static Node? Flat => Get(1);
            public static Node? DoubleSharp => Get(2);
            public static Node? DoubleFlat => Get(3);
            public static Node? Naturel => Get(4);

            /// <summary>Shown-accidental code → template; 0 (nothing shown) has no entry.</summary>
            public static Dictionary<int, Node?> ModifierViaInt
            {
                get
                {
                    Get(0);
                    return s_byInt!;
                }
            }

            internal static void Reset() { s = null; s_byInt = null; }

            private static Node? Get(int i)
            {
                if (s == null)
                {
                    s = Names.Select(n => Assets.Template(mainFolder + n)).ToArray();
                    s_byInt = new Dictionary<int, Node?> { [1] = s[0], [2] = s[2], [-1] = s[1], [-2] = s[3], [3] = s[4] };
                }
                return s[i];
            }
        }

        public static class Clefs
        {
            public const string mainFolder = "NotationStuff/Notation/";
            private static Node?[]? s;
            public static Node? SolClef => Get(0);
            public static Node? FaClef => Get(1);
            internal static void Reset() => s = null;
            private static Node? Get(int i) => (s ??= new[] { Assets.Template(mainFolder + "SolClef"), Assets.Template(mainFolder + "FaClef") })[i];
        }

        public static class Timers
        {
            private static Dictionary<Definitions.TimeTypes, Node?>? s;

            public static Dictionary<Definitions.TimeTypes, Node?> TimerDictionary => s ??= new()
            {
                [Definitions.TimeTypes.T24] = Assets.Template("NotationStuff/Timers/2_4"),
                [Definitions.TimeTypes.T34] = Assets.Template("NotationStuff/Timers/3_4"),
                [Definitions.TimeTypes.T44] = Assets.Template("NotationStuff/Timers/4_4"),
                [Definitions.TimeTypes.T38] = Assets.Template("NotationStuff/Timers/3_8"),
                [Definitions.TimeTypes.T68] = Assets.Template("NotationStuff/Timers/6_8"),
                [Definitions.TimeTypes.T98] = Assets.Template("NotationStuff/Timers/9_8"),
            };

            public static Node? TimerViaTimeType(Definitions.TimeTypes timeType) => TimerDictionary[timeType];
            internal static void Reset() => s = null;
        }

        public static class Numbers
        {
            private static Dictionary<int, Node?>? s;

            public static Dictionary<int, Node?> NumbersDictionary =>
                s ??= Enumerable.Range(1, 16).ToDictionary(i => i, i => Assets.Template("NotationStuff/Numbers/" + i));

            public static Node? NumberViaInt(int number) => NumbersDictionary.GetValueOrDefault(number);
            internal static void Reset() => s = null;
        }
    }
}
