/*
 * Holds the host starter and helpers that the UI tests share, and checks the rectangle arithmetic
 * of RectLayout and the scaling of canvases. A rectangle follows from its parent's size, its
 * anchors, pivot, size delta and anchored position, and the tests set some of these and read the
 * others back without stepping a frame. Further tests change what lies around an element, by
 * resizing the screen, cloning, reparenting or scaling to zero, and check what stays the same.
 * Expected places are written as sums of canvas units, measured from the lower-left corner of the
 * screen.
 */
using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public static class UiKit
{
    /// <summary>
    /// The default size equals the portrait reference, so canvases get scale 1 and their units are
    /// pixels; tests of scaling pass another width and height. The caller owns the host and must
    /// dispose it.
    /// </summary>
    public static HeadlessHost Start(DeviceKind kind = DeviceKind.Desktop, int width = 1080, int height = 1920, string? assets = null) =>
        HeadlessHost.Start(new HeadlessOptions { Kind = kind, Screen = (width, height), AssetRoot = assets, TextFont = TestFonts.TextPath });

    /// <summary>A centred element of a fixed size.</summary>
    public static RectLayout Box(Node parent, string name, float w, float h, Vector2? anchored = null)
    {
        // Anchors and pivot keep their centred defaults, and only because the anchors coincide is
        // the size delta the full size of the box.
        var r = RectLayout.Of(Gui.CreateElement(name, parent))!;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = anchored ?? Vector2.Zero;
        return r;
    }

    /// <summary>
    /// Compares the distance between the points, not each axis on its own, so the tolerance covers
    /// both errors together.
    /// </summary>
    public static void AssertNear(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

public class UiLayoutTests
{
    /// <summary>
    /// Offsets are measured from the anchors: the minimum from the lower-left one, the maximum from
    /// the upper-right one. In the first case both are the parent's centre, so position (10, 20)
    /// with size (100, 50) gives 10 - 50 = -40 and 20 - 25 = -5 for the minimum, and 60 and 45 for
    /// the maximum.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // name, setup of a child in a 400 × 200 parent (pivot centre), expected offset min, offset max, size
        yield return Case("centred, moved", r => { r.SizeDelta = new(100, 50); r.AnchoredPosition = new(10, 20); },
                          new(-40, -5), new(60, 45), new(100, 50));
        // The size is the parent's plus the delta: 400 - 20 = 380 and 200 - 40 = 160. The centred
        // pivot shares the loss equally between opposite sides, 10 left and right, 20 top and
        // bottom.
        yield return Case("stretched with a negative size delta", r => { r.SetAnchors(Vector2.Zero, Vector2.One); r.SizeDelta = new(-20, -40); },
                          new(10, 20), new(-10, -20), new(380, 160));
        yield return Case("left offset keeps the right edge", r => { Stretch(r); r.Left = 10; },
                          new(10, 0), new(0, 0), new(390, 200));
        // Top counts inward from the parent's upper edge, so 30 reads back as -30 in the upper
        // offset and the height falls to 170.
        yield return Case("top offset keeps the bottom edge", r => { Stretch(r); r.Top = 30; },
                          new(0, 0), new(0, -30), new(400, 170));
        yield return Case("right and bottom offsets keep the other edges", r => { Stretch(r); r.Right = 15; r.Bottom = 25; },
                          new(0, 25), new(-15, 0), new(385, 175));
        yield return Case("offsets then size delta, as a keyboard octave is placed", r =>
        {
            r.SetAnchors(new(0, 0), new(0, 1));
            r.Pivot = new(0, 0.5f);
            r.SizeDelta = Vector2.Zero;
            r.AnchoredPosition = Vector2.Zero;
            // The order matters. Left keeps the right edge at 0, which makes the width -600 for a
            // moment; the size delta then sets 300 from the pivot on the left edge, giving 600 to
            // 900. With the last two swapped, the right edge would stay at 300 and the width would
            // end at -300.
            r.Right = 0; r.Top = 0; r.Left = 300 * 2; r.SizeDelta = new(300, 0);
        }, new(600, 0), new(900, 0), new(300, 200));
        // With the pivot at the upper-left corner the position is that corner: the box runs right
        // from 5 to 85 and down from -5 to -45.
        yield return Case("pivot at a corner", r => { r.Pivot = new(0, 1); r.SizeDelta = new(80, 40); r.AnchoredPosition = new(5, -5); },
                          new(5, -45), new(85, -5), new(80, 40));
        // The anchors span half of the parent's 400, so a width delta of 0 gives 200; the pivot at
        // the top hangs the 60 units of height below -10.
        yield return Case("anchored to the top, half as wide", r =>
        {
            r.SetAnchors(new(0.25f, 1), new(0.75f, 1)); r.Pivot = new(0.5f, 1); r.SizeDelta = new(0, 60); r.AnchoredPosition = new(0, -10);
        }, new(0, -70), new(0, -10), new(200, 60));
    }

    /// <summary>
    /// Lays the rectangle on the parent's four edges with zero offsets, so the offset a case sets
    /// next is the only thing that moves.
    /// </summary>
    private static void Stretch(RectLayout r)
    {
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The typed parameter gives the lambdas their delegate type, which they would not get inside
    /// an object array. The order of the values must match the parameters of Rectangle_algebra.
    /// </summary>
    private static object[] Case(string name, Action<RectLayout> setup, Vector2 min, Vector2 max, Vector2 size) =>
        new object[] { name, setup, min, max, size };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_algebra(string name, Action<RectLayout> setup, Vector2 offsetMin, Vector2 offsetMax, Vector2 size)
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var parent = UiKit.Box(canvas, "Parent", 400, 200);
        var child = RectLayout.Of(Gui.CreateElement(name, parent.Node))!;
        // Runs once the child is under its parent, because stretched sizes and edge offsets depend
        // on the parent's size.
        setup(child);

        UiKit.AssertNear(offsetMin, child.OffsetMin);
        UiKit.AssertNear(offsetMax, child.OffsetMax);
        UiKit.AssertNear(size, child.Size);
        // The relations hold among the values read back.
        UiKit.AssertNear(parent.Size * (child.AnchorMax - child.AnchorMin) + child.SizeDelta, child.Size);
        UiKit.AssertNear(child.OffsetMax - child.OffsetMin, child.SizeDelta);
        // On the screen: the parent's lower-left corner is at (340, 860); the child's lower-left corner sits at
        // the lower-left anchor plus the lower offset.
        var anchorMin = new Vector2(340, 860) + parent.Size * child.AnchorMin;
        // For the centred case the anchor is (340 + 200, 860 + 100) = (540, 960), and the child's
        // corner is at (500, 955).
        UiKit.AssertNear(anchorMin + offsetMin, child.ScreenRect.Min);
        UiKit.AssertNear(size, child.ScreenRect.Size);
    }

    [Fact]
    public void Layout_is_valid_at_once_and_world_positions_are_pixels()
    {
        using var app = UiKit.Start(width: 540, height: 960);
        var canvas = UiBuild.PanelCanvas("C");
        var c = canvas.Get<Canvas>()!;
        // 540 × 960 is half the reference in both directions, so the canvas still measures 1080 ×
        // 1920 units.
        Assert.Equal(0.5f, c.ScaleFactor, 4);
        UiKit.AssertNear(new Vector2(1080, 1920), c.Size);

        var full = RectLayout.Of(Gui.CreateElement("Full", canvas))!;
        full.SetAnchors(Vector2.Zero, Vector2.One);
        full.SizeDelta = Vector2.Zero;
        Assert.Equal(1920, full.Height, 3);

        var top = RectLayout.Of(Gui.CreateElement("Top", full.Node))!;
        top.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        // The node's position is the place of the pivot, so with the pivot at the top centre it
        // gives the middle of the upper edge.
        top.Pivot = new(0.5f, 1);
        top.SizeDelta = new(200, 100);
        top.AnchoredPosition = new(0, -20);
        // Canvas units become pixels at half scale; the top edge is 20 units (10 pixels) below the screen's top.
        UiKit.AssertNear(new Vector2(270, 950), new Vector2(top.Node.Position.X, top.Node.Position.Y));
        // 200 × 100 units are 100 × 50 pixels; from the pivot at (270, 950) that is 50 to the left
        // and 50 down.
        Assert.Equal(new RectF(220, 900, 100, 50), Round(top.ScreenRect));
    }

    /// <summary>
    /// Takes off tiny float errors so that rectangles can be compared for equality.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// The scale is the smaller of the width and height ratios to the reference. For 1080 × 1500
    /// these are 1 and 1500 / 1920 = 0.78125, so the canvas is 1080 / 0.78125 = 1382.4 units wide;
    /// for 384 × 1024 the width ratio of 0.3556 wins and the height becomes 2880.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(720, 1280, 0.6667f, 1080, 1920)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]      // landscape: the reference turns and matches the width
    [InlineData(1080, 2400, 1f, 1080, 2400)]      // a tall phone: matching the height would cut the sides; the width holds
    [InlineData(384, 1024, 0.3556f, 1080, 2880)]  // the narrow desktop window of the portrait screens
    [InlineData(1080, 1500, 0.78125f, 1382.4f, 1920)] // a wide portrait screen: heights match, the sides get room
    public void Shared_scaler_follows_the_screen(int w, int h, float scale, float cw, float ch)
    {
        using var app = UiKit.Start(width: w, height: h);
        var a = UiBuild.PanelCanvas("A").Get<Canvas>()!;
        var b = UiBuild.PanelCanvas("B", 5).Get<Canvas>()!;
        Assert.Equal(scale, a.ScaleFactor, 3);
        // Every canvas has the same size in canvas units.
        Assert.Equal(a.Size, b.Size);
        // Compared to whole units, as the expected sizes in the rows are rounded.
        Assert.Equal(cw, a.Size.X, 0);
        Assert.Equal(ch, a.Size.Y, 0);
    }

    /// <summary>
    /// Here the reference stays 1080 × 1920 in landscape too. For 800 × 600 the ratios are 0.74 and
    /// 0.3125, and the smaller one gives a width of 800 / 0.3125 = 2560.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5625f, 3413.3f)]     // landscape: the portrait layout at the window's height, room on both sides
    [InlineData(800, 600, 0.3125f, 2560)]
    [InlineData(360, 640, 0.3333f, 1080)]           // the reference's own shape
    [InlineData(576, 1080, 0.5333f, 1080)]          // narrower than the reference: the width holds, as for every canvas
    public void Portrait_only_canvas_keeps_the_portrait_reference_on_any_screen(int w, int h, float scale, float cw)
    {
        using var app = UiKit.Start(width: w, height: h);
        var node = UiBuild.PanelCanvas("Column", portraitOnly: true);
        var c = node.Get<Canvas>()!;
        Assert.Equal(scale, c.ScaleFactor, 3);
        Assert.Equal(cw, c.Size.X, 0);
        // The height is 1920 unless the width sets the scale: 576 × 1080 gets 0.5333, which leaves
        // about 2025 units.
        Assert.Equal(Math.Max(1920, h / scale), c.Size.Y, 0);
        // A card centred on it stands in the middle of the window, at the portrait scale.
        var card = RectLayout.Of(Gui.CreateElement("Card", node))!;
        card.SizeDelta = new Vector2(1080, 1920);
        UiKit.AssertNear(new Vector2(w / 2f, h / 2f), card.ScreenRect.Center);
        Assert.Equal(1080 * scale, card.ScreenRect.Width, 1);
        // A turning canvas beside it keeps the shared scaler.
        Assert.Equal(app.Engine.Ui.ScaleFactor, UiBuild.PanelCanvas("Turning").Get<Canvas>()!.ScaleFactor);
    }

    [Fact]
    public void Screen_resize_keeps_anchored_places_from_the_next_frame()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var top = RectLayout.Of(Gui.CreateElement("Top", canvas))!;
        top.SetAnchors(new(0, 1), new(1, 1));
        top.Pivot = new(0.5f, 1);
        top.SizeDelta = new(0, 100);
        Assert.Equal(1920, top.ScreenRect.YMax, 2);

        // The new size is read only after a step. At 1080 × 2160 the width still holds the scale
        // at 1, so the canvas grows to 2160 units and the top edge goes up with it.
        app.Engine.Screen.RequestWindow(1080, 2160, false);
        app.Step();
        Assert.Equal(2160, app.Engine.Screen.Height);
        Assert.Equal(2160, top.ScreenRect.YMax, 2);
        Assert.Equal(new Vector2(0, 0), top.AnchoredPosition);
    }

    [Fact]
    public void Clone_into_parent_of_another_size_lays_the_copy_out_there()
    {
        using var app = UiKit.Start();
        Node proto;
        // The prototype is built with no parent, so its stretched root can only take the canvas's
        // size once the copy hangs there.
        using (app.Engine.Scene.BuildingPrototype())
        {
            proto = Gui.CreateElement("Panel");
            var pr = RectLayout.Of(proto)!;
            pr.SetAnchors(Vector2.Zero, Vector2.One);
            pr.SizeDelta = Vector2.Zero;
            var title = RectLayout.Of(Gui.CreateElement("Title", proto))!;
            title.SetAnchors(new(0.5f, 1), new(0.5f, 1));
            title.SizeDelta = new(200, 100);
            title.AnchoredPosition = new(0, -50);
        }
        var canvas = UiBuild.PanelCanvas("C");
        var copy = app.Engine.Scene.Clone(proto, canvas);
        var t = RectLayout.Of(copy.Child("Title"))!;
        Assert.Equal(1920, RectLayout.Of(copy)!.Height, 2);
        UiKit.AssertNear(new Vector2(0, -50), t.AnchoredPosition);
        // The title's anchor is the middle of the copy's upper edge, (540, 1920), and its position
        // lies 50 below that.
        UiKit.AssertNear(new Vector2(540, 1870), new Vector2(t.Node.Position.X, t.Node.Position.Y));
    }

    [Fact]
    public void Reparent_keeps_world_placement_and_direct_moves_are_taken_over()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var a = UiKit.Box(canvas, "A", 400, 400, new Vector2(-200, 0));
        var b = UiKit.Box(canvas, "B", 200, 200, new Vector2(300, 300));
        var item = UiKit.Box(a.Node, "Item", 50, 50, new Vector2(10, 10));
        var before = item.Node.Position;

        item.Node.SetParent(b.Node);
        Assert.Equal(before, item.Node.Position);
        // The item's centre is at (350, 970) and that of B at (840, 1260), so keeping the world
        // place means an anchored position of (-490, -290).
        UiKit.AssertNear(new Vector2(-200 + 10 - 300, 10 - 300), item.AnchoredPosition);

        // Code writes a pixel position straight into the node (an arrow placed at a screen point).
        item.Node.Position = new Vector3(100, 200, 0);
        UiKit.AssertNear(new Vector2(100, 200), item.ScreenRect.Center);
        // Resizing the parent keeps the element's anchored position, taken from that move.
        var ap = item.AnchoredPosition;
        // B grows around its centre, where the item's anchors lie, so the anchor point does not
        // move. A position not taken over from the direct move would show up here.
        b.SizeDelta = new(600, 600);
        UiKit.AssertNear(ap, item.AnchoredPosition);
    }

    [Fact]
    public void Parent_without_keeping_world_keeps_the_anchored_place_and_an_explicit_clone_position_wins()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var small = UiKit.Box(canvas, "Small", 200, 200, new Vector2(-300, 0));
        var big = UiKit.Box(canvas, "Big", 800, 800, new Vector2(100, 0));
        var card = RectLayout.Of(Gui.CreateElement("Card", small.Node))!;
        card.SetAnchors(new(0, 1), new(0, 1));
        card.Pivot = new(0, 1);
        card.SizeDelta = new(50, 50);
        card.AnchoredPosition = new(10, -10);

        // Without keeping the world place, the same (10, -10) is now measured from Big's
        // upper-left corner, and the card moves on the screen.
        card.Node.SetParent(big.Node, keepWorld: false);
        UiKit.AssertNear(new Vector2(10, -10), card.AnchoredPosition);
        // Big's upper-left corner is at (240, 1360), so the card's is at (250, 1350). Min is the
        // lower-left corner, and adding the height of 50 gives the upper one.
        UiKit.AssertNear(new Vector2(540 + 100 - 400 + 10, 960 + 400 - 10), card.ScreenRect.Min + new Vector2(0, 50));

        var copy = app.Engine.Scene.Clone(card.Node, new Vector3(300, 300, 0), System.Numerics.Quaternion.Identity, big.Node);
        UiKit.AssertNear(new Vector2(300, 300), new Vector2(copy.Position.X, copy.Position.Y));
        // The anchored position is worked out from the given place: (300, 300) - (240, 1360) =
        // (60, -1060).
        Assert.Equal(copy.Rect!.AnchoredPosition, new Vector2(300, 300) - new Vector2(540 + 100 - 400, 960 + 400));
    }

    [Fact]
    public void Zero_scale_is_safe_and_leaves_nothing_to_hit()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var chip = UiBuild.Image(canvas, "Chip", size: new Vector2(200, 200));
        chip.Node.LocalScale = new Vector3(1, 1, 0);     // flat in z: still drawn and hit
        Assert.Equal(chip.Node, Gui.HitTest(new Vector2(540, 960))[0].Node);

        chip.Node.LocalScale = new Vector3(0, 1, 1);     // no width on screen
        // Placed under a parent with no width, where turning a screen distance back into local
        // units would mean dividing by zero.
        var child = UiKit.Box(chip.Node, "Inner", 50, 50);
        Assert.Empty(Gui.HitTest(new Vector2(540, 960)));
        Assert.Equal(0, child.ScreenRect.Width);
        child.AnchoredPosition = new Vector2(10, 10);
        // The exact (10, 10) has to come back, which could not be recovered from the world
        // position at an x scale of 0.
        Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
        // Drawing the collapsed elements must not throw; the picture itself is not looked at.
        using var _ = app.Render();
    }
}
