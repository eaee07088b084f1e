using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;

namespace Quorlind;

/// <summary>
/// Name the chord and construct the chord edit the same settings: the chords (from a minimum to the module's
/// maximum, sorted), the accidentals of the root, the clefs and the range.
/// </summary>
public abstract class ChordClefLevelEditor<TLevel> : ClefCustomLevelEditor<TLevel> where TLevel : LevelDesigner
{
    public Button?[] ChordButtons = Array.Empty<Button?>();

    private Selection<Ch>? _chords;

    protected abstract List<Ch>? Chords { get; }
    protected abstract int ChordMinimum { get; }
    protected abstract int ChordMaximum { get; }

    protected override void OnCreated()
    {
        base.OnCreated();
        ChordButtons = ChordEditorButtons.Collect(Node, chordButtonPushed);
        _chords = ChordEditorButtons.Selection(() => Chords, () => ChordButtons, ChordMinimum, ChordMaximum);
        Selections.Add(_chords);
    }

    public void chordButtonPushed(Ch chord)
    {
        _chords?.Toggle(chord);
        updatePanel();
    }

    protected static Node Build<TEditor>(string name) where TEditor : ChordClefLevelEditor<TLevel>, new()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<TEditor, TLevel>(name);
        LevelEditorTemplates.ChordList(layout, visibleRows: 4.5f);
        return LevelEditorTemplates.ClefRowsAndEnd<TEditor, TLevel>(layout, c);
    }
}
