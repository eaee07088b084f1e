/*
 * Compares rendered frames byte for byte, with no tolerance. Build makes one scene that mixes
 * world drawing with canvases, and Change applies one named change to it; the names tie the test
 * data, Build and Change together, so a new case needs the same spelling in each. Frames are
 * checked along two paths: app.Render gives a whole bitmap, while KeptWindow draws through
 * FrameRenderer.RenderChanges and copies only the rectangle it returns. In both, the scene is
 * stepped once before its first frame, so the later difference comes from the change alone.
 */
using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

/// <summary>
/// A frame the same as the last one is kept and copied. After any change, the next frame must be exactly
/// what a fresh screen with that change draws, however many unchanged frames came before.
/// </summary>
public class UiRepeatTests
{
    private sealed class Screen
    {
        public Label Label = null!;
        public Image Box = null!;
        public Button Button = null!;
        public TextField Field = null!;
        public Camera2D Camera = null!;
        public Node Overlay = null!;
        public MeshRenderer Quad = null!;
        public ShapeRenderer? Glyph;
        /// <summary>
        /// Stays null unless Build is given "stacked notice closed", the only change that reads it.
        /// </summary>
        public Node? Notice;
    }

    /// <summary>
    /// Takes the name of the coming change because the stacked notices have to exist before the
    /// first frame. For the other names the scene is the same. It builds through the static Scene
    /// and not through a given host, so the app must be started first.
    /// </summary>
    private static Screen Build(string change = "")
    {
        var s = new Screen();
        var cam = Scene.CreateNode("Main Camera");
        cam.Position = new Vector3(0, 0, -15);
        s.Camera = cam.Add<Camera2D>();
        s.Camera.Background = Color.FromHex("#F6F4EF");
        // Half a height of 2 means 4 world units over 960 pixels, or 240 pixels per unit. The
        // shift in "quad moved" is thus 12 by 7.2 pixels, and the one in "glyph moved" 3.12, so
        // both also cover positions between whole pixels.
        s.Camera.HalfHeight = 2;
        // World drawing under and around the widgets: a quad and a glyph.
        s.Quad = Scene.CreateNode("quad").Add<MeshRenderer>();
        s.Quad.Node.Position = new Vector3(-0.6f, -1.3f, 0);
        s.Quad.Mesh = RenderKit.Quad(0, 0, 0.7f, 0.4f);
        s.Quad.Material = RenderKit.Solid(Color.FromHex("#C03040"));
        s.Glyph = Scene.CreateNode("glyph").Add<ShapeRenderer>();
        s.Glyph.Node.Position = new Vector3(-0.5f, -1.5f, 0);
        s.Glyph.Shape = GlyphShapes.FromFont(TestFonts.Text(), 'Q', 0.8f);
        s.Glyph.Material = RenderKit.Solid(Color.Black);
        var canvas = UiBuild.PanelCanvas("C");
        s.Label = UiBuild.Label(canvas, "Title", "Hello", 80, TextAlign.Left, Color.Black, stretch: false,
                                anchor: UiBuild.BottomLeft, boxSize: new(800, 200), position: new(100, 100));
        s.Box = UiBuild.Image(canvas, "Box", Color.FromHex("#2F6DB580"), anchor: UiBuild.TopLeft, size: new(300, 120),
                              position: new(100, -100), radius: 12);
        s.Button = UiBuild.Button(canvas, "Button", "Press", position: new(0, 300));
        s.Field = UiBuild.TextField(canvas, "Field", "name", position: new(0, -300));
        var overlay = UiBuild.PanelCanvas("Overlay", 5);
        // At this screen size 400 units are 200 pixels, so the veil lies over the quad, the glyph
        // and part of the label. A change in any of them has to be drawn again with the veil
        // blended on top.
        UiBuild.Image(overlay, "Veil", Color.Black.WithAlpha(0.3f), anchor: UiBuild.BottomLeft, size: new(400, 400));
        s.Overlay = overlay;
        if (change == "stacked notice closed")
        {
            // Timed notices over one another, each with a screen-wide veil; the middle one closes.
            for (int i = 0; i < 3; i++)
            {
                // Orders 10 to 12 put the notices above the overlay's 5. Outside the panels, the
                // scene shows through three veils at 0.75 * 0.75 * 0.75, about 42 %, and at about
                // 56 % once the middle one is gone, so closing it alters nearly the whole screen.
                var notice = UiBuild.PanelCanvas("Notice" + i, 10 + i);
                UiBuild.Image(notice, "Veil", Color.Black.WithAlpha(0.25f), stretch: true);
                UiBuild.Image(notice, "Panel", Color.White, anchor: UiBuild.BottomLeft, size: new(300, 200), position: new(60 + 40 * i, 300));
                if (i == 1) s.Notice = notice;
            }
        }
        return s;
    }

