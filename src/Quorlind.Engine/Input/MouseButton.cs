using System.Numerics;

namespace Quorlind.Engine;

/// <summary>Mouse button numbers: left, right, middle.</summary>
public static class MouseButton
{
    public const int Left = 0, Right = 1, Middle = 2;
}
