/*
 * Drives the five-message introduction of the chord construction practice frame by frame on a
 * running app and checks what is on screen. Each test makes a Tour, which starts the practice
 * through a ChordRun and reads the overlay, the arrows, the fingers and the end question back from
 * the scene. Time moves only when a test steps it, so the order is to wait about 1.05 seconds for
 * the first message and then call Next once per message. Whether the introduction was seen lives
 * in the user preferences, which outlast one run of the practice and decide whether the next run
 * shows it.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using M = Quorlind.Definitions.ColorMode;
using Mod = Quorlind.Definitions.Modifier;
using Pointer = Quorlind.ConstructTheChord.TutorialPointer;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The first-run tour of construct the chord, stepped frame by frame with presses: its five messages and their
/// pointers, presses during the fades, the question at the end, and what is left when the practice is left mid-tour.
/// </summary>
public sealed class ConstructTheChordTutorialTests
{
    private static LevelDesigner.ConstructTheChord Level() =>
        ConstructTheChordTests.Level(new[] { Ch.MajorTriad, Ch.MinorTriad }, new[] { Mod.Naturel }, -10, 10);

    private sealed class Tour : IDisposable
    {
        public readonly ChordRun Run;
        /// <summary>
        /// Starts the practice at once; with the flag left false the introduction is due to run,
        /// with true it counts as already seen.
        /// </summary>
        public Tour(bool seen = false) => Run = new ChordRun(Level(), tutorialSeen: seen);

        public ConstructTheChord Module => Run.Module;
        public Node Panel => Module.TutorialOverlay!.Get<GameObjectHandler>()!.b!;
        public float Alpha => Panel.Get<Image>()!.Color.A;
        /// <summary>
        /// A missing fade controller and one that has ended both count as not fading, which is what
        /// lets FadeFrames stop.
        /// </summary>
        public bool Fading => Panel.Get<FadeController>() is { IsAlive: true };

        /// <summary>
        /// Hidden arrows are listed too, so one that was merely switched off still shows up as a
        /// leftover. Nodes waiting to be destroyed are left out, so an arrow counts as gone from
        /// the moment its removal is asked for.
        /// </summary>
        public List<Node> Arrows => Run.App.Engine.Scene.FindAll<Canvas>(includeHidden: true)
            .Where(c => c.Node.Name.StartsWith("DownArrow") && c.Node.IsAlive && !c.Node.IsDestroyPending).Select(c => c.Node).ToList();
        public bool ArrowShown => Arrows.Any(a => a.ActiveSelf);
        public List<FingerController> Fingers => Run.App.Engine.Scene.FindAll<FingerController>(includeHidden: true)
            .Where(f => f.Node.IsAlive && !f.Node.IsDestroyPending).ToList();
        public bool FingerShown => Fingers.Any(f => f.Node.Active);

        /// <summary>
        /// The key press is followed by one frame, so its effect can be read as soon as this
        /// returns.
        /// </summary>
        public void Press()
        {
            Run.App.Press(Key.Space);
            Run.App.Step();
        }

        /// <summary>Frames until the running fade on the message panel ends by itself.</summary>
        public int FadeFrames()
        {
            // Returns 0 when nothing is fading. The cap of 600 frames, ten seconds at 60 a second,
            // ends the loop for a fade that never finishes, and the range checks on the count then
            // fail instead of the test hanging.
            int frames = 0;
            while (Fading && frames < 600)
            {
                Run.App.Step();
                frames++;
            }
            return frames;
        }

        /// <summary>From a message fading in: lets it fade in, presses, lets it fade out, on to the next step.</summary>
        public void Next()
        {
            // The fade-in has to end first, because a press during it would only complete it and
            // the message would stay. The press then starts the fade-out, and the two frames after
            // that bring up the next message, or the question after the last one.
            FadeFrames();
            Press();
            Run.App.Step();
            FadeFrames();
            Run.App.Step(2);
        }

        /// <summary>
        /// Takes the last panel found and gives null when none is open, so a test that reads its
        /// text also proves that the question came up.
        /// </summary>
        public NotificationPanelController? Question => Run.App.Engine.Scene.FindAll<NotificationPanelController>().LastOrDefault();

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Read from the stored preferences and not from the module, so it can still be asked after the
    /// practice has been left.
    /// </summary>
    private static bool Seen => UserPrefsController.Notifications.IsTutorialShowedUserOnConstructTheChordPractice;
    private static int Order(Node n) => n.Get<Canvas>()!.Order;

    [Fact]
    public void The_tour_starts_a_second_after_the_first_question_over_the_frame_and_a_press_only_completes_a_fade()
    {
        using var tour = new Tour();
        var m = tour.Module;
        Assert.NotNull(m.currentQuestion);
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
        Assert.True(m.TutorialOverlay!.ActiveSelf);
        // While the introduction is due the module is sorted one above the frame; the end of the
        // introduction turns this round.
        Assert.Equal(Order(tour.Run.Frame.Node) + 1, Order(m.Node));
        // At 0.8 seconds the panel must still be hidden. Another 0.3 makes 1.1, just past the
        // one-second start.
        tour.Run.App.StepSeconds(0.8);
        Assert.False(tour.Panel.ActiveSelf);
        tour.Run.App.StepSeconds(0.3);
        Assert.True(tour.Panel.ActiveSelf);
        Assert.Equal(0, m.TutorialMessageIndex);
        // Both colours are given alpha 1 because the panel is still fading in, so just the hue is
        // compared.
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(M.DarkRed).WithAlpha(1), tour.Panel.Get<Image>()!.Color.WithAlpha(1));
        Assert.Equal(DictionaryController.trsViaAST(AST.WelcomeToTheConstructTheChordExercise), tour.Panel.Child("Text")!.Get<Label>()!.Text);
        // About a tenth of a second of fading at 1.5 alpha a second gives roughly 0.15, well
        // inside the range.
        Assert.InRange(tour.Alpha, 0.01f, 0.9f);

        // This press falls into the fade-in, so alpha jumps to 1 and the message stays. The half
        // second stepped next shows that it does not move on by itself.
        tour.Press();
        Assert.Equal(1, tour.Alpha);
        tour.Run.App.Step(30);
        Assert.Equal((0, 1f), (m.TutorialMessageIndex, tour.Alpha));

        // With the message fully shown a press starts the fade-out. A second press a few frames
        // later cuts that short at alpha 0, and the next message follows within two frames.
        tour.Press();
        tour.Run.App.Step(3);
        Assert.InRange(tour.Alpha, 0.01f, 0.99f);
        tour.Press();
        Assert.Equal(0, tour.Alpha);
        tour.Run.App.Step(2);
        Assert.Equal(1, m.TutorialMessageIndex);
        // The tour changes nothing of the question.
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
    }

    [Fact]
    public void Each_message_has_its_colour_and_pointer_and_the_last_fades_at_its_own_speed()
    {
        using var tour = new Tour();
        var m = tour.Module;
        var handler = m.TutorialOverlay!.Get<GameObjectHandler>()!;
        // Stops just after the first message appears, early enough that it is still fading in.
        tour.Run.App.StepSeconds(1.05);
        var seen = new List<(AST, M, bool Arrow, bool Finger)>();
        var fadeIn = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, m.TutorialMessageIndex);
            var (text, role, pointer, _) = ConstructTheChord.TutorialMessages[i];
            Assert.Equal(DictionaryController.trsViaAST(ConstructTheChord.TutorialText(text, wide: false)), tour.Panel.Child("Text")!.Get<Label>()!.Text);
            Assert.Equal(ResourcesController.Colors.ColorViaColorMode(role).WithAlpha(1), tour.Panel.Get<Image>()!.Color.WithAlpha(1));
            // Records the entry of the message table, which is not always the text on screen:
            // TutorialText can swap it for another, as it does for the slider message, shown as
            // the one about dragging the blue note.
            seen.Add((text, role, tour.ArrowShown, tour.FingerShown));
            // Null stands for a message without an arrow, which covers both the welcome and the
            // message pointed at by the finger.
            var at = pointer switch { Pointer.TargetText => handler.a, Pointer.PlusMinus => handler.c, Pointer.Submit => handler.d, _ => null };
            if (at != null)
                Assert.Equal(RectLayout.Of(at)!.ScreenRect.Center, new System.Numerics.Vector2(tour.Arrows.Single().Child("Image")!.Position.X, tour.Arrows.Single().Child("Image")!.Position.Y));
            // The last Step of the previous round already brought this message up, so that frame
            // is added to the ones counted here. At 1.5 alpha a second this gives about 40.
            fadeIn.Add(tour.FadeFrames() + 1);
            Assert.Equal(1, tour.Alpha);
            tour.Press();
            // The steps of Next are written out here so that the gap can be checked: one frame
            // after the fade-out neither pointer is visible, and the frame after that brings the
            // next message with its own.
            tour.Run.App.Step();
            tour.FadeFrames();
            tour.Run.App.Step();
            Assert.False(tour.ArrowShown || tour.FingerShown);
            tour.Run.App.Step();
        }
        Assert.Equal(new[]
        {
            (AST.WelcomeToTheConstructTheChordExercise, M.DarkRed, false, false),
            (AST.TargetChordPositionExplanation, M.DarkPeriwinkle, true, false),
            (AST.ConstructChordMinusPlusButtonsExplanation, M.DarkOrange, true, false),
            (AST.ConstructTheChordNotationSliderExplanation, M.DarkTurquoise, false, true),
            (AST.ConstructTheChordSubmitAnswerButtonExplanation, M.DarkPeriwinkle, true, false),
        }, seen);
        // 1.5 an alpha a second takes two thirds of a second, 1 a whole second (60 frames a second); the first
        // message was already fading when it was first looked at.
        Assert.All(fadeIn.Skip(1).Take(3), f => Assert.InRange(f, 39, 42));
        Assert.InRange(fadeIn[4], 59, 62);
    }

    [Theory]
    [InlineData(1, AST.TargetChordPositionExplanation, AST.ConstructChordTargetOnTheLeftExplanation)]
    [InlineData(2, AST.ConstructChordMinusPlusButtonsExplanation, AST.ConstructChordMinusPlusButtonsBesideAccidentalsExplanation)]
    [InlineData(3, AST.ConstructTheChordDragTheBlueNote, AST.ConstructTheChordDragTheBlueNote)]
    public void The_messages_name_the_places_of_the_arrangement_shown_and_follow_a_resize(int message, AST tall, AST wide)
    {
        using var tour = new Tour();
        tour.Run.App.StepSeconds(1.05);
        for (int i = 0; i < message; i++) tour.Next();
        Assert.Equal(message, tour.Module.TutorialMessageIndex);
        // Reads the label afresh on each call, so the same function serves before and after the
        // resize.
        string Shown() => tour.Panel.Child("Text")!.Get<Label>()!.Text;
        var handler = tour.Module.TutorialOverlay!.Get<GameObjectHandler>()!;
        var screen = tour.Run.App.Engine.Screen;
        Assert.Equal(DictionaryController.trsViaAST(tall), Shown());
        // Tall: the target at the bottom left, plus and minus in the lower right corner.
        var target = RectLayout.Of(handler.a!)!.ScreenRect;
        var plusMinus = RectLayout.Of(handler.c!)!.ScreenRect;
        Assert.True(target.Center.X < screen.Width / 2f && target.Center.Y < screen.Height / 2f, $"target at {target}");
        Assert.True(plusMinus.Center.X > screen.Width / 2f && plusMinus.Center.Y < screen.Height / 3f, $"plus and minus at {plusMinus}");

        // The size changes while the message is up; after three frames both its text and the
        // places it speaks of must have followed.
        screen.ReportSize(1920, 1080);
        tour.Run.App.Step(3);
        Assert.Equal(DictionaryController.trsViaAST(wide), Shown());
        // Wide: the target on the left above the keyboard, plus and minus beside the accidentals, in the left half.
        target = RectLayout.Of(handler.a!)!.ScreenRect;
        plusMinus = RectLayout.Of(handler.c!)!.ScreenRect;
        // Screen y grows upwards, so lying above the keyboard means that the target's lowest edge
        // is at or over the keyboard's highest.
        var keyboard = RectLayout.Of(tour.Module.keyboardController!.Node)!.ScreenRect;
        Assert.True(target.XMax < 1920 / 2f && target.YMin >= keyboard.YMax, $"target at {target}, keyboard at {keyboard}");
        Assert.True(plusMinus.XMax < 1920 / 2f, $"plus and minus at {plusMinus}");
        if (message == 3)
        {
            // The finger drags the note the message speaks of: it stands on its head, or on the way up from it.
            var head = tour.Module.basicNotationDisplayControllerFirst!.generatedNotationStaff.Last();
            // The note head has a world position and the finger a screen position, so the head is
            // converted before they are compared. The finger may be up to 200 above it because it
            // is caught at some point of its drag.
            var at = Engine.Rendering.Camera2D.Main!.WorldToScreen(head.Position);
            var finger = tour.Fingers.Single().Node.Position;
            Assert.True(Math.Abs(finger.X - at.X) < 2 && finger.Y >= at.Y - 2 && finger.Y <= at.Y + 200, $"the finger at {finger} is off the note at {at}");
        }
        // The note the slider moves is drawn in the accent colour in both arrangements.
        Assert.Contains(tour.Run.Accent, tour.Run.HeadColors(tour.Module.basicNotationDisplayControllerFirst!));
    }

    [Fact]
    public void Yes_at_the_end_repeats_the_tour_and_no_marks_it_seen_and_puts_the_frame_back_in_front()
    {
        using var tour = new Tour();
        var m = tour.Module;
        tour.Run.App.StepSeconds(1.05);
        for (int i = 0; i < 5; i++) tour.Next();
        // An index of -1 means that no message is being shown.
        Assert.Equal(-1, m.TutorialMessageIndex);
        Assert.False(m.TutorialOverlay!.ActiveSelf);
        Assert.Empty(tour.Arrows);
        Assert.Empty(tour.Fingers);
        Assert.Equal(DictionaryController.trsViaAST(AST.DoYouWantToRepeatThisTutorialAgain), tour.Question!.messageText!.Text);

        // Yes starts over with the same one-second wait and leaves the preference unset; it is No
        // that stores it.
        tour.Run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        Assert.False(Seen);
        Assert.True(m.TutorialOverlay!.ActiveSelf);
        tour.Run.App.StepSeconds(1.05);
        Assert.Equal(0, m.TutorialMessageIndex);
        for (int i = 0; i < 5; i++) tour.Next();

        tour.Run.App.Tap("NotificationPanel(Clone)/Panel/NoButton");
        tour.Run.App.Step();
        Assert.True(Seen);
        Assert.Equal(Order(m.Node) + 1, Order(tour.Run.Frame.Node));
        Assert.Equal(-1, m.TutorialMessageIndex);
        Assert.Empty(tour.Arrows);
        Assert.Empty(tour.Run.App.Log.Errors);
    }

    [Fact]
    public void The_back_key_on_the_end_question_marks_the_tour_seen_and_it_is_not_shown_again()
    {
        using var tour = new Tour();
        tour.Run.App.StepSeconds(1.05);
        for (int i = 0; i < 5; i++) tour.Next();
        // Escape has to count as No here, so the preference is set without any button being
        // tapped.
        tour.Run.App.Press(Key.Escape);
        tour.Run.App.Step(2);
        Assert.True(Seen);

        tour.Run.Frame.resultExitButtonPushed();
        tour.Run.App.Step(2);
        // The second start uses the same app, so it reads the preference stored by the first. Two
        // seconds is twice the wait before a first message would appear.
        var (_, again) = tour.Run.Start(Level());
        var m = again.Get<ConstructTheChord>()!;
        tour.Run.App.StepSeconds(2);
        Assert.False(m.TutorialOverlay!.ActiveSelf);
        Assert.Equal(-1, m.TutorialMessageIndex);
        Assert.Empty(tour.Arrows);
    }

    [Fact]
    public void Leaving_the_practice_during_the_tour_takes_the_finger_and_arrow_away_and_shows_the_tour_next_time()
    {
        using var tour = new Tour();
        tour.Run.App.StepSeconds(1.05);
        for (int i = 0; i < 3; i++) tour.Next();
        Assert.Equal(3, tour.Module.TutorialMessageIndex);
        Assert.True(tour.FingerShown);
        // The arrow is hidden during the finger's message but its node still exists, so leaving
        // the practice has both pointers to clean up.
        Assert.NotEmpty(tour.Arrows);

        tour.Run.App.Tap("PracticeController(Clone)/ExitButton");
        tour.Run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        tour.Run.App.Step(2);
        Assert.False(tour.Run.ModuleNode.IsAlive);
        Assert.Empty(tour.Fingers);
        Assert.Empty(tour.Arrows);
        Assert.False(Seen);

        var (_, again) = tour.Run.Start(Level());
        var m = again.Get<ConstructTheChord>()!;
        Assert.True(m.TutorialOverlay!.ActiveSelf);
        tour.Run.App.StepSeconds(1.05);
        Assert.Equal(0, m.TutorialMessageIndex);
        Assert.Empty(tour.Run.App.Log.Errors);
    }

    [Fact]
    public void With_the_tour_seen_nothing_of_it_is_shown()
    {
        using var tour = new Tour(seen: true);
        var m = tour.Module;
        Assert.False(m.TutorialOverlay!.ActiveSelf);
        tour.Run.App.StepSeconds(2);
        Assert.Equal(-1, m.TutorialMessageIndex);
        Assert.False(tour.Panel.ActiveSelf);
        Assert.Empty(tour.Arrows);
        Assert.Empty(tour.Fingers);
        // With nothing to show, the frame is in front from the start.
        Assert.True(Order(tour.Run.Frame.Node) > Order(m.Node));
    }
}
