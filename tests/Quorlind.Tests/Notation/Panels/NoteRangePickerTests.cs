/*
 * Drives the note-range picker and its two sliders through simulated touches, mouse moves, clicks
 * and keys. Open clones the picker panel, initialises it with clefs, a minimum distance and a
 * starting range, and runs a frame; Swipe drags one slider and counts its steps. A slider raises
 * plusAction or minusAction, the picker's handlers turn these into a new CurrentMinPos or
 * CurrentMaxPos, and the tests read those along with the texts, the staff and the status. Input is
 * simulated through run.App and takes effect when a frame is stepped.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using CT = Quorlind.Definitions.ClefType;
using ES = Quorlind.Definitions.ExecutionStatus;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind.Tests.StaffPanels;

/// <summary>The notation slider's gesture and the note-range picker built on two of them.</summary>
public class NoteRangePickerTests
{
    private static NotePositionRangeTypeController Open(StaffPanelRun run, CT[] clefs, int minimum, int low, int high)
    {
        // Marks the pointer hint as already seen, so no finger canvas is created in the tests that
        // open the picker this way.
        UserPrefsController.Notifications.IsFingerShowedOnFrequencyRangeNotationSliderPanel = true;
        var picker = Scene.Clone(ResourcesController.Panels.NotePositionRangeTypeController!).Get<NotePositionRangeTypeController>()!;
        picker.Initialize(clefs.ToList(), minimum, low, high);
        run.App.Step();
        return picker;
    }

    /// <summary>A finger put down on the high note's field, then moved by the given upward pixels, one move a frame.</summary>
    private static (int Plus, int Minus) Swipe(StaffPanelRun run, NotationSliderController slider, params float[] moves)
    {
        int plus = 0, minus = 0;
        // The counters join whatever handlers the slider already has, so the picker moves its
        // notes too unless a test has removed its handlers.
        slider.plusAction += () => plus++;
        slider.minusAction += () => minus++;
        var at = StaffPanelRun.Middle(slider.NaturelField!.Node);
        run.App.TouchDown(1, at.X, at.Y);
        // The touch gets a frame of its own, so the slider is already following the finger when
        // the first move arrives. The finger is not lifted at the end.
        run.App.Step();
        foreach (var dy in moves)
        {
            at += new Vector2(0, dy);
            run.App.TouchMove(1, at.X, at.Y);
            run.App.Step();
        }
        return (plus, minus);
    }

    /// <summary>
    /// Movement adds up over frames and a step needs more than 30 pixels: 20 + 20 = 40 steps,
    /// exactly 30 does not. Turning round drops what was gathered the other way, so 25 up, 25 down
    /// and 10 down leave 35 down and give one minus step. A single frame gives one step at most,
    /// even for 100 pixels.
    /// </summary>
    public static TheoryData<string, float[], int, int> Gestures() => new()
    {
        { "20 up, then 20 more", new[] { 20f, 20f }, 1, 0 },
        { "25 up, then 10 down", new[] { 25f, -10f }, 0, 0 },
        { "exactly 30", new[] { 30f }, 0, 0 },
        { "31", new[] { 31f }, 1, 0 },
        { "100 in one frame is one step", new[] { 100f }, 1, 0 },
        { "31 down twice", new[] { -31f, -31f }, 0, 2 },
        { "25 up, 25 down, 10 down", new[] { 25f, -25f, -10f }, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_slider_steps_once_a_frame_for_more_than_30_pixels_and_a_reversal_discards_the_other_way(string @case, float[] moves, int plus, int minus)
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 10);
        var slider = picker.HighNoteNotationSlider!;
        // With the picker's own handlers removed, the slider is tested alone and no range limit
        // plays a part.
        slider.plusAction -= picker.highNotePlus;
        slider.minusAction -= picker.highNoteMinus;
        Assert.Equal((plus, minus), Swipe(run, slider, moves));
        _ = @case;
    }

    [Fact]
    public void A_swipe_that_does_not_begin_on_a_field_and_a_second_touch_while_following_are_ignored()
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 10);
        var high = picker.HighNoteNotationSlider!;
        // The finger starts in the corner, off both fields. It then travels 50 pixels, enough for
        // a step if the slider were following it.
        run.App.TouchDown(1, 10, 10);
        run.App.Step();
        run.App.TouchMove(1, 10, 60);
        run.App.Step();
        Assert.Equal(10, picker.CurrentMaxPos);
        run.App.TouchUp(1, 10, 60);
        run.App.Step();

        // Following the high slider: a second finger on the low one starts nothing there.
        var at = StaffPanelRun.Middle(high.NaturelField!.Node);
        run.App.TouchDown(1, at.X, at.Y);
        run.App.Step();
        var low = StaffPanelRun.Middle(picker.LowNoteNotationSlider!.NaturelField!.Node);
        // The first finger is still down on the high slider when the second one lands on the low
        // slider's field.
        run.App.TouchDown(2, low.X, low.Y);
        run.App.Step();
        Assert.True(high.isCheckingSlide);
        Assert.False(picker.LowNoteNotationSlider.isCheckingSlide);
    }

    [Fact]
    public void Keys_reach_only_the_picker_and_not_the_screen_behind_it()
    {
        using var run = new StaffPanelRun();
        // Order 0 puts this canvas beneath the picker, so it stands for a screen that must not
        // react to keys.
        var behind = UiBuild.PanelCanvas("ScreenBehind", 0);
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 10);
        run.App.Step();
        Assert.True(Gui.KeysReach(picker.Node));
        Assert.False(Gui.KeysReach(behind));
    }

    [Fact]
    public void On_the_desktop_the_left_mouse_button_drags_the_slider()
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 10);
        var at = StaffPanelRun.Middle(picker.HighNoteNotationSlider!.NaturelField!.Node);
        run.App.MouseMove(at.X, at.Y);
        run.App.MouseDown();
        run.App.Step();
        // Each frame moves the mouse 31 pixels further, just over the threshold, so three frames
        // raise the highest note from 10 to 13.
        for (int i = 1; i <= 3; i++)
        {
            run.App.MouseMove(at.X, at.Y + 31 * i);
            run.App.Step();
        }
        run.App.MouseUp();
        run.App.Step();
        Assert.Equal(13, picker.CurrentMaxPos);
        Assert.Equal("Highest note: " + oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo[13], picker.HighestNoteText!.Text);
    }

    [Fact]
    public void A_slider_enabled_again_has_fresh_step_events_without_listeners()
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 10);
        var slider = picker.HighNoteNotationSlider!;
        slider.Enabled = false;
        // Enabling the slider creates its events anew, so Swipe has to subscribe after this point
        // for its counters to hear anything.
        slider.Enabled = true;
        // Only the swipe's own counters hear it: the picker's steps were dropped with the old events.
        Assert.Equal((1, 1), Swipe(run, slider, 31f, -31f));
        Assert.Equal(10, picker.CurrentMaxPos);
    }

    [Fact]
    public void The_plus_and_minus_buttons_step_the_notes_with_a_click()
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 2, 0, 10);
        run.App.Tap("NotePositionRangeTypeController(Clone)/Sliders/HighNoteNotationSlider/PlusButton");
        run.App.Tap("NotePositionRangeTypeController(Clone)/Sliders/LowNoteNotationSlider/MinusButton");
        run.App.Step();
        // Both taps widen the range, which the minimum distance of 2 does not restrict.
        Assert.Equal((-1, 11), (picker.CurrentMinPos, picker.CurrentMaxPos));
    }

    /// <summary>
    /// An empty clef list is treated like both clefs. The single-clef bounds mirror each other
    /// around middle C: -5 to 17 for treble, -17 to 5 for bass.
    /// </summary>
    [Theory]
    [InlineData(new CT[0], ST.BothClefs, -17, 17)]
    [InlineData(new[] { CT.SolClef, CT.FaClef }, ST.BothClefs, -17, 17)]
    [InlineData(new[] { CT.SolClef }, ST.TrebleClef, -5, 17)]
    [InlineData(new[] { CT.FaClef }, ST.BassClef, -17, 5)]
    public void The_clef_list_gives_the_staff_and_its_bounds(CT[] clefs, ST type, int min, int max)
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, clefs, 2, 0, 4);
        Assert.Equal((type, min, max), (picker.staffType, picker.minPos, picker.maxPos));
        // One head for the lowest note and one for the highest; the status keeps its running value
        // until the picker is left.
        Assert.Equal(2, StaffPanelRun.Alive(picker.basicNotationController!.generatedNotationStaff).Count);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, picker.status);
    }

    [Fact]
    public void The_steps_stay_inside_the_staff_and_keep_the_minimum_distance()
    {
        using var run = new StaffPanelRun();
        var picker = Open(run, new[] { CT.SolClef }, 0, 0, 17);
        // 17 is the treble staff's upper bound, so the step must change nothing.
        picker.highNotePlus();
        Assert.Equal(17, picker.CurrentMaxPos);

        // The range 0 to 7 is already at the minimum distance of 7. Either inward step would leave
        // 6 and is refused, while the outward steps pass and give -1 to 8.
        var apart = Open(run, new[] { CT.SolClef }, 7, 0, 7);
        apart.lowNotePlus();
        apart.highNoteMinus();
        Assert.Equal((0, 7), (apart.CurrentMinPos, apart.CurrentMaxPos));
        apart.lowNoteMinus();
        apart.highNotePlus();
        Assert.Equal((-1, 8), (apart.CurrentMinPos, apart.CurrentMaxPos));
        Assert.Equal("Lowest note: " + oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo[-1], apart.LowestNoteText!.Text);
    }

    [Theory]
    [InlineData("save", ES.Succeed)]
    [InlineData("exit", ES.Failed)]
    [InlineData("back", ES.Failed)]
    public void Leaving_sets_the_status_destroys_the_picker_and_its_staff_and_enables_the_canvases(string how, ES result)
    {
        using var run = new StaffPanelRun();
        // The canvas has to exist before the picker opens, since opening is what disables it and
        // leaving must enable it again.
        var below = UiBuild.PanelCanvas("Below", 10).Get<Canvas>()!;
        var picker = Open(run, new[] { CT.FaClef }, 2, -10, -2);
        Assert.False(below.Enabled);
        // These references are taken while the picker is open, so the staff and the display can
        // still be checked once the picker is gone.
        var staff = picker.generatedStaves!;
        var display = picker.basicNotationController!.Node;
        switch (how)
        {
            case "save": picker.saveButtonPushed(); break;
            case "exit": picker.exitButtonPushed(); break;
            default: run.App.Press(Key.Escape); break;
        }
        run.App.Step(2);
        Assert.Equal(result, picker.status);
        Assert.False(picker.Node.IsAlive);
        Assert.False(staff.IsAlive);
        Assert.False(display.IsAlive);
        Assert.True(below.Enabled);
        // The chosen range stays readable after the picker's node is destroyed, so a caller can
        // fetch it once the status has changed.
        Assert.Equal((-10, -2), (picker.CurrentMinPos, picker.CurrentMaxPos));
    }

    [Fact]
    public void The_pointer_hint_shows_the_first_time_only()
    {
        using var run = new StaffPanelRun();
        // Open is avoided here because it marks the hint as seen; the picker is cloned by hand so
        // that the flag keeps the state of a new run.
        var first = Scene.Clone(ResourcesController.Panels.NotePositionRangeTypeController!).Get<NotePositionRangeTypeController>()!;
        first.Initialize(new List<CT> { CT.SolClef }, 2, 0, 8);
        Assert.NotNull(first.FingerCanvas);
        // The hint's canvas is ordered one above the picker's, so it is drawn over it, and it must
        // disappear together with the picker.
        Assert.Equal(first.Node.Get<Canvas>()!.Order + 1, first.FingerCanvas!.Get<Canvas>()!.Order);
        var finger = first.FingerCanvas;
        first.exitButtonPushed();
        run.App.Step();
        Assert.False(finger.IsAlive);

        var second = Scene.Clone(ResourcesController.Panels.NotePositionRangeTypeController!).Get<NotePositionRangeTypeController>()!;
        second.Initialize(new List<CT> { CT.SolClef }, 2, 0, 8);
        // Showing the hint once is enough to suppress it, even though the first picker was left
        // without saving.
        Assert.Null(second.FingerCanvas);
    }
}
