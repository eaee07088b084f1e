using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>Chord identification: the editors' limits and the 32 built-in levels.</summary>
        public static class ChordIdentification
        {
            public static readonly int minimumRangeOfNotes;
            public static readonly int maximumChordCountInACustomLevel;

            /// <summary>
            /// A level's index is its identity: it orders the cards and keys the best score. The order of a chord
            /// list is part of the level: the question generator tests the range with its last chord.
            /// </summary>
            public static readonly List<LevelDesigner.ChordIdentification> Levels;

            static ChordIdentification()
            {
                minimumRangeOfNotes = 11;
                maximumChordCountInACustomLevel = 14;
                Levels = BuildLevels();
            }

            private static List<LevelDesigner.ChordIdentification> BuildLevels() => new()
            {
                /* 0 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending }, 10),
                /* 1 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Descending }, 10),
                /* 2 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Harmonic }, 10),
                /* 3 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 20),
                /* 4 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending }, 10),
                /* 5 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Descending }, 10),
                /* 6 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Harmonic }, 10),
                /* 7 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 20),
                /* 8 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 35),
                /* 9 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending }, 10),
                /* 10 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Descending }, 10),
                /* 11 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Harmonic }, 10),
                /* 12 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 20),
                /* 13 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 },
                    NPR.BothClefsAvailableRangeWithNoExtendedLines, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 40),
                /* 14 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending }, 15),
                /* 15 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Descending }, 15),
                /* 16 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Harmonic }, 15),
                /* 17 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 30),
                /* 18 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4, Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 50),
                /* 19 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 20 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Harmonic }, 20),
                /* 21 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 30),
                /* 22 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh, Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 50),
                /* 23 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 24 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Harmonic }, 20),
                /* 25 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 30),
                /* 26 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 27 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Harmonic }, 20),
                /* 28 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 30),
                /* 29 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending }, 20),
                /* 30 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Harmonic }, 20),
                /* 31 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                    NPR.AllAvailableRange, new List<Dir> { Dir.Ascending, Dir.Descending, Dir.Harmonic }, 30),
            };

            public static List<string> levelDefinitionViaLevel(LevelDesigner.ChordIdentification level) => new()
            {
                ChordDefinitionViaChordList(level.Chords),
                IntervalDirectionDefinitionViaDirectionList(level.Directions),
                NotePositionRangeDefinitionViaPositionRangeShort(level.NotePosRange),
                TaskCountDefinitionViaTaskCount(level.TaskCount),
            };
        }
    }
}
