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
            void Dark(Definitions.ColorMode m, Color c) => s_dark[m] = c;
            Dark(M.BackGround, d.dBackGround);
            Dark(M.TransparentBackGroundPanel, d.dTrnsprntBackPanel);
            Dark(M.Forward, d.dForward);
            Dark(M.Green, d.dGreen); Dark(M.DarkGreen, d.dGreen);
            Dark(M.Orange, d.dOrange); Dark(M.DarkOrange, d.dOrange);
            Dark(M.Blue, d.dBlue); Dark(M.DarkBlue, d.dBlue);
            Dark(M.Pink, d.dPink); Dark(M.DarkPink, d.dPink);
            Dark(M.Yellow, d.dYellow); Dark(M.DarkYellow, d.dYellow);
            Dark(M.Turquoise, d.dTurqoise); Dark(M.DarkTurquoise, d.dTurqoise);
            Dark(M.Periwinkle, d.dDarkPeriwinkle); Dark(M.DarkPeriwinkle, d.dDarkPeriwinkle);
            Dark(M.Grey, d.dGrey); Dark(M.DarkGrey, d.dGrey);
            Dark(M.Red, d.dRed); Dark(M.DarkRed, d.dRed);
            Dark(M.White, d.dWhite);
            Dark(M.Selected, d.dSelected);
            Dark(M.NonSelected, d.dNonSelected);
            Dark(M.Toggle, d.dToggle);
            Dark(M.DropDownBackGround, d.dDropDownBackGround);
            Dark(M.DropDownTemplateBackGround, d.dDropDownTemplateBackGround);
            Dark(M.SliderBackGround, d.dSliderBackGround);
            Dark(M.SliderFillArea, d.dSliderFillArea);
            Dark(M.SliderHandle, d.dSliderHandle);
            Dark(M.PianoWhiteKey, d.dPianoWhiteKey);
            Dark(M.PianoBlackKey, d.dPianoBlackKey);

            void Light(Definitions.ColorMode m, Color c) => s_light[m] = c;
            Light(M.BackGround, d.lBackGround);
            Light(M.TransparentBackGroundPanel, d.lTrnsprntBackPanel);
            Light(M.Forward, d.lForward);
            Light(M.Green, d.lGreen); Light(M.DarkGreen, d.lDarkGreen);
            Light(M.Orange, d.lOrange); Light(M.DarkOrange, d.lDarkOrange);
            Light(M.Blue, d.lBlue); Light(M.DarkBlue, d.lDarkBlue);
            Light(M.Pink, d.lPink); Light(M.DarkPink, d.lDarkPink);
            Light(M.Yellow, d.lYellow); Light(M.DarkYellow, d.lDarkYellow);
            Light(M.Turquoise, d.lTurqoise); Light(M.DarkTurquoise, d.lDarkTurqoise);
            Light(M.Periwinkle, d.lPeriwinkle); Light(M.DarkPeriwinkle, d.lDarkPeriwinkle);
            Light(M.Grey, d.lGrey); Light(M.DarkGrey, d.lDarkGrey);
            Light(M.Red, d.lRed); Light(M.DarkRed, d.lDarkRed);
            Light(M.White, d.lWhite);
            Light(M.Selected, d.lSelected);
            Light(M.NonSelected, d.lNonSelected);
            Light(M.Toggle, d.lToggle);
            Light(M.DropDownBackGround, d.lDropDownBackGround);
            Light(M.DropDownTemplateBackGround, d.lDropDownTemplateBackGround);
            Light(M.SliderBackGround, d.lSliderBackGround);
            Light(M.SliderFillArea, d.lSliderFillArea);
            Light(M.SliderHandle, d.lSliderHandle);
            Light(M.PianoWhiteKey, d.lPianoWhiteKey);
            Light(M.PianoBlackKey, d.lPianoBlackKey);
        }
    }
}
