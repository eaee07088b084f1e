/*
 * Checks which button a press belongs to when several input events fall into one frame. Each test
 * builds a panel with two buttons bound to a Counter on the panel's root, steps once, reads the
 * button centres and then queues mouse or touch events. Queued events take effect in the next
 * Step, so the place of each Step decides which events share a frame.
 */
using System.Numerics;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public sealed class UiPressTests
{
    private sealed class Counter : Behaviour
    {
        public int Left, Right;
        public void OnLeft() => Left++;
        /// <summary>
        /// Destroys the node the Counter sits on, which is the parent of both buttons, so a click
        /// on R takes L away while other input of the same frame is still waiting.
        /// </summary>
        public void OnRight()
        {
            Right++;
            Node.Destroy();
        }
    }

    [Fact]
    public void A_press_is_hit_where_the_mouse_was_when_the_button_went_down()
    {
        using var app = UiKit.Start();
        var root = UiBuild.PanelCanvas("Panel");
        var counter = root.Add<Counter>();
        UiBuild.Button(root, "L", "L", counter.OnLeft, anchor: UiBuild.Left, size: new Vector2(400, 200), position: new Vector2(40, 0));
        UiBuild.Button(root, "R", "R", counter.OnRight, anchor: UiBuild.Right, size: new Vector2(400, 200), position: new Vector2(-40, 0));
        app.Step();
        var l = app.Center("Panel/L");
        var r = app.Center("Panel/R");

        app.MouseMove(l.X, l.Y);
        app.MouseDown();
        app.MouseMove(r.X, r.Y);   // moved on within the same frame
        // This frame starts with the press over L and ends with the mouse over R. A hit test at
        // the final position would press R, and the release there would then raise Right to 1.
        app.Step();
        app.MouseUp();
        app.Step(2);

        Assert.Equal(0, counter.Right);   // pressed on L, released over R: no click on either
        Assert.Equal(0, counter.Left);
        Assert.Equal(r, app.Engine.Input.MousePosition);
    }

    [Fact]
    public void Once_a_release_destroys_the_panel_a_second_finger_lifting_in_that_frame_clicks_nothing()
    {
        using var app = UiKit.Start(DeviceKind.Mobile);
        var root = UiBuild.PanelCanvas("Panel");
        var counter = root.Add<Counter>();
        UiBuild.Button(root, "R", "R", counter.OnRight, anchor: UiBuild.Top, size: new Vector2(400, 200), position: new Vector2(0, -300));
        UiBuild.Button(root, "L", "L", counter.OnLeft, anchor: UiBuild.Bottom, size: new Vector2(400, 200), position: new Vector2(0, 300));
        app.Step();
        var r = app.Center("Panel/R");
        var l = app.Center("Panel/L");
        app.TouchDown(1, r.X, r.Y);
        app.TouchDown(2, l.X, l.Y);
        app.Step();
        app.TouchUp(1, r.X, r.Y);
        app.TouchUp(2, l.X, l.Y);
        // Both lifts arrive in this one frame. Finger 1 clicks R and destroys the panel, so finger
        // 2, which went down on L, must find nothing left to click.
        app.Step(2);

        Assert.Equal(1, counter.Right);
        Assert.Equal(0, counter.Left);
    }
}
