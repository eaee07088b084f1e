using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>Colour roles resolved in the current theme; the palettes are copied from the record once per run.</summary>
    public static class Colors
    {
        private static Node? s_define;
        private static ColorDictionary? s_record;
        private static Dictionary<Definitions.ColorMode, Color> s_dark = new(), s_light = new();
        private static Dictionary<bool, Dictionary<Definitions.ColorMode, Color>> s_byDark = new();
        private static bool s_built;

        // Every member builds the palettes at its first use, whichever is asked first.
        public static Node? ColorDefine { get { EnsureBuilt(); return s_define; } }
        public static ColorDictionary? colorDictionary { get { EnsureBuilt(); return s_record; } }
        public static Dictionary<Definitions.ColorMode, Color> DarkModeDictionary { get { EnsureBuilt(); return s_dark; } }
        public static Dictionary<Definitions.ColorMode, Color> LightModeDictionary { get { EnsureBuilt(); return s_light; } }
        public static Dictionary<bool, Dictionary<Definitions.ColorMode, Color>> DictionaryViaDarkColorMode { get { EnsureBuilt(); return s_byDark; } }

        public static Color ColorViaColorMode(Definitions.ColorMode mode)
        {
            EnsureBuilt();
            var palette = DictionaryViaDarkColorMode[UserPrefsController.Options.isDarkModeOn];
            // Without the colour asset every role is mid-grey rather than a crash.
            return palette.TryGetValue(mode, out var c) ? c : Color.Gray;
        }

        /// <summary>Forgets the palettes, so the next call builds them again (a new app start).</summary>
        public static void Reset()
        {
            s_built = false;
            s_define = null;
            s_record = null;
            s_dark = new();
            s_light = new();
            s_byDark = new();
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

        private static void EnsureBuilt()
        {
            if (s_built) return;
            s_built = true;
            s_define = Assets.Template("ColorDefine/ColorDefine");
            s_record = s_define?.Get<ColorDictionary>();
            s_dark = new();
            s_light = new();
            s_byDark = new() { [true] = s_dark, [false] = s_light };
            var d = s_record;
            if (d == null)
            {
                Log.Error("The colour definitions are missing; every colour role is grey.");
                return;
            }
            foreach (var (mode, dark, light) in Fields)
            {
                s_dark[mode] = d.Field(dark);
                s_light[mode] = d.Field(light);
            }
        }
    }
}
