using Quorlind.Engine;
using NPT = Quorlind.Definitions.NotePositionType;

namespace Quorlind;

/// <summary>One note of a played melody: its head slot, the semitone number, and its start and fade times in audio-clock seconds.</summary>
public readonly record struct MelodyNoteSound(int Slot, int Semitone, double Start, double FadeAt);

/// <summary>One metronome click: its slot, bass (a beat) or high, its start, and the estimate of the next click.</summary>
public readonly record struct MetronomeClickSound(int Slot, bool Strong, double Start, double NextEstimate);

/// <summary>
/// The timing of a melody range, computed once from one start time: every note's start and fade and every
/// metronome click, so that nothing depends on the frame rate. Notes that cannot sound are left out and logged.
/// </summary>
public static class MelodySchedule
{
    /// <summary>Seconds between a melody call and its first sound.</summary>
    public const double Lead = 0.1;

    /// <summary>The tempo the timing is computed with: the melody's, bounded to what the editors allow.</summary>
    public static int TempoForTiming(int tempo) =>
        Math.Clamp(tempo, oConstants.PlayConstants.minTempo, oConstants.PlayConstants.maxTempo);

    /// <summary>One slot (a sixteenth) in seconds.</summary>
    public static double SixteenthSeconds(int tempo) => 15.0 / TempoForTiming(tempo);

    /// <summary>One member of an eighth-note triplet (a third of a quarter) in seconds.</summary>
    public static double TripletSeconds(int tempo) => 20.0 / TempoForTiming(tempo);

    /// <summary>The notes of slots startPos..endPos-1, a tie held as one note, in slot order.</summary>
    public static List<MelodyNoteSound> Notes(ChannelProperties channel, int startPos, int endPos, double start0, int tempo)
    {
        var slots = channel.AllNotePositions;
        endPos = Math.Min(endPos, slots.Count);
        double t16 = SixteenthSeconds(tempo), t8t = TripletSeconds(tempo);
        var notes = new List<MelodyNoteSound>();
        int i = Math.Max(0, startPos);
        while (i < endPos)
        {
            var slot = slots[i];
            if (slot.Type != NPT.Note) { i++; continue; }
            if (!TrySemitone(slot, i, log: true, out int semitone)) { i++; continue; }

            double start = start0 + StartOffset(slot, i, startPos, t16, t8t);
            double length = OwnLength(slot, t16, t8t);
            int lastTied = -1;
            if (slot.isSlur && i + 1 < endPos)
            {
                for (int j = i + 1; j < endPos; j++)
                {
                    var next = slots[j];
                    if (next.Type == NPT.Rest) break;
                    if (next.Type != NPT.Note) continue;
                    if (!TrySemitone(next, j, log: false, out int nextSemitone) || nextSemitone != semitone) break;
                    length += OwnLength(next, t16, t8t);
                    lastTied = j;
                    if (!next.isSlur) break;
                }
            }
            if (semitone < oConstants.PlayConstants.LowestDefinedNoteFrequency || semitone > oConstants.PlayConstants.HighestDefinedNoteFrequency)
                Log.Error($"Melody slot {i}: semitone {semitone} has no piano sample; the note is not played.");
            else
                notes.Add(new MelodyNoteSound(i, semitone, start, start + length));
            i = lastTied >= 0 ? lastTied + 1 : i + 1;
        }
        return notes;
    }

    /// <summary>The metronome of slots startPos..endPos-1: a bass click on every beat and, in 6/8, 3/8 and 9/8, a high click on the other eighths.</summary>
    public static List<MetronomeClickSound> Clicks(ChannelProperties channel, Definitions.TimeTypes meter, int startPos, int endPos, double start0, int tempo)
    {
        var slots = channel.AllNotePositions;
        endPos = Math.Min(endPos, slots.Count);
        double t16 = SixteenthSeconds(tempo);
        bool compound = RareFunctions.Notation.getUnitLengthViaTimeType(meter) == 6;
        int ahead = compound ? 2 : 4;
        var clicks = new List<MetronomeClickSound>();
        for (int i = Math.Max(0, startPos); i < endPos; i++)
        {
            bool beat = slots[i].UnıtInStatus == Definitions.NotePositionUnitStatus.StartOfUnit;
            if (beat)
                clicks.Add(new MetronomeClickSound(i, true, start0 + t16 * (i - startPos), start0 + t16 * (i - startPos + ahead)));
            else if (compound && i % 2 == 0)
                clicks.Add(new MetronomeClickSound(i, false, start0 + t16 * (i - startPos), start0 + t16 * (i - startPos + 2)));
        }
        return clicks;
    }

    /// <summary>
    /// Where a head starts after the range's first slot. Triplet members sit a third of a quarter apart from the
    /// start of their group, which begins at a multiple of 4.
    /// </summary>
    private static double StartOffset(notePositionProperties slot, int i, int startPos, double t16, double t8t)
    {
        if (!slot.isTuplet) return t16 * (i - startPos);
        return (i % 4) switch
        {
            0 => t16 * (i - startPos),
            2 => t16 * (i - 2 - startPos) + t8t,
            _ => t16 * (i - 3 - startPos) + 2 * t8t,
        };
    }

    private static double OwnLength(notePositionProperties slot, double t16, double t8t) =>
        slot.isTuplet ? t8t : t16 * slot.Length;

    /// <summary>The semitone number of a note head's first (lowest) note; false for a head that has none to play.</summary>
    private static bool TrySemitone(notePositionProperties slot, int index, bool log, out int semitone)
    {
        semitone = 0;
        if (slot.NotesInside.Count == 0)
        {
            if (log) Log.Error($"Melody slot {index} is a note head without notes; it is not played.");
            return false;
        }
        var note = slot.NotesInside[0];
        if (!oConstants.PlayConstants.TrySemitoneOf(note.Frequency, note.ModifierValue, out semitone))
        {
            if (log) Log.Error($"Melody slot {index}: staff position {note.Frequency} with alteration {note.ModifierValue} cannot be played.");
            return false;
        }
        return true;
    }
}
