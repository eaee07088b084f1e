using CT = Quorlind.Definitions.ClefType;
using Ch = Quorlind.Definitions.Chord;
using Mod = Quorlind.Definitions.Modifier;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>
        /// The 20 rows that name the chord and construct the chord share. Each call builds new lists and ranges, so the
        /// two modules' records share nothing. Minor triad stands before major triad: the last chord is part of the level.
        /// </summary>
        private static List<(List<Ch> Chords, List<Mod> Modifiers, List<CT> Clefs, NPR Range, int Tasks)> ChordNamingRows() => new()
        {
            /* 0 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef }, NPR.TrebleClefWithOneExtendedLine, 10),
            /* 1 */ (new List<Ch> { Ch.Dim, Ch.Aug },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef }, NPR.TrebleClefWithOneExtendedLine, 10),
            /* 2 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.BothClefsWithOneExtendedLine, 20),
            /* 3 */ (new List<Ch> { Ch.Sus2, Ch.Sus4 },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.BothClefsWithOneExtendedLine, 10),
            /* 4 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.BothClefsClefsWithTwoExtendedLine, 30),
            /* 5 */ (new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.BothClefsClefsWithTwoExtendedLine, 15),
            /* 6 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4, Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.BothClefsClefsWithTwoExtendedLine, 40),
            /* 7 */ (new List<Ch> { Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 15),
            /* 8 */ (new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh, Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 40),
            /* 9 */ (new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4 },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 15),
            /* 10 */ (new List<Ch> { Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 15),
            /* 11 */ (new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                new List<Mod> { Mod.Naturel }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 15),
            /* 12 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 },
                new List<Mod> { Mod.Flat, Mod.Sharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 13 */ (new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh, Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                new List<Mod> { Mod.Flat, Mod.Sharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 14 */ (new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4, Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                new List<Mod> { Mod.Flat, Mod.Sharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 15 */ (new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                new List<Mod> { Mod.Flat, Mod.Sharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 16 */ (new List<Ch> { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 },
                new List<Mod> { Mod.DoubleFlat, Mod.DoubleSharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 17 */ (new List<Ch> { Ch.DominantSeventh, Ch.MajorSeventh, Ch.MinorSeventh, Ch.MinorMajorSeventh, Ch.HalfDiminishedSeventh, Ch.AugmentedSeventh },
                new List<Mod> { Mod.DoubleFlat, Mod.DoubleSharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 18 */ (new List<Ch> { Ch.AugmentedMajorSeventh, Ch.DiminishedMajorSeventh, Ch.SevenSus4, Ch.DominantSeventhFlatFive, Ch.MinorSeventhFlatFive },
                new List<Mod> { Mod.DoubleFlat, Mod.DoubleSharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
            /* 19 */ (new List<Ch> { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth },
                new List<Mod> { Mod.DoubleFlat, Mod.DoubleSharp }, new List<CT> { CT.SolClef, CT.FaClef }, NPR.AllAvailableRange, 30),
        };

        /// <summary>Name the chord: the editors' limits and the 20 built-in levels.</summary>
        public static class NameTheChord
        {
            public static readonly int minimumRangeOfNotes;
            public static readonly int maximumChordCountInACustomLevel;

            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.NameTheChord> Levels;

            static NameTheChord()
            {
                minimumRangeOfNotes = 11;
                maximumChordCountInACustomLevel = 14;
                Levels = ChordNamingRows().Select(r => new LevelDesigner.NameTheChord(r.Chords, r.Modifiers, r.Clefs, r.Range, r.Tasks)).ToList();
            }

            public static List<string> levelDefinitionViaLevel(LevelDesigner.NameTheChord level) =>
                ChordLevelDefinition(level.Chords, level.Modifiers, level.Clefs, level.NotePosRange, level.TaskCount);
        }

        /// <summary>Construct the chord: the editors' limits and the 20 built-in levels.</summary>
        public static class ConstructTheChord
        {
            public static readonly int minimumRangeOfNotes;
            public static readonly int maximumChordCountInACustomLevel;

            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.ConstructTheChord> Levels;

            static ConstructTheChord()
            {
                minimumRangeOfNotes = 11;
                maximumChordCountInACustomLevel = 14;
                Levels = ChordNamingRows().Select(r => new LevelDesigner.ConstructTheChord(r.Chords, r.Modifiers, r.Clefs, r.Range, r.Tasks)).ToList();
            }

            public static List<string> levelDefinitionViaLevel(LevelDesigner.ConstructTheChord level) =>
                ChordLevelDefinition(level.Chords, level.Modifiers, level.Clefs, level.NotePosRange, level.TaskCount);
        }
    }
}
