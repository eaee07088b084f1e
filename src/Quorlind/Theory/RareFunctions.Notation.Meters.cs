namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class Notation
    {
        /// <summary>Sixteenth slots per measure; 1 for a value that is no meter.</summary>
        public static int total16NotesInOneMeasure(Definitions.TimeTypes timeType) => MelodyFormat.SlotsPerMeasure(timeType);

        /// <summary>The meters whose beat is a dotted quarter.</summary>
        public static bool IsCompound(Definitions.TimeTypes timeType) => MelodyFormat.IsCompound(timeType);

        /// <summary>The beat in slots: a dotted quarter in the compound meters, a quarter otherwise.</summary>
        public static int getUnitLengthViaTimeType(Definitions.TimeTypes _timeType) => MelodyFormat.BeatSlots(_timeType);

        /// <summary>The time-signature text ("6/8"); empty for a value that is no meter.</summary>
        public static string getTimeTypeviaTimeType(Definitions.TimeTypes _type) => _type switch
        {
            Definitions.TimeTypes.T24 => "2/4",
            Definitions.TimeTypes.T34 => "3/4",
            Definitions.TimeTypes.T44 => "4/4",
            Definitions.TimeTypes.T68 => "6/8",
            Definitions.TimeTypes.T38 => "3/8",
            Definitions.TimeTypes.T98 => "9/8",
            _ => "",
        };
    }
}
