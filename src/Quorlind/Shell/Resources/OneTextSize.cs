using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// Sibling buttons share one caption size: the smallest any of them must shrink to, so that a long caption does
/// not leave its button in a smaller type than the buttons beside it. Laid out again when a caption or a box changes.
/// </summary>
public sealed class OneTextSize : Behaviour
{
    private readonly Dictionary<Label, float> _requested = new();
    private string _laidOutFor = "";

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        var labels = Node.FindAll<Button>().Select(b => b.Node.Child("Text")?.Get<Label>()).OfType<Label>().ToList();
        var key = string.Join("\n", labels.Select(l => $"{l.Text}|{RectLayout.Of(l.Node)?.Width}|{RectLayout.Of(l.Node)?.Height}"));
        if (key == _laidOutFor) return;
        _laidOutFor = key;
        foreach (var l in labels)
        {
            if (!_requested.TryGetValue(l, out var size)) _requested[l] = size = l.Size;
            l.Size = size;
        }
        if (labels.Count == 0) return;
        float shared = labels.Min(l => l.ShownSize);
        foreach (var l in labels) l.Size = shared;
    }
}
