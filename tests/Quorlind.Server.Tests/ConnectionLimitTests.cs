using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The server at its limits: the open-file limit of its process, and clients that do not read what it sends.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task Under_a_low_open_file_limit_the_server_raises_it_serves_up_to_its_cap_tells_the_rest_it_is_full_and_serves_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "quorlind-limit-" + Guid.NewGuid().ToString("N"));
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        // A soft limit below the hard one, as a login shell gives: the server may raise it, and no further.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "ulimit -Sn 200 && ulimit -Hn 300 && exec dotnet \"$@\"", "server", dll, "--data", data, "--port", "0", "--bind", "127.0.0.1" })
            info.ArgumentList.Add(a);
        var output = new List<string>();
        var started = new TaskCompletionSource<Match>();
        using var process = Process.Start(info)!;
        var clients = new List<RawClient>();
        try
        {
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.Add(e.Data);
                var m = Regex.Match(e.Data, @"listening on port (\d+).*up to (\d+) connections \(open-file limit (\d+)\)");
                if (m.Success) started.TrySetResult(m);
                else if (e.Data.Contains("listening on port", StringComparison.Ordinal)) started.TrySetException(new Exception("no limit in: " + e.Data));
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var line = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
            int port = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int cap = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("300", line.Groups[3].Value);
            Assert.InRange(cap, 1, 300 - FileLimit.Reserve);

            const int past = 40;
            int welcomed = 0;
            var told = new List<RawClient>();
            for (int i = 0; i < cap + past; i++)
            {
                var c = new RawClient(port);
                clients.Add(c);
                int? first = c.First();
                if (first == (int)ServerPackets.welcome) welcomed++;
                else if (first == (int)ServerPackets.simpleNotification && c.Notice() == (int)AST.ClassServerIsFull) told.Add(c);
            }
            Assert.Equal((cap, past), (welcomed, told.Count));
            Assert.All(told, c => Assert.True(c.ClosedWithin(5000)));
            Assert.False(process.HasExited, "the server ended at its limit");

            // Connections that close give their room back at once.
            foreach (var c in clients.Take(10)) c.Dispose();
            clients.RemoveRange(0, 10);
            var again = Until(() =>
            {
                var c = new RawClient(port);
                clients.Add(c);
                return c.First() == (int)ServerPackets.welcome;
            });
            Assert.True(again, "no new connection was served after others closed");
            var served = clients[^1];
            served.Version();
            Assert.False(process.HasExited);
            lock (output) Assert.Contains(output, l => l.Contains("Full:", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_given_no_more_than_its_bound_and_closed_while_others_are_served()
    {
        await using var server = new LiveServer(new ServerTimings { SlowReader = TimeSpan.FromSeconds(1) });
        var melodies = Enumerable.Range(0, 200).Select(i => LiveServer.Melody($"Lullaby {i:D3}")).ToList();
        foreach (var melody in melodies) server.Store.AddMelody(-1, Secrets.NewId(), 0, melody, 200);
        int reply = 12 + melodies.Sum(m => m.Length + 8);   // the frame: its length, id and count, then each melody with its length and id
        var user = server.AddUser("Student");
        using var good = new RawClient(server.Port);
        good.Version();
        Assert.True(good.Login(user.Id, user.Password));

        using var deaf = new RawClient(server.Port, receiveBuffer: 4096);
        deaf.Version();
        Assert.True(deaf.Login(user.Id, user.Password));
        // Far more than the socket buffers hold, within the messages a second a client may send.
        var ask = new Packet((int)ClientPackets.requestMelodiesInsideVirtualClass);
        ask.Write(user.Id); ask.Write(user.Password); ask.Write(-1);
        ask.WriteLength();
        var frame = ask.ToArray();
        ask.Dispose();
        try { deaf.SendRaw(Enumerable.Repeat(frame, 400).SelectMany(f => f).ToArray()); }
        catch (IOException) { }   // closed while it was still sending

        Assert.True(Until(() => server.Server.Connections == 1), "the client that does not read was not closed");
        Assert.InRange(server.Server.LargestOutbox, reply, ServerLimits.MaxOutboxBytes + reply);
        Assert.Contains(server.LogLines(), l => l.Contains("does not read its answers", StringComparison.Ordinal));

        good.Send(ClientPackets.requestMelodiesInsideVirtualClass, p => { p.Write(user.Id); p.Write(user.Password); p.Write(-1); });
        using var r = good.Next(ServerPackets.melodiesInVirtualClass);
        Assert.Equal(200, r!.ReadInt());
    }

    private static bool Until(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
