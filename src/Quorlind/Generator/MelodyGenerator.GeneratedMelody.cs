using Quorlind.Engine;
using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>How a generation ended.</summary>
    public enum GenerationOutcome
    {
        /// <summary>The record was made but no search filled it.</summary>
        NotSearched = 0,
        /// <summary>Every cell has an accepted pattern: the record describes a whole melody.</summary>
        Completed = 1,
        /// <summary>Every first candidate was tried at every start point with every continuation reached.</summary>
        Exhausted = 2,
        /// <summary>The search ran out of passes.</summary>
        CutOff = 3,
        /// <summary>No rhythm in the density band ending on a final pattern was drawn.</summary>
        RhythmFailed = 4,
        /// <summary>A cell had no candidate within the largest interval.</summary>
        NoCandidates = 5,
    }

    /// <summary>One generation: its inputs, what the search chose and, once converted, the melody.</summary>
    public class GeneratedMelody
    {
        public int StartPositionOfMelody;
        public List<RM> RhythmicPatternsList = new();
        public List<CD> CadenceList = new();
        /// <summary>Candidates of each cell; the patterns are the corpus's own objects.</summary>
        public List<List<List<note>>> PatternList = new();
        public List<int> SelectedPatternsList = new();
        public Theory.Keys Key;
        public Theory.TimeTypes TimeType;
        public int MeasureCount;
        /// <summary>The caller's range object itself.</summary>
        public oConstants.Classes.NotePositionRange NotePositionRange;
        public Theory.Interval MaxInterval;
        public bool IsAlteredNotesEnabled;
        /// <summary>The caller's list itself.</summary>
        public List<RM> AvailableRhythmicPatterns;
        public float MinNoteDensity;
        public float MaxNoteDensity;
        private MelodyProperties? melody;

        /// <summary>Whether the record describes a whole melody, and if not, why.</summary>
        public GenerationOutcome Outcome;
        /// <summary>Rhythms drawn before one was accepted (the last one included).</summary>
        public int RhythmAttempts;
        public int SearchPasses;
        /// <summary>Times a cell ran out of candidates and the search stepped back.</summary>
        public int WalkBacks;

        public GeneratedMelody(Theory.Keys key, Theory.TimeTypes timeType, int measureCount, oConstants.Classes.NotePositionRange notePositionRange,
            Theory.Interval maxInterval, bool isAlteredNotesEnabled, List<RM> availableRhythmicPatterns, float minNoteDensity, float maxNoteDensity)
        {
            Key = key;
            TimeType = timeType;
            MeasureCount = measureCount;
            NotePositionRange = notePositionRange;
            MaxInterval = maxInterval;
            IsAlteredNotesEnabled = isAlteredNotesEnabled;
            AvailableRhythmicPatterns = availableRhythmicPatterns;
            MinNoteDensity = minNoteDensity;
            MaxNoteDensity = maxNoteDensity;
        }

        /// <summary>The melody last built by <see cref="InitializeMelodyProperties()"/>, or null.</summary>
        public MelodyProperties? Melody => melody;

        /// <summary>Builds a new melody of one treble channel from the chosen patterns and keeps it in <see cref="Melody"/>.</summary>
        public void InitializeMelodyProperties() => InitializeMelodyProperties(PlatformRandomSource.Instance);

        /// <summary>
        /// As <see cref="InitializeMelodyProperties()"/>, drawing the name from <paramref name="random"/>. Only a completed
        /// search describes a melody: any other record is refused with <see cref="InvalidOperationException"/>.
        /// </summary>
        public void InitializeMelodyProperties(IRandomSource random)
        {
            ArgumentNullException.ThrowIfNull(random);
            if (Outcome != GenerationOutcome.Completed)
                throw new InvalidOperationException($"Only a completed generation can become a melody; this one is {Outcome}.");
            IReadOnlyList<int> alterations = oConstants.KeyProperties.GetModifierListOfKey(Key);

            var slots = new List<notePositionProperties>();
            int position = StartPositionOfMelody;
            if (DebugLog) Log.Debug("StartPositionOfMelody: " + position);
            for (int i = 0; i < SelectedPatternsList.Count; i++)
            {
                List<note> pattern = PatternList[i][SelectedPatternsList[i]];
                List<N> values = Functions.NotesInRhythmPattern(RhythmicPatternsList[i]);
                for (int k = 0; k < pattern.Count - 1; k++)
                {
                    var slot = new notePositionProperties
                    {
                        Type = Theory.NotePositionType.Note,
                        isTuplet = false,
                        Length = Functions.GetLengthOfNote(values[k]),
                    };
                    // The key signature's alteration of the letter, moved by the degree's own.
                    int letter = ((position % 7) + 7) % 7;
                    slot.addNoteProperty(new noteProperties(position, alterations[letter] + Functions.GetModifierOfDegree(pattern[k].Degree)));
                    slots.Add(slot);
                    if (slot.Length > 1)
                        AddExtensionPositionOnMelody(slots, slot.Length);
                    position += Functions.CalculateThePositionDifferenceBetweenTwoNotes(pattern[k], pattern[k + 1]);
                }
            }

            int signature = oConstants.KeyProperties.GiveModifierViaKey(Key);
            var channel = new ChannelProperties(slots, TimeType, Theory.ClefType.SolClef, signature);
            string name = "Melody" + random.RandomRange(0, 10000);
            melody = new MelodyProperties(name, 60, oConstants.KeyProperties.MajorMinorViaKey[Key], TimeType, (short)signature, channel, 0);
        }

        private static void AddExtensionPositionOnMelody(List<notePositionProperties> slots, int length)
        {
            for (int i = 1; i < length; i++)
                slots.Add(new notePositionProperties { Type = Theory.NotePositionType.Extension, Length = 1 });
        }
    }
}
