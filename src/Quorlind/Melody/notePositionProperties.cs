namespace Quorlind;

/// <summary>One sixteenth slot of a channel.</summary>
public class notePositionProperties
{
    public Definitions.NotePositionType Type = Definitions.NotePositionType.Emptiness;
    public bool isTuplet;
    /// <summary>On a note head: a slur (tie) joins this note to the next note head.</summary>
    public bool isSlur;
    /// <summary>On a rest head: the rest was written as it stands, not filled in for empty slots; the print groups
    /// it with no other rest. Not stored: a melody read from a file prints all its rests as grouped.</summary>
    public bool isWrittenRest;
    public Definitions.NotePositionMeasureStatus MeasureInStatus = Definitions.NotePositionMeasureStatus.StartOfMeasure;
    public Definitions.NotePositionUnitStatus UnıtInStatus = Definitions.NotePositionUnitStatus.StartOfUnit;
    public int MeasureInsideNumber;
    public int UnitInsideNumber;
    public int NoteGroup;
    /// <summary>On a head slot: slots of the note or rest, the head and its extensions.</summary>
    public int Length = 1;
    public bool DoesThisNoteFitInUnit;
    public List<noteProperties> NotesInside = new();

    public bool IsHead => Type == Definitions.NotePositionType.Note || Type == Definitions.NotePositionType.Rest;

    /// <summary>Adds a note and keeps the list in ascending staff position.</summary>
    public void addNoteProperty(noteProperties _prop)
    {
        NotesInside.Add(_prop);
        NotesInside.Sort((a, b) => a.Frequency.CompareTo(b.Frequency));
    }
}
