using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>Colour roles resolved in the current theme; the palettes are copied from the record once per run.</summary>
    public static class Colors
    {
        public const string DefinePath = "ColorDefine/ColorDefine";

        // Every member builds the palettes at its first use on a host, whichever is asked first.
        private static Palettes S => AppState.Of<Palettes>();

        public static Node? ColorDefine => S.Define;
        public static ColorDictionary? colorDictionary => S.Record;
        public static Dictionary<Definitions.ColorMode, Color> DarkModeDictionary => S.Dark;
        public static Dictionary<Definitions.ColorMode, Color> LightModeDictionary => S.Light;
        public static Dictionary<bool, Dictionary<Definitions.ColorMode, Color>> DictionaryViaDarkColorMode => S.ByDark;

        public static Color ColorViaColorMode(Definitions.ColorMode mode)
        {
            var palette = DictionaryViaDarkColorMode[UserPrefsController.Options.isDarkModeOn];
            // Without the colour asset every role is mid-grey rather than a crash.
            return palette.TryGetValue(mode, out var c) ? c : Color.Gray;
        }

        /// <summary>
        /// The least contrast the dark palette shows the world's inks with: the notation's fixed colours are made for
        /// paper. Its black turns white on the dark staff (far above this); the coloured marks keep their hue.
        /// </summary>
        public const float DarkPaletteInkContrast = 4.5f;

        /// <summary>
        /// Gives the camera the role's colour as its background and the palette's way of showing inks over it: the
        /// light palette shows them as they are, the dark one at <see cref="DarkPaletteInkContrast"/> (the colour sets
        /// themselves stay). The camera keeps its role, so that a palette switch repaints it.
        /// </summary>
        public static void PaintCamera(Camera2D camera, Definitions.ColorMode background)
        {
            var role = camera.Node.Get<CameraRole>() ?? camera.Node.Add<CameraRole>();
            role.Mode = background;
            role.Paint();
        }

        /// <summary>
        /// The engine's widget colours from the roles of the current palette: its built widgets, dropdown lists and
        /// outlines take the same colours as the app's own elements.
        /// </summary>
        public static UiPalette WidgetPalette() => UserPrefsController.Options.isDarkModeOn ? S.DarkWidgets : S.LightWidgets;

        private static UiPalette WidgetsOf(Dictionary<Definitions.ColorMode, Color> p)
        {
            Color Of(Definitions.ColorMode m) => p.TryGetValue(m, out var c) ? c : Color.Gray;
            var text = Of(M.Forward);
            var back = Of(M.BackGround);
            // Muted text and outlines lie between the text and the background, so they keep their weight in both palettes.
            return new UiPalette(back, Of(M.White), text, Color.Lerp(text, back, 0.35f), Of(M.Selected), back,
                Color.Lerp(text, back, 0.5f), Of(M.SliderBackGround), Of(M.DarkRed));
        }

        /// <summary>The colour record is a template built from the packaged colour definitions.</summary>
        public static void Register(TemplateRegistry templates) => templates.Register(DefinePath, BuildColorDefine);

        private static Node BuildColorDefine()
        {
            var node = Scene.CreateNode("ColorDefine");
            var data = Assets.Data(DefinePath);
            if (data == null) return node;
            try
            {
                var colours = ColorDictionary.Parse(System.Text.Encoding.UTF8.GetString(data));
                node.Add<ColorDictionary>().Apply(colours);
            }
            catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
            {
                Log.Error($"The colour definitions could not be read: {ex.Message}");
            }
            return node;
        }

        /// <summary>
        /// Role → its dark and light fields of the record, in build order. Each dark hue serves both the plain
        /// and the dark role of its pair; periwinkle has only its dark form in the dark set.
        /// </summary>
        private static readonly (Definitions.ColorMode Mode, string Dark, string Light)[] Fields =
        {
            (M.BackGround, nameof(ColorDictionary.dBackGround), nameof(ColorDictionary.lBackGround)),
            (M.TransparentBackGroundPanel, nameof(ColorDictionary.dTrnsprntBackPanel), nameof(ColorDictionary.lTrnsprntBackPanel)),
            (M.Forward, nameof(ColorDictionary.dForward), nameof(ColorDictionary.lForward)),
            (M.Green, nameof(ColorDictionary.dGreen), nameof(ColorDictionary.lGreen)),
            (M.DarkGreen, nameof(ColorDictionary.dGreen), nameof(ColorDictionary.lDarkGreen)),
            (M.Orange, nameof(ColorDictionary.dOrange), nameof(ColorDictionary.lOrange)),
            (M.DarkOrange, nameof(ColorDictionary.dOrange), nameof(ColorDictionary.lDarkOrange)),
            (M.Blue, nameof(ColorDictionary.dBlue), nameof(ColorDictionary.lBlue)),
            (M.DarkBlue, nameof(ColorDictionary.dBlue), nameof(ColorDictionary.lDarkBlue)),
            (M.Pink, nameof(ColorDictionary.dPink), nameof(ColorDictionary.lPink)),
            (M.DarkPink, nameof(ColorDictionary.dPink), nameof(ColorDictionary.lDarkPink)),
            (M.Yellow, nameof(ColorDictionary.dYellow), nameof(ColorDictionary.lYellow)),
            (M.DarkYellow, nameof(ColorDictionary.dYellow), nameof(ColorDictionary.lDarkYellow)),
            (M.Turquoise, nameof(ColorDictionary.dTurqoise), nameof(ColorDictionary.lTurqoise)),
            (M.DarkTurquoise, nameof(ColorDictionary.dTurqoise), nameof(ColorDictionary.lDarkTurqoise)),
            (M.Periwinkle, nameof(ColorDictionary.dDarkPeriwinkle), nameof(ColorDictionary.lPeriwinkle)),
            (M.DarkPeriwinkle, nameof(ColorDictionary.dDarkPeriwinkle), nameof(ColorDictionary.lDarkPeriwinkle)),
            (M.Grey, nameof(ColorDictionary.dGrey), nameof(ColorDictionary.lGrey)),
            (M.DarkGrey, nameof(ColorDictionary.dGrey), nameof(ColorDictionary.lDarkGrey)),
            (M.Red, nameof(ColorDictionary.dRed), nameof(ColorDictionary.lRed)),
            (M.DarkRed, nameof(ColorDictionary.dRed), nameof(ColorDictionary.lDarkRed)),
            (M.White, nameof(ColorDictionary.dWhite), nameof(ColorDictionary.lWhite)),
            (M.Selected, nameof(ColorDictionary.dSelected), nameof(ColorDictionary.lSelected)),
            (M.NonSelected, nameof(ColorDictionary.dNonSelected), nameof(ColorDictionary.lNonSelected)),
            (M.Toggle, nameof(ColorDictionary.dToggle), nameof(ColorDictionary.lToggle)),
            (M.DropDownBackGround, nameof(ColorDictionary.dDropDownBackGround), nameof(ColorDictionary.lDropDownBackGround)),
            (M.DropDownTemplateBackGround, nameof(ColorDictionary.dDropDownTemplateBackGround), nameof(ColorDictionary.lDropDownTemplateBackGround)),
            (M.SliderBackGround, nameof(ColorDictionary.dSliderBackGround), nameof(ColorDictionary.lSliderBackGround)),
            (M.SliderFillArea, nameof(ColorDictionary.dSliderFillArea), nameof(ColorDictionary.lSliderFillArea)),
            (M.SliderHandle, nameof(ColorDictionary.dSliderHandle), nameof(ColorDictionary.lSliderHandle)),
            (M.PianoWhiteKey, nameof(ColorDictionary.dPianoWhiteKey), nameof(ColorDictionary.lPianoWhiteKey)),
            (M.PianoBlackKey, nameof(ColorDictionary.dPianoBlackKey), nameof(ColorDictionary.lPianoBlackKey)),
        };

        private sealed class Palettes
        {
            public readonly Node? Define;
            public readonly ColorDictionary? Record;
            public readonly Dictionary<Definitions.ColorMode, Color> Dark = new(), Light = new();
            public readonly Dictionary<bool, Dictionary<Definitions.ColorMode, Color>> ByDark;
            public UiPalette DarkWidgets = UiPalette.Dark, LightWidgets = UiPalette.Light;

            public Palettes()
            {
                ByDark = new() { [true] = Dark, [false] = Light };
                Define = Assets.Template(DefinePath);
                Record = Define?.Get<ColorDictionary>();
                if (Record == null)
                {
                    Log.Error("The colour definitions are missing; every colour role is grey.");
                    return;
                }
                foreach (var (mode, dark, light) in Fields)
                {
                    Dark[mode] = Record.Field(dark);
                    Light[mode] = Record.Field(light);
                }
                DarkWidgets = WidgetsOf(Dark);
                LightWidgets = WidgetsOf(Light);
            }
        }
    }
}
