using System.Text;
using SkiaSharp;

namespace Quorlind.Engine.Ui;

/// <summary>Line breaking, shrinking and placement of a label's text inside its rectangle (canvas units, y up).</summary>
internal static class TextLayout
{
    internal sealed record Line(string Text, float X, float Baseline, float Width);

    internal sealed record Result(
        string Text, float Width, float Height, Rendering.Font? Font, float Requested, float Min, bool Wrap, bool Shrink, TextAlign Align,
        float Size, IReadOnlyList<Line> Lines, float Ascent, float Descent, bool Ellipsis = false)
    {
        /// <summary>The lines as glyph runs for drawing, made on first use; a changed label gets a new layout.</summary>
        internal SKTextBlob?[]? Blobs { get; set; }
    }

    public static Result Of(Label label) => Of(label, label.Rect?.LocalRect ?? default);

    public static Result Of(Label label, RectF rect)
    {
        var font = label.Font;
        var c = label.Cache;
        if (c != null && c.Text == label.Text && c.Width == rect.Width && c.Height == rect.Height && c.Font == font &&
            c.Requested == label.Size && c.Min == label.MinSize && c.Wrap == label.Wrap && c.Shrink == label.ShrinkToFit &&
            c.Align == label.Align && c.Ellipsis == label.Ellipsis)
            return c;
        var r = Compute(label.Text ?? "", rect, font, label.Size, label.MinSize, label.Wrap, label.ShrinkToFit, label.Align, label.Ellipsis);
        label.Cache = r;
        return r;
    }

    private static Result Compute(string given, RectF rect, Rendering.Font? font, float size, float min, bool wrap, bool shrink, TextAlign align,
        bool ellipsis)
    {
        // Kept for the cache; what is laid out has no control characters, which the font would draw as boxes.
        string text = Printable(given);
        if (font == null || size <= 0)
            return new Result(given, rect.Width, rect.Height, font, size, min, wrap, shrink, align, Math.Max(0, size), Array.Empty<Line>(), 0, 0, ellipsis);

        // A text too wide for one line even at the least size breaks at its spaces rather than overflow, when its
        // words fit whole on the lines; a name that ends with an ellipsis keeps its one line.
        bool whole = !wrap && shrink && !ellipsis && !Fits(text, rect, font, Math.Min(min, size), false) &&
                     Fits(text, rect, font, Math.Min(min, size), true, whole: true);
        bool breaks = wrap || whole;
        float chosen = size;
        if (shrink && !Fits(text, rect, font, size, breaks, whole))
        {
            float lo = Math.Min(min, size), hi = size;
            if (Fits(text, rect, font, lo, breaks, whole))
            {
                for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(text, rect, font, mid, breaks, whole)) lo = mid; else hi = mid;
                }
            }
            chosen = lo;
        }

        using var sk = new SKFont(font.Typeface, chosen);
        sk.GetFontMetrics(out var m);
        float ascent = -m.Ascent, descent = m.Descent, lineHeight = sk.Spacing;
        var raw = Break(text, sk, rect.Width, breaks);
        if (ellipsis && !wrap)
            for (int i = 0; i < raw.Count; i++)
                if (raw[i].Width > rect.Width + 0.01f) raw[i] = Ellipsized(raw[i].Text, sk, rect.Width);
        float block = raw.Count == 0 ? 0 : (raw.Count - 1) * lineHeight + ascent + descent;

        int col = (int)align % 3, row = (int)align / 3;   // row 0 = top
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + block / 2,
            _ => rect.YMin + block,
        };
        var lines = new List<Line>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            var (s, w) = raw[i];
            // Placed by what it covers: its advance or, where a glyph reaches past it (a J's hook), its ink.
            sk.MeasureText(s, out var ink);
            float from = Math.Min(0, ink.Left), to = Math.Max(w, ink.Right);
            float x = col switch
            {
                0 => rect.XMin - from,
                1 => rect.Center.X - (from + to) / 2,
                _ => rect.XMax - to,
            };
            lines.Add(new Line(s, x, top - ascent - i * lineHeight, w));
        }
        return new Result(given, rect.Width, rect.Height, font, size, min, wrap, shrink, align, chosen, lines, ascent, descent, ellipsis);
    }

    private const string EllipsisMark = "\u2026";

    /// <summary>The longest start of the line that fits the width with an ellipsis after it (the ellipsis alone when none does).</summary>
    private static (string Text, float Width) Ellipsized(string line, SKFont font, float width)
    {
        for (int n = line.Length - 1; n > 0; n--)
        {
            // Never between the halves of a surrogate pair.
            if (char.IsLowSurrogate(line[n])) continue;
            var cut = line[..n].TrimEnd() + EllipsisMark;
            float w = font.MeasureText(cut);
            if (w <= width + 0.01f) return (cut, w);
        }
        return (EllipsisMark, font.MeasureText(EllipsisMark));
    }

    /// <summary>The text without control characters other than line breaks: a tab reads as a space, others are left out.</summary>
    internal static string Printable(string text)
    {
        bool clean = true;
        foreach (var ch in text)
            if (char.IsControl(ch) && ch != '\n') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (ch == '\t') sb.Append(' ');
            else if (!char.IsControl(ch) || ch == '\n') sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether the text fits the box at the size; with <paramref name="whole"/>, no word may be cut across lines.</summary>
    private static bool Fits(string text, RectF rect, Rendering.Font font, float size, bool wrap, bool whole = false)
    {
        using var sk = new SKFont(font.Typeface, size);
        sk.GetFontMetrics(out var m);
        var lines = Break(text, sk, rect.Width, wrap);
        float block = lines.Count == 0 ? 0 : (lines.Count - 1) * sk.Spacing - m.Ascent + m.Descent;
        if (block > rect.Height + 0.01f) return false;
        // The ink, which may reach past the advance by a little, must stay inside too.
        foreach (var (line, w) in lines)
        {
            sk.MeasureText(line, out var ink);
            if (Math.Max(w, ink.Right) - Math.Min(0, ink.Left) > rect.Width + 0.01f) return false;
        }
        if (whole)
            foreach (var word in text.Split(' ', '\n'))
                if (sk.MeasureText(word) > rect.Width + 0.01f) return false;
        return true;
    }

    /// <summary>Lines with their widths; with wrapping, breaks at spaces and, for a word longer than the width, inside it.</summary>
    internal static List<(string Text, float Width)> Break(string text, SKFont font, float width, bool wrap)
    {
        var result = new List<(string, float)>();
        if (text.Length == 0) return result;
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0)
            {
                result.Add((para, font.MeasureText(para)));
                continue;
            }
            var words = para.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (font.MeasureText(candidate) <= width || (line.Length == 0 && word.Length == 0))
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    var done = line.ToString();
                    result.Add((done, font.MeasureText(done)));
                    line.Clear();
                }
                // A word wider than the line is cut where it no longer fits.
                var rest = word;
                while (rest.Length > 0 && font.MeasureText(rest) > width)
                {
                    int n = 1;
                    while (n < rest.Length && font.MeasureText(rest.AsSpan(0, n + 1)) <= width) n++;
                    if (n < rest.Length && char.IsHighSurrogate(rest[n - 1])) n++;
                    var piece = rest[..n];
                    result.Add((piece, font.MeasureText(piece)));
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            var last = line.ToString();
            result.Add((last, font.MeasureText(last)));
        }
        return result;
    }
}
