/*
 * Builds the node trees of the login panel and the class screen in code and hands each built
 * element to the controller that drives it. Register ties the two root builders to their panel
 * names, and BuildScreen in turn builds the four child panels under its own root. Layout runs top
 * down through a cursor y: helpers taking it by ref place an element and move it past that
 * element, so the order of calls is the order on screen. Controllers are added before the
 * elements, because the buttons bind to their methods, and their fields are filled as the elements
 * are made. Child panels start hidden, and HidePanel gives each its back event and, on two of
 * them, the close button's action.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The login panel and the virtual-class screen with its four child panels.</summary>
public static class VirtualClassTemplates
{
    /// <summary>
    /// The login canvas has the higher order of the two; keep that relation when changing either
    /// number.
    /// </summary>
    public const int ScreenOrder = 10;
    public const int LoginOrder = 20;
    /// <summary>
    /// Width is shared by the login card, the class list, the button columns and the child panels'
    /// cards, so changing it moves them together. The column widths are divided from it, while the
    /// heights are fixed steps for the y cursor.
    /// </summary>
    private const float Width = 984, EntryHeight = 120, ActionHeight = 128, ListHeight = 560, CaptionRow = 56, ValueRow = 64, HintRow = 32;

    /// <summary>
    /// Passes the builders as methods and builds nothing itself. The names come from nameof, so
    /// renaming a member of Panels renames its key here too.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.LoginPanel), BuildLogin);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.NetworkCanvas), BuildScreen);
    }

    // ---- login ----

    public static Node BuildLogin()
    {
        // The handlers bound below are methods of this controller, so it must exist before the
        // first field or button is made.
        var root = B.Canvas("LoginPanel", LoginOrder);
        var c = root.Add<LoginPanelController>();
        B.Role(UiBuild.Image(root, "Background", stretch: true).Node, M.BackGround);
        // Fixed at 1128 + 32 = 1160 and not computed from y, so a row added to or taken from the
        // login card needs this number changed by hand. The child panels differ: CloseButton sizes
        // their cards from the cursor.
        const float height = 1128 + HintRow;
        var card = B.Card(root, height, Width).Node;
        float y = B.Pad;
        Heading(card, AST.Login, ref y);
        // Field leaves y one gap below the input, which the hint's placement further down counts
        // on.
        c.InputFieldUserId = Field(card, "InputFieldUserId", AST.UserId, FieldKind.Integer, oConstants.VirtualClass.UserIdForLoginMaxLength, ref y);
        // What the id takes, shown once a typed or pasted character is refused, between the id and the password.
        var hint = B.Text(card, "UserIdHintText", "", B.CaptionSize, align: TextAlign.Left);
        // The hint has one short row to itself, so a longer translation gets smaller text instead
        // of more height.
        hint.ShrinkToFit = true;
        Themed.Text(hint, AST.UserIdMustBeANumber);
        // y already stands a gap below the id field, so this goes back into that gap. The hint
        // starts 8 under the field and ends at y + HintRow - 8, which is 8 above the password
        // caption.
        B.Across(hint.Node, y - B.Gap + 8, HintRow + B.Gap - 16);
        // Hidden until needed, but its row is added to y regardless, so the password field does
        // not move when the hint appears.
        hint.Node.SetActive(false);
        c.InputFieldUserId.Refused.Bind(c.userIdCharacterRefused);
        c.UserIdHintText = hint;
        y += HintRow;
        c.InputFieldPassword = Field(card, "InputFieldPassword", AST.Password, FieldKind.Password, oConstants.VirtualClass.UserPasswordForLoginMaxLength, ref y);
        c.InputFieldUserId.Changed.Bind(c.userIdChanged);
        // Tab goes from the id to the password and back; Enter in the password logs in.
        var fields = root.Add<FocusGroup>();
        // The order of these two calls is the order Tab follows.
        fields.Fields.Add(c.InputFieldUserId);
        fields.Fields.Add(c.InputFieldPassword);
        // Enter runs the same handler as the login button, so both ways in share its checks.
        fields.Submitted.Bind(c.loginButtonPushed);
        y += 16;
        B.Across(B.Button(card, "LoginButton", AST.Login, c.loginButtonPushed, primary: true).Node, y, B.Row);
        y += B.Row + B.Gap;
        B.Across(B.Button(card, "RegisterNewUserButton", AST.RegisterNewUser, c.registerNewUserButtonPushed, primary: false).Node, y, B.Row);
        y += B.Row + B.Gap;
        B.Across(B.Button(card, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false).Node, y, B.Row);
        return root;
    }

    /// <summary>
    /// Takes 96 plus a gap from the cursor whatever the text's length; a wrapped heading has to fit
    /// in those 96. The text is created empty and filled from the key by Themed.Text.
    /// </summary>
    private static void Heading(Node card, AST key, ref float y)
    {
        var h = B.Text(card, "Header", "", B.HeadingSize, wrap: true);
        Themed.Text(h, key);
        B.Across(h.Node, y, 96);
        y += 96 + B.Gap;
    }

    /// <summary>
    /// Stacks a caption over an input and moves y by CaptionRow + Row + Gap. The limit is passed on
    /// to the input itself, so callers give the length here and not in the controller.
    /// </summary>
    private static TextField Field(Node card, string name, AST caption, FieldKind kind, int limit, ref float y)
    {
        var label = B.Text(card, name + "Label", "", B.CaptionSize, align: TextAlign.Left);
        Themed.Text(label, caption);
        B.Across(label.Node, y, CaptionRow);
        y += CaptionRow;
        var field = UiBuild.TextField(card, name, "", kind, limit);
        B.Across(field.Node, y, B.Row);
        B.Role(field.Node, M.White);
        // The typed text is a child node named "Text" and takes its own colour role, apart from
        // the white field behind it.
        B.Role(field.Node.Child("Text")!, M.Forward);
        y += B.Row + B.Gap;
        return field;
    }

    // ---- the screen ----

    public static Node BuildScreen()
    {
        // The child panels must be direct children of this root: HidePanel looks for the canvas on
        // its panel's parent.
        var root = UiBuild.PanelCanvas("NetworkCanvas", order: ScreenOrder, portraitOnly: true);
        var c = root.Add<NetworkCanvasController>();
        B.Role(UiBuild.Image(root, "Background", stretch: true).Node, M.BackGround);

        // Top row: back to the menu, the user's own data, a refresh.
        float third = (Width - 2 * B.Gap) / 3;
        // The three columns share one row, so y is not passed by ref here; it starts below this
        // row afterwards.
        TopButton(root, "ExitButton", AST.Exit, c.exitButtonPushed, 0, third);
        TopButton(root, "UserPropertiesButton", AST.UserInfo, c.userPropertiesButtonPushed, 1, third);
        TopButton(root, "RefreshButton", AST.Refresh, c.refreshButtonPushed, 2, third);

        float y = B.Pad + B.Row + B.Gap;
        var (list, rows) = EntryList(root, "VirtualClassScrollRect", y, ListHeight, Width);
        c.VirtualClassScrollRect = list;
        c.VirtualClassList = rows;
        y += ListHeight + B.Gap;

        var details = Themed.Role(UiBuild.Image(root, "Details", radius: 32).Node, M.White);
        // Five rows of 80, the step Detail takes, with a gap above and below: 400 + 2 gaps. A
        // sixth Detail call needs the 5 raised, or its row runs out of the box.
        const float detailsHeight = 5 * 80 + 2 * B.Gap;
        B.Across(details, y, detailsHeight);
        // Its values read at one size, the smallest a long one (an e-mail address) needs.
        OneTextSize.Under(details);
        // A second cursor, measured from the top of the details box; y goes on counting from the
        // top of the screen.
        float dy = B.Gap;
        c.NameOfVirtualClassText = Detail(details, "NameOfVirtualClassText", AST.NameOfVirtualClass, ref dy);
        c.MemberCountOfVirtualClassText = Detail(details, "MemberCountOfVirtualClassText", AST.MembersCount, ref dy);
        c.SavedMelodiesCountOnVirtualClassText = Detail(details, "SavedMelodiesCountOnVirtualClassText", AST.SavedMelodiesCount, ref dy);
        c.AdministorUsersNameText = Detail(details, "AdministorUsersNameText", AST.AdministorUsersName, ref dy);
        c.ParticipationCodeText = Detail(details, "ParticipationCodeText", AST.ParticipationCode, ref dy);
        y += detailsHeight + B.Gap;

        // Two columns with one gap between them fill Width exactly. Both buttons of a pair get the
        // same y, and the cursor moves only after the second.
        float half = (Width - B.Gap) / 2;
        c.JoinVirtualClassButton = Action(root, "JoinVirtualClassButton", AST.JoinAVirtualClassWithParticipationCode, c.joinVirtualClassWithParticipationButtonPushed, y, 0, half);
        c.CreateVirtualClassButton = Action(root, "CreateVirtualClassButton", AST.CreateNewVirtualClass, c.createNewVirtualClassButtonPushed, y, 1, half);
        y += ActionHeight + 16;
        c.DisplaySavedMelodiesInVirtualClassButton = Action(root, "DisplaySavedMelodiesInVirtualClassButton", AST.SavedMelodiesOnVirtualClass, c.displaySavedMelodiesOnVirtualClassButtonPushed, y, 0, half);
        c.DisplayMembersOfVirtualClassButton = Action(root, "DisplayMembersOfVirtualClassButton", AST.DisplayMembersOfVirtualClass, c.displayMembersOnVirtualClassButtonPushed, y, 1, half);
        y += ActionHeight + 16;
        c.GenerateNewParticipationCodeForVirtualClassButton = Action(root, "GenerateNewParticipationCodeForVirtualClassButton", AST.GenerateNewRegisterationCode, c.generateNewParticipationCodeButtonPushed, y, 0, half);
        c.StartLiveSessionButton = Action(root, "StartLiveSessionButton", AST.StartLiveSession, c.startLiveSessionButtonPushed, y, 1, half);
        y += ActionHeight + 16;
        // The dark red fill marks the leaving action; the other buttons of this block pass no fill
        // and stay outlined.
        c.LeaveVirtualClassButton = Action(root, "LeaveVirtualClassButton", AST.LeaveVirtualClass, c.leaveVirtualClassButtonPushed, y, 0, half, M.DarkRed);
        c.DeveloperConsoleButton = Action(root, "DeveloperConsoleButton", AST.Developer, c.developerConsoleButtonPushed, y, 1, half);

        // On a landscape window the list and the details stand in the buttons' column, like the main menu's.
        list.Node.Add<ColumnInset>();
        details.Add<ColumnInset>();

        // Built last, after the screen's own elements, since they lie over them. Each builder
        // returns its panel already hidden, and the screen's controller keeps the node to show it
        // later.
        c.savedMelodiesPanel = BuildMelodies(root);
        c.displayMembersPanel = BuildMembers(root);
        c.personalInfoPanel = BuildPersonal(root);
        c.developerConsolePanel = BuildConsole(root);
        return root;
    }

    /// <summary>
    /// x is the column's centre, counted from the middle of the root. With three columns the middle
    /// one comes out at -492 + 492 = 0, and the outer ones end at -492 and 492, the edges of Width.
    /// </summary>
    private static void TopButton(Node root, string name, AST key, Action handler, int column, float width)
    {
        var b = B.Button(root, name, key, handler, primary: false);
        Place(b.Node, -Width / 2 + width / 2 + column * (width + B.Gap), B.Pad, new Vector2(width, B.Row));
    }

    /// <summary>Places an element by its top centre, measured from the top centre of its parent.</summary>
    private static void Place(Node node, float x, float y, Vector2 size) => B.At(node, x, y, size);

    /// <summary>
    /// Works like TopButton but for taller buttons with captions of several words. With two columns
    /// the centres lie at -(246 + Gap / 4) and +(246 + Gap / 4).
    /// </summary>
    private static Button Action(Node root, string name, AST key, Action handler, float y, int column, float width, M? fill = null)
    {
        var b = Button(root, name, key, handler, fill);
        var caption = b.Node.Child("Text")!.Get<Label>()!;
        // The caption may break into lines and shrink, but not below the caption size, so a long
        // translation stays readable within ActionHeight.
        caption.Wrap = true;
        caption.MinSize = B.CaptionSize;
        Place(b.Node, -Width / 2 + width / 2 + column * (width + B.Gap), y, new Vector2(width, ActionHeight));
        return b;
    }

    /// <summary>An outlined button, or one filled with a role (the destructive ones) like the menu's.</summary>
    private static Button Button(Node parent, string name, AST key, Action handler, M? fill)
    {
        // Without a fill the shared outlined button is used as it comes. The filled one is made
        // through Themed directly, and its click player is added here.
        if (fill == null) return B.Button(parent, name, key, handler, primary: false);
        var b = Themed.Button(parent, name, key, handler, fill: fill);
        b.Node.Add<ButtonClickClipPlayer>();
        return b;
    }

    /// <summary>A caption on the left and its value on the right, one row of the details.</summary>
    private static Label Detail(Node parent, string name, AST caption, ref float y)
    {
        // The caption takes the left 45 percent and the value the rest, each keeping 8 from the
        // dividing line, so they stand 16 apart. The value shows "-" until a controller writes to
        // it, and y moves by 80 with no gap, so rows touch.
        var label = B.Text(parent, name + "Label", "", B.CaptionSize, wrap: true, align: TextAlign.Left);
        Themed.Text(label, caption);
        B.Across(label.Node, y, 80, inset: B.Pad, from: 0, to: 0.45f, gapRight: 8);
        var value = B.Text(parent, name, "-", B.BodySize, align: TextAlign.Left);
        B.Across(value.Node, y, 80, inset: B.Pad, from: 0.45f, to: 1, gapLeft: 8);
        y += 80;
        return value;
    }

    /// <summary>
    /// A scrolling list of any length with its hidden entry template anchored at the content's top left: rows are
    /// made for the entries in view only.
    /// </summary>
    private static (ScrollView View, RecyclingList Rows) EntryList(Node parent, string name, float y, float height, float width, float inset = 48)
    {
        var view = UiBuild.ScrollView(parent, name, stretch: false, size: new Vector2(width, height));
        B.Across(view.Node, y, height, inset: inset);
        B.Role(view.Node, M.White);
        view.Node.Get<Image>()!.CornerRadius = 24;
        // Leaves the indent of 120 / 10 = 12 on each side and 24 more on the right. A list 984
        // wide gets rows of 936, spanning 12 to 948.
        float entryWidth = width - 24 - 2 * (EntryHeight / 10);
        // The template has no handler of its own: taps reach the screen through the list's Tapped
        // callback, which VirtualClassUi.Show sets.
        var entry = B.Button(view.Content!.Node, "ExampleButton", "", null, primary: false);
        // A name too long for its row ends with an ellipsis inside it.
        entry.Node.Child("Text")!.Get<Label>()!.Ellipsis = true;
        UiBuild.Place(RectLayout.Of(entry.Node)!, anchor: UiBuild.TopLeft, size: new Vector2(entryWidth, EntryHeight));
        B.Role(entry.Node, M.BackGround);
        // The template itself is not an entry and stays hidden; the list makes its rows from it.
        entry.Node.SetActive(false);
        var rows = view.Node.Add<RecyclingList>();
        rows.View = view;
        rows.Template = entry.Node;
        // Must get the template's real height, as the spacing derives from it. At 120, n rows take
        // 132n + 24: four need 552 and fit a list 560 high, while five need 684 and scroll.
        VirtualClassUi.Space(rows, EntryHeight);
        return (view, rows);
    }

    /// <summary>A child panel over the screen: a dimmed backdrop and a card as tall as the column allows.</summary>
    private static (Node Panel, Node Card) SubPanel(Node root, string name, AST header, out float y)
    {
        // The caller gets the card with only its heading, and y just below it. The card has no
        // final size yet: the caller adds its rows and must finish with CloseButton, which sets
        // it.
        var panel = Gui.CreateElement(name, root);
        UiBuild.Place(RectLayout.Of(panel)!, stretch: true);
        var dim = UiBuild.Image(panel, "Background", stretch: true);
        // The tag and the translucent role mark this image as a backdrop, distinct from the card
        // above it.
        dim.Node.Tag = ProgramController.BackgroundTag;
        B.Role(dim.Node, M.TransparentBackGroundPanel);
        // Every child panel gets this here, so the builders can fetch it from the panel without a
        // null check.
        panel.Add<HidePanel>();
        var card = Themed.Role(UiBuild.Image(panel, "Card", radius: 32).Node, M.White);
        y = B.Pad;
        Heading(card, header, ref y);
        // Hidden before the caller adds the controller and the rows, so the panel is filled while
        // out of sight.
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>The close control under the last row; the card then takes the height of what it holds, centred.</summary>
    private static void CloseButton(Node card, Action handler, float y)
    {
        // The callers' last row has already left 16 below itself; adding Gap - 16 makes the space
        // above the button one full gap.
        y += B.Gap - 16;
        var close = B.Button(card, "CloseButton", AST.Ok, handler, primary: true);
        B.Across(close.Node, y, B.Row);
        // Height is the button's top plus its row and the bottom padding, so this call has to come
        // last: anything placed later would lie outside the card.
        UiBuild.Place(RectLayout.Of(card)!, anchor: UiBuild.Center, size: new Vector2(Width, y + B.Row + B.Pad));
    }

    private static Node BuildMelodies(Node root)
    {
        var (panel, card) = SubPanel(root, "SavedMelodiesPanel", AST.SavedMelodiesOnVirtualClass, out float y);
        var c = panel.Add<DisplaySavedMelodiesOnVirtualClassPanelController>();
        // The card is Width across, so its list is narrower by the padding on both sides, and
        // EntryList narrows the rows to match.
        float inner = Width - 2 * B.Pad;
        // At 440 three rows of 132 plus 24, 420 in all, are seen whole; a fourth makes the list
        // scroll.
        var (list, rows) = EntryList(card, "ScrollView", y, 440, inner);
        c.scrollView = list;
        c.melodyList = rows;
        y += 440 + B.Gap;
        c.nameText = Detail(card, "NameText", AST.Name, ref y);
        c.clefText = Detail(card, "ClefText", AST.Clef, ref y);
        c.keyText = Detail(card, "KeyText", AST.Key, ref y);
        c.timeText = Detail(card, "TimeText", AST.TimeType, ref y);
        c.measureCountText = Detail(card, "MeasureCountText", AST.MeasureCount, ref y);
        y += B.Gap;
        c.downloadMelodyButton = Row(card, "DownloadMelodyButton", AST.DownloadMelody, c.downloadMelodyButtonPushed, ref y);
        c.startDictationPracticeButton = Row(card, "StartDictationPracticeButton", AST.StartDictationPracticeWithoutDownloadingTheMelody, c.startDictationWithoutDownloadingButtonPushed, ref y);
        c.uploadMelodyButton = Row(card, "UploadMelodyButton", AST.UploadMelody, c.uploadMelodyButtonPushed, ref y);
        c.deleteMelodyButton = Row(card, "DeleteMelodyButton", AST.DeleteMelody, c.DeleteMelodyButtonPushed, ref y, M.DarkRed);
        // Closes by HidePanel's own hide, as the back event does, so both ways of closing do the
        // same.
        CloseButton(card, panel.Get<HidePanel>()!.hide, y);
        return panel;
    }

    /// <summary>
    /// Places a full-width button and leaves 16 below it. CloseButton relies on that 16, so change
    /// both together.
    /// </summary>
    private static Button Row(Node card, string name, AST key, Action handler, ref float y, M? fill = null)
    {
        var b = Button(card, name, key, handler, fill);
        B.Across(b.Node, y, B.Row);
        y += B.Row + 16;
        return b;
    }

    private static Node BuildMembers(Node root)
    {
        var (panel, card) = SubPanel(root, "MembersPanel", AST.DisplayMembersOfVirtualClass, out float y);
        var c = panel.Add<DisplayMembersPanelController>();
        // This text and the count below it start empty and have no caption; the controller
        // supplies their whole content.
        c.virtualClassNameText = B.Text(card, "VirtualClassNameText", "", B.BodySize);
        B.Across(c.virtualClassNameText.Node, y, ValueRow);
        y += ValueRow;
        c.membersCountText = B.Text(card, "MembersCountText", "", B.CaptionSize);
        B.Across(c.membersCountText.Node, y, CaptionRow);
        y += CaptionRow + B.Gap;
        var (list, rows) = EntryList(card, "ScrollView", y, 760, Width - 2 * B.Pad);
        c.scrollView = list;
        c.memberList = rows;
        y += 760 + B.Gap;
        c.deleteMemberButton = Row(card, "DeleteMemberButton", AST.DeleteMember, c.deleteMemberButtonPushed, ref y, M.DarkRed);
        // Starts disabled, so it cannot be pressed until other code turns it on.
        c.deleteMemberButton.Interactable = false;
        CloseButton(card, panel.Get<HidePanel>()!.hide, y);
        return panel;
    }

    private static Node BuildPersonal(Node root)
    {
        var (panel, card) = SubPanel(root, "PersonalInfoPanel", AST.UserInfo, out float y);
        var c = panel.Add<PersonalDataPanelController>();
        c.userNameText = Value(card, "UserNameText", AST.UserName, ref y);
        Row(card, "ChangeNameButton", AST.ChangeUserName, c.changeNameButtonPushed, ref y);
        y += B.Gap;
        c.userIdText = Value(card, "UserIdText", AST.UserId, ref y);
        y += B.Gap;
        c.userPasswordText = Value(card, "UserPasswordText", AST.Password, ref y);
        Row(card, "RevealPasswordButton", AST.Show, c.revealPasswordButtonPushed, ref y);
        y += B.Gap;
        Row(card, "LogOutButton", AST.LogOut, c.logOutButtonPushed, ref y, M.DarkRed);
        // The button goes to the controller here, while HidePanel still answers the back event
        // with a plain hide. Work added to closeButtonPushed is not run by that hide.
        CloseButton(card, c.closeButtonPushed, y);
        return panel;
    }

    /// <summary>
    /// Caption above value, unlike Detail's side by side, which gives the value the full width. One
    /// call takes 56 + 64 + 16 + 16 = 152 from the cursor.
    /// </summary>
    private static Label Value(Node card, string name, AST caption, ref float y)
    {
        var label = B.Text(card, name + "Label", "", B.CaptionSize, align: TextAlign.Left);
        Themed.Text(label, caption);
        B.Across(label.Node, y, CaptionRow);
        y += CaptionRow;
        var value = B.Text(card, name, "-", 44, align: TextAlign.Left);
        B.Across(value.Node, y, ValueRow + 16);
        y += ValueRow + 16 + 16;
        return value;
    }

    private static Node BuildConsole(Node root)
    {
        var (panel, card) = SubPanel(root, "DeveloperConsole", AST.Developer, out float y);
        var c = panel.Add<DeveloperConsole>();
        float inner = Width - 2 * B.Pad;
        var view = UiBuild.ScrollView(card, "ScrollRect", stretch: false, size: new Vector2(inner, 1000));
        B.Across(view.Node, y, 1000);
        B.Role(view.Node, M.BackGround);
        c.scrollRect = view;
        var line = B.Text(view.Content!.Node, "ExampleText", "", B.CaptionSize, align: TextAlign.Left);
        var r = RectLayout.Of(line.Node)!;
        // Anchored to both top corners, the line follows the content's width. A size delta of -48
        // with an offset of 24 from the left leaves 24 free on either side, and the line is 48
        // high.
        r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(-48, 48);
        r.AnchoredPosition = new Vector2(24, 0);
        // A hidden pattern for the console's lines; the controller receives the node itself, not
        // its label.
        line.Node.SetActive(false);
        c.exampleText = line.Node;
        y += 1000 + B.Gap;
        var field = UiBuild.TextField(card, "InputField", "");
        // The input takes 68 percent of the row and the send button the rest. Each keeps 16 from
        // the dividing line, and both use the same y.
        B.Across(field.Node, y, B.Row, from: 0, to: 0.68f, gapRight: 16);
        B.Role(field.Node, M.BackGround);
        B.Role(field.Node.Child("Text")!, M.Forward);
        c.inputField = field;
        var send = B.Button(card, "SendButton", AST.Send, c.sendButtonPushed, primary: false);
        B.Across(send.Node, y, B.Row, from: 0.68f, to: 1, gapLeft: 16);
        y += B.Row + 16;
        CloseButton(card, c.closeButtonPushed, y);
        return panel;
    }
}

/// <summary>A child panel's close control and back event: hides the panel it sits on.</summary>
public sealed class HidePanel : Behaviour
{
    /// <summary>
    /// True only while this panel holds a back subscription that Subscribe accepted.
    /// </summary>
    private bool _subscribed;

    public void hide() => Node.SetActive(false);

    /// <summary>
    /// Subscribes at each showing rather than once, so a hidden panel does not react to the back
    /// event.
    /// </summary>
    protected override void OnShown() => _subscribed = PanelBack.Subscribe(backButtonPushed);

    protected override void OnHidden()
    {
        // Drops only a subscription that was really made; clearing the flag afterwards keeps a
        // second call from dropping it twice.
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    /// <summary>Only while no dialog stands over the screen.</summary>
    public void backButtonPushed()
    {
        // Null when the panel has no parent or the parent has no canvas; the check below receives
        // it as it is.
        var canvas = Node.Parent?.Get<Canvas>();
        if (FrequentFunctions.IsThisCanvasTheFrontMost(canvas)) hide();
    }
}
