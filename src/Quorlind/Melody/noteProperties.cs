namespace Quorlind;

/// <summary>One written note of a slot.</summary>
public class noteProperties
{
    /// <summary>The alteration that sounds, -2..+2.</summary>
    public int ModifierValue;
    /// <summary>The accidental to draw: 0 none, ±1/±2 that accidental, 3 a natural sign.</summary>
    public int ShownModifier;
    /// <summary>The staff position of the note (C4 = 0), not a pitch in hertz.</summary>
    public int Frequency;

    public noteProperties(int _frequency, int _modifierValue)
    {
        Frequency = _frequency;
        ModifierValue = _modifierValue;
        ShownModifier = 0;
    }
}
