using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using PM = Quorlind.oConstants.PracticeModules;
using R = Quorlind.oConstants.Classes.NotePositionRange;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The name-the-chord level editor: the chords (two to fourteen, sorted), the accidentals of the root, the clefs and a range at least eleven steps wide.</summary>
public sealed class CustomNameTheChordController : ClefCustomLevelEditor<LevelDesigner.NameTheChord>
{
    public Button?[] ChordButtons = Array.Empty<Button?>();

    private Selection<Ch>? _chords;

    protected override T TitleKey => T.NameTheChord;
    protected override int MinimumSpan => PM.NameTheChord.minimumRangeOfNotes;
    protected override R? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;

    protected override LevelStore Store => new(LevelIO.NameTheChord.CustomLevelNameList,
        name => LevelIO.NameTheChord.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.NameTheChord.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        ChordButtons = ChordEditorButtons.Collect(Node, chordButtonPushed);
        _chords = ChordEditorButtons.Selection(() => resultLevel?.Chords, () => ChordButtons, 2, PM.NameTheChord.maximumChordCountInACustomLevel);
        Selections.Add(_chords);
    }

    public void chordButtonPushed(Ch chord)
    {
        _chords?.Toggle(chord);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomNameTheChordController, LevelDesigner.NameTheChord>("CustomNameTheChord");
        LevelEditorTemplates.ChordList(layout, visibleRows: 4.5f);
        return LevelEditorTemplates.ClefRowsAndEnd<CustomNameTheChordController, LevelDesigner.NameTheChord>(layout, c);
    }
}
