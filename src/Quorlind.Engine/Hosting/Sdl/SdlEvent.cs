/*
 * Overlays several SDL event kinds on the same 56 bytes, so that a native event is read in place
 * without marshalling. Type tells which group of fields is valid; a field of another group yields
 * unrelated bytes. The offsets and the size must match SDL's C layout, because SDL writes the
 * whole union through the pointer given to the poll and wait calls in SdlNative.
 */
using System.Runtime.InteropServices;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>SDL2's 56-byte event union; only the fields the host reads are named, at their C offsets.</summary>
[StructLayout(LayoutKind.Explicit, Size = 56)]
internal unsafe struct SdlEvent
{
    public const uint QUIT = 0x100, WINDOWEVENT = 0x200, KEYDOWN = 0x300, KEYUP = 0x301, TEXTINPUT = 0x303,
        MOUSEMOTION = 0x400, MOUSEBUTTONDOWN = 0x401, MOUSEBUTTONUP = 0x402, MOUSEWHEEL = 0x403,
        FINGERDOWN = 0x700, FINGERUP = 0x701, FINGERMOTION = 0x702,
        RENDER_TARGETS_RESET = 0x2000, RENDER_DEVICE_RESET = 0x2001,
        USEREVENT = 0x8000;

    // Window event ids.
    public const byte WE_SHOWN = 1, WE_HIDDEN = 2, WE_EXPOSED = 3, WE_MOVED = 4, WE_RESIZED = 5, WE_SIZE_CHANGED = 6,
        WE_MINIMIZED = 7, WE_MAXIMIZED = 8, WE_RESTORED = 9, WE_FOCUS_GAINED = 12, WE_FOCUS_LOST = 13, WE_CLOSE = 14;

    /// <summary>The mouse id SDL gives mouse events it made up from touches.</summary>
    public const uint TOUCH_MOUSEID = 0xFFFFFFFF;
    public const uint AUDIODEVICEADDED = 0x1100, AUDIODEVICEREMOVED = 0x1101;

    /// <summary>
    /// Left and right keys have separate bits, so a test for either Ctrl key needs both: 0x40 |
    /// 0x80 = 0xC0.
    /// </summary>
    public const ushort KMOD_LSHIFT = 0x1, KMOD_RSHIFT = 0x2, KMOD_LCTRL = 0x40, KMOD_RCTRL = 0x80,
        KMOD_LALT = 0x100, KMOD_RALT = 0x200, KMOD_LGUI = 0x400, KMOD_RGUI = 0x800;

    /// <summary>
    /// Check this before reading anything else: the int at offset 16 is WindowData1 for WINDOWEVENT
    /// but KeyScancode for KEYDOWN.
    /// </summary>
    [FieldOffset(0)] public uint Type;
    // SDL_AudioDeviceEvent
    [FieldOffset(12)] public byte AudioIsCapture;

    // SDL_WindowEvent
    [FieldOffset(12)] public byte WindowEventId;
    [FieldOffset(16)] public int WindowData1;
    [FieldOffset(20)] public int WindowData2;

    // SDL_KeyboardEvent
    [FieldOffset(13)] public byte KeyRepeat;
    [FieldOffset(16)] public int KeyScancode;
    [FieldOffset(20)] public int KeySym;
    [FieldOffset(24)] public ushort KeyMod;

    // SDL_TextInputEvent: char text[32] at 12
    [FieldOffset(12)] public fixed byte Text[32];

    // SDL_MouseMotionEvent / SDL_MouseButtonEvent / SDL_MouseWheelEvent
    [FieldOffset(12)] public uint MouseWhich;
    [FieldOffset(20)] public int MotionX;
    [FieldOffset(24)] public int MotionY;
    [FieldOffset(16)] public byte Button;
    [FieldOffset(20)] public int ButtonX;
    [FieldOffset(24)] public int ButtonY;
    [FieldOffset(16)] public int WheelX;
    [FieldOffset(20)] public int WheelY;
    [FieldOffset(24)] public uint WheelDirection;
    [FieldOffset(28)] public float WheelPreciseX;
    [FieldOffset(32)] public float WheelPreciseY;

    // SDL_TouchFingerEvent
    [FieldOffset(16)] public long FingerId;
    /// <summary>
    /// Finger positions are normalised to 0..1 across the window, unlike the mouse's integer
    /// coordinates.
    /// </summary>
    [FieldOffset(24)] public float FingerX;
    [FieldOffset(28)] public float FingerY;
}
