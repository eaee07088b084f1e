using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// A blocking layer laid over the notation editor: pieces that catch the presses meant for the editor's buttons
/// of one area (all of them, the lower strip or the right strip) except those left free, or for the staff. The
/// pieces follow the editor's own rectangles every frame, so the layer fits any window shape.
/// </summary>
public sealed class EditorButtonBlock : Behaviour
{
    public enum Area
    {
        AllButtons = 0,
        LowerStrip = 1,
        RightStrip = 2,
        Staff = 3,
    }

    public Area area;
    /// <summary>The editor whose buttons the layer covers; set when the editor is open.</summary>
    public InputModuleController? editor;
    /// <summary>Buttons of the area the layer leaves free.</summary>
    public List<Node> free = new();
    /// <summary>A fully transparent picture: the staff's layer draws it, so it catches presses without hiding the staff.</summary>
    public Sprite? clearSprite;

    private readonly List<Image> _pieces = new();

    protected override void OnShown() => Layout();
    protected override void OnFrame() => Layout();

    /// <summary>The screen rectangles the layer covers now.</summary>
    public List<RectF> Covered()
    {
        var list = new List<RectF>();
        if (editor == null || !editor.Exists()) return list;
        if (area == Area.Staff)
        {
            if (Rect(editor.Panel1) is { } right && Rect(editor.Panel2WritingButtonsSection) is { } lower)
            {
                // Everything of the screen above the lower strip and left of the right one.
                list.Add(new RectF(0, lower.YMax, Math.Max(0, right.XMin), Math.Max(0, Engine.Screen.Height - lower.YMax)));
            }
            return list;
        }
        foreach (var strip in Strips())
        {
            if (strip == null || !strip.Active) continue;
            foreach (var b in strip.FindAll<Button>())
                if (b.Node.Active && !free.Contains(b.Node) && Rect(b.Node) is { } r) list.Add(r);
        }
        return list;
    }

    private IEnumerable<Node?> Strips() => area switch
    {
        Area.LowerStrip => new[] { editor!.Panel2WritingButtonsSection },
        Area.RightStrip => new[] { editor!.Panel1 },
        _ => new[] { editor!.Panel1, editor!.Panel2WritingButtonsSection },
    };

    private static RectF? Rect(Node? node) => node != null && RectLayout.Of(node) is { } r ? r.ScreenRect : null;

    /// <summary>One piece per covered rectangle, placed by the screen fraction it takes.</summary>
    public void Layout()
    {
        var rects = Covered();
        float w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        while (_pieces.Count < rects.Count) _pieces.Add(NewPiece());
        for (int i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            if (!piece.Exists()) continue;
            bool used = i < rects.Count;
            if (piece.Node.ActiveSelf != used) piece.Node.SetActive(used);
            if (!used) continue;
            var r = rects[i];
            var layout = RectLayout.Of(piece.Node)!;
            layout.SetAnchors(new Vector2(r.XMin / w, r.YMin / h), new Vector2(r.XMax / w, r.YMax / h));
            layout.OffsetMin = Vector2.Zero;
            layout.OffsetMax = Vector2.Zero;
        }
    }

    private Image NewPiece()
    {
        // A piece made while the layer fades takes the alpha the others have reached.
        float alpha = _pieces.FirstOrDefault(p => p.Exists())?.Color.A ?? 0.5f;
        var piece = UiBuild.Image(Node, "Piece" + _pieces.Count, radius: area == Area.Staff ? 0 : UiBuild.Radius);
        // The staff stays readable under its layer: that one only catches presses.
        piece.Sprite = area == Area.Staff ? clearSprite : null;
        piece.Color = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.BackGround).WithAlpha(alpha);
        return piece;
    }

}