    /// <summary>
    /// Applies the one change that belongs to the name. An unknown name falls through and changes
    /// nothing, which the callers notice because they demand a frame that differs from the one
    /// before.
    /// </summary>
    private static void Change(HeadlessHost app, Screen s, string change)
    {
        switch (change)
        {
            case "label text": s.Label.Text = "World"; break;
            case "label colour": s.Label.Color = Color.Red; break;
            case "label size": s.Label.Size = 50; break;
            case "image colour": s.Box.Color = Color.Green; break;
            case "image corner": s.Box.CornerRadius = 50; break;
            case "image outline": s.Box.OutlineWidth = 6; s.Box.OutlineColor = Color.Red; break;
            case "image moved": s.Box.Node.Get<RectLayout>()!.AnchoredPosition = new(140, -160); break;
            case "image hidden": s.Box.Node.SetActive(false); break;
            case "button disabled": s.Button.Interactable = false; break;
            // Input needs a step before the button counts as pressed, so this case runs its own.
            // The fresh and the tested app both pass through here and get the same number of
            // steps.
            case "button pressed":
                var at = app.Center("C/Button");
                app.MouseMove(at.X, at.Y);
                app.MouseDown();
                app.Step();
                Assert.True(s.Button.IsPressed);
                break;
            case "field focused": app.Engine.Ui.Focus(s.Field); break;
            case "canvas hidden": s.Overlay.SetActive(false); break;
            case "background": s.Camera.Background = Color.Blue; break;
            case "camera removed": s.Camera.Node.SetActive(false); break;
            case "quad moved": s.Quad.Node.Position += new Vector3(0.05f, 0.03f, 0); break;
            case "quad recoloured": s.Quad.Material!.Color = Color.Green; break;
            case "glyph moved": s.Glyph!.Node.Position += new Vector3(0.013f, 0, 0); break;
            case "glyph recoloured": s.Glyph!.Material!.Color = Color.Blue; break;
            // The camera stands at z -15 and the quad at 0, so adding 1 moves the glyph behind the
            // quad. Only the order in depth changes, not the place on the screen.
            case "glyph behind": s.Glyph!.Node.Position += new Vector3(0, 0, 1); break;
            case "stacked notice closed": s.Notice!.Destroy(); app.Step(); break;
        }
    }

