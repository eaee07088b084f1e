/*
 * Renders small canvases off screen and compares single pixels with colours worked out by hand, so
 * a change in blending, order, tint or clipping shows up as a number. Each test starts its own
 * app, builds widgets, steps where input has to take effect, then renders and samples through At
 * and Near. Many tests also read the widget's Color afterwards, because looks such as pressed,
 * hovered or disabled belong to the drawing and must not be written back. The label tests look at
 * glyph pixels or at the line layout instead.
 */
using System.Numerics;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

public class UiRenderTests
{
    /// <summary>Pixel at a screen point given with origin bottom-left.</summary>
    private static SKColor At(SKBitmap bmp, float x, float y) => Pixels.At(bmp, (int)x, (int)y);

    /// <summary>
    /// The tolerance is per comparison and defaults to 3 steps of 255, which absorbs rounding in
    /// the blends but still tells the expected looks apart.
    /// </summary>
    private static void Near(SKColor expected, SKColor actual, int tol = 3) => Pixels.Near(expected, actual, tol, alpha: false);

    [Fact]
    public void Images_are_drawn_in_canvas_order_with_their_colours()
    {
        using var app = UiKit.Start(width: 540, height: 960);
        var front = UiBuild.PanelCanvas("Front", 10);
        UiBuild.Image(front, "Red", Color.Red, anchor: UiBuild.BottomLeft, size: new(200, 200));
        var back = UiBuild.PanelCanvas("Back", 0);                 // created later, lower order: drawn first
        UiBuild.Image(back, "Blue", Color.Blue, stretch: true);
        var half = UiBuild.Image(front, "HalfGreen", Color.Green.WithAlpha(0.5f), anchor: UiBuild.TopRight, size: new(200, 200));

        using var bmp = app.Render();
        Near(new SKColor(255, 0, 0), At(bmp, 50, 50));              // 200 units at scale 0.5 = 100 pixels
        Near(new SKColor(0, 0, 255), At(bmp, 150, 150));
        // Half transparent green over the blue canvas: 0.5 * 255 gives 128 green, and the
        // remaining half of the blue gives 127. Blue showing through also proves that Back was
        // drawn before Front.
        Near(new SKColor(0, 128, 127), At(bmp, 540 - 50, 960 - 50));
        Assert.Equal(0.5f, half.Color.A);
    }

    [Fact]
    public void Sprites_are_drawn_upright_and_tinted()
    {
        using var app = UiKit.Start();
        using var bmpTex = new SKBitmap(2, 2);
        bmpTex.SetPixel(0, 0, SKColors.Red); bmpTex.SetPixel(1, 0, SKColors.Red);      // top row
        bmpTex.SetPixel(0, 1, SKColors.Blue); bmpTex.SetPixel(1, 1, SKColors.Blue);    // bottom row
        var sprite = new Sprite(SKImage.FromBitmap(bmpTex), "two");
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Icon", Color.White, size: new(400, 400), sprite: sprite);
        var tinted = UiBuild.Image(canvas, "Tinted", new Color(1, 1, 1, 0.5f), anchor: UiBuild.BottomLeft, size: new(200, 200), sprite: sprite);
        // Made last, the white image would cover both icons; sibling index 0 moves it behind them,
        // since siblings are drawn in index order.
        UiBuild.Image(canvas, "Back", Color.White, stretch: true).Node.SiblingIndex = 0;

        using var bmp = app.Render();
        // The icon is 400 high around the centre at 960, so it spans 760 to 1160. Samples 150
        // above and below the centre stay well clear of the middle, where the two texture rows
        // meet.
        Near(new SKColor(255, 0, 0), At(bmp, 540, 960 + 150));       // upper part of the rectangle: the top row
        Near(new SKColor(0, 0, 255), At(bmp, 540, 960 - 150));
        // The tinted copy spans 0 to 200 from the bottom, so y 190 lies in its top, red row. Red
        // stays at 255, while green and blue keep half of the white behind: 127.
        Near(new SKColor(255, 127, 127), At(bmp, 100, 190), 4);      // half transparent over white
        Assert.Equal(0.5f, tinted.Color.A);
    }

    [Fact]
    public void Label_glyphs_leave_dark_pixels_inside_their_rectangle()
    {
        using var app = UiKit.Start();
        TestFonts.Text();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.White, stretch: true);
        var label = UiBuild.Label(canvas, "Title", "Şarkı İğne", 80, TextAlign.Left, Color.Black, stretch: false,
                                  anchor: UiBuild.BottomLeft, boxSize: new(800, 200), position: new(100, 100));

