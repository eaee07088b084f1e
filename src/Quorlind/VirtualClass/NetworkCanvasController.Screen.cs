using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The virtual-class screen: the user's classes headed by the Global entry, the selected entry's details and
/// the actions on it. Every refresh asks for the list first and then for the selected entry's details.
/// </summary>
public sealed partial class NetworkCanvasController : IVirtualClassPanel
{
    public Definitions.ExecutionStatus status { get; set; } = ES.Contuniation;
    public int currentSelectedVirtualClass;
    public ScrollView? VirtualClassScrollRect;
    /// <summary>The rows of the class list: as many as are in view, whatever the list's length.</summary>
    public RecyclingList? VirtualClassList;
    public Label? NameOfVirtualClassText, MemberCountOfVirtualClassText, SavedMelodiesCountOnVirtualClassText,
        AdministorUsersNameText, ParticipationCodeText;
    public Button? JoinVirtualClassButton, StartLiveSessionButton, CreateVirtualClassButton, LeaveVirtualClassButton,
        DisplaySavedMelodiesInVirtualClassButton, DisplayMembersOfVirtualClassButton, GenerateNewParticipationCodeForVirtualClassButton;
    /// <summary>Shown only when the developer setting of settings.json is on.</summary>
    public Button? DeveloperConsoleButton;
    public Node? displayMembersPanel, personalInfoPanel, developerConsolePanel;

    /// <summary>The address shown as the Global entry's administrator.</summary>
    public const string ContactAddress = "support@quorlind.example";

    private NetworkController? _listening;
    /// <summary>Requests now waiting; while any waits, the buttons that read their records are off.</summary>
    private int _pending;

    private void ShownScreen()
    {
        status = ES.Contuniation;
        DeveloperConsoleButton?.Node.SetActive(ClassServerSettings.Load().ShowDeveloperConsole);
        _listening = NetworkController.Instance;
        if (_listening == null) return;
        _listening.ConnectionLost += NetworkConnectionLost;
        _listening.ConnectionRequestFailed += NetworkControllerHasFailedToConnectServer;
    }

    private void HiddenScreen()
    {
        if (_listening == null) return;
        _listening.ConnectionLost -= NetworkConnectionLost;
        _listening.ConnectionRequestFailed -= NetworkControllerHasFailedToConnectServer;
        _listening = null;
    }

    private static NetworkController? Net => NetworkController.Instance;
    private static int UserId => Net?.UserId ?? 0;
    private static string Password => Net?.Password ?? "";

    public void updateVirtualClassPanel() => StartRoutine(updateVirtualClassPanelIenumerator());

    public void refreshButtonPushed() => updateVirtualClassPanel();

    public void virtualClassButtonPushed(int index)
    {
        // The rows show the list last bound to them, which stays while a refresh waits or after one failed.
        if (index < 0 || index >= _shownCount) return;
        currentSelectedVirtualClass = index;
        VirtualClassList?.Refresh();
        updateVirtualClassPanel();
    }

    public void enableButton(Button? button) => VirtualClassUi.SetOn(button, true);
    public void disableButton(Button? button) => VirtualClassUi.SetOn(button, false);

    public void basicVirtualClassInformationIncome(List<BasicVirtualClassPropertyWithIdAndNameAdministorID> list) => BasicVirtualClassList = list;

    /// <summary>The selected list entry, or null when the list or the entry is missing.</summary>
    public BasicVirtualClassPropertyWithIdAndNameAdministorID? SelectedEntry =>
        BasicVirtualClassList is { } list && currentSelectedVirtualClass >= 0 && currentSelectedVirtualClass < list.Count
            ? list[currentSelectedVirtualClass] : null;

    private bool IsAdministrator => SelectedEntry is { } e && e.id != -1 && e.administorId == UserId;

