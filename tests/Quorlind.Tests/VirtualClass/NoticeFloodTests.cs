using Quorlind.Engine;
using Quorlind.Tests.LiveClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// A server that answers a login with thousands of notices: one notice panel at a time, repeats counted on it,
/// a bounded number of other texts waiting their turn, the rest dropped with one log line.
/// </summary>
public sealed class NoticeFloodTests
{
    private static Wire Notice(AST key) => Wire.Message(6).Int((int)key);

    /// <summary>The open notice panels with their texts, every frame until none is left.</summary>
    private static List<List<(NotificationPanelController Panel, string Text)>> FramesUntilQuiet(ClassRun run, int most = 60 * 60)
    {
        var frames = new List<List<(NotificationPanelController, string)>>();
        for (int i = 0; i < most; i++)
        {
            run.AwaitReadsAside();
            run.App.Step();
            var open = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending)
                .Select(p => (p, p.messageText?.Text ?? "")).ToList();
            frames.Add(open);
            if (open.Count == 0 && i > 0 && frames[^2].Count == 0) break;
        }
        return frames;
    }

    /// <summary>The panels in the order shown, each with the last text it had.</summary>
    private static List<string> Shown(List<List<(NotificationPanelController Panel, string Text)>> frames)
    {
        var shown = new List<(NotificationPanelController Panel, string Text)>();
        foreach (var (panel, text) in frames.Where(f => f.Count > 0).Select(f => f[0]))
            if (shown.Count > 0 && shown[^1].Panel == panel) shown[^1] = (panel, text);
            else shown.Add((panel, text));
        return shown.Select(s => s.Text).ToList();
    }

    [Fact]
    public void Ten_thousand_notices_after_a_login_show_one_panel_at_a_time_counted_and_the_flood_past_the_bound_is_dropped_once()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        ClientSend.loginRequest(1001, "teach123");
        var others = Enum.GetValues<AST>().Where(k => k != AST.ConnectionLost && DictionaryController.trsViaAST(k).Length > 0 && !DictionaryController.trsViaAST(k).Contains('\n'))
            .Distinct().Take(ServerNotices.MostWaiting + 12).ToList();
        var flood = new List<Wire> { Notice(AST.ConnectionLost) };
        flood.AddRange(others.Select(Notice));
        flood.AddRange(Enumerable.Repeat(0, 10_000 - flood.Count).Select(_ => Notice(AST.ConnectionLost)));
        run.Server.SendMerged(flood.ToArray());

        var frames = FramesUntilQuiet(run);
        Assert.All(frames, f => Assert.InRange(f.Count, 0, 1));
        string lost = DictionaryController.trsViaAST(AST.ConnectionLost);
        var shown = Shown(frames);
        var expected = new List<string> { $"{lost} (×{10_000 - others.Count})" };
        expected.AddRange(others.Take(ServerNotices.MostWaiting).Select(DictionaryController.trsViaAST));
        Assert.Equal(expected, shown);
        Assert.Single(run.App.Log.Entries, e => e.Message.Contains("more notices than can be read"));
        Assert.Equal(12, ServerNotices.Current.Dropped);
    }

    [Fact]
    public void A_notice_repeated_while_it_waits_its_turn_comes_up_with_its_count()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        ClientSend.loginRequest(1001, "teach123");
        // The first text holds the screen while the second comes three times and the third once, among repeats of the first.
        AST[] keys = [AST.ConnectionLost, AST.LoginFailed, AST.PasswordIsWrong];
        int[] order = [0, 1, 0, 1, 2, 1];
        run.Server.SendMerged(order.Select(i => Notice(keys[i])).ToArray());

        string Text(int i) => DictionaryController.trsViaAST(keys[i]);
        Assert.Equal([$"{Text(0)} (×2)", $"{Text(1)} (×3)", Text(2)], Shown(FramesUntilQuiet(run)));
    }
}

/// <summary>The same flood through a real loopback socket.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class NoticeFloodSocketTests
{
    [Fact]
    public void Ten_thousand_repeats_of_one_notice_on_a_socket_make_one_counted_panel()
    {
        using var run = new ClassRun(socket: true);
        Assert.True(run.Connect());
        ClientSend.loginRequest(1001, "teach123");
        run.Server.SendMerged(Enumerable.Repeat(0, 10_000).Select(_ => Wire.Message(6).Int((int)AST.ConnectionLost)).ToArray());
        string all = $"{DictionaryController.trsViaAST(AST.ConnectionLost)} (×10000)";
        var seen = new HashSet<string>();
        Assert.True(run.Pump(() =>
        {
            var open = run.Notices();
            Assert.InRange(open.Count, 0, 1);
            seen.UnionWith(open);
            return open.Contains(all);
        }));
        Assert.All(seen, t => Assert.StartsWith(DictionaryController.trsViaAST(AST.ConnectionLost), t));
    }
}
