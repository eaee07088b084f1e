using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Hosting.Sdl;

namespace Quorlind.Engine.Tests;

// The desktop host's pure parts; nothing here loads SDL.
public class DesktopHostTests
{
    private const int Kc = 1 << 30;   // SDL keycodes of non-character keys: scancode | this mask

    [Theory]
    // Fixed keys by scancode, whatever the layout says.
    [InlineData(41, 27, Key.Escape)]
    [InlineData(270, 0x4000010E, Key.Escape)]         // a handheld's back button
    [InlineData(40, 13, Key.Return)]
    [InlineData(88, 88 | Kc, Key.KeypadEnter)]         // not Return
    [InlineData(76, 127, Key.Delete)]
    [InlineData(42, 8, Key.Backspace)]
    [InlineData(80, 80 | Kc, Key.Left)]
    [InlineData(79, 79 | Kc, Key.Right)]
    [InlineData(82, 82 | Kc, Key.Up)]
    [InlineData(81, 81 | Kc, Key.Down)]
    [InlineData(98, 98 | Kc, Key.Keypad0)]
    [InlineData(89, 89 | Kc, Key.Keypad1)]
    [InlineData(91, 91 | Kc, Key.Keypad3)]
    [InlineData(95, 95 | Kc, Key.Keypad7)]
    [InlineData(97, 97 | Kc, Key.Keypad9)]
    [InlineData(89, 77 | Kc, Key.Keypad1)]             // Num Lock off: the keypad 1 says End, still Keypad1
    [InlineData(84, 84 | Kc, Key.KeypadDivide)]
    [InlineData(85, 85 | Kc, Key.KeypadMultiply)]
    [InlineData(86, 86 | Kc, Key.KeypadMinus)]
    [InlineData(87, 87 | Kc, Key.KeypadPlus)]
    [InlineData(99, 99 | Kc, Key.KeypadPeriod)]        // not Period
    [InlineData(224, 224 | Kc, Key.LeftControl)]
    [InlineData(229, 229 | Kc, Key.RightShift)]
    // Characters by keycode, following the layout.
    [InlineData(55, '.', Key.Period)]
    [InlineData(4, 'a', Key.A)]
    [InlineData(20, 'a', Key.A)]                       // AZERTY: the key left of Z writes a
    [InlineData(29, 'z', Key.Z)]
    [InlineData(39, '0', Key.Alpha0)]
    [InlineData(30, '1', Key.Alpha1)]
    [InlineData(38, '9', Key.Alpha9)]
    [InlineData(45, '-', Key.Minus)]
    [InlineData(46, '=', Key.EqualsSign)]
    [InlineData(46, '+', Key.Plus)]                    // a layout whose key right of minus writes plus
    [InlineData(56, '-', Key.Minus)]                   // a layout with minus where US has the slash
    [InlineData(52, 0x131, Key.None)]                  // Turkish dotless ı has no key of its own
    [InlineData(58, 58 | Kc, Key.None)]                // F1
    public void Sdl_keys_map_to_engine_keys(int scancode, int keycode, Key expected) =>
        Assert.Equal(expected, SdlKeys.Map(scancode, keycode));

    [Theory]
    [InlineData('v', SdlEvent.KMOD_LCTRL, false, true)]
    [InlineData('v', SdlEvent.KMOD_RCTRL, false, true)]
    [InlineData('v', SdlEvent.KMOD_LCTRL | SdlEvent.KMOD_LSHIFT, false, true)]
    [InlineData('v', 0, false, false)]
    [InlineData('v', SdlEvent.KMOD_LALT | SdlEvent.KMOD_LCTRL, false, false)]   // AltGr chords write characters
    [InlineData('c', SdlEvent.KMOD_LCTRL, false, false)]
    [InlineData(73 | Kc, SdlEvent.KMOD_LSHIFT, false, true)]                    // Shift+Insert
    [InlineData(73 | Kc, 0, false, false)]
    [InlineData('v', SdlEvent.KMOD_LGUI, true, true)]                           // Command+V on a Mac
    [InlineData('v', SdlEvent.KMOD_LGUI, false, false)]
    public void Paste_chords(int keycode, int mod, bool mac, bool paste) =>
        Assert.Equal(paste, SdlKeys.IsPaste(keycode, (ushort)mod, mac));

    [Theory]
    [InlineData(0, 0, 540, 960, 540, 960, 0, 959)]            // top-left pixel → top row
    [InlineData(539, 959, 540, 960, 540, 960, 539, 0)]        // bottom-right pixel → row 0
    [InlineData(100, 100, 540, 960, 540, 960, 100, 859)]
    [InlineData(100, 100, 540, 960, 1080, 1920, 200, 1719)]   // high density: window units are 2 pixels
    public void Window_points_become_bottom_left_pixels(int x, int y, int ww, int wh, int pw, int ph, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowGeometry.FromWindow(x, y, ww, wh, pw, ph));

