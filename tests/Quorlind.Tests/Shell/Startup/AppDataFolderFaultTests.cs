/*
 * Plants broken, linked or abandoned files in a data folder, then runs the app's own readers and
 * writers over it and checks three things: what they return, what they log, and what is left on
 * the disk. HostileFiles makes the bad entries and afterwards checks that the target outside was
 * not touched. Some tests start a host on the folder named in _data, the others let
 * MelodyLibraryHost supply the folder. The usual order is to start or seed the app, plant the
 * fault, make the call, then read the log and the disk.
 */
using System.Runtime.Versioning;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Tests;
using Quorlind.Tests.Shell;
using Meter = Quorlind.Definitions.TimeTypes;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

/// <summary>The app over a data folder holding what should not be there, beside data that must survive.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class AppDataFolderFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every kind of a theory gets a folder of
    /// its own and cannot meet what another kind left.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorlind-faults-" + Guid.NewGuid().ToString("N"));
    private readonly HostileFiles _hostile = new();

    public void Dispose()
    {
        _hostile.Dispose();
        // Tests that use MelodyLibraryHost never create this folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The code is what tells one saved melody from another: it is read back as UniqueCode, and a
    /// new code gives the file new bytes.
    /// </summary>
    private static MelodyProperties Song(string name = "Song", int code = 77)
    {
        var c = new ChannelProperties(Meter.T34, 2, Definitions.ClefType.SolClef, 1);
        Run(c, "N0:4:3:1 N4:8:4:0");
        return Melody(c, Meter.T34, 1, name, 90, true, code);
    }

    private string Library(params string[] parts) => Path.Combine(new[] { _data, "Melodies" }.Concat(parts).ToArray());
    private string Levels(params string[] parts) => Path.Combine(new[] { _data, "CustomLevels" }.Concat(parts).ToArray());

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void The_app_starts_over_a_data_folder_with_it_in_place_of_files_and_keeps_the_rest(string kind)
    {
        // This first host only seeds good data through the app's own writers. It is disposed
        // before any fault is planted, so the second start has to read everything from the disk.
        using (HeadlessHost.Start(new HeadlessOptions { DataRoot = _data }))
        {
            MelodyIO.InitializeFirstOpening();
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            Assert.True(MelodyIO.SaveMelody("Mine", "Good", Song("Good", 4242), true));
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
        }
        // An interval level of an older layout: it may go with a fresh store, never with damaged preferences.
        File.WriteAllBytes(Levels("IntervalIdentification", "Old"), new byte[] { 1, 2 });
        // One bad entry goes into each store the app reads: the preferences, the melody library
        // beside Good, and the interval levels beside Mine.
        _hostile.Make(kind, Path.Combine(_data, "prefs.json"));
        _hostile.Make(kind, Library("Mine", "Bad.bytes"));
        _hostile.Make(kind, Levels("IntervalIdentification", "Bad"));

        using (var run = new AppRun(dataRoot: _data))
        {
            // The result of StepUntil is not checked here because the next assertion tests the
            // same condition: if the limit runs out with the loading canvas still up, that one
            // fails.
            run.App.StepUntil(() => !run.Root.LoadingCanvas!.ActiveSelf, 20);

            Assert.False(run.Root.LoadingCanvas!.ActiveSelf);
            Assert.NotNull(run.App.Find("MainMenu(Clone)"));
            // 4242 is the code seeded above, so this proves the content of Good survived and not
            // just its name.
            Assert.Equal(4242, MelodyIO.LoadMelody("Mine", "Good.bytes")!.UniqueCode);
            Assert.NotNull(LevelIO.IntervalIdentification.LoadCustomLevel("Mine"));
            var errors = run.App.Log.Errors;
            Assert.Contains(errors, e => e.Contains("prefs.json") && e.Contains(HostileFiles.Refusal(kind)));
            if (kind != HostileFiles.Folder)   // a folder is no file of a listing: nothing to read or to refuse
            {
                Assert.Contains(errors, e => e.Contains("Bad.bytes") && e.Contains(HostileFiles.Refusal(kind)));
                // The start reads no level (the version check deletes nothing here): opening it refuses it.
                Assert.Null(LevelIO.IntervalIdentification.LoadCustomLevel("Bad"));
                // The log is read again because the refusal of the level is written by the load
                // just above, after the start.
                Assert.Contains(run.App.Log.Errors, e => e.Contains("'Bad' of IntervalIdentification") && e.Contains(HostileFiles.Refusal(kind)));
            }
        }

        // Refusing an entry must not remove or replace it: the user's folder keeps the bad melody
        // and the bad level as they were.
        Assert.True(HostileFiles.StillThere(kind, Library("Mine", "Bad.bytes")));
        Assert.True(HostileFiles.StillThere(kind, Levels("IntervalIdentification", "Bad")));
        // The preferences could not be read: their missing version says nothing of the levels' age.
        Assert.True(File.Exists(Levels("IntervalIdentification", "Old")));
        _hostile.AssertOutsideUntouched();
    }

    [Fact]
    public void Names_with_half_a_character_or_a_disguised_device_name_are_refused()
    {
        var refused = new[]
        {
            "Tune\uD834", "\uDD1ETune", "Tu\uDD1E\uD834ne",               // unpaired surrogates, either half, or out of order
            "COM\u00B9", "com\u00B2", "LPT\u00B3", "lpt\u00B9.txt",       // superscript digits count as digits
            "CON .txt", "nul  .bytes", "Aux .x.y",                       // spaces before the extension are dropped
        };
        foreach (var name in refused) Assert.NotNull(PathNames.Problem(name, 64));
        // Near misses that must pass: a complete surrogate pair, a device name with a second digit
        // (COM10), one that runs on into a longer word (CONSOLE), and one followed by a hyphen
        // instead of a dot or spaces.
        foreach (var name in new[] { "Tune \uD834\uDD1E", "COM10", "CONSOLE", "CON-x.txt" }) Assert.Null(PathNames.Problem(name, 64));

        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Work");
        Assert.True(MelodyIO.SaveMelody("Work", "Tune\uD834\uDD1E", Song("first", 1), true));
        // Stored, either lone half would become U+FFFD: the second would replace the first.
        Assert.False(MelodyIO.SaveMelody("Work", "A\uD800", Song("a", 2), true));
        Assert.False(MelodyIO.SaveMelody("Work", "A\uD801", Song("b", 3), true));
        // The listing proves that the two refused saves left no file behind, under their own name
        // or a replaced one.
        Assert.Equal(new[] { "Tune\uD834\uDD1E.bytes" }, MelodyIO.melodyNameListOnFolder("Work"));
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("unpaired surrogate"));
    }

    [Fact]
    public void A_folder_linked_into_the_library_or_the_level_store_takes_no_save_or_read_outside()
    {
        using var lib = new MelodyLibraryHost();
        // The hostile files serve here only for their outside folder, which becomes the target of
        // both links.
        var outside = Path.GetDirectoryName(_hostile.OutsideFile)!;
        MelodyIO.InitializeFirstOpening();
        Directory.CreateSymbolicLink(Path.Combine(MelodyIO.RootPath, "Linked"), outside);
        Directory.CreateDirectory(Path.Combine(lib.Host.DataRoot, "CustomLevels"));
        // In the library one folder is a link, while here the whole interval level store is one.
        // CustomLevels has to exist first, because creating a link does not create its parent.
        Directory.CreateSymbolicLink(Path.Combine(lib.Host.DataRoot, "CustomLevels", "IntervalIdentification"), outside);

        Assert.False(MelodyIO.SaveMelody("Linked", "Tune", Song(), true));
        Assert.Empty(MelodyIO.melodyNameListOnFolder("Linked"));
        Assert.Null(MelodyIO.getBytesOfMelody("Linked", "elsewhere.txt"));
        Assert.Empty(MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders());
        // The two stores refuse differently: saving a melody returns false, saving a level throws.
        // Callers of the level store must be ready for the exception.
        Assert.Throws<ArgumentException>(() =>
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine"));
        Assert.Empty(LevelIO.IntervalIdentification.CustomLevelNameList());
        Assert.Null(LevelIO.IntervalIdentification.LoadCustomLevel("elsewhere.txt"));

        _hostile.AssertOutsideUntouched();
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("link out of the library"));
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("leads outside its folder"));
        // The rest of the library still works, and the link, which could be neither opened nor deleted, is not listed.
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Work"));
        Assert.True(MelodyIO.SaveMelody("Work", "Tune", Song(), true));
        Assert.Equal(new[] { "Work" }, MelodyIO.folderNameListOnSystem());
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void Settings_that_are_no_regular_file_inside_the_data_folder_give_the_defaults_without_waiting(string kind)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { DataRoot = _data });
        var path = Path.Combine(_data, ClassServerSettings.FileName);
        // The planted content differs from the defaults asserted below in its address and console
        // flag, so settings read through the bad entry would show up in the comparison.
        _hostile.Make(kind, path, "{\"ServerAddress\":\"elsewhere.example\",\"ShowDeveloperConsole\":true}");

        var settings = ClassServerSettings.Load();

        Assert.Equal((ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort, false),
            (settings.ServerAddress, settings.ServerPort, settings.ShowDeveloperConsole));
        Assert.Contains(host.Log.Errors, e => e.Contains(ClassServerSettings.FileName) && e.Contains(HostileFiles.Refusal(kind)));
        // Load writes the defaults out when there is no file, as the next test shows. Here it must
        // not do so over the entry it refused.
        Assert.True(HostileFiles.StillThere(kind, path));
        _hostile.AssertOutsideUntouched();
    }

    [Fact]
    public void Settings_are_written_through_the_one_atomic_write_and_read_back()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { DataRoot = _data });
        var first = ClassServerSettings.Load();   // none yet: the defaults, written out
        Assert.True(File.Exists(Path.Combine(_data, ClassServerSettings.FileName)));
        first.ServerAddress = "class.example";
        first.ShowDeveloperConsole = true;
        // Save reports success through its result, and the second Load builds a new object from
        // the file, so the values compared below have been through the disk.
        Assert.True(first.Save());

        var again = ClassServerSettings.Load();
        Assert.Equal(("class.example", true), (again.ServerAddress, again.ShowDeveloperConsole));
        Assert.Empty(Directory.GetFiles(_data, "*" + Engine.DataFiles.TemporarySuffix));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Leftovers_of_saves_a_run_cut_short_are_removed_at_the_next_start_and_one_being_written_kept()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Work");
        MelodyIO.SaveMelody("Work", "Tune", Song(), true);
        Directory.CreateDirectory(Path.Combine(lib.Host.DataRoot, "CustomLevels"));
        // Builds a name from the prefix and suffix DataFiles itself uses, with a GUID between
        // them, so the clean-up sees the file as one of its own and no two calls collide.
        string Temp(string folder) => Path.Combine(folder, Engine.DataFiles.TemporaryPrefix + Guid.NewGuid().ToString("N") + Engine.DataFiles.TemporarySuffix);
        // Left by a run killed just before this one started: no older than what this run writes.
        var leftMelody = Temp(lib.Folder("Work"));
        var heldMelody = Temp(lib.Folder("Work"));
        var leftLevel = Temp(Path.Combine(lib.Host.DataRoot, "CustomLevels"));
        var heldLevel = Temp(Path.Combine(lib.Host.DataRoot, "CustomLevels"));
        foreach (var file in new[] { leftMelody, leftLevel }) File.WriteAllBytes(file, new byte[] { 1 });
        // The held files carry the same kind of name and are just as young as the leftovers. What
        // marks them as in use is the handle kept open with FileShare.None until the test ends.
        using var writingMelody = new FileStream(heldMelody, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        using var writingLevel = new FileStream(heldLevel, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        // Each store clears its own leftovers: Initialize does it for the melody folders, and
        // listing the custom levels does it for CustomLevels. Both calls must come before the
        // assertions.
        MelodyIO.Initialize();
        LevelIO.IntervalIdentification.CustomLevelNameList();

        Assert.False(File.Exists(leftMelody));
        Assert.False(File.Exists(leftLevel));
        Assert.True(File.Exists(heldMelody));   // a save at work on it
        Assert.True(File.Exists(heldLevel));
        Assert.NotNull(MelodyIO.LoadMelody("Work", "Tune.bytes"));
        // Two stores with one leftover each give two entries that say 1. A held file wrongly
        // removed would raise the number in its entry to 2.
        Assert.Equal(2, lib.Host.Log.Entries.Count(e => e.Message.StartsWith("Removed 1 temporary file")));
    }

    /// <summary>
    /// Each name must have an arm in the switch of the test below; a name without one ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> DataFileWriters => new() { "preferences", "credentials", "melody", "level", "settings" };

    /// <summary>Every writer of the data folder goes through the one atomic write: a disk that fails mid-save.</summary>
    [Theory]
    [MemberData(nameof(DataFileWriters))]
    public void Every_data_file_is_written_whole_or_left_as_it_was_with_no_temporary_file(string writer)
    {
        using var lib = new MelodyLibraryHost();
        var root = lib.Host.DataRoot;
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Work");
        // The store gets the host's log, so its failures are counted together with those of the
        // other writers.
        var credentials = new Engine.FileCredentialStore(Path.Combine(root, Engine.CredentialStores.FileName), lib.Host.Log);
        // Each writer: write version v and tell whether it reported success; its file.
        (Func<int, bool> write, string path) = writer switch
        {
            "preferences" => ((Func<int, bool>)(v =>
            {
                // Flush gives no result that is used here. Preferences still dirty after it mean
                // the write failed.
                Engine.Prefs.SetInt("Language", v);
                lib.Host.Engine.Prefs.Flush();
                return !lib.Host.Engine.Prefs.IsDirty;
            }), Path.Combine(root, "prefs.json")),
            "credentials" => (v =>
            {
                // Success is judged by the log, since Store's outcome is not taken from a result:
                // no new error means the value was written.
                int errors = lib.Host.Log.Errors.Count;
                credentials.Store("UserPassword", "v" + v);
                return lib.Host.Log.Errors.Count == errors;
            }, credentials.FilePath),
            "melody" => (v => MelodyIO.SaveMelody("Work", "Tune", Song("Tune", v), true), Path.Combine(lib.Folder("Work"), "Tune.bytes")),
            "level" => (v =>
            {
                var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
                level.TaskCount = v;
                // Only an IOException counts as a failed save. Anything else, such as a refused
                // name, escapes and fails the test.
                try { LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(level, "Mine"); return true; }
                catch (IOException) { return false; }
            }, Path.Combine(root, "CustomLevels", "IntervalIdentification", "Mine")),
            "settings" => (v => new ClassServerSettings { ServerAddress = $"v{v}.example" }.Save(), Path.Combine(root, ClassServerSettings.FileName)),
            _ => throw new ArgumentException(writer),
        };
        // Version 1 must be written without the fault first: it gives the bytes that the failed
        // save has to leave alone.
        Assert.True(write(1));
        var before = File.ReadAllBytes(path);
        int errorsBefore = lib.Host.Log.Errors.Count;

        var previous = Engine.DataFiles.WriteFailure.Value;
        Engine.DataFiles.WriteFailure.Value = _ => new IOException("no space left on the device");
        // The previous hook is put back in a finally, so a failed assertion cannot leave later
        // writes failing too.
        try { Assert.False(write(2)); }
        finally { Engine.DataFiles.WriteFailure.Value = previous; }

        Assert.Equal(before, File.ReadAllBytes(path));
        // The search covers all subfolders because the five writers save at different depths below
        // the root.
        Assert.Empty(Directory.GetFiles(root, "*" + Engine.DataFiles.TemporarySuffix, SearchOption.AllDirectories));
        // Said once where the writer has no caller to say it (a level's caller reports its own failure).
        Assert.Equal(writer == "level" ? 0 : 1, lib.Host.Log.Errors.Count - errorsBefore);
        // With the fault gone the same writer must work again, and version 3 must really change
        // the file: a failed save may not block the next one.
        Assert.True(write(3));
        Assert.NotEqual(before, File.ReadAllBytes(path));
    }
}
