/*
 * Tests the dialogs that pick a number, a key or a range of keys, and the key picker that can be
 * embedded in another screen. Most tests call the button handlers directly and read the
 * controller's value, its labels and the state of its buttons; the others tap through the run to
 * cover the wiring as well. Keys are counted by signature, from -7 for seven flats to 7 for seven
 * sharps, and a mode turns the count into a key. The pickers differ on leaving: the range picker
 * edits the caller's range in place and restores it, while the plain key picker keeps its last
 * choice.
 */
using Quorlind.Engine;
using ES = Quorlind.Definitions.ExecutionStatus;
using MM = Quorlind.Definitions.MAJORMINOR;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind.Tests.Shell;

public sealed class DialogPickerTests
{
    /// <summary>
    /// Reads the colour role of a button, which is how the pickers mark a mode: DarkGreen for
    /// chosen, DarkGrey for not chosen.
    /// </summary>
    private static M RoleOf(Engine.Ui.Button? b) => b!.Node.Get<ColorController>()!.mode;

    // ---- number picker ----

    [Theory]
    [InlineData(50, 5, 50, "", 50, false, true)]
    [InlineData(50, 5, 50, "-", 49, true, true)]
    [InlineData(7, 7, 7, "", 7, false, true)]
    [InlineData(7, 7, 7, "-", 7, false, true)]
    [InlineData(5, 5, 50, "", 5, true, false)]
    [InlineData(5, 5, 50, "-", 5, true, false)]
    [InlineData(49, 5, 50, "++", 50, false, true)]
    public void The_number_picker_steps_within_its_bounds(int current, int min, int max, string presses, int value, bool plusOn, bool minusOn)
    {
        using var run = new DialogRun();
        var picker = FrequentFunctions.createNumberTypePanel("Tempo", current, min, max)!;
        // Each character is one push. A push beyond a bound changes nothing, so "++" from 49 stops
        // at 50.
        foreach (var p in presses)
            if (p == '+') picker.plusButtonPushed(); else picker.minusButtonPushed();
        // Plus is off at the maximum and minus at the minimum. When both bounds are 7 the maximum
        // decides: plus is off, minus stays on, and pushing minus still gives 7.
        Assert.Equal((value, plusOn, minusOn), (picker.CurrentValue, picker.plusButton!.Interactable, picker.minusButton!.Interactable));
        Assert.Equal(value.ToString(), picker.valueText!.Text);
    }

    [Fact]
    public void The_number_picker_hands_its_value_over_after_ok()
    {
        using var run = new DialogRun();
        var picker = FrequentFunctions.createNumberTypePanel(Definitions.AllStringTypes.Tempo, 80, 40, 120)!;
        run.App.Step();
        Assert.Equal("Tempo", picker.headerText!.Text);
        run.App.Tap("PlusButton");
        // The path starts at the picker's root, so the tap is tied to this dialog's OK button.
        run.App.Tap("NumberTypePanel(Clone)/**/OkButton");
        run.App.Step();
        Assert.False(picker.Node.Exists());
        // The controller still answers after its node is destroyed; this is how the caller gets
        // the number.
        Assert.Equal((ES.Succeed, 81), (picker.status, picker.CurrentValue));
    }

    // ---- key picker ----

    [Theory]
    [InlineData(7, true, "", 7, false, true)]
    [InlineData(-7, true, "", -7, true, false)]
    [InlineData(6, true, "++", 7, false, true)]
    [InlineData(-6, false, "--", -7, true, false)]
    [InlineData(0, true, "+-", 0, true, true)]
    public void The_key_picker_steps_between_seven_flats_and_seven_sharps(int count, bool major, string presses, int expected, bool plusOn, bool minusOn)
    {
        using var run = new DialogRun();
        var picker = FrequentFunctions.createKeyTypePanel("Key", count, major, Definitions.ClefType.FaClef)!;
        // The count is held within -7 and 7: from 6, "++" stops at 7, and from -6, "--" stops at
        // -7.
        foreach (var p in presses)
            if (p == '+') picker.plusButtonPushed(); else picker.minusButtonPushed();
        Assert.Equal((expected, plusOn, minusOn), (picker.currentSelectedModifier, picker.PlusButton!.Interactable, picker.MinusButton!.Interactable));
    }

