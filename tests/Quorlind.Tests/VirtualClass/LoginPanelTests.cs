/*
 * Checks the login panel at two levels: its static time rules are called with fixed moments, and a
 * cloned panel is worked inside a ClassRun, which holds the app and a scripted server. A panel
 * test sets up the server and connects, then opens the panel through Panel, and acts on it by
 * buttons, typed keys or field texts. Nothing moves on until the app is stepped or pumped. Results
 * are read from the notices shown, the panel's status and the messages the server received, where
 * id 7 is a login and id 4 a request for a new user.
 */
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.VirtualClass;

/// <summary>The login panel: the id checks, the new-user rule of one a day and its remaining-time text, the connection loss.</summary>
public sealed class LoginPanelTests
{
    private static readonly DateTime Last = new(2026, 3, 10, 12, 0, 0);

    [Theory]
    [InlineData(22 * 3600 + 30 * 60, 1, AST.Hours)]        // 1 h 30 min remain
    [InlineData(23 * 3600, 3600, AST.Seconds)]             // exactly 1 h
    [InlineData(23 * 3600 + 30, 59, AST.Minutes)]          // 59 min 30 s
    [InlineData(24 * 3600 - 60, 60, AST.Seconds)]          // exactly 1 min
    [InlineData(24 * 3600 - 61, 1, AST.Minutes)]           // 61 s
    [InlineData(24 * 3600, 0, AST.Seconds)]                // exactly 24 h after
    [InlineData(0, 24, AST.Hours)]
    [InlineData(-43823 * 3600, 24, AST.Hours)]             // stored while the clock was years ahead: counts as now
    [InlineData(-1, 24, AST.Hours)]
    public void The_remaining_wait_is_told_in_hours_minutes_or_seconds(int secondsSince, long number, AST unit)
    {
        // The wait is 24 hours less the time since Last, rounded down to one unit. After 22 h 30
        // min, 5400 s remain, told as 1 hour. A unit starts just above its size: 3600 s left stay
        // seconds, while 3570 s become 59 minutes. A negative time since counts as 0, so the wait
        // is never told as more than 24 hours in these rows.
        Assert.Equal((number, unit), LoginPanelController.RemainingTime(Last, Last.AddSeconds(secondsSince)));
    }

    /// <summary>
    /// The limit is strict: at exactly 86400 s the remaining time is 0, yet a new user is refused
    /// until a second later.
    /// </summary>
    [Theory]
    [InlineData(24 * 3600, false)]
    [InlineData(24 * 3600 + 1, true)]
    [InlineData(-3600, false)]       // a clock set back
    public void A_new_user_may_be_asked_for_only_after_more_than_a_day(int secondsSince, bool allowed) =>
        Assert.Equal(allowed, LoginPanelController.MayCreateNewUser(Last, Last.AddSeconds(secondsSince)));

    [Theory]
    [InlineData(Definitions.Language.English, "The time you should wait: 1 hours")]
    [InlineData(Definitions.Language.Turkish, "Beklemeniz gereken süre: 1 saat")]
    public void The_remaining_time_text_has_one_blank_after_the_colon(Definitions.Language language, string expected)
    {
        using var run = new ClassRun();
        DictionaryController.InitializeLanguage(language);
        // 22.5 hours leave 1.5, rounded down to 1. The unit's word does not change with the
        // number, hence "1 hours".
        Assert.Equal(expected, LoginPanelController.RemainingTimeText(Last, Last.AddHours(22.5)));
    }

