using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>Interval identification: its playback durations and its 27 built-in levels.</summary>
        public static class IntervalIdentification
        {
            public static readonly float durationOfHarmonicIntervalsPlay;
            public static readonly float durationOfFirstInterval;
            public static readonly float durationOfLastInterval;

            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.IntervalIdentificationLevel> Levels;

            static IntervalIdentification()
            {
                durationOfHarmonicIntervalsPlay = 2.0f;
                durationOfFirstInterval = 0.7f;
                durationOfLastInterval = 1.2f;
                Levels = BuildLevels();
            }

            // Every row gets lists and a range of its own.
            private static List<LevelDesigner.IntervalIdentificationLevel> BuildLevels() => new()
            {
                /* 0 */ new(new List<I> { I.Unison, I.Minor2, I.Major2 }, new List<Dir> { Dir.Ascending }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 10),
                /* 1 */ new(new List<I> { I.Unison, I.Minor2, I.Major2 }, new List<Dir> { Dir.Descending }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 10),
                /* 2 */ new(new List<I> { I.Minor2, I.Major2 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 15),
                /* 3 */ new(new List<I> { I.Minor3, I.Major3 }, new List<Dir> { Dir.Ascending }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 10),
                /* 4 */ new(new List<I> { I.Minor3, I.Major3 }, new List<Dir> { Dir.Descending }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 10),
                /* 5 */ new(new List<I> { I.Minor3, I.Major3 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 15),
                /* 6 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.AllAvailableRange, 20),
                /* 7 */ new(new List<I> { I.Unison, I.Perfect8 }, new List<Dir> { Dir.Harmonic }, NPR.BothClefsAvailableRangeWithNoExtendedLines, 10),
                /* 8 */ new(new List<I> { I.Perfect4, I.Perfect5 }, new List<Dir> { Dir.Ascending }, NPR.BothClefsWithOneExtendedLine, 10),
                /* 9 */ new(new List<I> { I.Perfect4, I.Perfect5 }, new List<Dir> { Dir.Descending }, NPR.BothClefsWithOneExtendedLine, 10),
                /* 10 */ new(new List<I> { I.Perfect4, I.Perfect5 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsWithOneExtendedLine, 15),
                /* 11 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Perfect5 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsWithOneExtendedLine, 20),
                /* 12 */ new(new List<I> { I.Minor6, I.Major6 }, new List<Dir> { Dir.Ascending }, NPR.BothClefsClefsWithTwoExtendedLine, 10),
                /* 13 */ new(new List<I> { I.Minor6, I.Major6 }, new List<Dir> { Dir.Descending }, NPR.BothClefsClefsWithTwoExtendedLine, 10),
                /* 14 */ new(new List<I> { I.Minor6, I.Major6 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 15),
                /* 15 */ new(new List<I> { I.Perfect4, I.Perfect5, I.Minor6, I.Major6 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 15),
                /* 16 */ new(new List<I> { I.Minor3, I.Major3, I.Minor6, I.Major6, I.Tritone }, new List<Dir> { Dir.Ascending, Dir.Descending }, NPR.BothClefsClefsWithTwoExtendedLine, 15),
                /* 17 */ new(new List<I> { I.Minor3, I.Major3, I.Minor6, I.Major6, I.Tritone }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 15),
                /* 18 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Dim5, I.Perfect5, I.Minor6, I.Major6 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 20),
                /* 19 */ new(new List<I> { I.Minor7, I.Major7 }, new List<Dir> { Dir.Ascending, Dir.Descending }, NPR.BothClefsClefsWithTwoExtendedLine, 10),
                /* 20 */ new(new List<I> { I.Minor7, I.Major7 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 10),
                /* 21 */ new(new List<I> { I.Dim5, I.Minor6, I.Major6, I.Minor7, I.Major7 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.BothClefsClefsWithTwoExtendedLine, 20),
                /* 22 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Dim5, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 }, new List<Dir> { Dir.Ascending }, NPR.AllAvailableRange, 25),
                /* 23 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 }, new List<Dir> { Dir.Descending }, NPR.AllAvailableRange, 25),
                /* 24 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Dim5, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 }, new List<Dir> { Dir.Harmonic }, NPR.AllAvailableRange, 25),
                /* 25 */ new(new List<I> { I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.AllAvailableRange, 30),
                /* 26 */ new(new List<I> { I.Unison, I.Minor2, I.Major2, I.Minor3, I.Major3, I.Perfect4, I.Tritone, I.Perfect5, I.Minor6, I.Major6, I.Minor7, I.Major7, I.Perfect8 }, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, NPR.AllAvailableRange, 40),
            };

            public static List<string> levelDefinitionViaLevel(LevelDesigner.IntervalIdentificationLevel level) => new()
            {
                IntervalDefinitionViaIntervalList(level.Intervals),
                level.IntervalDirections.Count == 3 ? T(Definitions.AllStringTypes.AnyDirection) : DirectionNames(level.IntervalDirections),
                "-",
                TaskCountDefinitionViaTaskCount(level.TaskCount),
            };
        }
    }
}
