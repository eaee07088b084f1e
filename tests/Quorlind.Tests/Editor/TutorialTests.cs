/*
 * Plays the note-writing tutorial as a user would and checks what it lets through, what it blocks
 * and how it ends. The tests in TutorialTests open a TutorialRun, drive it with RunTo or
 * TutorialDriver, send taps or keys, and then compare the step, cursor, pitch, status or layout.
 * FreeAt and FreeKey say which buttons and keys a step leaves free, and TutorialRun.State puts the
 * editor's condition into one string, so a press without effect leaves it equal.
 * TutorialAtStartUpTests starts the whole app twice on one data folder instead.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Editor;

public sealed class TutorialTests
{
    /// <summary>The buttons a step leaves free: pressing them is no fault, even when it does not end the step.</summary>
    private static readonly Dictionary<int, string[]> FreeAt = new()
    {
        [6] = new[] { "UpButton", "DownButton" },
        [7] = new[] { "InsertNoteButton" },
        [9] = new[] { "RightButton" },
        [10] = new[] { "LeftButton" },
        [11] = new[] { "WholeLengthButton", "HalfLengthButton", "QuarterLengthButton", "EighthLengthButton", "SixteenthLengthButton" },
        [12] = new[] { "RestButton" },
        [13] = new[] { "UpButton" },
        [14] = new[] { "InsertNoteButton" },
        [15] = new[] { "UpButton", "DownButton" },
        [16] = new[] { "WholeLengthButton", "HalfLengthButton", "QuarterLengthButton", "EighthLengthButton", "SixteenthLengthButton" },
        [17] = new[] { "InsertNoteButton" },
        [18] = new[] { "Play" },
    };

    /// <summary>
    /// Tried at each step listed in FreeAt, except for the keys FreeKey lets through. Escape,
    /// Delete and the others without an arm in FreeKey must do nothing at any of those steps.
    /// </summary>
    private static readonly Key[] EditorKeys =
    {
        Key.Right, Key.Left, Key.Up, Key.Down, Key.KeypadEnter, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad1, Key.Keypad3,
        Key.Keypad9, Key.KeypadDivide, Key.Period, Key.KeypadPlus, Key.KeypadMinus, Key.Delete, Key.Keypad0, Key.Escape,
    };

    /// <summary>
    /// Steps without an entry in FreeAt, such as 3 or 19, are only acted on. At the others the
    /// blocked buttons, the blocked keys and the staff are tried first, and only then does Act make
    /// the move the step asks for.
    /// </summary>
    [Fact]
    public void Every_step_ignores_the_blocked_buttons_keys_and_staff_and_goes_on_with_the_asked_button()
    {
        using var run = new TutorialRun();
        var seen = new List<int>();
        while (run.Tutorial.Step < 20)
        {
            int step = run.Tutorial.Step;
            // A step can come round again when one Act does not end it; it is listed once, in the
            // order of first sight.
            if (!seen.Contains(step)) seen.Add(step);
            if (FreeAt.TryGetValue(step, out var free))
            {
                // Waits until the asked button takes a tap, so the blocking is judged while the
                // step is ready for input and not during a transition.
                run.UntilFree(TutorialDriver.ButtonOf(step)!);
                // Nothing is playing, so a press that started a sound would show.
                run.App.StepUntil(() => PlayerController.Instance?.isPlaying != true, 2);
                // One reference serves the whole round: no blocked press may change the state, so
                // it must still hold after the buttons, the keys and the staff.
                var before = run.State();
                foreach (var button in run.Buttons().Where(b => !free.Contains(b.Name)))
                {
                    run.App.TapAt(RectLayout.Of(button)!.ScreenRect.Center);
                    Assert.True(before == run.State(), $"step {step}: {button.Name} did something\n{before}\n{run.State()}");
                }
                foreach (var key in EditorKeys.Where(k => !FreeKey(k, free)))
                {
                    run.App.Press(key);
                    run.App.Step(2);
                    Assert.True(before == run.State(), $"step {step}: the key {key} did something\n{before}\n{run.State()}");
                }
                // A click on the staff would move the cursor to the nearest note.
                run.App.TapAt(new System.Numerics.Vector2(run.App.Engine.Screen.Width * 0.15f, run.App.Engine.Screen.Height * 0.7f));
                Assert.True(before == run.State(), $"step {step}: a click on the staff did something\n{before}\n{run.State()}");
                // A missing player fails here, since null does not equal false, whereas the wait
                // before the presses takes null as silence.
                Assert.Equal(PlayerController.Instance?.isPlaying, false);
            }
            TutorialDriver.Act(run.App, run.Tutorial);
        }
        // 20 is appended because the loop ends before it can be recorded. The list must then run
        // from 1 to 20 in order, so a skipped step fails.
        Assert.Equal(Enumerable.Range(1, 20), seen.Append(20).Distinct());

        Assert.True(TutorialDriver.RunTo(run.App, run.Tutorial, 21));
        Assert.Equal(Definitions.ExecutionStatus.Succeed, run.Tutorial.status);
        Assert.Equal("0:N4:0/0 4:R2 6:N2:2/0 8:N8:0/0", EditorRun.Describe(run.Editor.CurrentEnabledChannel!));
    }

    /// <summary>
    /// At steps 1, 3, 4, 5 and 8 the click on the staff is the only input given, and Act handles
    /// the rest. The click may carry the tutorial on but must not reach the editor, so the final
    /// melody has to equal the one expected of the test above.
    /// </summary>
    [Fact]
    public void A_click_on_the_staff_at_every_any_press_step_moves_nothing_and_the_tutorial_goes_on_to_its_end()
    {
        using var run = new TutorialRun();
        // On the third beat of the measure, away from the cursor.
        var staff = new System.Numerics.Vector2(run.App.Engine.Screen.Width * 0.45f, run.App.Engine.Screen.Height * 0.68f);
        var clicked = new HashSet<int>();
        // 7200 frames, two minutes at 60 frames a second; a tutorial that no longer moves then
        // fails with its state instead of looping on.
        long last = run.App.Frame + 120 * 60;
        while (run.Tutorial.status != Definitions.ExecutionStatus.Succeed)
        {
            Assert.True(run.App.Frame < last, $"the tutorial got stuck: {run.State()}");
            int step = run.Tutorial.Step;
            if (step is 1 or 3 or 4 or 5 or 8)
            {
                // The cursor stays on slot 0 until the first insert, then where that insert put it.
                int cursor = run.Editor.CurrentCursorInt;
                run.App.TapAt(staff);
                run.App.Step(3);
                Assert.Equal(cursor, run.Editor.CurrentCursorInt);
                clicked.Add(step);
            }
            else TutorialDriver.Act(run.App, run.Tutorial);
        }
        // A HashSet promises no order, hence the sort. The comparison also proves that each of the
        // five steps was met and clicked.
        Assert.Equal(new[] { 1, 3, 4, 5, 8 }, clicked.Order());
        Assert.Equal("0:N4:0/0 4:R2 6:N2:2/0 8:N8:0/0", EditorRun.Describe(run.Editor.CurrentEnabledChannel!));
    }

    /// <summary>
    /// Two moves in one frame carry the cursor past the place the step asks for, so the step stays
    /// open. The tutorial must then free a way back, or the driver could not bring it to 21.
    /// </summary>
    [Theory]
    [InlineData(9, "RightButton", Key.Right)]
    [InlineData(10, "LeftButton", Key.Left)]
    [InlineData(12, "RestButton", Key.Keypad0)]
    public void Two_presses_in_one_frame_past_the_asked_cursor_free_the_way_back(int step, string button, Key key)
    {
        using var run = new TutorialRun();
        run.RunTo(step);
        run.UntilFree(button);
        int before = run.Editor.CurrentCursorInt;
        // The tap on the button and its key land in the same frame.
        var at = RectLayout.Of(run.App.Find(TutorialDriver.Editor + button)!)!.ScreenRect.Center;
        run.App.MouseMove(at.X, at.Y);
        run.App.MouseDown();
        run.App.Step();
        // The release that completes the tap and the key press both come before the same Step, so
        // one frame handles the two of them.
        run.App.MouseUp();
        run.App.KeyDown(key);
        run.App.Step();
        run.App.KeyUp(key);
        run.App.Step();
        // The cursor has moved, yet the step is still on: passing the asked place does not count
        // as reaching it.
        Assert.Equal(step, run.Tutorial.Step);
        Assert.NotEqual(before, run.Editor.CurrentCursorInt);
        Assert.True(TutorialDriver.RunTo(run.App, run.Tutorial, 21), $"the tutorial got stuck: {run.State()}");
    }

    // The keys of the buttons a step leaves free.
    private static bool FreeKey(Key key, string[] free) => key switch
    {
        Key.Right => free.Contains("RightButton"),
        Key.Left => free.Contains("LeftButton"),
        Key.Up => free.Contains("UpButton"),
        Key.Down => free.Contains("DownButton"),
        Key.KeypadEnter => free.Contains("InsertNoteButton"),
        Key.Keypad4 or Key.Keypad5 or Key.Keypad6 or Key.Keypad1 or Key.Keypad3 => free.Contains("EighthLengthButton"),
        Key.Keypad0 => free.Contains("RestButton"),
        _ => false,
    };

    /// <summary>
    /// Keys obey the same blocking as the buttons, so each press waits for UntilFree on the button
    /// it stands for.
    /// </summary>
    [Fact]
    public void A_key_does_what_its_free_button_does()
    {
        using var run = new TutorialRun();
        run.RunTo(9);
        run.UntilFree("RightButton");
        run.App.Press(Key.Right);
        run.App.Step(2);
        Assert.Equal(10, run.Tutorial.Step);
        // The single press of Right has taken the cursor to slot 8 and ended step 9; Left then has
        // to end step 10 in the same way.
        Assert.Equal(8, run.Editor.CurrentCursorInt);
        run.UntilFree("LeftButton");
        run.App.Press(Key.Left);
        run.App.Step(2);
        Assert.Equal(11, run.Tutorial.Step);
    }

    [Fact]
    public void At_the_end_the_editor_is_gone_the_tutorial_succeeded_and_nothing_was_saved()
    {
        using var run = new TutorialRun();
        MelodyIO.Initialize();
        // The reference for the check that nothing was saved. Both listings are sorted because
        // GetFiles promises no order.
        var files = Directory.GetFiles(MelodyIO.RootPath, "*", SearchOption.AllDirectories).Order().ToList();
        run.RunTo(20);
        Assert.NotNull(run.App.Find("OkButton"));
        // Reaching step 20 is not yet success: the status changes only once the driver has gone on
        // to 21.
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Tutorial.status);
        run.RunTo(21);
        run.App.Step();
        Assert.Equal(Definitions.ExecutionStatus.Succeed, run.Tutorial.status);
        Assert.Null(run.App.FindComponent<InputModuleController>());
        Assert.Equal(files, Directory.GetFiles(MelodyIO.RootPath, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void A_press_during_the_first_fade_ends_it_and_the_welcome_follows_half_a_second_later()
    {
        using var run = new TutorialRun();
        run.App.Step(10);
        var fade = run.Tutorial.FadePanel!;
        Assert.True(fade.ActiveSelf);
        // Ten frames in, the alpha has dropped below 1 but not under 0.8, so the fade has begun
        // and is far from over. That it is gone after the press is therefore the work of the
        // press.
        Assert.InRange(fade.Get<Image>()!.Color.A, 0.8f, 0.99f);
        run.App.Press(Key.Space);
        run.App.Step();
        long pressed = run.App.Frame;
        Assert.False(fade.ActiveSelf);
        Assert.True(run.App.StepUntil(() => run.App.FindComponent<NotificationPanelController>() != null, 2));
        // 0.5 seconds at 60 frames a second, counted from the frame after the press.
        Assert.InRange(run.App.Frame - pressed, 30, 31);
        Assert.Equal("Welcome to basic note writing tutorial", run.App.FindComponent<NotificationPanelController>()!.messageText!.Text);
    }

    /// <summary>
    /// One press up leaves the pitch at 4, and it takes four presses down to reach the 0 that ends
    /// step 6. The first three must leave the step open, and TapButton itself fails if the down
    /// button is blocked.
    /// </summary>
    [Fact]
    public void Pressing_up_first_at_the_first_pitch_step_only_asks_for_more_presses_of_down()
    {
        using var run = new TutorialRun();
        run.RunTo(6);
        run.TapButton("UpButton");
        Assert.Equal(4, run.Editor.CurrentSelectedFrequency);
        for (int k = 0; k < 3; k++)
        {
            run.TapButton("DownButton");
            Assert.Equal(6, run.Tutorial.Step);
        }
        run.TapButton("DownButton");
        Assert.Equal(0, run.Editor.CurrentSelectedFrequency);
        Assert.Equal(7, run.Tutorial.Step);
    }

    /// <summary>
    /// Four quick presses up take the pitch to 4, past the one asked for, and the step stays open.
    /// The asked pitch lies two presses below, so the first press down changes nothing about the
    /// step and the second ends it.
    /// </summary>
    [Fact]
    public void Passing_E_while_its_explanation_still_fades_in_frees_the_down_button()
    {
        using var run = new TutorialRun();
        run.RunTo(13);
        // The up button is free at once; the overlay is still fading in.
        for (int k = 0; k < 4; k++) run.TapButton("UpButton");
        Assert.Equal(4, run.Editor.CurrentSelectedFrequency);
        Assert.Equal(13, run.Tutorial.Step);
        run.TapButton("DownButton");
        Assert.Equal(13, run.Tutorial.Step);
        run.TapButton("DownButton");
        Assert.Equal(14, run.Tutorial.Step);
        // Down was free only as the way back; once step 13 is over it is blocked again.
        Assert.False(run.Reachable("DownButton"));
    }

    /// <summary>
    /// Inserting the last note starts a sound, and Play stops whatever is playing. The first press
    /// at step 18 therefore only silences it, and the second, which starts playback, is the one
    /// that ends the step.
    /// </summary>
    [Fact]
    public void A_play_press_during_the_sound_of_the_last_insert_only_stops_it()
    {
        using var run = new TutorialRun();
        run.RunTo(17);
        run.TapButton("InsertNoteButton");
        Assert.Equal(18, run.Tutorial.Step);
        Assert.True(PlayerController.Instance!.isPlaying);
        run.TapButton("Play");
        Assert.False(PlayerController.Instance.isPlaying);
        // Half a second of frames, so that a step change that came late would also show.
        run.App.Step(30);
        Assert.Equal(18, run.Tutorial.Step);
        run.TapButton("Play");
        Assert.True(PlayerController.Instance.isPlaying);
        Assert.Equal(19, run.Tutorial.Step);
        Assert.False(run.Reachable("Play"));
    }

    /// <summary>
    /// Back is raised in two ways, by the Escape key and directly on the root. After both, the
    /// editor and the tutorial must still be running and the driver able to finish.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(18)]
    public void Escape_and_back_never_reach_the_editor_s_exit_panel(int step)
    {
        using var run = new TutorialRun();
        run.RunTo(step);
        run.App.Press(Key.Escape);
        run.App.Step(2);
        ProgramController.Instance!.RaiseBack();
        run.App.Step(2);
        Assert.False(run.Editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Editor.status);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Tutorial.status);
        Assert.True(run.Tutorial.canvas!.Enabled);
        Assert.True(TutorialDriver.RunTo(run.App, run.Tutorial, 21));
    }

    /// <summary>
    /// Step 9 leaves only the right button free, so each other button on the two strips must have a
    /// piece of the tutorial in front of it, and the right button must not.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void The_layers_lie_exactly_over_the_buttons_they_block_at_any_window_shape(int width, int height)
    {
        using var run = new TutorialRun((width, height));
        run.RunTo(9);
        run.UntilFree("RightButton");
        var free = run.App.Find(TutorialDriver.Editor + "RightButton")!;
        foreach (var button in run.Buttons())
        {
            var rect = RectLayout.Of(button)!.ScreenRect;
            // The hits come front-most first, so the first one is what a tap at the button's
            // centre would land on.
            var hits = run.App.HitTest(rect.Center);
            bool blocked = hits[0].Node.Path.Contains("MusicalNotesWritingTutorial");
            Assert.True(button == free ? !blocked : blocked, $"{button.Name}: front-most is {hits[0].Node.Path}");
            if (!blocked) continue;
            var piece = RectLayout.Of(hits[0].Node)!.ScreenRect;
            // The blocking piece must share the button's left and top edges to within half a
            // pixel.
            Assert.InRange(piece.XMin - rect.XMin, -0.5f, 0.5f);
            Assert.InRange(piece.YMax - rect.YMax, -0.5f, 0.5f);
        }
    }
}

/// <summary>
/// Covers the way from first start to main menu. What the second start knows of the first comes
/// from the data folder the two runs share.
/// </summary>
public sealed class TutorialAtStartUpTests
{
    [Fact]
    public void A_first_run_goes_through_the_tutorial_to_the_main_menu_and_the_next_start_skips_it()
    {
        // A fresh folder for each run of the test, so no stored completion from elsewhere can make
        // the tutorial be skipped; it is deleted in the finally block.
        var data = Path.Combine(Path.GetTempPath(), "quorlind-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new AppRun(dataRoot: data, tutorialDone: false))
            {
                // These notices come before the tutorial's own, so they must be answered before
                // NextPanel can return it.
                run.AnswerTheFirstRunNotices();
                var notice = run.NextPanel()!;
                Assert.Equal("Complete music notes writing tutorial to continue", notice.messageText!.Text);
                var melodies = Directory.GetFiles(MelodyIO.RootPath, "*", SearchOption.AllDirectories).Order().ToList();
                run.App.Tap("OkButton");
                run.App.Step();

                var tutorial = run.App.FindComponent<MusicalNotesWritingTutorialController>()!;
                Assert.NotNull(tutorial);
                // Passes both when the menu does not exist yet and when it exists but is inactive.
                Assert.False(run.App.Find("MainMenu(Clone)")?.Active ?? false);
                Assert.True(TutorialDriver.RunTo(run.App, tutorial, 21));
                Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 10));

                Assert.True(UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted);
                Assert.Null(run.App.FindComponent<MusicalNotesWritingTutorialController>());
                Assert.Null(run.App.FindComponent<InputModuleController>());
                var menu = run.App.Find("MainMenu(Clone)")!;
                Assert.False(menu.Child("FadePanel")!.ActiveSelf);
                run.App.Step(2);
                // By the time the menu is up, the window must have this portrait size.
                Assert.Equal((576, 1080), (run.App.Engine.Screen.Width, run.App.Engine.Screen.Height));
                Assert.Equal(melodies, Directory.GetFiles(MelodyIO.RootPath, "*", SearchOption.AllDirectories).Order().ToList());
                run.App.Tap("MainMenu(Clone)/**/PracticeButton");
                Assert.Empty(run.App.Log.Errors);
            }
            // Again started with tutorialDone false, so the skip has to come from the completion
            // stored in the folder.
            using (var again = new AppRun(dataRoot: data, tutorialDone: false))
            {
                bool tutorialSeen = false;
                again.App.StepUntil(() =>
                {
                    // Collected on each check, not just at the end, so a tutorial or panel that
                    // appeared only briefly is still caught.
                    tutorialSeen |= again.App.FindComponent<MusicalNotesWritingTutorialController>() != null || again.Panel != null;
                    return again.Root.StartupFinished;
                }, 20);
                Assert.True(again.Root.StartupFinished);
                Assert.False(tutorialSeen);
            }
        }
        finally { Directory.Delete(data, true); }
    }
}
