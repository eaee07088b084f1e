using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>A window shape and a language the screens are checked at.</summary>
public interface IWindowCase
{
    static abstract int Width { get; }
    static abstract int Height { get; }
    static abstract Definitions.Language Language { get; }
}

/// <summary>
/// Every screen of the app, rendered at the window shapes a desktop user makes, stays whole and usable: the
/// controls and texts of the front panel lie inside the window, no two of them overlap, and a click on the
/// middle of each control reaches that control. One class per shape and language, so they run side by side.
/// </summary>
public abstract class WindowShapeChecks<TCase> where TCase : IWindowCase
{
    public static TheoryData<string, int, int, Definitions.Language> Cases()
    {
        var data = new TheoryData<string, int, int, Definitions.Language>();
        foreach (var s in ScreenInspection.AppScreens) data.Add(s.Name, TCase.Width, TCase.Height, TCase.Language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_is_whole_and_usable_at_any_window_shape(string name, int width, int height, Definitions.Language language)
    {
        var screen = Screens.Find(name)! with { Size = (width, height) };
        using var host = Screens.Start(screen, language, dark: false);
        Assert.Empty(host.Log.Errors);

        var panel = ScreenInspection.FrontPanel(host);
        var items = Items(panel);
        Assert.NotEmpty(items);
        var window = new RectF(0, 0, width, height);
        var faults = new List<string>();
        foreach (var (node, rect, isControl) in items)
        {
            if (!Inside(rect, window)) faults.Add($"{node.Name} {Show(rect)} leaves the window");
            if (!isControl) continue;
            var hits = host.Engine.Ui.HitTest(rect.Center);
            var reached = hits.Count > 0 ? ScreenInspection.ControlOf(hits[0].Node) : null;
            if (reached?.Node != node) faults.Add($"a click on {node.Name} reaches {hits.FirstOrDefault().Node?.Name ?? "nothing"}");
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if ((items[i].IsControl || items[j].IsControl) && Overlap(items[i].Rect, items[j].Rect) && !KeysOfOneKeyboard(items[i].Node, items[j].Node))
                    faults.Add($"{items[i].Node.Name} {Show(items[i].Rect)} overlaps {items[j].Node.Name} {Show(items[j].Rect)}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Every text of the front panel fits: its ink lies inside its box, it is at least 12 px high on a window
    /// 1080 px high (in proportion on other heights), and the captions of sibling buttons share one size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_at_a_readable_size_at_any_window_shape(string name, int width, int height, Definitions.Language language)
    {
        var screen = Screens.Find(name)! with { Size = (width, height) };
        using var host = Screens.Start(screen, language, dark: false);
        var faults = TextFaults(ScreenInspection.FrontPanel(host), height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The texts that overflow their box, are too small to read, or differ in size from the captions beside them.</summary>
    internal static List<string> TextFaults(Node panel, int windowHeight)
    {
        var faults = new List<string>();
        float least = 12f * windowHeight / 1080f;
        var shown = ScreenInspection.Texts(panel).Where(l => ScreenInspection.VisibleRect(l.Node) != null).ToList();
        foreach (var label in shown)
        {
            var layout = TextLayout.Of(label);
            if (layout.Font == null || layout.Lines.Count == 0) continue;
            var box = label.Rect!.LocalRect;
            float px = layout.Size * Math.Abs(label.Node.LossyScale.Y);
            if (px < least - 0.05f) faults.Add($"{Path(label.Node)} \"{Short(label.Text)}\" is {px:0.0} px high, below {least:0.0}");
            using var font = new SkiaSharp.SKFont(layout.Font.Typeface, layout.Size);
            // Half a pixel of rounding either way, in canvas units.
            float slack = 0.5f / Math.Max(1e-3f, Math.Abs(label.Node.LossyScale.Y));
            foreach (var line in layout.Lines)
            {
                if (line.Text.Length == 0) continue;
                font.MeasureText(line.Text, out var ink);
                float x0 = line.X + ink.Left, x1 = line.X + ink.Right, y0 = line.Baseline - ink.Bottom, y1 = line.Baseline - ink.Top;
                if (x0 < box.XMin - slack || x1 > box.XMax + slack || y0 < box.YMin - slack || y1 > box.YMax + slack)
                {
                    faults.Add($"{Path(label.Node)} \"{Short(line.Text)}\" at {layout.Size:0} overflows its box {box.Width:0}×{box.Height:0} " +
                               $"(ink {x0:0},{y0:0} to {x1:0},{y1:0} in {box.XMin:0},{box.YMin:0} to {box.XMax:0},{box.YMax:0})");
                    break;
                }
            }
        }
        // Captions of buttons of one kind side by side: one parent, one requested size, one height; only shrinking parts them.
        var captions = shown.Select(l => (Label: l, Control: ScreenInspection.ControlOf(l.Node)))
            .Where(c => c.Control is Button && c.Label.ShrinkToFit && c.Label.Node.Parent == c.Control.Node && c.Control.Node.Parent != null)
            .GroupBy(c => (c.Control!.Node.Parent!, c.Label.Size, MathF.Round(RectLayout.Of(c.Control.Node)!.Height)), c => c);
        foreach (var group in captions)
        {
            var sizes = group.Select(c => c.Label.ShownSize).ToList();
            if (sizes.Count > 1 && sizes.Max() - sizes.Min() > 0.5f)
                faults.Add($"the buttons of {Path(group.Key.Item1)} show captions at " + string.Join(", ", group.Select(c => $"\"{Short(c.Label.Text)}\" {c.Label.ShownSize:0}")));
        }
        // Texts of one kind standing outside controls (the rows of a form, of a result): one parent, one requested size, one height.
        var rows = shown.Where(l => l.ShrinkToFit && ScreenInspection.ControlOf(l.Node) == null && l.Node.Parent != null)
            .GroupBy(l => (l.Node.Parent!, l.Size, MathF.Round(l.Rect!.Height)));
        foreach (var group in rows)
        {
            var sizes = group.Select(l => l.ShownSize).ToList();
            if (sizes.Count > 1 && sizes.Max() - sizes.Min() > 0.5f)
                faults.Add($"the texts of {Path(group.Key.Item1)} show at " + string.Join(", ", group.Select(l => $"\"{Short(l.Text)}\" {l.ShownSize:0}")));
        }
        return faults;
    }

    private static string Path(Node node) => node.Parent is { } p && p.Get<Canvas>() == null ? $"{Path(p)}/{node.Name}" : node.Name;

    private static string Short(string text) => (text.Length > 30 ? text[..30] + "…" : text).Replace("\n", " ");

    /// <summary>
    /// The panel's controls and its texts that stand outside a control, with the part of their rectangles that is
    /// seen on the screen (entries scrolled out of a list's view are not seen).
    /// </summary>
    private static List<(Node Node, RectF Rect, bool IsControl)> Items(Node panel)
    {
        var list = new List<(Node, RectF, bool)>();
        // A progress bar is drawn as a control but takes no press.
        foreach (var c in ScreenInspection.Controls(panel))
            if (ScreenInspection.VisibleRect(c.Node) is { } seen) list.Add((c.Node, seen, c.Target?.HitTarget != false));
        foreach (var l in ScreenInspection.Texts(panel))
            if (ScreenInspection.ControlOf(l.Node) == null && ScreenInspection.VisibleRect(l.Node) is { } seen)
                list.Add((l.Node, seen, false));
        // An overlay without controls (the pointer hint, the arrows): its pictures.
        if (list.Count == 0)
            foreach (var g in panel.FindAll<Image>())
                if (g.Node.Active && g.Node.Get<RectLayout>() is { } r) list.Add((g.Node, r.ScreenRect, false));
        return list;
    }

    /// <summary>The black keys of the on-screen piano lie over its white keys by design.</summary>
    private static bool KeysOfOneKeyboard(Node a, Node b) =>
        KeyboardOf(a) is { } k && KeyboardOf(b) == k;

    private static KeyboardController? KeyboardOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.Get<KeyboardController>() is { } k) return k;
        return null;
    }

    // Half a pixel of rounding either way.
    private static bool Inside(RectF r, RectF window) =>
        r.XMin >= window.XMin - 0.5f && r.YMin >= window.YMin - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f;

    private static bool Overlap(RectF a, RectF b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin) > 0.5f;

    private static string Show(RectF r) => $"[{r.XMin:0},{r.YMin:0} {r.Width:0}×{r.Height:0}]";
}
