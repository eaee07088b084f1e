/*
 * Lets the user edit a custom construct-the-interval level. Build creates the interval grid and
 * the direction row and stores their buttons in the controller; OnCreated then binds them and
 * registers one Selection for each group. Presses toggle values in the open record and repaint the
 * panel, while the base classes handle accidentals, clefs, range and saving. Offers is the one
 * rule for which intervals may be chosen, and the grid, the press handler and the opening of a
 * stored level all consult it.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The construct-the-interval level editor: intervals (at least one, sorted), directions in the order pressed,
/// accidentals, clefs and range. It offers no unison: the sliding note can never sit on the given note.
/// </summary>
public sealed class CustomConstructTheIntervalPanelController : ClefCustomLevelEditor<LevelDesigner.ConstructTheInterval>
{
    /// <summary>
    /// The index is the interval's numeric value, so the button at i stands for (I)i; a slot may be
    /// null.
    /// </summary>
    public Button?[] IntervalButtons = new Button?[18];
    public Button? ascendingButton;
    public Button? descendingButton;

    private Selection<I>? _intervals;
    private Selection<Dir>? _directions;

    protected override AST TitleKey => AST.ConstructTheInterval;
    protected override int MinimumSpan => PM.ConstructTheInterval.minimumRangeOfNotes;
    protected override NPR? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;

    protected override LevelStore Store => new(LevelIO.ConstructTheInterval.CustomLevelNameList,
        name => LevelIO.ConstructTheInterval.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.ConstructTheInterval.DeleteLevel);

    /// <summary>Whether the editor offers the interval.</summary>
    public static bool Offers(I interval) => interval != I.Unison;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The delegates read the field and the record afresh on each use, so neither has to be set
        // when the selection is made.
        _intervals = new() { List = () => resultLevel?.Intervals, Buttons = () => ByIndex<I>(IntervalButtons), Minimum = 1, Sorted = true };
        _directions = new()
        {
            List = () => resultLevel?.Directions, Minimum = 1,
            Buttons = () => new[] { (Dir.Ascending, ascendingButton), (Dir.Descending, descendingButton) },
        };
        Selections.Add(_intervals);
        Selections.Add(_directions);
        // Binds the buttons now in the array, so Build must have filled it before this runs.
        BindValueButtons(IntervalButtons, i => oConstants.Intervals.intervalNamesShort[(I)i], i => intervalButtonPushed((I)i));
        if (IntervalButtons.Length > 0) IntervalButtons[(int)I.Unison]?.Node.SetActive(false);
    }

    /// <summary>A stored level may hold a unison, which the module never asks; the other intervals stay.</summary>
    protected override void Opened(LevelDesigner.ConstructTheInterval level)
    {
        // Unisons go only if something else remains: {Unison, Tritone} becomes {Tritone}, but
        // {Unison} alone stays, since removing it would leave the list below its minimum of one.
        // Initialize calls this before RememberOpening and the first Refresh, so both see the
        // adjusted list.
        if (level.Intervals.Any(Offers)) level.Intervals.RemoveAll(i => !Offers(i));
    }

    public void intervalButtonPushed(I interval)
    {
        // An interval that is not offered changes nothing, but the panel is still repainted.
        if (Offers(interval)) _intervals?.Toggle(interval);
        updatePanel();
    }

    public void ascendingButtonPushed() => Direction(Dir.Ascending);
    public void descendingButtonPushed() => Direction(Dir.Descending);

    private void Direction(Dir direction)
    {
        _directions?.Toggle(direction);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomConstructTheIntervalPanelController, LevelDesigner.ConstructTheInterval>("CustomConstructTheInterval");
        // The predicate is given the grid index, which is cast to the interval of the same value.
        c.IntervalButtons = layout.Grid("IntervalButton", 18, i => Offers((I)i));
        layout.GroupGap();
        var directions = layout.Row(("AscendingButton", AST.Ascending, c.ascendingButtonPushed), ("DescendingButton", AST.Descending, c.descendingButtonPushed));
        (c.ascendingButton, c.descendingButton) = (directions[0], directions[1]);
        return LevelEditorTemplates.ClefRowsAndEnd<CustomConstructTheIntervalPanelController, LevelDesigner.ConstructTheInterval>(layout, c);
    }
}
