using System.Collections;
using Quorlind.Engine;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

public sealed partial class NetworkController
{
    /// <summary>Starts a login; <see cref="loginStatus"/> is <c>Waiting</c> when this returns.</summary>
    public void LoginOnServer(int userId, string password) => StartRoutine(loginServerIenumerator(userId, password));

    /// <summary>The server's reasons for a refused login: an unknown id, or a wrong password for a known one.</summary>
    public void loginFailedWithReason(bool isThereUserIdOnServer, bool isPasswordTrue)
    {
        if (isThereUserIdOnServer && isPasswordTrue) return;
        loginStatus = isThereUserIdOnServer ? LoginResults.PasswordWrong : LoginResults.ThereIsNoUserId;
    }

    /// <summary>A refused login; one refused without a reason ends the wait at once, like the others.</summary>
    internal void loginRefused(bool isThereUserIdOnServer, bool isPasswordTrue)
    {
        // Applied a frame after its message: by then the login may have ended without it.
        if (!VirtualClassServices.Current.Replies.IsExpected(ServerPackets.loginResult)) return;
        if (isThereUserIdOnServer && isPasswordTrue)
        {
            if (loginStatus == LoginResults.Waiting) loginStatus = LoginResults.Failed;
            return;
        }
        loginFailedWithReason(isThereUserIdOnServer, isPasswordTrue);
    }

    public IEnumerator loginServerIenumerator(int userId, string password)
    {
        loginStatus = LoginResults.Waiting;
        var waiting = Notice(AST.LoggingIn, WaitingNoticeSeconds, intoStaff: true);
        yield return VirtualClassUi.AwaitReply(this, ServerPackets.loginResult, () => ClientSend.loginRequest(userId, password),
            () => isRegistered || loginStatus != LoginResults.Waiting);

        if (waiting != null)
        {
            staff.Remove(waiting.Node);
            DestroyPanel(waiting.Node);
        }

        if (isRegistered)
        {
            Notice(AST.LoginSuccessful, 0.5f, intoStaff: true);
            yield return Wait.Seconds(0.5);
            staff.Clear();
            loginStatus = LoginResults.Successful;
            UserId = userId;
            Password = password;
            UserPrefsController.Profile.UserId = userId;
            UserPrefsController.Profile.UserPassword = password;
            yield break;
        }

        // Why, and that the login failed, in one notice that stays to be read over the login panel behind it; not
        // in staff, so the panel's closing cannot take it away.
        string? why = loginStatus switch
        {
            LoginResults.PasswordWrong => DictionaryController.trsViaAST(AST.PasswordIsWrong),
            LoginResults.ThereIsNoUserId => DictionaryController.trsViaAST(AST.ThereIsNoUserIdOnServer),
            LoginResults.Waiting => DictionaryController.trsViaAST(AST.ClassServerDidNotAnswer),
            _ => null,
        };
        staff.Clear();
        VirtualClassUi.FailureNotice((why == null ? "" : why + "\n") + DictionaryController.trsViaAST(AST.LoginFailed));
        loginStatus = LoginResults.Failed;
        activateLoginPanel();
    }

    /// <summary>Asks the server for a new user of that name; success shows as <see cref="isRegistered"/>.</summary>
    public void reigsterNewUserOnServer(string name) => StartRoutine(newUserRegisterIenumerator(name));

    /// <summary>
    /// The proposal this client accepted and sent back; the completion must carry the same. It is kept after the
    /// wait, until its completion, the next registration or the connection's end: the server keeps the user
    /// once it completes, so a completion that comes late is still this user's login.
    /// </summary>
    private (int Id, string Password, string Name)? _proposal;

    private static bool Awaited(ServerPackets reply) => VirtualClassServices.Current.Replies.IsExpected(reply);

    /// <summary>The server's proposal, taken only as the first answer to this user's own request while it is awaited.</summary>
    internal bool TakeProposal(int userId, string password, string name)
    {
        if (!Awaited(ServerPackets.newUserIdPasswordNameProposalFromServer) || isRegistered || _proposal != null) return false;
        _proposal = (userId, password, name);
        return true;
    }

    /// <summary>The completion, taken only for the proposal this client accepted, once, during the wait or after it.</summary>
    internal bool TakeCompletion(int userId, string password, string name)
    {
        if (isRegistered || _proposal != (userId, password, name)) return false;
        _proposal = null;
        return true;
    }

    /// <summary>
    /// A registration: the request and the server's proposal within one awaited request, the completion whenever
    /// it comes for that proposal. The server refuses with a notice instead; the notice says why, and the wait ends.
    /// </summary>
    public IEnumerator newUserRegisterIenumerator(string name)
    {
        _proposal = null;
        var state = VirtualClassServices.Current;
        var registration = state.Replies.Expect(this, oConstants.VirtualClass.timeForServerAnswerWaiting,
            ServerPackets.newUserIdPasswordNameProposalFromServer);
        int notices = state.NoticesShown;
        bool refused() => !isRegistered && state.NoticesShown != notices;
        ClientSend.NewUserRequest(name);
        yield return null;
        // A refusal may have come with the request's own frame: a waiting notice opened now would cover it.
        if (!refused()) Notice(AST.WaitingForNewUserRegistration, WaitingNoticeSeconds, intoStaff: true);
        yield return VirtualClassUi.Await(registration, () => isRegistered || refused());
        clearStaff();

        if (!isRegistered)
        {
            // The refusal is read first: the failure and the next login panel would cover it.
            if (refused()) yield return Wait.Gone(ServerNotices.Current.Shown);
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.RegisterationFailed);
            activateLoginPanel();
            yield break;
        }

        UserPrefsController.Profile.UserId = UserId;
        UserPrefsController.Profile.UserPassword = Password;
        Notice(AST.RegisterationComplete, 2f, intoStaff: true);
        yield return Wait.Seconds(2);

        clearStaff();
        yield return OkInStaff(FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.PleaseSaveYourIdAndPasswordToElsewhere));
        clearStaff();
        yield return OkInStaff(FrequentFunctions.showSimpleOkButtonNotificationPanel(
            DictionaryController.trsViaAST(AST.YourUserId) + " " + UserId));
        clearStaff();
        // Shown once, to its owner, so it can be written down.
        yield return OkInStaff(FrequentFunctions.showSimpleOkButtonNotificationPanel(
            DictionaryController.trsViaAST(AST.YourPassword) + " " + Password));
        clearStaff();
    }

    /// <summary>Puts an OK panel into staff and waits until it is closed (by OK or the back event).</summary>
    private IEnumerator OkInStaff(NotificationPanelController? panel)
    {
        IntoStaff(panel);
        yield return PanelWait.Answer(panel);
    }
}
