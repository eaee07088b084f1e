using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>
/// A control that takes presses. A press goes to the nearest control on the hit node or above it; a control
/// that is not interactable still takes (and swallows) it. Its target graphic is drawn darker while pressed and
/// faded while not interactable (a value it shows less so), without touching the colour code reads.
/// </summary>
public abstract class Selectable : Component
{
    [field: Kept] public bool Interactable { get; set; } = true;
    /// <summary>
    /// The control shows a state (a chosen option) besides taking presses: when it cannot be pressed it is
    /// faded less than other controls, so the state it shows stays legible.
    /// </summary>
    [field: Kept] public bool ShowsState { get; set; }
    /// <summary>
    /// The control's text is a value (a list's choice, a field's text): when it cannot be pressed its frame fades
    /// as any control's does while the text stays readable.
    /// </summary>
    public virtual bool ShowsValue => false;
    [field: Kept] public Graphic? Target { get; set; }

    /// <summary>Held down by a pointer that has not turned into a drag.</summary>
    public bool IsPressed => PressCount > 0;
    internal int PressCount;

    internal UiSystem? System => IsAttached ? Node.Graph.Host.Ui : null;

    /// <summary>Pointer went down on it (interactable only).</summary>
    internal virtual void PointerDown(Vector2 pixels) { }
    /// <summary>Pointer moved while it held this control.</summary>
    internal virtual void PointerDrag(Vector2 pixels) { }
    /// <summary>Pointer came up over the same control.</summary>
    internal virtual void Click() { }
    /// <summary>Takes the drag itself (a slider's handle) instead of handing it to a scroll view.</summary>
    internal virtual bool OwnsDrag => false;
}
