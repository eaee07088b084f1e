/*
 * Gathers the choices for one dictation in a single `dictationProperties` record and ends with a
 * `status` for its opener. `OnCreated` picks a first melody, fills the dropdowns, restores
 * remembered settings and shows them through `updatePanel`; after that the widgets' change
 * handlers write into the record. A saved or generated melody replaces the one in the record
 * through `ChangeKind`, which may also swap in other settings. `_busy` keeps the two waiting
 * routines and the generation from overlapping, and `status` leaves `Contuniation` once, when
 * there is no melody, on the confirmed answer or on exit.
 */
using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The settings of a dictation before it starts: the melody (the first saved one, another saved one, or a
/// generated one), the play limit, the reference A, the shown notes, the time limit and the find-the-key step.
/// It never destroys itself: its opener reads <see cref="status"/> and <see cref="dictationProperties"/> and
/// destroys it.
/// </summary>
public sealed class DictationPropertiesEntrancePanelController : Behaviour, IExecutionStatusPanel
{
    /// <summary>Plays allowed when a play limit is first switched on.</summary>
    public const int DefaultPlayLimit = 4;
    /// <summary>Minutes allowed when a time limit is first switched on.</summary>
    public const int DefaultTimeLimit = 5;
    /// <summary>The range minus keeps a limit in; plus has no upper bound.</summary>
    public const int LowestLimit = 1, HighestLimitAfterMinus = 10;
    public const float NoMelodyNoticeSeconds = 3f, ShortNoticeSeconds = 2f;

    /// <summary>
    /// Stays `Contuniation` while the user is still choosing; `Succeed` means the start was
    /// confirmed, `Failed` covers every other ending set here.
    /// </summary>
    public ES status { get; set; }
    /// <summary>
    /// Null when `OnCreated` found no readable melody, so the handlers check it before they write.
    /// </summary>
    public DictationProperties? dictationProperties;
    public Label? MelodyTypeText;
    public Label? MelodyNameText;
    public Label? playMelodyLimitCountText;
    public Dropdown? playMelodyLimitDropDown;
    public Button? MelodyPlayLimitIncreaseButton, MelodyPlayLimitDecreaseButton;
    public Dropdown? playANoteDropDown;
    public Dropdown? showNotesDropDown;
    public Label? timeLimitCountText;
    public Dropdown? timeLimitDropdown;
    public Button? TimeLimitIncreaseButton, TimeLimitDecreaseButton;
    public Toggle? askKeyToggle;
    /// <summary>The difficulty a generated melody is composed at.</summary>
    public Dropdown? generationDifficultyDropDown;

    /// <summary>
    /// Holds what `PanelBack.Subscribe` returned, so that `OnHidden` only takes back a subscription
    /// that was made.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// True while a routine waits for the melody browser or the start question; choosing,
    /// generating and OK are ignored meanwhile, but exit is not.
    /// </summary>
    private bool _busy;

    Node IExecutionStatusPanel.Node => Node;

    /// <summary>
    /// The numbers are the positions of the options in the two limit dropdowns, so they must follow
    /// the order given to `Fill` in `OnCreated`.
    /// </summary>
    private enum Limit { NoLimit = 0, Limited = 1 }

    protected override void OnCreated()
    {
        status = ES.Contuniation;
        if (FirstReadableMelody(out var file) is { } melody)
        {
            dictationProperties = new DictationProperties { melody = melody, melodyType = DictationProperties.MelodyType.SystemMelody };
            ShowMelodyName(WithoutExtension(file!));
        }
        else
        {
            // Without a readable melody there is nothing to dictate; the opener ends the flow.
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(file == null
                ? AST.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort : AST.MelodyFileCannotBeRead, NoMelodyNoticeSeconds, true);
            status = ES.Failed;
        }
        Fill(playMelodyLimitDropDown, AST.NoLimit, AST.Limited);
        // The option order is part of the data: `updatePanel` casts the record's enum to an option
        // index and the change handlers cast the index back, so moving an option changes what is
        // stored.
        Fill(playANoteDropDown, AST.DontPlay, AST.PlayAtTheBeginning, AST.NoLimit);
        Fill(showNotesDropDown, AST.DontShow, AST.BeginningOfMelody, AST.BeginningOfMeasures);
        Fill(timeLimitDropdown, AST.NoLimit, AST.Limited);
        // Filled straight from `DifficultyCategories`, because `GenerateMelodyButtonPushed` uses
        // the selected index to look up that same array.
        Fill(generationDifficultyDropDown, MelodyIO.DifficultyCategories);
        // Must follow `Fill`, which resets the selection to option 0.
        generationDifficultyDropDown?.SetWithoutNotify(UserPrefsController.DictationSettings.Difficulty(0));
        if (dictationProperties != null)
        {
            // The result can be ignored here: the panel has shown nothing of the record yet, so it
            // is drawn next whether or not settings were restored.
            UserPrefsController.DictationSettings.Restore(dictationProperties.melodyType, dictationProperties);
            updatePanel();
        }
        DictationMelodyGeneration.PrepareInBackground();
    }

    protected override void OnShown() => _subscribed = PanelBack.Subscribe(backButtonPushed);

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    /// <summary>
    /// The first melody of the library that can be read, with its file name. Null with a null name when the
    /// library holds none; null with the first file's name when none of them can be read.
    /// </summary>
    private static MelodyProperties? FirstReadableMelody(out string? file)
    {
        file = null;
        if (!MelodyIO.findMelodyFromSystem(out _, out _)) return null;
        foreach (var folder in MelodyIO.folderNameListOnSystem())
            foreach (var name in MelodyIO.melodyNameListOnFolder(folder))
            {
                // Keeps the first name tried even if it fails to load; a non-null name with no
                // melody is how `OnCreated` tells an unreadable library from an empty one.
                file ??= name;
                if (MelodyIO.LoadMelody(folder, name) is { } melody)
                {
                    // Replaces the first name tried with the one that loaded: if the first file
                    // fails and the second loads, the caller shows the second's name.
                    file = name;
                    return melody;
                }
                Log.Error($"Dictation settings: the melody '{folder}/{name}' cannot be read; the next one is offered.");
            }
        return null;
    }

    private static void Fill(Dropdown? dropdown, params AST[] keys)
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(keys.Select(DictionaryController.trsViaAST));
        // Selecting silently keeps the change handlers from writing option 0 into the record
        // during setup.
        dropdown.SetWithoutNotify(0);
    }

    // ---- showing the record ----

    public void updatePanel()
    {
        // Copies from the record to the widgets only. The silent setters matter: a notifying one
        // would run the change handlers in the middle of the refresh.
        var p = dictationProperties;
        if (p == null) return;
        ShowLimit(p.PlayMelodyLimit, playMelodyLimitDropDown, playMelodyLimitCountText, MelodyPlayLimitIncreaseButton, MelodyPlayLimitDecreaseButton, minutes: false);
        askKeyToggle?.SetWithoutNotify(p.askKeyAtTheBeginning);
        playANoteDropDown?.SetWithoutNotify((int)p.PlayAnote);
        showNotesDropDown?.SetWithoutNotify((int)p.ShowNotes);
        ShowLimit(p.TimeLimitInMinutes, timeLimitDropdown, timeLimitCountText, TimeLimitIncreaseButton, TimeLimitDecreaseButton, minutes: true);
    }

    /// <summary>
    /// A null dropdown is left alone, which the change handlers use because theirs already shows
    /// the new choice.
    /// </summary>
    private static void ShowLimit(int value, Dropdown? dropdown, Label? count, Button? plus, Button? minus, bool minutes)
    {
        // Zero stands for no limit: the count then reads "-" and both step buttons are hidden, so
        // stepping starts from a limit that is already on.
        bool limited = value != 0;
        dropdown?.SetWithoutNotify((int)(limited ? Limit.Limited : Limit.NoLimit));
        if (count != null) count.Text = limited ? CountText(value, minutes) : "-";
        plus?.Node.SetActive(limited);
        minus?.Node.SetActive(limited);
    }

    private static string CountText(int value, bool minutes) =>
        minutes ? value.ToString(DictionaryController.Culture) + DictionaryController.trsViaAST(AST.MinuteAbbreviation) : value.ToString(DictionaryController.Culture);

    // A melody file's name ends in ".bytes": six characters.
    private static string WithoutExtension(string file) => file.Length > 6 ? file[..^6] : file;

    private void ShowMelodyName(string name)
    {
        if (MelodyNameText != null) MelodyNameText.Text = name;
    }

    // ---- the limits ----

    public void playMelodyLimitDropDownChanged()
    {
        var p = dictationProperties;
        if (p == null || playMelodyLimitDropDown == null) return;
        // A limit already set is kept and only zero takes the default. Switching off stores zero,
        // so a limit of 7 switched off and on again comes back as 4.
        if (playMelodyLimitDropDown.Value == (int)Limit.Limited) { if (p.PlayMelodyLimit == 0) p.PlayMelodyLimit = DefaultPlayLimit; }
        else p.PlayMelodyLimit = 0;
        ShowLimit(p.PlayMelodyLimit, null, playMelodyLimitCountText, MelodyPlayLimitIncreaseButton, MelodyPlayLimitDecreaseButton, minutes: false);
    }

    public void increasePlayLimitButtonPushed() => StepPlayLimit(+1);

    public void decreasePlayLimitButtonPushed() => StepPlayLimit(-1);

    private void StepPlayLimit(int step)
    {
        var p = dictationProperties;
        if (p == null) return;
        // `Stepped` never returns 0 on the way down (1 - 1 is clamped back to 1), so the minus
        // button cannot turn the limit into "no limit".
        p.PlayMelodyLimit = Stepped(p.PlayMelodyLimit, step);
        if (playMelodyLimitCountText != null) playMelodyLimitCountText.Text = CountText(p.PlayMelodyLimit, minutes: false);
    }

    public void timeLimitDropdownChanged()
    {
        var p = dictationProperties;
        if (p == null || timeLimitDropdown == null) return;
        // Works as the play limit does, in minutes: zero becomes 5 when limited is chosen, and any
        // other value stays.
        if (timeLimitDropdown.Value == (int)Limit.Limited) { if (p.TimeLimitInMinutes == 0) p.TimeLimitInMinutes = DefaultTimeLimit; }
        else p.TimeLimitInMinutes = 0;
        ShowLimit(p.TimeLimitInMinutes, null, timeLimitCountText, TimeLimitIncreaseButton, TimeLimitDecreaseButton, minutes: true);
    }

    public void increaseTimeLimitButtonPushed() => StepTimeLimit(+1);

    public void decreaseTimeLimitButtonPushed() => StepTimeLimit(-1);

    private void StepTimeLimit(int step)
    {
        var p = dictationProperties;
        if (p == null) return;
        p.TimeLimitInMinutes = Stepped(p.TimeLimitInMinutes, step);
        if (timeLimitCountText != null) timeLimitCountText.Text = CountText(p.TimeLimitInMinutes, minutes: true);
    }

    // Plus counts on without a bound; minus lands within 1..10, so from above 10 it drops to 10.
    private static int Stepped(int value, int step) =>
        step > 0 ? value + 1 : Math.Clamp(value - 1, LowestLimit, HighestLimitAfterMinus);

    // ---- the other choices ----

    public void playANoteDropdownChanged()
    {
        if (dictationProperties != null && playANoteDropDown != null)
            dictationProperties.PlayAnote = (DictationProperties.PlayANoteProperty)playANoteDropDown.Value;
    }

    public void showNotesDropdownChanged()
    {
        if (dictationProperties != null && showNotesDropDown != null)
            dictationProperties.ShowNotes = (DictationProperties.ShowNotesProperty)showNotesDropDown.Value;
    }

    public void askKeyAtTheBeginningToggleValueChanged()
    {
        if (dictationProperties != null && askKeyToggle != null) dictationProperties.askKeyAtTheBeginning = askKeyToggle.IsOn;
    }

    // ---- the melody ----

    public void SelectFromSavedMelodiesButtonPushed()
    {
        if (_busy || dictationProperties == null) return;
        StartRoutine(selectSavedMelodyIenumerator());
    }

    public IEnumerator selectSavedMelodyIenumerator()
    {
        // Cleared in the `finally`, so the early exit without a browser and an exception both free
        // the panel again.
        _busy = true;
        try
        {
            var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline);
            if (browser == null) yield break;
            FrequentFunctions.SortCanvases(Node, browser.Node);
            browser.showMelodyKey = false;
            browser.UpdatePanel(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline);
            yield return PanelWait.Answer(browser);
            // The melody is null both when the user backed out and when the chosen file cannot be
            // read; only the second is logged, and both end in the cancelled notice with the
            // record unchanged.
            var melody = browser.status == ES.Succeed ? MelodyIO.LoadMelody(browser.leftPanelSelectedString, browser.rightPanelSelectedString) : null;
            if (browser.status == ES.Succeed && melody == null)
                Log.Error($"Dictation settings: the chosen melody '{browser.leftPanelSelectedString}/{browser.rightPanelSelectedString}' cannot be read; the choice is cancelled.");
            if (melody != null && dictationProperties != null)
            {
                ShowMelodyName(WithoutExtension(browser.rightPanelSelectedString));
                dictationProperties.melody = melody;
                ChangeKind(DictationProperties.MelodyType.SystemMelody);
            }
            else FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.MelodySelectionCancelled, ShortNoticeSeconds, true);
            // Destroyed only now because its status and selected names are read after the wait; it
            // may already be gone by then.
            if (browser.Node.IsAlive) browser.Node.Destroy();
        }
        finally { _busy = false; }
    }

    /// <summary>Composes a melody at the chosen difficulty; when none completes, the melody stays as it was and the user is told.</summary>
    public void GenerateMelodyButtonPushed()
    {
        if (_busy || dictationProperties == null) return;
        // A missing dropdown counts as the first category, and the clamp below keeps an index
        // outside the array from throwing.
        int chosen = generationDifficultyDropDown?.Value ?? 0;
        var category = MelodyIO.DifficultyCategories[Math.Clamp(chosen, 0, MelodyIO.DifficultyCategories.Length - 1)];
        // Composes before returning, trying up to eight consecutive seeds: a start of 100 covers
        // 100 to 107.
        var melody = DictationMelodyGeneration.Generate(category, Platform.RandomRange(0, int.MaxValue));
        if (melody == null)
        {
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.MelodyCouldNotBeGenerated);
            return;
        }
        dictationProperties.melody = melody;
        ChangeKind(DictationProperties.MelodyType.RandomMelody);
        ShowMelodyName(melody.name);
    }

    /// <summary>Another kind of melody source brings the settings last used with that kind, where some were kept.</summary>
    private void ChangeKind(DictationProperties.MelodyType kind)
    {
        // Both callers have checked the record for null before they get here.
        var p = dictationProperties!;
        // The same kind again keeps the current settings, so generating a second melody does not
        // undo a limit just changed.
        if (p.melodyType == kind) return;
        p.melodyType = kind;
        // When nothing was kept for this kind, the current settings carry over and the widgets
        // already match them.
        if (UserPrefsController.DictationSettings.Restore(kind, p)) updatePanel();
    }

    // ---- leaving ----

    public void okButtonPushed()
    {
        if (_busy || status != ES.Contuniation) return;
        StartRoutine(OkButtonIenumerator());
    }

    public IEnumerator OkButtonIenumerator()
    {
        _busy = true;
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.DictationWillStartAreYouSure);
        yield return PanelWait.Answer(sure);
        _busy = false;
        // Exit can be pushed while the question is open; the `Failed` it set then stands, whatever
        // the answer.
        if (status != ES.Contuniation) yield break;
        // Only Yes succeeds. No, or a question panel that could not be created, ends the settings
        // with `Failed` instead of returning to them.
        status = sure?.status == NS.Yes ? ES.Succeed : ES.Failed;
        // Settings are remembered only for a confirmed start, together with the difficulty index
        // that `OnCreated` selects next time.
        if (status == ES.Succeed && dictationProperties != null)
            UserPrefsController.DictationSettings.Remember(dictationProperties, generationDifficultyDropDown?.Value ?? 0);
    }

    public void exitButtonPushed()
    {
        // An outcome already reached is not overwritten, so a late exit cannot turn `Succeed` into
        // `Failed`.
        if (status == ES.Contuniation) status = ES.Failed;
    }

    public void backButtonPushed()
    {
        // The subscription lasts while this panel is shown, even under the browser or the
        // question; without this test a back press made there would also end the settings.
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }
}
