/*
 * Loads the notation's glyph templates in groups and hands them out by property, code, time type
 * or number. Each group has a private Loaded class that fetches its templates when it is
 * constructed, and AppState holds that instance, so reading one glyph loads its whole group. A
 * template that Assets cannot supply stays as a null entry, which is why the accessors are
 * nullable and callers have to check.
 */
using Quorlind.Engine;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>Glyph templates of the notation: notes, rests, accidentals, clefs, time signatures, measure numbers.</summary>
    public static class NotationDisplayStuff
    {
        public static class Notation
        {
            public const string mainFolder = "NotationStuff/Notation/";
            /// <summary>
            /// Nodes keeps the order of Names, and a missing template still takes its slot as null,
            /// so the later indexes do not shift.
            /// </summary>
            private sealed class Loaded { public readonly Node?[] Nodes = Names.Select(n => Assets.Template(mainFolder + n)).ToArray(); }
            /// <summary>
            /// The position in this list is the index passed to Get below. Inserting or moving a
            /// name means renumbering the properties: Get(3) is HalfBeatRest because HalfRest is
            /// fourth here.
            /// </summary>
            private static readonly string[] Names = { "1BeatNote", "4BeatNote", "1BeatRest", "HalfRest", "QuarterRest", "Dot", "FlagNormal", "FlagReversed", "SlurPrefab", "WholeNote" };

            public static Node? OneBeatNote => Get(0);
            public static Node? FourBeatNote => Get(1);
            public static Node? OneBeatRest => Get(2);
            public static Node? HalfBeatRest => Get(3);
            public static Node? QuarterBeatRest => Get(4);
            public static Node? Dot => Get(5);
            public static Node? NoteFlagNormal => Get(6);
            public static Node? NoteFlagReversed => Get(7);
            public static Node? Slur => Get(8);
            /// <summary>The whole-note head, also the head of a note shown without rhythm.</summary>
            public static Node? WholeNote => Get(9);

            private static Node? Get(int i) => AppState.Of<Loaded>().Nodes[i];
        }

        public static class Modifiers
        {
            public const string mainFolder = "NotationStuff/Notation/";
            private sealed class Loaded
            {
                public readonly Node?[] Nodes = Names.Select(n => Assets.Template(mainFolder + n)).ToArray();
                public readonly Dictionary<int, Node?> ByInt;
                /// <summary>
                /// Field initializers run before the constructor body, so Nodes is already filled
                /// here. The codes do not follow the array order: 2 takes slot 2 (DoubleSharp),
                /// while -1 takes slot 1 (Flat) and 3 takes slot 4 (Naturel).
                /// </summary>
                public Loaded() => ByInt = new Dictionary<int, Node?> { [1] = Nodes[0], [2] = Nodes[2], [-1] = Nodes[1], [-2] = Nodes[3], [3] = Nodes[4] };
            }

            /// <summary>
            /// The order is tied both to the Get indexes and to the slots used for ByInt in the
            /// constructor, so change all three together.
            /// </summary>
            private static readonly string[] Names = { "Sharp", "Flat", "DoubleSharp", "DoubleFlat", "Naturel" };

            public static Node? Sharp => Get(0);
            public static Node? Flat => Get(1);
            public static Node? DoubleSharp => Get(2);
            public static Node? DoubleFlat => Get(3);
            public static Node? Naturel => Get(4);

            /// <summary>Shown-accidental code → template; 0 (nothing shown) has no entry.</summary>
            public static Dictionary<int, Node?> ModifierViaInt => AppState.Of<Loaded>().ByInt;

            private static Node? Get(int i) => AppState.Of<Loaded>().Nodes[i];
        }

        public static class Clefs
        {
            public const string mainFolder = "NotationStuff/Notation/";
            private sealed class Loaded
            {
                public readonly Node? Sol = Assets.Template(mainFolder + "SolClef"), Fa = Assets.Template(mainFolder + "FaClef"),
                    Brace = Assets.Template(mainFolder + "Brace");
            }

            public static Node? SolClef => AppState.Of<Loaded>().Sol;
            public static Node? FaClef => AppState.Of<Loaded>().Fa;
            /// <summary>The brace that joins the two staves of a grand staff at the left.</summary>
            public static Node? Brace => AppState.Of<Loaded>().Brace;
        }

        public static class Timers
        {
            private sealed class Loaded
            {
                /// <summary>
                /// The asset name writes the time signature with an underscore, so T68 loads 6_8. A
                /// new time type needs its own entry here before TimerViaTimeType can serve it.
                /// </summary>
                public readonly Dictionary<Definitions.TimeTypes, Node?> Table = new()
                {
                [Definitions.TimeTypes.T24] = Assets.Template("NotationStuff/Timers/2_4"),
                [Definitions.TimeTypes.T34] = Assets.Template("NotationStuff/Timers/3_4"),
                [Definitions.TimeTypes.T44] = Assets.Template("NotationStuff/Timers/4_4"),
                [Definitions.TimeTypes.T38] = Assets.Template("NotationStuff/Timers/3_8"),
                [Definitions.TimeTypes.T68] = Assets.Template("NotationStuff/Timers/6_8"),
                [Definitions.TimeTypes.T98] = Assets.Template("NotationStuff/Timers/9_8"),
                };
            }

            public static Dictionary<Definitions.TimeTypes, Node?> TimerDictionary => AppState.Of<Loaded>().Table;

            /// <summary>
            /// A time type without an entry throws KeyNotFoundException, while an entry whose
            /// template is missing gives null.
            /// </summary>
            public static Node? TimerViaTimeType(Definitions.TimeTypes timeType) => TimerDictionary[timeType];
        }

        public static class Numbers
        {
            private sealed class Loaded
            {
                /// <summary>
                /// The second argument of Range is a count, so the keys run from 1 to 16, and 7
                /// loads NotationStuff/Numbers/7.
                /// </summary>
                public readonly Dictionary<int, Node?> Table = Enumerable.Range(1, 16).ToDictionary(i => i, i => Assets.Template("NotationStuff/Numbers/" + i));
            }

            public static Dictionary<int, Node?> NumbersDictionary => AppState.Of<Loaded>().Table;

            /// <summary>
            /// Numbers outside 1 to 16, such as 0 or 17, give null instead of throwing, unlike the
            /// time signature lookup.
            /// </summary>
            public static Node? NumberViaInt(int number) => NumbersDictionary.GetValueOrDefault(number);
        }
    }
}