    [Fact]
    public void A_stored_new_user_time_later_than_now_is_stored_as_now_so_the_wait_ends_a_day_later()
    {
        using var run = new ClassRun();
        var now = Platform.LocalNow;
        UserPrefsController.Profile.saveNewUserCreationDateTime();
        // Moves just the stored year, which is enough to put the whole stored time more than four
        // years ahead.
        run.App.Engine.Prefs.SetInt("lastUserCreationTimeYear", now.Year + 5);
        Assert.True(UserPrefsController.Profile.lastNewUserCreateTime() > now.AddYears(4));

        // The call does two things: it returns the corrected time and writes it back, which is why
        // the profile is read again below. Up to a second of difference is allowed, but neither
        // time may lie after now.
        var last = LoginPanelController.LastNewUserCreateTime(now);
        Assert.InRange((now - last).TotalSeconds, 0, 1);
        Assert.InRange((now - UserPrefsController.Profile.lastNewUserCreateTime()).TotalSeconds, 0, 1);
        // 23.9 and 24.1 hours keep six minutes from the limit, so the second of tolerance above
        // can't tip the result.
        Assert.False(LoginPanelController.MayCreateNewUser(last, now.AddHours(23.9)));
        Assert.True(LoginPanelController.MayCreateNewUser(last, now.AddHours(24.1)));
    }

    /// <summary>
    /// Clones the panel from its template and steps the app once, so that the panel has had a step
    /// to start in before a test reads its fields or pushes its buttons.
    /// </summary>
    private static LoginPanelController Panel(ClassRun run)
    {
        var panel = Scene.Clone(ResourcesController.Panels.LoginPanel!).Get<LoginPanelController>()!;
        run.App.Step();
        return panel;
    }

