/*
 * Tests the dictation settings panel on its own and, in a second class, the melody generator
 * behind its Generate button. Open clones the panel into the scene of a DictationFlowRun and steps
 * once, after which a test works the controls by tap, by dropdown value or by direct call. It then
 * compares two things that must agree: what the panel displays and what its dictationProperties
 * record holds. The panel reports its end only through its status, and with no opener in these
 * tests it stays alive afterwards. Generator tests mostly skip the panel and pass fixed seeds, so
 * their results can be repeated.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// The dictation settings panel: what a fresh panel shows, the limits and their steppers, the dropdowns and the
/// toggle, the melody sources, and the ways it ends.
/// </summary>
public sealed class DictationSettingsTests
{
    /// <summary>
    /// Melodies must be in place before this call, because the panel picks its first melody when it
    /// is created. The single step completes its start.
    /// </summary>
    private static DictationPropertiesEntrancePanelController Open(DictationFlowRun run)
    {
        var panel = Scene.Clone(ResourcesController.Panels.DictationPropertiesPanel!).Get<DictationPropertiesEntrancePanelController>()!;
        run.App.Step();
        return panel;
    }

    private static string Text(AST key) => DictationFlowRun.Text(key);

    private static string Caption(Dropdown? d) => d!.Caption!.Text;

    [Fact]
    public void A_fresh_panel_shows_the_defaults_and_the_first_melody_of_the_first_folder_that_holds_one()
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        Assert.Equal(ES.Contuniation, panel.status);
        // Asks the library for the same first melody the panel should find, so the test depends on
        // no particular built-in name.
        Assert.True(MelodyIO.findMelodyFromSystem(out var folder, out var file));
        Assert.Equal(file[..^".bytes".Length], panel.MelodyNameText!.Text);
        // The test loads its own copy of the melody, so the two are matched by their code and not
        // by reference.
        Assert.Equal(MelodyIO.LoadMelody(folder, file)!.UniqueCode, panel.dictationProperties!.melody!.UniqueCode);

        var p = panel.dictationProperties;
        // Compared as one tuple so that a failure shows all five values. The two zeros mean that
        // neither plays nor time are limited.
        Assert.Equal((false, DictationProperties.ShowNotesProperty.BeginningOfTheMelody, DictationProperties.PlayANoteProperty.Unlimited, 0, 0),
            (p.askKeyAtTheBeginning, p.ShowNotes, p.PlayAnote, p.PlayMelodyLimit, p.TimeLimitInMinutes));
        Assert.Equal("-", panel.playMelodyLimitCountText!.Text);
        Assert.Equal("-", panel.timeLimitCountText!.Text);
        Assert.Equal(Text(AST.NoLimit), Caption(panel.playMelodyLimitDropDown));
        Assert.Equal(Text(AST.NoLimit), Caption(panel.playANoteDropDown));
        Assert.Equal(Text(AST.BeginningOfMelody), Caption(panel.showNotesDropDown));
        Assert.Equal(Text(AST.NoLimit), Caption(panel.timeLimitDropdown));
        Assert.False(panel.askKeyToggle!.IsOn);
        // While a limit is off its stepper buttons are hidden, one from each pair being checked
        // here.
        Assert.False(panel.MelodyPlayLimitIncreaseButton!.Node.ActiveSelf);
        Assert.False(panel.TimeLimitDecreaseButton!.Node.ActiveSelf);
        // The order of the options matters, as the dropdown index is what selects the record's
        // value: index 2 is no limit here.
        Assert.Equal(new[] { Text(AST.DontPlay), Text(AST.PlayAtTheBeginning), Text(AST.NoLimit) }, panel.playANoteDropDown!.Options);
        Assert.Equal(new[] { Text(AST.DontShow), Text(AST.BeginningOfMelody), Text(AST.BeginningOfMeasures) }, panel.showNotesDropDown!.Options);
        Assert.Empty(run.Notices());
    }

    [Theory]
    [InlineData(false, "4")]
    [InlineData(true, "5min.")]
    public void Limited_starts_at_four_plays_or_five_minutes_and_no_limit_then_limited_starts_there_again(bool time, string shown)
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        // Picks the matching dropdown, count and plus button, so one test body covers both limits.
        var (dropdown, count, plus) = time
            ? (panel.timeLimitDropdown!, panel.timeLimitCountText!, panel.TimeLimitIncreaseButton!)
            : (panel.playMelodyLimitDropDown!, panel.playMelodyLimitCountText!, panel.MelodyPlayLimitIncreaseButton!);
        int Value() => time ? panel.dictationProperties!.TimeLimitInMinutes : panel.dictationProperties!.PlayMelodyLimit;

        // Index 1 is Limited and index 0 is no limit. Assigning the value updates count, record
        // and buttons at once, with no step in between.
        dropdown.Value = 1;
        Assert.Equal(shown, count.Text);
        Assert.Equal(time ? 5 : 4, Value());
        Assert.True(plus.Node.ActiveSelf);

        // Moves the limit off its starting value, to 5 plays or 6 minutes. If the panel remembered
        // it while the limit was off, the last two checks would fail.
        if (time) panel.increaseTimeLimitButtonPushed(); else panel.increasePlayLimitButtonPushed();
        dropdown.Value = 0;
        Assert.Equal(("-", 0, false), (count.Text, Value(), plus.Node.ActiveSelf));
        dropdown.Value = 1;
        Assert.Equal(shown, count.Text);
        Assert.Equal(time ? 5 : 4, Value());
    }

    /// <summary>Start value, the presses ('+' or '-'), the value after them.</summary>
    public static TheoryData<bool, int, string, int> Steps()
    {
        // Each row is added twice, once for the play limit and once for the time limit, because
        // both steppers must follow the same rules.
        var data = new TheoryData<bool, int, string, int>();
        foreach (bool time in new[] { false, true })
        {
            data.Add(time, 1, "-", 1);       // minus at 1 stays 1
            data.Add(time, 10, "+", 11);     // plus has no upper bound
            // Goes to 11 and back to 10, so the minus after passing ten is an ordinary step down.
            data.Add(time, 10, "+-", 10);
            // One less than 14 would be 13, which lies outside the range and is cut to 10.
            data.Add(time, 14, "-", 10);     // minus lands within 1..10
            // Eight presses from 4 give 12, passing ten on the way without stopping there.
            data.Add(time, 4, "++++++++", 12);
            // Goes 3, 2, 1 and stays at 1, so the limit cannot be stepped down to 0, which would
            // mean no limit.
            data.Add(time, 3, "---", 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Plus_counts_on_without_a_bound_and_minus_lands_within_one_to_ten(bool time, int start, string presses, int expected)
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        (time ? panel.timeLimitDropdown! : panel.playMelodyLimitDropDown!).Value = 1;
        // Written after Limited is chosen, because that choice sets its own starting value of 4 or
        // 5 and would overwrite this one. It also brings up the buttons tapped below.
        if (time) panel.dictationProperties!.TimeLimitInMinutes = start; else panel.dictationProperties!.PlayMelodyLimit = start;
        foreach (char c in presses)
        {
            // A character other than '+' counts as minus.
            var button = (time, c) switch
            {
                (true, '+') => panel.TimeLimitIncreaseButton!,
                (true, _) => panel.TimeLimitDecreaseButton!,
                (false, '+') => panel.MelodyPlayLimitIncreaseButton!,
                _ => panel.MelodyPlayLimitDecreaseButton!,
            };
            run.App.Tap(button.Node.Path);
        }
        // The start value went into the record alone, without updating the label, so the label
        // check below shows that a press redraws from the record.
        Assert.Equal(expected, time ? panel.dictationProperties.TimeLimitInMinutes : panel.dictationProperties.PlayMelodyLimit);
        Assert.Equal(time ? expected + Text(AST.MinuteAbbreviation) : expected.ToString(),
            (time ? panel.timeLimitCountText! : panel.playMelodyLimitCountText!).Text);
    }

    [Fact]
    public void The_dropdowns_and_the_toggle_set_the_record()
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        var p = panel.dictationProperties!;
        // Values differ from the defaults, so that a control with no effect is noticed. With the
        // defaults and the second round below, each option of both dropdowns is covered.
        panel.playANoteDropDown!.Value = 0;
        panel.showNotesDropDown!.Value = 2;
        run.App.Tap(panel.askKeyToggle!.Node.Path);
        Assert.Equal((DictationProperties.PlayANoteProperty.DontPlay, DictationProperties.ShowNotesProperty.BeginningOfMeasures, true),
            (p.PlayAnote, p.ShowNotes, p.askKeyAtTheBeginning));
        // Back to other values and a second tap on the toggle, which shows that the same record
        // follows later changes and that the toggle also switches off.
        panel.playANoteDropDown.Value = 1;
        panel.showNotesDropDown.Value = 0;
        run.App.Tap(panel.askKeyToggle.Node.Path);
        Assert.Equal((DictationProperties.PlayANoteProperty.PlayAtStartAutomatically, DictationProperties.ShowNotesProperty.None, false),
            (p.PlayAnote, p.ShowNotes, p.askKeyAtTheBeginning));
    }

    [Theory]
    [InlineData(NS.Yes, ES.Succeed)]
    [InlineData(NS.No, ES.Failed)]
    [InlineData(NS.Null, ES.Failed)]   // the back event on the question
    public void Ok_asks_first_and_only_yes_starts_the_dictation(NS answer, ES status)
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        run.App.Tap(panel.Node.Descendant("OkButton")!.Path);
        Assert.Equal(Text(AST.DictationWillStartAreYouSure), run.MessageText);
        // Tapping OK decides nothing yet: the panel keeps running until the question has been
        // answered.
        Assert.Equal(ES.Contuniation, panel.status);
        // Null is not a button of the question, so it is produced by the back event, which has to
        // count as a refusal.
        if (answer == NS.Null) run.Back(); else run.Answer(answer);
        Assert.Equal(status, panel.status);
        // The panel never closes itself: its opener reads it and destroys it.
        Assert.True(panel.Node.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exit_or_back_fails_the_panel(bool back)
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        if (back) run.Back(); else run.App.Tap(panel.Node.Descendant("ExitButton")!.Path);
        // Unlike OK, leaving asks no question, so the status is final right after the tap or back
        // event.
        Assert.Equal(ES.Failed, panel.status);
        Assert.True(panel.Node.IsAlive);
    }

    [Fact]
    public void Without_a_saved_melody_the_panel_fails_at_creation_with_its_notice()
    {
        // Without the built-in melodies the library is empty, which is the case the panel has to
        // refuse.
        using var run = new DictationFlowRun(builtIns: false);
        var panel = Open(run);
        Assert.Equal(ES.Failed, panel.status);
        // No record exists on a failed panel, so an opener must check the status before it reads
        // the settings.
        Assert.Null(panel.dictationProperties);
        Assert.Equal(new[] { Text(AST.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort) }, run.Notices());
        // The dropdowns are filled even though the panel failed.
        Assert.Equal(3, panel.playANoteDropDown!.Options.Count);
        // The notice goes away by itself: 3.1 seconds are enough for it to close without an
        // answer.
        run.App.StepSeconds(3.1);
        Assert.Empty(run.Notices());
    }

    [Fact]
    public void An_unreadable_first_melody_gives_way_to_the_next_readable_one_and_with_none_readable_the_panel_fails()
    {
        using var run = new DictationFlowRun();
        Assert.True(MelodyIO.findMelodyFromSystem(out var folder, out var file));
        // Spoils the file the panel would choose first. It has to happen before Open, since the
        // melody is loaded at creation.
        File.WriteAllBytes(Path.Combine(MelodyIO.RootPath, folder, file), new byte[] { 10, 1, 2 });
        var panel = Open(run);
        Assert.Equal(ES.Contuniation, panel.status);
        // The spoiled file stays in the folder's list as its first entry, so the next candidate is
        // at index 1. This needs a first folder with at least two melodies.
        string second = MelodyIO.melodyNameListOnFolder(folder)[1];
        Assert.Equal(second[..^6], panel.MelodyNameText!.Text);
        // Removes the first panel so that the second part works with one panel alone.
        panel.Node.Destroy();

        // Every melody in every folder is spoiled, otherwise the search would move on to another
        // folder and still succeed.
        foreach (var f in MelodyIO.folderNameListOnSystem())
            foreach (var m in MelodyIO.melodyNameListOnFolder(f))
                File.WriteAllBytes(Path.Combine(MelodyIO.RootPath, f, m), new byte[] { 10 });
        var none = Open(run);
        Assert.Equal(ES.Failed, none.status);
        // Looks only for this notice among those open, since others may be present as well.
        Assert.Contains(Text(AST.MelodyFileCannotBeRead), run.Notices());
    }

    [Fact]
    public void A_melody_chosen_from_the_saved_ones_replaces_the_first_and_the_browser_shows_no_keys()
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        run.App.Tap(panel.Node.Descendant("SelectFromSavedMelodiesButton")!.Path);
        var browser = run.Live<MelodySelectionPanelController>()!;
        Assert.False(browser.showMelodyKey);
        Assert.Equal(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline, browser.reason);
        // The browser lies directly over the settings panel, which stays open and waits for the
        // choice.
        Assert.Equal(panel.Node.Get<Canvas>()!.Order + 1, browser.Node.Get<Canvas>()!.Order);
        // Chooses the folder on the left before the melody on the right, because the right-hand
        // list depends on the folder. The step between them lets that list be rebuilt.
        browser.leftScrollButtonPushed(1);
        run.App.Step();
        browser.rightScrollButtonPushed(2);
        browser.selectMelodyButtonPushed();
        // Gives the settings panel time to take over the choice and remove the browser.
        run.App.Step(2);
        Assert.Null(run.Live<MelodySelectionPanelController>());
        // The browser has left the scene, but its controller object is still referenced here and
        // keeps the two selected names.
        var chosen = MelodyIO.LoadMelody(browser.leftPanelSelectedString, browser.rightPanelSelectedString)!;
        Assert.Equal(chosen.UniqueCode, panel.dictationProperties!.melody!.UniqueCode);
        Assert.Equal(browser.rightPanelSelectedString[..^6], panel.MelodyNameText!.Text);
        Assert.Empty(run.Notices());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_unreadable_choice_keeps_the_melody_and_says_the_selection_was_cancelled(bool unreadable)
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        // Kept as a reference, so the check below can show that the very same melody object is
        // still in the record.
        var before = panel.dictationProperties!.melody;
        string name = panel.MelodyNameText!.Text;
        panel.SelectFromSavedMelodiesButtonPushed();
        run.App.Step();
        var browser = run.Live<MelodySelectionPanelController>()!;
        // Two ways to end without a usable melody: a file that can no longer be loaded, or leaving
        // the browser. Both must have the same result for the panel.
        if (unreadable)
        {
            browser.rightScrollButtonPushed(1);
            // The file goes bad after the browser listed it.
            File.WriteAllBytes(Path.Combine(MelodyIO.RootPath, browser.leftPanelSelectedString, browser.rightPanelSelectedString), new byte[] { 10, 0 });
            browser.selectMelodyButtonPushed();
        }
        else browser.exitButtonPushed();
        run.App.Step(2);
        Assert.Null(run.Live<MelodySelectionPanelController>());
        Assert.Same(before, panel.dictationProperties.melody);
        Assert.Equal(name, panel.MelodyNameText.Text);
        // Exactly one notice is expected in both cases, so an unreadable file adds no second
        // message of its own.
        Assert.Equal(new[] { Text(AST.MelodySelectionCancelled) }, run.Notices());
        // A failed choice does not end the panel, in contrast to having no readable melody when it
        // is created.
        Assert.Equal(ES.Contuniation, panel.status);
    }
}

/// <summary>Melodies composed for a dictation; in the corpus collection, as other tests swap the corpus for a while.</summary>
public sealed class DictationGenerationTests
{
    /// <summary>
    /// Tests that call this need a run with built-in melodies, or the panel would fail at creation.
    /// Those that use the generator directly switch them off.
    /// </summary>
    private static DictationPropertiesEntrancePanelController Open(DictationFlowRun run)
    {
        var panel = Scene.Clone(ResourcesController.Panels.DictationPropertiesPanel!).Get<DictationPropertiesEntrancePanelController>()!;
        run.App.Step();
        return panel;
    }

    private static string Text(AST key) => DictationFlowRun.Text(key);

    [Fact]
    public void Generate_composes_a_melody_at_the_chosen_difficulty()
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        // The dropdown follows the order of DifficultyCategories, so an index in one is an index
        // in the other.
        Assert.Equal(MelodyIO.DifficultyCategories.Select(Text), panel.generationDifficultyDropDown!.Options);
        // Index 2 is Moderate, the category whose measure count is expected below.
        panel.generationDifficultyDropDown.Value = 2;
        run.App.Tap(panel.Node.Descendant("GenerateMelodyButton")!.Path);
        // Read without a step, as the composition is finished within the tap.
        var melody = panel.dictationProperties!.melody!;
        Assert.Equal(DictationMelodyGeneration.DifficultyOf(AST.Moderate).Rhythm.MeasureCount, melody.measureCount);
        Assert.Equal(melody.name, panel.MelodyNameText!.Text);
        Assert.Equal(DictationProperties.MelodyType.RandomMelody, panel.dictationProperties.melodyType);
        // Rests also take up note positions, so a composition of rests alone would pass the other
        // checks.
        Assert.Contains(melody.FirstChannel.AllNotePositions, s => s.Type == Definitions.NotePositionType.Note);
        Assert.Empty(run.Notices());
    }

    /// <summary>
    /// One row for each category the library knows, so a new category is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<AST> Categories() => new(MelodyIO.DifficultyCategories);

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_difficulty_composes_whole_melodies_within_its_range(AST category)
    {
        using var run = new DictationFlowRun(builtIns: false);
        var (rhythm, melodic) = DictationMelodyGeneration.DifficultyOf(category);
        // Five fixed seeds, from 7919 to 39595, so a failing composition can be made again.
        for (int seed = 1; seed <= 5; seed++)
        {
            var melody = DictationMelodyGeneration.Generate(category, seed * 7919);
            Assert.NotNull(melody);
            Assert.Equal(rhythm.MeasureCount, melody!.measureCount);
            Assert.Contains(melody.timeType, rhythm.AvailableTimeTypes);
            var notes = melody.FirstChannel.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note).SelectMany(s => s.NotesInside).ToList();
            Assert.NotEmpty(notes);
            // Despite its name, Frequency holds a staff position here: it is checked against the
            // range of note positions and turned into semitones elsewhere in this class.
            Assert.All(notes, n => Assert.InRange(n.Frequency, melodic.NotePositionRange.MinNotePosition, melodic.NotePositionRange.MaxNotePosition));
        }
    }

    /// <summary>Each note's sounding pitch in semitones, and whether its alteration is the key signature's.</summary>
    private static List<(int Pitch, bool InKey)> Sounded(MelodyProperties melody)
    {
        // The melody holds no key, only its mode and the count of its signature, so the key is
        // found from that pair. First throws when no key matches, which fails the test.
        var key = Enum.GetValues<Definitions.Keys>().First(k => oConstants.KeyProperties.MajorMinorViaKey[k] == melody.isMajor &&
                                                                oConstants.KeyProperties.GiveModifierViaKey(k) == melody.modifierCount);
        var alterations = oConstants.KeyProperties.GetModifierListOfKey(key);
        // Pitch is the natural semitone of the staff position plus the note's own alteration. The
        // alterations are indexed by position within the octave, and adding 7 keeps the index
        // valid below zero: position -1 gives a remainder of -1, then 6. Only the first note of
        // each position is taken.
        return melody.FirstChannel.AllNotePositions.Where(s => s.Type == Definitions.NotePositionType.Note).Select(s => s.NotesInside[0])
            .Select(n => (oConstants.PlayConstants.NaturalSemitoneOf(n.Frequency) + n.ModifierValue, n.ModifierValue == alterations[((n.Frequency % 7) + 7) % 7]))
            .ToList();
    }

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_difficulty_stays_in_its_key_and_leaps_no_further_than_it_allows(AST category)
    {
        using var run = new DictationFlowRun(builtIns: false);
        var (_, melodic) = DictationMelodyGeneration.DifficultyOf(category);
        // Limits in semitones: 7 is a perfect fifth and 12 an octave. They are written out here
        // and not taken from the difficulty, so a loosened setting would be noticed.
        int largest = category is AST.VeryEasy or AST.Easy ? 7 : 12;
        // More seeds than in the range test, because an altered note or a wide leap turns up only
        // in some compositions.
        for (int seed = 1; seed <= 25; seed++)
        {
            var melody = DictationMelodyGeneration.Generate(category, seed * 104729);
            Assert.NotNull(melody);
            var notes = Sounded(melody!);
            // Skipped for difficulties that allow altered notes, where a note outside the key is a
            // valid result.
            if (!melodic.isAlteredNotesEnabled) Assert.All(notes, n => Assert.True(n.InKey, $"seed {seed}: a note outside the key"));
            // Compares each note with the one before it, so it starts at the second. Rests were
            // filtered out, which means a leap across a rest is measured too.
            for (int i = 1; i < notes.Count; i++)
                Assert.True(Math.Abs(notes[i].Pitch - notes[i - 1].Pitch) <= largest, $"seed {seed}: a leap of {notes[i].Pitch - notes[i - 1].Pitch} semitones");
        }
        // The corpus does write altered degrees at the harder difficulties: some compositions were drawn again for them.
        if (category is AST.Hard or AST.VeryHard)
            Assert.Contains(run.App.Log.Entries, e => e.Message.Contains("outside the key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_composition_with_an_altered_note_is_drawn_again_unless_the_difficulty_allows_altered_notes()
    {
        using var run = new DictationFlowRun(builtIns: false);
        // One time type and one rhythm are allowed, so the outcome rests on the pitches the
        // crafted corpus offers.
        var rhythm = new MelodyGenerator.RhythmicDifficulty([Definitions.TimeTypes.T34], [MelodyGenerator.RM.r4], 2, 1, false);
        // Builds two difficulties that differ only in whether altered notes are allowed, so any
        // difference in the results comes from that flag.
        MelodyGenerator.MelodicDifficulty Melodic(bool altered) => new([Definitions.Keys.CMaj], altered, Definitions.Interval.Major2, new(0, 7));
        // Three quarters can only sound C, C sharp, C.
        using (new Generator.CraftedCorpus("1+1#", "1#-1"))
        {
            // Every attempt meets the same forced altered note, so drawing again cannot help and
            // the attempts run out.
            Assert.Null(DictationMelodyGeneration.Generate(rhythm, Melodic(false), 1, DictationMelodyGeneration.Attempts));
            // One log entry for each refused attempt shows that the melody was rejected for its
            // altered note and not for another reason.
            Assert.Equal(DictationMelodyGeneration.Attempts, run.App.Log.Entries.Count(e => e.Message.Contains("outside the key", StringComparison.Ordinal)));
            // Same seed, rhythm and corpus as before, now with altered notes allowed: the
            // composition refused above is accepted.
            var notes = Sounded(DictationMelodyGeneration.Generate(rhythm, Melodic(true), 1, DictationMelodyGeneration.Attempts)!);
            // Pitches are taken relative to the first note, so the octave does not matter: up one
            // semitone and back, with only the middle note outside the key.
            Assert.Equal(new[] { (0, true), (1, false), (0, true) }, notes.Select(n => (n.Pitch - notes[0].Pitch, n.InKey)));
        }
    }

    [Fact]
    public void A_difficulty_the_generator_cannot_serve_gives_no_melody_and_the_user_is_told()
    {
        using var run = new DictationFlowRun(builtIns: false);
        // A range of one staff position admits no melodic step: no composition completes.
        var (rhythm, _) = DictationMelodyGeneration.DifficultyOf(AST.Easy);
        // Lowest and highest position are both 0, while the rhythm of an ordinary difficulty is
        // kept, so the melody is the only part that cannot be completed.
        var narrow = new MelodyGenerator.MelodicDifficulty([Definitions.Keys.CMaj], false, Definitions.Interval.Major3, new(0, 0));
        Assert.Null(DictationMelodyGeneration.Generate(rhythm, narrow, 1, DictationMelodyGeneration.Attempts));
        // Each seed was tried once, and then it gave up.
        Assert.Equal(DictationMelodyGeneration.Attempts, run.App.Log.Entries.Count(e => e.Message.StartsWith("Dictation: composition", StringComparison.Ordinal)));
        // The single attempts are ordinary log entries; giving up altogether is logged as an
        // error.
        Assert.Contains(run.App.Log.Errors, l => l.Contains("no composition completed"));
    }

    [Fact]
    public void When_no_composition_completes_the_melody_stays_and_the_user_is_told()
    {
        using var run = new DictationFlowRun();
        var panel = Open(run);
        // Melody and name are remembered together, since a failed generation must change neither.
        var before = panel.dictationProperties!.melody;
        string name = panel.MelodyNameText!.Text;
        // A corpus without patterns: every cell lacks candidates, for every seed.
        using (new Generator.CraftedCorpus(Enum.GetValues<MelodyGenerator.RM>(), Array.Empty<string>()))
            run.App.Tap(panel.Node.Descendant("GenerateMelodyButton")!.Path);
        // The crafted corpus was in place only during the tap, which is long enough because
        // generation ends within it. Disposing it has already put the usual corpus back.
        Assert.Same(before, panel.dictationProperties.melody);
        Assert.Equal(name, panel.MelodyNameText.Text);
        // The user gets one notice for the whole failure, however many seeds were tried.
        Assert.Equal(new[] { Text(AST.MelodyCouldNotBeGenerated) }, run.Notices());
        Assert.Equal(ES.Contuniation, panel.status);
    }
}
