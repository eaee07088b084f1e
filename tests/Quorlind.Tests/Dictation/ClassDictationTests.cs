/*
 * Runs the class dictation from its start to the main menu that follows it, on a DictationFlowRun
 * whose clock the tests step themselves. A test calls DictationPracticeProcessStart with a folder,
 * a melody and a delay, then steps until an editor, a message or a sound appears. The order under
 * test is the delay, the editor with its start notice, the ready question, the A, the melody, and
 * then the result screen. Sounds are compared by clip name and by start time on the audio clock.
 * The last two tests come in through the browser of saved melodies instead.
 */
using Quorlind.Engine;
using Quorlind.Tests.Notation;
using NS = Quorlind.Definitions.NotificationStatus;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// The dictation the virtual class starts on a class melody: its delay, its listening sequence on the mixer, the
/// editor it opens, and the new main menu once its result screen is closed.
/// </summary>
public sealed class ClassDictationTests
{
    /// <summary>C D E F in quarters, one 4/4 measure in C major.</summary>
    private static MelodyProperties Scale() => NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3");

    private static string T_(AST key) => DictationFlowRun.Text(key);

    [Fact]
    public void Nothing_happens_before_the_delay_then_the_editor_opens_in_dictation_mode_with_the_start_notice()
    {
        using var run = new DictationFlowRun(builtIns: false);
        var target = Scale();
        run.Root.DictationPracticeProcessStart("", target, 2f);
        // A tenth of a second short of the 2 second delay. The wait that follows gives the editor
        // until 2.4 seconds, so a start too early and one too late both fail.
        run.App.StepSeconds(1.9);
        Assert.Null(run.Editor);
        Assert.Empty(run.Notices());

        Assert.True(run.App.StepUntil(() => run.Editor != null, 0.5));
        var editor = run.Editor!;
        Assert.Equal(EntryReason.DictationPractice, editor.reasonForThisPanelsWork);
        // The same object and not a copy: the editor keeps the melody it was handed as the one to
        // grade against.
        Assert.Same(target, editor.DictationMelody);
        Assert.Same(target, editor.dictationProperties!.melody);
        Assert.Equal("", editor.currentMelodyFolderName);
        // The answer has the target's shape and nothing written in it.
        var answer = editor.melodyController!.melody!;
        // The answer copies name, tempo, time type, measure count and modifier count, while its
        // UniqueCode is 0, the value this test expects of a melody with no notes written.
        Assert.Equal((target.name, target.tempo, target.timeType, target.measureCount, target.modifierCount, 0),
            (answer.name, answer.tempo, answer.timeType, answer.measureCount, answer.modifierCount, answer.UniqueCode));
        Assert.DoesNotContain(answer.FirstChannel.AllNotePositions, s => s.Type == Definitions.NotePositionType.Note);
        Assert.Equal(1, editor.melodyController.Order);
        Assert.Equal(new[] { T_(AST.StartingDictationPractice) }, run.Notices());
        // The class dictation leaves the screen as it is.
        Assert.DoesNotContain(run.App.Engine.Screen.History, r => r is ScreenRequest.SetWindow or ScreenRequest.SetOrientation);
    }

    [Fact]
    public void Without_sound_the_class_dictation_says_so_after_its_start_notice_and_plays_nothing_until_the_notice_ends()
    {
        using var run = new DictationFlowRun(builtIns: false, noSound: true);
        // Lets a sound notice from the start of the app run out first, so that the one seen later
        // belongs to the dictation.
        run.App.StepSeconds(SoundNotice.Seconds + 0.5);
        run.Root.DictationPracticeProcessStart("", Scale(), 2f);
        // The delay, the start notice and a tenth of a second more: the start notice has just gone
        // and the one about sound stands alone.
        run.App.StepSeconds(2 + ProgramController.StartNoticeSeconds + 0.1);
        string noSound = T_(AST.NoSoundDeviceNotice);
        Assert.Equal(new[] { noSound }, run.Notices());
        // The notice is waited for: no question, nothing played, however long it stands.
        run.App.StepSeconds(SoundNotice.Seconds - 0.5);
        // The notice has stood for about its full time less 0.4 seconds, so it is checked shortly
        // before it ends.
        Assert.Equal(new[] { noSound }, run.Notices());
        Assert.Empty(run.Starts());

        // Sound is back before the notice ends, so the rest of the sequence can be heard and
        // timed. The question then comes within 2 seconds.
        run.App.SetSoundMissing(false);
        Assert.True(run.AwaitMessage(AST.ANoteWillBePlayedAreYouReady, 2));
        Assert.DoesNotContain(noSound, run.Notices());
        Assert.Empty(run.Starts());
        run.Answer(NS.Ok);
        double answered = run.AudioNow;
        Assert.True(run.App.StepUntil(() => run.Starts().Count > 1, 12));
        var (a, first) = (run.Starts()[0], run.Starts()[1]);
        Assert.Equal(("PianoMidi/9", "PianoMidi/0"), (a.Clip, first.Clip));
        // Steps go by whole frames, so the second between the answer and the A is allowed three
        // frames either way.
        Assert.InRange(a.At - answered, 1 - 3 * run.FrameSeconds, 1 + 3 * run.FrameSeconds);
        Assert.InRange(first.At - a.At, 8 + MelodySchedule.Lead - 2 * run.FrameSeconds, 8 + MelodySchedule.Lead + 2 * run.FrameSeconds);
    }

