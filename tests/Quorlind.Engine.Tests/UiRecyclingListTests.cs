using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Engine.Tests;

/// <summary>A list of any length that keeps rows only for what is in view.</summary>
public class UiRecyclingListTests
{
    private const float Row = 100, Gap = 10, Top = 20, ViewHeight = 600;

    /// <summary>A 600-high view with rows of 100 and 10 between them: five or six rows in view at a time.</summary>
    /// <param name="row">The rows' height, <paramref name="gap"/> the space between them; a fill paints them in one colour.</param>
    private static (ScrollView View, RecyclingList List, List<int> Taps) Build(HeadlessHost app, int count, float row = Row, float gap = Gap,
                                                                             Color? fill = null)
    {
        var canvas = UiBuild.PanelCanvas("C");
        var view = UiBuild.ScrollView(canvas, "List", size: new(600, ViewHeight), stretch: false, bars: true);
        var template = fill is { } f
            ? UiBuild.Button(view.Content!.Node, "Row", "", f, Color.Black, anchor: UiBuild.TopLeft, size: new Vector2(500, row))
            : UiBuild.Button(view.Content!.Node, "Row", "", anchor: UiBuild.TopLeft, size: new Vector2(500, row));
        template.Node.SetActive(false);
        var list = view.Node.Add<RecyclingList>();
        list.View = view;
        list.Template = template.Node;
        list.Spacing = gap;
        list.TopPadding = Top;
        list.BottomPadding = Gap;
        list.Indent = 8;
        list.Bind = (row, i) => row.Find<Label>(includeHidden: true)!.Text = "Entry " + i;
        var taps = new List<int>();
        list.Tapped = taps.Add;
        list.Count = count;
        app.Step();
        return (view, list, taps);
    }

    private static string[] Texts(RecyclingList list) => list.ShownRows.Select(r => r.Row.Find<Label>()!.Text).ToArray();

    /// <summary>Rows in view at once can never be more than the view's height over the pitch, plus one cut at each edge.</summary>
    private const int MostInView = (int)(ViewHeight / (Row + Gap)) + 2;

    [Fact]
    public void A_short_list_gets_a_row_per_entry_placed_from_the_top()
    {
        using var app = UiKit.Start();
        var (view, list, _) = Build(app, 3);
        Assert.Equal(new[] { "Entry 0", "Entry 1", "Entry 2" }, Texts(list));
        Assert.Equal(3, list.RowsMade);
        Assert.Equal(Top + 3 * Row + 2 * Gap + Gap, view.Content!.SizeDelta.Y);
        Assert.Equal(new Vector2(8, -(Top + 2 * (Row + Gap))), RectLayout.Of(list.RowOf(2))!.AnchoredPosition);
        list.Count = 0;
        Assert.Empty(list.ShownRows);
        Assert.Equal(0, view.Content.SizeDelta.Y);
    }

    [Theory]
    [InlineData(1_000)]
    [InlineData(100_000)]
    [InlineData(500_000)]
    public void A_long_list_makes_rows_for_the_view_only_and_scrolls_to_its_far_end(int count)
    {
        using var app = UiKit.Start();
        var (view, list, _) = Build(app, count);
        Assert.InRange(list.RowsMade, 1, MostInView);
        Assert.Equal("Entry 0", Texts(list)[0]);

        // The bar to the bottom: the last entry shows, in its place, with no more rows made.
        view.VerticalNormalizedPosition = 0;
        app.Step();
        var texts = Texts(list);
        Assert.Equal("Entry " + (count - 1), texts[^1]);
        Assert.InRange(list.RowsMade, 1, MostInView);
        var rows = list.ShownRows.Select(r => RectLayout.Of(r.Row)!.AnchoredPosition.Y).ToArray();
        for (int i = 1; i < rows.Length; i++) Assert.Equal(Row + Gap, rows[i - 1] - rows[i], 1);
        // The last row ends one gap above the view's bottom.
        Assert.Equal(-(ViewHeight - Gap - Row), rows[^1], 1);
        // However long the list, the bar's handle stays long enough to see and take, at the bottom of its track.
        var handle = view.VerticalBar!.HandleRect!;
        Assert.True(handle.Height >= view.VerticalBar.MinHandleLength - 0.5f, $"handle {handle.Height} units");
        Assert.Equal(0, handle.AnchorMin.Y, 3);
    }

