namespace Quorlind;

public static partial class oConstants
{
    public static partial class Measures
    {
        /// <summary>Sixteenth slots per measure of each meter.</summary>
        public static readonly Dictionary<Definitions.TimeTypes, int> total16NoteCountViaTimeType = new()
        {
            [Definitions.TimeTypes.T24] = 8,
            [Definitions.TimeTypes.T34] = 12,
            [Definitions.TimeTypes.T44] = 16,
            [Definitions.TimeTypes.T68] = 12,
            [Definitions.TimeTypes.T38] = 6,
            [Definitions.TimeTypes.T98] = 18,
        };

        public static int GetTotal16NoteCountInMeasure(Definitions.TimeTypes _time) => total16NoteCountViaTimeType[_time];
    }
}
