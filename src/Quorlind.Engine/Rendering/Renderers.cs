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
}

/// <summary>Draws a procedural mesh, both windings, in its material's colour.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh _mesh = new();
    private SKPath? _path;
    private int _builtVersion = -1;
    private Mesh? _builtMesh;
    private bool _flat;
    private float _flatZ;
    private Matrix4x4 _builtModel;
    private bool _inWorld;

    /// <summary>The mesh; copies of the node get their own copy of it.</summary>
    public Mesh Mesh { get => _mesh; set => _mesh = value ?? new Mesh(); }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        _mesh = ((MeshRenderer)source)._mesh.Copy();
    }

    internal override bool PreparedInWorld => _inWorld;

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var mesh = _mesh;
        bool meshChanged = mesh != _builtMesh || mesh.Version != _builtVersion;
        if (meshChanged)
        {
            _builtMesh = mesh;
            _builtVersion = mesh.Version;
            _flat = IsFlat(mesh, out _flatZ);
        }
        if (_flat)
        {
            // Flat in z: the outline stays in local units and the canvas matrix places it.
            if (meshChanged || _inWorld || _path == null) Build(mesh, null);
            _inWorld = false;
        }
        else if (meshChanged || !_inWorld || _path == null || model != _builtModel)
        {
            // Vertices at several depths: project them through the whole model matrix.
            Build(mesh, model);
            _builtModel = model;
            _inWorld = true;
        }
        bounds = _path!.Bounds;
        return !_path.IsEmpty;
    }

    /// <summary>The z of a flat mesh, folded into the model translation by the painter.</summary>
    internal float FlatZ => _flat ? _flatZ : 0f;

    internal override void Draw(SKCanvas canvas, SKPaint paint) => canvas.DrawPath(_path!, paint);

    private static bool IsFlat(Mesh mesh, out float z)
    {
        var v = mesh.Vertices;
        z = v.Length > 0 ? v[0].Z : 0f;
        for (int i = 1; i < v.Length; i++) if (v[i].Z != z) return false;
        return true;
    }

    private void Build(Mesh mesh, Matrix4x4? model)
    {
        using var b = new SKPathBuilder { FillType = SKPathFillType.Winding };
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int ia = t[i], ib = t[i + 1], ic = t[i + 2];
            if (!mesh.InRange(ia) || !mesh.InRange(ib) || !mesh.InRange(ic)) continue;
            var pa = Project(v[ia], model);
            var pb = Project(v[ib], model);
            var pc = Project(v[ic], model);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (area == 0 || !float.IsFinite(area)) continue;   // degenerate: covers nothing
            // One winding for every triangle, so that overlapping ones add up instead of cancelling.
            if (area < 0) (pb, pc) = (pc, pb);
            b.MoveTo(pa);
            b.LineTo(pb);
            b.LineTo(pc);
            b.Close();
        }
        _path?.Dispose();
        _path = b.Detach();
    }

    private static SKPoint Project(Vector3 p, Matrix4x4? model)
    {
        if (model is not { } m) return new SKPoint(p.X, p.Y);
        return new SKPoint(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
                           p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42);
    }
}

/// <summary>Fills an outline given in the node's local units (y up), such as a glyph of the music font.</summary>
public sealed class ShapeRenderer : Renderer
{
    [Kept] private SKPath? _shape;

    /// <summary>Shared by reference with copies of the node; do not edit a shape in use.</summary>
    public SKPath? Shape { get => _shape; set => _shape = value; }

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var s = _shape;
        if (s == null) { bounds = SKRect.Empty; return false; }
        bounds = s.Bounds;
        return !s.IsEmpty;
    }

    internal override void Draw(SKCanvas canvas, SKPaint paint) => canvas.DrawPath(_shape!, paint);
}

/// <summary>
/// Draws a sprite at its pixels-per-unit size around its pivot, multiplied by the tint (and by the
/// material's colour when it has one).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Kept] private Sprite? _sprite;
    [Kept] private Color _tint = Color.White;
    private SKColorFilter? _filter;
    private SKColor _filterColor;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public Color Tint { get => _tint; set => _tint = value; }

    internal override bool NeedsMaterial => false;

    /// <summary>The size in world units at scale 1.</summary>
    public Vector2 Size => _sprite == null ? Vector2.Zero
        : new Vector2(_sprite.Width / _sprite.PixelsPerUnit, _sprite.Height / _sprite.PixelsPerUnit);

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var s = _sprite;
        if (s == null || s.Width <= 0 || s.Height <= 0 || s.PixelsPerUnit <= 0) { bounds = SKRect.Empty; return false; }
        bounds = new SKRect(0, 0, s.Width, s.Height);
        return true;
    }

    /// <summary>Texture pixels (y down from the area's top) to local units (y up, pivot at the origin).</summary>
    internal override SKMatrix LocalFromPrepared
    {
        get
        {
            var s = _sprite!;
            float k = 1f / s.PixelsPerUnit;
            return new SKMatrix(k, 0, -s.Pivot.X * s.Width * k,
                                0, -k, (1f - s.Pivot.Y) * s.Height * k,
                                0, 0, 1);
        }
    }

    /// <summary>The colour the sprite is multiplied by.</summary>
    internal Color EffectiveColor
    {
        get
        {
            var c = _tint;
            if (Material is { } m)
            {
                var mc = m.DrawColor;
                c = new Color(c.R * mc.R, c.G * mc.G, c.B * mc.B, c.A * mc.A);
            }
            return c;
        }
    }

    internal override void Draw(SKCanvas canvas, SKPaint paint)
    {
        var s = _sprite!;
        var color = EffectiveColor.ToSk();
        if (color == SKColors.White) paint.ColorFilter = null;
        else
        {
            if (_filter == null || _filterColor != color)
            {
                _filter?.Dispose();
                _filter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
                _filterColor = color;
            }
            paint.ColorFilter = _filter;
        }
        paint.Color = SKColors.White;
        canvas.DrawImage(s.Texture, SKRect.Create(s.Area.Left, s.Area.Top, s.Area.Width, s.Area.Height),
                         new SKRect(0, 0, s.Width, s.Height), WorldPainter.Sampling, paint);
        paint.ColorFilter = null;
    }
}
