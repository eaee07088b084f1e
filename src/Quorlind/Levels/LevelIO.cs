using System.Globalization;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The user's custom levels: one file per level, named by the level, in one folder per practice module under
/// "CustomLevels" in the data folder. A file holds only the record's fields, in a fixed order per module: a list
/// is a count byte and one byte per member, an int32 is four bytes least significant first, the task count one byte.
/// </summary>
public static partial class LevelIO
{
    private const string RootFolderName = "CustomLevels";

    // The longest valid file is well under 2 KB; anything much larger is not a level and is not read.
    private const int MaximumFileLength = 64 * 1024;

    private sealed class Tidied { public string? Root; }

    /// <summary>The first use in a run also removes what earlier runs' unfinished saves left behind.</summary>
    private static string RootPath
    {
        get
        {
            var root = Path.Combine(Storage.DataRoot, RootFolderName);
            var tidied = AppState.Of<Tidied>();
            if (tidied.Root != root)
            {
                tidied.Root = root;
                DataFiles.RemoveLeftovers(root, EngineHost.Current.Log);
            }
            return root;
        }
    }

    private static string FolderPath(string folderName) => Path.Combine(RootPath, folderName);

    /// <summary>The folder of every module's custom levels.</summary>
    public static string CustomLevelsRoot => Path.Combine(Storage.DataRoot, RootFolderName);

    /// <summary>The module's folder, refused (argument error) when a link takes it out of the custom-level folder.</summary>
    private static string CheckedFolderPath(string folderName) => PathNames.PathInside(RootPath, folderName);

    public static void InitializeMainDirectory() => Directory.CreateDirectory(RootPath);

    // ---- readers: each reads one field at _counter and sets newCounter just after it ----

    /// <summary>Thrown by the readers when the file ends before the field does.</summary>
    public sealed class TruncatedLevelFileException : IOException
    {
        public TruncatedLevelFileException(int index) : base($"The file ends at byte {index}, before its last field.") { }
    }

    private static void Need(byte[] _buffer, int _counter, int count)
    {
        if (_counter < 0 || _counter > _buffer.Length - count) throw new TruncatedLevelFileException(Math.Max(_counter, 0));
    }

    public static int readByte(byte[] _buffer, int _counter, out int newCounter)
    {
        Need(_buffer, _counter, 1);
        newCounter = _counter + 1;
        return _buffer[_counter];
    }

    public static int readInt(byte[] _buffer, int _counter, out int newCounter)
    {
        Need(_buffer, _counter, 4);
        newCounter = _counter + 4;
        return _buffer[_counter] | _buffer[_counter + 1] << 8 | _buffer[_counter + 2] << 16 | _buffer[_counter + 3] << 24;
    }

    public static oConstants.Classes.NotePositionRange readNotePositionRange(byte[] _buffer, int _counter, out int newCounter)
    {
        int min = readInt(_buffer, _counter, out _counter);
        int max = readInt(_buffer, _counter, out newCounter);
        return new oConstants.Classes.NotePositionRange(min, max);
    }

    private static List<TEnum> readList<TEnum>(byte[] _buffer, int _counter, out int newCounter) where TEnum : struct, Enum
    {
        int count = readByte(_buffer, _counter, out _counter);
        Need(_buffer, _counter, count);
        var list = new List<TEnum>(count);
        for (int i = 0; i < count; i++)
        {
            int value = _buffer[_counter + i];
            list.Add((TEnum)Enum.ToObject(typeof(TEnum), value));
        }
        newCounter = _counter + count;
        return list;
    }

    public static List<Definitions.ClefType> readClefList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.ClefType>(_buffer, _counter, out newCounter);

    public static List<Definitions.Interval> readIntervalList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.Interval>(_buffer, _counter, out newCounter);

    public static List<Definitions.Modifier> readModifierList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.Modifier>(_buffer, _counter, out newCounter);

    public static List<Definitions.IntervalDirection> readDirectionList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.IntervalDirection>(_buffer, _counter, out newCounter);

    public static List<Definitions.Chord> readChordList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.Chord>(_buffer, _counter, out newCounter);

    public static List<Definitions.MAJORMINOR> readMAJORMINORList(byte[] _buffer, int _counter, out int newCounter) =>
        readList<Definitions.MAJORMINOR>(_buffer, _counter, out newCounter);

    public static oConstants.KeyProperties.KeyRange readKeyRange(byte[] _buffer, int _counter, out int newCounter)
    {
        int min = readInt(_buffer, _counter, out _counter);
        int max = readInt(_buffer, _counter, out _counter);
        var modes = readMAJORMINORList(_buffer, _counter, out newCounter);
        return new oConstants.KeyProperties.KeyRange(min, max, modes);
    }

