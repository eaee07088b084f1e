/*
 * Builds the node trees of two panels and wires them to their controllers. Register hands over one
 * build function per panel; each starts with Canvas, which makes the root, its StaffPanelLayout
 * and the header card. The builder then assigns its tools and card regions to that layout, which
 * sizes them when the panel is shown and whenever the canvas size changes. For this reason the
 * builders position only what lies inside those regions, and store labels, sliders and button
 * groups in the controller's fields.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The templates of the panels drawn over a staff in the scene: the note-range picker and the staff explanation
/// panel. They cover the screen without a backdrop, so that the staff shows; their texts stand on cards.
/// </summary>
internal static class StaffPanelTemplates
{
    public static void Register(TemplateRegistry templates)
    {
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.NotePositionRangeTypeController), BuildNoteRange);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.ExplanationOfStaff), BuildExplanation);
    }

    private static Node Canvas(string name, out StaffPanelLayout layout, out Label header)
    {
        var root = B.Canvas(name, DialogTemplates.PickerOrder, portraitOnly: false, modal: true);
        layout = root.Add<StaffPanelLayout>();
        var headerCard = Card(root, "HeaderCard");
        header = B.Text(headerCard.Node, "HeaderText", "", B.HeadingSize, wrap: true);
        UiBuild.Place(RectLayout.Of(header.Node)!, stretch: true, inset: new Vector4(32, 8, 32, 8));
        // Only the text inside the card is placed here; the card itself gets its rectangle from
        // the layout.
        layout.Header = RectLayout.Of(headerCard.Node);
        return root;
    }

    private static Image Card(Node parent, string name)
    {
        var card = UiBuild.Image(parent, name, radius: 32);
        // The card is mere background, so hits pass it by and are left to the fields and buttons
        // on it.
        card.HitTarget = false;
        B.Role(card.Node, M.White);
        return card;
    }

    private static RectLayout Region(Node parent, string name)
    {
        // An empty element without an image, used to group children under one rectangle that the
        // layout can set.
        var node = Gui.CreateElement(name, parent);
        return RectLayout.Of(node)!;
    }

    /// <summary>Places an element between fractions of its parent's height (0 at the bottom), inset by pixels.</summary>
    private static void Band(Node node, float from, float to, float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0, from), new Vector2(1, to));
        r.Pivot = UiBuild.Center;
        // Offsets count from the anchors towards the upper right, so the right and top insets are
        // negated to move those edges inwards. From 0.5 to 1 with bottom 12 covers the upper half,
        // its lower edge raised by 12.
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>A touch field of a notation slider: a card with an accidental sign or a plus over a minus.</summary>
    private static Image Field(Node parent, string name, string? sign)
    {
        var field = UiBuild.Image(parent, name, radius: 24);
        field.OutlineWidth = 3;
        field.FollowOutline(UiColor.Outline);
        B.Role(field.Node, M.White);
        // Without a sign the field stays blank and the caller draws its own mark, as RangeSlider
        // does with its grip.
        if (sign != null)
        {
            var img = UiBuild.Image(field.Node, "Sign", stretch: true, inset: new Vector4(16, 16, 16, 16), sprite: Assets.Sprite("InputModule/" + sign));
            img.PreserveAspect = true;
            // The sign lies over the field, which must receive the touch itself.
            img.HitTarget = false;
            B.Role(img.Node, M.Forward);
        }
        return field;
    }

    /// <summary>
    /// A notation slider with one field per accidental, double sharp at the top, stacked over the parent's height:
    /// centred and 2 × <paramref name="halfWidth"/> wide, or across the parent without one.
    /// </summary>
    internal static NotationSliderController AccidentalSlider(Node parent, float? halfWidth)
    {
        var slider = parent.Add<NotationSliderController>();
        (string Name, string Sign)[] fields = { ("DoubleSharpField", "DoubleSharp"), ("SharpField", "Sharp"), ("NaturelField", "Naturel"), ("FlatField", "Flat"), ("DoubleFlatImage", "DoubleFlat") };
        var made = new Image[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = Field(parent, fields[i].Name, fields[i].Sign);
            var r = RectLayout.Of(f.Node)!;
            // Five equal bands from the top down: i = 0 spans 1 to 0.8 and i = 4 spans 0.2 to 0.
            float top = 1 - i / 5f, bottom = 1 - (i + 1) / 5f;
            // With a half width both anchors sit at the centre and the offsets make the width, so
            // 68 gives 136. Without one the anchors span the parent and w = 0 adds nothing.
            float w = halfWidth ?? 0;
            r.SetAnchors(new Vector2(halfWidth == null ? 0 : 0.5f, bottom), new Vector2(halfWidth == null ? 1 : 0.5f, top));
            r.Pivot = UiBuild.Center;
            // Trimming 8 pixels above and below each field leaves 16 between neighbours.
            r.OffsetMin = new Vector2(-w, 8);
            r.OffsetMax = new Vector2(w, -8);
            made[i] = f;
        }
        // These indices follow the order of the fields array; reordering one without the other
        // would tie a sign to the wrong accidental.
        slider.DoubleSharpField = made[0];
        slider.SharpField = made[1];
        slider.NaturelField = made[2];
        slider.FlatField = made[3];
        slider.DoubleFlatImage = made[4];
        return slider;
    }

    // ---- note-range picker ----

    private static Node BuildNoteRange()
    {
        var root = Canvas("NotePositionRangeTypeController", out var layout, out var header);
        var c = root.Add<NotePositionRangeTypeController>();
        header.Text = DictionaryController.trsViaAST(AST.TypeFrequencyRange);
        header.Node.Add<TextController>()._type = AST.TypeFrequencyRange;
        // A width of 0 tells the layout that there is no card beside the sliders: in landscape
        // they fill the side above a strip one button row high, and in portrait that strip lies at
        // the bottom of the screen.
        layout.toolsWidth = 0;
        layout.cardHeightUnderTools = B.Row;

        var tools = Region(root, "Sliders");
        layout.Tools = tools;
        (c.HighNoteNotationSlider, c.HighestNoteText) = RangeSlider(tools.Node, "HighNoteNotationSlider", 0.5f, 1, c.highNoteMinus, c.highNotePlus);
        (c.LowNoteNotationSlider, c.LowestNoteText) = RangeSlider(tools.Node, "LowNoteNotationSlider", 0, 0.5f, c.lowNoteMinus, c.lowNotePlus);

        var buttons = Region(root, "Buttons");
        // The layout's card slot holds just the two buttons here, with no card drawn behind them.
        layout.Card = buttons;
        var exit = B.Button(buttons.Node, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        // Band stretches the button over the full width, so the half-width anchors have to come
        // after it or they would be overwritten. The 8 pixels taken from each button leave a gap
        // of 16 between them.
        Band(exit.Node, 0, 1, right: 0);
        RectLayout.Of(exit.Node)!.SetAnchors(new Vector2(0, 0), new Vector2(0.5f, 1));
        RectLayout.Of(exit.Node)!.OffsetMax = new Vector2(-8, 0);
        var save = B.Button(buttons.Node, "SaveButton", AST.Save, c.saveButtonPushed, primary: true);
        Band(save.Node, 0, 1);
        RectLayout.Of(save.Node)!.SetAnchors(new Vector2(0.5f, 0), new Vector2(1, 1));
        RectLayout.Of(save.Node)!.OffsetMin = new Vector2(8, 0);
        return root;
    }

    /// <summary>
    /// One note's block: a card with the note's name over a field to slide on (up: higher, down: lower), drawn as
    /// a grip, between a minus and a plus button that step once per press.
    /// </summary>
    private static (NotationSliderController, Label) RangeSlider(Node parent, string name, float from, float to, Action minus, Action plus)
    {
        var card = Card(parent, name);
        // Only the edge facing the other block is inset: the high note's card gives 12 at its
        // bottom and the low note's 12 at its top, 24 in all.
        Band(card.Node, from, to, bottom: from == 0 ? 0 : 12, top: to == 1 ? 0 : 12);
        var slider = card.Node.Add<NotationSliderController>();
        var text = B.Text(card.Node, "NoteText", "", B.BodySize);
        text.MinSize = B.CaptionSize;
        var tr = RectLayout.Of(text.Node)!;
        tr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        tr.Pivot = new Vector2(0.5f, 1);
        // The width is the card's less 48. The text runs from 16 to 80 pixels below the top, which
        // leaves 16 before the field begins at 96.
        tr.SizeDelta = new Vector2(-48, 64);
        tr.AnchoredPosition = new Vector2(0, -16);

        // Room for a step button on either side: 24 to the card's edge, the button's width, then
        // 16 to the field. It must change together with the button offsets below.
        const float side = 24 + B.Row + 16;
        var field = Field(card.Node, "NaturelField", null);
        Band(field.Node, 0, 1, left: side, right: side, bottom: 24, top: 96);
        // Three bars at -16, 0 and 16 about the field's centre; being 6 high, they stand 10 apart.
        for (int i = -1; i <= 1; i++)
        {
            var bar = UiBuild.Image(field.Node, "Grip", size: new Vector2(56, 6), radius: 3);
            bar.HitTarget = false;
            B.Role(bar.Node, M.Forward);
            var br = RectLayout.Of(bar.Node)!;
            br.SetAnchors(UiBuild.Center, UiBuild.Center);
            br.AnchoredPosition = new Vector2(0, 16 * i);
        }
        // This slider gets a single field, since a range has no accidentals to choose.
        slider.NaturelField = field;

        foreach (var (sign, handler, anchorX, x) in new[] { ("−", minus, 0f, 24f), ("+", plus, 1f, -24f) })
        {
            var b = B.Stepper(card.Node, sign == "+" ? "PlusButton" : "MinusButton", sign, handler);
            var r = RectLayout.Of(b.Node)!;
            // Level with the field's middle.
            r.SetAnchors(new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f));
            // The pivot shares the anchor's side, so x is the margin from that card edge: 24
            // inwards from the left for minus, and from the right for plus.
            r.Pivot = new Vector2(anchorX, 0.5f);
            r.SizeDelta = new Vector2(B.Row, B.Row);
            // The field is inset 24 at the bottom and 96 at the top, so its middle lies 36 pixels
            // below the card's.
            r.AnchoredPosition = new Vector2(x, (24 - 96) / 2f);
        }
        return (slider, text);
    }

    // ---- staff explanation panel ----

    private static Node BuildExplanation()
    {
        var root = Canvas("ExplanationOfStaff", out var layout, out var header);
        var c = root.Add<ExplanationOfStaffController>();
        c.HeaderText = header;

        var tools = Region(root, "NotationSlider");
        layout.Tools = tools;
        // In landscape the 136 pixel fields stand in the layout's default column of 184, with 24
        // free on each side.
        AccidentalSlider(tools.Node, halfWidth: 68);
        // The controller gets the whole region's node. Layout gives the card the room of an
        // inactive region, but at an unchanged canvas size only when called with force.
        c.NotationSlider = tools.Node;

        var card = Card(root, "Card");
        layout.Card = RectLayout.Of(card.Node);
        var text = B.Text(card.Node, "ExplanationText", "", B.BodySize, wrap: true);
        text.MinSize = B.CaptionSize;
        // The bottom inset adds up what lies below the text: a margin of 32, the exit button, a
        // gap of 24, the play buttons and another 24. Adding or resizing a row means changing this
        // sum too.
        Band(text.Node, 0, 1, left: 32, right: 32, top: 32, bottom: 32 + B.Row + 24 + B.Row + 24);
        c.ExplanationText = text;

        var group = Gui.CreateElement("AscendingDescendingHarmonicButtons", card.Node);
        var gr = RectLayout.Of(group)!;
        gr.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        gr.Pivot = new Vector2(0.5f, 0);
        gr.SizeDelta = new Vector2(-64, B.Row);
        // One row and a gap of 24 above the exit button, which itself stands 32 from the card's
        // bottom.
        gr.AnchoredPosition = new Vector2(0, 32 + B.Row + 24);
        // Listed from left to right. The thirds and the test for i == 2 below count on exactly
        // three entries.
        var play = new (string Name, AST Key, Action Handler)[]
        {
            ("AscendingButton", AST.Ascending, c.AscendingButtonPushed),
            ("DescendingButton", AST.Descending, c.DescendingButtonPushed),
            ("HarmonicButton", AST.Harmonic, c.HarmonicButtonPushed),
        };
        for (int i = 0; i < play.Length; i++)
        {
            var b = B.Button(group, play[i].Name, play[i].Key, play[i].Handler, primary: false);
            var r = RectLayout.Of(b.Node)!;
            r.SetAnchors(new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1));
            r.Pivot = UiBuild.Center;
            // Inner edges give up 8 pixels each, for gaps of 16, while the first and last buttons
            // stay flush with the group's ends.
            r.OffsetMin = new Vector2(i == 0 ? 0 : 8, 0);
            r.OffsetMax = new Vector2(i == 2 ? 0 : -8, 0);
            // Three to a row beside the staff: each one word gets its button's width but for a thin margin.
            var lr = RectLayout.Of(b.Node.Child("Text"))!;
            // Only the horizontal margins change; the vertical offsets are read back and kept.
            lr.OffsetMin = new Vector2(8, lr.OffsetMin.Y);
            lr.OffsetMax = new Vector2(-8, lr.OffsetMax.Y);
        }
        c.AscendingDescendingHarmonicButtons = group;

        var exit = B.Button(card.Node, "ExitButton", AST.Exit, c.exitButtonPushed, primary: true);
        var er = RectLayout.Of(exit.Node)!;
        er.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        er.Pivot = new Vector2(0.5f, 0);
        // The full card width less 32 on each side, in line with the row of play buttons above.
        er.SizeDelta = new Vector2(-64, B.Row);
        er.AnchoredPosition = new Vector2(0, 32);
        return root;
    }
}
