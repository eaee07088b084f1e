using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The one layout of the level editors' templates: a full screen with Exit at the top left, the title, then rows
/// from the top (a caption on the left and a control on the right, rows of equal buttons, grids of value
/// buttons), and Save across the bottom. Rows lie on the grid of 8: 16 between rows of a group, 32 between groups.
/// </summary>
internal sealed class LevelEditorLayout
{
    /// <summary>The editor canvas: above the level list, below every dialog.</summary>
    public const int Order = 30;
    public const int GridColumns = 5;
    private const float Top = B.Pad + B.Row + 24;
    private const float RowGap = 16;
    private const float CaptionShare = 0.4f;

    public Node Root { get; }
    private float _y;

    private LevelEditorLayout(Node root, float y)
    {
        Root = root;
        _y = y;
    }

    /// <summary>The screen with its editor, Exit and the title.</summary>
    public static LevelEditorLayout Begin<TEditor>(string name, out TEditor editor) where TEditor : CustomLevelEditorFrame, new()
    {
        var root = B.Canvas(name, Order);
        var bg = UiBuild.Image(root, "Background", stretch: true);
        B.Role(bg.Node, M.BackGround);
        editor = root.Add<TEditor>();

        var exit = B.Button(root, "ExitButton", AST.Exit, editor.exitButtonPushed, primary: false);
        PracticeLayout.Corner(exit.Node, UiBuild.TopLeft, 300, new Vector2(B.Pad, -B.Pad));

        var layout = new LevelEditorLayout(root, Top + 80 + B.Gap);
        layout.Title = B.Text(root, "HeaderText", "", 64);
        B.Across(layout.Title.Node, Top, 80);
        return layout;
    }

    public Label Title { get; private set; } = null!;

    /// <summary>Save across the bottom; the template is complete.</summary>
    public Node End(Action save)
    {
        var button = B.Button(Root, "SaveButton", AST.Save, save, primary: true);
        var r = RectLayout.Of(button.Node)!;
        r.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(-2 * B.Pad, B.Row);
        r.AnchoredPosition = new Vector2(0, B.Pad);
        return Root;
    }

    /// <summary>Extra space before the next group of rows.</summary>
    public void GroupGap() => _y += B.Gap - RowGap;

    /// <summary>A caption on the left and a button on the right whose label the editor writes.</summary>
    public (Button Button, Label Text) CaptionedButton(string name, AST caption, Action handler)
    {
        var label = B.Text(Root, name + "Caption", "", B.BodySize, align: TextAlign.Left);
        Themed.Text(label, caption);
        B.Across(label.Node, _y, B.Row, to: CaptionShare, gapRight: 8);
        var button = B.Button(Root, name, "", handler, primary: false);
        B.Across(button.Node, _y, B.Row, from: CaptionShare, gapLeft: 8);
        _y += B.Row + RowGap;
        return (button, button.Node.Child("Text")!.Get<Label>()!);
    }

    /// <summary>A wrapping text across the screen, as high as the lines it must hold.</summary>
    public Label Text(string name, int lines)
    {
        var label = B.Text(Root, name, "", B.CaptionSize, wrap: true, align: TextAlign.Left);
        float height = lines * 48;
        B.Across(label.Node, _y, height);
        _y += height + RowGap;
        return label;
    }

