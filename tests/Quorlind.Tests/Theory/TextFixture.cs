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
