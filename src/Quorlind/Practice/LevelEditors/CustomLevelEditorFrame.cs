using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// What every custom-level editor does: it edits the record it was opened with in place, renames the level
/// through the text dialog, steps the task count, picks the range of notes in the note-range dialog, keeps a
/// single clef's range inside that clef, toggles values in the record's lists with their minimum and maximum
/// counts, and on save writes the level through its module's store. Nothing is written before the save; leaving
/// ends with <see cref="Definitions.ExecutionStatus.Failed"/> and the record is dropped with the panel.
/// </summary>
public abstract class CustomLevelEditorFrame : ExecutionStatusPanel
{
    /// <summary>How a module's custom levels are listed, written and removed.</summary>
    protected sealed record LevelStore(Func<List<string>> Names, Action<string> Save, Action<string> Delete);

    /// <summary>The name the next save writes under.</summary>
    protected abstract string CurrentName { get; set; }
    /// <summary>The name the editor was opened with: the level's file for an existing level.</summary>
    protected abstract string OpeningName { get; }
    protected abstract LevelDesigner? EditedLevel { get; }
    protected abstract LevelStore Store { get; }
    protected abstract Button? MinusStepper { get; }
    protected abstract Button? PlusStepper { get; }

    /// <summary>Redraws the panel from the record and the current name.</summary>
    protected abstract void Refresh();

    /// <summary>The lists the editor's selection buttons toggle; painted at every refresh.</summary>
    protected readonly List<ISelection> Selections = new();

    private Routine? _saving;

    protected override void OnCreated() => status = ES.Contuniation;

    // ---- unsaved work ----

    private string? _openedAs;
    private bool _openedStored;

    /// <summary>Called once the editor holds the level it was opened on: what a later quit compares with.</summary>
    protected void RememberOpening()
    {
        _openedAs = Snapshot();
        _openedStored = EditedLevel != null && LevelNames.TakenBy(Store.Names(), OpeningName, null) != null;
    }

    /// <summary>
    /// The editor is open on a level that no save has written as it stands: a new level, or a stored one renamed
    /// or changed since it was opened. A quit of the app asks before dropping it.
    /// </summary>
    public bool HoldsUnsavedWork =>
        Lives && status == ES.Contuniation && EditedLevel != null && (!_openedStored || Snapshot() != _openedAs);

