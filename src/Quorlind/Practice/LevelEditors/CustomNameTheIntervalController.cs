/*
 * Edits an interval level by adding a grid of interval buttons to the inherited clef, accidental
 * and range editing. A press toggles the value in the record's own list and then refreshes the
 * panel, and the inherited save writes that record through the store given here. Button index and
 * enum value are the same number throughout, so the grid's order must follow the enumeration.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using I = Quorlind.Definitions.Interval;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The name-the-interval level editor: intervals (at least two, sorted), accidentals, clefs and range.</summary>
public sealed class CustomNameTheIntervalController : ClefCustomLevelEditor<LevelDesigner.NameTheInterval>
{
    public Button?[] IntervalButtons = new Button?[18];

    private Selection<I>? _intervals;

    protected override AST TitleKey => AST.NameTheInterval;
    protected override int MinimumSpan => PM.NameTheInterval.minimumRangeOfNotes;
    protected override NPR? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;

    protected override LevelStore Store => new(LevelIO.NameTheInterval.CustomLevelNameList,
        name => LevelIO.NameTheInterval.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.NameTheInterval.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        // Both delegates are evaluated at each use, so a record or button array assigned later is
        // picked up. With two intervals listed, pressing either is refused; a third is sorted in
        // by enum value.
        _intervals = new() { List = () => resultLevel?.Intervals, Buttons = () => ByIndex<I>(IntervalButtons), Minimum = 2, Sorted = true };
        Selections.Add(_intervals);
        BindValueButtons(IntervalButtons, i => oConstants.Intervals.intervalNamesShort[(I)i], i => intervalButtonPushed((I)i));
    }

    public void intervalButtonPushed(I interval)
    {
        // The refresh follows even a refused press, which leaves the list unchanged.
        _intervals?.Toggle(interval);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomNameTheIntervalController, LevelDesigner.NameTheInterval>("CustomNameTheInterval");
        c.IntervalButtons = layout.Grid("IntervalButton", 18);
        return LevelEditorTemplates.ClefRowsAndEnd<CustomNameTheIntervalController, LevelDesigner.NameTheInterval>(layout, c);
    }
}