    [Fact]
    public void A_registration_the_server_never_completes_ends_the_panels_wait_at_its_deadline_and_the_panel_stays_open()
    {
        using var run = new ClassRun();
        run.Server.AnswerRegistration = false;
        Assert.True(run.Connect());
        var panel = Panel(run);
        // Starts the routine directly with a name, without the input field. It first opens a
        // question, found as the last living notification panel, and the wait for the server
        // begins after yes.
        var wait = panel.StartRoutine(panel.createNewUserIenumerator("Ann"));
        var ask = run.App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.Lives);
        ask.yesButtonPushed();
        run.App.Step(2);
        Assert.False(wait.Done);
        // The two pumps bracket the deadline: one second short of it the routine must still wait,
        // and half a second past it the routine must have ended.
        run.PumpSeconds(oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost - 1);
        Assert.False(wait.Done);
        run.PumpSeconds(1.5);
        Assert.True(wait.Done);
        // Contuniation is the status of a panel still in use, so the student can try again after
        // the failure.
        Assert.Equal(ES.Contuniation, panel.status);
        Assert.Contains(ClassRun.Text(AST.RegisterationFailed), run.Notices());
    }

    /// <summary>Register new user, with the name typed and confirmed.</summary>
    private static void AskForNewUser(ClassRun run, LoginPanelController panel, string name)
    {
        panel.registerNewUserButtonPushed();
        run.App.Step();
        // Looked up as the last input field in the scene, so the step after the button push has to
        // come first, to give the field time to open.
        var input = run.App.Engine.Scene.FindAll<InputFieldController>().Last();
        input.ChangeText(name);
        input.okButtonPushed();
        run.App.Step(2);
    }

    [Theory]
    [InlineData("", AST.UserIdFieldCanNotBeBlank)]
    [InlineData("12a", AST.UserIdMustBeANumber)]
    [InlineData("99999999999", AST.UserIdMustBeANumber)]
    public void An_id_that_is_empty_or_no_number_sends_nothing_and_says_why(string id, AST notice)
    {
        // 99999999999 has nothing but digits, yet it is above int.MaxValue (2147483647), so it
        // gets the same notice as 12a.
        using var run = new ClassRun();
        Assert.True(run.Connect());
        var panel = Panel(run);
        panel.InputFieldUserId!.Text = id;
        panel.loginButtonPushed();
        // Gives a message sent by mistake time to reach the server, so that finding none with id 7
        // means something.
        run.PumpSeconds(0.2);
        Assert.Contains(ClassRun.Text(notice), run.Notices());
        Assert.DoesNotContain(run.Server.ReceivedMessages, m => m.Id == 7);
        Assert.Equal(ES.Contuniation, panel.status);
    }

    [Theory]
    [InlineData("1001", "1001", false)]
    [InlineData("10a1", "101", true)]
    [InlineData("1-2 ", "12", true)]
    public void A_letter_typed_in_the_id_is_refused_and_the_hint_that_it_is_a_number_shows_at_once(string typed, string kept, bool hint)
    {
        // A refused character is left out and typing goes on: 10a1 loses its a and becomes 101.
        // The text is typed in one go and checked after one step, so the hint from the refusal is
        // still up although 101 is a number.
        using var run = new ClassRun();
        Assert.True(run.Connect());
        var panel = Panel(run);
        Assert.False(panel.UserIdHintText!.Node.Active);
        run.App.Tap("LoginPanel(Clone)/**/InputFieldUserId");
        run.App.Type(typed);
        run.App.Step();
        Assert.Equal(kept, panel.InputFieldUserId!.Text);
        Assert.Equal(hint, panel.UserIdHintText.Node.Active);
        Assert.Equal(ClassRun.Text(AST.UserIdMustBeANumber), panel.UserIdHintText.Text);
    }

    [Fact]
    public void Tab_and_shift_tab_go_between_the_id_and_the_password_and_enter_in_the_password_logs_in()
    {
        using var run = new ClassRun();
        run.Server.Users[1001] = ("teach123", "Ayla");
        Assert.True(run.Connect());
        var panel = Panel(run);
        var (id, password) = (panel.InputFieldUserId!, panel.InputFieldPassword!);
        // The id has the focus as soon as the panel is open, so the typing below needs no tap
        // first.
        Assert.True(id.Focused);
        run.App.Type("1001");
        run.App.Press(Key.Tab);
        run.App.Step();
        Assert.True(password.Focused);
        run.App.Type("teach123");
        run.App.Step();
        Assert.Equal(("1001", "teach123"), (id.Text, password.Text));

        // Shift is held through the step in which Tab is handled and let go afterwards; released
        // earlier, the Tab could count as a plain one.
        run.App.KeyDown(Key.LeftShift);
        run.App.Press(Key.Tab);
        run.App.Step();
        run.App.KeyUp(Key.LeftShift);
        run.App.Step();
        Assert.True(id.Focused);
        run.App.Press(Key.Tab);
        run.App.Step(2);
        run.App.Press(Key.Tab);   // round again from the last field
        run.App.Step(2);
        Assert.True(id.Focused);

        // Enter in the id goes on to the password and sends nothing; Enter in the password logs in, once.
        run.App.Press(Key.Return);
        run.App.Step(2);
        Assert.True(password.Focused);
        Assert.DoesNotContain(run.Server.ReceivedMessages, m => m.Id == 7);
        // The keypad's Enter is used here and Return above, so both keys are covered. The panel
        // closing within three seconds is the sign that the login went through.
        run.App.Press(Key.KeypadEnter);
        Assert.True(run.Pump(() => !panel.IsAlive, 3));
        Assert.Equal(ES.Succeed, panel.status);
        Assert.Single(run.Server.ReceivedMessages, m => m.Id == 7);
    }

    // keys typed one after another into the id ("<" a backspace), and whether the hint shows after each
    [Theory]
    [InlineData("a|5", "True|False")]
    [InlineData("a|<", "True|True")]            // the id still empty: still no number
    [InlineData("-|5", "True|True")]            // "-5" is no user id
    [InlineData("-|<|7", "True|False|False")]
    public void The_ids_hint_goes_as_soon_as_the_id_is_a_number(string keys, string shown)
    {
        // A leading minus goes into the field, where a letter does not. Backspace after it
        // therefore changes the text and clears the hint, while after a refused a there is nothing
        // to delete and the hint stays.
        using var run = new ClassRun();
        Assert.True(run.Connect());
        var panel = Panel(run);
        // The two lists run in parallel: entry i is the hint's state after key i, so a row needs
        // as many states as keys.
        var expected = shown.Split('|').Select(bool.Parse).ToArray();
        var steps = keys.Split('|');
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] == "<") run.App.Press(Key.Backspace);
            else run.App.Type(steps[i]);
            run.App.Step(2);
            Assert.True(expected[i] == panel.UserIdHintText!.Node.Active, $"after '{steps[i]}' in \"{panel.InputFieldUserId!.Text}\"");
        }
    }

    [Fact]
    public void The_fields_take_ten_characters_and_a_good_login_closes_the_panel_with_success()
    {
        using var run = new ClassRun();
        run.Server.Users[1001] = ("teach123", "Ayla");
        Assert.True(run.Connect());
        var panel = Panel(run);
        Assert.Equal((10, 10), (panel.InputFieldUserId!.CharacterLimit, panel.InputFieldPassword!.CharacterLimit));
        panel.InputFieldUserId.Text = "1001";
        panel.InputFieldPassword.Text = "teach123";
        panel.loginButtonPushed();
        Assert.True(run.Pump(() => !panel.IsAlive, 3));
        Assert.Equal(ES.Succeed, panel.status);
        Assert.Contains(run.App.Log.Entries, e => e.Message == "login success");
    }

    [Fact]
    public void A_lost_connection_closes_the_panel_as_failed()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        var panel = Panel(run);
        // The loss comes from the server's side. The panel has to notice it and close by itself,
        // with Failed instead of the Contuniation of a panel still open.
        run.Server.CloseClient();
        Assert.True(run.Pump(() => !panel.IsAlive, 3));
        Assert.Equal(ES.Failed, panel.status);
    }

    [Fact]
    public void Within_a_day_of_the_last_new_user_the_panel_says_to_wait_and_how_long_and_sends_nothing()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        // Stores the present moment as the last new user, which puts the request below inside the
        // day of waiting.
        UserPrefsController.Profile.saveNewUserCreationDateTime();
        var panel = Panel(run);
        AskForNewUser(run, panel, "Ada");
        Assert.Contains(ClassRun.Text(AST.YouMustWaitBeforeYouCanOpenANewUserAccount), run.Notices());
        // The remaining time comes in a second notice, which follows once the first is closed.
        run.App.Engine.Scene.FindAll<NotificationPanelController>().Last().okButtonPushed();
        run.App.Step(2);
        // The number depends on the clock and is matched as any digits. TrimEnd and the one blank
        // in the pattern together demand exactly one blank between the text and the number.
        Assert.Contains(run.Notices(), n => System.Text.RegularExpressions.Regex.IsMatch(n,
            "^" + System.Text.RegularExpressions.Regex.Escape(ClassRun.Text(AST.TheTimeYouShouldWait).TrimEnd()) + @" \d+ "));
        Assert.DoesNotContain(run.Server.ReceivedMessages, m => m.Id == 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_new_user_before_the_question_decides_whether_one_is_asked_for(bool yes)
    {
        // No creation time is stored in this run, so the panel asks its question instead of
        // telling the student to wait.
        using var run = new ClassRun();
        Assert.True(run.Connect());
        var panel = Panel(run);
        AskForNewUser(run, panel, "Ada");
        Assert.Contains(ClassRun.Text(AST.AfterThisProcessYouWillNotAbleToCreateNewUserForThreeDaysAreYouSure), run.Notices());
        var question = run.App.Engine.Scene.FindAll<NotificationPanelController>().Last();
        if (yes) question.yesButtonPushed(); else question.noButtonPushed();
        // One second is enough for the request to arrive after yes, and lets a wrong one show up
        // after no. Closing takes longer, so a yes gets up to four seconds more.
        run.PumpSeconds(1);
        Assert.Equal(yes, run.Server.ReceivedMessages.Any(m => m.Id == 4));
        if (yes) Assert.True(run.Pump(() => !panel.IsAlive, 4));
        Assert.Equal(yes ? ES.Succeed : ES.Contuniation, panel.status);
    }
}
