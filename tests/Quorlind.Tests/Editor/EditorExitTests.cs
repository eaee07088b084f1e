/*
 * Presses the editor's buttons in a running app, steps its frames and checks the status, melody,
 * texts and panels that result. A test makes an EditorRun and disposes it at its end; after a push
 * it steps two frames, so that the dialog or message exists before Dialog or Message looks for it,
 * and Answer then gives Yes or No. The editor's status carries the outcome: Contuniation while it
 * stays open, Succeed after a save or a finished dictation, Failed after leaving without saving.
 * The second class turns the editor into the dictation's result screen and checks grading, layout,
 * playback and buttons there.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Notation;
using NS = Quorlind.Definitions.NotificationStatus;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Editor;

/// <summary>The editor's exit panel, its dialogs, save and don't save, the back event and the play button.</summary>
public sealed class EditorExitTests
{
    /// <summary>
    /// Takes the last panel in the scene that is not already waiting to be destroyed, since a
    /// closed one can still be found until its node is gone. The result is null when no message is
    /// open, which tests use to prove that nothing was asked.
    /// </summary>
    private static NotificationPanelController? Message(EditorRun run) =>
        run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).LastOrDefault();

    /// <summary>
    /// Gives an empty string when no message is open, so a comparison with the expected text fails
    /// with a readable difference instead of a null reference.
    /// </summary>
    private static string MessageText(EditorRun run) => Message(run)?.messageText?.Text ?? "";

    /// <summary>
    /// Throws when no message is open, so a missing question cannot pass for an answered one. Any
    /// value but Yes pushes the No button. The two frames let the answer take effect before the
    /// caller checks it.
    /// </summary>
    private static void Answer(EditorRun run, NS answer)
    {
        var m = Message(run) ?? throw new InvalidOperationException("No message is open.");
        if (answer == NS.Yes) m.yesButtonPushed();
        else m.noButtonPushed();
        run.App.Step(2);
    }

    /// <summary>
    /// Single throws when no such dialog is open and also when two are, so the lookup is itself a
    /// check that exactly one is there. Dialogs waiting to be destroyed don't count.
    /// </summary>
    private static TPanel Dialog<TPanel>(EditorRun run) where TPanel : Behaviour =>
        run.App.Engine.Scene.FindAll<TPanel>().Single(p => !p.Node.IsDestroyPending);

    /// <summary>
    /// Expected texts come from the app's own dictionary by key, so the tests hold no wording of
    /// their own.
    /// </summary>
    private static string Text(AST key) => DictionaryController.trsViaAST(key);

    /// <summary>
    /// Starts from two measures and asks for 4, for 1, and for 4 with the answer No. The same
    /// question is expected whether the count grows or shrinks, and the new count must not take
    /// effect without Yes.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void The_measure_count_dialog_asks_for_a_larger_or_smaller_count_and_Yes_reprints_with_the_cursor_on_slot_0(int count, bool yes)
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 2));
        run.Editor.EndButtonPushed();
        run.Editor.RightPushed();
        run.Editor.ChangeMeasureCountButtonPushed();
        run.App.Step(2);
        var picker = Dialog<NumberTypePanelController>(run);
        // The dialog has to open on the melody's present count; 1 and 16 are the limits it offers.
        Assert.Equal(2, picker.CurrentValue);
        Assert.Equal((1, 16), (picker.minValue, picker.maxValue));
        picker.CurrentValue = count;
        picker.okButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MeasureCountWillBeReducedThisCanCauseLossOfMelodyDataAreYouSure), MessageText(run));
        Answer(run, yes ? NS.Yes : NS.No);
        var melody = run.Editor.melodyController!.melody!;
        Assert.Equal(yes ? count : 2, melody.measureCount);
        // The exit panel's text must agree with the melody after either answer: "4" or "1" after
        // Yes, still "2" after No.
        Assert.Equal((yes ? count : 2).ToString(), run.Editor.MeasureCountText!.Text);
        if (yes)
        {
            Assert.Equal(0, run.Editor.CurrentCursorInt);
            // Channel 1 has sixteen slots a measure, so 4 measures must leave 64 note controllers
            // and 1 measure 16. A reprint that kept old controllers or missed new ones would break
            // this count.
            Assert.Equal(count * 16, run.Editor.melodyController.NotePositionControllerListCh1.Count);
            Assert.Equal(Text(AST.MeasureCountChanged), MessageText(run));
            // The notice closes without a push: it is there two frames after the answer and must
            // be gone 2.2 seconds later.
            run.App.StepSeconds(2.2);
            Assert.Null(Message(run));
        }
        else Assert.Null(Message(run));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Covers the two ways out that must not lead to a question: OK with the count still at 2, and
    /// the exit button after choosing 5. The 5 must be dropped, leaving the melody at 2 measures.
    /// </summary>
    [Fact]
    public void The_measure_count_dialog_closed_or_left_at_the_same_count_changes_nothing_and_asks_nothing()
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 2));
        run.Editor.ChangeMeasureCountButtonPushed();
        run.App.Step(2);
        Dialog<NumberTypePanelController>(run).okButtonPushed();
        run.App.Step(2);
        Assert.Null(Message(run));
        run.Editor.ChangeMeasureCountButtonPushed();
        run.App.Step(2);
        var picker = Dialog<NumberTypePanelController>(run);
        picker.CurrentValue = 5;
        picker.exitButtonPushed();
        run.App.Step(2);
        Assert.Null(Message(run));
        Assert.Equal(2, run.Editor.melodyController!.melody!.measureCount);
    }

    /// <summary>
    /// The first case picks the key the melody already has, 0 and major, and still expects both the
    /// question and the notice. With No, the choice of 3 and minor must leave 0 and major in place.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(3, false, true)]
    [InlineData(3, false, false)]
    public void The_key_dialog_asks_even_for_the_same_key_and_Yes_changes_the_key_and_tells_once(int modifier, bool major, bool yes)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.EndButtonPushed();
        run.Editor.changeKeySignatureButtonPushed();
        run.App.Step(2);
        var picker = Dialog<KeyTypePanelController>(run);
        Assert.Equal(Text(AST.TypeKeySignature), picker.HeaderText!.Text);
        // The choice is set straight on the dialog's fields; okButtonPushed then reads them, so
        // both have to be set before it.
        picker.currentSelectedModifier = modifier;
        picker.isMajor = major;
        picker.okButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.KeyOfTheMelodyWillBeChangedAreYouSure), MessageText(run));
        Answer(run, yes ? NS.Yes : NS.No);
        var melody = run.Editor.melodyController!.melody!;
        Assert.Equal(yes ? (modifier, major) : (0, true), (melody.modifierCount, melody.isMajor));
        // The modifier count is held by the melody and by its first channel as well, and the two
        // must change together.
        Assert.Equal(yes ? modifier : 0, melody.FirstChannel.modifierCount);
        Assert.Equal(oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(melody.modifierCount, melody.isMajor), run.Editor.MelodyKeyText!.Text);
        // Compares the whole list of notices, so a second notice of the same change fails as
        // surely as a missing one.
        Assert.Equal(yes ? new[] { Text(AST.KeyOfTheMelodyChanged) } : Array.Empty<string>(), run.Notices().ToArray());
        if (yes)
        {
            // Brackets the notice's life: still open after 2.5 seconds, gone after 3.2. It
            // therefore outlasts the measure count's notice, which has to be gone by 2.2.
            run.App.StepSeconds(2.5);
            Assert.NotNull(Message(run));
            run.App.StepSeconds(0.7);
            Assert.Null(Message(run));
        }
    }

    /// <summary>
    /// Unlike the count and key dialogs, this one has no question to answer: OK renames at once,
    /// and exit drops the typed text without a notice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_name_dialog_renames_the_melody_on_OK_and_leaves_it_on_exit(bool ok)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.EndButtonPushed();
        string before = run.Editor.melodyController!.melody!.name;
        run.Editor.ChangeNameButtonPushed();
        run.App.Step(2);
        var field = Dialog<InputFieldController>(run);
        // The field must open with the present name in it, so that OK without typing would not
        // blank the melody's name.
        Assert.Equal(before, field.text());
        field.ChangeText("Autumn song");
        if (ok) field.okButtonPushed(); else field.exitButtonPushed();
        run.App.Step(2);
        Assert.Equal(ok ? "Autumn song" : before, run.Editor.melodyController.melody!.name);
        Assert.Equal(ok ? "Autumn song" : before, run.Editor.melodyNameText!.Text);
        Assert.Equal(ok ? new[] { Text(AST.MelodyNameChanged) } : Array.Empty<string>(), run.Notices().ToArray());
    }

    /// <summary>
    /// The values tell rounding up from rounding to the nearest: 87.2 must give 88 and 119.01 must
    /// give 120, where the nearest would be 87 and 119. A whole value, 40, must stay as it is.
    /// </summary>
    [Theory]
    [InlineData(87.2f, 88)]
    [InlineData(40f, 40)]
    [InlineData(119.01f, 120)]
    public void The_tempo_slider_stores_the_value_rounded_up(float value, int tempo)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.EndButtonPushed();
        run.Editor.tempoSliderValueChanged(value);
        Assert.Equal(tempo, run.Editor.melodyController!.melody!.tempo);
        Assert.Equal("= " + tempo, run.Editor.tempoText!.Text);
    }

    /// <summary>
    /// Escape works as a toggle here, closed to open to closed to open, and the panel's own exit
    /// button then closes it too. The status check at the end shows that closing the panel does not
    /// end the editor.
    /// </summary>
    [Fact]
    public void The_exit_panel_shows_the_melody_and_the_back_event_closes_it_and_opens_it_again()
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 3));
        var panel = run.Editor.saveEditMelodyEndOptionsScreen!;
        Assert.False(panel.ActiveSelf);
        run.Press(Key.Escape);
        Assert.True(panel.ActiveSelf);
        var melody = run.Editor.melodyController!.melody!;
        Assert.Equal(melody.name, run.Editor.melodyNameText!.Text);
        Assert.Equal("3", run.Editor.MeasureCountText!.Text);
        Assert.Equal("= " + melody.tempo, run.Editor.tempoText!.Text);
        // The slider has to be set from the melody when the panel opens, or it would show a tempo
        // other than the text beside it.
        Assert.Equal(melody.tempo, run.Editor.tempoSlider!.Value);
        run.Press(Key.Escape);
        Assert.False(panel.ActiveSelf);
        run.Press(Key.Escape);
        Assert.True(panel.ActiveSelf);
        run.Editor.saveEditMelodyEndOptionsScreenExitButtonPushed();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(ES.Contuniation, run.Editor.status);
    }

    /// <summary>
    /// Runs both buttons with both answers. Whichever button was pushed, No must leave the editor
    /// open with its notes unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Save_and_dont_save_ask_first_and_No_keeps_the_editor_with_the_work(bool save, bool yes)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.EnterButtonPushed();
        run.App.Step(2);
        // Keeps the channel as text after something has been entered, so the later comparison is
        // by content and would notice lost or altered notes.
        string written = EditorRun.Describe(run.Channel);
        run.Editor.EndButtonPushed();
        if (save) run.Editor.saveAndReturnToMainMenuButtonPushed(); else run.Editor.dontSaveMelodyAndReturnMainScreenButtonPushed();
        run.App.Step(2);
        // The two buttons share the flow but not the question: one speaks of saving, the other of
        // losing the changes.
        Assert.Equal(Text(save ? AST.MelodyWillBeSavedAreYouSure : AST.ChangesWillBeLostAreYouSure), MessageText(run));
        Answer(run, yes ? NS.Yes : NS.No);
        if (!yes)
        {
            Assert.Equal(ES.Contuniation, run.Editor.status);
            Assert.Equal(written, EditorRun.Describe(run.Channel));
            return;
        }
        if (save)
        {
            // The saved notice is the opener's, once the file is written.
            Assert.Equal(ES.Succeed, run.Editor.status);
            Assert.Empty(run.Notices());
            return;
        }
        // Leaving without saving is delayed. After Yes a message is shown while the status still
        // reads Contuniation, and it turns to Failed within the next 1.7 seconds, so checking for
        // Failed at once would be too early.
        Assert.Equal(Text(AST.ReturningToPreviousScreen), MessageText(run));
        Assert.Equal(ES.Contuniation, run.Editor.status);
        run.App.StepSeconds(1.7);
        Assert.Equal(ES.Failed, run.Editor.status);
    }

    /// <summary>
    /// Follows one button through both states. Colour and icon must change together with the
    /// player: Green and PauseSprite while playing, TransparentBackGroundPanel and PlaySprite once
    /// stopped.
    /// </summary>
    [Fact]
    public void The_play_button_plays_the_melody_with_its_look_and_a_second_press_stops_it()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.EnterButtonPushed();
        run.App.StepSeconds(1);   // past the written note's preview
        var player = PlayerController.Instance!;
        var button = run.Editor.PlayButton!;
        // Skips the first image found under the button and takes the second, whose sprite switches
        // between play and pause. Adding an image ahead of it in the button would make this pick
        // the wrong one.
        var icon = button.Node.FindAll<Image>(includeHidden: true).Skip(1).First();
        run.Editor.PlayButtonPushed();
        run.App.Step(2);
        Assert.True(player.isPlaying);
        Assert.Equal(Definitions.ColorMode.Green, button.Target!.Node.Get<ColorController>()!.mode);
        Assert.Same(run.Editor.PauseSprite, icon.Sprite);
        run.Editor.PlayButtonPushed();
        run.App.Step(2);
        Assert.False(player.isPlaying);
        Assert.Equal(Definitions.ColorMode.TransparentBackGroundPanel, button.Target!.Node.Get<ColorController>()!.mode);
        Assert.Same(run.Editor.PlaySprite, icon.Sprite);
    }

    /// <summary>
    /// No second press is made here: the button must return to PlaySprite by itself. Ten seconds
    /// are enough for the default melody of rests to run out.
    /// </summary>
    [Fact]
    public void The_play_button_goes_back_to_idle_when_the_melody_ends()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        run.Editor.PlayButtonPushed();
        run.App.Step(2);
        Assert.True(PlayerController.Instance!.isPlaying);
        run.App.StepSeconds(10);
        Assert.False(PlayerController.Instance.isPlaying);
        Assert.Same(run.Editor.PlaySprite, run.Editor.PlayButton!.Node.FindAll<Image>(includeHidden: true).Skip(1).First().Sprite);
    }

    /// <summary>
    /// In a dictation, End asks directly instead of opening the exit panel, and the reason the
    /// editor was opened for decides which question is shown.
    /// </summary>
    [Theory]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, AST.ResultScreenWillAppearAreYouSure)]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.DictationEndCheckScreen, AST.ReturningToMainMenuAreYouSure)]
    public void End_in_a_dictation_asks_and_Yes_succeeds(Definitions.MainReasonsToEnterMelodyEntranceField reason, AST question)
    {
        using var run = new EditorRun(() => EditorRun.Rests(), reason, dictation: new DictationProperties());
        run.Editor.EndButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(question), MessageText(run));
        // No must leave the editor able to ask again, so End is pushed a second time before Yes is
        // given.
        Answer(run, NS.No);
        Assert.Equal(ES.Contuniation, run.Editor.status);
        run.Editor.EndButtonPushed();
        run.App.Step(2);
        Answer(run, NS.Yes);
        Assert.Equal(ES.Succeed, run.Editor.status);
        Assert.False(run.Editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
    }
}

/// <summary>The dictation's result screen made from the editor.</summary>
public sealed class EditorResultScreenTests
{
    /// <summary>
    /// Scripts read start:length:pitch, with R for a rest and sixteen slots a measure. The final 2
    /// is the measure count, so a script fills slots 0 to 31, as "R16:16" does for the second
    /// measure.
    /// </summary>
    private static MelodyProperties Melody(string script) => NotationRun.Melody(script, Definitions.TimeTypes.T44, Definitions.ClefType.SolClef, 0, 2);

    /// <summary>
    /// Builds a label and number as the screen prints them, for instance the translated label
    /// followed by ": 4".
    /// </summary>
    private static string Line(AST key, int value) => DictionaryController.trsViaAST(key) + ": " + value;

    /// <summary>
    /// Opens a dictation on the answer, sets the target, and then converts to the result screen;
    /// the target has to be set before the conversion, which prints and grades it. The run is
    /// returned open, so the caller has to dispose it.
    /// </summary>
    private static EditorRun Result(Func<MelodyProperties> answer, string target)
    {
        var run = new EditorRun(answer, Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, dictation: new DictationProperties());
        run.Editor.DictationMelody = Melody(target);
        run.Editor.ConvertInputModuleToDictationEndScreen();
        run.App.Step(2);
        return run;
    }

    [Fact]
    public void The_result_screen_prints_both_melodies_and_shows_the_graded_counts()
    {
        // The first two notes match. The third, 8:4:3 against 8:4:6, has the right rhythm but the
        // wrong pitch; the fourth, 12:2:7 against 12:4:7, has the right pitch but the wrong
        // rhythm. That makes 3 right pitches and 3 right rhythms out of the target's 4 notes. The
        // answer's extra note at 14 does not raise the total.
        using var run = Result(() => Melody("0:4:4 4:4:5 8:4:3 12:2:7 14:2:7 R16:16"), "0:4:4 4:4:5 8:4:6 12:4:7 R16:16");
        var e = run.Editor;
        var target = e.DictationMelody!;
        Assert.Equal(Definitions.MainReasonsToEnterMelodyEntranceField.DictationEndCheckScreen, e.reasonForThisPanelsWork);
        Assert.Equal(ES.Contuniation, e.status);
        // The notation used for writing is hidden, not cleared: its melody is still read below as
        // the student's answer.
        Assert.False(e.melodyController!.Node.ActiveSelf);
        Assert.False(e.Panel2WritingButtonsSection!.ActiveSelf);
        Assert.True(e.DictationEndScreenInfoPanel!.ActiveSelf);
        // The student's print lies above the middle and the dictation's below it, equally far from
        // zero.
        Assert.Equal(1.5f, e.dictationEndScreenMyMelody!.Get<MelodyController>()!.PositionOfMelody.Y, 3);
        Assert.Equal(-1.5f, e.dictationEndScreenDictationMelody!.Get<MelodyController>()!.PositionOfMelody.Y, 3);
        // Grades the pair again, target first and answer second, to learn the score the screen
        // should show. The three counts are pinned as numbers below, so the check does not rest on
        // the grader alone.
        RareFunctions.PracticeModules.Dictation.CheckTwoMelodiesSimilarity(target, e.melodyController.melody!, out _, out _, out _, out _, out _, out _,
            out int total, out int pitch, out int rhythm, out _, out _, out int score);
        Assert.Equal((4, 3, 3), (total, pitch, rhythm));
        Assert.Equal(Line(AST.TotalScore, score), e.TotalScoreText!.Text);
        Assert.Equal(Line(AST.TotalNoteCount, 4), e.TotalNoteCountText!.Text);
        Assert.Equal(Line(AST.NotesWithCorrectRhythm, 3), e.CorrectRhythmicNotesCountText!.Text);
        Assert.Equal(Line(AST.NotesWithCorrectPitch, 3), e.CorrectPitchNotesText!.Text);
        // Hidden buttons are included, so one that is out of sight still has to be in the right
        // state. Play must stay usable while inserting notes must not.
        var disabled = e.Panel1!.FindAll<Button>(includeHidden: true).Where(b => !b.Interactable).Select(b => b.Node.Name).ToList();
        Assert.DoesNotContain("Play", disabled);
        Assert.Contains("InsertNoteButton", disabled);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(600, 1000)]
    [InlineData(2560, 1440)]
    public void The_result_screen_opens_on_measure_1_with_both_clefs_and_every_measure_number_in_the_notation_area(int w, int h)
    {
        // Two measures of notes, then rests for measures 3 to 8: m runs from 2 to 7, giving R32:16
        // up to R112:16, which ends at slot 128.
        var script = "0:4:4 4:4:5 8:4:6 12:4:7 16:4:8 20:4:9 24:8:10 " + string.Join(' ', Enumerable.Range(2, 6).Select(m => $"R{m * 16}:16"));
        MelodyProperties Long() => NotationRun.Melody(script, Definitions.TimeTypes.T44, Definitions.ClefType.SolClef, 2, 8);
        using var run = new EditorRun(Long, Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, screen: (w, h), dictation: new DictationProperties());
        // The student wrote to the end, so the camera had followed the cursor far right.
        for (int k = 0; k < 60; k++) run.Editor.RightButtonPushed(true);
        run.App.StepSeconds(1);
        run.Editor.DictationMelody = Long();
        run.Editor.ConvertInputModuleToDictationEndScreen();
        run.App.StepSeconds(1);

        var e = run.Editor;
        // Turns the layout's shares of the window into pixels: what remains left of the right-hand
        // buttons, and the height taken by the panel at the bottom. Screen y grows upwards, so the
        // notation lies between bottom and h.
        float right = (1 - oConstants.NotationStuff.DisplayProperties.InputModule.XScaleOfMelodyInputModuleButtonsRight) * w;
        float bottom = oConstants.NotationStuff.DisplayProperties.InputModule.YScaleOfMelodyInputModuleButtonsDown * h;
        foreach (var print in new[] { e.dictationEndScreenMyMelody!, e.dictationEndScreenDictationMelody! })
        {
            // The print's own position stands for its left end; if the camera stayed where writing
            // had left it, this x would fall below 0.
            var clef = run.Screen(print.Get<MelodyController>()!.PositionOfMelody);
            Assert.InRange(clef.X, 0, right);
            // Every glyph of the print (numbers, clefs, stems) lies between the result panel and the top edge.
            foreach (var r in print.FindAll<Engine.Rendering.Renderer>())
                Assert.InRange(run.Screen(r.Node.Position).Y, bottom, h);
        }
    }

    [Theory]
    [InlineData(600, 1000, true)]
    [InlineData(800, 600, true)]
    [InlineData(1080, 1920, false)]
    public void The_view_follows_the_play_line_through_every_measure_of_the_result(int w, int h, bool myMelody)
    {
        // Thirty-two quarter notes fill all 8 measures, with pitches going round from 3 to 7, so
        // the line has a note to reach on every beat.
        var script = string.Join(' ', Enumerable.Range(0, 32).Select(k => $"{k * 4}:4:{3 + k % 5}"));
        MelodyProperties Long() => NotationRun.Melody(script, Definitions.TimeTypes.T44, Definitions.ClefType.SolClef, 0, 8);
        using var run = new EditorRun(Long, Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, screen: (w, h), dictation: new DictationProperties());
        var e = run.Editor;
        e.DictationMelody = Long();
        e.ConvertInputModuleToDictationEndScreen();
        run.App.StepSeconds(1);

        var player = PlayerController.Instance!;
        if (myMelody) e.playMyMelody(); else e.playDictationMelody();
        float right = (1 - oConstants.NotationStuff.DisplayProperties.InputModule.XScaleOfMelodyInputModuleButtonsRight) * w;
        // outOfView counts the present unbroken stretch and returns to 0 when the line is seen
        // again; longest keeps the greatest stretch, and inView adds up the good frames.
        int outOfView = 0, longest = 0, inView = 0;
        float worst = 0;
        // The first ten frames run even if playback has not begun. The limit of 3600 frames stops
        // the loop for a player that never ends, and the isPlaying check after it then fails.
        for (int frame = 0; frame < 60 * 60 && (frame < 10 || player.isPlaying); frame++)
        {
            run.App.Step();
            // Frames without a play line count neither as in view nor as out of view.
            if (!player.greenLine.Exists()) continue;
            float x = run.Screen(player.greenLine!.Position).X;
            if (x >= 0 && x <= right) { inView++; outOfView = 0; continue; }
            outOfView++;
            if (outOfView > longest) (longest, worst) = (outOfView, x);
        }
        // The glide may take a few frames to catch the line's jump to a measure out of view, never more.
        Assert.True(longest <= 12, $"the play line stood out of view for {longest} frames, at {worst:0} px of {right:0}");
        // Keeps the test from passing on nothing: if the line never appeared, longest would be 0
        // and the check above would hold.
        Assert.True(inView > 60 * 10, $"{inView} frames in view");
        Assert.False(player.isPlaying);
        // After playback the last slot of the dictation's print must be in view, also when it was
        // the student's melody that played.
        float last = run.Screen(e.dictationEndScreenDictationMelody!.Get<MelodyController>()!.NotePositionControllerListCh1[^1].Node.Position).X;
        Assert.InRange(last, 0, right);
    }

    /// <summary>
    /// The answer equals the target here, since grading plays no part; what matters is the look of
    /// buttons that can't be pushed.
    /// </summary>
    [Fact]
    public void The_result_screens_disabled_buttons_keep_their_icons_and_none_keeps_the_primary_fill()
    {
        using var run = Result(() => Melody("0:4:4 R4:4 R8:8 R16:16"), "0:4:4 R4:4 R8:8 R16:16");
        var e = run.Editor;
        foreach (var b in e.Panel1!.FindAll<Button>(includeHidden: true).Where(b => !b.Interactable))
        {
            // The second image is again taken as the icon. Buttons without one, or with no sprite
            // set, are passed over, and the button's name goes into the failure message.
            var icon = b.Node.FindAll<Image>(includeHidden: true).Skip(1).FirstOrDefault();
            if (icon?.Sprite != null) Assert.True(icon.Enabled, b.Node.Name);
        }
        Assert.NotEqual(Definitions.ColorMode.Selected, e.insertNoteButton!.Get<ColorController>()!.mode);
    }

    /// <summary>
    /// The total must come from the target, 3 notes and a rest at 12, as the answer holds rests
    /// alone. Pitch count and score must then be 0.
    /// </summary>
    [Fact]
    public void An_empty_answer_still_shows_the_targets_note_count_and_the_play_button_only_stops()
    {
        using var run = Result(() => EditorRun.Rests(), "0:4:4 4:4:5 8:4:6 R12:4 R16:16");
        var e = run.Editor;
        Assert.Equal(Line(AST.TotalNoteCount, 3), e.TotalNoteCountText!.Text);
        Assert.Equal(Line(AST.NotesWithCorrectPitch, 0), e.CorrectPitchNotesText!.Text);
        Assert.Equal(Line(AST.TotalScore, 0), e.TotalScoreText!.Text);
        var player = PlayerController.Instance!;
        // With nothing playing, the button must not start anything; once playDictationMelody has
        // started the player, the same button must stop it.
        e.PlayButtonPushed();
        run.App.Step(2);
        Assert.False(player.isPlaying);
        e.playDictationMelody();
        run.App.Step(2);
        Assert.True(player.isPlaying);
        e.PlayButtonPushed();
        run.App.Step(2);
        Assert.False(player.isPlaying);
    }
}
