/*
 * Checks the key identification practices, by cadence, by scale and by melody, from drawing a
 * question to judging the answer. The generator tests call the question class directly on a list
 * of keys, while the others go through KeyRun, which starts a level with its frame and gives
 * access to the key picker made by the module. Sound is checked through the list of voice starts
 * kept by the headless host, and the picker's info text tells which phase is running. Answers are
 * given by setting the picker's key and tapping OK, and the frame's counter shows whether they
 * scored.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;
using K = Quorlind.Definitions.Keys;
using KR = Quorlind.oConstants.KeyProperties.KeyRange;
using MM = Quorlind.Definitions.MAJORMINOR;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The three key-identification modules: the key generator against the level, the melody search and its bound,
/// the picker's set-up, the playing routine on the headless mixer, and the verdicts with the screen after each.
/// </summary>
public sealed class KeyIdentificationTests
{
    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run. The caller owns the host and
    /// has to dispose of it.
    /// </summary>
    private static HeadlessHost Host(int seed)
    {
        var host = AppHost.Start(new HeadlessOptions { Seed = seed }, AppHost.OnItsOwn with { Language = null });
        return host;
    }

    private static string Text(AST key) => DictionaryController.trsViaAST(key);

    private static List<K> KeysOf(int min, int max, params MM[] modes) => new KR(min, max, modes.ToList()).listOfKeysInKeyRange();

    /// <summary>The built-in melodies the start-up reads, moderate to very hard, without the keys named.</summary>
    private static void LoadMelodiesWithout(params K[] keys)
    {
        // The lists have to be filled before anything can be removed from them. A melody is
        // matched by the key that its signature and mode give, so naming A minor leaves the C
        // major melodies in place.
        MelodyIO.Initialize();
        foreach (var category in new[] { AST.Moderate, AST.Hard, AST.VeryHard })
            MelodyIO.DeveloperMelodies.ListOf(category).RemoveAll(m =>
                keys.Contains(oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(m.modifierCount, m.isMajor)));
    }

    // ---- the generator ----

    public static TheoryData<int, int, MM[], int> LevelShapes => new()
    {
        { -1, 1, new[] { MM.Major }, 3 },               // the first built-in level
        { -7, 7, new[] { MM.Minor, MM.Major }, 30 },    // the widest
        { 0, 0, new[] { MM.Minor, MM.Major }, 2 },      // the fewest the key-range dialog gives
        { 7, 7, new[] { MM.Minor }, 1 },                // a file may hold a single key
        { -7, -5, new[] { MM.Major }, 3 },              // flats only, at the edge
    };

    /// <summary>
    /// The count is the number of signatures times the number of modes: -7 to 7 is 15 signatures,
    /// so with both modes 30 keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelShapes))]
    public void The_generator_draws_every_key_of_the_level_and_never_the_previous_one_while_another_exists(int min, int max, MM[] modes, int count)
    {
        using var host = Host(4);
        var keys = KeysOf(min, max, modes);
        Assert.Equal(count, keys.Count);
        var seen = new HashSet<K>();
        KeyIdentificationQuestion? old = null;
        // For the widest level 600 draws come to about 20 a key, enough for the set comparison
        // below to expect each of them at least once.
        for (int i = 0; i < 600; i++)
        {
            var q = KeyIdentificationQuestion.createRandomQuestion(keys, old)!;
            Assert.Contains(q.key, keys);
            // A level with a single key has to repeat it, so the rule against repeats is checked
            // from two keys up.
            if (old != null && count > 1) Assert.NotEqual(old.key, q.key);
            seen.Add(q.key);
            old = q;
        }
        Assert.Equal(keys.ToHashSet(), seen);
        // An empty list gives null and no exception, so callers can tell that there is nothing to
        // ask.
        Assert.Null(KeyIdentificationQuestion.createRandomQuestion(new List<K>(), null));
    }

    [Fact]
    public void Only_the_same_key_is_refused_so_an_enharmonic_twin_may_follow()
    {
        using var host = Host(6);
        // The two keys sound alike but are separate values. With F sharp major asked before, G
        // flat major is the one left, so all 20 draws must give it.
        var twins = new List<K> { K.FSharpMaj, K.GFlatMaj };
        var old = new KeyIdentificationQuestion(K.FSharpMaj);
        for (int i = 0; i < 20; i++) Assert.Equal(K.GFlatMaj, KeyIdentificationQuestion.createRandomQuestion(twins, old)!.key);
    }

    public static TheoryData<PT> Kinds => new() { PT.KeyIdentificationWithCadence, PT.KeyIdentificationWithScale, PT.KeyIdentificationWithMelody };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_built_in_level_asks_fifty_questions_of_its_keys_and_by_melody_each_with_a_melody_in_that_key(PT kind)
    {
        using var host = Host(8);
        // The melodies must be loaded before a level starts, because Direct returns with the first
        // question already drawn.
        if (kind == PT.KeyIdentificationWithMelody) MelodyIO.Initialize();
        var levels = PracticeModuleTable.ByType(kind)!.Levels();
        Assert.Equal(13, levels.Count);
        foreach (var level in levels)
        {
            // Each run is disposed of before the next level starts, which clears its nodes but
            // keeps the shared host running.
            using var run = KeyRun.Direct(host, level);
            var keys = run.Module.Keys;
            var previous = run.Module.currentKeyIdentificationQuestion!.key;
            for (int i = 0; i < 50; i++)
            {
                run.Module.createNewQuestionAndAsk();
                var q = run.Module.currentKeyIdentificationQuestion!;
                Assert.Contains(q.key, keys);
                Assert.NotEqual(previous, q.key);
                if (run.Module is KeyIdentificationWithMelodyController melody)
                {
                    var m = melody.currentAskedMelody!;
                    // The melody stores a signature and a mode, not a key, so the key is worked
                    // out from them before the comparison.
                    Assert.Equal(q.key, oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(m.modifierCount, m.isMajor));
                }
                previous = q.key;
            }
        }
        Assert.Empty(host.Log.Errors);
        // An open notification here would mean that some level had reported that it admits no
        // question.
        Assert.Empty(host.Engine.Scene.FindAll<NotificationPanelController>());
    }

    [Fact]
    public void By_melody_a_key_without_a_melody_is_never_asked_and_the_only_key_with_one_is_asked_again()
    {
        using var host = Host(12);
        LoadMelodiesWithout(K.AMin);
        // Signature 0 with both modes gives C major and A minor, and the melodies of A minor have
        // just been taken away.
        var keys = KeysOf(0, 0, MM.Minor, MM.Major);
        KeyIdentificationQuestion? old = null;
        for (int i = 0; i < 10; i++)
        {
            var (q, melody) = KeyIdentificationQuestion.createRandomQuestionWithMelody(keys, old)!.Value;
            Assert.Equal(K.CMaj, q.key);
            Assert.Equal((0, true), (melody.modifierCount, melody.isMajor));
            // From the second draw on the previous key is C major, the one key still possible, so
            // the rule against repeats has to give way.
            old = q;
        }
        Assert.DoesNotContain(K.AMin, KeyIdentificationQuestion.KeysWithBuiltInMelody());
    }

    [Fact]
    public void By_melody_a_level_whose_keys_have_no_melody_says_so_plays_nothing_and_leaves_the_picker_unusable()
    {
        using var host = Host(13);
        LoadMelodiesWithout(K.CMaj, K.AMin);
        Assert.Null(KeyIdentificationQuestion.createRandomQuestionWithMelody(KeysOf(0, 0, MM.Minor, MM.Major), null));

        // The same keys again, now through a whole module, to see how it handles the missing
        // question.
        using var run = KeyRun.Direct(host, new LevelDesigner.KeyIdentificationMelody(new KR(0, 0, new List<MM> { MM.Minor, MM.Major }), 10));
        host.Step();
        var m = (KeyIdentificationWithMelodyController)run.Module;
        Assert.Null(m.currentKeyIdentificationQuestion);
        Assert.Null(m.currentAskedMelody);
        Assert.Equal(Text(AST.LevelAdmitsNoQuestion), host.Engine.Scene.FindAll<NotificationPanelController>().Last().messageText!.Text);
        Assert.False(run.Picker.OkButton!.Interactable);
        // Three seconds is longer than the reference A lasts, so both it and anything after it
        // would have been noticed.
        host.StepSeconds(3);
        Assert.DoesNotContain(host.Audio.VoiceStarts, v => v.Clip.StartsWith("PianoMidi/"));
        // OK has nothing to judge.
        m.OkButtonPushed();
        Assert.Equal(0, run.Frame.CorrectAnswerCount);
    }

    // ---- the picker ----

    [Theory]
    [InlineData(0, true, false)]    // major keys only
    [InlineData(1, false, true)]    // minor keys only
    [InlineData(2, true, true)]
    public void A_single_mode_level_hides_the_other_modes_button_and_the_slider_keeps_to_the_levels_signatures(int index, bool major, bool minor)
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithCadence, index);
        var level = oConstants.PracticeModules.KeyIdentificationWithCadence.Levels[index];
        // Both states are compared as one pair, so a failure shows which of the two buttons is
        // wrong.
        Assert.Equal((major, minor), (run.Picker.MajorButton!.Node.ActiveSelf, run.Picker.MinorButton!.Node.ActiveSelf));
        // The one mode left spans the row; two modes share it.
        var spans = new[] { run.Picker.MajorButton, run.Picker.MinorButton }.Where(b => b.Node.ActiveSelf)
            .Select(b => (RectLayout.Of(b.Node)!.AnchorMin.X, RectLayout.Of(b.Node)!.AnchorMax.X)).ToArray();
        Assert.Equal(major && minor ? new[] { (0f, 0.5f), (0.5f, 1f) } : new[] { (0f, 1f) }, spans);
        Assert.Equal((level.keyRange.minModifier, level.keyRange.maxModifier), ((int)run.Picker.slider!.Min, (int)run.Picker.slider.Max));
        Assert.Contains(run.Picker.CurrentKey, run.Module.Keys);
        Assert.False(run.Picker.exitButton!.ActiveSelf);
    }

    [Fact]
    public void The_picker_lies_between_the_module_and_the_frame_and_goes_with_the_module()
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithScale, 6);
        int module = run.Module.Node.Get<Canvas>()!.Order, picker = run.Picker.Node.Get<Canvas>()!.Order;
        // Three consecutive orders, module, picker, frame: the picker covers the module, and the
        // frame's own buttons stay in front of the picker.
        Assert.Equal(module + 1, picker);
        Assert.Equal(picker + 1, run.Frame.Node.Get<Canvas>()!.Order);
        // The picker's OK and the frame's Skip both take real taps.
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        // The verdict has replaced the playing text; the skip below brings a new question, which
        // starts with the reference A again.
        Assert.NotEqual(Text(AST.PlayingANote), run.Info);
        run.App.Tap(PracticeRun.Frame + "/BottomBar/SkipButton");
        Assert.Equal(Text(AST.PlayingANote), run.Info);

        run.App.Tap(PracticeRun.Frame + "/ExitButton");
        run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        run.App.Step(2);
        // The search includes hidden nodes, so a picker or module that was switched off but not
        // removed fails here.
        Assert.Null(run.App.FindComponent<KeyTypeV2Controller>(includeHidden: true));
        Assert.Null(run.App.FindComponent<KeyIdentificationModule>(includeHidden: true));
        Assert.Empty(run.App.Log.Errors);
    }

    // ---- playing ----

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_question_plays_the_reference_A_for_two_seconds_then_the_material_in_the_asked_key_then_shows_a_dash(PT kind)
    {
        using var run = KeyRun.BuiltIn(kind, 12);
        var q = run.Module.currentKeyIdentificationQuestion!;
        Assert.Equal(Text(AST.PlayingANote), run.Info);
        Assert.True(run.Picker.stopButton!.Interactable);
        // The reference A has started before any time is stepped, and it is the single piano clip
        // so far.
        Assert.Equal("PianoMidi/9", run.PianoStarts().Single());

        // Lands just past the two seconds of the reference A, when the info text must already name
        // the material.
        run.App.StepSeconds(2.05);
        var material = kind switch
        {
            PT.KeyIdentificationWithCadence => AST.PlayingCadence,
            PT.KeyIdentificationWithScale => AST.PlayingScale,
            _ => AST.PlayingMelody,
        };
        Assert.Equal(Text(material), run.Info);
        double length = kind switch
        {
            PT.KeyIdentificationWithCadence => 3.5,
            PT.KeyIdentificationWithScale => 6.8,
            _ => MelodyLength(((KeyIdentificationWithMelodyController)run.Module).currentAskedMelody!),
        };
        // Stops 0.15 seconds before the end, and the 0.3 stepped later passes it by 0.15. A
        // cadence ends at 2 + 3.5 = 5.5 seconds, so the text is checked at 5.35 and again at 5.65.
        run.App.StepSeconds(length - 0.2);
        Assert.Equal(Text(material), run.Info);
        // Leaves out the reference A, so the first entry belongs to the material.
        var starts = run.PianoStarts().Skip(1).ToList();
        Assert.NotEmpty(starts);
        if (kind == PT.KeyIdentificationWithCadence)
        {
            // The notes of the first chord are the key's start position plus each offset. They
            // belong to one chord and may be listed in any order, so both sides are sorted before
            // comparing.
            int root = oConstants.PlayConstants.StartPositionsOfCadancesViaKey[q.key];
            var first = oConstants.KeyProperties.MajorMinorViaKey[q.key] ? oConstants.PlayConstants.MajorCadence[0] : oConstants.PlayConstants.MinorCadence[0];
            Assert.Equal(first.Select(o => "PianoMidi/" + (root + o)).OrderBy(s => s), starts.Take(first.Count).OrderBy(s => s));
        }
        else if (kind == PT.KeyIdentificationWithScale)
            Assert.Equal("PianoMidi/" + oConstants.PlayConstants.StartPositionOfScalesViaKey[q.key], starts[0]);

        run.App.StepSeconds(0.3);
        Assert.Equal("-", run.Info);
        Assert.False(run.Picker.stopButton.Interactable);
        Assert.DoesNotContain(run.App.Audio.VoiceStarts, v => v.Clip.StartsWith("Metronome/"));
        Assert.Empty(run.App.Log.Errors);
    }

    /// <summary>
    /// Whole measures are counted, so a rest at the end belongs to the length. With 0.125 seconds a
    /// sixteenth, 16 sixteenths a measure and 4 measures it is 8 seconds.
    /// </summary>
    private static double MelodyLength(MelodyProperties m) =>
        MelodySchedule.SixteenthSeconds(m.tempo) * oConstants.Measures.GetTotal16NoteCountInMeasure(m.timeType) * m.measureCount;

    [Fact]
    public void OK_while_the_reference_A_sounds_stops_it_and_judges_at_once()
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithCadence, 5);
        // A quarter of the way into the reference A, so OK has a sounding note to stop.
        run.App.StepSeconds(0.5);
        run.Picker.ChangeKey(run.Module.currentKeyIdentificationQuestion!.key);
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(Text(AST.Correct) + "!", run.Info);
        // The reference A is let go; only the frame's answer sound plays now.
        Assert.DoesNotContain(PlayerController.Instance!.activeAudioSourcesParentGameObject!.Children,
            n => !n.IsDestroyPending && n.Get<AudioSourceController>()?.audioSource?.Clip?.Name == "PianoMidi/9");
        int heard = run.PianoStarts().Count;
        // Long enough that without the stop the reference A would have ended after 1.5 seconds and
        // the cadence begun.
        run.App.StepSeconds(4);
        // No cadence follows and the verdict stays.
        Assert.Equal(Text(AST.Correct) + "!", run.Info);
        Assert.True(run.PianoStarts().Count - heard <= 2, "only the frame's two-note answer sound may follow");
        Assert.DoesNotContain(run.PianoStarts().Skip(heard), c => c == "PianoMidi/9");
    }

    [Fact]
    public void Stop_ends_the_material_shows_a_dash_and_a_second_stop_changes_nothing()
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithScale, 3);
        // One second into the scale, after the two seconds of the reference A.
        run.App.StepSeconds(3);
        Assert.Equal(Text(AST.PlayingScale), run.Info);
        run.App.Tap(KeyRun.PickerPath + "/StopButton");
        Assert.Equal("-", run.Info);
        Assert.False(run.Picker.stopButton!.Interactable);
        Assert.False(PlayerController.Instance!.isPlaying);
        int heard = run.PianoStarts().Count;
        // The button is disabled by now, so the second stop is sent to the module directly.
        run.Module.stopButtonPushed();
        // An unstopped scale would end at 2 + 6.8 = 8.8 seconds; this goes on to 9, so any note
        // still scheduled would have been heard.
        run.App.StepSeconds(6);
        Assert.Equal(heard, run.PianoStarts().Count);
        Assert.Equal("-", run.Info);
        Assert.True(run.Picker.OkButton!.Interactable);
        Assert.Empty(run.App.Log.Errors);
    }

    // ---- answers ----

    [Theory]
    [InlineData(K.FSharpMaj, K.GFlatMaj, true)]
    [InlineData(K.AFlatMin, K.GSharpMin, true)]
    [InlineData(K.CFlatMaj, K.BMaj, true)]
    [InlineData(K.CMaj, K.CMaj, true)]
    [InlineData(K.CMaj, K.AMin, false)]
    [InlineData(K.EFlatMin, K.GFlatMaj, false)]
    public void An_answer_is_right_for_the_asked_key_or_its_enharmonic_twin_only(K asked, K picked, bool right)
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithCadence, 12);
        // Replaces the drawn question, so that the verdict is given against the key of the test
        // case. The pairs judged wrong share a signature, such as C major and A minor, which shows
        // that the mode counts too.
        run.Module.currentKeyIdentificationQuestion = new KeyIdentificationQuestion(asked);
        run.Picker.ChangeKey(picked);
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(right ? 1 : 0, run.Frame.CorrectAnswerCount);
        Assert.Equal(Text(right ? AST.Correct : AST.Wrong) + "!", run.Info);
    }

    [Fact]
    public void With_pass_on_wrong_off_a_wrong_answer_keeps_the_picker_and_a_later_right_one_counts_nothing()
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithMelody, 7);
        var asked = run.Module.currentKeyIdentificationQuestion!.key;
        // The enharmonic twin is passed over as well, because it would be judged right.
        run.Picker.ChangeKey(run.Module.Keys.First(k => !oConstants.KeyProperties.checkEqualityOfTwoKeys(k, asked)));
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(Text(AST.Wrong) + "!", run.Info);
        // A level of one mode hides the other mode's button, so just the visible ones have to stay
        // usable.
        Assert.All(run.Picker.AllButtons.Where(b => b.Node.ActiveSelf), b => Assert.True(b.Interactable));
        Assert.Equal(AST.Next, run.Frame.SkipLabel);
        Assert.False(run.Frame.IsCountingDown);

        run.Picker.ChangeKey(asked);
        // The verdict still says correct, but the earlier wrong answer has used up the question,
        // so neither tap adds to the count.
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(Text(AST.Correct) + "!", run.Info);
        Assert.Equal(0, run.Frame.CorrectAnswerCount);

        // A new question can score again, and the second OK shows that it does so just once.
        run.App.Tap(PracticeRun.Frame + "/BottomBar/SkipButton");
        run.Picker.ChangeKey(run.Module.currentKeyIdentificationQuestion!.key);
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void With_pass_on_wrong_on_a_wrong_answer_names_the_right_key_and_disables_the_picker_until_a_repeat()
    {
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithCadence, 9, passOnWrong: true);
        var asked = run.Module.currentKeyIdentificationQuestion!.key;
        run.Picker.ChangeKey(run.Module.Keys.First(k => !oConstants.KeyProperties.checkEqualityOfTwoKeys(k, asked)));
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(Text(AST.CorrectAnswer) + ": " + oConstants.KeyProperties.GiveKeyStringViaKeys(asked), run.Info);
        // Hidden buttons are included here, unlike in the check with the setting off, because the
        // whole picker is disabled.
        Assert.All(run.Picker.AllButtons, b => Assert.False(b.Interactable));
        // The frame is already counting down to the next question; the repeat below keeps the
        // current one instead.
        Assert.True(run.Frame.IsCountingDown);

        // Repeat plays the same question from the reference A, with the picker usable again.
        run.Frame.repeatButtonPushed();
        Assert.Equal(asked, run.Module.currentKeyIdentificationQuestion!.key);
        Assert.Equal(Text(AST.PlayingANote), run.Info);
        Assert.True(run.Picker.OkButton!.Interactable);
        Assert.Equal("PianoMidi/9", run.PianoStarts().Last());
    }

    [Fact]
    public void With_pass_on_wrong_on_a_right_answer_also_disables_the_picker()
    {
        // Passing on after a correct answer is switched off by BuiltIn, so it is the setting for
        // wrong answers that disables the picker here.
        using var run = KeyRun.BuiltIn(PT.KeyIdentificationWithScale, 2, passOnWrong: true);
        run.Picker.ChangeKey(run.Module.currentKeyIdentificationQuestion!.key);
        run.App.Tap(KeyRun.PickerPath + "/OkButton");
        Assert.Equal(1, run.Frame.CorrectAnswerCount);
        Assert.Equal(Text(AST.Correct) + "!", run.Info);
        Assert.All(run.Picker.AllButtons, b => Assert.False(b.Interactable));
    }

    /// <summary>A key module running in its frame, with the picker it made.</summary>
    private sealed class KeyRun : IDisposable
    {
        public const string PickerPath = "KeyTypeV2(Clone)/Panel";

        /// <summary>
        /// Null when the host belongs to the caller; Dispose uses this to decide how much to take
        /// down.
        /// </summary>
        private readonly HeadlessHost? _owned;
        public HeadlessHost App { get; }
        public PracticeController Frame { get; }
        public KeyIdentificationModule Module { get; }
        public KeyTypeV2Controller Picker => Module.keyTypeController!;
        private readonly Node _frameNode;

        private KeyRun(HeadlessHost app, HeadlessHost? owned, PracticeController frame, KeyIdentificationModule module)
        {
            App = app;
            _owned = owned;
            Frame = frame;
            _frameNode = frame.Node;
            Module = module;
        }

        /// <summary>A built-in level started from its card and Start, as the user starts it.</summary>
        public static KeyRun BuiltIn(PT kind, int index, bool passOnWrong = false)
        {
            var app = Host(9);
            // Both settings are written after the host is up and before the module starts, so the
            // level runs with them. With passing on after a correct answer off, the question and
            // its verdict stay in place to be checked.
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = false;
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = passOnWrong;
            PracticeScreens.StartModule(app, kind, index);
            return new KeyRun(app, app, app.FindComponent<PracticeController>()!, app.FindComponent<KeyIdentificationModule>()!);
        }

        /// <summary>Any level, started on a host the caller owns the way the level list starts it.</summary>
        public static KeyRun Direct(HeadlessHost host, LevelDesigner level)
        {
            // The frame comes first and is given the level, because the module's start message
            // carries the frame as well as the level.
            var frameNode = Scene.Clone(ResourcesController.Panels.PracticeController!);
            var frame = frameNode.Get<PracticeController>()!;
            frame.Initialize(level);
            // The panel is looked up by the type of the level, so the caller's choice of level
            // class decides which of the modules runs.
            var moduleNode = Scene.Clone(ResourcesController.Panels.panelViaPracticeType[level.GetType()]!);
            FrequentFunctions.SortCanvases(moduleNode, frameNode);
            // The method is called by its name in a string, so renaming it in a module would not
            // be caught by the compiler here.
            moduleNode.Invoke("Initialize", new LevelSelectionPanelController.MessageToPracticePanel(level, frame));
            return new KeyRun(host, null, frame, moduleNode.Get<KeyIdentificationModule>()!);
        }

        public string? Info => Picker.InfoText?.Text;

        /// <summary>
        /// Holds the clips of the host's whole life in the order they started, not just those
        /// sounding now. Tests therefore note the count and skip that many to see what came later.
        /// </summary>
        public List<string> PianoStarts() => App.Audio.VoiceStarts.Where(v => v.Clip.StartsWith("PianoMidi/")).Select(v => v.Clip).ToList();

        public void Dispose()
        {
            // An owned host takes the whole app down with it. A borrowed one goes on, so the
            // module and the frame are destroyed, and the frame stepped afterwards lets the
            // removal take effect before the next level starts.
            if (_owned != null)
            {
                _owned.Dispose();
                return;
            }
            Module.Node.Destroy();
            _frameNode.Destroy();
            App.Step();
        }
    }
}
