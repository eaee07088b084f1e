using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using PM = Quorlind.oConstants.PracticeModules;
using R = Quorlind.oConstants.Classes.NotePositionRange;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The construct-the-chord level editor: the chords (one to fourteen, sorted), the accidentals of the root, the clefs and a range at least eleven steps wide.</summary>
public sealed class CustomConstructTheChord : ClefCustomLevelEditor<LevelDesigner.ConstructTheChord>
{
    public Button?[] ChordButtons = Array.Empty<Button?>();

    private Selection<Ch>? _chords;

    protected override T TitleKey => T.ConstructTheChord;
    protected override int MinimumSpan => PM.ConstructTheChord.minimumRangeOfNotes;
    protected override R? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;

    protected override LevelStore Store => new(LevelIO.ConstructTheChord.CustomLevelNameList,
        name => LevelIO.ConstructTheChord.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.ConstructTheChord.DeleteLevel);

    protected override void OnCreated()
    {
        base.OnCreated();
        ChordButtons = ChordEditorButtons.Collect(Node, chordButtonPushed);
        _chords = ChordEditorButtons.Selection(() => resultLevel?.Chords, () => ChordButtons, 1, PM.ConstructTheChord.maximumChordCountInACustomLevel);
        Selections.Add(_chords);
    }

    public void chordButtonPushed(Ch chord)
    {
        _chords?.Toggle(chord);
        updatePanel();
    }

    public static Node Build()
    {
        var (layout, c) = LevelEditorTemplates.Ranged<CustomConstructTheChord, LevelDesigner.ConstructTheChord>("CustomConstructTheChord");
        LevelEditorTemplates.ChordList(layout, visibleRows: 4.5f);
        return LevelEditorTemplates.ClefRowsAndEnd<CustomConstructTheChord, LevelDesigner.ConstructTheChord>(layout, c);
    }
}
