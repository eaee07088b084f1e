using System.Numerics;
using Quorlind.Engine.Ui;
using SkiaSharp;
using UiColor = Quorlind.Engine.Rendering.Color;

namespace Quorlind.Engine.Rendering;

public static partial class FrameRenderer
{
    /// <summary>Alpha of a control (and everything on it) that is not interactable.</summary>
    internal const float DisabledAlpha = 0.4f;
    /// <summary>Alpha of a control that shows a state and is not interactable.</summary>
    internal const float DisabledStateAlpha = 0.9f;
    /// <summary>
    /// Alpha of the text of a control that shows a value and is not interactable: its frame fades at
    /// <see cref="DisabledAlpha"/>, its text keeps about 5 : 1 in either palette, dimmer than a control's that can change.
    /// </summary>
    internal const float DisabledValueAlpha = 0.6f;
    /// <summary>Brightness of a pressed control's target graphic.</summary>
    internal const float PressedShade = 0.8f;
    /// <summary>How far a hovered control's target graphic is mixed towards white.</summary>
    internal const float HoverLift = 0.15f;

    private enum UiOpKind : byte { Image, Label, Caret, Clip, Unclip }

    /// <summary>One step of painting the canvases, with everything it reads taken when the frame was planned.</summary>
    private struct UiOp
    {
        public UiOpKind Kind;
        public SKMatrix M;
        public RectF R;
        public SKRect Box;
        public UiColor Color, OutlineColor;
        public float Alpha, Radius, OutlineWidth;
        public bool PreserveAspect;
        public Sprite? Sprite;
        public TextLayout.Result? Layout;
        public Node Node;
        /// <summary>The pixels it can touch, with room for outlines and anti-aliasing.</summary>
        public SKRect Device;

        public readonly bool Same(in UiOp o) =>
            Kind == o.Kind && M == o.M && R.Equals(o.R) && Box == o.Box && Color.Equals(o.Color) &&
            OutlineColor.Equals(o.OutlineColor) && Alpha.Equals(o.Alpha) && Radius.Equals(o.Radius) &&
            OutlineWidth.Equals(o.OutlineWidth) && PreserveAspect == o.PreserveAspect && ReferenceEquals(Sprite, o.Sprite) &&
            ReferenceEquals(Layout, o.Layout) && ReferenceEquals(Node, o.Node);
    }

    /// <summary>
    /// Plans the enabled canvases of this frame in sorting order; false when there are none. The clips are
    /// tried on the target canvas (and undone) so that hidden parts are left out as they would be when drawn.
    /// </summary>
    private static bool PlanUi(EngineHost host, SKCanvas canvas, int height, List<UiOp> ops, PlanTables tables)
    {
        ops.Clear();
        var ui = host.Ui;
        ui.FitAll();
        var canvases = ui.DrawnCanvases();
        if (canvases.Count == 0) return false;
        tables.Targets.Clear();
        tables.Disabled.Clear();
        var state = new PaintState(canvas, height, ops, tables);
        foreach (var s in host.Scene.FindAll<Selectable>())
        {
            if (s.Target != null) state.Targets[s.Target] = s;
            if (!s.Interactable)
                state.Disabled[s.Node] = s.ShowsState ? new Fade(DisabledStateAlpha, DisabledStateAlpha)
                    : s.ShowsValue ? new Fade(DisabledAlpha, DisabledValueAlpha) : new Fade(DisabledAlpha, DisabledAlpha);
        }
        if (ui.FocusedField is { TextLabel: { } caretLabel } field && field.IsAlive) state.Caret = caretLabel;
        state.Hovered = ui.Hovered is { IsAlive: true } h ? h : null;
        foreach (var c in canvases)
        {
            var n = c.Node;
            Plan(state, n, n.WorldMatrix, new Fade(1f, 1f), RectLayout.ParentRectOf(n));
        }
        return true;
    }

