using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;
using NS = Quorlind.Definitions.NotificationStatus;

namespace Quorlind;

/// <summary>The home panel: practice, melodies, the virtual class, options, profile, resets and exit.</summary>
public sealed class MainMenuController : Behaviour
{
    public Image? LangugageSelectionButton;
    public Node? LanguageSelectScrollViewPanel;
    public Toggle? PlayMetronomeDuringEditToggle;
    public Toggle? PlayMetronomeDuringPracticeToggle;
    public Toggle? DarkModeToggle;
    public Label? UserNameText;
    public Label? UserIdText;
    public Label? TipText;
    public Node[] objectHierarchyForBackButton = Array.Empty<Node>();
    public Node? FadePanel;

    /// <summary>The eleven tips, in key order.</summary>
    public static readonly AST[] Tips = { AST.Tip1, AST.Tip2, AST.Tip3, AST.Tip4, AST.Tip5, AST.Tip6, AST.Tip7, AST.Tip8, AST.Tip9, AST.Tip10, AST.Tip11 };

    private bool _subscribed;

    private Canvas? OwnCanvas => Node.Get<Canvas>();

    protected override void OnShown()
    {
        UpdateTipPanel();
        _subscribed = PanelBack.Subscribe(BackButtonPushed);
    }

    protected override void OnHidden() => Unsubscribe();

    protected override void OnRemoved()
    {
        Unsubscribe();
        UnsubscribeNetwork();
    }

    private void Unsubscribe()
    {
        if (_subscribed) PanelBack.Unsubscribe(BackButtonPushed);
        _subscribed = false;
    }

    // ---- life ----

    /// <summary>The cover over the menu fades out at the given alpha units a second.</summary>
    public FadeController? Fade(float speed = 2)
    {
        if (FadePanel == null) return null;
        FadePanel.SetActive(true);
        var image = FadePanel.Get<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(1);
        var fader = FadePanel.Add<FadeController>();
        fader.fadeImageToZero(speed);
        return fader;
    }

    public void BackButtonPushed()
    {
        var canvas = OwnCanvas;
        if (canvas == null || !FrequentFunctions.IsThisCanvasTheFrontMost(canvas)) return;
        foreach (var panel in objectHierarchyForBackButton)
        {
            if (panel != null && panel.ActiveSelf)
            {
                panel.SetActive(false);
                return;
            }
        }
        ExitButtonPushed();
    }

    public void ExitButtonPushed() => StartRoutine(ExitRoutine());

