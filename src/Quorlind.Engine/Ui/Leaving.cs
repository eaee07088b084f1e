namespace Quorlind.Engine.Ui;

/// <summary>
/// Marks an element on its way out (fading away, closing): it is still drawn, but no press, wheel or key stops
/// at it or below it; they reach what lies behind it, as the user sees it going. A root canvas that is leaving
/// no longer counts as modal or as the front one.
/// </summary>
public sealed class Leaving : Component
{
    [field: Kept] public bool Enabled { get; set; } = true;

    /// <summary>True when the node or one of its parents is leaving (or is destroyed at the end of this frame's steps).</summary>
    public static bool Under(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<Leaving>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>Marks the node leaving, or takes the mark away when it stays after all.</summary>
    public static void Set(Node node, bool on)
    {
        var mark = node.Get<Leaving>();
        if (on) (mark ?? node.Add<Leaving>()).Enabled = true;
        else if (mark != null) mark.Enabled = false;
    }
}
