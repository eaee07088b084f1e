namespace Quorlind.Tests.Theory;

/// <summary>Tests that install their own text table run one at a time: the table is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextTableCollection
{
    public const string Name = "Text table";
}

/// <summary>Installs a small table of known texts and restores the previous one.</summary>
public sealed class KnownTexts : IDisposable
{
    private readonly IReadOnlyDictionary<Definitions.AllStringTypes, string>? _previous;

    public KnownTexts(Dictionary<Definitions.AllStringTypes, string> texts)
    {
        _previous = DictionaryController.CurrentDictionary;
        DictionaryController.CurrentDictionary = texts;
    }

    public void Dispose() => DictionaryController.CurrentDictionary = _previous;
}
