namespace Quorlind;

/// <summary>Every constant and lookup table of the app, by area.</summary>
public static partial class oConstants
{
    /// <summary>Builds the key tables, scales, cadences, the natural semitone table and the signature maps; called once at start-up.</summary>
    public static void Initialize()
    {
        KeyProperties.InitializeProperties();
        PlayConstants.InitializePlayConstants();
        PlayConstants.InitializePlayProperties();
    }
}
