using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using A = Quorlind.EditorButtonBlock.Area;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;
using Panels = Quorlind.ResourcesController.Panels;

namespace Quorlind;

/// <summary>
/// The note-writing tutorial's template: one canvas over the notation editor's (and under the message panels and
/// the arrows) holding the black fade panel, the blocking layers and the explanation overlays, each a card with one
/// label across the top of the staff area. Only the fade panel and the layer over all buttons show at first.
/// </summary>
public static class MusicalNotesWritingTutorialTemplate
{
    /// <summary>Above the editor's canvas, so the back event never counts the editor as the front panel.</summary>
    public const int CanvasOrder = InputModuleTemplate.CanvasOrder + 10;

    /// <summary>Height of the "Tap to continue" line at the foot of a card that waits for a tap.</summary>
    private const float TapLineHeight = 44;

    public static void Register(TemplateRegistry templates) =>
        Panels.Register(templates, nameof(Panels.MusicalNotesWritingTutorial), Build);

    public static Node Build()
    {
        var root = UiBuild.PanelCanvas("MusicalNotesWritingTutorial", CanvasOrder);
        var c = root.Add<MusicalNotesWritingTutorialController>();
        c.canvas = root.Get<Canvas>();
        var clear = new ShapeArt().ToSprite(4, 4, Color.White, Color.White, 0, "Clear");

        Node Block(string name, A area, bool shown = false)
        {
            var node = Gui.CreateElement(name, root);
            RectLayout.Of(node)!.SetAnchors(Vector2.Zero, Vector2.One);
            RectLayout.Of(node)!.SizeDelta = Vector2.Zero;
            var block = node.Add<EditorButtonBlock>();
            block.area = area;
            block.clearSprite = clear;
            node.SetActive(shown);
            return node;
        }
        c.LayerForButtonsBlock = Block("LayerForButtonsBlock", A.AllButtons, shown: true);
        c.ButtonBlockForNoteLengths = Block("ButtonBlockForNoteLengths", A.AllButtons);
        c.ButtonblockForInsertNoteButton = Block("ButtonblockForInsertNoteButton", A.AllButtons);
        c.ButtonBlockForCursorRightPush = Block("ButtonBlockForCursorRightPush", A.AllButtons);
        c.ButtonBlockForCursorLeftPush = Block("ButtonBlockForCursorLeftPush", A.AllButtons);
        c.ButtonBlockForPutRestButton = Block("ButtonBlockForPutRestButton", A.AllButtons);
        c.ButtonBlockUpButton = Block("ButtonBlockUpButton", A.AllButtons);
        c.ButtonBlockPlay = Block("ButtonBlockPlay", A.AllButtons);
        c.DownButtonSectionWithoutUpDownButtons = Block("DownButtonSectionWithoutUpDownButtons", A.LowerStrip);
        c.RightButtonSection = Block("RightButtonSection", A.RightStrip);
        // The staff takes no tap until the user has been taught the cursor: a tap there would move it.
        c.NotationBlock = Block("NotationBlock", A.Staff, shown: true);

        // A card that waits for a tap says so under its text.
        Node Overlay(string name, AST key, bool waitsForTap = false)
        {
            var card = UiBuild.Image(root, name, radius: 32);
            card.HitTarget = false;
            B.Role(card.Node, M.White);
            // The card lies on the staff's paper: an edge shows where it ends.
            card.OutlineWidth = 3;
            card.OutlineColor = ResourcesController.Colors.ColorViaColorMode(M.Grey);
            var label = B.Text(card.Node, "Text", "", B.BodySize, wrap: true);
            label.Node.Add<TextController>()._type = key;
            RectLayout.Of(label.Node)!.SetAnchors(Vector2.Zero, Vector2.One);
            RectLayout.Of(label.Node)!.OffsetMin = new Vector2(32, waitsForTap ? 8 + TapLineHeight : 16);
            RectLayout.Of(label.Node)!.OffsetMax = new Vector2(-32, -16);
            if (waitsForTap)
            {
                // The card keeps its height, clear of the staff: a long text shrinks a little to leave the line free.
                label.ShrinkToFit = true;
                label.MinSize = 26;
                var tap = B.Text(card.Node, "TapToContinue", "", B.CaptionSize, align: TextAlign.Right);
                tap.Node.Add<TextController>()._type = AST.TapToContinue;
                var r = RectLayout.Of(tap.Node)!;
                r.SetAnchors(Vector2.Zero, new Vector2(1, 0));
                r.OffsetMin = new Vector2(32, 8);
                r.OffsetMax = new Vector2(-32, 8 + TapLineHeight);
            }
            card.Node.SetActive(false);
            return card.Node;
        }
        c.firstMessage = Overlay("firstMessage", AST.YouAraNowSeeingTheBasicNoteWritingScreen);
        c.TempNoteFirstDefinition = Overlay("TempNoteFirstDefinition", AST.TemporaryNoteCircleHelpsUsToWriteTheNotesInDesiredPitch, waitsForTap: true);
        c.UpDownArrowFirstDefinition = Overlay("UpDownArrowFirstDefinition", AST.TargetPitchCanBeChangedWithUpAndDownButtons, waitsForTap: true);
        c.PressDownButtonToChangeTheTargetToC = Overlay("PressDownButtonToChangeTheTargetToC", AST.PressDownButtonToChangeTargetPitchToC);
        c.WellDoneItIsTimeToSelectLength = Overlay("WellDoneItIsTimeToSelectLength", AST.WellDoneNowItIsTimeToChooseLengthForCNotePressEightLength);
        c.PressInsertButton = Overlay("PressInsertButton", AST.NowPressInsertNoteButton);
        c.CursorFirstDefinition = Overlay("CursorFirstDefinition", AST.CursorFirstExplanation, waitsForTap: true);
        c.CursorManuallyChange = Overlay("CursorManuallyChange", AST.CursorChangePositionManually);
        c.PutEighthRest = Overlay("PutEighthRest", AST.InsertEighthRest);
        c.ChangeTargetPitchToE = Overlay("ChangeTargetPitchToE", AST.ChangeTargetPitchToENote);
        c.PressDownButtonToChangeTheTargetToC2 = Overlay("PressDownButtonToChangeTheTargetToC2", AST.PressDownButtonToChangeTargetPitchToC);
        c.SelectHalfLengthForTheLastNote = Overlay("SelectHalfLengthForTheLastNote", AST.SelectHalfLengthForTheLastNote);
        c.PlayTheMelody = Overlay("PlayTheMelody", AST.PlayTheWrittenMelody);

        // Last, so it lies over everything while the screen comes up from black; it never takes a press.
        var fade = UiBuild.Image(root, "FadePanel", Color.Black, stretch: true);
        fade.HitTarget = false;
        c.FadePanel = fade.Node;
        return root;
    }
}
