using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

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
