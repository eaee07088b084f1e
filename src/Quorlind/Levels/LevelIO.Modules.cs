namespace Quorlind;

public static partial class LevelIO
{
    // Each module reads and writes its fields in its own order, which is not the order of the record's fields.
    // A load reports an unreadable file (missing, short, too long, or holding what the modules cannot use) by
    // returning null; TryLoadCustomLevel also says why. Bytes after the task count are not read.

    public static class IntervalIdentification
    {
        public static void InitializeIntervalLevelsMainDirectory() => Directory.CreateDirectory(FolderPath("IntervalIdentification"));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel level, string name) =>
            Save("IntervalIdentification", InitializeIntervalLevelsMainDirectory, name, new LevelWriter()
                .List(level.Intervals, "Intervals").List(level.IntervalDirections, "IntervalDirections")
                .Range(level.NotePositionRange).TaskCount(level.TaskCount).ToArray());

        public static LevelDesigner.IntervalIdentificationLevel? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.IntervalIdentificationLevel? level, out string problem) =>
            TryLoad("IntervalIdentification", name, Read, Check, out level, out problem);

        public static List<string> CustomLevelNameList() => NameList("IntervalIdentification");

        public static void DeleteLevel(string name) => Delete("IntervalIdentification", name);

        /// <summary>Moves a level file out of the module's folder, never deleting it; returns the folder it went to.</summary>
        public static string SetAsideLevel(string name) => SetAside("IntervalIdentification", name);

        /// <summary>
        /// True only for a file that was read whole and holds no level of the current layout; a file that could
        /// not be read (refused, locked, gone) may still be a good level and is never called outdated.
        /// </summary>
        public static bool IsOutdatedLevelFile(string name) =>
            Load("IntervalIdentification", name, Read, Check, out _, out _) == LoadResult.NotALevel;

        private static LevelDesigner.IntervalIdentificationLevel Read(byte[] b)
        {
            var intervals = readIntervalList(b, 0, out int c);
            var directions = readDirectionList(b, c, out c);
            var range = readNotePositionRange(b, c, out c);
            int tasks = readByte(b, c, out _);
            return new(intervals, directions, range, tasks);
        }

        private static string? Check(LevelDesigner.IntervalIdentificationLevel l) =>
            CheckList(l.Intervals, "Intervals") ?? CheckList(l.IntervalDirections, "IntervalDirections")
            ?? CheckRange(l.NotePositionRange) ?? CheckTaskCount(l.TaskCount);
    }

    public static class NameTheNote
    {
        public static readonly string mainString = "NameTheNote";

        public static void InitializeNameTheNoteMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.NameTheNoteLevel level, string name) =>
            Save(mainString, InitializeNameTheNoteMainDirectory, name, new LevelWriter()
                .List(level.Clefs, "Clefs").Range(level.NotePosRange).TaskCount(level.TaskCount).ToArray());

        public static LevelDesigner.NameTheNoteLevel? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.NameTheNoteLevel? level, out string problem) =>
            TryLoad(mainString, name, Read, Check, out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);

        private static LevelDesigner.NameTheNoteLevel Read(byte[] b)
        {
            var clefs = readClefList(b, 0, out int c);
            var range = readNotePositionRange(b, c, out c);
            int tasks = readByte(b, c, out _);
            return new(range, clefs, tasks);
        }

        private static string? Check(LevelDesigner.NameTheNoteLevel l) =>
            CheckClefs(l.Clefs) ?? CheckRange(l.NotePosRange) ?? CheckTaskCount(l.TaskCount);
    }

    public static class NameTheInterval
    {
        public static readonly string mainString = "NameTheInterval";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.NameTheInterval level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, new LevelWriter()
                .Range(level.NotePosRange).List(level.Clefs, "Clefs").List(level.Intervals, "Intervals")
                .List(level.Modifiers, "Modifiers").TaskCount(level.TaskCount).ToArray());

        public static LevelDesigner.NameTheInterval? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.NameTheInterval? level, out string problem) =>
            TryLoad(mainString, name, Read, Check, out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);

        private static LevelDesigner.NameTheInterval Read(byte[] b)
        {
            var range = readNotePositionRange(b, 0, out int c);
            var clefs = readClefList(b, c, out c);
            var intervals = readIntervalList(b, c, out c);
            var modifiers = readModifierList(b, c, out c);
            int tasks = readByte(b, c, out _);
            return new(range, clefs, intervals, modifiers, tasks);
        }

        private static string? Check(LevelDesigner.NameTheInterval l) =>
            CheckRange(l.NotePosRange) ?? CheckClefs(l.Clefs) ?? CheckList(l.Intervals, "Intervals")
            ?? CheckList(l.Modifiers, "Modifiers") ?? CheckTaskCount(l.TaskCount);
    }

    public static class ConstructTheInterval
    {
        public static readonly string mainString = "ConstructTheInterval";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.ConstructTheInterval level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, new LevelWriter()
                .Range(level.NotePosRange).List(level.Clefs, "Clefs").List(level.Intervals, "Intervals")
                .List(level.Modifiers, "Modifiers").List(level.Directions, "Directions").TaskCount(level.TaskCount).ToArray());

        public static LevelDesigner.ConstructTheInterval? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.ConstructTheInterval? level, out string problem) =>
            TryLoad(mainString, name, Read, Check, out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);

        private static LevelDesigner.ConstructTheInterval Read(byte[] b)
        {
            var range = readNotePositionRange(b, 0, out int c);
            var clefs = readClefList(b, c, out c);
            var intervals = readIntervalList(b, c, out c);
            var modifiers = readModifierList(b, c, out c);
            var directions = readDirectionList(b, c, out c);
            int tasks = readByte(b, c, out _);
            return new(range, clefs, intervals, modifiers, directions, tasks);
        }

        // The module draws without Unison, so a level of Unison alone would leave it nothing to ask.
        private static string? Check(LevelDesigner.ConstructTheInterval l) =>
            CheckRange(l.NotePosRange) ?? CheckClefs(l.Clefs) ?? CheckList(l.Intervals, "Intervals")
            ?? (l.Intervals.All(i => i == Definitions.Interval.Unison) ? "the only interval is Unison, which this module does not ask" : null)
            ?? CheckList(l.Modifiers, "Modifiers") ?? CheckList(l.Directions, "Directions") ?? CheckTaskCount(l.TaskCount);
    }

    public static class ChordIdentification
    {
        public static readonly string mainString = "ChordIdentification";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.ChordIdentification level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, new LevelWriter()
                .List(level.Chords, "Chords").List(level.Directions, "Directions").Range(level.NotePosRange)
                .TaskCount(level.TaskCount).ToArray());

        public static LevelDesigner.ChordIdentification? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.ChordIdentification? level, out string problem) =>
            TryLoad(mainString, name, Read, Check, out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);

        private static LevelDesigner.ChordIdentification Read(byte[] b)
        {
            var chords = readChordList(b, 0, out int c);
            var directions = readDirectionList(b, c, out c);
            var range = readNotePositionRange(b, c, out c);
            int tasks = readByte(b, c, out _);
            return new(chords, range, directions, tasks);
        }

        private static string? Check(LevelDesigner.ChordIdentification l) =>
            CheckList(l.Chords, "Chords") ?? CheckList(l.Directions, "Directions") ?? CheckRange(l.NotePosRange)
            ?? CheckTaskCount(l.TaskCount);
    }

    // Name the chord and construct the chord store the same fields in the same order.
    private static byte[] ChordNamingBytes(List<Definitions.Chord> chords, List<Definitions.Modifier> modifiers,
        List<Definitions.ClefType> clefs, oConstants.Classes.NotePositionRange range, int taskCount) =>
        new LevelWriter().List(chords, "Chords").List(modifiers, "Modifiers").List(clefs, "Clefs").Range(range)
            .TaskCount(taskCount).ToArray();

    private static T ReadChordNaming<T>(byte[] b,
        Func<List<Definitions.Chord>, List<Definitions.Modifier>, List<Definitions.ClefType>, oConstants.Classes.NotePositionRange, int, T> make)
    {
        var chords = readChordList(b, 0, out int c);
        var modifiers = readModifierList(b, c, out c);
        var clefs = readClefList(b, c, out c);
        var range = readNotePositionRange(b, c, out c);
        int tasks = readByte(b, c, out _);
        return make(chords, modifiers, clefs, range, tasks);
    }

    private static string? CheckChordNaming(List<Definitions.Chord> chords, List<Definitions.Modifier> modifiers,
        List<Definitions.ClefType> clefs, oConstants.Classes.NotePositionRange range, int taskCount) =>
        CheckList(chords, "Chords") ?? CheckList(modifiers, "Modifiers") ?? CheckClefs(clefs) ?? CheckRange(range)
        ?? CheckTaskCount(taskCount);

    public static class NameTheChord
    {
        public static readonly string mainString = "NameTheChord";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.NameTheChord level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name,
                ChordNamingBytes(level.Chords, level.Modifiers, level.Clefs, level.NotePosRange, level.TaskCount));

        public static LevelDesigner.NameTheChord? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.NameTheChord? level, out string problem) =>
            TryLoad(mainString, name, b => ReadChordNaming(b, (ch, m, cl, r, t) => new LevelDesigner.NameTheChord(ch, m, cl, r, t)),
                l => CheckChordNaming(l.Chords, l.Modifiers, l.Clefs, l.NotePosRange, l.TaskCount), out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);
    }

    public static class ConstructTheChord
    {
        public static readonly string mainString = "ConstructTheChord";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.ConstructTheChord level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name,
                ChordNamingBytes(level.Chords, level.Modifiers, level.Clefs, level.NotePosRange, level.TaskCount));

        public static LevelDesigner.ConstructTheChord? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.ConstructTheChord? level, out string problem) =>
            TryLoad(mainString, name, b => ReadChordNaming(b, (ch, m, cl, r, t) => new LevelDesigner.ConstructTheChord(ch, m, cl, r, t)),
                l => CheckChordNaming(l.Chords, l.Modifiers, l.Clefs, l.NotePosRange, l.TaskCount), out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);
    }

    // The three key modules store a key range and the task count.
    private static byte[] KeyLevelBytes(oConstants.KeyProperties.KeyRange keyRange, int taskCount) =>
        new LevelWriter().KeyRange(keyRange).TaskCount(taskCount).ToArray();

    private static T ReadKeyLevel<T>(byte[] b, Func<oConstants.KeyProperties.KeyRange, int, T> make)
    {
        int min = readInt(b, 0, out int c);
        int max = readInt(b, c, out c);
        var modes = readMAJORMINORList(b, c, out c);
        int tasks = readByte(b, c, out _);
        return make(new oConstants.KeyProperties.KeyRange(min, max, modes), tasks);
    }

    private static string? CheckKeyLevel(oConstants.KeyProperties.KeyRange keyRange, int taskCount) =>
        CheckKeyRange(keyRange) ?? CheckTaskCount(taskCount);

    public static class KeyIdentificationWithCadence
    {
        public static readonly string mainString = "KeyIdentificationWithCadence";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.KeyIdentificationCadence level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, KeyLevelBytes(level.keyRange, level.TaskCount));

        public static LevelDesigner.KeyIdentificationCadence? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.KeyIdentificationCadence? level, out string problem) =>
            TryLoad(mainString, name, b => ReadKeyLevel(b, (k, t) => new LevelDesigner.KeyIdentificationCadence(k, t)),
                l => CheckKeyLevel(l.keyRange, l.TaskCount), out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);
    }

    public static class KeyIdentificationWithScale
    {
        public static readonly string mainString = "KeyIdentificationWithScale";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.KeyIdentificationScale level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, KeyLevelBytes(level.keyRange, level.TaskCount));

        public static LevelDesigner.KeyIdentificationScale? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.KeyIdentificationScale? level, out string problem) =>
            TryLoad(mainString, name, b => ReadKeyLevel(b, (k, t) => new LevelDesigner.KeyIdentificationScale(k, t)),
                l => CheckKeyLevel(l.keyRange, l.TaskCount), out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);
    }

    public static class KeyIdentificationWithMelody
    {
        public static readonly string mainString = "KeyIdentificationWithMelody";

        public static void InitializeLevelMainDirectory() => Directory.CreateDirectory(FolderPath(mainString));

        public static void SaveNewCustomLevelOnSystem(LevelDesigner.KeyIdentificationMelody level, string name) =>
            Save(mainString, InitializeLevelMainDirectory, name, KeyLevelBytes(level.keyRange, level.TaskCount));

        public static LevelDesigner.KeyIdentificationMelody? LoadCustomLevel(string name) =>
            TryLoadCustomLevel(name, out var level, out _) ? level : null;

        public static bool TryLoadCustomLevel(string name, out LevelDesigner.KeyIdentificationMelody? level, out string problem) =>
            TryLoad(mainString, name, b => ReadKeyLevel(b, (k, t) => new LevelDesigner.KeyIdentificationMelody(k, t)),
                l => CheckKeyLevel(l.keyRange, l.TaskCount), out level, out problem);

        public static List<string> CustomLevelNameList() => NameList(mainString);

        public static void DeleteLevel(string name) => Delete(mainString, name);
    }
}
