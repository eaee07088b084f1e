/*
 * Supplies the registry with factories for the shared dialogs and hints, and builds most of the
 * dialogs' node trees itself. A Build method makes a modal canvas, a backdrop and the controller,
 * then a card, and moves a running y down the card while it places elements. Along the way it
 * stores the elements in the controller's fields and passes the controller's methods as button
 * handlers, so later behaviour lives in the controllers. The card's height is summed up before its
 * contents are placed; a change to a row or gap must be made both in that sum and in the steps of
 * y.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;
using Panels = Quorlind.ResourcesController.Panels;

namespace Quorlind;

/// <summary>
/// The templates of the shared dialogs, pickers and hints, built in code and registered by their asset paths.
/// Sorting orders: message panels 100, so that a message always lies over the dialog that opened it; the text
/// input and the number and key pickers 90; the key-range picker 80, so that its task-count picker lies above it;
/// the pointer hint and the arrows 95, tagged so that they never count as the front-most panel; the embedded key
/// picker 50, also tagged (the practice frame above it handles the back event).
/// </summary>
public static partial class DialogTemplates
{
    public const int MessageOrder = 100;
    public const int PickerOrder = 90;
    public const int KeyRangeOrder = 80;
    public const int HintOrder = 95;
    public const int EmbeddedPickerOrder = 50;

    /// <summary>
    /// Passes factories rather than finished nodes. The two flags of BuildMessage yield the four
    /// message variants, and the name given to it becomes the name of the canvas node.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        Panel(templates, nameof(Panels.NotificationPanel), () => BuildMessage("NotificationPanel", portrait: true, toggle: false));
        Panel(templates, nameof(Panels.NotificationPanelLandscape), () => BuildMessage("NotificationPanelLandscape", portrait: false, toggle: false));
        Panel(templates, nameof(Panels.NotificationPanelWithDontShowAgain), () => BuildMessage("NotificationPanelWithDontShowAgain", portrait: true, toggle: true));
        Panel(templates, nameof(Panels.NotificationPanelWithDontShowAgainLandscape), () => BuildMessage("NotificationPanelWithDontShowAgainLandscape", portrait: false, toggle: true));
        Panel(templates, nameof(Panels.InputFieldPanel), BuildInputField);
        Panel(templates, nameof(Panels.NumberTypePanel), BuildNumberType);
        Panel(templates, nameof(Panels.KeyTypePanel), BuildKeyType);
        Panel(templates, nameof(Panels.KeyRangeType), BuildKeyRange);
        Panel(templates, nameof(Panels.KeyTypeV2), KeyTypeV2Template.Build);
        // The hints are registered under literal paths, while the panels above go through Panels
        // with a property name; code that loads a hint must use exactly the same string.
        templates.Register("UIElements/Finger/Finger", FingerTemplate.Build);
        templates.Register("UIElements/Arrows/LeftArrow/LeftArrow", () => HintArt.BuildArrow("LeftArrow", HintArt.Direction.Left));
        templates.Register("UIElements/Arrows/RightArrow/RightArrow", () => HintArt.BuildArrow("RightArrow", HintArt.Direction.Right));
        templates.Register("UIElements/Arrows/DownArrow/DownArrow", () => HintArt.BuildArrow("DownArrow", HintArt.Direction.Down));
    }

    /// <summary>
    /// Takes the name of a Panels property, not a path. Callers use nameof, so renaming a property
    /// carries through to its registration.
    /// </summary>
    private static void Panel(TemplateRegistry templates, string property, Func<Node> build) => Panels.Register(templates, property, build);

    // ---- message panels ----

    private static Node BuildMessage(string name, bool portrait, bool toggle)
    {
        var root = B.Canvas(name, MessageOrder, portraitOnly: portrait, modal: true);
        B.Backdrop(root);
        var c = root.Add<NotificationPanelController>();

        // An upper limit, not a fixed width: DialogCardFit narrows the card when the canvas minus
        // its margins is smaller.
        float width = portrait ? 984 : 1200;
        float messageHeight = portrait ? 400 : 300;
        float y = B.Pad;
        float toggleY = y + messageHeight + B.Gap;
        // The toggle's row takes up space only when there is a toggle. In portrait toggleY is 48 +
        // 400 + 32 = 480, so with rows of 120 the buttons start at 480 and the card is 648 high;
        // with the toggle they start at 632 and it is 800 high.
        float buttonsY = toggleY + (toggle ? B.Row + B.Gap : 0);
        float height = buttonsY + B.Row + B.Pad;

        var card = B.Card(root, height, width).Node;

        var message = B.Text(card, "MessageText", "", B.BodySize, wrap: true);
        B.Across(message.Node, y, messageHeight);
        c.messageText = message;

        // Only the two variants with a toggle assign isDontShowAgainCheckedToggle; in the others
        // the field is left as the controller declares it.
        if (toggle)
        {
            var t = UiBuild.Toggle(card, "DontShowAgainToggle", DictionaryController.trsViaAST(AST.DontShowAgain));
            B.Across(t.Node, toggleY, B.Row);
            B.Role(t.Node.Child("Background")!, M.White);
            B.Role(t.Node.Child("Background")!.Child("Checkmark")!, M.Toggle);
            var label = t.Node.Child("Label")!;
            B.Role(label, M.Forward);
            // The label already has its translated text; the key is stored as well so that the
            // TextController knows which string the label shows.
            label.Add<TextController>()._type = AST.DontShowAgain;
            t.Node.Add<ToggleClickPlayer>();
            c.isDontShowAgainCheckedToggle = t;
        }

        // Ok spans the full row, and No and Yes share that same row, so the three overlap as
        // built. None is hidden here; the controller receives their nodes and has to choose which
        // of them show.
        var ok = B.Button(card, "OkButton", AST.Ok, c.okButtonPushed, primary: true);
        B.Across(ok.Node, buttonsY, B.Row);
        c.okButton = ok.Node;

        var no = B.Button(card, "NoButton", AST.No, c.noButtonPushed, primary: false);
        // Ends at the card's middle less 8, and Yes starts at the middle plus 8, which leaves 16
        // between them. The outer edges keep the normal inset of 48.
        B.Across(no.Node, buttonsY, B.Row, to: 0.5f, gapRight: 8);
        c.noButton = no.Node;

        var yes = B.Button(card, "YesButton", AST.Yes, c.yesButtonPushed, primary: true);
        B.Across(yes.Node, buttonsY, B.Row, from: 0.5f, gapLeft: 8);
        c.yesButton = yes.Node;

        // Where the buttons would be: a bar that tells whether a press passes the timed message.
        var indicator = UiBuild.Image(card, "PassIndicator", radius: 8);
        indicator.HitTarget = false;
        // Centres the 16-high bar in the button row: with a row of 120 its top lies 52 below
        // buttonsY.
        B.At(indicator.Node, 0, buttonsY + (B.Row - 16) / 2, new Vector2(240, 16));
        c.noButtonPanelPassIndicator = indicator;
        // Both colours are read once, while the template is built, and handed over as plain
        // values; unlike the elements given a Role, they are not tied to a colour mode.
        c.GreenColor = ResourcesController.Colors.ColorViaColorMode(M.Green);
        c.RedColor = ResourcesController.Colors.ColorViaColorMode(M.Red);
        return root;
    }

    // ---- text input ----

    private static Node BuildInputField()
    {
        var root = B.Canvas("InputFieldPanel", PickerOrder, modal: true);
        B.Backdrop(root);
        // Added before the card's contents because the handlers below are methods of this
        // instance; its element fields are filled in one by one as the elements are made.
        var c = root.Add<InputFieldController>();
        float y = B.Pad;
        const float hintHeight = 132, countWidth = 160;   // three caption lines (a whole alphabet); room for "17/17"
        // The terms follow the steps of y below, from header to buttons: 48 + 64 + 24 + 120 + 16 +
        // 132 + 32 + 120 + 48 = 604.
        var card = B.Card(root, y + 64 + 24 + B.Row + 16 + hintHeight + B.Gap + B.Row + B.Pad, 984).Node;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        B.Across(header.Node, y, 64);
        c.HeaderText = header;
        y += 64 + 24;

        var field = UiBuild.TextField(card, "InputField");
        B.Across(field.Node, y, B.Row);
        B.Role(field.Node, M.White);
        B.Role(field.Node.Child("Text")!, M.Forward);
        // Accepted edits and refused characters reach the controller through separate events, so
        // it can respond to a refusal even though the text did not change.
        field.Changed.Bind(c.OnValueChanged);
        field.Refused.Bind(c.CharacterRefused);
        c.inputField = field;
        y += B.Row + 16;

        // Under the field: which characters it takes on the left, the count against the limit on the right.
        var allowed = B.Text(card, "AllowedCharactersText", "", B.CaptionSize, wrap: true, align: TextAlign.Left);
        // Text() has set the minimum to the caption size, 32, which equals the starting size and
        // leaves no room to shrink; 28 lets a long list of characters get smaller.
        allowed.MinSize = 28;
        var ar = B.Across(allowed.Node, y, hintHeight);
        // Pulls the right edge in by 160 + 16 = 176 beyond the inset of 48, so the text ends 16
        // short of the count's column.
        ar.OffsetMax = new Vector2(ar.OffsetMax.X - countWidth - 16, ar.OffsetMax.Y);
        c.AllowedCharactersText = allowed;
        var count = B.Text(card, "CountText", "", B.CaptionSize, align: TextAlign.Right);
        var cr = RectLayout.Of(count.Node)!;
        cr.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        cr.Pivot = new Vector2(1, 1);
        // A fixed width anchored to the card's top right corner, so the count keeps its 160 while
        // the text beside it gives way on a narrow card.
        cr.SizeDelta = new Vector2(countWidth, hintHeight);
        cr.AnchoredPosition = new Vector2(-B.Pad, -y);
        c.CountText = count;
        y += hintHeight + B.Gap;

        AddExitAndOk(card, y, c.exitButtonPushed, c.okButtonPushed);
        return root;
    }

    /// <summary>
    /// The closing row shared by the input and picker dialogs: Exit on the left half, Ok on the
    /// right. The caller passes the y of the row's top and must have counted one row and the bottom
    /// margin in the card's height.
    /// </summary>
    private static void AddExitAndOk(Node card, float y, Action exit, Action ok)
    {
        var e = B.Button(card, "ExitButton", AST.Exit, exit, primary: false);
        B.Across(e.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var o = B.Button(card, "OkButton", AST.Ok, ok, primary: true);
        B.Across(o.Node, y, B.Row, from: 0.5f, gapLeft: 8);
    }

    // ---- number picker ----

    private static Node BuildNumberType()
    {
        var root = B.Canvas("NumberTypePanel", PickerOrder, modal: true);
        B.Backdrop(root);
        var c = root.Add<NumberTypePanelController>();
        float y = B.Pad;
        // With rows of 120 this is 48 + 64 + 24 + 120 + 32 + 120 + 48 = 456.
        var card = B.Card(root, y + 64 + 24 + B.Row + B.Gap + B.Row + B.Pad, 760).Node;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        B.Across(header.Node, y, 64);
        c.headerText = header;
        y += 64 + 24;

        var minus = B.Stepper(card, "MinusButton", "−", c.minusButtonPushed);
        // Offsets are from the card's centre. The button covers -280 to -160 and the value -140 to
        // 140, which leaves 20 between them; a wider value box would soon run into the steppers.
        B.At(minus.Node, -220, y, new Vector2(B.Row, B.Row));
        c.minusButton = minus;
        var value = B.Text(card, "ValueText", "0", 64);
        B.At(value.Node, 0, y, new Vector2(280, B.Row));
        c.valueText = value;
        var plus = B.Stepper(card, "PlusButton", "+", c.plusButtonPushed);
        B.At(plus.Node, 220, y, new Vector2(B.Row, B.Row));
        c.plusButton = plus;
        y += B.Row + B.Gap;

        AddExitAndOk(card, y, c.exitButtonPushed, c.okButtonPushed);
        return root;
    }

    // ---- key picker ----

    private static Node BuildKeyType()
    {
        var root = B.Canvas("KeyTypePanel", PickerOrder, modal: true);
        B.Backdrop(root);
        var c = root.Add<KeyTypePanelController>();
        float y = B.Pad;
        const float imageHeight = 200;
        // The picture's row and the key's name are followed by the mode buttons and the closing
        // row: 48 + 64 + 24 + 200 + 16 + 64 + 32 + 120 + 32 + 120 + 48 = 768.
        var card = B.Card(root, y + 64 + 24 + imageHeight + 16 + 64 + B.Gap + B.Row + B.Gap + B.Row + B.Pad, 984).Node;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        B.Across(header.Node, y, 64);
        c.HeaderText = header;
        y += 64 + 24;

        (c.MinusButton, c.KeyImage, c.PlusButton) = SignatureStepper(card, y, imageHeight, c.minusButtonPushed, c.plusButtonPushed);
        y += imageHeight + 16;

        var keyText = B.Text(card, "KeyText", "", B.HeadingSize);
        B.Across(keyText.Node, y, 64);
        c.KeyText = keyText;
        y += 64 + B.Gap;

        (c.MajorButton, c.MinorButton) = ModeButtons(card, y, c.majorButtonPushed, c.minorButtonPushed);
        y += B.Row + B.Gap;

        AddExitAndOk(card, y, c.exitButtonPushed, c.okButtonPushed);
        return root;
    }

    /// <summary>The Major and Minor buttons side by side; the pickers colour the chosen one.</summary>
    internal static (Button Major, Button Minor) ModeButtons(Node card, float y, Action major, Action minor)
    {
        var ma = B.Button(card, "MajorButton", AST.Major, major, primary: false);
        B.Across(ma.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var mi = B.Button(card, "MinorButton", AST.Minor, minor, primary: false);
        B.Across(mi.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        // Filled by the choice colours, without an outline.
        foreach (var b in new[] { ma, mi })
        {
            // Applied after B.Button has given both the outlined look of a secondary button, which
            // this replaces. Both start as not chosen, so the controller has to mark the current
            // mode itself.
            b.ShowsState = true;
            if (b.Target is Image img) img.OutlineWidth = 0;
            PickerLook.Mark(b, chosen: false);
        }
        return (ma, mi);
    }

    /// <summary>The key-signature picture between a minus and a plus button, in a row of the given height.</summary>
    internal static (Button Minus, Image Image, Button Plus) SignatureStepper(Node card, float y, float height, Action minus, Action plus)
    {
        var m = B.Stepper(card, "MinusButton", "−", minus);
        // Centres the stepper on the picture's height: for a height of 200 and a row of 120 it
        // sits 40 below y. The row reaches 360 to either side of the card's centre.
        B.At(m.Node, -300, y + (height - B.Row) / 2, new Vector2(B.Row, B.Row));
        var image = SignatureImage(card, "KeyImage", new Vector2(300, height));
        B.At(image.Node, 0, y, new Vector2(300, height));
        var p = B.Stepper(card, "PlusButton", "+", plus);
        B.At(p.Node, 300, y + (height - B.Row) / 2, new Vector2(B.Row, B.Row));
        return (m, image, p);
    }

    /// <summary>An image for a key-signature sprite, drawn in the ink colour.</summary>
    internal static Image SignatureImage(Node parent, string name, Vector2 size)
    {
        var img = UiBuild.Image(parent, name, size: size);
        img.PreserveAspect = true;
        // The picture is for display only and takes no presses; the buttons beside it change the
        // key.
        img.HitTarget = false;
        B.Role(img.Node, M.Forward);
        return img;
    }

    // ---- key-range picker ----

    private static Node BuildKeyRange()
    {
        var root = B.Canvas("KeyRangeType", KeyRangeOrder, modal: true);
        B.Backdrop(root);
        var c = root.Add<KeyRangeTypeController>();
        // Compact spacing: the whole range (thirty key names) must fit, and the card must fit a landscape screen.
        const float pad = 32, gap = 16, imageHeight = 120, listHeight = 290;
        float y = pad;
        // Adds up to 978 with rows of 120. The local pad and gap apply only vertically; elements
        // placed by Across keep the wider side inset of 48.
        var card = B.Card(root, pad + 64 + gap + imageHeight + gap + B.Row + gap + listHeight + gap + B.Row + gap + B.Row + pad, 1400).Node;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        B.Across(header.Node, y, 64);
        c.HeaderText = header;
        y += 64 + gap;

        // Lower bound on the left, upper bound on the right: − signature +.
        float rowMid = y + (imageHeight - B.Row) / 2;
        // The inner steppers are centred at 236 - 168 = 68 from the middle and reach in to 8, so
        // the two groups stay 16 apart. The outer ones reach 236 + 168 + 60 = 464, so the row
        // needs 928 across, and each 200-wide picture has 8 free on either side.
        const float column = 236, side = 168;   // column centres, and the steppers' distance from them
        c.leftMinusButton = B.Stepper(card, "LeftMinusButton", "−", c.leftMinusButtonPushed);
        B.At(c.leftMinusButton.Node, -column - side, rowMid, new Vector2(B.Row, B.Row));
        c.leftKeyImage = SignatureImage(card, "LeftKeyImage", new Vector2(200, imageHeight));
        B.At(c.leftKeyImage.Node, -column, y, new Vector2(200, imageHeight));
        c.leftPlusButton = B.Stepper(card, "LeftPlusButton", "+", c.leftPlusButtonPushed);
        B.At(c.leftPlusButton.Node, -column + side, rowMid, new Vector2(B.Row, B.Row));
        c.rightMinusButton = B.Stepper(card, "RightMinusButton", "−", c.rightMinusButtonPushed);
        B.At(c.rightMinusButton.Node, column - side, rowMid, new Vector2(B.Row, B.Row));
        c.rightKeyImage = SignatureImage(card, "RightKeyImage", new Vector2(200, imageHeight));
        B.At(c.rightKeyImage.Node, column, y, new Vector2(200, imageHeight));
        c.rightPlusButton = B.Stepper(card, "RightPlusButton", "+", c.rightPlusButtonPushed);
        B.At(c.rightPlusButton.Node, column + side, rowMid, new Vector2(B.Row, B.Row));
        y += imageHeight + gap;

        (c.MajorButton, c.MinorButton) = ModeButtons(card, y, c.MajorButtonPushed, c.MinorButtonPushed);
        y += B.Row + gap;

        var list = B.Text(card, "ListOfAvailableKeysText", "", B.CaptionSize, wrap: true);
        // Allows the key names to shrink from 32 to 28 before they outgrow the 290-high box.
        list.MinSize = 28;
        B.Across(list.Node, y, listHeight);
        c.listOfAvailableKeysText = list;
        y += listHeight + gap;

        // Made with a plain string, so it gets no TextController; its text comes from the
        // controller, through the label stored in TaskCountText.
        var task = B.Button(card, "TaskCountButton", "", c.taskCountButtonPushed, primary: false);
        B.Across(task.Node, y, B.Row);
        c.TaskCountText = task.Node.Child("Text")!.Get<Label>();
        y += B.Row + gap;

        AddExitAndOk(card, y, c.exitButtonPushed, c.okButtonPushed);
        return root;
    }
}
