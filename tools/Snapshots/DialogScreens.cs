/*
 * Adds shots of dialogs, pickers and pointing hints, in portrait or landscape. Each callback hands
 * an opener to Over, which sets up constants and sprites, builds a painted background with the
 * application's name on it, and only then runs the opener. The opener returns what it opened, and
 * Over logs an error when that is null. Dialogs come straight from FrequentFunctions, while the
 * key-range, second key picker and hint shots clone their panels through the Open helpers below.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using MM = Quorlind.Definitions.MAJORMINOR;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tools.Snapshots;

/// <summary>The shared dialogs, pickers and hints, each opened over a plain screen.</summary>
public static class DialogScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);
    private static readonly (int W, int H) Landscape = (1920, 1080);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("dialog-ok", Portrait, _ => Over(() => FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.WelcomeToDedivIzeriApplication))));
        list.Add(new("dialog-ok-landscape", Landscape, _ => Over(() => FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.WelcomeToDedivIzeriApplication))));
        list.Add(new("dialog-yesno", Portrait, _ => Over(() => FrequentFunctions.showYesNoButtonNotificationPanel(AST.RegisteredUserInfoWillDeletedAndLogoutAreYouSure))));
        list.Add(new("dialog-yesno-landscape", Landscape, _ => Over(() => FrequentFunctions.showYesNoButtonNotificationPanel(AST.RegisteredUserInfoWillDeletedAndLogoutAreYouSure))));
        list.Add(new("dialog-ok-dontshow", Portrait, _ => Over(() => FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(AST.WelcomeToDedivIzeriApplication))));
        list.Add(new("dialog-yesno-dontshow-landscape", Landscape, _ => Over(() => FrequentFunctions.showYesNoButtonNotificationPanelWithDontShowAgainToggle(AST.RegisteredUserInfoWillDeletedAndLogoutAreYouSure))));
        list.Add(new("dialog-timed", Portrait, _ => Over(() => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.InputFieldCanNotBeBlank, 60, true))));
        list.Add(new("dialog-input", Portrait, _ => Over(() => FrequentFunctions.createInputField(AST.TypeMelodyName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName, oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName, "Ezgi 1"))));
        // A folder name with a refused character typed: the whole alphabet shows at once.
        list.Add(new("dialog-input-refused", Portrait, host =>
        {
            Over(() => FrequentFunctions.createInputField(AST.TypeNewFolderName,
                oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, oConstants.MelodyIOConstants.MaxCharacterLimitForFolderName, "Şarkı"));
            // The dialog opens with an accepted name already in it, and the refused character
            // arrives afterwards as typed input, once two frames have run. Putting it in the
            // starting text would not go through typing at all.
            host.Step(2);
            host.Type("!");
        }));
        list.Add(new("picker-number", Portrait, _ => Over(() => FrequentFunctions.createNumberTypePanel(AST.Tempo, 80, 40, 120))));
        list.Add(new("picker-number-landscape", Landscape, _ => Over(() => FrequentFunctions.createNumberTypePanel(AST.MeasureCount, 8, 1, 16))));
        // The two key pickers differ in more than orientation: one gets -3, true and the G clef,
        // the other 2, false and the F clef.
        list.Add(new("picker-key", Portrait, _ => Over(() => FrequentFunctions.createKeyTypePanel(DictionaryController.trsViaAST(AST.TypeKeySignature), -3, true, Definitions.ClefType.SolClef))));
        list.Add(new("picker-key-landscape", Landscape, _ => Over(() => FrequentFunctions.createKeyTypePanel(DictionaryController.trsViaAST(AST.TypeKeySignature), 2, false, Definitions.ClefType.FaClef))));
        list.Add(new("picker-keyrange", Portrait, _ => Over(() => OpenKeyRange(false))));
        list.Add(new("picker-keyrange-display", Landscape, _ => Over(() => OpenKeyRange(true))));
        list.Add(new("picker-keyv2", Portrait, _ => Over(OpenKeyV2)));
        list.Add(new("hint-finger", Portrait, _ => Over(() => OpenHint(ResourcesController.UIElements.Finger, new Vector2(0.5f, 0.5f)))));
        list.Add(new("hint-arrows", Portrait, _ => Over(OpenArrows)));
    }

    /// <summary>
    /// Takes a function rather than a finished dialog because the openers read panel templates and
    /// translated texts, which must wait until the two initialising calls have run.
    /// </summary>
    private static void Over(Func<object?> open)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        var screen = UiBuild.PanelCanvas("Screen", order: 0, portraitOnly: true);
        var bg = UiBuild.Image(screen, "Background", stretch: true);
        Paint(bg.Node, Definitions.ColorMode.BackGround);
        var title = UiBuild.Label(screen, "Title", DictionaryController.trsViaAST(AST.ApplicationName), 64, stretch: false,
            anchor: UiBuild.Top, boxSize: new Vector2(900, 120), position: new Vector2(0, -96));
        Paint(title.Node, Definitions.ColorMode.Forward);
        // A null result is only logged, so the callback still returns normally and leaves the
        // plain screen standing. An exception inside the opener is not caught here.
        if (open() == null) Log.Error("The dialog did not open.");
    }

    private static object? OpenKeyRange(bool displayOnly)
    {
        var node = Scene.Clone(ResourcesController.Panels.KeyRangeType!);
        var c = node.Get<KeyRangeTypeController>()!;
        // The range depends on the mode, so the two shots also show different content: display
        // only gets -2 to 2, the editable one -1 to 1, both with major and minor.
        var range = displayOnly
            ? new oConstants.KeyProperties.KeyRange(-2, 2, new List<MM> { MM.Major, MM.Minor })
            : new oConstants.KeyProperties.KeyRange(-1, 1, new List<MM> { MM.Major, MM.Minor });
        c.Initialize(displayOnly, range, 10);
        return c;
    }

    private static object? OpenKeyV2()
    {
        var node = Scene.Clone(ResourcesController.Panels.KeyTypeV2!);
        var c = node.Get<KeyTypeV2Controller>()!;
        c.Initialize(Definitions.Keys.EFlatMaj, true, true, false, true);
        // Set after Initialize, so this prompt stands whatever text the panel had before.
        c.ChangeInfoText(DictionaryController.trsViaAST(AST.TypeKeySignature));
        return c;
    }

    /// <summary>A hint pointing at a point of the screen, given as fractions of its width and height.</summary>
    private static object? OpenHint(Node? template, Vector2 at)
    {
        // With no template nothing is cloned. For the finger hint this null goes straight back to
        // Over, which logs it.
        if (template == null) return null;
        var node = Scene.Clone(template);
        var image = node.Child("Image")!;
        // The child image is moved, not the cloned root. The fractions are multiplied by the
        // current screen size, so a hint keeps its relative place on any size: (0.5, 0.5) on 1080
        // by 1920 gives (540, 960).
        image.Position = new Vector3(at.X * Engine.Screen.Width, at.Y * Engine.Screen.Height, 0);
        return node;
    }

    private static object? OpenArrows()
    {
        // On a 1080 by 1920 screen the three arrows land at about (605, 1306), (475, 1094) and
        // (540, 806), so none shares a height with another.
        OpenHint(ResourcesController.UIElements.LeftArrow, new Vector2(0.56f, 0.68f));
        OpenHint(ResourcesController.UIElements.RightArrow, new Vector2(0.44f, 0.57f));
        return OpenHint(ResourcesController.UIElements.DownArrow, new Vector2(0.5f, 0.42f));
    }

    private static void Paint(Node node, Definitions.ColorMode mode)
    {
        var cc = node.Add<ColorController>();
        // InitializeColor takes no arguments, so the mode has to be on the controller before it is
        // called.
        cc.mode = mode;
        cc.InitializeColor();
    }
}
