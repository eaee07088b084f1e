/*
 * Points the base class at the slider's Changed event; the base adds and removes the listener that
 * plays the click.
 */
using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Clicks when its slider's value changes.</summary>
public sealed class SliderClickClipPlayer : ValueClickPlayer<Slider, float>
{
    private protected override UiEvent<float> EventOf(Slider control) => control.Changed;
    public void sliderClick() => FrequentFunctions.playButtonClickClip();
}
