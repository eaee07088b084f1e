/*
 * Feeds keys, touches, mouse events and text into a test host and reads the static Input state
 * after each step. Events queue up until Step, which turns them into the state of one frame, so
 * each test queues first, steps and then asserts. A press and its release queued together are
 * spread over two frames, so that game code polling once a frame sees both.
 */
using System.Numerics;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Key_press_and_release_queued_together_show_over_two_frames()
    {
        using var app = Hosts.Start();
        // Queues the press and the release together; the two steps below show them one after the
        // other.
        app.Press(Key.Escape);
        app.Step();
        Assert.True(Input.KeyPressed(Key.Escape));
        Assert.True(Input.KeyHeld(Key.Escape));
        Assert.True(Input.AnyPressed);
        app.Step();
        Assert.False(Input.KeyPressed(Key.Escape));
        Assert.True(Input.KeyReleased(Key.Escape));
        Assert.False(Input.AnyHeld);
        app.Step();
        Assert.False(Input.KeyReleased(Key.Escape));
    }

    [Fact]
    public void Keypad_enter_is_not_return()
    {
        using var app = Hosts.Start();
        app.Press(Key.KeypadEnter);
        app.Step();
        Assert.True(Input.KeyPressed(Key.KeypadEnter));
        Assert.False(Input.KeyPressed(Key.Return));
    }

    [Fact]
    public void Touch_never_begins_and_ends_in_one_frame_and_reports_its_movement()
    {
        using var app = Hosts.Start(kind: DeviceKind.Mobile);
        app.TouchDown(3, 10, 20);
        // The move before the first step is folded into the beginning: the touch starts at (15,
        // 20) with no delta. The release waits for the next frame, where the delta is (40 - 15, 25
        // - 20) = (25, 5).
        app.TouchMove(3, 15, 20);
        app.TouchUp(3, 40, 25);
        app.Step();
        var t = Assert.Single(Input.Touches);
        Assert.Equal((3, TouchPhase.Began, new Vector2(15, 20), Vector2.Zero), (t.Id, t.Phase, t.Position, t.Delta));
        app.Step();
        t = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Ended, new Vector2(40, 25), new Vector2(25, 5)), (t.Phase, t.Position, t.Delta));
        // An ended touch is listed for one frame and then dropped.
        app.Step();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Touch_phases_across_frames()
    {
        using var app = Hosts.Start(kind: DeviceKind.Mobile);
        app.TouchDown(0, 0, 0);
        app.TouchDown(1, 100, 100);
        app.Step();
        app.TouchMove(1, 100, 130);
        app.Step();
        // Touch 0 had no event in this frame, so it is stationary, and it keeps its place before
        // touch 1.
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Moved }, Input.Touches.Select(t => t.Phase));
        Assert.Equal(new Vector2(0, 30), Input.Touches[1].Delta);
        Assert.True(Input.AnyHeld);
        Assert.False(Input.AnyPressed);
        app.TouchCancel(0);
        app.Step();
        Assert.Equal(TouchPhase.Cancelled, Input.Touches[0].Phase);
    }

    [Fact]
    public void Mouse_buttons_wheel_and_the_left_button_as_first_touch_on_the_desktop()
    {
        using var app = Hosts.Start(kind: DeviceKind.Desktop);
        app.MouseMove(50, 60);
        app.MouseDown();
        app.MouseUp();
        // Wheel steps within one frame add up, 2 + 1 = 3, and the next frame starts from zero
        // again.
        app.Wheel(2);
        app.Wheel(1);
        app.Step();
        Assert.True(Input.MousePressed(MouseButton.Left));
        Assert.False(Input.MouseReleased(MouseButton.Left));
        Assert.Equal(new Vector2(0, 3), Input.Wheel);
        var t = Assert.Single(Input.Touches);
        Assert.Equal((0, TouchPhase.Began, true), (t.Id, t.Phase, t.FromMouse));
        app.Step();
        Assert.True(Input.MouseReleased(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        Assert.Equal(Vector2.Zero, Input.Wheel);
        app.Step();
        Assert.Empty(Input.Touches);

        // With the switch off a mouse press still reaches the mouse state but makes no touch.
        Input.MouseAsTouch = false;
        app.MouseDown(MouseButton.Right);
        app.Step();
        Assert.True(Input.MousePressed(MouseButton.Right));
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Typed_text_arrives_in_the_next_frame_only()
    {
        using var app = Hosts.Start();
        app.Type("Çalış ");
        // Pieces typed before the same step are joined in the order they came.
        app.Type("1");
        app.Step();
        Assert.Equal("Çalış 1", Input.TextTyped);
        app.Step();
        Assert.Equal("", Input.TextTyped);
    }
}
