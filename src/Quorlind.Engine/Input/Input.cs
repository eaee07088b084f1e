/*
 * Forwards static input calls to the InputState of the current host, looked up on each call, so
 * reads follow a change of EngineHost.Current.
 */
using System.Numerics;

namespace Quorlind.Engine;

public static class Input
{
    private static InputState S => EngineHost.Current.Input;
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.TouchCount;
    public static bool KeyPressed(Key k) => S.KeyPressed(k);
    public static bool KeyHeld(Key k) => S.KeyHeld(k);
    public static bool KeyReleased(Key k) => S.KeyReleased(k);
    /// <summary>
    /// A button outside 0 to 2 reads as false, not an error.
    /// </summary>
    public static bool MouseHeld(int button) => S.MouseHeld(button);
    public static bool MousePressed(int button) => S.MousePressed(button);
    public static bool MouseReleased(int button) => S.MouseReleased(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 Wheel => S.Wheel;
    public static string TextTyped => S.TextTyped;
    public static string Pasted => S.Pasted;
    public static bool AnyPressed => S.AnyPressed;
    public static bool AnyHeld => S.AnyHeld;
    /// <summary>
    /// Setting this shows in Touches only after the next BeginFrame, which builds the touch
    /// snapshot.
    /// </summary>
    public static bool MouseAsTouch { get => S.MouseAsTouch; set => S.MouseAsTouch = value; }
}
