using System.Collections;
using System.Reflection;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

/// <summary>
/// A headless app run with a level-list canvas to open the custom-level editors from, the module stores of the
/// run's own data folder, and helpers that read the editors' notices and compare level records.
/// </summary>
public sealed class LevelEditorRun : IDisposable
{
    public DialogRun Run { get; }
    public Engine.Hosting.HeadlessHost App => Run.App;
    public Node List { get; }

    public LevelEditorRun(Definitions.Language language = Definitions.Language.English)
    {
        Run = new DialogRun(language: language);
        ResourcesController.Sprites.InitializeSprites();
        List = UiBuild.PanelCanvas("LevelSelectionPanel", order: 10, portraitOnly: true);
        App.Step();
    }

    public TEditor Open<TEditor>(PT type, string name, LevelDesigner level) where TEditor : CustomLevelEditorFrame
    {
        var editor = (TEditor)LevelEditors.Open(List, type, name, level)!;
        App.Step();
        return editor;
    }

    /// <summary>The path of the open editor's panel, for taps.</summary>
    public string PanelOf(CustomLevelEditorFrame editor) => editor.Node.Name;

    public static PracticeModule Module(PT type) => PracticeModuleTable.ByType(type)!;

    public static LevelDesigner? Load(PT type, string name) =>
        Module(type).TryLoadCustomLevel(name, out var level, out _) ? level : null;

    public static List<string> Names(PT type) => Module(type).CustomLevelNameList();

    /// <summary>The texts of the notices on screen, oldest first.</summary>
    public List<string> Notices => App.Engine.Scene.FindAll<NotificationPanelController>().Where(n => n.IsAlive && !n.Node.IsDestroyPending)
        .Select(n => n.messageText?.Text ?? "").ToList();

    public void CloseNotices()
    {
        foreach (var n in App.Engine.Scene.FindAll<NotificationPanelController>()) n.Node.Destroy();
        App.Step();
    }

    public static string Text(Definitions.AllStringTypes key) => DictionaryController.trsViaAST(key);

    /// <summary>The record's fields as text, lists and ranges written out, so two records compare by content.</summary>
    public static string Content(LevelDesigner level)
    {
        var parts = new List<string> { level.GetType().Name };
        foreach (var field in level.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name))
        {
            object? value = field.GetValue(level);
            parts.Add(field.Name + "=" + value switch
            {
                IList list => "[" + string.Join(",", list.Cast<object>()) + "]",
                oConstants.Classes.NotePositionRange r => r.MinNotePosition + ".." + r.MaxNotePosition,
                _ => value?.ToString() ?? "null",
            });
        }
        return string.Join("; ", parts);
    }

    public void Dispose() => Run.Dispose();
}
