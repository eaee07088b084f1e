/*
 * Exercises the melody library on disk: installing the built-in melodies, listing, saving, loading
 * and deleting, the names it accepts and the list of melodies already seen. Each test opens a
 * MelodyLibraryHost, and those that need folders go through Initialize or InitializeFirstOpening,
 * or make folders themselves, before they save. Results are checked both through MelodyIO and by
 * looking at the files directly, so a wrong listing cannot hide a wrong file. Song supplies a
 * small melody whose code tells later which one was loaded.
 */
using System.Text.RegularExpressions;
using Meter = Quorlind.Definitions.TimeTypes;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

public class MelodyLibraryTests
{
    /// <summary>
    /// In order of difficulty, which the ordered folder listing is compared with. The strings also
    /// have to match the asset folders, the English texts and the AllStringTypes members that
    /// Enum.Parse looks up.
    /// </summary>
    private static readonly string[] s_categories = { "VeryEasy", "Easy", "Moderate", "Hard", "VeryHard" };

    /// <summary>
    /// Two measures of 3/4 with the first filled: a note of 4 slots at 0 and one of 8 at slot 4
    /// make its 12 slots. Tests pass their own code when they must tell melodies apart.
    /// </summary>
    private static MelodyProperties Song(string name = "Song", int code = 77)
    {
        var c = new ChannelProperties(Meter.T34, 2, Definitions.ClefType.SolClef, 1);
        Run(c, "N0:4:3:1 N4:8:4:0");
        return Melody(c, Meter.T34, 1, name, 90, true, code);
    }

    /// <summary>
    /// Counts the shipped files themselves, so adding or removing a built-in melody needs no change
    /// in the tests.
    /// </summary>
    private static int BuiltInCount(string category) =>
        Directory.GetFiles(Path.Combine(Quorlind.Engine.Assets.Root!, "Melodies", category), "*.bytes").Length;

