using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// A written pitch: staff position (0 = middle C, seven steps per octave) and accidental in semitones.
/// Mutable and shared by reference; two notes are the same pitch only when both fields agree,
/// so F# and Gb stay different notes although they sound alike.
/// </summary>
public class Note
{
    public int Position;
    public int Modifier;

    public Note(int _position, int _modifier)
    {
        Position = _position;
        Modifier = _modifier;
    }

    /// <summary>A new middle C (C4).</summary>
    public static Note MiddleDo => new(0, 0);

    public static Note RandomNoteWithNoModifiers => RandomNote(0);
    public static Note RandomNoteWithOneModifier => RandomNote(1);
    public static Note RandomNoteWithTwoModifiers => RandomNote(2);

    // The position is drawn before the modifier; both from half-open ranges.
    private static Note RandomNote(int largestModifier)
    {
        int position = Platform.RandomRange(oConstants.PlayConstants.LowestDefinedNotePosition,
            oConstants.PlayConstants.HighestDefinedNotePosition + 1);
        int modifier = largestModifier == 0 ? 0 : Platform.RandomRange(-largestModifier, largestModifier + 1);
        return new Note(position, modifier);
    }

    /// <summary>Semitone number (0 = middle C); never hertz.</summary>
    public int GetFreq => GetFreqViaPositionAndModifier(Position, Modifier);

    public static int GetFreqViaPositionAndModifier(int pos, int modifier) =>
        oConstants.PlayConstants.NaturalSemitoneOf(pos) + modifier;

    public static bool isThisNoteUnderGeneralFrequencyRange(Note note) =>
        note.Position >= oConstants.PlayConstants.LowestDefinedNotePosition &&
        note.Position <= oConstants.PlayConstants.HighestDefinedNotePosition;

    public static bool isThisNoteUnderGivenFrequencyRange(Note note, oConstants.Classes.NotePositionRange notePositionRange) =>
        note.Position >= notePositionRange.MinNotePosition && note.Position <= notePositionRange.MaxNotePosition;

    public static bool isTheseNotesEqual(Note note1, Note note2) =>
        note1.Position == note2.Position && note1.Modifier == note2.Modifier;

    /// <summary>Letter and accidental, without octave ("F#", "Ebb"); a modifier outside -2..+2 adds nothing.</summary>
    public static string NoteNameViaNote(Note _note)
    {
        string letter = oConstants.PlayConstants.NoteNamesDictionary[(int)oConstants.Notation.FindNoteViaPosition(_note.Position)];
        return letter + _note.Modifier switch
        {
            -2 => "bb",
            -1 => "b",
            1 => "#",
            2 => "x",
            _ => "",
        };
    }
}
