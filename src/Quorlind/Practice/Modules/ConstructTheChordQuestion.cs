using Quorlind.Engine;
using C = Quorlind.Definitions.Chord;
using Kit = Quorlind.PracticeModuleKit;
using R = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

/// <summary>A question of construct the chord: the chord type and the chord expected on its root, root first.</summary>
public sealed class ConstructTheChordQuestion
{
    public readonly C chord;
    public readonly List<Note> Notes;

    public ConstructTheChordQuestion(C _chord, List<Note> _notes)
    {
        chord = _chord;
        Notes = _notes;
    }

    public Note Root => Notes[0];

    private bool SameRoot(ConstructTheChordQuestion? other) =>
        other != null && other.chord == chord && Note.isTheseNotesEqual(other.Root, Root);

    // The whole chord lies in the range and every note can be written.
    private static ConstructTheChordQuestion? Check(C chord, Note root, R range, ConstructTheChordQuestion? old)
    {
        var notes = ChordNotes(root, chord);
        foreach (var n in notes)
            if (!Note.isThisNoteUnderGivenFrequencyRange(n, range) || n.Modifier < -2 || n.Modifier > 2) return null;
        var q = new ConstructTheChordQuestion(chord, notes);
        return q.SameRoot(old) ? null : q;
    }

    /// <summary>The root, then the note of every interval of the chord above it, in the chord's order.</summary>
    public static List<Note> ChordNotes(Note root, C chord)
    {
        var notes = new List<Note> { root };
        foreach (var i in oConstants.Chords.intervalsOfChord[chord])
            notes.Add(oConstants.Intervals.getNoteViaInterval(root, i, Definitions.IntervalDirection.Ascending));
        return notes;
    }

    /// <summary>
    /// The chord type is drawn once, then roots until the chord fits the range and is not the previous question;
    /// when the drawn type admits no root another type of the level is asked, and a level with a single question
    /// asks it again; null when the level admits none.
    /// </summary>
    public static ConstructTheChordQuestion? createRandomQuestion(LevelDesigner.ConstructTheChord level, ConstructTheChordQuestion? oldQuestion)
    {
        if (level.Chords.Count == 0 || level.Modifiers.Count == 0) return null;
        var chord = Kit.Pick(level.Chords);
        var range = level.NotePosRange;
        return Kit.Draw(() =>
            {
                int pos = Platform.RandomRange(range.MinNotePosition, range.MaxNotePosition + 1);
                int mod = oConstants.Modifiers.intValueOfModifier[Kit.Pick(level.Modifiers)];
                return Check(chord, new Note(pos, mod), range, oldQuestion);
            },
            () =>
            {
                var own = All(new[] { chord }, level.Modifiers, range, oldQuestion).ToList();
                if (own.Count > 0) return own;
                var any = All(level.Chords.Distinct(), level.Modifiers, range, oldQuestion).ToList();
                return any.Count > 0 ? any : All(level.Chords.Distinct(), level.Modifiers, range, null);
            });
    }

    public static IEnumerable<ConstructTheChordQuestion> All(IEnumerable<C> chords, List<Definitions.Modifier> modifiers, R range,
        ConstructTheChordQuestion? old)
    {
        foreach (var c in chords)
            foreach (var mod in modifiers.Distinct())
                for (int p = range.MinNotePosition; p <= range.MaxNotePosition; p++)
                    if (Check(c, new Note(p, oConstants.Modifiers.intValueOfModifier[mod]), range, old) is { } q) yield return q;
    }
}
