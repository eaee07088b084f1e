using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>A push button: clicks on release over the same button.</summary>
public sealed class Button : Selectable
{
    [field: Kept] public UiEvent Clicked { get; private set; } = new();

    internal override void Click() => Clicked.Invoke();
}
