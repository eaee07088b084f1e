/*
 * Opens a window keeper from chosen preferences, plays the part of the window manager and checks
 * the place the keeper answers with once the frame's thickness is known. Each row of the table
 * goes through Open, then Shown, then FitFrame, first with no frame where none was told and then
 * with the real one. AwaitsFrame tells whether the keeper still expects that answer, and it must
 * turn false after the one fitting. The last test covers windows that must not be fitted: moved,
 * maximized or not shown yet.
 */
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>
/// The window's second placing once its decoration is known: frame and all inside the display's usable area, by the
/// opening's own rule, and only for a window still where it was put.
/// </summary>
public class WindowFrameFitTests
{
    private static readonly WindowPlace Hd = new(0, 0, 1920, 1080);
    /// <summary>
    /// Thicknesses run top, left, bottom, right, so Openbox takes 25 pixels of height and 2 of
    /// width.
    /// </summary>
    private static readonly (int, int, int, int) None = (0, 0, 0, 0), Openbox = (20, 1, 5, 1);

    /// <summary>
    /// A null left place means a first start. The maximized flag is written together with that
    /// place, so passing it without one has no effect, while a kept frame is stored on its own.
    /// </summary>
    private static WindowKeeper Open(WindowPlace area, (int W, int H) wanted, WindowPlace? left = null, string? keptFrame = null,
                                     (int, int, int, int) told = default, bool placesFrame = true, bool maximized = false)
    {
        var prefs = new PreferenceStore(null, new LogBook(() => 0, echo: false));
        if (left is { } l)
        {
            prefs.SetInt(WindowKeeper.XKey, l.X);
            prefs.SetInt(WindowKeeper.YKey, l.Y);
            prefs.SetInt(WindowKeeper.WidthKey, l.Width);
            prefs.SetInt(WindowKeeper.HeightKey, l.Height);
            prefs.SetInt(WindowKeeper.MaximizedKey, maximized ? 1 : 0);
        }
        if (keptFrame != null) prefs.SetString(WindowKeeper.FrameKey, keptFrame);
        return WindowKeeper.Open(prefs, [area], wanted, told, placesFrame);
    }

    /// <summary>Where the window stands once shown: an X11 window manager puts the frame where the window asked to be.</summary>
    private static WindowPlace Shown(WindowKeeper keeper, (int Top, int Left, int, int) frame, bool placesFrame)
    {
        // The keeper has to be marked as shown and told the real place before FitFrame is called,
        // as the fitting depends on both. With placesFrame the drawing area lands inside the
        // frame: asked for (x, y) under Openbox, it stands at (x + 1, y + 20).
        var asked = keeper.Request(keeper.Opened);
        var now = placesFrame ? asked with { X = asked.X + frame.Left, Y = asked.Y + frame.Top } : asked;
        keeper.Shown = true;
        keeper.Observe(now);
        return now;
    }

