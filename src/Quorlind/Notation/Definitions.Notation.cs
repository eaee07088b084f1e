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
