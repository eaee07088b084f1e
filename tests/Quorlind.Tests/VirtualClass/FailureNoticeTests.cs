/*
 * Provokes failures against the test server and follows the notices on screen in frame time. Cause
 * sets up one named failure and returns the text to expect, and a theory measures how long that
 * text stays. The remaining tests take the class screen through a lost connection, a chosen exit,
 * and a list request whose answer the test withholds, splits or delays around the five-second
 * wait. Those last ones share ListAnsweredByHand and ListFrame.
 */
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// What the student sees when something fails: every failure message stays long enough to be read, and every
/// wait for an answer ends in the answer or in a message, within the longest wait.
/// </summary>
public sealed class FailureNoticeTests
{
    /// <summary>
    /// Joins the texts with line breaks because a notice is compared as one whole string, not line
    /// by line.
    /// </summary>
    private static string Lines(params AST[] keys) => string.Join("\n", keys.Select(ClassRun.Text));

    /// <summary>
    /// Each name selects a case in Cause. "class screen unanswered" has no case of its own and
    /// takes the default branch, so a new or misspelled name would silently run that failure
    /// instead.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "wrong password", "unknown user", "login unanswered", "server unreachable", "version refused",
        "connection lost on the class screen", "refused class action", "class screen unanswered",
    };

    /// <summary>Brings about the failure; returns its message and the run.</summary>
    private static (string Text, ClassRun Run, IDisposable Owner) Cause(string failure)
    {
        // Every branch returns before its notice has been waited for; the caller does the pumping.
        // Owner is what the caller must dispose: the run itself, or the screen run whose Class is
        // returned as Run.
        switch (failure)
        {
            case "wrong password":
            case "unknown user":
            case "login unanswered":
            {
                var run = new ClassRun();
                run.Server.Users[12] = ("right", "Ann");
                run.Server.AnswerLogin = failure != "login unanswered";
                Assert.True(run.Connect());
                // Only user 12 is registered here, with the password "right": 12 with "wrong"
                // gives the wrong password, 99 gives the unknown user, and with AnswerLogin off
                // the same call as the first gets no reply.
                run.Network.LoginOnServer(failure == "unknown user" ? 99 : 12, "wrong");
                var why = failure switch
                {
                    "wrong password" => AST.PasswordIsWrong,
                    "unknown user" => AST.ThereIsNoUserIdOnServer,
                    _ => AST.ClassServerDidNotAnswer,
                };
                // The reason comes first and the general login failure second, both in one notice.
                return (Lines(why, AST.LoginFailed), run, run);
            }
            case "server unreachable":
            {
                var run = new ClassRun(listen: false);
                run.Network.ConnectToServer(true, false);
                return (NetworkController.UnreachedText(run.Client.ip, run.Client.port), run, run);
            }
            case "version refused":
            {
                var run = new ClassRun();
                // Set before connecting, because the version check is answered during the
                // handshake.
                run.Server.VersionAnswer = false;
                run.Network.ConnectToServer(true, false);
                return (ClassRun.Text(AST.VersionIsOldDisconnecting), run, run);
            }
            case "connection lost on the class screen":
            {
                var screen = new ClassScreenRun(1001, notices: true);
                screen.Server.CloseClient();
                return (ClassRun.LossNotice, screen.Class, screen);
            }
            case "refused class action":
            {
                var screen = new ClassScreenRun(2003);
                screen.Screen.joinVirtualClassWithParticipationButtonPushed();
                screen.Class.App.Step();
                screen.Type("NOSUCH");
                // The refusal shows the code back as it was sent.
                return (ClassRun.Text(AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound) + "\n"
                        + ClassRun.Text(AST.ParticipationCodeSent) + " NOSUCH", screen.Class, screen);
            }
            default:
            {
                var screen = new ClassScreenRun(1001);
                // Turned off only after the screen has been built, so it is the refresh that goes
                // unanswered.
                screen.Server.AnswerClasses = false;
                screen.Screen.refreshButtonPushed();
                return (ClassRun.Text(AST.ClassServerDidNotAnswer), screen.Class, screen);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_message_stays_at_least_four_seconds(string failure)
    {
        var (text, run, owner) = Cause(failure);
        // Despite its name this is a real variable, which disposes the owner when the test ends,
        // also after a failed assertion.
        using var _ = owner;
        // Up to twelve seconds, since the unanswered cases show their notice only once their own
        // wait has run out.
        Assert.True(run.Pump(() => run.Notices().Contains(text), 12), failure);
        run.PumpSeconds(4);
        Assert.Contains(text, run.Notices());
        // Bounds the display from above: the text is still there four seconds after it was seen
        // and must be gone within three more.
        Assert.True(run.Pump(() => !run.Notices().Contains(text), 3));
    }

    [Fact]
    public void A_lost_connection_closes_the_class_screen_and_says_why_over_what_is_left()
    {
        using var run = new ClassScreenRun(1001, notices: true);
        run.Server.CloseClient();
        Assert.True(run.Class.Pump(() => !run.Screen.IsAlive, 3));
        Assert.Equal(Definitions.ExecutionStatus.Failed, run.Screen.status);
        // Compares the whole list, so a second notice beside the loss would fail as well.
        Assert.Equal(new[] { ClassRun.LossNotice }, run.Class.Notices());
    }

    [Fact]
    public void Leaving_the_class_screen_by_choice_says_nothing_of_a_lost_connection()
    {
        using var run = new ClassScreenRun(1001, notices: true);
        run.Screen.exitButtonPushed();
        run.Class.App.Step();
        run.Answer(yes: true);
        // The "lost" event comes on a chosen exit too, so the silence checked below is not due to
        // a missing event. The extra half second gives a late notice time to appear.
        Assert.True(run.Class.Pump(() => run.Class.Events.Contains("lost"), 3));
        run.Class.PumpSeconds(0.5);
        Assert.False(run.Screen.IsAlive);
        Assert.Empty(run.Class.Notices());
    }

    /// <summary>The class screen's list request goes unanswered by the server; the test sends the answer itself.</summary>
    private static ClassScreenRun ListAnsweredByHand()
    {
        var run = new ClassScreenRun(1001);
        // Installed after the constructor and before the refresh, so that it catches the refresh's
        // request; 8 is the id of the class list request.
        run.Server.Script = m => m.Id == 8;
        run.Screen.refreshButtonPushed();
        return run;
    }

    /// <summary>
    /// Builds a new frame on each use, with equal bytes, so the slices [..9] and [9..] taken from
    /// two uses still make one whole message.
    /// </summary>
    private static byte[] ListFrame => Wire.Message(9).Int(1).Int(11).Str("Choir 9A").Int(1001).Frame;

    [Fact]
    public void An_answer_still_arriving_when_its_wait_ends_is_waited_for_and_shown()
    {
        using var run = ListAnsweredByHand();
        run.Class.PumpSeconds(4.8);
        // Nine bytes are the length, the id and a single byte of the content, so the message has
        // begun at 4.8 seconds but cannot be read yet.
        run.Server.Send(ListFrame[..9]);
        run.Class.PumpSeconds(3);            // past the five seconds: the rest is still due
        Assert.Equal(new[] { ClassRun.Text(AST.Loading) }, run.Class.Notices());
        run.Server.Send(ListFrame[9..]);
        Assert.True(run.Class.Pump(() => run.Screen.BasicVirtualClassList != null, 1));
        run.Settle();
        // The frame lists only class 11; the "-1" row is not part of the answer.
        Assert.Equal(new[] { "-1", "11" }, ClassScreenRun.Rows(run.Screen.VirtualClassList).Select(b => b.Name));
        Assert.DoesNotContain(ClassRun.Text(AST.ClassServerDidNotAnswer), run.Class.Notices());
    }

    [Fact]
    public void After_a_refresh_that_got_no_answer_the_rows_shown_still_take_a_tap()
    {
        using var run = ListAnsweredByHand();
        Assert.True(run.Class.Pump(() => run.Class.Notices().Contains(ClassRun.Text(AST.ClassServerDidNotAnswer)), 40));
        // Row 1 comes from the list loaded before the refresh, as the refresh itself brought none.
        run.Screen.virtualClassButtonPushed(1);
        Assert.Equal(1, run.Screen.currentSelectedVirtualClass);
    }

    [Fact]
    public void An_answer_still_being_read_aside_when_its_wait_ends_is_waited_for_and_shown()
    {
        using var run = ListAnsweredByHand();
        run.Class.PumpSeconds(4.8);
        // A long reply came whole and is being read on a worker thread, slowly, past the five seconds.
        var state = VirtualClassServices.Current;
        // The test raises the shared counter by hand in place of a worker, so no bytes are pending
        // and the counter alone keeps the wait open until 7.8 seconds. It is lowered just before
        // the frame is sent, with no step between, so the wait gets no frame in which neither
        // holds it open.
        state.RepliesReadAside++;
        run.Class.PumpSeconds(3);
        Assert.Equal(new[] { ClassRun.Text(AST.Loading) }, run.Class.Notices());
        state.RepliesReadAside--;
        run.Server.Send(ListFrame);
        Assert.True(run.Class.Pump(() => run.Screen.BasicVirtualClassList != null, 1));
        run.Settle();
        Assert.Equal(new[] { "-1", "11" }, ClassScreenRun.Rows(run.Screen.VirtualClassList).Select(b => b.Name));
        Assert.DoesNotContain(ClassRun.Text(AST.ClassServerDidNotAnswer), run.Class.Notices());
    }

    [Fact]
    public void An_answer_that_never_completes_ends_the_wait_with_a_message_within_thirty_seconds()
    {
        using var run = ListAnsweredByHand();
        // The connection's own limit is on the machine's clock; here the wait's own bound is what ends it.
        run.Class.Client.RestOfMessageTimeout = TimeSpan.FromMinutes(10);
        // Measured from the request, not from the first bytes: a limit counted from those would
        // end near 34.8 seconds and fall outside the range below.
        double start = run.Class.App.Engine.Clock.Now;
        run.Class.PumpSeconds(4.8);
        run.Server.Send(ListFrame[..9]);
        Assert.True(run.Class.Pump(() => !run.Class.Notices().Contains(ClassRun.Text(AST.Loading)), 40));
        double waited = run.Class.App.Engine.Clock.Now - start;
        Assert.InRange(waited, 29, 30.2);
        Assert.Equal(new[] { ClassRun.Text(AST.ClassServerDidNotAnswer) }, run.Class.Notices());
        // Shows that only the wait was given up; the half-received message did not cost the
        // connection.
        Assert.True(run.Class.Client.isConnected);
    }
}
