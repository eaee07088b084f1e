namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Phases of the loading screen; their texts exist before the text table does.</summary>
    public enum PhasesOnApplicationInitialize
    {
        UserPreferences = 0,
        Resources = 1,
        Constants = 2,
        BuiltInMelodies = 3,
        LanguageDictionary = 4,
        Loading = 5,
        AudioClips = 6,
    }
}
