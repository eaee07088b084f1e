/*
 * Exercises the note, interval and chord question generators directly, then drives the four
 * practice panels through their button handlers and submit calls. The generator tests start a
 * seeded headless app, draw many questions and compare them with the level's limits or with the
 * full list of questions the level admits. The panel tests go through ModuleRun, which starts an
 * app, sets the auto-pass preferences and opens one module at one level. They then answer, read
 * button colours, the notes on the staff and the correct-answer count, and move on with the skip
 * button. Each test owns its app and disposes it at the end, so a new test needs a `using` on the
 * host or the run.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Mod = Quorlind.Definitions.Modifier;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The four interval and note modules: their question generators over every built-in level and over levels that
/// admit few or no questions, the reach of their draws (and the chord draw's) over a level's range, and a right
/// and a wrong answer on the running panel.
/// </summary>
public sealed class ModuleTests
{
    /// <summary>
    /// Starts from the AppHost.OnItsOwn settings and overrides only the language. The seed is
    /// required, so each caller fixes its own random sequence and a failure can be repeated.
    /// </summary>
    private static HeadlessHost Host(int seed, Definitions.Language? language = null) =>
        AppHost.Start(new HeadlessOptions { Seed = seed }, AppHost.OnItsOwn with { Language = language });

    /// <summary>
    /// Both ends count as inside: for a range of 0 to 4, positions 0 and 4 pass. The accidental
    /// plays no part.
    /// </summary>
    private static bool In(Note n, NPR r) => n.Position >= r.MinNotePosition && n.Position <= r.MaxNotePosition;
    /// <summary>
    /// The modifier counts semitones from the natural note, so -2 is a double flat and 2 a double
    /// sharp. Anything beyond that has no accidental to write it with.
    /// </summary>
    private static bool Writable(Note n) => n.Modifier is >= -2 and <= 2;

    public static TheoryData<int> Seeds => new() { 3, 11 };

    /// <summary>
    /// Generators return null when a level admits no question, and the `!` after each call does not
    /// check for that. A built-in level with nothing to ask therefore fails here with a null
    /// reference rather than with an assertion message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_built_in_level_of_the_four_modules_admits_fifty_questions_that_keep_to_the_level(int seed)
    {
        using var host = Host(seed);
        foreach (var l in oConstants.PracticeModules.IntervalIdentification.Levels)
            for (int k = 0; k < 50; k++)
            {
                var q = IntervalIdentificationQuestion.createRandomQuestion(l.Intervals, l.IntervalDirections, l.NotePositionRange)!;
                Assert.Contains(q.interval, l.Intervals);
                Assert.Contains(q.intervalDirection, l.IntervalDirections);
                Assert.True(In(q.firstPlayedPitch, l.NotePositionRange) && In(q.secondPlayedPitch, l.NotePositionRange));
                // Ascending must give a higher second position, descending must not. An ascending
                // unison is the exception: both notes share a position, so the comparison is false
                // and the second clause supplies the true that is expected. A descending unison
                // compares false with false and passes without help.
                Assert.Equal(q.intervalDirection == Dir.Ascending, q.secondPlayedPitch.Position > q.firstPlayedPitch.Position
                    || (q.interval == I.Unison && q.intervalDirection == Dir.Ascending));
                // Stricter than checking the asked interval: from the same first note, every
                // interval of the level must be writable in that direction. A first note that
                // suits only the asked interval fails here.
                Assert.All(l.Intervals, i => Assert.True(Writable(oConstants.Intervals.getNoteViaInterval(q.firstPlayedPitch, i, q.intervalDirection))));
            }
        foreach (var l in oConstants.PracticeModules.NameTheNote.Levels)
        {
            // The draw is told to avoid the previous position, so starting with 0 means that the
            // first draw may not be 0 either. The inequality below holds only while each built-in
            // level spans more than one position.
            int previous = 0;
            for (int k = 0; k < 50; k++)
            {
                int p = NameTheNoteQuestion.Draw(l.NotePosRange, previous);
                Assert.InRange(p, l.NotePosRange.MinNotePosition, l.NotePosRange.MaxNotePosition);
                Assert.NotEqual(previous, p);
                previous = p;
            }
        }
        foreach (var l in oConstants.PracticeModules.NameTheInterval.Levels)
        {
            // The first round passes null as the previous question, and SameNotes(null) then has
            // to be false. From the second round on, two questions in a row may not show the same
            // notes, so each level must admit at least two.
            NameTheIntervalQuestion? old = null;
            for (int k = 0; k < 50; k++)
            {
                var q = NameTheIntervalQuestion.createRandomQuestion(l.Intervals, l.Modifiers, l.NotePosRange, old)!;
                Assert.Contains(q.interval, l.Intervals);
                Assert.True(In(q.LowerPitch, l.NotePosRange) && In(q.HigherPitch, l.NotePosRange));
                // Both notes are shown to the player here, so both accidentals must come from the
                // level's list.
                Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.LowerPitch.Modifier], l.Modifiers);
                Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.HigherPitch.Modifier], l.Modifiers);
                Assert.False(q.SameNotes(old));
                old = q;
            }
        }
        foreach (var l in oConstants.PracticeModules.ConstructTheInterval.Levels)
        {
            ConstructTheIntervalQuestion? old = null;
            for (int k = 0; k < 50; k++)
            {
                var q = ConstructTheIntervalQuestion.createRandomQuestion(l.Intervals, l.Directions, l.Modifiers, l.NotePosRange, old)!;
                Assert.Contains(q.interval, l.Intervals);
                Assert.Contains(q.intervalDirection, l.Directions);
                Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.firstPitch.Modifier], l.Modifiers);
                // Only the given note is held to the level's accidentals. The answer takes
                // whatever accidental the interval demands, so it is checked for range and for
                // being writable instead.
                Assert.True(In(q.firstPitch, l.NotePosRange) && In(q.secondPitch, l.NotePosRange) && Writable(q.secondPitch));
                Assert.False(q.SameNotes(old));
                old = q;
            }
        }
    }

    /// <summary>
    /// These strings select the case in DrawsOf. "chord" has no case of its own and reaches the
    /// default branch, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Draws => new() { "name the note", "interval identification", "name the interval", "construct the interval", "chord" };

    // Per question the positions of its notes, the note the draw places first leading; and the same for every
    // question the level admits. The level: thirds (or a major triad) in -3..9, both directions where there are two.
    private static (List<int[]> Drawn, List<int[]> Admitted) DrawsOf(string module, int count)
    {
        // Thirteen positions, with 0 as C4. A third covers two staff steps, so its lower note can
        // stand at -3 to 7 and its upper note at -1 to 9.
        var range = new NPR(-3, 9);
        var third = new List<I> { I.Major3 };
        var both = new List<Dir> { Dir.Ascending, Dir.Descending };
        // Naturals alone would leave gaps: the major thirds without accidentals start on C, F and
        // G, so positions such as 1 (D) would never appear. Allowing sharps adds D to F sharp, E
        // to G sharp, A to C sharp and B to D sharp, which lets the lower note stand on each step.
        var naturalOrSharp = new List<Mod> { Mod.Naturel, Mod.Sharp };
        var drawn = new List<int[]>();
        switch (module)
        {
            case "name the note":
                // The assignment inside the array both records the draw and hands it to the next
                // round as the position to avoid.
                for (int k = 0, previous = 0; k < count; k++)
                    drawn.Add(new[] { previous = NameTheNoteQuestion.Draw(range, previous) });
                // The second argument of Range is a count, not an end: 13 values from -3 run up to
                // 9.
                return (drawn, Enumerable.Range(-3, 13).Select(p => new[] { p }).ToList());
            case "interval identification":
                for (int k = 0; k < count; k++)
                {
                    var q = IntervalIdentificationQuestion.createRandomQuestion(third, both, range)!;
                    drawn.Add(new[] { q.firstPlayedPitch.Position, q.secondPlayedPitch.Position });
                }
                // Admissible answers for one interval and one direction, so the lists for both
                // directions are joined to match what the draw above can choose from.
                return (drawn, both.SelectMany(d => IntervalIdentificationQuestion.Admissible(third, both, range, I.Major3, d))
                    .Select(q => new[] { q.firstPlayedPitch.Position, q.secondPlayedPitch.Position }).ToList());
            case "name the interval":
            {
                NameTheIntervalQuestion? old = null;
                for (int k = 0; k < count; k++)
                {
                    old = NameTheIntervalQuestion.createRandomQuestion(third, naturalOrSharp, range, old)!;
                    drawn.Add(new[] { old.LowerPitch.Position, old.HigherPitch.Position });
                }
                return (drawn, NameTheIntervalQuestion.All(third, third, naturalOrSharp, range, null)
                    .Select(q => new[] { q.LowerPitch.Position, q.HigherPitch.Position }).ToList());
            }
            case "construct the interval":
            {
                ConstructTheIntervalQuestion? old = null;
                for (int k = 0; k < count; k++)
                {
                    // One accidental is enough here, because it limits only the given note; the
                    // answer may carry a sharp or a flat, so each natural step can still be a
                    // starting note.
                    old = ConstructTheIntervalQuestion.createRandomQuestion(third, both, new() { Mod.Naturel }, range, old)!;
                    drawn.Add(new[] { old.firstPitch.Position, old.secondPitch.Position });
                }
                return (drawn, ConstructTheIntervalQuestion.All(third, both, new() { Mod.Naturel }, range, null)
                    .Select(q => new[] { q.firstPitch.Position, q.secondPitch.Position }).ToList());
            }
            default:
                var triad = new[] { Definitions.Chord.MajorTriad };
                for (int k = 0; k < count; k++)
                    drawn.Add(ChordBuilding.Draw(triad, new[] { 0 }, range, null, null)!.Notes.Select(n => n.Position).ToArray());
                return (drawn, ChordBuilding.Admissible(triad, new[] { 0 }, range, null, null).Select(q => q.Notes.Select(n => n.Position).ToArray()).ToList());
        }
    }

    [Theory]
    [MemberData(nameof(Draws))]
    public void Seeded_draws_place_their_first_note_everywhere_the_level_allows_and_reach_both_ends_of_the_range(string module)
    {
        using var host = Host(13);
        // 600 draws are many against at most 13 starting positions, so a position that is still
        // missing points to a draw that cannot reach it rather than to chance.
        var (drawn, admitted) = DrawsOf(module, 600);
        // Compares sets, so it fails both when an admitted starting position is never drawn and
        // when a drawn one is not admitted. How often each occurs is not checked.
        Assert.Equal(admitted.Select(q => q[0]).Distinct().Order(), drawn.Select(q => q[0]).Distinct().Order());
        // Here all notes of a question count, not just the leading one. The lower note of a third
        // stops at 7, for example, so positions 8 and 9 are reached only through the upper note.
        Assert.Equal(Enumerable.Range(-3, 13), drawn.SelectMany(q => q).Distinct().Order());
    }

    [Fact]
    public void Levels_that_admit_no_question_give_none_at_once_and_a_single_question_is_asked_again()
    {
        using var host = Host(5);
        // A ninth does not fit in four staff steps; an augmented fifth above a double sharp needs a triple sharp.
        Assert.Null(NameTheIntervalQuestion.createRandomQuestion(new() { I.Major9 }, new() { Mod.Naturel }, new NPR(0, 3), null));
        Assert.Null(ConstructTheIntervalQuestion.createRandomQuestion(new() { I.Aug5 }, new() { Dir.Ascending }, new() { Mod.DoubleSharp }, NPR.TrebleClefFullRange, null));
        Assert.Null(IntervalIdentificationQuestion.createRandomQuestion(new() { I.Major9 }, new() { Dir.Ascending }, new NPR(0, 3)));
        // The range holds one position and it is also the previous one. The draw has to repeat it,
        // since avoiding it would leave nothing to return.
        Assert.Equal(4, NameTheNoteQuestion.Draw(new NPR(4, 4), 4));

        // A range exactly a fifth wide with one accidental: C4 up to G4 only.
        var first = ConstructTheIntervalQuestion.createRandomQuestion(new() { I.Perfect5 }, new() { Dir.Ascending }, new() { Mod.Naturel }, new NPR(0, 4), null)!;
        // A fifth covers four staff steps, so in 0 to 4 the first note can only be 0 and the
        // second only 4; C to G is perfect with both natural.
        Assert.Equal((0, 0, 4, 0), (first.firstPitch.Position, first.firstPitch.Modifier, first.secondPitch.Position, first.secondPitch.Modifier));
        // Passing the only question as the previous one must bring it back, not null: avoiding a
        // repeat gives way when there is no other choice.
        var again = ConstructTheIntervalQuestion.createRandomQuestion(new() { I.Perfect5 }, new() { Dir.Ascending }, new() { Mod.Naturel }, new NPR(0, 4), first)!;
        Assert.True(again.SameNotes(first));
    }

    [Fact]
    public void Construct_the_interval_never_asks_a_unison()
    {
        using var host = Host(7);
        // The level offers a unison beside a major third, so 200 draws would very likely expose a
        // generator that still picks unisons.
        for (int k = 0; k < 200; k++)
            Assert.NotEqual(I.Unison, ConstructTheIntervalQuestion.createRandomQuestion(new() { I.Unison, I.Major3 }, new() { Dir.Ascending, Dir.Descending },
                new() { Mod.Naturel }, NPR.TrebleClefFullRange, null)!.interval);
        // With the unison as the only interval nothing is left to ask, so the result is null, as
        // for any level without questions.
        Assert.Null(ConstructTheIntervalQuestion.createRandomQuestion(new() { I.Unison }, new() { Dir.Ascending }, new() { Mod.Naturel }, NPR.TrebleClefFullRange, null));
    }

    /// <summary>
    /// One running module for a test. Auto-pass after a correct answer is always off, so an
    /// answered question stays on screen for the assertions until the test presses skip. Disposing
    /// the run disposes the app.
    /// </summary>
    internal sealed class ModuleRun : IDisposable
    {
        public readonly HeadlessHost App;
        public ModuleRun(PT type, int level, bool passOnWrong = false, Definitions.Language? language = null)
        {
            App = Host(9, language);
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = false;
            // Left false, a wrong answer keeps the question open for a further try; the tests use
            // that to show that a later right answer no longer counts.
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = passOnWrong;
            PracticeScreens.StartModule(App, type, level);
        }

        public PracticeController Frame => App.FindComponent<PracticeController>()!;
        /// <summary>
        /// The colour mode is how these tests see a button's verdict: DarkRed for a wrong choice,
        /// DarkGreen for the right one, and the module's resting colour otherwise.
        /// </summary>
        public M Mode(Button b) => b.Node.Get<ColorController>()!.mode;
        public void Dispose() => App.Dispose();
    }

    [Fact]
    public void Name_the_note_judges_the_letter_counts_a_question_once_and_shows_the_nearest_wrong_note()
    {
        using var run = new ModuleRun(PT.NameTheNote, 8);
        var m = run.App.FindComponent<NameTheNotePracticeController>()!;
        int asked = m.CurrentAskedQuestion;
        // Adding 3 modulo 7 stays among the seven letters and never lands on the same one: 5
        // becomes 1, for instance.
        int right = (int)oConstants.Notation.FindNoteViaPosition(asked), wrong = (right + 3) % 7;
        m.NoteButtonPushed(wrong);
        Assert.Equal(M.DarkRed, run.Mode(m.findNoteButtonViaNote((Definitions.NotesGeneral)wrong)));
        // The right button keeps its resting colour, so a wrong answer does not give the solution
        // away.
        Assert.Equal(M.DarkPeriwinkle, run.Mode(m.findNoteButtonViaNote((Definitions.NotesGeneral)right)));
        // The asked note plus one note for the wrongly chosen letter.
        Assert.Equal(2, m.basicNotationDisplayController!.NoteList.Count);
        m.NoteButtonPushed(right);
        m.NoteButtonPushed(right);
        // The question was lost with the first wrong push. Later right pushes still colour the
        // button green but add nothing to the count.
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        Assert.Equal(M.DarkGreen, run.Mode(m.findNoteButtonViaNote((Definitions.NotesGeneral)right)));
        run.Frame.skipButtonPushed();
        Assert.NotEqual(asked, m.CurrentAskedQuestion);
        Assert.All(m.Buttons, b => Assert.Equal(M.DarkPeriwinkle, run.Mode(b)));
        m.NoteButtonPushed((int)oConstants.Notation.FindNoteViaPosition(m.CurrentAskedQuestion));
        // Answered right at the first try after the skip, so this question is the only one
        // counted.
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Empty(run.App.Log.Errors);
    }

    /// <summary>
    /// Positions count staff steps from C4 and letters count from C as 0. From 0, F4 is 3 steps up
    /// and F3 is 4 down, so 3 wins. From 17, G6 at 18 would be one step away but is not available
    /// on this staff, which leaves G5 at 11.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]     // middle C, F: F4 is nearer than F3
    [InlineData(17, 4, 11)]   // F6 on the treble staff, G: none above, G5 below
    public void Name_the_note_finds_the_nearest_note_of_a_letter_within_the_staff(int position, int letter, int expected)
    {
        using var run = new ModuleRun(PT.NameTheNote, 0);
        var m = run.App.FindComponent<NameTheNotePracticeController>()!;
        // The search depends on which notes the staff can hold, so the clef is set here instead of
        // relying on the one the level opened with.
        m.staffType = BasicNotationDisplayController.StaffType.TrebleClef;
        Assert.Equal(expected, m.findClosestNoteToGivenNote(position, (Definitions.NotesGeneral)letter));
    }

    [Fact]
    public void Interval_identification_labels_its_buttons_from_the_level_plays_the_interval_and_judges_by_the_interval_itself()
    {
        using var run = new ModuleRun(PT.IntervalIdentification, 10);
        var m = run.App.FindComponent<IntervalIdentificationController>()!;
        var level = m.Level!;
        // Buttons are filled from the front in the order of the level's intervals; those beyond
        // the list stay visible but cannot be pressed and show a dash.
        Assert.All(m.IntervalButtons.Take(level.Intervals.Count), b => Assert.True(b.Interactable));
        Assert.All(m.IntervalButtons.Skip(level.Intervals.Count), b =>
        {
            Assert.False(b.Interactable);
            Assert.Equal("-", b.Node.Child("Text")!.Get<Label>()!.Text);
        });
        // The node is named after the interval's number, not after the button's place in the row.
        Assert.Equal(((int)level.Intervals[0]).ToString(), m.IntervalButtons[0].Node.Name);
        // The app is advanced before the sound is looked for, because the check reads the voices
        // that have already started.
        run.App.Step(120);
        Assert.Contains(run.App.Audio.VoiceStarts, v => v.Clip.StartsWith("PianoMidi/"));

        var q = m.currentIntervalIdentificationQuestion!;
        var wrong = level.Intervals.First(i => i != q.interval);
        m.intervalButtonPushed(wrong);
        Assert.Equal(M.DarkRed, run.Mode(m.findIntervalButtonViaInterval(wrong)));
        // White is this module's resting colour: with pass-on-wrong off, the right interval is not
        // revealed.
        Assert.Equal(M.White, run.Mode(m.findIntervalButtonViaInterval(q.interval)));
        m.intervalButtonPushed(q.interval);
        Assert.Equal(M.DarkGreen, run.Mode(m.findIntervalButtonViaInterval(q.interval)));
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        run.Frame.skipButtonPushed();
        Assert.All(m.IntervalButtons, b => Assert.Equal(M.White, run.Mode(b)));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Name_the_interval_hides_unused_buttons_and_with_pass_on_wrong_reveals_the_right_one()
    {
        using var run = new ModuleRun(PT.NameTheInterval, 10, passOnWrong: true);
        var m = run.App.FindComponent<NameTheIntervalPracticeController>()!;
        // Unlike the interval identification panel, this one deactivates spare buttons altogether.
        Assert.All(m.IntervalButtons.Skip(m.Level!.Intervals.Count), b => Assert.False(b.Node.ActiveSelf));
        var q = m.currentNameTheIntervalQuestion!;
        var wrong = m.Level.Intervals.First(i => i != q.interval);
        m.intervalButtonPushed(wrong);
        // Read straight after the push, with no step of the app between, so the colours still
        // belong to the question just answered.
        Assert.Equal(M.DarkRed, run.Mode(m.findIntervalButtonViaInterval(wrong)));
        Assert.Equal(M.DarkGreen, run.Mode(m.findIntervalButtonViaInterval(q.interval)));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Construct_the_interval_keeps_the_sliding_note_on_the_answer_side_and_wants_the_exact_spelling()
    {
        using var run = new ModuleRun(PT.ConstructTheInterval, 12);
        var m = run.App.FindComponent<ConstructTheIntervalPracticeController>()!;
        var q = m.currentConstructTheIntervalQuestion!;
        // Multiplying by this sign lets one set of checks serve both directions: a positive
        // product means that the note lies on the answer's side.
        int side = q.intervalDirection == Dir.Ascending ? 1 : -1;
        // It starts natural on the answer's side, never on the answer's staff position.
        Assert.Equal(0, m.currentSlidingNote.Modifier);
        Assert.True((m.currentSlidingNote.Position - q.firstPitch.Position) * side > 0);
        Assert.NotEqual(q.secondPitch.Position, m.currentSlidingNote.Position);
        // Towards the given note it stops beside it.
        for (int i = 0; i < 30; i++) { if (side > 0) m.minusAction(); else m.plusAction(); }
        Assert.Equal(q.firstPitch.Position + side, m.currentSlidingNote.Position);
        Assert.Contains("(", run.App.Engine.Scene.FindFirst<ConstructTheIntervalPracticeController>()!.QuestionText!.Text);

        // The right pitch spelled on another step is wrong.
        m.currentSlidingNote = new Note(q.secondPitch.Position + side, q.secondPitch.Modifier);
        m.SubmitAnswer();
        Assert.Equal(2, m.basicNotationDisplayController!.NoteList.Count);
        m.currentSlidingNote = new Note(q.secondPitch.Position, q.secondPitch.Modifier);
        m.SubmitAnswer();
        // The exact answer came only after a wrong one, so it does not count.
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        run.Frame.skipButtonPushed();
        var next = m.currentConstructTheIntervalQuestion!;
        m.currentSlidingNote = new Note(next.secondPitch.Position, next.secondPitch.Modifier);
        m.SubmitAnswer();
        // Submitting the same right answer again must not raise the count to 2.
        m.SubmitAnswer();
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Construct_the_interval_counts_the_right_step_with_another_accidental_as_wrong(int accidentalOffset)
    {
        using var run = new ModuleRun(PT.ConstructTheInterval, 12);
        var m = run.App.FindComponent<ConstructTheIntervalPracticeController>()!;
        var q = m.currentConstructTheIntervalQuestion!;
        // Keep the accidental writable: from a double sharp only down, from a double flat only up.
        int modifier = q.secondPitch.Modifier + (Math.Abs(q.secondPitch.Modifier + accidentalOffset) > 2 ? -accidentalOffset : accidentalOffset);
        m.currentSlidingNote = new Note(q.secondPitch.Position, modifier);
        m.SubmitAnswer();
        // Together with the zero count this shows that the submission was judged and found wrong,
        // not ignored.
        Assert.True(m.isThisQuestionAnswered);
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void A_level_without_questions_shows_the_notice_instead_of_waiting()
    {
        using var host = Host(2);
        // Positions 0 to 3 cannot hold a ninth, which needs eight staff steps, so the generator
        // has nothing to offer.
        var level = new LevelDesigner.NameTheInterval(new NPR(0, 3), new() { Definitions.ClefType.SolClef }, new() { I.Major9 }, new() { Mod.Naturel }, 10);
        // StartModule takes a level number, so a level made up here needs its panels put together
        // by hand. The frame is initialised first because the module receives it, along with the
        // level, in its own Initialize message.
        var frameNode = Scene.Clone(ResourcesController.Panels.PracticeController!);
        var frame = frameNode.Get<PracticeController>()!;
        frame.Initialize(level);
        var module = Scene.Clone(ResourcesController.Panels.NameTheIntervalPracticePanel!);
        module.Invoke("Initialize", new LevelSelectionPanelController.MessageToPracticePanel(level, frame));
        host.Step();
        var m = module.Get<NameTheIntervalPracticeController>()!;
        Assert.Null(m.currentNameTheIntervalQuestion);
        Assert.Empty(m.basicNotationDisplayController!.NoteList);
        // The last notification panel in the scene is taken as the newest, and its text is
        // compared through the dictionary so that the check does not depend on the language.
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.LevelAdmitsNoQuestion),
            host.Engine.Scene.FindAll<NotificationPanelController>().Last().messageText!.Text);
        // A tap on a button then changes nothing.
        m.intervalButtonPushed(I.Major9);
        Assert.Equal(0, frame.CorrectAnswerCount);
    }
}