    [Fact]
    public void The_key_picker_names_the_key_and_marks_the_mode()
    {
        using var run = new DialogRun();
        var picker = FrequentFunctions.createKeyTypePanel("Key", -3, true, Definitions.ClefType.SolClef)!;
        Assert.Equal("E Flat Major", picker.KeyText!.Text);
        Assert.Equal((M.DarkGreen, M.DarkGrey), (RoleOf(picker.MajorButton), RoleOf(picker.MinorButton)));
        // Changing the mode keeps the signature, so three flats turn from E Flat Major into C
        // Minor.
        picker.minorButtonPushed();
        Assert.Equal("C Minor", picker.KeyText.Text);
        Assert.Equal((M.DarkGrey, M.DarkGreen), (RoleOf(picker.MajorButton), RoleOf(picker.MinorButton)));
        run.App.Step();
        run.Back();
        Assert.Equal(ES.Failed, picker.status);
        // Back reports Failed but does not undo the change to minor, so callers must look at the
        // status before they use the values.
        Assert.Equal((-3, false), (picker.currentSelectedModifier, picker.isMajor));
    }

    // ---- key-range picker ----

    private static KeyRangeTypeController OpenRange(int min, int max, bool displayOnly = false, params MM[] modes)
    {
        // Clones the template and calls Initialize by hand, which must come before a button is
        // pushed, since it hands over the range to edit.
        var node = Scene.Clone(ResourcesController.Panels.KeyRangeType!);
        var picker = node.Get<KeyRangeTypeController>()!;
        // Passing no modes means both. The list is new for each picker, so edits cannot leak from
        // one test into another.
        var list = modes.Length == 0 ? new List<MM> { MM.Major, MM.Minor } : modes.ToList();
        picker.Initialize(displayOnly, new oConstants.KeyProperties.KeyRange(min, max, list), 10);
        return picker;
    }

    /// <summary>
    /// The order is left minus, left plus, right minus, right plus, the same as in the expected
    /// arrays.
    /// </summary>
    private static bool[] BoundButtons(KeyRangeTypeController p) =>
        new[] { p.leftMinusButton!.Interactable, p.leftPlusButton!.Interactable, p.rightMinusButton!.Interactable, p.rightPlusButton!.Interactable };

    /// <summary>
    /// The bounds must stay at least one apart. After "L+" the range -1 to 1 becomes 0 to 1, so
    /// left plus and right minus, which would close the gap, are both off.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "", -1, 1, new[] { true, true, true, true })]
    [InlineData(-1, 1, "L+", 0, 1, new[] { true, false, false, true })]
    [InlineData(-7, 7, "", -7, 7, new[] { false, true, true, false })]
    [InlineData(-6, 6, "L-R+", -7, 7, new[] { false, true, true, false })]
    [InlineData(-2, 2, "R-R-L+", -1, 0, new[] { true, false, false, true })]
    public void The_bound_buttons_hold_the_range_within_seven_and_at_least_one_apart(int min, int max, string presses, int eMin, int eMax, bool[] on)
    {
        using var run = new DialogRun();
        var picker = OpenRange(min, max);
        // Two characters make one push, side and direction, so "L-R+" is left minus and then right
        // plus.
        for (int i = 0; i < presses.Length; i += 2)
        {
            switch (presses.Substring(i, 2))
            {
                case "L-": picker.leftMinusButtonPushed(); break;
                case "L+": picker.leftPlusButtonPushed(); break;
                case "R-": picker.rightMinusButtonPushed(); break;
                case "R+": picker.rightPlusButtonPushed(); break;
            }
        }
        Assert.Equal((eMin, eMax), (picker.KeyRange!.minModifier, picker.KeyRange.maxModifier));
        Assert.Equal(on, BoundButtons(picker));
    }

