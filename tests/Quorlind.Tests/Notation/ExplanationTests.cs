/*
 * Opens the staff explanation panel on different kinds of values and checks what the user then
 * sees and hears. Open clones the panel, initializes it and steps a frame; it gives null when the
 * value is explained elsewhere and the panel has closed itself. Drawn and Shown read the notes
 * from the staff and from the panel, and Played turns the audio engine's voice starts into
 * seconds. Each test holds a StaffPanelRun, on whose app Open and Played step the frames.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Player;
using Ch = Quorlind.Definitions.Chord;
using I = Quorlind.Definitions.Interval;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.StaffPanels;

/// <summary>The staff explanation panel: what each kind of setting shows, the play buttons, moving the notes, the hint.</summary>
public class ExplanationTests
{
    /// <summary>
    /// The hint preference is stored before Initialize because the panel consults it while setting
    /// up. By default it counts as seen, which keeps the pointer out of tests that are not about
    /// it.
    /// </summary>
    private static ExplanationOfStaffController? Open(StaffPanelRun run, object value, bool hintSeen = true)
    {
        UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel = hintSeen;
        var panel = Scene.Clone(ResourcesController.Panels.ExplanationOfStaff!).Get<ExplanationOfStaffController>()!;
        panel.Initialize(value);
        run.App.Step();
        // A panel that hands its value to a message or a picker is gone after one frame, and null
        // tells the test so.
        return panel.Node.IsAlive ? panel : null;
    }

    /// <summary>
    /// The notes on the staff, against Shown's notes computed by the panel. Comparing the two after
    /// a move proves that the staff was redrawn to match.
    /// </summary>
    private static List<(int, int)> Drawn(ExplanationOfStaffController p) => p.basicNotationController!.NoteList.Select(n => (n.Position, n.Modifier)).ToList();

    private static List<(int, int)> Shown(ExplanationOfStaffController p) => p.Notes().Select(n => (n.Position, n.Modifier)).ToList();

    /// <summary>The starts after a play button, as (clip, seconds from the first start); and each voice's length.</summary>
    private static List<(string, double, double)> Played(StaffPanelRun run, Action press)
    {
        press();
        // Steps far enough for the later, scheduled notes to start as well. Overlay voices are
        // then left out, and Min throws if nothing sounded.
        run.App.Step(200);
        var starts = run.App.Audio.VoiceStarts.Where(s => !s.Overlay).ToList();
        long first = starts.Min(s => s.StartSample);
        var lengths = run.Voices().ToDictionary(v => v.Clip, v => v.Length);
        // Start samples are counted at 48000 a second, so 33600 samples after the first start is
        // 0.7. Lengths are looked up by clip name, and a clip without a voice gets length 0.
        // ToDictionary throws if two voices share a clip, so this suits groups of distinct notes.
        return starts.Select(s => (s.Clip, Math.Round((s.StartSample - first) / 48000.0, 2), lengths.GetValueOrDefault(s.Clip))).ToList();
    }

    /// <summary>
    /// Notes are (staff position, modifier), clips count semitones: G4 is position 4 but
    /// PianoMidi/7.
    /// </summary>
    [Fact]
    public void A_perfect_fifth_shows_C4_and_G4_and_plays_them_up_0_7_and_1_2_seconds()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, I.Perfect5)!;
        Assert.Equal("Perfect fifth", p.HeaderText!.Text);
        Assert.Equal(DictionaryController.trsViaAST(oConstants.Intervals.DefinitionViaInterval[I.Perfect5]), p.ExplanationText!.Text);
        Assert.Equal(new[] { (0, 0), (4, 0) }, Drawn(p));
        Assert.True(p.NotationSlider!.ActiveSelf && p.AscendingDescendingHarmonicButtons!.ActiveSelf);
        p.AscendingButtonPushed();
        run.App.Step(50);
        Assert.Equal(new[] { ("PianoMidi/0", 0.7), ("PianoMidi/7", 1.2) }, run.Voices().OrderBy(v => v.Clip));
        // The button was already pressed above, so an empty action is passed just to collect the
        // starts. The second note begins at 0.7, as the first one's length ends.
        var up = Played(run, () => { });
        Assert.Equal(new[] { "PianoMidi/0", "PianoMidi/7" }, up.Select(s => s.Item1));
        Assert.Equal(0.7, up[1].Item2, 2);
    }

    [Fact]
    public void A_perfect_fifth_played_together_sounds_both_notes_for_2_seconds()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, I.Perfect5)!;
        var group = Played(run, p.HarmonicButtonPushed);
        // Sorted by clip, since notes that start together have no order of their own.
        Assert.Equal(new[] { "PianoMidi/0", "PianoMidi/7" }, group.Select(s => s.Item1).OrderBy(c => c));
        Assert.All(group, s => Assert.Equal(0, s.Item2));
        Assert.All(run.Voices(), v => Assert.Equal(2.0, v.Length, 2));
    }

    [Fact]
    public void A_chord_plays_down_at_0_45_seconds_a_note()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, Ch.MajorTriad)!;
        Assert.Equal(new[] { (0, 0), (2, 0), (4, 0) }, Drawn(p));
        var down = Played(run, p.DescendingButtonPushed);
        Assert.Equal(new[] { "PianoMidi/7", "PianoMidi/4", "PianoMidi/0" }, down.Select(s => s.Item1));
        // Each note starts 0.45 after the one before, counted from the fifth, which comes first.
        Assert.Equal(new[] { 0, 0.45, 0.9 }, down.Select(s => s.Item2));
    }

    [Fact]
    public void Minus_stops_at_the_lowest_position_and_plus_stops_when_the_fifth_reaches_17()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, I.Perfect5)!;
        // More presses than the way is long, so the stop itself is tested: 20 for the 17 positions
        // down, then 40 for the 30 from -17 up to 13. Going up, the upper note sets the limit: 13
        // + 4 = 17.
        for (int i = 0; i < 20; i++) p.minusButtonPushed();
        Assert.Equal(-17, p.BasicNote.Position);
        for (int i = 0; i < 40; i++) p.plusButtonPushed();
        Assert.Equal((13, 17), (p.BasicNote.Position, p.Notes()[1].Position));
        Assert.Equal(Shown(p), Drawn(p));
    }

    [Fact]
    public void A_major_triad_moves_up_until_its_fifth_stands_at_16()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, Ch.MajorTriad)!;
        for (int i = 0; i < 40; i++) p.plusButtonPushed();
        // The limit is read from the last note, the fifth. With the root four positions below, the
        // root stops at 12.
        Assert.Equal(16, p.Notes()[^1].Position);
        Assert.Equal(Shown(p), Drawn(p));
    }

    [Fact]
    public void A_sharp_on_the_slider_respells_the_chord_from_the_sharpened_root()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, Ch.MajorTriad)!;
        var slider = p.NotationSlider!.Get<NotationSliderController>()!;
        var at = StaffPanelRun.Middle(slider.SharpField!.Node);
        run.App.TouchDown(1, at.X, at.Y);
        run.App.Step();
        // C sharp major needs E sharp and G sharp, so all three notes carry a sharp although only
        // the root was altered.
        Assert.Equal(new[] { (0, 1), (2, 1), (4, 1) }, Drawn(p));
        // A slide afterwards moves the sharpened chord.
        run.App.TouchMove(1, at.X, at.Y + 31);
        run.App.Step();
        // The same finger, still down, moves up and shifts the root one position to D sharp. The
        // third turns into F double sharp, hence modifier 2: the chord is spelled anew, not just
        // shifted.
        Assert.Equal(new[] { (1, 1), (3, 2), (5, 1) }, Drawn(p));
    }

    [Fact]
    public void A_note_range_shows_its_two_notes_and_three_lines()
    {
        using var run = new StaffPanelRun();
        var p = Open(run, new oConstants.Classes.NotePositionRange(-5, 12))!;
        var names = oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo;
        // The text is split at the platform's line break, so the order and the number of lines are
        // checked as well as the words.
        Assert.Equal(new[]
        {
            DictionaryController.trsViaAST(AST.FrequencRangeDefinition) + ";",
            "Highest note: " + names[12],
            "Lowest note: " + names[-5],
        }, p.ExplanationText!.Text.Split(Environment.NewLine));
        Assert.Equal("Frequency Range", p.HeaderText!.Text);
        Assert.False(p.NotationSlider!.ActiveSelf);
        // A range has its display among the generated nodes; Single requires exactly one. The
        // higher note is listed first.
        var display = p.GeneratedStaffByThisPanel.Select(n => n.Get<BasicNotationDisplayController>()).Single(d => d != null)!;
        Assert.Equal(new[] { 12, -5 }, display.NoteList.Select(n => n.Position));
        Assert.NotEmpty(StaffPanelRun.Alive(display.generatedAdditionalLinesStaff));
    }

    public static TheoryData<object, AST> Messages() => new()
    {
        { Definitions.ClefType.FaClef, AST.BassClefDefinition },
        { Definitions.ClefType.SolClef, AST.TrebleClefDefinition },
        { Definitions.IntervalDirection.Harmonic, AST.HarmonicDefinition },
        { Definitions.Modifier.Sharp, oConstants.Modifiers.DefinitionStringTypeViaModifier[Definitions.Modifier.Sharp] },
    };

    /// <summary>
    /// These values have nothing to draw on a staff, so Open must return null and the explanation
    /// appears in a notification instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Clefs_directions_and_accidentals_are_explained_by_an_ok_message_and_no_panel(object value, AST text)
    {
        using var run = new StaffPanelRun();
        Assert.Null(Open(run, value));
        var message = Scene.FindFirst<NotificationPanelController>()!;
        Assert.Equal(DictionaryController.trsViaAST(text), message.messageText!.Text);
        Assert.Empty(Scene.FindAll<ExplanationOfStaffController>());
    }

    [Fact]
    public void A_key_range_opens_the_key_range_picker_for_display_in_front()
    {
        using var run = new StaffPanelRun();
        var range = new oConstants.KeyProperties.KeyRange(-2, 2, new List<Definitions.MAJORMINOR> { Definitions.MAJORMINOR.Major });
        Assert.Null(Open(run, range));
        var picker = Scene.FindFirst<KeyRangeTypeController>()!;
        // The picker must hold the very object passed in, not an equal one.
        Assert.Same(range, picker.KeyRange);
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(picker.Node.Get<Canvas>()));
    }

    [Fact]
    public void The_pointer_hint_shows_over_the_slider_the_first_time_only()
    {
        using var run = new StaffPanelRun();
        var first = Open(run, I.Major3, hintSeen: false)!;
        Assert.Contains(first.GeneratedStaffByThisPanel, n => n.Name.StartsWith("Finger"));
        // Showing the hint records it as seen, which is what keeps it away next time.
        Assert.True(UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel);
        first.exitButtonPushed();
        run.App.Step();
        Assert.Empty(Scene.FindAll<FingerController>());

        UserPrefsController.Notifications.IsFingerShowedOnNotationSliderPanel = true;
        // Built without Open so that the list is read right after Initialize, before a frame has
        // passed.
        var panel = Scene.Clone(ResourcesController.Panels.ExplanationOfStaff!).Get<ExplanationOfStaffController>()!;
        panel.Initialize(Ch.MinorTriad);
        Assert.DoesNotContain(panel.GeneratedStaffByThisPanel, n => n.Name.StartsWith("Finger"));
    }

    [Fact]
    public void Back_closes_the_panel_with_its_staff_and_enables_the_canvases()
    {
        using var run = new StaffPanelRun();
        var below = UiBuild.PanelCanvas("Below", 10).Get<Canvas>()!;
        var p = Open(run, Ch.MajorTriad)!;
        Assert.False(below.Enabled);
        // The nodes and the display are copied out while the panel lives, because closing it may
        // empty its own list and the assertions would then check nothing.
        var made = p.GeneratedStaffByThisPanel.ToList();
        var display = p.basicNotationController!.Node;
        // Escape stands for the Back key, so the panel closes through input handling and not
        // through a direct call.
        run.App.Press(Key.Escape);
        run.App.Step(2);
        Assert.False(p.Node.IsAlive);
        Assert.All(made, n => Assert.False(n.IsAlive));
        Assert.False(display.IsAlive);
        Assert.True(below.Enabled);
    }
}
