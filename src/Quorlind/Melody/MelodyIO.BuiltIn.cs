using Quorlind.Engine;

namespace Quorlind;

public static partial class MelodyIO
{
    /// <summary>The difficulty categories, easiest first; their key names are the asset folder names.</summary>
    public static readonly Definitions.AllStringTypes[] DifficultyCategories =
    {
        Definitions.AllStringTypes.VeryEasy,
        Definitions.AllStringTypes.Easy,
        Definitions.AllStringTypes.Moderate,
        Definitions.AllStringTypes.Hard,
        Definitions.AllStringTypes.VeryHard,
    };

    private const int NameDrawsForBuiltInCopy = 50;

    /// <summary>Creates the library when missing and installs the built-in melodies; returns how many were copied.</summary>
    public static int Initialize()
    {
        PrepareLibrary();
        return InitializeMelodiesInReourcesFolder();
    }

    private static void PrepareLibrary()
    {
        if (Storage.Problem != null) return;   // a folder left untouched gets no library made in it
        InitializeFirstOpening();
        RemoveUnfinishedSaves();
    }

    /// <summary>
    /// <see cref="Initialize"/> in steps: between two melodies it yields (null) once a step has taken
    /// <paramref name="budget"/>, so a caller that resumes it once per frame never stalls a frame.
    /// </summary>
    public static IEnumerable<object?> InitializeInSteps(TimeSpan budget)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        PrepareLibrary();
        foreach (var _ in InstallBuiltIns())
        {
            if (clock.Elapsed < budget) continue;
            yield return null;
            clock.Restart();
        }
    }

    /// <summary>
    /// Reads every packaged melody into the in-memory built-in lists and copies into the library those
    /// neither seen before nor already saved, into the folder named by their translated category.
    /// </summary>
    public static int InitializeMelodiesInReourcesFolder() => InstallBuiltIns().Count(copied => copied);

    /// <summary>One melody at a time: true when it was copied into the library (false also between the reads).</summary>
    private static IEnumerable<bool> InstallBuiltIns()
    {
        // A library not read whole may hold a copy in a folder that cannot be read: none is made in this run, so
        // no melody comes twice and no folder is written into that the student's system keeps closed.
        bool whole = TryUniqueCodeListOfSavedMelodiesOnFolders(out var saved);
        if (!whole) Log.Info("No built-in melody is copied into the library in this run: a folder of it cannot be read.");
        yield return false;   // listing the library is a step of its own, and so is reading each category
        foreach (var category in DifficultyCategories)
        {
            var files = Assets.DataInFolder("Melodies/" + category);
            yield return false;
            foreach (var (asset, bytes) in files)
            {
                if (!TryReadMelody(bytes, out var melody, out var reason))
                {
                    Log.Error($"Built-in melody '{category}/{asset}' could not be read: {reason}");
                    continue;
                }
                DeveloperMelodies.ListOf(category).Add(melody!);
                if (SeenMelodies.IsSeen(melody!.UniqueCode) || saved.Remove(melody.UniqueCode) || Storage.Problem != null || !whole)
                {
                    yield return false;
                    continue;
                }
                yield return CopyBuiltIn(category, melody);
            }
        }
    }

    private static bool CopyBuiltIn(Definitions.AllStringTypes category, MelodyProperties melody)
    {
        string folder = Translated(category);
        if (!folderNameListOnSystem().Contains(folder) && !CreateNewDirectoryForMelodies(folder)) return false;
        if (FolderPath(folder) is not { } folderPath) { Log.Error($"Built-in melodies are not copied into '{folder}': it is a link out of the library."); return false; }
        // The copy gets a fresh random name; one already taken is drawn again so no melody is replaced.
        for (int draw = 0; draw < NameDrawsForBuiltInCopy; draw++)
        {
            string name = folder + Translated(Definitions.AllStringTypes.Melody) + Platform.RandomRange(10000, 99999);
            if (File.Exists(Path.Combine(folderPath, name + MelodyFileExtension))) continue;
            melody.name = name;
            return SaveMelody(folder, name, melody, false);
        }
        Log.Error($"No free name for a built-in melody in '{folder}'; it was not copied.");
        return false;
    }

    /// <summary>
    /// True when any of the melody files holds something other than an untouched copy of a packaged melody: one the
    /// student wrote, or a built-in one they changed. A copy is known by its content, the packaged melody's code,
    /// notes, meter, key and tempo, whatever its name, folder or date; a file that cannot be read is not taken for one.
    /// </summary>
    public static bool AnyOwnMelody(IReadOnlyCollection<string> files)
    {
        if (files.Count == 0) return false;
        var packaged = new HashSet<string>(StringComparer.Ordinal);
        foreach (var category in DifficultyCategories)
            foreach (var (_, bytes) in Assets.DataInFolder("Melodies/" + category))
                if (CopiedPart(bytes) is { } part) packaged.Add(part);
        foreach (var file in files)
        {
            if (DataFiles.TryRead(file, RootPath, MaximumFileLength, out var bytes, out _) != DataFileStatus.Read) return true;
            if (CopiedPart(bytes) is not { } part || !packaged.Contains(part)) return true;
        }
        return false;
    }

    private static readonly DateTime Undated = new(2000, 1, 1);

    /// <summary>What a melody file shares with every copy of it, all but its name and dates, as text; null for bytes that are no melody.</summary>
    private static string? CopiedPart(byte[] bytes) =>
        TryReadMelody(bytes, out var melody, out _) ? Convert.ToHexString(MelodyToBytes(melody!, "", Undated, Undated)) : null;

    /// <summary>
    /// True for a name the library gives a built-in melody's copy in either language (category, "Melody", five
    /// digits): such a name may be longer than a typed one.
    /// </summary>
    public static bool IsBuiltInCopyName(string name)
    {
        if (name.Length < 5 || !name[^5..].All(char.IsAsciiDigit)) return false;
        string stem = name[..^5];
        foreach (var texts in new[] { EnglishTexts.Build(), TurkishTexts.Build() })
            foreach (var category in DifficultyCategories)
                if (stem == texts[category] + texts[Definitions.AllStringTypes.Melody]) return true;
        return false;
    }

    /// <summary>A text of the current language; the key's own name while no text table is loaded.</summary>
    private static string Translated(Definitions.AllStringTypes key)
    {
        var text = DictionaryController.trsViaAST(key);
        return string.IsNullOrEmpty(text) ? key.ToString() : text;
    }

    /// <summary>
    /// The melodies already seen, kept in the preferences: a built-in one seen is not copied in again (deleted, it
    /// stays deleted), and a saved one seen shows no "new" badge. So a deleted melody of the student's own is
    /// forgotten, and the list keeps its newest entries within a bound (every built-in one besides): the
    /// preferences must stay small enough for a start to read them back.
    /// </summary>
    public static class SeenMelodies
    {
        /// <summary>The newest this many of the student's own are always kept.</summary>
        internal const int Bound = 10_000;

        // The list may grow a tenth past the bound before it is cut back to it, so it is not renumbered at every
        // melody seen. About 30 bytes an entry in the preference file: at the most, with every built-in one, a
        // third of what a save may write.
        internal const int Grown = Bound + Bound / 10;

        public static bool IsSeen(int code) => UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(code);

        public static void MarkSeen(int code)
        {
            UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(code);
            KeepWithinBound();
        }

        /// <summary>Before these melodies are deleted: a built-in one is marked seen, so no deletion half done brings it back.</summary>
        public static void Deleting(IReadOnlyCollection<int> codes)
        {
            var builtIn = BuiltInCodes();
            foreach (var code in codes) if (builtIn.Contains(code)) MarkSeen(code);
        }

        /// <summary>
        /// Once these melodies are deleted: those of the student's own are forgotten as seen, unless another file of
        /// the library still holds the code (a copy saved under another name). A library not read whole may hold it
        /// where it cannot be looked at: then nothing is forgotten.
        /// </summary>
        public static void Deleted(IReadOnlyCollection<int> codes)
        {
            var builtIn = BuiltInCodes();
            var gone = codes.Where(c => !builtIn.Contains(c)).ToHashSet();
            var list = UserPrefsController.PreviouslySeenMelodies.previouslySeenMelodiesUniqueCodeList;
            if (gone.Count == 0 || !list.Any(gone.Contains)) return;
            if (!TryUniqueCodeListOfSavedMelodiesOnFolders(out var left)) return;
            gone.ExceptWith(left);
            if (gone.Count == 0) return;
            UserPrefsController.PreviouslySeenMelodies.replaceAllSeenMelodies(list.Where(c => !gone.Contains(c)).ToList());
        }

        /// <summary>
        /// Once the student's own have grown past <see cref="Grown"/>, the oldest of them are dropped down to the
        /// newest <see cref="Bound"/>; never a built-in melody's.
        /// </summary>
        public static void KeepWithinBound()
        {
            var list = UserPrefsController.PreviouslySeenMelodies.previouslySeenMelodiesUniqueCodeList;
            if (list.Count <= Grown) return;
            var builtIn = BuiltInCodes();
            int others = list.Count(c => !builtIn.Contains(c));
            if (others <= Grown) return;
            int drop = others - Bound;
            var kept = new List<int>(list.Count - drop);
            foreach (var code in list)
            {
                if (drop > 0 && !builtIn.Contains(code)) { drop--; continue; }
                kept.Add(code);
            }
            Log.Info($"The list of melodies seen held {list.Count}; the oldest are forgotten, {kept.Count} kept.");
            UserPrefsController.PreviouslySeenMelodies.replaceAllSeenMelodies(kept);
        }

        private sealed class Packaged { public HashSet<int>? Codes; }

        /// <summary>The codes of the packaged melodies, read once a run.</summary>
        private static HashSet<int> BuiltInCodes()
        {
            var packaged = AppState.Of<Packaged>();
            if (packaged.Codes != null) return packaged.Codes;
            var codes = new HashSet<int>();
            foreach (var category in DifficultyCategories)
                foreach (var (_, bytes) in Assets.DataInFolder("Melodies/" + category))
                    if (TryReadMelody(bytes, out var melody, out _)) codes.Add(melody!.UniqueCode);
            return packaged.Codes = codes;
        }

        /// <summary>Forgets the cached marks (they are read again from the preferences).</summary>
        public static void ClearDefault()
        {
            UserPrefsController.PreviouslySeenMelodies.melodyCount = 0;
            UserPrefsController.PreviouslySeenMelodies.previouslySeenMelodiesUniqueCodeList = new List<int>();
        }
    }

    /// <summary>The in-memory lists of built-in melodies per difficulty category: the asset registry's lists.</summary>
    public static class DeveloperMelodies
    {
        public static List<MelodyProperties> ListOf(Definitions.AllStringTypes category) =>
            ResourcesController.Melodies.MelodiesComposedByDeveloper.MelodyListViaAllStringType[category];

        /// <summary>Empties the lists.</summary>
        public static void ClearDefault() => ResourcesController.Melodies.MelodiesComposedByDeveloper.Reset();
    }
}
