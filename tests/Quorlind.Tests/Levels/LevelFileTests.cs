/*
 * Tests how custom levels are saved, loaded, listed and deleted as small binary files through
 * LevelIO, for ten practice modules, plus the name check in PathNames. A folder name such as
 * "NameTheNote" stands for a module: the helper switches turn it into the matching LevelIO call,
 * and it is also the directory under CustomLevels. Layouts pairs a sample level with its expected
 * bytes and drives the theories that run over all the modules. Other tests write raw bytes
 * straight to disk to see what the loader refuses. Levels are compared through the text made by
 * Dump.
 */
using Quorlind.Engine.Hosting;
using Ch = Quorlind.Definitions.Chord;
using CT = Quorlind.Definitions.ClefType;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Mod = Quorlind.Definitions.Modifier;
using MM = Quorlind.Definitions.MAJORMINOR;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so a host is started before and disposed after
/// each one. Tests that expect no CustomLevels folder at the start depend on this.
/// </summary>
public sealed class LevelFileTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only computes the path. Tests that write files directly must create the module folder first,
    /// while saving through LevelIO creates what it needs.
    /// </summary>
    private string Root => Path.Combine(_host.DataRoot, "CustomLevels");
    /// <summary>
    /// The level name is the whole file name, with no extension added.
    /// </summary>
    private string FileOf(string folder, string name) => Path.Combine(Root, folder, name);

    /// <summary>
    /// Spaces are dropped before parsing, so bytes can be grouped by field: "EFFFFFFF" and "EF FF
    /// FF FF" mean the same.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // ---- one entry point per module, so every case runs against all ten ----

    private static void Save(LevelDesigner level, string name)
    {
        // Chosen by the runtime type of the level, since the save methods take different level
        // types; the module folder follows from that type. A new module needs an arm here and in
        // Load, Problem, Names, Delete and Dump, and an entry in Layouts.
        switch (level)
        {
            case LevelDesigner.IntervalIdentificationLevel l: LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.NameTheNoteLevel l: LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.NameTheInterval l: LevelIO.NameTheInterval.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.ConstructTheInterval l: LevelIO.ConstructTheInterval.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.ChordIdentification l: LevelIO.ChordIdentification.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.NameTheChord l: LevelIO.NameTheChord.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.ConstructTheChord l: LevelIO.ConstructTheChord.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.KeyIdentificationCadence l: LevelIO.KeyIdentificationWithCadence.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.KeyIdentificationScale l: LevelIO.KeyIdentificationWithScale.SaveNewCustomLevelOnSystem(l, name); break;
            case LevelDesigner.KeyIdentificationMelody l: LevelIO.KeyIdentificationWithMelody.SaveNewCustomLevelOnSystem(l, name); break;
            default: throw new ArgumentException(level.GetType().Name);
        }
    }

    /// <summary>
    /// Returns null when the file is refused, while an unknown folder throws, so a typo in a test
    /// can't pass as a refused file.
    /// </summary>
    private static LevelDesigner? Load(string folder, string name) => folder switch
    {
        "IntervalIdentification" => LevelIO.IntervalIdentification.LoadCustomLevel(name),
        "NameTheNote" => LevelIO.NameTheNote.LoadCustomLevel(name),
        "NameTheInterval" => LevelIO.NameTheInterval.LoadCustomLevel(name),
        "ConstructTheInterval" => LevelIO.ConstructTheInterval.LoadCustomLevel(name),
        "ChordIdentification" => LevelIO.ChordIdentification.LoadCustomLevel(name),
        "NameTheChord" => LevelIO.NameTheChord.LoadCustomLevel(name),
        "ConstructTheChord" => LevelIO.ConstructTheChord.LoadCustomLevel(name),
        "KeyIdentificationWithCadence" => LevelIO.KeyIdentificationWithCadence.LoadCustomLevel(name),
        "KeyIdentificationWithScale" => LevelIO.KeyIdentificationWithScale.LoadCustomLevel(name),
        "KeyIdentificationWithMelody" => LevelIO.KeyIdentificationWithMelody.LoadCustomLevel(name),
        _ => throw new ArgumentException(folder),
    };

    // Why a file is refused; "" for one that loads.
    private static string Problem(string folder, string name) => folder switch
    {
        "IntervalIdentification" => LevelIO.IntervalIdentification.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "NameTheNote" => LevelIO.NameTheNote.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "NameTheInterval" => LevelIO.NameTheInterval.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "ConstructTheInterval" => LevelIO.ConstructTheInterval.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "ChordIdentification" => LevelIO.ChordIdentification.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "NameTheChord" => LevelIO.NameTheChord.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "ConstructTheChord" => LevelIO.ConstructTheChord.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "KeyIdentificationWithCadence" => LevelIO.KeyIdentificationWithCadence.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "KeyIdentificationWithScale" => LevelIO.KeyIdentificationWithScale.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        "KeyIdentificationWithMelody" => LevelIO.KeyIdentificationWithMelody.TryLoadCustomLevel(name, out _, out var p) ? "" : p,
        _ => throw new ArgumentException(folder),
    };

    /// <summary>
    /// Names are those of the files in the module folder, whether or not they hold a readable
    /// level.
    /// </summary>
    private static List<string> Names(string folder) => folder switch
    {
        "IntervalIdentification" => LevelIO.IntervalIdentification.CustomLevelNameList(),
        "NameTheNote" => LevelIO.NameTheNote.CustomLevelNameList(),
        "NameTheInterval" => LevelIO.NameTheInterval.CustomLevelNameList(),
        "ConstructTheInterval" => LevelIO.ConstructTheInterval.CustomLevelNameList(),
        "ChordIdentification" => LevelIO.ChordIdentification.CustomLevelNameList(),
        "NameTheChord" => LevelIO.NameTheChord.CustomLevelNameList(),
        "ConstructTheChord" => LevelIO.ConstructTheChord.CustomLevelNameList(),
        "KeyIdentificationWithCadence" => LevelIO.KeyIdentificationWithCadence.CustomLevelNameList(),
        "KeyIdentificationWithScale" => LevelIO.KeyIdentificationWithScale.CustomLevelNameList(),
        "KeyIdentificationWithMelody" => LevelIO.KeyIdentificationWithMelody.CustomLevelNameList(),
        _ => throw new ArgumentException(folder),
    };

    /// <summary>
    /// Throws FileNotFoundException if there is no such file, and ArgumentException if the name
    /// would leave the module folder.
    /// </summary>
    private static void Delete(string folder, string name)
    {
        switch (folder)
        {
            case "IntervalIdentification": LevelIO.IntervalIdentification.DeleteLevel(name); break;
            case "NameTheNote": LevelIO.NameTheNote.DeleteLevel(name); break;
            case "NameTheInterval": LevelIO.NameTheInterval.DeleteLevel(name); break;
            case "ConstructTheInterval": LevelIO.ConstructTheInterval.DeleteLevel(name); break;
            case "ChordIdentification": LevelIO.ChordIdentification.DeleteLevel(name); break;
            case "NameTheChord": LevelIO.NameTheChord.DeleteLevel(name); break;
            case "ConstructTheChord": LevelIO.ConstructTheChord.DeleteLevel(name); break;
            case "KeyIdentificationWithCadence": LevelIO.KeyIdentificationWithCadence.DeleteLevel(name); break;
            case "KeyIdentificationWithScale": LevelIO.KeyIdentificationWithScale.DeleteLevel(name); break;
            case "KeyIdentificationWithMelody": LevelIO.KeyIdentificationWithMelody.DeleteLevel(name); break;
            default: throw new ArgumentException(folder);
        }
    }

    /// <summary>
    /// Enum members print by name, but a value with no member prints as its number. The
    /// damaged-copy test relies on this: a digit right after "[" or "," reveals an undefined value.
    /// </summary>
    private static string L<T>(List<T> list) => "[" + string.Join(",", list) + "]";
    private static string Rg(NPR r) => $"{r.MinNotePosition}..{r.MaxNotePosition}";

    // Every field in the record's order, lists in order, ranges as numbers.
    private static string Dump(LevelDesigner? level) => level switch
    {
        null => "null",
        LevelDesigner.IntervalIdentificationLevel l => $"{L(l.Intervals)} {L(l.IntervalDirections)} {Rg(l.NotePositionRange)} {l.TaskCount}",
        LevelDesigner.NameTheNoteLevel l => $"{Rg(l.NotePosRange)} {L(l.Clefs)} {l.TaskCount}",
        LevelDesigner.NameTheInterval l => $"{Rg(l.NotePosRange)} {L(l.Clefs)} {L(l.Intervals)} {L(l.Modifiers)} {l.TaskCount}",
        LevelDesigner.ConstructTheInterval l => $"{Rg(l.NotePosRange)} {L(l.Clefs)} {L(l.Intervals)} {L(l.Modifiers)} {L(l.Directions)} {l.TaskCount}",
        LevelDesigner.ChordIdentification l => $"{L(l.Chords)} {Rg(l.NotePosRange)} {L(l.Directions)} {l.TaskCount}",
        LevelDesigner.NameTheChord l => $"{L(l.Chords)} {L(l.Modifiers)} {L(l.Clefs)} {Rg(l.NotePosRange)} {l.TaskCount}",
        LevelDesigner.ConstructTheChord l => $"{L(l.Chords)} {L(l.Modifiers)} {L(l.Clefs)} {Rg(l.NotePosRange)} {l.TaskCount}",
        LevelDesigner.KeyIdentificationCadence l => $"{l.keyRange.minModifier}..{l.keyRange.maxModifier} {L(l.keyRange.majorMinor)} {l.TaskCount}",
        LevelDesigner.KeyIdentificationScale l => $"{l.keyRange.minModifier}..{l.keyRange.maxModifier} {L(l.keyRange.majorMinor)} {l.TaskCount}",
        LevelDesigner.KeyIdentificationMelody l => $"{l.keyRange.minModifier}..{l.keyRange.maxModifier} {L(l.keyRange.majorMinor)} {l.TaskCount}",
        _ => throw new ArgumentException(level.GetType().Name),
    };

    // A level of each module with distinct values in every field, and its bytes in the module's field order.
    public static IEnumerable<(string Folder, Func<LevelDesigner> Make, string Bytes)> Layouts()
    {
        // A list is one count byte and then one byte per entry; a range is two 32-bit integers,
        // low byte first. So 02 03 04 is Minor3 and Major3, 02 00 02 is Ascending and Harmonic,
        // F9FFFFFF is -7, 07000000 is 7, and 0A is 10 tasks: 15 bytes in all.
        yield return ("IntervalIdentification",
            () => new LevelDesigner.IntervalIdentificationLevel(new() { I.Minor3, I.Major3 }, new() { Dir.Ascending, Dir.Harmonic }, new NPR(-7, 7), 10),
            "02 03 04 02 00 02 F9FFFFFF 07000000 0A");
        // The file puts the clefs before the range, although the constructor takes the range
        // first.
        yield return ("NameTheNote",
            () => new LevelDesigner.NameTheNoteLevel(new NPR(-17, 17), new() { CT.SolClef, CT.FaClef }, 15),
            "02 00 01 EFFFFFFF 11000000 0F");
        // Here the range comes first: -3 and 15, then one clef (01), two intervals (06 and 11,
        // which is 17), three modifiers (02 04 01) and 19, which is 25 tasks. The modifiers are
        // not in ascending order, which shows that list order is kept.
        yield return ("NameTheInterval",
            () => new LevelDesigner.NameTheInterval(new NPR(-3, 15), new() { CT.FaClef }, new() { I.Tritone, I.Major9 }, new() { Mod.Naturel, Mod.DoubleSharp, Mod.Flat }, 25),
            "FDFFFFFF 0F000000 01 01 02 06 11 03 02 04 01 19");
        // After the range -11..11 come four lists: clefs 02 00 01, intervals 01 01, modifiers 01
        // 03, directions 02 01 00; then 32, which is 50 tasks.
        yield return ("ConstructTheInterval",
            () => new LevelDesigner.ConstructTheInterval(new NPR(-11, 11), new() { CT.SolClef, CT.FaClef }, new() { I.Minor2 }, new() { Mod.Sharp }, new() { Dir.Descending, Dir.Ascending }, 50),
            "F5FFFFFF 0B000000 02 00 01 01 01 01 03 02 01 00 32");
        // Directions are written before the range, the reverse of the constructor order: 02 14 02
        // for the chords, 01 02 for Harmonic, then 0..13 and 30 tasks.
        yield return ("ChordIdentification",
            () => new LevelDesigner.ChordIdentification(new() { Ch.MajorNinth, Ch.Dim }, new NPR(0, 13), new() { Dir.Harmonic }, 30),
            "02 14 02 01 02 00000000 0D000000 1E");
        // Both bounds are negative here: F1FFFFFF is -15 and FFFFFFFF is -1, so a reader that
        // loses the sign fails.
        yield return ("NameTheChord",
            () => new LevelDesigner.NameTheChord(new() { Ch.Sus4 }, new() { Mod.DoubleFlat, Mod.DoubleSharp }, new() { CT.FaClef }, new NPR(-15, -1), 40),
            "01 05 02 00 04 01 01 F1FFFFFF FFFFFFFF 28");
        yield return ("ConstructTheChord",
            () => new LevelDesigner.ConstructTheChord(new() { Ch.MinorTriad, Ch.MajorTriad }, new() { Mod.Naturel }, new() { CT.SolClef }, new NPR(0, 13), 10),
            "02 01 00 01 02 01 00 00000000 0D000000 0A");
        // The three key modules share one layout: lowest signature, highest signature, modes as a
        // counted list, task count. Major is 1 and Minor is 0, so 02 01 00 is Major then Minor.
        yield return ("KeyIdentificationWithCadence",
            () => new LevelDesigner.KeyIdentificationCadence(new(-1, 1, new() { MM.Major, MM.Minor }), 10),
            "FFFFFFFF 01000000 02 01 00 0A");
        yield return ("KeyIdentificationWithScale",
            () => new LevelDesigner.KeyIdentificationScale(new(-7, 7, new() { MM.Minor }), 30),
            "F9FFFFFF 07000000 01 00 1E");
        // The task count 37 is written as 25 in hex.
        yield return ("KeyIdentificationWithMelody",
            () => new LevelDesigner.KeyIdentificationMelody(new(2, 5, new() { MM.Major }), 37),
            "02000000 05000000 01 01 25");
    }

    /// <summary>
    /// Passes just the folder name to the theories; each test looks up the rest through Layout, so
    /// a new entry in Layouts is picked up by all of them.
    /// </summary>
    public static TheoryData<string> Folders => new(Layouts().Select(l => l.Folder));

    /// <summary>
    /// Single throws if a folder is missing from Layouts or listed twice.
    /// </summary>
    private static (string Folder, Func<LevelDesigner> Make, string Bytes) Layout(string folder) => Layouts().Single(l => l.Folder == folder);

    [Theory, MemberData(nameof(Folders))]
    public void A_level_is_written_byte_for_byte_and_read_back_unchanged(string folder)
    {
        var (_, make, bytes) = Layout(folder);
        // Make builds a new level at each call, so no test shares its mutable lists with another.
        var level = make();
        Save(level, "Level 1");
        // Checked against fixed bytes and not just by reading back, because a writer and a reader
        // changed in the same way would still agree with each other while existing files stopped
        // loading.
        Assert.Equal(Hex(bytes), File.ReadAllBytes(FileOf(folder, "Level 1")));

        var loaded = Load(folder, "Level 1");
        Assert.NotNull(loaded);
        // The three key modules dump to the same form of text, so equal dumps alone would not show
        // that the right level type came back.
        Assert.Equal(level.GetType(), loaded.GetType());
        Assert.Equal(Dump(level), Dump(loaded));
        Assert.Equal(new[] { "Level 1" }, Names(folder));
    }

    [Theory, MemberData(nameof(Folders))]
    public void Every_built_in_level_survives_a_round_trip(string folder)
    {
        // The last arm stands for KeyIdentificationWithMelody, the one folder not named above it;
        // a new module needs its own arm before it.
        IEnumerable<LevelDesigner> levels = folder switch
        {
            "IntervalIdentification" => oConstants.PracticeModules.IntervalIdentification.Levels,
            "NameTheNote" => oConstants.PracticeModules.NameTheNote.Levels,
            "NameTheInterval" => oConstants.PracticeModules.NameTheInterval.Levels,
            "ConstructTheInterval" => oConstants.PracticeModules.ConstructTheInterval.Levels,
            "ChordIdentification" => oConstants.PracticeModules.ChordIdentification.Levels,
            "NameTheChord" => oConstants.PracticeModules.NameTheChord.Levels,
            "ConstructTheChord" => oConstants.PracticeModules.ConstructTheChord.Levels,
            "KeyIdentificationWithCadence" => oConstants.PracticeModules.KeyIdentificationWithCadence.Levels,
            "KeyIdentificationWithScale" => oConstants.PracticeModules.KeyIdentificationWithScale.Levels,
            _ => oConstants.PracticeModules.KeyIdentificationWithMelody.Levels,
        };
        foreach (var level in levels)
        {
            // The same name is used throughout, so each save also replaces the file of the level
            // before it.
            Save(level, "x");
            var loaded = Load(folder, "x");
            Assert.Equal(Dump(level), Dump(loaded));
        }
    }

    [Theory, MemberData(nameof(Folders))]
    public void The_file_layer_refuses_every_damaged_copy_without_throwing(string folder)
    {
        var good = Hex(Layout(folder).Bytes);
        Directory.CreateDirectory(Path.Combine(Root, folder));
        // The seed depends only on the folder name's length, so a failure repeats on the next run:
        // "NameTheNote" has 11 letters and gives 87109.
        var random = new Random(folder.Length * 7919);
        // 600 rounds make 200 of each kind of damage.
        for (int round = 0; round < 600; round++)
        {
            // Next(good.Length) stops below the full length, so a cut copy lacks at least one
            // byte. A changed copy replaces about one byte in four and may still be a valid level;
            // noise is 1 to 39 bytes long.
            byte[] bytes = (round % 3) switch
            {
                0 => good[..random.Next(good.Length)],                                                  // cut short
                1 => good.Select(b => random.Next(4) == 0 ? (byte)random.Next(256) : b).ToArray(),     // bytes changed
                _ => Enumerable.Range(0, random.Next(1, 40)).Select(_ => (byte)random.Next(256)).ToArray(), // noise
            };
            File.WriteAllBytes(FileOf(folder, "f"), bytes);
            var loaded = Load(folder, "f");
            // The fields fill the file exactly, so any cut loses part of a field and must be
            // refused. The other two kinds may load by chance and go on to the checks below.
            if (round % 3 == 0) Assert.Null(loaded);
            if (loaded == null) continue;
            // What was accepted names real members only, and writes back as exactly the bytes it was read from.
            Assert.DoesNotMatch(@"[\[,]\d", Dump(loaded));
            // Saved under another name, so the bytes that were read stay as they were.
            Save(loaded, "g");
            var again = File.ReadAllBytes(FileOf(folder, "g"));
            // The loader ignores bytes after the task count, so the input may be longer than what
            // is written back; only the part that was read is compared. If the rewritten file were
            // longer than the input, the slice would throw and fail the test.
            Assert.Equal(bytes[..again.Length], again);
        }
    }

    [Fact]
    public void Worked_examples_of_three_modules_load_from_their_bytes()
    {
        // The files are written without LevelIO, so the folder must exist first.
        Directory.CreateDirectory(Path.Combine(Root, "NameTheNote"));
        File.WriteAllBytes(FileOf("NameTheNote", "n"), Hex("02 00 01 EF FF FF FF 11 00 00 00 0F"));
        Assert.Equal("-17..17 [SolClef,FaClef] 15", Dump(LevelIO.NameTheNote.LoadCustomLevel("n")));

        Directory.CreateDirectory(Path.Combine(Root, "KeyIdentificationWithCadence"));
        File.WriteAllBytes(FileOf("KeyIdentificationWithCadence", "k"), Hex("FF FF FF FF 01 00 00 00 02 01 00 0A"));
        var key = LevelIO.KeyIdentificationWithCadence.LoadCustomLevel("k")!;
        // Keys run through the signatures from low to high and, within each, through the modes in
        // list order: -1 gives F major and D minor, 0 gives C major and A minor, 1 gives G major
        // and E minor.
        Assert.Equal(new[] { Definitions.Keys.FMaj, Definitions.Keys.DMin, Definitions.Keys.CMaj, Definitions.Keys.AMin, Definitions.Keys.GMaj, Definitions.Keys.EMin },
            key.keyRange.listOfKeysInKeyRange());
    }

    [Fact]
    public void Readers_move_on_by_the_field_length_and_stop_at_the_end()
    {
        var bytes = Hex("F9FFFFFF 07000000 02 01 00 0A");
        // Read from position 0, the four bytes F9FFFFFF give -7, and c comes back as 4, where the
        // next field starts.
        Assert.Equal(-7, LevelIO.readInt(bytes, 0, out int c));
        Assert.Equal(4, c);
        var range = LevelIO.readKeyRange(bytes, 0, out c);
        // Two integers, the count byte and two modes make 4 + 4 + 1 + 2 = 11, which is where the
        // task count stands.
        Assert.Equal((-7, 7, 2, 11), (range.minModifier, range.maxModifier, range.majorMinor.Count, c));
        Assert.Equal(10, LevelIO.readByte(bytes, 11, out c));
        // The array has 12 bytes, so index 12 is the first one past its end.
        Assert.Throws<LevelIO.TruncatedLevelFileException>(() => LevelIO.readByte(bytes, 12, out _));
        // The count announces three intervals but two follow, so the reader must throw and not
        // return a short list.
        Assert.Throws<LevelIO.TruncatedLevelFileException>(() => LevelIO.readIntervalList(Hex("03 01 02"), 0, out _));
    }

    // Name the note: clefs, range, task count. Each damage names the reason it must be refused for, so that a
    // check that is missing cannot hide behind a later one.
    [Theory]
    [InlineData("", "The file ends at byte 0")]
    [InlineData("02 00 01 EFFFFFFF 11000000", "The file ends at byte 11")]                 // the task count is missing
    [InlineData("05 00 01", "The file ends at byte 1")]                                   // more clefs announced than held
    [InlineData("01 02 EFFFFFFF 11000000 0F", "Clefs holds 2, which names no ClefType")]
    [InlineData("00 EFFFFFFF 11000000 0F", "Clefs is empty")]
    [InlineData("03 00 01 00 EFFFFFFF 11000000 0F", "Clefs holds 3 entries")]
    [InlineData("01 00 11000000 EFFFFFFF 0F", "the range 17..-17 is reversed")]
    [InlineData("01 00 EEFFFFFF 11000000 0F", "the range -18..17 leaves -17..17")]
    [InlineData("01 00 00000000 12000000 0F", "the range 0..18 leaves -17..17")]
    [InlineData("01 00 EFFFFFFF 11000000 00", "the level has no tasks")]
    public void A_damaged_name_the_note_file_is_reported_as_unreadable(string hex, string reason)
    {
        Directory.CreateDirectory(Path.Combine(Root, "NameTheNote"));
        File.WriteAllBytes(FileOf("NameTheNote", "bad"), Hex(hex));
        Assert.False(LevelIO.NameTheNote.TryLoadCustomLevel("bad", out var level, out string problem));
        Assert.Null(level);
        // The byte in an end-of-file message is where the failing field starts: three clef bytes
        // and eight range bytes put the task count at byte 11, and a list of five clefs with only
        // two present fails at byte 1, right after its count.
        Assert.Contains(reason, problem);
        // LoadCustomLevel gives no reason, just null; the failure is also logged as an error with
        // the level name in quotes, checked next.
        Assert.Null(LevelIO.NameTheNote.LoadCustomLevel("bad"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("'bad'"));
    }

    /// <summary>
    /// Most of these values sit just past a limit: interval 12 hex is 18 while Major9 is 17, chord
    /// 15 hex is 21 while MajorNinth is 20, modifier 5 follows DoubleSharp at 4, and F8FFFFFF is -8
    /// where -7 is the lowest signature. In the last row, two integers, a count and one mode fill
    /// bytes 0 to 9, so the task count is missed at byte 10.
    /// </summary>
    [Theory]
    [InlineData("IntervalIdentification", "01 12 01 00 F9FFFFFF 07000000 0A", "Intervals holds 18, which names no Interval")]
    [InlineData("IntervalIdentification", "01 03 01 03 F9FFFFFF 07000000 0A", "IntervalDirections holds 3, which names no IntervalDirection")]
    [InlineData("IntervalIdentification", "00 01 00 F9FFFFFF 07000000 0A", "Intervals is empty")]
    [InlineData("NameTheInterval", "FDFFFFFF 0F000000 01 01 01 06 01 05 19", "Modifiers holds 5, which names no Modifier")]
    [InlineData("ConstructTheInterval", "F5FFFFFF 0B000000 01 00 01 01 01 02 00 32", "Directions is empty")]
    [InlineData("ChordIdentification", "01 15 01 00 00000000 0D000000 1E", "holds 21, which names no Chord")]
    [InlineData("NameTheChord", "01 05 00 01 01 F1FFFFFF FFFFFFFF 28", "Modifiers is empty")]
    [InlineData("ConstructTheChord", "01 05 01 02 00 F1FFFFFF FFFFFFFF 28", "Clefs is empty")]
    [InlineData("KeyIdentificationWithCadence", "FFFFFFFF 01000000 01 02 0A", "majorMinor holds 2, which names no MAJORMINOR")]
    [InlineData("KeyIdentificationWithScale", "F8FFFFFF 07000000 01 00 1E", "the key signatures -8..7 leave -7..7")]
    [InlineData("KeyIdentificationWithMelody", "02000000 FEFFFFFF 01 01 25", "the key signatures 2..-2 are reversed")]
    [InlineData("KeyIdentificationWithMelody", "02000000 05000000 00 25", "majorMinor is empty")]
    [InlineData("KeyIdentificationWithMelody", "02000000 05000000 01 01", "The file ends at byte 10")]   // the task count is missing
    public void A_damaged_file_of_any_module_is_reported_as_unreadable(string folder, string hex, string reason)
    {
        Directory.CreateDirectory(Path.Combine(Root, folder));
        File.WriteAllBytes(FileOf(folder, "bad"), Hex(hex));
        Assert.Null(Load(folder, "bad"));
        // Load hides the reason, so the file is read a second time through the Try form to get it.
        Assert.Contains(reason, Problem(folder, "bad"));
    }

    [Fact]
    public void A_huge_file_a_folder_or_a_missing_name_is_reported_without_reading_it()
    {
        // A directory stands where a level file would be; it must neither load nor appear in the
        // list.
        Directory.CreateDirectory(Path.Combine(Root, "NameTheNote", "a folder"));
        var big = new byte[1 << 20];
        // A valid level is placed at the start of the 1 MiB file. Extra bytes after a level are
        // normally ignored, so it would load if size were not checked, and the null below shows
        // that the size alone is enough to refuse it.
        Hex("01 00 EFFFFFFF 11000000 0F").CopyTo(big, 0);
        File.WriteAllBytes(FileOf("NameTheNote", "big"), big);
        Assert.Null(LevelIO.NameTheNote.LoadCustomLevel("big"));
        Assert.Null(LevelIO.NameTheNote.LoadCustomLevel("a folder"));
        Assert.Null(LevelIO.NameTheNote.LoadCustomLevel("missing"));
        Assert.Equal(new[] { "big" }, LevelIO.NameTheNote.CustomLevelNameList());
    }

    [Fact]
    public void Bytes_after_the_task_count_are_not_read_and_one_byte_less_fails()
    {
        Directory.CreateDirectory(Path.Combine(Root, "NameTheNote"));
        var good = Hex("02 00 01 EF FF FF FF 11 00 00 00 0F");
        // 13 bytes, one more than the level needs; the 7F at the end must not change the result.
        File.WriteAllBytes(FileOf("NameTheNote", "longer"), good.Append((byte)0x7F).ToArray());
        // 11 bytes, so the task count is gone, although the clefs and the range are whole.
        File.WriteAllBytes(FileOf("NameTheNote", "shorter"), good[..^1]);
        Assert.Equal("-17..17 [SolClef,FaClef] 15", Dump(LevelIO.NameTheNote.LoadCustomLevel("longer")));
        Assert.Null(LevelIO.NameTheNote.LoadCustomLevel("shorter"));
    }

    [Fact]
    public void An_empty_list_is_written_as_a_zero_count_and_refused_on_load()
    {
        var level = new LevelDesigner.ChordIdentification(new(), new NPR(0, 13), new() { Dir.Harmonic }, 30);
        LevelIO.ChordIdentification.SaveNewCustomLevelOnSystem(level, "empty");
        // The leading 00 is the empty chord list; directions, range and task count follow as
        // usual. Saving doesn't check for empty lists, so the refusal comes only on load.
        Assert.Equal(Hex("00 01 02 00000000 0D000000 1E"), File.ReadAllBytes(FileOf("ChordIdentification", "empty")));
        Assert.Null(LevelIO.ChordIdentification.LoadCustomLevel("empty"));
    }

    [Fact]
    public void The_editors_minimum_spans_are_not_enforced_on_load()
    {
        // A one-position range and a single question are unusual but safe.
        var level = new LevelDesigner.NameTheInterval(new NPR(3, 3), new() { CT.SolClef }, new() { I.Minor2 }, new() { Mod.Naturel }, 1);
        // Equal bounds pass, since a range is refused as reversed only when its minimum is above
        // its maximum; one task passes where zero is refused.
        LevelIO.NameTheInterval.SaveNewCustomLevelOnSystem(level, "narrow");
        Assert.Equal(Dump(level), Dump(LevelIO.NameTheInterval.LoadCustomLevel("narrow")));
    }

    [Fact]
    public void Listing_before_any_save_is_empty_and_creates_nothing()
    {
        foreach (var folder in Layouts().Select(l => l.Folder))
        {
            // A module folder that doesn't exist yet counts as an empty list, not as an error.
            Assert.Empty(Names(folder));
            // A deletion that finds nothing says so rather than passing for one done.
            Assert.Throws<FileNotFoundException>(() => Delete(folder, "nothing here"));
        }
        // Neither listing nor a failed deletion may create CustomLevels; only saving does.
        Assert.False(Directory.Exists(Root));
    }

    [Fact]
    public void A_shorter_level_replaces_a_longer_one_completely_and_leaves_no_temporary_file()
    {
        var intervals = Enum.GetValues<I>().ToList();
        // With all 18 intervals this file takes 1 + 18 + 2 + 8 + 1 = 30 bytes, so leftovers of it
        // would show after the shorter save.
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(new(intervals, new() { Dir.Ascending }, new NPR(-17, 17), 40), "same");
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(new(new() { I.Unison }, new() { Dir.Ascending }, new NPR(0, 5), 5), "same");
        // Two count bytes, eight range bytes and the task count make 11, plus one interval and one
        // direction. The length has to be checked because the loader ignores trailing bytes and
        // would read a badly replaced file just the same.
        Assert.Equal(11 + 1 + 1, new FileInfo(FileOf("IntervalIdentification", "same")).Length);
        Assert.Equal("[Unison] [Ascending] 0..5 5", Dump(LevelIO.IntervalIdentification.LoadCustomLevel("same")));
        // Looks only at files directly in CustomLevels, beside the module folders; the next line
        // covers the module folder itself.
        Assert.Empty(Directory.GetFiles(Root));
        Assert.Equal(new[] { "same" }, LevelIO.IntervalIdentification.CustomLevelNameList());
    }

    [Fact]
    public void A_failed_save_reaches_the_caller_and_leaves_nothing_behind()
    {
        // A directory with the level's name blocks the file, which makes the save fail at the file
        // system after the name has passed its check.
        Directory.CreateDirectory(Path.Combine(Root, "NameTheNote", "taken"));
        Assert.ThrowsAny<Exception>(() => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(LevelDesigner.NameTheNoteLevel.BasicLevel, "taken"));
        Assert.Empty(Directory.GetFiles(Root));
        // The directory "taken" is still there, but listing counts files only.
        Assert.Empty(LevelIO.NameTheNote.CustomLevelNameList());
    }

    [Fact]
    public void Values_that_do_not_fit_their_byte_are_refused_before_anything_is_written()
    {
        // List lengths are stored in one byte, so 256 would wrap to 0 and the file would announce
        // no clefs at all.
        var tooMany = new LevelDesigner.NameTheNoteLevel(new NPR(0, 5), Enumerable.Repeat(CT.SolClef, 256).ToList(), 10);
        // 300 would wrap to 44 in the single task count byte, giving a level that loads with the
        // wrong number of tasks.
        var taskCount = new LevelDesigner.NameTheNoteLevel(new NPR(0, 5), new() { CT.SolClef }, 300);
        Assert.Throws<ArgumentException>(() => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(tooMany, "a"));
        Assert.Throws<ArgumentException>(() => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(taskCount, "a"));
        Assert.Empty(LevelIO.NameTheNote.CustomLevelNameList());
    }

    [Fact]
    public void The_same_name_in_two_modules_is_two_files()
    {
        LevelIO.NameTheChord.SaveNewCustomLevelOnSystem(LevelDesigner.NameTheChord.BasicLevel, "Ortak");
        LevelIO.ConstructTheChord.SaveNewCustomLevelOnSystem(LevelDesigner.ConstructTheChord.BasicLevel, "Ortak");
        // Deleting in one module must leave the file of the same name in the other module's
        // folder.
        LevelIO.NameTheChord.DeleteLevel("Ortak");
        Assert.Empty(LevelIO.NameTheChord.CustomLevelNameList());
        Assert.NotNull(LevelIO.ConstructTheChord.LoadCustomLevel("Ortak"));
    }

    [Fact]
    public void A_name_with_spaces_and_Turkish_letters_is_the_file_name_unchanged()
    {
        // Exactly ten characters, the longest name that can be saved; "elevenchars" is refused
        // further down.
        const string name = "Çalış Ğü 1";
        LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(LevelDesigner.NameTheNoteLevel.BasicLevel, name);
        Assert.True(File.Exists(FileOf("NameTheNote", name)));
        Assert.Equal(new[] { name }, LevelIO.NameTheNote.CustomLevelNameList());
        LevelIO.NameTheNote.DeleteLevel(name);
        Assert.Empty(LevelIO.NameTheNote.CustomLevelNameList());
    }

    [Fact]
    public void Any_file_in_a_module_folder_is_listed_and_can_be_deleted_by_its_listed_name()
    {
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
        File.WriteAllText(FileOf("IntervalIdentification", ".DS_Store"), "debris");
        // Too long to be saved as a level, yet listing and deletion must accept it, so both are
        // laxer about names than saving is.
        File.WriteAllText(FileOf("IntervalIdentification", "a name far too long for a level"), "x");
        var names = LevelIO.IntervalIdentification.CustomLevelNameList();
        Assert.Equal(3, names.Count);
        // Read as a level, the first letter "d" is 100 and would announce 100 intervals with five
        // bytes left.
        Assert.Null(LevelIO.IntervalIdentification.LoadCustomLevel(".DS_Store"));
        // What start-up housekeeping does: delete every listed name.
        foreach (var name in names) LevelIO.IntervalIdentification.DeleteLevel(name);
        Assert.Empty(LevelIO.IntervalIdentification.CustomLevelNameList());
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("CON")]
    [InlineData("nul")]
    [InlineData("Com1")]
    [InlineData("abc ")]
    [InlineData("abc.")]
    [InlineData("a\u0001b")]
    [InlineData("a:b")]
    [InlineData("elevenchars")]
    public void A_name_that_cannot_be_a_level_file_is_refused_on_save(string name)
    {
        // Device names are refused in any letter case, and both slashes are refused, on whichever
        // system the test runs, so a saved name can be carried between systems.
        Assert.Throws<ArgumentException>(() => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(LevelDesigner.NameTheNoteLevel.BasicLevel, name));
        // The root may exist as long as it holds no file; the Exists test comes first because
        // enumerating a missing directory throws.
        Assert.False(Directory.Exists(Root) && Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).Any(File.Exists));
        // From a module folder "../up" lands in CustomLevels, which the line above covers; taken
        // from CustomLevels itself it would land here.
        Assert.False(File.Exists(Path.Combine(_host.DataRoot, "up")));
    }

    [Fact]
    public void A_construct_the_interval_level_of_unison_alone_is_refused_on_load()
    {
        var level = LevelDesigner.ConstructTheInterval.BasicLevel;
        level.Intervals.Clear();
        level.Intervals.Add(Definitions.Interval.Unison);
        // Saving accepts this level; the rule is applied on load. It belongs to this module, since
        // IntervalIdentification loads a level of Unison alone.
        LevelIO.ConstructTheInterval.SaveNewCustomLevelOnSystem(level, "Uni");
        Assert.False(LevelIO.ConstructTheInterval.TryLoadCustomLevel("Uni", out _, out var problem));
        Assert.Contains("Unison", problem);
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("../NameTheNote/x")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_leaves_its_folder_is_refused_on_load_and_delete(string name)
    {
        // A file outside the level folders that must still be there at the end.
        File.WriteAllText(Path.Combine(_host.DataRoot, "up"), "not a level");
        // ArgumentException, and not the FileNotFoundException of a missing level, shows that the
        // name is judged before any file is looked for.
        Assert.Throws<ArgumentException>(() => LevelIO.ChordIdentification.DeleteLevel(name));
        // Loading reports the bad name like any unreadable level instead of throwing.
        Assert.Null(LevelIO.ChordIdentification.LoadCustomLevel(name));
        Assert.True(File.Exists(Path.Combine(_host.DataRoot, "up")));
    }

    /// <summary>
    /// The limit passed is 10, and "İıĞğ Şş 12" has exactly ten characters. A device name counts
    /// even with an extension, so "aux.txt" fails, but "CONSOLE" passes because only the whole name
    /// before the dot matters. A leading space is allowed, while the save test refuses a trailing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Ali", true)]
    [InlineData("İıĞğ Şş 12", true)]
    [InlineData("a b", true)]
    [InlineData("CONSOLE", true)]
    [InlineData("LPT9", false)]
    [InlineData("aux.txt", false)]
    [InlineData(" lead", true)]
    [InlineData("tab\t", false)]
    [InlineData("x|y", false)]
    public void The_name_check(string name, bool usable) => Assert.Equal(usable, PathNames.IsUsable(name, 10));
}
