using CT = Quorlind.Definitions.ClefType;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Mod = Quorlind.Definitions.Modifier;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>Construct the interval: the editor's smallest range and the 34 built-in levels.</summary>
        public static class ConstructTheInterval
        {
            public static readonly int minimumRangeOfNotes;

            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.ConstructTheInterval> Levels;

            static ConstructTheInterval()
            {
                minimumRangeOfNotes = 8;
                Levels = BuildLevels();
            }

            // Every built-in level uses the two-staff system.
            private static List<CT> BothClefs() => new() { CT.SolClef, CT.FaClef };

            private static List<LevelDesigner.ConstructTheInterval> BuildLevels() => new()
            {
                /* 0 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 1 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 2 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 3 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor2, I.Major2 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 4 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 5 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 6 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 7 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 8 */ new(NPR.BassMidDoTrebleMidDo, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 9 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 10 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 11 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 12 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 13 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Tritone },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 14 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Tritone },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 15 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Tritone },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 16 */ new(NPR.BothClefsAvailableRangeWithNoExtendedLines, BothClefs(),
                    new List<I> { I.Perfect4, I.Tritone },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 17 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 40),
                /* 18 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 19 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 20 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 21 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 22 */ new(NPR.BothClefsWithOneExtendedLine, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 40),
                /* 23 */ new(NPR.BothClefsClefsWithTwoExtendedLine, BothClefs(),
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending }, 10),
                /* 24 */ new(NPR.BothClefsClefsWithTwoExtendedLine, BothClefs(),
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Descending }, 10),
                /* 25 */ new(NPR.BothClefsClefsWithTwoExtendedLine, BothClefs(),
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 26 */ new(NPR.BothClefsClefsWithTwoExtendedLine, BothClefs(),
                    new List<I> { I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 27 */ new(NPR.BothClefsClefsWithTwoExtendedLine, BothClefs(),
                    new List<I> { I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 28 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel }, new List<Dir> { Dir.Ascending, Dir.Descending }, 50),
                /* 29 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 50),
                /* 30 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 31 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Perfect4, I.Tritone, I.Perfect5 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 32 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 30),
                /* 33 */ new(NPR.AllAvailableRange, BothClefs(),
                    new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 },
                    new List<Mod> { Mod.Naturel, Mod.Flat, Mod.Sharp, Mod.DoubleFlat, Mod.DoubleSharp }, new List<Dir> { Dir.Ascending, Dir.Descending }, 50),
            };

            public static List<string> levelDefinitionViaLevel(LevelDesigner.ConstructTheInterval level) => new()
            {
                IntervalDefinitionViaIntervalList(level.Intervals),
                T(Definitions.AllStringTypes.RootNoteAccidental) + ": " + ModifierDefinitionViaModifierList(level.Modifiers),
                IntervalDirectionDefinitionViaDirectionList(level.Directions) + ", " + NotePositionRangeDefinitionViaPositionRangeLong(level.NotePosRange),
                TaskCountDefinitionViaTaskCount(level.TaskCount) + " - " + ClefDefinitionViaClefList(level.Clefs),
            };
        }
    }
}
