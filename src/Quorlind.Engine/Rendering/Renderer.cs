using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// Something the world painter draws at its node's place. The material is held by reference and read at
/// draw time; copies of the node share it.
/// </summary>
public abstract class Renderer : Component
{
    [Kept] private bool _enabled = true;
    [Kept] private Material? _material;
    private bool _reportedNoMaterial;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public Material? Material
    {
        get => _material;
        set { _material = value; _reportedNoMaterial = false; }
    }

    /// <summary>
    /// The box in world x and y (seen along z) that this renderer draws in; false when it draws nothing.
    /// </summary>
    public bool TryGetWorldBounds(out Vector2 min, out Vector2 max) => WorldPainter.WorldBounds(this, out min, out max);

    /// <summary>Whether a renderer of this kind draws without a material.</summary>
    internal virtual bool NeedsMaterial => true;

    internal void ReportNoMaterialOnce()
    {
        if (_reportedNoMaterial) return;
        _reportedNoMaterial = true;
        Log.Error($"{GetType().Name} on '{Node.Path}' has no material; it is not drawn.");
    }

    /// <summary>
    /// Readies the drawing in the node's local units for this model matrix; false when nothing is to be
    /// drawn. The bounds are in the space <see cref="Draw"/> draws in.
    /// </summary>
    internal abstract bool Prepare(in Matrix4x4 model, out SKRect bounds);

    /// <summary>Draws with the canvas matrix already mapping the prepared space to pixels.</summary>
    internal abstract void Draw(SKCanvas canvas, SKPaint paint);

    /// <summary>True when <see cref="Prepare"/> gave world-space geometry (the model matrix is baked in).</summary>
    internal virtual bool PreparedInWorld => false;

    /// <summary>Maps the prepared space to the node's local space (sprites draw in texture pixels).</summary>
    internal virtual SKMatrix LocalFromPrepared => SKMatrix.Identity;

    /// <summary>
    /// What <see cref="Draw"/> draws from, after <see cref="Prepare"/>: two frames with equal keys (and equal
    /// matrices, colours and bounds) draw the same pixels.
    /// </summary>
    internal abstract DrawKey Key { get; }

    internal readonly struct DrawKey(object? source, object? extra, SKRectI area = default, SKColor color = default)
    {
        public readonly object? Source = source;
        public readonly object? Extra = extra;
        public readonly SKRectI Area = area;
        public readonly SKColor Color = color;

        public bool Same(in DrawKey o) =>
            ReferenceEquals(Source, o.Source) && ReferenceEquals(Extra, o.Extra) && Area == o.Area && Color == o.Color;
    }
}
