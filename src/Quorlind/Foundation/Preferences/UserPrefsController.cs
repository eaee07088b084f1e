using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// Everything that must survive a restart, over the engine's preference store (and the credential store for
/// the password). Booleans are stored as 0/1 and read as "not 0"; one-shot flags are the presence of a key.
/// </summary>
public static partial class UserPrefsController
{
    /// <summary>Name of the login password in the credential store.</summary>
    public const string PasswordCredentialName = "UserPassword";

    internal static bool ReadBool(string key) => Prefs.GetInt(key) != 0;
    internal static void WriteBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>A one-shot flag: only ever set; setting false does nothing.</summary>
    internal static void SetFlag(string key, bool value)
    {
        if (value) Prefs.SetInt(key, 1);
    }
}
