using System.Collections.Frozen;
using System.Globalization;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>The text table of the current language and the refresh of every translated label.</summary>
public static class DictionaryController
{
    private sealed class State { public FrozenDictionary<Definitions.AllStringTypes, string>? Table; public CultureInfo? Culture; }

    private static FrozenDictionary<Definitions.AllStringTypes, string>? _currentDictionary
    {
        get => AppState.Of<State>().Table;
        set => AppState.Of<State>().Table = value;
    }

    /// <summary>The texts of the current language; null until the first <see cref="InitializeLanguage"/>.
    /// Replaced as a whole, never edited in place.</summary>
    public static IReadOnlyDictionary<Definitions.AllStringTypes, string>? CurrentDictionary => _currentDictionary;

    /// <summary>The culture of the current language, for the numbers the user reads; the invariant one before a language is set.</summary>
    public static CultureInfo Culture => AppState.Of<State>().Culture ?? CultureInfo.InvariantCulture;

    /// <summary>The text of the key in the current language. A key without a text (Personel, a value between
    /// members, any number from the server) gives the empty string: a blank never shows an identifier to the user
    /// and leaves composed messages readable. The miss is logged; the table is not touched.</summary>
    public static string trsViaAST(Definitions.AllStringTypes stringType)
    {
        var table = _currentDictionary;
        if (table != null && table.TryGetValue(stringType, out var text)) return text;
        Log.Info(table == null
            ? $"Text {Describe(stringType)} asked before the text table was built"
            : $"No text for {Describe(stringType)}");
        return string.Empty;
    }

    /// <summary>Builds the table of the language, makes it current once complete and rewrites every label.
    /// Any other value builds nothing and keeps the current table; the labels are rewritten all the same.</summary>
    public static void InitializeLanguage(Definitions.Language language)
    {
        var built = language switch
        {
            Definitions.Language.Turkish => TurkishTexts.Build(),
            Definitions.Language.English => EnglishTexts.Build(),
            _ => null,
        };
        if (built != null)
        {
            _currentDictionary = built.ToFrozenDictionary();
            AppState.Of<State>().Culture = CultureOf(language);
        }
        else Log.Info($"Unknown language {(int)language}; the text table stays as it is");
        resetAllTextControllersInScene();
    }

    private static CultureInfo CultureOf(Definitions.Language language)
    {
        try { return CultureInfo.GetCultureInfo(language == Definitions.Language.Turkish ? "tr-TR" : "en-US"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }   // a runtime without culture data
    }

    /// <summary>Writes the text of every translated label again, on hidden panels too.</summary>
    public static void resetAllTextControllersInScene()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        foreach (var controller in host.Scene.FindAll<TextController>(includeHidden: true))
            if (!controller.Node.IsPrototype) controller.updateText();
    }

    /// <summary>Puts a given table in place and returns the one it replaced (tests install known texts).</summary>
    internal static IReadOnlyDictionary<Definitions.AllStringTypes, string>? SwapTable(IReadOnlyDictionary<Definitions.AllStringTypes, string>? table)
    {
        var previous = _currentDictionary;
        _currentDictionary = table?.ToFrozenDictionary();
        return previous;
    }

    private static string Describe(Definitions.AllStringTypes key) =>
        Enum.IsDefined(key) ? $"{key} ({(int)key})" : $"key {(int)key}";
}
