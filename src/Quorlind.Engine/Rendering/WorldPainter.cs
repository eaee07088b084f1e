using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

public static partial class FrameRenderer
{
    static partial void PaintWorld(EngineHost host, SKCanvas canvas, int width, int height) =>
        WorldPainter.Paint(host, canvas, width, height);
}

/// <summary>
/// Draws what the main camera sees: renderers of active nodes, enabled, strictly between the near and far
/// planes, back to front by world z (larger z first, ties in creation order). Node transforms are full 3D
/// and projected along z, so a half turn about x mirrors; nothing is culled by facing.
/// </summary>
internal static class WorldPainter
{
    internal static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private struct Item
    {
        public float Z;
        public long Serial;
        public Renderer Renderer;
        public Matrix4x4 Model;
    }

    /// <summary>Buffers and paint kept between frames of one host, so a frame allocates little.</summary>
    private sealed class State
    {
        public readonly List<Item> Items = new();
        public readonly SKPaint Paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    }

    private static readonly ConditionalWeakTable<EngineHost, State> s_states = new();

    private static readonly Comparison<Item> s_backToFront = (a, b) =>
    {
        int c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    public static void Paint(EngineHost host, SKCanvas canvas, int width, int height)
    {
        var cam = Camera2D.MainOf(host);
        if (cam == null || width <= 0 || height <= 0) return;
        canvas.Clear(cam.Background.WithAlpha(1f).ToSk());

        var state = s_states.GetValue(host, _ => new State());
        var items = state.Items;
        items.Clear();
        var camPos = cam.Node.Position;
        float zMin = camPos.Z + cam.Near, zMax = camPos.Z + cam.Far;
        foreach (var r in host.Scene.FindAll<Renderer>())
        {
            if (!r.Enabled) continue;
            var model = WorldMatrix(r.Node);
            float z = model.M43;
            if (!(z > zMin && z < zMax)) continue;
            items.Add(new Item { Z = z, Serial = r.Serial, Renderer = r, Model = model });
        }
        if (items.Count == 0) return;
        items.Sort(s_backToFront);

        // World (x, y) to canvas pixels: the camera's centre at the middle, y flipped to the canvas's y down.
        float ppu = height / (2f * cam.HalfHeight);
        var view = new SKMatrix(ppu, 0, width * 0.5f - camPos.X * ppu,
                                0, -ppu, height * 0.5f + camPos.Y * ppu,
                                0, 0, 1);
        var baseMatrix = canvas.TotalMatrix;
        if (!baseMatrix.IsIdentity) view = SKMatrix.Concat(baseMatrix, view);
        var clip = canvas.DeviceClipBounds;
        var device = new SKRect(clip.Left, clip.Top, clip.Right, clip.Bottom);

        var paint = state.Paint;
        canvas.Save();
        try
        {
            foreach (var it in items) DrawOne(canvas, paint, it, view, device);
        }
        finally
        {
            canvas.Restore();
            items.Clear();
        }
    }

    private static void DrawOne(SKCanvas canvas, SKPaint paint, in Item it, SKMatrix view, SKRect device)
    {
        var r = it.Renderer;
        var material = r.Material;
        if (material == null && r.NeedsMaterial) { r.ReportNoMaterialOnce(); return; }
        SKRect bounds;
        try
        {
            if (!r.Prepare(it.Model, out bounds)) return;
        }
        catch (Exception ex)
        {
            Log.Error($"{r.GetType().Name} on '{r.Node.Path}' could not be drawn: {ex.Message}");
            return;
        }

        SKMatrix total;
        if (r.PreparedInWorld) total = view;
        else
        {
            var m = it.Model;
            float lz = r is MeshRenderer mr ? mr.FlatZ : 0f;
            // The model's action on the local x-y plane, seen along z.
            var model = new SKMatrix(m.M11, m.M21, m.M41 + m.M31 * lz,
                                     m.M12, m.M22, m.M42 + m.M32 * lz,
                                     0, 0, 1);
            total = SKMatrix.Concat(view, model);
            var pre = r.LocalFromPrepared;
            if (!pre.IsIdentity) total = SKMatrix.Concat(total, pre);
        }
        if (!Overlaps(total, bounds, device)) return;

        var color = material?.DrawColor.ToSk() ?? SKColors.White;
        if (color.Alpha == 0) return;    // faded out completely
        canvas.SetMatrix(total);
        paint.Color = color;
        paint.BlendMode = SKBlendMode.SrcOver;
        r.Draw(canvas, paint);
    }

    /// <summary>Whether the bounds, mapped by the matrix, touch the device rectangle.</summary>
    private static bool Overlaps(in SKMatrix m, SKRect b, SKRect device)
    {
        float x0 = m.ScaleX * b.Left + m.SkewX * b.Top + m.TransX, y0 = m.SkewY * b.Left + m.ScaleY * b.Top + m.TransY;
        float x1 = m.ScaleX * b.Right + m.SkewX * b.Top + m.TransX, y1 = m.SkewY * b.Right + m.ScaleY * b.Top + m.TransY;
        float x2 = m.ScaleX * b.Left + m.SkewX * b.Bottom + m.TransX, y2 = m.SkewY * b.Left + m.ScaleY * b.Bottom + m.TransY;
        float x3 = m.ScaleX * b.Right + m.SkewX * b.Bottom + m.TransX, y3 = m.SkewY * b.Right + m.ScaleY * b.Bottom + m.TransY;
        float minX = MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)), maxX = MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3));
        float minY = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)), maxY = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
        // One pixel of slack for anti-aliased edges; NaN fails every test and is skipped.
        return maxX >= device.Left - 1 && minX <= device.Right + 1 && maxY >= device.Top - 1 && minY <= device.Bottom + 1;
    }

    /// <summary>The node's local-to-world matrix (row vectors: p' = p × M), composed up the hierarchy.</summary>
    internal static Matrix4x4 WorldMatrix(Node node)
    {
        var m = Local(node);
        for (var p = node.Parent; p != null; p = p.Parent) m *= Local(p);
        return m;
    }

    private static Matrix4x4 Local(Node n)
    {
        var m = Matrix4x4.CreateFromQuaternion(n.LocalRotation);
        var s = n.LocalScale;
        var t = n.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }
}
