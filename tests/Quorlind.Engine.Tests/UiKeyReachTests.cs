using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

/// <summary>Keys reach a canvas only while no modal canvas is drawn in front of it.</summary>
public class UiKeyReachTests
{
    [Fact]
    public void A_modal_canvas_takes_the_keys_from_the_canvases_behind_it_while_it_is_drawn()
    {
        using var app = UiKit.Start();
        var screen = UiBuild.PanelCanvas("Screen", order: 0);
        var overlay = UiBuild.PanelCanvas("Overlay", order: 5);            // not modal: keys pass it
        var world = Scene.CreateNode("WorldObject");
        var button = Gui.CreateElement("Button", screen);
        Assert.True(Gui.KeysReach(button));
        Assert.True(Gui.KeysReach(world));

        var dialog = UiBuild.PanelCanvas("Dialog", order: 3);
        dialog.Get<Canvas>()!.Modal = true;
        var inDialog = Gui.CreateElement("Field", dialog);
        Assert.False(Gui.KeysReach(button));
        Assert.False(Gui.KeysReach(world));
        Assert.True(Gui.KeysReach(inDialog));
        Assert.True(Gui.KeysReach(overlay));                                // in front of the dialog

        // A second dialog of the same order, made later, lies in front of the first.
        var second = UiBuild.PanelCanvas("Second", order: 3);
        second.Get<Canvas>()!.Modal = true;
        Assert.False(Gui.KeysReach(inDialog));

        second.Get<Canvas>()!.Enabled = false;
        Assert.True(Gui.KeysReach(inDialog));

        // Closed this frame, the dialog still holds the keys until the frame ends.
        dialog.Destroy();
        Assert.False(Gui.KeysReach(button));
        app.Step();
        Assert.True(Gui.KeysReach(button));
    }

    [Fact]
    public void Typing_does_not_reach_a_focused_field_behind_a_modal_canvas()
    {
        using var app = UiKit.Start();
        var screen = UiBuild.PanelCanvas("C");
        var field = UiBuild.TextField(screen, "Name");
        app.Tap("C/Name");
        Assert.True(field.Focused);
        app.Type("ab");
        app.Step();

        var dialog = UiBuild.PanelCanvas("Dialog", order: 10);
        dialog.Get<Canvas>()!.Modal = true;
        app.Type("cd");
        app.Press(Key.Backspace);
        app.Step(2);
        Assert.Equal("ab", field.Text);

        dialog.Destroy();
        app.Step();
        app.Type("e");
        app.Step();
        Assert.Equal("abe", field.Text);
    }
}
