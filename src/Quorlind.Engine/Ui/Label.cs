using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>
/// Plain text (no markup: angle brackets are shown as they are), "\n" breaks lines. Its whole rectangle is a
/// hit target unless HitTarget is off.
/// </summary>
public sealed class Label : Graphic
{
    [Kept] private Font? _font;
    [Kept] private bool _fontSet;
    internal TextLayout.Result? Cache;

    public Label() { Follow(UiColor.Text); }

    [field: Kept] public string Text { get; set; } = "";

    /// <summary>The host's text font (<see cref="UiSystem.TextFont"/>) unless set; null when there is none or its
    /// file is missing (nothing is drawn then).</summary>
    public Font? Font
    {
        get
        {
            if (!_fontSet && IsAttached)
            {
                var host = Node.Graph.Host;
                _font = host.Ui.TextFont is { } path ? host.Assets.LoadFont(path) : null;
                _fontSet = true;
            }
            return _font;
        }
        set { _font = value; _fontSet = true; }
    }

    /// <summary>Font size in canvas units.</summary>
    [field: Kept] public float Size { get; set; } = 40;
    [field: Kept] public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    [field: Kept] public bool Wrap { get; set; }
    /// <summary>Makes the text smaller, down to MinSize, until it fits the rectangle; a text too wide for one line even at
    /// MinSize breaks at its spaces (unless it ends with an Ellipsis).</summary>
    [field: Kept] public bool ShrinkToFit { get; set; }
    [field: Kept] public float MinSize { get; set; } = 32;
    /// <summary>A line wider than the box (after any shrinking) ends with an ellipsis inside it; for names in cards and rows.</summary>
    [field: Kept] public bool Ellipsis { get; set; }

    /// <summary>The size the text is drawn at after shrinking.</summary>
    public float ShownSize => TextLayout.Of(this).Size;

    /// <summary>The width of its longest line at <see cref="Size"/>, unbroken: how wide a box must be to hold it.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = Font;
            if (font == null || Size <= 0 || string.IsNullOrEmpty(Text)) return 0;
            using var sk = new SkiaSharp.SKFont(font.Typeface, Size);
            return Text.Split('\n').Max(line => sk.MeasureText(line));
        }
    }
}
