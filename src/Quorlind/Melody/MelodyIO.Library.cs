using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The melody library: "Melodies" in the data folder, one folder per melody folder with its "+" marker,
/// one ".bytes" file per melody. Everything runs synchronously; failures are logged and reported, never thrown.
/// </summary>
public static partial class MelodyIO
{
    /// <summary>Longest stored folder name: typed names have 10 characters, app-made ones ("My Melodies") a few more.</summary>
    public const int MaxStoredFolderNameLength = 32;
    /// <summary>Longest stored melody name: typed names have 17 characters, built-in copies 19.</summary>
    public const int MaxStoredMelodyNameLength = 64;

    public const string MelodyFileExtension = ".bytes";

    public static string RootPath => Path.Combine(Storage.DataRoot, "Melodies");

    // ---- folders ----

    public static void InitializeFirstOpening()
    {
        try { Directory.CreateDirectory(RootPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("Melody library could not be created: " + ex.Message); }
    }

    /// <summary>Removes the temporary files that saves of earlier runs left in the folders when they were cut short.</summary>
    public static void RemoveUnfinishedSaves()
    {
        // A folder that cannot be listed is left alone: it is said once by the listing, not again by the search.
        foreach (var folder in folderNameListOnSystem())
            if (FolderPath(folder) is { } path && FolderListing.TryFiles(path, out _)) DataFiles.RemoveLeftovers(path, EngineHost.Current.Log);
    }

    public static bool IsDirectoryExists(string _directory)
    {
        var path = FolderPath(_directory);
        return path != null && Directory.Exists(path);
    }

    /// <summary>True only when the system answers that there is no such folder: one it will not let be looked into is not gone.</summary>
    public static bool IsFolderGone(string _directory)
    {
        var path = FolderPath(_directory);
        if (path == null) return true;
        try { return !Storage.CanLookInto(path); }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException) { return false; }
    }

    /// <summary>The folders a melody may be saved into: those the system lets the app look into.</summary>
    public static List<string> FoldersToSaveInto() =>
        folderNameListOnSystem().Where(f => FolderPath(f) is { } path && FolderListing.CanLookInto(path)).ToList();

