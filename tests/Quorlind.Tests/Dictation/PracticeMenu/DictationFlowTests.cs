/*
 * Plays both dictation flows of the practice menu in a headless host and checks live panels,
 * messages, screen requests and the remembered melodies. Each test builds a MenuRun, which saves a
 * melody, opens the main menu and taps Practice; the test then starts a flow from there. From that
 * point the helpers answer messages, choose the melody, write pitches and end the editor, with
 * frames stepped in between so the panels can open and close. Preferences and the melody library
 * are reached through static classes, so they must be set before the menu opens, and each run is
 * disposed when its test ends.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Notation;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using PT = Quorlind.Definitions.PracticeType;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// The practice menu's two dictations from the main menu to the result screen and back: the quick one on a
/// chosen saved melody, the one with its settings panel and, when asked, the find-the-key step.
/// </summary>
public sealed class DictationFlowTests
{
    private const string Menu = "PracticeModuleSelectionPanel(Clone)";
    /// <summary>
    /// Stamped on the saved melody and looked up later in the editor and in the list of seen
    /// melodies, which shows that the melody being played is the one this run saved.
    /// </summary>
    private const int ScaleCode = 424242;

    /// <summary>The main menu with Practice tapped, over a library of one melody (C D E F in quarters) unless told otherwise.</summary>
    private sealed class MenuRun : IDisposable
    {
        /// <summary>
        /// Built-in melodies are left out, so the library holds only what the constructor saves.
        /// The tests for an empty library depend on this.
        /// </summary>
        public DictationFlowRun Run { get; } = new(builtIns: false);
        public Engine.Hosting.HeadlessHost App => Run.App;

        /// <summary>
        /// The notice flag and the melody are in place before the menu is cloned. With melody set
        /// to false nothing is saved, and both flows then stop at the notice that there is no
        /// melody.
        /// </summary>
        public MenuRun(bool melody = true)
        {
            // The listening driver's first-time notice has been seen.
            UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
            if (melody)
            {
                // Each group reads start:length:pitch, with 4 as a quarter. The notes start at 0,
                // 4, 8 and 12 and carry pitches 0 to 3, so Write(0, 1, 2, 3) is the fully right
                // answer.
                var scale = NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3");
                // Set before saving, because the flows read the melody back from the library and
                // the code has to come back with it.
                scale.UniqueCode = ScaleCode;
                // Both results are asserted, so a failed save stops the test here instead of
                // showing up later as an empty library.
                Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Class"));
                Assert.True(MelodyIO.SaveMelody("Class", "Scale", scale, true));
            }
            Scene.Clone(ResourcesController.Panels.MainMenu!);
            App.Step();
            App.Tap("MainMenu(Clone)/PracticeButton");
            App.Step();
        }

        /// <summary>
        /// Searched for again at each read, so a test gets the panel that is in the scene at that
        /// moment.
        /// </summary>
        public PracticePanelSelectionPanelController Controller => App.FindComponent<PracticePanelSelectionPanelController>()!;

        public void Tap(PT type)
        {
            // The button's node name is built from the enum member: PT.QuickDictation taps
            // "QuickDictationButton". Renaming a member without its node breaks this path.
            App.Tap($"{Menu}/HearPracticeButtons/{type}Button");
            App.Step();
        }

        /// <summary>The window and orientation requests made so far.</summary>
        public List<ScreenRequest> Turns => App.Engine.Screen.History.Where(r => r is ScreenRequest.SetWindow or ScreenRequest.SetOrientation).ToList();

        /// <summary>Chooses the first melody of the first folder in the open browser.</summary>
        public void Choose()
        {
            // The browser must already be open. An entry is picked first and then confirmed, and
            // three frames pass before the caller looks for the editor or the screen requests.
            var browser = Run.Live<MelodySelectionPanelController>()!;
            browser.rightScrollButtonPushed(0);
            browser.selectMelodyButtonPushed();
            App.Step(3);
        }

        /// <summary>Writes the pitches as quarters from the start of the answer.</summary>
        public void Write(params int[] positions)
        {
            // Each pitch is selected before Enter is pushed, since Enter writes the current
            // selection. No length is set here, so the quarters come from the editor's own
            // starting choice; the graded tests rely on that when they expect four right rhythms.
            var editor = Run.Editor!;
            foreach (int p in positions)
            {
                editor.CurrentSelectedFrequency = p;
                editor.EnterButtonPushed();
            }
            App.Step();
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Expected texts are looked up by key, so the tests hold no wording of their own.
    /// </summary>
    private static string Text(AST key) => DictationFlowRun.Text(key);

    /// <summary>
    /// The wrong answer replaces the third pitch, 2, with 4. Three of four pitches stay right while
    /// all four rhythms do, and the expected score drops from 100 to 80.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 4)]
    [InlineData(false, 80, 3)]
    public void A_quick_dictation_runs_from_the_menu_to_the_graded_result_and_back_to_the_menu(bool right, int score, int rightPitches)
    {
        using var run = new MenuRun();
        run.Tap(PT.QuickDictation);
        Assert.Equal(Text(AST.SelectAMelodyForDictation), run.Run.MessageText);
        // The browser may not open behind the message; it comes only after Ok.
        Assert.Null(run.Run.Live<MelodySelectionPanelController>());
        run.Run.Answer(NS.Ok);

        var browser = run.Run.Live<MelodySelectionPanelController>()!;
        Assert.Equal(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline, browser.reason);
        Assert.True(browser.showMelodyKey);
        // One order above the menu's canvas puts the browser in front of the menu, which stays
        // alive beneath it.
        Assert.Equal(run.Controller.Node.Get<Canvas>()!.Order + 1, browser.Node.Get<Canvas>()!.Order);
        Assert.Empty(run.Turns);
        // Opening the browser must not mark the melody as seen. The same check turns true once the
        // melody has been chosen and the editor is open.
        Assert.False(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(ScaleCode));
        run.Choose();

        // Landscape for a handheld; a desktop window keeps its size.
        Assert.Equal(new ScreenRequest[] { new ScreenRequest.SetOrientation(Orientation.LandscapeLeft) }, run.Turns);
        Assert.Null(run.Run.Live<MelodySelectionPanelController>());
        var editor = run.Run.Editor!;
        Assert.Equal(EntryReason.DictationPractice, editor.reasonForThisPanelsWork);
        Assert.Equal(ScaleCode, editor.DictationMelody!.UniqueCode);
        var settings = editor.dictationProperties!;
        // No settings panel appears in the quick flow, so these four values are what the flow
        // itself hands to the editor.
        Assert.Equal((false, DictationProperties.PlayANoteProperty.Unlimited, 0, 0),
            (settings.askKeyAtTheBeginning, settings.PlayAnote, settings.PlayMelodyLimit, settings.TimeLimitInMinutes));
        Assert.True(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(ScaleCode));

        run.Write(right ? new[] { 0, 1, 2, 3 } : new[] { 0, 1, 4, 3 });
        run.Run.EndEditor();
        // The first EndEditor turns the same editor into the result screen by changing its reason,
        // so the local variable stays valid. The second one, below, closes it.
        Assert.Equal(EntryReason.DictationEndCheckScreen, editor.reasonForThisPanelsWork);
        Assert.Equal(Text(AST.TotalScore) + ": " + score, editor.TotalScoreText!.Text);
        Assert.Equal(Text(AST.NotesWithCorrectPitch) + ": " + rightPitches, editor.CorrectPitchNotesText!.Text);
        Assert.Equal(Text(AST.NotesWithCorrectRhythm) + ": 4", editor.CorrectRhythmicNotesCountText!.Text);

        run.Run.EndEditor();
        Assert.Null(run.Run.Editor);
        // The last request undoes the landscape turn. None of the requests may resize a window, in
        // either direction.
        Assert.Equal(new ScreenRequest.SetOrientation(Orientation.Portrait), run.Turns[^1]);
        Assert.DoesNotContain(run.Turns, r => r is ScreenRequest.SetWindow);
        Assert.Equal(Orientation.Portrait, run.App.Engine.Screen.Orientation);
        // The menu stayed underneath and is usable again.
        Assert.True(run.Controller.Node.Get<Canvas>()!.Enabled);
        Assert.Equal(ES.Contuniation, run.Controller.status);
        // Starting again shows that the finished flow has released the menu, which ignores a new
        // start while a dictation runs.
        run.Tap(PT.QuickDictation);
        Assert.Equal(Text(AST.SelectAMelodyForDictation), run.Run.MessageText);
    }

    /// <summary>
    /// Goes through the real End and Yes buttons instead of EndEditor, so the questions themselves
    /// and their order are checked.
    /// </summary>
    [Fact]
    public void Leaving_the_result_screen_asks_to_return_to_the_practice_menu_and_lands_there()
    {
        using var run = new MenuRun();
        run.Tap(PT.QuickDictation);
        run.Run.Answer(NS.Ok);
        run.Choose();
        var editor = run.Run.Editor!;
        for (int round = 0; round < 2; round++)
        {
            // The end question, then on the result screen the leaving question, each answered with a tap.
            run.App.Tap(editor.Node.Path + "/**/EndButton");
            Assert.True(run.App.StepUntil(() => run.Run.Message != null, 2));
            Assert.Equal(Text(round == 0 ? AST.ResultScreenWillAppearAreYouSure : AST.ReturningToPracticeMenuAreYouSure), run.Run.MessageText);
            run.App.Tap(run.Run.Message!.yesButton!.Path);
            // The old message must be gone before the next round, or the wait for a new one would
            // be met by the message just answered.
            Assert.True(run.App.StepUntil(() => run.Run.Message == null, 2));
            // Only the first round leads to the result screen. Without this wait the second tap
            // could reach an editor still in practice and bring up the wrong question.
            if (round == 0) Assert.True(run.App.StepUntil(() => editor.reasonForThisPanelsWork == EntryReason.DictationEndCheckScreen, 2));
        }
        Assert.True(run.App.StepUntil(() => run.Run.Editor == null, 2));
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(run.Controller.Node.Get<Canvas>()));
        Assert.Equal("PracticeModuleSelectionPanel(Clone)", run.Controller.Node.Name);
    }

    // The end question asked while the start sequence plays on (a pause, then the whole melody under the question):
    // Yes still leads to the result screen, whatever the sequence started meanwhile.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ending_while_the_start_sequence_plays_leads_to_the_result_once_answered_yes(bool melodyStartedMeanwhile)
    {
        using var run = new MenuRun();
        run.Tap(PT.QuickDictation);
        run.Run.Answer(NS.Ok);
        run.Choose();
        var editor = run.Run.Editor!;
        var driver = run.Run.Live<DictationController>()!;
        // Waits until the start sequence is under way, so the End tap below falls inside it.
        Assert.True(run.App.StepUntil(() => driver.Status == Text(AST.PlayingCadence), 20));
        run.Write(0, 1);
        run.App.Tap(editor.Node.Path + "/**/EndButton");
        Assert.True(run.App.StepUntil(() => run.Run.Message != null, 2));
        Assert.Equal(Text(AST.ResultScreenWillAppearAreYouSure), run.Run.MessageText);
        // In this case the question is left open until the driver moves from the cadence to the
        // whole melody, so Yes is given after the sequence has started something new.
        if (melodyStartedMeanwhile)
            Assert.True(run.App.StepUntil(() => driver.Status == Text(AST.NowPlayingWholeMelody), 10));
        run.App.Tap(run.Run.Message!.yesButton!.Path);
        Assert.True(run.App.StepUntil(() => run.Run.Message == null, 2));
        Assert.True(run.App.StepUntil(() => editor.reasonForThisPanelsWork == EntryReason.DictationEndCheckScreen, 2),
            "the Yes was lost: the editor stayed open");
        // Only pitches 0 and 1 were written. They match the first two target notes, so an
        // unfinished answer is still graded and gives 2.
        Assert.Equal(Text(AST.NotesWithCorrectPitch) + ": 2", editor.CorrectPitchNotesText!.Text);
        Assert.Empty(run.Run.Errors);
    }

    [Fact]
    public void A_quick_dictation_without_a_saved_melody_says_so_and_opens_nothing()
    {
        using var run = new MenuRun(melody: false);
        run.Tap(PT.QuickDictation);
        Assert.Equal(new[] { Text(AST.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort) }, run.Run.Notices());
        // Ok on the notice must end the flow: no browser opens and no second notice, such as the
        // aborted one, follows.
        run.Run.Answer(NS.Ok);
        Assert.Null(run.Run.Live<MelodySelectionPanelController>());
        Assert.Empty(run.Run.Notices());
    }

    /// <summary>
    /// Leaving the browser with Back and choosing a file that cannot be read must end alike: one
    /// aborted notice, no editor, no turn of the screen.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_unreadable_choice_aborts_the_quick_dictation_without_turning_the_screen(bool unreadable)
    {
        using var run = new MenuRun();
        run.Tap(PT.QuickDictation);
        run.Run.Answer(NS.Ok);
        var browser = run.Run.Live<MelodySelectionPanelController>()!;
        if (unreadable)
        {
            browser.rightScrollButtonPushed(0);
            // The path repeats the folder and name used by the MenuRun constructor. The file is
            // overwritten while the browser already lists it, so the failure comes when the choice
            // is confirmed, not when the list is built.
            File.WriteAllBytes(Path.Combine(MelodyIO.RootPath, "Class", "Scale.bytes"), new byte[] { 10, 3 });
            browser.selectMelodyButtonPushed();
        }
        else run.Run.Back();
        run.App.Step(2);
        Assert.Equal(new[] { Text(AST.DictationAborted) }, run.Run.Notices());
        Assert.Null(run.Run.Live<MelodySelectionPanelController>());
        Assert.Null(run.Run.Editor);
        Assert.Empty(run.Turns);
        // The aborted notice is not answered here; it has to go away by itself within this time.
        run.App.StepSeconds(2.1);
        Assert.Empty(run.Run.Notices());
        Assert.Equal(ES.Contuniation, run.Controller.status);
        // A melody that never reached the editor stays unseen.
        Assert.False(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(ScaleCode));
    }

    /// <summary>
    /// Needs the practice menu in front and a saved melody, since an empty library leaves no live
    /// panel to return. Unlike the quick flow, no message comes before the panel.
    /// </summary>
    private static DictationPropertiesEntrancePanelController OpenSettings(MenuRun run)
    {
        run.Tap(PT.Dictation);
        var panel = run.Run.Live<DictationPropertiesEntrancePanelController>()!;
        Assert.Equal(run.Controller.Node.Get<Canvas>()!.Order + 1, panel.Node.Get<Canvas>()!.Order);
        return panel;
    }

    [Fact]
    public void The_dictation_with_settings_starts_with_the_panels_record_once_its_question_is_answered_yes()
    {
        using var run = new MenuRun();
        var panel = OpenSettings(run);
        // The drop-down holds an index, not the limit itself: entry 1 must arrive in the editor as
        // a limit of 4 plays.
        panel.playMelodyLimitDropDown!.Value = 1;
        panel.showNotesDropDown!.Value = 0;
        // Kept before the panel closes, so that Assert.Same can show the editor got this very
        // object and not a copy.
        var settings = panel.dictationProperties!;
        run.App.Tap(panel.Node.Descendant("OkButton")!.Path);
        // OK only raises the question; the screen may not turn until Yes is given.
        Assert.Empty(run.Turns);
        run.Run.Answer(NS.Yes);
        run.App.Step(2);

        Assert.Null(run.Run.Live<DictationPropertiesEntrancePanelController>());
        var editor = run.Run.Editor!;
        Assert.Same(settings, editor.dictationProperties);
        Assert.Equal(ScaleCode, editor.DictationMelody!.UniqueCode);
        Assert.Equal(4, editor.dictationProperties!.PlayMelodyLimit);
        Assert.Equal(new ScreenRequest[] { new ScreenRequest.SetOrientation(Orientation.LandscapeLeft) }, run.Turns);
        Assert.True(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(ScaleCode));

        run.Write(0, 1, 2, 3);
        run.Run.EndEditor();
        Assert.Equal(Text(AST.TotalScore) + ": 100", editor.TotalScoreText!.Text);
        run.Run.EndEditor();
        Assert.Null(run.Run.Editor);
        Assert.NotNull(run.App.Find(Menu));
    }

    /// <summary>
    /// All three ways out close the panel for good. Answering No ends the whole flow and does not
    /// return to the settings.
    /// </summary>
    [Theory]
    [InlineData("no")]
    [InlineData("exit")]
    [InlineData("back")]
    public void No_exit_or_back_on_the_settings_ends_the_flow_silently(string how)
    {
        using var run = new MenuRun();
        var panel = OpenSettings(run);
        switch (how)
        {
            case "no":
                run.App.Tap(panel.Node.Descendant("OkButton")!.Path);
                run.Run.Answer(NS.No);
                break;
            case "exit":
                run.App.Tap(panel.Node.Descendant("ExitButton")!.Path);
                break;
            default:
                run.Run.Back();
                break;
        }
        run.App.Step(2);
        Assert.Null(run.Run.Live<DictationPropertiesEntrancePanelController>());
        Assert.Null(run.Run.Editor);
        // Silent here means no aborted notice, which a cancelled quick dictation does show.
        Assert.Empty(run.Run.Notices());
        Assert.Empty(run.Turns);
        Assert.NotNull(run.App.Find(Menu));
    }

    [Fact]
    public void A_second_dictation_does_not_start_while_one_runs_and_one_can_start_after_it()
    {
        using var run = new MenuRun();
        // The handler is called directly, three times with no frame between, so the guard has to
        // hold from the first call on and not only once a panel covers the buttons.
        run.Controller.practiceButtonPushed((int)PT.Dictation);
        run.Controller.practiceButtonPushed((int)PT.Dictation);
        run.Controller.practiceButtonPushed((int)PT.QuickDictation);
        run.App.Step();
        Assert.Single(run.App.Engine.Scene.FindAll<DictationPropertiesEntrancePanelController>());
        Assert.Empty(run.Run.Notices());
        // Leaving the panel ends the running flow; after that the quick one must start normally.
        run.Run.Live<DictationPropertiesEntrancePanelController>()!.exitButtonPushed();
        run.App.Step(2);
        run.Controller.practiceButtonPushed((int)PT.QuickDictation);
        run.App.Step();
        Assert.Equal(Text(AST.SelectAMelodyForDictation), run.Run.MessageText);
    }

    [Fact]
    public void Without_a_saved_melody_the_settings_flow_ends_after_the_panels_notice()
    {
        using var run = new MenuRun(melody: false);
        run.Tap(PT.Dictation);
        run.App.Step(2);
        Assert.Null(run.Run.Live<DictationPropertiesEntrancePanelController>());
        // Exactly one notice is expected: the flow must not add an aborted notice of its own.
        Assert.Equal(new[] { Text(AST.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort) }, run.Run.Notices());
        Assert.Null(run.Run.Editor);
    }

    /// <summary>The settings panel with the find-the-key step switched on and its OK confirmed.</summary>
    private static DictationPropertiesEntrancePanelController SettingsWithTheKeyAsked(MenuRun run)
    {
        // The toggle is tapped once, so this relies on it being off when the panel opens. The
        // returned panel stays alive beneath the key finder, and callers go on to read its canvas.
        var panel = OpenSettings(run);
        run.App.Tap(panel.askKeyToggle!.Node.Path);
        run.App.Tap(panel.Node.Descendant("OkButton")!.Path);
        run.Run.Answer(NS.Yes);
        run.App.Step();
        return panel;
    }

    [Fact]
    public void Leaving_the_find_the_key_step_aborts_the_dictation_and_closes_both_panels()
    {
        using var run = new MenuRun();
        var panel = SettingsWithTheKeyAsked(run);

        var finder = run.Run.Live<KeyPredictionController>()!;
        // The finder expects the key of the saved melody, C major.
        Assert.Equal(Definitions.Keys.CMaj, finder.RightKey);
        Assert.Equal(panel.Node.Get<Canvas>()!.Order + 1, finder.Node.Get<Canvas>()!.Order);
        finder.exitButtonPushed();
        run.App.Step(2);

        Assert.Equal(new[] { Text(AST.DictationAborted) }, run.Run.Notices());
        Assert.Null(run.Run.Live<KeyPredictionController>());
        // The settings panel is still open under the finder, so leaving the finder has to close
        // both.
        Assert.Null(run.Run.Live<DictationPropertiesEntrancePanelController>());
        Assert.Null(run.Run.Editor);
        Assert.Empty(run.Turns);
        Assert.NotNull(run.App.Find(Menu));
    }

    [Fact]
    public void After_a_right_key_the_dictation_starts()
    {
        using var run = new MenuRun();
        SettingsWithTheKeyAsked(run);
        Assert.Null(run.Run.Editor);
        var finder = run.Run.Live<KeyPredictionController>()!;
        Assert.True(finder.isMajor);
        Assert.Equal(Definitions.ClefType.SolClef, finder.keyType);
        Assert.Equal(Text(AST.FindTheKey), finder.HeaderText!.Text);
        // C major, the melody's key, is the panel's first choice.
        finder.okButtonPushed();
        // The editor opens only after the success notice has stood for SuccessSeconds; the extra
        // second is slack for the frames around it.
        Assert.True(run.App.StepUntil(() => run.Run.Editor != null, KeyPredictionController.SuccessSeconds + 1));
        run.App.Step(2);
        Assert.Null(run.Run.Live<KeyPredictionController>());
        Assert.Null(run.Run.Live<DictationPropertiesEntrancePanelController>());
        Assert.Equal(EntryReason.DictationPractice, run.Run.Editor!.reasonForThisPanelsWork);
        Assert.True(run.Run.Editor.dictationProperties!.askKeyAtTheBeginning);
    }

    // Tall, wide and small windows: after a right key the notice stands in front of every panel, its text whole and
    // readable, for its whole second; then the dictation comes, and the settings panel never shows again between.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void A_right_key_is_said_in_front_of_every_panel_for_its_second_and_the_dictation_follows_without_the_settings(int width, int height)
    {
        using var run = new MenuRun();
        // The window is resized after the menu is up, so the panels opened later are laid out for
        // the new size; two frames let the menu follow first.
        run.App.SetScreen(width, height);
        run.App.Step(2);
        var settings = SettingsWithTheKeyAsked(run);
        var finder = run.Run.Live<KeyPredictionController>()!;
        run.App.Tap(finder.Node.Descendant("OkButton")!.Path);
        // Adds up the frame time in which the notice was frontmost with its text inside the
        // window. Any other frame adds nothing and may record a fault.
        double shown = 0;
        var faults = new List<string>();
        // The frontmost canvas has the highest order, and among equals the highest serial: with
        // orders 1, 2, 2 and serials 5, 6, 7 it is the one with serial 7. Null if no root canvas
        // is showing.
        Canvas? Front() => run.App.Engine.Scene.FindAll<Canvas>().Where(c => c.IsRoot && c.Enabled && c.Node.Active && c.Node.IsAlive)
            .OrderBy(c => c.Order).ThenBy(c => c.Serial).LastOrDefault();
        // Checks every frame until the editor opens. The cap of 600 frames ends a flow that hangs,
        // and the editor check after the loop then fails.
        for (int frame = 0; frame < 600 && run.Run.Editor == null; frame++)
        {
            var notice = run.Run.Messages.FirstOrDefault(m => m.messageText?.Text == Text(AST.KeySelectionIsSuccessfull));
            var front = Front();
            if (notice != null)
            {
                if (front?.Node != notice.Node) faults.Add($"frame {frame}: {front?.Node.Name} stands in front of the notice");
                else
                {
                    foreach (var f in Shell.WindowShapeChecks<Shell.WindowShapeTests.English576x1080>.TextFaults(notice.Node, height)) faults.Add($"frame {frame}: {f}");
                    // A missing visible rectangle counts as a fault too, just like text that
                    // crosses any edge of the window.
                    if (Shell.ScreenInspection.VisibleRect(notice.messageText!.Node) is not { } r || r.XMin < 0 || r.YMin < 0 || r.XMax > width || r.YMax > height)
                        faults.Add($"frame {frame}: the notice's text is not inside the window");
                    else shown += run.Run.FrameSeconds;
                }
            }
            else if (settings.Node.IsAlive && front?.Node == settings.Node) faults.Add($"frame {frame}: the settings panel shows again");
            run.App.Step();
        }
        // Faults are gathered over the whole run and reported together, at most twenty, so a fault
        // repeated in every frame does not flood the message.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
        Assert.NotNull(run.Run.Editor);
        // Time is counted in whole frames, so one frame may be missing: with frames of 0.02 s and
        // a notice of 1 s, the bar is 0.98 s.
        Assert.True(shown >= KeyPredictionController.SuccessSeconds - run.Run.FrameSeconds, $"the notice was in front for {shown:0.00} s");
    }
}
