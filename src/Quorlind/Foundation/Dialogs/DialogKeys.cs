using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The keys of a screen or dialog. Keys act on it only while no dialog lies in front of it: every dialog's canvas
/// is modal (<see cref="Canvas.Modal"/>), so the front-most dialog alone takes them. Enter answers a dialog with
/// its confirming answer; Escape is the back event, which only the front-most panel answers.
/// </summary>
public static class DialogKeys
{
    /// <summary>Keys reach the behaviour's screen: nothing modal lies in front of it, and it is not closing.</summary>
    public static bool Reach(Behaviour screen) => screen.IsAlive && !screen.Node.IsDestroyPending && Gui.KeysReach(screen.Node);

    /// <summary>Enter (either of them) went down this frame and reaches the behaviour's screen.</summary>
    public static bool Enter(Behaviour screen) => (Input.KeyPressed(Key.Return) || Input.KeyPressed(Key.KeypadEnter)) && Reach(screen);
}
