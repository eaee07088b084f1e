/*
 * Exercises the message panels: which buttons and indicator each kind shows, how it can end, and
 * which status it leaves behind. Open turns a Kind into a panel through the factories of
 * FrequentFunctions; the tests then step the run, give one input and read the controller. A
 * panel's status starts as Null and is read after the panel has been destroyed, so callers can
 * wait for the end and ask afterwards. The later tests cover what goes on around a panel: the
 * press that opened it, stacked dialogs, a change of language and the toggle.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;

namespace Quorlind.Tests.Shell;

public sealed class DialogMessageTests
{
    /// <summary>
    /// The two timed kinds differ in whether a key press may pass the panel before its time is up.
    /// </summary>
    public enum Kind { Ok, YesNo, OkWithToggle, TimedPassable, TimedFixed }
    public enum Ending { OkButton, YesButton, NoButton, Back, AnyKey, TimeRunsOut }

    /// <summary>
    /// Both timed kinds last 2 seconds, which the waits of 2.05 seconds in the tests rely on. The
    /// default arm stands for TimedFixed.
    /// </summary>
    private static NotificationPanelController Open(Kind kind) => kind switch
    {
        Kind.Ok => FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.Success)!,
        Kind.YesNo => FrequentFunctions.showYesNoButtonNotificationPanel("Sure?")!,
        Kind.OkWithToggle => FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle("Tip")!,
        Kind.TimedPassable => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Wait", 2, true)!,
        _ => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Wait", 2, false)!,
    };

    /// <summary>
    /// Back gives No for each kind tried here, even for the fixed timed panel that ignores other
    /// keys. A key that passes a panel gives Ok, and time running out leaves Null.
    /// </summary>
    [Theory]
    [InlineData(Kind.Ok, Ending.OkButton, NS.Ok)]
    [InlineData(Kind.Ok, Ending.Back, NS.No)]
    [InlineData(Kind.OkWithToggle, Ending.OkButton, NS.Ok)]
    [InlineData(Kind.YesNo, Ending.YesButton, NS.Yes)]
    [InlineData(Kind.YesNo, Ending.NoButton, NS.No)]
    [InlineData(Kind.YesNo, Ending.Back, NS.No)]
    [InlineData(Kind.TimedPassable, Ending.AnyKey, NS.Ok)]
    [InlineData(Kind.TimedPassable, Ending.TimeRunsOut, NS.Null)]
    [InlineData(Kind.TimedFixed, Ending.TimeRunsOut, NS.Null)]
    [InlineData(Kind.TimedFixed, Ending.AnyKey, NS.Null)]
    [InlineData(Kind.TimedFixed, Ending.Back, NS.No)]
    [InlineData(Kind.TimedPassable, Ending.Back, NS.No)]
    public void Each_message_panel_ends_with_its_status_and_the_status_outlives_the_panel(Kind kind, Ending ending, NS expected)
    {
        using var run = new DialogRun();
        var panel = Open(kind);
        run.App.Step();
        // Null is the status of an open panel as well as the result of a timeout, so the status
        // alone cannot tell the two apart; the Exists check at the end does.
        Assert.Equal(NS.Null, panel.status);
        switch (ending)
        {
            case Ending.OkButton: run.App.Tap("OkButton"); break;
            case Ending.YesButton: run.App.Tap("YesButton"); break;
            case Ending.NoButton: run.App.Tap("NoButton"); break;
            case Ending.Back: run.Back(); break;
            // Delete stands for an ordinary key, as Escape would raise the back event. The second
            // frame completes the destruction.
            case Ending.AnyKey: run.App.Press(Key.Delete); run.App.Step(2); break;
            // Slightly more than the panel's 2 seconds, so that rounding of frame times cannot
            // leave it open.
            case Ending.TimeRunsOut: run.App.StepSeconds(2.05); break;
        }
        run.App.Step();
        Assert.Equal(expected, panel.status);
        if (kind == Kind.TimedFixed && ending == Ending.AnyKey)
        {
            Assert.True(panel.Node.Exists());   // not passable: it waits for its time
            run.App.StepSeconds(2.05);
        }
        Assert.False(panel.Node.Exists());
    }

    [Theory]
    [InlineData(Kind.Ok, true, false, false, false)]
    [InlineData(Kind.YesNo, false, true, true, false)]
    [InlineData(Kind.TimedPassable, false, false, false, true)]
    public void Each_kind_shows_its_buttons_and_only_timed_panels_the_indicator(Kind kind, bool ok, bool yes, bool no, bool indicator)
    {
        using var run = new DialogRun();
        var panel = Open(kind);
        // The order matches the parameters: OK, Yes, No, indicator. ActiveSelf is each node's own
        // switch.
        Assert.Equal(new[] { ok, yes, no, indicator },
            new[] { panel.okButton!.ActiveSelf, panel.yesButton!.ActiveSelf, panel.noButton!.ActiveSelf, panel.noButtonPanelPassIndicator!.Node.ActiveSelf });
    }

    [Fact]
    public void The_indicator_is_green_when_a_press_passes_the_panel_and_red_when_not()
    {
        using var run = new DialogRun();
        var pass = Open(Kind.TimedPassable);
        var fixedOne = Open(Kind.TimedFixed);
        Assert.Equal(pass.GreenColor, pass.noButtonPanelPassIndicator!.Color);
        Assert.Equal(fixedOne.RedColor, fixedOne.noButtonPanelPassIndicator!.Color);
        // If both colours were the same, the two comparisons above would prove nothing.
        Assert.NotEqual(pass.GreenColor, pass.RedColor);
    }

    /// <summary>Opens a passable timed panel in the frame in which a key goes down.</summary>
    private sealed class OpenOnPress : Behaviour
    {
        public NotificationPanelController? Panel;
        protected internal override void OnFrame()
        {
            // The null check lets the opener act once; otherwise the second press of the test
            // would open another panel.
            if (Panel == null && Input.AnyPressed)
                Panel = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Wait", 5, true);
        }
    }

    [Fact]
    public void The_press_that_opens_a_passable_panel_does_not_pass_it_and_the_next_press_does()
    {
        using var run = new DialogRun();
        var opener = Scene.CreateNode("Opener").Add<OpenOnPress>();
        run.App.Press(Key.Delete);
        // Key press and opening fall into this same frame, which is the case under test.
        run.App.Step();
        var panel = opener.Panel!;
        // Three more frames without a new press give a wrongly counted opening press time to close
        // the panel.
        run.App.Step(3);
        Assert.True(panel.Node.Exists());
        Assert.Equal(NS.Null, panel.status);

        run.App.Press(Key.Delete);
        run.App.Step(2);
        Assert.Equal(NS.Ok, panel.status);
        Assert.False(panel.Node.Exists());
    }

    [Fact]
    public void One_back_over_stacked_dialogs_closes_only_the_front_most()
    {
        using var run = new DialogRun();
        var input = FrequentFunctions.createInputField("Name", "abc", 10)!;
        // Opened second, so it lies above the input dialog and must be the one to take the first
        // back.
        var message = FrequentFunctions.showYesNoButtonNotificationPanel("Sure?")!;
        run.App.Step();
        run.Back();
        Assert.Equal(NS.No, message.status);
        // The lower dialog must not have noticed the first back: its status is unchanged and its
        // node still exists.
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, input.status);
        Assert.True(input.Node.Exists());
        run.Back();
        Assert.Equal(Definitions.ExecutionStatus.Failed, input.status);
    }

    [Fact]
    public void A_tap_on_the_dimmed_background_is_the_back_event()
    {
        using var run = new DialogRun();
        var panel = FrequentFunctions.showSimpleOkButtonNotificationPanel("x")!;
        run.App.Step();
        // A point in the corner of the screen, outside the card, so the tap hits the background.
        run.App.TapAt(new(20, 20));
        run.App.Step();
        Assert.Equal(NS.No, panel.status);
    }

    [Fact]
    public void A_text_key_is_translated_when_the_factory_runs_and_kept_through_a_change_of_language()
    {
        using var run = new DialogRun();
        var panel = FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.Success)!;
        // The message was turned into text when the panel was made, so it stays English. The OK
        // label is looked up again and changes with the language.
        DictionaryController.InitializeLanguage(Definitions.Language.Turkish);
        run.App.Step();
        Assert.Equal("Success!", panel.messageText!.Text);
        Assert.NotEqual("Ok", DialogRun.Label(panel.Node, "OkButton"));   // fixed labels follow the language
    }

    [Fact]
    public void The_dont_show_again_toggle_is_read_after_the_panel_closed()
    {
        using var run = new DialogRun();
        var panel = Open(Kind.OkWithToggle);
        run.App.Step();
        run.App.Tap("DontShowAgainToggle");
        run.App.Tap("OkButton");
        run.App.Step();
        Assert.False(panel.Node.Exists());
        // The controller keeps the toggle's value once its node is gone, so a caller may wait for
        // the panel to close and read it then.
        Assert.True(panel.isToggleChecked);
        Assert.Equal(NS.Ok, panel.status);
    }
}
