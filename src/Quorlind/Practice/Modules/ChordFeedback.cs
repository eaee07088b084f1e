using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using HT = Quorlind.KeyboardController.HighlightType;
using Kit = Quorlind.PracticeModuleKit;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// Draws a chord on one of a chord module's two note places and marks its keys. A wrong answer can build notes
/// the staff cannot show (F triple sharp above B sharp, or above the highest line); those are left out and
/// logged, and the rest of the chord is still shown.
/// </summary>
public static class ChordFeedback
{
    /// <summary>
    /// Puts every drawable note on the display in the material and, when <paramref name="keys"/> is given, marks
    /// its key in that colour with its name. Returns how many notes were left out.
    /// </summary>
    public static int Show(BasicNotationDisplayController? display, IEnumerable<Note> notes, Material material, ST staffType,
        KeyboardController? keyboard = null, HT? keys = null)
    {
        int skipped = 0;
        foreach (var note in notes)
        {
            if (!Kit.Writable(note))
            {
                skipped++;
                Log.Info($"Chord feedback: the note at staff position {note.Position} with alteration {note.Modifier} cannot be written; it is left out.");
                continue;
            }
            display?.PutNoteClever(note, material, staffType);
            if (keys is { } type) keyboard?.HighlightAKey(note, type, true);
        }
        return skipped;
    }

    /// <summary>Marks the keys of every drawable note, as <see cref="Show"/> would, without drawing.</summary>
    public static void Highlight(KeyboardController? keyboard, IEnumerable<Note> notes, HT type)
    {
        if (keyboard == null) return;
        foreach (var note in notes.Where(Kit.Writable)) keyboard.HighlightAKey(note, type, true);
    }
}
