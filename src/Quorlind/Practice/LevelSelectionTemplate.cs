using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The level list's template: Exit and the module's title at the top, the Built-in and Custom tabs, and the
/// cards in a scroll view below. A card shows four lines on the left and, on the right, the score badge (built-in
/// levels) or the delete and edit handles (custom levels).
/// </summary>
public static class LevelSelectionTemplate
{
    /// <summary>The height of a card.</summary>
    public const float CardHeight = 272;

    private const float HandleGap = 16;

    /// <summary>The width on a custom card's right that its delete and edit handles take, beside the card.</summary>
    public const float HandleStrip = 2 * (HandleGap + B.Row);

    private const float HeaderY = B.Pad + B.Row + 24;
    private const float TabsY = HeaderY + 80 + 24;
    private const float ListY = TabsY + B.Row + B.Gap;

    public static Node Build()
    {
        var root = B.Canvas("LevelSelectionPanel", 10);
        var bg = UiBuild.Image(root, "Background", stretch: true);
        B.Role(bg.Node, M.BackGround);
        var c = root.Add<LevelSelectionPanelController>();

        var exit = B.Button(root, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        PracticeLayout.Corner(exit.Node, UiBuild.TopLeft, 300, new Vector2(B.Pad, -B.Pad));
        var create = B.Button(root, "NewCustomLevelButton", AST.NewCustomLevel, c.newCustomLevelButtonPushed, primary: false);
        PracticeLayout.Corner(create.Node, UiBuild.TopRight, 460, new Vector2(-B.Pad, -B.Pad));
        create.Node.SetActive(false);
        c.NewCustomLevelButton = create;

        var header = B.Text(root, "Header", "", 64);
        B.Across(header.Node, HeaderY, 80);
        c.Header = header;

        c.BuiltInMelodiesButton = Tab(root, "BuiltInMelodiesButton", AST.BuiltIn, c.BuiltInButtonPushed, 0, 0.5f);
        c.CustomMelodiesButton = Tab(root, "CustomMelodiesButton", AST.Custom, c.CustomButtonPushed, 0.5f, 1);

        var view = UiBuild.ScrollView(root, "ScrollView", stretch: true, inset: new Vector4(B.Pad, B.Pad, B.Pad, ListY));
        B.Role(view.Node, M.BackGround);
        c.ScrollView = view;
        c.ExampleLevelButton = Card(view.Content!.Node);

        var empty = B.Button(root, "ThereIsNoCustomLevelsButton", "", c.newCustomLevelButtonPushed, primary: false);
        B.Across(empty.Node, ListY + B.Gap, 320);
        var emptyText = empty.Node.Child("Text")!.Get<Label>()!;
        emptyText.Wrap = true;
        emptyText.Size = B.BodySize;
        Themed.Text(emptyText, AST.ThereIsNoCustomLevelsClickToCreateANewOne);
        empty.Node.SetActive(false);
        c.ThereIsNoCustomLevelsButton = empty;
        return root;
    }

    private static Button Tab(Node root, string name, AST key, Action handler, float from, float to)
    {
        var b = B.Button(root, name, key, handler, primary: true);
        B.Across(b.Node, TabsY, B.Row, from: from, to: to, gapLeft: 8, gapRight: 8);
        return b;
    }

    // The card template: a button across the content, its lines, the badge and the two handles.
    private static Node Card(Node content)
    {
        var image = UiBuild.Image(content, "ExampleLevelButton", radius: UiBuild.Radius);
        image.OutlineWidth = 3;
        image.FollowOutline(UiColor.Outline);
        var card = image.Node.Add<Button>();
        card.Target = image;
        var r = RectLayout.Of(card.Node)!;
        r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        r.Pivot = new Vector2(0, 1);   // a custom card narrows from its right
        r.SizeDelta = new Vector2(0, CardHeight);
        B.Role(card.Node, M.White);
        card.Node.Add<ButtonClickClipPlayer>();

        const float right = 24 + 2 * B.Row + 16 + 24;   // room for the badge or the handles
        Line(card.Node, "Line0", 24, 64, B.BodySize, right);
        for (int i = 1; i <= 3; i++) Line(card.Node, "Line" + i, 24 + 64 + (i - 1) * 56, 56, B.CaptionSize, right);

        var badge = UiBuild.Image(card.Node, "ScoreBadge", anchor: UiBuild.Right, size: new Vector2(2 * B.Row + 16, 96),
            position: new Vector2(-24, 0), radius: 48);
        badge.HitTarget = false;
        B.Role(badge.Node, M.DarkRed);
        var score = UiBuild.Label(badge.Node, "ScoreText", "%0", B.HeadingSize);
        score.HitTarget = false;
        B.Role(score.Node, M.White);

        // Beside the card, not on it: a custom card is narrower by the strip, so no control lies on another.
        var delete = Handle(card.Node, "DeleteButton", AST.Delete, HandleGap + B.Row, M.DarkRed);
        var edit = Handle(card.Node, "EditButton", AST.Edit, HandleStrip, null);

        card.Node.Add<OneTextSize>();
        var handler = card.Node.Add<GameObjectHandler>();
        handler.a = delete;
        handler.b = edit;
        handler.c = badge.Node;
        return card.Node;
    }

    /// <summary>
    /// Makes a copied card a custom one: narrower by the handle strip, its handles beside it, and its lines using
    /// the room the badge would take.
    /// </summary>
    public static void AsCustomCard(Node card)
    {
        var r = RectLayout.Of(card)!;
        r.SizeDelta = new Vector2(-HandleStrip, r.SizeDelta.Y);
        for (int i = 0; i <= 3; i++)
            if (card.Child("Line" + i) is { } line && RectLayout.Of(line) is { } l) l.OffsetMax = new Vector2(-LineInset, l.OffsetMax.Y);
    }

    private const float LineInset = 32;

    private static void Line(Node card, string name, float y, float height, float size, float right)
    {
        var label = B.Text(card, name, "", size, align: TextAlign.Left);
        // A long key range or list of intervals shrinks rather than running out of its card.
        label.MinSize = 22;
        // The first line is the level's name: one too long for the card ends with an ellipsis inside it, at the
        // size every card's name has.
        label.Ellipsis = name == "Line0";
        label.ShrinkToFit = name != "Line0";
        var r = B.Across(label.Node, y, height, inset: LineInset);
        r.OffsetMax = new Vector2(-right, r.OffsetMax.Y);
    }

    // Delete is filled red as every destructive action; Edit is outlined.
    private static Node Handle(Node card, string name, AST key, float x, M? fill)
    {
        var b = B.Button(card, name, DictionaryController.trsViaAST(key), null, primary: false);
        b.Node.Child("Text")!.Add<TextController>()._type = key;
        if (fill is { } role)
        {
            B.Role(b.Node, role);
            B.Role(b.Node.Child("Text")!, M.BackGround);
        }
        var label = b.Node.Child("Text")!.Get<Label>()!;
        label.Size = B.CaptionSize;
        label.MinSize = 28;
        // A square handle leaves its one word the button's width but for a thin margin.
        var lr = RectLayout.Of(label.Node)!;
        lr.OffsetMin = new Vector2(8, lr.OffsetMin.Y);
        lr.OffsetMax = new Vector2(-8, lr.OffsetMax.Y);
        var r = RectLayout.Of(b.Node)!;
        r.SetAnchors(UiBuild.Right, UiBuild.Right);
        r.Pivot = UiBuild.Right;
        r.SizeDelta = new Vector2(B.Row, B.Row);
        r.AnchoredPosition = new Vector2(x, 0);
        b.Node.SetActive(false);
        return b.Node;
    }
}
