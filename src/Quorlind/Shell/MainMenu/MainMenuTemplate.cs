using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The main menu's template: the home column, the tip line and the options, language and profile panels.</summary>
public static class MainMenuTemplate
{
    public static string Path => ResourcesController.Panels.PathOf(nameof(ResourcesController.Panels.MainMenu));
    private const float Column = 840, Tall = 140, Gap = 32;

    public static void Register(TemplateRegistry templates) =>
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.MainMenu), Build);

    public static Node Build()
    {
        var root = UiBuild.PanelCanvas("MainMenu", order: 0, portraitOnly: true);
        var ctl = root.Add<MainMenuController>();
        Themed.Role(UiBuild.Image(root, "Background", stretch: true), M.BackGround);

        Themed.Label(root, "Title", AST.ApplicationName, 72, TextAlign.Center, UiBuild.Top, new Vector2(984, 120), new Vector2(0, -150));

        // The column sits in the middle, so a taller screen spreads title, column and tip evenly.
        float y = 2 * (Tall + Gap) + 40;
        Themed.Button(root, "PracticeButton", AST.Practice, ctl.PracticeButtonPushed, primary: true,
            anchor: UiBuild.Center, size: new Vector2(Column, Tall), position: new Vector2(0, y));
        y -= Tall + Gap;
        Themed.Button(root, "MyMelodiesButton", AST.MyMelodies, ctl.MyMelodiesButtonPushed,
            anchor: UiBuild.Center, size: new Vector2(Column, Tall), position: new Vector2(0, y));
        y -= Tall + Gap;
        Themed.Button(root, "VirtualClassButton", AST.VirtualClass, ctl.NetworkProcessStart,
            anchor: UiBuild.Center, size: new Vector2(Column, Tall), position: new Vector2(0, y));
        y -= Tall + Gap;
        float half = (Column - Gap) / 2;
        Themed.Button(root, "OptionsButton", AST.Settings, ctl.openOptionsPanel,
            anchor: UiBuild.Center, size: new Vector2(half, Tall), position: new Vector2(-(half + Gap) / 2, y));
        Themed.Button(root, "ProfileButton", AST.Profile, ctl.openProfilePanel,
            anchor: UiBuild.Center, size: new Vector2(half, Tall), position: new Vector2((half + Gap) / 2, y));
        y -= Tall + Gap;
        Themed.Button(root, "ExitButton", AST.Exit, ctl.ExitButtonPushed,
            anchor: UiBuild.Center, size: new Vector2(Column, Tall), position: new Vector2(0, y));

        var tipCard = Themed.Role(UiBuild.Image(root, "TipPanel", anchor: UiBuild.Bottom, size: new Vector2(Column, 260),
            position: new Vector2(0, 120), radius: 32), M.White);
        var tip = UiBuild.Label(tipCard.Node, "TipText", "", 36, TextAlign.Left, inset: new Vector4(40, 32, 40, 32), wrap: true);
        tip.HitTarget = false;
        tip.ShrinkToFit = true;
        tip.MinSize = 28;
        Themed.Role(tip, M.Forward);
        ctl.TipText = tip;

        ctl.OptionsPanel = BuildOptions(root, ctl);
        ctl.LanguageSelectScrollViewPanel = BuildLanguages(root, ctl);
        ctl.ProfilePanel = BuildProfile(root, ctl);
        ctl.objectHierarchyForBackButton = new[] { ctl.LanguageSelectScrollViewPanel, ctl.OptionsPanel, ctl.ProfilePanel };

        var fade = Themed.Role(UiBuild.Image(root, "FadePanel", stretch: true), M.BackGround);
        fade.Node.SetActive(false);
        ctl.FadePanel = fade.Node;
        return root;
    }

    /// <summary>A sub-panel: a dimmed backdrop (a tap on it goes back) and a card in the middle.</summary>
    private static (Node Panel, Node Card) SubPanel(Node root, string name, AST header, Vector2 size)
    {
        var panel = Gui.CreateElement(name, root);
        UiBuild.Place(RectLayout.Of(panel)!, stretch: true);
        var dim = Themed.Role(UiBuild.Image(panel, "Background", stretch: true), M.TransparentBackGroundPanel);
        dim.Node.Tag = ProgramController.BackgroundTag;
        var card = Themed.Role(UiBuild.Image(panel, "Card", anchor: UiBuild.Center, size: size, radius: 32), M.White);
        Themed.Label(card.Node, "Header", header, 48, TextAlign.Center, UiBuild.Top, new Vector2(size.X - 96, 96), new Vector2(0, -40));
        panel.SetActive(false);
        return (panel, card.Node);
    }

    private static Button Info(Node parent, string name, Action handler, float y)
    {
        var b = UiBuild.Button(parent, name, "?", handler, anchor: UiBuild.TopRight, size: new Vector2(120, 120), position: new Vector2(-48, y));
        Themed.Role(b.Node, M.White);
        Themed.Role(b.Node.Child("Text")!, M.Forward);
        return b;
    }

    /// <summary>A switch row whose box shares the left edge of the rows below; a long label wraps rather than shrinks.</summary>
    private static Toggle ToggleRow(Node card, string name, AST key, Action handler, float y, float width)
    {
        const float boxInset = 24;   // the box's distance from the row's left edge
        var toggle = UiBuild.Toggle(card, name, "", anchor: UiBuild.TopLeft, size: new Vector2(width + boxInset, 120),
            position: new Vector2(48 - boxInset, y));
        var label = toggle.Node.Child("Label")!.Get<Label>()!;
        label.Wrap = true;
        label.ShrinkToFit = false;
        Themed.Role(label, M.Forward);
        Themed.Text(label, key);
        Themed.Role(toggle.Node.Child("Background")!, M.White);
        Themed.Role(toggle.Node.Child("Background")!.Child("Checkmark")!, M.Toggle);
        toggle.Changed.Bind(handler);
        return toggle;
    }

    private static Node BuildOptions(Node root, MainMenuController ctl)
    {
        var (panel, card) = SubPanel(root, "OptionsPanel", AST.Settings, new Vector2(984, 1640));
        float y = -168;
        ctl.PlayMetronomeDuringEditToggle = ToggleRow(card, "PlayMetronomeDuringEditToggle", AST.PlayMetronomeDuringEditMelody,
            ctl.playMetronomeDuringEditToggleValueChanged, y, 720);
        Info(card, "InfoPlayMetronomeOnEditButton", ctl.InfoPlayMetronomeOnEditButtonPushed, y);
        y -= 144;
        ctl.PlayMetronomeDuringPracticeToggle = ToggleRow(card, "PlayMetronomeDuringPracticeToggle", AST.PlayMetronomeDuringPractice,
            ctl.playMetronomeDuringPracticeValueChanged, y, 720);
        Info(card, "InfoPlayMetronomeOnPracticeButton", ctl.InfoPlayMetronomeOnPracticeButtonPushed, y);
        y -= 144;
        ctl.DarkModeToggle = ToggleRow(card, "DarkModeToggle", AST.DarkMode, ctl.DarkModeToggleValueChanged, y, 888);
        y -= 160;

        Themed.Label(card, "LanguageLabel", AST.Language, 40, TextAlign.Left, UiBuild.TopLeft, new Vector2(560, 120), new Vector2(48, y));
        // The flag is a picture: shown in its own colours.
        var flag = UiBuild.Image(card, "LanguageButton", Engine.Rendering.Color.White, anchor: UiBuild.TopRight, size: new Vector2(180, 120), position: new Vector2(-48, y), radius: 12);
        flag.Node.Add<Button>().Clicked.Bind(ctl.LanguageSelectionButtonPushed);
        flag.Node.Get<Button>()!.Target = flag;
        flag.PreserveAspect = true;
        ctl.LangugageSelectionButton = flag;
        y -= 184;

        float w = 888;
        foreach (var (name, key, handler) in new (string, AST, Action)[]
                 {
                     ("ForgetMyPreferencesButton", AST.ForgetMyPreferences, ctl.forgetMyPreferencesButtonPushed),
                     ("ForgetSeenMelodiesBeforeButton", AST.ForgetSeenMelodiesBefore, ctl.forgetSeenMelodiesBeforeButtonPushed),
                     ("DeleteAllSavedMelodiesButton", AST.DeleteAllSavedMelodies, ctl.deleteAllMelodiesButtonPushed),
                     ("ResetApplicationButton", AST.ResetApplication, ctl.resetApplication),
                 })
        {
            Themed.Button(card, name, key, handler, anchor: UiBuild.Top, size: new Vector2(w, 120), position: new Vector2(0, y), fill: M.DarkRed);
            y -= 144;
        }
        Themed.Button(card, "CloseButton", AST.Ok, ctl.closeOptionsPanel, primary: true,
            anchor: UiBuild.Bottom, size: new Vector2(w, 120), position: new Vector2(0, 48));
        return panel;
    }

    private static Node BuildLanguages(Node root, MainMenuController ctl)
    {
        var (panel, card) = SubPanel(root, "LanguageSelectScrollViewPanel", AST.SelectLanguage, new Vector2(840, 560));
        void Row(string name, string text, Definitions.Language language, Action handler, float y)
        {
            var b = UiBuild.Button(card, name, text, handler, anchor: UiBuild.Top, size: new Vector2(744, 140), position: new Vector2(0, y));
            Themed.Role(b.Node, M.White);
            var caption = b.Node.Child("Text")!.Get<Label>()!;
            Themed.Role(caption, M.Forward);
            caption.Align = TextAlign.Left;
            RectLayout.Of(caption.Node)!.OffsetMin = new Vector2(200, 0);
            var flag = UiBuild.Image(b.Node, "Flag", Engine.Rendering.Color.White, anchor: UiBuild.Left, size: new Vector2(144, 96), position: new Vector2(24, 0), radius: 8);
            flag.HitTarget = false;
            flag.PreserveAspect = true;
            flag.Node.Add<FlagImage>().language = language;
        }
        // Each language is named in itself, so a user lost in the other language still finds theirs.
        Row("EnglishButton", "English", Definitions.Language.English, ctl.EnglishLanguageButtonPushed, -160);
        Row("TurkishButton", "Türkçe", Definitions.Language.Turkish, ctl.TurkishLanguageButtonPushed, -324);
        return panel;
    }

    private static Node BuildProfile(Node root, MainMenuController ctl)
    {
        var (panel, card) = SubPanel(root, "ProfilePanel", AST.Profile, new Vector2(984, 1320));
        float y = -168;
        Themed.Label(card, "UserNameLabel", AST.UserName, 32, TextAlign.Left, UiBuild.TopLeft, new Vector2(600, 56), new Vector2(48, y));
        y -= 56;
        var name = UiBuild.Label(card, "UserNameText", "", 44, TextAlign.Left, stretch: false, anchor: UiBuild.TopLeft,
            boxSize: new Vector2(888, 80), position: new Vector2(48, y), shrink: true);
        Themed.Role(name, M.Forward);
        ctl.UserNameText = name;
        y -= 96;
        Themed.Button(card, "ChangeUserNameButton", AST.ChangeUserName, ctl.changeUserNameButtonPushed,
            anchor: UiBuild.Top, size: new Vector2(888, 120), position: new Vector2(0, y));
        y -= 168;

        Themed.Label(card, "UserIdLabel", AST.UserId, 32, TextAlign.Left, UiBuild.TopLeft, new Vector2(600, 56), new Vector2(48, y));
        Info(card, "UserIdInfoButton", ctl.UserIdInfoButtonPushed, y - 28);
        y -= 56;
        var id = UiBuild.Label(card, "UserIdText", "-", 44, TextAlign.Left, stretch: false, anchor: UiBuild.TopLeft,
            boxSize: new Vector2(700, 80), position: new Vector2(48, y));
        Themed.Role(id, M.Forward);
        ctl.UserIdText = id;
        y -= 120;

        Themed.Label(card, "PasswordLabel", AST.Password, 32, TextAlign.Left, UiBuild.TopLeft, new Vector2(600, 56), new Vector2(48, y));
        y -= 64;
        Themed.Button(card, "ShowPasswordButton", AST.Show, ctl.ShowUserPasswordButtonPushed,
            anchor: UiBuild.TopLeft, size: new Vector2(400, 120), position: new Vector2(48, y));
        Info(card, "UserPasswordInfoButton", ctl.UserPasswordInfoButtonPushed, y);
        y -= 168;
        Themed.Button(card, "ForgetNetworkDataButton", AST.ForgetNetworkData, ctl.forgetNetworkDataButtonPushed,
            anchor: UiBuild.Top, size: new Vector2(888, 120), position: new Vector2(0, y), fill: M.DarkRed);
        Themed.Button(card, "CloseButton", AST.Ok, ctl.closeProfilePanel, primary: true,
            anchor: UiBuild.Bottom, size: new Vector2(888, 120), position: new Vector2(0, 48));
        return panel;
    }
}

/// <summary>Shows the flag of its language (the sprites are loaded at start-up, after templates are built).</summary>
public sealed class FlagImage : Behaviour
{
    public Definitions.Language language;

    protected override void OnShown()
    {
        var image = Node.Get<Image>();
        if (image != null && ResourcesController.Sprites.FlagSpritesDictionary.TryGetValue(language, out var flag)) image.Sprite = flag;
    }
}
