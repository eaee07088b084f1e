/*
 * Holds a channel's rhythm as a flat list of slots and derives from the slot types what notation
 * needs: lengths, unit fit, note groups and shown accidentals. A Note or Rest slot is a head, and
 * the Extension slots behind it prolong it, so the types are the source and the stored Length is
 * recounted from them. The constructors set the meter, number the slots and recompute all
 * measures. The editing methods change slots and may leave Emptiness behind without recomputing,
 * so resetMeasureProperties has to run on the touched measure afterwards. Measure numbers start at
 * 1, slot indices at 0.
 */
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// A staff channel: one slot per sixteenth, measures of whole units. Every edit is followed by the
/// recomputation of its measure (rest filling, lengths, beam groups, shown accidentals).
/// </summary>
public partial class ChannelProperties
{
    public List<notePositionProperties> AllNotePositions = new();
    public int unitLength = 4;
    public int measureLength = 8;
    public int unitNumberPerMeasure;
    public Definitions.TimeTypes timeType;
    public int measureCount;
    public int modifierCount;
    public Definitions.ClefType clefType;

    /// <summary>
    /// Leaves measureCount and unitNumberPerMeasure at 0, so resetAllMeasureProperties does nothing
    /// until the caller has filled in the fields.
    /// </summary>
    public ChannelProperties() { }

    /// <summary>A channel of rests only: the given measures, numbered and recomputed.</summary>
    public ChannelProperties(Definitions.TimeTypes _timeType, int _measureCount, Definitions.ClefType _keyType, int _modifierCount)
    {
        // The meter comes first, because both the slot count below and the numbering of each slot
        // depend on measureLength and unitLength.
        SetMeter(_timeType);
        measureCount = _measureCount;
        clefType = _keyType;
        modifierCount = _modifierCount;
        for (int i = 0; i < _measureCount * measureLength; i++)
        {
            AllNotePositions.Add(new notePositionProperties());
            CreateNotePositionProperties(AllNotePositions.Count - 1);
        }
        resetAllMeasureProperties();
    }

    /// <summary>Takes over the given slots (type, length, flags and notes set by the caller) and derives the rest.</summary>
    public ChannelProperties(List<notePositionProperties> _allNotePositions, Definitions.TimeTypes _timeType, Definitions.ClefType _keyType, int _modifierCount)
    {
        SetMeter(_timeType);
        clefType = _keyType;
        modifierCount = _modifierCount;
        // Whole measures only: 20 slots with a measureLength of 8 give 2, and the last 4 slots are
        // numbered but lie outside the recomputed measures.
        measureCount = _allNotePositions.Count / measureLength;
        foreach (var slot in _allNotePositions)
        {
            // The caller's slot objects themselves are stored, not copies, so the numbering and
            // recomputation change them too.
            AllNotePositions.Add(slot);
            CreateNotePositionProperties(AllNotePositions.Count - 1);
        }
        resetAllMeasureProperties();
    }

    private void SetMeter(Definitions.TimeTypes _timeType)
    {
        timeType = _timeType;
        unitLength = RareFunctions.Notation.getUnitLengthViaTimeType(_timeType);
        measureLength = RareFunctions.Notation.total16NotesInOneMeasure(_timeType);
        unitNumberPerMeasure = measureLength / unitLength;
    }

    // ---- index helpers ----

    public static int startOfMeasureOnArrayList(int _measure, Definitions.TimeTypes _timeType) =>
        RareFunctions.Notation.total16NotesInOneMeasure(_timeType) * (_measure - 1);

    /// <summary>
    /// Inclusive index: measure 2 with a measureLength of 8 ends at slot 15.
    /// </summary>
    public int endOfMeasureOnArrayList(int _measure) => _measure * measureLength - 1;

    public int giveMeasureNumberViaArray(int _array) => _array < measureLength ? 1 : _array / measureLength + 1;

    /// <summary>
    /// Counts units from 1 within the measure: slot 13 with measures of 8 and units of 4 gives 13 %
    /// 8 = 5, 5 / 4 = 1, so unit 2.
    /// </summary>
    public int giveUnitNumberViaArray(int _array) => _array % measureLength / unitLength + 1;

    /// <summary>Numbers slot a: its measure and unit, and whether it starts, ends or lies inside them.</summary>
    public void CreateNotePositionProperties(int a)
    {
        var slot = AllNotePositions[a];
        slot.MeasureInsideNumber = giveMeasureNumberViaArray(a);
        slot.UnitInsideNumber = giveUnitNumberViaArray(a);
        // Units are counted from the start of the channel, which agrees with the bar lines only
        // because a measure holds whole units.
        slot.UnıtInStatus = a % unitLength == 0 ? Definitions.NotePositionUnitStatus.StartOfUnit
            : (a + 1) % unitLength == 0 ? Definitions.NotePositionUnitStatus.EndOfUnit
            : Definitions.NotePositionUnitStatus.InUnit;
        slot.MeasureInStatus = a % measureLength == 0 ? Definitions.NotePositionMeasureStatus.StartOfMeasure
            : (a + 1) % measureLength == 0 ? Definitions.NotePositionMeasureStatus.EndOfMeasure
            : Definitions.NotePositionMeasureStatus.InMeasure;
    }

