using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The templates of the melody library: the browser (a portrait screen) and the properties form (a card over it).
/// Sizes are canvas units of the portrait reference, 1080 × 1920.
/// </summary>
public static class LibraryTemplates
{

    private const float Width = 984, Half = (Width - 16) / 2;
    private const float FolderButtonWidth = 300, FolderListHeight = 168, MelodyListHeight = 560;

    public static void Register(TemplateRegistry templates)
    {
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.MelodySelectionPanel), BuildBrowser);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.MelodyPropertiesPanel), BuildProperties);
    }

    // ---- the browser ----

    private static Node BuildBrowser()
    {
        var root = UiBuild.PanelCanvas("MelodySelectionPanel", order: 1, portraitOnly: true);
        var c = root.Add<MelodySelectionPanelController>();
        Themed.Role(UiBuild.Image(root, "Background", stretch: true), M.BackGround);

        float y = 48;
        var title = UiBuild.Label(root, "TitleText", "", 64, TextAlign.Center, stretch: false, anchor: UiBuild.Top,
            boxSize: new Vector2(Width, 96), position: new Vector2(0, -y), shrink: true);
        title.HitTarget = false;
        Themed.Role(title, M.Forward);
        Themed.Text(title, AST.MyMelodies);
        c.TitleText = title;
        y += 96 + 24;

        // Folders: a horizontal list of buttons.
        var folders = List(root, "LeftScrollRect", y, FolderListHeight, horizontal: true);
        var folderContent = folders.Content!;
        folderContent.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        folderContent.SizeDelta = new Vector2(0, FolderListHeight - 24);
        c.leftScrollRect = folders;
        var folderButton = Entry(folderContent.Node, "FolderButton", new Vector2(0, 0.5f), new Vector2(FolderButtonWidth, UiBuild.ControlHeight));
        c.leftScrollRectExampleButton = folderButton;
        c.NoFolderElement = Element(root, "NoFolderElement", y + 12, UiBuild.ControlHeight, c.newFolderButtonPushed);
        y += FolderListHeight + 24;

        // Melodies: a vertical list of full-width buttons, each with its new-melody badge.
        // The melody list takes whatever height the properties and the buttons below leave it.
        const float cellHeight = 100, cardPad = 24, groupHeight = 4 * UiBuild.ControlHeight + 3 * 16;
        float cardHeight = 3 * cellHeight + 2 * cardPad;
        float bottomBlock = cardHeight + 32 + groupHeight + 48;
        var melodies = List(root, "RightScrollRect", y, MelodyListHeight, horizontal: false);
        var lr = RectLayout.Of(melodies.Node)!;
        lr.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        lr.Pivot = new Vector2(0.5f, 1);
        lr.SizeDelta = new Vector2(Width, -(y + bottomBlock + 24));
        lr.AnchoredPosition = new Vector2(0, -y);
        c.rightScrollRect = melodies;
        var melodyButton = Entry(melodies.Content!.Node, "MelodyButton", new Vector2(0, 1), new Vector2(0, UiBuild.ControlHeight));
        var mr = RectLayout.Of(melodyButton.Node)!;
        mr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        mr.Pivot = new Vector2(0, 1);
        float s = FolderButtonWidth / 40;
        mr.SizeDelta = new Vector2(-2 * s, UiBuild.ControlHeight);
        var nameRect = RectLayout.Of(melodyButton.Node.Child("Text")!)!;
        nameRect.OffsetMax = new Vector2(-176, nameRect.OffsetMax.Y);
        melodyButton.Node.Child("Text")!.Get<Label>()!.Align = TextAlign.Left;
        var badge = UiBuild.Image(melodyButton.Node, "NewBadge", anchor: UiBuild.Right, size: new Vector2(136, 64), position: new Vector2(-24, 0), radius: 32);
        badge.HitTarget = false;
        Themed.Role(badge, M.Selected);
        var badgeText = UiBuild.Label(badge.Node, "BadgeText", "", B.CaptionSize, shrink: true);
        badgeText.MinSize = 28;
        badgeText.HitTarget = false;
        Themed.Role(badgeText, M.BackGround);
        Themed.Text(badgeText, AST.New);
        melodyButton.Node.SetActive(false);
        c.rightScrollRectExampleButton = melodyButton;
        // Rows only for the melodies in view: a folder may hold thousands.
        var rows = melodies.Node.Add<RecyclingList>();
        rows.View = melodies;
        rows.Template = melodyButton.Node;
        rows.TopPadding = rows.Spacing = rows.BottomPadding = rows.Indent = s;
        c.melodyList = rows;
        c.NoMelodyElement = Element(root, "NoMelodyElement", y + 24, 200, c.newMelodyButtonPushed, rightInset: 48 + 24 + 16);

        // The chosen melody's properties, three rows of two, and the actions stand at the bottom.
        var card = Themed.Role(UiBuild.Image(root, "PropertiesPanel", anchor: UiBuild.Bottom, size: new Vector2(Width, cardHeight),
            position: new Vector2(0, bottomBlock - cardHeight), radius: 32), M.White).Node;
        Label Cell(string name, AST caption, int row, int column)
        {
            float x = 32 + column * (Width / 2), top = cardPad + row * cellHeight;
            var cap = UiBuild.Label(card, name + "Label", "", B.CaptionSize, TextAlign.Left, stretch: false, anchor: UiBuild.TopLeft,
                boxSize: new Vector2(Width / 2 - 48, 40), position: new Vector2(x, -top), shrink: true);
            cap.MinSize = 28;
            cap.HitTarget = false;
            Themed.Role(cap, M.Forward);
            Themed.Text(cap, caption, suffix: ":");
            var value = UiBuild.Label(card, name, "-", B.BodySize, TextAlign.Left, stretch: false, anchor: UiBuild.TopLeft,
                boxSize: new Vector2(Width / 2 - 48, 52), position: new Vector2(x, -(top + 42)), shrink: true);
            value.MinSize = 28;
            value.HitTarget = false;
            Themed.Role(value, M.Forward);
            return value;
        }
        c.NameText = Cell("NameText", AST.Name, 0, 0);
        c.KeyText = Cell("KeyText", AST.Key, 0, 1);
        c.CreationTime = Cell("CreationTime", AST.CreationTime, 1, 0);
        c.TimeText = Cell("TimeText", AST.TimeType, 1, 1);
        c.EditTime = Cell("EditTime", AST.EditTime, 2, 0);
        c.MeasureCountText = Cell("MeasureCountText", AST.MeasureCount, 2, 1);
        // The actions: one group per purpose.
        var general = Group(root, "ButtonSectionForGeneralPurpose", groupHeight);
        Row(general, 0, ("NewFolderButton", AST.NewFolder, c.newFolderButtonPushed, null), ("DeleteFolderButton", AST.DeleteFolder, c.deleteFolderButtonPushed, M.DarkRed), out _, out c.DeleteFolderButton);
        Row(general, 1, ("NewMelodyButton", AST.NewMelody, c.newMelodyButtonPushed, M.Selected), ("EditMelodyButton", AST.EditMelody, c.editMelodyButtonPushed, null), out _, out c.EditMelodyButton);
        Row(general, 2, ("EditMelodyPropertiesButton", AST.EditMelodyProperties, c.editMelodyPropertiesButtonPushed, null), ("DeleteSelectedMelodyButton", AST.DeleteMelody, c.deleteMelodyButtonPushed, M.DarkRed), out c.EditMelodyPropertiesButton, out c.DeleteSelectedMelodyButton);
        Row(general, 3, ("PlayButton", AST.PlaySelectedMelody, c.playMelodyButtonPushed, null), ("ExitButton", AST.Exit, c.exitButtonPushed, null), out c.PracticeButton, out _);
        c.buttonSectionForGeneralPurpose = general;

        var simple = Group(root, "ButtonSectionForSimpleMelodySelection", groupHeight);
        Row(simple, 0, ("PlayButton", AST.PlaySelectedMelody, c.playMelodyButtonPushed, null), ("SelectButton", AST.Select, c.selectMelodyButtonPushed, M.Selected), out c.SimplePlayButton, out c.SipmleMelodySelectButton);
        Row(simple, 1, ("ExitButton", AST.Exit, c.exitButtonPushed, null), null, out _, out _);
        simple.SetActive(false);
        c.buttonSectionForSimpleMelodySelection = simple;
        return root;
    }

    private static ScrollView List(Node root, string name, float y, float height, bool horizontal)
    {
        var view = UiBuild.ScrollView(root, name, horizontal: horizontal, vertical: !horizontal, anchor: UiBuild.Top,
            size: new Vector2(Width, height), position: new Vector2(0, -y), stretch: false);
        Themed.Role(view.Node, M.White);
        foreach (var bar in new[] { view.HorizontalBar, view.VerticalBar })
        {
            if (bar == null) continue;
            Themed.Role(bar.Node, M.NonSelected);
            if (bar.Target != null) Themed.Role(bar.Target.Node, M.Grey);
        }
        return view;
    }

    /// <summary>The hidden button from which the list entries are made.</summary>
    private static Button Entry(Node content, string name, Vector2 anchor, Vector2 size)
    {
        var b = UiBuild.Button(content, name, "", null, anchor: anchor, size: size);
        Themed.Role(b.Node, M.White);
        Themed.Role(b.Node.Child("Text")!, M.Forward);
        // A folder or melody name too long for its row ends with an ellipsis inside it.
        b.Node.Child("Text")!.Get<Label>()!.Ellipsis = true;
        b.Node.Add<ButtonClickClipPlayer>();
        return b;
    }

    /// <summary>A notice over an empty list that is also the button to fill it.</summary>
    private static Node Element(Node root, string name, float y, float height, Action handler, float rightInset = 48 + 16)
    {
        var b = UiBuild.Button(root, name, "", handler, anchor: UiBuild.Top, size: new Vector2(Width - 32 - (rightInset - 48), height),
            position: new Vector2(-(rightInset - 48 - 16) / 2, -y));
        Themed.Role(b.Node, M.White, transparent: true);
        if (b.Target is Image img) img.OutlineWidth = 0;
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.Wrap = true;
        label.ShrinkToFit = true;
        label.MinSize = B.CaptionSize;
        Themed.Role(label, M.Forward);
        b.Node.Add<ButtonClickClipPlayer>();
        b.Node.SetActive(false);
        return b.Node;
    }

    /// <summary>A button group standing 48 above the bottom edge.</summary>
    private static Node Group(Node root, string name, float height)
    {
        var group = Gui.CreateElement(name, root);
        var r = RectLayout.Of(group)!;
        r.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(Width, height);
        r.AnchoredPosition = new Vector2(0, 48);
        group.Add<OneTextSize>();
        return group;
    }

    private static void Row(Node group, int row, (string Name, AST Key, Action Handler, M? Fill) left, (string Name, AST Key, Action Handler, M? Fill)? right,
        out Button? leftButton, out Button? rightButton)
    {
        float y = row * (UiBuild.ControlHeight + 16);
        Button Make((string Name, AST Key, Action Handler, M? Fill) spec, float x, float width)
        {
            var b = Themed.Button(group, spec.Name, spec.Key, spec.Handler, primary: spec.Fill == M.Selected, anchor: UiBuild.TopLeft,
                size: new Vector2(width, UiBuild.ControlHeight), position: new Vector2(x, -y), fill: spec.Fill == M.Selected ? null : spec.Fill);
            b.Node.Add<ButtonClickClipPlayer>();
            return b;
        }
        if (right == null)
        {
            leftButton = Make(left, 0, Width);
            rightButton = null;
            return;
        }
        leftButton = Make(left, 0, Half);
        rightButton = Make(right.Value, Half + 16, Half);
    }

    // ---- the properties form ----

    private static Node BuildProperties()
    {
        var root = B.Canvas("MelodyPropertiesPanel", 2);
        B.Backdrop(root);
        var c = root.Add<MelodyPropertiesPanelController>();
        const float gap = 16, labelWidth = 300, imageHeight = 160;
        float y = B.Pad;
        float height = B.Pad + 64 + 24 + (B.Row + gap) + (B.Row + 8 + 40 + gap) + (B.Row + gap) + (imageHeight + gap) + (B.Row + gap)
                       + (B.Row + gap) + (B.Row + gap) + (B.Row + B.Gap) + B.Row + B.Pad;
        var card = B.Card(root, height, 984).Node;

        var header = B.Text(card, "HeaderText", "", B.HeadingSize);
        header.Node.Add<TextController>()._type = AST.MelodyProperties;
        B.Across(header.Node, y, 64);
        y += 64 + 24;

        Label Caption(string name, AST key, float top, float rowHeight)
        {
            var l = B.Text(card, name, "", B.CaptionSize, wrap: true, align: TextAlign.Left);
            l.MinSize = 28;
            l.Node.Add<TextController>()._type = key;
            var r = RectLayout.Of(l.Node)!;
            r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(labelWidth - 16, rowHeight);
            r.AnchoredPosition = new Vector2(B.Pad, -top);
            return l;
        }
        // Controls right of the captions, up to the card's right margin.
        RectLayout Right(Node node, float top, float rowHeight) => B.Across(node, top, rowHeight, from: 0, to: 1).Also(r =>
            r.OffsetMin = new Vector2(B.Pad + labelWidth, r.OffsetMin.Y));

        Caption("FolderLabel", AST.Folder, y, B.Row);
        var folder = Dropdown(card, "FolderSelectDropDown", c.folderSelectionDropDownChanged);
        Right(folder.Node, y, B.Row);
        c.FolderSelectDropDown = folder;
        y += B.Row + gap;

        Caption("NameLabel", AST.MelodyName, y, B.Row);
        var field = UiBuild.TextField(card, "MelodyNameInputField");
        Right(field.Node, y, B.Row);
        B.Role(field.Node, M.White);
        B.Role(field.Node.Child("Text")!, M.Forward);
        field.Changed.Bind(c.melodyNameInputFieldChanged);
        c.MelodyNameInputField = field;
        var count = B.Text(card, "NameCountText", "", B.CaptionSize, align: TextAlign.Right);
        Right(count.Node, y + B.Row + 8, 40);
        c.nameCountText = count;
        // What the name takes, shown once a typed or pasted character is refused: across the card, left of the count.
        var hint = B.Text(card, "NameHintText", "", B.CaptionSize, align: TextAlign.Left);
        hint.ShrinkToFit = true;
        B.Across(hint.Node, y + B.Row + 8, 40).Also(r => r.OffsetMax = new Vector2(r.OffsetMax.X - 140, r.OffsetMax.Y));
        hint.Node.SetActive(false);
        field.Refused.Bind(c.melodyNameCharacterRefused);
        c.nameHintText = hint;
        // The form's one text field: Enter in it proceeds, as the form's main button does.
        var fields = root.Add<FocusGroup>();
        fields.Fields.Add(field);
        fields.Submitted.Bind(c.proceedButtonPushed);
        y += B.Row + 8 + 40 + gap;

        Caption("ClefLabel", AST.Clef, y, B.Row);
        var clef = Dropdown(card, "ClefSelectionDropDown", c.clefChanged);
        Right(clef.Node, y, B.Row);
        c.ClefSelectionDropDown = clef;
        y += B.Row + gap;

        Caption("KeyLabel", AST.Key, y, imageHeight);
        float mid = y + (imageHeight - B.Row) / 2;
        const float centre = labelWidth / 2;   // the middle of the controls' column, from the card's centre
        var minus = B.Stepper(card, "KeyMinusButton", "−", null!);
        minus.Clicked.Bind(c.changeModifierButtonPushed, -1);
        B.At(minus.Node, centre - 220, mid, new Vector2(B.Row, B.Row));
        c.KeyMinusButton = minus;
        var image = DialogTemplates.SignatureImage(card, "KeySignatureImage", new Vector2(260, imageHeight));
        B.At(image.Node, centre, y, new Vector2(260, imageHeight));
        c.tuneDisplayerSprite = image;
        var plus = B.Stepper(card, "KeyPlusButton", "+", null!);
        plus.Clicked.Bind(c.changeModifierButtonPushed, 1);
        B.At(plus.Node, centre + 220, mid, new Vector2(B.Row, B.Row));
        c.KeyPlusButton = plus;
        y += imageHeight + gap;

        (c.MajorButton, c.MinorButton) = DialogTemplates.ModeButtons(card, y, c.MajorButtonPushed, c.MinorButtonPushed);
        y += B.Row + gap;

        Caption("TimeLabel", AST.TimeType, y, B.Row);
        var meter = Dropdown(card, "TimeSelectionDropDown", c.timeSelectionDropDownChanged);
        meter.AddOptions(Enum.GetValues<Definitions.TimeTypes>().Select(RareFunctions.Notation.getTimeTypeviaTimeType));
        Right(meter.Node, y, B.Row);
        c.TimeSelectionDropDown = meter;
        y += B.Row + gap;

        Caption("MeasureCountLabel", AST.MeasureCount, y, B.Row);
        var mMinus = B.Stepper(card, "MeasureCountMinusButton", "−", null!);
        mMinus.Clicked.Bind(c.changeMeasureCountTextPushed, -1);
        B.At(mMinus.Node, centre - 220, y, new Vector2(B.Row, B.Row));
        c.MeasureCountMinusButton = mMinus;
        var mText = B.Text(card, "MeasureCountText", "2", B.HeadingSize);
        B.At(mText.Node, centre, y, new Vector2(240, B.Row));
        c.measureCountText = mText;
        var mPlus = B.Stepper(card, "MeasureCountPlusButton", "+", null!);
        mPlus.Clicked.Bind(c.changeMeasureCountTextPushed, 1);
        B.At(mPlus.Node, centre + 220, y, new Vector2(B.Row, B.Row));
        c.MeasureCountPlusButton = mPlus;
        y += B.Row + gap;

        Caption("TempoLabel", AST.Tempo, y, B.Row);
        (c.tempoSlider, c.tempoText) = B.TempoRow(card, y, B.Pad + labelWidth, "60");
        c.tempoSlider.Changed.Bind(c.TempoSliderValueChanged);
        y += B.Row + B.Gap;

        var exit = B.Button(card, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        B.Across(exit.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var proceed = B.Button(card, "ProceedButton", AST.Proceed, c.proceedButtonPushed, primary: true);
        B.Across(proceed.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        return root;
    }

    private static Dropdown Dropdown(Node card, string name, Action changed)
    {
        var d = UiBuild.Dropdown(card, name);
        B.Role(d.Node, M.DropDownBackGround);
        if (d.Caption != null) B.Role(d.Caption.Node, M.Forward);
        d.Changed.Bind(changed);
        return d;
    }

    private static RectLayout Also(this RectLayout r, Action<RectLayout> change)
    {
        change(r);
        return r;
    }
}
