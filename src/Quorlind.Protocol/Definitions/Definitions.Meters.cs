namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Meters; the values are stored in melody files.</summary>
    public enum TimeTypes
    {
        T24 = 0,
        T34 = 1,
        T44 = 2,
        T68 = 3,
        T38 = 4,
        T98 = 5,
    }

    public enum ClefType
    {
        SolClef = 0,
        FaClef = 1,
    }

    /// <summary>What a sixteenth slot holds; the values are stored in melody files.</summary>
    public enum NotePositionType
    {
        Note = 0,
        Rest = 1,
        Extension = 2,
        Emptiness = 3,
    }
}
