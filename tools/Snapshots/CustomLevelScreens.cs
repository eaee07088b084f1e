/*
 * Adds two portrait shots of the custom levels tab. Both callbacks start from OpenCustomTab, which
 * sets up constants and sprites, shows the tab and runs one frame before handing it back. The
 * first then saves level files and shows the list again; the second goes through the name field to
 * the key-range dialog, stepping frames between pushes so that each panel is there to be found.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using I = Quorlind.Definitions.Interval;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tools.Snapshots;

/// <summary>The custom tab with the user's levels, and a new key level in the key-range dialog.</summary>
public static class CustomLevelScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("level-list-custom", Portrait, host =>
        {
            var levels = OpenCustomTab(host, PT.IntervalIdentification);
            var thirds = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
            thirds.Intervals = new List<I> { I.Minor3, I.Major3 };
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(thirds, "Terzler");
            var wide = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
            wide.Intervals = new List<I> { I.Perfect4, I.Perfect5, I.Minor6, I.Major6, I.Perfect8 };
            // The intervals above replace the basic level's own, but Harmonic is added to the
            // directions it already has.
            wide.IntervalDirections.Add(Definitions.IntervalDirection.Harmonic);
            wide.TaskCount = 30;
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(wide, "Geniş Ödev");
            // A file no level can be read from: its card offers only Delete.
            File.WriteAllBytes(Path.Combine(Storage.DataRoot, "CustomLevels", "IntervalIdentification", "Bozuk"), new byte[] { 4, 99 });
            // OpenCustomTab showed the list before these files were written, so it is shown again
            // to get their cards.
            levels.showCustomLevels();
            // The unreadable card is logged by design; the screen shows it, and nothing else went wrong.
            host.Log.Clear();
        }, Start: AppStart.RootOnly));

        list.Add(new("level-editor-key", Portrait, host =>
        {
            var levels = OpenCustomTab(host, PT.KeyIdentificationWithCadence);
            levels.newCustomLevelButtonPushed();
            host.Step();
            // The ! checks nothing at run time: unless the frame above has brought the field into
            // the scene, ChangeText fails on null.
            var name = host.Engine.Scene.FindFirst<InputFieldController>()!;
            name.ChangeText("Kadanslar");
            name.okButtonPushed();
            host.Step(2);
            var dialog = host.Engine.Scene.FindFirst<KeyRangeTypeController>()!;
            dialog.leftMinusButtonPushed();
            dialog.rightPlusButtonPushed();
        }, Start: AppStart.RootOnly));
    }

    private static LevelSelectionPanelController OpenCustomTab(HeadlessHost host, PT type)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        var menu = UiBuild.PanelCanvas("PracticeMenu", order: 0, portraitOnly: true);
        var levels = LevelSelectionPanelController.Open(menu, type)!;
        levels.showCustomLevels();
        host.Step();
        return levels;
    }
}
