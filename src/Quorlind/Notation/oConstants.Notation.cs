namespace Quorlind;

public static partial class oConstants
{
    public static partial class Notation
    {
        /// <summary>The grand staff for two clefs; otherwise the staff of the first clef (treble, else bass).</summary>
        public static BasicNotationDisplayController.StaffType staffTypeViaClefTypeList(List<Definitions.ClefType> clefTypes)
        {
            if (clefTypes.Count == 2) return BasicNotationDisplayController.StaffType.BothClefs;
            return clefTypes[0] == Definitions.ClefType.SolClef ? BasicNotationDisplayController.StaffType.TrebleClef : BasicNotationDisplayController.StaffType.BassClef;
        }
    }
}