    // ---- measure recomputation ----

    public void resetMeasureProperties(int _measureToReset)
    {
        // The order matters: the length and group passes log an error on Emptiness, so filling
        // goes first, and grouping reads the Length and DoesThisNoteFitInUnit that the length pass
        // sets.
        ConvertEmptinessFieldsToRestsOnGivenMeasure(_measureToReset);
        CalculateNotePositionLengthsAndUnitFitOnGivenMeasure(_measureToReset);
        CreateNoteGroupsOnGivenMeasure(_measureToReset);
        CalculateShownModifiersOnGivenMeasure(_measureToReset);
        // The first note of the next measure may take its accidental from a tie out of this one.
        if (_measureToReset < measureCount) CalculateShownModifiersOnGivenMeasure(_measureToReset + 1);
    }

    public void resetAllMeasureProperties()
    {
        if (measureCount <= 0) return;
        ConvertEmpitnessFieldsToRestsInAllChannel();
        CalculateNotePositionAndUnitFitOnAllChannel();
        CreateNoteGroupsOnAllChannel();
        CalculateShownModifierInAllChannel();
    }

    public void ConvertEmpitnessFieldsToRestsInAllChannel()
    {
        for (int m = 1; m <= measureCount; m++) ConvertEmptinessFieldsToRestsOnGivenMeasure(m);
    }

    public void CalculateNotePositionAndUnitFitOnAllChannel()
    {
        for (int m = 1; m <= measureCount; m++) CalculateNotePositionLengthsAndUnitFitOnGivenMeasure(m);
    }

    public void CreateNoteGroupsOnAllChannel()
    {
        for (int m = 1; m <= measureCount; m++) CreateNoteGroupsOnGivenMeasure(m);
    }

    public void CalculateShownModifierInAllChannel()
    {
        for (int m = 1; m <= measureCount; m++) CalculateShownModifiersOnGivenMeasure(m);
    }

    /// <summary>The slot indices of a 1-based measure that exist in the channel.</summary>
    private (int First, int Last) MeasureRange(int m)
    {
        // With a measureLength of 8, measure 2 covers 8 to 15, or 8 to 11 when only 12 slots
        // exist. A measure wholly past the end gets a last index below its first, so loops over it
        // do not run.
        int first = (m - 1) * measureLength;
        int last = Math.Min(first + measureLength, AllNotePositions.Count) - 1;
        return (first, last);
    }

    /// <summary>
    /// The flag on the first slot of a 4-slot unit decides for the whole unit; the second slot is
    /// the extension of the first cell and is written with the flag off.
    /// </summary>
    private bool IsTupletUnitStart(int i) =>
        unitLength == 4 && i % 4 == 0 && i + 3 < AllNotePositions.Count && AllNotePositions[i].isTuplet;

    /// <summary>
    /// Turns empty slots into rests that never cross a unit boundary. A unit that holds a triplet keeps its
    /// three cells: an emptied cell becomes a rest of that cell, so deleting neighbouring members never merges them.
    /// </summary>
    public void ConvertEmptinessFieldsToRestsOnGivenMeasure(int m)
    {
        var (first, last) = MeasureRange(m);
        bool open = false;
        int n = 0;
        for (int i = first; i <= last; i++)
        {
            // Triplet units are filled by cell and skipped whole: adding 3 here plus the loop's
            // own step moves on by 4 slots.
            if (IsTupletUnitStart(i))
            {
                FillTupletCells(i);
                open = false;
                i += 3;
                continue;
            }
            var slot = AllNotePositions[i];
            if (slot.Type != Definitions.NotePositionType.Emptiness) { open = false; continue; }
            // Marks the rest as filled in, as opposed to one entered through putRest, for which
            // Write sets the flag.
            slot.isWrittenRest = false;
            // A new rest begins after any non-empty slot and at each unit start. With units of 4,
            // empty slots 2 to 5 become a rest on 2 and 3 and another on 4 and 5.
            if (!open || slot.UnıtInStatus == Definitions.NotePositionUnitStatus.StartOfUnit)
            {
                slot.Type = Definitions.NotePositionType.Rest;
                n = 1;
                open = true;
                continue;
            }
            n++;
            slot.Type = Definitions.NotePositionType.Extension;
            // No single rest lasts five sixteenths, so a run that stops at five is split into 4 +
            // 1 by making the fifth slot a head. If a sixth empty slot follows in the same unit,
            // the run stays one rest of 6.
            if (n == 5)
            {
                bool nextEmptyInUnit = slot.UnıtInStatus != Definitions.NotePositionUnitStatus.EndOfUnit
                    && i + 1 <= last && AllNotePositions[i + 1].Type == Definitions.NotePositionType.Emptiness;
                if (!nextEmptyInUnit)
                {
                    slot.Type = Definitions.NotePositionType.Rest;
                    n = 1;
                }
            }
        }
    }

