using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>
/// One straight band of notation (staff, bar, ledger and stem lines, beams, rest blocks) as a flat quad
/// relative to its own object, which sits at the line's start point.
/// </summary>
public sealed class lineMeshController : Component
{
    /// <summary>End point minus start point of the last line built (z 0).</summary>
    public Vector3 FinalPos;
    public float thickness;
    public Definitions.HorizontalLinePivotCenter horizontalLinePivotCenter;
    public Definitions.VerticalLinePivotCenter verticalLinePivotCenter;
    public Mesh? mesh;

    private MeshRenderer? _renderer;

    public Vector2 EndPoint => new(Node.Position.X + FinalPos.X, Node.Position.Y + FinalPos.Y);

    public void createHorizontalLine(Vector3 startPos, Vector3 endPos, Definitions.HorizontalLinePivotCenter pivotCenter, float lineThickness, Material? _material)
    {
        horizontalLinePivotCenter = pivotCenter;
        float dx = endPos.X - startPos.X, dy = endPos.Y - startPos.Y, t = lineThickness;
        var v = Corners();
        switch (pivotCenter)
        {
            case Definitions.HorizontalLinePivotCenter.Up: Quad(v, 0, 0, dx, dy, 0, -t, dx, dy - t); break;
            case Definitions.HorizontalLinePivotCenter.Down: Quad(v, 0, 0, dx, dy, 0, t, dx, dy + t); break;
            default: Quad(v, 0, t / 2, dx, dy + t / 2, 0, -t / 2, dx, dy - t / 2); break;
        }
        Build(startPos, endPos, t, v, _material);
    }

    public void createVerticalLine(Vector3 startPos, Vector3 endPos, Definitions.VerticalLinePivotCenter pivotCenter, float lineThickness, Material? _material)
    {
        verticalLinePivotCenter = pivotCenter;
        float dx = endPos.X - startPos.X, dy = endPos.Y - startPos.Y, t = lineThickness;
        var v = Corners();
        switch (pivotCenter)
        {
            case Definitions.VerticalLinePivotCenter.Left: Quad(v, 0, 0, t, 0, dx, dy, dx + t, dy); break;
            case Definitions.VerticalLinePivotCenter.Right: Quad(v, 0, 0, -t, 0, dx, dy, dx - t, dy); break;
            default: Quad(v, -t / 2, 0, t / 2, 0, dx - t / 2, dy, dx + t / 2, dy); break;
        }
        Build(startPos, endPos, t, v, _material);
    }

    /// <summary>The four corners to build into: the line's own when it was built before (a glyph drawn again), else new.</summary>
    private Vector3[] Corners() => mesh is { Vertices.Length: 4 } m && _renderer != null && _renderer.IsAlive ? m.Vertices : new Vector3[4];

    private static void Quad(Vector3[] v, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        v[0] = new Vector3(x0, y0, 0); v[1] = new Vector3(x1, y1, 0); v[2] = new Vector3(x2, y2, 0); v[3] = new Vector3(x3, y3, 0);
    }

    private void Build(Vector3 startPos, Vector3 endPos, float t, Vector3[] v, Material? material)
    {
        Node.Position = startPos;
        thickness = t;
        if (_renderer == null || !_renderer.IsAlive)
        {
            _renderer = Node.Get<MeshRenderer>() ?? Node.Add<MeshRenderer>();
            mesh = _renderer.Mesh;
        }
        var m = mesh!;
        FinalPos = new Vector3(endPos.X - startPos.X, endPos.Y - startPos.Y, 0);
        m.Vertices = v;
        // The windings and corners' texture places are the same for every line; no mesh changes them in place.
        m.Triangles = FacesViewer(v) ? NormalWay : ReversedWay;
        m.Uv = Corners01;
        m.RecalculateNormals();
        _renderer.Material = material;
    }

    // The winding of (0, 2, 1) faces a viewer looking along +z exactly when these hold.
    private static bool FacesViewer(Vector3[] v) =>
        (v[1].X > v[0].X && v[2].Y > v[0].Y) || (v[1].X < v[0].X && v[2].Y < v[0].Y);

    private static readonly int[] NormalWay = { 0, 2, 1, 2, 3, 1 }, ReversedWay = { 1, 2, 0, 1, 3, 2 };
    private static readonly Vector2[] Corners01 = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };

    /// <summary>A new line object under <paramref name="parent"/>.</summary>
    public static lineMeshController Create(string name, Node? parent) => Scene.CreateNode(name, parent).Add<lineMeshController>();
}
