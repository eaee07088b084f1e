using System.Numerics;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind.Tools.Snapshots;

/// <summary>Every colour role, its light colour on the left and its dark colour on the right.</summary>
public static class PaletteScreen
{
    public static void Build()
    {
        ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.BackGround);   // builds the palettes
        var light = ResourcesController.Colors.LightModeDictionary;
        var dark = ResourcesController.Colors.DarkModeDictionary;
        var root = UiBuild.PanelCanvas("Palette");
        UiBuild.Image(root, "Background", Color.FromHex("#8E8E93"), stretch: true);
        var modes = Enum.GetValues<Definitions.ColorMode>();
        const float top = -40, row = 57;
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            float y = top - i * row;
            UiBuild.Image(root, $"{m}Light", light.GetValueOrDefault(m, Color.Clear), anchor: UiBuild.TopLeft,
                size: new Vector2(240, row - 8), position: new Vector2(32, y), radius: 8);
            UiBuild.Image(root, $"{m}Dark", dark.GetValueOrDefault(m, Color.Clear), anchor: UiBuild.TopLeft,
                size: new Vector2(240, row - 8), position: new Vector2(288, y), radius: 8);
            UiBuild.Label(root, $"{m}Name", $"{(int)m,2}  {m}", 32, TextAlign.Left, Color.White, stretch: false,
                anchor: UiBuild.TopLeft, boxSize: new Vector2(520, row - 8), position: new Vector2(548, y), shrink: true);
        }
    }
}
