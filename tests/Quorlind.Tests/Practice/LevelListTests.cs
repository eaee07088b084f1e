/*
 * Opens the practice level list through a PracticeRun and compares its live nodes with the module
 * tables, the stored scores and the saved custom levels. Each test creates its own run and
 * disposes it at the end; run.Open hands back the list controller, whose buttonList holds the
 * cards of the tab now showing. Scores and custom levels are stored before the cards that must
 * show them appear. Taps go through node paths, and frames are stepped where a tap or a call needs
 * them to take effect.
 */
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

/// <summary>The level list: the built-in cards with their best scores, the custom tab, the header, the back button.</summary>
public sealed class LevelListTests
{
    /// <summary>
    /// The counts are fixed per module, so adding or removing a built-in level means changing its
    /// row. The texts are not fixed: they are compared with what the module's own Describe gives
    /// for the same level.
    /// </summary>
    [Theory]
    [InlineData(PT.IntervalIdentification, 27)]
    [InlineData(PT.NameTheNote, 14)]
    [InlineData(PT.NameTheInterval, 28)]
    [InlineData(PT.ConstructTheInterval, 34)]
    [InlineData(PT.ChordIdentification, 32)]
    [InlineData(PT.NameTheChord, 20)]
    [InlineData(PT.ConstructTheChord, 20)]
    [InlineData(PT.KeyIdentificationWithCadence, 13)]
    [InlineData(PT.KeyIdentificationWithScale, 13)]
    [InlineData(PT.KeyIdentificationWithMelody, 13)]
    public void The_built_in_tab_shows_a_card_per_level_in_order_with_its_four_lines(PT type, int count)
    {
        using var run = new PracticeRun();
        var list = run.Open(type);
        var module = PracticeModuleTable.ByType(type)!;
        Assert.Equal(count, list.buttonList.Count);
        float h = LevelSelectionTemplate.CardHeight;
        for (int i = 0; i < count; i++)
        {
            var card = list.buttonList[i];
            Assert.Equal(i.ToString(), card.Name);
            // Cards stack downwards with a gap of 10 before each one. With card height h, card 0
            // sits at -10 and card 2 at -(30 + 2h).
            Assert.Equal(-(10 + i * (h + 10)), RectLayout.Of(card)!.AnchoredPosition.Y, 3);
            var lines = module.Describe(module.Levels()[i]);
            for (int k = 0; k < 4; k++) Assert.Equal(lines[k], card.Descendant("Line" + k)!.Get<Label>()!.Text);
        }
        // The content must grow with the cards or the last ones could not be scrolled into view;
        // two cards give 30 + 2h.
        Assert.Equal(10 + count * (h + 10), list.ScrollView!.Content!.SizeDelta.Y, 3);
        Assert.Equal(DictionaryController.trsViaAST(module.Header), list.Header!.Text);
    }

