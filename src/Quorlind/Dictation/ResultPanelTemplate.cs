using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;
using B = Quorlind.DialogBuild;

namespace Quorlind;

/// <summary>
/// The dictation's result panel on the editor's canvas, under the prints: the header and the four counts on the
/// left, and a button to listen to each print on the right. Hidden until the result screen opens.
/// </summary>
internal static class ResultPanelTemplate
{
    public static void Build(Node canvas, InputModuleController ctl)
    {
        float right = IM.XScaleOfMelodyInputModuleButtonsRight, down = IM.YScaleOfMelodyInputModuleButtonsDown;
        var panel = Themed.Role(UiBuild.Image(canvas, "DictationEndScreenInfoPanel", stretch: true), M.BackGround);
        RectLayout.Of(panel.Node)!.SetAnchors(Vector2.Zero, new Vector2(1 - right, down));
        // The result's rows read at one size, the smallest a long count needs.
        OneTextSize.Under(panel.Node);
        Label Row(string name, float anchorY)
        {
            var l = UiBuild.Label(panel.Node, name, "", 40, TextAlign.Left, stretch: true, shrink: true);
            var r = RectLayout.Of(l.Node)!;
            r.SetAnchors(new Vector2(0, anchorY - 0.16f), new Vector2(0.6f, anchorY));
            r.OffsetMin = new Vector2(48, 0);
            r.OffsetMax = new Vector2(-48, 0);
            l.HitTarget = false;
            l.MinSize = 28;
            Themed.Role(l.Node, M.Forward);
            return l;
        }
        ctl.DictationResultScreenHeaderText = Row("DictationResultScreenHeaderText", 0.95f);
        ctl.DictationResultScreenHeaderText.Node.Add<TextController>()._type = AST.Result;
        // What the colours of the print say, beside the header, over the listen buttons.
        var legend = UiBuild.Label(panel.Node, "ResultLegendText", DictionaryController.trsViaAST(AST.DictationResultLegend), 32, TextAlign.Left,
            stretch: true, wrap: true, shrink: true);
        var lr = RectLayout.Of(legend.Node)!;
        lr.SetAnchors(new Vector2(0.22f, 0.86f), new Vector2(1, 0.99f));
        lr.OffsetMin = new Vector2(0, 0);
        lr.OffsetMax = new Vector2(-48, 0);
        legend.HitTarget = false;
        legend.MinSize = 20;
        legend.Node.Add<TextController>()._type = AST.DictationResultLegend;
        Themed.Role(legend.Node, M.Forward);
        Button Listen(string name, AST key, Action handler, float bottom, float top)
        {
            var b = B.Button(panel.Node, name, key, handler, primary: false);
            var r = RectLayout.Of(b.Node)!;
            r.SetAnchors(new Vector2(0.62f, bottom), new Vector2(1, top));
            r.SizeDelta = Vector2.Zero;
            r.OffsetMin = new Vector2(0, 0);
            r.OffsetMax = new Vector2(-48, 0);
            return b;
        }
        Listen("ListenMyMelodyButton", AST.ListenMyMelody, ctl.playMyMelody, 0.55f, 0.85f);
        Listen("ListenDictationMelodyButton", AST.ListenDictationMelody, ctl.playDictationMelody, 0.15f, 0.45f);
        ctl.TotalScoreText = Row("TotalScoreText", 0.77f);
        ctl.TotalNoteCountText = Row("TotalNoteCountText", 0.59f);
        ctl.CorrectRhythmicNotesCountText = Row("CorrectRhythmicNotesCountText", 0.41f);
        ctl.CorrectPitchNotesText = Row("CorrectPitchNotesText", 0.23f);
        panel.Node.SetActive(false);
        ctl.DictationEndScreenInfoPanel = panel.Node;
    }
}
