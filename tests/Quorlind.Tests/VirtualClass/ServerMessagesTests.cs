/*
 * Tests what server messages do to the client: which screen holder, session value or notice they
 * change, and what happens when one is cut short, repeated, unknown or very long. Bodies are built
 * field by field with Wire and go straight to Client.Dispatch, except in the welcome, ping and
 * datagram tests, which use a connected test server. Tests register the replies they expect
 * beforehand, because an unasked reply is dropped, and show the screen where a reply has to land
 * on it. A long reply also needs a wait for its read and then a frame before its result can be
 * seen.
 */
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;
using SP = Quorlind.ServerPackets;

namespace Quorlind.Tests.VirtualClass;

/// <summary>Every server message's effect, run through the dispatch as the main-thread queue runs it.</summary>
public sealed class ServerMessagesTests
{
    internal static Dictionary<int, Client.PacketHandler> Handlers() => ClientHandle.BuildHandlerTable();

    /// <summary>
    /// Makes a melody with the test kit and writes it with MelodyIO, so the bytes are ones the
    /// reader accepts; the name is what the tests recognise it by afterwards.
    /// </summary>
    internal static byte[] MelodyBytes(string name)
    {
        var c = new ChannelProperties(Definitions.TimeTypes.T24, 1, Definitions.ClefType.SolClef, 0);
        var m = MelodyTestKit.Melody(c, Definitions.TimeTypes.T24, name: name);
        return MelodyIO.MelodyToBytes(m, name, m.CreationTime, m.EditTime);
    }

    /// <summary>A well-formed body of every server message.</summary>
    internal static IEnumerable<byte[]> ValidBodies()
    {
        // The order of the calls is the field order on the wire, after the message id. For a
        // melody that is length, id and then the bytes, so message 12 below carries one melody
        // with id 8.
        var melody = MelodyBytes("Tune");
        yield return Wire.Message(1).Str("hello").Int(3).Body;
        yield return Wire.Message(2).Str("udp").Body;
        yield return Wire.Message(3).Int(1).Bytes(new byte[8]).Body;
        yield return Wire.Message(4).Int(9).Str("pw").Str("Ann").Body;
        yield return Wire.Message(5).Int(9).Str("pw").Str("Ann").Body;
        yield return Wire.Message(6).Int((int)AST.ConnectionLost).Body;
        yield return Wire.Message(7).Bool(true).Body;
        yield return Wire.Message(8).Bool(false).Int(0).Str("").Bool(true).Bool(false).Str("Ann").Body;
        yield return Wire.Message(9).Int(2).Int(4).Str("Piano").Int(1).Int(5).Str("Choir").Int(2).Body;
        yield return Wire.Message(10).Int(4).Str("Piano").Int(3).Int(2).Str("Ayse").Str("-").Body;
        yield return Wire.Message(11).Int(42).Body;
        yield return Wire.Message(12).Int(1).Int(melody.Length).Int(8).Bytes(melody).Body;
        yield return Wire.Message(13).Int(2).Int(1).Str("Ann").Int(2).Str("Bob").Body;
        yield return Wire.Message(14).Body;
        yield return Wire.Message(15).Str("ok").Body;
        yield return Wire.Message(16).Int(55).Body;
    }

    /// <summary>A shown class screen with its melodies panel, a members panel and a console.</summary>
    /// <summary>The class screen with its melodies, members and console panels shown.</summary>
    internal static NetworkCanvasController ShowScreen(ClassRun run)
    {
        // The panels are switched on because a reply does not reach a hidden one, as the test with
        // the hidden members panel checks; the step runs a frame with them before any message
        // arrives.
        var screen = Scene.Clone(ResourcesController.Panels.NetworkCanvas!).Get<NetworkCanvasController>()!;
        screen.savedMelodiesPanel!.SetActive(true);
        screen.displayMembersPanel!.SetActive(true);
        screen.developerConsolePanel!.SetActive(true);
        run.App.Step();
        return screen;
    }

    private static void Dispatch(byte[] body) => Client.Dispatch(Handlers(), body);

