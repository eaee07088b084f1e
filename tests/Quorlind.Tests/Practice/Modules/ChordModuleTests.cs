/*
 * Checks the two chord practices at two depths. The generator tests start a bare headless host,
 * draw questions from each built-in level and from hand-made edge levels, and pass each question
 * back in as the previous one so that the rule against repeats is exercised. The panel tests run a
 * whole practice through ModuleRun, often replace its question with a known chord, then push
 * buttons and compare staves, key markers, button colours, sounds and the frame's counters.
 * Expected chords come from ChordBuilding, so spelling is judged against that class rather than
 * against literal notes in most places.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using CT = Quorlind.Definitions.ClefType;
using Dir = Quorlind.Definitions.IntervalDirection;
using M = Quorlind.Definitions.ColorMode;
using Mod = Quorlind.Definitions.Modifier;
using PT = Quorlind.Definitions.PracticeType;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using ST = Quorlind.BasicNotationDisplayController.StaffType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// Chord identification and name the chord: their question generators over every built-in level and over edge
/// levels, and the running panels: buttons, what a question shows and plays, and the screen after each answer.
/// </summary>
public sealed class ChordModuleTests
{
    /// <summary>
    /// Each test passes a fixed seed, so a failing draw can be met again by running the same test.
    /// The caller owns the host and disposes it with using.
    /// </summary>
    private static HeadlessHost Host(int seed) =>
        AppHost.Start(new HeadlessOptions { Seed = seed }, AppHost.OnItsOwn with { Language = null });

    /// <summary>
    /// Both ends count as inside, and only the staff position is judged: an accidental on the top
    /// note does not push it out of the range.
    /// </summary>
    private static bool In(Note n, NPR r) => n.Position >= r.MinNotePosition && n.Position <= r.MaxNotePosition;
    /// <summary>
    /// Joins position and accidental, so C E G gives "0:0 2:0 4:0". Comparing these strings tells C
    /// sharp (0:1) from D flat (1:-1), which a comparison by pitch would not.
    /// </summary>
    private static string Spell(IEnumerable<Note> notes) => string.Join(" ", notes.Select(n => $"{n.Position}:{n.Modifier}"));

    /// <summary>What every question of a chord level keeps to: its chord, its range, writable notes and the staff's top for the level's last chord.</summary>
    private static void KeepsToTheLevel(Ch chord, List<Note> notes, List<Ch> chords, NPR range)
    {
        // The generator may only pick from the level's own list, whatever other chords
        // ChordBuilding could build.
        Assert.Contains(chord, chords);
        // The first note is taken as the root and the chord is built again from it, so a missing,
        // extra, misspelled or reordered note makes the two strings differ.
        Assert.Equal(Spell(ChordBuilding.NotesOfChord(notes[0], chord)), Spell(notes));
        // Every note has to pass, not just the root. An accidental of 3 or -3 fails here, since
        // the staff writes nothing beyond a double sharp or a double flat.
        Assert.All(notes, n => Assert.True(In(n, range) && n.Modifier is >= -2 and <= 2, $"{n.Position}:{n.Modifier}"));
        // Every chord of the level is tried on this root, not only the one asked. With a triad and
        // a ninth in the list, a triad on position 10 fails, because the ninth on that root would
        // end on 18, above the highest position of 17.
        Assert.All(chords, c => Assert.True(ChordBuilding.NotesOfChord(notes[0], c)[^1].Position <= oConstants.PlayConstants.HighestDefinedNotePosition));
    }

    /// <summary>
    /// Two seeds give two separate runs of draws over the same levels, which widens the sample
    /// while each run stays repeatable.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 3, 17 };

    /// <summary>
    /// The null-forgiving mark on the draw means that a level without any question would fail
    /// inside the loop, so the test also proves that each level can be asked fifty times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_built_in_chord_identification_level_admits_fifty_questions_that_keep_to_the_level(int seed)
    {
        using var host = Host(seed);
        foreach (var l in oConstants.PracticeModules.ChordIdentification.Levels)
        {
            // Cleared for each level, so the first question of a level is drawn with nothing to
            // avoid.
            ChordIdentificationQuestion? old = null;
            for (int k = 0; k < 50; k++)
            {
                var q = ChordIdentificationQuestion.createRandomQuestion(l.Chords, l.Directions, l.NotePosRange, old)!;
                KeepsToTheLevel(q.chord, q.Notes, l.Chords, l.NotePosRange);
                Assert.Contains(q.direction, l.Directions);
                // These levels hand over no list of accidentals. The generator itself keeps roots
                // to flat, natural or sharp, while the chord's other notes may still reach double
                // accidentals.
                Assert.InRange(q.Notes[0].Modifier, -1, 1);
                // A repeat needs the same chord, the same direction and the same sounding root. C
                // sharp after D flat is therefore a repeat here, because the two cannot be told
                // apart by ear.
                Assert.False(old != null && old.chord == q.chord && old.direction == q.direction && old.Notes[0].GetFreq == q.Notes[0].GetFreq);
                old = q;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_built_in_name_the_chord_level_admits_fifty_questions_that_keep_to_the_level(int seed)
    {
        using var host = Host(seed);
        foreach (var l in oConstants.PracticeModules.NameTheChord.Levels)
        {
            NameTheChordQuestion? old = null;
            for (int k = 0; k < 50; k++)
            {
                var q = NameTheChordQuestion.createRandomQuestion(l, old)!;
                KeepsToTheLevel(q.chord, q.Notes, l.Chords, l.NotePosRange);
                // The root's accidental is stored as a number and the level lists enum values, so
                // the table translates it before the lookup. Only the root is bound by the list.
                Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.Notes[0].Modifier], l.Modifiers);
                // Here the spelling of the root decides, since the player reads the chord: the
                // same chord on C sharp and then on D flat counts as two different questions.
                Assert.False(old != null && old.chord == q.chord && Note.isTheseNotesEqual(old.Notes[0], q.Notes[0]));
                old = q;
            }
        }
    }

    /// <summary>
    /// Each row gives the chords, the root accidentals and the lowest and highest position. In the
    /// third row a triad spans four positions, so its root can only stand from 6 to 13.
    /// </summary>
    public static TheoryData<Ch[], Mod[], int, int> NameTheChordEdges => new()
    {
        // Natural roots only; the chord's other notes may still carry accidentals.
        { new[] { Ch.MinorTriad, Ch.MajorTriad }, new[] { Mod.Naturel }, -17, 17 },
        // A ninth last: no root above position 9, even when the triad is asked.
        { new[] { Ch.MajorTriad, Ch.MajorNinth }, new[] { Mod.Naturel, Mod.Sharp }, -17, 17 },
        // The narrowest range the editor allows, at the top of the treble staff.
        { new[] { Ch.Dim, Ch.Aug }, new[] { Mod.Flat, Mod.Naturel, Mod.Sharp }, 6, 17 },
        // Double accidentals only, and an augmented triad among them: only the double flats carry it.
        { new[] { Ch.MajorTriad, Ch.Aug }, new[] { Mod.DoubleFlat, Mod.DoubleSharp }, -17, 17 },
    };

    /// <summary>
    /// The levels are built by hand with limits the built-in ones may not reach, and two hundred
    /// draws per row give rare combinations a chance to appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(NameTheChordEdges))]
    public void Name_the_chord_questions_keep_to_edge_levels(Ch[] chords, Mod[] modifiers, int min, int max)
    {
        using var host = Host(21);
        var level = new LevelDesigner.NameTheChord(chords.ToList(), modifiers.ToList(), new() { CT.SolClef }, new NPR(min, max), 10);
        NameTheChordQuestion? old = null;
        for (int k = 0; k < 200; k++)
        {
            var q = NameTheChordQuestion.createRandomQuestion(level, old)!;
            KeepsToTheLevel(q.chord, q.Notes, level.Chords, level.NotePosRange);
            Assert.Contains(oConstants.Modifiers.modifierViaIntValue[q.Notes[0].Modifier], modifiers);
            // Only the last row lists double sharps. An augmented fifth on such a root needs at
            // least a triple sharp, as in C double sharp, whose fifth is 4:3, so an augmented
            // question must have fallen back to a double flat root.
            if (q.chord == Ch.Aug && modifiers.Contains(Mod.DoubleSharp)) Assert.Equal(-2, q.Notes[0].Modifier);
            old = q;
        }
    }

    [Fact]
    public void Chord_identification_never_asks_the_augmented_triad_on_b_sharp_and_keeps_ninths_under_the_top()
    {
        // The previous question is always null below, so the draws are independent and the same
        // root may come up again.
        using var host = Host(5);
        var range = NPR.AllAvailableRange;
        for (int k = 0; k < 400; k++)
        {
            var aug = ChordIdentificationQuestion.createRandomQuestion(new() { Ch.Aug }, new() { Dir.Ascending }, range, null)!;
            // The remainder keeps the sign of the position in C#, so B is 6 at positions 6 and 13
            // but -1 at -1, -8 and -15. Both values are needed to catch B sharp in each octave,
            // where the fifth would be F triple sharp.
            Assert.False(aug.Notes[0].Position % 7 is 6 or -1 && aug.Notes[0].Modifier == 1, Spell(aug.Notes));
            var ninth = ChordIdentificationQuestion.createRandomQuestion(new() { Ch.MajorTriad, Ch.DominantMinorNinth }, new() { Dir.Harmonic }, range, null)!;
            // A ninth reaches eight positions above its root, so 9 is the last root that ends on
            // 17. The limit also holds for draws that picked the triad, because the widest chord
            // of the level sets it.
            Assert.InRange(ninth.Notes[0].Position, range.MinNotePosition, 9);
        }
    }

    [Fact]
    public void Repeats_are_judged_by_pitch_and_direction_in_chord_identification_and_by_spelling_in_name_the_chord()
    {
        // With four positions between root and fifth, the range 0 to 6 leaves roots on C, D and E
        // alone. C sharp and D flat both sound as semitone 1, and D sharp and E flat as 3, so
        // enharmonic followers turn up often.
        using var host = Host(13);
        // One chord, one direction and one pitch class region: only the root's spelling and pitch vary.
        var range = new NPR(0, 6);
        bool enharmonicFollowed = false;
        var level = new LevelDesigner.NameTheChord(new() { Ch.MajorTriad }, new() { Mod.Flat, Mod.Sharp }, new() { CT.SolClef }, range, 10);
        NameTheChordQuestion? oldName = null;
        for (int k = 0; k < 400; k++)
        {
            var q = NameTheChordQuestion.createRandomQuestion(level, oldName)!;
            // Only neighbours that sound alike are of interest. Chord and level are fixed, so the
            // spelling of the root is the one thing left that can make them different questions.
            if (oldName != null && oldName.Notes[0].GetFreq == q.Notes[0].GetFreq)
            {
                Assert.False(Note.isTheseNotesEqual(oldName.Notes[0], q.Notes[0]));
                enharmonicFollowed = true;
            }
            oldName = q;
        }
        // Without this check the loop could pass without having met a single enharmonic pair, and
        // the rule would go untested.
        Assert.True(enharmonicFollowed, "an enharmonic root may follow in name the chord");

        ChordIdentificationQuestion? old = null;
        bool otherDirectionFollowed = false;
        for (int k = 0; k < 400; k++)
        {
            // One chord and two directions: when the root sounds the same as before, the direction
            // has to be the other one, whichever way the root is spelled.
            var q = ChordIdentificationQuestion.createRandomQuestion(new() { Ch.MajorTriad }, new() { Dir.Ascending, Dir.Harmonic }, range, old)!;
            if (old != null && old.Notes[0].GetFreq == q.Notes[0].GetFreq)
            {
                Assert.NotEqual(old.direction, q.direction);
                otherDirectionFollowed = true;
            }
            old = q;
        }
        // Proves that the case above occurred, so that a generator which refuses the same pitch
        // outright fails as well.
        Assert.True(otherDirectionFollowed, "the same chord and pitch may follow in another direction");
    }

    [Fact]
    public void A_name_the_chord_level_of_augmented_triads_on_double_sharps_shows_the_notice_instead_of_waiting()
    {
        // No augmented triad can be written on a double sharp, so this level has no question at
        // all. The panel is started by hand because the level is not one of the built-in ones.
        using var host = Host(2);
        var level = new LevelDesigner.NameTheChord(new() { Ch.Aug }, new() { Mod.DoubleSharp }, new() { CT.SolClef }, NPR.TrebleClefFullRange, 10);
        Assert.Null(NameTheChordQuestion.createRandomQuestion(level, null));
        // The frame is created and given the level first, since the module receives it inside its
        // start message and reports to it afterwards.
        var frame = Scene.Clone(ResourcesController.Panels.PracticeController!).Get<PracticeController>()!;
        frame.Initialize(level);
        var module = Scene.Clone(ResourcesController.Panels.NameTheChord!);
        module.Invoke("Initialize", new LevelSelectionPanelController.MessageToPracticePanel(level, frame));
        host.Step();
        var m = module.Get<NameTheChordController>()!;
        Assert.Null(m.currentQuestion);
        Assert.Empty(m.basicNotationDisplayControllerFirst!.NoteList);
        // The last notification found is compared with the translated text, so the test does not
        // depend on the wording or the language.
        Assert.Equal(DictionaryController.trsViaAST(AST.LevelAdmitsNoQuestion),
            host.Engine.Scene.FindAll<NotificationPanelController>().Last().messageText!.Text);
        // With no question standing, an answer has nothing to be compared with. The push must
        // neither count nor log an error.
        m.chordButtonPushed(Ch.Aug);
        Assert.Equal(0, frame.CorrectAnswerCount);
        Assert.Empty(host.Log.Errors);
    }

    // ---- the running panels ----

    /// <summary>The keys marked on the keyboard: semitone → (label, colour role).</summary>
    private static Dictionary<int, (string Label, M Mode)> Marked(KeyboardController k)
    {
        // Marks are read back from their colours. First throws when a marker has a colour outside
        // these three roles, so an unexpected colour fails the test instead of being skipped.
        var modes = new[] { M.DarkGreen, M.DarkRed, M.DarkOrange };
        var marked = new Dictionary<int, (string, M)>();
        foreach (var (semitone, key) in k.keyViaFrequencyDictionary)
        {
            var marker = key.Node.Child("Marker");
            // A key that has no marker, or whose marker is switched off, counts as unmarked and
            // stays out of the result.
            if (marker == null || !marker.ActiveSelf) continue;
            var colour = marker.Get<Image>()!.Color;
            marked[semitone] = (marker.Find<Label>(includeHidden: true)!.Text,
                modes.First(m => ResourcesController.Colors.ColorViaColorMode(m) == colour));
        }
        return marked;
    }

    /// <summary>
    /// Keyed by semitone, so two notes on the same key would throw. The chords used here have a
    /// separate key for each note.
    /// </summary>
    private static Dictionary<int, (string, M)> Keys(IEnumerable<Note> notes, M mode) =>
        notes.ToDictionary(n => n.GetFreq, n => (KeyboardController.NoteLabel(n), mode));

    /// <summary>The tapped chord's keys red, then the right chord's green over them.</summary>
    private static Dictionary<int, (string, M)> Both(IEnumerable<Note> tapped, IEnumerable<Note> right)
    {
        // The order matters: the right chord is written last and wins on shared keys. For C minor
        // tapped on C major, C and G end green, E flat stays red and E is added in green.
        var keys = Keys(tapped, M.DarkRed);
        foreach (var (k, v) in Keys(right, M.DarkGreen)) keys[k] = v;
        return keys;
    }

    [Fact]
    public void Chord_identification_labels_the_level_s_chords_and_shows_only_the_root_on_the_grand_staff()
    {
        // The language is fixed because the button labels are compared as text.
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 0, language: Definitions.Language.English);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        Assert.Equal(14, m.ChordButtons.Length);
        Assert.Equal(new[] { "1", "0" }, m.ChordButtons.Take(2).Select(b => b.Node.Name));
        Assert.Equal(new[] { "min", "maj" }, m.ChordButtons.Take(2).Select(b => b.Node.Child("Text")!.Get<Label>()!.Text));
        // The level has two chords for fourteen buttons. The twelve left over keep their place but
        // must be blank and refuse a push.
        Assert.All(m.ChordButtons.Skip(2), b =>
        {
            Assert.False(b.Interactable);
            Assert.Equal("", b.Node.Child("Text")!.Get<Label>()!.Text);
        });
        Assert.Equal(ST.BothClefs, m.StaffType);
        var q = m.currentChordIdentificationQuestion!;
        // The root alone is drawn and marked, so the chord's other notes are left to the ear and
        // the screen does not give the answer away.
        Assert.Equal(Spell(q.Notes.Take(1)), Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        Assert.Empty(m.basicNotationDisplayControllerSecond!.NoteList);
        Assert.Equal(Keys(q.Notes.Take(1), M.DarkOrange), Marked(m.keyboardController!));
        Assert.Empty(run.App.Log.Errors);
    }

    public static TheoryData<Dir> Directions => new() { Dir.Ascending, Dir.Descending, Dir.Harmonic };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Chord_identification_plays_the_chord_in_its_direction_and_the_repeat_button_plays_it_again(Dir direction)
    {
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 14);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        // Voices started by the practice's own opening question fall into these steps, ahead of
        // the first count, and so are not mistaken for the chord set below.
        run.App.Step(200);
        var notes = ChordBuilding.NotesOfChord(new Note(0, 0), Ch.DominantSeventh);
        // A known chord replaces the drawn one: C E G B flat, on semitones 0, 4, 7 and 10. Asking
        // then plays this chord, so the expected clips can be listed in advance.
        m.currentChordIdentificationQuestion = new ChordIdentificationQuestion(Ch.DominantSeventh, direction, notes);
        var expected = (direction == Dir.Descending ? notes.AsEnumerable().Reverse() : notes).Select(n => "PianoMidi/" + n.GetFreq).ToList();
        // The first pass plays by asking the question and the second by the frame's repeat button.
        // Both have to give the same sound.
        for (int time = 0; time < 2; time++)
        {
            // Voice starts pile up over the whole run, so only those after this count belong to
            // the current pass.
            int before = run.App.Audio.VoiceStarts.Count;
            if (time == 0) m.askQuestion(); else run.Frame.repeatButtonPushed();
            run.App.Step(200);
            var starts = run.App.Audio.VoiceStarts.Skip(before).ToList();
            // Notes that start together have no meaningful order, so both lists are sorted. In the
            // other two directions the order itself is what is tested.
            if (direction == Dir.Harmonic) Assert.Equal(expected.Order(), starts.Select(s => s.Clip).Order());
            else Assert.Equal(expected, starts.Select(s => s.Clip));
            // Differences between neighbouring start samples, three for a chord of four notes.
            // They are all zero in harmony, and equal and above zero when the notes follow each
            // other.
            var gaps = starts.Zip(starts.Skip(1), (a, b) => b.StartSample - a.StartSample).ToList();
            if (direction == Dir.Harmonic) Assert.All(gaps, g => Assert.Equal(0, g));
            else Assert.All(gaps, g => Assert.Equal(gaps[0], g));
            if (direction != Dir.Harmonic) Assert.True(gaps[0] > 0);
        }
    }

    [Fact]
    public void A_right_answer_turns_its_button_green_draws_the_chord_green_and_counts_once()
    {
        // The second push of the same button shows that an answered question cannot score again.
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 8);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        var q = m.currentChordIdentificationQuestion!;
        m.chordButtonPushed(q.chord);
        m.chordButtonPushed(q.chord);
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Equal(M.DarkGreen, run.Mode(m.findChordButtonViaInterval(q.chord)));
        // The two staves have separate tasks: the first keeps the root that was asked, the second
        // receives the whole chord as feedback.
        Assert.Equal(Spell(q.Notes.Take(1)), Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        Assert.Equal(Spell(q.Notes), Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        Assert.Equal(Keys(q.Notes, M.DarkGreen), Marked(m.keyboardController!));

        // The next question takes the colours and the feedback away.
        run.Frame.skipButtonPushed();
        Assert.All(m.ChordButtons, b => Assert.Equal(M.White, run.Mode(b)));
        Assert.Empty(m.basicNotationDisplayControllerSecond.NoteList);
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_answer_draws_the_tapped_chord_red_and_reveals_the_answer_only_when_the_frame_moves_on(bool passOnWrong)
    {
        // Both runs make the same mistake. The flag decides whether the frame moves on by itself,
        // and with it whether the right answer is shown.
        using var run = new ModuleTests.ModuleRun(PT.NameTheChord, 13, passOnWrong);
        var m = run.App.FindComponent<NameTheChordController>()!;
        Assert.Equal(ST.BothClefs, m.StaffType);
        var q = m.currentQuestion!;
        Assert.Equal(Spell(q.Notes), Spell(m.basicNotationDisplayControllerFirst!.NoteList));
        Assert.Equal(Keys(q.Notes, M.DarkOrange), Marked(m.keyboardController!));

        // The wrong chord must be writable on the same root. Otherwise its triple accidental would
        // be left out of the drawing and the comparison with the full chord below would fail.
        var wrong = m.Level!.Chords.First(c => c != q.chord && ChordBuilding.Writable(ChordBuilding.NotesOfChord(q.Notes[0], c)));
        var tapped = ChordBuilding.NotesOfChord(q.Notes[0], wrong);
        m.chordButtonPushed(wrong);
        Assert.Equal(M.DarkRed, run.Mode(m.findChordButtonViaInterval(wrong)));
        // The right button stays white while the player may still look for the answer, and turns
        // green only when the frame is about to move on.
        Assert.Equal(passOnWrong ? M.DarkGreen : M.White, run.Mode(m.findChordButtonViaInterval(q.chord)));
        Assert.Equal(Spell(tapped), Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        Assert.Equal(Spell(q.Notes), Spell(m.basicNotationDisplayControllerFirst.NoteList));
        // With the move on, the piano shows the right chord too, as the staff does; a shared key shows it right.
        Assert.Equal(passOnWrong ? Both(tapped, q.Notes) : Keys(tapped, M.DarkRed), Marked(m.keyboardController!));
        Assert.True(run.Frame.WrongAnswerNotificationPanel!.Node.ActiveSelf);
        Assert.Equal(passOnWrong, run.Frame.IsCountingDown);

        // A right tap after a wrong one counts nothing.
        m.chordButtonPushed(q.chord);
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
        Assert.Equal(M.DarkRed, run.Mode(m.findChordButtonViaInterval(wrong)));
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_augmented_tap_on_a_b_sharp_diminished_question_leaves_out_the_triple_sharp_and_still_counts_as_wrong(bool passOnWrong)
    {
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 4, passOnWrong);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        var bSharp = new Note(-1, 1);
        var question = ChordBuilding.NotesOfChord(bSharp, Ch.Dim);
        // Setting the question redraws nothing, so the first staff still shows the root of the
        // opening question. That is why its content is saved before the tap.
        m.currentChordIdentificationQuestion = new ChordIdentificationQuestion(Ch.Dim, Dir.Ascending, question);
        var shown = Spell(m.basicNotationDisplayControllerFirst!.NoteList);
        m.chordButtonPushed(Ch.Aug);

        // B#3 and D double sharp are drawn and marked; F triple sharp is left out and logged.
        Assert.Equal("-1:1 1:2", Spell(m.basicNotationDisplayControllerSecond!.NoteList));
        // B sharp sounds as semitone 0 and D double sharp as 4, while the diminished chord has 0,
        // 3 and 6. With the answer revealed, 0, 3 and 6 are green and 4 stays red.
        var tappedKeys = new[] { bSharp, new Note(1, 2) };
        Assert.Equal(passOnWrong ? Both(tappedKeys, question) : Keys(tappedKeys, M.DarkRed), Marked(m.keyboardController!));
        // The note that cannot be written leaves a trace at information level only, so the check
        // for an empty error list at the end still holds.
        Assert.Contains(run.App.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("alteration 3"));
        Assert.Equal(M.DarkRed, run.Mode(m.findChordButtonViaInterval(Ch.Aug)));
        Assert.True(run.Frame.WrongAnswerNotificationPanel!.Node.ActiveSelf);
        Assert.Equal(passOnWrong, run.Frame.IsCountingDown);
        // With the move on, the played chord replaces the root on the first place, in green.
        Assert.Equal(passOnWrong ? Spell(question) : shown, Spell(m.basicNotationDisplayControllerFirst.NoteList));
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chord_identification_marks_the_right_chord_on_the_piano_when_the_staff_shows_it(bool passOnWrong)
    {
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 0, passOnWrong);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        var c = new Note(0, 0);
        var major = ChordBuilding.NotesOfChord(c, Ch.MajorTriad);
        m.currentChordIdentificationQuestion = new ChordIdentificationQuestion(Ch.MajorTriad, Dir.Ascending, major);
        // The tap goes through the button's place on the screen rather than a direct call, so the
        // button's wiring to the answer is covered too.
        run.App.Tap(m.findChordButtonViaInterval(Ch.MinorTriad).Node.Path);
        var minor = ChordBuilding.NotesOfChord(c, Ch.MinorTriad);
        // C and G belong to both: right; E flat only to the tap: wrong; E only to the answer, shown once revealed.
        var marks = Marked(m.keyboardController!);
        Assert.Equal(passOnWrong ? Both(minor, major) : Keys(minor, M.DarkRed), marks);
        if (passOnWrong) Assert.Equal(("E", M.DarkGreen), marks[new Note(2, 0).GetFreq]);
        // E flat must stay red in both runs, because the revealed major chord has no note on that
        // key.
        Assert.Equal(("Eb", M.DarkRed), marks[new Note(2, -1).GetFreq]);
        if (passOnWrong) Assert.Equal(Spell(major), Spell(m.basicNotationDisplayControllerFirst!.NoteList));
    }

    [Fact]
    public void Name_the_chord_is_silent_and_its_repeat_button_changes_nothing()
    {
        using var run = new ModuleTests.ModuleRun(PT.NameTheChord, 0);
        var m = run.App.FindComponent<NameTheChordController>()!;
        Assert.Equal(ST.TrebleClef, m.StaffType);
        run.App.Step(60);
        // Counted after sixty steps, so that a sound from the start of the practice is not blamed
        // on the repeat button.
        int voices = run.App.Audio.VoiceStarts.Count;
        var q = m.currentQuestion!;
        var shown = Spell(m.basicNotationDisplayControllerFirst!.NoteList);
        run.Frame.repeatButtonPushed();
        run.App.Step(60);
        Assert.Equal(voices, run.App.Audio.VoiceStarts.Count);
        // The very same question object must remain, not merely an equal one: repeat may not draw
        // again.
        Assert.Same(q, m.currentQuestion);
        Assert.Equal(shown, Spell(m.basicNotationDisplayControllerFirst.NoteList));
        Assert.Equal(0, q.Notes[0].Modifier);
    }

    [Fact]
    public void Leaving_a_chord_module_takes_its_staff_and_keyboard_away()
    {
        using var run = new ModuleTests.ModuleRun(PT.ChordIdentification, 2);
        var m = run.App.FindComponent<ChordIdentificationPracticeController>()!;
        // Staff and keyboard are fetched before leaving, because the module that leads to them is
        // gone afterwards.
        var staves = m.generatedStaves!;
        var keyboard = m.keyboardController!.Node;
        run.Frame.resultExitButtonPushed();
        // Removal is checked after two steps rather than at once, which leaves the engine time to
        // carry it out.
        run.App.Step(2);
        // Hidden components are searched as well, so a panel that was only switched off would
        // fail.
        Assert.Null(run.App.FindComponent<ChordIdentificationPracticeController>(includeHidden: true));
        Assert.False(staves.IsAlive);
        Assert.False(keyboard.IsAlive);
    }
}
