/*
 * Edits a key range through buttons, working directly on the KeyRange object the caller hands to
 * Initialize. Each button handler changes that object or taskCount and then calls updatePanel,
 * which redraws the panel and switches off the step buttons that have reached a limit. Initialize
 * must run first: it also records the entry values that exitButtonPushed writes back. In
 * display-only mode the same panel shows the range, but Editable turns the handlers away.
 */
using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using MM = Quorlind.Definitions.MAJORMINOR;

namespace Quorlind;

/// <summary>
/// The key-range picker of the key-identification levels: the lowest and highest signature, the modes and the
/// task count. It edits the caller's range in place; leaving it puts the range back as it came in.
/// </summary>
public sealed class KeyRangeTypeController : ExecutionStatusPanel
{
    protected override bool EnterConfirms => true;

    public Label? HeaderText;
    public Label? TaskCountText;
    public Label? listOfAvailableKeysText;
    /// <summary>
    /// Unlike KeyRange this is a copy, so a caller that wants the chosen count must read it from
    /// the panel.
    /// </summary>
    public int taskCount;
    public Image? leftKeyImage;
    public Image? rightKeyImage;
    public Button? leftMinusButton;
    public Button? leftPlusButton;
    public Button? rightMinusButton;
    public Button? rightPlusButton;
    public Button? MinorButton;
    public Button? MajorButton;
    public oConstants.KeyProperties.KeyRange? KeyRange;

    private bool _displayOnly;
    // What the range held when it came in, so that leaving restores it.
    private (int Min, int Max, MM[] Modes, int Tasks)? _entry;
    /// <summary>
    /// The last task-count routine started; while it is not done, a further press opens no second
    /// picker.
    /// </summary>
    private Routine? _taskRoutine;

    public void Initialize(bool _isForOnlyDisplay, oConstants.KeyProperties.KeyRange _keyRange, int _taskCount)
    {
        KeyRange = _keyRange;
        taskCount = _taskCount;
        _displayOnly = _isForOnlyDisplay;
        // ToArray copies the modes. Without the copy the entry would share the list that
        // SwitchMode edits, and the Clear on exit would empty both.
        _entry = (_keyRange.minModifier, _keyRange.maxModifier, _keyRange.majorMinor.ToArray(), _taskCount);
        updatePanel();
        if (!_isForOnlyDisplay)
        {
            SetHeader(Definitions.AllStringTypes.TypeKeyRange);
            return;
        }
        SetHeader(Definitions.AllStringTypes.KeyRange);
        // Hides the whole button that carries the label, so the count is not shown either. The
        // mode buttons stay visible, since their marks tell which modes the range holds.
        TaskCountButton?.Node.SetActive(false);
        foreach (var b in new[] { leftMinusButton, leftPlusButton, rightMinusButton, rightPlusButton }) b?.Node.SetActive(false);
        if (MajorButton != null) MajorButton.Interactable = false;
        if (MinorButton != null) MinorButton.Interactable = false;
    }

    /// <summary>The button that carries the task-count label.</summary>
    private Button? TaskCountButton
    {
        get
        {
            // Starts at the label's own node and climbs to the nearest one with a Button; null
            // when there is no label or no such parent.
            for (var n = TaskCountText?.Node; n != null; n = n.Parent)
                if (n.Get<Button>() is { } b) return b;
            return null;
        }
    }

    private void SetHeader(Definitions.AllStringTypes key)
    {
        if (HeaderText != null) HeaderText.Text = DictionaryController.trsViaAST(key);
    }

    public void updatePanel()
    {
        if (KeyRange == null) return;
        if (TaskCountText != null)
            TaskCountText.Text = DictionaryController.trsViaAST(Definitions.AllStringTypes.TaskCount) + ": " + taskCount.ToString(CultureInfo.InvariantCulture);
        PickerLook.ShowSignature(leftKeyImage, KeyRange.minModifier, Definitions.ClefType.SolClef);
        PickerLook.ShowSignature(rightKeyImage, KeyRange.maxModifier, Definitions.ClefType.SolClef);
        // Inward steps stop when the bounds are one apart: from 2 and 4, one press of left plus
        // gives 3 and 4, and both inward buttons go off.
        bool oneApart = KeyRange.maxModifier - KeyRange.minModifier == 1;
        if (leftPlusButton != null) leftPlusButton.Interactable = !oneApart;
        if (rightMinusButton != null) rightMinusButton.Interactable = !oneApart;
        // Outward steps end at -7 and 7. Testing for equality is enough for a range that came in
        // within these limits, because each press moves a bound by one.
        if (leftMinusButton != null) leftMinusButton.Interactable = KeyRange.minModifier != -7;
        if (rightPlusButton != null) rightPlusButton.Interactable = KeyRange.maxModifier != 7;
        PickerLook.Mark(MajorButton, KeyRange.majorMinor.Contains(MM.Major));
        PickerLook.Mark(MinorButton, KeyRange.majorMinor.Contains(MM.Minor));
        if (listOfAvailableKeysText != null) listOfAvailableKeysText.Text = KeyRange.availableKeysAsString();
    }

