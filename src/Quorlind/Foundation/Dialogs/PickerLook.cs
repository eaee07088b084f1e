using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>What the pickers share: colouring an element by role and showing a key-signature sprite.</summary>
internal static class PickerLook
{
    /// <summary>Gives the element a colour role and paints it at once.</summary>
    public static void SetRole(Node? node, Definitions.ColorMode mode)
    {
        if (node != null) Themed.Role(node, mode, node.Get<ColorController>()?.isTransparent ?? false);
    }

    /// <summary>The chosen option is marked dark green, the other dark grey.</summary>
    public static void MarkChoice(Button? chosen, Button? other)
    {
        Mark(chosen, true);
        Mark(other, false);
    }

    /// <summary>Dark green when chosen, dark grey when not; the label takes the text role that reads on that fill.</summary>
    public static void Mark(Button? button, bool chosen)
    {
        if (button != null) Themed.Chosen(button.Node, chosen, Definitions.ColorMode.DarkGrey);
    }

    /// <summary>Shows the signature's sprite; an image without one is hidden rather than drawn as a plain block.</summary>
    public static void ShowSignature(Image? image, int count, Definitions.ClefType clef)
    {
        if (image == null) return;
        Engine.Rendering.Sprite? sprite = null;
        if (ResourcesController.Sprites.KeySignatureDictViaClef.TryGetValue(clef, out var table))
            table.TryGetValue(count, out sprite);
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }
}
