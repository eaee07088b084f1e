using System.Numerics;

namespace Quorlind.Engine;

/// <summary>A keyboard key as the backends report it.</summary>
public enum Key
{
    None,
    Escape, Return, Delete, Backspace, Period, Space, Tab,
    Left, Right, Up, Down, Home, End,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadDivide, KeypadMultiply, KeypadPlus, KeypadMinus, KeypadPeriod,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>The main keyboard's minus, equals and plus keys, by the character they give unshifted.</summary>
    Minus, EqualsSign, Plus,
}
