using Quorlind.Engine;
using Quorlind.Engine.Rendering;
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

    /// <summary>
    /// Repaints every colour controller on an active element (after a theme change), and with them the engine's
    /// widget colours (scene and templates) and the cameras' backgrounds.
    /// </summary>
    public static void RepaintAllActive()
    {
        EngineHost.Current.Ui.RepaintPalette();
        foreach (var c in Scene.FindAll<ColorController>())
            c.InitializeColor();
        foreach (var c in Scene.FindAll<CameraRole>())
            c.Paint();
    }
}

/// <summary>A camera's background role, kept so that a palette switch repaints it.</summary>
public sealed class CameraRole : Behaviour
{
    public Definitions.ColorMode Mode;

    public void Paint()
    {
        var camera = Node.Get<Camera2D>();
        if (camera == null) return;
        camera.Background = ResourcesController.Colors.ColorViaColorMode(Mode);
        camera.LeastInkContrast = UserPrefsController.Options.isDarkModeOn ? ResourcesController.Colors.DarkPaletteInkContrast : 0f;
    }
}
