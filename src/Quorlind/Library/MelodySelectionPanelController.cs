using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using NS = Quorlind.Definitions.NotificationStatus;
using SelectReason = Quorlind.Definitions.MainReasonsToEnterMelodySelectPanel;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The melody library browser: the folders across the top, the melodies of the chosen folder below with a badge
/// on those not seen yet, the chosen melody's properties, and the actions of the library. Its opener waits for
/// <see cref="status"/> and reads the chosen folder and file name. Every library operation reports success only
/// after it succeeded; a failure is an OK message.
/// </summary>
public sealed class MelodySelectionPanelController : Behaviour, IMelodySelectionPanel
{
    public Definitions.ExecutionStatus status { get; set; }
    public SelectReason reason;
    public string leftPanelSelectedString = "";
    public string rightPanelSelectedString = "";
    public bool showMelodyKey = true;

    public Button? DeleteSelectedMelodyButton, EditMelodyPropertiesButton, EditMelodyButton, DeleteFolderButton, PracticeButton, SipmleMelodySelectButton;
    /// <summary>The buttons of the simple selection that stand for the general ones (play and select).</summary>
    public Button? SimplePlayButton;
    public ScrollView? leftScrollRect, rightScrollRect;
    public Button? leftScrollRectExampleButton, rightScrollRectExampleButton;
    public List<Node> leftScrollRectButtonList = new();
    /// <summary>The melodies of the chosen folder, rows made only for those in view.</summary>
    public RecyclingList? melodyList;
    public Node? NoFolderElement, NoMelodyElement;
    public Node? buttonSectionForGeneralPurpose, buttonSectionForSimpleMelodySelection;
    public Label? NameText, CreationTime, EditTime, KeyText, TimeText, MeasureCountText;
    public Label? TitleText;
    public int currentLeftScrollRectButtonSelection;
    public int currentRightScrollRectButtonSelection;

    /// <summary>The melody file names (with ".bytes") of the chosen folder, in listing order.</summary>
    private List<string> _files = new();
    /// <summary>Whether each listed file can be read and has been seen, read as rows need it.</summary>
    private readonly MelodyRowReader _facts = new();
    /// <summary>The chosen melody as read when it was chosen; null when none is chosen or its file cannot be read.</summary>
    private MelodyProperties? _chosen;
    private bool _subscribed;
    private bool _busy;
    /// <summary>The chosen folder that could not be listed and was said so; null while the chosen one is listed.</summary>
    private string? _saidUnreadable;

    Node IExecutionStatusPanel.Node => Node;

    protected override void OnCreated()
    {
        status = Definitions.ExecutionStatus.Contuniation;
        leftScrollRectExampleButton?.Node.SetActive(false);
        rightScrollRectExampleButton?.Node.SetActive(false);
        currentLeftScrollRectButtonSelection = 0;
    }

    protected override void OnShown() => _subscribed = PanelBack.Subscribe(backButtonPushed);

    protected override void OnFrame()
    {
        // The rows in view are filled again where they stand: a press on one is not moved to another row.
        if (_facts.TakeAnswers() && melodyList != null)
            foreach (var (row, index) in melodyList.ShownRows) BindMelodyRow(row, index);
    }

    /// <summary>The melody files of the chosen folder, in the order listed.</summary>
    public IReadOnlyList<string> MelodyFiles => _files;

    /// <summary>True once every row in view knows whether its file can be read and has been seen.</summary>
    public bool RowsRead => _facts.Pending == 0;

    /// <summary>Blocks until the files asked for are read (bounded): a headless frame takes no time for the worker.</summary>
    public bool AwaitRowReads(TimeSpan within) => _facts.AwaitAnswers(within);

    /// <summary>Melody files the rows have read so far.</summary>
    public int RowFilesRead => _facts.FilesRead;

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    public void backButtonPushed()
    {
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }

    // ---- opener interface ----

    public void UpdatePanel(SelectReason _reason) => StartRoutine(updatePanelIenumerator(_reason));

    public IEnumerator updatePanelIenumerator(SelectReason _reason)
    {
        Rebuild(_reason);
        yield return null;
    }

