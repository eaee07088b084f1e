/*
 * Checks when the root raises BackButtonPushedEvent: on Escape, and on a tap on the background
 * that carries BackgroundTag. Each test builds a Scene3, whose Raised counts the events, sends
 * input, steps frames and compares the count.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

public sealed class BackEventTests
{
    private sealed class Scene3 : IDisposable
    {
        public readonly ShellRun Run = new(start: AppStart.RootOnly);
        public readonly ProgramController Root;
        public int Raised;

        /// <summary>
        /// The handler counts from the start. The button is a child of the tagged background and
        /// lies over it, so a tap can hit either one.
        /// </summary>
        public Scene3()
        {
            Root = ProgramController.Instance!;
            Root.BackButtonPushedEvent += () => Raised++;
            var canvas = UiBuild.PanelCanvas("Panel", order: 5);
            var background = UiBuild.Image(canvas, "Background", stretch: true);
            background.Node.Tag = ProgramController.BackgroundTag;
            UiBuild.Button(background.Node, "OkButton", "Ok");
            Run.App.Step();
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void A_tap_on_the_tagged_background_raises_the_event_and_one_on_a_button_over_it_does_not()
    {
        using var s = new Scene3();
        s.Run.App.Tap("Panel/**/OkButton");
        s.Run.App.Step(2);
        Assert.Equal(0, s.Raised);

        // A point near the window's corner, on the background but clear of the button.
        s.Run.App.TapAt(new(10, 10));
        s.Run.App.Step(2);
        Assert.Equal(1, s.Raised);
    }

    [Fact]
    public void Escape_and_a_background_tap_in_one_frame_raise_the_event_once()
    {
        using var s = new Scene3();
        // Key and mouse go down before the same Step, so two causes meet in one frame; the
        // releases afterwards must add no further event.
        s.Run.App.KeyDown(Key.Escape);
        s.Run.App.MouseMove(10, 10);
        s.Run.App.MouseDown();
        s.Run.App.Step();
        Assert.Equal(1, s.Raised);
        s.Run.App.KeyUp(Key.Escape);
        s.Run.App.MouseUp();
        s.Run.App.Step(2);
        Assert.Equal(1, s.Raised);
    }

    [Fact]
    public void A_second_root_leaves_the_first_one_in_charge()
    {
        using var s = new Scene3();
        var second = AppScene.BuildRootOnly(s.Run.App.Engine, Definitions.OSTypes.Android);
        Assert.Same(s.Root, ProgramController.Instance);
        Assert.NotSame(second, ProgramController.Instance);
        // If both roots listened, this one press would be counted twice or go to the wrong root.
        s.Run.App.Press(Key.Escape);
        s.Run.App.Step(2);
        Assert.Equal(1, s.Raised);
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_others_from_running()
    {
        using var s = new Scene3();
        // Added between the counting handler and the last one. A plain multicast call would stop
        // at this exception, so the event has to call its handlers one by one and log the failure.
        s.Root.BackButtonPushedEvent += () => throw new InvalidOperationException("boom");
        int after = 0;
        s.Root.BackButtonPushedEvent += () => after++;
        s.Run.App.Press(Key.Escape);
        s.Run.App.Step(2);
        Assert.Equal(1, after);
        Assert.Contains(s.Run.App.Log.Errors, e => e.Contains("boom"));
    }
}
