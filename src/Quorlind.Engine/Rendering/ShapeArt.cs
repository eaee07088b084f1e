using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// A small picture of filled shapes, drawn once into a sprite: every shape gets one fill colour and the whole
/// gets one outline (the edges are drawn first, the fills over them, so overlapping shapes share a single edge).
/// Coordinates are pixels from the top-left corner.
/// </summary>
public sealed class ShapeArt
{
    private readonly List<Action<SKCanvas, SKPaint>> _shapes = new();

    public ShapeArt RoundRect(float left, float top, float right, float bottom, float radius)
    {
        var rect = new SKRect(left, top, right, bottom);
        _shapes.Add((canvas, paint) => canvas.DrawRoundRect(rect, radius, radius, paint));
        return this;
    }

    /// <summary>A closed polygon through the points in order.</summary>
    public ShapeArt Polygon(IReadOnlyList<Vector2> points)
    {
        var copy = points.Select(p => new SKPoint(p.X, p.Y)).ToArray();
        _shapes.Add((canvas, paint) =>
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(copy[0]);
            foreach (var p in copy.Skip(1)) builder.LineTo(p);
            builder.Close();
            using var path = builder.Detach();
            canvas.DrawPath(path, paint);
        });
        return this;
    }

    /// <summary>The shapes on a transparent picture of the given size; null when no surface can be made.</summary>
    public Sprite? ToSprite(int width, int height, Color fill, Color edge, float edgeWidth, string name = "")
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var stroke = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * edgeWidth, StrokeJoin = SKStrokeJoin.Round,
            Color = edge.ToSk(),
        };
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill.ToSk() };
        foreach (var draw in _shapes) draw(canvas, stroke);
        foreach (var draw in _shapes) draw(canvas, paint);
        return new Sprite(surface.Snapshot(), name);
    }
}
