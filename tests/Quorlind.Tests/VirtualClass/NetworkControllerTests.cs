/*
 * Drives the network controller from connecting to losing the connection, inside a ClassRun with a
 * scripted server. A test first sets how the server answers, through its users, answer switches or
 * a Script, then calls the controller and pumps the app until an event, status or notice appears.
 * run.Events records established and lost in order, and ReceivedMessages shows what reached the
 * server. Notices come and go, so tests that care about their sequence gather them inside the
 * pump's condition, which is evaluated again and again.
 */
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;
using ES = Quorlind.Definitions.ExecutionStatus;
using LR = Quorlind.NetworkController.LoginResults;

namespace Quorlind.Tests.VirtualClass;

/// <summary>The connect routine, the version check, the loss handling, login and registration against the scripted server.</summary>
public sealed class NetworkControllerTests
{
    [Fact]
    public void A_connect_with_an_accepted_version_checks_it_and_raises_established()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        Assert.Equal(new[] { "established" }, run.Events);
        // Offsets count from the start of the body, where the four-byte id lies, so IntAt(4) reads
        // the first field. The version must have been sent exactly once.
        Assert.Single(run.Server.ReceivedMessages, m => m.Id == 6 && m.IntAt(4) == 10);
    }

    [Theory]
    [InlineData(false, AST.VersionIsOldDisconnecting)]
    [InlineData(null, AST.ConnectionToServerFailed)]
    public void A_refused_or_unanswered_version_check_says_which_and_disconnects(bool? answer, AST notice)
    {
        using var run = new ClassRun();
        run.Server.VersionAnswer = answer;
        // Gathers the notices on every pass, since one may already have been replaced when the
        // loss ends the pump. An answer of null means that the server stays silent.
        var seen = new HashSet<string>();
        run.Network.ConnectToServer(true, false);
        run.Pump(() =>
        {
            foreach (var n in run.Notices()) seen.Add(n);
            return run.Events.Contains("lost");
        });
        run.PumpSeconds(0.1);
        Assert.Contains(ClassRun.Text(notice), seen);
        Assert.DoesNotContain(ClassRun.Text(answer == null ? AST.VersionIsOldDisconnecting : AST.ConnectionToServerFailed), seen);
        Assert.False(run.Network.isVersionChecked);
        // Established is raised before the version is judged, so a refused client reports both
        // events, in this order.
        Assert.Equal(new[] { "established", "lost" }, run.Events);
        // The reason stays to be read after the disconnect it led to, and is not covered by a loss notice.
        run.PumpSeconds(3.5);
        Assert.Equal(new[] { ClassRun.Text(notice) }, run.Notices());
    }

    [Theory]
    [InlineData(oConstants.VirtualClass.MaxFrameLength + 1)]
    [InlineData(int.MaxValue)]
    public void A_frame_length_above_the_cap_drops_the_connection_and_the_app_goes_on(int length)
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        run.LoggedInAndExpecting(ServerPackets.liveSessionStartRequestSuccessful);
        // The good frame, the bad length and three stray bytes go out in one send, so the good
        // frame has to be handled although the connection ends right behind it.
        run.Server.Send(Wire.Message(16).Int(1).Frame.Concat(BitConverter.GetBytes(length)).Concat(new byte[] { 1, 2, 3 }).ToArray());
        Assert.True(run.Pump(() => run.Events.Contains("lost")));
        Assert.True(run.Network.isInLiveSession);   // the frame before the bad length still counted
        Assert.False(run.Client.isConnected);
        Assert.True(run.Connect());                 // and a new connection works
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_frame_length_of_0_or_less_drops_what_is_buffered_and_reading_goes_on(int length)
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        // Both messages are expected beforehand, so if isInLiveSession is still false at the end,
        // the cause is the dropped frame.
        run.LoggedInAndExpecting(ServerPackets.liveSessionStartRequestSuccessful, ServerPackets.globalMelodyCount);
        // A ping ahead of the bad length in the same read is answered; the live-session frame behind it is dropped.
        run.Server.Send(Wire.Message(14).Frame.Concat(BitConverter.GetBytes(length)).Concat(Wire.Message(16).Int(1).Frame).ToArray());
        // Message 22 is the answer to the ping and shows that the read has been taken in. Without
        // this wait the next frame could arrive in the same read as the bad length and be dropped
        // with it.
        Assert.True(run.Pump(() => run.Server.ReceivedMessages.Any(m => m.Id == 22)));
        var screen = ServerMessagesTests.ShowScreen(run);
        run.Server.Send(Wire.Message(11).Int(7));
        // The count arriving proves that the reader found the start of a frame again after the
        // drop.
        Assert.True(run.Pump(() => screen.globalMelodyCount != null));

        Assert.True(run.Client.isConnected);
        Assert.False(run.Network.isInLiveSession);
        Assert.DoesNotContain("lost", run.Events);
        Assert.Contains(run.App.Log.Errors, e => e.Contains("frame length of 0 or less"));
    }

    [Fact]
    public void Garbage_from_the_server_drops_the_connection()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        // There is no valid length here: the first four characters, "GET" and a blank, read as a
        // little-endian integer give 0x20544547, or 542393671, which is refused as too long.
        run.Server.Send(System.Text.Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n"));
        Assert.True(run.Pump(() => run.Events.Contains("lost")));
        Assert.Contains(run.App.Log.Errors, e => e.Contains("frame length"));
    }

    [Fact]
    public void A_login_succeeds_after_its_notice_and_stores_the_identity_without_logging_the_password()
    {
        using var run = new ClassRun();
        run.Server.Users[12] = ("SeCr3t", "Ann");
        Assert.True(run.Connect());
        run.Network.LoginOnServer(12, "SeCr3t");
        Assert.Equal(LR.Waiting, run.Network.loginStatus);
        Assert.True(run.Pump(() => run.Network.isRegistered));
        // Success comes in two stages. isRegistered is set when the server's answer is taken in,
        // while loginStatus stays Waiting until the notice has had its time, so code that waits
        // for the login must watch loginStatus.
        Assert.Equal(LR.Waiting, run.Network.loginStatus);
        Assert.True(run.Pump(() => run.Network.loginStatus != LR.Waiting));
        Assert.Equal(LR.Successful, run.Network.loginStatus);
        // The identity is compared in both places that hold it: the controller for this connection
        // and the stored profile for the next start.
        Assert.Equal((12, "SeCr3t", 12, "SeCr3t", "Ann"), (run.Network.UserId, run.Network.Password,
            UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword, UserPrefsController.Profile.UserName));
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("SeCr3t"));
    }

    [Theory]
    [InlineData(99, "x", AST.ThereIsNoUserIdOnServer)]
    [InlineData(12, "wrong", AST.PasswordIsWrong)]
    public void A_refused_login_shows_its_reason_then_fails_and_opens_a_login_panel(int id, string password, AST reason)
    {
        using var run = new ClassRun();
        run.Server.Users[12] = ("right", "Ann");
        Assert.True(run.Connect());
        // Keeps the notices in order and skips one equal to its predecessor, so a notice that
        // stays up for many passes is listed once. Empty texts are filtered out in the comparison.
        var seen = new List<string>();
        run.Network.LoginOnServer(id, password);
        run.Pump(() =>
        {
            foreach (var n in run.Notices()) if (seen.Count == 0 || seen[^1] != n) seen.Add(n);
            return run.Network.loginStatus == LR.Failed;
        });
        // The reason and the general failure share one notice, parted by a line break, so the
        // student reads both together.
        Assert.Equal(new[] { ClassRun.Text(AST.LoggingIn), ClassRun.Text(reason) + "\n" + ClassRun.Text(AST.LoginFailed) },
            seen.Where(s => s.Length > 0));
        // A refused identity must not be stored, or the next start would log in with it again.
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
    }

    [Fact]
    public void A_loss_during_a_login_ends_it_as_failed_and_stops_the_routine()
    {
        using var run = new ClassRun();
        run.Server.AnswerLogin = false;
        Assert.True(run.Connect(notices: true));
        run.Network.LoginOnServer(1, "p");
        // The connection is closed only after the login has reached the server, so the loss falls
        // within the wait for an answer that AnswerLogin = false holds back.
        Assert.True(run.Server.WaitFor(m => m.Any(x => x.Id == 7)));
        run.Server.CloseClient();
        Assert.True(run.Pump(() => run.Events.Contains("lost")));
        Assert.Equal(LR.Failed, run.Network.loginStatus);
        Assert.Empty(run.Network.staff);
        // Eight seconds give a login routine that was still running time to reach its own timeout
        // and show LoginFailed; that the notice is missing shows that the routine was stopped.
        run.PumpSeconds(8);
        Assert.DoesNotContain(ClassRun.Text(AST.LoginFailed), run.Notices());
    }

    [Fact]
    public void A_registration_echoes_the_proposal_stores_the_identity_and_shows_it_in_three_panels()
    {
        using var run = new ClassRun();
        run.Server.NewUser = (4242, "pw4242");
        Assert.True(run.Connect());
        run.Network.reigsterNewUserOnServer("Ann");
        Assert.True(run.Pump(() => run.Network.isRegistered));
        // Registration takes two exchanges: the server proposes an id and password, and the client
        // accepts by sending both back in message 5. The id is at offset 4, after the message id,
        // and the password follows it at 8.
        var echo = run.Server.ReceivedMessages.Single(m => m.Id == 5);
        Assert.Equal((4242, "pw4242"), (echo.IntAt(4), echo.StringAt(8)));
        var expected = new[]
        {
            ClassRun.Text(AST.PleaseSaveYourIdAndPasswordToElsewhere),
            ClassRun.Text(AST.YourUserId) + " 4242",
            ClassRun.Text(AST.YourPassword) + " pw4242",
        };
        foreach (var text in expected)
        {
            // The texts are awaited in the order of the array, and each panel is closed with OK
            // before the next is looked for.
            Assert.True(run.Pump(() => run.Notices().Contains(text)), text);
            var panel = run.App.Engine.Scene.FindAll<NotificationPanelController>().Single(p => p.messageText?.Text == text);
            panel.okButtonPushed();
            run.App.Step(2);
        }
        Assert.Equal((4242, "pw4242"), (UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword));
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("pw4242"));
    }

    [Fact]
    public void A_registration_the_server_does_not_answer_fails_after_its_budget()
    {
        using var run = new ClassRun();
        run.Server.AnswerRegistration = false;
        Assert.True(run.Connect());
        run.Network.reigsterNewUserOnServer("Ann");
        // The pump may run for seven seconds at most, so the failure has to be shown within that
        // time.
        Assert.True(run.Pump(() => run.Notices().Contains(ClassRun.Text(AST.RegisterationFailed)), 7));
        Assert.False(run.Network.isRegistered);
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completion_after_the_registrations_wait_logs_in_if_it_is_of_the_accepted_proposal(bool accepted)
    {
        using var run = new ClassRun();
        // A Script that returns true for a message keeps the server from giving its usual answer.
        // The acceptance, message 5, therefore arrives but stays unanswered until the test sends
        // the completion itself.
        run.Server.NewUser = (4242, "pw4242");
        // A busy server: the acceptance is completed only once the app has said the registration failed.
        run.Server.Script = m => m.Id == 5;
        Assert.True(run.Connect());
        var panel = Scene.Clone(ResourcesController.Panels.LoginPanel!).Get<LoginPanelController>()!;
        run.App.Step();
        panel.StartRoutine(panel.createNewUserIenumerator("Ann"));
        run.App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.Lives).yesButtonPushed();
        Assert.True(run.Pump(() => run.Notices().Contains(ClassRun.Text(AST.RegisterationFailed)), 8));
        Assert.True(run.Server.WaitFor(m => m.Any(x => x.Id == 5)));

        // The completion carries id, password and name. 4242 matches the proposal the client
        // accepted; 666 was never proposed, so it must change neither the identity nor the panel.
        run.Server.Send(accepted ? Wire.Message(5).Int(4242).Str("pw4242").Str("Ann") : Wire.Message(5).Int(666).Str("evil").Str("Mallory"));
        var seen = new HashSet<string>();
        // The condition is never true, so the pump runs its full four seconds and collects each
        // notice seen on the way.
        run.Pump(() => { seen.UnionWith(run.Notices()); return false; }, 4);

        Assert.Equal(accepted, run.Network.isRegistered);
        Assert.Equal(accepted ? ES.Succeed : ES.Contuniation, panel.status);
        Assert.Equal(accepted, UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        if (accepted)
        {
            Assert.Equal((4242, "pw4242", 4242, "pw4242", "Ann"), (run.Network.UserId, run.Network.Password,
                UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword, UserPrefsController.Profile.UserName));
            // A late completion is still a new user, so its time is stored as well and the wait of
            // a day applies.
            Assert.Equal(run.App.Engine.System.LocalNow.Date, UserPrefsController.Profile.lastNewUserCreateTime().Date);
        }
        // Logged in without the panels of a registration that went through.
        Assert.DoesNotContain(seen, n => n == ClassRun.Text(AST.RegisterationComplete) || n == ClassRun.Text(AST.PleaseSaveYourIdAndPasswordToElsewhere)
                                         || n.StartsWith(ClassRun.Text(AST.YourUserId), StringComparison.Ordinal)
                                         || n.StartsWith(ClassRun.Text(AST.YourPassword), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]    // within the request's frame, before the waiting notice would open
    [InlineData(false)]   // while the waiting notice is open
    public void A_refused_registration_shows_the_refusal_in_front_then_fails_and_opens_a_login_panel(bool atOnce)
    {
        using var run = new ClassRun();
        var refusal = Wire.Message(6).Int((int)AST.TooManyNewUserRequests);
        // Message 4 is the request for a new user. Returning true suppresses the usual proposal,
        // and false leaves other messages, such as the version check, to the server. With atOnce
        // the refusal is sent while the request is being handled, without waiting for any notice.
        run.Server.Script = m =>
        {
            if (m.Id != 4) return false;
            if (atOnce) run.Server.Send(refusal);
            return true;
        };
        Assert.True(run.Connect());
        run.Network.reigsterNewUserOnServer("Ann");
        if (!atOnce)
        {
            Assert.True(run.Pump(() => run.FrontNotice() == ClassRun.Text(AST.WaitingForNewUserRegistration)));
            run.Server.Send(refusal);
        }

        // What the student sees in front, as it changes, until the failure; the wait is over once the refusal shows.
        string tooMany = ClassRun.Text(AST.TooManyNewUserRequests), failed = ClassRun.Text(AST.RegisterationFailed);
        // Records the front notice whenever it changes. The check for the waiting notice sits
        // inside the pump because it has to hold during the whole time the refusal is in front,
        // not just at the end.
        var front = new List<string>();
        Assert.True(run.Pump(() =>
        {
            if (run.FrontNotice() is { } text && (front.Count == 0 || front[^1] != text)) front.Add(text);
            if (front.LastOrDefault() == tooMany) Assert.DoesNotContain(ClassRun.Text(AST.WaitingForNewUserRegistration), run.Notices());
            return front.LastOrDefault() == failed;
        }, 12));
        // A refusal that comes at once must keep the waiting notice from ever being in front,
        // hence the shorter list.
        Assert.Equal(atOnce ? new[] { tooMany, failed } : new[] { ClassRun.Text(AST.WaitingForNewUserRegistration), tooMany, failed }, front);
        Assert.NotNull(LoginPanelController.Open());
        Assert.False(run.Network.isRegistered);
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_login_step_a_stored_identity_logs_in_and_none_opens_a_login_panel(bool stored)
    {
        using var run = new ClassRun();
        // Registers a bare node as the panel's template, so that whether the panel was opened can
        // be told from the clone's name alone.
        run.App.Engine.Templates.Register("NetworkCanvas/LoginPanel", () => Scene.CreateNode("LoginPanel"));
        run.Server.Users[8] = ("pw8", "Ann");
        if (stored)
        {
            // The identity has to be stored before ConnectToServer, whose login step looks for it.
            UserPrefsController.Profile.UserId = 8;
            UserPrefsController.Profile.UserPassword = "pw8";
        }
        run.Network.ConnectToServer(false, true);
        if (stored)
        {
            Assert.True(run.Pump(() => run.Network.loginStatus == LR.Successful));
            Assert.Null(run.App.Find("LoginPanel(Clone)"));
        }
        else
        {
            Assert.True(run.Pump(() => run.App.Find("LoginPanel(Clone)") != null));
            // An opened panel is entered in staff, the list whose panels are closed when the
            // connection is lost.
            Assert.Contains(run.App.Find("LoginPanel(Clone)")!, run.Network.staff);
            Assert.DoesNotContain(run.Server.ReceivedMessages, m => m.Id == 7);
        }
    }

    [Fact]
    public void Listeners_of_a_loss_still_see_the_old_flags_and_the_panels_in_staff_close()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        // Set by hand, so that there is a second flag to lose without going through a login.
        run.Network.isRegistered = true;
        var notice = FrequentFunctions.showSimpleOkButtonNotificationPanel("staff");
        run.Network.staff.Add(notice!.Node);
        (bool Version, bool Registered)? seen = null;
        // Copies the flags at the moment of the event. Both being true shows that they are reset
        // after the listeners have run, which a listener may rely on to learn what was lost.
        run.Network.ConnectionLost += () => seen = (run.Network.isVersionChecked, run.Network.isRegistered);
        run.Server.CloseClient();
        Assert.True(run.Pump(() => seen != null));
        Assert.Equal((true, true), seen);
        // The notice is checked after one more step, which gives its removal from the scene time
        // to take effect.
        run.App.Step();
        Assert.False(notice.Exists());
        Assert.False(run.Network.isVersionChecked || run.Network.isRegistered);
    }

    [Fact]
    public void A_second_client_says_so_and_removes_itself()
    {
        using var run = new ClassRun();
        var first = run.Client;
        // The newcomer finds an instance in place and destroys itself, leaving Client.Instance on
        // the first. The connect at the end shows that its removal did not harm the client in use.
        Scene.CreateNode("Another").Add<Client>();
        run.App.Step();
        Assert.Same(first, Client.Instance);
        Assert.Contains(run.App.Log.Entries, e => e.Message == "Instance already created! Destroying object");
        Assert.True(run.Connect());
    }

    [Fact]
    public void Disconnecting_without_a_connection_raises_nothing()
    {
        using var run = new ClassRun();
        run.Network.DisconnectFromServer();
        // Three steps give an event that was queued by mistake the chance to be raised before the
        // list is checked.
        run.App.Step(3);
        Assert.Empty(run.Events);
    }
}
