using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

public sealed partial class PlayerController
{
    /// <summary>Seconds between a note-sequence call and its first note.</summary>
    public const double SequenceLead = 0.05;

    /// <summary>The note at a staff position with an alteration, from now for <paramref name="duration"/> seconds.</summary>
    public void playOnlyOneNote(int position, int modifier, float duration)
    {
        stopPlaying();
        if (oConstants.PlayConstants.TrySemitoneOf(position, modifier, out int semitone)) MakeNoteVoice(semitone, null, AudioClock.FrameNow + duration);
        else Log.Error($"Player: staff position {position} with alteration {modifier} cannot be played.");
        StartPlayingTimer(duration);
    }

    /// <summary>The note of a semitone number, from now for <paramref name="duration"/> seconds.</summary>
    public void playOnlyOneNote(int frequency, float duration)
    {
        stopPlaying();
        MakeNoteVoice(frequency, null, AudioClock.FrameNow + duration);
        StartPlayingTimer(duration);
    }

    public void playOnlyOneNote(Note _note, float duration) => playOnlyOneNote(_note.Position, _note.Modifier, duration);

    /// <summary>All notes at once (a chord), from now for <paramref name="duration"/> seconds.</summary>
    public void playNoteGroup(List<Note> notes, float duration)
    {
        stopPlaying();
        double end = AudioClock.FrameNow + duration;
        foreach (var note in notes)
        {
            if (oConstants.PlayConstants.TrySemitoneOf(note.Position, note.Modifier, out int semitone)) MakeNoteVoice(semitone, null, end, NoteGroupVolume);
            else Log.Error($"Player: staff position {note.Position} with alteration {note.Modifier} cannot be played.");
        }
        StartPlayingTimer(duration);
    }

    /// <summary>
    /// Volume of every note of a cadence. Its five notes, low octaves among them, peak at three to four times a single
    /// note's peak; at this volume the loudest chord stays within 6 dB over the median note of the melodies and
    /// scales it introduces, in every key, and under the output limit's knee, so the limiter leaves it alone.
    /// </summary>
    public const float CadenceVolume = 0.3f;

    /// <summary>The key's cadence, five chords a step apart, the last ringing three steps; returns how long it lasts.</summary>
    public float playCadance(Definitions.Keys _key) =>
        PlayKeyPattern(_key, "cadence", oConstants.PlayConstants.MajorCadence, oConstants.PlayConstants.MinorCadence,
            oConstants.PlayConstants.StartPositionsOfCadancesViaKey, oConstants.PlayConstants.timePassForEachPianoHitAtCadence, extraSteps: 2, lastSteps: 3,
            CadenceVolume);

    /// <summary>The key's scale up and down, a step per note, the last ringing two steps; returns how long it lasts.</summary>
    public float playScale(Definitions.Keys _key) =>
        PlayKeyPattern(_key, "scale", Singles(oConstants.PlayConstants.MajorScale), Singles(oConstants.PlayConstants.MinorScale),
            oConstants.PlayConstants.StartPositionOfScalesViaKey, oConstants.PlayConstants.timePassForEachNoteAtScale, extraSteps: 1, lastSteps: 2, volume: 1);

    private static IReadOnlyList<IReadOnlyList<int>> Singles(IReadOnlyList<int> offsets) => offsets.Select(o => (IReadOnlyList<int>)[o]).ToList();

    /// <summary>
    /// The major or minor pattern of a key from its start semitone, a step per chord; it lasts the steps of the
    /// major pattern and <paramref name="extraSteps"/> more. Every note sounds at <paramref name="volume"/>.
    /// </summary>
    private float PlayKeyPattern(Definitions.Keys key, string what, IReadOnlyList<IReadOnlyList<int>> major, IReadOnlyList<IReadOnlyList<int>> minor,
        IReadOnlyDictionary<Definitions.Keys, int> starts, float step, int extraSteps, int lastSteps, float volume)
    {
        stopPlaying();
        if (!oConstants.KeyProperties.MajorMinorViaKey.TryGetValue(key, out bool isMajor) || !starts.TryGetValue(key, out int start))
        {
            Log.Error($"Player: {key} is no key; no {what} is played.");
            return 0;
        }
        float length = step * (major.Count + extraSteps);
        StartPlayingTimer(length);
        StartRoutine(Steps(isMajor ? major : minor, start, step, lastLength: lastSteps * step, volume));
        return length;
    }

    /// <summary>
    /// The notes one after another, <paramref name="durationOfEachNote"/> apart, the last ringing
    /// <paramref name="durationOfLastNote"/>; returns the count × <paramref name="durationOfEachNote"/>.
    /// </summary>
    public float playNotesInSequence(List<Note> notesList, float durationOfEachNote, float durationOfLastNote)
    {
        stopPlaying();
        float length = notesList.Count * durationOfEachNote;
        StartPlayingTimer(length);
        StartRoutine(Sequence(notesList.ToList(), durationOfEachNote, durationOfLastNote));
        return length;
    }

    /// <summary>
    /// Chords of semitone offsets from <paramref name="start"/>, a step apart from 0.1 s on; each sounds one step,
    /// the last <paramref name="lastLength"/>. The next chord is scheduled while the one before still sounds.
    /// </summary>
    private IEnumerator Steps(IReadOnlyList<IReadOnlyList<int>> chords, int start, double step, double lastLength, float volume)
    {
        double t = AudioClock.FrameNow + MelodySchedule.Lead - step;
        double due = Clock.Now;
        for (int k = 0; k < chords.Count; k++)
        {
            t += step;
            double fade = t + (k == chords.Count - 1 ? lastLength : step);
            foreach (int offset in chords[k]) MakeNoteVoice(start + offset, t, fade, volume);
            due += k == 0 ? 0.75 * step : step;
            yield return WaitUntilFrameTime(due);
        }
    }

    private IEnumerator Sequence(List<Note> notes, double each, double last)
    {
        double t = AudioClock.FrameNow + SequenceLead;
        double due = Clock.Now;
        for (int k = 0; k < notes.Count; k++)
        {
            isPlaying = true;
            var note = notes[k];
            double fade = t + (k == notes.Count - 1 ? last : each);
            if (oConstants.PlayConstants.TrySemitoneOf(note.Position, note.Modifier, out int semitone)) MakeNoteVoice(semitone, t, fade);
            else Log.Error($"Player: staff position {note.Position} with alteration {note.Modifier} cannot be played.");
            t += each;
            due += 0.75 * each;
            yield return WaitUntilFrameTime(due);
        }
    }

    /// <summary>
    /// A wait that ends at a frame time counted from the routine's start: a wait measured from where the last
    /// one ended would gain up to a frame each time, and a long scale would fall behind its own notes.
    /// </summary>
    private static object WaitUntilFrameTime(double due) => Wait.Seconds(Math.Max(0, due - Clock.Now));
}
