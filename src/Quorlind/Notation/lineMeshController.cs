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
        var v = pivotCenter switch
        {
            Definitions.HorizontalLinePivotCenter.Up => Quad(0, 0, dx, dy, 0, -t, dx, dy - t),
            Definitions.HorizontalLinePivotCenter.Down => Quad(0, 0, dx, dy, 0, t, dx, dy + t),
            _ => Quad(0, t / 2, dx, dy + t / 2, 0, -t / 2, dx, dy - t / 2),
        };
        Build(startPos, endPos, t, v, _material);
    }

    public void createVerticalLine(Vector3 startPos, Vector3 endPos, Definitions.VerticalLinePivotCenter pivotCenter, float lineThickness, Material? _material)
    {
        verticalLinePivotCenter = pivotCenter;
        float dx = endPos.X - startPos.X, dy = endPos.Y - startPos.Y, t = lineThickness;
        var v = pivotCenter switch
        {
            Definitions.VerticalLinePivotCenter.Left => Quad(0, 0, t, 0, dx, dy, dx + t, dy),
            Definitions.VerticalLinePivotCenter.Right => Quad(0, 0, -t, 0, dx, dy, dx - t, dy),
            _ => Quad(-t / 2, 0, t / 2, 0, dx - t / 2, dy, dx + t / 2, dy),
        };
        Build(startPos, endPos, t, v, _material);
    }

    private static Vector3[] Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3) =>
        new[] { new Vector3(x0, y0, 0), new Vector3(x1, y1, 0), new Vector3(x2, y2, 0), new Vector3(x3, y3, 0) };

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
        m.Clear();
        FinalPos = new Vector3(endPos.X - startPos.X, endPos.Y - startPos.Y, 0);
        m.Vertices = v;
        m.Triangles = FacesViewer(v) ? calculateNormalsInNormalWay() : calculateNormalsInReversedWay();
        m.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.RecalculateNormals();
        _renderer.Material = material;
    }

    // The winding of (0, 2, 1) faces a viewer looking along +z exactly when these hold.
    private static bool FacesViewer(Vector3[] v) =>
        (v[1].X > v[0].X && v[2].Y > v[0].Y) || (v[1].X < v[0].X && v[2].Y < v[0].Y);

    private static int[] calculateNormalsInNormalWay() => new[] { 0, 2, 1, 2, 3, 1 };
    private static int[] calculateNormalsInReversedWay() => new[] { 1, 2, 0, 1, 3, 2 };

    /// <summary>A new line object under <paramref name="parent"/>.</summary>
    public static lineMeshController Create(string name, Node? parent) => Scene.CreateNode(name, parent).Add<lineMeshController>();
}