    /// <param name="tellUnanswered">False where the answer to the action it follows says what happened.</param>
    public IEnumerator updateVirtualClassPanelIenumerator(bool tellUnanswered = true)
    {
        BeginPending();
        try
        {
            BasicVirtualClassList = null;
            yield return VirtualClassUi.Request(this, ServerPackets.basicVirtualClassInfoIncomeAsList,
                () => ClientSend.requestBasicVirtualClassInfoAsList(UserId), () => BasicVirtualClassList != null, tellUnanswered);
            if (BasicVirtualClassList is not { } list) yield break;

            TellClassesGone(list);
            RebuildList(list);
            if (currentSelectedVirtualClass == 0)
            {
                globalMelodyCount = null;
                yield return VirtualClassUi.Request(this, ServerPackets.globalMelodyCount, ClientSend.requestGlobalMelodyCount,
                    () => globalMelodyCount != null, tellUnanswered);
                if (globalMelodyCount is not { } count) yield break;
                ShowGlobal(count);
            }
            else
            {
                basicInfoOfVirtualClass = null;
                int classId = list[currentSelectedVirtualClass].id;
                yield return VirtualClassUi.Request(this, ServerPackets.basicVirtualClassInfo,
                    () => ClientSend.requestBasicInfoOfAVirtualClass(UserId, classId), () => basicInfoOfVirtualClass != null, tellUnanswered);
                if (basicInfoOfVirtualClass is not { } info) yield break;
                ShowClass(info, list[currentSelectedVirtualClass]);
            }
        }
        finally { EndPending(); }
    }

    /// <summary>
    /// A class this user was in at the last look and is not in now, though they did not leave it themself: its
    /// administrator removed them or deleted it. Said once, naming the class.
    /// </summary>
    private void TellClassesGone(List<BasicVirtualClassPropertyWithIdAndNameAdministorID> list)
    {
        var state = VirtualClassServices.Current;
        var now = list.Where(e => e.id != -1).ToDictionary(e => e.id, e => e.name);
        var before = state.ClassesSeenBy == UserId ? state.ClassesSeen : null;
        (state.ClassesSeen, state.ClassesSeenBy) = (now, UserId);
        if (before == null) return;
        var gone = before.Where(c => !now.ContainsKey(c.Key) && !state.ClassesLeft.Contains(c.Key)).Select(c => c.Value).ToList();
        // A class left is forgotten once it is seen gone; until then a list from before the leave may still hold it.
        state.ClassesLeft.RemoveWhere(id => !now.ContainsKey(id));
        if (gone.Count > 0)
            VirtualClassUi.FailureNotice(DictionaryController.trsViaAST(AST.YouAreNoLongerAMemberOfThisVirtualClass) + "\n" + string.Join("\n", gone));
    }

    /// <summary>The members panel counted the members of a class: the details of that class, when shown, say the same.</summary>
    public void MembersCounted(int classId, int count)
    {
        if (basicInfoOfVirtualClass is not { } info || info.id != classId || SelectedEntry?.id != classId) return;
        info.memberCount = count;
        SetText(MemberCountOfVirtualClassText, count.ToString(DictionaryController.Culture));
    }

    /// <summary>Asks the user's classes again: whether the class is still among them (a gone class is told by the refresh).</summary>
    public IEnumerator StillMemberIenumerator(int classId, Action<bool> answer)
    {
        yield return updateVirtualClassPanelIenumerator();
        answer(BasicVirtualClassList?.Any(e => e.id == classId) == true);
    }

    /// <summary>How many entries the list's rows show now.</summary>
    private int _shownCount;

    private void RebuildList(List<BasicVirtualClassPropertyWithIdAndNameAdministorID> list)
    {
        _shownCount = list.Count;
        currentSelectedVirtualClass = Math.Max(0, Math.Min(currentSelectedVirtualClass, list.Count - 1));
        if (VirtualClassList == null) return;
        VirtualClassUi.Show(VirtualClassList, list.Count, i => (list[i].id, list[i].name), i => i == currentSelectedVirtualClass,
            virtualClassButtonPushed);
    }

    private void ShowGlobal(GlobalMelodyCount count)
    {
        SetText(NameOfVirtualClassText, DictionaryController.trsViaAST(AST.Global));
        SetText(MemberCountOfVirtualClassText, "-");
        SetText(SavedMelodiesCountOnVirtualClassText, count.count.ToString(DictionaryController.Culture));
        SetText(AdministorUsersNameText, ContactAddress);
        SetText(ParticipationCodeText, "-");
        _states = new[] { true, true, false, true, false, false, false };
        ApplyStates();
    }