    [Fact]
    public void The_range_keeps_at_least_one_mode_and_says_so()
    {
        using var run = new DialogRun();
        var picker = OpenRange(-1, 1, false, MM.Minor);
        // Minor is the last mode left, so the push is answered with a message and the list stays
        // as it was.
        picker.MinorButtonPushed();
        var refusal = run.App.FindComponent<NotificationPanelController>()!;
        Assert.Equal("At least one selection must be made", refusal.messageText!.Text);
        Assert.Equal(new[] { MM.Minor }, picker.KeyRange!.majorMinor);
        picker.MajorButtonPushed();
        // A mode that is switched on goes to the end of the list, so the order here is Minor,
        // Major and not that of the enum.
        Assert.Equal(new[] { MM.Minor, MM.Major }, picker.KeyRange.majorMinor);
        Assert.Equal((M.DarkGreen, M.DarkGreen), (RoleOf(picker.MajorButton), RoleOf(picker.MinorButton)));
        picker.MajorButtonPushed();
        Assert.Equal(new[] { MM.Minor }, picker.KeyRange.majorMinor);
        // The names follow the signature upwards: one flat, none, one sharp.
        Assert.Equal("D Minor, A Minor, E Minor", picker.listOfAvailableKeysText!.Text);
    }

    [Fact]
    public void A_single_signature_keeps_both_modes()
    {
        using var run = new DialogRun();
        // Equal bounds leave one signature and so just two keys, one for each mode. The picker
        // then insists on both modes, and its message asks for two selections instead of one.
        var picker = OpenRange(2, 2);
        picker.MajorButtonPushed();
        Assert.Equal("At least two selections must be made", run.App.FindComponent<NotificationPanelController>()!.messageText!.Text);
        Assert.Equal(new[] { MM.Major, MM.Minor }, picker.KeyRange!.majorMinor);
    }