    private IEnumerator ExitRoutine()
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.DoYouWantToExitFromApplication);
        yield return PanelWait.Answer(question);
        if (question?.status == NS.Yes) Platform.Quit();
    }

    public void UpdateTipPanel()
    {
        if (TipText == null) return;
        var text = TipText.Node.Get<TextController>() ?? TipText.Node.Add<TextController>();
        text._type = Tips[Platform.RandomRange(0, Tips.Length)];
        UpdateTipPrefix();
    }

    /// <summary>Writes the tip's "Hint: " prefix in the current language, keeping the tip shown.</summary>
    private void UpdateTipPrefix()
    {
        var text = TipText?.Node.Get<TextController>();
        if (text == null) return;
        text.willAddedTextToBeginning = DictionaryController.trsViaAST(AST.Hint) + ": ";
        text.updateText();
    }

    // ---- practice and melodies ----

    public void PracticeButtonPushed() => StartRoutine(PracticeRoutine());

    private IEnumerator PracticeRoutine()
    {
        var panel = PanelCopy.Of(ResourcesController.Panels.PracticeModuleSelectionPanel, "practice menu")!;
        FrequentFunctions.SortCanvases(Node, panel);
        var status = panel.Find<IExecutionStatusPanel>();
        yield return PanelWait.Answer(status);
        if (status == null || status.status == Definitions.ExecutionStatus.Failed)
        {
            panel.Destroy();
            UpdateTipPanel();
        }
    }

    public void MyMelodiesButtonPushed() => StartRoutine(MyMelodiesRoutine());

    private IEnumerator MyMelodiesRoutine()
    {
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline);
        if (browser == null) yield break;
        var panel = browser.Node;
        FrequentFunctions.SortCanvases(Node, panel);
        if (!UserPrefsController.Notifications.IsMyMelodiesPanelFirstDefinitionShowToUser)
        {
            var first = FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(AST.MelodySelectionPanelFirstDefinition);
            yield return PanelWait.Answer(first);
            if (first != null && first.isToggleChecked)
                UserPrefsController.Notifications.IsMyMelodiesPanelFirstDefinitionShowToUser = true;
        }
        yield return PanelWait.Answer(browser);
        if (browser == null || browser.status == Definitions.ExecutionStatus.Failed)
        {
            panel.Destroy();
            UpdateTipPanel();
        }
    }

    // ---- sub-panels (template buttons) ----

    public Node? OptionsPanel;
    public Node? ProfilePanel;

    public void openOptionsPanel()
    {
        OptionsPanel?.SetActive(true);
        OptionsPanelOpenButtonPushed();
    }

    public void openProfilePanel()
    {
        ProfilePanel?.SetActive(true);
        ProfilePanelOpenButtonPushed();
    }

    public void closeOptionsPanel() => OptionsPanel?.SetActive(false);
    public void closeProfilePanel() => ProfilePanel?.SetActive(false);
    public void closeLanguagePanel() => LanguageSelectScrollViewPanel?.SetActive(false);

    // ---- options ----

    public void OptionsPanelOpenButtonPushed()
    {
        updateLanguageButtonSprite();
        PlayMetronomeDuringEditToggle?.SetWithoutNotify(UserPrefsController.Options.IsTempoPlayOptionEnabledOnBasicMelodyEntrance);
        PlayMetronomeDuringPracticeToggle?.SetWithoutNotify(UserPrefsController.Options.IsTempoPlayOptionEnabledDuringPractice);
        DarkModeToggle?.SetWithoutNotify(UserPrefsController.Options.IsDarkModeOn);
    }

    public void updateLanguageButtonSprite()
    {
        if (LangugageSelectionButton == null) return;
        ResourcesController.Sprites.FlagSpritesDictionary.TryGetValue(UserPrefsController.Options.CurrentSelectedLanguage, out var flag);
        LangugageSelectionButton.Sprite = flag;
    }

    public void playMetronomeDuringEditToggleValueChanged()
    {
        if (PlayMetronomeDuringEditToggle != null)
            UserPrefsController.Options.IsTempoPlayOptionEnabledOnBasicMelodyEntrance = PlayMetronomeDuringEditToggle.IsOn;
    }

    public void playMetronomeDuringPracticeValueChanged()
    {
        if (PlayMetronomeDuringPracticeToggle != null)
            UserPrefsController.Options.IsTempoPlayOptionEnabledDuringPractice = PlayMetronomeDuringPracticeToggle.IsOn;
    }

    public void DarkModeToggleValueChanged()
    {
        if (DarkModeToggle == null) return;
        UserPrefsController.Options.IsDarkModeOn = DarkModeToggle.IsOn;
        ColorController.RepaintAllActive();
    }

    public void InfoPlayMetronomeOnEditButtonPushed() =>
        FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.OptionsPanelPlayMetronomeOnEditInfo);

    public void InfoPlayMetronomeOnPracticeButtonPushed() =>
        FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.OptionsPanelPlayMetronomeOnPracticeInfo);

    public void LanguageSelectionButtonPushed()
    {
        LanguageSelectScrollViewPanel?.SetActive(true);
        MarkCurrentLanguage();
    }

    /// <summary>The row of the current language is filled like a chosen option; the others are outlined.</summary>
    private void MarkCurrentLanguage()
    {
        if (LanguageSelectScrollViewPanel == null) return;
        foreach (var flag in LanguageSelectScrollViewPanel.FindAll<FlagImage>(includeHidden: true))
        {
            var row = flag.Node.Parent;
            if (row == null) continue;
            bool current = flag.language == UserPrefsController.Options.CurrentSelectedLanguage;
            Themed.Role(row, current ? Definitions.ColorMode.Selected : Definitions.ColorMode.White);
            if (row.Child("Text") is { } caption) Themed.Role(caption, current ? Definitions.ColorMode.BackGround : Definitions.ColorMode.Forward);
        }
    }

    public void EnglishLanguageButtonPushed() => ChangeLanguage(Definitions.Language.English);

    public void TurkishLanguageButtonPushed() => ChangeLanguage(Definitions.Language.Turkish);

    private void ChangeLanguage(Definitions.Language language)
    {
        if (language == UserPrefsController.Options.CurrentSelectedLanguage) return;
        StartRoutine(LanguageChangeIenumerator(language));
    }

    public IEnumerator LanguageChangeIenumerator(Definitions.Language language)
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.SystemLanguageWillBeChangedAreYouSure);
        yield return PanelWait.Answer(question);
        if (question?.status != NS.Yes) yield break;
        UserPrefsController.Options.CurrentSelectedLanguage = language;   // stores it and rebuilds the table
        UpdateTipPrefix();
        DictionaryController.resetAllTextControllersInScene();
        MarkCurrentLanguage();
        LanguageSelectScrollViewPanel?.SetActive(false);
        updateLanguageButtonSprite();
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.SystemLanguageChanged, 2f, true);
    }

    // ---- profile ----

    public void ProfilePanelOpenButtonPushed() => updateProfilePanel();

    public void updateProfilePanel()
    {
        if (UserNameText != null) UserNameText.Text = UserPrefsController.Profile.UserName;
        if (UserIdText != null)
            UserIdText.Text = UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem()
                ? UserPrefsController.Profile.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "-";
    }

    public void changeUserNameButtonPushed() => StartRoutine(ChangeUserNameRoutine());

    private IEnumerator ChangeUserNameRoutine()
    {
        var input = FrequentFunctions.createInputField(AST.UserName, oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName,
            oConstants.VirtualClass.UserNameMaxLength, UserPrefsController.Profile.UserName);
        yield return PanelWait.Answer(input);
        if (input?.status != Definitions.ExecutionStatus.Succeed) yield break;
        UserPrefsController.Profile.UserName = input.text();
        updateProfilePanel();
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.UserNameChangedSuccessfully, 2f, true);
    }

    public void UserIdInfoButtonPushed() => FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.UserIdInfo);

    public void UserPasswordInfoButtonPushed() => FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.UserPasswordInfo);

    /// <summary>Shown only when the user asks for it; never logged.</summary>
    public void ShowUserPasswordButtonPushed()
    {
        if (!UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem())
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.ThereIsNoPasswordCreateNewMembership);
        else
            FrequentFunctions.showSimpleOkButtonNotificationPanel(
                DictionaryController.trsViaAST(AST.YourPassword) + " " + UserPrefsController.Profile.UserPassword);
    }

    /// <summary>Forgets the stored virtual-class login (id and password) after a question.</summary>
    public void forgetNetworkDataButtonPushed() => StartRoutine(Reset(AST.TheRegisteredLoginInfoWillBeDeletedAreYouSure,
        () =>
        {
            UserPrefsController.Profile.ForgetNetworkLoginUserIdPassword();
            updateProfilePanel();
            return true;
        }, AST.LoginInfoDeletedSuccessfully));

    // ---- resets ----

    /// <summary>What "forget my preferences" forgets: the settings and the kept dictation settings.</summary>
    internal static void ForgetPreferences()
    {
        UserPrefsController.Options.clearAllPreferences();
        UserPrefsController.DictationSettings.Forget();
    }

    public void forgetMyPreferencesButtonPushed() =>
        StartRoutine(Reset(AST.AllSavedUserPreferencesWillBeDeleted, () =>
        {
            ForgetPreferences();
            OptionsPanelOpenButtonPushed();   // the open options show the defaults now
            return true;
        }, AST.Success));

    public void forgetSeenMelodiesBeforeButtonPushed() =>
        StartRoutine(Reset(AST.AllMelodiesWillBeMarkedAsNewAreYouSure, () =>
        {
            UserPrefsController.PreviouslySeenMelodies.clearAllSeenMelodiesData();
            return true;
        }, AST.Success));

    public void deleteAllMelodiesButtonPushed() =>
        StartRoutine(Reset(AST.AllMelodiesSavedOnTheSystemWillBeDeleted, MelodyIO.DeleteAllMelodiesOnSystem, AST.AllMelodiesDeleted));

    public void resetApplication() => StartRoutine(Reset(AST.ApplicationWillResetAreYouSure, () =>
    {
        bool ok = ResetEverything();
        OptionsPanelOpenButtonPushed();
        return ok;
    }, AST.ApplicationHasBeenReset));

    /// <summary>The application reset; false when the library could not be emptied (the rest still runs).</summary>
    private static bool ResetEverything()
    {
        bool deleted = MelodyIO.DeleteAllMelodiesOnSystem();
        Prefs.DeleteAll();
        Credentials.Delete(UserPrefsController.PasswordCredentialName);   // the password goes with the store
        UserPrefsController.Initialize();
        MelodyIO.Initialize();
        UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted = true;
        Prefs.SetInt("Version", oConstants.ApplicationConstants.Version);
        return deleted;
    }

    /// <summary>A question, the actions on Yes, then the success notice, or a failure notice when they failed.</summary>
    private IEnumerator Reset(AST question, Func<bool> actions, AST done)
    {
        // Nothing is forgotten or deleted of a data folder this run leaves as it is, not even in memory.
        if (UserPrefsController.RefusesChangeToDataFolder($"'{question}'")) yield break;
        var panel = FrequentFunctions.showYesNoButtonNotificationPanel(question);
        yield return PanelWait.Answer(panel);
        if (panel?.status != NS.Yes) yield break;
        bool ok = actions();
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(ok ? done : AST.MelodiesCouldNotBeDeleted, 2f, true);
    }

    // ---- virtual class ----

    /// <summary>
    /// Hands the virtual class to the root object and removes the menu. Not bound: nothing would bring a menu
    /// back if the connection failed, so the button uses <see cref="NetworkProcessStart"/>.
    /// </summary>
    public void VirtualClassButtonPushed()
    {
        if (NetworkController.Instance == null || ProgramController.Instance == null)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
            return;
        }
        ProgramController.Instance.MainMenuNetworkProcessButtonPushedStartProcedure();
        Node.Destroy();
    }

    /// <summary>The menu's virtual-class button: the menu stays and comes back on every way out.</summary>
    public void NetworkProcessStart()
    {
        var network = NetworkController.Instance;
        if (network == null)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
            return;
        }
        SetCanvasEnabled(false);
        network.ConnectionEstablished += connectionEstablished;
        network.ConnectionRequestFailed += connectionRequestFailed;
        network.ConnectToServer(true, false);
    }

    public void connectionRequestFailed()
    {
        SetCanvasEnabled(true);
        UnsubscribeNetwork();
    }

    public void connectionEstablished()
    {
        UnsubscribeNetwork();
        StartRoutine(versionCheckIenumerator());
    }

    private void UnsubscribeNetwork()
    {
        var network = NetworkController.Instance;
        if (network == null) return;
        network.ConnectionEstablished -= connectionEstablished;
        network.ConnectionRequestFailed -= connectionRequestFailed;
    }

    private void SetCanvasEnabled(bool on)
    {
        var canvas = OwnCanvas;
        if (canvas != null) canvas.Enabled = on;
    }

    public IEnumerator versionCheckIenumerator()
    {
        var network = NetworkController.Instance!;
        // The controller's own check ends with the flag or with a closed connection; the bound only guards
        // against a routine that never ends, and a connection given up on is closed.
        if (!network.isVersionChecked && Client.Instance?.isConnected == true)
            yield return Wait.Until(() => network.isVersionChecked || Client.Instance?.isConnected != true, 15);
        if (!network.isVersionChecked)
        {
            if (Client.Instance?.isConnected == true) network.DisconnectFromServer();
            SetCanvasEnabled(true);
            yield break;
        }
        if (!UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem())
        {
            yield return loginPanelIenumerator();
            yield break;
        }
        network.LoginOnServer(UserPrefsController.Profile.UserId, UserPrefsController.Profile.UserPassword);
        // The client bounds its own login; this bound only keeps the menu from waiting forever on a silent one.
        if (network.loginStatus == NetworkController.LoginResults.Waiting)
            yield return Wait.Until(() => network.loginStatus != NetworkController.LoginResults.Waiting, 15);
        if (network.loginStatus == NetworkController.LoginResults.Successful) yield return NetworkCanvasIenumerator();
        else yield return loginPanelIenumerator();
    }

    public IEnumerator loginPanelIenumerator()
    {
        // A failed login of the network controller may have opened the one login panel already.
        IExecutionStatusPanel? panel = LoginPanelController.Open() ?? PanelCopy.Of<IExecutionStatusPanel>(ResourcesController.Panels.LoginPanel, "login panel");
        if (panel == null)
        {
            SetCanvasEnabled(true);
            yield break;
        }
        while (true)
        {
            yield return PanelWait.Answer(panel);
            if (panel?.status == Definitions.ExecutionStatus.Succeed)
            {
                yield return NetworkCanvasIenumerator();
                yield break;
            }
            // A failed registration closes a panel and opens a new one: the student goes on there.
            var next = LoginPanelController.Open();
            if (next == null || next == panel) break;
            panel = next;
        }
        SetCanvasEnabled(true);
    }

    /// <summary>
    /// The server address entry: "host" or "host:port". Stored only when the dialog is confirmed with a valid
    /// address; anything else leaves the address as it was, and an invalid one says so.
    /// </summary>
    public void ipChange() => StartRoutine(ipChangeIenumerator());

    private IEnumerator ipChangeIenumerator()
    {
        var input = FrequentFunctions.createInputField("asd", oConstants.VirtualClass.ServerAddressCharacters, oConstants.VirtualClass.ServerAddressMaxLength);
        yield return PanelWait.Answer(input);
        if (input?.status != Definitions.ExecutionStatus.Succeed) yield break;
        if (!ClassServerSettings.TryParseServer(input.text(), out var host, out var port))
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ServerAddressIsNotValid, 2f, true);
            yield break;
        }
        var settings = ClassServerSettings.Load();
        settings.ServerAddress = host;
        settings.ServerPort = port;
        settings.Save();
        var client = Client.Instance;
        if (client != null)
        {
            client.ip = host;
            client.port = port;
        }
    }

    /// <summary>Opens the virtual-class screen and gives the menu back when it closes.</summary>
    public IEnumerator NetworkCanvasIenumerator()
    {
        if (PanelCopy.Of(ResourcesController.Panels.NetworkCanvas, "virtual class") is not { } screen)
        {
            SetCanvasEnabled(true);
            yield break;
        }
        var panel = screen.Find<IVirtualClassPanel>();
        panel?.updateVirtualClassPanel();
        yield return PanelWait.Answer(panel);
        SetCanvasEnabled(true);
    }
}
