using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

/// <summary>A question of chord identification: a chord in root position and how it is played.</summary>
public sealed class ChordIdentificationQuestion
{
    public readonly Ch chord;
    public readonly Dir direction;
    public readonly List<Note> Notes;

    public ChordIdentificationQuestion(Ch _chord, Dir _intervalDirection, List<Note> _notes)
    {
        chord = _chord;
        direction = _intervalDirection;
        Notes = _notes;
    }

    /// <summary>
    /// The chord type and the direction are drawn once, then roots of flat, natural or sharp accidental; the level's
    /// last chord must fit under the staff's top on the root; the previous chord, direction and root pitch are
    /// not asked again (an enharmonic root is the same pitch). Null when the level admits no question.
    /// </summary>
    public static ChordIdentificationQuestion? createRandomQuestion(List<Ch> chords, List<Dir> directions, NPR frequencyRange,
        ChordIdentificationQuestion? oldQuestion)
    {
        if (chords.Count == 0 || directions.Count == 0) return null;
        var chord = Kit.Pick(chords);
        var direction = Kit.Pick(directions);
        var drawn = ChordBuilding.DrawFor(chord, chords, ChordBuilding.OneAccidental, frequencyRange, chords[^1],
            (c, root) => oldQuestion != null && oldQuestion.chord == c && oldQuestion.direction == direction
                && oldQuestion.Notes[0].GetFreq == root.GetFreq);
        return drawn == null ? null : new ChordIdentificationQuestion(drawn.Chord, direction, drawn.Notes);
    }
}

/// <summary>A question of name the chord: a written chord in root position.</summary>
public sealed class NameTheChordQuestion
{
    public readonly Ch chord;
    public readonly List<Note> Notes;

    public NameTheChordQuestion(Ch _chord, List<Note> _notes)
    {
        chord = _chord;
        Notes = _notes;
    }

    /// <summary>
    /// The chord type is drawn once, then roots with an accidental of the level; the level's last chord must fit
    /// under the staff's top on the root; the previous chord on the same written root is not asked again (an
    /// enharmonic root is a new question). Null when the level admits no question.
    /// </summary>
    public static NameTheChordQuestion? createRandomQuestion(LevelDesigner.NameTheChord level, NameTheChordQuestion? oldQuestion)
    {
        if (level.Chords.Count == 0) return null;
        var drawn = ChordBuilding.Draw(level.Chords, ChordBuilding.RootModifiers(level.Modifiers), level.NotePosRange, level.Chords[^1],
            (c, root) => oldQuestion != null && oldQuestion.chord == c && Note.isTheseNotesEqual(oldQuestion.Notes[0], root));
        return drawn == null ? null : new NameTheChordQuestion(drawn.Chord, drawn.Notes);
    }
}