    private void ShowClass(BasicInfoOfVirtualClass info, BasicVirtualClassPropertyWithIdAndNameAdministorID entry)
    {
        SetText(NameOfVirtualClassText, info.name);
        SetText(MemberCountOfVirtualClassText, info.memberCount.ToString(DictionaryController.Culture));
        SetText(SavedMelodiesCountOnVirtualClassText, info.savedMelodyCount.ToString(DictionaryController.Culture));
        SetText(AdministorUsersNameText, info.administorUsersName);
        SetText(ParticipationCodeText, info.participationCode == "-"
            ? DictionaryController.trsViaAST(AST.OnlyAdministorCanDisplay) : info.participationCode);
        bool admin = entry.administorId == UserId;
        _states = new[] { true, true, true, info.savedMelodyCount != 0 || admin, true, admin, admin };
        ApplyStates();
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>Join, create, leave, melodies, members, new code, live session: the last shown states.</summary>
    private bool[] _states = { true, true, false, false, false, false, false };

    private Button?[] StateButtons => new[]
    {
        JoinVirtualClassButton, CreateVirtualClassButton, LeaveVirtualClassButton, DisplaySavedMelodiesInVirtualClassButton,
        DisplayMembersOfVirtualClassButton, GenerateNewParticipationCodeForVirtualClassButton, StartLiveSessionButton,
    };

    /// <summary>While a request waits, the buttons that read the list or the details are off; join and create need neither.</summary>
    private void ApplyStates()
    {
        var buttons = StateButtons;
        for (int i = 0; i < buttons.Length; i++) VirtualClassUi.SetOn(buttons[i], _states[i] && (i < 2 || _pending == 0));
    }

    private void BeginPending()
    {
        _pending++;
        ApplyStates();
    }

    private void EndPending()
    {
        _pending = Math.Max(0, _pending - 1);
        ApplyStates();
    }

    // ---- actions ----

    public void joinVirtualClassWithParticipationButtonPushed() => StartRoutine(joinVirtualClassIenumerator());

    public IEnumerator joinVirtualClassIenumerator()
    {
        var input = FrequentFunctions.createInputField(AST.ParticipationCode, null, oConstants.VirtualClass.VirtualClassParticipationCodeMaxLength).OwnedBy(this);
        if (input?.inputField != null) input.inputField.Reshapes = CodeAsTyped;
        yield return PanelWait.Answer(input);
        if (input?.status != ES.Succeed) yield break;
        string code = input.text();
        ServerNotices.Current.Detail(AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound,
            DictionaryController.trsViaAST(AST.ParticipationCodeSent) + " " + code);
        ClientSend.joinVirtualClass(UserId, Password, code);
        VirtualClassUi.Loading(2f);
        yield return Wait.Seconds(2);
        Instance?.updateVirtualClassPanel();
    }

    /// <summary>
    /// A code as people type it, printed or read aloud in groups: spaces and dashes are left out (and do not count
    /// toward its length), letters are upper-cased as they come.
    /// </summary>
    public static string CodeAsTyped(string typed) =>
        typed is " " or "-" or "\u00A0" or "\u2010" or "\u2011" or "\u2013" ? "" : typed.ToUpperInvariant();

    public void createNewVirtualClassButtonPushed() => StartRoutine(newVirtualClassIenumerator());

    public IEnumerator newVirtualClassIenumerator()
    {
        var input = FrequentFunctions.createInputField(AST.Name, oConstants.AllowedCharactersForInputFields.AllowedCharactersForVirtualClassName,
            oConstants.VirtualClass.NewVirtualClassNameMaxLength).OwnedBy(this);
        yield return PanelWait.Answer(input);
        if (input?.status != ES.Succeed) yield break;
        string name = input.text();
        var before = BasicVirtualClassList?.Where(e => e.id != -1).Select(e => e.id).ToHashSet() ?? new HashSet<int>();
        ClientSend.createVirtualClass(UserId, Password, name);
        VirtualClassUi.Loading(2f);
        yield return Wait.Seconds(2);
        var screen = Instance;
        if (screen == null) yield break;
        yield return screen.updateVirtualClassPanelIenumerator();
        // Success only when the refreshed list shows a new class of that name; a refusal has its own notice.
        if (screen.BasicVirtualClassList?.Any(e => e.id != -1 && e.name == name && !before.Contains(e.id)) == true)
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.Success, 2f, false);
    }

    public void leaveVirtualClassButtonPushed()
    {
        if (SelectedEntry is { id: not -1 }) StartRoutine(leaveVirtualClassIenumerator());
    }

