namespace Quorlind;

public static partial class oConstants
{
    public static partial class Notation
    {
        /// <summary>The letter of a staff position: its remainder modulo 7, taken non-negative.</summary>
        public static Definitions.NotesGeneral FindNoteViaPosition(int _pos) => (Definitions.NotesGeneral)(((_pos % 7) + 7) % 7);
    }
}