    // The record's fields written out (lists and ranges by content) with the current name.
    private string Snapshot()
    {
        var level = EditedLevel;
        if (level == null) return CurrentName;
        var parts = new List<string> { CurrentName };
        foreach (var field in level.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            parts.Add(field.Name + "=" + field.GetValue(level) switch
            {
                System.Collections.IList list => string.Join(",", list.Cast<object>()),
                NPR r => r.MinNotePosition.ToString(CultureInfo.InvariantCulture) + ".." + r.MaxNotePosition.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var v => v?.ToString() ?? "",
            });
        return string.Join(";", parts);
    }

    /// <summary>A quit of the app asks first: Save writes the level (and the app quits once it is written), the other answer quits without it, turning back keeps editing.</summary>
    public IEnumerator AskToSaveBeforeQuitting(Action quit)
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.SaveTheCustomLevelBeforeQuitting);
        if (question == null)
        {
            quit();
            yield break;
        }
        question.SetAnswerTexts(AST.Save, AST.QuitWithoutSaving);
        question.backTurnsBack = true;
        FrequentFunctions.MakeThisCanvasFrontMost(question.Node.Get<Canvas>());
        yield return PanelWait.Answer(question);
        if (question.status == Definitions.NotificationStatus.No)
        {
            quit();
            yield break;
        }
        if (question.status != Definitions.NotificationStatus.Yes || !Lives) yield break;
        StartSave();
        // The save may ask about a taken name or fail; the app quits only once the level is written.
        yield return Wait.While(() => _saving is { Done: false } && IsAlive);
        if (status == ES.Succeed) quit();
    }

    // ---- selections ----

    public interface ISelection
    {
        void Paint();
    }

    /// <summary>
    /// One list of the record and its buttons. A press removes a listed value while more than the minimum remain,
    /// and adds an unlisted one while fewer than the maximum are listed (after the editor's own rule); a sorted
    /// list is sorted after an addition, the others keep the order of pressing.
    /// </summary>
    public sealed class Selection<TEnum> : ISelection where TEnum : struct, Enum
    {
        public required Func<List<TEnum>?> List { get; init; }
        public required Func<IEnumerable<(TEnum Value, Button? Button)>> Buttons { get; init; }
        public required int Minimum { get; init; }
        public int Maximum { get; init; } = int.MaxValue;
        public bool Sorted { get; init; }
        /// <summary>The notice at the minimum; by default the one for a minimum of one or of two.</summary>
        public AST? MinimumNotice { get; init; }
        /// <summary>A further reason to refuse adding a value: the notice to show, or null to allow it.</summary>
        public Func<List<TEnum>, TEnum, AST?>? Refuse { get; init; }

        /// <summary>Applies one press of the value's button; false (with its notice shown) when nothing changed.</summary>
        public bool Toggle(TEnum value)
        {
            var list = List();
            if (list == null) return false;
            if (list.Contains(value))
            {
                if (list.Count > Minimum)
                {
                    list.Remove(value);
                    return true;
                }
                Notice(MinimumNotice ?? (Minimum >= 2 ? AST.AtLeastTwoSelectionsMustBeMade : AST.AtLeastOneSelectionMustBeMade));
                return false;
            }
            if (list.Count >= Maximum)
            {
                Notice(AST.MaximumCountReachedCantAddNewOne);
                return false;
            }
            if (Refuse?.Invoke(list, value) is { } refusal)
            {
                Notice(refusal);
                return false;
            }
            list.Add(value);
            if (Sorted) list.Sort((a, b) => Convert.ToInt32(a, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt32(b, CultureInfo.InvariantCulture)));
            return true;
        }

        public void Paint()
        {
            var list = List();
            if (list == null) return;
            foreach (var (value, button) in Buttons())
                if (button != null && button.Node.Active) PickerLook.Mark(button, list.Contains(value));
        }
    }

    /// <summary>The buttons of an array in which the button at index i stands for the value i.</summary>
    public static IEnumerable<(TEnum, Button?)> ByIndex<TEnum>(Button?[]? buttons) where TEnum : struct, Enum
    {
        if (buttons == null) yield break;
        for (int i = 0; i < buttons.Length; i++) yield return ((TEnum)Enum.ToObject(typeof(TEnum), i), buttons[i]);
    }

    /// <summary>The buttons, bound when the panel is created, that stand for one value each of an enumeration.</summary>
    internal static void BindValueButtons(Button?[]? buttons, Func<int, Definitions.AllStringTypes> label, Action<int> pressed)
    {
        if (buttons == null) return;
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            int value = i;
            if (button.Node.Child("Text")?.Get<Label>() is { } text)
            {
                Themed.Text(text, label(value));
                text.Text = DictionaryController.trsViaAST(label(value));
            }
            button.Clicked.Add(() => pressed(value));
            if (button.Node.Get<ButtonClickClipPlayer>() == null) button.Node.Add<ButtonClickClipPlayer>();
        }
    }

    internal static void Notice(AST key) => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(key, 2, true);

    protected void PaintSelections()
    {
        foreach (var selection in Selections) selection.Paint();
    }

    // ---- shared texts ----

    protected static string TaskCountLine(int taskCount) =>
        DictionaryController.trsViaAST(AST.TaskCount) + ": " + taskCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The panel's title: the module's name and "Custom Level".</summary>
    protected static string Title(AST module) => DictionaryController.trsViaAST(module) + " " + DictionaryController.trsViaAST(AST.CustomLevel);

    // ---- task count ----

    protected void StepTaskCount(bool up)
    {
        var level = EditedLevel;
        if (level == null) return;
        if (up)
        {
            if (level.TaskCount < PM.maxTaskCount) level.TaskCount += PM.TaskInterval;
            if (PlusStepper != null) PlusStepper.Interactable = level.TaskCount != PM.maxTaskCount;
            if (MinusStepper != null) MinusStepper.Interactable = true;
        }
        else
        {
            if (level.TaskCount > PM.minTaskCount) level.TaskCount -= PM.TaskInterval;
            if (MinusStepper != null) MinusStepper.Interactable = level.TaskCount != PM.minTaskCount;
            if (PlusStepper != null) PlusStepper.Interactable = true;
        }
        Refresh();
    }

    // ---- clef rule ----

    /// <summary>
    /// With one clef, a range that leaves that clef's full range becomes the full range (changed in place); true
    /// when it did. With both clefs every range is kept.
    /// </summary>
    public static bool KeepRangeInsideClef(List<Definitions.ClefType>? clefs, NPR? range)
    {
        if (clefs == null || range == null || clefs.Count != 1) return false;
        var full = clefs[0] == Definitions.ClefType.SolClef ? NPR.TrebleClefFullRange : NPR.BassClefFullRange;
        if (range.MaxNotePosition <= full.MaxNotePosition && range.MinNotePosition >= full.MinNotePosition) return false;
        range.MinNotePosition = full.MinNotePosition;
        range.MaxNotePosition = full.MaxNotePosition;
        return true;
    }

    protected static void ApplyClefRule(List<Definitions.ClefType>? clefs, NPR? range)
    {
        if (KeepRangeInsideClef(clefs, range)) Notice(AST.FrequencyRangeHasBeenReset);
    }

    // ---- name ----

    /// <summary>Why a typed name cannot name a level, or null. The file layer refuses the same names.</summary>
    public static AST? NameRefusal(string name) =>
        PathNames.IsUsable(name, PM.CustomLevelNameMaximumLength) ? null : AST.CustomLevelNameIsNotValid;

    protected IEnumerator NameRoutine()
    {
        var dialog = FrequentFunctions.createInputField(AST.TypeCustomLevelName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, PM.CustomLevelNameMaximumLength);
        if (dialog == null) yield break;
        dialog.Refuses = NameRefusal;
        dialog.ChangeText(CurrentName);
        yield return PanelWait.Answer(dialog);
        if (dialog.status == ES.Succeed) CurrentName = dialog.text();
        Refresh();
    }

    // ---- range ----

    protected IEnumerator RangeRoutine(List<Definitions.ClefType> clefs, int minimumSpan, Func<NPR?> range, Action<NPR> store)
    {
        var current = range();
        if (current == null || PanelCopy.Of(ResourcesController.Panels.NotePositionRangeTypeController, "note-range picker") is not { } panel) yield break;
        var dialog = panel.Get<NotePositionRangeTypeController>();
        if (dialog == null) { panel.Destroy(); yield break; }
        dialog.Initialize(clefs, minimumSpan, current.MinNotePosition, current.MaxNotePosition);
        yield return PanelWait.Answer(dialog);
        if (dialog.status != ES.Succeed) yield break;
        store(new NPR(dialog.CurrentMinPos, dialog.CurrentMaxPos));
        Notice(AST.Success);
        Refresh();
    }

    // ---- save ----

    /// <summary>Saves once; the editor stays open when the user keeps another level's name or the write fails.</summary>
    protected void StartSave()
    {
        if (Node.IsDestroyPending || _saving is { Done: false }) return;
        _saving = StartRoutine(SaveRoutine());
    }

    public override void okButtonPushed() => StartSave();

    private IEnumerator SaveRoutine()
    {
        string name = CurrentName, old = OpeningName;
        var store = Store;
        var before = store.Names();

        // Another level under the same name in another case (or spelling of a letter) is one file on some systems.
        string? taken = name == old ? null : LevelNames.TakenBy(before, name, old);
        if (taken != null)
        {
            var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.CustomLevelNameIsTakenOverwrite);
            yield return PanelWait.Answer(question);
            if (question?.status != Definitions.NotificationStatus.Yes) yield break;
        }

        // The new file is written before any old one goes, so a failed write loses nothing.
        try { store.Save(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The custom level '{name}' could not be saved: {e.Message}");
            Notice(Storage.Problem != null ? UserPrefsController.NothingChanged : AST.CustomLevelCouldNotBeSaved);
            yield break;
        }

        bool leftOver = false;
        var after = store.Names();
        foreach (var replaced in new[] { name != old && before.Contains(old) ? old : null, taken })
        {
            // Only a file the write did not replace: where two names are one file the listing shows one of them.
            if (replaced == null || replaced == name || !after.Contains(replaced) || !after.Contains(name)) continue;
            try { store.Delete(replaced); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The old custom level '{replaced}' could not be deleted: {e.Message}");
                leftOver = true;
            }
        }
        Notice(leftOver ? AST.CustomLevelOldFileCouldNotBeDeleted : AST.Success);
        Close(ES.Succeed);
    }
}
