namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// SDL key events to engine keys. The keypad, arrows and other fixed keys go by scancode (the physical key,
/// so a keypad digit stays a keypad digit with Num Lock off); letters, digits, the period, minus, equals and plus go by keycode,
/// so they follow the keyboard layout.
/// </summary>
internal static class SdlKeys
{
    private const int ScancodeMask = 1 << 30;

    // Scancodes (USB usage ids).
    public const int SC_RETURN = 40, SC_ESCAPE = 41, SC_BACKSPACE = 42, SC_TAB = 43, SC_SPACE = 44,
        SC_HOME = 74, SC_DELETE = 76, SC_END = 77, SC_RIGHT = 79, SC_LEFT = 80, SC_DOWN = 81, SC_UP = 82,
        SC_KP_DIVIDE = 84, SC_KP_MULTIPLY = 85, SC_KP_MINUS = 86, SC_KP_PLUS = 87, SC_KP_ENTER = 88,
        SC_KP_1 = 89, SC_KP_0 = 98, SC_KP_PERIOD = 99,
        SC_LCTRL = 224, SC_LSHIFT = 225, SC_LALT = 226, SC_RCTRL = 228, SC_RSHIFT = 229, SC_RALT = 230,
        SC_AC_BACK = 270;

    public const int SDLK_v = 'v', SDLK_INSERT = 73 | ScancodeMask;

    public static Key FromScancode(int scancode) => scancode switch
    {
        SC_RETURN => Key.Return,
        SC_ESCAPE or SC_AC_BACK => Key.Escape,   // the back button of a handheld is Escape
        SC_BACKSPACE => Key.Backspace,
        SC_TAB => Key.Tab,
        SC_SPACE => Key.Space,
        SC_HOME => Key.Home,
        SC_DELETE => Key.Delete,
        SC_END => Key.End,
        SC_RIGHT => Key.Right,
        SC_LEFT => Key.Left,
        SC_DOWN => Key.Down,
        SC_UP => Key.Up,
        SC_KP_DIVIDE => Key.KeypadDivide,
        SC_KP_MULTIPLY => Key.KeypadMultiply,
        SC_KP_MINUS => Key.KeypadMinus,
        SC_KP_PLUS => Key.KeypadPlus,
        SC_KP_ENTER => Key.KeypadEnter,
        >= SC_KP_1 and < SC_KP_0 => Key.Keypad1 + (scancode - SC_KP_1),
        SC_KP_0 => Key.Keypad0,
        SC_KP_PERIOD => Key.KeypadPeriod,
        SC_LCTRL => Key.LeftControl,
        SC_RCTRL => Key.RightControl,
        SC_LSHIFT => Key.LeftShift,
        SC_RSHIFT => Key.RightShift,
        SC_LALT => Key.LeftAlt,
        SC_RALT => Key.RightAlt,
        _ => Key.None,
    };

    public static Key FromKeycode(int keycode) => keycode switch
    {
        >= 'a' and <= 'z' => Key.A + (keycode - 'a'),
        >= '0' and <= '9' => Key.Alpha0 + (keycode - '0'),
        '.' => Key.Period,
        '-' => Key.Minus,
        '=' => Key.EqualsSign,
        '+' => Key.Plus,
        _ => Key.None,
    };

    /// <summary>The engine key of an SDL key event; None for keys the engine does not name.</summary>
    public static Key Map(int scancode, int keycode)
    {
        var k = FromScancode(scancode);
        return k != Key.None ? k : FromKeycode(keycode);
    }

    /// <summary>Ctrl+V (Command+V on a Mac) or Shift+Insert: the paste chords of desktop systems.</summary>
    public static bool IsPaste(int keycode, ushort mod, bool mac = false)
    {
        bool ctrl = (mod & (SdlEvent.KMOD_LCTRL | SdlEvent.KMOD_RCTRL)) != 0
                 || (mac && (mod & (SdlEvent.KMOD_LGUI | SdlEvent.KMOD_RGUI)) != 0);
        bool shift = (mod & (SdlEvent.KMOD_LSHIFT | SdlEvent.KMOD_RSHIFT)) != 0;
        bool alt = (mod & (SdlEvent.KMOD_LALT | SdlEvent.KMOD_RALT)) != 0;
        if (alt) return false;
        return (ctrl && keycode == SDLK_v) || (shift && !ctrl && keycode == SDLK_INSERT);
    }
}
