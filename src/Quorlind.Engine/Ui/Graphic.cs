using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>Something drawn in an interface rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    [Kept] private Color _color = Color.White;
    [Kept] private UiColor _follows;
    [Kept] private float _followAlpha = 1;

    /// <summary>
    /// The colour code reads and writes; pressed and disabled looks are applied at draw time only. Setting it ends
    /// any <see cref="Follow"/>.
    /// </summary>
    public Color Color { get => _color; set { _color = value; _follows = UiColor.None; } }

    /// <summary>
    /// Takes the host's palette colour (its alpha scaled), and takes it again at every
    /// <see cref="UiSystem.RepaintPalette"/>, until code sets <see cref="Color"/>.
    /// </summary>
    public void Follow(UiColor colour, float alpha = 1)
    {
        _follows = colour;
        _followAlpha = alpha;
        Repaint(UiTheme.Palette);
    }

    internal virtual void Repaint(UiPalette palette)
    {
        if (_follows == UiColor.None) return;
        var c = palette[_follows];
        _color = c with { A = c.A * _followAlpha };
    }

    /// <summary>Whether taps can land on it. Transparent graphics still block unless this is off.</summary>
    [field: Kept] public bool HitTarget { get; set; } = true;

    /// <summary>A disabled graphic is neither drawn nor hit.</summary>
    [field: Kept] public bool Enabled { get; set; } = true;

    /// <summary>Hidden by its widget (an unchecked mark, a placeholder over text): not drawn, still hit.</summary>
    [Kept] internal bool Suppressed;

    public RectLayout? Rect => RectLayout.Of(Node);
}
