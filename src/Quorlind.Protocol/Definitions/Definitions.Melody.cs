/*
 * Tells where a position falls in its measure and, separately, in its unit.
 */
namespace Quorlind;

public static partial class Definitions
{
    public enum NotePositionMeasureStatus
    {
        StartOfMeasure = 0,
        InMeasure = 1,
        EndOfMeasure = 2,
    }

    public enum NotePositionUnitStatus
    {
        StartOfUnit = 0,
        InUnit = 1,
        EndOfUnit = 2,
    }

    /// <summary>
    /// The value is one less than the channel count.
    /// </summary>
    public enum ChannelType
    {
        OneChannel = 0,
        TwoChannels = 1,
    }
}