    [Fact]
    public void The_first_start_installs_every_built_in_melody_into_its_difficulty_folder()
    {
        using var lib = new MelodyLibraryHost();
        int total = s_categories.Sum(BuiltInCount);
        // Initialize returns the number of melodies it copied, here the whole built-in set because
        // the data folder is new.
        Assert.Equal(total, MelodyIO.Initialize());
        Assert.Equal(s_categories, MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge());
        foreach (var category in s_categories)
        {
            // Each library folder holds a marker file named "+". It is not a melody, so the
            // listing and the count leave it out.
            Assert.True(File.Exists(Path.Combine(lib.Folder(category), "+")));
            var names = MelodyIO.melodyNameListOnFolder(category);
            Assert.Equal(BuiltInCount(category), names.Count);
            Assert.Equal(names.Count, MelodyIO.melodyCountOnFolder(category));
            foreach (var file in names)
            {
                // A copy is named by the category, the word for melody and a five-digit number
                // that does not begin with zero.
                Assert.Matches(new Regex("^" + category + "Melody[1-9][0-9]{4}\\.bytes$"), file);
                var melody = MelodyIO.LoadMelody(category, file);
                Assert.NotNull(melody);
                // The last six characters are ".bytes"; the name stored inside the file must equal
                // the rest.
                Assert.Equal(file[..^6], melody!.name);
                // The headless host's date is 2024-03-05. Installing stamps it as the edit date
                // but keeps the creation date of the built-in melody.
                Assert.Equal(new DateTime(2024, 3, 5), melody.EditTime);
                Assert.NotEqual(new DateTime(2024, 3, 5), melody.CreationTime);
            }
            var list = MelodyIO.DeveloperMelodies.ListOf(Enum.Parse<Definitions.AllStringTypes>(category));
            Assert.Equal(BuiltInCount(category), list.Count);
        }

        // A second start finds them all saved and copies nothing; the in-memory lists grow again.
        Assert.Equal(0, MelodyIO.Initialize());
        Assert.Equal(2 * BuiltInCount("Hard"), MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.Hard).Count);
    }

    /// <summary>
    /// Runs both ways of installing with the same seed, so the drawn names agree and the two lists
    /// can be compared entry by entry.
    /// </summary>
    [Fact]
    public void Installing_in_steps_gives_the_library_a_whole_install_gives()
    {
        int melodies = 0;
        List<string> Installed(bool inSteps, out int steps)
        {
            using var lib = new MelodyLibraryHost(seed: 3);
            melodies = s_categories.Sum(BuiltInCount);
            // Count walks the whole sequence, and that is what carries out the install; a sequence
            // left unread would leave the steps undone.
            steps = inSteps ? MelodyIO.InitializeInSteps(TimeSpan.Zero).Count() : 0;
            if (!inSteps) MelodyIO.Initialize();
            // ToList reads the folders before the host is disposed at the end of this function; a
            // query left lazy would run after that.
            return s_categories.SelectMany(c => MelodyIO.melodyNameListOnFolder(c).Select(n => c + "/" + n))
                .Append("hard in memory: " + MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.Hard).Count).ToList();
        }
        var whole = Installed(false, out _);
        var stepped = Installed(true, out int steps);
        Assert.Equal(whole, stepped);
        Assert.Equal(melodies + 1 + s_categories.Length, steps);   // no budget: a step per melody, the library's listing and each category's reading
    }

    /// <summary>
    /// Built-in melodies are remembered by their seen marks, not by their files. After one deleted
    /// melody and one deleted folder a further install copies nothing; once the marks are cleared
    /// it brings back exactly those, 1 plus the number in Hard.
    /// </summary>
    [Fact]
    public void Deleted_built_in_melodies_stay_deleted_until_the_seen_marks_are_cleared()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.Initialize();
        var first = MelodyIO.melodyNameListOnFolder("Easy")[0];
        Assert.True(MelodyIO.DeleteMelody("Easy", first));
        Assert.True(MelodyIO.DeleteMelodyDirectory("Hard"));
        Assert.False(MelodyIO.IsDirectoryExists("Hard"));
        Assert.Equal(0, MelodyIO.InitializeMelodiesInReourcesFolder());

        MelodyIO.SeenMelodies.ClearDefault();
        Assert.Equal(1 + BuiltInCount("Hard"), MelodyIO.InitializeMelodiesInReourcesFolder());

        MelodyIO.DeleteAllMelodiesOnSystem();
        Assert.Empty(MelodyIO.folderNameListOnSystem());
        // Deleting everything empties the library but keeps its root folder.
        Assert.True(Directory.Exists(lib.Root));
    }

    /// <summary>
    /// Folder names, file names and the user's own folder come from the current text table, while
    /// the order of difficulty stays the same in another language.
    /// </summary>
    [Fact]
    public void Copies_are_named_in_the_current_language()
    {
        using var lib = new MelodyLibraryHost(texts: MelodyLibraryHost.Turkish);
        MelodyIO.Initialize();
        Assert.Equal(new[] { "CokKolay", "Kolay", "Orta", "Zor", "CokZor" }, MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge());
        Assert.All(MelodyIO.melodyNameListOnFolder("Zor"), n => Assert.Matches("^ZorEzgi[0-9]{5}\\.bytes$", n));
        Assert.True(MelodyIO.CreateDummyDirectory());
        Assert.True(MelodyIO.IsDirectoryExists("Ezgilerim"));
    }

    [Fact]
    public void A_built_in_copy_never_replaces_a_melody_that_has_its_name()
    {
        string taken;
        using (var first = new MelodyLibraryHost(seed: 5))
        {
            MelodyIO.Initialize();
            // Any name from the first install will do; sorting merely makes the choice definite.
            // It is read before the first host is disposed.
            taken = MelodyIO.melodyNameListOnFolder("VeryEasy").OrderBy(n => n).First();
        }
        // The same draws again, with the first drawn name already holding the user's melody.
        using var lib = new MelodyLibraryHost(seed: 5);
        // The user's melody has to be in place before the built-in ones are copied, so the folder
        // is set up by hand instead of through Initialize.
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("VeryEasy");
        var mine = Song(taken[..^6]);
        Assert.True(MelodyIO.SaveMelody("VeryEasy", taken[..^6], mine, true));
        MelodyIO.InitializeMelodiesInReourcesFolder();
        // All built-in melodies are there besides the user's own, so the copy that met the taken
        // name was stored under another one. Code 77 below shows that the user's file was left
        // alone.
        Assert.Equal(BuiltInCount("VeryEasy") + 1, MelodyIO.melodyCountOnFolder("VeryEasy"));
        Assert.Equal(77, MelodyIO.LoadMelody("VeryEasy", taken)!.UniqueCode);
    }

    /// <summary>
    /// There are two orders. The plain listing is alphabetical; the other puts the user's folders
    /// first, alphabetically, and then the difficulty folders from easy to hard.
    /// </summary>
    [Fact]
    public void Folders_of_difficulty_come_last_in_order_of_difficulty()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        foreach (var f in new[] { "Work", "Hard", "Easy", "Songs" }) Assert.True(MelodyIO.CreateNewDirectoryForMelodies(f));
        Assert.Equal(new[] { "Easy", "Hard", "Songs", "Work" }, MelodyIO.folderNameListOnSystem());
        Assert.Equal(new[] { "Songs", "Work", "Easy", "Hard" }, MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge());
        Assert.Equal(4, MelodyIO.totalFolderCountOnSystem());
    }

    /// <summary>
    /// Follows folders from missing to empty to filled. The search for a melody returns false with
    /// blank names until there is one, and then passes over the empty folder A to reach B.
    /// </summary>
    [Fact]
    public void Empty_folders_count_nothing_and_hold_no_melody_to_find()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        Assert.False(MelodyIO.findMelodyFromSystem(out var folder, out var melody));
        Assert.Equal(("", ""), (folder, melody));
        MelodyIO.CreateNewDirectoryForMelodies("A");
        MelodyIO.CreateNewDirectoryForMelodies("B");
        Assert.Equal(0, MelodyIO.melodyCountOnFolder("A"));
        Assert.Empty(MelodyIO.melodyNameListOnFolder("A"));
        Assert.False(MelodyIO.findMelodyFromSystem(out folder, out melody));
        Assert.Equal(("", ""), (folder, melody));

        Assert.False(MelodyIO.DeleteMelodyDirectory(""));
        // The refused delete must leave both folders, A and B, in place.
        Assert.Equal(2, MelodyIO.totalFolderCountOnSystem());

        MelodyIO.SaveMelody("B", "Tune", Song(), true);
        // A file with another extension must not be listed or counted as a melody.
        File.WriteAllText(Path.Combine(lib.Folder("B"), "notes.txt"), "not a melody");
        Assert.True(MelodyIO.findMelodyFromSystem(out folder, out melody));
        Assert.Equal(("B", "Tune.bytes"), (folder, melody));
        Assert.Equal(new[] { "Tune.bytes" }, MelodyIO.melodyNameListOnFolder("B"));
        Assert.Equal(1, MelodyIO.melodyCountOnFolder("B"));

        // Making a folder again keeps what it holds and writes its marker anew.
        File.Delete(Path.Combine(lib.Folder("B"), "+"));
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("B"));
        Assert.True(File.Exists(Path.Combine(lib.Folder("B"), "+")));
        Assert.Equal(1, MelodyIO.melodyCountOnFolder("B"));
    }

    /// <summary>
    /// The last argument of SaveMelody decides the creation date: true stamps today's, as for a new
    /// melody, and false keeps the melody's own. The edit date is today's in both cases.
    /// </summary>
    [Fact]
    public void Saving_under_a_taken_name_replaces_the_melody_and_leaves_no_temporary_file()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Work");
        var old = Song("Tune", 1);
        old.CreationTime = new DateTime(2020, 1, 2);
        Assert.True(MelodyIO.SaveMelody("Work", "Tune", old, true));
        // The melody said 2020-01-02, but it was saved as new, so the file carries the host's
        // date.
        Assert.Equal(new DateTime(2024, 3, 5), MelodyIO.LoadMelody("Work", "Tune.bytes")!.CreationTime);

        var edited = Song("Tune", 2);
        edited.CreationTime = new DateTime(2020, 1, 2);
        edited.changeTempo(110);
        Assert.True(MelodyIO.SaveMelody("Work", "Tune", edited, false));

        // Ordinal order puts "+" before letters whatever the culture. The exact list also shows
        // that no temporary file was left.
        Assert.Equal(new[] { "+", "Tune.bytes" }, Directory.GetFiles(lib.Folder("Work")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var back = MelodyIO.LoadMelody("Work", "Tune.bytes")!;
        Assert.Equal((2, (byte)110, new DateTime(2020, 1, 2), new DateTime(2024, 3, 5)), (back.UniqueCode, back.tempo, back.CreationTime, back.EditTime));
        Assert.Equal(MelodyIO.MelodyToBytes(edited, "Tune", new DateTime(2020, 1, 2), new DateTime(2024, 3, 5)), MelodyIO.getBytesOfMelody("Work", "Tune.bytes"));
        // The melody passed in keeps its own creation date after the save.
        Assert.Equal(new DateTime(2020, 1, 2), edited.CreationTime);
    }

    /// <summary>
    /// One damaged file must not stop work on the others: listing codes passes over it and logs its
    /// name, loading returns null or a reason, and installing still goes on. Deleting must work
    /// without being able to read the file.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_skipped_and_logged_and_can_still_be_deleted()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Mixed");
        MelodyIO.SaveMelody("Mixed", "Good", Song("Good", 41), true);
        File.WriteAllBytes(Path.Combine(lib.Folder("Mixed"), "Broken.bytes"), new byte[] { 10, 1, 2, 3 });

        Assert.Equal(new[] { 41 }, MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders());
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("Broken.bytes"));
        Assert.Null(MelodyIO.LoadMelody("Mixed", "Broken.bytes"));
        Assert.False(MelodyIO.TryLoadMelody("Mixed", "Broken.bytes", null, out _, out var reason));
        Assert.NotEmpty(reason);
        Assert.True(MelodyIO.Initialize() > 0);

        Assert.True(MelodyIO.DeleteMelody("Mixed", "Broken.bytes"));
        Assert.Equal(new[] { "Good.bytes" }, MelodyIO.melodyNameListOnFolder("Mixed"));

        // Deleting a whole folder also has to cope with a file that gives no code.
        File.WriteAllBytes(Path.Combine(lib.Folder("Mixed"), "Broken.bytes"), new byte[] { 0 });
        Assert.True(MelodyIO.DeleteMelodyDirectory("Mixed"));
        Assert.False(MelodyIO.IsDirectoryExists("Mixed"));
        Assert.False(MelodyIO.SeenMelodies.IsSeen(41));   // a melody of the student's own, deleted, is no longer kept as seen
    }

    /// <summary>
    /// The list may grow to Grown own codes before it is cut back to the newest Bound, while
    /// built-in codes are kept besides. Cutting in batches leaves the count between those two
    /// limits, which the last line checks.
    /// </summary>
    [Fact]
    public void The_seen_list_keeps_the_newest_ten_thousand_of_the_students_own_and_every_built_in_one_in_a_save_that_fits()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.Initialize();
        var builtIn = s_categories.SelectMany(c => MelodyIO.DeveloperMelodies.ListOf(Enum.Parse<Definitions.AllStringTypes>(c)))
            .Select(m => m.UniqueCode).ToList();
        Assert.NotEmpty(builtIn);
        // Marked before all the others, so this built-in code is the oldest entry and would go
        // first if the cut did not spare it.
        MelodyIO.SeenMelodies.MarkSeen(builtIn[0]);
        // The student's own, the widest codes a file holds, seen one after another well past where the list is cut.
        const int Seen = MelodyIO.SeenMelodies.Grown + 100, Newest = MelodyIO.SeenMelodies.Bound;
        static int Code(int i) => int.MinValue + i;
        long largest = 0;
        for (int i = 0; i < Seen; i++)
        {
            MelodyIO.SeenMelodies.MarkSeen(Code(i));
            // Once i + 1 codes are marked, the oldest of the newest Bound is number i - Newest +
            // 1. For i = Newest - 1 that is code 0, which must still be there.
            if (i >= Newest - 1) Assert.True(MelodyIO.SeenMelodies.IsSeen(Code(i - Newest + 1)), $"The oldest of the newest {Newest} is forgotten after {i + 1} were seen.");
            if (i == MelodyIO.SeenMelodies.Grown - 1)
            {
                // At the most the list holds: every built-in one seen besides, and the save still fits.
                foreach (var code in builtIn) MelodyIO.SeenMelodies.MarkSeen(code);
                // Written out first, since the file is measured on disk; DescribeUnsaved returning
                // null shows that the save was taken.
                lib.Host.Engine.Prefs.Flush();
                Assert.Null(lib.Host.Engine.Prefs.DescribeUnsaved());
                largest = new FileInfo(Path.Combine(lib.Host.DataRoot, "prefs.json")).Length;
            }
        }
        // The lower bound of 1 proves that the measurement in the loop took place. The save must
        // stay within half of the store limit.
        Assert.InRange(largest, 1, Engine.DataFiles.StoreLimit / 2);
        Assert.All(builtIn, code => Assert.True(MelodyIO.SeenMelodies.IsSeen(code)));
        Assert.False(MelodyIO.SeenMelodies.IsSeen(Code(0)));   // cut back at last: the oldest go
        Assert.InRange(UserPrefsController.PreviouslySeenMelodies.melodyCount, Newest + builtIn.Count, MelodyIO.SeenMelodies.Grown + builtIn.Count);
    }

    // the original's folder, the copy's folder, whether the original goes by its folder rather than alone
    [Theory]
    [InlineData("Mine", "Mine", false)]
    [InlineData("Mine", "Other", false)]
    [InlineData("Mine", "Other", true)]
    public void A_melody_deleted_while_a_copy_of_it_holds_its_code_stays_seen_until_the_last_copy_goes(string folder, string copyFolder, bool byFolder)
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        // In the first case both folders are the same one, so Distinct keeps it from being made
        // twice.
        foreach (var f in new[] { folder, copyFolder }.Distinct()) Assert.True(MelodyIO.CreateNewDirectoryForMelodies(f));
        Assert.True(MelodyIO.SaveMelody(folder, "Tune", Song("Tune", 41), true));
        MelodyIO.SeenMelodies.MarkSeen(41);
        // Saved under another name, as the editor's save does: the same internal code.
        Assert.True(MelodyIO.SaveMelody(copyFolder, "Copy", Song("Copy", 41), true));

        Assert.True(byFolder ? MelodyIO.DeleteMelodyDirectory(folder) : MelodyIO.DeleteMelody(folder, "Tune.bytes"));
        Assert.True(MelodyIO.SeenMelodies.IsSeen(41));   // the copy shows no "New"

        Assert.True(MelodyIO.DeleteMelody(copyFolder, "Copy.bytes"));
        Assert.False(MelodyIO.SeenMelodies.IsSeen(41));   // none left: forgotten
    }

    /// <summary>
    /// Covers path separators, dot names, device names in any letter case or with an extension, a
    /// space or dot at the end, control characters, a colon and a name of 70 characters. The rule
    /// applies to folders as well as melodies.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../Outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("CON")]
    [InlineData("nul")]
    [InlineData("Com3")]
    [InlineData("LPT9.x")]
    [InlineData("Tune ")]
    [InlineData("Tune.")]
    [InlineData("Tu\0ne")]
    [InlineData("Tu\nne")]
    [InlineData("a:b")]
    [InlineData("Seventy characters long is far more than any melody name may hold here")]
    public void Names_that_are_no_plain_file_names_are_refused(string name)
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        MelodyIO.CreateNewDirectoryForMelodies("Work");
        // Lists the whole data folder, not just Work, so a file or folder that landed elsewhere
        // inside it would be noticed as well.
        var before = Directory.GetFileSystemEntries(lib.Host.DataRoot, "*", SearchOption.AllDirectories).Order().ToList();

        Assert.False(MelodyIO.SaveMelody("Work", name, Song(), true));
        Assert.False(MelodyIO.CreateNewDirectoryForMelodies(name));
        Assert.False(MelodyIO.SaveMelody(name, "Tune", Song(), true));

        Assert.Equal(before, Directory.GetFileSystemEntries(lib.Host.DataRoot, "*", SearchOption.AllDirectories).Order().ToList());
        // Reading is held to the same rule and answers null instead of throwing.
        Assert.Null(MelodyIO.LoadMelody(name, "Tune.bytes"));
        Assert.Null(MelodyIO.getBytesOfMelody("Work", name));
    }

    /// <summary>
    /// The counterpart of the refused names: spaces inside, digits and letters outside ASCII are
    /// allowed for folders and files. The file name keeps such letters even though the name stored
    /// in the bytes turns them into question marks.
    /// </summary>
    [Theory]
    [InlineData("My Melodies")]
    [InlineData("Ezgilerim")]
    [InlineData("VeryHardMelody12345")]
    [InlineData("Şarkı 1")]
    public void Names_the_app_makes_are_taken(string name)
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies(name));
        Assert.True(MelodyIO.SaveMelody(name, name, Song(), true));
        Assert.Equal(new[] { name + ".bytes" }, MelodyIO.melodyNameListOnFolder(name));
    }

    /// <summary>
    /// SaveMelody does not create the folder; it returns false and logs an error naming it.
    /// Deleting from a missing folder, or deleting that folder, returns false as well.
    /// </summary>
    [Fact]
    public void A_save_into_a_missing_folder_fails_and_says_so()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.InitializeFirstOpening();
        Assert.False(MelodyIO.SaveMelody("Nowhere", "Tune", Song(), true));
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("Nowhere"));
        Assert.False(MelodyIO.DeleteMelody("Nowhere", "Tune.bytes"));
        Assert.False(MelodyIO.DeleteMelodyDirectory("Nowhere"));
    }

    /// <summary>
    /// When bytes are handed in, they are parsed directly, so the folder and file names may be
    /// null. Bytes too short to be a melody give null, as an unreadable file does.
    /// </summary>
    [Fact]
    public void Loading_from_a_buffer_ignores_the_names()
    {
        using var lib = new MelodyLibraryHost();
        var bytes = MelodyIO.MelodyToBytes(Song(), "Song", new DateTime(2024, 1, 1), new DateTime(2024, 1, 2));
        var melody = MelodyIO.LoadMelody(null, null, bytes);
        Assert.Equal("Song", melody!.name);
        Assert.Null(MelodyIO.LoadMelody("", "", new byte[] { 1, 2 }));
    }
}
