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
        if (isThereUserIdOnServer && isPasswordTrue)
        {
            if (loginStatus == LoginResults.Waiting) loginStatus = LoginResults.Failed;
            return;
        }
        loginFailedWithReason(isThereUserIdOnServer, isPasswordTrue);
    }

    public IEnumerator loginServerIenumerator(int userId, string password)
    {
        ClientSend.loginRequest(userId, password);
        loginStatus = LoginResults.Waiting;
        var waiting = Notice(AST.LoggingIn, 5f, intoStaff: true);
        yield return Poll(() => isRegistered || loginStatus != LoginResults.Waiting,
            oConstants.VirtualClass.timeForServerAnswerWaiting);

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

        if (loginStatus == LoginResults.PasswordWrong) Notice(AST.PasswordIsWrong, 1f, intoStaff: true);
        else if (loginStatus == LoginResults.ThereIsNoUserId) Notice(AST.ThereIsNoUserIdOnServer, 1f, intoStaff: true);
        yield return Wait.Seconds(1);

        staff.Clear();
        Notice(AST.LoginFailed, 1f, intoStaff: true);
        yield return Wait.Seconds(1);

        staff.Clear();
        loginStatus = LoginResults.Failed;
        activateLoginPanel();
    }

    /// <summary>Asks the server for a new user of that name; success shows as <see cref="isRegistered"/>.</summary>
    public void reigsterNewUserOnServer(string name)
    {
        ClientSend.NewUserRequest(name);
        StartRoutine(newUserRegisterIenumerator());
    }

    public IEnumerator newUserRegisterIenumerator()
    {
        yield return null;
        Notice(AST.WaitingForNewUserRegistration, 5f, intoStaff: true);
        yield return Poll(() => isRegistered, oConstants.VirtualClass.timeForServerAnswerWaiting);
        clearStaff();

        if (!isRegistered)
        {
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
