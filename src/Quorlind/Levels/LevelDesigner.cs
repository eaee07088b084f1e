namespace Quorlind;

/// <summary>
/// The base of every level record: what a module may ask and how many questions one run has. Records are plain
/// data; they keep the lists and ranges they are given (no copies) and check nothing. The concrete type says
/// which module runs the level.
/// </summary>
public abstract class LevelDesigner
{
    public int TaskCount;

    public class IntervalIdentificationLevel : LevelDesigner
    {
        public List<Definitions.Interval> Intervals;
        public List<Definitions.IntervalDirection> IntervalDirections;
        public oConstants.Classes.NotePositionRange NotePositionRange;

        public IntervalIdentificationLevel(List<Definitions.Interval> intervalsIncluded,
            List<Definitions.IntervalDirection> intervalDirectionsIncluded,
            oConstants.Classes.NotePositionRange notePositionRange, int taskCount)
        {
            Intervals = intervalsIncluded;
            IntervalDirections = intervalDirectionsIncluded;
            NotePositionRange = notePositionRange;
            TaskCount = taskCount;
        }

        public static IntervalIdentificationLevel BasicLevel => new(
            new List<Definitions.Interval> { Definitions.Interval.Unison, Definitions.Interval.Minor2 },
            new List<Definitions.IntervalDirection> { Definitions.IntervalDirection.Ascending },
            oConstants.Classes.NotePositionRange.AllAvailableRange, 10);
    }

    public class NameTheNoteLevel : LevelDesigner
    {
        public oConstants.Classes.NotePositionRange NotePosRange;
        public List<Definitions.ClefType> Clefs;

        public NameTheNoteLevel(oConstants.Classes.NotePositionRange _notePositionRange, List<Definitions.ClefType> _clefTypes,
            int _taskCount)
        {
            NotePosRange = _notePositionRange;
            Clefs = _clefTypes;
            TaskCount = _taskCount;
        }

