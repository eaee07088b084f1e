/*
 * Lets the user edit a custom chord-identification level. Build lays out the panel and fills the
 * direction button fields, and OnCreated collects the chord buttons and ties both groups to lists
 * in resultLevel through two Selection objects. A press toggles a value in its selection and then
 * repaints with updatePanel. The range picker and the saving come from the base classes, which
 * reach this level through Range and Store.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The chord-identification level editor: the chords (two to fourteen, sorted), the directions in the order
/// pressed, and a range picked on both staves, at least eleven steps wide.
/// </summary>
public sealed class CustomChordIdentificationController : RangedCustomLevelEditor<LevelDesigner.ChordIdentification>
{
    public Button?[] ChordButtons = Array.Empty<Button?>();
    public Button? ascendingButton;
    public Button? descendingButton;
    public Button? harmonicButton;

    private Selection<Ch>? _chords;
    private Selection<Dir>? _directions;

    protected override AST TitleKey => AST.ChordIdentification;
    protected override int MinimumSpan => PM.ChordIdentification.minimumRangeOfNotes;
    // The record has no clefs: the range is picked over both staves.
    protected override List<Definitions.ClefType> RangeClefs => new() { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef };
    /// <summary>
    /// A null range, or a set before a level is open, is ignored, so the record's range can be
    /// replaced but not cleared from here.
    /// </summary>
    protected override NPR? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }

    /// <summary>
    /// The save delegate reads resultLevel when it is called, so it writes the record open at that
    /// moment; one must be open by then.
    /// </summary>
    protected override LevelStore Store => new(LevelIO.ChordIdentification.CustomLevelNameList,
        name => LevelIO.ChordIdentification.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.ChordIdentification.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        // Collect searches the finished panel, so the chord list must already be in it when this
        // runs.
        ChordButtons = ChordEditorButtons.Collect(Node, ChordButtonPushed);
        _chords = ChordEditorButtons.Selection(() => resultLevel?.Chords, () => ChordButtons, 2, PM.ChordIdentification.maximumChordCountInACustomLevel);
        // Sorted is left unset, which keeps the directions in the order pressed. List and Buttons
        // are delegates because the level arrives later, with Initialize, and a later level must
        // be picked up too.
        _directions = new()
        {
            List = () => resultLevel?.Directions, Minimum = 1,
            Buttons = () => new[] { (Dir.Ascending, ascendingButton), (Dir.Descending, descendingButton), (Dir.Harmonic, harmonicButton) },
        };
        Selections.Add(_chords);
        Selections.Add(_directions);
    }

    public void ChordButtonPushed(Ch chord)
    {
        _chords?.Toggle(chord);
        updatePanel();
    }

    public void ascendingButtonPushed() => Direction(Dir.Ascending);
    public void descendingButtonPushed() => Direction(Dir.Descending);
    public void harmonicButtonPushed() => Direction(Dir.Harmonic);

    private void Direction(Dir direction)
    {
        _directions?.Toggle(direction);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomChordIdentificationController, LevelDesigner.ChordIdentification>("CustomChordIdentification");
        // Collect takes the first scroll view it finds in the panel, so no other may be placed
        // ahead of this one.
        LevelEditorTemplates.ChordList(layout, visibleRows: 5.5f);
        layout.GroupGap();
        // The row's buttons come back in the order listed here, and the assignment below depends
        // on that order.
        var directions = layout.Row(("AscendingButton", AST.Ascending, c.ascendingButtonPushed), ("DescendingButton", AST.Descending, c.descendingButtonPushed),
            ("HarmonicButton", AST.Harmonic, c.harmonicButtonPushed));
        (c.ascendingButton, c.descendingButton, c.harmonicButton) = (directions[0], directions[1], directions[2]);
        return LevelEditorTemplates.RangeAndEnd<CustomChordIdentificationController, LevelDesigner.ChordIdentification>(layout, c);
    }
}
