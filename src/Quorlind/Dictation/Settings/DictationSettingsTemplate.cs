/*
 * Builds the node tree of the dictation settings panel in code and registers the builder under the
 * panel's name. Build works from top to bottom with one running offset, y: each row is placed at
 * y, then y grows by the row's height and gap. The helpers make the captions, dropdowns and limit
 * rows, and place them against the card's left or right margin. The panel's controller is added to
 * the root before any control, because the controls bind its methods as handlers and are stored in
 * its fields as they are made.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The dictation settings card: the chosen melody and its two other sources (the saved melodies, a composed one
/// at a difficulty), the play limit and the time limit each with a dropdown and a stepper, the reference A and
/// the shown notes, the find-the-key toggle, and Exit / OK. Captions on the left, controls on the right.
/// </summary>
public static class DictationSettingsTemplate
{
    /// <summary>
    /// Layout widths in the card's units. StepperWidth and CountWidth together fix how much of a
    /// limit row is left for its dropdown.
    /// </summary>
    private const float Gap = 12, CaptionWidth = 300, StepperWidth = 96, CountWidth = 128;

    /// <summary>
    /// Hands over Build itself as a delegate, so nothing is built at registration. The name comes
    /// from nameof, so renaming the member carries through here.
    /// </summary>
    public static void Register(TemplateRegistry templates) =>
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.DictationPropertiesPanel), Build);

    public static Node Build()
    {
        var root = B.Canvas("DictationPropertiesPanel", 2);
        B.Backdrop(root);
        var c = root.Add<DictationPropertiesEntrancePanelController>();
        // Counts the rows from the chosen melody down to the key toggle, leaving out the header
        // and the Exit / OK row. A row added or removed below must change this number too, or the
        // card's height no longer matches its content.
        const int rows = 8;
        // Repeats the steps of y below: top margin, header 64 and its space 24, the rows, the
        // button row, bottom margin. The last row is followed by B.Gap instead of Gap, hence one
        // Gap is taken off.
        float height = B.Pad + 64 + 24 + rows * (B.Row + Gap) - Gap + B.Gap + B.Row + B.Pad;
        var card = B.Card(root, height, 984).Node;
        float y = B.Pad;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        header.Node.Add<TextController>()._type = AST.DictationProperties;
        B.Across(header.Node, y, 64);
        y += 64 + 24;

        // The chosen melody.
        c.MelodyTypeText = Caption(card, "MelodyTypeText", AST.SelectedMelody, y);
        var name = B.Text(card, "MelodyNameText", "", B.BodySize, align: TextAlign.Left);
        Right(name.Node, y);
        c.MelodyNameText = name;
        y += B.Row + Gap;

        var saved = B.Button(card, "SelectFromSavedMelodiesButton", AST.SelectFromSavedMelodies, c.SelectFromSavedMelodiesButtonPushed, primary: false);
        B.Across(saved.Node, y, B.Row);
        y += B.Row + Gap;

        // No change handler is bound here; the controller gets the dropdown itself through its
        // field.
        var difficulty = Dropdown(card, "GenerationDifficultyDropDown", null);
        B.Across(difficulty.Node, y, B.Row, to: 0.4f, gapRight: 8);
        c.generationDifficultyDropDown = difficulty;
        var generate = B.Button(card, "GenerateMelodyButton", AST.GenerateRandomMelody, c.GenerateMelodyButtonPushed, primary: false);
        // Both controls meet at 0.4 of the width and each gives up 8 there, which leaves 16
        // between them.
        B.Across(generate.Node, y, B.Row, from: 0.4f, gapLeft: 8);
        y += B.Row + Gap;

        // The play limit.
        Caption(card, "MelodyPlayLimitLabel", AST.MelodyPlayLimit, y);
        // The out arguments write straight into the controller, so these members must stay fields:
        // C# does not accept a property as an out argument.
        c.playMelodyLimitDropDown = LimitRow(card, "playMelodyLimitDropDown", c.playMelodyLimitDropDownChanged, y,
            "MelodyPlayLimitDecreaseButton", c.decreasePlayLimitButtonPushed, "playMelodyLimitCountText",
            "MelodyPlayLimitIncreaseButton", c.increasePlayLimitButtonPushed,
            out c.MelodyPlayLimitDecreaseButton, out c.playMelodyLimitCountText, out c.MelodyPlayLimitIncreaseButton);
        y += B.Row + Gap;

        Caption(card, "PlayANoteLabel", AST.PlayANote, y);
        var playA = Dropdown(card, "playANoteDropDown", c.playANoteDropdownChanged);
        Right(playA.Node, y);
        c.playANoteDropDown = playA;
        y += B.Row + Gap;

        Caption(card, "NoteCluesLabel", AST.NoteClues, y);
        var shown = Dropdown(card, "showNotesDropDown", c.showNotesDropdownChanged);
        Right(shown.Node, y);
        c.showNotesDropDown = shown;
        y += B.Row + Gap;

        Caption(card, "TimeLimitLabel", AST.TimeLimitStartsAfterTheFirstPlaying, y);
        c.timeLimitDropdown = LimitRow(card, "timeLimitDropdown", c.timeLimitDropdownChanged, y,
            "TimeLimitDecreaseButton", c.decreaseTimeLimitButtonPushed, "timeLimitCountText",
            "TimeLimitIncreaseButton", c.increaseTimeLimitButtonPushed,
            out c.TimeLimitDecreaseButton, out c.timeLimitCountText, out c.TimeLimitIncreaseButton);
        y += B.Row + Gap;

        var toggle = UiBuild.Toggle(card, "askKeyToggle", DictionaryController.trsViaAST(AST.AskKeyAtTheBeginning));
        B.Across(toggle.Node, y, B.Row);
        // The children are looked up by the names UiBuild.Toggle gives them; a changed name there
        // would make these lines fail on null.
        B.Role(toggle.Node.Child("Background")!, M.White);
        B.Role(toggle.Node.Child("Background")!.Child("Checkmark")!, M.Toggle);
        var toggleLabel = toggle.Node.Child("Label")!;
        toggleLabel.Get<Label>()!.MinSize = B.CaptionSize;
        B.Role(toggleLabel, M.Forward);
        toggleLabel.Add<TextController>()._type = AST.AskKeyAtTheBeginning;
        toggle.Changed.Bind(c.askKeyAtTheBeginningToggleValueChanged);
        toggle.Node.Add<ToggleClickPlayer>();
        c.askKeyToggle = toggle;
        // The wider B.Gap sets the closing buttons apart, as the height above assumes.
        y += B.Row + B.Gap;

        var exit = B.Button(card, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        B.Across(exit.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var ok = B.Button(card, "OkButton", AST.Ok, c.okButtonPushed, primary: true);
        B.Across(ok.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        return root;
    }

    private static Label Caption(Node card, string name, AST key, float top)
    {
        var l = B.Text(card, name, "", B.CaptionSize, wrap: true, align: TextAlign.Left);
        l.MinSize = 24;
        l.Node.Add<TextController>()._type = key;
        var r = RectLayout.Of(l.Node)!;
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        // Sixteen less than the caption column, so that a long caption wraps before it touches the
        // control beside it.
        r.SizeDelta = new Vector2(CaptionWidth - 16, B.Row);
        // Anchor and pivot are both the top left corner and y points up, so a distance down the
        // card is negated.
        r.AnchoredPosition = new Vector2(B.Pad, -top);
        return l;
    }

    // Controls right of the captions, up to the card's right margin, less what stands right of them.
    private static RectLayout Right(Node node, float top, float rightOfIt = 0)
    {
        var r = B.Across(node, top, B.Row);
        // Only the horizontal offsets change; the vertical ones from B.Across keep the row's place
        // and height.
        r.OffsetMin = new Vector2(B.Pad + CaptionWidth, r.OffsetMin.Y);
        r.OffsetMax = new Vector2(r.OffsetMax.X - rightOfIt, r.OffsetMax.Y);
        return r;
    }

    /// <summary>A limit: its dropdown, then minus, the count and plus at the right margin.</summary>
    private static Dropdown LimitRow(Node card, string name, Action changed, float y, string minusName, Action minus, string countName,
        string plusName, Action plus, out Button? minusButton, out Label? count, out Button? plusButton)
    {
        // The room kept free on the right: 2 * 96 + 128 = 320 for the steppers and the count, and
        // 8 between them and the dropdown, 328 in all.
        float steppers = 2 * StepperWidth + CountWidth + 8;
        var dropdown = Dropdown(card, name, changed);
        Right(dropdown.Node, y, steppers);
        // A narrow dropdown: its caption runs up to just short of the arrow, so that "No limit" keeps one line.
        if (dropdown.Caption?.Rect is { } caption) caption.OffsetMax = new Vector2(-88, caption.OffsetMax.Y);
        minusButton = B.Stepper(card, minusName, "−", minus);
        // The distances count back from the right margin: minus starts at 320, the count at 224
        // and plus at 96, so each ends where the next begins.
        AtRight(minusButton.Node, y, StepperWidth + CountWidth + StepperWidth, StepperWidth);
        var label = B.Text(card, countName, "-", B.BodySize);
        AtRight(label.Node, y, StepperWidth + CountWidth, CountWidth);
        count = label;
        plusButton = B.Stepper(card, plusName, "+", plus);
        AtRight(plusButton.Node, y, StepperWidth, StepperWidth);
        return dropdown;
    }

    // An element whose left edge lies fromRight short of the card's right margin.
    private static void AtRight(Node node, float top, float fromRight, float width)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        // The anchor is the card's right edge but the pivot is the element's left one, so
        // fromRight must be at least width for the element to stay inside the margin.
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(width, B.Row);
        r.AnchoredPosition = new Vector2(-B.Pad - fromRight, -top);
    }

    /// <summary>
    /// A null handler leaves the dropdown's changes unbound; colours and the click player are set
    /// either way.
    /// </summary>
    private static Dropdown Dropdown(Node card, string name, Action? changed)
    {
        var d = UiBuild.Dropdown(card, name);
        B.Role(d.Node, M.DropDownBackGround);
        if (d.Caption != null) B.Role(d.Caption.Node, M.Forward);
        if (changed != null) d.Changed.Bind(changed);
        d.Node.Add<DropDownClickPlayer>();
        return d;
    }
}