    public void selectMelodyButtonPushed()
    {
        if (IsChosenMelodyUnreadable()) { FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyFileCannotBeRead); return; }
        StopPlaying();
        status = Definitions.ExecutionStatus.Succeed;
    }

    public void exitButtonPushed()
    {
        StopPlaying();
        status = Definitions.ExecutionStatus.Failed;
    }

    // ---- lists ----

    public void leftScrollButtonPushed(int index)
    {
        if (_busy) return;
        if (index >= 0 && index < leftScrollRectButtonList.Count) Paint(leftScrollRectButtonList[index], chosen: true);
        currentLeftScrollRectButtonSelection = index;
        currentRightScrollRectButtonSelection = 0;
        StartRoutine(updatePanelIenumerator(reason));
    }

    public void rightScrollButtonPushed(int index)
    {
        if (_busy || index < 0 || index >= _files.Count) return;
        Choose(index);
        melodyList?.Refresh();
        melodyList?.ScrollTo(index);
    }

    /// <summary>Makes the melody at the index the chosen one and reads it (one file) for its properties.</summary>
    private void Choose(int index)
    {
        currentRightScrollRectButtonSelection = index;
        rightPanelSelectedString = _files[index];
        _chosen = MelodyIO.LoadMelody(leftPanelSelectedString, rightPanelSelectedString);
        ShowProperties(true);
        EnableMelodyButtons(true);
    }

    /// <summary>Fills a melody row: its name, painted chosen or not, the badge once its file is known to hold an unseen melody.</summary>
    private void BindMelodyRow(Node row, int index)
    {
        string file = _files[index];
        if (row.Child("Text")?.Get<Label>() is { } label) label.Text = file[..^MelodyIO.MelodyFileExtension.Length];
        Paint(row, chosen: index == currentRightScrollRectButtonSelection);
        bool unseen = _facts.TryGet(file, out var facts) && facts.Readable && !MelodyIO.SeenMelodies.IsSeen(facts.UniqueCode);
        row.Child("NewBadge")?.SetActive(unseen);
    }

    private void Rebuild(SelectReason _reason)
    {
        reason = _reason;
        bool general = reason == SelectReason.GeneralPurposeOffline;
        buttonSectionForGeneralPurpose?.SetActive(general);
        buttonSectionForSimpleMelodySelection?.SetActive(!general);
        if (TitleText != null) Themed.Text(TitleText, general ? AST.MyMelodies : AST.SelectFromSavedMelodies);
        if (general)
        {
            SetElementText(NoFolderElement, AST.NoFolderToShowClickToCreateNewOne);
            SetElementText(NoMelodyElement, AST.NoMelodyToShowClickToCrateNewOne);
            SetElementInteractable(NoMelodyElement, true);
        }
        else
        {
            SetElementText(NoMelodyElement, AST.NoMelodyToShow);
            SetElementInteractable(NoMelodyElement, false);
        }

        // The library itself may be what the system will not list: then it shows no folder, and says why.
        List<string> folders;
        List<string> refused;
        using (FolderListing.Collect(out refused)) folders = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge();
        bool hasFolders = folders.Count > 0;
        if (currentLeftScrollRectButtonSelection >= folders.Count || currentLeftScrollRectButtonSelection < 0) currentLeftScrollRectButtonSelection = 0;

        // Folders across.
        foreach (var b in leftScrollRectButtonList) b.Destroy();
        leftScrollRectButtonList.Clear();
        if (hasFolders && leftScrollRect?.Content is { } leftContent && leftScrollRectExampleButton != null)
        {
            float w = RectLayout.Of(leftScrollRectExampleButton.Node)!.SizeDelta.X;
            float d = w / 20;
            for (int k = 1; k <= folders.Count; k++)
            {
                var entry = MakeEntry(leftScrollRectExampleButton, leftContent.Node, folders[k - 1], new Vector2(k * (w + d) - w, 0));
                int index = k - 1;
                entry.Get<Button>()!.Clicked.Add(() => leftScrollButtonPushed(index));
                leftScrollRectButtonList.Add(entry);
            }
            Paint(leftScrollRectButtonList[currentLeftScrollRectButtonSelection], chosen: true);
            leftContent.SizeDelta = new Vector2(d + folders.Count * (w + d), leftContent.SizeDelta.Y);
        }

        leftPanelSelectedString = hasFolders ? folders[currentLeftScrollRectButtonSelection] : "";

        // Melodies down: only the names are listed here; a file is read when its row comes into view.
        // A folder the system will not list shows none, is said once each time it is chosen and is left as it is.
        var files = new List<string>();
        bool readable = !hasFolders || MelodyIO.TryMelodyNameListOnFolder(leftPanelSelectedString, out files);
        _files = files;
        string? unreadable = refused.FirstOrDefault()
                             ?? (readable ? null : MelodyIO.FolderPathForMessage(leftPanelSelectedString) ?? leftPanelSelectedString);
        if (unreadable == null) _saidUnreadable = null;
        else if (_saidUnreadable != unreadable)
        {
            _saidUnreadable = unreadable;
            FrequentFunctions.showSimpleOkButtonNotificationPanel(FolderListing.Text(new[] { unreadable }));
        }
        // Over what cannot be looked into nothing is offered to be made there.
        bool closed = refused.Count > 0 || !readable;
        if (general && closed) SetElementText(NoMelodyElement, AST.NoMelodyToShow);
        _facts.Reset(leftPanelSelectedString);
        bool hasMelodies = _files.Count > 0;
        currentRightScrollRectButtonSelection = Math.Clamp(currentRightScrollRectButtonSelection, 0, Math.Max(0, _files.Count - 1));
        if (hasMelodies) Choose(currentRightScrollRectButtonSelection);
        else _chosen = null;
        if (melodyList != null)
        {
            melodyList.Bind = BindMelodyRow;
            melodyList.Tapped = rightScrollButtonPushed;
            melodyList.Count = _files.Count;
            if (hasMelodies) melodyList.ScrollTo(currentRightScrollRectButtonSelection);
        }

        ShowBarsWhenNeeded();
        ShowProperties(hasMelodies);

        if (!hasFolders)
        {
            if (general)
            {
                NoFolderElement?.SetActive(!closed);
                NoMelodyElement?.SetActive(true);
            }
        }
        else
        {
            NoFolderElement?.SetActive(false);
            NoMelodyElement?.SetActive(!hasMelodies);
        }

        SetButton(DeleteFolderButton, hasFolders && readable);
        if (general) SetElementInteractable(NoMelodyElement, !closed);
        EnableMelodyButtons(hasMelodies);
    }

    /// <summary>A list whose entries all fit shows no scroll bar.</summary>
    private void ShowBarsWhenNeeded()
    {
        if (leftScrollRect is { Content: { } lc, Viewport: { } lv, HorizontalBar: { } hb })
            hb.Node.SetActive(leftScrollRectButtonList.Count > 0 && lc.SizeDelta.X > lv.Size.X + 0.5f);
        if (rightScrollRect is { Content: { } rc, Viewport: { } rv, VerticalBar: { } vb })
            vb.Node.SetActive(_files.Count > 0 && rc.SizeDelta.Y > rv.Size.Y + 0.5f);
    }

    private static Node MakeEntry(Button template, Node content, string text, Vector2 position)
    {
        var entry = Scene.Clone(template.Node, content);
        entry.SetActive(true);
        var label = entry.Child("Text")?.Get<Label>();
        if (label != null) label.Text = text;
        var r = RectLayout.Of(entry)!;
        r.AnchoredPosition = position;
        return entry;
    }

    /// <summary>The chosen entry dark green with light text; the others in the template's look.</summary>
    private static void Paint(Node entry, bool chosen) => Themed.Chosen(entry, chosen, M.White);

    /// <summary>An unreadable melody is listed under its file name, its properties "-"; it can only be deleted.</summary>
    private bool IsChosenMelodyUnreadable() => _chosen == null;

    /// <summary>With no chosen melody, or one that cannot be read, every property reads "-".</summary>
    private void ShowProperties(bool hasMelody)
    {
        MelodyProperties? melody = hasMelody ? _chosen : null;
        if (melody == null)
        {
            foreach (var l in new[] { NameText, CreationTime, EditTime, KeyText, TimeText, MeasureCountText })
                if (l != null) l.Text = "-";
            return;
        }
        if (NameText != null) NameText.Text = melody.name;
        if (CreationTime != null) CreationTime.Text = RareFunctions.GeneralFunctions.DateTimeToString(melody.CreationTime);
        if (EditTime != null) EditTime.Text = RareFunctions.GeneralFunctions.DateTimeToString(melody.EditTime);
        if (KeyText != null) KeyText.Text = showMelodyKey ? oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(melody.modifierCount, melody.isMajor) : "?";
        if (TimeText != null) TimeText.Text = RareFunctions.Notation.getTimeTypeviaTimeType(melody.timeType);
        if (MeasureCountText != null) MeasureCountText.Text = melody.measureCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An unreadable melody can only be deleted.</summary>
    private void EnableMelodyButtons(bool hasMelodies)
    {
        bool readable = hasMelodies && !IsChosenMelodyUnreadable();
        SetButton(DeleteSelectedMelodyButton, hasMelodies);
        SetButton(EditMelodyButton, readable);
        SetButton(EditMelodyPropertiesButton, readable);
        SetButton(PracticeButton, readable);
        SetButton(SimplePlayButton, readable);
        SetButton(SipmleMelodySelectButton, readable);
    }

    /// <summary>Every button keeps the caption role that reads on its fill; the toolkit fades it when disabled.</summary>
    private static void SetButton(Button? button, bool enabled)
    {
        if (button != null) button.Interactable = enabled;
    }

    private static void SetElementText(Node? element, AST key)
    {
        var label = element?.Child("Text")?.Get<Label>();
        if (label != null) Themed.Text(label, key);
    }

    private static void SetElementInteractable(Node? element, bool interactable)
    {
        if (element?.Get<Button>() is { } b) b.Interactable = interactable;
    }

    // ---- play ----

    /// <summary>Plays the chosen melody, or stops it when it is playing.</summary>
    public void playMelodyButtonPushed()
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        if (player.isPlaying) { player.stopPlaying(); return; }
        var melody = IsChosenMelodyUnreadable() ? null : MelodyIO.LoadMelody(leftPanelSelectedString, rightPanelSelectedString);
        if (melody == null) { FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyFileCannotBeRead); return; }
        player.playWholeMelody(melody, false);
    }

    private static void StopPlaying()
    {
        if (PlayerController.Instance is { isPlaying: true } player) player.stopPlaying();
    }

    // ---- routines of the buttons ----

    public void newFolderButtonPushed() => Run(NewFolder(), "A new folder");
    public void deleteFolderButtonPushed() => Run(DeleteFolder(), "Deleting a folder");
    public void newMelodyButtonPushed() => Run(NewMelody(), "A new melody");
    public void editMelodyButtonPushed() => Run(EditMelody());
    public void editMelodyPropertiesButtonPushed() => Run(EditProperties(), "Changing a melody's properties");
    public void deleteMelodyButtonPushed() => Run(DeleteMelody(leftPanelSelectedString, rightPanelSelectedString), "Deleting a melody");

    /// <summary>
    /// One routine at a time: a second tap while a dialog of the first is open does nothing. One that changes the
    /// library (named by change) is refused at once in a run that leaves the data folder as it is.
    /// </summary>
    private void Run(IEnumerator routine, string? change = null)
    {
        if (_busy || status != Definitions.ExecutionStatus.Contuniation) return;
        if (change != null && UserPrefsController.RefusesChangeToDataFolder(change)) return;
        StopPlaying();
        StartRoutine(Guarded(routine));
    }

    private IEnumerator Guarded(IEnumerator routine)
    {
        _busy = true;
        try
        {
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally { _busy = false; }
    }

    private static void Notice(AST key) => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(key, 2f, true);

    private static NotificationPanelController? Problem(AST key) => FrequentFunctions.showSimpleOkButtonNotificationPanel(key);

    private static NotificationPanelController? Problem(string text) => FrequentFunctions.showSimpleOkButtonNotificationPanel(text);

    /// <summary>
    /// Why a save failed, as far as the student can act on it: a folder removed meanwhile is named as such, and a
    /// write the disk refused by its cause.
    /// </summary>
    private static string SaveFailure(string folder, WriteFault fault) =>
        Storage.Problem != null ? DictionaryController.trsViaAST(UserPrefsController.NothingChanged)
        : MelodyIO.IsFolderGone(folder) ? DictionaryController.trsViaAST(AST.MelodyFolderNoLongerExists)
        : UserPrefsController.CouldNotBeSavedText(AST.MelodyCouldNotBeSaved, fault);

    private IEnumerator Rebuilt(SelectReason withReason)
    {
        Rebuild(withReason);
        yield return null;
    }

    private IEnumerator NewFolder()
    {
        var input = FrequentFunctions.createInputField(AST.TypeNewFolderName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, oConstants.MelodyIOConstants.MaxCharacterLimitForFolderName);
        if (input == null) yield break;
        yield return PanelWait.Answer(input);
        if (input.status != Definitions.ExecutionStatus.Succeed) yield break;
        // A trailing space would name the same folder as the name without it on some file systems.
        string name = input.text().TrimEnd(' ');
        if (name.Length > 0 && MelodyIO.IsDirectoryExists(name))
        {
            Problem(AST.AnotherFolderExistWithSameNameNewFolderCreationAborted);
            yield break;
        }
        if (name.Length == 0 || !MelodyIO.CreateNewDirectoryForMelodies(name))
        {
            Problem(AST.FolderCouldNotBeCreated);
            yield break;
        }
        Notice(AST.NewFolderCreatedSuccessfully);
        yield return Rebuilt(SelectReason.GeneralPurposeOffline);
    }

    private IEnumerator DeleteFolder()
    {
        string folder = leftPanelSelectedString;
        if (folder.Length == 0) yield break;
        // A folder that is a link loses no melody: only the link goes.
        int count = MelodyIO.IsFolderLink(folder) ? 0 : MelodyIO.melodyCountOnFolder(folder);
        NotificationPanelController? question;
        if (count > 0)
        {
            var info = FrequentFunctions.showSimpleOkButtonNotificationPanel(
                DictionaryController.trsViaAST(AST.NumberOfMelodiesInTheFolderYouWantToDelete) + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return PanelWait.Answer(info);
            question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AllMelodiesInTheFolderWillBeDeleted);
        }
        else question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.FolderWillBeDeletedAreYouSure);
        yield return PanelWait.Answer(question);
        if (question?.status == NS.Yes)
        {
            if (MelodyIO.DeleteMelodyDirectory(folder)) Notice(AST.FolderHasBeenDeletedSuccessfully);
            else Problem(AST.FolderCouldNotBeDeleted);
        }
        currentLeftScrollRectButtonSelection = 0;
        yield return Rebuilt(SelectReason.GeneralPurposeOffline);
    }

    private IEnumerator DeleteMelody(string folder, string file)
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MelodyWillDeletedAreYouSure);
        yield return PanelWait.Answer(question);
        if (question?.status != NS.Yes) yield break;
        if (MelodyIO.DeleteMelody(folder, file)) Notice(AST.MelodyDeleted);
        else Problem(AST.MelodyCouldNotBeDeleted);
        yield return Rebuilt(reason);
    }

    private Canvas? OwnCanvas => Node.Get<Canvas>();

    private MelodyPropertiesPanelController? OpenPropertiesForm(bool above)
    {
        if (PanelCopy.Of(ResourcesController.Panels.MelodyPropertiesPanel, "melody properties") is not { } form) return null;
        if (above) FrequentFunctions.SortCanvases(Node, form);
        return form.Get<MelodyPropertiesPanelController>();
    }

    private IEnumerator NewMelody()
    {
        if (OwnCanvas is { } canvas) canvas.Enabled = false;
        try
        {
            bool hadFolder = MelodyIO.totalFolderCountOnSystem() > 0;
            if (!hadFolder && !MelodyIO.CreateDummyDirectory())
            {
                var failed = Problem(AST.FolderCouldNotBeCreated);
                yield return PanelWait.Answer(failed);
                yield break;
            }
            var form = OpenPropertiesForm(above: hadFolder);
            if (form == null) yield break;
            if (hadFolder) form.SelectFolder(leftPanelSelectedString);
            MelodyProperties? melody = null;
            string folder = "";
            while (true)
            {
                yield return PanelWait.Answer(form);
                if (form.status != Definitions.ExecutionStatus.Succeed) { form.Node.Destroy(); yield break; }
                folder = form.currentFolderName;
                melody = MelodyFromForm(form);
                if (!MelodyIO.MelodyFileExists(folder, melody.name + MelodyIO.MelodyFileExtension)) break;
                // Another melody has this name: Yes replaces it when the melody is saved, No goes back to the form.
                var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AskOverwriteMelody);
                yield return PanelWait.Answer(ask);
                if (ask?.status == NS.Yes) break;
                form.Reopen(melody, folder);
            }
            form.Node.Destroy();
            yield return OpenNotationEditor(melody, Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody, folder);
        }
        finally
        {
            if (OwnCanvas is { } c) c.Enabled = true;
            Rebuild(SelectReason.GeneralPurposeOffline);
        }
    }

    private static MelodyProperties MelodyFromForm(MelodyPropertiesPanelController form)
    {
        var channel = new ChannelProperties(form.timeType, form.measureCount, form.keytpe, form.currentSelectedModifier);
        return new MelodyProperties(form.melodyName, (byte)form.tempo, form.isMajor, form.timeType, (short)form.currentSelectedModifier,
            channel, RareFunctions.MelodyIO.GenerateNewMelodyUniqueCode());
    }

    private IEnumerator EditMelody()
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MelodyEditPanelWillAppearAreYouSure);
        yield return PanelWait.Answer(question);
        if (question?.status != NS.Yes) yield break;
        var melody = MelodyIO.LoadMelody(leftPanelSelectedString, rightPanelSelectedString);
        if (melody == null) { Problem(AST.MelodyFileCannotBeRead); yield break; }
        if (OwnCanvas is { } canvas) canvas.Enabled = false;
        try
        {
            MelodyIO.SeenMelodies.MarkSeen(melody.UniqueCode);
            yield return OpenNotationEditor(melody, Definitions.MainReasonsToEnterMelodyEntranceField.EditMelody, leftPanelSelectedString);
        }
        finally
        {
            if (OwnCanvas is { } c) c.Enabled = true;
            Rebuild(SelectReason.GeneralPurposeOffline);
        }
    }

    /// <summary>
    /// Opens the notation editor, landscape, on a new melody (reason SaveNewMelody, the form's folder) or the chosen
    /// one (EditMelody, the chosen folder) and waits for it. Succeed saves through <see cref="SaveFromEditor"/>: the
    /// saved notice shows once the file is written, and a refused or failed save keeps the editor open with the
    /// user's work. Failed discards the edits.
    /// </summary>
    private IEnumerator OpenNotationEditor(MelodyProperties melody, Definitions.MainReasonsToEnterMelodyEntranceField editorReason, string folder)
    {
        // The editor lays itself out for the window it gets: a desktop window is not resized for it.
        yield return null;
        bool isNew = editorReason == Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody;
        // The file this melody stands for: the one it was loaded from, or the one the form agreed to replace.
        string editedFile = isNew ? melody.name + MelodyIO.MelodyFileExtension : rightPanelSelectedString;
        var editor = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor,
            folder, new DictationProperties(), editorReason);
        if (editor == null) yield break;
        try
        {
            while (true)
            {
                yield return PanelWait.Answer(editor, () => editor.status);
                if (!editor.Node.IsAlive || editor.status != Definitions.ExecutionStatus.Succeed) yield break;
                var edited = editor.melodyController?.melody ?? melody;
                bool saved = false;
                yield return SaveFromEditor(editor.currentMelodyFolderName, edited, isNew, editedFile, ok => saved = ok);
                if (saved)
                {
                    yield return PanelWait.Answer(FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.MelodySavedSuccessfuly,
                        InputModuleController.ShortNoticeSeconds, true));
                    yield break;
                }
                editor.SaveRefused();
            }
        }
        finally
        {
            if (editor.Node.IsAlive) editor.Node.Destroy();
        }
    }

    /// <summary>
    /// Saves what the editor gave back: a new melody, or an edited one under its current name (the file under an
    /// old name stays). Before it replaces another melody it asks; No writes nothing. False when nothing was saved,
    /// so the caller can keep the melody in the editor.
    /// </summary>
    public IEnumerator SaveFromEditor(string folder, MelodyProperties melody, bool isNew, string? editedFile, Action<bool> saved)
    {
        string file = melody.name + MelodyIO.MelodyFileExtension;
        if (MelodyIO.MelodyFileExists(folder, file) && !IsSameFile(folder, file, folder, editedFile))
        {
            var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AskOverwriteMelody);
            yield return PanelWait.Answer(ask);
            if (ask?.status != NS.Yes) { saved(false); yield break; }
            if (!MelodyIO.SaveMelody(folder, melody.name, melody, isNew, out var fault)) { yield return PanelWait.Answer(Problem(SaveFailure(folder, fault))); saved(false); yield break; }
            Notice(AST.MelodyOverWritten);
        }
        else if (!MelodyIO.SaveMelody(folder, melody.name, melody, isNew, out var fault)) { yield return PanelWait.Answer(Problem(SaveFailure(folder, fault))); saved(false); yield break; }
        if (isNew) MelodyIO.SeenMelodies.MarkSeen(melody.UniqueCode);
        saved(true);
    }

    /// <summary>
    /// True when writing fileA into folderA would write the very file folderB/fileB, as the file system judges it:
    /// the same names, a folder that is a link to the other, or names the system takes for one file.
    /// </summary>
    private static bool IsSameFile(string folderA, string fileA, string folderB, string? fileB) =>
        fileB != null && MelodyIO.IsSameMelodyFile(folderA, fileA, folderB, fileB);

    /// <summary>
    /// The properties form over the chosen melody: Proceed saves it under the form's folder and name, and a move or a
    /// rename then deletes the old name, unless the file system takes it for the one just written. A target that is
    /// the same file under another name (a hard link) asks nothing: the melody is only given that name. A failed save
    /// says so and leaves the form open on what the student set.
    /// </summary>
    private IEnumerator EditProperties()
    {
        string chosenFolder = leftPanelSelectedString, chosenFile = rightPanelSelectedString;
        // Each try starts from the file as it was read: a failed save changed nothing on the disk.
        var original = MelodyIO.getBytesOfMelody(chosenFolder, chosenFile);
        var melody = original == null ? null : MelodyIO.LoadMelody(chosenFolder, chosenFile, original);
        if (melody == null) { Problem(AST.MelodyFileCannotBeRead); yield break; }
        var form = OpenPropertiesForm(above: true);
        if (form == null) yield break;
        form.LockClefAndMeter();
        form.UpdatePanelViaMelodyProperties(melody, chosenFolder);
        try
        {
            while (true)
            {
                yield return PanelWait.Answer(form);
                if (form.status != Definitions.ExecutionStatus.Succeed) { Rebuild(reason); yield break; }

                string target = form.currentFolderName;
                string newName = form.melodyName;
                string newFile = newName + MelodyIO.MelodyFileExtension;
                // Another melody of that name in the target folder: ask before it is replaced; No changes nothing.
                if (!IsSameFile(target, newFile, chosenFolder, chosenFile) && MelodyIO.MelodyFileExists(target, newFile))
                {
                    var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.AskOverwriteMelody);
                    yield return PanelWait.Answer(ask);
                    if (ask?.status != NS.Yes) { Notice(AST.PropertyChangeHasBeenCanceled); yield break; }
                }

                var edited = MelodyIO.LoadMelody(chosenFolder, chosenFile, original)!;
                bool measuresChange = form.measureCount != edited.measureCount;
                if (measuresChange)
                {
                    var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MeasureCountWillBeReducedThisCanCauseLossOfMelodyDataAreYouSure);
                    yield return PanelWait.Answer(ask);
                    if (ask?.status != NS.Yes) { Notice(AST.PropertyChangeHasBeenCanceled); yield break; }
                }
                edited.changeName(newName);
                edited.changeModifier((short)form.currentSelectedModifier);
                edited.changeIsMajor(form.isMajor);
                edited.changeTempo((byte)form.tempo);
                if (measuresChange) edited.changeMeasureCount((byte)form.measureCount);

                if (!MelodyIO.SaveMelody(target, newName, edited, false, out var fault))
                {
                    yield return PanelWait.Answer(Problem(SaveFailure(target, fault)));
                    form.KeepOpen();
                    continue;
                }
                if (measuresChange) Notice(AST.MelodyPropertiesChanged);
                else yield return PanelWait.Answer(Problem(AST.MelodyPropertiesChanged));

                // A move or a rename leaves the old name behind; it goes unless it is the very entry just written (a
                // folder that is a link to the other, names the system takes for one). Asked after the write, which
                // made a new file: another name of the old file (a hard link) is no longer the same file and goes.
                if (!IsSameFile(target, newFile, chosenFolder, chosenFile))
                {
                    if (!MelodyIO.DeleteMelody(chosenFolder, chosenFile, moved: true))
                        yield return PanelWait.Answer(Problem(AST.MelodyOldFileCouldNotBeDeleted));
                    else if (!string.Equals(target, chosenFolder, StringComparison.Ordinal))
                        yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(
                            DictionaryController.trsViaAST(AST.MelodyFilePastedToAnotherDirectory) + target));
                }
                Rebuild(reason);
                yield break;
            }
        }
        finally
        {
            if (form.Node.IsAlive) form.Node.Destroy();
        }
    }
}
