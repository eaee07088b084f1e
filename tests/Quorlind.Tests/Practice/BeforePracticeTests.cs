/*
 * Checks the panel shown between picking a level and practising it: the chips it builds from a
 * level, their layout, what a tap on one opens and the status it ends with. Each test starts with
 * Opened, which picks a level in the list and returns the run together with the overview found in
 * it. Opened does not dispose the run; the calling test does so through its _r variable.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using MM = Quorlind.Definitions.MAJORMINOR;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>The overview before a level: its title and explanation, a chip per setting in order, the chip flow, Start, exit, back.</summary>
public sealed class BeforePracticeTests
{
    /// <summary>
    /// Hands the level straight to the list's handler instead of tapping a card, so a level built
    /// by a test works as well as a listed one. The list is the NameTheNote one whatever kind of
    /// level is passed, and the step must come before the lookup.
    /// </summary>
    private static (PracticeRun Run, BeforePracticeController Overview) Opened(object level,
        Definitions.Language language = Definitions.Language.English)
    {
        var run = new PracticeRun(language);
        var list = run.Open(PT.NameTheNote);
        list.LevelButtonPushed(level, 0);
        run.App.Step();
        return (run, run.App.FindComponent<BeforePracticeController>()!);
    }

    // What a chip shows: its text, or the name of its picture.
    private static string Shown(Node chip) =>
        chip.FindAll<Image>().Count > 1 && chip.FindAll<Image>()[1].Sprite is { } sprite ? "[" + sprite.Name + "]" : chip.Find<Label>()!.Text;

    [Fact]
    public void A_name_the_chord_level_shows_its_accidentals_clefs_chords_and_range_in_that_order()
    {
        var level = new LevelDesigner.NameTheChord(
            new List<Definitions.Chord> { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad },
            new List<Definitions.Modifier> { Definitions.Modifier.Naturel },
            new List<Definitions.ClefType> { Definitions.ClefType.SolClef },
            new oConstants.Classes.NotePositionRange(-5, 17), 10);
        var (run, overview) = Opened(level);
        using var _r = run;
        Assert.Equal(new[] { "ModifierButton", "ClefButton", "ChordButton", "ChordButton", "FrequencRangeButton" }, overview.Chips.Select(c => c.Name));
        // The first two chips carry pictures, so only the last three are compared as text. The
        // limits count staff steps from C4 at 0: five down is E3, seventeen up is F6.
        Assert.Equal(new[] { "min", "maj", "Frequency Range: E3-F6" }, overview.Chips.Skip(2).Select(Shown));
        Assert.Same(ResourcesController.Sprites.ModifierSpriteViaModifier[Definitions.Modifier.Naturel], overview.Chips[0].FindAll<Image>()[1].Sprite);
        Assert.Same(ResourcesController.Sprites.ClefSpriteViaClef[Definitions.ClefType.SolClef], overview.Chips[1].FindAll<Image>()[1].Sprite);
        Assert.Equal("Name the chord", overview.headerText!.Text);
        Assert.Equal("Find the chord formed by the given notes.", overview.explanationText!.Text);
    }

    [Fact]
    public void An_interval_identification_level_shows_intervals_and_directions_but_no_range()
    {
        var level = oConstants.PracticeModules.IntervalIdentification.Levels[2];
        var (run, overview) = Opened(level);
        using var _r = run;
        var names = overview.Chips.Select(c => c.Name).ToList();
        // Built from the level itself: one name per interval, then one per direction. Whole
        // sequences are compared, so a range chip at the end would fail here.
        Assert.Equal(Enumerable.Repeat("IntervalButton", level.Intervals.Count).Concat(Enumerable.Repeat("IntervalDirectionButton", level.IntervalDirections.Count)), names);
        Assert.Equal(level.Intervals.Select(i => DictionaryController.trsViaAST(oConstants.Intervals.intervalNamesShort[i])), overview.Chips.Take(level.Intervals.Count).Select(Shown));
    }

    [Theory]
    [InlineData(Definitions.Language.English, "Key range: All major and minor keys", "Key identification (Cadence)")]
    [InlineData(Definitions.Language.Turkish, null, null)]
    public void A_key_level_shows_one_chip_with_its_key_range(Definitions.Language language, string? chip, string? header)
    {
        var level = new LevelDesigner.KeyIdentificationCadence(new oConstants.KeyProperties.KeyRange(-7, 7, new List<MM> { MM.Major, MM.Minor }), 10);
        var (run, overview) = Opened(level, language);
        using var _r = run;
        Assert.Single(overview.Chips);
        // A null in the data row means the text is looked up now, after the run has opened in its
        // language. The English row pins the literal words instead.
        Assert.Equal(chip ?? DictionaryController.trsViaAST(AST.KeyRange) + ": " + DictionaryController.trsViaAST(AST.AllMajorAndMinorKeys), Shown(overview.Chips[0]));
        Assert.Equal(header ?? DictionaryController.trsViaAST(AST.KeyIdentificationWithCadence), overview.headerText!.Text);
    }

    [Fact]
    public void Chips_flow_along_a_line_and_start_a_new_one_ten_units_lower_when_the_next_does_not_fit()
    {
        var level = oConstants.PracticeModules.ConstructTheInterval.Levels[12];
        var (run, overview) = Opened(level);
        using var _r = run;
        float area = RectLayout.Of(overview.ScrollView!.Node)!.Size.X;
        float x = 10, y = -10, h = BeforePracticeTemplate.ChipHeight;
        int lines = 1;
        foreach (var chip in overview.Chips)
        {
            var r = RectLayout.Of(chip)!;
            float w = r.SizeDelta.X;
            // A chip fits only with its width plus a gap of 5. In an area of 300 with chips 100
            // wide, the third would start at 220 and need 325, so it moves to x 10, one chip
            // height plus 10 lower.
            if (x + w + 5 > area)
            {
                x = 10;
                y -= h + 10;
                lines++;
            }
            Assert.Equal(new System.Numerics.Vector2(x, y), r.AnchoredPosition);
            Assert.InRange(r.ScreenRect.Width, 1, float.MaxValue);
            x += w + 5;
        }
        // Without this, a level whose chips all fit on one line would pass with the wrap untested.
        Assert.True(lines > 1);
        // y is the negative top of the last line, so the content must reach past that line by 10:
        // two lines give 2h + 30.
        Assert.Equal(-y + h + 10, overview.ScrollView.Content!.SizeDelta.Y, 3);
    }

    [Fact]
    public void A_tap_on_a_chip_explains_its_value_and_every_tap_opens_a_new_explanation()
    {
        var (run, overview) = Opened(oConstants.PracticeModules.NameTheNote.Levels[0]);
        using var _r = run;
        run.App.Tap(PracticeRun.Overview + "/ScrollView/Viewport/Content/ClefButton");
        run.App.Step();
        Assert.Equal(DictionaryController.trsViaAST(AST.TrebleClefDefinition), run.Notice);
        run.CloseNotices();

        var first = OpenRange(run);
        // Back closes just the explanation here; the status checked at the end shows that the
        // overview under it is still running.
        run.Run.Back();
        Assert.False(first.Node.IsAlive);
        var second = OpenRange(run);
        Assert.NotSame(first, second);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, overview.status);
    }

    private static ExplanationOfStaffController OpenRange(PracticeRun run)
    {
        run.App.Tap(PracticeRun.Overview + "/ScrollView/Viewport/Content/FrequencRangeButton");
        run.App.Step();
        var panel = run.App.FindComponent<ExplanationOfStaffController>()!;
        Assert.Equal(DictionaryController.trsViaAST(AST.FrequencyRange), panel.HeaderText!.Text);
        return panel;
    }

    [Fact]
    public void Back_closes_the_overview_with_Failed_and_Start_with_Succeed()
    {
        var (run, overview) = Opened(oConstants.PracticeModules.NameTheNote.Levels[0]);
        using var _r = run;
        run.Run.Back();
        Assert.Equal(Definitions.ExecutionStatus.Failed, overview.status);
        Assert.False(overview.Node.IsAlive);

        // The list stayed open beneath the overview, so a level can be picked again at once. The
        // first overview is dead by now, which is why a second one is looked up.
        var list = run.App.FindComponent<LevelSelectionPanelController>()!;
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, list.status);
        list.LevelButtonPushed(oConstants.PracticeModules.NameTheNote.Levels[0], 0);
        run.App.Step();
        var second = run.App.FindComponent<BeforePracticeController>()!;
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        Assert.Equal(Definitions.ExecutionStatus.Succeed, second.status);
    }
}
