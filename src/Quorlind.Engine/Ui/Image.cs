using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>A sprite or a plain colour; optionally rounded and outlined.</summary>
public sealed class Image : Graphic
{
    [field: Kept] public Sprite? Sprite { get; set; }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    [field: Kept] public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units.</summary>
    [field: Kept] public float CornerRadius { get; set; }
    /// <summary>Outline width in canvas units, drawn inside the rectangle; 0 = none.</summary>
    [field: Kept] public float OutlineWidth { get; set; }
    [field: Kept] public Color OutlineColor { get; set; } = Color.Black;
}
