using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quorlind.Server;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// What connections send (or fail to send) is logged as failed logins are: a few lines of each address a period,
/// a bounded number from all addresses together, and a summary by address at the period's end; never a line a
/// connection, however many connections or addresses.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LogBoundTests
{
    private const string ClosedSummary = "Connections closed or failed in the last";
    private const string FailedSummary = "Failed logins in the last";

    private static byte[] Int(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        return b;
    }

    /// <summary>What one junk connection sends; null: nothing at all (a TLS handshake left stalled).</summary>
    private static byte[]? Junk(string kind) => kind switch
    {
        "zero-length frames" => Int(0),
        "frames of an unknown message" => [.. Int(8), .. Int(999), .. Int(0)],
        "frames above the limit" => Int(ServerLimits.MaxRequestFrame + 1),
        "stalled TLS handshakes" => null,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Opens a connection from <paramref name="from"/>, sends the junk and waits until the server closes it.</summary>
    private static async Task JunkConnectionAsync(int port, string from, byte[]? junk)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await s.ConnectAsync(IPAddress.Loopback, port, deadline.Token);
        if (junk != null) await s.SendAsync(junk, deadline.Token);
        var buffer = new byte[4096];
        try { while (await s.ReceiveAsync(buffer, deadline.Token) > 0) { } }
        catch (SocketException) { }
    }

    /// <summary>Runs the work for each item, a few dozen at a time.</summary>
    private static async Task InBatchesAsync(int count, Func<int, Task> work)
    {
        for (int i = 0; i < count; i += 50)
            await Task.WhenAll(Enumerable.Range(i, Math.Min(50, count - i)).Select(work));
    }

    /// <summary>The summaries of that kind, each as its count by address.</summary>
    private static List<Dictionary<string, int>> Summaries(LiveServer server, string kind) =>
        server.LogLines().Where(l => l.StartsWith(kind, StringComparison.Ordinal))
            .Select(l => Regex.Matches(l, @"(\d+) from (\d+\.\d+\.\d+\.\d+)").ToDictionary(m => m.Groups[2].Value, m => int.Parse(m.Groups[1].Value)))
            .ToList();

    private static int Total(LiveServer server, string line) =>
        server.LogLines().Where(l => l.StartsWith(line, StringComparison.Ordinal))
            .Sum(l => int.Parse(Regex.Match(l, @"s: (\d+) \(").Groups[1].Value));

    [Theory]
    [InlineData("zero-length frames")]
    [InlineData("frames of an unknown message")]
    [InlineData("frames above the limit")]
    [InlineData("stalled TLS handshakes")]
    public async Task One_clients_junk_connections_write_a_few_lines_a_period_and_a_summary_by_address(string kind)
    {
        const int Connections = 200;
        const string School = "127.0.0.3";
        bool tls = kind.Contains("TLS");
        await using var server = new LiveServer(
            new ServerTimings { ConnectionsSummary = TimeSpan.FromSeconds(3), TlsHandshake = TimeSpan.FromMilliseconds(300) },
            certificate: tls ? LiveServer.SelfSigned() : null);
        var junk = Junk(kind);
        await InBatchesAsync(Connections, _ => JunkConnectionAsync(server.Port, School, junk));

        // Each connection counted once, in the summaries of the periods the flood took.
        Assert.True(SpinWait.SpinUntil(() => Total(server, ClosedSummary) == Connections, TimeSpan.FromSeconds(60)),
            $"summed up: {string.Join(" | ", server.LogLines().Where(l => l.StartsWith(ClosedSummary, StringComparison.Ordinal)))}");
        var periods = Summaries(server, ClosedSummary).Select(p => p[School]).ToList();
        var lines = server.LogLines().Where(l => l.StartsWith("Connection ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(periods, n => n > ClassServer.ConnectionLines);
        Assert.Equal(periods.Sum(n => Math.Min(n, ClassServer.ConnectionLines)), lines.Length);
        Assert.True(server.LogLines().Length <= periods.Count * (ClassServer.ConnectionLines + 1), string.Join("\n", server.LogLines()));
    }

    [Theory]
    [InlineData("failed logins")]
    [InlineData("zero-length frames")]
    public async Task Many_addresses_write_no_more_lines_a_period_than_the_logs_bound_and_the_summary_counts_them_all(string kind)
    {
        const int Addresses = GuessLog.LinesOverall * 3;
        await using var server = new LiveServer(new ServerTimings
        {
            ConnectionsSummary = TimeSpan.FromSeconds(10),
            FailedLoginsSummary = TimeSpan.FromSeconds(10),
        });
        var user = server.AddUser("Teacher");
        static string From(int i) => $"127.0.{1 + i / 200}.{1 + i % 200}";
        if (kind == "failed logins")
            await InBatchesAsync(Addresses, i => Task.Run(() =>
            {
                using var c = new RawClient(server.Port, From(i));
                c.Version();
                Assert.False(c.Login(user.Id, "wrong" + i));
            }));
        else
            await InBatchesAsync(Addresses, i => JunkConnectionAsync(server.Port, From(i), Junk(kind)));

        string summary = kind == "failed logins" ? FailedSummary : ClosedSummary;
        Assert.True(SpinWait.SpinUntil(() => Total(server, summary) == Addresses, TimeSpan.FromSeconds(60)),
            $"summed up: {string.Join(" | ", server.LogLines().Where(l => l.StartsWith(summary, StringComparison.Ordinal)))}");
        var periods = server.LogLines().Where(l => l.StartsWith(summary, StringComparison.Ordinal))
            .Select(l => int.Parse(Regex.Match(l, @"s: (\d+) \(").Groups[1].Value)).ToList();
        string one = kind == "failed logins" ? "a login for user" : "a frame length of 0";
        var lines = server.LogLines().Where(l => l.Contains(one, StringComparison.Ordinal)).ToArray();
        // However many periods the flood took on this machine: at most the bound of lines in each.
        Assert.Contains(periods, n => n > GuessLog.LinesOverall);
        Assert.Equal(periods.Sum(n => Math.Min(n, GuessLog.LinesOverall)), lines.Length);
    }
}
