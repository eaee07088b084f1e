/*
 * Tests the on-screen piano through a StaffPanelRun: how keys map to semitones, what a tap plays,
 * how notes are marked and how a key is scrolled to the middle. The Keyboard helper builds a fresh
 * keyboard on its own canvas for each test. Focusing runs over several frames, so those tests set
 * a scroll position, step the app, call FocusKey and step again until IsFocusing is false.
 * Semitone 0 is middle C, and keys are looked up by semitone in keyViaFrequencyDictionary.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using HT = Quorlind.KeyboardController.HighlightType;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind.Tests.StaffPanels;

/// <summary>The on-screen piano: its keys, what a tap plays, the marks, and scrolling a key to the middle.</summary>
public class KeyboardTests
{
    private static KeyboardController Keyboard(StaffPanelRun run)
    {
        var screen = UiBuild.PanelCanvas("Screen");
        var area = Gui.CreateElement("Area", screen);
        UiBuild.Place(RectLayout.Of(area)!, stretch: true, inset: new Vector4(0, 0, 0, 1400));
        var keyboard = FrequentFunctions.createKeyboard(area)!;
        // One frame runs before the keyboard is handed out, so tests start from a keyboard that
        // has been through an update.
        run.App.Step();
        return keyboard;
    }

    [Fact]
    public void The_keyboard_has_72_keys_from_minus_36_to_35_and_minus_35_is_the_first_black_key()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        Assert.Equal(Enumerable.Range(-36, 72), k.keyViaFrequencyDictionary.Keys.OrderBy(f => f));
        Assert.Equal(72, k.keyViaFrequencyDictionary.Values.Distinct().Count());
        var octave1 = k.ScrollView!.Content!.Node.Child("Octave1")!;
        // The buttons come as seven white keys and then five black ones, so index 7 is the first
        // black key, one semitone above the C at -36.
        var keys = octave1.FindAll<Button>();
        Assert.Same(keys[7], k.keyViaFrequencyDictionary[-35]);
        // Looks up the semitone of each button backwards; Single also fails if a button is
        // registered under two semitones.
        Assert.Equal(new[] { -36, -34, -32, -31, -29, -27, -25, -35, -33, -30, -28, -26 },
            keys.Select(b => k.keyViaFrequencyDictionary.Single(e => e.Value == b).Key));
        Assert.Equal("Octave 1. ", octave1.Find<Label>()!.Text);
        Assert.False(k.OctaveExample!.ActiveSelf);
        // White keys side by side, black keys narrower and shorter, over them.
        var c = RectLayout.Of(keys[0].Node)!.ScreenRect;
        var cSharp = RectLayout.Of(keys[7].Node)!.ScreenRect;
        Assert.True(cSharp.Width < c.Width * 0.7f && cSharp.Height < c.Height * 0.7f);
        Assert.True(cSharp.XMin > c.XMin && cSharp.XMin < c.XMax);
    }

    [Fact]
    public void A_tap_on_middle_C_plays_semitone_0_for_3_seconds_and_stops_what_played()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        // A five-second note is started first so that the tap has something to stop. If it kept
        // sounding at its length, it would appear as a second entry in the list below.
        PlayerController.Instance!.playOnlyOneNote(9, 5f);
        run.App.Step();
        k.keyViaFrequencyDictionary[0].Clicked.Invoke();
        run.App.Step();
        Assert.Equal(new[] { ("PianoMidi/0", 3.0) }, run.Voices().Where(v => v.Length > 0.5));
        Assert.True(PlayerController.Instance.isPlaying);
    }

    /// <summary>
    /// Position counts scale steps and modifier counts semitones. Position 2 is E at 4, so E# is
    /// key 5; position -8 is the B at -13, and its double sharp lands on -11. With names off the
    /// key is still marked, with an empty label.
    /// </summary>
    [Theory]
    [InlineData(0, 0, HT.Red, true, 0, "C", M.DarkRed)]
    [InlineData(0, 0, HT.Red, false, 0, "", M.DarkRed)]
    [InlineData(0, -1, HT.Green, true, -1, "Cb", M.DarkGreen)]
    [InlineData(2, 1, HT.Orange, true, 5, "E#", M.DarkOrange)]
    [InlineData(-8, 2, HT.Green, true, -11, "Bx", M.DarkGreen)]
    public void A_highlight_marks_the_key_of_the_note_in_its_colour_with_its_name(int position, int modifier, HT type, bool names, int key, string label, M colour)
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        k.HighlightAKey(new Note(position, modifier), type, names);
        var marker = k.keyViaFrequencyDictionary[key].Node.Child("Marker")!;
        Assert.True(marker.ActiveSelf);
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(colour), marker.Get<Image>()!.Color);
        var text = marker.Find<Label>()!;
        Assert.Equal(label, text.Text);
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(M.White), text.Color);
        // Exactly one marker may be active on the whole keyboard, so a stray mark on another key
        // fails here.
        Assert.Single(k.keyViaFrequencyDictionary.Values, b => b.Node.Child("Marker")!.ActiveSelf);

        k.ClearAllHighlightedKeys();
        Assert.DoesNotContain(k.keyViaFrequencyDictionary.Values, b => b.Node.Child("Marker")!.ActiveSelf);
    }

    [Fact]
    public void A_note_outside_the_keyboard_is_logged_and_marks_nothing()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        // Position 21 is three octaves above middle C, semitone 36, just past the last key at 35.
        // Each of the two calls has to log one error and neither may throw.
        k.HighlightAKey(new Note(21, 0), HT.Green, true);
        k.FocusKey(40);
        Assert.Equal(2, run.Errors.Count);
        Assert.DoesNotContain(k.keyViaFrequencyDictionary.Values, b => b.Node.Child("Marker")!.ActiveSelf);
    }

    [Fact]
    public void Focusing_a_key_scrolls_it_to_the_middle_and_stops_there()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        // Starts at the left end so that key 12 has a real distance to travel.
        k.ScrollView!.HorizontalNormalizedPosition = 0;
        run.App.Step();
        k.FocusKey(12);
        Assert.True(run.App.StepUntil(() => !k.IsFocusing, 3));
        // 540 is half of the 1080 width. The key may rest 5 left of it or 5 + 27 = 32 right of it,
        // because the scroll moves in whole frames and need not stop exactly on the middle.
        Assert.InRange(KeyboardController.KeyX(k.keyViaFrequencyDictionary[12]) - 540, -5, 5 + 1.5f * 1080 / 60f);

        // Already in the middle: it ends at once without moving.
        float value = k.ScrollView.HorizontalNormalizedPosition;
        k.FocusKey(12);
        run.App.Step();
        Assert.False(k.IsFocusing);
        Assert.Equal(value, k.ScrollView.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_key_right_of_the_middle_does_not_move_when_the_bar_is_at_its_end()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        k.ScrollView!.HorizontalNormalizedPosition = 1;
        run.App.Step();
        // Key 35 is the last one and the bar is already at 1, so the key can't come closer to the
        // middle. The focus has to end by itself instead of waiting for a position it can't reach.
        k.FocusKey(35);
        run.App.Step(2);
        Assert.False(k.IsFocusing);
        Assert.Equal(1f, k.ScrollView.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_second_focus_cancels_the_first()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        k.ScrollView!.HorizontalNormalizedPosition = 0.5f;
        run.App.Step();
        // Starts a move to the right from the centre, which the next focus has to replace while it
        // is still under way.
        k.FocusKey(35);
        run.App.Step(3);
        k.FocusKey(-36);
        run.App.Step(3);
        // Moving left now: the value falls.
        float before = k.ScrollView.HorizontalNormalizedPosition;
        run.App.Step(3);
        Assert.True(k.ScrollView.HorizontalNormalizedPosition < before);
        Assert.True(run.App.StepUntil(() => !k.IsFocusing, 3));
    }

    [Fact]
    public void A_chord_focuses_its_middle()
    {
        using var run = new StaffPanelRun();
        var k = Keyboard(run);
        k.ScrollView!.HorizontalNormalizedPosition = 0;
        run.App.Step();
        // G, E and C are semitones 7, 4 and 0, given from the top down. The middle of the outer
        // notes is 3.5, and the expected key is 3.
        oConstants.Chords.FocusAKeyboardToChord(k, new List<Note> { new(4, 0), new(2, 0), new(0, 0) });
        Assert.True(run.App.StepUntil(() => !k.IsFocusing, 3));
        Assert.InRange(KeyboardController.KeyX(k.keyViaFrequencyDictionary[3]) - 540, -5, 5 + 1.5f * 1080 / 60f);
    }
}
