using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// Keeps an element laid across its panel inside the portrait reference's width, centred: on a landscape window a
/// portrait-only panel then stands as a column, like the main menu, instead of spreading to the window's edges.
/// </summary>
public sealed class ColumnInset : Behaviour
{
    /// <summary>The column's width in canvas units: the portrait reference's.</summary>
    public const float ColumnWidth = 1080;

    private Vector2? _baseMin, _baseMax;
    private float _appliedFor = float.NaN;

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        var r = RectLayout.Of(Node);
        var canvas = FindCanvas();
        if (r == null || canvas == null) return;
        float width = canvas.Size.X;
        if (width == _appliedFor) return;
        _appliedFor = width;
        _baseMin ??= r.OffsetMin;
        _baseMax ??= r.OffsetMax;
        float extra = Math.Max(0, (width - ColumnWidth) / 2);
        r.OffsetMin = new Vector2(_baseMin.Value.X + extra, r.OffsetMin.Y);
        r.OffsetMax = new Vector2(_baseMax.Value.X - extra, r.OffsetMax.Y);
    }

    private Canvas? FindCanvas()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.Get<Canvas>() is { IsRoot: true } c) return c;
        return null;
    }
}
