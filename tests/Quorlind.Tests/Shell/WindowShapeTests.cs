/*
 * Supplies the concrete cases for WindowShapeChecks, whose theories run over the app's screens
 * once per nested class, and adds a test of its own for a window resized while open. Each nested
 * class pairs one size with one language, and the five sizes run from a narrow portrait window to
 * a large landscape one.
 */
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>
/// The window shapes and languages every screen is checked at, each its own class so that they run side by side,
/// and a window turned to landscape.
/// </summary>
public sealed class WindowShapeTests
{
    [Fact]
    public void A_window_turned_to_landscape_keeps_the_menu_background_over_the_whole_window()
    {
        // Starts in portrait so that the resize below changes the orientation and not just the
        // scale.
        using var host = Screens.Start(Screens.Find("main-menu")! with { Size = (540, 960) }, Definitions.Language.English, dark: false);
        host.SetScreen(1920, 1080);
        host.Step(2);
        var background = host.Get("MainMenu(Clone)/Background").Get<RectLayout>()!.ScreenRect;
        // Rounding to whole pixels keeps float error in the layout from failing an exact
        // comparison.
        Assert.Equal(new RectF(0, 0, 1920, 1080), new RectF(MathF.Round(background.X), MathF.Round(background.Y), MathF.Round(background.Width), MathF.Round(background.Height)));
        using var frame = host.Render();
        // The layout rectangle alone does not show what is drawn. This pixel lies near the left
        // edge at half height, where a background still as narrow as the portrait window and
        // centred would not reach.
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.BackGround).ToSk(), frame.GetPixel(10, 540));
    }

    private const Definitions.Language En = Definitions.Language.English, Tr = Definitions.Language.Turkish;

    /// <summary>
    /// Each class passes itself as the type argument, which is how the base reads these static
    /// values. A new shape needs only another such class. The smallest readable text scales with
    /// the height: 12 × 640 / 1080 is about 7.1 px here.
    /// </summary>
    public sealed class English360x640 : WindowShapeChecks<English360x640>, IWindowCase { public static int Width => 360; public static int Height => 640; public static Definitions.Language Language => En; }
    public sealed class Turkish360x640 : WindowShapeChecks<Turkish360x640>, IWindowCase { public static int Width => 360; public static int Height => 640; public static Definitions.Language Language => Tr; }
    public sealed class English576x1080 : WindowShapeChecks<English576x1080>, IWindowCase { public static int Width => 576; public static int Height => 1080; public static Definitions.Language Language => En; }
    public sealed class Turkish576x1080 : WindowShapeChecks<Turkish576x1080>, IWindowCase { public static int Width => 576; public static int Height => 1080; public static Definitions.Language Language => Tr; }
    public sealed class English800x600 : WindowShapeChecks<English800x600>, IWindowCase { public static int Width => 800; public static int Height => 600; public static Definitions.Language Language => En; }
    public sealed class Turkish800x600 : WindowShapeChecks<Turkish800x600>, IWindowCase { public static int Width => 800; public static int Height => 600; public static Definitions.Language Language => Tr; }
    public sealed class English1920x1080 : WindowShapeChecks<English1920x1080>, IWindowCase { public static int Width => 1920; public static int Height => 1080; public static Definitions.Language Language => En; }
    public sealed class Turkish1920x1080 : WindowShapeChecks<Turkish1920x1080>, IWindowCase { public static int Width => 1920; public static int Height => 1080; public static Definitions.Language Language => Tr; }
    /// <summary>
    /// At this height the same rule asks for 12 × 1440 / 1080 = 16 px.
    /// </summary>
    public sealed class English2560x1440 : WindowShapeChecks<English2560x1440>, IWindowCase { public static int Width => 2560; public static int Height => 1440; public static Definitions.Language Language => En; }
    public sealed class Turkish2560x1440 : WindowShapeChecks<Turkish2560x1440>, IWindowCase { public static int Width => 2560; public static int Height => 1440; public static Definitions.Language Language => Tr; }
}