    /// <summary>A class list long enough to be read on a worker thread.</summary>
    private static Wire LongClassList(int n, string prefix)
    {
        // Each Wire call appends to the same object, so its return value can be ignored in the
        // loop. Ids and name numbers both run from 0 to n - 1.
        var w = Wire.Message(9).Int(n);
        for (int i = 0; i < n; i++) w.Int(i).Str(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Int(1);
        return w;
    }

    [Fact]
    public void A_long_reply_is_read_aside_and_shown_a_frame_later_and_a_later_short_one_is_not_replaced_by_it()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        // Marks the class list as asked for; without it the reply would be dropped. One such mark
        // covers all three lists below.
        run.LoggedInAndExpecting(SP.basicVirtualClassInfoIncomeAsList);
        var body = LongClassList(20_000, "Long ").Body;
        Assert.True(body.Length >= ClientHandle.ReadAsideFrom);
        Dispatch(body);
        // The worker's result is applied on the main thread, so both the wait and the frame are
        // needed before the screen changes.
        run.AwaitReadsAside();
        run.App.Step();
        Assert.Equal(20_001, screen.BasicVirtualClassList!.Count);
        Assert.Equal(("Global", "Long 19999"), (screen.BasicVirtualClassList[0].name, screen.BasicVirtualClassList[^1].name));

        // A long reply, then a short one before the long one is read: the short one, received later, stays.
        Dispatch(LongClassList(40_000, "Old ").Body);
        Dispatch(Wire.Message(9).Int(1).Int(7).Str("New").Int(1).Body);
        Assert.Equal("New", screen.BasicVirtualClassList[1].name);
        // Lets the old list finish reading and gives its result two frames to arrive; the screen
        // must still show the newer one.
        run.AwaitReadsAside();
        run.App.Step(2);
        Assert.Equal(new[] { "Global", "New" }, screen.BasicVirtualClassList.Select(e => e.name));
    }

