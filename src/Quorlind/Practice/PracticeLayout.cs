using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>What the practice screens share in their templates and routines.</summary>
internal static class PracticeLayout
{
    /// <summary>Places a control of one row's height in a corner of its parent (anchor and pivot at that corner).</summary>
    public static void Corner(Node node, Vector2 corner, float width, Vector2 position)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(corner, corner);
        r.Pivot = corner;
        r.SizeDelta = new Vector2(width, UiBuild.ControlHeight);
        r.AnchoredPosition = position;
    }
}