    [Fact]
    public void Each_wheel_notch_fills_only_the_rows_that_came_into_view()
    {
        using var app = UiKit.Start();
        var (view, list, _) = Build(app, 100_000);
        var at = app.Center("C/List");
        app.MouseMove(at.X, at.Y);
        long before = list.Bindings;
        for (int i = 0; i < 200; i++)
        {
            long mark = list.Bindings;
            app.Wheel(-1);
            app.Step();
            // A notch moves 60 units: at most one row leaves and one comes in.
            Assert.InRange(list.Bindings - mark, 0, 2);
        }
        Assert.Equal(200 * view.WheelStep, view.Content!.AnchoredPosition.Y, 1);
        // 12,000 units down: entry 108 ends at 20 + 108 × 110 + 100 = 12,000, the view's top; 109 comes a gap below it.
        Assert.Equal("Entry 109", Texts(list)[0]);
        Assert.InRange(list.RowsMade, 1, MostInView);
        Assert.True(list.Bindings - before < 200, "scrolling refilled rows that stayed in view");
    }

    /// <summary>A list of rows in one fill colour, scrolled down by wheel notches over it; how far the view went.</summary>
    private static (ScrollView View, RecyclingList List, List<int> Taps, double Offset) Scrolled(HeadlessHost app, float row, float gap, int count, int notches)
    {
        var (view, list, taps) = Build(app, count, row, gap, new Color(0.2f, 0.6f, 0.9f));
        var at = app.Center("C/List");
        app.MouseMove(at.X, at.Y);
        for (int i = 0; i < notches; i++)
        {
            app.Wheel(-1);
            app.Step();
        }
        double offset = notches * (double)view.WheelStep;
        Assert.Equal(offset, view.Content!.AnchoredPosition.Y, 1);
        return (view, list, taps, offset);
    }

