using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>Something drawn in an interface rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    /// <summary>The colour code reads and writes; pressed and disabled looks are applied at draw time only.</summary>
    [field: Kept] public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps can land on it. Transparent graphics still block unless this is off.</summary>
    [field: Kept] public bool HitTarget { get; set; } = true;

    /// <summary>A disabled graphic is neither drawn nor hit.</summary>
    [field: Kept] public bool Enabled { get; set; } = true;

    /// <summary>Hidden by its widget (an unchecked mark, a placeholder over text): not drawn, still hit.</summary>
    [Kept] internal bool Suppressed;

    public RectLayout? Rect => RectLayout.Of(Node);
}
