using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

public static partial class AppScene
{
    static partial void ResetMore()
    {
        // A refused edit tells the user why, for two seconds, dismissable with a tap.
        ChannelProperties.RefusalNotice = key =>
        {
            if (EngineHost.CurrentOrNull != null) FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(key, 2f, true);
        };
    }

    static partial void RegisterMore(TemplateRegistry templates)
    {
        templates.Register(MainMenuTemplate.Path, MainMenuTemplate.Build);
        VirtualClassTemplates.Register(templates);
    }

    static partial void BuildStartScreens(Node root, ProgramController controller) => BuildStartScreensFor(root, controller);

    /// <summary>The title and loading screens the start-up shows before any preference is read.</summary>
    public static void BuildStartScreensFor(Node root, ProgramController controller)
    {
        // The theme is not known yet: both screens are dark, like the window before the first frame.
        var ink = Color.FromHex("#ECEFF3");
        var black = UiBuild.PanelCanvas("FirstBlackScreen", order: 200, parent: root, portraitOnly: true);
        UiBuild.Image(black, "Background", Color.FromHex("#111316"), stretch: true);
        var title = UiBuild.Label(black, "Title", "Quorlind", 96, TextAlign.Center, ink);
        title.HitTarget = false;
        black.SetActive(false);
        controller.FirstBlackScreen = black;

        var loading = UiBuild.PanelCanvas("LoadingCanvas", order: 200, parent: root, portraitOnly: true);
        UiBuild.Image(loading, "Background", Color.FromHex("#26292E"), stretch: true);
        // The bar ends at 88 when every step has run, so it is full at the end.
        var bar = UiBuild.Slider(loading, "LoadingBar", 0, 88, 0, anchor: UiBuild.Center, size: new Vector2(840, 120));
        // Not a control: taps go nowhere, and it is drawn at full strength rather than as disabled.
        var barHit = bar.Node.Get<Image>();
        if (barHit != null) barHit.HitTarget = false;
        bar.HandleRect?.Node.SetActive(false);   // a progress bar, not a control
        var text = UiBuild.Label(loading, "LoadingText", "", 36, TextAlign.Center, ink, stretch: false,
            anchor: UiBuild.Center, boxSize: new Vector2(900, 80), position: new Vector2(0, -120));
        text.HitTarget = false;
        loading.SetActive(false);
        controller.LoadingCanvas = loading;
    }
}
