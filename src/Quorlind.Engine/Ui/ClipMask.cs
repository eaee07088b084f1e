using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>Clips the drawing and the hits of everything below its node to the node's rectangle.</summary>
public sealed class ClipMask : Component
{
    [field: Kept] public bool Enabled { get; set; } = true;
}
