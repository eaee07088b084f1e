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

/// <summary>A panel on its way out is still drawn, but every press, wheel and key goes to what lies behind it.</summary>
public class UiLeavingTests
{
    [Fact]
    public void A_leaving_panel_takes_no_tap_and_no_key_and_taking_the_mark_away_gives_them_back()
    {
        using var app = UiKit.Start();
        var screen = UiBuild.PanelCanvas("Screen", order: 0);
        int clicks = 0;
        UiBuild.Button(screen, "Behind", "Behind", size: new System.Numerics.Vector2(400, 200)).Clicked.Add(() => clicks++);
        var dialog = UiBuild.PanelCanvas("Dialog", order: 5);
        dialog.Get<Canvas>()!.Modal = true;
        UiBuild.Image(dialog, "Backdrop", stretch: true);
        var card = Gui.CreateElement("Card", dialog);
        var field = UiBuild.Image(card, "Field", stretch: true);
        app.Step();
        var at = app.Center("Screen/Behind");

        app.TapAt(at);
        Assert.Equal(0, clicks);
        Assert.False(Gui.KeysReach(screen));

        Leaving.Set(dialog, true);
        Assert.Equal("Behind", app.HitTest(at)[0].Node.Name);
        Assert.True(Gui.KeysReach(screen));
        Assert.False(Gui.KeysReach(field.Node));              // the leaving panel itself takes no key either
        app.TapAt(at);
        Assert.Equal(1, clicks);

        Leaving.Set(dialog, false);
        app.TapAt(at);
        Assert.Equal(1, clicks);
        Assert.False(Gui.KeysReach(screen));

        // Only the leaving element and what lies below it let the press through.
        Leaving.Set(card, true);
        Assert.Equal("Backdrop", app.HitTest(at)[0].Node.Name);
        Assert.False(Gui.KeysReach(screen));
    }
}
