/*
 * Operates widgets the way a user does, with taps, typing, drags, the wheel and keys, and checks
 * the resulting values, what listeners were told and where things end up on the screen. Typed
 * text, pasted text, key presses and wheel turns are queued and need a Step before their effect
 * can be read, while Tap and Drag are followed directly by the checks. Listeners append to lists,
 * so a missing, doubled or misplaced notification fails as well as a wrong value. Keyboard builds
 * the shared scrolling example, and the small behaviours Keys and BackWatcher record what happened
 * during a frame.
 */
using System.Numerics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public class UiWidgetTests
{
    [Fact]
    public void Text_field_typing_honours_the_limit_while_code_does_not()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var field = UiBuild.TextField(canvas, "Name", characterLimit: 4);
        var changes = new List<string>();
        field.Changed.Add(changes.Add);

        app.Tap("C/Name");
        Assert.True(field.Focused);
        // Six characters meet a limit of 4: the space and the 1 are dropped, and no change is
        // reported for them.
        app.Type("Work 1");
        app.Step();
        Assert.Equal("Work", field.Text);
        Assert.Equal(new[] { "W", "Wo", "Wor", "Work" }, changes);   // every typed character is a change

        field.Text = "A much longer name";                           // code is not limited
        Assert.Equal("A much longer name", field.Text);

        field.Text = "ab";
        // The text "ab" leaves room for two more characters, so only "cd" of the paste gets in.
        // The entry before it in changes is "ab", which shows that setting Text from code is
        // reported too.
        app.Paste("cdefg");
        app.Step();
        Assert.Equal("abcd", field.Text);                            // paste is limited, in one change
        Assert.Equal("abcd", changes[^1]);
        Assert.Equal("ab", changes[^2]);

        app.Press(Key.Backspace);
        app.Step();
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Integer_and_password_kinds()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var number = UiBuild.TextField(canvas, "Number", kind: FieldKind.Integer, position: new(0, 300));
        var secret = UiBuild.TextField(canvas, "Secret", kind: FieldKind.Password, position: new(0, -300));

        app.Tap("C/Number");
        // A minus counts only in front. The letter and the second minus are dropped one by one and
        // the digits around them stay, giving "-123".
        app.Type("-12a3-");
        app.Step();
        Assert.Equal("-123", number.Text);

        app.Tap("C/Secret");
        Assert.False(number.Focused);
        // The line break is taken out of the paste. Text keeps the real characters while the label
        // shows one star for each, so code must read the value from the field and not from its
        // label.
        app.Paste("pa\nss");
        app.Step();
        Assert.Equal("pass", secret.Text);
        Assert.Equal("****", secret.TextLabel!.Text);
        Assert.Equal("****", app.LabelText("C/Secret/Text"));
    }

    [Fact]
    public void Focus_ends_with_return_or_a_press_elsewhere()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        UiBuild.Image(canvas, "Background", stretch: true);
        var field = UiBuild.TextField(canvas, "Field", position: new(0, 500));
        var ended = new List<string>();
        field.EditEnded.Add(ended.Add);

        app.Tap("C/Field");
        // The characters and Return are handled in one step, and the text has to be taken in
        // before focus ends, or EditEnded would report an empty string.
        app.Type("hi");
        app.Press(Key.Return);
        app.Step();
        Assert.False(field.Focused);
        Assert.Equal(new[] { "hi" }, ended);
        app.Type("ignored");
        app.Step();
        Assert.Equal("hi", field.Text);

        app.Tap("C/Field");
        Assert.True(field.Focused);
        app.Tap("C/Background");
        Assert.False(field.Focused);

        app.Tap("C/Field");
        app.Press(Key.KeypadEnter);
        app.Step();
        Assert.False(field.Focused);

        app.Tap("C/Field");
        // Clearing focus from code works at once, without a step, and leaves nothing selected.
        Gui.ClearFocus();
        Assert.False(field.Focused);
        Assert.Null(Gui.Selected);
    }

    /// <summary>
    /// Lists the number of each clicked key in click order; Keyboard binds every button to
    /// KeyPushed with its own index.
    /// </summary>
    public class Keys : Behaviour
    {
        public List<int> Played = new();
        public void KeyPushed(int n) => Played.Add(n);
    }

    /// <summary>A horizontal keyboard: 20 keys of 200 units in a 1000-unit viewport.</summary>
    private static (ScrollView View, Keys Keys) Keyboard(HeadlessHost app)
    {
        var canvas = UiBuild.PanelCanvas("C");
        var keys = canvas.Add<Keys>();
        var view = UiBuild.ScrollView(canvas, "Keyboard", horizontal: true, vertical: false, size: new(1000, 400), stretch: false);
        var content = view.Content!;
        // Anchored to the viewport's left edge and stretched over its height, so SizeDelta.X is
        // the full width of 4000. Less the viewport's 1000, that leaves 3000 units to scroll, the
        // number the tests below divide by.
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.SizeDelta = new Vector2(20 * 200, 0);
        for (int i = 0; i < 20; i++)
        {
            var key = UiBuild.Button(content.Node, $"Key{i}", $"{i}", anchor: UiBuild.Left, size: new(200, 400), position: new(200 * i, 0));
            key.Clicked.Bind(keys.KeyPushed, i);
        }
        // The content got its width after the view was built and no frame has run since, so the
        // bars are brought up to date by hand.
        view.UpdateBars();
        return (view, keys);
    }

    [Fact]
    public void Drag_past_the_threshold_scrolls_and_cancels_the_click_under_the_finger()
    {
        using var app = UiKit.Start(DeviceKind.Mobile);
        var (view, keys) = Keyboard(app);
        Assert.Equal(0, view.HorizontalNormalizedPosition, 3);

        // A small wobble stays a tap.
        var c = app.Center("C/**/Key1");
        // The finger moves by 6 and 3, about 6.7 in all, which stays below the drag threshold: the
        // release still clicks Key1 and the content does not move.
        app.Drag(c, c + new Vector2(6, 3), 3);
        Assert.Equal(new[] { 1 }, keys.Played);
        Assert.Equal(0, view.HorizontalNormalizedPosition, 3);

        // A swipe scrolls the keys and plays none.
        long before = keys.Played.Count;
        // Moving the finger 500 to the left shifts the content by the same amount, 500 of 3000 or
        // about 0.167. The finger went down on a key, yet its release must not add to Played.
        app.Drag(c, c - new Vector2(500, 0), 10);
        Assert.Equal(before, keys.Played.Count);
        Assert.Equal(500f / 3000f, view.HorizontalNormalizedPosition, 2);
        Assert.Equal(view.HorizontalNormalizedPosition, view.HorizontalBar!.Value, 4);

        // Content stops at the edges.
        app.Drag(c, c + new Vector2(2000, 0), 4);
        // Only 500 units were left to scroll back, so the drag of 2000 is cut off at position 0.
        Assert.Equal(0, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Setting_a_bar_moves_the_content_at_once_and_the_mask_clips()
    {
        using var app = UiKit.Start();
        var (view, keys) = Keyboard(app);
        var key19 = app.Find("C/**/Key19")!;
        float xBefore = key19.Position.X;
        var bar = view.HorizontalBar!;
        var seen = new List<float>();
        bar.Changed.Add(seen.Add);

        // Going from 0 to 1 covers the whole range, so the keys move 3000 to the left. Listeners
        // are called once with the final value, even though bar and view keep each other in line.
        bar.Value = 1;
        Assert.Equal(1, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(xBefore - 3000, key19.Position.X, 1);           // read back in the same step
        Assert.Equal(new[] { 1f }, seen);

        // The link also works from the view to the bar. Half of 3000 puts the content 1500 to the
        // left, so Key0 lies 1300 to 1500 units outside the viewport's left edge.
        view.NormalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(0.5f, bar.Value, 3);
        // Key 0 is scrolled out of the viewport: its centre is no longer a hit.
        var k0 = app.Center("C/**/Key0");
        Assert.DoesNotContain(Gui.HitTest(k0), h => h.Node.Name == "Key0");
        Assert.Throws<HarnessException>(() => app.Tap("C/**/Key0"));
    }

    [Fact]
    public void Copied_template_scrolls_its_own_content()
    {
        using var app = UiKit.Start();
        app.Engine.Templates.Register("Test/List", () =>
        {
            var root = UiBuild.PanelCanvas("ListPanel", 20);
            var view = UiBuild.ScrollView(root, "List", size: new(600, 600), stretch: false);
            view.Content!.SizeDelta = new Vector2(0, 1800);
            UiBuild.Toggle(view.Content.Node, "Option", "Option", on: true, anchor: UiBuild.TopLeft);
            return root;
        });
        var proto = Assets.Template("Test/List")!;
        // References inside a copy, such as the view's content and bar or the toggle's mark, must
        // lead to the copy's own nodes. If they still led to the template or to the other copy,
        // moving b's bar would move the wrong list.
        var a = app.Engine.Scene.Clone(proto);
        var b = app.Engine.Scene.Clone(proto);
        var va = a.Find<ScrollView>()!;
        var vb = b.Find<ScrollView>()!;
        Assert.Equal("ListPanel(Clone)", a.Name);
        Assert.True(b.Find<Toggle>()!.IsOn);
        Assert.True(b.Find<Toggle>()!.Check!.Node.IsAlive);

        // For a vertical bar 1 is the top and 0 the bottom. List b goes to the end while a must
        // stay at the top.
        vb.VerticalBar!.Value = 0;
        Assert.Equal(0, vb.VerticalNormalizedPosition, 3);
        Assert.Equal(1, va.VerticalNormalizedPosition, 3);
        Assert.NotSame(va.VerticalBar, vb.VerticalBar);
        Assert.Equal(0, vb.VerticalBar.Value);
        Assert.Equal(1, va.VerticalBar!.Value, 3);
    }

    [Fact]
    public void Dragging_the_bar_handle_scrolls_the_list()
    {
        using var app = UiKit.Start(DeviceKind.Mobile);
        var canvas = UiBuild.PanelCanvas("C");
        var list = UiBuild.ScrollView(canvas, "List", size: new(600, 600), stretch: false);
        list.Content!.SizeDelta = new Vector2(0, 1800);
        app.Step();
        var bar = list.VerticalBar!;
        // The viewport shows 600 of 1800 units, so the handle takes a third of the bar. On a 600
        // track that is 200, which leaves 400 to move in. The step above lets the bar take up the
        // new content height.
        Assert.Equal(1f / 3f, bar.Size, 3);
        var handle = app.Center("C/List/Scrollbar Vertical/Sliding Area/Handle");
        // The free track is 400 units: dragging the handle down 200 goes half way.
        app.Drag(handle, handle - new Vector2(0, 200), 5);
        Assert.Equal(0.5f, list.VerticalNormalizedPosition, 2);
        Assert.Equal(0.5f, bar.Value, 2);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_mouse()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var list = UiBuild.ScrollView(canvas, "List", size: new(600, 600), stretch: false);
        list.Content!.SizeDelta = new Vector2(0, 1800);
        list.UpdateBars();
        Assert.Equal(1, list.VerticalNormalizedPosition, 3);         // starts at the top
        var other = UiBuild.ScrollView(canvas, "Other", size: new(200, 200), position: new(0, 700), stretch: false);
        other.Content!.SizeDelta = new Vector2(0, 1000);

        var at = app.Center("C/List");
        app.MouseMove(at.X, at.Y);
        app.Wheel(-2);                                                 // two notches down
        app.Step();
        // Two notches move the content 120 units, so 60 each, out of 1800 - 600 = 1200 that can be
        // scrolled: 1 - 0.1 = 0.9. The other view is not under the mouse and stays where it was.
        Assert.Equal(1 - 120f / 1200f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(1, other.VerticalNormalizedPosition, 3);
        // Ten notches up would be 600 units, but only 120 remain, so the position stops at 1.
        app.Wheel(10);
        app.Step();
        Assert.Equal(1, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dropdown_opens_above_everything_and_escape_or_choosing_closes_it()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("Settings", 200);
        var dd = UiBuild.Dropdown(canvas, "Tempo", new[] { "Slow", "Medium", "Fast" });
        var changes = new List<int>();
        dd.Changed.Add(changes.Add);

        app.Tap("Settings/Tempo");
        Assert.True(dd.IsOpen);
        var list = app.Find("DropdownList(Clone)") ?? app.Find("DropdownList");
        Assert.NotNull(list);
        Assert.Equal(Dropdown.ListOrder, list!.Get<Canvas>()!.Order);
        Assert.Equal("Fast", app.LabelText("DropdownList/**/Item 2"));

        // Added before the key press, so that it runs in the very frame in which Escape closes the
        // list.
        var back = canvas.Add<BackWatcher>();
        app.Press(Key.Escape);
        app.Step();
        Assert.False(dd.IsOpen);
        Assert.Empty(changes);
        // In the frame of that Escape the list's canvas still counted as the front-most one for the app.
        Assert.Equal(Dropdown.ListOrder, back.TopOrderOnEscape);
        Assert.Null(app.Find("DropdownList"));

        app.Tap("Settings/Tempo");
        // Items are numbered from 0, so Item 2 is the third option. The value, the single
        // notification and the caption must all agree on it.
        app.Tap("DropdownList/**/Item 2");
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Fast", app.LabelText("Settings/Tempo/Label"));

        // A press beside the list closes it without a choice.
        app.Tap("Settings/Tempo");
        app.TapAt(new Vector2(5, 5));
        Assert.False(dd.IsOpen);
        Assert.Equal(new[] { 2 }, changes);
    }

    /// <summary>
    /// The list has a canvas of its own, whose scale can differ from that of a portrait-only panel
    /// on a wide screen. The three sizes cover an upright screen and two wide ones.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_dropdown_list_on_a_portrait_only_panel_takes_the_dropdowns_size_as_shown(int width, int height)
    {
        using var app = UiKit.Start(width: width, height: height);
        var canvas = UiBuild.PanelCanvas("Settings", 200, portraitOnly: true);
        var dd = UiBuild.Dropdown(canvas, "Limit", new[] { "No limit", "Limited" });
        app.Step();
        app.Tap("Settings/Limit");
        var shown = RectLayout.Of(dd.Node)!.ScreenRect;
        var item = app.Find("DropdownList/**/Item 0")!;
        // Compares heights on the screen, to one decimal, because sizes in canvas units mean
        // different things under different scales.
        Assert.Equal(shown.Height, RectLayout.Of(item)!.ScreenRect.Height, 1);
        // The entry's text at the caption's size as drawn.
        float Pixels(Label l) => l.Size * Math.Abs(l.Node.LossyScale.Y);
        // A label's size times its total vertical scale gives its height in screen pixels, which
        // makes labels on the two canvases comparable.
        Assert.Equal(Pixels(dd.Caption!), Pixels(item.Child("Text")!.Get<Label>()!), 1);
    }

    public class BackWatcher : Behaviour
    {
        /// <summary>
        /// The starting value cannot be mistaken for a canvas order used here, so the check fails
        /// if no frame with Escape was seen.
        /// </summary>
        public int TopOrderOnEscape = int.MinValue;
        protected internal override void OnFrame()
        {
            if (Input.KeyPressed(Key.Escape)) TopOrderOnEscape = Scene.FindAll<Canvas>().Max(c => c.Order);
        }
    }

    [Fact]
    public void Slider_follows_the_pointer()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var slider = UiBuild.Slider(canvas, "Tempo", 40, 120, 60, wholeNumbers: true);
        var r = slider.Node.Get<RectLayout>()!.ScreenRect;
        var seen = new List<float>();
        slider.Changed.Add(seen.Add);
        // The press at a quarter of the width gives 40 + 0.25 * 80 = 60, the value the slider
        // already has, so nothing is reported for it. The drag ends 50 pixels past the right edge
        // and is held at 120.
        app.Drag(new Vector2(r.X + r.Width * 0.25f, r.Center.Y), new Vector2(r.XMax + 50, r.Center.Y), 4);
        Assert.Equal(120, slider.Value);
        Assert.DoesNotContain(60f, seen);                              // the press lands on a quarter of 40..120: unchanged, not reported
        Assert.Equal(120, seen[^1]);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));

        slider.Interactable = false;
        // A tap at the centre would set 80 on a working slider, so a value still at 120 shows that
        // the input was ignored.
        app.Tap("C/Tempo");
        Assert.Equal(120, slider.Value);
    }

    [Fact]
    public void Toggle_click_flips_it_and_hides_the_mark_without_disabling_it()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var toggle = UiBuild.Toggle(canvas, "DontShow", "Don't show again");
        var seen = new List<bool>();
        toggle.Changed.Add(seen.Add);
        app.Tap("C/DontShow");
        app.Tap("C/DontShow");
        Assert.Equal(new[] { true, false }, seen);
        // The toggle is off again at this point, yet its mark still counts as enabled. Code that
        // wants to know the state has to ask the toggle, not Check.Enabled.
        Assert.True(toggle.Check!.Enabled);
    }
}