    /// <summary>
    /// The rows 99 and 100 pin the edge where blue turns green. The edge between red and blue is
    /// only known to lie above 0 and no higher than 57.
    /// </summary>
    [Theory]
    [InlineData(0, "%0", M.DarkRed)]
    [InlineData(57, "%57", M.DarkBlue)]
    [InlineData(99, "%99", M.DarkBlue)]
    [InlineData(100, "%100", M.DarkGreen)]
    public void A_badge_shows_the_stored_best_score_in_its_colour(int score, string text, M role)
    {
        using var run = new PracticeRun();
        // The zero row stores nothing, so it covers a level that has no score yet. The score must
        // be stored before the list opens.
        if (score > 0) UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(3, score);
        var list = run.Open(PT.NameTheNote);
        var badge = list.buttonList[3].Descendant("ScoreBadge")!;
        Assert.Equal(text, badge.Child("ScoreText")!.Get<Label>()!.Text);
        Assert.Equal(role, badge.Get<ColorController>()!.mode);
        // The neighbouring card still reads zero, which shows that the score belongs to level
        // index 3 alone.
        Assert.Equal("%0", list.buttonList[2].Descendant("ScoreText")!.Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(Definitions.Language.English, "Construct the chord", "Built-in")]
    [InlineData(Definitions.Language.Turkish, "Akoru oluştur", "Yerleşik")]
    public void The_header_and_tabs_read_in_the_current_language(Definitions.Language language, string header, string builtIn)
    {
        using var run = new PracticeRun(language);
        var list = run.Open(PT.ConstructTheChord);
        Assert.Equal(header, list.Header!.Text);
        Assert.Equal(builtIn, run.App.LabelText(PracticeRun.List + "/BuiltInMelodiesButton"));
    }

    [Fact]
    public void The_custom_tab_of_a_module_without_levels_offers_the_plus_that_starts_a_new_level()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheChord);
        run.App.Tap(PracticeRun.List + "/CustomMelodiesButton");
        Assert.Equal(LevelSelectionPanelController.LevelType.Custom, list.CurrentShowingLevelType);
        Assert.Empty(list.buttonList);
        // With no cards the height formula leaves only its first gap: 10 + 0 * (h + 10) = 10.
        Assert.Equal(10, list.ScrollView!.Content!.SizeDelta.Y, 3);
        Assert.Equal(M.DarkGreen, list.CustomMelodiesButton!.Node.Get<ColorController>()!.mode);
        Assert.Equal(M.DarkGrey, list.BuiltInMelodiesButton!.Node.Get<ColorController>()!.mode);
        Assert.Contains("+", run.App.LabelText(PracticeRun.List + "/ThereIsNoCustomLevelsButton"));
        run.App.Tap(PracticeRun.List + "/ThereIsNoCustomLevelsButton");
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.TypeCustomLevelName),
            run.App.FindComponent<InputFieldController>()!.HeaderText!.Text);

        // The name field opened by the plus has to be closed, and a frame run, before the list's
        // own tab is tapped again.
        run.App.Tap("InputFieldPanel(Clone)/**/ExitButton");
        run.App.Step();
        run.App.Tap(PracticeRun.List + "/BuiltInMelodiesButton");
        // 20 is the built-in count of this module, so coming back must fill the list again from
        // empty.
        Assert.Equal(20, list.buttonList.Count);
        Assert.False(list.ThereIsNoCustomLevelsButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Custom_cards_show_the_name_and_the_modules_lines_and_an_unreadable_file_can_only_be_deleted()
    {
        using var run = new PracticeRun();
        var level = new LevelDesigner.NameTheInterval(new oConstants.Classes.NotePositionRange(-5, 17),
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            new List<Definitions.Interval> { Definitions.Interval.Minor3, Definitions.Interval.Major3 },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel }, 15);
        // The level is saved under the name its card later shows. This comes before the raw write
        // below, because WriteAllBytes creates no folder and fails if the module's folder is
        // missing.
        LevelIO.NameTheInterval.SaveNewCustomLevelOnSystem(level, "Thirds");
        File.WriteAllBytes(Path.Combine(run.App.DataRoot, "CustomLevels", "NameTheInterval", "Broken"), new byte[] { 2, 99 });
        var list = run.Open(PT.NameTheInterval);
        list.showCustomLevels();
        run.App.Step();

        // ToDictionary throws on a repeated key, so this also demands a different name for each
        // card. The names are sorted before comparing, which keeps the order of the cards out of
        // the test.
        var cards = list.buttonList.ToDictionary(c => c.Name);
        Assert.Equal(new[] { "Broken", "Thirds" }, cards.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var lines = oConstants.PracticeModules.NameTheInterval.levelDefinitionViaLevel(level);
        string[] expected = { "Thirds", lines[0], lines[2], lines[3] + ", " + lines[1] };
        for (int k = 0; k < 4; k++) Assert.Equal(expected[k], cards["Thirds"].Descendant("Line" + k)!.Get<Label>()!.Text);
        Assert.False(cards["Thirds"].Descendant("ScoreBadge")!.ActiveSelf);
        Assert.True(cards["Thirds"].Descendant("EditButton")!.Get<Button>()!.Interactable);

        var broken = cards["Broken"];
        Assert.Equal("Broken", broken.Descendant("Line0")!.Get<Label>()!.Text);
        for (int k = 1; k < 4; k++) Assert.Equal("-", broken.Descendant("Line" + k)!.Get<Label>()!.Text);
        Assert.False(broken.Descendant("EditButton")!.Get<Button>()!.Interactable);

        // Tapped, it opens no overview: a notice says it cannot be read.
        run.TapCard(list, list.buttonList.IndexOf(broken));
        Assert.Null(run.App.Find(PracticeRun.Overview));
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.CustomLevelCouldNotBeRead), run.Notice);
        Assert.Contains(run.App.Log.Errors, e => e.Contains("Broken"));
        // The notice is closed first, so that the taps below reach the card and then the delete
        // question.
        run.CloseNotices();

        run.App.Tap(PracticeRun.List + "/ScrollView/Viewport/Content/Broken/DeleteButton");
        run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        run.App.Step(2);
        // Checked twice on purpose: the card has to leave the list and the name has to leave the
        // storage.
        Assert.Equal(new[] { "Thirds" }, list.buttonList.Select(c => c.Name));
        Assert.Equal(new[] { "Thirds" }, LevelIO.NameTheInterval.CustomLevelNameList());
    }

    [Fact]
    public void A_type_outside_the_ten_modules_shows_no_card_and_keeps_the_header()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        // The list already holds the cards of another module, so Initialize has to clear them,
        // while the header keeps the text it had.
        list.Initialize(PT.QuickDictation);
        Assert.Empty(list.buttonList);
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.NameTheNote), list.Header!.Text);
    }

    [Fact]
    public void Back_closes_the_list_only_when_it_is_front_most()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        // Tapping a card puts the overview in front of the list, so the first Back closes the
        // overview and the second reaches the list. The status changes only with the second.
        run.TapCard(list, 0);
        run.Run.Back();
        Assert.Null(run.App.Find(PracticeRun.Overview));
        Assert.True(list.Node.IsAlive);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, list.status);
        run.Run.Back();
        Assert.False(list.Node.IsAlive);
        Assert.Equal(Definitions.ExecutionStatus.Failed, list.status);
    }
}
