using Quorlind.Engine;

namespace Quorlind;

/// <summary>The start-up's steps on the preferences: reading them in, the data version, the first opening.</summary>
public static partial class UserPrefsController
{
    public static void Initialize()
    {
        LookForEarlierData();
        Options.InitializeOptions();
        Notifications.InitializeNotifications();
        PreviouslySeenMelodies.InitializePreviouslySeenMelodies();
        MelodyIO.SeenMelodies.KeepWithinBound();   // a list an older version let grow
        CheckForNewVersion();
        DeleteAllTrashUserPrefs();
        SayPreferencesSetAside();
    }

    /// <summary>
    /// Data-version housekeeping. Without a stored version, interval-identification level files of an older
    /// layout are set aside, never deleted: only files read whole that hold no current level, so a reset, a lost
    /// preference file or a file that merely could not be read keeps the user's levels where they are; the student
    /// is told once which were moved and where. A preference file that was damaged (set aside, or values dropped)
    /// says nothing about the levels' age: then nothing is moved.
    /// </summary>
    public static void CheckForNewVersion()
    {
        int version = oConstants.ApplicationConstants.Version;
        if (!Prefs.Has("Version"))
        {
            Prefs.SetInt("Version", version);
            if (Prefs.LoadedFromDamagedFile)
            {
                Log.Info("The preferences were damaged: no custom level is deleted as outdated.");
                return;
            }
            var moved = new List<string>();
            string? folder = null;
            foreach (var name in LevelIO.IntervalIdentification.CustomLevelNameList())
            {
                if (!LevelIO.IntervalIdentification.IsOutdatedLevelFile(name)) continue;
                try
                {
                    folder = LevelIO.IntervalIdentification.SetAsideLevel(name);
                    moved.Add(name);
                    Log.Info($"The interval level '{name}' is of an older format; it was moved to '{folder}'.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Error($"The interval level '{name}' of an older format could not be moved aside, so it stays: {ex.Message}");
                }
            }
            if (moved.Count > 0)
                Say(() => DictionaryController.trsViaAST(Definitions.AllStringTypes.OldIntervalLevelsSetAside) + " " + string.Join(", ", moved) + "\n" + folder);
            return;
        }
        if (Prefs.GetInt("Version") != version) Prefs.SetInt("Version", version);
    }

    public static void DeleteAllTrashUserPrefs()
    {
        if (Prefs.Has("totalDictationPracticeCount")) Prefs.Delete("totalDictationPracticeCount");
    }

    public static void checkIsFirstTimeTheProgramOpened()
    {
        if (Prefs.Has("IsFirstOpenOfApplication")) return;
        MelodyIO.InitializeFirstOpening();
        Prefs.SetInt("IsFirstOpenOfApplication", 1);
    }

    /// <summary>
    /// True when the data held what a student makes before this run: custom levels, a best score, melodies other
    /// than the built-in ones a first start copies in (a first start closed half-way leaves those behind), or a
    /// folder of the library or the levels that cannot be read (what it holds cannot be known). Preferences
    /// missing or damaged over such data were lost, so the first-run welcome and tutorial are not offered as if to
    /// a new student. Found once, at its first use: only a start that would offer them reads the melodies.
    /// </summary>
    internal static bool FoundEarlierData
    {
        get
        {
            var notices = AppState.Of<StartNotices>();
            return notices.EarlierData ??= notices.EarlierLevels || notices.EarlierScores || notices.EarlierUnreadable
                                           || MelodyIO.AnyOwnMelody(notices.EarlierMelodies);
        }
    }

    /// <summary>What the data holds before this run writes into it: any custom level, any best score, the melody files.</summary>
    private static void LookForEarlierData()
    {
        // Every folder is walked on its own, so that one that cannot be listed hides nothing beside it.
        static List<string> Files(string root, string ending, ref bool unreadable)
        {
            var found = new List<string>();
            if (!Directory.Exists(root)) return found;
            var pending = new Stack<string>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                string folder = pending.Pop();
                if (!FolderListing.TryFiles(folder, out var files) || !FolderListing.TryFolders(folder, out var folders))
                {
                    unreadable = true;
                    continue;
                }
                found.AddRange(files.Where(f => f.EndsWith(ending, StringComparison.Ordinal) && !IsUnfinishedSave(f)));
                foreach (var sub in folders)
                    if (!IsLink(sub)) pending.Push(sub);
            }
            return found;
        }
        static bool IsLink(string folder)
        {
            try { return new DirectoryInfo(folder).LinkTarget != null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
        }
        // What a save cut short left behind is no level or melody: the library removes it.
        static bool IsUnfinishedSave(string file) =>
            Path.GetFileName(file) is var name
            && name.StartsWith(DataFiles.TemporaryPrefix, StringComparison.Ordinal) && name.EndsWith(DataFiles.TemporarySuffix, StringComparison.Ordinal);
        var notices = AppState.Of<StartNotices>();
        bool unreadable = false;
        notices.EarlierLevels = Files(LevelIO.CustomLevelsRoot, "", ref unreadable).Count > 0;
        notices.EarlierMelodies = Files(MelodyIO.RootPath, MelodyIO.MelodyFileExtension, ref unreadable);
        notices.EarlierUnreadable = unreadable;
        notices.EarlierScores = PracticeHighScores.AnyStored();
        notices.EarlierData = null;
    }
}
