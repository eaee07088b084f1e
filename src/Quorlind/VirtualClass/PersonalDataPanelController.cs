/*
 * Shows the logged-in user's name, id and password, and runs the name change and the log-out. The
 * name comes from the saved profile, the id and password from NetworkController, and the labels
 * are refilled at each showing. Both routines wait for the user's answer in a panel, then send
 * their message and change the local state without awaiting a reply.
 */
using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The logged-in user's name, id and (masked until asked) password; a name change; the log-out.</summary>
public sealed class PersonalDataPanelController : Behaviour
{
    public Label? userNameText;
    public Label? userIdText;
    public Label? userPasswordText;

    /// <summary>
    /// Falls back to false at each showing, so a password revealed earlier is masked again when the
    /// panel reopens.
    /// </summary>
    private bool _revealed;

    protected override void OnShown()
    {
        _revealed = false;
        if (userNameText != null) userNameText.Text = UserPrefsController.Profile.UserName;
        if (userIdText != null) userIdText.Text = (NetworkController.Instance?.UserId ?? 0).ToString(CultureInfo.InvariantCulture);
        ShowPassword();
    }

    /// <summary>One mask character per character of the password.</summary>
    public static string Masked(string password) => new('*', new StringInfo(password).LengthInTextElements);

    private void ShowPassword()
    {
        // With no controller the password counts as empty and the label stays blank.
        string pw = NetworkController.Instance?.Password ?? "";
        if (userPasswordText != null) userPasswordText.Text = _revealed ? pw : Masked(pw);
    }

    public void revealPasswordButtonPushed()
    {
        _revealed = !_revealed;
        ShowPassword();
    }

    public void closeButtonPushed() => Node.SetActive(false);

    public void changeNameButtonPushed() => StartRoutine(changeNameIenumerator());

    public void logOutButtonPushed() => StartRoutine(logOutIenumerator());

    public IEnumerator changeNameIenumerator()
    {
        var input = FrequentFunctions.createInputField(AST.ChangeUserName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, oConstants.VirtualClass.UserNameMaxLength,
            UserPrefsController.Profile.UserName).OwnedBy(this);
        yield return PanelWait.Answer(input);
        // A missing panel gives null here, which ends the routine just like a cancelled input.
        if (input?.status != ES.Succeed) yield break;
        string name = input.text();
        var net = NetworkController.Instance;
        ClientSend.changeUserName(net?.UserId ?? 0, name, net?.Password ?? "");
        if (userNameText != null) userNameText.Text = name;
        UserPrefsController.Profile.UserName = name;
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.NameChangedSuccessfuly, 2f, false);
        Node.SetActive(false);
    }

    public IEnumerator logOutIenumerator()
    {
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.RegisteredUserInfoWillDeletedAndLogoutAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        var net = NetworkController.Instance;
        // Without a controller the log-out stops before the saved login is forgotten.
        if (net == null) yield break;
        // Goes first: it needs the password that forgetPassword clears and the connection that
        // DisconnectFromServer closes.
        ClientSend.unRegisterUser(net.UserId, net.Password);
        FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.YouCanLoginToServerWithYourDeletedInformationAnyTime);
        UserPrefsController.Profile.ForgetNetworkLoginUserIdPassword();
        net.isRegistered = false;
        net.isInLiveSession = false;
        net.clearStaff();
        net.forgetPassword();
        // On an open connection this marks the close as asked for, so connectionStatusChanged
        // shows no loss notice.
        net.DisconnectFromServer();
    }
}