    [Fact]
    public void The_ready_question_then_one_second_then_the_A_for_four_seconds_and_the_melody_eight_seconds_after_the_A_started()
    {
        using var run = new DictationFlowRun(builtIns: false);
        run.Root.DictationPracticeProcessStart("", Scale(), 2f);
        // The 2 second delay and the 3 seconds of the start notice make 5, so 6 leaves one second
        // to spare.
        Assert.True(run.AwaitMessage(AST.ANoteWillBePlayedAreYouReady, 6));
        // The start notice has had its three seconds: the question follows it.
        Assert.DoesNotContain(T_(AST.StartingDictationPractice), run.Notices());
        // The question waits for its answer: three more seconds pass and still nothing has played.
        run.App.StepSeconds(3);
        Assert.Empty(run.Starts());

        run.Answer(NS.Ok);
        // Read from the audio clock, since the start times it is compared with are on that clock
        // too.
        double answered = run.AudioNow;
        Assert.Contains(T_(AST.PlayingANote), run.Notices());
        Assert.True(run.App.StepUntil(() => run.Starts().Count > 0, 2));
        var a = run.Starts()[0];
        Assert.Equal("PianoMidi/9", a.Clip);
        Assert.InRange(a.At - answered, 1 - 3 * run.FrameSeconds, 1 + 3 * run.FrameSeconds);
        var voice = run.App.Engine.Scene.FindAll<AudioSourceController>(includeHidden: true).Single();
        // The A is set to sound for 4 seconds, and the melody starts 8 seconds after it, so about
        // 4 seconds of silence lie between them.
        Assert.Equal(4.0, voice.endTime - voice.startTime, 3);

        Assert.True(run.App.StepUntil(() => run.Starts().Count > 1, 10));
        Assert.Contains(T_(AST.NowPlayingWholeMelody), run.Notices());
        var first = run.Starts()[1];
        Assert.Equal("PianoMidi/0", first.Clip);
        Assert.InRange(first.At - a.At, 8 + MelodySchedule.Lead - 2 * run.FrameSeconds, 8 + MelodySchedule.Lead + 2 * run.FrameSeconds);
        // Five starts are the A and the four notes of the melody.
        Assert.True(run.App.StepUntil(() => run.Starts().Count == 5, 5));
        // The number in a clip's name counts semitones up from C, so C D E F gives 0, 2, 4 and 5,
        // and the A before them is 9.
        Assert.Equal(new[] { "PianoMidi/0", "PianoMidi/2", "PianoMidi/4", "PianoMidi/5" }, run.Starts().Skip(1).Select(s => s.Clip));

        // The melody's notice goes once the melody has ended.
        Assert.True(run.App.StepUntil(() => !run.Notices().Contains(T_(AST.NowPlayingWholeMelody)), 5));
        Assert.False(PlayerController.Instance!.isPlaying);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 80)]
    public void The_written_answer_is_graded_on_the_result_screen_and_closing_it_shows_a_new_main_menu(bool right, int score)
    {
        using var run = new DictationFlowRun(builtIns: false);
        // No delay here, as the timing has tests of its own and this one is about the grading.
        run.Root.DictationPracticeProcessStart("", Scale(), 0f);
        Assert.True(run.App.StepUntil(() => run.Editor != null, 1));
        var editor = run.Editor!;
        // C D E F, or C D G F with one wrong pitch.
        foreach (int position in right ? new[] { 0, 1, 2, 3 } : new[] { 0, 1, 4, 3 })
        {
            // Positions count scale steps and not semitones: 0 to 3 are C D E F and 4 is G, so the
            // wrong answer differs in its third note alone.
            editor.CurrentSelectedFrequency = position;
            editor.EnterButtonPushed();
        }
        // The result comes once the listening sequence is over.
        Assert.True(run.AwaitMessage(AST.ANoteWillBePlayedAreYouReady, 6));
        run.Answer(NS.Ok);
        Assert.True(run.AwaitMessage(AST.NowPlayingWholeMelody, 10));
        Assert.True(run.App.StepUntil(() => !run.Notices().Contains(T_(AST.NowPlayingWholeMelody)), 10));

        // The first end turns the same editor into the result screen. The second, further down,
        // closes it and brings the menu.
        run.EndEditor();
        Assert.Equal(EntryReason.DictationEndCheckScreen, editor.reasonForThisPanelsWork);
        Assert.True(editor.DictationEndScreenInfoPanel!.ActiveSelf);
        // Three right pitches of four would be 75 percent, yet the total is 80, so it is not the
        // share of right pitches alone.
        Assert.Equal(T_(AST.TotalScore) + ": " + score, editor.TotalScoreText!.Text);
        Assert.Equal(T_(AST.NotesWithCorrectPitch) + ": " + (right ? 4 : 3), editor.CorrectPitchNotesText!.Text);
        // The menu must not be there while the result is still on show.
        Assert.Null(run.App.Find("MainMenu(Clone)"));

        run.EndEditor();
        Assert.Null(run.Editor);
        var menu = run.App.Find("MainMenu(Clone)");
        Assert.NotNull(menu);
        Assert.Equal(0, menu!.Get<Engine.Ui.Canvas>()!.Order);
    }

    [Fact]
    public void No_to_the_result_question_keeps_the_dictation_open()
    {
        using var run = new DictationFlowRun(builtIns: false);
        run.Root.DictationPracticeProcessStart("", Scale(), 0f);
        Assert.True(run.App.StepUntil(() => run.Editor != null, 1));
        run.Editor!.EndButtonPushed();
        // One frame for the question to come up before it is answered.
        run.App.Step();
        run.Answer(NS.No);
        Assert.Equal(EntryReason.DictationPractice, run.Editor!.reasonForThisPanelsWork);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Editor.status);
    }

    [Fact]
    public void The_class_melodies_panel_starts_the_root_objects_dictation()
    {
        using var run = new DictationFlowRun(builtIns: false);
        // A static hook, read after the run has booted. The panel starts its dictation through it,
        // so if it were null there would be nothing to call.
        var start = DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter;
        Assert.NotNull(start);
        start!("", Scale(), 2f);
        Assert.True(run.App.StepUntil(() => run.Editor != null, 2.5));
        Assert.Equal(EntryReason.DictationPractice, run.Editor!.reasonForThisPanelsWork);
    }

    [Fact]
    public void Picking_a_saved_melody_starts_its_dictation_with_its_folder()
    {
        using var run = new DictationFlowRun();
        run.Root.SelectMelodyForDictationPracticeProcessStart();
        run.App.Step(2);
        var browser = run.Live<MelodySelectionPanelController>()!;
        Assert.Equal(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline, browser.reason);
        // Picks the first melody of the folder on the left, so that both selected names are set
        // before the select button reads them.
        browser.rightScrollButtonPushed(0);
        browser.selectMelodyButtonPushed();
        Assert.True(run.App.StepUntil(() => run.Editor != null, 1));
        Assert.Null(run.Live<MelodySelectionPanelController>());
        // The panel has left the scene, but the object held here still has its selected names.
        Assert.Equal(browser.leftPanelSelectedString, run.Editor!.currentMelodyFolderName);
        // Loaded again from storage, so this is another object than the editor's and the two are
        // compared by UniqueCode.
        Assert.Equal(MelodyIO.LoadMelody(browser.leftPanelSelectedString, browser.rightPanelSelectedString)!.UniqueCode,
            run.Editor.DictationMelody!.UniqueCode);
    }

    [Fact]
    public void Leaving_the_browser_of_a_saved_melody_dictation_shows_a_new_main_menu()
    {
        using var other = new DictationFlowRun();
        other.Root.SelectMelodyForDictationPracticeProcessStart();
        other.App.Step(2);
        other.Live<MelodySelectionPanelController>()!.exitButtonPushed();
        other.App.Step(2);
        Assert.Null(other.Live<MelodySelectionPanelController>());
        // Leaving without a choice must not start a dictation: no editor opens and the menu takes
        // the browser's place.
        Assert.Null(other.Editor);
        Assert.NotNull(other.App.Find("MainMenu(Clone)"));
    }
}
