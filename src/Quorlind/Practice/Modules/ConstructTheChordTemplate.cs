using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The construct-the-chord panel, from the bottom up: the submit button under the target text on the left, plus
/// and minus under the notation slider on the right, the keyboard across, and the staff (drawn by the camera)
/// above it. On a panel wider than tall the keyboard lies across the bottom, the controls stand in the left half
/// above it and the staff takes the right half up to the frame's top row. The tour's message lies over the staff,
/// its pointers' places on the controls they explain.
/// </summary>
internal static class ConstructTheChordTemplate
{
    // Five fields of a touch target's height each.
    private const float SliderHeight = 5 * (B.Row + 16);
    private const float SliderShare = 0.3f;

    private static float ZoneBottom => PracticeFrameTemplate.BarHeight + 16;
    private static float ZoneTop => ZoneBottom + SliderHeight;
    private static float KeyboardBottom => ZoneTop + 16;

    /// <summary>The staff starts above the keyboard, in canvas units from the bottom (the tall arrangement).</summary>
    public static float StaffBottom => KeyboardBottom + ModuleLayout.KeyboardHeight;

    /// <summary>The wide arrangement's keyboard: right on the frame's bar.</summary>
    private static float WideKeyboardBottom => ZoneBottom;
    private static float WideKeyboardTop => WideKeyboardBottom + ModuleLayout.KeyboardHeight;

    /// <summary>Whether a panel of this size takes the wide arrangement.</summary>
    public static bool IsWide(Vector2 panel) => panel.X > panel.Y;

    /// <summary>The staff's band as screen fractions (x from, x to, y from, y to) on a panel of this size.</summary>
    public static (float FromX, float ToX, float FromY, float ToY) StaffBand(Node panel)
    {
        bool wide = IsWide(panel.Get<Canvas>()?.Size ?? Vector2.Zero);
        var (from, to) = ModuleLayout.StaffBand(panel, wide ? WideKeyboardTop : StaffBottom);
        return (wide ? 0.5f : 0, 1, from, to);
    }

    /// <summary>
    /// Places the controls, the keyboard and the tour's message for a panel of this size: the tall arrangement keeps
    /// the controls across the bottom; the wide one puts them in the left half, right above the keyboard.
    /// </summary>
    public static void Arrange(Node root, Vector2 panel)
    {
        bool wide = IsWide(panel);
        float share = wide ? 0.5f : 1;
        float bottom = wide ? WideKeyboardTop + 16 : ZoneBottom;
        float top = bottom + SliderHeight;
        float X(float f) => share * f;
        if (root.Child("SubmitButton") is { } submit) Place(submit, X(0), X(0.5f), bottom, bottom + B.Row, left: B.Pad, right: 8);
        if (root.Child("TargetCard") is { } card) Place(card, X(0), X(0.5f), bottom + B.Row + 16, top, left: B.Pad, right: 8);
        if (root.Child("NotationSlider") is { } tools) Place(tools, X(0.5f), X(0.5f + SliderShare), bottom - 8, top + 8, left: 16, right: 8);
        if (root.Child("PlusMinusButtons") is { } steppers) Place(steppers, X(0.5f + SliderShare), X(1), bottom, bottom + 2 * B.Row + 16, left: 8, right: B.Pad);
        if (root.Child("Keyboard") is { } keyboard)
        {
            var kr = RectLayout.Of(keyboard)!;
            kr.OffsetMin = new Vector2(0, wide ? WideKeyboardBottom : KeyboardBottom);
            kr.OffsetMax = new Vector2(0, wide ? WideKeyboardTop : StaffBottom);
        }
        PlaceMessage(root, panel);
    }

    /// <summary>
    /// The tour's message under the frame's top row, over the staff; while it speaks of dragging the note on the
    /// staff it stands over the keyboard instead, so the note and the finger on it stay in sight.
    /// </summary>
    public static void PlaceMessage(Node root, Vector2 panel)
    {
        if (root.Child("TutorialOverlay")?.Child("MessagePanel") is not { } message) return;
        bool wide = IsWide(panel);
        var mr = RectLayout.Of(message)!;
        if (root.Get<ConstructTheChord>() is { MessageBelowStaff: true })
        {
            float bottom = wide ? WideKeyboardBottom : KeyboardBottom;
            mr.SetAnchors(new Vector2(wide ? 0.5f : 0, 0), new Vector2(1, 0));
            mr.Pivot = new Vector2(0.5f, 0);
            mr.OffsetMin = new Vector2(B.Pad, bottom);
            mr.OffsetMax = new Vector2(-B.Pad, bottom + MessageHeight);
            return;
        }
        mr.SetAnchors(new Vector2(wide ? 0.5f : 0, 1), new Vector2(1, 1));
        mr.Pivot = new Vector2(0.5f, 1);
        mr.OffsetMin = new Vector2(B.Pad, -(PracticeFrameTemplate.TopHeight + 24 + MessageHeight));
        mr.OffsetMax = new Vector2(-B.Pad, -(PracticeFrameTemplate.TopHeight + 24));
    }