    [Fact]
    public void A_display_only_range_cannot_be_changed()
    {
        using var run = new DialogRun();
        var picker = OpenRange(-2, 2, displayOnly: true);
        Assert.Equal("Key range", picker.HeaderText!.Text);
        Assert.All(new[] { picker.leftMinusButton, picker.leftPlusButton, picker.rightMinusButton, picker.rightPlusButton },
            b => Assert.False(b!.Node.ActiveSelf));
        // The whole node around the task count text is hidden, not just the text.
        Assert.False(picker.TaskCountText!.Node.Parent!.ActiveSelf);
        Assert.False(picker.MajorButton!.Interactable || picker.MinorButton!.Interactable);
        // The handlers are called directly, past the hidden and disabled buttons, because they
        // must refuse by themselves in display-only use.
        picker.leftMinusButtonPushed();
        picker.rightPlusButtonPushed();
        picker.MajorButtonPushed();
        picker.taskCountButtonPushed();
        run.App.Step();
        Assert.Equal((-2, 2, 2), (picker.KeyRange!.minModifier, picker.KeyRange.maxModifier, picker.KeyRange.majorMinor.Count));
        // The task count handler would otherwise have opened a number picker.
        Assert.Null(run.App.FindComponent<NumberTypePanelController>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_range_picker_restores_the_callers_range_and_mode_list(bool byBack)
    {
        using var run = new DialogRun();
        // The test keeps its own references to the list and the range, so it sees what the picker
        // does to the caller's objects.
        var modes = new List<MM> { MM.Major, MM.Minor };
        var range = new oConstants.KeyProperties.KeyRange(-1, 1, modes);
        var picker = Scene.Clone(ResourcesController.Panels.KeyRangeType!).Get<KeyRangeTypeController>()!;
        picker.Initialize(false, range, 10);
        run.App.Step();
        picker.leftMinusButtonPushed();
        picker.rightPlusButtonPushed();
        picker.MinorButtonPushed();
        // The edits reach the caller's range and list while the picker is still open: the bounds
        // widen to -2 and 2, and one mode is left.
        Assert.Equal((-2, 2, 1), (range.minModifier, range.maxModifier, modes.Count));
        if (byBack) run.Back(); else picker.exitButtonPushed();
        run.App.Step();
        Assert.Equal(ES.Failed, picker.status);
        Assert.Equal((-1, 1), (range.minModifier, range.maxModifier));
        // The very same list must be back in the range, with its contents and order restored, so
        // that other holders of the list see the old modes too.
        Assert.Same(modes, range.majorMinor);
        Assert.Equal(new[] { MM.Major, MM.Minor }, modes);
    }

    [Fact]
    public void Ok_keeps_the_edits()
    {
        using var run = new DialogRun();
        var picker = OpenRange(-1, 1);
        picker.rightPlusButtonPushed();
        picker.okButtonPushed();
        run.App.Step();
        // OK leaves the edited range in place: the right bound went from 1 to 2.
        Assert.Equal((ES.Succeed, 2), (picker.status, picker.KeyRange!.maxModifier));
    }

    [Fact]
    public void The_task_count_is_picked_above_the_range_picker_between_5_and_50()
    {
        using var run = new DialogRun();
        var picker = OpenRange(-1, 1);
        run.App.Step();
        run.App.Tap("TaskCountButton");
        var number = run.App.FindComponent<NumberTypePanelController>()!;
        // The number picker starts from the range picker's current task count, the 10 given in
        // OpenRange.
        Assert.Equal((10, 5, 50, "Task count"), (number.CurrentValue, number.minValue, number.maxValue, number.headerText!.Text));
        // The number picker has to be the front most canvas, so that the back event below closes
        // it and not the range picker.
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(number.Node.Get<Engine.Ui.Canvas>()));
        Assert.False(FrequentFunctions.IsThisCanvasTheFrontMost(picker.Node.Get<Engine.Ui.Canvas>()));

        // Leaving the number picker changes nothing; the range picker stays open.
        run.Back();
        Assert.Equal(10, picker.taskCount);
        Assert.True(picker.Node.Exists());

        run.App.Tap("TaskCountButton");
        // The first number picker is gone, so the new one must be looked up again.
        number = run.App.FindComponent<NumberTypePanelController>()!;
        run.App.Tap("PlusButton");
        run.App.Tap("NumberTypePanel(Clone)/**/OkButton");
        run.App.Step();
        // The new count arrives one frame after OK, together with the updated label and a success
        // message.
        Assert.Equal(11, picker.taskCount);
        Assert.Equal("Task count: 11", picker.TaskCountText!.Text);
        Assert.Equal("Success!", run.App.FindComponent<NotificationPanelController>()!.messageText!.Text);
    }

    // ---- embedded key picker ----

    private static KeyTypeV2Controller OpenV2() =>
        Scene.Clone(ResourcesController.Panels.KeyTypeV2!).Get<KeyTypeV2Controller>()!;

    [Theory]
    [InlineData(Definitions.Keys.CMaj, "C Major", true)]
    [InlineData(Definitions.Keys.AMin, "A Minor", false)]
    public void A_key_at_the_sliders_current_count_is_still_shown(Definitions.Keys key, string name, bool major)
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        // The case depends on this: C major and A minor both have a count of 0, where the slider
        // already stands. Names refreshed solely on a slider change would not appear.
        Assert.Equal(0, picker.slider!.Value);
        picker.Initialize(key, false, false, false, true);
        Assert.Equal(name, picker.KeyText!.Text);
        Assert.Equal(major ? M.DarkGreen : M.DarkGrey, RoleOf(picker.MajorButton));
        Assert.Equal(major ? M.DarkGrey : M.DarkGreen, RoleOf(picker.MinorButton));
        Assert.Equal(ES.Contuniation, picker.status);
    }

