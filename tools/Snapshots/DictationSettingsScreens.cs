using Quorlind.Engine;

namespace Quorlind.Tools.Snapshots;

/// <summary>The dictation's settings panel over the practice menu, on the built-in melodies.</summary>
public static class DictationSettingsScreens
{
    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("dictation-settings", (1080, 1920), _ => Settings(limited: false)));
        list.Add(new("dictation-settings-limited", (1080, 1920), _ => Settings(limited: true)));
    }

    /// <summary>The panel as the practice menu opens it; limited, with both limits and the find-the-key step switched on.</summary>
    private static void Settings(bool limited)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        MelodyIO.Initialize();
        var menu = Scene.Clone(ResourcesController.Panels.PracticeModuleSelectionPanel!);
        var panel = Scene.Clone(ResourcesController.Panels.DictationPropertiesPanel!);
        FrequentFunctions.SortCanvases(menu, panel);
        var c = panel.Get<DictationPropertiesEntrancePanelController>()!;
        if (!limited) return;
        c.playMelodyLimitDropDown!.Value = 1;
        c.timeLimitDropdown!.Value = 1;
        c.askKeyToggle!.IsOn = true;
    }
}
