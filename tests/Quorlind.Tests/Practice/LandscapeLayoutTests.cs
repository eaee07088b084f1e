/*
 * Starts practice and menu screens in a headless host at chosen window sizes and checks where
 * their parts land, in screen pixels. A test takes a named screen from Screens, swaps in its own
 * Size and starts it; the resize tests then report a new size and step the host so that the layout
 * can follow before anything is measured. The staff test leaves the judging to Check, which
 * compares the box StaffRect builds from renderer bounds with the UI rectangles given by
 * RectLayout. Y grows upwards in both, so a control's YMax is its upper edge.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Practice;

/// <summary>Screens on the window they get: the piano in its strip, the practice menu and the class screen as a column.</summary>
public sealed class LandscapeLayoutTests
{
    // window, then the window the user resizes it to
    [Theory]
    [InlineData(1920, 1080, 600, 1000)]
    [InlineData(600, 1000, 1920, 1080)]
    [InlineData(2560, 1440, 800, 600)]
    [InlineData(800, 600, 360, 640)]
    [InlineData(1920, 1080, 600, 1000, "practice-chord-identification")]
    [InlineData(600, 1000, 800, 600, "practice-name-the-interval")]
    public void The_piano_is_centred_in_its_strip_and_shows_the_questions_notes_after_a_resize(int w0, int h0, int w1, int h1,
        string name = "practice-construct-the-chord")
    {
        var screen = Screens.Find(name)! with { Size = (w0, h0) };
        using var host = Screens.Start(screen, Definitions.Language.English, dark: false);
        host.StepSeconds(3);   // the piano scrolls to the question's key over a moment
        foreach (var (w, h) in new[] { (w0, h0), (w1, h1) })
        {
            if (w != w0 || h != h0)
            {
                host.Engine.Screen.ReportSize(w, h);
                host.StepSeconds(3);
            }
            var keyboard = host.Engine.Scene.FindAll<KeyboardController>().Single();
            var strip = RectLayout.Of(keyboard.ScrollView!.Node)!.ScreenRect;
            var first = RectLayout.Of(keyboard.ScrollView.Content!.Node.Child("Octave1"))!.ScreenRect;
            var last = RectLayout.Of(keyboard.ScrollView.Content!.Node.Child("Octave6"))!.ScreenRect;
            // Only a keyboard narrower than its strip can be centred; a wider one is scrolled, so
            // its ends say nothing. Comparing sums of edges compares twice the centres: a strip
            // from 0 to 1920 and keys from 460 to 1460 both give 1920, and the tolerance of 2 lets
            // the centres differ by one pixel.
            if (last.XMax - first.XMin < strip.Width)
                Assert.Equal(strip.XMin + strip.XMax, first.XMin + last.XMax, 2f);
            var marked = keyboard.keyViaFrequencyDictionary.Values.Where(k => k.Node.Child("Marker")?.ActiveSelf == true).ToList();
            // Without this check the loop below would pass on an empty list, with no note shown at
            // all.
            Assert.NotEmpty(marked);
            foreach (var key in marked)
                Assert.InRange(KeyboardController.KeyX(key), strip.XMin, strip.XMax);
        }
    }

    /// <summary>The staff's drawn extent in screen pixels (y up, as the camera gives it).</summary>
    private static RectF StaffRect(Quorlind.Engine.Hosting.HeadlessHost host)
    {
        var staves = host.Engine.Scene.FindAll<PracticeStaffFit>().Single().Node;
        var camera = Camera2D.MainOf(host.Engine)!;
        // The corners start inverted so that the first bounds found replace both of them.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (var r in staves.FindAll<Renderer>())
        {
            if (!r.Node.Active || !r.TryGetWorldBounds(out var a, out var b)) continue;
            min = System.Numerics.Vector2.Min(min, a);
            max = System.Numerics.Vector2.Max(max, b);
        }
        // Two opposite corners are enough for the whole box as long as the camera does not rotate
        // the view.
        var lo = camera.WorldToScreen(new(min, 0));
        var hi = camera.WorldToScreen(new(max, 0));
        return RectF.FromMinMax(new(lo.X, lo.Y), new(hi.X, hi.Y));
    }

    private static RectF Rect(Node node) => RectLayout.Of(node)!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 beside 10 to 20
    /// gives false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Every landscape practice screen at each window shape, and again after the window is resized to the next:
    /// the staff lies inside the window between the piano (or the controls) and the top row, clear of every
    /// control, and fills at least 40 % of that height (its ledger room is not drawn); construct the chord's staff takes a
    /// quarter of the width.
    /// </summary>
    [Theory]
    [InlineData("practice-construct-the-chord")]
    [InlineData("practice-chord-identification")]
    [InlineData("practice-name-the-chord")]
    [InlineData("practice-name-the-note")]
    [InlineData("practice-name-the-interval")]
    [InlineData("practice-interval-identification")]
    [InlineData("practice-construct-the-interval")]
    public void The_staff_fills_the_band_its_layout_gives_it_at_every_window_shape(string name)
    {
        var shapes = new[] { (1920, 1080), (800, 600), (600, 1000) };
        foreach (var (w, h) in shapes)
        {
            using var fresh = Screens.Start(Screens.Find(name)! with { Size = (w, h) }, Definitions.Language.English, dark: false);
            Check(fresh, name, w, h);
        }
        using var host = Screens.Start(Screens.Find(name)! with { Size = shapes[0] }, Definitions.Language.English, dark: false);
        // The one host goes from 1920x1080 to 800x600, then 600x1000, then back to the first
        // shape, so a value left behind by a smaller layout shows up at the end.
        foreach (var (w, h) in shapes.Skip(1).Append(shapes[0]))
        {
            host.Engine.Screen.ReportSize(w, h);
            host.StepSeconds(1);
            Check(host, name, w, h);
        }
    }

    private static bool OnKeyboard(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<KeyboardController>() != null) return true;
        return false;
    }

    /// <summary>Whether the button's canvas is drawn (panels left behind the practice screen have theirs turned off).</summary>
    private static bool Drawn(Node node)
    {
        // The canvas is looked for on the topmost ancestor. The pattern below also fails on null,
        // so a node whose root has no canvas counts as not drawn.
        var top = node;
        while (top.Parent != null) top = top.Parent;
        return node.Active && top.Get<Canvas>() is { Enabled: true };
    }

    /// <summary>
    /// Measures the host as it stands and never steps it, so a caller that changes the window must
    /// step first.
    /// </summary>
    private static void Check(Quorlind.Engine.Hosting.HeadlessHost host, string name, int w, int h)
    {
        var staff = StaffRect(host);
        var top = Rect(host.Find("PracticeController(Clone)/**/ExitButton")!);
        // The floor is the window's lower edge until something raises it: first the piano strip,
        // then any button found under the staff.
        float floor = 0;
        if (host.Engine.Scene.FindAll<KeyboardController>().SingleOrDefault() is { ScrollView: { } strip })
            floor = Rect(strip.Node).YMax;
        var buttons = host.Engine.Scene.FindAll<Button>().Where(b => Drawn(b.Node) && RectLayout.Of(b.Node) != null
            && !OnKeyboard(b.Node)).ToList();
        foreach (var b in buttons)
        {
            var r = Rect(b.Node);
            Assert.False(Overlap(staff, r), $"{name} at {w}x{h}: the staff {staff} overlaps {b.Node.Name} {r}");
            // Only a button wholly below the staff and sharing part of its width raises the floor.
            // With a staff from x 100 to 500 and its lower edge at 300, a button from 200 to 260
            // with its upper edge at 180 lifts a floor of 0 to 180; one at x 600 leaves it alone.
            if (r.XMin < staff.XMax && staff.XMin < r.XMax && r.YMax <= staff.YMin) floor = Math.Max(floor, r.YMax);
        }
        Assert.InRange(staff.XMin, 0, w);
        Assert.InRange(staff.XMax, 0, w);
        Assert.InRange(staff.YMin, floor, top.YMin);
        Assert.InRange(staff.YMax, floor, top.YMin);
        // With the floor at 200 and the top row starting at 700, the staff must be at least 200 of
        // those 500 pixels high.
        Assert.True(staff.Height >= 0.4f * (top.YMin - floor), $"{name} at {w}x{h}: the staff is {staff.Height} px high in {top.YMin - floor} px");
        if (name == "practice-construct-the-chord")
            Assert.True(staff.Width >= 0.25f * w, $"at {w}x{h} the staff is {staff.Width} px wide");
    }

    [Theory]
    [InlineData("practice-menu", "PracticeModuleSelectionPanel(Clone)", 1920, 1080)]
    [InlineData("practice-menu", "PracticeModuleSelectionPanel(Clone)", 2560, 1440)]
    [InlineData("practice-menu", "PracticeModuleSelectionPanel(Clone)", 800, 600)]
    [InlineData("class-details", "NetworkCanvas(Clone)", 1920, 1080)]
    [InlineData("class-details", "NetworkCanvas(Clone)", 800, 600)]
    public void A_menu_screen_stands_as_a_centred_column_on_a_wide_window(string name, string panelName, int w, int h)
    {
        var screen = Screens.Find(name)! with { Size = (w, h) };
        using var host = Screens.Start(screen, Definitions.Language.English, dark: false);
        var panel = host.Find(panelName)!;
        // The width constant is in canvas units, so the canvas scale turns it into the pixels that
        // ScreenRect uses.
        float column = ColumnInset.ColumnWidth * panel.Get<Canvas>()!.ScaleFactor;
        // Its buttons and texts (the class list's entries, the details' values), the menu's exit aside.
        var shown = panel.FindAll<Button>().Select(b => b.Node).Concat(panel.FindAll<Label>().Select(l => l.Node))
            .Where(n => n.Active && ScreenInspection.VisibleRect(n) != null && ScreenInspection.ControlOf(n)?.Node.Name != "ExitButton")
            .ToList();
        Assert.NotEmpty(shown);
        foreach (var node in shown)
        {
            var r = RectLayout.Of(node)!.ScreenRect;
            // The column is centred and gets one pixel of slack on each side: 400 pixels in a
            // window of 800 allow 199 to 601.
            Assert.True(r.XMin >= (w - column) / 2 - 1 && r.XMax <= (w + column) / 2 + 1,
                $"{node.Name} spans {r.XMin:0} to {r.XMax:0}, outside the column {(w - column) / 2:0} to {(w + column) / 2:0}");
        }
    }
}
