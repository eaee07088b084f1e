using System.Numerics;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// A procedural triangle mesh. Arrays are held as given; assign an array again after editing it in place,
/// so that renderers rebuild what they cached.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();

    public string Name { get; set; } = "";

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }

    /// <summary>Vertex indices, three per triangle; either winding is drawn (no back-face culling).</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Version++; } }

    public Vector3[] Normals { get => _normals; set => _normals = value ?? Array.Empty<Vector3>(); }
    public Vector2[] Uv { get => _uv; set => _uv = value ?? Array.Empty<Vector2>(); }

    /// <summary>Goes up on every change of the vertices or triangles.</summary>
    public int Version { get; private set; }

    public int TriangleCount => _triangles.Length / 3;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        Version++;
    }

    /// <summary>
    /// Normals from the triangles, averaged per vertex. A vertex of degenerate triangles only (a zero-length
    /// quad) gets the normal towards the viewer, -z.
    /// </summary>
    public void RecalculateNormals()
    {
        // The normals' own array is filled again when it fits: nothing outside the mesh keeps it.
        var n = _normals.Length == _vertices.Length && _normals.Length > 0 ? _normals : new Vector3[_vertices.Length];
        if (ReferenceEquals(n, _normals)) Array.Clear(n);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if (!InRange(a) || !InRange(b) || !InRange(c)) continue;
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f && float.IsFinite(len) ? n[i] / len : -Vector3.UnitZ;
        }
        _normals = n;
    }

    internal bool InRange(int index) => (uint)index < (uint)_vertices.Length;

    /// <summary>A deep copy (new arrays).</summary>
    public Mesh Copy() => new()
    {
        Name = Name,
        _vertices = (Vector3[])_vertices.Clone(),
        _triangles = (int[])_triangles.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
    };
}
