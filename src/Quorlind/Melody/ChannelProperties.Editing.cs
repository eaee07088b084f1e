using Quorlind.Engine;

namespace Quorlind;

public partial class ChannelProperties
{
    private static readonly Action<Definitions.AllStringTypes> s_logRefusal = key => Log.Info("Edit refused: " + key);

    private sealed class Notice { public Action<Definitions.AllStringTypes> Show = s_logRefusal; }

    /// <summary>Shows a refused edit to the user; a booted app shows its timed notice, a bare run (or none) logs it.</summary>
    public static Action<Definitions.AllStringTypes> RefusalNotice
    {
        get => EngineHost.CurrentOrNull == null ? s_logRefusal : AppState.Of<Notice>().Show;
        set => AppState.Of<Notice>().Show = value;
    }

    /// <summary>Writes a note at a head slot; false (with a refusal notice) when the grid rules forbid it.</summary>
    public bool putNewNote(int _position, int _length, int _frequency, int _modifier, bool _isTuplet, bool _isSlur) =>
        Put(_position, _length, Definitions.NotePositionType.Note, _frequency, _modifier, _isTuplet, _isSlur);

    /// <summary>Writes a rest at a head slot under the same rules as a note; a rest carries no note and no slur.</summary>
    public bool putRest(int _position, int _length, bool _isTuplet) =>
        Put(_position, _length, Definitions.NotePositionType.Rest, 0, 0, _isTuplet, false);

    /// <summary>Empties the head at the position and its extension slots; rest filling turns them into rests.</summary>
    public void deleteStaff(int _position) => clearNotePositionState(_position);

    public void deletePosition(int _position) => clearNotePositionState(_position);

    /// <summary>Empties a slot, or a head with its extension slots. Length, tuplet flags and notes stay.</summary>
    public void clearNotePositionState(int a)
    {
        if (a < 0 || a >= AllNotePositions.Count) return;
        var slot = AllNotePositions[a];
        if (slot.IsHead)
        {
            slot.isSlur = false;
            slot.isWrittenRest = false;
            int endOfMeasure = (a / measureLength + 1) * measureLength - 1;
            int last = Math.Min(Math.Min(a + slot.Length - 1, endOfMeasure), AllNotePositions.Count - 1);
            for (int i = a; i <= last; i++) AllNotePositions[i].Type = Definitions.NotePositionType.Emptiness;
        }
        else if (slot.Type == Definitions.NotePositionType.Extension)
        {
            slot.Type = Definitions.NotePositionType.Emptiness;
        }
    }

    private bool Refuse(Definitions.AllStringTypes key)
    {
        RefusalNotice(key);
        return false;
    }

