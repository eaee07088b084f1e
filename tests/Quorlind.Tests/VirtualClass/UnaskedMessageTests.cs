/*
 * Sends messages from a connected test server and compares the client before and after. The theory
 * pairs each entry of Hostile with both client states, sends it twice and then a ping, whose
 * answer shows that the messages ahead of it were handled. Snapshot gathers login, session and
 * screen values, while notices, the client's answers and the log are checked apart. The last two
 * tests cover a client that did ask: a completion for another account, and a login answer that
 * comes too late.
 */
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// A server that sends what nobody asked for: each message kind in each state that did not ask for it leaves
/// the stored login, the session and the screens as they were, shows nothing, and is logged once per kind.
/// </summary>
public sealed class UnaskedMessageTests
{
    /// <summary>Every reply kind, as a hostile server would send it: another account, other classes, good news.</summary>
    private static readonly Dictionary<string, Wire> Hostile = new()
    {
        ["proposal"] = Wire.Message(4).Int(666).Str("evil").Str("Mallory"),
        ["registration completed"] = Wire.Message(5).Int(666).Str("evil").Str("Mallory"),
        ["notice"] = Wire.Message(6).Int((int)AST.VirtualClassMembershipProcessSuccessful),
        ["version refused"] = Wire.Message(7).Bool(false),
        ["login accepted"] = Wire.Message(8).Bool(true).Int(0).Str("").Bool(true).Bool(true).Str("Mallory"),
        ["login refused"] = Wire.Message(8).Bool(false).Int(0).Str("").Bool(true).Bool(false).Str(""),
        ["class list"] = Wire.Message(9).Int(1).Int(66).Str("Evil class").Int(666),
        ["class details"] = Wire.Message(10).Int(11).Str("Evil class").Int(9).Int(9).Str("Mallory").Str("EVIL"),
        ["global count"] = Wire.Message(11).Int(999),
        ["melodies"] = Wire.Message(12).Int(1).Int(ServerMessagesTests.MelodyBytes("Evil").Length).Int(66).Bytes(ServerMessagesTests.MelodyBytes("Evil")),
        ["members"] = Wire.Message(13).Int(1).Int(666).Str("Mallory"),
        ["console answer"] = Wire.Message(15).Str("evil"),
        ["live session"] = Wire.Message(16).Int(66),
    };

    public static TheoryData<string, string> Cases()
    {
        // Two states times 13 kinds gives 26 cases; only the strings are passed on, and the test
        // looks the message up in Hostile again.
        var data = new TheoryData<string, string>();
        foreach (var state in new[] { "connected", "on the class screen" })
            foreach (var kind in Hostile.Keys)
                data.Add(state, kind);
        return data;
    }

    /// <summary>What an unasked message must not change.</summary>
    private static object Snapshot(ClassRun run, NetworkCanvasController? screen) => (
        UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword, UserPrefsController.Profile.UserName,
        run.Network.UserId, run.Network.Password, run.Network.isRegistered, run.Network.loginStatus, run.Network.isInLiveSession,
        run.Client.isVersionChecked, run.Client.isConnected,
        screen?.BasicVirtualClassList, screen?.basicInfoOfVirtualClass, screen?.globalMelodyCount,
        screen?.MelodiesPanel?.melodyDictViaId, screen?.displayMembersPanel?.Get<DisplayMembersPanelController>()?.membersDictViaId,
        string.Join("|", screen?.VirtualClassList == null ? [] : ClassScreenRun.Rows(screen.VirtualClassList).Select(b => b.Name)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_nobody_asked_for_changes_nothing_shows_nothing_and_is_logged_once(string state, string kind)
    {
        using var screenRun = state == "on the class screen" ? new ClassScreenRun(1001) : null;
        using var plain = screenRun == null ? new ClassRun() : null;
        // One of the two runs is null, and a using on null does nothing. Only the plain run has to
        // be connected here.
        var run = screenRun?.Class ?? plain!;
        if (screenRun == null) Assert.True(run.Connect());
        // The stored account has to differ from the 666 and "Mallory" in the messages for an
        // overwrite to show, and it must be set before the snapshot, or these lines would count as
        // a change.
        UserPrefsController.Profile.UserId = 55;
        UserPrefsController.Profile.UserPassword = "own55";
        UserPrefsController.Profile.UserName = "Own Name";
        var screen = screenRun?.Screen;
        var before = Snapshot(run, screen);
        Assert.Empty(run.Notices());
        int mark = run.Server.ReceivedMessages.Count;

        var message = Hostile[kind];
        run.Server.Send(message);
        // The second copy is there for the last check: two of a kind may give only one log line.
        run.Server.Send(message);
        // A ping behind them: once it is answered, both were handled.
        run.Server.Send(Wire.Message(14));
        Assert.True(run.Pump(() => run.Server.ReceivedMessages.Skip(mark).Any(m => m.Id == 22)));
        run.PumpSeconds(0.1);

        Assert.Equal(before, Snapshot(run, screen));
        Assert.Empty(run.Notices());
        Assert.Equal(new[] { 22 }, run.Server.ReceivedMessages.Skip(mark).Select(m => m.Id));   // no echo of a proposal
        // The id is the first four bytes of the body, so message 16 is looked for as
        // liveSessionStartRequestSuccessful; both login cases come out as loginResult.
        var kindName = ((ServerPackets)BitConverter.ToInt32(message.Body)).ToString();
        Assert.Single(run.App.Log.Entries, e => e.Message.Contains($"sent {kindName} (", StringComparison.Ordinal));
    }

    [Fact]
    public void While_a_registration_waits_a_completion_other_than_the_accepted_proposal_is_dropped()
    {
        using var run = new ClassRun();
        run.Server.NewUser = (4242, "pw4242");
        // Answers only the client's echo, id 5, and returns false for other messages so that the
        // server's own handling still proposes account 4242.
        run.Server.Script = m =>
        {
            // The server answers the echo with another account than it proposed.
            if (m.Id != 5) return false;
            run.Server.Send(Wire.Message(5).Int(666).Str("evil").Str("Mallory"));
            return true;
        };
        Assert.True(run.Connect());
        run.Network.reigsterNewUserOnServer("Ann");
        Assert.True(run.Pump(() => run.Notices().Contains(ClassRun.Text(AST.RegisterationFailed)), 8));
        Assert.False(run.Network.isRegistered);
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        Assert.NotEqual(666, run.Network.UserId);
        Assert.Single(run.Server.ReceivedMessages, m => m.Id == 5);   // the proposal was taken and echoed once
    }

    [Fact]
    public void A_login_answer_after_its_wait_ended_is_dropped()
    {
        using var run = new ClassRun();
        run.Server.Users[12] = ("right", "Ann");
        // The user exists and the password is right, so the login can fail only because no answer
        // comes in time.
        run.Server.AnswerLogin = false;
        Assert.True(run.Connect());
        run.Network.LoginOnServer(12, "right");
        Assert.True(run.Pump(() => run.Network.loginStatus == NetworkController.LoginResults.Failed, 8));
        run.Server.Send(Wire.Message(8).Bool(true).Int(0).Str("").Bool(true).Bool(true).Str("Ann"));
        // A dropped message leaves nothing to wait for, so a fixed time is run before checking
        // that the late acceptance changed nothing.
        run.PumpSeconds(0.5);
        Assert.False(run.Network.isRegistered);
        Assert.Equal(NetworkController.LoginResults.Failed, run.Network.loginStatus);
    }
}
