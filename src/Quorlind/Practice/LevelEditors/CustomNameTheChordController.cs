/*
 * Supplies what the inherited level editor needs to edit a chord level: the record's lists and
 * range, the limits on its chord count and note span, and the store that lists, writes and deletes
 * such levels.
 */
using Quorlind.Engine;
using Ch = Quorlind.Definitions.Chord;
using PM = Quorlind.oConstants.PracticeModules;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The name-the-chord level editor: two to fourteen chords.</summary>
public sealed class CustomNameTheChordController : ChordClefLevelEditor<LevelDesigner.NameTheChord>
{
    protected override AST TitleKey => AST.NameTheChord;
    protected override int MinimumSpan => PM.NameTheChord.minimumRangeOfNotes;
    /// <summary>
    /// Without a record the getter gives null and the setter does nothing; a null range is ignored
    /// too, so the stored range is never cleared.
    /// </summary>
    protected override NPR? Range { get => resultLevel?.NotePosRange; set { if (resultLevel != null && value != null) resultLevel.NotePosRange = value; } }
    protected override List<Definitions.Modifier>? Modifiers => resultLevel?.Modifiers;
    protected override List<Definitions.ClefType>? Clefs => resultLevel?.Clefs;
    protected override List<Ch>? Chords => resultLevel?.Chords;
    protected override int ChordMinimum => 2;
    protected override int ChordMaximum => PM.NameTheChord.maximumChordCountInACustomLevel;

    /// <summary>
    /// Building the store needs no record: resultLevel is read only when the save delegate runs.
    /// </summary>
    protected override LevelStore Store => new(LevelIO.NameTheChord.CustomLevelNameList,
        name => LevelIO.NameTheChord.SaveNewCustomLevelOnSystem(resultLevel!, name), LevelIO.NameTheChord.DeleteLevel);

    public static Node Build() => Build<CustomNameTheChordController>("CustomNameTheChord");
}
