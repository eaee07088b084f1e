using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Logs a user in with an id and a password, or asks the server for a new user (at most one a day from this
/// device). Closes itself on a login, on exit and when the connection drops; the opener reads <see cref="status"/>.
/// </summary>
public sealed class LoginPanelController : Behaviour, IExecutionStatusPanel
{
    public Definitions.ExecutionStatus status { get; set; }
    public TextField? InputFieldUserId;
    public TextField? InputFieldPassword;
    /// <summary>Under the id: that it is a number, shown once a character is refused.</summary>
    public Label? UserIdHintText;

    private NetworkController? _listening;

    /// <summary>
    /// The login panel that is open, if any: there is one at a time, so a retry happens where the student is and
    /// its success reaches whoever waits on that panel.
    /// </summary>
    public static LoginPanelController? Open() =>
        Scene.FindAll<LoginPanelController>().FirstOrDefault(p => p.Lives);

    protected override void OnShown()
    {
        status = ES.Contuniation;
        if (InputFieldUserId != null) InputFieldUserId.CharacterLimit = oConstants.VirtualClass.UserIdForLoginMaxLength;
        if (InputFieldPassword != null) InputFieldPassword.CharacterLimit = oConstants.VirtualClass.UserPasswordForLoginMaxLength;
        _listening = NetworkController.Instance;
        if (_listening != null) _listening.ConnectionLost += OnDisconnectFromServer;
        InputFieldUserId?.Focus();
    }

    protected override void OnHidden()
    {
        if (_listening == null) return;
        // The panels in staff belong to this login; they stay open, but the list forgets them.
        _listening.staff.Clear();
        _listening.ConnectionLost -= OnDisconnectFromServer;
        _listening = null;
    }

    /// <summary>A refused character (a letter, a sign): the id's hint shows at once, so the student sees why.</summary>
    public void userIdCharacterRefused() => UserIdHintText?.Node.SetActive(true);

    /// <summary>The hint goes as soon as the id is a number, and shows for a text that is none (a lone minus).</summary>
    public void userIdChanged()
    {
        string id = InputFieldUserId?.Text ?? "";
        UserIdHintText?.Node.SetActive(id.Length > 0 && !IsUserId(id));
    }

    private static bool IsUserId(string id) => int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public void OnDisconnectFromServer() => Finish(ES.Failed);

    public void exitButtonPushed()
    {
        NetworkController.Instance?.DisconnectFromServer();
        Finish(ES.Failed);
    }

    private void Finish(ES result)
    {
        if (Node.IsDestroyPending) return;
        status = result;
        Node.Destroy();
    }

    public void loginButtonPushed()
    {
        string id = InputFieldUserId?.Text ?? "";
        if (id.Length == 0)
        {
            VirtualClassUi.FailureNotice(AST.UserIdFieldCanNotBeBlank);
            return;
        }
        if (!IsUserId(id))
        {
            // Sending nothing without a word would look like a dead button.
            VirtualClassUi.FailureNotice(AST.UserIdMustBeANumber);
            return;
        }
        StartRoutine(loginIenumerator());
    }

    public IEnumerator loginIenumerator()
    {
        var network = NetworkController.Instance;
        if (network == null) yield break;
        int id = int.Parse(InputFieldUserId!.Text, NumberStyles.None, CultureInfo.InvariantCulture);
        network.LoginOnServer(id, InputFieldPassword?.Text ?? "");
        // The client bounds its own login; this bound keeps the panel from waiting forever on a silent one.
        yield return Wait.Until(() => network.loginStatus != NetworkController.LoginResults.Waiting,
                                oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost);
        if (network.loginStatus == NetworkController.LoginResults.Successful)
        {
            Log.Info("login success");
            Finish(ES.Succeed);
        }
        // The panel stays open for the next try; the network controller opens no other.
        else Log.Info("login unsuccessfull");
    }

    public void registerNewUserButtonPushed() => StartRoutine(registerNewUserIenumerator());

    public IEnumerator registerNewUserIenumerator()
    {
        var input = FrequentFunctions.createInputField(AST.TypeYourName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, oConstants.VirtualClass.UserNameMaxLength);
        yield return PanelWait.Answer(input);
        if (input?.status == ES.Succeed) yield return createNewUserIenumerator(input.text());
    }

    public IEnumerator createNewUserIenumerator(string name)
    {
        var last = LastNewUserCreateTime(Platform.LocalNow);
        if (MayCreateNewUser(last, Platform.LocalNow))
        {
            var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AfterThisProcessYouWillNotAbleToCreateNewUserForThreeDaysAreYouSure);
            yield return PanelWait.Answer(ask);
            if (ask?.status != NS.Yes) yield break;
            var network = NetworkController.Instance;
            if (network == null) yield break;
            network.reigsterNewUserOnServer(name);
            // A registration the server never completes is told of by the network controller; the panel stays for another try.
            var registered = Wait.Until(() => network.isRegistered, oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost);
            yield return registered;
            if (registered.TimedOut) yield break;
            Finish(ES.Succeed);
            yield break;
        }
        var wait = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.YouMustWaitBeforeYouCanOpenANewUserAccount);
        yield return PanelWait.Answer(wait);
        FrequentFunctions.showSimpleOkButtonNotificationPanel(RemainingTimeText(last, Platform.LocalNow));
    }

    /// <summary>
    /// The stored time of the last new user; one later than now (stored while the clock was ahead) is stored
    /// again as now, so the wait that follows a clock correction is one day, not the years the clock was ahead.
    /// </summary>
    public static DateTime LastNewUserCreateTime(DateTime now)
    {
        var last = UserPrefsController.Profile.lastNewUserCreateTime();
        if (last <= now) return last;
        UserPrefsController.Profile.saveNewUserCreationDateTime();
        return now;
    }

    /// <summary>A time later than now counts as now.</summary>
    private static DateTime NotAfter(DateTime last, DateTime now) => last > now ? now : last;

    /// <summary>A new user may be asked for only when strictly more than the limit has passed since the last one.</summary>
    public static bool MayCreateNewUser(DateTime last, DateTime now) =>
        (now - NotAfter(last, now)).TotalHours > oConstants.VirtualClass.NewUserCreateTimeLimitInHours;

    /// <summary>The number and unit of the wait still due: whole hours above one hour, minutes below, seconds at the edges.</summary>
    public static (long Number, AST Unit) RemainingTime(DateTime last, DateTime now)
    {
        var r = NotAfter(last, now).AddHours(oConstants.VirtualClass.NewUserCreateTimeLimitInHours) - now;
        if (r.TotalHours > 1) return ((long)r.TotalHours, AST.Hours);
        if (r.TotalHours == 1) return ((long)r.TotalSeconds, AST.Seconds);
        if (r.TotalMinutes > 1) return ((long)r.TotalMinutes, AST.Minutes);
        return ((long)r.TotalSeconds, AST.Seconds);
    }

    /// <summary>"The time you should wait:", one blank, the number, a blank and the unit.</summary>
    public static string RemainingTimeText(DateTime last, DateTime now)
    {
        var (number, unit) = RemainingTime(last, now);
        // The text ends in a blank of its own in one language and may not in another: exactly one either way.
        return DictionaryController.trsViaAST(AST.TheTimeYouShouldWait).TrimEnd() + " " + number.ToString(CultureInfo.InvariantCulture) + " "
               + DictionaryController.trsViaAST(unit);
    }
}
