namespace Quorlind;

/// <summary>
/// The accidental rule, asked by the print and by the editor alike: an accidental holds for later notes on the same
/// staff position up to the bar line, and carries through a tie (across the bar line too) onto the tied-to note,
/// which does not repeat it. A later untied note of that pitch in the new measure shows it again.
/// </summary>
public partial class ChannelProperties
{
    /// <summary>An accidental holds for later notes on the same staff position in its measure only, and through a tie.</summary>
    public void CalculateShownModifiersOnGivenMeasure(int m)
    {
        var (first, last) = MeasureRange(m);
        if (first > last) return;
        var shown = new List<int>();
        WalkAccidentals(first, last + 1, shown);
        int n = 0;
        for (int i = first; i <= last; i++)
        {
            if (AllNotePositions[i].Type != Definitions.NotePositionType.Note) continue;
            foreach (var note in AllNotePositions[i].NotesInside) note.ShownModifier = shown[n++];
        }
    }

    /// <summary>
    /// The alteration a note at staff position <paramref name="position"/> written at slot <paramref name="slot"/>
    /// sounds without an accidental of its own: the tied note's when a tie reaches the slot, else the key
    /// signature's unless an earlier note of the measure on that position showed another. Changes nothing.
    /// </summary>
    public int AlterationInForce(int slot, int position)
    {
        if (slot < 0 || slot >= AllNotePositions.Count) return KeyAlteration(position);
        if (TiedFrom(slot) is { } tied)
            foreach (var note in tied.NotesInside)
                if (note.Frequency == position) return note.ModifierValue;
        var (first, _) = MeasureRange(giveMeasureNumberViaArray(slot));
        var state = WalkAccidentals(first, slot, null);
        return state.TryGetValue(position, out int value) ? value : KeyAlteration(position);
    }

    /// <summary>The accidental a note at the start of a measure shows when nothing before it is seen (a dictation's hint).</summary>
    public int ShownWithoutContext(noteProperties note) => Shown(note.ModifierValue, KeyAlteration(note.Frequency));

    private int KeyAlteration(int position) =>
        oConstants.PlayConstants.ModifierArrayDictionary.TryGetValue(modifierCount, out var map) && map.ArrayDic.TryGetValue(position, out int alt) ? alt : 0;

    /// <summary>The sign that shows an alteration where another is in force: none, that accidental, or a natural.</summary>
    private static int Shown(int value, int inForce) => value == inForce ? 0 : value == 0 ? 3 : value;

    /// <summary>
    /// Walks the notes of slots <paramref name="from"/>..<paramref name="end"/> (one measure) in order, adding the
    /// sign each shows to <paramref name="shown"/> when given, and returns the alterations in force after them by
    /// staff position (positions not in it hold the key signature's).
    /// </summary>
    private Dictionary<int, int> WalkAccidentals(int from, int end, List<int>? shown)
    {
        var state = new Dictionary<int, int>();
        for (int i = Math.Max(0, from); i < end && i < AllNotePositions.Count; i++)
        {
            var slot = AllNotePositions[i];
            if (slot.Type != Definitions.NotePositionType.Note) continue;
            var tied = TiedFrom(i);
            foreach (var note in slot.NotesInside)
            {
                int p = note.Frequency;
                int inForce = state.TryGetValue(p, out int v) ? v : KeyAlteration(p);
                bool carried = false;
                if (tied != null)
                    foreach (var t in tied.NotesInside)
                        if (t.Frequency == p) { inForce = t.ModifierValue; carried = true; }
                int sign = Shown(note.ModifierValue, inForce);
                shown?.Add(sign);
                // A tied-to note that repeats its tie's alteration leaves the measure's accidentals as they were.
                if (carried && sign == 0) continue;
                state[p] = note.ModifierValue;
            }
        }
        return state;
    }

    /// <summary>The note whose tie reaches slot i: the head before it, when that is a tied note ending at i.</summary>
    private notePositionProperties? TiedFrom(int i)
    {
        for (int k = Math.Min(i, AllNotePositions.Count) - 1; k >= 0; k--)
        {
            var s = AllNotePositions[k];
            if (s.Type == Definitions.NotePositionType.Extension) continue;
            return s.Type == Definitions.NotePositionType.Note && s.isSlur && k + Math.Max(1, s.Length) == i ? s : null;
        }
        return null;
    }
}
