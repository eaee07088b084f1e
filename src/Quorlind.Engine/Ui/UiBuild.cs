using SkiaSharp;
using System.Numerics;
using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>A colour of the palette, which a built widget's colour follows until code sets it.</summary>
public enum UiColor : byte { None, Background, Surface, Text, MutedText, Selected, OnSelected, Outline, Track, Red }

/// <summary>Colours of built widgets; apps recolour them through their colour roles.</summary>
public sealed record UiPalette(Color Background, Color Surface, Color Text, Color MutedText, Color Selected, Color OnSelected,
                               Color Outline, Color Track, Color Red)
{
    public Color this[UiColor c] => c switch
    {
        UiColor.Background => Background,
        UiColor.Surface => Surface,
        UiColor.Text => Text,
        UiColor.MutedText => MutedText,
        UiColor.Selected => Selected,
        UiColor.OnSelected => OnSelected,
        UiColor.Outline => Outline,
        UiColor.Track => Track,
        UiColor.Red => Red,
        _ => Color.White,
    };

    /// <summary>Calm off-white with near-black text and one accent.</summary>
    public static readonly UiPalette Light = new(
        Color.FromHex("#F4F3EF"), Color.FromHex("#FFFFFF"), Color.FromHex("#1C1C1E"), Color.FromHex("#6B6B70"),
        Color.FromHex("#2F6FDE"), Color.FromHex("#FFFFFF"), Color.FromHex("#8E8E93"), Color.FromHex("#D9D9DE"), Color.FromHex("#D93A36"));

    /// <summary>A true dark grey (not black) with the same accent.</summary>
    public static readonly UiPalette Dark = new(
        Color.FromHex("#232326"), Color.FromHex("#323236"), Color.FromHex("#F2F2F4"), Color.FromHex("#A3A3AB"),
        Color.FromHex("#2F6FDE"), Color.FromHex("#FFFFFF"), Color.FromHex("#8E8E96"), Color.FromHex("#4A4A50"), Color.FromHex("#F0625E"));
}

/// <summary>The palette of the current host (UiSystem.Palette) that builders use.</summary>
public static class UiTheme
{
    public static UiPalette Palette => EngineHost.CurrentOrNull?.Ui.Palette ?? UiPalette.Light;
    public static Color Background => Palette.Background;
    public static Color Surface => Palette.Surface;
    public static Color Text => Palette.Text;
    public static Color MutedText => Palette.MutedText;
    public static Color Selected => Palette.Selected;
    public static Color OnSelected => Palette.OnSelected;
    public static Color Outline => Palette.Outline;
    public static Color Track => Palette.Track;
    public static Color Red => Palette.Red;
}

