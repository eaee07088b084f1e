/*
 * Tests the practice in which the player writes a chord note by note above a given root. The
 * generator tests draw questions on a bare host and check them against their level, and IsRight is
 * tested on plain notes without a panel. The other tests start a ChordRun, which puts a practice
 * frame and the module on screen, then edit through plus, minus and the slider, submit, and read
 * back notes, head colours and key marks. Many use the range 0 to 4 with natural roots, where C E
 * G is the only possible question, so the expected screen is known in advance.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using HT = Quorlind.KeyboardController.HighlightType;
using M = Quorlind.Definitions.ColorMode;
using Mod = Quorlind.Definitions.Modifier;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Practice;

/// <summary>
/// Construct the chord: its questions over every built-in level and over levels at the edges, writing a chord
/// with plus, minus and the notation slider, and the screen after a right and a wrong answer.
/// </summary>
public sealed class ConstructTheChordTests
{
    /// <summary>
    /// Shared with ChordRun, which starts its practice on the same kind of host. The caller
    /// disposes it.
    /// </summary>
    internal static HeadlessHost Host(int seed) => AppHost.Start(new HeadlessOptions { Seed = seed });

    /// <summary>
    /// Builds a level in both clefs from chords, root accidentals and the lowest and highest
    /// position, both inclusive. Narrow limits are how the tests force one particular question.
    /// </summary>
    internal static LevelDesigner.ConstructTheChord Level(Ch[] chords, Mod[] modifiers, int min, int max) =>
        new(chords.ToList(), modifiers.ToList(), new() { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef }, new NPR(min, max), 10);

    /// <summary>
    /// Writes each note as position and accidental, so that spellings are compared instead of
    /// pitches: D sharp (1:1) and E flat (2:-1) differ.
    /// </summary>
    private static string Spell(IEnumerable<Note> notes) => string.Join(" ", notes.Select(n => $"{n.Position}:{n.Modifier}"));

    /// <summary>
    /// Reads the form that Spell writes, so "0:0 2:-1" becomes C and E flat. It expects single
    /// spaces and a colon in each part.
    /// </summary>
    private static List<Note> Notes(string spelled) =>
        spelled.Split(' ').Select(s => s.Split(':')).Select(p => new Note(int.Parse(p[0]), int.Parse(p[1]))).ToList();

    /// <summary>A question keeps to its level: a chord of the list, built on a root of the range with an accidental of the list, whole in the range and writable.</summary>
    private static void KeepsToLevel(ConstructTheChordQuestion q, LevelDesigner.ConstructTheChord level)
    {
        // The checks run from the level's lists to the notes: the chord is allowed, the root's
        // accidental is allowed, and the rest follows from these two.
        Assert.Contains(q.chord, level.Chords);
        Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.Root.Modifier], level.Modifiers);
        // Building the chord again from its root catches a note that is missing, misspelled or out
        // of order.
        Assert.Equal(Spell(ChordBuilding.NotesOfChord(q.Root, q.chord)), Spell(q.Notes));
        Assert.All(q.Notes, n =>
        {
            // Every note has to lie in the range, so a root near the top is refused when its fifth
            // or ninth would stick out. The list of accidentals binds the root alone; other notes
            // may go up to a double sharp or double flat.
            Assert.InRange(n.Position, level.NotePosRange.MinNotePosition, level.NotePosRange.MaxNotePosition);
            Assert.InRange(n.Modifier, -2, 2);
        });
    }

    /// <summary>
    /// Without a previous question nothing counts as a repeat. Roots are compared by spelling, so
    /// the same chord on C sharp and on D flat makes two questions.
    /// </summary>
    private static bool SameQuestion(ConstructTheChordQuestion a, ConstructTheChordQuestion? b) =>
        b != null && a.chord == b.chord && Note.isTheseNotesEqual(a.Root, b.Root);

    /// <summary>
    /// Two fixed seeds, so the levels are sampled twice and a failure can be reproduced.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 3, 11 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_built_in_level_admits_fifty_questions_that_keep_to_it_and_never_repeat(int seed)
    {
        using var host = Host(seed);
        var levels = oConstants.PracticeModules.ConstructTheChord.Levels;
        // Pins the number of built-in levels: adding or removing one has to be matched here.
        Assert.Equal(20, levels.Count);
        foreach (var level in levels)
        {
            // Starts empty for each level, because a question of the level before says nothing
            // about repeats in this one.
            ConstructTheChordQuestion? old = null;
            for (int k = 0; k < 50; k++)
            {
                var q = ConstructTheChordQuestion.createRandomQuestion(level, old)!;
                Assert.NotNull(q);
                KeepsToLevel(q, level);
                Assert.False(SameQuestion(q, old));
                old = q;
            }
        }
    }

    /// <summary>
    /// A null list of chords marks a level that has no question. The last row is one: a ninth spans
    /// eight positions, and the range 0 to 4 offers four.
    /// </summary>
    public static TheoryData<string, Ch[], Mod[], int, int, Ch[]?, bool> EdgeLevels => new()
    {
        // name, chords, root accidentals, range, the chords that can be asked (null: none at all), may repeat
        { "built-in 0: triads on natural roots in the treble clef", new[] { Ch.MinorTriad, Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 13, new[] { Ch.MinorTriad, Ch.MajorTriad }, false },
        { "built-in 12: flat or sharp roots only", new[] { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 }, new[] { Mod.Flat, Mod.Sharp }, -17, 17,
            new[] { Ch.MinorTriad, Ch.MajorTriad, Ch.Dim, Ch.Aug, Ch.Sus2, Ch.Sus4 }, false },
        { "built-in 19: ninths on double accidentals", new[] { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth }, new[] { Mod.DoubleFlat, Mod.DoubleSharp }, -17, 17,
            new[] { Ch.DominantMinorNinth, Ch.MinorNinth, Ch.MajorNinth }, false },
        { "a range that holds only C E G", new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4, new[] { Ch.MajorTriad }, true },
        { "augmented triads need a triple sharp on double-sharp roots", new[] { Ch.Aug, Ch.MajorTriad }, new[] { Mod.DoubleSharp }, -17, 17, new[] { Ch.MajorTriad }, false },
        { "no augmented triad on a double sharp", new[] { Ch.Aug }, new[] { Mod.DoubleSharp }, -17, 17, null, false },
        { "no diminished seventh on a double flat", new[] { Ch.DiminishedSeventh }, new[] { Mod.DoubleFlat }, -17, 17, null, false },
        { "a ninth does not fit in a fifth", new[] { Ch.MajorNinth }, new[] { Mod.Naturel }, 0, 4, null, false },
    };

    [Theory]
    [MemberData(nameof(EdgeLevels))]
    public void Questions_keep_to_the_level_and_a_level_without_any_gives_none_at_once(string name, Ch[] chords, Mod[] modifiers, int min, int max,
        Ch[]? asked, bool mayRepeat)
    {
        // The length of the row's name serves as seed. It varies between rows yet stays the same
        // on every run.
        using var host = Host(name.Length);
        var level = Level(chords, modifiers, min, max);
        ConstructTheChordQuestion? old = null;
        for (int k = 0; k < 50; k++)
        {
            var q = ConstructTheChordQuestion.createRandomQuestion(level, old);
            // One draw is enough for an impossible level: it must give null at once instead of
            // searching on without end.
            if (asked == null)
            {
                Assert.Null(q);
                return;
            }
            Assert.NotNull(q);
            KeepsToLevel(q!, level);
            // Narrower than the level's own list in the row with augmented triads on double
            // sharps, where the major triad has to step in each time.
            Assert.Contains(q!.chord, asked);
            // The range that holds only C E G is excused, since refusing the previous question
            // there would leave nothing to ask.
            if (!mayRepeat) Assert.False(SameQuestion(q, old));
            old = q;
        }
    }

    [Theory]
    [InlineData("0:0 2:0 4:0", true)]
    [InlineData("0:0 2:0", false)]              // a note missing
    [InlineData("0:0 2:0 11:0", false)]         // the fifth an octave up
    [InlineData("0:0 1:1 4:0", false)]          // D sharp for E
    [InlineData("0:0 2:0 5:-2", false)]         // A double flat for G
    [InlineData("0:0 2:0 4:1", false)]          // the right letters, one accidental wrong
    [InlineData("0:1 2:0 4:0", true)]           // the root is never judged: it is the question's own
    public void Only_every_note_in_its_place_with_its_spelling_is_right(string written, bool right)
    {
        // The written notes are compared with the question one by one. "0:0 2:0 11:0" has a G but
        // an octave too high, and "0:0 1:1 4:0" sounds right with D sharp for E. Both are wrong,
        // because place and spelling are what is practised.
        var q = new ConstructTheChordQuestion(Ch.MajorTriad, Notes("0:0 2:0 4:0"));
        Assert.Equal(right, ConstructTheChord.IsRight(Notes(written), q));
    }

    [Fact]
    public void The_target_text_names_the_chord_and_the_root_without_its_octave()
    {
        using var host = Host(1);
        // The root stands on position 10 with a sharp, an F sharp in the octave above middle C.
        // The text must give just "F#", since the octave can be read from the staff.
        var q = new ConstructTheChordQuestion(Ch.DominantSeventh, ChordBuilding.NotesOfChord(new Note(10, 1), Ch.DominantSeventh));
        string nl = Environment.NewLine;
        // The line breaks are those of the running platform, so the expected text is put together
        // with the same constant.
        Assert.Equal("Target Chord:<Dominant seventh>" + nl + nl + "Root Note: F#" + nl, ConstructTheChord.QuestionText(q));
    }

    // ---- on the running panel ----

    [Fact]
    public void A_new_question_shows_the_root_in_orange_and_a_natural_note_above_it_in_the_accent_with_only_plus_on()
    {
        // One chord, natural roots and five positions leave C E G as the only question, whatever
        // the seed.
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        var q = m.currentQuestion!;
        Assert.Equal("0:0 2:0 4:0", Spell(q.Notes));
        // The first written note is the question's own root object, not a copy, so an edit that
        // changed it in place would change the question as well.
        Assert.Same(q.Notes[0], m.CurrentWrittenNotes[0]);
        Assert.Equal("0:0 1:0", Spell(m.CurrentWrittenNotes));
        // The root's head is orange and the note being edited has the accent colour, while on the
        // keyboard both keys are orange.
        Assert.Equal(new[] { ConstructTheChord.Orange, run.Accent }, run.HeadColors(m.basicNotationDisplayControllerFirst!));
        Assert.Empty(m.basicNotationDisplayControllerSecond!.NoteList);
        Assert.Equal(new[] { (0, M.DarkOrange, "C"), (2, M.DarkOrange, "D") }, run.Marks());
        // Minus starts off because the root and one note above it always remain.
        Assert.False(m.MinusButton!.Interactable);
        Assert.True(m.PlusButton!.Interactable);
        Assert.Equal("Target Chord:<Major triad>" + Environment.NewLine + Environment.NewLine + "Root Note: C" + Environment.NewLine, m.MainText!.Text);
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(Ch.MajorTriad, 4, 1)]
    [InlineData(Ch.DominantSeventh, 6, 2)]
    [InlineData(Ch.MajorNinth, 8, 3)]
    public void Plus_turns_off_at_the_note_count_of_the_chord_and_minus_when_two_notes_remain(Ch chord, int top, int presses)
    {
        // The top equals the chord's span, 4 for a triad, 6 for a seventh and 8 for a ninth, so
        // the root must stand on 0. Two notes are there from the start, which makes the presses
        // needed the chord's note count less two.
        using var run = new ChordRun(Level(new[] { chord }, new[] { Mod.Naturel }, 0, top));
        var m = run.Module;
        for (int i = 0; i < presses; i++)
        {
            // Plus must still be on before each press, and minus must come on after the first, so
            // a button that switches too early or too late is caught.
            Assert.True(m.PlusButton!.Interactable);
            m.PlusButtonPushed();
            Assert.True(m.MinusButton!.Interactable);
        }
        Assert.False(m.PlusButton!.Interactable);
        Assert.Equal(presses + 2, m.CurrentWrittenNotes.Count);
        // Each note a step above the one before, natural, the newest in the accent and the middle ones black.
        Assert.Equal(string.Join(" ", Enumerable.Range(0, presses + 2).Select(p => $"{p}:0")), Spell(m.CurrentWrittenNotes));
        var colors = run.HeadColors(m.basicNotationDisplayControllerFirst!);
        Assert.Equal(ConstructTheChord.Orange, colors[0]);
        // Skipping the first and the last head leaves the middle notes: one for a triad, three for
        // a ninth.
        Assert.All(colors.Skip(1).SkipLast(1), c => Assert.Equal(PracticeModuleKit.Black, c));
        Assert.Equal(run.Accent, colors[^1]);

        for (int i = 0; i < presses; i++) m.MinusButtonPushed();
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
        Assert.False(m.MinusButton!.Interactable);
        Assert.True(m.PlusButton!.Interactable);
        // Called directly although the button is off, to show that the method itself refuses to go
        // below two notes.
        m.MinusButtonPushed();
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
    }

    [Fact]
    public void The_slider_moves_the_newest_note_only_between_the_note_below_and_the_range_top()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        // The new note starts on position 1, right above the root, so it has no room to go down.
        m.notationSliderMinusVoid();
        Assert.Equal("0:0 1:0", Spell(m.CurrentWrittenNotes));
        // Six pushes are more than needed: the note goes from 1 to 4 and the rest are swallowed at
        // the range's top.
        for (int i = 0; i < 6; i++) m.notationSliderPlusVoid();
        Assert.Equal("0:0 4:0", Spell(m.CurrentWrittenNotes));
        // Moves the note down to 3 first, so that the one plus adds lands on 4, still inside the
        // range.
        m.notationSliderMinusVoid();
        m.PlusButtonPushed();
        Assert.Equal("0:0 3:0 4:0", Spell(m.CurrentWrittenNotes));
        // From here the newest note is the one on 4. It has no free place above the 3 below it, so
        // three pushes down change nothing.
        for (int i = 0; i < 3; i++) m.notationSliderMinusVoid();
        // The newest never sinks onto the note below it, and the older one stays where it was.
        Assert.Equal("0:0 3:0 4:0", Spell(m.CurrentWrittenNotes));
    }

    [Fact]
    public void A_touch_on_the_slider_gives_the_newest_note_its_accidental_and_a_slide_moves_it_but_plus_adds_a_natural_note()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        var sharp = run.Center("NotationSlider/SharpField");
        // The accidental is given as soon as the finger lands, before any movement or release.
        run.App.TouchDown(1, sharp.X, sharp.Y);
        run.App.Step();
        Assert.Equal("0:0 1:1", Spell(m.CurrentWrittenNotes));
        // Up by more than 30 pixels, twice.
        for (int i = 1; i <= 4; i++)
        {
            run.App.TouchMove(1, sharp.X, sharp.Y + 20 * i);
            run.App.Step();
        }
        run.App.TouchUp(1, sharp.X, sharp.Y + 80);
        run.App.Step(2);
        Assert.Equal("0:0 3:1", Spell(m.CurrentWrittenNotes));

        // The button is tapped on screen. The added note is natural even though the sharp was the
        // last accidental chosen.
        run.App.Tap("ConstructTheChord(Clone)/PlusMinusButtons/PlusButton");
        Assert.Equal("0:0 3:1 4:0", Spell(m.CurrentWrittenNotes));
        // The slider shows the new note's own accidental.
        Assert.Equal(0, m.notationSlider!.currentSelectedModifier);
        run.App.Step();
        // A touch without movement changes the accidental alone. It applies to the newest note,
        // and the older 3:1 keeps its own sharp.
        run.App.TouchDown(2, sharp.X, sharp.Y);
        run.App.Step();
        run.App.TouchUp(2, sharp.X, sharp.Y);
        run.App.Step();
        Assert.Equal("0:0 3:1 4:1", Spell(m.CurrentWrittenNotes));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Plus_does_nothing_while_the_newest_note_stands_on_the_highest_drawn_position()
    {
        // A triad within 10 to 17 has its root between 10 and 13, so the second note starts on 14
        // at the highest and ten pushes are enough to bring it to 17 from any root.
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad, Ch.MinorTriad }, new[] { Mod.Naturel }, 10, 17));
        var m = run.Module;
        for (int i = 0; i < 10; i++) m.notationSliderPlusVoid();
        Assert.Equal(17, m.CurrentWrittenNotes[^1].Position);
        // A further note would belong on 18, above the staff's last position, so neither the
        // written list nor the drawing may grow, even though the chord still lacks a note.
        m.PlusButtonPushed();
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
        Assert.Equal(2, m.basicNotationDisplayControllerFirst!.NoteList.Count);
        Assert.False(m.MinusButton!.Interactable);
        // One below the top, plus writes a note on the top itself.
        m.notationSliderMinusVoid();
        m.PlusButtonPushed();
        Assert.Equal(17, m.CurrentWrittenNotes[^1].Position);
        Assert.Equal(3, m.basicNotationDisplayControllerFirst!.NoteList.Count);
        Assert.Empty(run.App.Log.Errors);
    }

    /// <summary>Writes C E G on the C major level: E with the slider, then G above it.</summary>
    private static void WriteCMajor(ConstructTheChord m)
    {
        // Counts on a fresh question with C and D written. The first step up makes D an E, plus
        // adds F on position 3, and the second step up makes that a G.
        m.notationSliderPlusVoid();
        m.PlusButtonPushed();
        m.notationSliderPlusVoid();
    }

    [Fact]
    public void A_right_chord_shows_in_green_beside_the_written_one_and_counts_once()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        WriteCMajor(m);
        // Submitted by a tap on the button, while the second submission further down is a direct
        // call and must not score again.
        run.App.Tap("ConstructTheChord(Clone)/SubmitButton");
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Equal("0:0 2:0 4:0", Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        Assert.Equal("0:0 2:0 4:0", Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        Assert.All(run.HeadColors(m.basicNotationDisplayControllerSecond!), c => Assert.Equal(PracticeModuleKit.Green, c));
        // Once the answer is right, the marks on the keyboard change from orange to green for the
        // same notes.
        Assert.Equal(new[] { (0, M.DarkGreen, "C"), (4, M.DarkGreen, "E"), (7, M.DarkGreen, "G") }, run.Marks());
        m.SubmitAnswerPushed();
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void A_wrong_chord_shows_in_red_without_the_answer_and_a_later_right_one_no_longer_counts()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        // Submits the untouched start, C and D, which is wrong both in its number of notes and in
        // its second note.
        m.SubmitAnswerPushed();
        Assert.Equal("0:0 1:0", Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        // The player's own staff keeps its editing colours, since the chord can still be
        // corrected. The red copy goes on the second display, and the expected chord is not shown.
        Assert.Equal(new[] { ConstructTheChord.Orange, run.Accent }, run.HeadColors(m.basicNotationDisplayControllerFirst!));
        Assert.Equal("0:0 1:0", Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        Assert.All(run.HeadColors(m.basicNotationDisplayControllerSecond!), c => Assert.Equal(PracticeModuleKit.Red, c));
        Assert.Equal(new[] { (0, M.DarkRed, "C"), (2, M.DarkRed, "D") }, run.Marks());
        Assert.Equal(Definitions.AllStringTypes.Next, run.Frame.SkipLabel);

        // The next edit takes the red away.
        m.notationSliderPlusVoid();
        Assert.Empty(m.basicNotationDisplayControllerSecond!.NoteList);
        Assert.Equal(new[] { (0, M.DarkOrange, "C"), (4, M.DarkOrange, "E") }, run.Marks());
        // Completes C E G, the right chord. It is still drawn on the second display after
        // submitting, but the first wrong attempt has already cost the point.
        m.PlusButtonPushed();
        m.notationSliderPlusVoid();
        m.SubmitAnswerPushed();
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        Assert.Equal("0:0 2:0 4:0", Spell(m.basicNotationDisplayControllerSecond!.NoteList));
    }

    [Fact]
    public void With_pass_on_wrong_the_written_notes_turn_red_and_the_expected_chord_is_drawn_in_green()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4), passOnWrong: true);
        var m = run.Module;
        // Adds one note, so C D E is submitted: the right number of notes with two of them in the
        // wrong place.
        m.PlusButtonPushed();
        m.SubmitAnswerPushed();
        Assert.Equal("0:0 1:0 2:0", Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        // With no further edit to come, the written notes themselves turn red, which leaves the
        // second display free for the expected chord.
        Assert.All(run.HeadColors(m.basicNotationDisplayControllerFirst!), c => Assert.Equal(PracticeModuleKit.Red, c));
        Assert.Equal("0:0 2:0 4:0", Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        Assert.All(run.HeadColors(m.basicNotationDisplayControllerSecond!), c => Assert.Equal(PracticeModuleKit.Green, c));
        // Only the written notes' keys are marked.
        Assert.Equal(new[] { (0, M.DarkRed, "C"), (2, M.DarkRed, "D"), (4, M.DarkRed, "E") }, run.Marks());
        Assert.True(run.Frame.IsCountingDown);
    }

    [Fact]
    public void Repeat_changes_nothing_and_skip_asks_anew_with_the_buttons_reset()
    {
        // Three chords, two accidentals and a wide range leave plenty of other questions, so
        // skipping must give a different one.
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad, Ch.MinorTriad, Ch.Sus4 }, new[] { Mod.Naturel, Mod.Sharp }, -10, 10));
        var m = run.Module;
        m.PlusButtonPushed();
        // The question and an edited chord are kept for comparison, since repeat must preserve the
        // player's unfinished work as well.
        var q = m.currentQuestion!;
        string written = Spell(m.CurrentWrittenNotes);
        run.Frame.repeatButtonPushed();
        Assert.Same(q, m.currentQuestion);
        Assert.Equal(written, Spell(m.CurrentWrittenNotes));

        run.Frame.skipButtonPushed();
        var next = m.currentQuestion!;
        Assert.False(SameQuestion(next, q));
        // The module remembers the question it has just asked, which is what the following draw
        // will be told to avoid.
        Assert.Same(next, m.oldQuestion);
        Assert.Equal(2, m.CurrentWrittenNotes.Count);
        Assert.False(m.MinusButton!.Interactable);
        Assert.True(m.PlusButton!.Interactable);
        Assert.Equal(ConstructTheChord.QuestionText(next), m.MainText!.Text);
    }

    [Fact]
    public void Leaving_the_practice_removes_the_panel_the_staff_and_both_displays()
    {
        using var run = new ChordRun(Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, 0, 4));
        var m = run.Module;
        // The references are taken while the panel still exists, because they cannot be reached
        // through the module once it is gone.
        var staves = m.generatedStaves!;
        var displays = new[] { m.basicNotationDisplayControllerFirst!.Node, m.basicNotationDisplayControllerSecond!.Node };
        run.Frame.resultExitButtonPushed();
        // The nodes are judged after two steps, so that a removal carried out later in the frame
        // is also seen.
        run.App.Step(2);
        Assert.False(m.Node.IsAlive);
        Assert.False(staves.IsAlive);
        Assert.All(displays, d => Assert.False(d.IsAlive));
    }

    private static string T(Definitions.AllStringTypes key) => DictionaryController.trsViaAST(key);
}

/// <summary>
/// A construct-the-chord practice on a level of the test's own, started the way the level list starts one: the
/// frame, then the module one canvas under it, invoked by name.
/// </summary>
internal sealed class ChordRun : IDisposable
{
    /// <summary>
    /// Set once by the constructor. They keep pointing to the first frame and module even if Start
    /// is called again.
    /// </summary>
    public readonly HeadlessHost App;
    public readonly PracticeController Frame;
    public readonly Node ModuleNode;

    public ChordRun(LevelDesigner.ConstructTheChord level, bool passOnWrong = false, bool tutorialSeen = true, int seed = 9)
    {
        // The host comes first and the preferences next, before Start, so that frame and module
        // begin with them. Moving on after a right answer is switched off, so the green result
        // stays on screen to be read.
        App = ConstructTheChordTests.Host(seed);
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = false;
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = passOnWrong;
        // Marks the tutorial as already shown, unless a test asks for it by passing false.
        if (tutorialSeen) UserPrefsController.Notifications.IsTutorialShowedUserOnConstructTheChordPractice = true;
        (Frame, ModuleNode) = Start(level);
    }

    public (PracticeController, Node) Start(LevelDesigner.ConstructTheChord level)
    {
        // Sprites are prepared before the panels are cloned. The frame then gets the level ahead
        // of the module, because the module's start message carries the frame with it.
        ResourcesController.Sprites.InitializeSprites();
        var frameNode = Scene.Clone(ResourcesController.Panels.PracticeController!);
        var frame = frameNode.Get<PracticeController>()!;
        frame.Initialize(level);
        var module = Scene.Clone(ResourcesController.Panels.ConstructTheChord!);
        // Puts the two canvases in order, so that taps and drawing meet the frame and the module
        // as they do in a real practice.
        FrequentFunctions.SortCanvases(module, frameNode);
        // The start method is called by name with a single message, so renaming it would break
        // this line at run time and not at compile time.
        module.Invoke("Initialize", new LevelSelectionPanelController.MessageToPracticePanel(level, frame));
        App.Step(2);
        return (frame, module);
    }

    /// <summary>
    /// Looked up on the node at each use. A test that leaves the practice should fetch what it
    /// needs beforehand.
    /// </summary>
    public ConstructTheChord Module => ModuleNode.Get<ConstructTheChord>()!;

    /// <summary>
    /// Read from the palette at each call, so the tests follow the colour in use instead of a fixed
    /// value.
    /// </summary>
    public Color Accent => ResourcesController.Colors.ColorViaColorMode(M.Selected);

    /// <summary>
    /// Paths are given relative to the module. The prefix is the name that its cloned node has in
    /// the scene.
    /// </summary>
    public Vector2 Center(string path) => App.Center("ConstructTheChord(Clone)/" + path);

    /// <summary>The colour of every note head on a display, in drawing order.</summary>
    public Color[] HeadColors(BasicNotationDisplayController display) =>
        display.generatedNotationStaff.Where(n => n.IsAlive && !n.IsDestroyPending)
            .Select(n => n.FindAll<Renderer>(includeHidden: true)[0].Material!.Color).ToArray();

    /// <summary>Every marked key, low to high: its semitone, the colour role of its mark and its label.</summary>
    public (int Semitone, M Role, string Label)[] Marks()
    {
        // Reads the keyboard of the current module, whose dictionary runs from semitone to key.
        var keyboard = Module.keyboardController!;
        var roles = new[] { M.DarkGreen, M.DarkRed, M.DarkOrange };
        // Sorted by semitone, so that tests can compare whole arrays. Keys without a visible
        // marker are dropped, and a marker in a colour outside the three roles makes First throw.
        return keyboard.keyViaFrequencyDictionary.OrderBy(k => k.Key)
            .Select(k => (k.Key, Marker: k.Value.Node.Child("Marker")))
            .Where(k => k.Marker is { ActiveSelf: true })
            .Select(k => (k.Key, roles.First(r => ResourcesController.Colors.ColorViaColorMode(r) == k.Marker!.Get<Image>()!.Color),
                k.Marker!.Find<Label>(includeHidden: true)!.Text))
            .ToArray();
    }

    /// <summary>
    /// Ends the host and the practice running on it, so each test needs just one using.
    /// </summary>
    public void Dispose() => App.Dispose();
}
