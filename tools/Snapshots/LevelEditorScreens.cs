using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using I = Quorlind.Definitions.Interval;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tools.Snapshots;

/// <summary>The custom-level editors, each open on a level with a few values chosen.</summary>
public static class LevelEditorScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("level-editor-interval", Portrait, _ =>
        {
            var level = LevelDesigner.ConstructTheInterval.BasicLevel;
            level.Intervals.AddRange(new[] { I.Perfect4, I.Perfect5, I.Perfect8 });
            level.Directions.Add(Definitions.IntervalDirection.Descending);
            Open(PT.ConstructTheInterval, "Fourths", level);
        }, Start: AppStart.RootOnly));
        list.Add(new("level-editor-note", Portrait, _ =>
        {
            var level = LevelDesigner.NameTheNoteLevel.BasicLevel;
            level.Clefs.Add(Definitions.ClefType.FaClef);
            Open(PT.NameTheNote, "Both clefs", level);
        }, Start: AppStart.RootOnly));
        list.Add(new("level-editor-chord", Portrait, _ =>
        {
            var level = LevelDesigner.NameTheChord.BasicLevel;
            level.Chords.AddRange(new[] { Ch.Dim, Ch.Aug, Ch.DominantSeventh });
            level.Chords.Sort();
            Open(PT.NameTheChord, "Triads", level);
        }, Start: AppStart.RootOnly));
        list.Add(new("level-editor-chord-identification", Portrait, _ =>
            Open(PT.ChordIdentification, "Sevenths", LevelDesigner.ChordIdentification.BasicLevel), Start: AppStart.RootOnly));
        list.Add(new("level-editor-interval-identification", Portrait, _ =>
            Open(PT.IntervalIdentification, "Seconds", LevelDesigner.IntervalIdentificationLevel.BasicLevel), Start: AppStart.RootOnly));
    }

    private static void Open(PT type, string name, LevelDesigner level)
    {
        oConstants.Initialize();
        var menu = UiBuild.PanelCanvas("LevelSelectionPanel", order: 10, portraitOnly: true);
        LevelEditors.Open(menu, type, name, level);
    }
}