    [Fact]
    public void Long_member_and_melody_replies_are_read_aside_with_their_repeated_ids_logged_and_left_out()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.melodiesInVirtualClass, SP.membersListOnVirtualClass);
        var melody = MelodyBytes("Tune");
        // The count is 1,001 because ids 0 to 999 are followed by id 3 again; the members below do
        // the same with 10,001 entries and a second id 5, under another name to show which one was
        // kept.
        var melodies = Wire.Message(12).Int(1_001);
        for (int i = 0; i < 1_000; i++) melodies.Int(melody.Length).Int(i).Bytes(melody);
        melodies.Int(melody.Length).Int(3).Bytes(melody);
        var members = Wire.Message(13).Int(10_001);
        for (int i = 0; i < 10_000; i++) members.Int(i).Str("Student " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        members.Int(5).Str("Again");
        Assert.All(new[] { melodies.Body, members.Body }, b => Assert.True(b.Length >= ClientHandle.ReadAsideFrom));
        Dispatch(melodies.Body);
        Dispatch(members.Body);
        run.AwaitReadsAside();
        run.App.Step();
        Assert.Equal(1_000, screen.MelodiesPanel!.melodyDictViaId!.Count);
        Assert.Equal(10_000, screen.MembersPanel!.membersDictViaId!.Count);
        Assert.Equal("Student 5", screen.MembersPanel.membersDictViaId[5]);
        Assert.Contains(run.App.Log.Entries, e => e.Message == "The class server listed melody 3 twice; the first is kept.");
        Assert.Contains(run.App.Log.Entries, e => e.Message == "The class server listed member 5 twice; the first is kept.");
    }

    [Fact]
    public void A_long_reply_that_does_not_read_is_logged_and_changes_nothing()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.basicVirtualClassInfoIncomeAsList);
        var body = LongClassList(20_000, "Cut ").Body;
        // The last field is a four-byte integer, so cutting three bytes leaves one byte of it. The
        // 19,999 entries before the last are whole, yet none may appear on the screen.
        Dispatch(body[..^3]);
        run.AwaitReadsAside();
        run.App.Step();
        Assert.Null(screen.BasicVirtualClassList);
        // The failure happens away from the call to Dispatch, so it comes back as a log entry and
        // not as an exception.
        Assert.Contains(run.App.Log.Errors, e => e.StartsWith("A network action failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_class_replies_fill_the_screen_holders_with_the_global_entry_first()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.basicVirtualClassInfoIncomeAsList, SP.basicVirtualClassInfo, SP.globalMelodyCount,
            SP.melodiesInVirtualClass, SP.membersListOnVirtualClass, SP.debugResult);
        // The id is the first field, lowest byte first, so b[0] is enough to pick out ids below
        // 256. These six kinds are the ones whose results the screen and its panels hold.
        foreach (var body in ValidBodies().Where(b => b[0] is 9 or 10 or 11 or 12 or 13 or 15)) Dispatch(body);

        var list = screen.BasicVirtualClassList!;
        Assert.Equal(new[] { (-1, "Global", -1), (4, "Piano", 1), (5, "Choir", 2) }, list.Select(e => (e.id, e.name, e.administorId)));
        var info = screen.basicInfoOfVirtualClass!;
        Assert.Equal((4, "Piano", 3, 2, "Ayse", "-"), (info.id, info.name, info.memberCount, info.savedMelodyCount, info.administorUsersName, info.participationCode));
        Assert.Equal(42, screen.globalMelodyCount!.count);
        Assert.Equal("Tune", screen.MelodiesPanel!.melodyDictViaId![8].name);
        Assert.Equal(new[] { (1, "Ann"), (2, "Bob") }, screen.MembersPanel!.membersDictViaId!.Select(p => (p.Key, p.Value)));
        Assert.Equal(new[] { "ok" }, screen.Console!.lines);
    }

    /// <summary>
    /// A negative count is treated like zero: no entry is read and nothing fails.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_class_list_without_classes_holds_only_the_global_entry(int n)
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.basicVirtualClassInfoIncomeAsList);
        Dispatch(Wire.Message(9).Int(n).Body);
        Assert.Equal((-1, -1), (screen.BasicVirtualClassList!.Single().id, screen.BasicVirtualClassList!.Single().administorId));
    }

    /// <summary>
    /// Each body has a known id and fails further in. The first announces two classes but ends
    /// after the id of the second, and the members message announces 2,147,483,647 entries while
    /// holding one.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "a class list cut inside an entry", Wire.Message(9).Int(2).Int(4).Str("Piano").Int(1).Int(5).Body },
        { "details without the code", Wire.Message(10).Int(4).Str("Piano").Int(3).Int(2).Str("Ayse").Body },
        { "members with a huge count", Wire.Message(13).Int(int.MaxValue).Int(1).Str("Ann").Body },
        { "a melody longer than the message", Wire.Message(12).Int(1).Int(5000).Int(8).Bytes(new byte[10]).Body },
        { "a melody with a negative length", Wire.Message(12).Int(1).Int(-4).Int(8).Body },
        { "a string count past the end", Wire.Message(15).Int(99).Bytes(new byte[3]).Body },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_partial_or_bad_message_fails_and_leaves_its_holder_pending(string what, byte[] body)
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.basicVirtualClassInfoIncomeAsList, SP.basicVirtualClassInfo, SP.globalMelodyCount,
            SP.melodiesInVirtualClass, SP.membersListOnVirtualClass, SP.debugResult);
        // Called directly, Dispatch passes the failure to its caller; the type is left open
        // because the cases break in different places. The first class and the first member are
        // complete, so a handler that filled its holder while reading would be caught by the check
        // below.
        Assert.ThrowsAny<Exception>(() => Dispatch(body));
        Assert.True(screen.BasicVirtualClassList == null && screen.basicInfoOfVirtualClass == null
            && screen.MembersPanel!.membersDictViaId == null && screen.MelodiesPanel!.melodyDictViaId == null
            && screen.Console!.lines.Count == 0, what);
    }

    [Fact]
    public void Melodies_that_do_not_read_and_repeated_ids_are_left_out_and_the_rest_kept()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        run.LoggedInAndExpecting(SP.melodiesInVirtualClass);
        var a = MelodyBytes("First");
        var b = MelodyBytes("Second");
        var junk = new byte[] { 10, 1, 2, 3 };
        var bad = (byte[])a.Clone();
        bad[^1] = 0xEE;
        // The junk states its true length, so the reader can step over it and find the next entry;
        // a length past the end fails the whole message, as tested above. Id 1 comes twice with
        // different names, which shows that the first is kept.
        Dispatch(Wire.Message(12).Int(4)
            .Int(a.Length).Int(1).Bytes(a)
            .Int(junk.Length).Int(2).Bytes(junk)
            .Int(b.Length).Int(1).Bytes(b)
            .Int(b.Length).Int(3).Bytes(b).Body);
        var dict = screen.MelodiesPanel!.melodyDictViaId!;
        Assert.Equal(new[] { (1, "First"), (3, "Second") }, dict.Select(p => (p.Key, p.Value.name)));
    }

    [Fact]
    public void Replies_for_a_screen_that_is_not_shown_are_dropped_and_the_batch_goes_on()
    {
        using var run = new ClassRun();
        run.LoggedInAndExpecting(SP.basicVirtualClassInfo, SP.liveSessionStartRequestSuccessful);
        var queue = new ThreadManager.Queue();
        queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(10).Int(4).Str("Piano").Int(3).Int(2).Str("Ayse").Str("-").Body));
        queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(99).Body));   // no handler: fails
        queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(16).Int(55).Body));
        // Runs all three in order. The first has no shown screen to go to and the second fails and
        // is logged, yet the third still starts the session with id 55.
        queue.UpdateMain();
        Assert.True(run.Network.isInLiveSession);
        Assert.Equal(55, run.Network.LiveSessionId);
        Assert.Contains(run.App.Log.Errors, e => e.Contains("message 99"));
    }

    [Fact]
    public void A_flood_of_messages_without_a_handler_is_logged_once_with_its_count_and_the_batch_goes_on()
    {
        using var run = new ClassRun();
        run.LoggedInAndExpecting(SP.liveSessionStartRequestSuccessful);
        var queue = new ThreadManager.Queue();
        int before = run.App.Log.Entries.Count;
        for (int i = 0; i < 300_000; i++) queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(99).Body));
        queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(16).Int(55).Body));
        queue.UpdateMain();

        Assert.Equal(55, run.Network.LiveSessionId);
        var added = run.App.Log.Entries.Skip(before).Select(e => e.Message).ToList();
        // The log keeps RepeatsKept lines and adds one with the number left out, so 300,000
        // failures take RepeatsKept + 1 entries.
        Assert.Equal(LogBook.RepeatsKept + 1, added.Count(m => m.Contains("message 99") || m.Contains("more time(s)")));
        Assert.Contains($"(the line above came {300_000 - LogBook.RepeatsKept} more time(s))", added);
    }

    [Fact]
    public void A_members_reply_while_the_members_panel_is_hidden_finds_no_panel()
    {
        using var run = new ClassRun();
        var screen = ShowScreen(run);
        var members = screen.Node.Find<DisplayMembersPanelController>()!;
        members.Node.SetActive(false);
        run.LoggedInAndExpecting(SP.membersListOnVirtualClass);
        Dispatch(Wire.Message(13).Int(1).Int(1).Str("Ann").Body);
        Assert.Null(members.membersDictViaId);
    }

    /// <summary>
    /// The server sends a number, not a text, and the app looks it up; -5 and 100000 match no key,
    /// so null here stands for no notice at all.
    /// </summary>
    [Theory]
    [InlineData((int)AST.ConnectionLost, "Connection lost!")]
    [InlineData(-5, null)]
    [InlineData(100000, null)]
    public void A_server_notice_shows_only_a_text_key_of_this_app(int key, string? shown)
    {
        using var run = new ClassRun();
        run.Expect(SP.simpleNotification);
        Dispatch(Wire.Message(6).Int(key).Body);
        run.App.Step();
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, run.Notices());
    }

    [Fact]
    public void A_welcome_sets_the_id_before_the_answer_and_a_ping_gets_exactly_one_ping()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        run.Server.Send(Wire.Message(1).Str("hi").Int(3));
        run.Server.Send(Wire.Message(14));
        // Both answers come over a connection in their own time, hence the wait; the extra 0.2
        // seconds gives a wrongly repeated ping the chance to show up.
        Assert.True(run.Pump(() => run.Server.ReceivedMessages.Any(m => m.Id == 22) && run.Server.ReceivedMessages.Any(m => m.Id == 1)));
        run.PumpSeconds(0.2);
        var welcome = run.Server.ReceivedMessages.Single(m => m.Id == 1);
        // After message id 1 comes 3, the id the welcome gave, each as four bytes with the lowest
        // first. The answer can carry it only if the id was stored before sending.
        Assert.Equal("01000000030000000600000064656E656D65", Convert.ToHexString(welcome.Body));
        Assert.Single(run.Server.ReceivedMessages, m => m.Id == 22);
        Assert.Equal(3, run.Client.myId);
    }

    [Fact]
    public void The_datagram_messages_are_read_whole_and_answer_nothing()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        int before = run.Server.ReceivedMessages.Count;
        // The ping goes last in the same send, so its answer tells that both messages before it
        // were dealt with. Only id 22 may then follow the earlier traffic.
        run.Server.SendMerged(Wire.Message(2).Str("udp"), Wire.Message(3).Int(1).Bytes(new byte[12]), Wire.Message(14));
        Assert.True(run.Pump(() => run.Server.ReceivedMessages.Any(m => m.Id == 22)));
        Assert.Contains(run.App.Log.Entries, e => e.Message == "Received packet via UDP. Contains message: udp");
        Assert.Equal(new[] { 22 }, run.Server.ReceivedMessages.Skip(before).Select(m => m.Id));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Only_the_completion_of_a_registration_stores_the_identity()
    {
        using var run = new ClassRun();
        run.Network.reigsterNewUserOnServer("Ann");
        // Message 4 only proposes the account, so nothing may be stored yet; message 5 with the
        // same id and password completes it.
        Dispatch(Wire.Message(4).Int(9).Str("pw9").Str("Ann").Body);
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        Dispatch(Wire.Message(5).Int(9).Str("pw9").Str("Ann").Body);
        Assert.Equal((9, "pw9", "Ann", true), (UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword,
            UserPrefsController.Profile.UserName, run.Network.isRegistered));
        Assert.Equal((9, "pw9"), (run.Network.UserId, run.Network.Password));
        Assert.Equal(run.App.Engine.System.LocalNow.Date, UserPrefsController.Profile.lastNewUserCreateTime().Date);
    }

    [Theory]
    [InlineData(false, true, NetworkController.LoginResults.ThereIsNoUserId)]
    [InlineData(true, false, NetworkController.LoginResults.PasswordWrong)]
    [InlineData(true, true, NetworkController.LoginResults.Failed)]   // refused without a reason: the wait ends at once
    public void A_refused_login_sets_its_reason_one_queue_pass_later(bool exists, bool right, NetworkController.LoginResults expected)
    {
        using var run = new ClassRun();
        run.Expect(SP.loginResult);
        // Has to be the services' own queue: handling the reply puts a second step there, and an
        // action added during a pass waits for the next one. So the status is still Waiting after
        // the first UpdateMain and set after the second.
        var queue = VirtualClassServices.Current.Queue;
        queue.ExecuteOnMainThread(() => Dispatch(Wire.Message(8).Bool(false).Int(0).Str("").Bool(exists).Bool(right).Str("").Body));
        queue.UpdateMain();
        Assert.Equal(NetworkController.LoginResults.Waiting, run.Network.loginStatus);
        queue.UpdateMain();
        Assert.Equal(expected, run.Network.loginStatus);
    }
}
