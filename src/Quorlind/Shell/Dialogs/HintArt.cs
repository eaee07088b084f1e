using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// The art of the pointer hint and the arrows, drawn once as white shapes (the image's colour role tints them)
/// with a dark edge, and their templates: a canvas holding one image that never takes a tap.
/// </summary>
internal static class HintArt
{
    public enum Direction { Left, Right, Down }

    private static Sprite? s_finger;
    private static readonly Dictionary<Direction, Sprite?> s_arrows = new();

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

    public static Sprite? Finger()
    {
        if (s_finger != null) return s_finger;
        // Index finger up, the palm below it and two folded fingers at its side.
        var parts = new[]
        {
            (new SKRect(96, 16, 184, 260), 44f),
            (new SKRect(40, 196, 264, 392), 64f),
            (new SKRect(172, 170, 232, 250), 30f),
            (new SKRect(214, 186, 270, 262), 28f),
        };
        s_finger = Draw(300, 408, edge: 10, (canvas, paint) =>
        {
            foreach (var (rect, radius) in parts) canvas.DrawRoundRect(rect, radius, radius, paint);
        });
        return s_finger;
    }

    public static Sprite? Arrow(Direction direction)
    {
        if (s_arrows.TryGetValue(direction, out var cached)) return cached;
        // Pointing left in a 320 × 200 box, turned for the other directions.
        var points = new[] { new SKPoint(10, 100), new SKPoint(128, 10), new SKPoint(128, 64), new SKPoint(310, 64),
                             new SKPoint(310, 136), new SKPoint(128, 136), new SKPoint(128, 190) };
        int w = 320, h = 200;
        if (direction == Direction.Right) points = points.Select(p => new SKPoint(320 - p.X, p.Y)).ToArray();
        if (direction == Direction.Down) { points = points.Select(p => new SKPoint(p.Y, 320 - p.X)).ToArray(); (w, h) = (200, 320); }
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        foreach (var p in points.Skip(1)) builder.LineTo(p);
        builder.Close();
        using var path = builder.Detach();
        var sprite = Draw(w, h, edge: 8, (canvas, paint) => canvas.DrawPath(path, paint));
        s_arrows[direction] = sprite;
        return sprite;
    }

    // The shapes are drawn twice: a dark edge first, then the white fill over it, so overlapping parts show
    // one outline around the whole.
    private static Sprite? Draw(int width, int height, float edge, Action<SKCanvas, SKPaint> shapes)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * edge, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x22, 0x24, 0x28) };
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
        shapes(canvas, stroke);
        shapes(canvas, fill);
        return new Sprite(surface.Snapshot(), "Hint");
    }
}
