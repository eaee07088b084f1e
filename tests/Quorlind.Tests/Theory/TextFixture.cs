using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Theory;

/// <summary>A test class whose every test runs on a headless host of its own, so its app state is its own.</summary>
public abstract class OnOwnHost : IDisposable
{
    protected HeadlessHost Host { get; } = HeadlessHost.Start();

    public virtual void Dispose() => Host.Dispose();
}

/// <summary>Tests that read translated names, with English current and the theory tables built.</summary>
public abstract class WithEnglishTexts : OnOwnHost
{
    protected WithEnglishTexts()
    {
        DictionaryController.InitializeLanguage(Definitions.Language.English);
    }
}

/// <summary>Installs a small table of known texts on the current host and restores the previous one.</summary>
public sealed class KnownTexts : IDisposable
{
    private readonly IReadOnlyDictionary<Definitions.AllStringTypes, string>? _previous;

    public KnownTexts(IReadOnlyDictionary<Definitions.AllStringTypes, string> texts) => _previous = DictionaryController.SwapTable(texts);

    public void Dispose() => DictionaryController.SwapTable(_previous);
}
