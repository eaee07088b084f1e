using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The pieces every dialog template is made of: a screen-covering canvas, a dimmed backdrop that turns a tap
/// into the back event, a card in the middle, rows of labels and buttons on it. Sizes follow the app's look:
/// margins 48, rows of 120, gaps on the grid of 8, type 48 / 40 / 32.
/// </summary>
internal static class DialogBuild
{
    public const float Pad = 48;
    public const float Gap = 32;
    public const float Row = UiBuild.ControlHeight;
    public const float HeadingSize = 48;
    public const float BodySize = 40;
    public const float CaptionSize = 32;

    /// <summary>
    /// A dialog's canvas; only a landscape template turns with a landscape screen. A modal one (a message, a
    /// question, an input dialog) takes the keys from every screen behind it.
    /// </summary>
    public static Node Canvas(string name, int order, string tag = "", bool portraitOnly = true, bool modal = false)
    {
        var node = UiBuild.PanelCanvas(name, order, portraitOnly: portraitOnly);
        node.Tag = tag;
        node.Get<Canvas>()!.Modal = modal;
        return node;
    }

    /// <summary>The dimmed background over the screens below; a tap on it is the back event.</summary>
    public static Image Backdrop(Node canvas, string name = "Background")
    {
        var img = UiBuild.Image(canvas, name, stretch: true);
        img.Node.Tag = ProgramController.BackgroundTag;
        Role(img.Node, M.TransparentBackGroundPanel);
        return img;
    }

    /// <summary>A card centred on the screen, as wide as the screen allows up to maxWidth.</summary>
    public static Image Card(Node canvas, float height, float maxWidth, Vector2? anchor = null, float offsetY = 0)
    {
        var a = anchor ?? UiBuild.Center;
        var card = UiBuild.Image(canvas, "Panel", anchor: a, size: new Vector2(maxWidth, height), position: new Vector2(0, offsetY), radius: 32);
        Role(card.Node, M.White);
        var fit = card.Node.Add<DialogCardFit>();
        fit.maxWidth = maxWidth;
        fit.margin = Pad;
        return card;
    }

    /// <summary>Places an element across the parent at a distance y from its top, inset left and right.</summary>
    public static RectLayout Across(Node node, float y, float height, float inset = Pad, float from = 0, float to = 1, float gapLeft = 0, float gapRight = 0)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(from, 1), new Vector2(to, 1));
        r.Pivot = new Vector2(0.5f, 1);
        float left = (from == 0 ? inset : gapLeft), right = (to == 1 ? inset : gapRight);
        r.SizeDelta = new Vector2(-(left + right), height);
        r.AnchoredPosition = new Vector2((left - right) / 2, -y);
        return r;
    }

    /// <summary>Places an element of a fixed size with its top centre at (x, -y) from the parent's top centre.</summary>
    public static RectLayout At(Node node, float x, float y, Vector2 size)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = size;
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }

    public static Label Text(Node parent, string name, string text, float size, bool wrap = false, TextAlign align = TextAlign.Center)
    {
        var label = UiBuild.Label(parent, name, text, size, align, wrap: wrap, shrink: true);
        label.MinSize = Math.Min(size, CaptionSize);
        label.HitTarget = false;
        Role(label.Node, M.Forward);
        return label;
    }

    /// <summary>A button with the click sound; the primary one is filled, the others outlined.</summary>
    public static Button Button(Node parent, string name, string text, Action? handler, bool primary)
    {
        var b = UiBuild.Button(parent, name, text, handler, primary);
        Role(b.Node, primary ? M.Selected : M.White);
        var label = b.Node.Child("Text")!;
        Role(label, primary ? M.BackGround : M.Forward);
        b.Node.Add<ButtonClickClipPlayer>();
        OneTextSize.Under(parent);
        return b;
    }

    public static Button Button(Node parent, string name, AST key, Action handler, bool primary)
    {
        var b = Button(parent, name, DictionaryController.trsViaAST(key), handler, primary);
        b.Node.Child("Text")!.Add<TextController>()._type = key;
        return b;
    }

    /// <summary>A square stepper button: "+" or, drawn as a bar because the text font has no minus sign, "−".</summary>
    public static Button Stepper(Node parent, string name, string sign, Action handler)
    {
        bool minus = sign != "+";
        var b = Button(parent, name, minus ? "" : "+", handler, primary: false);
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.Size = 64;
        label.MinSize = 64;
        if (minus)
        {
            var bar = UiBuild.Image(b.Node, "Minus", anchor: UiBuild.Center, size: new Vector2(40, 6), radius: 3);
            bar.HitTarget = false;
            Role(bar.Node, M.Forward);
        }
        return b;
    }

    /// <summary>
    /// The tempo row of a card at a distance y from its top: a slider from <paramref name="left"/> to just short of
    /// the right margin, and the value's label at the margin.
    /// </summary>
    public static (Slider Slider, Label Value) TempoRow(Node card, float y, float left, string value = "")
    {
        var slider = UiBuild.Slider(card, "TempoSlider", oConstants.PlayConstants.minTempo, oConstants.PlayConstants.maxTempo, 60);
        var sr = Across(slider.Node, y, Row);
        sr.OffsetMin = new Vector2(left, sr.OffsetMin.Y);
        sr.OffsetMax = new Vector2(sr.OffsetMax.X - 136, sr.OffsetMax.Y);
        Role(slider.Node.Child("Background")!, M.SliderBackGround);
        Role(slider.Node.Child("Fill Area")!.Child("Fill")!, M.SliderFillArea);
        Role(slider.Node.Child("Handle Slide Area")!.Child("Handle")!, M.SliderHandle);
        var label = Text(card, "TempoText", value, BodySize, align: TextAlign.Right);
        var tr = RectLayout.Of(label.Node)!;
        tr.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        tr.Pivot = new Vector2(1, 1);
        tr.SizeDelta = new Vector2(120, Row);
        tr.AnchoredPosition = new Vector2(-Pad, -y);
        return (slider, label);
    }

    public static void Role(Node node, M mode, bool transparent = false) => Themed.Role(node, mode, transparent);
}

/// <summary>Keeps a dialog's card inside the screen: as wide as the canvas allows (minus the margins), at most maxWidth.</summary>
public sealed class DialogCardFit : Behaviour
{
    public float maxWidth = 984;
    public float margin = 48;

    protected override void OnShown() => Fit();
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var rect = RectLayout.Of(Node);
        var canvas = Node.Parent?.Get<Canvas>();
        if (rect == null || canvas == null) return;
        float width = Math.Min(maxWidth, canvas.Size.X - 2 * margin);
        if (width > 0 && Math.Abs(rect.SizeDelta.X - width) > 0.01f)
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
