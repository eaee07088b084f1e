/*
 * Drives the static UserPrefsController against the preference store of a ShellRun, which has to
 * exist before any call. Tests usually seed raw keys through run.Prefs or write prefs.json by
 * hand, call an initializer or property, and then compare what the controller reports with what
 * the store holds. They cover defaults, the version step and its effect on custom levels, damaged
 * stores, seen melodies, best scores, the profile and the language. Tests that need their own data
 * folder create it under the temp path and delete it only after the run using it has been
 * disposed.
 */
using Quorlind.Engine;

namespace Quorlind.Tests.Shell;

public sealed class UserPrefsControllerTests
{
    [Fact]
    public void A_fresh_store_on_an_English_device_gets_every_default()
    {
        using var run = new ShellRun("en");
        UserPrefsController.Initialize();
        var p = run.Prefs;
        // The fallback of -1 tells a stored 0 from a missing key, so these checks prove that each
        // default was written.
        Assert.Equal(0, p.GetInt("Language", -1));
        Assert.Equal(1, p.GetInt("isTempoPlayOptionEnabledDuringPractice", -1));
        Assert.Equal(1, p.GetInt("isTempoPlayOptionEnabledOnBasicMelodyEntrance", -1));
        Assert.Equal(0, p.GetInt("isDarkModeOn", -1));
        Assert.Equal(0, p.GetInt("isWelcomeMessageSeen", -1));
        Assert.Equal(0, p.GetInt("previouslySeenMelodiesCount", -1));
        Assert.Equal(10, p.GetInt("Version", -1));
        Assert.Equal("Ok", DictionaryController.trsViaAST(Definitions.AllStringTypes.Ok));
    }

