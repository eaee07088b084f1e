/*
 * Gives intervals, their directions and chord kinds fixed numbers that serve as labels, not as
 * sizes in semitones.
 */
namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Intervals by spelling: <see cref="Tritone"/> and <see cref="Dim5"/> sound alike but span different staff steps.</summary>
    public enum Interval
    {
        Unison = 0,
        Minor2 = 1,
        Major2 = 2,
        Minor3 = 3,
        Major3 = 4,
        Perfect4 = 5,
        Tritone = 6,
        /// <summary>
        /// From here the value is no longer the semitone count: this repeats the six semitones of
        /// Tritone, so Perfect5 is 8 for seven semitones and Perfect8 is 13 for twelve.
        /// </summary>
        Dim5 = 7,
        Perfect5 = 8,
        Minor6 = 9,
        Major6 = 10,
        Minor7 = 11,
        Major7 = 12,
        Perfect8 = 13,
        /// <summary>
        /// Breaks the order by size: eight semitones, yet numbered above the octave's 13, so
        /// comparing values does not compare widths.
        /// </summary>
        Aug5 = 14,
        Dim7 = 15,
        Minor9 = 16,
        Major9 = 17,
    }

    /// <summary>Harmonic intervals are built downwards, like descending ones.</summary>
    public enum IntervalDirection
    {
        Ascending = 0,
        Descending = 1,
        Harmonic = 2,
    }

    public enum Chord
    {
        MajorTriad = 0,
        MinorTriad = 1,
        Dim = 2,
        Aug = 3,
        Sus2 = 4,
        Sus4 = 5,
        DominantSeventh = 6,
        MajorSeventh = 7,
        MinorSeventh = 8,
        MinorMajorSeventh = 9,
        DiminishedSeventh = 10,
        HalfDiminishedSeventh = 11,
        AugmentedSeventh = 12,
        AugmentedMajorSeventh = 13,
        DiminishedMajorSeventh = 14,
        SevenSus4 = 15,
        DominantSeventhFlatFive = 16,
        MinorSeventhFlatFive = 17,
        DominantMinorNinth = 18,
        MinorNinth = 19,
        MajorNinth = 20,
    }
}
