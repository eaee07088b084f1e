using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>
/// A vertical list of any length in a scroll view (content pinned at the viewport's top): the content takes the
/// whole list's height, so bars, wheel and drags scroll it as usual, but rows exist only for the entries in view
/// and one more, copied from a hidden template and filled again by <see cref="Bind"/> as they scroll. Rows hang
/// under the viewport, placed against the content's offset in doubles, so they keep their spacing even where the
/// content is far longer than a float places exactly.
/// </summary>
public sealed class RecyclingList : Behaviour
{
    [Kept] private int _count;
    private readonly List<(Node Row, int Index)> _rows = new();
    private readonly Stack<Node> _spare = new();
    private float _laidOffset = float.NaN, _laidHeight = float.NaN;

    [field: Kept] public ScrollView? View { get; set; }
    /// <summary>The hidden row; its anchors and size are every row's.</summary>
    [field: Kept] public Node? Template { get; set; }
    /// <summary>Between two rows.</summary>
    [field: Kept] public float Spacing { get; set; }
    /// <summary>Above the first row and below the last.</summary>
    [field: Kept] public float TopPadding { get; set; }
    [field: Kept] public float BottomPadding { get; set; }
    /// <summary>How far from the left the rows start.</summary>
    [field: Kept] public float Indent { get; set; }

    /// <summary>Fills a row for an entry; called whenever a row comes to show another entry, or on <see cref="Refresh"/>.</summary>
    public Action<Node, int>? Bind { get; set; }
    /// <summary>A row was clicked, with the entry it shows.</summary>
    public Action<int>? Tapped { get; set; }

    /// <summary>Rows made so far (each is reused, never destroyed while the list lives).</summary>
    public int RowsMade { get; private set; }
    /// <summary>Row fillings since the list started: the work scrolling costs.</summary>
    public long Bindings { get; private set; }

    public float RowHeight => Template is { } t && RectLayout.Of(t) is { } r ? r.SizeDelta.Y : 0;
    public float Pitch => RowHeight + Spacing;

    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            Resize();
            Refresh();
        }
    }

    /// <summary>Height of the whole list: paddings and rows, nothing when empty.</summary>
    public double ContentHeight => _count == 0 ? 0 : TopPadding + (double)_count * RowHeight + (_count - 1.0) * Spacing + BottomPadding;

    /// <summary>The rows showing entries now, top first.</summary>
    public IEnumerable<(Node Row, int Index)> ShownRows => _rows.OrderBy(r => r.Index);

    /// <summary>The row showing the entry, or null while it is out of view.</summary>
    public Node? RowOf(int index)
    {
        foreach (var (row, i) in _rows) if (i == index) return row;
        return null;
    }

    /// <summary>The entry a row shows, or −1.</summary>
    public int IndexOf(Node row)
    {
        foreach (var (r, i) in _rows) if (r == row) return i;
        return -1;
    }

    /// <summary>Fills every shown row again (a selection or the texts changed).</summary>
    public void Refresh()
    {
        _laidOffset = float.NaN;
        foreach (var (row, _) in _rows) _spare.Push(row);
        _rows.Clear();
        Layout();
    }

    /// <summary>Scrolls as little as needed to show the entry whole.</summary>
    public void ScrollTo(int index)
    {
        var content = View?.Content;
        if (content == null || index < 0 || index >= _count) return;
        // With the gap around it, or the padding at either end.
        double top = index == 0 ? 0 : TopPadding + (double)index * Pitch - Spacing;
        double bottom = index == _count - 1 ? ContentHeight : TopPadding + (double)index * Pitch + RowHeight + Spacing;
        double offset = content.AnchoredPosition.Y, height = ViewHeight;
        if (top < offset) offset = top;
        else if (bottom > offset + height) offset = bottom - height;
        SetOffset(offset);
        Layout();
    }

    protected internal override void OnShown() => Refresh();

    protected internal override void OnFrame()
    {
        var content = View?.Content;
        if (content == null) return;
        if (content.AnchoredPosition.Y != _laidOffset || ViewHeight != _laidHeight) Layout();
    }

    private float ViewHeight => View?.Viewport is { } vp ? vp.LocalRect.Height : 0;

    private void Resize()
    {
        var content = View?.Content;
        if (content == null) return;
        content.SizeDelta = new Vector2(content.SizeDelta.X, (float)ContentHeight);
        SetOffset(content.AnchoredPosition.Y);
    }

    /// <summary>The content's distance scrolled down, kept inside the list.</summary>
    private void SetOffset(double offset)
    {
        var content = View!.Content!;
        double max = Math.Max(0, ContentHeight - ViewHeight);
        float y = (float)Math.Clamp(offset, 0, max);
        if (content.AnchoredPosition.Y != y) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        View.UpdateBars();
    }

    /// <summary>Gives the entries in view a row each, reusing the rows that went out of view.</summary>
    private void Layout()
    {
        var content = View?.Content;
        var viewport = View?.Viewport;
        if (content == null || viewport == null || Template == null || !IsActiveAndEnabled) return;
        float offset = content.AnchoredPosition.Y, height = ViewHeight;
        _laidOffset = offset;
        _laidHeight = height;
        double pitch = Pitch;
        int first = 0, last = -1;
        if (_count > 0 && pitch > 0)
        {
            first = (int)Math.Clamp(Math.Floor((offset - TopPadding - RowHeight) / pitch) + 1, 0, _count - 1);
            last = (int)Math.Clamp(Math.Floor((offset + height - TopPadding) / pitch), first, _count - 1);
        }
        for (int k = _rows.Count - 1; k >= 0; k--)
        {
            if (_rows[k].Index >= first && _rows[k].Index <= last) continue;
            _spare.Push(_rows[k].Row);
            _rows.RemoveAt(k);
        }
        for (int i = first; i <= last; i++)
        {
            Node? row = RowOf(i);
            if (row == null)
            {
                row = _spare.Count > 0 ? _spare.Pop() : MakeRow(viewport.Node);
                _rows.Add((row, i));
                if (!row.ActiveSelf) row.SetActive(true);
                Bindings++;
                Bind?.Invoke(row, i);
            }
            var r = RectLayout.Of(row)!;
            r.AnchoredPosition = new Vector2(Indent, (float)(offset - TopPadding - i * pitch));
        }
        foreach (var spare in _spare) if (spare.ActiveSelf) spare.SetActive(false);
    }

    private Node MakeRow(Node parent)
    {
        var row = Node.Graph.Clone(Template!, parent);
        RowsMade++;
        var node = row;
        row.Get<Button>()?.Clicked.Add(() =>
        {
            int index = IndexOf(node);
            if (index >= 0) Tapped?.Invoke(index);
        });
        return row;
    }
}