        using var bmp = app.Render();
        int dark = 0, outside = 0;
        // The scan reaches 100 pixels past the label's box on all four sides, so a glyph that
        // spills over is counted in outside. Taking every second pixel both ways tests about a
        // quarter of the area, so 200 dark samples stand for roughly 800 dark pixels.
        for (int y = 0; y < 400; y += 2)
            for (int x = 0; x < 1000; x += 2)
            {
                bool isDark = At(bmp, x, y).Red < 100;
                bool inRect = x >= 100 && x < 900 && y >= 100 && y < 300;
                if (isDark && inRect) dark++;
                if (isDark && !inRect) outside++;
            }
        Assert.True(dark > 200, $"only {dark} dark samples");
        Assert.Equal(0, outside);
        // Left aligned, vertically centred: the first glyph starts near the left edge, none near the right.
        Assert.Contains(Enumerable.Range(100, 40), x => Enumerable.Range(150, 100).Any(y => At(bmp, x, y).Red < 100));
        Assert.DoesNotContain(Enumerable.Range(860, 40), x => Enumerable.Range(100, 200).Any(y => At(bmp, x, y).Red < 100));
    }

    /// <summary>
    /// minLines is a lower bound and maxSize an upper one. A maxSize of 60 also accepts text that
    /// did not shrink, while 59 in the last case forces the label to have become smaller than its
    /// set size of 60.
    /// </summary>
    [Theory]
    [InlineData("One line", false, false, 1, 60f)]
    [InlineData("First\nSecond", false, false, 2, 60f)]
    [InlineData("several short words that cannot fit on one line", true, false, 3, 60f)]
    // Too long for one line even at the least size: it breaks at its spaces rather than run out of the box.
    [InlineData("a text much too long for the box at this size, even at the least size it may take", false, true, 2, 60f)]
    [InlineData("a text somewhat long for the box", false, true, 1, 59f)]
    public void Labels_break_lines_and_shrink_to_fit(string text, bool wrap, bool shrink, int minLines, float maxSize)
    {
        using var app = UiKit.Start();
        TestFonts.Text();
        var label = UiBuild.Label(UiBuild.PanelCanvas("C"), "L", text, 60, TextAlign.TopLeft, stretch: false,
                                  boxSize: new(500, 300), wrap: wrap, shrink: shrink);
        // The floor for the shrinking cases has to be in place before the layout is taken;
        // ShownSize is checked against the same 32 below.
        label.MinSize = 32;
        var layout = TextLayout.Of(label);
        Assert.True(layout.Lines.Count >= minLines, $"{layout.Lines.Count} lines");
        Assert.True(label.ShownSize <= maxSize && label.ShownSize >= 32, $"size {label.ShownSize}");
        // Line breaks may swallow spaces and newlines, so both sides are compared without them.
        // What remains must match exactly: no character lost, repeated or moved.
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(layout.Lines.Select(l => l.Text)).Replace(" ", ""));
        // The box is 500 wide and the extra half unit allows for rounding. Labels that neither
        // wrap nor shrink are left out, since nothing holds them to the width.
        if (wrap || shrink) Assert.All(layout.Lines, l => Assert.True(l.Width <= 500.5f));
    }

    [Fact]
    public void Missing_font_draws_no_text_and_is_logged()
    {
        // An empty asset folder makes the font lookup fail. The app is declared inside the try
        // block, so it is disposed before the finally block deletes the folder.
        var empty = Directory.CreateTempSubdirectory("quorlind-assets-");
        try
        {
            using var app = UiKit.Start(assets: empty.FullName);
            var canvas = UiBuild.PanelCanvas("C");
            UiBuild.Image(canvas, "Back", Color.White, stretch: true);
            var label = UiBuild.Label(canvas, "Title", "Hello", 80, color: Color.Black);
            // With both options on, the wrapping and shrinking paths also run without a font, and
            // rendering still has to get through.
            label.ShrinkToFit = true;
            label.Wrap = true;
            using var bmp = app.Render();
            Near(SKColors.White, At(bmp, 540, 960));
            Assert.Null(label.Font);
            Assert.Contains(app.Log.Entries, e => e.Message.Contains(TestFonts.TextPath));
        }
        finally { empty.Delete(recursive: true); }
    }

    [Fact]
    public void Pressed_and_disabled_looks_are_drawn_without_changing_the_colour_value()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.White, stretch: true);
        var off = UiBuild.Button(canvas, "Off", "", Color.Black, Color.Black, position: new(0, 400));
        off.Interactable = false;
        var held = UiBuild.Button(canvas, "Held", "", Color.White, Color.Black, position: new(0, -400));
        var state = UiBuild.Button(canvas, "State", "", Color.Black, Color.Black, position: new(0, 0));
        state.Interactable = false;
        state.ShowsState = true;

        var at = app.Center("C/Held");
        app.MouseMove(at.X, at.Y);
        app.MouseDown();
        // The press only takes effect in a step, so IsPressed and the darkened look both depend on
        // this call coming before Render.
        app.Step();
        Assert.True(held.IsPressed);
        using var bmp = app.Render();
        // The button keeps 40 % of its black, so 60 % of the white shows: 0.6 * 255 = 153. The
        // held one is white at 80 %, 204. With ShowsState set, the disabled button keeps 90 %,
        // leaving 0.1 * 255, about 26.
        Near(new SKColor(153, 153, 153), At(bmp, 540, 960 + 400));     // black at 40 % over white
        Near(new SKColor(204, 204, 204), At(bmp, 540, 960 - 400));     // white darkened while held
        Near(new SKColor(26, 26, 26), At(bmp, 540 - 200, 960));         // a state shown at 90 %, still legible
        Assert.Equal(Color.Black, off.Target!.Color);
        Assert.Equal(Color.White, held.Target!.Color);
    }

    [Fact]
    public void A_list_that_cannot_be_opened_fades_its_frame_as_any_control_and_its_caption_less()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.White, stretch: true);
        var list = UiBuild.Dropdown(canvas, "List", new[] { "Bass Clef" }, size: new(800, 200));
        list.Interactable = false;
        // Pure red makes the green channel a measure of fading: 0 is the full colour and 255 the
        // white background. The outline is switched off, so the sample 8 pixels inside the left
        // edge reads the fill.
        list.Target!.Color = new Color(1, 0, 0);
        ((Image)list.Target).OutlineWidth = 0;
        list.Caption!.Color = Color.Black;
        list.Caption.Size = 80;
        app.Step();
        using var bmp = app.Render();
        var rect = list.Caption.Node.Get<RectLayout>()!.ScreenRect;
        var fill = At(bmp, list.Node.Get<RectLayout>()!.ScreenRect.XMin + 8, bmp.Height - rect.Center.Y);
        // Looks for the pixel with the least green in the caption's rectangle, starting from the
        // fill. Smoothed glyph edges lie between fill and ink, so the minimum is a fully covered
        // one. GetPixel counts rows from the top and ScreenRect from the bottom, hence the
        // subtraction from the height.
        var ink = fill;
        for (int y = (int)(bmp.Height - rect.YMax); y < bmp.Height - rect.YMin; y++)
            for (int x = (int)rect.XMin; x < rect.XMax; x++)
                if (bmp.GetPixel(x, y).Green < ink.Green) ink = bmp.GetPixel(x, y);
        Near(new SKColor(255, 153, 153), fill);   // red at 40 % over white
        // The caption's 60 % black leaves 40 % of the faded fill: 0.4 * 255 = 102 and 0.4 * 153 =
        // 61.
        Near(new SKColor(102, 61, 61), ink);      // black at 60 % over that
        Assert.Equal(Color.Black, list.Caption.Color);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, true)]
    [InlineData(DeviceKind.Mobile, false)]
    public void The_control_under_the_desktop_mouse_is_drawn_lighter_without_changing_the_colour_value(DeviceKind kind, bool lit)
    {
        using var app = UiKit.Start(kind);
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.White, stretch: true);
        var blue = new Color(0.2f, 0.4f, 0.6f);
        var over = UiBuild.Button(canvas, "Over", "", blue, blue, position: new(0, 400));
        var white = UiBuild.Button(canvas, "White", "", Color.White, Color.White, position: new(0, -400));
        var off = UiBuild.Button(canvas, "Off", "", blue, blue, position: new(0, 0));
        off.Interactable = false;

        var at = app.Center("C/Over");
        app.MouseMove(at.X, at.Y);
        app.Step();
        // Hovered is brought up to date by the step. On a mobile device the same mouse move must
        // leave it null, and the button then keeps its plain colour.
        Assert.Equal(lit ? over : null, app.Engine.Ui.Hovered);
        using (var bmp = app.Render())
        {
            // The plain fill is 0.2, 0.4 and 0.6 of 255, that is 51, 102 and 153. Moving each 15 %
            // of the way to 255 gives 51 + 0.15 * 204 = 82, 102 + 0.15 * 153 = 125 and 153 + 0.15
            // * 102 = 168.
            var shown = At(bmp, at.X - 200, at.Y);
            var plain = new SKColor(51, 102, 153);
            // Mixed 15 % towards white.
            if (lit) Near(new SKColor(82, 125, 168), shown);
            else Near(plain, shown);
        }
        Assert.Equal(blue, over.Target!.Color);

        // A white fill shows the hover as a faint grey; a control that cannot be pressed shows none.
        var w = app.Center("C/White");
        app.MouseMove(w.X, w.Y);
        app.Step();
        using (var bmp = app.Render()) Near(lit ? new SKColor(240, 240, 240) : SKColors.White, At(bmp, w.X - 200, w.Y));
        var o = app.Center("C/Off");
        app.MouseMove(o.X, o.Y);
        app.Step();
        Assert.Null(app.Engine.Ui.Hovered);
    }

    [Fact]
    public void Mask_clips_drawing()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Back", Color.White, stretch: true);
        var view = UiBuild.ScrollView(canvas, "View", size: new(400, 400), stretch: false, bars: false);
        view.Node.Get<Image>()!.Color = Color.White;
        UiBuild.Image(view.Content!.Node, "Tall", Color.Red, anchor: UiBuild.TopLeft, size: new(400, 1000));

        using var bmp = app.Render();
        Near(new SKColor(255, 0, 0), At(bmp, 540, 960));
        // The viewport spans 760 to 1160 and the red image hangs from its top down to 160. At 710
        // the image would still be there without the mask, so white here means it was cut off.
        Near(SKColors.White, At(bmp, 540, 960 - 250));                 // below the viewport
    }
}
