namespace Quorlind;

public static partial class oConstants
{
    /// <summary>Not to be confused with <see cref="Classes.NotePositionRange"/>, the range class itself.</summary>
    public static partial class NotePositionRange
    {
        /// <summary>The smallest span the note-range picker allows when a custom name-the-note level is edited.</summary>
        public const int MinimumRangeOfTwoNotes = 4;
    }
}
