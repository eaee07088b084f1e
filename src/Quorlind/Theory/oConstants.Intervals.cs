namespace Quorlind;

public static partial class oConstants
{
    public static partial class Intervals
    {
        // Interval, semitones, staff steps, name, short name, explanation.
        private static readonly (Definitions.Interval Interval, int Size, int Steps, Definitions.AllStringTypes Name,
            Definitions.AllStringTypes Short, Definitions.AllStringTypes Definition)[] s_intervals =
        {
            (Definitions.Interval.Unison, 0, 0, Definitions.AllStringTypes.Unison, Definitions.AllStringTypes.Un, Definitions.AllStringTypes.UnisonDefinition),
            (Definitions.Interval.Minor2, 1, 1, Definitions.AllStringTypes.MinorSecond, Definitions.AllStringTypes.m2, Definitions.AllStringTypes.m2Definition),
            (Definitions.Interval.Major2, 2, 1, Definitions.AllStringTypes.MajorSecond, Definitions.AllStringTypes.M2, Definitions.AllStringTypes.M2Definition),
            (Definitions.Interval.Minor3, 3, 2, Definitions.AllStringTypes.MinorThird, Definitions.AllStringTypes.m3, Definitions.AllStringTypes.m3Definition),
            (Definitions.Interval.Major3, 4, 2, Definitions.AllStringTypes.MajorThird, Definitions.AllStringTypes.M3, Definitions.AllStringTypes.M3Definition),
            (Definitions.Interval.Perfect4, 5, 3, Definitions.AllStringTypes.PerfectFourth, Definitions.AllStringTypes.P4, Definitions.AllStringTypes.P4Definition),
            (Definitions.Interval.Tritone, 6, 3, Definitions.AllStringTypes.Tritone, Definitions.AllStringTypes.A4, Definitions.AllStringTypes.A4Definition),
            (Definitions.Interval.Dim5, 6, 4, Definitions.AllStringTypes.Diminish5, Definitions.AllStringTypes.d5, Definitions.AllStringTypes.d5Definition),
            (Definitions.Interval.Perfect5, 7, 4, Definitions.AllStringTypes.PerfectFifth, Definitions.AllStringTypes.P5, Definitions.AllStringTypes.P5Definition),
            (Definitions.Interval.Minor6, 8, 5, Definitions.AllStringTypes.MinorSixth, Definitions.AllStringTypes.m6, Definitions.AllStringTypes.m6Definition),
            (Definitions.Interval.Major6, 9, 5, Definitions.AllStringTypes.MajorSixth, Definitions.AllStringTypes.M6, Definitions.AllStringTypes.M6Definition),
            (Definitions.Interval.Minor7, 10, 6, Definitions.AllStringTypes.MinorSeventh, Definitions.AllStringTypes.m7, Definitions.AllStringTypes.m7Definition),
            (Definitions.Interval.Major7, 11, 6, Definitions.AllStringTypes.MajorSeventh, Definitions.AllStringTypes.M7, Definitions.AllStringTypes.M7Definition),
            (Definitions.Interval.Perfect8, 12, 7, Definitions.AllStringTypes.PerfectEighth, Definitions.AllStringTypes.P8, Definitions.AllStringTypes.P8Definition),
            (Definitions.Interval.Aug5, 8, 4, Definitions.AllStringTypes.AugmentedFifth, Definitions.AllStringTypes.A5, Definitions.AllStringTypes.A5Definition),
            (Definitions.Interval.Dim7, 9, 6, Definitions.AllStringTypes.DiminishSeventh, Definitions.AllStringTypes.d7, Definitions.AllStringTypes.d7Definition),
            (Definitions.Interval.Minor9, 13, 8, Definitions.AllStringTypes.MinorNinthInterval, Definitions.AllStringTypes.m9, Definitions.AllStringTypes.m9Definition),
            (Definitions.Interval.Major9, 14, 8, Definitions.AllStringTypes.MajorNinthInterval, Definitions.AllStringTypes.M9, Definitions.AllStringTypes.M9Definition),
        };

        /// <summary>Size in semitones.</summary>
        public static readonly Dictionary<Definitions.Interval, int> intervalSizeViaInterval = s_intervals.ToDictionary(i => i.Interval, i => i.Size);
        /// <summary>Size in staff steps; with the semitones it fixes the spelling.</summary>
        public static readonly Dictionary<Definitions.Interval, int> PositionDeltaViaInterval = s_intervals.ToDictionary(i => i.Interval, i => i.Steps);
        public static readonly Dictionary<Definitions.Interval, Definitions.AllStringTypes> intervalNames = s_intervals.ToDictionary(i => i.Interval, i => i.Name);
        /// <summary>The labels of the interval buttons and level descriptions ("m3", "P5").</summary>
        public static readonly Dictionary<Definitions.Interval, Definitions.AllStringTypes> intervalNamesShort = s_intervals.ToDictionary(i => i.Interval, i => i.Short);
        public static readonly Dictionary<Definitions.Interval, Definitions.AllStringTypes> DefinitionViaInterval = s_intervals.ToDictionary(i => i.Interval, i => i.Definition);

        public static readonly Dictionary<Definitions.IntervalDirection, Definitions.AllStringTypes> intervalDirectionNames = new()
        {
            [Definitions.IntervalDirection.Ascending] = Definitions.AllStringTypes.Ascending,
            [Definitions.IntervalDirection.Descending] = Definitions.AllStringTypes.Descending,
            [Definitions.IntervalDirection.Harmonic] = Definitions.AllStringTypes.Harmonic,
        };

        public static readonly Dictionary<Definitions.IntervalDirection, Definitions.AllStringTypes> DefinitionViaIntervalDirection = new()
        {
            [Definitions.IntervalDirection.Ascending] = Definitions.AllStringTypes.AscendingDefinition,
            [Definitions.IntervalDirection.Descending] = Definitions.AllStringTypes.DescendingDefinition,
            [Definitions.IntervalDirection.Harmonic] = Definitions.AllStringTypes.HarmonicDefinition,
        };

        /// <summary>
        /// A new note at the interval above (ascending) or below (descending, harmonic) the guiding note. The letter
        /// follows from the staff steps and the accidental from the semitones, so the result is spelled correctly;
        /// its modifier may fall outside -2..+2, which callers needing a writable note must test.
        /// </summary>
        public static Note getNoteViaInterval(Note GuidingNote, Definitions.Interval interval, Definitions.IntervalDirection Direction)
        {
            int steps = PositionDeltaViaInterval[interval];
            int size = intervalSizeViaInterval[interval];
            int freq = GuidingNote.GetFreq;
            if (Direction == Definitions.IntervalDirection.Ascending)
            {
                int position = GuidingNote.Position + steps;
                return new Note(position, freq + size - PlayConstants.NaturalSemitoneOf(position));
            }
            else
            {
                int position = GuidingNote.Position - steps;
                return new Note(position, freq - size - PlayConstants.NaturalSemitoneOf(position));
            }
        }
    }
}
