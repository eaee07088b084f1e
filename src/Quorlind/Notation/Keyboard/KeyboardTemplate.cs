using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// The keyboard's template: a horizontal scroll view over one hidden octave of 300 units, a dark name board with the
/// octave's label above seven white keys, and five black keys over them at the proportions of a real piano.
/// </summary>
internal static class KeyboardTemplate
{
    public static void Register(TemplateRegistry templates) =>
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.Keyboard), Build);

    private const float Board = 44;         // the name board above the keys
    private const float WhiteWidth = KeyboardController.OctaveWidth / 7;
    private const float BlackWidth = WhiteWidth * 0.58f;
    private const float BlackShare = 0.62f; // of the keys' height
    private const float MarkerSize = 38;
    // Black keys sit off the white keys' boundaries as on a piano: C# and D# apart, F#, G# and A# a group.
    private static readonly float[] BlackCentres =
    {
        1 * WhiteWidth - 0.1f * BlackWidth, 2 * WhiteWidth + 0.1f * BlackWidth,
        4 * WhiteWidth - 0.15f * BlackWidth, 5 * WhiteWidth, 6 * WhiteWidth + 0.15f * BlackWidth,
    };

    public static Node Build()
    {
        var holder = Gui.CreateElement("Keyboard");
        UiBuild.Place(RectLayout.Of(holder)!, stretch: true);
        var controller = holder.Add<KeyboardController>();

        var view = UiBuild.ScrollView(holder, "ScrollView", horizontal: true, vertical: false, bars: true);
        Themed.Role(view.Node, M.PianoBlackKey);
        if (view.HorizontalBar != null)
        {
            Themed.Role(view.HorizontalBar.Node, M.PianoBlackKey);
            if (view.HorizontalBar.HandleRect != null) Themed.Role(view.HorizontalBar.HandleRect.Node, M.DarkGrey);
        }
        controller.ScrollView = view;
        // The content runs the viewport's full height; the keyboard sets its width.
        var content = view.Content!;
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(KeyboardController.OctaveWidth, 0);
        content.AnchoredPosition = Vector2.Zero;

        var octave = Gui.CreateElement("OctaveExample", view.Content!.Node);
        var or = RectLayout.Of(octave)!;
        or.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        or.Pivot = new Vector2(0, 0.5f);
        or.OffsetMin = Vector2.Zero;
        or.OffsetMax = new Vector2(KeyboardController.OctaveWidth, 0);

        var label = UiBuild.Label(octave, "OctaveText", "", 28, TextAlign.Left, stretch: false);
        label.MinSize = 28;
        label.ShrinkToFit = true;
        label.HitTarget = false;
        var lr = RectLayout.Of(label.Node)!;
        lr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        lr.Pivot = new Vector2(0.5f, 1);
        lr.SizeDelta = new Vector2(-16, Board);
        lr.AnchoredPosition = new Vector2(0, 0);
        Themed.Role(label.Node, M.PianoWhiteKey);

        var keys = Gui.CreateElement("Keys", octave);
        UiBuild.Place(RectLayout.Of(keys)!, stretch: true, inset: new Vector4(0, 0, 0, Board));
        string[] white = { "C", "D", "E", "F", "G", "A", "B" };
        for (int i = 0; i < 7; i++)
            Key(keys, white[i], i * WhiteWidth + 1, WhiteWidth - 2, 1, M.PianoWhiteKey);
        string[] black = { "CSharp", "DSharp", "FSharp", "GSharp", "ASharp" };
        for (int i = 0; i < 5; i++)
            Key(keys, black[i], BlackCentres[i] - BlackWidth / 2, BlackWidth, BlackShare, M.PianoBlackKey);
        controller.OctaveExample = octave;
        return holder;
    }

    /// <summary>A key hanging from the name board: left edge, width, and the share of the keys' height it takes.</summary>
    private static void Key(Node keys, string name, float left, float width, float share, M fill)
    {
        var node = Gui.CreateElement(name, keys);
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0, 1 - share), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.OffsetMin = new Vector2(left, 0);
        r.OffsetMax = new Vector2(left + width, 0);
        var image = node.Add<Image>();
        image.CornerRadius = 6;
        Themed.Role(node, fill);
        var button = node.Add<Button>();
        button.Target = image;

        // The mark: a round badge near the key's lower end, with the note's name in it.
        var marker = UiBuild.Image(node, "Marker", anchor: UiBuild.Bottom, size: new Vector2(Math.Max(MarkerSize, width - 6), MarkerSize),
            position: new Vector2(0, 10), radius: MarkerSize / 2);
        marker.HitTarget = false;
        var text = UiBuild.Label(marker.Node, "Label", "", 28, TextAlign.Center, stretch: false, boxSize: new Vector2(56, MarkerSize));
        text.MinSize = 28;
        text.HitTarget = false;
        marker.Node.SetActive(false);
    }
}