    [Theory]
    [InlineData(0f, 0f, 0f, 959f)]
    [InlineData(1f, 1f, 539f, 0f)]
    [InlineData(0.5f, 0.25f, 269.5f, 719.25f)]
    public void Finger_positions_become_bottom_left_pixels(float nx, float ny, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowGeometry.FromNormalized(nx, ny, 540, 960));

    [Theory]
    [InlineData(540, 960, 1920, 1040, 540, 960)]      // fits: unchanged
    [InlineData(540, 960, 1366, 700, 393, 700)]       // too tall: scaled down, same shape
    [InlineData(576, 1080, 1920, 1059, 564, 1059)]    // a portrait window under a title bar
    [InlineData(2000, 500, 1000, 1000, 1000, 250)]    // too wide
    [InlineData(540, 960, 0, 0, 540, 960)]            // display size unknown: as asked
    public void Window_sizes_fit_the_display(int w, int h, int maxW, int maxH, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowGeometry.FitInside(w, h, maxW, maxH));

    /// <summary>Two displays side by side, 1920×1050 then 1280×1000 to its right; a window where one is, or was.</summary>
    [Theory]
    [InlineData(1, 100, 100, 540, 960, false, 0, 0, 0, 0)]                    // on the first display: stays
    [InlineData(2, 2100, 50, 540, 960, false, 0, 0, 0, 0)]                    // on the second while it is there: stays
    [InlineData(1, 2100, 50, 540, 960, true, 1380, 50, 540, 960)]             // the second removed: back on the first, at its right edge
    [InlineData(1, 5000, 3000, 540, 960, true, 1380, 90, 540, 960)]           // far beyond every display
    [InlineData(1, 0, 0, 10000, 10000, true, 0, 0, 1050, 1050)]               // larger than any display: its shape, the display's height
    [InlineData(2, -700, 20, 600, 400, true, 0, 20, 600, 400)]                // off the left edge
    public void A_window_beyond_the_displays_that_remain_is_brought_back_and_no_larger_than_they_are(
        int displays, int x, int y, int w, int h, bool moved, int ex, int ey, int ew, int eh)
    {
        var areas = new List<WindowPlace> { new(0, 0, 1920, 1050) };
        if (displays == 2) areas.Add(new WindowPlace(1920, 0, 1280, 1000));
        var kept = WindowGeometry.KeptOnScreen(new WindowPlace(x, y, w, h), areas);
        Assert.Equal(moved ? new WindowPlace(ex, ey, ew, eh) : null, kept);
    }

    [Fact]
    public void Display_modes_become_ascending_resolutions_without_repeats()
    {
        // SDL lists the largest first and repeats a size for every refresh rate.
        var sdl = new[] { (2560, 1440), (2560, 1440), (1920, 1080), (1920, 1080), (1680, 1050), (1280, 1024), (1366, 768), (800, 600), (0, 0), (1920, 1080) };
        var list = WindowGeometry.Resolutions(sdl);
        Assert.Equal(new[] { (800, 600), (1366, 768), (1280, 1024), (1680, 1050), (1920, 1080), (2560, 1440) }, list);
        Assert.Equal((2560, 1440), list[^1]);
        Assert.Empty(WindowGeometry.Resolutions(Array.Empty<(int, int)>()));
    }

    [Fact]
    public void A_lifted_fingers_id_is_not_given_to_the_next_finger()
    {
        var ids = new FingerIds();
        int a = ids.Down(1001);
        Assert.Equal(a, ids.Down(1001));         // a repeated down keeps its id
        Assert.Equal(a, ids.Up(1001));
        int b = ids.Down(1001);                  // SDL reuses finger ids; the engine must not in one frame
        int c = ids.Down(2002);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.DoesNotContain(0, new[] { a, b, c });   // 0 is the mouse standing in for a touch
        Assert.Null(ids.Up(9999));
        Assert.Null(ids.Of(1001 + 1));
    }

    [Fact]
    public void Frames_start_on_a_grid_of_the_target_rate()
    {
        var p = new FramePacer();
        const double f = 1.0 / 60;
        p.Start(0);
        Assert.Equal(f - 0.004, p.WaitAfterFrame(0.004, 60), 9);            // a short frame waits for its slot
        Assert.Equal(0, p.WaitAfterFrame(f + f + 0.005, 60), 9);            // a late frame: the next one at once
        Assert.Equal(3 * f - (2 * f + 0.006), p.WaitAfterFrame(2 * f + 0.006, 60), 9);   // back on the grid
        // Far behind: the grid moves instead of a burst of catch-up frames.
        Assert.Equal(0, p.WaitAfterFrame(1.0, 60), 9);
        Assert.Equal(f - 0.002, p.WaitAfterFrame(1.002, 60), 9);
        // No target: never waits.
        Assert.Equal(0, p.WaitAfterFrame(1.003, 0));
        Assert.Equal(1.0 / 30 - 0.001, p.WaitAfterFrame(1.004, 30), 9);
    }

