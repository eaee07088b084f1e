using Quorlind.Engine.Ui;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The editors with a title, a plain name text and a range of notes picked in the note-range dialog (all six
/// but interval identification).
/// </summary>
public abstract class RangedCustomLevelEditor<TLevel> : CustomLevelEditor<TLevel> where TLevel : LevelDesigner
{
    public Label? HeaderText;
    public Label? CustomLevelNameText;
    public Label? NotePositionRangeText;

    /// <summary>The module's name in the title.</summary>
    protected abstract AST TitleKey { get; }
    /// <summary>The smallest distance, in staff steps, between the lowest and the highest note.</summary>
    protected abstract int MinimumSpan { get; }
    /// <summary>The clefs the note-range dialog shows.</summary>
    protected abstract List<Definitions.ClefType> RangeClefs { get; }
    protected abstract NPR? Range { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (HeaderText != null) HeaderText.Text = Title(TitleKey);
    }

    public void updatePanel()
    {
        if (CustomLevelNameText != null) CustomLevelNameText.Text = NameOfCustomLevel;
        PaintSelections();
        if (NotePositionRangeText != null && Range is { } range)
            NotePositionRangeText.Text = oConstants.PracticeModules.NotePositionRangeDefinitionViaPositionRangeShort(range);
        if (TaskCountText != null && resultLevel != null) TaskCountText.Text = TaskCountLine(resultLevel.TaskCount);
    }

    protected override void Refresh() => updatePanel();

    public void changeNotePositionRangeButtonPushed()
    {
        if (resultLevel == null) return;
        StartRoutine(RangeRoutine(RangeClefs, MinimumSpan, () => Range, r => Range = r));
    }
}

/// <summary>
/// The editors that also choose the accidentals of the given note or root and the clefs (name and construct the
/// interval, name and construct the chord): both lists sorted, at least one value each, the clef rule after every
/// clef press.
/// </summary>
public abstract class ClefCustomLevelEditor<TLevel> : RangedCustomLevelEditor<TLevel> where TLevel : LevelDesigner
{
    public Button?[] ModifierButtons = new Button?[5];
    public Button?[] ClefButtons = new Button?[2];

    protected abstract List<Definitions.Modifier>? Modifiers { get; }
    protected abstract List<Definitions.ClefType>? Clefs { get; }

    private Selection<Definitions.Modifier>? _modifiers;
    private Selection<Definitions.ClefType>? _clefs;

    protected override List<Definitions.ClefType> RangeClefs => Clefs ?? new List<Definitions.ClefType> { Definitions.ClefType.SolClef };

    protected override void OnCreated()
    {
        base.OnCreated();
        _modifiers = new() { List = () => Modifiers, Buttons = () => ByIndex<Definitions.Modifier>(ModifierButtons), Minimum = 1, Sorted = true };
        _clefs = new() { List = () => Clefs, Buttons = () => ByIndex<Definitions.ClefType>(ClefButtons), Minimum = 1, Sorted = true };
        Selections.Add(_modifiers);
        Selections.Add(_clefs);
        BindValueButtons(ModifierButtons, i => oConstants.Modifiers.StringTypeViaModifier[(Definitions.Modifier)i], modifierButtonPushed);
        BindValueButtons(ClefButtons, i => i == 0 ? AST.SolClef : AST.FalClef, clefButtonPushed);
    }

    public void modifierButtonPushed(int _value)
    {
        _modifiers?.Toggle((Definitions.Modifier)_value);
        updatePanel();
    }

    public void clefButtonPushed(int _value)
    {
        _clefs?.Toggle((Definitions.ClefType)_value);
        checkMinAndMaxPositionsViaclefs();
        updatePanel();
    }

    public void checkMinAndMaxPositionsViaclefs() => ApplyClefRule(Clefs, Range);
}
