/*
 * Drives the key-guessing panel in a headless app and checks its buttons, its sounds and the
 * status it ends with. KeyRun builds the app and the panel, and the tests then press buttons by
 * name and step simulated time. The panel opens with a sequence of A, cadence and scale, which the
 * sound buttons interrupt. Its outcome is read from status: Contuniation while it is open, Succeed
 * when the dictation may go on, Failed when the user leaves.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Tests.Player;
using K = Quorlind.Definitions.Keys;
using PS = Quorlind.KeyPredictionController.PlayStatus;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.Dictation;

/// <summary>The find-the-key step: the range of the choice, the three sounds and their toggles, the attempts, leaving.</summary>
public class KeyPredictionTests
{
    /// <summary>
    /// Owns one app with one panel, already initialized and major by default. The base class
    /// disposes the app, so each test holds its run in a using declaration.
    /// </summary>
    private sealed class KeyRun : AppHost
    {
        public KeyPredictionController Panel { get; }

        public KeyRun(K key, Definitions.ClefType clef = Definitions.ClefType.SolClef)
            : base(new HeadlessOptions { FrameDelta = DictationRun.Delta, ClipOverrides = PlayerRun.ImpulseClips() })
        {
            App.Step();
            // The sprites are loaded before the panel is cloned, since its key picture comes from
            // ResourcesController.Sprites.
            ResourcesController.Sprites.InitializeSprites();
            Panel = Scene.Clone(ResourcesController.PracticeModules.KeyPrediction!).Get<KeyPredictionController>()!;
            Panel.Initialize(key, "Find The Key", true, clef);
        }

        /// <summary>
        /// A notice that was just closed can still be in the scene until its destruction completes,
        /// so those pending destruction are left out; otherwise a closed notice would be listed
        /// beside its successor.
        /// </summary>
        public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>()
            .Where(p => p.Node.IsAlive && !p.Node.IsDestroyPending).Select(p => p.messageText?.Text ?? "").ToList();

        public void Ok()
        {
            // Closes the last live notice found; Last throws when none is open, so a missing
            // notice fails the test here.
            var notice = App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.Node.IsAlive && !p.Node.IsDestroyPending);
            App.Tap(notice.okButton!.Path);
        }

        public void Press(string button) => App.Tap(App.Get(button).Path);

        public List<AudioSourceController> Voices() => App.Engine.Scene.FindAll<AudioSourceController>(includeHidden: true);

    }

    /// <summary>
    /// Positive modifiers are sharps and negative ones flats. F sharp major (6 sharps) sounds like
    /// G flat major (6 flats), so the choice is kept to the sign of the right key and starts at 1
    /// or -1, which makes the twin unreachable. C major has no such twin, so it gets -7 to 7 and
    /// starts at 0.
    /// </summary>
    [Theory]
    [InlineData(K.CMaj, -7, 7, 0, "C Major")]
    [InlineData(K.AMin, -7, 7, 0, "C Major")]
    [InlineData(K.FSharpMaj, 1, 7, 1, "G Major")]
    [InlineData(K.GFlatMaj, -7, -1, -1, "F Major")]
    [InlineData(K.EFlatMin, -7, -1, -1, "F Major")]
    public void The_choice_spans_both_kinds_of_signature_only_for_a_key_without_an_enharmonic_twin(K key, int min, int max, int start, string shown)
    {
        using var run = new KeyRun(key);
        var p = run.Panel;
        Assert.Equal((min, max, start), (p.minModifier, p.maxModifier, p.currentSelectedModifier));
        Assert.Equal(shown, p.KeyText!.Text);
        Assert.Equal("3 attempt(s) left", p.attemptsLeftText!.Text);
        Assert.Equal(ES.Contuniation, p.status);
        // Twenty steps are more than the 14 between -7 and 7, so both loops run into the limit and
        // show that the value stops there.
        for (int i = 0; i < 20; i++) p.plusButtonPushed();
        Assert.Equal(max, p.currentSelectedModifier);
        Assert.False(p.PlusButton!.Interactable);
        for (int i = 0; i < 20; i++) p.minusButtonPushed();
        Assert.Equal(min, p.currentSelectedModifier);
        Assert.False(p.MinusButton!.Interactable);
        Assert.True(p.PlusButton.Interactable);
    }

    [Fact]
    public void The_picture_and_the_name_follow_the_choice_and_the_mode()
    {
        using var run = new KeyRun(K.FSharpMaj, Definitions.ClefType.FaClef);
        var p = run.Panel;
        run.Press("PlusButton");
        run.Press("MinorButton");
        // The choice starts at 1 for this key, so one press gives two sharps: D major, or B minor
        // once the mode is switched.
        Assert.Equal((2, false), (p.currentSelectedModifier, p.isMajor));
        Assert.Equal("B Minor", p.KeyText!.Text);
        Assert.Same(ResourcesController.Sprites.KeySignatureSpriteViaModifierAndClef(2, Definitions.ClefType.FaClef), p.KeyImage!.Sprite);
        Assert.Equal(Definitions.ColorMode.DarkGreen, p.MinorButton!.Node.Get<ColorController>()!.mode);
        Assert.Equal(Definitions.ColorMode.DarkGrey, p.MajorButton!.Node.Get<ColorController>()!.mode);
    }

    [Fact]
    public void The_start_plays_the_A_for_three_seconds_then_the_cadence_then_the_scale()
    {
        using var run = new KeyRun(K.DMaj);
        var p = run.Panel;
        // The status is set by Initialize, before a frame has run; the voice is looked up after
        // the first step.
        Assert.Equal((PS.la, "Playing la note"), (p.playStatus, p.playingStatusText!.Text));
        run.App.Step();
        var a = Assert.Single(run.Voices());
        Assert.Equal(3.0, a.endTime - a.startTime, 6);
        // Just past the 3 s of the A. The next step of 3.5 s passes the end of the cadence, and 7
        // s more outlast the scale.
        run.App.StepSeconds(3.01);
        Assert.Equal((PS.cadence, "Playing cadence"), (p.playStatus, p.playingStatusText.Text));
        run.App.StepSeconds(3.5);
        Assert.Equal((PS.scale, "Playing scale"), (p.playStatus, p.playingStatusText.Text));
        Assert.Equal(Definitions.ColorMode.DarkRed, p.stopPlayingButton!.Node.Get<ColorController>()!.mode);
        run.App.StepSeconds(7);
        Assert.Equal((PS.none, "-"), (p.playStatus, p.playingStatusText.Text));
        Assert.Equal(Definitions.ColorMode.White, p.stopPlayingButton.Node.Get<ColorController>()!.mode);
    }

    [Fact]
    public void The_A_button_plays_four_seconds_and_ends_the_start_actions()
    {
        using var run = new KeyRun(K.DMaj);
        // At 3.2 s the starting A is over and the cadence sounds, so the press has to cut off a
        // sequence that still has its scale to come.
        run.App.StepSeconds(3.2);
        Assert.Equal(PS.cadence, run.Panel.playStatus);
        long pressed = run.App.Audio.Position;
        run.Press("PlayLaButton");
        Assert.Equal((PS.la, "Playing la note"), (run.Panel.playStatus, run.Panel.playingStatusText!.Text));
        // Voice times are in seconds and the press is a sample position, hence the factor; the
        // comparison leaves out voices begun before the press.
        var a = run.Voices().Single(v => v.startTime * PlayerRun.Rate >= pressed);
        Assert.Equal(4.0, a.endTime - a.startTime, 6);
        run.App.StepSeconds(8);
        Assert.Equal(PS.none, run.Panel.playStatus);
        // No scale follows: after the press only the A sounds.
        Assert.Equal(new[] { "PianoMidi/9" }, run.App.Audio.VoiceStarts.Where(s => s.StartSample >= pressed && !s.Overlay).Select(s => s.Clip));
    }

    [Fact]
    public void The_A_button_during_the_starting_A_silences_it()
    {
        using var run = new KeyRun(K.DMaj);
        run.App.Step();
        // While the A sounds, its button acts as a stop: the sequence ends and no new four-second
        // A begins.
        run.Press("PlayLaButton");
        Assert.Equal((PS.none, "-"), (run.Panel.playStatus, run.Panel.playingStatusText!.Text));
        Assert.False(PlayerController.Instance!.isPlaying);
    }

    [Fact]
    public void Pressing_the_cadence_twice_silences_it()
    {
        using var run = new KeyRun(K.CMaj);
        run.Press("PlayCadenceButton");
        Assert.Equal((PS.cadence, "Playing cadence"), (run.Panel.playStatus, run.Panel.playingStatusText!.Text));
        run.App.StepSeconds(0.3);
        run.Press("PlayCadenceButton");
        Assert.Equal((PS.none, "-"), (run.Panel.playStatus, run.Panel.playingStatusText.Text));
        Assert.False(PlayerController.Instance!.isPlaying);
        long stopped = run.App.Audio.Position;
        // Four seconds outlast the cadence, so chords still due after the second press would show
        // up as later starts.
        run.App.StepSeconds(4);
        Assert.DoesNotContain(run.App.Audio.VoiceStarts, s => s.StartSample > stopped && !s.Overlay);
    }

    [Fact]
    public void The_stop_button_silences_whatever_plays()
    {
        using var run = new KeyRun(K.CMaj);
        run.App.Step();
        run.Press("StopPlayingButton");
        Assert.False(PlayerController.Instance!.isPlaying);
        Assert.Equal((PS.none, "-"), (run.Panel.playStatus, run.Panel.playingStatusText!.Text));
        // Long enough for the cadence (due at 3 s) and the scale (due at about 6.5 s) to have
        // begun, had the stop button ended only the A.
        run.App.StepSeconds(8);
        Assert.Equal(new[] { "PianoMidi/9" }, run.App.Audio.VoiceStarts.Where(s => !s.Overlay).Select(s => s.Clip));
    }

    [Fact]
    public void A_right_answer_shows_its_message_for_one_second_then_succeeds()
    {
        using var run = new KeyRun(K.FSharpMaj);
        // F sharp major has six sharps and the choice starts at 1, so 1 + 5 = 6; the mode is major
        // already.
        for (int i = 0; i < 5; i++) run.Press("PlusButton");
        run.Press("OkButton");
        Assert.Equal(new[] { "Key selection is successfull!" }, run.Notices());
        run.App.StepSeconds(0.9);
        Assert.Equal(ES.Contuniation, run.Panel.status);
        run.App.StepSeconds(0.2);
        Assert.Equal(ES.Succeed, run.Panel.status);
    }

    /// <summary>
    /// The untouched choice is G major, one sharp, so each OK is wrong. Every miss opens two
    /// notices in turn, the error and then the attempts left. After the third miss a further notice
    /// names the key, and closing it gives Succeed, because running out of attempts still leads on
    /// to the dictation.
    /// </summary>
    [Fact]
    public void Three_wrong_answers_name_the_right_key_and_then_the_dictation_starts()
    {
        using var run = new KeyRun(K.FSharpMaj);
        var seen = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            run.Press("OkButton");
            Assert.Equal($"{3 - attempt} attempt(s) left", run.Panel.attemptsLeftText!.Text);
            Assert.Equal(new[] { "The key you entered is wrong!" }, run.Notices());
            run.Ok();
            seen.AddRange(run.Notices());
            // On the third miss this second notice stays open, so that the status can be checked
            // before the chain goes on.
            if (attempt < 3) run.Ok();
        }
        Assert.Equal(new[] { "2 attempt(s) left", "1 attempt(s) left", "No attempts left!" }, seen);
        Assert.Equal(ES.Contuniation, run.Panel.status);
        run.Ok();
        Assert.Equal(new[] { "Key of the dictation melody: F Sharp Major" }, run.Notices());
        Assert.Equal(ES.Contuniation, run.Panel.status);
        run.Ok();
        Assert.Equal(ES.Succeed, run.Panel.status);
    }

    [Fact]
    public void The_same_signature_in_the_other_mode_is_wrong()
    {
        using var run = new KeyRun(K.CMaj);
        // No sharps or flats in minor is A minor: the signature matches C major, yet the mode
        // counts too.
        run.Press("MinorButton");
        run.Press("OkButton");
        Assert.Equal(new[] { "The key you entered is wrong!" }, run.Notices());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_by_exit_or_back_abandons_the_dictation_and_silences_the_panel(bool exit)
    {
        using var run = new KeyRun(K.CMaj);
        run.App.Step();
        if (exit) run.Press("ExitButton");
        else ProgramController.Instance!.RaiseBack();
        Assert.Equal(ES.Failed, run.Panel.status);
        // The panel only reports Failed; the test removes the node itself and expects silence one
        // frame later.
        run.Panel.Node.Destroy();
        run.App.Step();
        Assert.False(PlayerController.Instance!.isPlaying);
    }
}
