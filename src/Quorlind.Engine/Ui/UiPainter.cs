using System.Numerics;
using Quorlind.Engine.Ui;
using SkiaSharp;
using UiColor = Quorlind.Engine.Rendering.Color;

namespace Quorlind.Engine.Rendering;

public static partial class FrameRenderer
{
    /// <summary>Alpha of a control (and everything on it) that is not interactable.</summary>
    internal const float DisabledAlpha = 0.4f;
    /// <summary>Brightness of a pressed control's target graphic.</summary>
    internal const float PressedShade = 0.8f;

    static partial void PaintUi(EngineHost host, SKCanvas canvas, int width, int height)
    {
        var ui = host.Ui;
        ui.FitAll();
        var canvases = ui.DrawnCanvases();
        if (canvases.Count == 0) return;
        var state = new PaintState(canvas, height, host);
        foreach (var s in host.Scene.FindAll<Selectable>())
        {
            if (s.Target != null) state.Targets[s.Target] = s;
            if (!s.Interactable) state.Disabled.Add(s.Node);
        }
        if (ui.FocusedField is { TextLabel: { } caretLabel } field && field.IsAlive) state.Caret = caretLabel;
        foreach (var c in canvases)
        {
            var n = c.Node;
            Paint(state, n, n.WorldMatrix, 1f, RectLayout.ParentRectOf(n));
        }
        canvas.ResetMatrix();
    }

    private sealed class PaintState(SKCanvas canvas, int height, EngineHost host)
    {
        public readonly SKCanvas Canvas = canvas;
        public readonly int Height = height;
        public readonly EngineHost Host = host;
        public readonly Dictionary<Graphic, Selectable> Targets = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Node> Disabled = new(ReferenceEqualityComparer.Instance);
        public Label? Caret;
        public readonly SKPaint Paint = new() { IsAntialias = true };
    }

    private static void Paint(PaintState s, Node node, Matrix4x4 world, float alpha, RectF parentRect)
    {
        if (!node.ActiveSelf) return;
        var nested = node.Get<Canvas>();
        if (nested != null && !nested.IsRoot && !nested.Enabled) return;
        if (s.Disabled.Contains(node)) alpha *= DisabledAlpha;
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
                if (s.Targets.TryGetValue(g, out var owner) && owner.IsPressed && owner.Interactable)
                    color = new UiColor(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
                color = color with { A = color.A * alpha };
                if (!Visible(s, g is Label l ? TextBounds(l, r) : r, m)) continue;
                try
                {
                    if (g is Image img) DrawImage(s, img, r, m, color, alpha);
                    else if (g is Label label) DrawLabel(s, label, r, m, color);
                }
                catch (Exception ex) { Log.Error($"Drawing '{node.Path}' failed: {ex.Message}"); }
            }
            if (s.Caret != null && node.ComponentList.Contains(s.Caret)) DrawCaret(s, s.Caret, r, m, alpha);
        }

        bool clip = rect != null && node.Get<ClipMask>() is { Enabled: true };
        if (clip)
        {
            s.Canvas.Save();
            s.Canvas.SetMatrix(m);
            var r = frame;
            s.Canvas.ClipRect(new SKRect(r.XMin, r.YMin, r.XMax, r.YMax), SKClipOperation.Intersect, antialias: true);
        }
        foreach (var child in node.ChildList)
        {
            Paint(s, child, UiSystem.LocalMatrix(child) * world, alpha, frame);
        }
        if (clip) s.Canvas.Restore();
    }

    /// <summary>Whether the rectangle can show at all inside the current clip.</summary>
    private static bool Visible(PaintState s, RectF r, SKMatrix m)
    {
        var clip = s.Canvas.DeviceClipBounds;
        const float pad = 8;   // outlines and antialiasing
        var box = m.MapRect(new SKRect(r.XMin - pad, r.YMin - pad, r.XMax + pad, r.YMax + pad));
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

    private static void DrawImage(PaintState s, Image img, RectF r, SKMatrix m, UiColor color, float alpha)
    {
        var canvas = s.Canvas;
        var paint = s.Paint;
        paint.Reset();
        paint.IsAntialias = true;
        float radius = Math.Max(0, Math.Min(img.CornerRadius, Math.Min(r.Width, r.Height) / 2));
        if (img.Sprite is { } sprite)
        {
            canvas.SetMatrix(Upright(m));
            var dst = new SKRect(r.XMin, -r.YMax, r.XMax, -r.YMin);
            if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                float k = Math.Min(dst.Width / sprite.Width, dst.Height / sprite.Height);
                float w = sprite.Width * k, h = sprite.Height * k;
                dst = SKRect.Create(dst.MidX - w / 2, dst.MidY - h / 2, w, h);
            }
            if (color != UiColor.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(color.ToSk(), SKBlendMode.Modulate);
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
        if (img.OutlineWidth > 0)
        {
            var oc = img.OutlineColor;
            oc = oc with { A = oc.A * alpha };
            if (oc.A <= 0) return;
            canvas.SetMatrix(m);
            float w = Math.Min(img.OutlineWidth, Math.Min(r.Width, r.Height) / 2);
            paint.Color = oc.ToSk();
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = w;
            var rect = new SKRect(r.XMin + w / 2, r.YMin + w / 2, r.XMax - w / 2, r.YMax - w / 2);
            float rr = Math.Max(0, radius - w / 2);
            if (rr > 0) canvas.DrawRoundRect(rect, rr, rr, paint);
            else canvas.DrawRect(rect, paint);
        }
    }

    private static void DrawLabel(PaintState s, Label label, RectF r, SKMatrix m, UiColor color)
    {
        if (color.A <= 0 || string.IsNullOrEmpty(label.Text)) return;
        var layout = TextLayout.Of(label, r);
        if (layout.Font == null || layout.Lines.Count == 0) return;
        var canvas = s.Canvas;
        canvas.SetMatrix(Upright(m));
        using var font = new SKFont(layout.Font.Typeface, layout.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var paint = s.Paint;
        paint.Reset();
        paint.IsAntialias = true;
        paint.Color = color.ToSk();
        foreach (var line in layout.Lines)
            if (line.Text.Length > 0) canvas.DrawText(line.Text, line.X, -line.Baseline, SKTextAlign.Left, font, paint);
    }

    private static void DrawCaret(PaintState s, Label label, RectF r, SKMatrix m, float alpha)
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
        var paint = s.Paint;
        paint.Reset();
        paint.IsAntialias = true;
        var c = label.Color;
        paint.Color = (c with { A = Math.Max(c.A, 0.8f) * alpha }).ToSk();
        s.Canvas.SetMatrix(m);
        float w = Math.Max(2, size / 16);
        s.Canvas.DrawRect(new SKRect(x, bottom, x + w, top), paint);
    }
}
