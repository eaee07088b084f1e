/*
 * Runs the desktop window's placement on simulated displays, mostly by starting a headless host
 * twice on one data folder. The first run moves, resizes or maximizes the window, or leaves it
 * alone, and is disposed before the second starts, so what the second knows of it comes from the
 * kept preferences. Expected places are worked out from the display size, the app's requested
 * shape and, in some tests, the frame drawn around the window. Screen.Width and Screen.Height are
 * compared with the window as well, since the app sees those.
 */
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>Where the desktop window opens, what it keeps for the next run, and that the app's requests stop at the first frame.</summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Right begins where Hd ends, at x 1920, so a window at x 2000 lies on the second display.
    /// </summary>
    private static readonly WindowPlace Hd = new(0, 0, 1920, 1080), Right = new(1920, 0, 1920, 1080), Qhd = new(0, 0, 2560, 1440);

    /// <summary>
    /// The app asks for 600 × 1200, taller than an Hd display, so a first window there has to be
    /// scaled down.
    /// </summary>
    private static HeadlessHost Open(string data, params WindowPlace[] displays) => HeadlessHost.Start(new HeadlessOptions
    {
        DataRoot = data, Displays = displays, FirstWindow = _ => (600, 1200),
    });

    /// <summary>
    /// Each row holds the displays of the first run, where the window was left, the displays of the
    /// second run and where it should open. A kept size is cut per axis, so 800 × 1300 becomes 800
    /// × 1080 and keeps its width. The position is then pulled in: an 800 wide window on a 1920
    /// display can start no further right than 1120.
    /// </summary>
    public static TheoryData<string, WindowPlace[], WindowPlace, WindowPlace[], WindowPlace> LeftAndReopened() => new()
    {
        { "the same display", [Hd], new(100, 50, 800, 600), [Hd], new(100, 50, 800, 600) },
        { "a size too large for the display now", [Qhd], new(100, 100, 2400, 1300), [Hd], new(0, 0, 1920, 1080) },
        { "too tall only", [Qhd], new(300, 200, 800, 1300), [Hd], new(300, 0, 800, 1080) },
        { "partly past the display's edge", [Hd], new(1500, 700, 800, 600), [Hd], new(1120, 480, 800, 600) },
        { "the second display", [Hd, Right], new(2000, 100, 800, 600), [Hd, Right], new(2000, 100, 800, 600) },
        { "the second display gone", [Hd, Right], new(2000, 100, 800, 600), [Hd], new(1120, 100, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(LeftAndReopened))]
    public void The_next_run_opens_where_the_user_left_the_window_brought_inside_a_display(
        string why, WindowPlace[] before, WindowPlace left, WindowPlace[] after, WindowPlace expected)
    {
        using var dir = new TempDir();
        using (var app = Open(dir.Path, before))
        {
            app.Step();
            app.Window!.Resize(left.Width, left.Height);
            app.Window.Move(left.X, left.Y);
            app.Step();
        }
        using var again = Open(dir.Path, after);
        Assert.True(expected == again.Window!.Place, why);
        Assert.Equal((expected.Width, expected.Height), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// A first window keeps its proportions, unlike a kept one: 1200 down to 1080 is a factor of
    /// 0.9, giving 540 wide, and (1920 - 540) / 2 puts it at x 690.
    /// </summary>
    [Fact]
    public void The_first_window_takes_the_app_s_shape_fitted_and_centred_and_one_nobody_touched_keeps_nothing()
    {
        using var dir = new TempDir();
        using (var app = Open(dir.Path, Hd))
        {
            // 600 × 1200 scaled down to the display's height.
            Assert.Equal(new WindowPlace(690, 0, 540, 1080), app.Window!.Place);
            Assert.Equal((540, 1080), (Screen.Width, Screen.Height));
            app.Step(5);
        }
        using var again = Open(dir.Path, Hd);
        Assert.Equal(new WindowPlace(690, 0, 540, 1080), again.Window!.Place);
        // With nothing stored, a later run fits the window afresh to whatever display it finds.
        Assert.DoesNotContain(again.Engine.Prefs.Keys, k => k.StartsWith("Window.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two things must survive the first run: that the window was maximized, and the place it had
    /// before that. The third run shows that restoring clears the first and keeps the second.
    /// </summary>
    [Fact]
    public void A_window_left_maximized_opens_maximized_and_restores_to_the_place_it_had()
    {
        using var dir = new TempDir();
        using (var app = Open(dir.Path, Hd))
        {
            app.Step();
            app.Window!.Resize(800, 600);
            app.Window.Move(100, 50);
            app.Window.Maximize();
            app.Step(2);
            Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        }
        using (var again = Open(dir.Path, Hd))
        {
            Assert.True(again.Window!.Maximized);
            Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
            again.Step();
            again.Window.Restore();
            again.Step(2);
            Assert.Equal(new WindowPlace(100, 50, 800, 600), again.Window.Place);
            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        }
        using var third = Open(dir.Path, Hd);
        Assert.False(third.Window!.Maximized);
        Assert.Equal(new WindowPlace(100, 50, 800, 600), third.Window.Place);
    }

    [Fact]
    public void Where_the_window_manager_places_frames_the_window_learns_its_decoration_and_opens_where_it_was_left_run_after_run()
    {
        using var dir = new TempDir();
        // The frame's numbers are top, left, bottom and right, and Window.Place is the drawing
        // area without them. That is why the first place below is 1 to the right and 20 down from
        // the unframed (690, 0).
        HeadlessHost Framed() => HeadlessHost.Start(new HeadlessOptions
        {
            DataRoot = dir.Path, Displays = [Hd], FirstWindow = _ => (600, 1200), WindowFrame = (20, 1, 1, 1),
        });
        using (var app = Framed())
        {
            // Nothing is known of the decoration yet: the frame goes where the drawing area was to be.
            Assert.Equal(new WindowPlace(691, 20, 540, 1080), app.Window!.Place);
            app.Step();
            // Shown, the decoration is known: the window fits under its title bar.
            Assert.Equal(new WindowPlace(695, 20, 529, 1059), app.Window.Place);
        }
        using (var app = Framed())
        {
            // Nobody touched it: the next run opens so at once.
            Assert.Equal(new WindowPlace(695, 20, 529, 1059), app.Window!.Place);
            app.Step();
            // The frame was learnt in the run before, so showing the window leads to no second
            // fitting.
            Assert.Single(app.Window.Changes);
            app.Window.Resize(800, 600);
            app.Window.Move(300, 200);
            app.Step();
        }
        // Two runs, because an error in handling the frame would add up: taking the drawing area's
        // corner for the frame's would shift the window by (1, 20) each time.
        for (int run = 0; run < 2; run++)
        {
            using var app = Framed();
            Assert.Equal(new WindowPlace(300, 200, 800, 600), app.Window!.Place);
            app.Step();
        }
    }

    public static TheoryData<string, WindowPlace, (int, int, int, int)> WorkAreasAndFrames() => new()
    {
        { "a full-screen work area, a title bar", Hd, (20, 1, 5, 1) },
        { "a panel at the bottom", new(0, 0, 1920, 1040), (20, 1, 5, 1) },
        { "a panel at the top, a dock at the left, a thick frame", new(64, 32, 1856, 1048), (31, 8, 8, 8) },
        { "a larger display", Qhd, (24, 2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(WorkAreasAndFrames))]
    public void A_first_window_whose_frame_is_known_only_once_shown_is_fitted_frame_and_all_into_the_work_area(
        string why, WindowPlace area, (int Top, int Left, int Bottom, int Right) frame)
    {
        using var dir = new TempDir();
        // The app asks for the work area's full height, so the frame can never fit around the
        // first size and the window has to shrink once shown. In the first row 1080 - 20 - 5
        // leaves 1055 for the drawing area.
        HeadlessHost Framed() => HeadlessHost.Start(new HeadlessOptions
        {
            DataRoot = dir.Path, Displays = [area], FirstWindow = _ => ((int)(0.3 * area.Width), area.Height), WindowFrame = frame,
        });
        WindowPlace first;
        using (var app = Framed())
        {
            app.Step(2);
            first = app.Window!.Place;
            // These four are the gaps between the frame's outer edges and the work area. The top
            // must touch; rounding to whole pixels may leave 1 at the bottom and a difference of 1
            // between the sides.
            int left = first.X - frame.Left - area.X, right = area.X + area.Width - (first.X + first.Width + frame.Right);
            int top = first.Y - frame.Top - area.Y, bottom = area.Y + area.Height - (first.Y + first.Height + frame.Bottom);
            Assert.True(top == 0 && bottom >= 0 && bottom <= 1 && left >= 0 && right >= 0 && Math.Abs(left - right) <= 1,
                        $"{why}: {first} with its frame ({top}, {left}, {bottom}, {right} inside) is no column in the middle of {area}");
            Assert.Equal((first.Width, first.Height), (Screen.Width, Screen.Height));
        }
        using var again = Framed();
        Assert.Equal(first, again.Window!.Place);
        // Only the frame's size is kept, not a place, since nobody moved the window; the second
        // run reaches the same place by fitting again with the frame known.
        Assert.Equal(["Window.Frame"], again.Engine.Prefs.Keys.Where(k => k.StartsWith("Window.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stored width of 0 spoils the whole set: the valid position and height are dropped too, and
    /// the window opens as on a first run.
    /// </summary>
    [Fact]
    public void A_kept_place_that_is_no_window_is_ignored()
    {
        using var dir = new TempDir();
        using (var app = HeadlessHost.Start(new HeadlessOptions { DataRoot = dir.Path }))
        {
            foreach (var (key, value) in new[] { ("Window.X", 10), ("Window.Y", 10), ("Window.Width", 0), ("Window.Height", 700) })
                app.Engine.Prefs.SetInt(key, value);
        }
        using var again = Open(dir.Path, Hd);
        Assert.Equal(new WindowPlace(690, 0, 540, 1080), again.Window!.Place);
    }

    [Fact]
    public void The_app_shapes_its_window_before_the_first_frame_and_never_after()
    {
        using var dir = new TempDir();
        using var app = Open(dir.Path, Hd);
        Screen.SetWindow(800, 600, maximized: false);
        app.Step(2);   // the window's new size comes back a frame later, as a real window's does
        // A requested size is centred on the display: (1920 - 800) / 2 = 560 and (1080 - 600) / 2
        // = 240.
        Assert.Equal(new WindowPlace(560, 240, 800, 600), app.Window!.Place);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        Screen.SetWindow(1000, 1000, maximized: true);
        app.Step(2);
        Assert.Equal(new WindowPlace(560, 240, 800, 600), app.Window.Place);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        // Both changes date from frame 0, so the late request did not even touch the window for a
        // moment.
        Assert.Equal(new[] { 0L, 0L }, app.Window.Changes.Select(c => c.Frame));

        // The user's own resize still gets through after the first frame; only the app's requests
        // are shut out.
        app.Window.Resize(1000, 700);
        app.Step();
        Assert.Equal((1000, 700), (Screen.Width, Screen.Height));
    }
}
