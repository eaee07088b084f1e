using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quorlind.Tests.Shared;

/// <summary>
/// The tests run under the Turkish culture, whatever the machine's: its comma for the decimal point and its
/// dotted and dotless i catch a format, parse or comparison that leaves its culture to the machine, here rather
/// than on a Turkish student's computer. A runtime without culture data keeps its own.
/// </summary>
internal static class TurkishCulture
{
    [ModuleInitializer]
    internal static void Apply()
    {
        CultureInfo turkish;
        try { turkish = CultureInfo.GetCultureInfo("tr-TR"); }
        catch (CultureNotFoundException) { return; }
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = turkish;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = turkish;
    }
}
