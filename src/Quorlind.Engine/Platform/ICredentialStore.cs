using System.Security.Cryptography;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>Protected storage for secrets such as a login password; never the preference file, never logged.</summary>
public interface ICredentialStore
{
    void Store(string name, string secret);
    /// <summary>The secret in full, or null when none is stored under that name.</summary>
    string? Read(string name);
    void Delete(string name);
    /// <summary>Deletes every secret of this app (the wipe of the main menu's reset).</summary>
    void DeleteAll();
}
