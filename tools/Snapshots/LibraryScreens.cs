using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>The melody library: the browser with the built-in melodies, the empty library, the properties form of a new and of a saved melody.</summary>
public static class LibraryScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("melody-browser", Portrait, host => Browser(host, withMelodies: true)));
        list.Add(new("melody-browser-empty", Portrait, host => Browser(host, withMelodies: false)));
        list.Add(new("melody-properties", Portrait, host => Browser(host, withMelodies: true)?.newMelodyButtonPushed()));
        // A saved melody's form: its clef and meter are shown and cannot be changed.
        list.Add(new("melody-properties-saved", Portrait, host => Browser(host, withMelodies: true)?.editMelodyPropertiesButtonPushed()));
        // A change refused in a run that leaves the data folder as it is.
        list.Add(new("melody-browser-left-as-is", Portrait, host =>
        {
            Browser(host, withMelodies: true);
            FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.DataFolderIsLeftAsItIsNothingChanged);
        }));
    }

    /// <summary>
    /// The browser over a fresh library, its rows read; with melodies, the first two of the first folder have been seen.
    /// </summary>
    private static MelodySelectionPanelController? Browser(HeadlessHost host, bool withMelodies)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        MelodyIO.InitializeFirstOpening();
        if (withMelodies)
        {
            MelodyIO.Initialize();
            var folder = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge()[0];
            foreach (var file in MelodyIO.melodyNameListOnFolder(folder).Take(2))
                if (MelodyIO.LoadMelody(folder, file) is { } melody) MelodyIO.SeenMelodies.MarkSeen(melody.UniqueCode);
        }
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline);
        if (browser == null)
        {
            Log.Error("The melody library did not open.");
            return null;
        }
        // The rows' files are read on a worker, in the time real frames would give it; headless frames take none,
        // so a busy machine would otherwise show some rows without their badges.
        host.Step();
        for (int i = 0; i < 10 && !browser.RowsRead; i++)
        {
            if (!browser.AwaitRowReads(TimeSpan.FromSeconds(30))) Log.Error("The melody files were never read.");
            host.Step();
        }
        return browser;
    }
}