    // ---- writer ----

    private sealed class LevelWriter
    {
        private readonly List<byte> _bytes = new();

        public byte[] ToArray() => _bytes.ToArray();

        public LevelWriter List<TEnum>(List<TEnum> list, string field) where TEnum : struct, Enum
        {
            // A count or a member that does not fit its byte would be stored as another level.
            if (list.Count > 255) throw new ArgumentException($"{field} holds {list.Count} entries; a file holds at most 255.");
            _bytes.Add((byte)list.Count);
            foreach (var member in list)
            {
                int value = Convert.ToInt32(member, CultureInfo.InvariantCulture);
                if (value is < 0 or > 255) throw new ArgumentException($"{field} holds {member}, which a file cannot store.");
                _bytes.Add((byte)value);
            }
            return this;
        }

        public LevelWriter Int(int value)
        {
            _bytes.Add((byte)value);
            _bytes.Add((byte)(value >> 8));
            _bytes.Add((byte)(value >> 16));
            _bytes.Add((byte)(value >> 24));
            return this;
        }

        public LevelWriter Range(oConstants.Classes.NotePositionRange range) => Int(range.MinNotePosition).Int(range.MaxNotePosition);

        public LevelWriter KeyRange(oConstants.KeyProperties.KeyRange keyRange) =>
            Int(keyRange.minModifier).Int(keyRange.maxModifier).List(keyRange.majorMinor, "majorMinor");

        public LevelWriter TaskCount(int taskCount)
        {
            if (taskCount is < 0 or > 255) throw new ArgumentException($"A task count of {taskCount} does not fit its byte.");
            _bytes.Add((byte)taskCount);
            return this;
        }
    }

    // ---- validation of a loaded level: only what would make the modules fail ----

    private static string? CheckList<TEnum>(List<TEnum> list, string field) where TEnum : struct, Enum
    {
        if (list.Count == 0) return $"{field} is empty";
        foreach (var member in list)
            if (!Enum.IsDefined(member)) return $"{field} holds {Convert.ToInt32(member, CultureInfo.InvariantCulture)}, which names no {typeof(TEnum).Name}";
        return null;
    }

    private static string? CheckClefs(List<Definitions.ClefType> clefs) =>
        CheckList(clefs, "Clefs") ?? (clefs.Count > 2 ? $"Clefs holds {clefs.Count} entries" : null);

    private static string? CheckRange(oConstants.Classes.NotePositionRange range)
    {
        int low = oConstants.PlayConstants.LowestDefinedNotePosition, high = oConstants.PlayConstants.HighestDefinedNotePosition;
        if (range.MinNotePosition < low || range.MaxNotePosition > high)
            return $"the range {range.MinNotePosition}..{range.MaxNotePosition} leaves {low}..{high}";
        return range.MinNotePosition > range.MaxNotePosition ? $"the range {range.MinNotePosition}..{range.MaxNotePosition} is reversed" : null;
    }

    private static string? CheckKeyRange(oConstants.KeyProperties.KeyRange keyRange)
    {
        if (keyRange.minModifier < -7 || keyRange.maxModifier > 7)
            return $"the key signatures {keyRange.minModifier}..{keyRange.maxModifier} leave -7..7";
        if (keyRange.minModifier > keyRange.maxModifier) return $"the key signatures {keyRange.minModifier}..{keyRange.maxModifier} are reversed";
        return CheckList(keyRange.majorMinor, "majorMinor");
    }

    private static string? CheckTaskCount(int taskCount) => taskCount < 1 ? "the level has no tasks" : null;

    // ---- the file operations every module shares ----

    private static string LevelPath(string folderName, string name) => PathNames.PathInside(CheckedFolderPath(folderName), name);

    private static void Save(string folderName, Action initializeFolder, string name, byte[] bytes)
    {
        if (PathNames.Problem(name, oConstants.PracticeModules.CustomLevelNameMaximumLength) is { } problem)
            throw new ArgumentException($"'{name}' cannot be a level name: {problem}.", nameof(name));
        if (UserPrefsController.DataFolderLeftAsItIs($"Saving the level '{name}'")) throw new UnauthorizedAccessException("the data folder is left as it is in this run");
        InitializeMainDirectory();
        initializeFolder();
        string target = LevelPath(folderName, name);
        if (AppState.Of<WriteFaults>().Refuse?.Invoke(target) is { } refused) throw refused;

        // Written beside the module folders, not in one, so a crash never leaves a stray "level" to be listed.
        // The caller reports a failure, so the write does not log it too.
        if (!DataFiles.WriteAtomically(target, bytes, log: null, out var failure, out var fault, temporaryFolder: RootPath))
            throw new WriteFailedException(failure, fault);
    }

