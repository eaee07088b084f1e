using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;
using B = Quorlind.DialogBuild;

namespace Quorlind;

/// <summary>
/// The notation editor's template: a plain root holding the editor and its world objects, and a canvas with a
/// button strip on the right (cursor, pitch, insert, delete, play) and one at the bottom (lengths, dot, triplet,
/// accidentals, tie, rest). The staff shows through the rest of the screen, which holds no interface element,
/// so presses there pan and tap.
/// </summary>
public static class InputModuleTemplate
{
    public const string Path = "InputModule/InputModule";
    public const int CanvasOrder = 10;

    /// <summary>
    /// The editor's own panels, then the overlays of the screens that work in the editor (the dictation's play
    /// panel and result), which their owners hand in: the editor knows their fields, not how they are built.
    /// </summary>
    public static void Register(TemplateRegistry templates, params Overlay[] overlays) =>
        templates.Register(Path, () => Build(overlays));

    /// <summary>Builds a panel on the editor's canvas and hands it to the editor.</summary>
    public delegate void Overlay(Node canvas, InputModuleController editor);

    private static Sprite? Icon(string name) => Assets.Sprite("InputModule/" + name);

    private static Node Build(Overlay[] overlays)
    {
        var root = Scene.CreateNode("InputModule");
        var ctl = root.Add<InputModuleController>();

        var canvasNode = UiBuild.PanelCanvas("InputModuleCanvas", order: CanvasOrder, parent: root);
        ctl.canvas = canvasNode.Get<Canvas>();

        float right = IM.XScaleOfMelodyInputModuleButtonsRight, down = IM.YScaleOfMelodyInputModuleButtonsDown;
        var panel1 = Strip(canvasNode, "Panel1", new Vector2(1 - right, 0), Vector2.One);
        var panel2 = Strip(canvasNode, "Panel2WritingButtonsSection", Vector2.Zero, new Vector2(1 - right, down));
        ctl.Panel1 = panel1;
        ctl.Panel2WritingButtonsSection = panel2;

        // Right strip: where to write and what to do there; writing the note is the one primary action.
        ctl.leftButton = Action(panel1, "LeftButton", "Left", ctl.LeftPushed).Node;
        ctl.rightButton = Action(panel1, "RightButton", "Right", ctl.RightPushed).Node;
        ctl.upButton = Action(panel1, "UpButton", "Up", ctl.UpButtonPushed).Node;
        ctl.downButton = Action(panel1, "DownButton", "Down", ctl.DownButtonPushed).Node;
        var insert = Action(panel1, "InsertNoteButton", "NoteHead", ctl.EnterButtonPushed);
        Themed.Role(insert.Node, M.Selected);
        ctl.insertNoteButton = insert.Node;
        var delete = Action(panel1, "DeleteButton", "", ctl.DeleteButtonPushed);
        Caption(delete, "×", 72);
        ctl.PlayButton = Action(panel1, "Play", "Play", ctl.PlayButtonPushed);
        ctl.playbutton = ctl.PlayButton.Node;
        var end = Action(panel1, "EndButton", "", ctl.EndButtonPushed);
        Themed.Text(Caption(end, "", 32), AST.End);
        panel1.Get<EditorStripLayout>()!.preferredColumns = 2;

        // Bottom strip: what the next note will be.
        string[] lengths = { "Whole", "Half", "Quarter", "Eighth", "Sixteenth" };
        Action[] lengthHandlers = { ctl.Length1Pushed, ctl.Length2Pushed, ctl.Length4Pushed, ctl.Length8Pushed, ctl.Length16Pushed };
        for (int i = 0; i < 5; i++)
            ctl.NoteLengthButtons[i] = Choice(panel2, lengths[i] + "LengthButton", lengths[i], lengthHandlers[i]);
        ctl.halfLengthButton = ctl.NoteLengthButtons[1]!.Node;
        ctl.EightLengthButton = ctl.NoteLengthButtons[3]!.Node;
        ctl.DotButton = Choice(panel2, "DotButton", "Dot", ctl.DotPushed);
        ctl.TupletButton = Choice(panel2, "TupletButton", "Triplet", ctl.TupletButtonPushed);
        string[] accidentals = { "Sharp", "Flat", "DoubleSharp", "DoubleFlat", "Naturel" };
        Action[] accidentalHandlers = { ctl.Modifier1Pushed, ctl.Modifier_1Pushed, ctl.Modifier2Pushed, ctl.Modifier_2Pushed, ctl.Modifier_3Pushed };
        for (int i = 0; i < 5; i++)
            ctl.ModifierButtons[i] = Choice(panel2, accidentals[i] + "Button", accidentals[i], accidentalHandlers[i]);
        ctl.SlurButton = Choice(panel2, "SlurButton", "Tie", ctl.SlurButtonPushed);
        ctl.RestButton = Action(panel2, "RestButton", "", ctl.RestButtonPushed);
        Themed.Text(Caption(ctl.RestButton, "", 32), AST.Rest);
        ctl.insertRestButton = ctl.RestButton.Node;
        panel2.Get<EditorStripLayout>()!.preferredColumns = 7;

        // The remaining time of a timed dictation, over the right strip's buttons.
        var timeLeft = UiBuild.Label(panel1, "TimeLeftText", "", 40, TextAlign.Center, stretch: false, anchor: UiBuild.Top,
            boxSize: new Vector2(300, 80), position: new Vector2(0, -24));
        // As wide as the strip, however narrow the window makes it.
        var timeRect = RectLayout.Of(timeLeft.Node)!;
        timeRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        timeRect.SizeDelta = new Vector2(-32, 80);
        timeLeft.ShrinkToFit = true;
        timeLeft.MinSize = 28;
        timeLeft.HitTarget = false;
        Themed.Role(timeLeft.Node, M.Forward);
        timeLeft.Node.Add<TimeLeftTextController>().inputModuleController = ctl;
        ctl.AllTimeLeftTexts.Add(timeLeft.Node);
        panel1.Get<EditorStripLayout>()!.top = 128;

        ctl.saveEditMelodyEndOptionsScreen = BuildExitPanel(canvasNode, ctl);
        foreach (var overlay in overlays) overlay(canvasNode, ctl);

        // The cursor: an arrow under the cursor slot, pointing up at it.
        var cursor = Scene.CreateNode("Cursor", root);
        var sprite = cursor.Add<SpriteRenderer>();
        sprite.Sprite = Icon("Up");
        float size = sprite.Size.Y > 0 ? 0.45f / sprite.Size.Y : 1;
        cursor.LocalScale = new Vector3(size, size, 1);
        cursor.SetActive(false);
        ctl.cursorPrefab = cursor;

        var ink = oConstants.NotationStuff.DisplayProperties.Colors.Black;
        ctl.TempNoteMaterial = MaterialNotationController.MaterialViaSimpleColor(ink.WithAlpha(InputModuleController.TempNoteAlpha));
        ctl.ShowedNotesMaterialForDictation = MaterialNotationController.MaterialViaSimpleColor(
            ResourcesController.Colors.ColorViaColorMode(M.Selected).WithAlpha(0.75f));
        ctl.PlaySprite = Icon("Play");
        ctl.PauseSprite = Icon("Stop");
        return root;
    }

