using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Paints its element with a colour role whenever the element is shown and when asked.</summary>
public sealed class ColorController : Behaviour
{
    public Definitions.ColorMode mode;
    public bool isTransparent;

    protected override void OnShown() => InitializeColor();

    public void InitializeColor()
    {
        var colour = ResourcesController.Colors.ColorViaColorMode(mode);
        var image = Node.Get<Image>();
        if (image != null)
        {
            image.Color = isTransparent ? colour.WithAlpha(0.9f) : colour;
            return;
        }
        var label = Node.Get<Label>();
        if (label != null) label.Color = colour;
    }

    /// <summary>Repaints every colour controller on an active element (after a theme change).</summary>
    public static void RepaintAllActive()
    {
        foreach (var c in Scene.FindAll<ColorController>())
            c.InitializeColor();
    }
}
