namespace Quorlind.Engine.Tests;

/// <summary>Whether a Secret Service answers on the session bus; asked once per test run.</summary>
public static class SecretServiceAvailability
{
    private static readonly Lazy<string?> s_missing = new(() =>
    {
        var address = CredentialStores.SessionBusAddress();
        if (address == null) return "No session bus on this machine, so no Secret Service to test against.";
        var store = new SecretServiceCredentialStore(address, TimeSpan.FromSeconds(10));
        return store.Probe(out var reason) ? null : $"No usable Secret Service on the session bus ({reason}).";
    });

    /// <summary>Why none can be used; null when one answers.</summary>
    public static string? Missing => s_missing.Value;
}

/// <summary>A fact that needs a Secret Service: reported as skipped, with the reason, where none answers.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute() { if (SecretServiceAvailability.Missing is { } why) Skip = why; }
}

/// <summary>A theory that needs a Secret Service: reported as skipped, with the reason, where none answers.</summary>
public sealed class SecretServiceTheoryAttribute : TheoryAttribute
{
    public SecretServiceTheoryAttribute() { if (SecretServiceAvailability.Missing is { } why) Skip = why; }
}

/// <summary>A fact about Unix file modes or locales: reported as skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute() { if (OperatingSystem.IsWindows()) Skip = "Unix only."; }
}

/// <summary>A theory about Unix file modes or locales: reported as skipped on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute() { if (OperatingSystem.IsWindows()) Skip = "Unix only."; }
}

/// <summary>A fact that needs a machine set up by hand: reported as skipped unless the variable is "1".</summary>
public sealed class ManualSetupFactAttribute : FactAttribute
{
    public ManualSetupFactAttribute(string variable, string setup)
    {
        if (Environment.GetEnvironmentVariable(variable) != "1") Skip = $"Set {variable}=1 with {setup} to run this.";
    }
}
