using Quorlind.Engine;

namespace Quorlind.Tools.Snapshots;

/// <summary>The practice menu as the main menu's Practice opens it, on each of its two tabs with practices.</summary>
public static class PracticeMenuScreens
{
    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("practice-menu", (1080, 1920), _ => Open()));
        list.Add(new("practice-menu-theory", (1080, 1920), _ =>
            Open().generalPracticeButtonPushed((int)PracticePanelSelectionPanelController.GeneralPracticeType.Theory)));
    }

    private static PracticePanelSelectionPanelController Open()
    {
        ResourcesController.Sprites.InitializeSprites();
        var mainMenu = Scene.Clone(ResourcesController.Panels.MainMenu!);
        var menu = Scene.Clone(ResourcesController.Panels.PracticeModuleSelectionPanel!);
        FrequentFunctions.SortCanvases(mainMenu, menu);
        return menu.Get<PracticePanelSelectionPanelController>()!;
    }
}