    [Fact]
    public void The_frame_clock_leaves_out_time_spent_paused_and_caps_a_frame_at_a_quarter_second()
    {
        var t = new RunningTime(60);
        Assert.Equal((0.0, 1.0 / 60), t.Frame(5.0));      // first frame at 0 with one period's delta
        var (now, delta) = t.Frame(5.2);
        Assert.Equal(0.2, now, 9);
        Assert.Equal(0.2, delta, 9);                       // a long frame within the cap keeps its length
        (now, delta) = t.Frame(5.7);
        Assert.Equal(0.45, now, 9);
        Assert.Equal(RunningTime.MaxStep, delta, 9);       // a longer one steps a quarter second
        t.Pause(6.0);
        t.Pause(7.0);                                      // pausing twice counts from the first
        (now, delta) = t.Frame(16.0);                      // ten seconds in the background, after 0.3 s in front
        Assert.Equal(0.7, now, 9);
        Assert.Equal(RunningTime.MaxStep, delta, 9);
        // The process stopped for a minute (SIGSTOP, a suspended laptop): one step, then on from there.
        (now, delta) = t.Frame(76.0);
        Assert.Equal(0.95, now, 9);
        Assert.Equal(RunningTime.MaxStep, delta, 9);
        (now, delta) = t.Frame(76.1);
        Assert.Equal(1.05, now, 9);
        Assert.Equal(0.1, delta, 9);
    }

    [Fact]
    public void After_frames_a_boot_ran_itself_the_frame_clock_goes_on_from_their_time()
    {
        var t = new RunningTime(60, from: 1.25);
        Assert.Equal(1.25, t.Peek(3.0), 9);
        Assert.Equal((1.25, 1.0 / 60), t.Frame(3.0));
        Assert.Equal(1.45, t.Peek(3.2), 9);
        var (now, delta) = t.Frame(3.2);
        Assert.Equal(1.45, now, 9);
        Assert.Equal(0.2, delta, 9);
    }

    [Fact]
    public void A_sleep_the_loop_chose_until_a_deadline_is_stepped_over_but_a_stop_during_it_is_not()
    {
        var t = new RunningTime(60);
        t.Frame(10.0);
        // A still screen with a notice due in five seconds: the loop sleeps five seconds, the frame reaches the deadline.
        t.Slept(5.0);
        var (now, delta) = t.Frame(15.0);
        Assert.Equal((5.0, 5.0), (now, delta));
        // The allowance is for that frame only.
        (now, _) = t.Frame(25.0);
        Assert.Equal(5.0 + RunningTime.MaxStep, now, 9);
        // A sleep of two seconds during which the process was stopped for a minute: two seconds and one step.
        t.Slept(2.0);
        (now, delta) = t.Frame(87.0);
        Assert.Equal(2.0 + RunningTime.MaxStep, delta, 9);
    }

    [UnixTheory]
    [InlineData(null, null, "tr_TR.UTF-8", "tr")]
    [InlineData(null, null, "en_GB.UTF-8", "en")]
    [InlineData("de_DE.UTF-8", null, "tr_TR.UTF-8", "de")]     // LC_ALL first
    [InlineData(null, "tr_TR", "en_US.UTF-8", "tr")]           // then LC_MESSAGES
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, "sr_RS@latin", "sr")]
    [InlineData("", "", "", "fr")]                             // nothing set: the culture's
    public void System_language_from_the_locale(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopHost.SystemLanguage(n => env.GetValueOrDefault(n), new CultureInfo("fr-FR")));
    }

    [Fact]
    public void The_invariant_culture_counts_as_English() =>
        Assert.Equal("en", DesktopHost.SystemLanguage(_ => null, CultureInfo.InvariantCulture));

    [Fact]
    public void The_event_union_has_the_C_layout()
    {
        Assert.Equal(56, Marshal.SizeOf<SdlEvent>());
        int Off(string f) => (int)Marshal.OffsetOf<SdlEvent>(f);
        Assert.Equal(12, Off(nameof(SdlEvent.WindowEventId)));
        Assert.Equal(16, Off(nameof(SdlEvent.KeyScancode)));
        Assert.Equal(20, Off(nameof(SdlEvent.KeySym)));
        Assert.Equal(24, Off(nameof(SdlEvent.KeyMod)));
        Assert.Equal(12, Off(nameof(SdlEvent.Text)));
        Assert.Equal(20, Off(nameof(SdlEvent.MotionX)));
        Assert.Equal(16, Off(nameof(SdlEvent.Button)));
        Assert.Equal(20, Off(nameof(SdlEvent.WheelY)));
        Assert.Equal(32, Off(nameof(SdlEvent.WheelPreciseY)));
        Assert.Equal(16, Off(nameof(SdlEvent.FingerId)));
        Assert.Equal(28, Off(nameof(SdlEvent.FingerY)));
    }

    [Fact]
    public void Pasted_text_is_kept_apart_from_typing_and_lasts_one_frame()
    {
        using var host = Hosts.Start();
        host.Engine.Input.QueuePaste("Çalışkan");
        host.Type("a");
        host.Engine.Input.QueuePaste("");
        host.Step();
        Assert.Equal("Çalışkan", Input.Pasted);
        Assert.Equal("a", Input.TextTyped);
        host.Step();
        Assert.Equal("", Input.Pasted);
    }
}