    /// <summary>The tour's message panel: under the frame's top row, over the staff.</summary>
    private const float MessageHeight = 320;

    public static Node Build()
    {
        var root = Kit.Canvas("ConstructTheChord");
        var c = root.Add<ConstructTheChord>();

        // Left half: the target text on a card, the submit button below it.
        var submit = B.Button(root, "SubmitButton", AST.SubmitAnswer, c.SubmitAnswerPushed, primary: true);
        Place(submit.Node, 0, 0.5f, ZoneBottom, ZoneBottom + B.Row, left: B.Pad, right: 8);
        var card = UiBuild.Image(root, "TargetCard", radius: 24);
        B.Role(card.Node, M.White);
        Place(card.Node, 0, 0.5f, ZoneBottom + B.Row + 16, ZoneTop, left: B.Pad, right: 8);
        var text = B.Text(card.Node, "MainText", "", B.BodySize, wrap: true, align: TextAlign.Left);
        var tr = RectLayout.Of(text.Node)!;
        tr.SetAnchors(Vector2.Zero, Vector2.One);
        tr.OffsetMin = new Vector2(32, 24);
        tr.OffsetMax = new Vector2(-32, -24);
        c.MainText = text;

        // Right half: the slider's five fields, and plus over minus in the corner beside them.
        var tools = Gui.CreateElement("NotationSlider", root);
        Place(tools, 0.5f, 0.5f + SliderShare, ZoneBottom - 8, ZoneTop + 8, left: 16, right: 8);
        c.notationSlider = StaffPanelTemplates.AccidentalSlider(tools, halfWidth: null);
        var steppers = Gui.CreateElement("PlusMinusButtons", root);
        Place(steppers, 0.5f + SliderShare, 1, ZoneBottom, ZoneBottom + 2 * B.Row + 16, left: 8, right: B.Pad);
        c.PlusButton = B.Stepper(steppers, "PlusButton", "+", c.PlusButtonPushed);
        Place(c.PlusButton.Node, 0, 1, B.Row + 16, 2 * B.Row + 16, left: 0, right: 0);
        c.MinusButton = B.Stepper(steppers, "MinusButton", "-", c.MinusButtonPushed);
        Place(c.MinusButton.Node, 0, 1, 0, B.Row, left: 0, right: 0);

        var keyboard = Gui.CreateElement("Keyboard", root);
        var kr = RectLayout.Of(keyboard)!;
        kr.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        kr.Pivot = new Vector2(0.5f, 0);
        kr.OffsetMin = new Vector2(0, KeyboardBottom);
        kr.OffsetMax = new Vector2(0, StaffBottom);
        c.keyboardParent = keyboard;

        c.TutorialOverlay = BuildOverlay(root, Pointer(card.Node), Pointer(steppers), Pointer(submit.Node));
        return root;
    }

    /// <summary>The tour's overlay: the message panel over the staff and the three places the arrow points at.</summary>
    private static Node BuildOverlay(Node root, Node target, Node plusMinus, Node submit)
    {
        var overlay = Gui.CreateElement("TutorialOverlay", root);
        var or = RectLayout.Of(overlay)!;
        or.SetAnchors(Vector2.Zero, Vector2.One);
        or.OffsetMin = Vector2.Zero;
        or.OffsetMax = Vector2.Zero;

        // Taps go through: a press anywhere moves the tour on, and the frame's exit stays in reach.
        var message = UiBuild.Image(overlay, "MessagePanel", radius: 32);
        message.HitTarget = false;
        var mr = RectLayout.Of(message.Node)!;
        mr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        mr.Pivot = new Vector2(0.5f, 1);
        mr.OffsetMin = new Vector2(B.Pad, -(PracticeFrameTemplate.TopHeight + 24 + MessageHeight));
        mr.OffsetMax = new Vector2(-B.Pad, -(PracticeFrameTemplate.TopHeight + 24));
        var label = UiBuild.Label(message.Node, "Text", "", B.HeadingSize, wrap: true, shrink: true);
        label.MinSize = B.CaptionSize;
        label.HitTarget = false;
        var lr = RectLayout.Of(label.Node)!;
        lr.OffsetMin = new Vector2(32, 24);
        lr.OffsetMax = new Vector2(-32, -24);
        message.Node.SetActive(false);

        var handler = overlay.Add<GameObjectHandler>();
        handler.a = target;
        handler.b = message.Node;
        handler.c = plusMinus;
        handler.d = submit;
        return overlay;
    }

    /// <summary>A point at the top middle of an element, where a downward arrow's tip goes.</summary>
    private static Node Pointer(Node over)
    {
        var point = Gui.CreateElement("ArrowPoint", over);
        var r = RectLayout.Of(point)!;
        r.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = new Vector2(0, 8);
        return point;
    }

    /// <summary>Spans a horizontal share of the panel between two heights from its bottom, inset left and right.</summary>
    private static void Place(Node node, float fromX, float toX, float bottom, float top, float left, float right)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(fromX, 0), new Vector2(toX, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, top);
    }
}
