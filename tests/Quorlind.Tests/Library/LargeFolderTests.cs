using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>
/// A folder of 10,000 melody files on disk: the browser makes rows for those in view only, reads a file only when
/// its row needs it, and every library action still reaches the whole folder.
/// </summary>
public sealed class LargeFolderTests
{
    private const int Melodies = 10_000;

    /// <summary>Ten thousand copies of one melody file, named "M00000" on, in a folder "Big".</summary>
    private static List<string> FillBig(LibraryRun run)
    {
        MelodyIO.CreateNewDirectoryForMelodies("Big");
        MelodyIO.SaveMelody("Big", "M00000", MelodyBrowserTests.TestMelody("M00000"), true);
        string dir = run.MelodyFolderPath("Big");
        var bytes = File.ReadAllBytes(Path.Combine(dir, "M00000.bytes"));
        var names = Enumerable.Range(0, Melodies).Select(i => "M" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (var name in names.Skip(1)) File.WriteAllBytes(Path.Combine(dir, name + ".bytes"), bytes);
        return names;
    }

    private static int MostInView(RecyclingList list) => (int)(list.View!.Viewport!.LocalRect.Height / list.Pitch) + 2;

    private static int NodesUnder(Node node) => 1 + node.ChildList.Sum(NodesUnder);

    [Fact]
    public void A_folder_of_10000_shows_its_first_rows_at_once_reads_only_the_rows_in_view_and_acts_on_its_far_end()
    {
        using var run = new LibraryRun(builtIns: false);
        var names = FillBig(run);
        long opened = run.App.NextFrame;
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline)!;
        run.App.Step();
        var list = browser.melodyList!;

        // The first rows carry their names in the first frame, well inside 100 ms of the host's clock.
        Assert.True((run.App.Frame - opened + 1) * run.App.Options.FrameDelta <= 0.1);
        Assert.Equal(names.Take(run.MelodyRows(browser).Count), run.Labels(run.MelodyRows(browser)));
        Assert.Equal(Melodies, browser.MelodyFiles.Count);
        Assert.InRange(list.RowsMade, 1, MostInView(list));
        Assert.InRange(NodesUnder(browser.Node), 1, 400);
        run.Settle(browser);
        // Only the rows in view had their files read, on the worker; every unseen one carries its badge.
        Assert.InRange(browser.RowFilesRead, 1, MostInView(list));
        Assert.All(run.MelodyRows(browser), r => Assert.True(r.Child("NewBadge")!.ActiveSelf));

        // Wheel down: each frame fills at most the rows that came into view and reads no more files than those.
        var centre = RectLayout.Of(list.View!.Node)!.ScreenRect.Center;
        run.App.MouseMove(centre.X, centre.Y);
        for (int i = 0; i < 60; i++)
        {
            long bound = list.Bindings;
            run.App.Wheel(-1);
            run.App.Step();
            Assert.InRange(list.Bindings - bound, 0, MostInView(list));
        }
        Assert.InRange(list.RowsMade, 1, MostInView(list));
        Assert.InRange(browser.RowFilesRead, 1, (int)list.Bindings);

        // The bar to the end; a tap on the last melody chooses it and shows its properties.
        list.View.VerticalBar!.Value = 0;
        run.App.Step(30);
        var last = list.ShownRows.Last();
        Assert.Equal(Melodies - 1, last.Index);
        Assert.Equal(names[^1], last.Row.Child("Text")!.Get<Label>()!.Text);
        run.App.TapAt(RectLayout.Of(last.Row)!.ScreenRect.Center);
        run.App.Step();
        Assert.Equal(names[^1] + ".bytes", browser.rightPanelSelectedString);
        Assert.Equal("M00000", browser.NameText!.Text);   // the copies all hold the first melody
        Assert.Equal(Definitions.ColorMode.DarkGreen, list.RowOf(Melodies - 1)!.Get<ColorController>()!.mode);

        // Delete the last: the folder lists one fewer and the choice moves to the new last one, in view.
        run.Tap("DeleteSelectedMelodyButton");
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.MelodyDeleted), run.MessageText);
        Assert.False(File.Exists(Path.Combine(run.MelodyFolderPath("Big"), names[^1] + ".bytes")));
        Assert.Equal(Melodies - 1, list.Count);
        Assert.Equal(Melodies - 2, browser.currentRightScrollRectButtonSelection);
        Assert.NotNull(list.RowOf(Melodies - 2));
        run.Wait();

        // Rename the new last one through its properties: it lists under its new name, at its place in the order.
        run.Tap("EditMelodyPropertiesButton");
        run.Form!.MelodyNameInputField!.Text = "Zed";
        run.Form.proceedButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Ok);
        Assert.Equal("Zed.bytes", browser.MelodyFiles[^1]);
        Assert.DoesNotContain(names[^2] + ".bytes", browser.MelodyFiles);

        // Deleting the folder removes all ten thousand.
        run.Tap("DeleteFolderButton");
        run.Answer(NS.Ok);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.FolderHasBeenDeletedSuccessfully), run.MessageText);
        Assert.False(Directory.Exists(run.MelodyFolderPath("Big")));
    }
}
