using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;
using SkiaSharp;

namespace Quorlind.Tests.Shell;

/// <summary>What the screen tests read off a rendered Snapshots screen: its front panel and the elements on it.</summary>
internal static class ScreenInspection
{
    /// <summary>
    /// Tool screens (the widget gallery, the palette, the notation display on its own, the keyboard widget, whose
    /// black keys lie over the white ones by design) are not screens of the app.
    /// </summary>
    public static IEnumerable<Screens.Screen> AppScreens =>
        Screens.All.Where(s => s.Name is not ("gallery" or "palette" or "keyboard") && !s.Name.StartsWith("notation-"));

    /// <summary>
    /// The panel in front: the front-most drawn canvas that holds a control or an active blocking layer laid over
    /// the controls below (hint overlays hold neither), or the open sub-panel on it (a child with its own
    /// back-event backdrop).
    /// </summary>
    public static Node FrontPanel(HeadlessHost host)
    {
        var canvases = host.Engine.Scene.FindAll<Canvas>()
            .Where(c => c.IsRoot && c.Enabled)
            .OrderBy(c => c.Order).ThenBy(c => c.Serial).ToList();
        var front = canvases.LastOrDefault(c => Controls(c.Node).Any() || c.Node.FindAll<EditorButtonBlock>().Any(b => b.Node.Active))
                    ?? canvases.Last();
        var sub = front.Node.ChildList.LastOrDefault(n => n.ActiveSelf && n.ChildList.Any(k => k.ActiveSelf && k.Tag == ProgramController.BackgroundTag));
        return sub ?? front.Node;
    }

    public static IEnumerable<Selectable> Controls(Node root) =>
        root.FindAll<Selectable>().Where(s => s.Node.Active && s.Node.Get<RectLayout>() != null);

    /// <summary>Labels that show a text, on controls or not.</summary>
    public static IEnumerable<Label> Texts(Node root) =>
        root.FindAll<Label>().Where(l => l.Node.Active && l.Enabled && l.Text.Length > 0 && l.Color.A > 0);

    /// <summary>
    /// The part of the element a user sees: its rectangle cut by every clipping area above it (a scroll view's
    /// viewport); null when it is scrolled out of sight altogether.
    /// </summary>
    public static RectF? VisibleRect(Node node)
    {
        var rect = node.Get<RectLayout>()!.ScreenRect;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<ClipMask>() is not { Enabled: true } || n.Get<RectLayout>() is not { } clip) continue;
            var c = clip.ScreenRect;
            float x0 = Math.Max(rect.XMin, c.XMin), y0 = Math.Max(rect.YMin, c.YMin);
            float x1 = Math.Min(rect.XMax, c.XMax), y1 = Math.Min(rect.YMax, c.YMax);
            if (x1 - x0 <= 0.5f || y1 - y0 <= 0.5f) return null;
            rect = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        return rect;
    }

    /// <summary>The nearest control on the node or above it.</summary>
    public static Selectable? ControlOf(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<Selectable>() is { } s) return s;
        return null;
    }

    /// <summary>
    /// Inside the label's rectangle (minus a margin that keeps outlines out): the commonest colour is the fill,
    /// the colour farthest from it in contrast is the ink. Null where no ink is drawn.
    /// </summary>
    public static (SKColor Text, SKColor Back)? ReadPair(SKBitmap bmp, RectF rect)
    {
        const int margin = 6;
        int x0 = Math.Max(0, (int)rect.XMin + margin), x1 = Math.Min(bmp.Width - 1, (int)rect.XMax - margin);
        int y0 = Math.Max(0, bmp.Height - (int)rect.YMax + margin), y1 = Math.Min(bmp.Height - 1, bmp.Height - (int)rect.YMin - margin);
        if (x1 <= x0 || y1 <= y0) return null;
        var counts = new Dictionary<SKColor, int>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = bmp.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var back = counts.MaxBy(kv => kv.Value).Key;
        var ink = counts.Keys.MaxBy(c => Contrast(c, back));
        return ink == back ? null : (ink, back);
    }

    public static double Contrast(SKColor a, SKColor b)
    {
        static double L(SKColor c)
        {
            static double Ch(byte v)
            {
                double s = v / 255.0;
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Ch(c.Red) + 0.7152 * Ch(c.Green) + 0.0722 * Ch(c.Blue);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
