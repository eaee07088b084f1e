using System.Runtime.Versioning;
using Quorlind.Engine;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>A library with links in it: a folder that is a link to another, and melody entries that lead nowhere.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class LinkedLibraryTests
{
    /// <summary>Answers every message (Yes to a question) and returns their texts in order.</summary>
    private static List<string> AnswerAll(LibraryRun run)
    {
        var said = new List<string>();
        for (int i = 0; i < 10 && run.Message is { } message; i++)
        {
            said.Add(run.MessageText);
            run.Answer(message.yesButton is { ActiveSelf: true } ? NS.Yes : NS.Ok);
            run.Wait();
        }
        return said;
    }

    // from the folder, into the folder, what the link "Alias" holds as its target
    [Theory]
    [InlineData("Mine", "Alias", "Mine")]
    [InlineData("Alias", "Mine", "Mine")]
    [InlineData("Mine", "Alias", "./Mine/")]
    [InlineData("Alias", "Mine", "../Melodies/Mine/.")]
    public void A_move_between_a_folder_and_a_link_to_it_keeps_the_melody_with_the_edit(string from, string to, string linkTarget)
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Song", MelodyBrowserTests.TestMelody("Song"), true);
        Directory.CreateSymbolicLink(run.MelodyFolderPath("Alias"), linkTarget);
        var browser = run.Open();
        int index = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge().IndexOf(from);
        browser.leftScrollButtonPushed(index);
        run.App.Step(2);
        Assert.Equal(from, browser.leftPanelSelectedString);

        run.Tap("EditMelodyPropertiesButton");
        var form = run.Form!;
        form.tempoSlider!.Value = 110;
        form.SelectFolder(to);
        form.proceedButtonPushed();
        run.App.Step(2);

        var said = AnswerAll(run);
        Assert.True(File.Exists(Path.Combine(run.MelodyFolderPath("Mine"), "Song.bytes")), "The melody is gone from the disk.");
        Assert.Equal(110, MelodyIO.LoadMelody("Mine", "Song.bytes")!.tempo);
        // One file under two names: nothing to ask about, nothing moved, nothing deleted.
        Assert.Equal(new[] { Text(AST.MelodyPropertiesChanged) }, said);
        Assert.Equal(new[] { "Song.bytes" }, MelodyIO.melodyNameListOnFolder("Alias"));
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int link(string from, string to);

    // the melody's folder and name, the other name of its file (a hard link), where the form moves or renames it
    [Theory]
    [InlineData("Mine", "Tune", "Mine", "Twin")]
    [InlineData("Mine", "Song", "Easy", "Song")]
    public void A_rename_or_a_move_onto_another_name_of_the_same_file_leaves_the_melody_under_the_new_name_alone(
        string folder, string name, string toFolder, string toName)
    {
        using var run = new LibraryRun(builtIns: false);
        foreach (var f in new[] { folder, toFolder }.Distinct()) Assert.True(MelodyIO.CreateNewDirectoryForMelodies(f));
        Assert.True(MelodyIO.SaveMelody(folder, name, MelodyBrowserTests.TestMelody(name), true));
        string from = Path.Combine(run.MelodyFolderPath(folder), name + ".bytes"), to = Path.Combine(run.MelodyFolderPath(toFolder), toName + ".bytes");
        Assert.Equal(0, link(from, to));
        var browser = run.Open();
        browser.leftScrollButtonPushed(MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge().IndexOf(folder));
        run.App.Step(2);
        browser.rightScrollButtonPushed(browser.MelodyFiles.ToList().IndexOf(name + ".bytes"));
        run.App.Step(2);
        Assert.Equal(name + ".bytes", browser.rightPanelSelectedString);

        run.Tap("EditMelodyPropertiesButton");
        var form = run.Form!;
        form.tempoSlider!.Value = 110;
        form.MelodyNameInputField!.Text = toName;
        if (toFolder != folder) form.SelectFolder(toFolder);
        form.proceedButtonPushed();
        run.App.Step(2);

        // Nothing to ask about (the target is the melody itself); said as a change, and as a move where it is one.
        var said = AnswerAll(run);
        var expected = new List<string> { Text(AST.MelodyPropertiesChanged) };
        if (toFolder != folder) expected.Add(Text(AST.MelodyFilePastedToAnotherDirectory) + toFolder);
        Assert.Equal(expected, said);
        // The old name is gone, and the melody, edited, is under the new one only: no copy left behind.
        Assert.False(File.Exists(from), "The old name is still there.");
        var moved = MelodyIO.LoadMelody(toFolder, toName + ".bytes")!;
        Assert.Equal((110, toName), (moved.tempo, moved.name));
        Assert.Equal(new[] { toName + ".bytes" }, MelodyIO.melodyNameListOnFolder(toFolder));
        if (toFolder != folder) Assert.Empty(MelodyIO.melodyNameListOnFolder(folder));
    }

    [Fact]
    public void A_library_folder_that_is_a_link_is_deleted_as_the_link_without_saying_its_melodies_go()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var song = MelodyBrowserTests.TestMelody("Song");
        song.UniqueCode = 1_234_567;
        MelodyIO.SaveMelody("Mine", "Song", song, true);
        MelodyIO.SeenMelodies.MarkSeen(song.UniqueCode);
        Directory.CreateSymbolicLink(run.MelodyFolderPath("Alias"), "Mine");
        var browser = run.Open();
        browser.leftScrollButtonPushed(MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge().IndexOf("Alias"));
        run.App.Step(2);
        Assert.Equal("Alias", browser.leftPanelSelectedString);

        run.Tap("DeleteFolderButton");
        Assert.Equal(Text(AST.FolderWillBeDeletedAreYouSure), run.MessageText);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.FolderHasBeenDeletedSuccessfully), run.MessageText);
        Assert.False(Path.Exists(run.MelodyFolderPath("Alias")));
        Assert.True(File.Exists(Path.Combine(run.MelodyFolderPath("Mine"), "Song.bytes")));
        Assert.True(MelodyIO.SeenMelodies.IsSeen(song.UniqueCode));   // still there, so still seen
        Assert.Equal(new[] { "Mine" }, MelodyIO.folderNameListOnSystem());
    }

    // what the melody entry is: a link to no file, a link to itself, a link to a file outside the data folder
    [Theory]
    [InlineData("dangling")]
    [InlineData("loop")]
    [InlineData("outside")]
    public void A_melody_entry_that_cannot_be_read_is_deleted_itself_and_what_it_leads_to_stays(string kind)
    {
        using var run = new LibraryRun(builtIns: false);
        string outsideFolder = Path.Combine(Path.GetTempPath(), "ql-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideFolder);
        try
        {
            string outside = Path.Combine(outsideFolder, "Kept.bytes");
            File.WriteAllText(outside, "never to be touched");
            MelodyIO.CreateNewDirectoryForMelodies("Mine");
            string entry = Path.Combine(run.MelodyFolderPath("Mine"), "Odd.bytes");
            File.CreateSymbolicLink(entry, kind switch { "dangling" => Path.Combine(outsideFolder, "Gone.bytes"), "loop" => "Odd.bytes", _ => outside });
            var browser = run.Open();
            Assert.Equal(new[] { "Odd.bytes" }, browser.MelodyFiles);
            Assert.True(browser.DeleteSelectedMelodyButton!.Interactable);
            Assert.False(browser.EditMelodyPropertiesButton!.Interactable);

            run.Tap("DeleteSelectedMelodyButton");
            run.Answer(NS.Yes);
            Assert.Equal(Text(AST.MelodyDeleted), run.MessageText);
            Assert.False(DataFiles.EntryExists(entry), "The link is still there.");
            Assert.Empty(browser.MelodyFiles);
            Assert.Equal("never to be touched", File.ReadAllText(outside));
        }
        finally { Directory.Delete(outsideFolder, true); }
    }
}