    [Theory]
    [InlineData("label text")]
    [InlineData("label colour")]
    [InlineData("label size")]
    [InlineData("image colour")]
    [InlineData("image corner")]
    [InlineData("image outline")]
    [InlineData("image moved")]
    [InlineData("image hidden")]
    [InlineData("button disabled")]
    [InlineData("button pressed")]
    [InlineData("field focused")]
    [InlineData("canvas hidden")]
    [InlineData("background")]
    [InlineData("camera removed")]
    [InlineData("quad moved")]
    [InlineData("quad recoloured")]
    [InlineData("glyph moved")]
    [InlineData("glyph recoloured")]
    [InlineData("glyph behind")]
    [InlineData("stacked notice closed")]
    public void A_change_after_unchanged_frames_draws_what_a_fresh_screen_draws(string change)
    {
        byte[] expected;
        // The fresh app renders once, after the change, so it has no earlier frame to copy from
        // and can serve as the reference. It is disposed before the second app starts.
        using (var fresh = UiKit.Start(width: 540, height: 960))
        {
            var s = Build(change);
            fresh.Step();
            Change(fresh, s, change);
            using var bmp = fresh.Render();
            expected = bmp.Bytes;
        }

        using var app = UiKit.Start(width: 540, height: 960);
        var screen = Build(change);
        app.Step();
        byte[] before;
        using (var first = app.Render()) before = first.Bytes;
        for (int i = 0; i < 3; i++)
        {
            using var again = app.Render();
            Assert.Equal(before, again.Bytes);
        }
        Change(app, screen, change);
        using var after = app.Render();
        // Guards the test itself: a change that left the picture as it was would make the
        // comparison with expected prove nothing about redrawing.
        Assert.NotEqual(before, after.Bytes);
        Assert.Equal(expected, after.Bytes);
        // A second render without a change must repeat the new frame. If the kept copy had not
        // been replaced, the old picture would come back here.
        using var next = app.Render();
        Assert.Equal(expected, next.Bytes);
    }

    [Theory]
    [InlineData(0)]    // the small change comes at once
    [InlineData(2)]    // after frames that repeat
    public void After_frames_that_change_all_over_small_changes_still_draw_right(int calm)
    {
        byte[] expected;
        using (var fresh = UiKit.Start(width: 540, height: 960))
        {
            // Sets up at once the state the other app reaches step by step. The background is the
            // light grey of the loop's last pass: i = 3 is odd, so it ends on #E0E0E0.
            var s = Build();
            s.Camera.Background = Color.FromHex("#E0E0E0");
            s.Label.Text = "Changed";
            s.Quad.Node.Position += new Vector3(0.05f, 0, 0);
            fresh.Step();
            using var bmp = fresh.Render();
            expected = bmp.Bytes;
        }

        using var app = UiKit.Start(width: 540, height: 960);
        var screen = Build();
        app.Step();
        app.Render().Dispose();
        for (int i = 0; i < 4; i++)
        {
            // Alternating the colour makes each of the four frames differ from the last over the
            // whole background, unlike the small changes that follow.
            screen.Camera.Background = i % 2 == 0 ? Color.FromHex("#D0D0D0") : Color.FromHex("#E0E0E0");
            app.Render().Dispose();
        }
        for (int i = 0; i < calm; i++) app.Render().Dispose();
        screen.Label.Text = "Changed";
        // The quad has not moved yet, so this frame must still differ from the final one. It also
        // makes the quad's move a second small change right after the first.
        using (var once = app.Render()) Assert.NotEqual(expected, once.Bytes);
        screen.Quad.Node.Position += new Vector3(0.05f, 0, 0);
        using var after = app.Render();
        Assert.Equal(expected, after.Bytes);
    }