    [Fact]
    public void The_slider_and_the_mode_buttons_choose_the_key()
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        picker.Initialize(Definitions.Keys.DMaj, false, false, false, false);
        Assert.Equal(2, picker.slider!.Value);
        // Moving the slider changes the signature and keeps the mode: four flats in major are A
        // Flat Major, and the minor button then gives F minor.
        picker.slider.Value = -4;
        Assert.Equal(Definitions.Keys.AFlatMaj, picker.CurrentKey);
        picker.MinorButtonPushed();
        Assert.Equal((Definitions.Keys.FMin, false), (picker.CurrentKey, picker.isMajor));
        // ChangeKey sets the signature and the mode together: the slider goes to five sharps and
        // the picker returns from minor to major.
        picker.ChangeKey(Definitions.Keys.BMaj);
        Assert.Equal((5f, "B Major"), (picker.slider.Value, picker.KeyText!.Text));
        Assert.False(picker.InfoPanel!.ActiveSelf);
        Assert.False(picker.exitButton!.ActiveSelf);
    }

    [Fact]
    public void Ok_without_destroying_leaves_the_picker_in_place_with_succeed()
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        picker.Initialize(Definitions.Keys.GMaj, false, false, false, true);
        int judged = 0;
        // A caller can listen to OK beside the picker itself; the counter shows that one tap
        // reaches that listener exactly once.
        picker.OkButton!.Clicked.Add(() => judged++);
        run.App.Step();
        run.App.Tap("KeyTypeV2(Clone)/**/OkButton");
        // Three frames are enough for a destruction to finish, so a picker that still exists was
        // really left in place.
        run.App.Step(3);
        Assert.Equal(ES.Succeed, picker.status);
        Assert.True(picker.Node.Exists());
        Assert.Equal(1, judged);
    }

    [Fact]
    public void With_its_exit_button_the_picker_leaves_on_back_even_under_another_panel()
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        picker.Initialize(Definitions.Keys.GMaj, true, true, true, true);
        // Another canvas at order 200 lies above the picker. The dialogs tested elsewhere answer
        // back when they are front most; this picker must leave without being so.
        run.Panel("Frame", 200);
        run.App.Step();
        run.Back();
        Assert.Equal(ES.Failed, picker.status);
        Assert.False(picker.Node.Exists());
    }

    [Fact]
    public void Without_its_exit_button_the_picker_ignores_back()
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        picker.Initialize(Definitions.Keys.GMaj, false, false, false, true);
        run.App.Step();
        // Back steps two frames, so a picker that reacted would already be gone at the checks
        // below.
        run.Back();
        Assert.Equal(ES.Contuniation, picker.status);
        Assert.True(picker.Node.Exists());
    }

    [Fact]
    public void All_buttons_are_switched_together_and_a_mode_can_be_hidden()
    {
        using var run = new DialogRun();
        var picker = OpenV2();
        picker.Initialize(Definitions.Keys.GMaj, true, false, false, true);
        // The list must hold the stop button as well as OK, otherwise the shared switch below
        // would miss it.
        Assert.Contains(picker.OkButton!, picker.AllButtons);
        Assert.Contains(picker.stopButton!, picker.AllButtons);
        picker.DisableAllButtons();
        Assert.All(picker.AllButtons, b => Assert.False(b.Interactable));
        picker.EnableAllButtons();
        Assert.All(picker.AllButtons, b => Assert.True(b.Interactable));
        // This hides the button's node, whereas DisableAllButtons leaves the buttons in view and
        // stops them from reacting.
        picker.DisableMinorButton();
        Assert.False(picker.MinorButton!.Node.ActiveSelf);
        Assert.True(picker.MajorButton!.Node.ActiveSelf);
    }
}
