using System.Collections;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The app's one way to the class server: connect within a budget, check the version, log in or register,
/// tell the user each step, raise the connection events, and clean up when the connection drops.
/// Main thread only; the client's flags are read once per frame.
/// </summary>
public sealed partial class NetworkController : Behaviour
{
    public enum LoginResults
    {
        Successful = 0,
        ThereIsNoUserId = 1,
        PasswordWrong = 2,
        Waiting = 3,
        Failed = 4,
    }

    public static NetworkController? Instance => VirtualClassServices.Current.Network;

    /// <summary>Panels opened on behalf of the network mode; a lost connection closes them all.</summary>
    public List<Node> staff = new();
    public bool allEventsWithNotifications;

    public event Action? ConnectionRequestFailed;
    public event Action? ConnectionEstablished;
    public event Action? ConnectionLost;

    public bool isVersionChecked;

    /// <summary>The open connection is being closed by this app (its own failure notice or the user's choice).</summary>
    private bool _closeAsked;

    /// <summary>A waiting notice lasts as long as the longest wait; the routine closes it when the wait ends.</summary>
    private const float WaitingNoticeSeconds = (float)oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost + 1;

    /// <summary>Someone listens to an outcome of a connect.</summary>
    internal bool HasListeners => ConnectionEstablished != null || ConnectionRequestFailed != null;
    public int UserId;
    /// <summary>The password in use: sent with the messages, never logged, dropped from memory at log-out.</summary>
    public string Password = "";
    public bool isRegistered;
    public LoginResults loginStatus = LoginResults.Waiting;
    public bool isInLiveSession;
    public int LiveSessionId;

    /// <summary>The client, its queue and this controller on one object under the root that lives as long as the app.</summary>
    public static NetworkController CreateOn(Node parent)
    {
        var node = Scene.CreateNode("NetworkController", parent);
        node.Add<ThreadManager>();
        node.Add<Client>();
        return node.Add<NetworkController>();
    }

    protected override void OnCreated()
    {
        var state = VirtualClassServices.Current;
        if (state.Network.Exists() && state.Network != this)
        {
            Destroy();
            return;
        }
        staff = new List<Node>();
        state.Network = this;
        isVersionChecked = false;
        isRegistered = false;
        loginStatus = LoginResults.Waiting;
    }

    protected override void OnRemoved()
    {
        if (VirtualClassServices.Current.Network == this) VirtualClassServices.Current.Network = null;
    }

    private static Client? TheClient => Client.Instance;

    // ---- connecting ----

    public void ConnectToServer(bool withNotifications, bool tryToLoginAfterConnection)
    {
        _closeAsked = false;
        // What changed in the settings file since it was read (address, port, TLS) counts from this attempt on.
        TheClient?.ReadSettingsAgain();
        TheClient?.ConnectToServer();
        StartRoutine(connectToServerIenumerator(withNotifications, tryToLoginAfterConnection));
    }

    private static string UnreachedText() => UnreachedText(TheClient?.ip ?? "", TheClient?.port ?? 0);

    /// <summary>The failure, the address tried and where the address is set.</summary>
    public static string UnreachedText(string host, int port) =>
        DictionaryController.trsViaAST(AST.ConnectionToServerFailed) + "\n" + DictionaryController.trsViaAST(AST.ClassServerCouldNotBeReachedAt)
        + " " + ClassServerSettings.Address(host, port) + "\n" + DictionaryController.trsViaAST(AST.ClassServerAddressIsSetInSettingsFile)
        + "\n" + Storage.Resolve(ClassServerSettings.FileName);