    private bool Put(int p, int length, Definitions.NotePositionType type, int frequency, int modifier, bool tuplet, bool slur)
    {
        if (p < 0 || p >= AllNotePositions.Count) return Refuse(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition);
        var slot = AllNotePositions[p];
        bool startsUnit = slot.UnıtInStatus == Definitions.NotePositionUnitStatus.StartOfUnit;

        if (tuplet)
        {
            if (slot.isTuplet)
            {
                if (startsUnit)
                {
                    clearNotePositionState(p);
                    clearNotePositionState(p + 1);
                    Write(p, 2, type, frequency, modifier, slur);
                    slot.isTuplet = true;
                    AllNotePositions[p + 1].Type = Definitions.NotePositionType.Extension;
                }
                else
                {
                    clearNotePositionState(p);
                    Write(p, 1, type, frequency, modifier, slur);
                    slot.isTuplet = true;
                }
                return true;
            }
            // Triplets live in 4-slot units only: elsewhere the group would not start on a multiple of 4,
            // which playback and the file format rely on.
            if (!startsUnit || unitLength != 4) return Refuse(Definitions.AllStringTypes.TupletIsNotSuitableForThisPosition);
            if (!isThereEnoughRoomForThisLengthOnGivenPosition(p, 4)) return Refuse(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition);
            for (int i = p; i <= p + 3; i++) clearNotePositionState(i);
            DetachTail(p + 4);
            Write(p, 2, type, frequency, modifier, slur);
            slot.isTuplet = true;
            var ext = AllNotePositions[p + 1];
            ext.Type = Definitions.NotePositionType.Extension;
            ext.isTuplet = false;
            for (int i = p + 2; i <= p + 3; i++)
            {
                var member = AllNotePositions[i];
                member.Type = Definitions.NotePositionType.Rest;
                member.Length = 1;
                member.NotesInside.Clear();
                member.isSlur = false;
                member.isTuplet = true;
            }
            return true;
        }

        if (length < 1) return Refuse(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition);
        if (slot.isTuplet && !startsUnit) return Refuse(Definitions.AllStringTypes.DeleteAllNotesInsideToDisableTuplet);
        int cleared = slot.isTuplet ? Math.Max(length, 4) : length;
        if (!isThereEnoughRoomForThisLengthOnGivenPosition(p, cleared)) return Refuse(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition);

        // A plain write over part of a triplet dissolves the whole group; members it does not cover become
        // ordinary rests. A member that holds a note would be lost, so such a write is refused.
        var groups = TupletGroupsTouching(p, p + cleared - 1);
        foreach (int s in groups)
            for (int i = s; i <= s + 3; i++)
                if ((i < p || i > p + cleared - 1) && AllNotePositions[i].Type == Definitions.NotePositionType.Note)
                    return Refuse(Definitions.AllStringTypes.DeleteAllNotesInsideToDisableTuplet);

        foreach (int s in groups)
        {
            for (int i = s; i <= s + 3; i++)
            {
                if (i < p || i > p + cleared - 1) clearNotePositionState(i);
                AllNotePositions[i].isTuplet = false;
            }
        }
        for (int i = p; i <= p + cleared - 1; i++)
        {
            clearNotePositionState(i);
            AllNotePositions[i].isTuplet = false;
        }
        DetachTail(p + cleared);
        Write(p, length, type, frequency, modifier, slur);
        for (int i = p + 1; i <= p + length - 1; i++) AllNotePositions[i].Type = Definitions.NotePositionType.Extension;
        return true;
    }

    /// <summary>
    /// A write that starts inside a longer note or rest leaves that one's remaining extension slots behind the
    /// written range; they would lengthen the new note, so they are emptied and become rests.
    /// </summary>
    private void DetachTail(int from)
    {
        for (int i = from; i < AllNotePositions.Count; i++)
        {
            var slot = AllNotePositions[i];
            if (slot.Type != Definitions.NotePositionType.Extension || slot.MeasureInStatus == Definitions.NotePositionMeasureStatus.StartOfMeasure) break;
            slot.Type = Definitions.NotePositionType.Emptiness;
        }
    }

    /// <summary>First slots of the triplet groups that share a slot with first..last.</summary>
    private List<int> TupletGroupsTouching(int first, int last)
    {
        var starts = new List<int>();
        if (unitLength != 4) return starts;
        for (int s = first / 4 * 4; s <= last; s += 4)
            if (s + 3 < AllNotePositions.Count && AllNotePositions[s].isTuplet) starts.Add(s);
        return starts;
    }

    private void Write(int p, int length, Definitions.NotePositionType type, int frequency, int modifier, bool slur)
    {
        var slot = AllNotePositions[p];
        slot.Type = type;
        slot.isWrittenRest = type == Definitions.NotePositionType.Rest;
        slot.Length = length;
        slot.NotesInside.Clear();
        if (type == Definitions.NotePositionType.Note)
        {
            slot.NotesInside.Add(new noteProperties(frequency, modifier));
            slot.isSlur = slur;
        }
        else
        {
            slot.isSlur = false;
        }
    }
}
