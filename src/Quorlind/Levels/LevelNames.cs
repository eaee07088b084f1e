using System.Text;

namespace Quorlind;

/// <summary>
/// When two custom-level names mean one level: the same letters after composing accents (NFC), compared without
/// case, as the case-insensitive file systems of Windows and macOS compare them.
/// </summary>
public static class LevelNames
{
    public static bool Same(string a, string b) =>
        string.Equals(a.Normalize(NormalizationForm.FormC), b.Normalize(NormalizationForm.FormC), StringComparison.OrdinalIgnoreCase);

    /// <summary>The stored name, other than the level's own, that the name would take over; null when none.</summary>
    public static string? TakenBy(IEnumerable<string> storedNames, string name, string? ownName) =>
        storedNames.FirstOrDefault(n => n != ownName && Same(n, name));
}