    /// <summary>Equal buttons side by side; a null key leaves the caption to the editor.</summary>
    public Button[] Row(params (string Name, AST? Key, Action? Handler)[] buttons)
    {
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, handler) = buttons[i];
            var b = key is { } k ? B.Button(Root, name, k, handler!, primary: false) : B.Button(Root, name, "", handler, primary: false);
            Wrapping(b);
            B.Across(b.Node, _y, B.Row, from: (float)i / buttons.Length, to: (float)(i + 1) / buttons.Length,
                gapLeft: i == 0 ? B.Pad : 8, gapRight: i == buttons.Length - 1 ? B.Pad : 8);
            made[i] = b;
        }
        _y += B.Row + RowGap;
        return made;
    }

    /// <summary>Buttons named "name0".."nameN-1" whose captions the editor writes, in rows of <see cref="GridColumns"/>.</summary>
    public Button?[] Grid(string name, int count, Func<int, bool>? shown = null)
    {
        var buttons = new Button?[count];
        int slot = 0;
        for (int i = 0; i < count; i++)
        {
            var b = B.Button(Root, name + i, "", null, primary: false);
            Wrapping(b);
            buttons[i] = b;
            if (shown != null && !shown(i))
            {
                b.Node.SetActive(false);
                continue;
            }
            int column = slot % GridColumns, row = slot / GridColumns;
            B.Across(b.Node, _y + row * (B.Row + RowGap), B.Row, from: (float)column / GridColumns, to: (float)(column + 1) / GridColumns,
                gapLeft: column == 0 ? B.Pad : 8, gapRight: column == GridColumns - 1 ? B.Pad : 8);
            slot++;
        }
        int rows = (slot + GridColumns - 1) / GridColumns;
        _y += rows * (B.Row + RowGap);
        return buttons;
    }

    /// <summary>
    /// A scrolling list of <paramref name="count"/> buttons, its only buttons, in rows of three; as high as
    /// <paramref name="visibleRows"/> rows and a half, so that a cut row shows there is more.
    /// </summary>
    public (ScrollView View, Button[] Buttons) ScrollingGrid(string name, int count, float visibleRows, int columns = 3)
    {
        float height = visibleRows * (B.Row + RowGap) + RowGap;
        var view = UiBuild.ScrollView(Root, name, bars: true, stretch: false);
        B.Across(view.Node, _y, height);
        B.Role(view.Node, M.BackGround);
        var content = view.Content!;
        int rows = (count + columns - 1) / columns;
        content.SizeDelta = new Vector2(0, rows * (B.Row + RowGap) + RowGap);
        var buttons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            var b = B.Button(content.Node, "ChordButton" + i, "", null, primary: false);
            Wrapping(b);
            int column = i % columns, row = i / columns;
            B.Across(b.Node, RowGap + row * (B.Row + RowGap), B.Row, inset: 8, from: (float)column / columns, to: (float)(column + 1) / columns,
                gapLeft: 8, gapRight: 8);
            buttons[i] = b;
        }
        _y += height + RowGap;
        return (view, buttons);
    }

    /// <summary>The task-count stepper: minus, the count, plus.</summary>
    public (Button Minus, Label Count, Button Plus) Stepper(Action minus, Action plus)
    {
        var m = B.Stepper(Root, "MinusButton", "-", minus);
        var mr = RectLayout.Of(m.Node)!;
        mr.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        mr.Pivot = new Vector2(0, 1);
        mr.SizeDelta = new Vector2(B.Row, B.Row);
        mr.AnchoredPosition = new Vector2(B.Pad, -_y);
        var p = B.Stepper(Root, "PlusButton", "+", plus);
        var pr = RectLayout.Of(p.Node)!;
        pr.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        pr.Pivot = new Vector2(1, 1);
        pr.SizeDelta = new Vector2(B.Row, B.Row);
        pr.AnchoredPosition = new Vector2(-B.Pad, -_y);
        var count = B.Text(Root, "TaskCountText", "", B.BodySize);
        B.Across(count.Node, _y, B.Row, inset: B.Pad + B.Row + 16);
        _y += B.Row + RowGap;
        return (m, count, p);
    }

    // Captions of value buttons may be long in Turkish: they wrap onto a second line before they shrink.
    private static void Wrapping(Button b)
    {
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.Wrap = true;
        label.MinSize = B.CaptionSize;
        var r = RectLayout.Of(label.Node)!;
        r.OffsetMin = new Vector2(8, r.OffsetMin.Y);
        r.OffsetMax = new Vector2(-8, r.OffsetMax.Y);
    }
}