    /// <summary>
    /// True also proves that KeyRange is not null, which the "!" in MoveBound and SwitchMode relies
    /// on.
    /// </summary>
    private bool Editable => KeyRange != null && !_displayOnly;

    public void leftMinusButtonPushed() => MoveBound(lower: true, -1);
    public void leftPlusButtonPushed() => MoveBound(lower: true, +1);
    public void rightMinusButtonPushed() => MoveBound(lower: false, -1);
    public void rightPlusButtonPushed() => MoveBound(lower: false, +1);

    private void MoveBound(bool lower, int step)
    {
        if (!Editable) return;
        if (lower) KeyRange!.minModifier += step;
        else KeyRange!.maxModifier += step;
        // Must follow each step: the limits are kept only by the buttons that updatePanel switches
        // on and off, not by a check here.
        updatePanel();
    }

    public void MajorButtonPushed() => SwitchMode(MM.Major, MM.Minor);
    public void MinorButtonPushed() => SwitchMode(MM.Minor, MM.Major);

    // A range keeps at least one mode, and a single signature keeps both (two keys at least).
    private void SwitchMode(MM mode, MM other)
    {
        if (!Editable) return;
        // This is the caller's own list. With both modes in a range from -2 to 3, pressing Major
        // leaves Minor; pressing Minor then only brings the notice, and pressing Major adds it
        // back.
        var modes = KeyRange!.majorMinor;
        if (modes.Contains(mode) && modes.Contains(other))
        {
            if (KeyRange.minModifier == KeyRange.maxModifier)
                FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.AtLeastTwoSelectionsMustBeMade);
            else
                modes.Remove(mode);
        }
        else if (modes.Contains(mode))
            FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.AtLeastOneSelectionMustBeMade);
        else
            modes.Add(mode);
        updatePanel();
    }

    public void taskCountButtonPushed()
    {
        // The pattern does not match null, so the first press goes through.
        if (!Editable || _taskRoutine is { Done: false }) return;
        _taskRoutine = StartRoutine(TaskCountRoutine());
    }

    private IEnumerator TaskCountRoutine()
    {
        var picker = FrequentFunctions.createNumberTypePanel(Definitions.AllStringTypes.TaskCount, taskCount, 5, 50);
        if (picker == null) yield break;
        // The number picker must lie above this one even when a caller raised this picker (a back would close both).
        FrequentFunctions.MakeThisCanvasFrontMost(picker.Node.Get<Canvas>());
        // The picker's status and value are read only after its answer. Any status but Succeed
        // leaves taskCount as it was.
        yield return PanelWait.Answer(picker);
        if (picker.status == Definitions.ExecutionStatus.Succeed)
        {
            taskCount = picker.CurrentValue;
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(Definitions.AllStringTypes.Success, 2, true);
        }
        updatePanel();
    }

    /// <summary>Leaves without a result; the caller's range and its mode list get back what they held.</summary>
    public override void exitButtonPushed()
    {
        // Once the panel is due to be destroyed, a late press must not put the old values over a
        // range that was already confirmed.
        if (Node.IsDestroyPending) return;
        if (KeyRange != null && _entry is { } e)
        {
            KeyRange.minModifier = e.Min;
            KeyRange.maxModifier = e.Max;
            // The list is emptied and refilled rather than replaced, so whoever else holds it sees
            // the restored modes too.
            KeyRange.majorMinor.Clear();
            KeyRange.majorMinor.AddRange(e.Modes);
            taskCount = e.Tasks;
        }
        Close(Definitions.ExecutionStatus.Failed);
    }
}