/// <summary>
/// Builds interface elements from code with the app's look: 120-unit touch targets, corner radius 24, body
/// text 40. Every builder returns the new component; its node is named as given. Placement arguments:
/// <c>stretch</c> fills the parent (minus <c>inset</c>: left, bottom, right, top), otherwise the element is
/// anchored at <c>anchor</c> with its pivot there, offset by <c>position</c>, sized <c>size</c>.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);

    public const float ControlHeight = 120;
    public const float Radius = 24;
    public const float BodySize = 40;

    /// <summary>A root canvas covering the screen with the shared scaler (or the portrait column, see Canvas.PortraitOnly).</summary>
    public static Node PanelCanvas(string name, int order = 0, Node? parent = null, bool portraitOnly = false)
    {
        var node = Gui.CreateElement(name, parent);
        var canvas = node.Add<Canvas>();
        canvas.Order = order;
        canvas.PortraitOnly = portraitOnly;
        RectLayout.Of(node)!.SetAnchors(Vector2.Zero, Vector2.One);
        RectLayout.Of(node)!.SizeDelta = Vector2.Zero;
        return node;
    }

    /// <summary>Places an element: anchored at a point with its pivot there, or stretched over the parent.</summary>
    public static RectLayout Place(RectLayout r, Vector2? anchor = null, Vector2? size = null, Vector2? position = null,
                                   bool stretch = false, Vector4? inset = null)
    {
        if (stretch)
        {
            var i = inset ?? Vector4.Zero;
            r.SetAnchors(Vector2.Zero, Vector2.One);
            r.Pivot = Center;
            r.OffsetMin = new Vector2(i.X, i.Y);
            r.OffsetMax = new Vector2(-i.Z, -i.W);
            return r;
        }
        var a = anchor ?? Center;
        r.SetAnchors(a, a);
        r.Pivot = a;
        r.SizeDelta = size ?? r.SizeDelta;
        r.AnchoredPosition = position ?? Vector2.Zero;
        return r;
    }

    public static Image Image(Node parent, string name, Color? color = null, bool stretch = false, Vector2? anchor = null,
                              Vector2? size = null, Vector2? position = null, Vector4? inset = null, float radius = 0,
                              Sprite? sprite = null)
    {
        var node = Gui.CreateElement(name, parent);
        Place(RectLayout.Of(node)!, anchor, size, position, stretch, inset);
        var img = node.Add<Image>();
        // A picture shows its own colours; a plain image is a surface of the palette.
        if (color is { } c) img.Color = c;
        else if (sprite != null) img.Color = Color.White;
        else img.Follow(UiColor.Surface);
        img.CornerRadius = radius;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A label; by default it fills its parent and is not a hit target when it sits on a control.</summary>
    public static Label Label(Node parent, string name, string text = "", float size = BodySize, TextAlign align = TextAlign.Center,
                              Color? color = null, bool stretch = true, Vector2? anchor = null, Vector2? boxSize = null,
                              Vector2? position = null, Vector4? inset = null, bool wrap = false, bool shrink = false)
    {
        var node = Gui.CreateElement(name, parent);
        Place(RectLayout.Of(node)!, anchor, boxSize, position, stretch && boxSize == null, inset);
        var label = node.Add<Label>();
        label.Text = text;
        label.Size = size;
        label.Align = align;
        if (color is { } c) label.Color = c;
        else label.Follow(UiColor.Text);
        label.Wrap = wrap;
        label.ShrinkToFit = shrink;
        return label;
    }

    /// <summary>
    /// A button with a rounded image and a child label "Text". A handler given here is bound as a template
    /// listener, so it must be a method of a component.
    /// </summary>
    public static Button Button(Node parent, string name, string text, Action? handler = null, bool primary = false,
                                Vector2? anchor = null, Vector2? size = null, Vector2? position = null, bool stretch = false,
                                Vector4? inset = null)
    {
        var b = Button(parent, name, text, primary ? UiColor.Selected : UiColor.Surface, primary ? UiColor.OnSelected : UiColor.Text,
                       anchor, size, position, stretch, inset);
        if (!primary && b.Target is Image img)
        {
            img.OutlineWidth = 3;
            img.FollowOutline(UiColor.Outline);
        }
        if (handler != null) b.Clicked.Bind(handler);
        return b;
    }

    public static Button Button(Node parent, string name, string text, Color fill, Color textColor, Vector2? anchor = null,
                                Vector2? size = null, Vector2? position = null, bool stretch = false, Vector4? inset = null)
    {
        var button = Button(parent, name, text, UiColor.Surface, UiColor.Text, anchor, size, position, stretch, inset);
        button.Target!.Color = fill;
        button.Node.Child("Text")!.Get<Label>()!.Color = textColor;
        return button;
    }

    /// <summary>A button in two colours of the palette, which it follows.</summary>
    public static Button Button(Node parent, string name, string text, UiColor fill, UiColor textColor, Vector2? anchor = null,
                                Vector2? size = null, Vector2? position = null, bool stretch = false, Vector4? inset = null)
    {
        var img = Image(parent, name, null, stretch, anchor, size ?? new Vector2(600, ControlHeight), position, inset, Radius);
        img.Follow(fill);
        var button = img.Node.Add<Button>();
        button.Target = img;
        var label = Label(img.Node, "Text", text, BodySize, TextAlign.Center, null, inset: new Vector4(24, 0, 24, 0), shrink: true);
        label.Follow(textColor);
        label.HitTarget = false;
        return button;
    }

    /// <summary>A toggle row: a box with a check mark on the left and a label "Label".</summary>
    public static Toggle Toggle(Node parent, string name, string text, bool on = false, Vector2? anchor = null,
                                Vector2? size = null, Vector2? position = null)
    {
        var row = Gui.CreateElement(name, parent);
        Place(RectLayout.Of(row)!, anchor, size ?? new Vector2(600, ControlHeight), position);
        var hit = row.Add<Image>();
        hit.Color = Color.Clear;     // the whole row takes the tap
        var box = Image(row, "Background", anchor: Left, size: new Vector2(72, 72), position: new Vector2(24, 0), radius: 12);
        box.OutlineWidth = 3;
        box.FollowOutline(UiColor.Outline);
        var check = Image(box.Node, "Checkmark", stretch: true, inset: new Vector4(14, 14, 14, 14), radius: 6);
        check.Follow(UiColor.Selected);
        var label = Label(row, "Label", text, BodySize, TextAlign.Left, inset: new Vector4(120, 0, 0, 0), shrink: true);
        label.HitTarget = false;
        var toggle = row.Add<Toggle>();
        toggle.Target = box;
        toggle.Check = check;
        toggle.SetWithoutNotify(on);
        return toggle;
    }

    /// <summary>A slider: track "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Node parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false,
                                Vector2? anchor = null, Vector2? size = null, Vector2? position = null)
    {
        var node = Gui.CreateElement(name, parent);
        Place(RectLayout.Of(node)!, anchor, size ?? new Vector2(600, ControlHeight), position);
        var hit = node.Add<Image>();
        hit.Color = Color.Clear;
        var track = Image(node, "Background", stretch: true, inset: new Vector4(32, 52, 32, 52), radius: 8);
        track.Follow(UiColor.Track);
        track.HitTarget = false;
        var fillArea = Gui.CreateElement("Fill Area", node);
        Place(RectLayout.Of(fillArea)!, stretch: true, inset: new Vector4(32, 52, 32, 52));
        var fill = Image(fillArea, "Fill", stretch: true, radius: 8);
        fill.Follow(UiColor.Selected);
        fill.HitTarget = false;
        var handleArea = Gui.CreateElement("Handle Slide Area", node);
        Place(RectLayout.Of(handleArea)!, stretch: true, inset: new Vector4(32, 0, 32, 0));
        var handle = Image(handleArea, "Handle", anchor: Center, size: new Vector2(64, 64), radius: 32);
        handle.OutlineWidth = 3;
        handle.FollowOutline(UiColor.Selected);
        handle.HitTarget = false;
        var r = RectLayout.Of(handle.Node)!;
        r.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        r.Pivot = Center;
        r.AnchoredPosition = Vector2.Zero;

        var slider = node.Add<Slider>();
        slider.Target = handle;
        slider.FillRect = RectLayout.Of(fill.Node);
        slider.FillRect!.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        slider.HandleRect = r;
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetWithoutNotify(value);
        return slider;
    }

    private static Sprite? s_chevron;

    /// <summary>A downward chevron in white ink (tinted by the image colour); drawn once, the fonts have none.</summary>
    public static Sprite Chevron => s_chevron ??= DrawChevron();

    private static Sprite DrawChevron()
    {
        var info = new SKImageInfo(80, 48, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var paint = new SKPaint
        {
            Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9,
            StrokeCap = SKStrokeCap.Round,
        };
        c.DrawLine(8, 8, 40, 40, paint);
        c.DrawLine(40, 40, 72, 8, paint);
        return new Sprite(surface.Snapshot(), "Chevron");
    }

    /// <summary>A dropdown: outlined box with the caption "Label" and an "Arrow".</summary>
    public static Dropdown Dropdown(Node parent, string name, IEnumerable<string>? options = null, int value = 0,
                                    Vector2? anchor = null, Vector2? size = null, Vector2? position = null)
    {
        var img = Image(parent, name, anchor: anchor, size: size ?? new Vector2(600, ControlHeight), position: position, radius: Radius);
        img.OutlineWidth = 3;
        img.FollowOutline(UiColor.Outline);
        var caption = Label(img.Node, "Label", "", BodySize, TextAlign.Left, inset: new Vector4(32, 0, 100, 0), shrink: true);
        caption.HitTarget = false;
        var arrow = Image(img.Node, "Arrow", anchor: Right, size: new Vector2(40, 24), position: new Vector2(-36, 0),
                          sprite: Chevron);
        arrow.Follow(UiColor.MutedText);
        arrow.HitTarget = false;
        var dd = img.Node.Add<Dropdown>();
        dd.Target = img;
        dd.Caption = caption;
        if (options != null) dd.AddOptions(options);
        dd.SetWithoutNotify(value);
        return dd;
    }

    /// <summary>A single-line field: outlined box, "Placeholder" and "Text" labels.</summary>
    public static TextField TextField(Node parent, string name, string placeholder = "", FieldKind kind = FieldKind.Plain,
                                      int characterLimit = 0, Vector2? anchor = null, Vector2? size = null, Vector2? position = null)
    {
        var img = Image(parent, name, anchor: anchor, size: size ?? new Vector2(600, ControlHeight), position: position, radius: Radius);
        img.OutlineWidth = 3;
        img.FollowOutline(UiColor.Outline);
        var ph = Label(img.Node, "Placeholder", placeholder, BodySize, TextAlign.Left, inset: new Vector4(32, 0, 32, 0), shrink: true);
        ph.Follow(UiColor.MutedText);
        ph.HitTarget = false;
        var text = Label(img.Node, "Text", "", BodySize, TextAlign.Left, inset: new Vector4(32, 0, 32, 0));
        text.HitTarget = false;
        var field = img.Node.Add<TextField>();
        field.Target = img;
        field.TextLabel = text;
        field.Placeholder = ph;
        field.Kind = kind;
        field.CharacterLimit = characterLimit;
        field.RefreshLabel();
        return field;
    }

    /// <summary>A scroll bar "Scrollbar" with a "Sliding Area/Handle".</summary>
    public static ScrollBar ScrollBar(Node parent, string name, BarDirection direction, Vector2? anchor = null, Vector2? size = null,
                                      Vector2? position = null, bool stretch = false, Vector4? inset = null)
    {
        var bg = Image(parent, name, null, stretch, anchor, size, position, inset, radius: 8);
        bg.Follow(UiColor.Track, alpha: 0.6f);
        var area = Gui.CreateElement("Sliding Area", bg.Node);
        Place(RectLayout.Of(area)!, stretch: true);
        var handle = Image(area, "Handle", stretch: true, radius: 8);
        handle.Follow(UiColor.Outline);
        handle.HitTarget = false;
        var bar = bg.Node.Add<ScrollBar>();
        bar.Direction = direction;
        bar.Target = handle;
        bar.HandleRect = RectLayout.Of(handle.Node);
        bar.UpdateVisuals();
        return bar;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping) holding "Content", plus scroll bars on the right and at the bottom for
    /// the directions that scroll. The content starts at the top left, one viewport in size; code sets its size.
    /// </summary>
    public static ScrollView ScrollView(Node parent, string name, bool horizontal = false, bool vertical = true, bool bars = true,
                                        Vector2? anchor = null, Vector2? size = null, Vector2? position = null, bool stretch = true,
                                        Vector4? inset = null)
    {
        var root = Image(parent, name, UiTheme.Surface, stretch && size == null, anchor, size, position, inset);
        const float barWidth = 24;
        var viewport = Image(root.Node, "Viewport", Color.Clear, stretch: true,
                             inset: new Vector4(0, bars && horizontal ? barWidth : 0, bars && vertical ? barWidth : 0, 0));
        viewport.Node.Add<ClipMask>();
        var content = Gui.CreateElement("Content", viewport.Node);
        var cr = RectLayout.Of(content)!;
        cr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        cr.Pivot = new Vector2(0, 1);
        cr.SizeDelta = new Vector2(0, 0);
        cr.AnchoredPosition = Vector2.Zero;
        var view = root.Node.Add<ScrollView>();
        view.Viewport = RectLayout.Of(viewport.Node);
        view.Content = cr;
        view.Horizontal = horizontal;
        view.Vertical = vertical;
        if (bars && vertical)
            view.VerticalBar = ScrollBar(root.Node, "Scrollbar Vertical", BarDirection.BottomToTop, anchor: TopRight,
                                         size: new Vector2(barWidth, 0), stretch: false);
        if (bars && horizontal)
            view.HorizontalBar = ScrollBar(root.Node, "Scrollbar Horizontal", BarDirection.LeftToRight, anchor: BottomLeft,
                                           size: new Vector2(0, barWidth), stretch: false);
        if (view.VerticalBar != null)
        {
            var r = RectLayout.Of(view.VerticalBar.Node)!;
            r.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
            r.Pivot = new Vector2(1, 1);
            r.SizeDelta = new Vector2(barWidth, bars && horizontal ? -barWidth : 0);
            r.AnchoredPosition = Vector2.Zero;
        }
        if (view.HorizontalBar != null)
        {
            var r = RectLayout.Of(view.HorizontalBar.Node)!;
            r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            r.Pivot = new Vector2(0, 0);
            r.SizeDelta = new Vector2(bars && vertical ? -barWidth : 0, barWidth);
            r.AnchoredPosition = Vector2.Zero;
        }
        view.UpdateBars();
        return view;
    }
}
