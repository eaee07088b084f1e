using System.Security.Cryptography;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>Secrets kept in memory only (tests, or a machine without any protected store).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    public void Store(string name, string secret) => _secrets[name] = secret;
    public string? Read(string name) => _secrets.TryGetValue(name, out var s) ? s : null;
    public void Delete(string name) => _secrets.Remove(name);
    public void DeleteAll() => _secrets.Clear();
}
