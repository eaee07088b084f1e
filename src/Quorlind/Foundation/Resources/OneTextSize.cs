using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// Buttons side by side share one caption size, and the rows of a form or a result one text size. Among the shown
/// buttons directly under its node, those of one kind (one requested caption size, one height) take the smallest
/// size any of them must shrink to, so that a long caption does not leave its button in a smaller type than the
/// buttons beside it; so do its shrinking texts of one kind. Laid out again when a text, a box or the set of shown
/// ones changes.
/// </summary>
public sealed class OneTextSize : Behaviour
{
    private readonly Dictionary<Label, float> _requested = new();
    private readonly List<(Label Label, string Text, float Width, float Height)> _laidOutFor = new();
    private readonly List<Label> _captions = new();

    /// <summary>Gives the node one, unless it has one: every parent of buttons does.</summary>
    public static void Under(Node parent)
    {
        if (parent.Get<OneTextSize>() == null) parent.Add<OneTextSize>();
    }

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        _captions.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.Active) continue;
            if (child.Get<Button>() != null && child.Child("Text")?.Get<Label>() is { ShrinkToFit: true } caption) _captions.Add(caption);
            else if (child.Get<Label>() is { ShrinkToFit: true } text && text.Text.Length > 0) _captions.Add(text);
        }
        if (Unchanged()) return;
        foreach (var l in _captions)
        {
            if (!_requested.TryGetValue(l, out var size)) _requested[l] = size = l.Size;
            l.Size = size;
        }
        foreach (var kind in _captions.GroupBy(l => (l.Node.Parent == Node, _requested[l], MathF.Round(RectLayout.Of(l.Node.Parent == Node ? l.Node : l.Node.Parent)?.Height ?? 0))))
        {
            float shared = kind.Min(l => l.ShownSize);
            foreach (var l in kind) l.Size = shared;
        }
        _laidOutFor.Clear();
        foreach (var l in _captions) _laidOutFor.Add((l, l.Text, Width(l), Height(l)));
    }

    private bool Unchanged()
    {
        if (_laidOutFor.Count != _captions.Count) return false;
        for (int i = 0; i < _captions.Count; i++)
        {
            var (label, text, width, height) = _laidOutFor[i];
            var l = _captions[i];
            if (label != l || text != l.Text || width != Width(l) || height != Height(l)) return false;
        }
        return true;
    }

    private static float Width(Label l) => RectLayout.Of(l.Node)?.Width ?? 0;
    private static float Height(Label l) => RectLayout.Of(l.Node)?.Height ?? 0;
}
