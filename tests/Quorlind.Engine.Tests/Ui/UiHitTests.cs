/*
 * Covers which element a screen point hits and what a press there does. Gui.HitTest lists the hits
 * from front to back, and the first tests compare that list for canvas order, hidden or unmarked
 * elements and masks. The later ones go through the host's Tap, Drag and Find, which look elements
 * up by path, and count clicks with a bound Counter. The default screen of 1080 × 1920 makes one
 * canvas unit one pixel, so sizes can be read as pixels.
 */
using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public class UiHitTests
{
    /// <summary>
    /// The centre of the default screen, where centred and stretched elements overlap.
    /// </summary>
    private static readonly Vector2 Mid = new(540, 960);

    /// <summary>
    /// Keeps the order of the hits, front-most first, so the assertions check the order as well as
    /// the members.
    /// </summary>
    private static string[] Names(IReadOnlyList<UiHit> hits) => hits.Select(h => h.Node.Name).ToArray();

    [Fact]
    public void Canvas_order_then_creation_then_drawing_order()
    {
        using var app = UiKit.Start();
        var low = UiBuild.PanelCanvas("Low", order: 5);
        UiBuild.Image(low, "LowBack", stretch: true);
        var high = UiBuild.PanelCanvas("High", order: 10);
        var back = UiBuild.Image(high, "HighBack", stretch: true);
        UiBuild.Image(back.Node, "HighChild", size: new(100, 100));
        UiBuild.Image(high, "HighSibling", size: new(300, 300));
        var twin = UiBuild.PanelCanvas("Twin", order: 5);       // same order as Low, created later: in front of it
        UiBuild.Image(twin, "TwinBack", stretch: true);

        // High wins by its order of 10. Inside it the later sibling is drawn last and so comes
        // first, and a child lies in front of its parent.
        Assert.Equal(new[] { "HighSibling", "HighChild", "HighBack", "TwinBack", "LowBack" }, Names(Gui.HitTest(Mid)));
        Assert.Equal(high.Get<Canvas>(), Gui.HitTest(Mid)[0].Canvas);
    }

    [Fact]
    public void Marked_and_unmarked_targets()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var clear = UiBuild.Image(canvas, "ClearBlocker", Color.Clear, stretch: true);     // alpha 0 still blocks
        var flash = UiBuild.Image(canvas, "Flash", Color.White.WithAlpha(0), stretch: true);
        flash.HitTarget = false;                                                          // marked: lets taps through
        var label = UiBuild.Label(canvas, "Caption", "Hello");                             // labels are targets
        var mark = UiBuild.Label(canvas, "Arrow", "→");
        mark.HitTarget = false;
        // A disabled graphic and an inactive node both drop out. They are created last, so either
        // would head the list if it still counted.
        var off = UiBuild.Image(canvas, "Off", stretch: true);
        off.Enabled = false;
        var hiddenNode = UiBuild.Image(canvas, "Hidden", stretch: true);
        hiddenNode.Node.SetActive(false);

        Assert.Equal(new[] { "Caption", "ClearBlocker" }, Names(Gui.HitTest(Mid)));
        Assert.Same(label, Gui.HitTest(Mid)[0].Graphic);

        canvas.Get<Canvas>()!.Enabled = false;                                            // disabled canvas: nothing
        Assert.Empty(Gui.HitTest(Mid));
    }

    [Fact]
    public void Mask_clips_hits_of_what_lies_below_it()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var view = UiBuild.ScrollView(canvas, "View", size: new(400, 400), stretch: false, bars: false);
        var inside = UiBuild.Image(view.Content!.Node, "Inside", anchor: UiBuild.TopLeft, size: new(100, 100));
        // 600 units down is well past the 400 units of the viewport, so only the mask keeps this
        // element from being hit.
        var outside = UiBuild.Image(view.Content.Node, "Outside", anchor: UiBuild.TopLeft, size: new(100, 100), position: new(0, -600));

        Assert.Equal("Inside", Gui.HitTest(inside.Rect!.ScreenRect.Center)[0].Node.Name);
        // Below the viewport the content's element is clipped away; the panel behind it is hit instead.
        var below = outside.Rect!.ScreenRect.Center;
        Assert.DoesNotContain("Outside", Names(Gui.HitTest(below)));
    }

    [Fact]
    public void Tap_fails_naming_the_blocker()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Button(canvas, "Play", "Play");
        var cover = UiBuild.PanelCanvas("Cover", 100);
        UiBuild.Image(cover, "ClickBlockPanel", Color.Clear, stretch: true);

        // Tap aims at the button's place but checks what is really hit there; the message gives
        // the blocker's path, so a failing test shows what is in the way.
        var ex = Assert.Throws<HarnessException>(() => app.Tap("C/Play"));
        Assert.Contains("Cover/ClickBlockPanel", ex.Message);

        cover.Get<Canvas>()!.Enabled = false;
        app.Tap("C/Play");
        // With the button's own canvas off as well, no element is left under the point, and the
        // message says so instead of naming a blocker.
        canvas.Get<Canvas>()!.Enabled = false;
        ex = Assert.Throws<HarnessException>(() => app.Tap("C/Play"));
        Assert.Contains("nothing", ex.Message);
    }

    [Fact]
    public void Find_prefers_the_front_most_canvas_then_the_last_created()
    {
        using var app = UiKit.Start();
        var front = UiBuild.PanelCanvas("Panel", 50);
        var frontOk = UiBuild.Button(front, "Ok", "Ok");
        var back = UiBuild.PanelCanvas("Panel", 10);             // created later, but behind
        UiBuild.Button(back, "Ok", "Ok");
        // The path and the bare name must agree: both match a button on each canvas, and order 50
        // beats order 10 although the other was created later.
        Assert.Same(frontOk.Node, app.Find("Panel/Ok"));
        Assert.Same(frontOk.Node, app.Find("Ok"));
        var same = UiBuild.PanelCanvas("Panel", 50);             // equal order: the later one is drawn on top
        var later = UiBuild.Button(same, "Ok", "Ok");
        Assert.Same(later.Node, app.Find("Ok"));
    }

    /// <summary>
    /// Sits on the canvas node as a component, so that Pushed can be bound to the buttons.
    /// </summary>
    public class Counter : Behaviour
    {
        public int Clicks;
        public void Pushed() => Clicks++;
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Mobile)]
    [InlineData(DeviceKind.Whiteboard)]
    public void Press_goes_to_the_nearest_control_and_clicks_on_release(DeviceKind kind)
    {
        using var app = UiKit.Start(kind);
        var canvas = UiBuild.PanelCanvas("C");
        var counter = canvas.Add<Counter>();
        var button = UiBuild.Button(canvas, "Play", "Play", counter.Pushed);
        button.Node.Child("Text")!.Get<Label>()!.HitTarget = true;     // the label is hit; its button handles it

        // Tap returns the frame the host has reached when the press is over, which is why it
        // equals app.Frame right after.
        long f = app.Tap("C/Play/Text", hold: 3);
        Assert.Equal(1, counter.Clicks);                               // one pointer, even with the mouse shown as a touch
        Assert.Equal(app.Frame, f);

        // Pressed on the button, released elsewhere: no click.
        var other = UiBuild.Image(canvas, "Elsewhere", size: new(100, 100), position: new(0, 600));
        // The press starts on the button but ends 600 units away from it, so the count must stay
        // at 1.
        app.Drag(app.Center("C/Play"), app.Center("C/Elsewhere"), 2);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Non_interactable_control_swallows_the_press()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var counter = canvas.Add<Counter>();
        // Both buttons feed the same counter, so a count of 0 after tapping Front shows that
        // neither of them clicked.
        var behind = UiBuild.Button(canvas, "Behind", "", counter.Pushed, stretch: true);
        var front = UiBuild.Button(canvas, "Front", "Front", counter.Pushed);
        front.Interactable = false;

        app.Tap("C/Front");
        Assert.Equal(0, counter.Clicks);
        Assert.Equal("Front", Gui.HitTest(app.Center("C/Front"))[0].Node.Name);
        // This point lies outside Front but inside the stretched Behind, which proves that Behind
        // can be clicked and was only covered before.
        app.TapAt(new Vector2(100, 100));
        Assert.Equal(1, counter.Clicks);
    }
}
