/*
 * Points the base class at the toggle's Changed event; the base adds and removes the listener that
 * plays the click.
 */
using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Clicks when its toggle is switched.</summary>
public sealed class ToggleClickPlayer : ValueClickPlayer<Toggle, bool>
{
    private protected override UiEvent<bool> EventOf(Toggle control) => control.Changed;
    public void toggleClick() => FrequentFunctions.playButtonClickClip();
}
