/*
 * Builds the node tree of the find-the-key screen and wires it to a KeyPredictionController on the
 * root. Rows are placed from top to bottom by a running offset y, and each control is handed to
 * the controller's fields or bound to one of its methods. The texts that depend on the key stay
 * empty until the controller's Initialize fills them, so the caller has to run it after Build.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The find-the-key screen: the header, what is playing with the stop button, the three sounds, the
/// key-signature picker with its name, the two modes, the attempts left, and exit and OK. A screen of its own,
/// so a tap beside the card does nothing.
/// </summary>
internal static class KeyPredictionTemplate
{
    public const int CanvasOrder = 40;

    public static Node Build()
    {
        var root = B.Canvas("KeyPrediction", CanvasOrder);
        B.Role(UiBuild.Image(root, "Background", stretch: true).Node, M.BackGround);
        // Added before the controls, because the buttons below bind to its methods.
        var c = root.Add<KeyPredictionController>();
        const float header = 64, line = 64, imageHeight = 200, gap = 24;
        // This sum must mirror the steps of y below, or the last row misses the card's bottom
        // edge: the fixed parts come to 456, plus two pads, four rows and four gaps. Change a
        // row's height in both places.
        float height = B.Pad + header + B.Gap + B.Row + gap + B.Row + B.Gap + imageHeight + 16 + line + gap + B.Row + B.Gap + line + B.Gap + B.Row + B.Pad;
        var card = B.Card(root, height, 984).Node;
        float y = B.Pad;

        var title = B.Text(card, "HeaderText", "", B.HeadingSize, wrap: true);
        B.Across(title.Node, y, header);
        c.HeaderText = title;
        y += header + B.Gap;

        var status = UiBuild.Image(card, "PlayingStatusPanel", radius: 24);
        var sr = B.Across(status.Node, y, B.Row);
        // Shortens the strip on the right by the stop button's width plus a space of 16.
        sr.OffsetMax = new Vector2(sr.OffsetMax.X - (B.Row + 16), sr.OffsetMax.Y);
        status.HitTarget = false;
        B.Role(status.Node, M.NonSelected);
        var statusText = B.Text(status.Node, "PlayingStatusText", KeyPredictionController.Silent, B.BodySize);
        RectLayout.Of(statusText.Node)!.OffsetMin = new Vector2(24, 0);
        RectLayout.Of(statusText.Node)!.OffsetMax = new Vector2(-24, 0);
        c.playingStatusText = statusText;
        var stop = B.Button(card, "StopPlayingButton", "", c.stopButtonPushed, primary: false);
        var stopRect = RectLayout.Of(stop.Node)!;
        // Anchor and pivot are both the card's top right corner, so the offsets run inward: Pad to
        // the left and y down, level with the strip.
        stopRect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        stopRect.Pivot = new Vector2(1, 1);
        stopRect.SizeDelta = new Vector2(B.Row, B.Row);
        stopRect.AnchoredPosition = new Vector2(-B.Pad, -y);
        var square = UiBuild.Image(stop.Node, "StopIcon", anchor: UiBuild.Center, size: new Vector2(44, 44), radius: 6);
        // The icon takes no presses, so they land on the button under it.
        square.HitTarget = false;
        B.Role(square.Node, M.Forward);
        c.stopPlayingButton = stop;
        y += B.Row + gap;

        var la = B.Button(card, "PlayLaButton", AST.PlayLaNote, c.playLaButtonPushed, primary: false);
        // Each button takes a third of the row; 8 on both sides of a seam leaves 16 between
        // neighbours, while the outer edges get no extra gap.
        B.Across(la.Node, y, B.Row, to: 1 / 3f, gapRight: 8);
        var cadence = B.Button(card, "PlayCadenceButton", AST.PlayCadance, c.playCadenceButtonPushed, primary: false);
        B.Across(cadence.Node, y, B.Row, from: 1 / 3f, to: 2 / 3f, gapLeft: 8, gapRight: 8);
        var scale = B.Button(card, "PlayScaleButton", AST.PlayScale, c.playScaleButtonPushed, primary: false);
        B.Across(scale.Node, y, B.Row, from: 2 / 3f, gapLeft: 8);
        y += B.Row + B.Gap;

        (c.MinusButton, c.KeyImage, c.PlusButton) = DialogTemplates.SignatureStepper(card, y, imageHeight, c.minusButtonPushed, c.plusButtonPushed);
        // The 16 is the smaller space between the signature and its name, also counted in the
        // card's height.
        y += imageHeight + 16;

        var keyText = B.Text(card, "KeyText", "", B.HeadingSize);
        B.Across(keyText.Node, y, line);
        c.KeyText = keyText;
        y += line + gap;

        (c.MajorButton, c.MinorButton) = DialogTemplates.ModeButtons(card, y, c.majorButtonPushed, c.minorButtonPushed);
        y += B.Row + B.Gap;

        var attempts = B.Text(card, "AttemptsLeftText", "", B.BodySize);
        B.Across(attempts.Node, y, line);
        c.attemptsLeftText = attempts;
        y += line + B.Gap;

        var exit = B.Button(card, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        // Exit and OK share the row in halves, again with 16 between them.
        B.Across(exit.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var ok = B.Button(card, "OkButton", AST.Ok, c.okButtonPushed, primary: true);
        B.Across(ok.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        return root;
    }
}
