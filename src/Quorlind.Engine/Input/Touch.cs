using System.Numerics;

namespace Quorlind.Engine;

/// <summary>A touch in pixels, origin bottom-left, y up; Delta is the movement since the previous frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase, bool FromMouse = false);
