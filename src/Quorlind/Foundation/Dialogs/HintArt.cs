using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// The art of the pointer hint and the arrows, drawn once as white shapes (the image's colour role tints them)
/// with a dark edge, and their templates: a canvas holding one image that never takes a tap.
/// </summary>
internal static class HintArt
{
    public enum Direction { Left, Right, Down, Up }

    /// <summary>A canvas over the dialogs that never counts as the front-most panel, holding one image.</summary>
    public static (Node Root, Image Image) Overlay(string name, Sprite? sprite, Vector2 size, Vector2 pivot, M role)
    {
        var root = DialogBuild.Canvas(name, DialogTemplates.HintOrder, FrequentFunctions.NonSensitiveCanvasTag);
        var img = UiBuild.Image(root, "Image", size: size, sprite: sprite);
        var r = RectLayout.Of(img.Node)!;
        r.Pivot = pivot;
        img.PreserveAspect = true;
        img.HitTarget = false;
        DialogBuild.Role(img.Node, role);
        return (root, img);
    }

    public static Node BuildArrow(string name, Direction direction)
    {
        var size = direction == Direction.Down ? new Vector2(100, 160) : new Vector2(160, 100);
        // The pivot sits at the tip, so placing the image puts the tip on the point shown.
        var pivot = direction switch
        {
            Direction.Left => new Vector2(0, 0.5f),
            Direction.Right => new Vector2(1, 0.5f),
            _ => new Vector2(0.5f, 0),
        };
        return Overlay(name, Arrow(direction), size, pivot, M.DarkOrange).Root;
    }

    // White shapes with a dark edge: the image's colour role tints the white.
    private static readonly Color Fill = Color.White, Edge = Color.FromHex("#222428");

    /// <summary>Drawn anew for each call: only the template builders ask, once per host.</summary>
    public static Sprite? Finger() =>
        // Index finger up, the palm below it and two folded fingers at its side.
        new ShapeArt()
            .RoundRect(96, 16, 184, 260, 44)
            .RoundRect(40, 196, 264, 392, 64)
            .RoundRect(172, 170, 232, 250, 30)
            .RoundRect(214, 186, 270, 262, 28)
            .ToSprite(300, 408, Fill, Edge, edgeWidth: 10, "Hint");

    public static Sprite? Arrow(Direction direction)
    {
        // Pointing left in a 320 × 200 box, turned for the other directions.
        var points = new Vector2[] { new(10, 100), new(128, 10), new(128, 64), new(310, 64), new(310, 136), new(128, 136), new(128, 190) };
        int w = 320, h = 200;
        if (direction == Direction.Right) points = points.Select(p => new Vector2(320 - p.X, p.Y)).ToArray();
        if (direction == Direction.Down) { points = points.Select(p => new Vector2(p.Y, 320 - p.X)).ToArray(); (w, h) = (200, 320); }
        if (direction == Direction.Up) { points = points.Select(p => new Vector2(p.Y, p.X)).ToArray(); (w, h) = (200, 320); }
        return new ShapeArt().Polygon(points).ToSprite(w, h, Fill, Edge, edgeWidth: 8, "Hint");
    }
}
