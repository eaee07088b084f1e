using Quorlind.Server.Security;

namespace Quorlind.Server;

/// <summary>
/// The lines one connection's behaviour can cause (what it sent or failed to send, how it ended) are bounded by
/// address, as failed logins are: the first few of an address each period one by one, at most
/// <see cref="GuessLog.LinesOverall"/> from all addresses, and all of them summed up by address at the period's end.
/// </summary>
public sealed partial class ClassServer
{
    /// <summary>Lines of one address's connections written one by one in a period; the rest only in its summary.</summary>
    internal const int ConnectionLines = 5;

    private GuessLog? closings;

    private GuessLog Closings => LazyInitializer.EnsureInitialized(ref closings, () => new GuessLog(Log, Timings.ConnectionsSummary, "Connections closed or failed"));

    /// <summary>A line about one connection of <paramref name="address"/>, written while that address and the log have room for it.</summary>
    internal void LogConnection(string address, string line)
    {
        if (Closings.Admit(address, ConnectionLines)) Log(line);
    }
}
