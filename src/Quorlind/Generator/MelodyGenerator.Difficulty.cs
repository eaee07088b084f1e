using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>The rhythmic side of a difficulty: meters to choose from, patterns, the densest rhythm and the length.</summary>
    public class RhythmicDifficulty
    {
        public List<Theory.TimeTypes> AvailableTimeTypes;
        public List<RM> AvailableRhythmicPatterns;
        public int MaxNoteDensity;
        public int MeasureCount;
        public bool isRestsEnabled;

        public RhythmicDifficulty(List<Theory.TimeTypes> availableTimeTypes, List<RM> availableRhythmicPatterns, int maxNoteDensity, int measureCount, bool isRestsEnabled)
        {
            AvailableTimeTypes = availableTimeTypes;
            AvailableRhythmicPatterns = availableRhythmicPatterns;
            MaxNoteDensity = maxNoteDensity;
            MeasureCount = measureCount;
            this.isRestsEnabled = isRestsEnabled;
        }
    }

    /// <summary>The melodic side of a difficulty: keys to choose from, altered notes, the largest interval and the range.</summary>
    public class MelodicDifficulty
    {
        public List<Theory.Keys> AvailableKeys;
        public bool isAlteredNotesEnabled;
        public Theory.Interval MaxInterval;
        public oConstants.Classes.NotePositionRange NotePositionRange;
        /// <summary>Kept for the caller; a generated melody is written for the treble clef.</summary>
        public List<Theory.ClefType>? AvailableClefs;

        public MelodicDifficulty(List<Theory.Keys> availableKeys, bool isAlteredNotesEnabled, Theory.Interval maxInterval, oConstants.Classes.NotePositionRange notePositionRange)
        {
            AvailableKeys = availableKeys;
            this.isAlteredNotesEnabled = isAlteredNotesEnabled;
            MaxInterval = maxInterval;
            NotePositionRange = notePositionRange;
        }
    }

    /// <summary>Composes a melody for two difficulty records, drawing from the app's shared random source.</summary>
    public static GeneratedMelody GenerateMelody(RhythmicDifficulty rhythmicDifficulty, MelodicDifficulty melodicDifficulty) =>
        GenerateMelody(rhythmicDifficulty, melodicDifficulty, PlatformRandomSource.Instance);

    /// <summary>
    /// Draws a meter and a key from the records' lists and composes with the density band [0, MaxNoteDensity]; rest
    /// patterns stay out unless rests are enabled. Refuses what <see cref="generateMelody(Theory.Keys, Theory.TimeTypes, int, oConstants.Classes.NotePositionRange, Theory.Interval, bool, List{RM}, float, float, IRandomSource)"/>
    /// refuses, and empty lists of meters or keys.
    /// </summary>
    public static GeneratedMelody GenerateMelody(RhythmicDifficulty rhythmicDifficulty, MelodicDifficulty melodicDifficulty, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(rhythmicDifficulty);
        ArgumentNullException.ThrowIfNull(melodicDifficulty);
        ArgumentNullException.ThrowIfNull(random);
        if (rhythmicDifficulty.AvailableTimeTypes is not { Count: > 0 } meters)
            throw new ArgumentException("The rhythmic difficulty offers no meter.", nameof(rhythmicDifficulty));
        if (melodicDifficulty.AvailableKeys is not { Count: > 0 } keys)
            throw new ArgumentException("The melodic difficulty offers no key.", nameof(melodicDifficulty));
        ArgumentNullException.ThrowIfNull(rhythmicDifficulty.AvailableRhythmicPatterns);

        Theory.TimeTypes timeType = meters[random.RandomRange(0, meters.Count)];
        Theory.Keys key = keys[random.RandomRange(0, keys.Count)];
        var patterns = rhythmicDifficulty.isRestsEnabled
            ? rhythmicDifficulty.AvailableRhythmicPatterns
            : rhythmicDifficulty.AvailableRhythmicPatterns.Where(r => !BeginsWithARest(r)).ToList();
        return generateMelody(key, timeType, rhythmicDifficulty.MeasureCount, melodicDifficulty.NotePositionRange, melodicDifficulty.MaxInterval,
            melodicDifficulty.isAlteredNotesEnabled, patterns, 0f, rhythmicDifficulty.MaxNoteDensity, random);
    }

    private static bool BeginsWithARest(RM pattern) => pattern is >= RM.rR16161616 and <= RM.rR8d16;
}
