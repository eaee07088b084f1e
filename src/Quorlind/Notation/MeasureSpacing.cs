namespace Quorlind;

/// <summary>
/// The spacing of one measure, for the melodies and the practice staffs alike. Each point (a slot's column, a
/// practice staff's note place) stands at its grid place unless its glyphs would come nearer than the clear room to
/// what opens the measure, or reach the glyphs of any point before it at the same height: then it
/// moves right just as far as needed. The measure then takes the width its glyphs need, with the clear room after
/// the last. Boxes are given relative to their point's column, x relative to the measure's opening bar line.
/// </summary>
public sealed class MeasureSpacing
{
    /// <summary>The least distance between two points that draw nothing, so that they stay apart.</summary>
    public const float EmptyStep = 0.2f;

    private float _left;
    private readonly List<float> _grid = new(), _least = new(), _afterPrevious = new(), _pos = new();
    private readonly List<int> _boxStart = new();
    private readonly List<GlyphBox> _boxes = new();
    private readonly List<GlyphBox?> _leading = new(), _trailing = new();

    /// <summary>
    /// Asked once a point is placed: a box (relative to the point's column) that only then is known and that the
    /// points after it keep clear of, such as a tie that ends at it.
    /// </summary>
    public Func<int, float, GlyphBox?>? Trailing;

    /// <summary>How many points the measure has.</summary>
    public int Count => _grid.Count;

    /// <summary>Point p's place from the opening bar line, once <see cref="Place"/> ran.</summary>
    public float X(int p) => _pos[p];

    /// <summary>The rightmost ink of the placed points from the opening bar line, null when none drew anything.</summary>
    public float? Right { get; private set; }

    /// <summary>
    /// Starts a measure whose opening (bar line, clef or header) ends at <paramref name="openingRight"/> from its
    /// opening bar line: no glyph stands nearer it than the clear room before the first glyph.
    /// </summary>
    public void Begin(float openingRight)
    {
        _left = openingRight + NotationGeometry.Margins.BeforeFirstGlyph;
        _grid.Clear(); _least.Clear(); _afterPrevious.Clear(); _pos.Clear(); _boxStart.Clear(); _boxes.Clear(); _leading.Clear(); _trailing.Clear();
        Right = null;
    }

    /// <summary>
    /// Adds a point standing at <paramref name="grid"/> when nothing crowds it, never left of <paramref name="least"/>;
    /// its boxes follow.
    /// </summary>
    public int Add(float grid, float least = float.MinValue)
    {
        _grid.Add(grid);
        _least.Add(least);
        _afterPrevious.Add(float.MinValue);
        _leading.Add(null);
        _trailing.Add(null);
        _boxStart.Add(_boxes.Count);
        return _grid.Count - 1;
    }

    /// <summary>A glyph of the point added last, relative to its column.</summary>
    public void AddBox(GlyphBox box) => _boxes.Add(box);

    /// <summary>Point p stands at least this far right of the point before it.</summary>
    public void KeepAfterPrevious(int p, float distance) => _afterPrevious[p] = Math.Max(_afterPrevious[p], distance);

    /// <summary>A box of point p that only the points before it keep clear of (a tie that starts at it runs back to them).</summary>
    public void SetLeading(int p, GlyphBox box) => _leading[p] = box;

    /// <summary>The leftmost ink of point p relative to its column (0 when it draws nothing).</summary>
    public float MinX(int p)
    {
        float x = float.MaxValue;
        for (int i = _boxStart[p], end = End(p); i < end; i++) x = Math.Min(x, _boxes[i].MinX);
        return x == float.MaxValue ? 0 : x;
    }

    /// <summary>The rightmost ink of point p relative to its column (0 when it draws nothing).</summary>
    public float MaxX(int p)
    {
        float x = float.MinValue;
        for (int i = _boxStart[p], end = End(p); i < end; i++) x = Math.Max(x, _boxes[i].MaxX);
        return x == float.MinValue ? 0 : x;
    }

    /// <summary>Whether point p draws anything.</summary>
    public bool Draws(int p) => End(p) > _boxStart[p];

    private int End(int p) => p + 1 < _boxStart.Count ? _boxStart[p + 1] : _boxes.Count;

    /// <summary>Places every point from the left: at its grid place, or as far right as its glyphs need.</summary>
    public void Place()
    {
        _pos.Clear();
        float right = float.MinValue;
        for (int p = 0; p < _grid.Count; p++)
        {
            float x = Math.Max(Math.Max(_grid[p], _left - MinX(p)), _least[p]);
            for (int q = 0; q < p; q++) x = Math.Max(x, _pos[q] + Need(q, p));
            if (p > 0) x = Math.Max(x, _pos[p - 1] + _afterPrevious[p]);
            _pos.Add(x);
            if (Trailing?.Invoke(p, x) is { } trailing) _trailing[p] = trailing;
            if (Draws(p)) right = Math.Max(right, x + MaxX(p));
        }
        Right = right == float.MinValue ? null : right;
    }

    /// <summary>
    /// The measure's width from its opening bar line: its grid's end with <paramref name="tail"/>, or the clear room
    /// after its rightmost ink where that is further, and then <paramref name="closing"/> (the final bar's double line).
    /// </summary>
    public float Width(float gridEnd, float tail = 0, float closing = 0)
    {
        float natural = gridEnd + tail;
        if (Right is { } right) natural = Math.Max(natural, right + NotationGeometry.Margins.AfterLastGlyph);
        return natural + closing;
    }

    /// <summary>How far right of point q point p must stand so that none of its glyphs reaches q's at the same height.</summary>
    private float Need(int q, int p)
    {
        int qEnd = End(q), pEnd = End(p);
        float need = qEnd == _boxStart[q] || pEnd == _boxStart[p] ? EmptyStep : float.MinValue;
        // q's glyphs and what trails it, against p's glyphs and what leads it.
        for (int i = _boxStart[q]; i <= qEnd; i++)
        {
            GlyphBox a;
            if (i < qEnd) a = _boxes[i];
            else if (_trailing[q] is { } t) a = t;
            else continue;
            for (int k = _boxStart[p]; k <= pEnd; k++)
            {
                GlyphBox b;
                if (k < pEnd) b = _boxes[k];
                else if (_leading[p] is { } l) b = l;
                else continue;
                if (Math.Min(a.MaxY, b.MaxY) - Math.Max(a.MinY, b.MinY) > 0) need = Math.Max(need, a.MaxX + GlyphBox.Gap - b.MinX);
            }
        }
        return need;
    }
}
