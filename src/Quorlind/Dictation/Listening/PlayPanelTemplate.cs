using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The dictation play panel inside the editor's canvas: a dimmed backdrop (a tap is the back event) and a card
/// with the ticket count and the remaining time, two rows of eight numbered measure buttons, and play selected,
/// play all and play the A.
/// </summary>
internal static class PlayPanelTemplate
{
    public const int Columns = 8;
    public const float Cell = 120, CellGap = 16;

    public static Node Build(Node canvas, InputModuleController editor)
    {
        var panel = Gui.CreateElement("PlayPanelForDictation", canvas);
        RectLayout.Of(panel)!.SetAnchors(Vector2.Zero, Vector2.One);
        B.Backdrop(panel);
        var ctl = panel.Add<WillPlayedMeasureSelectionPanelController>();
        ctl.parentInputModuleController = editor;

        int measures = oConstants.PlayConstants.MaxMeasureCount;
        int rows = (measures + Columns - 1) / Columns;
        float gridW = Columns * Cell + (Columns - 1) * CellGap, gridH = rows * Cell + (rows - 1) * CellGap;
        const float infoRow = 80;
        float width = gridW + 2 * B.Pad;
        float height = B.Pad + infoRow + B.Gap + gridH + B.Gap + B.Row + B.Pad;
        var card = UiBuild.Image(panel, "Panel", anchor: UiBuild.Center, size: new Vector2(width, height), radius: 32);
        B.Role(card.Node, M.White);
        float y = B.Pad;

        var tickets = B.Text(card.Node, "RemainingPlayTicket", "", B.BodySize, align: TextAlign.Left);
        B.Across(tickets.Node, y, infoRow, to: 0.5f, gapRight: 8);
        ctl.RemainingPlayTicket = tickets;
        var time = B.Text(card.Node, "TimeLeftText", "", B.BodySize, align: TextAlign.Right);
        B.Across(time.Node, y, infoRow, from: 0.5f, gapLeft: 8);
        var clock = time.Node.Add<TimeLeftTextController>();
        clock.inputModuleController = editor;
        ctl.TimeLeftText = time;
        editor.AllTimeLeftTexts.Add(time.Node);
        y += infoRow + B.Gap;

        var images = new Image[measures];
        for (int i = 0; i < measures; i++)
        {
            int col = i % Columns, row = i / Columns;
            var cell = UiBuild.Image(card.Node, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), radius: 24);
            var r = RectLayout.Of(cell.Node)!;
            r.SetAnchors(UiBuild.TopLeft, UiBuild.TopLeft);
            r.Pivot = UiBuild.TopLeft;
            r.SizeDelta = new Vector2(Cell, Cell);
            r.AnchoredPosition = new Vector2(B.Pad + col * (Cell + CellGap), -(y + row * (Cell + CellGap)));
            cell.Node.Tag = WillPlayedMeasureSelectionPanelController.MeasureTag;
            B.Role(cell.Node, M.TransparentBackGroundPanel);
            var number = B.Text(cell.Node, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), B.BodySize);
            B.Role(number.Node, M.Forward);
            images[i] = cell;
        }
        ctl.MeasureImages = images;
        y += gridH + B.Gap;

        var selected = B.Button(card.Node, "PlaySelectedMeasureButton", T.PlaySelectedMeasures, ctl.playSelectedMeasuresButtonPushed, primary: true);
        B.Across(selected.Node, y, B.Row, to: 0.4f, gapRight: 8);
        ctl.PlaySelectedMeasureButton = selected;
        var all = B.Button(card.Node, "PlayAllButton", T.PlayAll, ctl.playAllButtonPushed, primary: false);
        B.Across(all.Node, y, B.Row, from: 0.4f, to: 0.7f, gapLeft: 8, gapRight: 8);
        ctl.PlayAllButton = all;
        var a = B.Button(card.Node, "PlayANoteButton", T.PlayLaNote, ctl.playANoteButtonPushed, primary: false);
        B.Across(a.Node, y, B.Row, from: 0.7f, gapLeft: 8);
        ctl.PlayANoteButton = a;

        panel.SetActive(false);
        return panel;
    }
}
