namespace Quorlind;

public static partial class oConstants
{
    public static partial class Chords
    {
        /// <summary>Seconds of each note when a chord is played one note after the other.</summary>
        public const float durationOfNotesDuringPlay = 0.45f;
        /// <summary>Seconds of the last note of such a sequence.</summary>
        public const float durationOfLastNote = 1.0f;
        /// <summary>Seconds when all notes sound together.</summary>
        public const float durationOfHarmonicPlay = 2.0f;

        /// <summary>The intervals above the root, ascending; a chord has one note more than its list.</summary>
        public static readonly Dictionary<Definitions.Chord, List<Definitions.Interval>> intervalsOfChord = new()
        {
            [Definitions.Chord.MajorTriad] = new() { Definitions.Interval.Major3, Definitions.Interval.Perfect5 },
            [Definitions.Chord.MinorTriad] = new() { Definitions.Interval.Minor3, Definitions.Interval.Perfect5 },
            [Definitions.Chord.Dim] = new() { Definitions.Interval.Minor3, Definitions.Interval.Dim5 },
            [Definitions.Chord.Aug] = new() { Definitions.Interval.Major3, Definitions.Interval.Aug5 },
            [Definitions.Chord.Sus2] = new() { Definitions.Interval.Major2, Definitions.Interval.Perfect5 },
            [Definitions.Chord.Sus4] = new() { Definitions.Interval.Perfect4, Definitions.Interval.Perfect5 },
            [Definitions.Chord.DominantSeventh] = new() { Definitions.Interval.Major3, Definitions.Interval.Perfect5, Definitions.Interval.Minor7 },
            [Definitions.Chord.MajorSeventh] = new() { Definitions.Interval.Major3, Definitions.Interval.Perfect5, Definitions.Interval.Major7 },
            [Definitions.Chord.MinorSeventh] = new() { Definitions.Interval.Minor3, Definitions.Interval.Perfect5, Definitions.Interval.Minor7 },
            [Definitions.Chord.MinorMajorSeventh] = new() { Definitions.Interval.Minor3, Definitions.Interval.Perfect5, Definitions.Interval.Major7 },
            [Definitions.Chord.DiminishedSeventh] = new() { Definitions.Interval.Minor3, Definitions.Interval.Dim5, Definitions.Interval.Dim7 },
            [Definitions.Chord.HalfDiminishedSeventh] = new() { Definitions.Interval.Minor3, Definitions.Interval.Dim5, Definitions.Interval.Minor7 },
            [Definitions.Chord.AugmentedSeventh] = new() { Definitions.Interval.Major3, Definitions.Interval.Aug5, Definitions.Interval.Minor7 },
            [Definitions.Chord.AugmentedMajorSeventh] = new() { Definitions.Interval.Major3, Definitions.Interval.Aug5, Definitions.Interval.Major7 },
            [Definitions.Chord.DiminishedMajorSeventh] = new() { Definitions.Interval.Minor3, Definitions.Interval.Dim5, Definitions.Interval.Major7 },
            [Definitions.Chord.SevenSus4] = new() { Definitions.Interval.Perfect4, Definitions.Interval.Perfect5, Definitions.Interval.Minor7 },
            [Definitions.Chord.DominantSeventhFlatFive] = new() { Definitions.Interval.Major3, Definitions.Interval.Dim5, Definitions.Interval.Minor7 },
            [Definitions.Chord.MinorSeventhFlatFive] = new() { Definitions.Interval.Minor3, Definitions.Interval.Dim5, Definitions.Interval.Minor7 },
            [Definitions.Chord.DominantMinorNinth] = new() { Definitions.Interval.Major3, Definitions.Interval.Perfect5, Definitions.Interval.Minor7, Definitions.Interval.Minor9 },
            [Definitions.Chord.MinorNinth] = new() { Definitions.Interval.Minor3, Definitions.Interval.Perfect5, Definitions.Interval.Minor7, Definitions.Interval.Major9 },
            [Definitions.Chord.MajorNinth] = new() { Definitions.Interval.Major3, Definitions.Interval.Perfect5, Definitions.Interval.Major7, Definitions.Interval.Major9 },
        };

        /// <summary>Name text key: the chord's name followed by "Chord".</summary>
        public static readonly Dictionary<Definitions.Chord, Definitions.AllStringTypes> nameViaChordType =
            Enum.GetValues<Definitions.Chord>().ToDictionary(c => c, c => Enum.Parse<Definitions.AllStringTypes>(c + "Chord"));

        /// <summary>Short name text key: the chord's name followed by "ChordShort".</summary>
        public static readonly Dictionary<Definitions.Chord, Definitions.AllStringTypes> abbreviationNameViaChordType =
            Enum.GetValues<Definitions.Chord>().ToDictionary(c => c, c => Enum.Parse<Definitions.AllStringTypes>(c + "ChordShort"));

        /// <summary>
        /// The semitone the keyboard centres on for a chord: the first note plus half the span to the last, rounded down
        /// (so a falling list rounds away from zero).
        /// </summary>
        public static int FocusSemitoneOfChord(List<Note> notes)
        {
            int first = notes[0].GetFreq;
            int last = notes[^1].GetFreq;
            return first + (int)Math.Floor((last - first) * 0.5);
        }
    }
}