    private static Node Strip(Node canvas, string name, Vector2 min, Vector2 max)
    {
        var strip = Themed.Role(UiBuild.Image(canvas, name, stretch: true), M.BackGround);
        RectLayout.Of(strip.Node)!.SetAnchors(min, max);
        strip.Node.Add<EditorStripLayout>();
        return strip.Node;
    }

    /// <summary>A button that acts; its icon is its second image.</summary>
    private static Button Action(Node strip, string name, string icon, Action handler)
    {
        var b = UiBuild.Button(strip, name, "", handler, anchor: UiBuild.TopLeft, size: new Vector2(120, 120));
        if (b.Target is Image img) img.OutlineWidth = 0;
        Themed.Role(b.Node, M.TransparentBackGroundPanel);
        var iconImage = UiBuild.Image(b.Node, "Icon", stretch: true, inset: new Vector4(20, 20, 20, 20), sprite: icon.Length > 0 ? Icon(icon) : null);
        iconImage.PreserveAspect = true;
        iconImage.HitTarget = false;
        Themed.Role(iconImage.Node, M.PianoWhiteKey);
        if (icon.Length == 0) iconImage.Enabled = false;
        return b;
    }

    /// <summary>A button that shows a selection: green with a dark icon when selected.</summary>
    private static Button Choice(Node strip, string name, string icon, Action handler)
    {
        var b = Action(strip, name, icon, handler);
        b.ShowsState = true;
        return b;
    }

    private static Label Caption(Button b, string text, float size)
    {
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.Text = text;
        label.Size = size;
        label.MinSize = 28;
        var r = RectLayout.Of(label.Node)!;
        r.OffsetMin = new Vector2(8, 0);
        r.OffsetMax = new Vector2(-8, 0);
        Themed.Role(label.Node, M.PianoWhiteKey);
        return label;
    }