    /// <summary>
    /// Wheel notches that stop the view inside a row, so the top row is cut by the view's top edge: rows' height,
    /// the gap, the list's length and the notches (60 units each).
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 1_000, 3)]        // 180 units down: entry 1, its lower 50 units in view
    [InlineData(100f, 10f, 100_000, 1_000)]  // 60,000 down: entry 545, 70 in view
    [InlineData(40f, 4f, 1_000, 7)]          // 420 down: entry 9, 36 in view
    [InlineData(137.5f, 12f, 500, 4)]        // 240 down: entry 1, 67 in view
    [InlineData(137.5f, 12f, 500, 5)]        // 300 down: entry 1, 7 in view
    [InlineData(60f, 0f, 10_000, 2)]         // rows touching: 120 down, entry 1, 20 in view
    public void A_row_cut_by_the_top_edge_is_drawn_in_the_band_it_leaves_in_view_and_takes_a_tap_there(
        float row, float gap, int count, int notches)
    {
        using var app = UiKit.Start();
        var (view, list, taps, offset) = Scrolled(app, row, gap, count, notches);
        int entry = (int)Math.Floor((offset - Top) / (row + gap));
        double inView = Top + entry * (double)(row + gap) + row - offset;
        Assert.True(inView > 0 && inView < row, "the case must stop inside a row");

        Assert.Equal(entry, list.ShownRows.First().Index);
        Assert.Equal("Entry " + entry, Texts(list)[0]);

        // The band between the view's top edge and the cut row's bottom shows the row's fill, a little in from its left.
        var port = view.Viewport!.ScreenRect;
        float scale = port.Height / ViewHeight;
        var band = new Vector2(port.XMin + (8 + 40) * scale, port.YMax - (float)(inView / 2) * scale);
        using (var bmp = app.Render())
            Pixels.Near(new SKColor(51, 153, 230), Pixels.At(bmp, (int)band.X, (int)band.Y), 4, alpha: false);
        // Below that row, one gap further, the next entry's row.
        var next = list.RowOf(entry + 1);
        Assert.NotNull(next);
        Assert.Equal(port.YMax - (float)(inView + gap) * scale, RectLayout.Of(next)!.ScreenRect.YMax, 1);

        app.TapAt(band);
        Assert.Equal(new[] { entry }, taps);
    }

    /// <summary>
    /// The view stopped so that a row is cut by the view's bottom edge (its top in view, its bottom not): rows'
    /// height, the gap, the list's length and the notches (60 units each).
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 1_000, 0)]        // the first view: entry 5, its upper 30 units in view
    [InlineData(100f, 10f, 1_000, 1)]        // 60 down: entry 5, 90 in view
    [InlineData(100f, 10f, 100_000, 1_000)]  // 60,000 down: entry 550, 80 in view
    [InlineData(40f, 4f, 1_000, 7)]          // 420 down: entry 22, 32 in view
    [InlineData(137.5f, 12f, 500, 4)]        // 240 down: entry 5, 72.5 in view
    [InlineData(60f, 0f, 10_000, 2)]         // rows touching: 120 down, entry 11, 40 in view
    public void A_row_cut_by_the_bottom_edge_is_drawn_in_the_band_it_leaves_in_view_and_takes_a_tap_there(
        float row, float gap, int count, int notches)
    {
        using var app = UiKit.Start();
        var (view, list, taps, offset) = Scrolled(app, row, gap, count, notches);
        int entry = (int)Math.Floor((offset + ViewHeight - Top) / (row + gap));
        double inView = offset + ViewHeight - (Top + entry * (double)(row + gap));
        Assert.True(inView > 0 && inView < row, "the case must stop inside a row");

        Assert.Equal(entry, list.ShownRows.Last().Index);
        Assert.Equal("Entry " + entry, Texts(list)[^1]);

        // The band between the cut row's top and the view's bottom edge shows the row's fill, a little in from its left.
        var port = view.Viewport!.ScreenRect;
        float scale = port.Height / ViewHeight;
        var band = new Vector2(port.XMin + (8 + 40) * scale, port.YMin + (float)(inView / 2) * scale);
        using (var bmp = app.Render())
            Pixels.Near(new SKColor(51, 153, 230), Pixels.At(bmp, (int)band.X, (int)band.Y), 4, alpha: false);
        // Its top stands one gap below the row before it, in view.
        Assert.Equal(port.YMin + (float)inView * scale, RectLayout.Of(list.RowOf(entry)!)!.ScreenRect.YMax, 1);

        app.TapAt(band);
        Assert.Equal(new[] { entry }, taps);
    }

    [Fact]
    public void A_tap_on_a_row_reports_the_entry_it_shows_after_scrolling()
    {
        using var app = UiKit.Start(DeviceKind.Mobile);
        var (view, list, taps) = Build(app, 100_000);
        view.VerticalNormalizedPosition = 0;
        app.Step();
        var last = list.RowOf(99_999)!;
        app.TapAt(RectLayout.Of(last)!.ScreenRect.Center);
        Assert.Equal(new[] { 99_999 }, taps);

        // A drag over the rows scrolls and taps nothing.
        float before = view.Content!.AnchoredPosition.Y;
        var centre = app.Center("C/List");
        app.Drag(centre, centre - new Vector2(0, 300), 6);
        Assert.Equal(new[] { 99_999 }, taps);
        Assert.True(view.Content.AnchoredPosition.Y < before);
    }

    [Fact]
    public void A_shorter_list_keeps_the_view_inside_it_and_refresh_fills_the_shown_rows_again()
    {
        using var app = UiKit.Start();
        var (view, list, _) = Build(app, 1_000);
        view.VerticalNormalizedPosition = 0;
        app.Step();
        list.Count = 8;
        app.Step();
        Assert.Equal(Math.Max(0, list.ContentHeight - ViewHeight), view.Content!.AnchoredPosition.Y, 1);
        Assert.Equal("Entry 7", Texts(list)[^1]);
        list.Bind = (row, i) => row.Find<Label>(includeHidden: true)!.Text = "New " + i;
        list.Refresh();
        Assert.All(Texts(list), t => Assert.StartsWith("New ", t));
        Assert.InRange(list.RowsMade, 1, MostInView);
    }

    [Fact]
    public void Scrolling_to_an_entry_brings_it_whole_into_view()
    {
        using var app = UiKit.Start();
        var (view, list, _) = Build(app, 10_000);
        list.ScrollTo(5_000);
        app.Step();
        var r = RectLayout.Of(list.RowOf(5_000))!;
        Assert.InRange(-r.AnchoredPosition.Y, 0, ViewHeight - Row);
        list.ScrollTo(0);
        Assert.Equal(0, view.Content!.AnchoredPosition.Y);
    }
}

