using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;

namespace Quorlind;

/// <summary>
/// Where a module's question lies: the answer buttons in rows just above the frame's bar, the keyboard above
/// them, and the staff (drawn by the camera) in the band between those and the frame's top row.
/// </summary>
public static class ModuleLayout
{
    public const float RowStep = B.Row + 16;
    public const float KeyboardHeight = 320;

    public static float ButtonsTop(int rows) => PracticeFrameTemplate.BarHeight + 24 + rows * RowStep;

    /// <summary>The answer buttons' area: rows of buttons standing on the frame's bar.</summary>
    public static Node ButtonArea(Node root, int rows)
    {
        var node = Gui.CreateElement("Buttons", root);
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(B.Pad - 8, PracticeFrameTemplate.BarHeight + 16);
        r.OffsetMax = new Vector2(-B.Pad + 8, ButtonsTop(rows));
        return node;
    }

    /// <summary>The keyboard's area, right above the answer buttons.</summary>
    public static Node KeyboardArea(Node root, int rows)
    {
        var node = Gui.CreateElement("Keyboard", root);
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(0, ButtonsTop(rows) + 16);
        r.OffsetMax = new Vector2(0, ButtonsTop(rows) + 16 + KeyboardHeight);
        return node;
    }

    /// <summary>The panel's height in canvas units; the screen's before the first layout.</summary>
    public static float Height(Node panel)
    {
        float h = panel.Get<Canvas>()?.Size.Y ?? 0;
        return h > 0 ? h : Screen.Height / EngineHost.Current.Ui.ScaleFactor;
    }

    /// <summary>The staff's band as screen fractions: from a height in canvas units up to under the frame's top row.</summary>
    public static (float From, float To) StaffBand(Node panel, float bottomUnits)
    {
        float h = Height(panel);
        float to = 1 - (PracticeFrameTemplate.TopHeight + 24) / h;
        float from = Math.Min(to - 0.1f, (bottomUnits + 24) / h);
        return (from, to);
    }
}