    /// <summary>
    /// A window that keeps its pixels: each frame only the rectangle RenderChanges returns reaches the "screen".
    /// The screen must then show exactly what a full render shows, and an unchanged frame presents nothing.
    /// </summary>
    private sealed class KeptWindow : IDisposable
    {
        private readonly SKBitmap _target = new(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        private readonly SKCanvas _canvas;
        /// <summary>
        /// Stands for what the user sees. Only Frame writes to it, and only inside the returned
        /// rectangle, so a rectangle that is too small leaves old pixels here and fails the
        /// comparison with a full render.
        /// </summary>
        public readonly SKBitmap Screen = new(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        private bool _kept;

        public KeptWindow() => _canvas = new SKCanvas(_target);

        public SKRectI Frame(HeadlessHost app)
        {
            // The first call passes false because the target holds nothing yet, and gets the whole
            // frame. Later calls pass true, which is a promise that _target still has the previous
            // frame's pixels; nothing else may draw on it.
            var changed = FrameRenderer.RenderChanges(app.Engine, _canvas, 540, 960, _kept);
            _kept = true;
            using var screen = new SKCanvas(Screen);
            var r = SKRect.Create(changed.Left, changed.Top, changed.Width, changed.Height);
            // The Src blend mode replaces the pixels instead of blending over the old ones, so the
            // copy is exact. An empty rectangle copies nothing.
            if (!changed.IsEmpty)
                using (var image = SKImage.FromBitmap(_target))
                    screen.DrawImage(image, r, r, SKSamplingOptions.Default, new SKPaint { BlendMode = SKBlendMode.Src });
            return changed;
        }

        public void Dispose() { _canvas.Dispose(); _target.Dispose(); Screen.Dispose(); }
    }

    [Theory]
    [InlineData("label text")]
    [InlineData("image moved")]
    [InlineData("image hidden")]
    [InlineData("button pressed")]
    [InlineData("canvas hidden")]
    [InlineData("background")]
    [InlineData("camera removed")]
    [InlineData("quad moved")]
    [InlineData("glyph recoloured")]
    [InlineData("stacked notice closed")]
    public void A_window_that_presents_only_the_changed_pixels_shows_what_a_full_render_shows(string change)
    {
        using var app = UiKit.Start(width: 540, height: 960);
        var screen = Build(change);
        app.Step();
        using var window = new KeptWindow();
        Assert.Equal(new SKRectI(0, 0, 540, 960), window.Frame(app));
        for (int i = 0; i < 3; i++) Assert.True(window.Frame(app).IsEmpty);

        Change(app, screen, change);
        app.Step();
        var changed = window.Frame(app);
        Assert.False(changed.IsEmpty);
        // The full render runs between two window frames on the same engine. The next window frame
        // must still come back empty, so rendering elsewhere may not count as a change for the
        // window.
        using (var full = app.Render()) Assert.Equal(full.Bytes, window.Screen.Bytes);
        Assert.True(window.Frame(app).IsEmpty);
    }

    [Fact]
    public void A_window_that_presents_only_the_changed_pixels_follows_frames_that_change_all_over()
    {
        using var app = UiKit.Start(width: 540, height: 960);
        var screen = Build();
        app.Step();
        using var window = new KeptWindow();
        window.Frame(app);
        for (int i = 0; i < 6; i++)
        {
            // Each pass changes the background, and the last two change the label as well. A full
            // render follows every window frame, so the two paths take turns on one engine while
            // nothing repeats.
            screen.Camera.Background = i % 2 == 0 ? Color.FromHex("#D0D0D0") : Color.FromHex("#E0E0E0");
            if (i >= 4) screen.Label.Text = "Changed " + i;
            Assert.False(window.Frame(app).IsEmpty);
            using var full = app.Render();
            Assert.Equal(full.Bytes, window.Screen.Bytes);
        }
    }

    [Fact]
    public void A_target_that_was_not_kept_gets_the_whole_frame()
    {
        using var app = UiKit.Start(width: 540, height: 960);
        Build();
        app.Step();
        using var target = new SKBitmap(540, 960);
        using var canvas = new SKCanvas(target);
        // Fills the target, so that the next call can truthfully say it was kept and get an empty
        // rectangle. The last call says it was not kept and must get all 540 by 960 pixels,
        // although the scene is unchanged.
        FrameRenderer.RenderChanges(app.Engine, canvas, 540, 960, targetKept: false);
        Assert.True(FrameRenderer.RenderChanges(app.Engine, canvas, 540, 960, targetKept: true).IsEmpty);
        Assert.Equal(new SKRectI(0, 0, 540, 960), FrameRenderer.RenderChanges(app.Engine, canvas, 540, 960, targetKept: false));
    }
}
