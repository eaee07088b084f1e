/*
 * Builds the screen shown before a practice starts as a tree of nodes and wires it to its
 * BeforePracticeController. Build places the header and explanation at fixed offsets from the top,
 * pins Start to the bottom and gives the chip scroll view the space between. It fills the
 * controller's fields along the way, so they are complete only once Build has returned. TextChip
 * and PictureChip both start from Chip, which sets the common corner, height and inactive state.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The overview's template: a full screen that takes every tap (the level list below must not react while it is
/// shown), Exit, the module's title and explanation, the chip area and Start. One hidden chip of each kind.
/// </summary>
public static class BeforePracticeTemplate
{
    /// <summary>The height of a chip: a touch target.</summary>
    public const float ChipHeight = B.Row;

    /// <summary>
    /// These offsets chain downwards, each adding the height above it and a space: the explanation
    /// begins 96 below HeaderY (80 of header and 16 of space). The 80 is repeated in the header's
    /// B.Across call, so the two must change together.
    /// </summary>
    private const float HeaderY = B.Pad + B.Row + 24;
    private const float ExplanationY = HeaderY + 80 + 16;
    private const float ExplanationHeight = 112;
    private const float ChipsY = ExplanationY + ExplanationHeight + B.Gap;

    public static Node Build()
    {
        var root = B.Canvas("BeforePracticePanel", 20);
        var bg = UiBuild.Image(root, "Background", stretch: true);
        B.Role(bg.Node, M.BackGround);
        var c = root.Add<BeforePracticeController>();

        var exit = B.Button(root, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        PracticeLayout.Corner(exit.Node, UiBuild.TopLeft, 300, new Vector2(B.Pad, -B.Pad));

        var header = B.Text(root, "headerText", "", 64);
        B.Across(header.Node, HeaderY, 80);
        c.headerText = header;
        var explanation = B.Text(root, "explanationText", "", B.BodySize, wrap: true);
        B.Across(explanation.Node, ExplanationY, ExplanationHeight);
        c.explanationText = explanation;

        // The inset's second value keeps the list above Start (its pad, its row and a gap); the
        // fourth keeps it below the explanation.
        var view = UiBuild.ScrollView(root, "ScrollView", bars: false, stretch: true,
            inset: new Vector4(B.Pad, B.Pad + B.Row + B.Gap, B.Pad, ChipsY));
        B.Role(view.Node, M.BackGround);
        var content = view.Content!;
        content.SizeDelta = new Vector2(0, 10 + ChipHeight + 10);
        c.ScrollView = view;

        c.IntervalButtonExample = TextChip(content.Node, "IntervalButtonExample");
        c.IntervalDirectionButtonExample = TextChip(content.Node, "IntervalDirectionButtonExample");
        c.FrequencRangeButtonExample = TextChip(content.Node, "FrequencRangeButtonExample");
        c.ChordButtonExample = TextChip(content.Node, "ChordButtonExample");
        c.KeyRangeButtonExample = TextChip(content.Node, "KeyRangeButtonExample");
        c.ClefButtonExample = PictureChip(content.Node, "ClefButtonExample");
        c.ModifierButtonExample = PictureChip(content.Node, "ModifierButtonExample");

        var start = B.Button(root, "StartButton", AST.Start, c.StartButtonPushed, primary: true);
        var sr = RectLayout.Of(start.Node)!;
        sr.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        sr.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so SizeDelta.X is a difference from it: with a
        // parent 1000 wide and a pad of 40, the button would be 920 wide.
        sr.SizeDelta = new Vector2(-2 * B.Pad, B.Row);
        sr.AnchoredPosition = new Vector2(0, B.Pad);
        return root;
    }

    private static Button Chip(Node content, string name, float width)
    {
        var b = B.Button(content, name, "", null, primary: false);
        var r = RectLayout.Of(b.Node)!;
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(width, ChipHeight);
        b.Node.SetActive(false);
        return b;
    }

    private static Node TextChip(Node content, string name)
    {
        var b = Chip(content, name, 200);
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.MinSize = B.CaptionSize;
        var lr = RectLayout.Of(label.Node)!;
        // Only the horizontal offsets change; the vertical ones are read back and kept. The right
        // one is negative because it moves that edge inwards.
        lr.OffsetMin = new Vector2(BeforePracticeController.ChipPadding, lr.OffsetMin.Y);
        lr.OffsetMax = new Vector2(-BeforePracticeController.ChipPadding, lr.OffsetMax.Y);
        return b.Node;
    }

    // The picture sits in the chip's second image, drawn in the ink colour.
    private static Node PictureChip(Node content, string name)
    {
        var b = Chip(content, name, ChipHeight);
        var picture = UiBuild.Image(b.Node, "Picture", stretch: true, inset: new Vector4(16, 16, 16, 16));
        picture.PreserveAspect = true;
        // Taps must go to the button underneath, not stop at the picture that covers its middle.
        picture.HitTarget = false;
        B.Role(picture.Node, M.Forward);
        return b.Node;
    }
}