    /// <summary>
    /// The version step over interval levels: one that loads, two of an older layout (too short, and a list of
    /// intervals the module does not know), and one the system does not let be read. With the version lost from
    /// an intact store the old ones are moved aside, said once; from a damaged store nothing moves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_version_only_interval_levels_that_no_longer_load_are_set_aside_and_said_once(bool damagedStore)
    {
        var root = Path.Combine(Path.GetTempPath(), "ql-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A store cut short: the values that still read are kept, and the store counts as damaged.
        if (damagedStore) File.WriteAllText(Path.Combine(root, "prefs.json"), "{ \"ints\": {\n\"Language\": 0,\n\"Vers");
        // Using declarations are disposed in reverse order, so the run closes before its folder is
        // deleted. Keep this line above the next one.
        using var cleanup = new TempFolder(root);
        using var run = new ShellRun(dataRoot: root);
        Assert.Equal(damagedStore, Prefs.LoadedFromDamagedFile);
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
        // The folder is found through the file just saved, so the test does not depend on where
        // levels are kept.
        var folder = Path.GetDirectoryName(Directory.GetFiles(run.DataRoot, "Mine*", SearchOption.AllDirectories).Single())!;
        var old = new Dictionary<string, byte[]> { ["Short"] = new byte[] { 1, 2 }, ["Unknown"] = new byte[] { 1, 200, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 } };
        foreach (var (name, bytes) in old) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        var denied = Path.Combine(folder, "Denied");
        // Denied holds the same bytes as Mine, so only the refused opening sets it apart. A level
        // that cannot be read must not be taken for an old one.
        File.WriteAllBytes(denied, File.ReadAllBytes(Path.Combine(folder, "Mine")));
        var previous = DataFiles.OpenFailure.Value;
        // Returning an exception makes opening that one path fail; null lets every other file
        // through. The finally block puts the previous hook back even if Initialize throws.
        DataFiles.OpenFailure.Value = p => p == denied ? new UnauthorizedAccessException("Permission denied") : null;
        try { UserPrefsController.Initialize(); }
        finally { DataFiles.OpenFailure.Value = previous; }

        var aside = LevelIO.SetAsideFolder("IntervalIdentification");
        var notices = run.App.Engine.Scene.FindAll<NotificationPanelController>().Select(p => p.messageText!.Text).ToList();
        // In a damaged store the version may be missing because of the damage, which says nothing
        // about the age of the levels. All four stay, and notices are searched for a name, not
        // counted, so others may appear.
        if (damagedStore)
        {
            Assert.Equal(new[] { "Denied", "Mine", "Short", "Unknown" }, LevelIO.IntervalIdentification.CustomLevelNameList());
            Assert.False(Directory.Exists(aside));
            Assert.DoesNotContain(notices, n => n.Contains("Short"));
            return;
        }
        Assert.Equal(new[] { "Denied", "Mine" }, LevelIO.IntervalIdentification.CustomLevelNameList());
        // Setting aside keeps the bytes unchanged, so the user's data can still be recovered from
        // that folder.
        foreach (var (name, bytes) in old) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(aside, name)));
        var said = Assert.Single(notices);
        // One notice covers all moved levels: the translated text, the names joined by commas, and
        // the folder on its own line.
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.OldIntervalLevelsSetAside) + " Short, Unknown\n" + aside, said);

        // The version is stored now: the next start moves and says nothing.
        File.WriteAllBytes(Path.Combine(folder, "Short"), old["Short"]);
        UserPrefsController.CheckForNewVersion();
        Assert.True(File.Exists(Path.Combine(folder, "Short")));
        // The first notice is still open, so a count of one means the second check added none.
        Assert.Single(run.App.Engine.Scene.FindAll<NotificationPanelController>());
    }

    [Fact]
    public void A_stored_version_is_brought_up_to_date()
    {
        using var run = new ShellRun();
        // Any value below the current 10 will do here; no level files exist in this run.
        run.Prefs.SetInt("Version", 3);
        UserPrefsController.CheckForNewVersion();
        Assert.Equal(10, run.Prefs.GetInt("Version"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(null, false)]
    public void The_welcome_flag_counts_as_seen_whenever_its_key_is_present(int? stored, bool seen)
    {
        using var run = new ShellRun();
        // With null the key stays absent, which is the only case that counts as unseen. A stored 0
        // counts as seen, because presence decides and not the value.
        if (stored is int v) run.Prefs.SetInt("isWelcomeMessageSeen", v);
        UserPrefsController.Notifications.InitializeNotifications();
        Assert.Equal(seen, UserPrefsController.Notifications.IsWelcomeMessageSeen);
        // Initializing writes the key in the null case too, so the next initialization will find
        // it and report the message as seen.
        Assert.True(run.Prefs.Has("isWelcomeMessageSeen"));
    }

    [Fact]
    public void One_shot_flags_are_only_ever_set()
    {
        using var run = new ShellRun();
        // Setting false on a missing flag writes nothing, and setting false after true is ignored,
        // so a flag once raised stays raised.
        UserPrefsController.Notifications.IsDarkModeAskedToUser = false;
        Assert.False(run.Prefs.Has("isDarkModeAskedToUser"));
        UserPrefsController.Notifications.IsDarkModeAskedToUser = true;
        UserPrefsController.Notifications.IsDarkModeAskedToUser = false;
        Assert.True(UserPrefsController.Notifications.IsDarkModeAskedToUser);
    }

    [Fact]
    public void Seen_melodies_are_numbered_without_gaps_and_survive_a_restart()
    {
        using var run = new ShellRun();
        UserPrefsController.PreviouslySeenMelodies.InitializePreviouslySeenMelodies();
        UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(5);
        UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(9);
        // Code 5 is already known, so it takes no number: the keys end at psm2 and the count stays
        // 2. Numbering starts at 1.
        UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(5);
        Assert.Equal(5, run.Prefs.GetInt("psm1"));
        Assert.Equal(9, run.Prefs.GetInt("psm2"));
        Assert.Equal(2, run.Prefs.GetInt("previouslySeenMelodiesCount"));

        // Initializing again reloads the list from the store, as a restart would.
        UserPrefsController.PreviouslySeenMelodies.InitializePreviouslySeenMelodies();
        Assert.True(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(9));

        UserPrefsController.PreviouslySeenMelodies.clearAllSeenMelodiesData();
        Assert.False(run.Prefs.Has("psm1"));
        Assert.Equal(0, run.Prefs.GetInt("previouslySeenMelodiesCount", -1));
        Assert.False(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(5));
    }

    [Theory]
    [InlineData(2_000_000_000, 3)]
    [InlineData(20_000_000, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    public void A_seen_melody_count_is_bounded_by_the_seen_melodies_stored(int count, int read)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorlind-seen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The store always holds three codes while the count varies, so the count can claim
            // far more than exists or one fewer.
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                $"{{\"ints\":{{\"previouslySeenMelodiesCount\":{count},\"psm1\":11,\"psm2\":12,\"psm3\":13,\"Version\":10}}}}");
            using var run = new ShellRun(dataRoot: dir);
            UserPrefsController.Initialize();

            // The result is the smaller of the two: a count of 20,000,000 reads 3 codes, and a
            // count of 2 reads only psm1 and psm2.
            Assert.Equal(read, UserPrefsController.PreviouslySeenMelodies.melodyCount);
            Assert.Equal(new[] { 11, 12, 13 }.Take(read), UserPrefsController.PreviouslySeenMelodies.previouslySeenMelodiesUniqueCodeList);
            // Only a count above the three stored codes is reported as an error; a count of 2
            // passes silently.
            Assert.Equal(count > 3, run.App.Log.Errors.Any(e => e.Contains("previouslySeenMelodiesCount")));
            // The next one is numbered after the stored ones, and a clear stays within them.
            UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(99);
            // The new code goes right after those read: psm4 when three were read, but psm3 when
            // two were, replacing the 13 there.
            Assert.Equal(99, run.Prefs.GetInt("psm" + (read + 1)));
            UserPrefsController.PreviouslySeenMelodies.clearAllSeenMelodiesData();
            Assert.DoesNotContain(run.Prefs.Keys, k => k.StartsWith("psm", StringComparison.Ordinal) && k != "psm3");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Damaged preferences of each kind: what must survive, and no custom level is deleted.</summary>
    [Theory]
    [InlineData("{\"ints\":{\"NameTheNote3\":40,\"NameTheNote4\":1.5,\"Version\":10}}", true)]
    [InlineData("{\"ints\":{\"NameTheNote3\":40,\"Version\":\"10\"}}", true)]
    [InlineData("{\"ints\":{\"NameTheNote3\":40,\"Version\":1e1}}", true)]
    [InlineData("{\"ints\":{\"NameTheNote3\":40,\"Version\":null}}", true)]
    [InlineData("\uFEFF{\"ints\":{\"NameTheNote3\":40,\"Version\":10}}", true)]
    [InlineData("{\"ints\":{\"NameTheNote3\":40,", false)]
    [InlineData("not json at all", false)]
    public void Damaged_preferences_keep_what_reads_and_delete_no_custom_level(string content, bool scoreKept)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorlind-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // This first run saves a good level and is disposed before the files are changed by
            // hand, so the second run loads the altered store from the start.
            using (new ShellRun(dataRoot: dir))
                LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
            var levels = Path.Combine(dir, "CustomLevels", "IntervalIdentification");
            // Two bytes do not make a loadable level. It has to survive anyway, since nothing may
            // be moved or deleted on the word of a damaged store.
            File.WriteAllBytes(Path.Combine(levels, "Damaged"), new byte[] { 1, 2 });
            // The encoding adds no byte order mark of its own, so only the case whose content
            // begins with one has it in the file.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content, new System.Text.UTF8Encoding(false));

            using var run = new ShellRun(dataRoot: dir);
            UserPrefsController.Initialize();

            // A bad entry costs only itself: with 1.5 beside it, the score of 40 still reads. Text
            // that is cut off or is no JSON gives 0, the same as a score never set.
            Assert.Equal(scoreKept ? 40 : 0, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(3));
            Assert.Equal(new[] { "Damaged", "Mine" }, LevelIO.IntervalIdentification.CustomLevelNameList().Order(StringComparer.Ordinal));
            // The version ends at 10 whether it was read, unreadable or lost.
            Assert.Equal(10, run.Prefs.GetInt("Version"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Best_scores_use_their_prefix_and_are_written_unconditionally()
    {
        using var run = new ShellRun();
        Assert.Equal(0, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(3));
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(3, 90);
        // The lower 40 replaces 90, so NewHighScore does not compare. A caller that wants to keep
        // the best score has to check GetScore first.
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(3, 40);
        Assert.Equal(40, run.Prefs.GetInt("NameTheNote3"));
        UserPrefsController.PracticeHighScores.IntervalIdentification.NewHighScore(0, 7);
        // The key is a prefix followed by the level number, and the prefix need not equal the
        // class name: here it ends in HighScores.
        Assert.Equal(7, run.Prefs.GetInt("IntervalIdentificationHighScores0"));
        UserPrefsController.PracticeHighScores.KeyIdenditicationWithMelody.NewHighScore(12, 3);
        Assert.True(run.Prefs.Has("KeyIdenditicationWithMelody12"));

        UserPrefsController.PracticeHighScores.ClearAllHighScores();
        // Searched by prefix, so a score left under any level number would show up.
        Assert.DoesNotContain(run.Prefs.Keys, k => k.StartsWith("NameTheNote") || k.StartsWith("Interval") || k.StartsWith("KeyIden"));
    }

    [Fact]
    public void Practice_settings_default_to_on_and_write_their_default_when_read()
    {
        using var run = new ShellRun();
        // Reading has a side effect: the getter stores 1 when the key is missing, as the next line
        // checks.
        Assert.True(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect);
        Assert.Equal(1, run.Prefs.GetInt("isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect"));
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = false;
        // Set before it was ever read, so the getter must respect the stored false and not write
        // its default over it.
        Assert.False(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong);
    }

    [Fact]
    public void The_password_lives_in_the_credential_store_only()
    {
        using var run = new ShellRun();
        // A dash means that no password is stored.
        Assert.Equal("-", UserPrefsController.Profile.UserPassword);
        UserPrefsController.Profile.UserId = 42;
        // A user id alone is not enough for a login; both parts must be present.
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());

        UserPrefsController.Profile.UserPassword = "s3cret-pw";
        Assert.True(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        // A frame passes before prefs.json is read from disk, so the search runs on a file written
        // after the password was set.
        run.App.Step();
        Assert.DoesNotContain("s3cret-pw", File.ReadAllText(Path.Combine(run.DataRoot, "prefs.json")));
        // The password must not reach the log either, whatever the level of the entry.
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("s3cret-pw"));

        UserPrefsController.Profile.ForgetNetworkLoginUserIdPassword();
        Assert.Equal("-", UserPrefsController.Profile.UserPassword);
        // Forgetting clears both halves of the login: the password from its store and the id from
        // the preferences.
        Assert.False(run.Prefs.Has("UserId"));
    }

    [Fact]
    public void User_creation_time_falls_back_when_absent_or_damaged()
    {
        using var run = new ShellRun();
        var fallback = new DateTime(2020, 1, 1, 0, 0, 0);
        Assert.Equal(fallback, UserPrefsController.Profile.lastNewUserCreateTime());

        UserPrefsController.Profile.saveNewUserCreationDateTime();
        // No frame has run, so the clock still stands at LocalStart and the saved time can be
        // compared exactly.
        Assert.Equal(run.App.Options.LocalStart, UserPrefsController.Profile.lastNewUserCreateTime());

        // Only the month is spoilt. Month 13 forms no date, so the whole value falls back,
        // although the other parts are still good.
        run.Prefs.SetInt("lastUserCreationTimeMonth", 13);
        Assert.Equal(fallback, UserPrefsController.Profile.lastNewUserCreateTime());
    }

    [Fact]
    public void Random_user_names_are_User_and_a_number_from_1000_to_9998()
    {
        using var run = new ShellRun();
        // The names are checked for an English word, so the language is fixed before any is made.
        DictionaryController.InitializeLanguage(Definitions.Language.English);
        for (int i = 0; i < 2000; i++)
        {
            var name = UserPrefsController.Profile.CreateRandomUserName();
            Assert.StartsWith("User", name);
            // Skips the four letters of User; int.Parse throws if anything but a number follows.
            // The range has 8999 values, so 2000 draws sample it without covering it.
            int n = int.Parse(name[4..]);
            Assert.InRange(n, 1000, 9998);
        }
        // No name is stored yet, so reading UserName creates one and, as the next line checks,
        // saves it.
        Assert.StartsWith("User", UserPrefsController.Profile.UserName);
        Assert.True(run.Prefs.Has("UserName"));
    }

    [Fact]
    public void Forgetting_preferences_brings_back_the_system_language()
    {
        using var run = new ShellRun("tr");
        UserPrefsController.Initialize();
        // Both options are moved off their defaults first, so that clearing has something to undo
        // on this Turkish device.
        UserPrefsController.Options.CurrentSelectedLanguage = Definitions.Language.English;
        UserPrefsController.Options.IsDarkModeOn = true;

        UserPrefsController.Options.clearAllPreferences();

        Assert.Equal(Definitions.Language.Turkish, UserPrefsController.Options.CurrentSelectedLanguage);
        Assert.False(UserPrefsController.Options.IsDarkModeOn);
        // The loaded texts have to change along with the setting, or the interface would stay in
        // English until the next start.
        Assert.Equal("Tamam", DictionaryController.trsViaAST(Definitions.AllStringTypes.Ok));
    }

    [Theory]
    [InlineData("en", Definitions.Language.English)]
    [InlineData("tr", Definitions.Language.Turkish)]
    public void A_stored_language_that_is_no_language_is_derived_again(string system, Definitions.Language expected)
    {
        using var run = new ShellRun(system);
        run.Prefs.SetInt("Language", 7);
        UserPrefsController.Options.InitializeOptions();
        Assert.Equal(expected, UserPrefsController.Options.CurrentSelectedLanguage);
        // The derived language is also written back over the 7, so the bad value does not return
        // at the next start.
        Assert.Equal((int)expected, run.Prefs.GetInt("Language"));
        // A text is looked up as well, since a language without a dictionary would leave the
        // interface blank.
        Assert.NotEqual("", DictionaryController.trsViaAST(Definitions.AllStringTypes.Ok));
    }

    [Fact]
    public void The_obsolete_counter_is_removed()
    {
        using var run = new ShellRun();
        run.Prefs.SetInt("totalDictationPracticeCount", 12);
        UserPrefsController.DeleteAllTrashUserPrefs();
        Assert.False(run.Prefs.Has("totalDictationPracticeCount"));
    }
}

/// <summary>
/// Covers half-present profile data and the identity of the melody lists.
/// </summary>
public sealed class UserPrefsEdgeTests
{
    [Fact]
    public void A_password_without_a_user_id_is_no_login_and_a_partly_stored_creation_time_is_none()
    {
        using var run = new ShellRun();
        UserPrefsController.Profile.UserPassword = "only";
        // The mirror of the case with an id and no password: neither half alone counts as a login.
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());

        run.Prefs.SetInt("lastUserCreationTimeYear", 2025);
        run.Prefs.SetInt("lastUserCreationTimeMonth", 5);
        run.Prefs.SetInt("lastUserCreationTimeDay", 3);
        // Year, month and day are stored but no time of day. The result is the fallback, not
        // midnight of that day.
        Assert.Equal(new DateTime(2020, 1, 1), UserPrefsController.Profile.lastNewUserCreateTime());
    }

    [Fact]
    public void The_category_table_holds_the_same_lists_as_the_fields()
    {
        using var run = new ShellRun();
        var m = typeof(ResourcesController.Melodies.MelodiesComposedByDeveloper);
        // Compares references, not contents: the table and the field must share one list object,
        // so a change made through either is seen through both.
        Assert.Same(ResourcesController.Melodies.MelodiesComposedByDeveloper.EasyMelodies,
            ResourcesController.Melodies.MelodiesComposedByDeveloper.MelodyListViaAllStringType[Definitions.AllStringTypes.Easy]);
        Assert.Same(ResourcesController.Melodies.MelodiesComposedByDeveloper.VeryHardMelodies,
            MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.VeryHard));
        Assert.NotNull(m);
    }
}

/// <summary>Deletes a folder a test made, whatever it holds.</summary>
internal sealed class TempFolder(string path) : IDisposable
{
    public void Dispose()
    {
        // The delete is recursive. An IOException, such as a file still in use or a folder already
        // gone, is swallowed so that cleanup cannot fail a test; other exceptions still pass
        // through.
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}
