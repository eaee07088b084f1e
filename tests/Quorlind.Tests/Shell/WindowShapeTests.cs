using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>
/// Every screen of the app, rendered at the window shapes a desktop user makes, stays whole and usable: the
/// controls and texts of the front panel lie inside the window, no two of them overlap, and a click on the
/// middle of each control reaches that control.
/// </summary>
public sealed class WindowShapeTests
{
    public static TheoryData<string, int, int, Definitions.Language> Cases()
    {
        var data = new TheoryData<string, int, int, Definitions.Language>();
        foreach (var s in ScreenInspection.AppScreens)
            foreach (var (w, h) in new[] { (360, 640), (576, 1080), (800, 600), (1920, 1080), (2560, 1440) })
                foreach (var language in new[] { Definitions.Language.English, Definitions.Language.Turkish })
                    data.Add(s.Name, w, h, language);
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

    [Fact]
    public void A_window_turned_to_landscape_keeps_the_menu_background_over_the_whole_window()
    {
        using var host = Screens.Start(Screens.Find("main-menu")! with { Size = (540, 960) }, Definitions.Language.English, dark: false);
        host.SetScreen(1920, 1080);
        host.Step(2);
        var background = host.Get("MainMenu(Clone)/Background").Get<RectLayout>()!.ScreenRect;
        Assert.Equal(new RectF(0, 0, 1920, 1080), new RectF(MathF.Round(background.X), MathF.Round(background.Y), MathF.Round(background.Width), MathF.Round(background.Height)));
        using var frame = host.Render();
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.BackGround).ToSk(), frame.GetPixel(10, 540));
    }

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
