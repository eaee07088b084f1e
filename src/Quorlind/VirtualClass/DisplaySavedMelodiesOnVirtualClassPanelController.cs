using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The melodies of one class, or of the global list: their details, a download into the library, a dictation
/// on a melody without keeping it, and for the class's administrator upload and delete.
/// </summary>
public sealed partial class DisplaySavedMelodiesOnVirtualClassPanelController : Behaviour
{
    /// <summary>The melodies of the latest reply under their server ids, in reply order; null while a request waits.</summary>
    public OrderedDictionary<int, MelodyProperties>? melodyDictViaId;
    public int currentSelectedMelody;
    public int virtualClassId = -1;
    public int administorOfVirtualClass = -1;
    public int accessingUserId;
    public ScrollView? scrollView;
    public Label? nameText, clefText, keyText, timeText, measureCountText;
    public Button? downloadMelodyButton, deleteMelodyButton, startDictationPracticeButton, uploadMelodyButton;
    /// <summary>The rows of the melody list: as many as are in view.</summary>
    public RecyclingList? melodyList;

    /// <summary>Where a dictation on a class melody starts: the root object's class dictation.</summary>
    public static Action<string, MelodyProperties, float>? DictationStarter
    {
        get => VirtualClassServices.Current.DictationStarter;
        set => VirtualClassServices.Current.DictationStarter = value;
    }

    protected override void OnShown() => currentSelectedMelody = 0;

    private bool IsAdministratorsPanel => administorOfVirtualClass == accessingUserId && administorOfVirtualClass != -1;
    private static NetworkController? Net => NetworkController.Instance;

    public void updatePanel() => StartRoutine(updatePanelIenumerator());

    /// <param name="tellUnanswered">False after an upload or a delete, whose own answer says what happened.</param>
    public IEnumerator updatePanelIenumerator(bool tellUnanswered = true)
    {
        melodyDictViaId = null;
        int classId = NetworkCanvasController.Instance?.currentSelectedVirtualClass == 0 ? -1 : virtualClassId;
        yield return VirtualClassUi.Request(this, ServerPackets.melodiesInVirtualClass,
            () => ClientSend.requestMelodiesInVirtualClass(Net?.UserId ?? 0, Net?.Password ?? "", classId),
            () => melodyDictViaId != null, tellUnanswered);
        var melodies = melodyDictViaId ?? new OrderedDictionary<int, MelodyProperties>();
        shownMelodies = melodies;
        if (melodies.Count > 0) currentSelectedMelody = Math.Min(currentSelectedMelody, melodies.Count - 1);
        if (melodyList != null)
            VirtualClassUi.Show(melodyList, melodies.Count, i => { var m = melodies.GetAt(i); return (m.Key, m.Value.name); },
                i => i == currentSelectedMelody, melodyButtonPushed);
        if (melodies.Count > 0)
        {
            VirtualClassUi.SetOn(downloadMelodyButton, true);
            VirtualClassUi.SetOn(startDictationPracticeButton, true);
            VirtualClassUi.SetOn(deleteMelodyButton, IsAdministratorsPanel);
        }
        else
        {
            VirtualClassUi.SetOn(downloadMelodyButton, false);
            VirtualClassUi.SetOn(startDictationPracticeButton, false);
            VirtualClassUi.SetOn(deleteMelodyButton, false);
        }
        VirtualClassUi.SetOn(uploadMelodyButton, IsAdministratorsPanel);
        updateTextFields();
    }

    /// <summary>The melodies the list shows: the last reply, kept while the next request waits.</summary>
    public OrderedDictionary<int, MelodyProperties> shownMelodies { get; private set; } = new();

    /// <summary>The melody of the selected entry, or null when none is listed.</summary>
    public MelodyProperties? SelectedMelody(out int id)
    {
        id = -1;
        if (currentSelectedMelody < 0 || currentSelectedMelody >= shownMelodies.Count) return null;
        (id, var melody) = shownMelodies.GetAt(currentSelectedMelody);
        return melody;
    }

    public void updateTextFields()
    {
        var m = SelectedMelody(out _);
        Set(nameText, m?.name);
        Set(clefText, m == null ? null : DictionaryController.trsViaAST(m.FirstChannel.clefType == Definitions.ClefType.FaClef ? AST.FalClef : AST.SolClef));
        Set(keyText, m == null ? null : oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(m.modifierCount, m.isMajor));
        Set(timeText, m == null ? null : RareFunctions.Notation.getTimeTypeviaTimeType(m.timeType));
        Set(measureCountText, m?.measureCount.ToString(DictionaryController.Culture));
    }

    private static void Set(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "-";
    }

    public void melodyButtonPushed(int index)
    {
        if (index < 0 || index >= shownMelodies.Count) return;
        currentSelectedMelody = index;
        melodyList?.Refresh();
        updatePanel();
    }

    public void downloadMelodyButtonPushed() => StartRoutine(downloadMelodyIenumerator());
    public void DeleteMelodyButtonPushed() => StartRoutine(deleteMelodyIenumerator());
    public void startDictationWithoutDownloadingButtonPushed() => StartRoutine(startDictationIenumerator());
    public void uploadMelodyButtonPushed() => StartRoutine(uploadMelodyIenumerator());