    /// <summary>A server that answered but could not be talked to: where, what went wrong, and the file that mends it.</summary>
    public static string ProblemText(ClassServerProblem problem, string host, int port)
    {
        var why = problem switch
        {
            ClassServerProblem.CertificateNotTrusted => AST.ClassServerCertificateIsNotTrusted,
            ClassServerProblem.CertificateNameMismatch => AST.ClassServerCertificateNameDoesNotMatch,
            ClassServerProblem.ExpectsTls => AST.ClassServerExpectsTls,
            _ => AST.ClassServerDoesNotSpeakTls,
        };
        return DictionaryController.trsViaAST(AST.ConnectionToServerFailed) + "\n" + DictionaryController.trsViaAST(AST.ClassServerAnsweredAt)
               + " " + ClassServerSettings.Address(host, port) + ",\n" + DictionaryController.trsViaAST(why)
               + "\n" + Storage.Resolve(ClassServerSettings.FileName);
    }

    /// <summary>How long the check whether a silent server speaks TLS may take before the loss is told as a loss.</summary>
    private const double SecondsToAskWhetherTls = 5;

    public IEnumerator connectToServerIenumerator(bool withNotifications, bool tryToLoginAfterConnection)
    {
        allEventsWithNotifications = withNotifications;
        // A full server says so as soon as it accepts, and closes: its notice is taken until the version is checked.
        var told = VirtualClassServices.Current.Replies.Expect(this,
            oConstants.VirtualClass.timeForRequestConnectionWaiting + oConstants.VirtualClass.timeForServerAnswerWaiting, ServerPackets.simpleNotification);
        if (withNotifications) Notice(AST.TryingToConnectServer, oConstants.VirtualClass.timeForRequestConnectionWaiting, intoStaff: true);
        double due = Clock.Now + oConstants.VirtualClass.timeForRequestConnectionWaiting;
        if (TheClient?.isConnected != true)
            yield return Wait.Until(() => TheClient?.isConnected == true || TheClient?.ConnectProblem is not (null or ClassServerProblem.None)
                                          || Clock.Now + 1e-9 >= due);

        if (TheClient?.isConnected != true)
        {
            VirtualClassServices.Current.Replies.Done(told);
            clearStaff();
            var problem = TheClient?.ConnectProblem ?? ClassServerProblem.None;
            TheClient?.Disconnect();
            // The attempt is closed: a connection that opens later would have nobody to use it.
            TheClient?.tcp.Abandon();
            // The screen it came from comes back first, so the message stands over it, not over an empty window.
            ConnectionRequestFailed?.Invoke();
            if (withNotifications)
            {
                // Long enough to read where it tried and where that is set; a press ends it.
                string text = problem == ClassServerProblem.None ? UnreachedText()
                    : ProblemText(problem, TheClient?.ip ?? "", TheClient?.port ?? 0);
                var notice = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(text, 6f, true);
                yield return Wait.Gone(notice);
            }
            yield break;
        }

        yield return Wait.Seconds(0.5);
        clearStaff();
        if (withNotifications)
        {
            Notice(AST.ConnectionToServerEstablished, 0.5f, intoStaff: true);
            yield return Wait.Seconds(0.5);
            clearStaff();
        }

        if (withNotifications) Notice(AST.CheckingVersion, WaitingNoticeSeconds, intoStaff: true);
        yield return VirtualClassUi.AwaitReply(this, ServerPackets.versionControlResult, ClientSend.versionCheck,
            () => TheClient?.isVersionChecked == true);
        VirtualClassServices.Current.Replies.Done(told);

        clearStaff();
        if (TheClient?.isVersionChecked != true)
        {
            // A refusal says the version is old; silence is a failed connection, not an old app. The notice is
            // not in staff: the disconnect that follows must not take it away before it is read.
            bool refused = TheClient?.isVersionAnswered == true;
            if (withNotifications) VirtualClassUi.FailureNotice(refused ? AST.VersionIsOldDisconnecting : AST.ConnectionToServerFailed);
            DisconnectFromServer();
            yield return Wait.Seconds(2);
            clearStaff();
            yield break;
        }

        if (withNotifications)
        {
            Notice(AST.VersionCheckCompleted, 0.5f, intoStaff: true);
            yield return Wait.Seconds(0.5);
        }
        clearStaff();
        isVersionChecked = true;

        if (!tryToLoginAfterConnection) yield break;
        if (UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem())
            StartRoutine(loginServerIenumerator(UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword));
        else
            activateLoginPanel();
    }