    /// <summary>
    /// Places are those of the drawing area without its frame. In the first row the height left is
    /// 1080 - 20 - 5 = 1055, the width keeps the shape at 576 * 1055 / 1080 = 562 rounded down, and
    /// x is (1920 - 564) / 2 + 1 = 679. The small window keeps its size and is centred with its
    /// frame: y is (1080 - 625) / 2 = 227 rounded down, plus 20. The user's place at y 480 moves up
    /// to 475, as 475 + 600 + 5 = 1080. A null fit means the window already stands right.
    /// </summary>
    public static TheoryData<string, WindowPlace, (int, int), WindowPlace?, string?, (int, int, int, int), bool, (int, int, int, int), WindowPlace?> Cases() => new()
    {
        // why, usable area, first shape, place left, frame kept, frame told at opening, frame placed, frame once shown, fitted
        { "a first start on a full-screen work area", Hd, (576, 1080), null, null, None, true, Openbox, new WindowPlace(679, 20, 562, 1055) },
        { "a panel at the bottom", new WindowPlace(0, 0, 1920, 1040), (576, 1080), null, null, None, true, Openbox, new WindowPlace(689, 20, 541, 1015) },
        { "a panel at the top, a dock at the left", new WindowPlace(64, 32, 1856, 1048), (576, 1080), null, null, None, true, Openbox, new WindowPlace(719, 52, 545, 1023) },
        { "a second display, larger", new WindowPlace(1920, 0, 2560, 1440), (768, 1440), null, null, None, true, Openbox, new WindowPlace(2823, 20, 754, 1415) },
        { "a small window, centred under its title bar", Hd, (800, 600), null, null, None, true, Openbox, new WindowPlace(560, 247, 800, 600) },
        { "the drawing area placed where asked, the frame learnt late", Hd, (576, 1080), null, null, None, false, Openbox, new WindowPlace(679, 20, 562, 1055) },
        { "a place left by the user, no frame kept with it", Hd, (576, 1080), new WindowPlace(300, 480, 800, 600), null, None, true, Openbox, new WindowPlace(300, 475, 800, 600) },
        { "a place left by the user that fits, no frame kept", Hd, (576, 1080), new WindowPlace(300, 200, 800, 600), null, None, true, Openbox, new WindowPlace(300, 200, 800, 600) },
        { "the frame an earlier run kept is the frame", Hd, (576, 1080), null, "20,1,5,1", None, true, Openbox, null },
        { "the frame told at opening", Hd, (576, 1080), null, null, (31, 8, 8, 8), false, (31, 8, 8, 8), null },
        { "a place left by the user with its frame", Hd, (576, 1080), new WindowPlace(300, 200, 800, 600), "20,1,5,1", None, true, Openbox, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shown_window_is_fitted_once_frame_and_all_into_its_area_when_its_decoration_is_known(
        string why, WindowPlace area, (int, int) wanted, WindowPlace? left, string? keptFrame, (int, int, int, int) told,
        bool placesFrame, (int Top, int Left, int Bottom, int Right) frame, WindowPlace? fitted)
    {
        var keeper = Open(area, wanted, left, keptFrame, told, placesFrame);
        var now = Shown(keeper, frame, placesFrame);

        // Not known yet: nothing to do, asked again later.
        if (told == None) Assert.Null(keeper.FitFrame(now, None));
        // Holds even where the frame was told or kept beforehand: the keeper waits until a real
        // frame has been passed in.
        Assert.True(keeper.AwaitsFrame, why);

        var fit = keeper.FitFrame(now, frame);
        Assert.True(fitted == fit, $"{why}: {fit}");
        Assert.False(keeper.AwaitsFrame, why);
        // A null answer leaves the window where it was shown, and that place has to pass the same
        // bounds check.
        var final = fit ?? now;
        // Compares the frame's outer edges with the area. In the first row the bottom is 20 + 1055
        // + 5 = 1080, exactly the limit, so touching the edge is allowed.
        Assert.True(final.X - frame.Left >= area.X && final.Y - frame.Top >= area.Y &&
                    final.X + final.Width + frame.Right <= area.X + area.Width &&
                    final.Y + final.Height + frame.Bottom <= area.Y + area.Height, $"{why}: {final} is not inside {area}");
        // Once only: what comes after is the user's.
        Assert.Null(keeper.FitFrame(final with { X = final.X + 5 }, (24, 2, 6, 2)));
    }

    [Fact]
    public void A_window_moved_before_its_decoration_was_known_or_left_maximized_stays_as_it_is()
    {
        var moved = Open(Hd, (576, 1080));
        Shown(moved, Openbox, true);
        var dragged = new WindowPlace(200, 40, 576, 1080);
        // A place other than the one first observed counts as the user's move, which ends the wait
        // without any fitting.
        moved.Observe(dragged);
        Assert.Null(moved.FitFrame(dragged, Openbox));
        Assert.False(moved.AwaitsFrame);

        var maximized = Open(Hd, (576, 1080), left: new WindowPlace(100, 100, 800, 600), maximized: true);
        maximized.Shown = true;
        Assert.Null(maximized.FitFrame(new WindowPlace(0, 20, 1920, 1060), Openbox));

        // Shown is never set here, so the same frame gives no answer yet and the keeper goes on
        // waiting.
        var hidden = Open(Hd, (576, 1080));
        Assert.Null(hidden.FitFrame(new WindowPlace(673, 20, 576, 1080), Openbox));
        Assert.True(hidden.AwaitsFrame);
    }
}
