using CT = Quorlind.Definitions.ClefType;
using I = Quorlind.Definitions.Interval;
using Mod = Quorlind.Definitions.Modifier;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>Name the note: its 14 built-in levels.</summary>
        public static class NameTheNote
        {
            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.NameTheNoteLevel> Levels;

            static NameTheNote() => Levels = BuildLevels();

            private static List<LevelDesigner.NameTheNoteLevel> BuildLevels() => new()
            {
                /* 0 */ new(new NPR(0, 5), new List<CT> { CT.SolClef }, 10),
                /* 1 */ new(new NPR(-1, 7), new List<CT> { CT.SolClef }, 15),
                /* 2 */ new(new NPR(-3, 11), new List<CT> { CT.SolClef }, 15),
                /* 3 */ new(new NPR(-7, -3), new List<CT> { CT.FaClef }, 10),
                /* 4 */ new(new NPR(-10, -3), new List<CT> { CT.FaClef }, 15),
                /* 5 */ new(new NPR(-11, -1), new List<CT> { CT.FaClef }, 15),
                /* 6 */ new(new NPR(-11, 11), new List<CT> { CT.SolClef, CT.FaClef }, 20),
                /* 7 */ new(new NPR(11, PlayConstants.HighestDefinedNotePosition), new List<CT> { CT.SolClef }, 20),
                /* 8 */ new(new NPR(-5, 1), new List<CT> { CT.SolClef }, 20),
                /* 9 */ new(new NPR(PlayConstants.LowestDefinedNotePosition, -11), new List<CT> { CT.FaClef }, 20),
                /* 10 */ new(new NPR(-1, 5), new List<CT> { CT.FaClef }, 20),
                /* 11 */ new(NPR.TrebleClefFullRange, new List<CT> { CT.SolClef }, 35),
                /* 12 */ new(NPR.BassClefFullRange, new List<CT> { CT.FaClef }, 35),
                /* 13 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef }, 50),
            };

            public static List<string> levelDefinitionViaLevel(LevelDesigner.NameTheNoteLevel level) => new()
            {
                ClefDefinitionViaClefList(level.Clefs),
                NotePositionRangeDefinitionViaPositionRangeLong(level.NotePosRange),
                "-",
                TaskCountDefinitionViaTaskCount(level.TaskCount),
            };
        }

        /// <summary>Name the interval: the editor's smallest range and the 28 built-in levels.</summary>
        public static class NameTheInterval
        {
            public static readonly int minimumRangeOfNotes;

            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.NameTheInterval> Levels;

            static NameTheInterval()
            {
                minimumRangeOfNotes = 8;
                Levels = BuildLevels();
            }

            private static List<LevelDesigner.NameTheInterval> BuildLevels() => new()
            {
                /* 0 */ new(new NPR(-1, 7), new List<CT> { CT.SolClef },
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel }, 10),
                /* 1 */ new(new NPR(-7, 0), new List<CT> { CT.FaClef },
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel }, 10),
                /* 2 */ new(new NPR(-7, 7), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 25),
                /* 3 */ new(new NPR(-1, 11), new List<CT> { CT.SolClef },
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel }, 15),
                /* 4 */ new(new NPR(-11, -1), new List<CT> { CT.FaClef },
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel }, 15),
                /* 5 */ new(new NPR(-11, 11), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 30),
                /* 6 */ new(new NPR(-11, 11), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 30),
                /* 7 */ new(new NPR(-3, 12), new List<CT> { CT.SolClef },
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 8 */ new(new NPR(-13, 0), new List<CT> { CT.FaClef },
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 9 */ new(new NPR(-13, 12), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 30),
                /* 10 */ new(new NPR(-3, 15), new List<CT> { CT.SolClef },
                    new List<I> { I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, 40),
                /* 11 */ new(new NPR(-15, 3), new List<CT> { CT.FaClef },
                    new List<I> { I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, 40),
                /* 12 */ new(new NPR(-15, 15), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 13 */ new(new NPR(-13, 12), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 14 */ new(new NPR(-3, 15), new List<CT> { CT.SolClef },
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 15 */ new(new NPR(-15, 3), new List<CT> { CT.FaClef },
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 16 */ new(new NPR(-15, 15), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 17 */ new(new NPR(-15, 15), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 18 */ new(new NPR(-3, 15), new List<CT> { CT.SolClef },
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 19 */ new(new NPR(-15, 3), new List<CT> { CT.FaClef },
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, 20),
                /* 20 */ new(new NPR(-15, 15), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 21 */ new(new NPR(-15, 15), new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 40),
                /* 22 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, 50),
                /* 23 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, 50),
                /* 24 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, 30),
                /* 25 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, 30),
                /* 26 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, 30),
                /* 27 */ new(NPR.AllAvailableRange, new List<CT> { CT.SolClef, CT.FaClef },
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, 50),
            };

            public static List<string> levelDefinitionViaLevel(LevelDesigner.NameTheInterval level) => new()
            {
                IntervalDefinitionViaIntervalList(level.Intervals),
                ClefDefinitionViaClefList(level.Clefs),
                ModifierDefinitionViaModifierList(level.Modifiers),
                TaskCountDefinitionViaTaskCount(level.TaskCount) + " - " + NotePositionRangeDefinitionViaPositionRangeLong(level.NotePosRange),
            };
        }
    }
}
