using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Panels = Quorlind.ResourcesController.Panels;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>Registers the seven level editors' templates and builds the parts several of them share.</summary>
public static class LevelEditorTemplates
{
    public static void Register(TemplateRegistry templates)
    {
        Panels.Register(templates, nameof(Panels.CustomLevelPanelForIntervalIdentification), CustomIntervalIdentificationLevelController.Build);
        Panels.Register(templates, nameof(Panels.CustomNameTheInterval), CustomNameTheIntervalController.Build);
        Panels.Register(templates, nameof(Panels.CustomConstructTheIntervalPanel), CustomConstructTheIntervalPanelController.Build);
        Panels.Register(templates, nameof(Panels.CustomNameTheNoteLevelPanel), CustomNameTheNoteLevelPanelController.Build);
        Panels.Register(templates, nameof(Panels.CustomChordIdentificationPanel), CustomChordIdentificationController.Build);
        Panels.Register(templates, nameof(Panels.CustomNameTheChord), CustomNameTheChordController.Build);
        Panels.Register(templates, nameof(Panels.CustomConstructTheChord), CustomConstructTheChord.Build);
    }

    /// <summary>The screen, the title and the name row of an editor with a range.</summary>
    internal static (LevelEditorLayout Layout, TEditor Editor) Ranged<TEditor, TLevel>(string name)
        where TEditor : RangedCustomLevelEditor<TLevel>, new() where TLevel : LevelDesigner
    {
        var layout = LevelEditorLayout.Begin<TEditor>(name, out var c);
        c.HeaderText = layout.Title;
        (_, c.CustomLevelNameText) = layout.CaptionedButton("ChangeNameButton", AST.Name, c.changeNameButtonPushed);
        layout.GroupGap();
        return (layout, c);
    }

    /// <summary>The scrolling list of the chord buttons, one per chord in chord order, its only buttons.</summary>
    internal static void ChordList(LevelEditorLayout layout, float visibleRows) =>
        layout.ScrollingGrid("ChordScrollView", Enum.GetValues<Definitions.Chord>().Length, visibleRows);

    /// <summary>The accidentals, the clefs, the range, the task count and Save.</summary>
    internal static Node ClefRowsAndEnd<TEditor, TLevel>(LevelEditorLayout layout, TEditor c)
        where TEditor : ClefCustomLevelEditor<TLevel> where TLevel : LevelDesigner
    {
        layout.GroupGap();
        c.ModifierButtons = layout.Row(Enum.GetValues<Definitions.Modifier>().Select(m => ("ModifierButton" + (int)m, (AST?)null, (Action?)null)).ToArray());
        c.ClefButtons = layout.Row(("ClefButton0", null, null), ("ClefButton1", null, null));
        return RangeAndEnd<TEditor, TLevel>(layout, c);
    }

    /// <summary>The range, the task count and Save.</summary>
    internal static Node RangeAndEnd<TEditor, TLevel>(LevelEditorLayout layout, TEditor c)
        where TEditor : RangedCustomLevelEditor<TLevel> where TLevel : LevelDesigner
    {
        layout.GroupGap();
        (_, c.NotePositionRangeText) = layout.CaptionedButton("ChangeNotePositionRangeButton", AST.FrequencyRange, c.changeNotePositionRangeButtonPushed);
        (c.minusButton, c.TaskCountText, c.plusButton) = layout.Stepper(c.minusButtonPushed, c.plusButtonPushed);
        return layout.End(c.saveButtonPushed);
    }
}