        public static NameTheNoteLevel BasicLevel => new(oConstants.Classes.NotePositionRange.TrebleClefFullRange,
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef }, 10);
    }

    public class NameTheInterval : LevelDesigner
    {
        public oConstants.Classes.NotePositionRange NotePosRange;
        public List<Definitions.ClefType> Clefs;
        public List<Definitions.Interval> Intervals;
        public List<Definitions.Modifier> Modifiers;

        public NameTheInterval(oConstants.Classes.NotePositionRange _notePositionRange, List<Definitions.ClefType> _clefTypes,
            List<Definitions.Interval> _intervals, List<Definitions.Modifier> _modifiers, int _taskCount)
        {
            NotePosRange = _notePositionRange;
            Clefs = _clefTypes;
            Intervals = _intervals;
            Modifiers = _modifiers;
            TaskCount = _taskCount;
        }

        public static NameTheInterval BasicLevel => new(oConstants.Classes.NotePositionRange.TrebleClefFullRange,
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            new List<Definitions.Interval> { Definitions.Interval.Minor2, Definitions.Interval.Major2 },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel }, 10);
    }

    public class ConstructTheInterval : LevelDesigner
    {
        public oConstants.Classes.NotePositionRange NotePosRange;
        public List<Definitions.ClefType> Clefs;
        public List<Definitions.Interval> Intervals;
        public List<Definitions.Modifier> Modifiers;
        public List<Definitions.IntervalDirection> Directions;

        public ConstructTheInterval(oConstants.Classes.NotePositionRange _notePositionRange, List<Definitions.ClefType> _clefTypes,
            List<Definitions.Interval> _intervals, List<Definitions.Modifier> _modifiers,
            List<Definitions.IntervalDirection> _directions, int _taskCount)
        {
            NotePosRange = _notePositionRange;
            Clefs = _clefTypes;
            Intervals = _intervals;
            Modifiers = _modifiers;
            Directions = _directions;
            TaskCount = _taskCount;
        }

        public static ConstructTheInterval BasicLevel => new(oConstants.Classes.NotePositionRange.TrebleClefFullRange,
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            new List<Definitions.Interval> { Definitions.Interval.Minor2, Definitions.Interval.Major2 },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel },
            new List<Definitions.IntervalDirection> { Definitions.IntervalDirection.Ascending }, 10);
    }

    public class ChordIdentification : LevelDesigner
    {
        public List<Definitions.Chord> Chords;
        public oConstants.Classes.NotePositionRange NotePosRange;
        public List<Definitions.IntervalDirection> Directions;

        public ChordIdentification(List<Definitions.Chord> _chords, oConstants.Classes.NotePositionRange _notePositionRange,
            List<Definitions.IntervalDirection> _directions, int _taskCount)
        {
            Chords = _chords;
            NotePosRange = _notePositionRange;
            Directions = _directions;
            TaskCount = _taskCount;
        }

        public static ChordIdentification BasicLevel => new(
            new List<Definitions.Chord> { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad },
            oConstants.Classes.NotePositionRange.TrebleClefFullRange,
            new List<Definitions.IntervalDirection> { Definitions.IntervalDirection.Ascending }, 10);
    }

    public class NameTheChord : LevelDesigner
    {
        public List<Definitions.Chord> Chords;
        public List<Definitions.Modifier> Modifiers;
        public List<Definitions.ClefType> Clefs;
        public oConstants.Classes.NotePositionRange NotePosRange;

        public NameTheChord(List<Definitions.Chord> _chords, List<Definitions.Modifier> _modifiers, List<Definitions.ClefType> _clefs,
            oConstants.Classes.NotePositionRange _notePositionRange, int _taskCount)
        {
            Chords = _chords;
            Modifiers = _modifiers;
            Clefs = _clefs;
            NotePosRange = _notePositionRange;
            TaskCount = _taskCount;
        }

        public static NameTheChord BasicLevel => new(
            new List<Definitions.Chord> { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel },
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            oConstants.Classes.NotePositionRange.TrebleClefFullRange, 10);
    }

    public class ConstructTheChord : LevelDesigner
    {
        public List<Definitions.Chord> Chords;
        public List<Definitions.Modifier> Modifiers;
        public List<Definitions.ClefType> Clefs;
        public oConstants.Classes.NotePositionRange NotePosRange;

        public ConstructTheChord(List<Definitions.Chord> _chords, List<Definitions.Modifier> _modifiers, List<Definitions.ClefType> _clefs,
            oConstants.Classes.NotePositionRange _notePositionRange, int _taskCount)
        {
            Chords = _chords;
            Modifiers = _modifiers;
            Clefs = _clefs;
            NotePosRange = _notePositionRange;
            TaskCount = _taskCount;
        }

        public static ConstructTheChord BasicLevel => new(
            new List<Definitions.Chord> { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel },
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            oConstants.Classes.NotePositionRange.TrebleClefFullRange, 10);
    }

    // The three key records have no starting content: the level list makes a new key level itself.

    public class KeyIdentificationCadence : LevelDesigner
    {
        public oConstants.KeyProperties.KeyRange keyRange;

        public KeyIdentificationCadence(oConstants.KeyProperties.KeyRange _keyRange, int _taskCount)
        {
            keyRange = _keyRange;
            TaskCount = _taskCount;
        }
    }

    public class KeyIdentificationScale : LevelDesigner
    {
        public oConstants.KeyProperties.KeyRange keyRange;

        public KeyIdentificationScale(oConstants.KeyProperties.KeyRange _keyRange, int _taskCount)
        {
            keyRange = _keyRange;
            TaskCount = _taskCount;
        }
    }

    public class KeyIdentificationMelody : LevelDesigner
    {
        public oConstants.KeyProperties.KeyRange keyRange;

        public KeyIdentificationMelody(oConstants.KeyProperties.KeyRange _keyRange, int _taskCount)
        {
            keyRange = _keyRange;
            TaskCount = _taskCount;
        }
    }
}
