using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The dictation play panel inside the editor's canvas: a dimmed backdrop (a tap is the back event) and a card
/// with the ticket count and the remaining time, two rows of eight numbered measure buttons, and play selected,
/// play all and play the A.
/// </summary>
internal static class PlayPanelTemplate
{
    public static void Build(Node canvas, InputModuleController editor)
    {
        var panel = Gui.CreateElement("PlayPanelForDictation", canvas);
        RectLayout.Of(panel)!.SetAnchors(Vector2.Zero, Vector2.One);
        B.Backdrop(panel);
        var ctl = panel.Add<WillPlayedMeasureSelectionPanelController>();
        ctl.parentInputModuleController = editor;

        int measures = oConstants.PlayConstants.MaxMeasureCount;
        var card = UiBuild.Image(panel, "Panel", anchor: UiBuild.Center, size: new Vector2(984, 600), radius: 32);
        B.Role(card.Node, M.White);
        var layout = card.Node.Add<PlayPanelLayout>();

        var tickets = B.Text(card.Node, "RemainingPlayTicket", "", B.BodySize, align: TextAlign.Left);
        ctl.RemainingPlayTicket = tickets;
        var time = B.Text(card.Node, "TimeLeftText", "", B.BodySize, align: TextAlign.Right);
        var clock = time.Node.Add<TimeLeftTextController>();
        clock.inputModuleController = editor;
        ctl.TimeLeftText = time;
        editor.AllTimeLeftTexts.Add(time.Node);

        var images = new Image[measures];
        for (int i = 0; i < measures; i++)
        {
            string number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var cell = UiBuild.Image(card.Node, number, radius: 24);
            cell.Node.Tag = WillPlayedMeasureSelectionPanelController.MeasureTag;
            B.Role(cell.Node, M.TransparentBackGroundPanel);
            // A control without an action of its own: it shows the press, and beyond the melody it shows disabled.
            var press = cell.Node.Add<Button>();
            press.Target = cell;
            B.Text(cell.Node, "Text", number, B.HeadingSize);
            images[i] = cell;
        }
        ctl.MeasureImages = images;

        ctl.PlaySelectedMeasureButton = B.Button(card.Node, "PlaySelectedMeasureButton", AST.PlaySelectedMeasures, ctl.playSelectedMeasuresButtonPushed, primary: true);
        ctl.PlayAllButton = B.Button(card.Node, "PlayAllButton", AST.PlayAll, ctl.playAllButtonPushed, primary: false);
        ctl.PlayANoteButton = B.Button(card.Node, "PlayANoteButton", AST.PlayLaNote, ctl.playANoteButtonPushed, primary: false);
        layout.panel = ctl;
        layout.Lay(new Vector2(1920, 1080));

        panel.SetActive(false);
        editor.PlayPanelForDictation = panel;
    }
}

/// <summary>
/// Lays the play panel's card out for the canvas it is on: eight measure buttons a row where they fit, four
/// otherwise; the three play buttons in one row where each gets room for its caption, one under another otherwise.
/// </summary>
public sealed class PlayPanelLayout : Behaviour
{
    public const float Cell = 120, CellGap = 16, InfoRow = 80, WideButton = 300;
    /// <summary>A button's caption inset, both sides together.</summary>
    private const float CaptionInset = 48 + 16;
    public WillPlayedMeasureSelectionPanelController? panel;
    private Vector2 _laidOut = new(-1, -1);

    protected override void OnShown() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var canvas = Node.Parent?.Parent?.Get<Canvas>();
        if (canvas != null && canvas.Size != _laidOut) Lay(canvas.Size);
    }

    public void Lay(Vector2 canvasSize)
    {
        if (panel == null || canvasSize.X <= 0) return;
        _laidOut = canvasSize;
        float room = canvasSize.X - 2 * B.Pad;
        int columns = 8 * Cell + 7 * CellGap + 2 * B.Pad <= room ? 8 : 4;
        int rows = (panel.MeasureImages.Length + columns - 1) / columns;
        float gridW = columns * Cell + (columns - 1) * CellGap, gridH = rows * Cell + (rows - 1) * CellGap;
        // The card widens, where there is room, until each play button's caption fits its third at its own size:
        // a shrunk caption would not match its siblings. Otherwise the buttons stand one under another.
        var buttons = new[] { panel.PlaySelectedMeasureButton, panel.PlayAllButton, panel.PlayANoteButton };
        float caption = Math.Max(WideButton, buttons.Max(b => b?.Node.Child("Text")?.Get<Label>() is { } l ? l.PreferredWidth + CaptionInset : 0));
        float width = Math.Min(room, Math.Max(Math.Max(gridW + 2 * B.Pad, 984), 3 * caption + 2 * CellGap + 2 * B.Pad));
        bool oneRow = (width - 2 * B.Pad - 2 * CellGap) / 3 >= caption;
        float buttonsH = oneRow ? B.Row : 3 * B.Row + 2 * CellGap;
        float height = B.Pad + InfoRow + B.Gap + gridH + B.Gap + buttonsH + B.Pad;
        RectLayout.Of(Node)!.SizeDelta = new Vector2(width, height);

        float y = B.Pad;
        if (panel.RemainingPlayTicket != null) B.Across(panel.RemainingPlayTicket.Node, y, InfoRow, to: 0.5f, gapRight: 8);
        if (panel.TimeLeftText != null) B.Across(panel.TimeLeftText.Node, y, InfoRow, from: 0.5f, gapLeft: 8);
        y += InfoRow + B.Gap;

        float x0 = (width - gridW) / 2;
        for (int i = 0; i < panel.MeasureImages.Length; i++)
        {
            var r = RectLayout.Of(panel.MeasureImages[i].Node)!;
            r.SetAnchors(UiBuild.TopLeft, UiBuild.TopLeft);
            r.Pivot = UiBuild.TopLeft;
            r.SizeDelta = new Vector2(Cell, Cell);
            r.AnchoredPosition = new Vector2(x0 + (i % columns) * (Cell + CellGap), -(y + (i / columns) * (Cell + CellGap)));
        }
        y += gridH + B.Gap;

        for (int k = 0; k < buttons.Length; k++)
        {
            if (buttons[k] == null) continue;
            if (oneRow) B.Across(buttons[k]!.Node, y, B.Row, from: k / 3f, to: (k + 1) / 3f, gapLeft: k == 0 ? 0 : 8, gapRight: k == 2 ? 0 : 8);
            else B.Across(buttons[k]!.Node, y + k * (B.Row + CellGap), B.Row);
        }
    }
}
