using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

/// <summary>
/// A small world: a 200 × 100 screen, the camera at (0, 0, -15) seeing half a height of 1, so one world
/// unit is 50 pixels and the view spans x -2..2, y -1..1.
/// </summary>
public sealed class RenderKit : IDisposable
{
    public const int W = 200, H = 100;

    public RenderKit(float halfHeight = 1f, int width = W, int height = H)
    {
        App = HeadlessHost.Start(new HeadlessOptions { Screen = (width, height), TextFont = TestFonts.TextPath });
        CameraNode = Scene.CreateNode("Main Camera");
        CameraNode.Position = new Vector3(0, 0, -15);
        Camera = CameraNode.Add<Camera2D>();
        Camera.HalfHeight = halfHeight;
        Camera.Background = Color.White;
    }

    public HeadlessHost App { get; }
    public Node CameraNode { get; }
    public Camera2D Camera { get; }

    /// <summary>A quad of four vertices and two triangles, as the line primitive builds them.</summary>
    public static Mesh Quad(float x0, float y0, float x1, float y1, bool reversed = false)
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0) },
            Triangles = reversed ? new[] { 1, 2, 0, 1, 3, 2 } : new[] { 0, 2, 1, 2, 3, 1 },
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) },
        };
        m.RecalculateNormals();
        return m;
    }

    public MeshRenderer AddQuad(string name, Vector3 position, Material material, float x0 = -0.5f, float y0 = -0.5f,
                                float x1 = 0.5f, float y1 = 0.5f, Node? parent = null, bool reversed = false)
    {
        var node = Scene.CreateNode(name, parent);
        node.Position = position;
        var r = node.Add<MeshRenderer>();
        r.Mesh = Quad(x0, y0, x1, y1, reversed);
        r.Material = material;
        return r;
    }

    public static Material Solid(Color c, bool blended = false) => new("test", blended) { Color = c };

    public SKBitmap Render() => App.Render();

    /// <summary>The pixel at screen coordinates with the origin bottom-left.</summary>
    public static SKColor At(SKBitmap bmp, int x, int yFromBottom) => Pixels.At(bmp, x, yFromBottom);

    /// <summary>The colour at a world point (x, y), through the kit's camera.</summary>
    public SKColor AtWorld(SKBitmap bmp, float x, float y)
    {
        var s = Camera.WorldToScreen(new Vector3(x, y, 0));
        return At(bmp, (int)MathF.Floor(s.X), (int)MathF.Floor(s.Y));
    }

    public void Dispose() => App.Dispose();
}