    /// <summary>Stands in for the system's refusal to write a level (tests: a full disk or a read-only folder when running as root).</summary>
    internal sealed class WriteFaults { public Func<string, Exception?>? Refuse; }

    /// <summary>A write the system refused, with its cause for the student's message.</summary>
    public sealed class WriteFailedException(string message, WriteFault fault) : IOException(message)
    {
        public WriteFault Fault { get; } = fault;
    }

    /// <summary>Why a level's save failed, as far as the student can act on it.</summary>
    public static WriteFault FaultOf(Exception e) => e is WriteFailedException failed ? failed.Fault : DataFiles.FaultOf(e);

    /// <summary>How a load ended: a file that could not be read whole is not the same as one that is no level.</summary>
    private enum LoadResult { Loaded, NotALevel, Unreadable }

    private static bool TryLoad<T>(string folderName, string name, Func<byte[], T> read, Func<T, string?> check,
        out T? level, out string problem) where T : LevelDesigner =>
        Load(folderName, name, read, check, out level, out problem) == LoadResult.Loaded;

    private static LoadResult Load<T>(string folderName, string name, Func<byte[], T> read, Func<T, string?> check,
        out T? level, out string problem) where T : LevelDesigner
    {
        level = null;
        string? failure;
        var result = LoadResult.Unreadable;
        try
        {
            string path = LevelPath(folderName, name);
            if (DataFiles.TryRead(path, RootPath, MaximumFileLength, out var bytes, out var refusal) != DataFileStatus.Read)
                failure = refusal;
            else
            {
                result = LoadResult.NotALevel;
                var loaded = read(bytes);
                failure = check(loaded);
                if (failure == null) { level = loaded; result = LoadResult.Loaded; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            failure = e.Message;
        }

        if (failure != null)
        {
            level = null;
            Log.Error($"Custom level '{name}' of {folderName} is unreadable: {failure}.");
        }
        problem = failure ?? "";
        return result;
    }

    /// <summary>Names of the module folder's files; none when a link takes the folder elsewhere.</summary>
    private static List<string> NameList(string folderName)
    {
        string folder;
        try { folder = CheckedFolderPath(folderName); }
        catch (ArgumentException e)
        {
            Log.Error($"The custom levels of {folderName} are not listed: {e.Message}");
            return new List<string>();
        }
        // A module folder that cannot be listed lists no level and is left as it is (the listing says so).
        if (!FolderListing.TryFiles(folder, out var files)) return new List<string>();
        var names = files.Select(p => Path.GetFileName(p)).ToList();
        // A name the system holds in bytes that are no valid text is read with a replacement character, and no
        // file is then found by it: such names are mended first, as the melody library does.
        if (names.Any(n => n.Contains('\uFFFD')))
        {
            foreach (var (was, now) in DataFolder.MendNames(folder))
                Log.Info($"The custom level '{was}' of {folderName} had a name that is no valid text; it is now '{now}'.");
            FolderListing.TryFiles(folder, out files);
            names = files.Select(p => Path.GetFileName(p)).ToList();
        }
        return names;
    }

    /// <summary>Where level files the app cannot read are moved, by module: beside the modules, listed by none of them.</summary>
    public static string SetAsideFolder(string folderName) => Path.Combine(RootPath, "Set aside", folderName);

    /// <summary>
    /// Moves the file into <see cref="SetAsideFolder"/> under its own name (numbered when one of that name is there
    /// already) and returns that folder; throws as a move does when the system refuses.
    /// </summary>
    private static string SetAside(string folderName, string name)
    {
        string from = LevelPath(folderName, name);
        string folder = SetAsideFolder(folderName);
        Directory.CreateDirectory(folder);
        string to = PathNames.PathInside(folder, name);
        for (int i = 2; Path.Exists(to); i++) to = PathNames.PathInside(folder, name + " (" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        File.Move(from, to);
        return folder;
    }

    /// <summary>
    /// Deletes the entry itself: a link as the link, wherever it leads or whether it leads anywhere. Throws as a
    /// deletion does when the system refuses, and when nothing stands under that name, so that no caller takes a
    /// deletion that did nothing for one done.
    /// </summary>
    private static void Delete(string folderName, string name)
    {
        string path = PathNames.EntryInside(CheckedFolderPath(folderName), name);
        if (UserPrefsController.DataFolderLeftAsItIs($"Deleting the level '{name}'")) throw new UnauthorizedAccessException("the data folder is left as it is in this run");
        if (!DataFiles.EntryExists(path)) throw new FileNotFoundException($"There is no custom level '{name}' to delete.", path);
        File.Delete(path);
    }
}
