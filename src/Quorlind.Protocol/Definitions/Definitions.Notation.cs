namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Where a horizontal line's thickness lies relative to its segment.</summary>
    public enum HorizontalLinePivotCenter
    {
        /// <summary>The band lies below the segment.</summary>
        Up = 0,
        Middle = 1,
        /// <summary>The band lies above the segment.</summary>
        Down = 2,
    }

    /// <summary>Where a vertical line's thickness lies relative to its segment.</summary>
    public enum VerticalLinePivotCenter
    {
        /// <summary>The band lies right of the segment.</summary>
        Left = 0,
        Middle = 1,
        /// <summary>The band lies left of the segment.</summary>
        Right = 2,
    }

    public enum LineRotation
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum HorizontalOwerflow
    {
        /// <summary>Break the staff into rows that fit the screen.</summary>
        Cut = 0,
        /// <summary>One row, however long.</summary>
        Owerflow = 1,
    }

    /// <summary>Directions of stems, beams and slurs.</summary>
    public enum VerticalDirection
    {
        Up = 0,
        Middle = 1,
        Down = 2,
    }
}

public static partial class Definitions
{
    /// <summary>Where a practice staff goes on the screen; only the practice set-ups at the top middle and at sixty on the left are laid out.</summary>
    public enum ScreenSetupWithNotation
    {
        WithPracticeVerticalTopHorizontalLeftOfScreen = 0,
        WithPracticeVerticalTopHorizontalMiddleOfScreen = 1,
        VerticalAtSixtyHorizontalLeft = 2,
        VerticalAtSixtyHorizontalMiddle = 3,
        WithPracticeVerticalAtSixtyHorizontalLeft = 4,
        WithPracticeVerticalAtSixtyHorizontalMiddle = 5,
    }

    /// <summary>The way a scroll towards a key goes; <c>Middle</c> is not used.</summary>
    public enum HorizontalDirection
    {
        Right = 0,
        Middle = 1,
        Left = 2,
    }
}
