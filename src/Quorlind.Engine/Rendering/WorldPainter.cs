using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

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

    /// <summary>One draw of a frame: who draws, where, in which colour, from what.</summary>
    private struct Op
    {
        public Renderer Renderer;
        public SKMatrix Total;
        public SKColor Color;
        public SKRect Bounds;
        public Renderer.DrawKey Key;
        /// <summary>The pixels it can touch, with room for anti-aliasing.</summary>
        public SKRect Device;

        public readonly bool Same(in Op o) =>
            ReferenceEquals(Renderer, o.Renderer) && Total == o.Total && Color == o.Color && Bounds == o.Bounds && Key.Same(o.Key);
    }

    /// <summary>Buffers and paint kept between frames of one host, so a frame allocates little.</summary>
    private sealed class State
    {
        public readonly List<Item> Items = new();
        public SortKey[] Keys = Array.Empty<SortKey>();
        public List<Op> Ops = new(), Previous = new();
        public readonly SKPaint Paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        public SKColor Background;
        /// <summary>Inks as shown over the camera's background at its least contrast.</summary>
        public readonly Dictionary<(Color Ink, Color Back, float Least), SKColor> Shown = new();
    }

    private static readonly HostLocal<State> s_states = new(() => new State());

    /// <summary>What the drawing order is decided on; small, so that sorting moves little.</summary>
    private struct SortKey
    {
        public float Z;
        public long Serial;
        public int Index;
    }

    private readonly struct BackToFront : IComparer<SortKey>
    {
        public int Compare(SortKey a, SortKey b)
        {
            int c = b.Z.CompareTo(a.Z);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        }
    }

    public static void Paint(EngineHost host, SKCanvas canvas, int width, int height)
    {
        if (Plan(host, canvas, width, height, out _)) Draw(host, canvas, null);
    }

    /// <summary>
    /// Works out what the main camera sees this frame, for <see cref="Draw"/>; false when there is no camera
    /// or no screen. The previous frame's plan is kept to compare with.
    /// </summary>
    public static bool Plan(EngineHost host, SKCanvas canvas, int width, int height, out SKColor background)
    {
        background = default;
        var cam = Camera2D.MainOf(host);
        if (cam == null || width <= 0 || height <= 0) return false;
        background = cam.Background.WithAlpha(1f).ToSk();

        var state = s_states.For(host);
        (state.Ops, state.Previous) = (state.Previous, state.Ops);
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
        // Serials are unique, so the order is the same however it is sorted; an unchanged scene is often in order already.
        int count = items.Count;
        if (state.Keys.Length < count) state.Keys = new SortKey[Math.Max(count, state.Keys.Length * 2)];
        var keys = state.Keys.AsSpan(0, count);
        var all = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < count; i++) keys[i] = new SortKey { Z = all[i].Z, Serial = all[i].Serial, Index = i };
        var order = new BackToFront();
        for (int i = 1; i < count; i++)
        {
            if (order.Compare(keys[i - 1], keys[i]) <= 0) continue;
            keys.Sort(order);
            break;
        }

        // World (x, y) to canvas pixels: the camera's centre at the middle, y flipped to the canvas's y down.
        float ppu = height / (2f * cam.HalfHeight);
        var view = new SKMatrix(ppu, 0, width * 0.5f - camPos.X * ppu,
                                0, -ppu, height * 0.5f + camPos.Y * ppu,
                                0, 0, 1);
        var baseMatrix = canvas.TotalMatrix;
        if (!baseMatrix.IsIdentity) view = SKMatrix.Concat(baseMatrix, view);
        var clip = canvas.DeviceClipBounds;
        var device = new SKRect(clip.Left, clip.Top, clip.Right, clip.Bottom);

        var ops = state.Ops;
        ops.Clear();
        var ink = new InkView(state.Shown, cam.Background, cam.LeastInkContrast);
        foreach (var k in keys)
            if (Plan(all[k.Index], view, device, ink, out var op)) ops.Add(op);
        items.Clear();
        state.Background = background;
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="damage"/> where this frame's plan differs from the last one's: the draws
    /// between the unchanged runs at either end, as they were and as they are.
    /// </summary>
    public static void AddDamage(EngineHost host, ref SKRect damage)
    {
        var state = s_states.For(host);
        var now = state.Ops;
        var was = state.Previous;
        int head = 0, n = Math.Min(now.Count, was.Count);
        while (head < n && now[head].Same(was[head])) head++;
        int tail = 0;
        while (tail < n - head && now[now.Count - 1 - tail].Same(was[was.Count - 1 - tail])) tail++;
        for (int i = head; i < now.Count - tail; i++) Join(ref damage, now[i].Device);
        for (int i = head; i < was.Count - tail; i++) Join(ref damage, was[i].Device);
    }

    internal static void Join(ref SKRect acc, SKRect r)
    {
        if (r.IsEmpty) return;
        acc = acc.IsEmpty ? r : SKRect.Union(acc, r);
    }

    /// <summary>
    /// Draws the frame the last <see cref="Plan"/> of this host worked out; with <paramref name="only"/>, just
    /// the background there and the draws that touch it, each drawn whole.
    /// </summary>
    public static void Draw(EngineHost host, SKCanvas canvas, SKRect? only)
    {
        var state = s_states.For(host);
        var ops = state.Ops;
        var paint = state.Paint;
        if (only is { } area)
        {
            canvas.Save();
            canvas.ClipRect(area, SKClipOperation.Intersect, antialias: false);
            canvas.Clear(state.Background);
            canvas.Restore();
        }
        else canvas.Clear(state.Background);
        if (ops.Count == 0) return;
        canvas.Save();
        try
        {
            foreach (var op in ops)
            {
                if (only is { } a && !a.IntersectsWith(op.Device)) continue;
                canvas.SetMatrix(op.Total);
                paint.Color = op.Color;
                paint.BlendMode = SKBlendMode.SrcOver;
                op.Renderer.Draw(canvas, paint);
            }
        }
        finally
        {
            canvas.Restore();
        }
    }

    /// <summary>What one renderer draws this frame; false when it draws nothing.</summary>
    private static bool Plan(in Item it, SKMatrix view, SKRect device, in InkView ink, out Op op)
    {
        op = default;
        var r = it.Renderer;
        var material = r.Material;
        if (material == null && r.NeedsMaterial) { r.ReportNoMaterialOnce(); return false; }
        SKRect bounds;
        try
        {
            if (!r.Prepare(it.Model, out bounds)) return false;
        }
        catch (Exception ex)
        {
            Log.Error($"{r.GetType().Name} on '{r.Node.Path}' could not be drawn: {ex.Message}");
            return false;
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
        var box = MapBounds(total, bounds);
        if (!Overlaps(box, device)) return false;

        // A sprite is multiplied by its tint and material; the painter hands it that colour as shown.
        var color = r is SpriteRenderer sprite ? ink.Of(sprite.EffectiveColor)
            : material == null ? SKColors.White : ink.Of(material.DrawColor);
        if (color.Alpha == 0) return false;    // faded out completely
        box.Inflate(3, 3);
        op = new Op { Renderer = r, Total = total, Color = color, Bounds = bounds, Key = r.Key, Device = box };
        return true;
    }

    /// <summary>The colours of one frame's camera: a material's colour as it is shown.</summary>
    private readonly struct InkView(Dictionary<(Color, Color, float), SKColor> cache, Color back, float least)
    {
        public SKColor Of(Color c)
        {
            if (!(least > 1f)) return c.ToSk();
            var key = (c, back, least);
            if (!cache.TryGetValue(key, out var shown))
            {
                // A few inks per screen; a cache that grows past that is from colours animating.
                if (cache.Count > 4096) cache.Clear();
                cache[key] = shown = InkContrast.Shown(c, back, least).ToSk();
            }
            return shown;
        }
    }

    /// <summary>The bounds mapped by the matrix, as an axis-aligned box; NaN when the mapping is not finite.</summary>
    private static SKRect MapBounds(in SKMatrix m, SKRect b)
    {
        float x0 = m.ScaleX * b.Left + m.SkewX * b.Top + m.TransX, y0 = m.SkewY * b.Left + m.ScaleY * b.Top + m.TransY;
        float x1 = m.ScaleX * b.Right + m.SkewX * b.Top + m.TransX, y1 = m.SkewY * b.Right + m.ScaleY * b.Top + m.TransY;
        float x2 = m.ScaleX * b.Left + m.SkewX * b.Bottom + m.TransX, y2 = m.SkewY * b.Left + m.ScaleY * b.Bottom + m.TransY;
        float x3 = m.ScaleX * b.Right + m.SkewX * b.Bottom + m.TransX, y3 = m.SkewY * b.Right + m.ScaleY * b.Bottom + m.TransY;
        float minX = MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)), maxX = MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3));
        float minY = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)), maxY = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
        return new SKRect(minX, minY, maxX, maxY);
    }

    /// <summary>Whether the mapped box touches the device rectangle.</summary>
    private static bool Overlaps(SKRect box, SKRect device) =>
        // One pixel of slack for anti-aliased edges; NaN fails every test and is skipped.
        box.Right >= device.Left - 1 && box.Left <= device.Right + 1 && box.Bottom >= device.Top - 1 && box.Top <= device.Bottom + 1;

    /// <summary>
    /// The axis-aligned box, in world x and y, of what the renderer draws (seen along z); false when it draws
    /// nothing. Rotations and scales of the node and its parents are taken into account.
    /// </summary>
    internal static bool WorldBounds(Renderer r, out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        var model = WorldMatrix(r.Node);
        if (!r.Prepare(model, out var bounds)) return false;
        SKMatrix total;
        if (r.PreparedInWorld) total = SKMatrix.Identity;
        else
        {
            float lz = r is MeshRenderer mr ? mr.FlatZ : 0f;
            total = new SKMatrix(model.M11, model.M21, model.M41 + model.M31 * lz,
                                 model.M12, model.M22, model.M42 + model.M32 * lz,
                                 0, 0, 1);
            var pre = r.LocalFromPrepared;
            if (!pre.IsIdentity) total = SKMatrix.Concat(total, pre);
        }
        var box = MapBounds(total, bounds);
        if (float.IsNaN(box.Left) || float.IsNaN(box.Top)) return false;
        min = new Vector2(box.Left, box.Top);
        max = new Vector2(box.Right, box.Bottom);
        return true;
    }

    /// <summary>The node's local-to-world matrix (row vectors: p' = p × M), composed up the hierarchy.</summary>
    internal static Matrix4x4 WorldMatrix(Node node)
    {
        var m = Local(node);
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (OnlyMoves(p) && AffineAndFinite(m, p.LocalPosition))
            {
                // The full product's other terms are exact zeros here: adding the offset gives the same numbers.
                var t = p.LocalPosition;
                m.M41 += t.X; m.M42 += t.Y; m.M43 += t.Z;
            }
            else m *= Local(p);
        }
        return m;
    }

    private static bool OnlyMoves(Node n) => n.LocalRotation.IsIdentity && n.LocalScale == Vector3.One;

    private static bool AffineAndFinite(in Matrix4x4 m, Vector3 t) =>
        m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1 &&
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 +
                       m.M41 + m.M42 + m.M43 + t.X + t.Y + t.Z);   // a sum overflowing only takes the full product

    private static Matrix4x4 Local(Node n)
    {
        var m = n.LocalRotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(n.LocalRotation);
        var s = n.LocalScale;
        var t = n.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }
}