    /// <summary>Creates the folder (an existing one is kept) and writes its empty marker; false when the name is refused or the disk fails.</summary>
    public static bool CreateNewDirectoryForMelodies(string _name)
    {
        if (!SafeNames.Check(_name, MaxStoredFolderNameLength, out var why)) { Log.Error($"Folder name '{_name}' refused: {why}"); return false; }
        var path = FolderPath(_name);
        if (path == null) { Log.Error($"Folder name '{_name}' refused."); return false; }
        if (UserPrefsController.DataFolderLeftAsItIs($"Creating the melody folder '{_name}'")) return false;
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Folder '{_name}' could not be created: {ex.Message}");
            return false;
        }
        return WriteAtomically(Path.Combine(path, oConstants.MelodyIOConstants.FolderEmptyFileName), Array.Empty<byte>());
    }

    public static bool CreateDummyDirectory() => CreateNewDirectoryForMelodies(Translated(Definitions.AllStringTypes.MyMelodies));

    /// <summary>A folder link that leads out of the library is not listed: it could be neither opened nor deleted.</summary>
    public static List<string> folderNameListOnSystem()
    {
        TryFolderNameList(out var names);
        return names;
    }

    /// <summary>As <see cref="folderNameListOnSystem"/>; false (none listed) when the library itself cannot be listed.</summary>
    private static bool TryFolderNameList(out List<string> folders)
    {
        folders = new List<string>();
        if (!FolderListing.TryFolders(RootPath, out var listed)) return false;
        var names = listed.Select(p => Path.GetFileName(p)).ToList();
        if (names.Any(NoValidText))
        {
            Mend(RootPath);
            if (!FolderListing.TryFolders(RootPath, out listed)) return false;
            names = listed.Select(p => Path.GetFileName(p)).ToList();
        }
        folders = names.Where(n => FolderPath(n) != null).ToList();
        return true;
    }

    /// <summary>A name the system holds in bytes that are no valid text: the runtime reads it, but finds nothing by it.</summary>
    private static bool NoValidText(string name) => name.Contains('\uFFFD');

    /// <summary>Renames the folder's entries whose names are no valid text (see DataFolder.MendNames) and logs it.</summary>
    private static void Mend(string folder, bool subfolders = false)
    {
        foreach (var (was, now) in DataFolder.MendNames(folder, subfolders))
            Log.Info($"'{was}' in '{Path.GetFileName(folder)}' had a name that is no valid text; it is now '{now}'.");
    }

    /// <summary>The user's folders in listing order, then the difficulty folders from very easy to very hard.</summary>
    public static List<string> folderNameListOnSystemFoldersOrderedByChallenge()
    {
        var all = folderNameListOnSystem();
        var categories = DifficultyCategories.Select(Translated).ToList();
        var ordered = all.Where(f => !categories.Contains(f)).ToList();
        ordered.AddRange(categories.Where(all.Contains));
        return ordered;
    }

    public static int totalFolderCountOnSystem() => folderNameListOnSystem().Count;

    /// <summary>The melody file names (with ".bytes") of a folder; the marker and stray files are not melodies.</summary>
    public static List<string> melodyNameListOnFolder(string _folderName)
    {
        TryMelodyNameListOnFolder(_folderName, out var names);
        return names;
    }

    /// <summary>
    /// As <see cref="melodyNameListOnFolder"/>; false when the folder is there but the system will not list it:
    /// its melodies cannot be known, and nothing in it may be changed.
    /// </summary>
    public static bool TryMelodyNameListOnFolder(string _folderName, out List<string> melodies)
    {
        melodies = new List<string>();
        var path = FolderPath(_folderName);
        if (path == null) { Log.Error($"The melodies of folder '{_folderName}' are not listed: no plain name, or a link out of the library."); return true; }
        if (!FolderListing.TryFiles(path, out var listed)) return false;
        var names = listed.Select(p => Path.GetFileName(p)).ToList();
        if (names.Any(NoValidText))
        {
            Mend(path);
            if (!FolderListing.TryFiles(path, out listed)) return false;
            names = listed.Select(p => Path.GetFileName(p)).ToList();
        }
        melodies = names.Where(n => n.EndsWith(MelodyFileExtension, StringComparison.Ordinal) && n.Length > MelodyFileExtension.Length).ToList();
        return true;
    }

    /// <summary>The full path of a library folder, for the student's message about it; null for a refused name.</summary>
    public static string? FolderPathForMessage(string _folderName) => FolderPath(_folderName);

    public static int melodyCountOnFolder(string _folderName) => melodyNameListOnFolder(_folderName).Count;

    /// <summary>True when a file answers to that name in the folder (on a case-insensitive file system, in any letter case).</summary>
    public static bool MelodyFileExists(string _folderName, string _fileName) =>
        MelodyPath(_folderName, _fileName) is { } path && File.Exists(path);

    /// <summary>
    /// True when the two names lead to one file on the disk, judged by the file system: a folder that is a link to
    /// another, or names the system takes for one, make one file of two names.
    /// </summary>
    public static bool IsSameMelodyFile(string _folderA, string _fileA, string _folderB, string _fileB) =>
        MelodyPath(_folderA, _fileA) is { } a && MelodyPath(_folderB, _fileB) is { } b && DataFiles.SameFile(a, b);

    // ---- deleting ----

    /// <summary>
    /// Records a built-in melody as seen, so it is not installed again, then deletes it (one of the student's own is
    /// then forgotten as seen); an unreadable file is deleted all the same. A link is deleted as the link, wherever it
    /// leads or whether it leads anywhere.
    /// </summary>
    /// <param name="moved">The melody was just written elsewhere (a move or rename): it stays seen.</param>
    public static bool DeleteMelody(string _folderName, string _melodyName, bool moved = false)
    {
        var path = EntryPath(_folderName, _melodyName);
        if (path == null || !DataFiles.EntryExists(path)) { Log.Error($"No melody '{_melodyName}' in folder '{_folderName}' to delete."); return false; }
        if (UserPrefsController.DataFolderLeftAsItIs($"Deleting the melody '{_melodyName}'")) return false;
        var codes = moved ? [] : CodesOf([path]);
        SeenMelodies.Deleting(codes);
        try { File.Delete(path); SeenMelodies.Deleted(codes); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Melody '{_melodyName}' could not be deleted: {ex.Message}");
            return false;
        }
    }

    /// <summary>The library folder is a link to another: deleting it deletes the link, and what it leads to stays.</summary>
    public static bool IsFolderLink(string _name)
    {
        if (FolderPath(_name) is not { } path) return false;
        try { return new DirectoryInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Records every readable built-in melody of the folder as seen, then deletes the folder with all it holds.</summary>
    public static bool DeleteMelodyDirectory(string _name)
    {
        if (string.IsNullOrEmpty(_name)) return false;
        var path = FolderPath(_name);
        if (path == null || IsFolderGone(_name)) { Log.Error($"No melody folder '{_name}' to delete."); return false; }
        if (UserPrefsController.DataFolderLeftAsItIs($"Deleting the melody folder '{_name}'")) return false;
        if (IsFolderLink(_name))
        {
            // Only the link goes: the melodies it shows stay where they are, seen or not as they were.
            if (DataFiles.DeleteFolder(path, out var linkFailure)) return true;
            Log.Error($"Folder '{_name}' could not be deleted: {linkFailure}");
            return false;
        }
        // What cannot be listed cannot be known: such a folder is kept whole rather than emptied in part.
        if (!TryMelodyNameListOnFolder(_name, out var files)) { Log.Error($"Folder '{_name}' is not deleted: it cannot be read."); return false; }
        var codes = CodesOf(files.Select(f => MelodyPath(_name, f)));
        SeenMelodies.Deleting(codes);
        // Walked by the names as the disk holds them, at any depth; links go themselves, never what they lead to.
        if (DataFiles.DeleteFolder(path, out var failure)) { SeenMelodies.Deleted(codes); return true; }
        Log.Error($"Folder '{_name}' could not be deleted whole: {failure}");
        return false;
    }

    /// <summary>Deletes every folder of the library; false when any of them could not be deleted.</summary>
    public static bool DeleteAllMelodiesOnSystem()
    {
        // A library that cannot be listed has nothing deleted, which is no success.
        bool all = TryFolderNameList(out var folders);
        foreach (var folder in folders) all &= DeleteMelodyDirectory(folder);
        return all;
    }

    private static List<int> CodesOf(IEnumerable<string?> files)
    {
        var codes = new List<int>();
        foreach (var file in files) if (file != null && TryReadFile(file, out var melody)) codes.Add(melody!.UniqueCode);
        return codes;
    }

    // ---- codes ----

    /// <summary>The code of every readable saved melody, folder by folder; unreadable files are logged and skipped.</summary>
    public static List<int> UniqueCodeListOfSavedMelodiesOnFolders()
    {
        TryUniqueCodeListOfSavedMelodiesOnFolders(out var codes);
        return codes;
    }

    /// <summary>As <see cref="UniqueCodeListOfSavedMelodiesOnFolders"/>; false when a folder, or the library, could not be listed.</summary>
    private static bool TryUniqueCodeListOfSavedMelodiesOnFolders(out List<int> codes)
    {
        codes = new List<int>();
        bool whole = TryFolderNameList(out var folders);
        foreach (var folder in folders)
        {
            // A refused folder lists nothing and says why.
            if (!TryMelodyNameListOnFolder(folder, out var files)) { whole = false; continue; }
            if (FolderPath(folder) is not { } folderPath) continue;
            foreach (var file in files)
            {
                if (SafeNames.Inside(folderPath, file, out var refusal) is not { } path) Log.Error($"'{file}' in '{folder}' is not read: {refusal}");
                else if (TryReadFile(path, out var melody)) codes.Add(melody!.UniqueCode);
            }
        }
        return whole;
    }

    public static bool isThereMelodyWithThisUniqueCodeOnTheFolders(int _uniqueCode) =>
        UniqueCodeListOfSavedMelodiesOnFolders().Contains(_uniqueCode);

    /// <summary>The first folder that holds a melody and its first melody; false and two empty names when there is none.</summary>
    public static bool findMelodyFromSystem(out string FolderName, out string MelodyName)
    {
        foreach (var folder in folderNameListOnSystem())
        {
            var melodies = melodyNameListOnFolder(folder);
            if (melodies.Count == 0) continue;
            FolderName = folder;
            MelodyName = melodies[0];
            return true;
        }
        FolderName = "";
        MelodyName = "";
        return false;
    }

    // ---- files ----

    /// <summary>
    /// Writes the melody as "_melodyName.bytes" into an existing folder, replacing a file of that name.
    /// The bytes go to a temporary file first, so a failed write never loses the melody already there.
    /// </summary>
    public static bool SaveMelody(string _folderName, string _melodyName, MelodyProperties _melody, bool _isNewMelody) =>
        SaveMelody(_folderName, _melodyName, _melody, _isNewMelody, out _);

    /// <summary>As above, with why the write failed (None when it was refused before any write).</summary>
    public static bool SaveMelody(string _folderName, string _melodyName, MelodyProperties _melody, bool _isNewMelody, out WriteFault _fault)
    {
        _fault = WriteFault.None;
        if (!SafeNames.Check(_melodyName, MaxStoredMelodyNameLength, out var why)) { Log.Error($"Melody name '{_melodyName}' refused: {why}"); return false; }
        var folder = FolderPath(_folderName);
        if (folder == null) { Log.Error($"Melody '{_melodyName}' not saved: folder '{_folderName}' is refused (no plain name, or a link out of the library)."); return false; }
        // Nothing is written into a folder the app cannot look into.
        if (!FolderListing.CanLookInto(folder)) { Log.Error($"Melody '{_melodyName}' not saved: folder '{_folderName}' cannot be read."); return false; }
        if (!Directory.Exists(folder)) { Log.Error($"Melody '{_melodyName}' not saved: no folder '{_folderName}'."); return false; }
        var path = SafeNames.Inside(folder, _melodyName + MelodyFileExtension);
        if (path == null) { Log.Error($"Melody name '{_melodyName}' refused."); return false; }
        // A file that left marks out would load as another melody: refuse rather than report a lossy save.
        if (UnstorableMarks(_melody) is > 0 and var lost)
        {
            Log.Error($"Melody '{_melodyName}' not saved: {lost} triplet or slur mark(s) beyond slot {HighestStorableSlotIndex} cannot be stored.");
            return false;
        }
        var today = Platform.LocalNow.Date;
        var bytes = MelodyToBytes(_melody, _melodyName, _isNewMelody ? today : _melody.CreationTime, today);
        return WriteAtomically(path, bytes, out _fault);
    }

    /// <summary>The one atomic write; a failure is logged by it and returned as false.</summary>
    internal static bool WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, bytes, out _);

    private static bool WriteAtomically(string path, byte[] bytes, out WriteFault fault) =>
        DataFiles.WriteAtomically(path, bytes, EngineHost.CurrentOrNull?.Log, out _, out fault);

    /// <summary>Reads a melody from the buffer when one is given, else from the file of the library; null (logged) when it cannot be read.</summary>
    public static MelodyProperties? LoadMelody(string? _folderName, string? _melodyName, byte[]? _readBuffer = null)
    {
        TryLoadMelody(_folderName, _melodyName, _readBuffer, out var melody, out _);
        return melody;
    }

    /// <summary>As LoadMelody, with the reason of a failure for the screen that asked.</summary>
    public static bool TryLoadMelody(string? _folderName, string? _melodyName, byte[]? _readBuffer, out MelodyProperties? _melody, out string _reason)
    {
        var bytes = _readBuffer ?? getBytesOfMelody(_folderName ?? "", _melodyName ?? "");
        if (bytes == null) { _melody = null; _reason = "the file could not be read"; return false; }
        if (TryReadMelody(bytes, out _melody, out _reason)) return true;
        Log.Error($"Melody '{_melodyName}' in '{_folderName}' could not be read: {_reason}");
        return false;
    }

    /// <summary>The bytes of a saved melody file, unchanged; null when there is no such file.</summary>
    public static byte[]? getBytesOfMelody(string _folderName, string _melodyName)
    {
        var path = MelodyPath(_folderName, _melodyName);
        if (path == null) { Log.Error($"Melody name '{_melodyName}' in '{_folderName}' refused."); return null; }
        if (DataFiles.TryRead(path, RootPath, MaximumFileLength, out var bytes, out var refusal) == DataFileStatus.Read) return bytes;
        Log.Error($"Melody '{_melodyName}' in '{_folderName}' could not be read: {refusal}.");
        return null;
    }

    /// <summary>
    /// Where a melody file of the library is read from, resolved on the main thread so that a reader elsewhere needs
    /// nothing of the host; null when the name is refused.
    /// </summary>
    public static (string Path, string Root)? PathForReading(string _folderName, string _melodyName) =>
        MelodyPath(_folderName, _melodyName) is { } path ? (path, RootPath) : null;

    /// <summary>Reads a melody from a path of <see cref="PathForReading"/>; touches no host state, so any thread may call it.</summary>
    public static MelodyProperties? ReadMelodyAt((string Path, string Root) at, out string reason)
    {
        if (DataFiles.TryRead(at.Path, at.Root, MaximumFileLength, out var bytes, out var refusal) != DataFileStatus.Read)
        {
            reason = refusal;
            return null;
        }
        return TryReadMelody(bytes, out var melody, out reason) ? melody : null;
    }

    private static bool TryReadFile(string path, out MelodyProperties? melody)
    {
        melody = null;
        if (DataFiles.TryRead(path, RootPath, MaximumFileLength, out var bytes, out var refusal) != DataFileStatus.Read)
        {
            Log.Error($"'{path}' could not be read: {refusal}.");
            return false;
        }
        if (TryReadMelody(bytes, out melody, out var reason)) return true;
        Log.Error($"'{Path.GetFileName(path)}' in '{Path.GetFileName(Path.GetDirectoryName(path))}' is not a readable melody: {reason}");
        return false;
    }

    // ---- paths ----

    private static string? FolderPath(string folder) => SafeNames.Inside(RootPath, folder);

    /// <summary>The entry of a library folder itself, a link as the link; null when the name is refused.</summary>
    private static string? EntryPath(string folder, string file)
    {
        var dir = FolderPath(folder);
        if (dir == null) return null;
        try { return PathNames.EntryInside(dir, file); }
        catch (ArgumentException) { return null; }
    }

    private static string? MelodyPath(string folder, string file)
    {
        var dir = FolderPath(folder);
        return dir == null ? null : SafeNames.Inside(dir, file);
    }
}
