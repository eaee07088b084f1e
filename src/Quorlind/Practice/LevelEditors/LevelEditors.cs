using Quorlind.Engine;
using Panels = Quorlind.ResourcesController.Panels;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind;

/// <summary>Opens the custom-level editor of a practice module on a level.</summary>
public static class LevelEditors
{
    private sealed record Entry(Func<Node?> Template, Type Record, Action<CustomLevelEditorFrame, string, LevelDesigner> Initialize);

    private static Entry For<TEditor, TLevel>(Func<Node?> template) where TEditor : CustomLevelEditor<TLevel> where TLevel : LevelDesigner =>
        new(template, typeof(TLevel), (editor, name, level) => ((TEditor)editor).Initialize(name, (TLevel)level));

    private static readonly Dictionary<PT, Entry> s_entries = new()
    {
        [PT.IntervalIdentification] = For<CustomIntervalIdentificationLevelController, LevelDesigner.IntervalIdentificationLevel>(() => Panels.CustomLevelPanelForIntervalIdentification),
        [PT.NameTheInterval] = For<CustomNameTheIntervalController, LevelDesigner.NameTheInterval>(() => Panels.CustomNameTheInterval),
        [PT.ConstructTheInterval] = For<CustomConstructTheIntervalPanelController, LevelDesigner.ConstructTheInterval>(() => Panels.CustomConstructTheIntervalPanel),
        [PT.NameTheNote] = new(() => Panels.CustomNameTheNoteLevelPanel, typeof(LevelDesigner.NameTheNoteLevel),
            (editor, name, level) => ((CustomNameTheNoteLevelPanelController)editor).Initialize(name, (LevelDesigner.NameTheNoteLevel)level)),
        [PT.ChordIdentification] = For<CustomChordIdentificationController, LevelDesigner.ChordIdentification>(() => Panels.CustomChordIdentificationPanel),
        [PT.NameTheChord] = For<CustomNameTheChordController, LevelDesigner.NameTheChord>(() => Panels.CustomNameTheChord),
        [PT.ConstructTheChord] = For<CustomConstructTheChord, LevelDesigner.ConstructTheChord>(() => Panels.CustomConstructTheChord),
    };

    /// <summary>Whether the module's levels are edited in an editor panel (the key modules use the key-range dialog).</summary>
    public static bool HasEditor(PT type) => s_entries.ContainsKey(type);

    /// <summary>
    /// Creates the module's editor one sorting order above the opener and opens it on the level, a record of the
    /// module's type; null (logged) when the module has no editor, the record is of another type or the template
    /// is missing. The opener polls the editor's <see cref="ExecutionStatusPanel.status"/>.
    /// </summary>
    public static CustomLevelEditorFrame? Open(Node? opener, PT type, string name, LevelDesigner level)
    {
        if (!s_entries.TryGetValue(type, out var entry) || !entry.Record.IsInstanceOfType(level))
        {
            Log.Error($"No level editor of {type} edits a {level.GetType().Name}.");
            return null;
        }
        if (PanelCopy.Of(entry.Template(), $"level editor of {type}") is not { } panel) return null;
        if (opener != null) FrequentFunctions.SortCanvases(opener, panel);
        var editor = panel.Get<CustomLevelEditorFrame>();
        if (editor == null)
        {
            panel.Destroy();
            Log.Error($"The level editor template of {type} has no editor.");
            return null;
        }
        entry.Initialize(editor, name, level);
        return editor;
    }
}