    /// <summary>Called on the main thread after every change of the client's connection.</summary>
    public void connectionStatusChanged()
    {
        if (TheClient?.isConnected == true)
        {
            ConnectionEstablished?.Invoke();
            Log.Info("Connection Established");
            return;
        }
        bool asked = _closeAsked;
        _closeAsked = false;
        ConnectionLost?.Invoke();
        isVersionChecked = false;
        isRegistered = false;
        _proposal = null;
        VirtualClassServices.Current.Replies.Clear();
        Log.Info("Connection Lost");
        foreach (var panel in staff.ToArray()) DestroyPanel(panel);
        // A plain connection the server ended without a word may have met a server that speaks only TLS.
        bool askTls = allEventsWithNotifications && !asked && TheClient is { LastConnectionUnheard: true, UsesTls: false };
        // A close this app asked for was said already (or chosen by the user); a loss says why the screens went.
        if (allEventsWithNotifications && !asked && !askTls) LossNotice();
        StopAllRoutines();
        if (askTls && TheClient is { } client) StartRoutine(TellWhyUnheard(client.ip, client.port));
        // A login cut off by the loss has ended: whoever waits on it must not wait for ever.
        if (loginStatus == LoginResults.Waiting) loginStatus = LoginResults.Failed;
        staff.Clear();
    }

    private static void LossNotice() =>
        VirtualClassUi.FailureNotice(DictionaryController.trsViaAST(AST.ConnectionLost) + "\n"
                                     + DictionaryController.trsViaAST(AST.VirtualClassClosedByConnectionLoss));

    /// <summary>Asks the silent server for a TLS handshake: one that answers expects TLS, anything else was a loss.</summary>
    private IEnumerator TellWhyUnheard(string host, int port)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(SecondsToAskWhetherTls));
        var asking = TlsTransport.SpeaksTlsAsync(host, port, cancel.Token);
        // The answer comes on a worker; the frames go on meanwhile and the wait ends with the task.
        yield return Wait.Until(() => asking.IsCompleted, SecondsToAskWhetherTls + 1);
        if (asking.IsCompletedSuccessfully && asking.Result)
            VirtualClassUi.FailureNotice(ProblemText(ClassServerProblem.ExpectsTls, host, port));
        else LossNotice();
    }

    public void DisconnectFromServer()
    {
        if (TheClient?.isConnected == true) _closeAsked = true;
        VirtualClassServices.Current.Replies.Clear();
        _proposal = null;
        TheClient?.Disconnect();
        isVersionChecked = false;
        isRegistered = false;
        isInLiveSession = false;
    }

    /// <summary>The log-out's last step: nothing may read the password after it.</summary>
    public void forgetPassword() => Password = "";

    /// <summary>Opens a login panel, unless one is open already: the student tries again there.</summary>
    public void activateLoginPanel()
    {
        if (LoginPanelController.Open() != null) return;
        if (PanelCopy.Of(ResourcesController.Panels.LoginPanel, "login panel") is { } panel) staff.Add(panel);
    }

    public void clearStaff()
    {
        foreach (var panel in staff.ToArray()) DestroyPanel(panel);
        staff.Clear();
    }

    private static void DestroyPanel(Node panel)
    {
        if (panel.Exists()) panel.Destroy();
    }

    /// <summary>A timed notice that a press cannot dismiss unless said; into staff when asked.</summary>
    private NotificationPanelController? Notice(AST key, float seconds, bool intoStaff, bool canUserPass = false)
    {
        var panel = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(key, seconds, canUserPass);
        if (intoStaff && panel != null) staff.Add(panel.Node);
        return panel;
    }

    private void IntoStaff(NotificationPanelController? panel)
    {
        if (panel != null) staff.Add(panel.Node);
    }
}
