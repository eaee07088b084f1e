using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using D = Quorlind.Definitions.IntervalDirection;
using PM = Quorlind.oConstants.PracticeModules;
using R = Quorlind.oConstants.Classes.NotePositionRange;
using T = Quorlind.Definitions.AllStringTypes;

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
    private Selection<D>? _directions;

    protected override T TitleKey => T.ChordIdentification;
    protected override int MinimumSpan => PM.ChordIdentification.minimumRangeOfNotes;
    // The record has no clefs: the range is picked over both staves.
    protected override List<Definitions.ClefType> RangeClefs => new() { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef };
    protected override R? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }

    protected override LevelStore Store => new(LevelIO.ChordIdentification.CustomLevelNameList,
        name => LevelIO.ChordIdentification.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.ChordIdentification.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        ChordButtons = ChordEditorButtons.Collect(Node, ChordButtonPushed);
        _chords = ChordEditorButtons.Selection(() => resultLevel?.Chords, () => ChordButtons, 2, PM.ChordIdentification.maximumChordCountInACustomLevel);
        _directions = new()
        {
            List = () => resultLevel?.Directions, Minimum = 1,
            Buttons = () => new[] { (D.Ascending, ascendingButton), (D.Descending, descendingButton), (D.Harmonic, harmonicButton) },
        };
        Selections.Add(_chords);
        Selections.Add(_directions);
    }

    public void ChordButtonPushed(Ch chord)
    {
        _chords?.Toggle(chord);
        updatePanel();
    }

    public void ascendingButtonPushed() => Direction(D.Ascending);
    public void descendingButtonPushed() => Direction(D.Descending);
    public void harmonicButtonPushed() => Direction(D.Harmonic);

    private void Direction(D direction)
    {
        _directions?.Toggle(direction);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomChordIdentificationController, LevelDesigner.ChordIdentification>("CustomChordIdentification");
        LevelEditorTemplates.ChordList(layout, visibleRows: 5.5f);
        layout.GroupGap();
        var directions = layout.Row(("AscendingButton", T.Ascending, c.ascendingButtonPushed), ("DescendingButton", T.Descending, c.descendingButtonPushed),
            ("HarmonicButton", T.Harmonic, c.harmonicButtonPushed));
        (c.ascendingButton, c.descendingButton, c.harmonicButton) = (directions[0], directions[1], directions[2]);
        return LevelEditorTemplates.RangeAndEnd<CustomChordIdentificationController, LevelDesigner.ChordIdentification>(layout, c);
    }
}
