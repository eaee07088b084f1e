using System.Diagnostics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// `library-folder [melodies]`: opens the library on a folder of that many melody files (real files in a temporary
/// data folder, the first run's file cache warm as after the folder was written) at 1080 × 1920 and prints, in
/// wall-clock milliseconds, the time to the first frame showing the first rows, the longest frame of the opening
/// (until every row in view has its file read), once cold (the first opening of the process) and once warm, and of wheeling down through 300 notches, and the files read.
/// Each frame is run and drawn.
/// </summary>
public static class LibraryFolderBench
{
    private const int Width = 1080, Height = 1920;

    public static void Print(int melodies)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        host.Engine.MakeDefault();
        AppScene.Boot(host.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Big");
        var melody = new MelodyProperties("M00000", 80, true, Definitions.TimeTypes.T44, 1,
            new ChannelProperties(Definitions.TimeTypes.T44, 8, Definitions.ClefType.SolClef, 1), 4242);
        MelodyIO.SaveMelody("Big", "M00000", melody, true);
        string dir = Path.Combine(MelodyIO.RootPath, "Big");
        var bytes = File.ReadAllBytes(Path.Combine(dir, "M00000.bytes"));
        for (int i = 1; i < melodies; i++) File.WriteAllBytes(Path.Combine(dir, "M" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ".bytes"), bytes);

        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        host.Step();
        FrameRenderer.Render(host.Engine, canvas, Width, Height);

        var clock = Stopwatch.StartNew();
        double Frame()
        {
            long start = clock.ElapsedTicks;
            host.Step();
            FrameRenderer.Render(host.Engine, canvas, Width, Height);
            return (clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        }

        for (int round = 1; round <= 2; round++) Round(round == 1 ? "cold" : "warm");

        void Round(string name)
        {
        long opened = clock.ElapsedTicks;
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline)!;
        double longestOpening = Frame();
        double firstRows = (clock.ElapsedTicks - opened) * 1000.0 / Stopwatch.Frequency;
        int shown = browser.melodyList!.ShownRows.Count();
        int openingFrames = 1;
        while (!browser.RowsRead && openingFrames < 600) { longestOpening = Math.Max(longestOpening, Frame()); openingFrames++; Thread.Sleep(1); }
        longestOpening = Math.Max(longestOpening, Frame());

        var centre = RectLayout.Of(browser.melodyList.View!.Node)!.ScreenRect.Center;
        host.MouseMove(centre.X, centre.Y);
        double longestScroll = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Wheel(-3);
            longestScroll = Math.Max(longestScroll, Frame());
        }
        var f = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(f, "{7}: {0} melodies: first rows ({1} shown) after {2:F1} ms; longest frame opening {3:F1} ms over {4} frames, scrolling {5:F1} ms; files read {6}",
            melodies, shown, firstRows, longestOpening, openingFrames + 1, longestScroll, browser.RowFilesRead, name));
        browser.Node.Destroy();
        Frame();
        }
    }
}
