using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>Files whose names the system holds in bytes that are no valid UTF-8, as a copy from another system leaves them.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class InvalidNameTests
{
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkdir(byte[] path, int mode);

    private static byte[] Bytes(string folder, params byte[] name) => [.. Encoding.UTF8.GetBytes(folder + "/"), .. name, 0];

    /// <summary>Puts a file made under a plain name at a name with the byte 0xFF in it.</summary>
    private static void Misname(string folder, string plain, string before, string after)
    {
        byte[] name = [.. Encoding.UTF8.GetBytes(before), 0xFF, .. Encoding.UTF8.GetBytes(after)];
        Assert.Equal(0, rename(Bytes(folder, Encoding.UTF8.GetBytes(plain)), Bytes(folder, name)));
    }

    [Fact]
    public void A_melody_named_with_an_invalid_byte_can_be_opened_renamed_and_deleted_and_its_folder_deleted()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Plain", MelodyBrowserTests.TestMelody("inv"), true);
        MelodyIO.SaveMelody("Mine", "Other", MelodyBrowserTests.TestMelody("Other"), true);
        string folder = run.MelodyFolderPath("Mine");
        Misname(folder, "Plain.bytes", "inv", "alid.bytes");

        var browser = run.Open();
        // Listed under a name the app can use, and read: its properties show.
        Assert.Equal(new[] { "Other", "inv_alid" }, run.Labels(run.MelodyRows(browser)).Order(StringComparer.Ordinal));
        browser.rightScrollButtonPushed(browser.MelodyFiles.ToList().IndexOf("inv_alid.bytes"));
        run.App.Step();
        Assert.Equal("Plain", browser.NameText!.Text);   // the name written in the file
        Assert.True(browser.EditMelodyButton!.Interactable);
        Assert.Contains(run.App.Log.Entries, e => e.Message.Contains("is now 'inv_alid.bytes'"));

        // Renamed through its properties, then deleted.
        run.Tap("EditMelodyPropertiesButton");
        run.Form!.MelodyNameInputField!.Text = "Renamed";
        run.Form.proceedButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Ok);
        Assert.Equal(new[] { "Other.bytes", "Renamed.bytes" }, MelodyIO.melodyNameListOnFolder("Mine"));
        browser.rightScrollButtonPushed(browser.MelodyFiles.ToList().IndexOf("Renamed.bytes"));
        run.Tap("DeleteSelectedMelodyButton");
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.MelodyDeleted), run.MessageText);
        Assert.Equal(new[] { "Other.bytes" }, MelodyIO.melodyNameListOnFolder("Mine"));
        run.Wait();

        // A stray file and a folder misnamed alike inside: the whole folder still goes.
        File.WriteAllText(Path.Combine(folder, "note.txt"), "x");
        Misname(folder, "note.txt", "n", ".txt");
        Assert.Equal(0, mkdir(Bytes(folder, 0x73, 0xFE), 0b111_000_000));
        run.Tap("DeleteFolderButton");
        run.Answer(NS.Ok);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.FolderHasBeenDeletedSuccessfully), run.MessageText);
        Assert.False(Directory.Exists(folder));
    }
}
