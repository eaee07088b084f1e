/*
 * Supplies what ChordClefLevelEditor needs to edit a construct-the-chord level: the record's lists
 * and range, the chord limits and the file operations. The base class does the work of building
 * the panel, binding the buttons and toggling values, and reads these members whenever it needs
 * the current level.
 */
using Quorlind.Engine;
using Ch = Quorlind.Definitions.Chord;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The construct-the-chord level editor: one to fourteen chords.</summary>
public sealed class CustomConstructTheChord : ChordClefLevelEditor<LevelDesigner.ConstructTheChord>
{
    protected override AST TitleKey => AST.ConstructTheChord;
    protected override int MinimumSpan => PM.ConstructTheChord.minimumRangeOfNotes;
    protected override NPR? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    /// <summary>
    /// This and the two lists below are the record's own, not copies, so edits land directly in the
    /// level; each is null until one is open.
    /// </summary>
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;
    protected override List<Ch>? Chords => resultLevel?.Chords;
    protected override int ChordMinimum => 1;
    protected override int ChordMaximum => PM.ConstructTheChord.maximumChordCountInACustomLevel;

    protected override LevelStore Store => new(LevelIO.ConstructTheChord.CustomLevelNameList,
        name => LevelIO.ConstructTheChord.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.ConstructTheChord.DeleteLevel);

    public static Node Build() => Build<CustomConstructTheChord>("CustomConstructTheChord");
}
