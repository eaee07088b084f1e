using System.Numerics;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Hosting;

/// <summary>A harness step that could not be carried out as asked (the element is covered, missing, ...).</summary>
public sealed class HarnessException(string message) : Exception(message);

public sealed partial class HeadlessHost
{
    /// <summary>Touch id the harness taps with on touch devices.</summary>
    public const int HarnessTouch = 0;

    /// <summary>Of several matches: the one in the front-most canvas, then the last created.</summary>
    private static Node? PreferFrontMost(List<Node> matches)
    {
        if (matches.Count <= 1) return matches.FirstOrDefault();
        return matches
            .Select(n => (Node: n, Key: CanvasRank(n)))
            .OrderBy(x => x.Key.Drawn).ThenBy(x => x.Key.Order).ThenBy(x => x.Key.Serial).ThenBy(x => x.Node.Serial)
            .Last().Node;
    }

    private static (int Drawn, int Order, long Serial) CanvasRank(Node node)
    {
        Canvas? root = null;
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<Canvas>() is { IsRoot: true } c) { root = c; break; }
        if (root == null) return (0, int.MinValue, 0);
        return (root.Enabled ? 2 : 1, root.Order, root.Serial);
    }

    /// <summary>The centre of an element's rectangle in pixels.</summary>
    public Vector2 Center(string path)
    {
        var node = Get(path);
        var rect = RectLayout.Of(node) ?? throw new HarnessException($"'{path}' is not an interface element.");
        Engine.Ui.FitAll();
        return rect.ScreenRect.Center;
    }

    /// <summary>The text of the first label on the element or below it.</summary>
    public string LabelText(string path)
    {
        var node = Get(path);
        var label = node.Find<Label>() ?? throw new HarnessException($"'{path}' has no label.");
        return label.Text;
    }

    public IReadOnlyList<UiHit> HitTest(Vector2 point) => Engine.Ui.HitTest(point);

    /// <summary>
    /// Presses the element's centre in the next frame and releases it hold frames later; returns the release
    /// frame. Fails, naming the blocker, when the front-most element there is neither the element nor inside it.
    /// </summary>
    public long Tap(string path, int hold = 1)
    {
        var node = Get(path);
        var at = Center(path);
        var hits = HitTest(at);
        if (hits.Count == 0)
            throw new HarnessException($"Tap '{path}': nothing takes a tap at its centre {at} (no hit target, or its canvas is disabled).");
        var top = hits[0].Node;
        bool inside = false;
        for (var n = top; n != null; n = n.Parent)
            if (n == node) { inside = true; break; }
        if (!inside)
            throw new HarnessException($"Tap '{path}': covered by '{top.Path}' at {at}.");
        return TapAt(at, hold);
    }

    /// <summary>Presses a screen point in the next frame and releases it hold frames later; returns the release frame.</summary>
    public long TapAt(Vector2 at, int hold = 1)
    {
        hold = Math.Max(1, hold);
        PointerDown(at);
        Step();
        for (int i = 1; i < hold; i++) Step();
        PointerUp(at);
        Step();
        return Frame;
    }

    /// <summary>
    /// Presses at from in the next frame, moves in equal steps over the given number of frames to reach to, and
    /// releases there in the frame after; returns the release frame.
    /// </summary>
    public long Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        PointerUp(to);
        Step();
        return Frame;
    }

    /// <summary>Clipboard text pasted into the focused field in the next frame.</summary>
    public void Paste(string text) => Engine.Input.QueuePaste(text);

    private bool UsesMouse => Options.Kind == DeviceKind.Desktop;

    private void PointerDown(Vector2 at)
    {
        if (UsesMouse) { MouseMove(at.X, at.Y); MouseDown(); }
        else TouchDown(HarnessTouch, at.X, at.Y);
    }

    private void PointerMove(Vector2 at)
    {
        if (UsesMouse) MouseMove(at.X, at.Y);
        else TouchMove(HarnessTouch, at.X, at.Y);
    }

    private void PointerUp(Vector2 at)
    {
        if (UsesMouse) { MouseMove(at.X, at.Y); MouseUp(); }
        else TouchUp(HarnessTouch, at.X, at.Y);
    }
}
