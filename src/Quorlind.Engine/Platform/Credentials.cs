/*
 * Passes each call to the credential store of whichever host is current at that moment, so that
 * host decides where secrets live.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Quorlind.Engine;

public static class Credentials
{
    private static ICredentialStore C => EngineHost.Current.Credentials;
    public static void Store(string name, string secret) => C.Store(name, secret);
    public static string? Read(string name) => C.Read(name);
    public static void Delete(string name) => C.Delete(name);
    public static void DeleteAll() => C.DeleteAll();
}
