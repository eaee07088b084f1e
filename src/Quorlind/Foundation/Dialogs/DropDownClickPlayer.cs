/*
 * Names the dropdown's change event for its base class and offers a public method that plays the
 * click.
 */
using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Clicks when its dropdown's choice changes.</summary>
public sealed class DropDownClickPlayer : ValueClickPlayer<Dropdown, int>
{
    private protected override UiEvent<int> EventOf(Dropdown control) => control.Changed;
    public void toggleClick() => FrequentFunctions.playButtonClickClip();
}