    public IEnumerator downloadMelodyIenumerator()
    {
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MelodyWillBeDownloadedAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        var melody = SelectedMelody(out _);
        if (melody == null) yield break;
        // The name comes from the server and becomes a file name: only a name the user could have typed is taken.
        if (!IsSafeMelodyName(melody.name))
        {
            Log.Info("A class melody with a name that cannot be a file name was not downloaded.");
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyNameFromServerIsNotValid);
            yield break;
        }
        // The list may be older than the class: a class deleted since, or left by force, gives nothing to keep.
        if (virtualClassId != -1 && NetworkCanvasController.Instance is { } screen)
        {
            bool still = false;
            yield return screen.StillMemberIenumerator(virtualClassId, member => still = member);
            if (!still)
            {
                // Its melodies are no longer the user's to see.
                Node.SetActive(false);
                yield break;
            }
        }
        string folder = DictionaryController.trsViaAST(AST.Downloads);
        if (!MelodyIO.folderNameListOnSystem().Contains(folder) && !MelodyIO.CreateNewDirectoryForMelodies(folder))
        {
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyCouldNotBeSaved);
            yield break;
        }
        if (MelodyIO.melodyNameListOnFolder(folder).Contains(melody.name + MelodyIO.MelodyFileExtension))
        {
            var overwrite = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AskOverwriteMelody).OwnedBy(this);
            yield return PanelWait.Answer(overwrite);
            if (overwrite?.status != NS.Yes) yield break;
        }
        Log.Info(melody.name);
        if (!MelodyIO.SaveMelody(folder, melody.name, melody, false, out var fault))
        {
            FrequentFunctions.showSimpleOkButtonNotificationPanel(UserPrefsController.CouldNotBeSavedText(AST.MelodyCouldNotBeSaved, fault));
            yield break;
        }
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.MelodySavedSuccessfuly, 2f, false);
    }

    /// <summary>
    /// 1 to 17 characters of the melody-name alphabet, or the name of a built-in melody's copy a teacher shared;
    /// either a name the library takes as a file name.
    /// </summary>
    public static bool IsSafeMelodyName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (MelodyIO.IsBuiltInCopyName(name)) return SafeNames.Check(name, name.Length, out _);
        return name.Length <= oConstants.VirtualClass.MelodyNameMaxLength
            && name.All(c => oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName.IndexOf(c) >= 0)
            && SafeNames.Check(name, oConstants.VirtualClass.MelodyNameMaxLength, out _);
    }

    public IEnumerator deleteMelodyIenumerator()
    {
        if (!IsAdministratorsPanel) yield break;
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MelodyWillDeletedAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        if (SelectedMelody(out int id) == null) yield break;
        ClientSend.deleteMelodyFromVirtualClass(Net?.UserId ?? 0, Net?.Password ?? "", virtualClassId, id);
        yield return Wait.Seconds(2);
        RefreshBoth();
    }

    /// <summary>
    /// After an upload or a delete: the server answers it with a notice that says how it went, so the refreshes
    /// that follow do not also say that they went unanswered (a busy server answers both late); the list is then
    /// left empty, and the next refresh asks again.
    /// </summary>
    private void RefreshBoth()
    {
        StartRoutine(updatePanelIenumerator(tellUnanswered: false));
        if (NetworkCanvasController.Instance is { } screen) screen.StartRoutine(screen.updateVirtualClassPanelIenumerator(tellUnanswered: false));
    }

    public IEnumerator startDictationIenumerator()
    {
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.WillExitFromVirtualClassAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        var melody = SelectedMelody(out _);
        if (melody == null) yield break;
        if (!StartDictation(melody)) yield break;
        Net?.DisconnectFromServer();
    }

    /// <summary>Hands the melody in memory to the dictation, which starts two seconds later; false while there is none.</summary>
    private static bool StartDictation(MelodyProperties melody)
    {
        var start = DictationStarter;
        if (start == null)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
            return false;
        }
        start("", melody, 2f);
        return true;
    }

    public IEnumerator uploadMelodyIenumerator()
    {
        if (!IsAdministratorsPanel) yield break;
        var browser = OpenLibraryBrowser().OwnedBy(this);
        if (browser == null) yield break;
        yield return PanelWait.Answer(browser);
        if (browser.status != ES.Succeed)
        {
            DestroyBrowser(browser);
            yield break;
        }
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MelodyWillBeUploadedOnServerAreYouSure).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes)
        {
            DestroyBrowser(browser);
            yield break;
        }
        var (folder, file) = ChosenMelody(browser);
        var bytes = MelodyIO.getBytesOfMelody(folder, file);
        if (bytes == null)
        {
            DestroyBrowser(browser);
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyFileCannotBeRead);
            yield break;
        }
        ClientSend.sendNewMelodyToVirtualClass(Net?.UserId ?? 0, Net?.Password ?? "", virtualClassId, bytes);
        yield return Wait.Seconds(2);
        RefreshBoth();
        DestroyBrowser(browser);
    }

    /// <summary>The library browser for picking one melody of the library, over the class screen.</summary>
    private static MelodySelectionPanelController? OpenLibraryBrowser()
    {
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline);
        var canvas = browser?.Node.Get<Canvas>();
        if (canvas != null) canvas.Order = Math.Max(canvas.Order, VirtualClassTemplates.ScreenOrder + 1);
        return browser;
    }

    /// <summary>The folder and the file name (with its extension) the browser's user picked.</summary>
    private static (string Folder, string File) ChosenMelody(MelodySelectionPanelController browser) =>
        (browser.leftPanelSelectedString, browser.rightPanelSelectedString);

    private static void DestroyBrowser(MelodySelectionPanelController browser)
    {
        if (browser.Node.Exists()) browser.Node.Destroy();
    }
}
