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
    [Kept] private Color _outlineColor = Color.Black;
    [Kept] private UiColor _outlineFollows;

    /// <summary>Setting it ends any <see cref="FollowOutline"/>.</summary>
    public Color OutlineColor { get => _outlineColor; set { _outlineColor = value; _outlineFollows = UiColor.None; } }

    /// <summary>The outline takes the palette colour, and again at every palette repaint, until code sets <see cref="OutlineColor"/>.</summary>
    public void FollowOutline(UiColor colour)
    {
        _outlineFollows = colour;
        Repaint(UiTheme.Palette);
    }

    internal override void Repaint(UiPalette palette)
    {
        base.Repaint(palette);
        if (_outlineFollows != UiColor.None) _outlineColor = palette[_outlineFollows];
    }
}
