namespace Quorlind;

public static partial class oConstants
{
    public static partial class Classes
    {
        /// <summary>A range of staff positions, both ends inclusive. Each preset returns a new object the caller may change.</summary>
        public class NotePositionRange
        {
            public int MinNotePosition;
            public int MaxNotePosition;

            public NotePositionRange(int _minPos, int _maxPos)
            {
                MinNotePosition = _minPos;
                MaxNotePosition = _maxPos;
            }

            public static NotePositionRange TrebleClefFullRange => new(-5, 17);
            public static NotePositionRange BassClefFullRange => new(-17, 5);
            public static NotePositionRange BassMidDoTrebleMidDo => new(-7, 7);
            public static NotePositionRange BothClefsAvailableRangeWithNoExtendedLines => new(-11, 11);
            public static NotePositionRange AvailableRangeWithoutExtendedLinesInFaClef => new(-11, 0);
            public static NotePositionRange AvailableRangeWithoutExtendedLinesInSolClef => new(0, 11);
            public static NotePositionRange TrebleClefWithOneExtendedLine => new(0, 13);
            public static NotePositionRange BassClefWithOneExtendedLine => new(-13, 0);
            public static NotePositionRange BothClefsWithOneExtendedLine => new(-13, 13);
            public static NotePositionRange TrebleClefWithTwoExtendedLine => new(-3, 15);
            public static NotePositionRange BassClefWithTwoExtendedLine => new(-15, 3);
            public static NotePositionRange BothClefsClefsWithTwoExtendedLine => new(-15, 15);
            public static NotePositionRange TrebleClefWithThreeExtendedLine => new(-5, 17);
            public static NotePositionRange BassClefWithThreeExtendedLine => new(-17, 5);
            public static NotePositionRange BothClefsWithThreeExtendedLine => new(-17, 17);
            public static NotePositionRange TrebleClefEasy => new(0, 7);
            public static NotePositionRange BassClefEasy => new(-7, 0);
            public static NotePositionRange AllAvailableRange => new(BassClefFullRange.MinNotePosition, TrebleClefFullRange.MaxNotePosition);

            public override string ToString() => $"{MinNotePosition}..{MaxNotePosition}";
        }
    }
}
