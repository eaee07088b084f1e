using System.Numerics;
using Quorlind.Engine.Rendering;

namespace Quorlind.Engine.Ui;

/// <summary>
/// A choice among texts. Its list opens on a canvas of its own above every other (order 30000) with a
/// transparent blocker behind it; choosing an entry sets Value, a press on the blocker or Escape closes it.
/// Changed fires on every real change of Value, also from code.
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>The sorting order of the open list's canvas.</summary>
    public const int ListOrder = 30000;

    [Kept] private List<string> _options = new();
    [Kept] private int _value;
    private Node? _list;

    [field: Kept] public UiEvent<int> Changed { get; private set; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Label? Caption { get => _caption; set { _caption = value; RefreshCaption(); } }
    [Kept] private Label? _caption;
    /// <summary>Entries shown before the list scrolls.</summary>
    [field: Kept] public int VisibleEntries { get; set; } = 6;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Its caption is the chosen option, which stays readable when the list cannot be opened.</summary>
    public override bool ShowsValue => true;

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        _options.AddRange(texts);
        RefreshCaption();
    }

    public void AddOption(string text) => AddOptions(new[] { text });

    /// <summary>The chosen index, kept within the options; ignored while there are none.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (_options.Count == 0) return;
            var v = Math.Clamp(value, 0, _options.Count - 1);
            if (v == _value) return;
            _value = v;
            RefreshCaption();
            Changed.Invoke(v);
        }
    }

    public void SetWithoutNotify(int value)
    {
        _value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        RefreshCaption();
    }

    public void RefreshCaption()
    {
        if (Caption != null) Caption.Text = _value >= 0 && _value < _options.Count ? _options[_value] : "";
    }

    public bool IsOpen => _list is { IsAlive: true, IsDestroyPending: false };

    internal override void Click()
    {
        if (IsOpen) Hide(); else Show();
    }

    /// <summary>Opens the list under the dropdown (above it when there is more room there).</summary>
    public void Show()
    {
        if (IsOpen || !IsAttached || !Node.Active) return;
        var ui = Node.Graph.Host.Ui;
        ui.CloseDropdowns();
        var own = RectLayout.Of(Node);
        if (own == null) return;
        var screen = own.ScreenRect;

        var root = UiBuild.PanelCanvas("DropdownList", ListOrder);
        _list = root;
        var canvas = root.Get<Canvas>()!;
        float scale = canvas.ScaleFactor;
        var blocker = UiBuild.Image(root, "Blocker", Color.Clear, stretch: true);
        var blockerButton = blocker.Node.Add<Button>();
        blockerButton.Target = null;
        blockerButton.Clicked.Add(Hide);

        // The list's canvas can scale unlike the dropdown's (a portrait-only panel on a landscape window): its
        // entries and their text take the dropdown's size as shown, not its size in its own canvas's units.
        float k = own.Height > 0 && scale > 0 ? screen.Height / own.Height / scale : 1;
        float entry = Math.Max(1, own.Height * k);
        int shown = Math.Max(1, Math.Min(VisibleEntries, Math.Max(1, _options.Count)));
        float height = shown * entry;
        float below = screen.YMin / scale, above = (canvas.Size.Y - screen.YMax / scale);
        bool down = below >= height || below >= above;
        if (!down) height = Math.Min(height, Math.Max(entry, above));
        else height = Math.Min(height, Math.Max(entry, below));

        var view = UiBuild.ScrollView(root, "List", horizontal: false, vertical: true);
        var vr = RectLayout.Of(view.Node)!;
        vr.SetAnchors(Vector2.Zero, Vector2.Zero);
        vr.Pivot = down ? new Vector2(0, 1) : new Vector2(0, 0);
        vr.SizeDelta = new Vector2(screen.Width / scale, height);
        view.Node.Position = new Vector3(screen.XMin, down ? screen.YMin : screen.YMax, 0);

        var content = view.Content!;
        content.SizeDelta = new Vector2(0, entry * _options.Count);
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = UiBuild.Button(content.Node, $"Item {i}", _options[i],
                                      i == _value ? UiColor.Selected : UiColor.Surface,
                                      i == _value ? UiColor.OnSelected : UiColor.Text);
            var ir = RectLayout.Of(item.Node)!;
            ir.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, entry);
            ir.AnchoredPosition = new Vector2(0, -entry * i);
            if (item.Target is Image img) img.CornerRadius = 0;
            if (item.Node.Child("Text")?.Get<Label>() is { } text)
            {
                text.Size = (Caption?.Size ?? text.Size) * k;
                text.MinSize = (Caption?.MinSize ?? text.MinSize) * k;
                if (text.Rect is { } tr)
                {
                    tr.OffsetMin = new Vector2(tr.OffsetMin.X * k, tr.OffsetMin.Y);
                    tr.OffsetMax = new Vector2(tr.OffsetMax.X * k, tr.OffsetMax.Y);
                }
            }
            item.Clicked.Add(() => Choose(index));
        }
        view.VerticalNormalizedPosition = _options.Count <= 1 ? 1 : 1 - (float)_value / (_options.Count - 1);
        ui.OpenDropdowns.Add(this);
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    public void Hide()
    {
        var list = _list;
        _list = null;
        if (IsAttached) Node.Graph.Host.Ui.OpenDropdowns.Remove(this);
        // Destroyed at the end of the frame: until then its canvas still counts as the front-most one, so the
        // Escape that closed it does not also reach the panel below.
        if (list is { IsAlive: true }) list.Destroy();
    }
}
