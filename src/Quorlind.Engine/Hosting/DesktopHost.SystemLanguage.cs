using System.Globalization;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// The two-letter system language: the locale variables in the order the C library reads them for messages,
    /// else the user interface culture. "C" and "POSIX" are English.
    /// </summary>
    internal static string SystemLanguage(Func<string, string?> env, CultureInfo uiCulture)
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = env(name)?.Trim();
                if (string.IsNullOrEmpty(value)) continue;
                if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return "en";
                var code = value.Split('_', '.', '@', '-')[0].ToLowerInvariant();
                if (code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower)) return code;
            }
        }
        var iso = uiCulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(iso) || iso == "iv" ? "en" : iso;
    }
}
