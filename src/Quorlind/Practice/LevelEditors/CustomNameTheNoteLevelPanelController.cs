/*
 * Edits a note-reading level directly in the record passed to Initialize, with its own panel
 * rather than the clef editor base. Build lays out the controls and binds them to the push
 * methods; these change the record through the frame's toggle, stepper and dialog routines, and
 * UpdatePanel then redraws from it. Initialize must supply the record first, since without one the
 * clef, range and count handlers change nothing. Saving goes through the frame, which compares the
 * current name with the opening one.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using CT = Quorlind.Definitions.ClefType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The name-the-note level editor: the clefs (at least one, in the order they were added), the range of notes
/// (at least four steps) and the task count.
/// </summary>
public sealed class CustomNameTheNoteLevelPanelController : CustomLevelEditorFrame
{
    public LevelDesigner.NameTheNoteLevel? ResultLevel;
    public string NameOfLevel = "";
    public string OldNameOfLevel = "";
    public Label? NameOfLevelText;
    public Label? FrequencyText;
    public Button? TrebleClefButton;
    public Button? BassClefButton;
    public Label? TaskCountText;
    public Button? MinusButton;
    public Button? Plusbutton;

    private Selection<CT>? _clefs;

    /// <summary>
    /// A rename changes only this name; OldNameOfLevel stays as opened, so the save can tell a
    /// renamed level from one saved under its own name and remove the old entry.
    /// </summary>
    protected override string CurrentName { get => NameOfLevel; set => NameOfLevel = value; }
    protected override string OpeningName => OldNameOfLevel;
    protected override LevelDesigner? EditedLevel => ResultLevel;
    protected override Button? MinusStepper => MinusButton;
    protected override Button? PlusStepper => Plusbutton;

    protected override LevelStore Store => new(LevelIO.NameTheNote.CustomLevelNameList,
        name => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(ResultLevel!, name), LevelIO.NameTheNote.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        // No maximum and no sorting are set, so both clefs can be listed, in the order pressed.
        // Removing the last one is refused with the clef notice.
        _clefs = new()
        {
            List = () => ResultLevel?.Clefs, Minimum = 1, MinimumNotice = AST.OneOfTheClefsMustBeSelected,
            Buttons = () => new[] { (CT.SolClef, TrebleClefButton), (CT.FaClef, BassClefButton) },
        };
        Selections.Add(_clefs);
    }

    public void Initialize(string _name, LevelDesigner.NameTheNoteLevel _level)
    {
        status = Definitions.ExecutionStatus.Contuniation;
        ResultLevel = _level;
        NameOfLevel = _name;
        OldNameOfLevel = _name;
        // Must follow the assignments above: it snapshots the record and name for later
        // comparison, and looks up the opening name among the stored levels.
        RememberOpening();
        UpdatePanel();
    }

    public void UpdatePanel()
    {
        if (NameOfLevelText != null) NameOfLevelText.Text = NameOfLevel;
        // The name is already drawn by now; everything below reads the record.
        if (ResultLevel == null) return;
        if (FrequencyText != null) FrequencyText.Text = PositionName(ResultLevel.NotePosRange.MinNotePosition) + " - " + PositionName(ResultLevel.NotePosRange.MaxNotePosition);
        // The colours follow the theme as it is at this refresh.
        PaintSelections();
        if (TaskCountText != null) TaskCountText.Text = TaskCountLine(ResultLevel.TaskCount);
    }

    /// <summary>
    /// A position without an entry in the dictionary is shown as "?" instead of throwing.
    /// </summary>
    private static string PositionName(int position) => oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo.GetValueOrDefault(position, "?");

    protected override void Refresh() => UpdatePanel();

    public void ChangeNameButtonPushed() => StartRoutine(NameRoutine());

    public void ChangeFrequencyButtonPushed()
    {
        if (ResultLevel == null) return;
        // The range is fetched when the routine runs and stored only after the dialog succeeds, so
        // the callback checks the record again.
        StartRoutine(RangeRoutine(ResultLevel.Clefs, oConstants.NotePositionRange.MinimumRangeOfTwoNotes,
            () => ResultLevel?.NotePosRange, r => { if (ResultLevel != null) ResultLevel.NotePosRange = r; }));
    }

    public void TrebleClefButtonPushed() => Clef(CT.SolClef);
    public void BassClefButtonPushed() => Clef(CT.FaClef);

    private void Clef(CT clef)
    {
        // The toggle comes first because the range rule judges the resulting list. Dropping the
        // bass clef from both leaves only treble, and a range reaching outside the treble's full
        // range is then reset to that full range; adding the second clef back does not restore the
        // earlier range.
        _clefs?.Toggle(clef);
        checkMinAndMaxPositionsViaclefs();
        UpdatePanel();
    }

    public void checkMinAndMaxPositionsViaclefs() => ApplyClefRule(ResultLevel?.Clefs, ResultLevel?.NotePosRange);

    public void minusButtonPushed() => StepTaskCount(up: false);
    public void plusButtonPushed() => StepTaskCount(up: true);

    public void SaveButtonPushed() => StartSave();

    public static Node Build()
    {
        // Begin creates the editor before any control, so its methods can be bound as handlers
        // below. Each row moves the layout's position down, making the call order the order on
        // screen.
        var layout = LevelEditorLayout.Begin<CustomNameTheNoteLevelPanelController>("CustomNameTheNoteLevelPanel", out var c);
        Themed.Text(layout.Title, AST.NameTheNote, suffix: " " + DictionaryController.trsViaAST(AST.CustomLevel));
        (_, c.NameOfLevelText) = layout.CaptionedButton("ChangeNameButton", AST.Name, c.ChangeNameButtonPushed);
        layout.GroupGap();
        // Row returns buttons in argument order, so index 0 is treble and index 1 is bass.
        var clefs = layout.Row(("TrebleClefButton", AST.SolClef, c.TrebleClefButtonPushed), ("BassClefButton", AST.FalClef, c.BassClefButtonPushed));
        (c.TrebleClefButton, c.BassClefButton) = (clefs[0], clefs[1]);
        layout.GroupGap();
        (_, c.FrequencyText) = layout.CaptionedButton("ChangeFrequencyButton", AST.FrequencyRange, c.ChangeFrequencyButtonPushed);
        (c.MinusButton, c.TaskCountText, c.Plusbutton) = layout.Stepper(c.minusButtonPushed, c.plusButtonPushed);
        return layout.End(c.SaveButtonPushed);
    }
}
