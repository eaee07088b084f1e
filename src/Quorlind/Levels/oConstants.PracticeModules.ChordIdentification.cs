using C = Quorlind.Definitions.ClefType;
using Ch = Quorlind.Definitions.Chord;
using D = Quorlind.Definitions.IntervalDirection;
using M = Quorlind.Definitions.Modifier;
using MM = Quorlind.Definitions.MAJORMINOR;
using R = Quorlind.oConstants.Classes.NotePositionRange;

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
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending }, 10),
            /* 1 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Descending }, 10),
            /* 2 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Harmonic }, 10),
            /* 3 */ new(new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 20),
            /* 4 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending }, 10),
            /* 5 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Descending }, 10),
            /* 6 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Harmonic }, 10),
            /* 7 */ new(new List<Ch> { Ch.Dim, Ch.Aug },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 20),
            /* 8 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 35),
            /* 9 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending }, 10),
            /* 10 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Descending }, 10),
            /* 11 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Harmonic }, 10),
            /* 12 */ new(new List<Ch> { Ch.Sus2, Ch.Sus4 },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 20),
            /* 13 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 },
                R.BothClefsAvailableRangeWithNoExtendedLines, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 40),
            /* 14 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending }, 15),
            /* 15 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                R.AllAvailableRange, new List<D> { D.Descending }, 15),
            /* 16 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                R.AllAvailableRange, new List<D> { D.Harmonic }, 15),
            /* 17 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 30),
            /* 18 */ new(new List<Ch> { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4, Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 50),
            /* 19 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending }, 20),
            /* 20 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                R.AllAvailableRange, new List<D> { D.Harmonic }, 20),
            /* 21 */ new(new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 30),
            /* 22 */ new(new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh, Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 50),
            /* 23 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending }, 20),
            /* 24 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                R.AllAvailableRange, new List<D> { D.Harmonic }, 20),
            /* 25 */ new(new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 30),
            /* 26 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending }, 20),
            /* 27 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                R.AllAvailableRange, new List<D> { D.Harmonic }, 20),
            /* 28 */ new(new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 30),
            /* 29 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending }, 20),
            /* 30 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                R.AllAvailableRange, new List<D> { D.Harmonic }, 20),
            /* 31 */ new(new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                R.AllAvailableRange, new List<D> { D.Ascending, D.Descending, D.Harmonic }, 30),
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
