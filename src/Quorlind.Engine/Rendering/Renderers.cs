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

    // A changed mesh is built into a new path object.
    internal override DrawKey Key => new(_path, null);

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
        Span<SKPoint> first = stackalloc SKPoint[3];
        int kept = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int ia = t[i], ib = t[i + 1], ic = t[i + 2];
            if (!mesh.InRange(ia) || !mesh.InRange(ib) || !mesh.InRange(ic)) continue;
            var pa = Project(v[ia], model);
            var pb = Project(v[ib], model);
            var pc = Project(v[ic], model);
            float area = Cross(pa, pb, pc);
            if (area == 0 || !float.IsFinite(area)) continue;   // degenerate: covers nothing
            // One winding for every triangle, so that overlapping ones add up instead of cancelling.
            if (area < 0) (pb, pc) = (pc, pb);
            if (kept == 0) { first[0] = pa; first[1] = pb; first[2] = pc; }
            else if (kept == 1 && t.Length == 6 && TryQuad(first, pa, pb, pc, b)) { kept = 2; continue; }
            if (kept == 1) AddTriangle(b, first[0], first[1], first[2]);
            if (kept >= 1) AddTriangle(b, pa, pb, pc);
            kept++;
        }
        if (kept == 1) AddTriangle(b, first[0], first[1], first[2]);
        _path?.Dispose();
        _path = b.Detach();
    }

    private static void AddTriangle(SKPathBuilder b, SKPoint a, SKPoint p, SKPoint c)
    {
        b.MoveTo(a);
        b.LineTo(p);
        b.LineTo(c);
        b.Close();
    }

    private static float Cross(SKPoint a, SKPoint b, SKPoint c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Two triangles sharing an edge and forming a convex quad are filled as one contour: the line quads
    /// then take Skia's fast convex path and show no seam along the diagonal.
    /// </summary>
    private static bool TryQuad(ReadOnlySpan<SKPoint> t1, SKPoint a, SKPoint b, SKPoint c, SKPathBuilder path)
    {
        Span<SKPoint> t2 = stackalloc SKPoint[] { a, b, c };
        // Find the shared edge: t1[i]→t1[i+1] equals t2[j+1]→t2[j] (both counter-clockwise).
        for (int i = 0; i < 3; i++)
        {
            var p0 = t1[i];
            var p1 = t1[(i + 1) % 3];
            for (int j = 0; j < 3; j++)
            {
                if (t2[j] != p1 || t2[(j + 1) % 3] != p0) continue;
                var apexA = t1[(i + 2) % 3];
                var apexB = t2[(j + 2) % 3];
                // Quad p0 → apexB → p1 → apexA, counter-clockwise; convex when every turn is to the left.
                if (Cross(p0, apexB, p1) <= 0 || Cross(apexB, p1, apexA) <= 0 ||
                    Cross(p1, apexA, p0) <= 0 || Cross(apexA, p0, apexB) <= 0) return false;
                path.MoveTo(p0);
                path.LineTo(apexB);
                path.LineTo(p1);
                path.LineTo(apexA);
                path.Close();
                return true;
            }
        }
        return false;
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

    private SKPath? _checkedShape;
    private GlyphShapes.GlyphSource? _glyph;

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var s = _shape;
        if (s == null) { bounds = SKRect.Empty; return false; }
        bounds = s.Bounds;
        if (s != _checkedShape)
        {
            _checkedShape = s;
            _glyph = GlyphShapes.SourceOf(s);
        }
        return !s.IsEmpty;
    }

    // A shape is not edited in use; one edited anyway shows in its bounds, which the painter compares too.
    internal override DrawKey Key => new(_shape, _glyph);

    // Font outlines flipped back to the font's y-down space for the glyph cache.
    private static readonly SKMatrix s_flipY = SKMatrix.CreateScale(1, -1);

    internal override void Draw(SKCanvas canvas, SKPaint paint)
    {
        var g = _glyph;
        if (g?.Blob != null && g.Bounds == _shape!.Bounds)
        {
            canvas.Concat(in s_flipY);
            canvas.DrawText(g.Blob, 0, 0, paint);
        }
        else canvas.DrawPath(_shape!, paint);
    }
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

    // Sprites and their images do not change; the colour is all that does.
    internal override DrawKey Key => new(_sprite?.Texture, null, _sprite?.Area ?? default, EffectiveColor.ToSk());

    internal override void Draw(SKCanvas canvas, SKPaint paint)
    {
        var s = _sprite!;
        // The painter's colour: the effective colour as the camera shows it.
        var color = paint.Color;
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
