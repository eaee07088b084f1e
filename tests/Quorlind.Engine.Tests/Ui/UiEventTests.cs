/*
 * Pins down how UiEvent keeps and calls its listeners, and when the controls built on it raise
 * their Changed event. Bound listeners are component methods that survive cloning, while added
 * ones are plain delegates that live only on the event they were given to. The first tests drive
 * an event directly; the later ones set values on toggles, dropdowns, sliders and text fields and
 * compare the log of calls with the expected order. A running headless host is started first in
 * each test, and its error log is where failures inside listeners are looked for.
 */
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public class UiEventTests
{
    /// <summary>
    /// A component, so that its methods can be bound; most entries carry the node's name, which
    /// tells a clone's calls from those of its source.
    /// </summary>
    public class Recorder : Behaviour
    {
        /// <summary>
        /// Source and copy must end up with separate lists: the clone test expects entries in the
        /// copy's log while the source's stays empty.
        /// </summary>
        public List<string> Log = new();
        public void Pushed() => Log.Add($"bound:{Node.Name}");
        public void Practice(int kind) => Log.Add($"practice:{kind}:{Node.Name}");
        public void Value(float v) => Log.Add($"value:{v}");
    }

    [Fact]
    public void Bound_listeners_run_first_then_added_ones_in_order_over_a_snapshot()
    {
        using var app = UiKit.Start();
        var rec = Gui.CreateElement("Panel").Add<Recorder>();
        var ev = new UiEvent();
        var log = rec.Log;
        ev.Add(() => log.Add("added1"));
        ev.Bind(rec.Pushed);
        // The inner Add happens while Invoke is running, so "late" must be missing from this
        // round: the calls go over the listeners as they stood at the start.
        ev.Add(() => { log.Add("added2"); ev.Add(() => log.Add("late")); });
        ev.Bind(rec.Practice, 3);

        ev.Invoke();
        Assert.Equal(new[] { "bound:Panel", "practice:3:Panel", "added1", "added2" }, log);

        log.Clear();
        // This also drops the "late" listener which the first Invoke left behind; the two bound
        // ones stay.
        ev.RemoveAllAdded();
        ev.Invoke();
        Assert.Equal(new[] { "bound:Panel", "practice:3:Panel" }, log);
    }

    [Fact]
    public void Remove_takes_out_one_run_time_listener_and_a_failing_listener_does_not_stop_the_others()
    {
        using var app = UiKit.Start();
        var ev = new UiEvent<int>();
        var log = new List<string>();
        // Kept in a variable because Remove needs an equal delegate; a second lambda with the same
        // text would not match it.
        Action<int> a = v => log.Add($"a{v}");
        ev.Add(a);
        ev.Add(_ => throw new InvalidOperationException("boom"));
        ev.Add(v => log.Add($"c{v}"));
        ev.Invoke(1);
        ev.Remove(a);
        ev.Invoke(2);
        // Invoke(1) gives a1, the exception, then c1; with a removed, Invoke(2) gives the
        // exception and c2.
        Assert.Equal(new[] { "a1", "c1", "c2" }, log);
        // The exception does not come out of Invoke; it is found in the host's error log.
        Assert.Contains(app.Log.Errors, l => l.Contains("boom"));
    }

    [Fact]
    public void Only_component_methods_can_be_bound()
    {
        using var app = UiKit.Start();
        var ev = new UiEvent();
        int n = 0;
        // The lambda captures a local, so its target is a closure object and not a component. The
        // refused Bind must also leave nothing in the list.
        Assert.Throws<ArgumentException>(() => ev.Bind(() => n++));
        Assert.Equal(0, ev.BoundCount);
    }

    [Fact]
    public void Cloning_retargets_bound_listeners_and_drops_added_ones()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("Menu");
        var rec = canvas.Add<Recorder>();
        var outside = Gui.CreateElement("Outside").Add<Recorder>();
        var button = UiBuild.Button(canvas, "Play", "Play", rec.Pushed);
        button.Clicked.Bind(outside.Pushed);
        // This is the third bound listener, after rec.Pushed from the button's construction and
        // outside.Pushed, hence the BoundCount of 3 on the copy.
        button.Clicked.Bind(rec.Practice, 7);
        var slider = UiBuild.Slider(canvas, "Tempo", 40, 120, 60, wholeNumbers: true);
        slider.Changed.Bind(rec.Value);
        var addedCalls = 0;
        button.Clicked.Add(() => addedCalls++);

        // The recorder sits on the cloned canvas, so bindings to it have a counterpart in the copy
        // to move to; the outside recorder has none.
        var copy = app.Engine.Scene.Clone(canvas);
        var copyRec = copy.Get<Recorder>()!;
        var copyButton = copy.Child("Play")!.Get<Button>()!;
        Assert.Equal(3, copyButton.Clicked.BoundCount);
        Assert.Equal(0, copyButton.Clicked.AddedCount);

        copyButton.Clicked.Invoke();
        copy.Child("Tempo")!.Get<Slider>()!.Value = 80;
        Assert.Equal(new[] { "bound:Menu(Clone)", "practice:7:Menu(Clone)", "value:80" }, copyRec.Log);
        Assert.Equal(new[] { "bound:Outside" }, outside.Log);      // a target outside the copy stays
        Assert.Empty(rec.Log);
        Assert.Equal(0, addedCalls);
    }

    [Fact]
    public void Value_changes_from_code_fire_only_on_real_change()
    {
        using var app = UiKit.Start();
        var canvas = UiBuild.PanelCanvas("C");
        var log = new List<string>();
        var toggle = UiBuild.Toggle(canvas, "T", "Don't show again");
        toggle.Changed.Add(v => log.Add($"toggle:{v}"));
        var dd = UiBuild.Dropdown(canvas, "D", new[] { "a", "b", "c" });
        dd.Changed.Add(v => log.Add($"dd:{v}"));
        var field = UiBuild.TextField(canvas, "F");
        field.Changed.Add(v => log.Add($"field:{v}"));

        toggle.IsOn = true; toggle.IsOn = true; toggle.IsOn = false;
        // 0 is already the value, 2 is a change, and 9 lies past the last index and leaves the
        // value at 2, so the final 2 is no change either.
        dd.Value = 0; dd.Value = 2; dd.Value = 9; dd.Value = 2;
        field.Text = ""; field.Text = "x"; field.Text = "x";
        Assert.Equal(new[] { "toggle:True", "toggle:False", "dd:2", "field:x" }, log);
        Assert.Equal("c", dd.Caption!.Text);

        dd.ClearOptions();
        dd.Value = 1;                                  // no options: nothing to choose
        Assert.Equal(0, dd.Value);
        // The value stayed 0 while the list was empty, so the caption takes the first new option
        // without Value being set.
        dd.AddOptions(new[] { "x", "y" });
        Assert.Equal("x", dd.Caption.Text);
    }

    [Theory]
    [InlineData(false, 0f, 10f, 3.4f, 3.4f)]
    [InlineData(true, 0f, 10f, 3.6f, 4f)]
    [InlineData(true, -7f, 7f, -9f, -7f)]
    [InlineData(false, 40f, 120f, 200f, 120f)]
    public void Slider_clamps_and_rounds(bool whole, float min, float max, float set, float expected)
    {
        using var app = UiKit.Start();
        // The minimum doubles as the starting value, so the value set next is what gets clamped or
        // rounded.
        var s = UiBuild.Slider(UiBuild.PanelCanvas("C"), "S", min, max, min, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_reclamps_when_its_bounds_change()
    {
        using var app = UiKit.Start();
        var s = UiBuild.Slider(UiBuild.PanelCanvas("C"), "KeyPicker", -7, 7, 5, wholeNumbers: true);
        var log = new List<float>();
        s.Changed.Add(log.Add);
        s.Max = 3;              // the value moves into the new range and reports it
        s.Min = -3;             // still inside: no event
        s.Value = 3;            // unchanged: no event
        s.Min = 4;              // above the max for a moment: the lower bound wins, as the value is below it
        s.Max = 10;
        // The value goes from 5 to 3 when Max drops, then from 3 to 4 when Min rises to 4 above
        // Max.
        Assert.Equal(new[] { 3f, 4f }, log);
        Assert.Equal(4, s.Value);
        // The fill follows the value at once.
        Assert.Equal(0f, s.FillRect!.AnchorMax.X, 4);
        // The range is now 4 to 10, so 7 fills (7 - 4) / (10 - 4) = 0.5 of the track.
        s.Value = 7;
        Assert.Equal(0.5f, s.FillRect.AnchorMax.X, 4);
    }

    [Fact]
    public void Text_field_set_from_inside_its_own_handler_fires_again_with_the_filtered_text()
    {
        using var app = UiKit.Start();
        var field = UiBuild.TextField(UiBuild.PanelCanvas("C"), "Name");
        var seen = new List<string>();
        field.Changed.Add(t =>
        {
            // Noted before the nested assignment, so that the outer text comes first in the list.
            // The nested call gets "Work1", which the filter leaves as it is, and that ends the
            // recursion.
            seen.Add(t);
            var filtered = new string(t.Where(char.IsLetterOrDigit).ToArray());
            if (filtered != t) field.Text = filtered;
        });
        field.Text = "Work 1!";
        Assert.Equal(new[] { "Work 1!", "Work1" }, seen);
        Assert.Equal("Work1", field.Text);
        Assert.Equal("Work1", field.TextLabel!.Text);
    }

    [Fact]
    public void Self_feeding_handler_is_stopped_and_logged()
    {
        using var app = UiKit.Start();
        var field = UiBuild.TextField(UiBuild.PanelCanvas("C"), "Runaway");
        // Every call makes the text longer, so it never settles; the field itself has to break the
        // chain for this test to return.
        field.Changed.Add(t => field.Text = t + "x");
        field.Text = "a";
        Assert.Contains(app.Log.Errors, l => l.Contains("kept raising itself"));
    }
}
