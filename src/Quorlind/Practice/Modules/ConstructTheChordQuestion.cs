using Ch = Quorlind.Definitions.Chord;

namespace Quorlind;

/// <summary>A question of construct the chord: the chord type and the chord expected on its root, root first.</summary>
public sealed class ConstructTheChordQuestion
{
    public readonly Ch chord;
    public readonly List<Note> Notes;

    public ConstructTheChordQuestion(Ch _chord, List<Note> _notes)
    {
        chord = _chord;
        Notes = _notes;
    }

    public Note Root => Notes[0];

    /// <summary>
    /// The chord type is drawn once, then roots until the whole chord lies in the range, can be written and is not
    /// the previous question (same type on the same spelled root); null when the level admits no question.
    /// </summary>
    public static ConstructTheChordQuestion? createRandomQuestion(LevelDesigner.ConstructTheChord level, ConstructTheChordQuestion? oldQuestion)
    {
        var draw = ChordBuilding.Draw(level.Chords, ChordBuilding.RootModifiers(level.Modifiers), level.NotePosRange, topChord: null,
            repeats: (chord, root) => oldQuestion != null && oldQuestion.chord == chord && Note.isTheseNotesEqual(oldQuestion.Root, root));
        return draw == null ? null : new ConstructTheChordQuestion(draw.Chord, draw.Notes);
    }
}
