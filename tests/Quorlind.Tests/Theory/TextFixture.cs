namespace Quorlind.Tests.Theory;

/// <summary>Tests that read translated names run one at a time with English current: the table is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextTableCollection
{
    public const string Name = "Text table";
}

public abstract class WithEnglishTexts
{
    protected WithEnglishTexts()
    {
        oConstants.Initialize();
        DictionaryController.InitializeLanguage(Definitions.Language.English);
    }
}

/// <summary>Installs a small table of known texts and restores the previous one.</summary>
public sealed class KnownTexts : IDisposable
{
    private readonly IReadOnlyDictionary<Definitions.AllStringTypes, string>? _previous;

    public KnownTexts(IReadOnlyDictionary<Definitions.AllStringTypes, string> texts) => _previous = DictionaryController.SwapTable(texts);

    public void Dispose() => DictionaryController.SwapTable(_previous);
}