    private void FillTupletCells(int s)
    {
        var a = AllNotePositions[s];
        var b = AllNotePositions[s + 1];
        // The first slot is settled before the second, which looks at its type: both empty gives a
        // rest of two slots, and a note followed by an emptied slot gets its extension back. Only
        // when the first slot is itself an extension does the second become a rest of its own.
        if (a.Type == Definitions.NotePositionType.Emptiness) a.Type = Definitions.NotePositionType.Rest;
        if (b.Type == Definitions.NotePositionType.Emptiness)
            b.Type = a.Type == Definitions.NotePositionType.Extension ? Definitions.NotePositionType.Rest : Definitions.NotePositionType.Extension;
        for (int k = s + 2; k <= s + 3; k++)
            if (AllNotePositions[k].Type == Definitions.NotePositionType.Emptiness)
                AllNotePositions[k].Type = Definitions.NotePositionType.Rest;
    }

    public void CalculateNotePositionLengthsAndUnitFitOnGivenMeasure(int m)
    {
        var (first, last) = MeasureRange(m);
        // Starts as null for each measure, so an extension at a bar line is logged and never
        // counted towards a head in the measure before.
        notePositionProperties? head = null;
        for (int i = first; i <= last; i++)
        {
            var slot = AllNotePositions[i];
            switch (slot.Type)
            {
                case Definitions.NotePositionType.Note:
                case Definitions.NotePositionType.Rest:
                    head = slot;
                    // Discards the stored length and recounts it from the extensions that follow.
                    slot.Length = 1;
                    slot.DoesThisNoteFitInUnit = true;
                    break;
                case Definitions.NotePositionType.Extension:
                    if (head == null)
                    {
                        Log.Error("Extension slot without a head at the start of its measure: " + i + ". note position");
                        break;
                    }
                    head.Length++;
                    // An extension on a unit start means the head crossed a unit boundary: a note
                    // on slots 2 to 5 with units of 4 gets Length 4 and is marked as not fitting
                    // at slot 4.
                    if (slot.UnıtInStatus == Definitions.NotePositionUnitStatus.StartOfUnit) head.DoesThisNoteFitInUnit = false;
                    break;
                default:
                    Log.Error("Tried to calculate length of an emptiness Field. Convert emptiness fields to rests before calculating length :" + i + ". note position");
                    break;
            }
        }
    }

    public void CreateNoteGroupsOnGivenMeasure(int m)
    {
        var (first, last) = MeasureRange(m);
        // Group numbers restart in each measure, and the first head gets 1; u is the unit in which
        // the current group began.
        int g = 0, u = 0;
        bool open = false;
        for (int i = first; i <= last; i++)
        {
            var slot = AllNotePositions[i];
            switch (slot.Type)
            {
                case Definitions.NotePositionType.Note:
                    // Only notes of at most three sixteenths share a group, and only inside one
                    // unit. With units of 4, single-slot notes on 0 to 3 all get group 1 and a
                    // note on 4 starts group 2.
                    if (open && slot.Length <= 3 && slot.UnitInsideNumber == u && slot.DoesThisNoteFitInUnit)
                    {
                        slot.NoteGroup = g;
                    }
                    else
                    {
                        g++;
                        slot.NoteGroup = g;
                        u = slot.UnitInsideNumber;
                        // A longer note gets a group that nothing can join, so the next note
                        // starts another.
                        open = slot.Length <= 3;
                    }
                    break;
                case Definitions.NotePositionType.Rest:
                    g++;
                    slot.NoteGroup = g;
                    // A rest closes the group, so short notes on either side of it stay apart even
                    // within one unit.
                    open = false;
                    break;
                case Definitions.NotePositionType.Extension:
                    slot.NoteGroup = g;
                    break;
                default:
                    Log.Error("Tried to calculate note group of an emptiness field. Convert emptiness fields to rests before calculating groups :" + i + ". note position");
                    break;
            }
        }
    }

    /// <summary>Whether a note or rest of this length fits at the position without running over a note head or a bar line.</summary>
    public bool isThereEnoughRoomForThisLengthOnGivenPosition(int _position, int _length)
    {
        // Returns before any index check, even for zero or negative lengths, so the caller has to
        // validate the position and length itself, as Put does.
        if (_length < 2) return true;
        for (int i = _position + 1; i <= _position + _length - 1; i++)
        {
            if (i < 0 || i >= AllNotePositions.Count) return false;
            var slot = AllNotePositions[i];
            // Only a note head blocks; rests and extensions may be overwritten. The slot at
            // _position is not examined, so a note already there can be replaced.
            if (slot.Type == Definitions.NotePositionType.Note) return false;
            // Reaching the first slot of a measure means crossing a bar line: with measures of 8,
            // length 2 fits at slot 6 but length 3 does not.
            if (slot.MeasureInStatus == Definitions.NotePositionMeasureStatus.StartOfMeasure) return false;
        }
        return true;
    }
}
