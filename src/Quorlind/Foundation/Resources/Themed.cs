using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Template helpers: colour roles and translated labels on elements built with the toolkit.</summary>
public static class Themed
{
    /// <summary>Gives the element a colour role (its image, else its label, takes the role's colour).</summary>
    public static T Role<T>(T element, Definitions.ColorMode mode, bool transparent = false) where T : Component
    {
        Role(element.Node, mode, transparent);
        return element;
    }

    /// <summary>Sets the role and paints the element with it at once (it repaints whenever it is shown).</summary>
    public static Node Role(Node node, Definitions.ColorMode mode, bool transparent = false)
    {
        var cc = node.Get<ColorController>() ?? node.Add<ColorController>();
        cc.mode = mode;
        cc.isTransparent = transparent;
        cc.InitializeColor();
        return node;
    }

    /// <summary>
    /// Paints an entry of a list or a picker as chosen (dark green, its caption in a role that reads on it) or not
    /// (its own fill, the caption in the foreground role); the entry keeps whether it is see-through.
    /// </summary>
    public static void Chosen(Node entry, bool chosen, Definitions.ColorMode unchosen,
        Definitions.ColorMode chosenCaption = Definitions.ColorMode.BackGround)
    {
        Role(entry, chosen ? Definitions.ColorMode.DarkGreen : unchosen, entry.Get<ColorController>()?.isTransparent ?? false);
        if ((entry.Child("Text") ?? entry.Find<Label>(includeHidden: true)?.Node) is { } caption)
            Role(caption, chosen ? chosenCaption : Definitions.ColorMode.Forward, caption.Get<ColorController>()?.isTransparent ?? false);
    }

    /// <summary>Makes a label show a text key in the current language, with an optional prefix and suffix.</summary>
    public static Label Text(Label label, Definitions.AllStringTypes key, string prefix = "", string suffix = "")
    {
        var tc = label.Node.Get<TextController>() ?? label.Node.Add<TextController>();
        tc._type = key;
        tc.willAddedTextToBeginning = prefix;
        tc.willAddedTextToEnd = suffix;
        // A label that already had its controller shows the new key at once, not at the next language change.
        tc.updateText();
        return label;
    }

    /// <summary>A button whose caption is a text key; primary buttons are filled, the others outlined.</summary>
    public static Button Button(Node parent, string name, Definitions.AllStringTypes key, Action? handler, bool primary = false,
        System.Numerics.Vector2? anchor = null, System.Numerics.Vector2? size = null, System.Numerics.Vector2? position = null,
        Definitions.ColorMode? fill = null)
    {
        var b = UiBuild.Button(parent, name, "", handler, primary || fill != null, anchor, size, position);
        Role(b.Node, fill ?? (primary ? Definitions.ColorMode.Selected : Definitions.ColorMode.White));
        var caption = b.Node.Child("Text")!.Get<Label>()!;
        Role(caption.Node, primary || fill != null ? Definitions.ColorMode.BackGround : Definitions.ColorMode.Forward);
        Text(caption, key);
        OneTextSize.Under(parent);
        return b;
    }

    /// <summary>A label showing a text key, in the foreground role.</summary>
    public static Label Label(Node parent, string name, Definitions.AllStringTypes key, float size, TextAlign align,
        System.Numerics.Vector2 anchor, System.Numerics.Vector2 box, System.Numerics.Vector2 position, bool wrap = false)
    {
        var l = UiBuild.Label(parent, name, "", size, align, stretch: false, anchor: anchor, boxSize: box, position: position,
            wrap: wrap, shrink: !wrap);
        l.HitTarget = false;
        Role(l.Node, Definitions.ColorMode.Forward);
        return Text(l, key);
    }
}
