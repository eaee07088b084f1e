/*
 * Lets the user edit a custom interval-identification level. Build lays out the name button,
 * interval grid, direction row, explanations and task-count stepper, and keeps the controls in the
 * controller's fields. OnCreated links the two button groups to the record's lists through
 * Selection objects. Each press toggles a value and calls updateMainScreen, which is also what
 * Refresh runs, so the whole display is redrawn from the record in one place.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The interval-identification level editor: the intervals (at least two, never the tritone together with the
/// diminished fifth) and the directions (at least one), both sorted; it shows the level's description lines and
/// keeps the range the level came with.
/// </summary>
public sealed class CustomIntervalIdentificationLevelController : CustomLevelEditor<LevelDesigner.IntervalIdentificationLevel>
{
    public Label? CustomFieldNameText;
    public Button?[] DirectionButtons = new Button?[3];
    public Button?[] IntervalButtons = new Button?[18];
    public Label? DirectionExplanation;
    public Label? IntervalExplanation;

    private Selection<I>? _intervals;
    private Selection<Dir>? _directions;

    protected override LevelStore Store => new(LevelIO.IntervalIdentification.CustomLevelNameList,
        name => LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.IntervalIdentification.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        // Refuse returns the message for a press that is not allowed, or null to let it through.
        // The "or" joins the two patterns before the && applies: with {Tritone} in the list, Dim5
        // is refused, while any interval other than these two passes whatever the list holds.
        _intervals = new()
        {
            List = () => resultLevel?.Intervals, Buttons = () => ByIndex<I>(IntervalButtons), Minimum = 2, Sorted = true,
            Refuse = (list, interval) => interval is I.Tritone or I.Dim5 && (list.Contains(I.Tritone) || list.Contains(I.Dim5))
                ? AST.Diminish5AndTritoneCanNotBeSelectedAtTheSameTime : null,
        };
        // ByIndex pairs each button with the direction of the same numeric value, so
        // DirectionButtons must follow the order of the enum.
        _directions = new() { List = () => resultLevel?.IntervalDirections, Buttons = () => ByIndex<Dir>(DirectionButtons), Minimum = 1, Sorted = true };
        Selections.Add(_intervals);
        Selections.Add(_directions);
        BindValueButtons(IntervalButtons, i => oConstants.Intervals.intervalNamesShort[(I)i], i => intervalButtonPushed((I)i));
    }

    public void intervalButtonPushed(I interval)
    {
        _intervals?.Toggle(interval);
        updateMainScreen();
    }

    public void AscendingButtonPushed() => Direction(Dir.Ascending);
    public void DescendingButtonPushed() => Direction(Dir.Descending);
    public void HarmonicButtonPushed() => Direction(Dir.Harmonic);

    private void Direction(Dir direction)
    {
        _directions?.Toggle(direction);
        updateMainScreen();
    }

    /// <summary>
    /// The name and the selection colours are updated even with no level open; the texts after the
    /// null check need the record. The description must have at least two lines, intervals first
    /// and directions second.
    /// </summary>
    public void updateMainScreen()
    {
        if (CustomFieldNameText != null) CustomFieldNameText.Text = DictionaryController.trsViaAST(AST.Name) + ": " + NameOfCustomLevel;
        PaintSelections();
        if (resultLevel == null) return;
        var lines = oConstants.PracticeModules.IntervalIdentification.levelDefinitionViaLevel(resultLevel);
        if (IntervalExplanation != null) IntervalExplanation.Text = lines[0];
        if (DirectionExplanation != null) DirectionExplanation.Text = lines[1];
        if (TaskCountText != null) TaskCountText.Text = TaskCountLine(resultLevel.TaskCount);
    }

    protected override void Refresh() => updateMainScreen();

    public static Node Build()
    {
        var layout = LevelEditorLayout.Begin<CustomIntervalIdentificationLevelController>("CustomLevelPanelForIntervalIdentification", out var c);
        Themed.Text(layout.Title, AST.IntervalIdentification, suffix: " " + DictionaryController.trsViaAST(AST.CustomLevel));
        // The button gets no text key because its caption holds the level's name: its label is
        // kept in CustomFieldNameText and written by updateMainScreen after every change.
        var name = layout.Row(("ChangeNameButton", null, c.changeNameButtonPushed))[0];
        c.CustomFieldNameText = name.Node.Child("Text")!.Get<Label>();
        layout.GroupGap();
        c.IntervalButtons = layout.Grid("IntervalButton", 18);
        c.IntervalExplanation = layout.Text("IntervalExplanation", 2);
        layout.GroupGap();
        // The order matters here, since the returned array is used as it is for DirectionButtons,
        // where position decides the direction. Moving a button would make its highlight show
        // another direction, although its press handler would still toggle the right one.
        var directions = layout.Row(
            ("AscendingButton", AST.Ascending, c.AscendingButtonPushed),
            ("DescendingButton", AST.Descending, c.DescendingButtonPushed),
            ("HarmonicButton", AST.Harmonic, c.HarmonicButtonPushed));
        c.DirectionButtons = directions;
        c.DirectionExplanation = layout.Text("DirectionExplanation", 1);
        layout.GroupGap();
        (c.minusButton, c.TaskCountText, c.plusButton) = layout.Stepper(c.minusButtonPushed, c.plusButtonPushed);
        return layout.End(c.saveButtonPushed);
    }
}
