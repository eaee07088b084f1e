using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>Nine ways to place text in its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