    /// <summary>
    /// The exit panel over the editor: the melody's name, measure count and key (each a button that opens its
    /// dialog), the tempo slider, and save, return without saving and turn back. A tap beside the card is the back event.
    /// </summary>
    private static Node BuildExitPanel(Node canvas, InputModuleController ctl)
    {
        var panel = Gui.CreateElement("SaveEditMelodyEndOptionsScreen", canvas);
        RectLayout.Of(panel)!.SetAnchors(Vector2.Zero, Vector2.One);
        B.Backdrop(panel);
        const float gap = 16, labelWidth = 300;
        float height = B.Pad + 64 + 24 + 4 * (B.Row + gap) + B.Gap + 2 * B.Row + gap + B.Pad;
        var card = B.Card(panel, height, 984).Node;
        float y = B.Pad;
        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        ctl.exitPanelHeader = header.Node.Add<TextController>();
        ctl.exitPanelHeader._type = AST.ExitPanel;
        B.Across(header.Node, y, 64);
        y += 64 + 24;

        void Caption(string name, AST key)
        {
            var l = B.Text(card, name, "", B.CaptionSize, wrap: true, align: TextAlign.Left);
            l.Node.Add<TextController>()._type = key;
            var r = RectLayout.Of(l.Node)!;
            r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(labelWidth - 16, B.Row);
            r.AnchoredPosition = new Vector2(B.Pad, -y);
        }
        RectLayout Right(Node node)
        {
            var r = B.Across(node, y, B.Row);
            r.OffsetMin = new Vector2(B.Pad + labelWidth, r.OffsetMin.Y);
            return r;
        }
        Label Value(string caption, AST key, string button, Action handler)
        {
            Caption(caption, key);
            var b = B.Button(card, button, "", handler, primary: false);
            Right(b.Node);
            y += B.Row + gap;
            return b.Node.Child("Text")!.Get<Label>()!;
        }
        ctl.melodyNameText = Value("NameLabel", AST.MelodyName, "ChangeNameButton", ctl.ChangeNameButtonPushed);
        ctl.MeasureCountText = Value("MeasureCountLabel", AST.MeasureCount, "ChangeMeasureCountButton", ctl.ChangeMeasureCountButtonPushed);
        ctl.MelodyKeyText = Value("KeyLabel", AST.Key, "ChangeKeySignatureButton", ctl.changeKeySignatureButtonPushed);

        Caption("TempoLabel", AST.Tempo);
        (ctl.tempoSlider, ctl.tempoText) = B.TempoRow(card, y, B.Pad + labelWidth);
        ctl.tempoSlider.Changed.Bind(ctl.tempoSliderValueChanged);
        y += B.Row + B.Gap;

        var back = B.Button(card, "TurnBackButton", AST.TurnBack, ctl.saveEditMelodyEndOptionsScreenExitButtonPushed, primary: false);
        B.Across(back.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var dontSave = B.Button(card, "ReturnWithoutSavingButton", AST.ReturnWithoutSaving, ctl.dontSaveMelodyAndReturnMainScreenButtonPushed, primary: false);
        B.Across(dontSave.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        y += B.Row + gap;
        var save = B.Button(card, "SaveButton", AST.SaveMelodyAndReturnPreviousScreen, ctl.saveAndReturnToMainMenuButtonPushed, primary: true);
        B.Across(save.Node, y, B.Row);
        panel.SetActive(false);
        return panel;
    }

}

/// <summary>
/// Lays the buttons of a strip out in rows of equal cells that fit the strip, whatever the window's shape;
/// runs again when the strip's size changes.
/// </summary>
public sealed class EditorStripLayout : Behaviour
{
    public float cell = 120, gap = 16, margin = 24, top;
    /// <summary>At most this many buttons in a row, so related buttons share a row where there is room.</summary>
    public int preferredColumns = int.MaxValue;
    private Vector2 _laidOut = new(-1, -1);
    private float _pointerRoom;

    /// <summary>
    /// Room kept right of the buttons when they stand in more than one column, so that a pointer can stand beside
    /// a button of the last column without covering another.
    /// </summary>
    public float pointerRoom
    {
        get => _pointerRoom;
        set
        {
            _pointerRoom = value;
            _laidOut = new(-1, -1);
        }
    }

    protected override void OnShown() => Lay();

    protected override void OnFrame() => Lay();

    public void Lay()
    {
        var r = RectLayout.Of(Node);
        if (r == null) return;
        var size = r.Size;
        if (size == _laidOut || size.X <= 0 || size.Y <= 0) return;
        _laidOut = size;
        var buttons = Node.Children.Where(n => n.Get<Button>() != null).ToList();
        if (buttons.Count == 0) return;
        float usableH = size.Y - 2 * margin - top;
        var (c, columns, rows) = Grid(buttons.Count, size.X - 2 * margin, usableH);
        float room = 0;
        if (columns > 1 && pointerRoom > 0)
        {
            (c, columns, rows) = Grid(buttons.Count, size.X - 2 * margin - pointerRoom, usableH);
            room = pointerRoom;
        }
        float step = c + gap * c / cell;
        float gridW = columns * step - (step - c), gridH = rows * step - (step - c);
        float x0 = (size.X - room - gridW) / 2, y0 = -(top + margin + Math.Max(0, (usableH - gridH) / 2));
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = RectLayout.Of(buttons[i])!;
            b.SetAnchors(UiBuild.TopLeft, UiBuild.TopLeft);
            b.Pivot = UiBuild.TopLeft;
            b.SizeDelta = new Vector2(c, c);
            b.AnchoredPosition = new Vector2(x0 + (i % columns) * step, y0 - (i / columns) * step);
        }
    }

    /// <summary>The largest cell up to the touch size that fits every button, with its columns and rows.</summary>
    private (float Cell, int Columns, int Rows) Grid(int count, float usableW, float usableH)
    {
        float c = cell;
        int columns = 1, rows = count;
        for (; c >= 64; c -= 4)
        {
            float g = gap * c / cell;
            columns = Math.Clamp((int)((usableW + g) / (c + g)), 1, preferredColumns);
            rows = (count + columns - 1) / columns;
            if (rows * c + (rows - 1) * g <= usableH) break;
        }
        return (c, columns, rows);
    }
}