/// <summary>The fields of a form in order: Tab, Shift+Tab and Enter between them, Enter in the last submits.</summary>
public class UiFocusGroupTests
{
    /// <summary>Reads Return the way a dialog's own code does, after the interface's step.</summary>
    private sealed class ReturnWatcher : Behaviour
    {
        public int Seen;
        protected internal override void OnFrame() { if (Input.KeyPressed(Key.Return)) Seen++; }
    }

    private static (TextField[] Fields, List<string> Submits, ReturnWatcher Watcher) Form(HeadlessHost app, bool thirdUsable = true)
    {
        var canvas = UiBuild.PanelCanvas("C");
        var fields = new[] { "A", "B", "C", "D" }.Select((n, i) => UiBuild.TextField(canvas, n, position: new Vector2(0, -200 * i))).ToArray();
        fields[2].Interactable = thirdUsable;
        var group = canvas.Add<FocusGroup>();
        group.Fields.AddRange(fields.Take(3));   // D stands outside the form
        var submits = new List<string>();
        group.Submitted.Add(() => submits.Add(string.Join(",", fields.Select(f => f.Text))));
        var watcher = canvas.Add<ReturnWatcher>();
        app.Step();
        return (fields, submits, watcher);
    }

    private static void Hit(HeadlessHost app, Key key, bool shift = false)
    {
        if (shift) app.KeyDown(Key.LeftShift);
        app.Press(key);
        app.Step();
        if (shift) app.KeyUp(Key.LeftShift);
        app.Step();
    }

    private static int FocusedIndex(TextField[] fields) => Array.FindIndex(fields, f => f.Focused);

    [Fact]
    public void Tab_goes_round_the_usable_fields_and_shift_tab_back()
    {
        using var app = UiKit.Start();
        var (fields, submits, _) = Form(app, thirdUsable: false);
        fields[0].Focus();
        app.Type("x");
        Hit(app, Key.Tab);
        Assert.Equal(1, FocusedIndex(fields));
        app.Type("y");
        Hit(app, Key.Tab);                 // C cannot be used: round to A
        Assert.Equal(0, FocusedIndex(fields));
        Hit(app, Key.Tab, shift: true);
        Assert.Equal(1, FocusedIndex(fields));
        Assert.Equal(("x", "y"), (fields[0].Text, fields[1].Text));
        Assert.Empty(submits);
    }

    [Fact]
    public void Tab_with_nothing_edited_enters_the_form_in_front_only()
    {
        using var app = UiKit.Start();
        var (fields, _, _) = Form(app);
        Hit(app, Key.Tab);
        Assert.Equal(0, FocusedIndex(fields));
        Gui.ClearFocus();
        var message = UiBuild.PanelCanvas("Message", order: 50);
        app.Step();
        Hit(app, Key.Tab);
        Assert.Null(Gui.FocusedField);
        message.Destroy();
        app.Step();
        Hit(app, Key.Tab);
        Assert.Equal(0, FocusedIndex(fields));
    }

    [Fact]
    public void Return_goes_on_and_in_the_last_field_submits_once_and_is_used_up()
    {
        using var app = UiKit.Start();
        var (fields, submits, watcher) = Form(app);
        fields[0].Focus();
        Hit(app, Key.Return);
        Hit(app, Key.Return);
        Assert.Equal(2, FocusedIndex(fields));
        Assert.Empty(submits);
        app.Type("z");
        Hit(app, Key.Return);
        Assert.Equal(new[] { ",,z," }, submits);
        Assert.Null(Gui.FocusedField);
        Assert.Equal(0, watcher.Seen);

        // A field outside the form: Tab stays, Return only ends editing and reaches the dialog's code.
        fields[3].Focus();
        Hit(app, Key.Tab);
        Assert.True(fields[3].Focused);
        Hit(app, Key.Return);
        Assert.Null(Gui.FocusedField);
        Assert.Single(submits);
        Assert.Equal(1, watcher.Seen);
    }
}