    public IEnumerator leaveVirtualClassIenumerator()
    {
        var entry = SelectedEntry;
        if (entry == null || entry.id == -1) yield break;
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        if (entry.administorId == UserId)
        {
            var again = FrequentFunctions.showYesNoButtonNotificationPanel(
                AST.YouAreTheAdministorOfThisVirtualClassIfYouHitYesButtonThisVirtualClassWillBeDeletedWithItsMembers).OwnedBy(this);
            yield return PanelWait.Answer(again);
            if (again?.status != NS.Yes) yield break;
        }
        VirtualClassServices.Current.ClassesLeft.Add(entry.id);
        ClientSend.leaveVirtualClass(UserId, Password, entry.id);
        yield return Wait.Seconds(2);
        Instance?.updateVirtualClassPanel();
    }

    public void generateNewParticipationCodeButtonPushed()
    {
        if (IsAdministrator) StartRoutine(generateNewParticipationCodeIenumerator());
    }

    public IEnumerator generateNewParticipationCodeIenumerator()
    {
        var entry = SelectedEntry;
        if (entry == null || entry.id == -1) yield break;
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.CurrentParticipationCodeWillBeTerminatedAreYouSure).OwnedBy(this);
        if (sure != null) Net?.staff.Add(sure.Node);
        yield return PanelWait.Answer(sure);
        if (sure != null) Net?.staff.Remove(sure.Node);
        if (sure?.status == NS.Yes)
        {
            ClientSend.generateNewRegistrationCodeForVirtualClass(entry.id);
            updateVirtualClassPanel();
        }
        VirtualClassUi.Close(sure);
    }

    public void startLiveSessionButtonPushed() => StartRoutine(startLiveSessionIenumerator());

    public IEnumerator startLiveSessionIenumerator()
    {
        // Only for the class on show: details that belong to another entry, or none, start nothing.
        if (!LiveSessionTargetIsSelected()) yield break;
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.LiveSessionWillStartAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        var ok = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MakeSureYouHaveVoiceCommunicationWithTeamsOrAnotherSimilarApplication).OwnedBy(this);
        yield return PanelWait.Answer(ok);
        if (!LiveSessionTargetIsSelected()) yield break;
        int classId = basicInfoOfVirtualClass!.id;
        yield return VirtualClassUi.Request(this, ServerPackets.liveSessionStartRequestSuccessful,
            () => ClientSend.startLiveSessionRequest(classId), () => Net?.isInLiveSession == true);
    }

    private bool LiveSessionTargetIsSelected() =>
        basicInfoOfVirtualClass is { } info && SelectedEntry is { } entry && entry.id != -1 && entry.id == info.id;

    public void exitButtonPushed() => StartRoutine(exitButtonIenumerator());

    public IEnumerator exitButtonIenumerator()
    {
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.ReturningToMainMenuAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        Net?.DisconnectFromServer();
        CloseScreen();
    }

    private void CloseScreen()
    {
        status = ES.Failed;
        if (!Node.IsDestroyPending) Node.Destroy();
    }

    public void NetworkConnectionLost() => CloseScreen();

    public void NetworkControllerHasFailedToConnectServer() => CloseScreen();

    public void displaySavedMelodiesOnVirtualClassButtonPushed()
    {
        var entry = SelectedEntry;
        var panel = MelodiesPanel;
        if (entry == null || panel == null) return;
        savedMelodiesPanel!.SetActive(true);
        panel.accessingUserId = UserId;
        panel.administorOfVirtualClass = entry.administorId;
        panel.virtualClassId = entry.id;
        panel.StartRoutine(panel.updatePanelIenumerator());
    }

    public void displayMembersOnVirtualClassButtonPushed()
    {
        var entry = SelectedEntry;
        if (entry == null || entry.id == -1 || displayMembersPanel == null) return;
        displayMembersPanel.SetActive(true);
        var panel = displayMembersPanel.Get<DisplayMembersPanelController>();
        if (panel == null) return;
        panel.accessingUserId = UserId;
        panel.administorOfVirtualClass = entry.administorId;
        panel.virtualClassId = entry.id;
        panel.virtualClassName = entry.name;
        panel.StartRoutine(panel.updatePanelIenumerator());
    }

    public void userPropertiesButtonPushed() => personalInfoPanel?.SetActive(true);

    public void developerConsoleButtonPushed() => developerConsolePanel?.SetActive(true);
}
