/*
 * Drives the class screen in a headless app and checks what the user would see and what the server
 * received. Each test builds its own ClassScreenRun on the in-memory server, calls the screen's
 * button methods directly, and then reads rows, texts, button states, notices and message ids. A
 * button method that raises a question or an input panel is followed by one App.Step before Answer
 * or Type, which look for that panel in the scene. Mark is taken just before the action under
 * test, so that SentAfter leaves out the traffic of connecting and of the first refresh.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.VirtualClass;

/// <summary>The class screen's refresh, details, button states and actions against the scripted server.</summary>
public sealed class ClassScreenTests
{
    /// <summary>
    /// Expected arrays are matched by position: join, create, leave, saved melodies, members, new
    /// code, live session. So { true, true, false, true, false, false, false } means that only
    /// join, create and saved melodies can be pressed. A button the screen has not bound throws
    /// here instead of counting as off.
    /// </summary>
    private static bool[] States(NetworkCanvasController s) => new[]
    {
        s.JoinVirtualClassButton, s.CreateVirtualClassButton, s.LeaveVirtualClassButton, s.DisplaySavedMelodiesInVirtualClassButton,
        s.DisplayMembersOfVirtualClassButton, s.GenerateNewParticipationCodeForVirtualClassButton, s.StartLiveSessionButton,
    }.Select(ClassScreenRun.On).ToArray();

    /// <summary>
    /// Also matched by position: name, member count, melody count, administrator, participation
    /// code.
    /// </summary>
    private static string[] Details(NetworkCanvasController s) => new[]
    {
        s.NameOfVirtualClassText, s.MemberCountOfVirtualClassText, s.SavedMelodiesCountOnVirtualClassText,
        s.AdministorUsersNameText, s.ParticipationCodeText,
    }.Select(l => l!.Text).ToArray();

    [Fact]
    public void Opening_asks_for_the_list_then_the_global_count_and_shows_the_global_entry_selected()
    {
        using var run = new ClassScreenRun(2003);
        // The filter keeps ids 8 to 10 in the order sent, so a request for one class's details (9)
        // would show up here as a failure.
        Assert.Equal(new[] { 8, 10 }, run.Sent.Select(m => m.Id).Where(id => id is >= 8 and <= 10));
        // Rows are named after class ids; -1 is the global entry, which comes first.
        Assert.Equal(new[] { "-1", "11" }, ClassScreenRun.Rows(run.Screen.VirtualClassList).Select(b => b.Name));
        Assert.Equal(Definitions.ColorMode.DarkGreen, ClassScreenRun.Rows(run.Screen.VirtualClassList)[0].Get<ColorController>()!.mode);
        Assert.Equal(new[] { "Global", "-", "1", NetworkCanvasController.ContactAddress, "-" }, Details(run.Screen));
        Assert.Equal(new[] { true, true, false, true, false, false, false }, States(run.Screen));
    }

    [Theory]
    [InlineData(1001, "QX7P2M", true)]
    [InlineData(2002, "Only administrator can display", false)]
    public void A_class_shows_its_details_and_the_administrator_alone_may_renew_and_go_live(int user, string code, bool admin)
    {
        using var run = new ClassScreenRun(user);
        int mark = run.Mark();
        // The row is found by its id because its position depends on the user's classes. The index
        // among the shown rows serves as the list index, which holds while the whole list fits its
        // view.
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "11"));
        // Selecting a class asks for the list again and then for that class's details (9), where
        // the global entry asks for its count (10).
        Assert.Equal(new[] { 8, 9 }, run.SentAfter(mark));
        Assert.Equal(new[] { "Choir 9A", "3", "2", "Ayla Demir", code }, Details(run.Screen));
        Assert.Equal(new[] { true, true, true, true, true, admin, admin }, States(run.Screen));
    }

    [Fact]
    public void A_class_without_melodies_opens_its_melodies_for_the_administrator_only()
    {
        // User 2002 administers class 12, and 1001 is only a member of it. The first run's check
        // is done before the second run is built.
        using var run = new ClassScreenRun(2002);
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "12"));
        Assert.True(ClassScreenRun.On(run.Screen.DisplaySavedMelodiesInVirtualClassButton));
        using var member = new ClassScreenRun(1001);
        member.Select(ClassScreenRun.Rows(member.Screen.VirtualClassList).FindIndex(b => b.Name == "12"));
        Assert.False(ClassScreenRun.On(member.Screen.DisplaySavedMelodiesInVirtualClassButton));
    }

    [Fact]
    public void Three_classes_give_four_buttons_placed_a_tenth_apart()
    {
        // The screen stays closed until the third class is on the server, so that its first
        // refresh already lists it. With the global entry that makes four rows.
        using var run = new ClassScreenRun(1001, open: false);
        run.Server.Classes.Add(new ScriptedClass { Id = 13, Name = "Third", AdminId = 9, Members = { 1001 } });
        run.Open();
        var buttons = ClassScreenRun.Rows(run.Screen.VirtualClassList);
        float h = RectLayout.Of(run.Screen.VirtualClassList!.Template!)!.SizeDelta.Y, g = h / 10;
        Assert.Equal(4, buttons.Count);
        // Two gaps lie above the first row and each further row adds h + g, so the fourth is at 2g
        // + 3(h + g) = 3h + 5g. With h = 50 and g = 5 that is 175 down; its height and one gap
        // below it give the content height of 230, or 4h + 6g.
        Assert.Equal(new System.Numerics.Vector2(g, -(3 * h + 5 * g)), RectLayout.Of(buttons[3])!.AnchoredPosition);
        Assert.Equal(4 * h + 6 * g, run.Screen.VirtualClassScrollRect!.Content!.SizeDelta.Y, 3);
    }

    [Fact]
    public void While_a_request_waits_the_buttons_that_read_its_record_are_off_and_no_reply_keeps_the_earlier_state()
    {
        using var run = new ClassScreenRun(1001);
        run.Select(1);
        var before = States(run.Screen);
        // The list request now gets no reply, so the refresh below stays waiting until its time
        // runs out.
        run.Server.AnswerClasses = false;
        run.Screen.refreshButtonPushed();
        run.Class.App.Step();
        Assert.Equal(new[] { true, true, false, false, false, false, false }, States(run.Screen));
        Assert.Contains(ClassRun.Text(AST.Loading), run.Class.Notices());
        // By 5.2 virtual seconds the wait is over: the list is null, yet the buttons are back as
        // they were before the refresh.
        run.Class.PumpSeconds(5.2);
        Assert.Null(run.Screen.BasicVirtualClassList);
        Assert.DoesNotContain(ClassRun.Text(AST.Loading), run.Class.Notices());
        Assert.Equal(before, States(run.Screen));
        // Nothing came, and the screen says so for long enough to be read.
        Assert.Equal(new[] { ClassRun.Text(AST.ClassServerDidNotAnswer) }, run.Class.Notices());
        // The two checks bracket the notice's life: still open after 4.5 more seconds, gone after
        // 5.5.
        run.Class.PumpSeconds(4.5);
        Assert.Equal(new[] { ClassRun.Text(AST.ClassServerDidNotAnswer) }, run.Class.Notices());
        run.Class.PumpSeconds(1);
        Assert.Empty(run.Class.Notices());
        // The actions that read the missing list do nothing.
        int mark = run.Mark();
        // Leave and members look pressable again although the list is null, so their methods have
        // to cope with that themselves.
        run.Screen.leaveVirtualClassButtonPushed();
        run.Screen.displayMembersOnVirtualClassButtonPushed();
        run.Class.App.Step();
        Assert.Null(run.Panel());
        Assert.False(run.Screen.displayMembersPanel!.ActiveSelf);
        Assert.Empty(run.SentAfter(mark));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Create_says_success_only_when_the_new_class_is_listed(bool refuse, bool success)
    {
        using var run = new ClassScreenRun(2003);
        run.Server.RefuseNewClasses = refuse;
        var seen = new HashSet<string>();
        run.Screen.createNewVirtualClassButtonPushed();
        run.Class.App.Step();
        run.Type("Ear Training");
        // The condition is never true, so the pump runs its full 3 seconds. Notices are gathered
        // on every frame because one may open and close before the end.
        run.Class.Pump(() =>
        {
            foreach (var n in run.Class.Notices()) seen.Add(n);
            return false;
        }, 3);
        // The password travels ahead of the class name in the message, so the offset grows with
        // its length.
        Assert.Single(run.Sent, m => m.Id == 14 && m.StringAt(8 + 4 + run.Network.Password.Length) == "Ear Training");
        Assert.Equal(success, seen.Contains(ClassRun.Text(AST.Success)));
        Assert.Equal(refuse, seen.Contains(ClassRun.Text(AST.YouCanNotBeAMemberOfMoreThanTenVirtualClasses)));
    }

    [Fact]
    public void Join_sends_the_code_as_typed_and_refreshes_two_seconds_later()
    {
        using var run = new ClassScreenRun(2003, open: false);
        // The code holds a slash, a space, a dot and a colon, so any trimming or filtering of the
        // typed text would show in the message.
        run.Server.Classes.Add(new ScriptedClass { Id = 14, Name = "Open Class", AdminId = 1001, Code = "a/ b.:", Members = { 1001 } });
        run.Open();
        int mark = run.Mark();
        run.Screen.joinVirtualClassWithParticipationButtonPushed();
        run.Class.App.Step();
        run.Type("a/ b.:");
        Assert.True(run.ServerSaw(mark, 13));
        Assert.Equal("a/ b.:", run.Sent.Last(m => m.Id == 13).StringAt(8 + 4 + run.Network.Password.Length));
        // No list request may leave within 1.9 seconds of the join; the next 0.2 seconds carry the
        // clock past the two-second delay.
        run.Class.PumpSeconds(1.9);
        Assert.DoesNotContain(8, run.SentAfter(mark));
        run.Class.PumpSeconds(0.2);
        run.Settle();
        Assert.Contains(ClassScreenRun.Rows(run.Screen.VirtualClassList), b => b.Name == "14");
    }

    /// <summary>
    /// User 2002 is a plain member of class 11 and 1001 its administrator. The second number is how
    /// many questions get a yes before a no.
    /// </summary>
    [Theory]
    [InlineData(2002, 0, false)]
    [InlineData(2002, 1, true)]
    [InlineData(1001, 1, false)]
    [InlineData(1001, 2, true)]
    public void Leave_asks_once_for_a_member_twice_for_the_administrator_and_a_no_sends_nothing(int user, int yeses, bool sent)
    {
        using var run = new ClassScreenRun(user);
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "11"));
        int mark = run.Mark();
        run.Screen.leaveVirtualClassButtonPushed();
        run.Class.App.Step();
        for (int i = 0; i < yeses; i++) run.Answer(true);
        // Answer steps a frame, so a follow-up question is already open here. For 1001 with one
        // yes, the second question gets the no and message 15 must not be sent.
        if (run.Panel() != null) run.Answer(false);
        run.Class.PumpSeconds(0.2);
        Assert.Equal(sent, run.Sent.Skip(mark).Any(m => m.Id == 15));
    }

    [Fact]
    public void Renew_answered_yes_sends_and_refreshes_in_the_same_frame_and_no_does_nothing()
    {
        using var run = new ClassScreenRun(1001);
        run.Select(1);
        int mark = run.Mark();
        run.Screen.generateNewParticipationCodeButtonPushed();
        run.Class.App.Step();
        Assert.Contains(run.Panel()!.Node, run.Network.staff);
        run.Answer(false);
        run.Class.PumpSeconds(0.1);
        Assert.Empty(run.SentAfter(mark));
        run.Screen.generateNewParticipationCodeButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // No frames are pumped between the yes and this check, so both messages have to leave
        // during Answer. Take(2) then fixes their order and ignores the requests that follow.
        Assert.True(run.ServerSaw(mark, 21, 8));
        Assert.Equal(new[] { 21, 8 }, run.SentAfter(mark).Take(2));
        run.Settle();
        // The seeded code starts with Q, so an R shows that the refresh brought in the renewed
        // one.
        Assert.StartsWith("R", run.Screen.ParticipationCodeText!.Text);
    }

    [Fact]
    public void A_live_session_goes_to_the_class_on_show_and_the_back_event_on_the_reminder_still_sends()
    {
        using var run = new ClassScreenRun(1001);
        run.Select(1);
        int mark = run.Mark();
        run.Screen.startLiveSessionButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // The yes leads to a reminder, and closing that with the back event must count as going
        // on, not as cancelling.
        run.Class.Run.Back();
        Assert.True(run.ServerSaw(mark, 24));
        Assert.Equal(11, run.Sent.Last(m => m.Id == 24).IntAt(8 + 4 + run.Network.Password.Length));
        Assert.True(run.Class.Pump(() => run.Network.isInLiveSession, 3));
        Assert.Equal(41, run.Network.LiveSessionId);
    }

    [Fact]
    public void A_live_session_for_details_of_another_entry_starts_nothing()
    {
        using var run = new ClassScreenRun(1001);
        run.Select(1);
        // The row of class 11 stays selected while the details now belong to class 12. With the
        // two in disagreement, neither a question nor a message may appear.
        run.Screen.basicInfoOfVirtualClass = new NetworkCanvasController.BasicInfoOfVirtualClass(12, "Theory Basics", 2, 0, "Kerem", "-");
        int mark = run.Mark();
        run.Screen.startLiveSessionButtonPushed();
        run.Class.App.Step();
        Assert.Null(run.Panel());
        Assert.Empty(run.SentAfter(mark));
    }

    [Fact]
    public void Exit_answered_no_keeps_the_screen_and_yes_closes_the_connection_and_the_screen()
    {
        using var run = new ClassScreenRun(1001);
        run.Screen.exitButtonPushed();
        run.Class.App.Step();
        run.Answer(false);
        run.Class.PumpSeconds(0.1);
        Assert.True(run.Class.Client.isConnected);
        // A no leaves the status at Contuniation, so the same screen can be asked to exit again
        // below.
        Assert.Equal(ES.Contuniation, run.Screen.status);
        run.Screen.exitButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        run.Class.PumpSeconds(0.1);
        Assert.Equal(ES.Failed, run.Screen.status);
        Assert.False(run.Screen.IsAlive);
        Assert.False(run.Class.Client.isConnected);
    }

    [Fact]
    public void A_lost_connection_closes_the_screen_and_its_panels()
    {
        using var run = new ClassScreenRun(1001);
        // The melodies panel is opened first, so that the loss arrives while the screen has a
        // panel of its own open.
        run.Screen.displaySavedMelodiesOnVirtualClassButtonPushed();
        run.Settle();
        run.Server.CloseClient();
        Assert.True(run.Class.Pump(() => !run.Screen.IsAlive, 3));
        Assert.Equal(ES.Failed, run.Screen.status);
        Assert.Null(NetworkCanvasController.Instance);
    }

    [Fact]
    public void In_turkish_the_global_entry_and_the_waiting_notice_are_turkish()
    {
        // The language is set while the run is built, before Open clones the screen.
        using var run = new ClassScreenRun(2003, open: false, language: Definitions.Language.Turkish);
        run.Server.AnswerClasses = false;
        run.Open();
        Assert.Equal("Yükleniyor...", ClassRun.Text(AST.Loading));
        // The first refresh ended without a list, so a second one with replies on is needed to
        // fill the global entry.
        run.Server.AnswerClasses = true;
        run.Screen.refreshButtonPushed();
        run.Settle();
        Assert.Equal("Küresel", run.Screen.NameOfVirtualClassText!.Text);
        Assert.Equal("Küresel", ClassScreenRun.Rows(run.Screen.VirtualClassList)[0].Find<Label>()!.Text);
    }
}