    private static bool SameUi(List<UiOp> a, List<UiOp> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Same(b[i])) return false;
        return true;
    }

    /// <summary>Adds where this frame's canvases differ from the last frame's, as in the world painter.</summary>
    private static void AddUiDamage(List<UiOp> now, List<UiOp> was, ref SKRect damage)
    {
        int head = 0, n = Math.Min(now.Count, was.Count);
        while (head < n && now[head].Same(was[head])) head++;
        int tail = 0;
        while (tail < n - head && now[now.Count - 1 - tail].Same(was[was.Count - 1 - tail])) tail++;
        for (int i = head; i < now.Count - tail; i++) WorldPainter.Join(ref damage, now[i].Device);
        for (int i = head; i < was.Count - tail; i++) WorldPainter.Join(ref damage, was[i].Device);
    }

    /// <summary>Draws the planned canvases; with <paramref name="only"/>, just what touches it (clips always apply).</summary>
    private static void DrawUi(SKCanvas canvas, SKPaint paint, List<UiOp> ops, SKRect? only = null)
    {
        foreach (var op in ops)
        {
            if (only is { } area && op.Kind is UiOpKind.Image or UiOpKind.Label or UiOpKind.Caret && !area.IntersectsWith(op.Device))
                continue;
            switch (op.Kind)
            {
                case UiOpKind.Clip:
                    canvas.Save();
                    canvas.SetMatrix(op.M);
                    canvas.ClipRect(new SKRect(op.R.XMin, op.R.YMin, op.R.XMax, op.R.YMax), SKClipOperation.Intersect, antialias: true);
                    break;
                case UiOpKind.Unclip:
                    canvas.Restore();
                    break;
                case UiOpKind.Caret:
                    paint.Reset();
                    paint.IsAntialias = true;
                    paint.Color = op.Color.ToSk();
                    canvas.SetMatrix(op.M);
                    canvas.DrawRect(op.Box, paint);
                    break;
                default:
                    try
                    {
                        if (op.Kind == UiOpKind.Image) DrawImage(canvas, paint, op);
                        else DrawLabel(canvas, paint, op);
                    }
                    catch (Exception ex) { Log.Error($"Drawing '{op.Node.Path}' failed: {ex.Message}"); }
                    break;
            }
        }
    }

    /// <summary>The lookups a plan fills, kept from frame to frame so that a still frame makes none.</summary>
    private sealed class PlanTables
    {
        public readonly Dictionary<Graphic, Selectable> Targets = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Node, Fade> Disabled = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The alpha a subtree is drawn with: of its fills and pictures, and of its text.</summary>
    private readonly record struct Fade(float Frame, float Text)
    {
        public static Fade operator *(Fade a, Fade b) => new(a.Frame * b.Frame, a.Text * b.Text);
    }

    private sealed class PaintState(SKCanvas canvas, int height, List<UiOp> ops, PlanTables tables)
    {
        public readonly SKCanvas Canvas = canvas;
        public readonly int Height = height;
        public readonly List<UiOp> Ops = ops;
        public readonly Dictionary<Graphic, Selectable> Targets = tables.Targets;
        public readonly Dictionary<Node, Fade> Disabled = tables.Disabled;
        public Label? Caret;
        public Selectable? Hovered;
    }

    /// <summary>
    /// Lighter under the mouse: mixed towards white. A fill that is white already cannot get lighter, so it
    /// takes a faint grey instead, the nearest to lighter that still shows.
    /// </summary>
    internal static UiColor Hover(UiColor c)
    {
        if (c.R > 0.96f && c.G > 0.96f && c.B > 0.96f)
            return new UiColor(c.R * 0.94f, c.G * 0.94f, c.B * 0.94f, c.A);
        return new UiColor(c.R + (1 - c.R) * HoverLift, c.G + (1 - c.G) * HoverLift, c.B + (1 - c.B) * HoverLift, c.A);
    }

    private static void Plan(PaintState s, Node node, Matrix4x4 world, Fade fade, RectF parentRect)
    {
        if (!node.ActiveSelf) return;
        var nested = node.Get<Canvas>();
        if (nested != null && !nested.IsRoot && !nested.Enabled) return;
        if (s.Disabled.TryGetValue(node, out var faded)) fade *= faded;
        var rect = node.Get<RectLayout>();
        var frame = RectLayout.ChildFrame(node, rect, parentRect);
        var m = ToSk(world, s.Height);
        if (rect != null)
        {
            var r = frame;
            foreach (var c in node.ComponentList)
            {
                if (c is not Graphic { Enabled: true, Suppressed: false, IsAlive: true } g) continue;
                var color = g.Color;
                float alpha = g is Label ? fade.Text : fade.Frame;
                if (s.Targets.TryGetValue(g, out var owner) && owner.Interactable)
                {
                    if (owner.IsPressed) color = new UiColor(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
                    else if (ReferenceEquals(owner, s.Hovered)) color = Hover(color);
                }
                color = color with { A = color.A * alpha };
                if (!Visible(s, g is Label l ? TextBounds(l, r) : r, m, out var box)) continue;
                if (g is Image img)
                {
                    s.Ops.Add(new UiOp
                    {
                        Kind = UiOpKind.Image, M = m, R = r, Color = color, Alpha = alpha, Node = node,
                        Radius = img.CornerRadius, Sprite = img.Sprite, PreserveAspect = img.PreserveAspect,
                        OutlineWidth = img.OutlineWidth, OutlineColor = img.OutlineColor, Device = box,
                    });
                }
                else if (g is Label label)
                {
                    if (color.A <= 0 || string.IsNullOrEmpty(label.Text)) continue;
                    var layout = TextLayout.Of(label, r);
                    if (layout.Font == null || layout.Lines.Count == 0) continue;
                    // Glyphs may reach a little past the line metrics.
                    float more = layout.Size / 4 * MathF.Max(MathF.Abs(m.ScaleX) + MathF.Abs(m.SkewX), MathF.Abs(m.SkewY) + MathF.Abs(m.ScaleY));
                    box.Inflate(more, more);
                    s.Ops.Add(new UiOp { Kind = UiOpKind.Label, M = m, R = r, Color = color, Layout = layout, Node = node, Device = box });
                }
            }
            if (s.Caret != null && node.ComponentList.Contains(s.Caret)) PlanCaret(s, s.Caret, r, m, fade.Text, node);
        }

        bool clip = rect != null && node.Get<ClipMask>() is { Enabled: true };
        if (clip)
        {
            var r = frame;
            var edge = m.MapRect(new SKRect(r.XMin, r.YMin, r.XMax, r.YMax));
            edge.Inflate(2, 2);
            s.Ops.Add(new UiOp { Kind = UiOpKind.Clip, M = m, R = r, Node = node, Device = edge });
            s.Canvas.Save();
            s.Canvas.SetMatrix(m);
            s.Canvas.ClipRect(new SKRect(r.XMin, r.YMin, r.XMax, r.YMax), SKClipOperation.Intersect, antialias: true);
        }
        foreach (var child in node.ChildList)
        {
            Plan(s, child, UiSystem.LocalMatrix(child) * world, fade, frame);
        }
        if (clip)
        {
            s.Canvas.Restore();
            s.Ops.Add(new UiOp { Kind = UiOpKind.Unclip, Node = node });
        }
    }

    /// <summary>Whether the rectangle can show at all inside the current clip.</summary>
    private static bool Visible(PaintState s, RectF r, SKMatrix m, out SKRect box)
    {
        var clip = s.Canvas.DeviceClipBounds;
        const float pad = 8;   // outlines and antialiasing
        box = m.MapRect(new SKRect(r.XMin - pad, r.YMin - pad, r.XMax + pad, r.YMax + pad));
        return box.Right >= clip.Left && box.Left <= clip.Right && box.Bottom >= clip.Top && box.Top <= clip.Bottom;
    }

    /// <summary>The label's rectangle joined with where its text actually goes (text may spill over).</summary>
    private static RectF TextBounds(Label label, RectF r)
    {
        if (string.IsNullOrEmpty(label.Text)) return r;
        var layout = TextLayout.Of(label, r);
        if (layout.Lines.Count == 0) return r;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        foreach (var line in layout.Lines)
        {
            x0 = Math.Min(x0, line.X);
            x1 = Math.Max(x1, line.X + line.Width);
            y0 = Math.Min(y0, line.Baseline - layout.Descent);
            y1 = Math.Max(y1, line.Baseline + layout.Ascent);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Node space (y up) to Skia device space (pixels, y down).</summary>
    private static SKMatrix ToSk(Matrix4x4 w, int height) => new()
    {
        ScaleX = w.M11, SkewX = w.M21, TransX = w.M41,
        SkewY = -w.M12, ScaleY = -w.M22, TransY = height - w.M42,
        Persp0 = 0, Persp1 = 0, Persp2 = 1,
    };

    /// <summary>The same space with y pointing down, for upright text and pictures.</summary>
    private static SKMatrix Upright(SKMatrix m) => m.PreConcat(SKMatrix.CreateScale(1, -1));

    private static void DrawImage(SKCanvas canvas, SKPaint paint, in UiOp op)
    {
        var r = op.R;
        var m = op.M;
        var color = op.Color;
        paint.Reset();
        paint.IsAntialias = true;
        float radius = Math.Max(0, Math.Min(op.Radius, Math.Min(r.Width, r.Height) / 2));
        if (op.Sprite is { } sprite)
        {
            canvas.SetMatrix(Upright(m));
            var dst = new SKRect(r.XMin, -r.YMax, r.XMax, -r.YMin);
            if (op.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                float k = Math.Min(dst.Width / sprite.Width, dst.Height / sprite.Height);
                float w = sprite.Width * k, h = sprite.Height * k;
                dst = SKRect.Create(dst.MidX - w / 2, dst.MidY - h / 2, w, h);
            }
            using var filter = color != UiColor.White ? SKColorFilter.CreateBlendMode(color.ToSk(), SKBlendMode.Modulate) : null;
            paint.ColorFilter = filter;
            var src = new SKRect(sprite.Area.Left, sprite.Area.Top, sprite.Area.Right, sprite.Area.Bottom);
            canvas.DrawImage(sprite.Texture, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
            paint.ColorFilter = null;
        }
        else if (color.A > 0)
        {
            canvas.SetMatrix(m);
            paint.Color = color.ToSk();
            paint.Style = SKPaintStyle.Fill;
            var rect = new SKRect(r.XMin, r.YMin, r.XMax, r.YMax);
            if (radius > 0) canvas.DrawRoundRect(rect, radius, radius, paint);
            else canvas.DrawRect(rect, paint);
        }
        if (op.OutlineWidth > 0)
        {
            var oc = op.OutlineColor;
            oc = oc with { A = oc.A * op.Alpha };
            if (oc.A <= 0) return;
            canvas.SetMatrix(m);
            float w = Math.Min(op.OutlineWidth, Math.Min(r.Width, r.Height) / 2);
            paint.Color = oc.ToSk();
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = w;
            var rect = new SKRect(r.XMin + w / 2, r.YMin + w / 2, r.XMax - w / 2, r.YMax - w / 2);
            float rr = Math.Max(0, radius - w / 2);
            if (rr > 0) canvas.DrawRoundRect(rect, rr, rr, paint);
            else canvas.DrawRect(rect, paint);
        }
    }

    private static void DrawLabel(SKCanvas canvas, SKPaint paint, in UiOp op)
    {
        var layout = op.Layout!;
        canvas.SetMatrix(Upright(op.M));
        var blobs = layout.Blobs;
        if (blobs == null)
        {
            using var font = new SKFont(layout.Font!.Typeface, layout.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            blobs = new SKTextBlob?[layout.Lines.Count];
            for (int i = 0; i < blobs.Length; i++)
                if (layout.Lines[i].Text.Length > 0) blobs[i] = SKTextBlob.Create(layout.Lines[i].Text, font);
            layout.Blobs = blobs;
        }
        paint.Reset();
        paint.IsAntialias = true;
        paint.Color = op.Color.ToSk();
        for (int i = 0; i < blobs.Length; i++)
        {
            var line = layout.Lines[i];
            if (blobs[i] is { } blob) canvas.DrawText(blob, line.X, -line.Baseline, paint);
        }
    }

    private static void PlanCaret(PaintState s, Label label, RectF r, SKMatrix m, float alpha, Node node)
    {
        var layout = TextLayout.Of(label, r);
        float size = layout.Size > 0 ? layout.Size : label.Size;
        float x, top, bottom;
        if (layout.Lines.Count > 0 && label.Text.Length > 0)
        {
            var last = layout.Lines[^1];
            x = last.X + last.Width + 2;
            top = last.Baseline + layout.Ascent;
            bottom = last.Baseline - layout.Descent;
        }
        else
        {
            int col = (int)label.Align % 3;
            x = col == 0 ? r.XMin : col == 1 ? r.Center.X : r.XMax;
            top = r.Center.Y + size * 0.6f;
            bottom = r.Center.Y - size * 0.6f;
        }
        var c = label.Color;
        float w = Math.Max(2, size / 16);
        var caret = new SKRect(x, bottom, x + w, top);
        var device = m.MapRect(caret);
        device.Inflate(2, 2);
        s.Ops.Add(new UiOp
        {
            Kind = UiOpKind.Caret, M = m, Color = c with { A = Math.Max(c.A, 0.8f) * alpha },
            Box = caret, Node = node, Device = device,
        });
    }
}
