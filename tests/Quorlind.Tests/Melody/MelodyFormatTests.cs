/*
 * Checks the byte format that MelodyIO writes with MelodyToBytes and reads with TryReadMelody.
 * Tests build a channel by putNewNote calls or a short script given to Run, wrap it with Melody,
 * turn it into bytes with the Bytes helper and compare what comes back, often slot by slot through
 * Snapshot. The refusal tests damage a copy of a good file and expect a stated reason. Tests that
 * go through the library on disk open a MelodyLibraryHost and make a folder before they save or
 * load.
 */
using System.Buffers.Binary;
using Meter = Quorlind.Definitions.TimeTypes;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

/// <summary>
/// Layout the tests count on, for a name of n letters and s slots: code at byte 1, dates at 5 and
/// 11, name length at 17, name from 18, seven more header bytes, s types, s lengths, 2s bytes of
/// staff positions, 2s bytes of alterations, then two counted lists of slot numbers, triplets
/// before slurs. With both lists empty that makes 25 + n + 6s + 2 bytes: 25 + 3 + 48 + 2 = 78 for
/// "abc" in one measure of 2/4.
/// </summary>
public class MelodyFormatTests
{
    /// <summary>
    /// MelodyToBytes takes name and dates as arguments of their own; passing the melody's own
    /// values makes the bytes depend on the melody alone, so a melody read back can be written
    /// again and compared.
    /// </summary>
    private static byte[] Bytes(MelodyProperties m) => MelodyIO.MelodyToBytes(m, m.name, m.CreationTime, m.EditTime);

    /// <summary>
    /// The refusal reason doubles as the assertion message, so a failed read shows what the reader
    /// objected to.
    /// </summary>
    private static MelodyProperties Read(byte[] bytes)
    {
        Assert.True(MelodyIO.TryReadMelody(bytes, out var m, out var reason), reason);
        return m!;
    }

    /// <summary>One measure of 2/4 named "abc" in C major at tempo 60 holding a half note C4.</summary>
    private static MelodyProperties HalfNoteC()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        Assert.True(c.putNewNote(0, 8, 0, 0, false, false));
        // Measures are numbered from 1, so this refreshes the measure that holds slot 0. The tests
        // do this after putting notes and before writing.
        c.resetMeasureProperties(1);
        return Melody(c, Meter.T24);
    }

    [Fact]
    public void The_worked_example_is_written_and_read_byte_for_byte()
    {
        byte[] expected =
        {
            10, 0x39, 0x30, 0, 0,            // version, code 12345
            0xE8, 0x07, 3, 0, 5, 0,          // created 2024-03-05
            0xE8, 0x07, 3, 0, 6, 0,          // edited 2024-03-06
            3, (byte)'a', (byte)'b', (byte)'c',
            0, 0, 0, 1, 0, 1, 60,            // 2/4, no accidentals, 1 measure, treble clef, major, tempo 60
            0, 2, 2, 2, 2, 2, 2, 2,          // a note head and seven extension slots
            8, 1, 1, 1, 4, 1, 1, 1,          // lengths as the slots hold them (slot 4 was a quarter rest)
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0,                               // no triplets
            0,                               // no slurs
        };
        // The dates, code, tempo and name in the expected bytes come from the defaults of Melody;
        // changing those defaults breaks this example and the offsets used by the refusal tests.
        var bytes = Bytes(HalfNoteC());
        Assert.Equal(78, bytes.Length);
        Assert.Equal(expected, bytes);
        // These three pin offsets: 17 is the name length, 21 the meter, which follows a name of
        // three letters, and 36 the first slot length, eight type bytes after 28.
        Assert.Equal(3, bytes[17]);
        Assert.Equal(0, bytes[21]);
        Assert.Equal(8, bytes[36]);

        var back = Read(bytes);
        Assert.Equal(("abc", 12345, (byte)60, true, Meter.T24, (short)0, (byte)1), (back.name, back.UniqueCode, back.tempo, back.isMajor, back.timeType, back.modifierCount, back.measureCount));
        Assert.Equal((new DateTime(2024, 3, 5), new DateTime(2024, 3, 6)), (back.CreationTime, back.EditTime));
        Assert.Equal("N-------", Layout(back.FirstChannel));
        // Writing what was read must give the same 78 bytes, including the length left in slot 4
        // under the half note.
        Assert.Equal(expected, Bytes(back));
    }

    [Fact]
    public void The_version_byte_is_not_looked_at()
    {
        var bytes = Bytes(HalfNoteC());
        bytes[0] = 7;
        Assert.Equal(Snapshot(HalfNoteC().FirstChannel), Snapshot(Read(bytes).FirstChannel));
    }

    /// <summary>
    /// The file lists a triplet once, by the slot it starts on, and the reader has to work out the
    /// members: a start at 4 gives members at 4, 6 and 7, with slot 5 as the extension of the
    /// first.
    /// </summary>
    [Fact]
    public void A_triplet_is_stored_by_its_first_slot_and_read_back_as_three_members()
    {
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        Run(c, "T4");
        var bytes = Bytes(Melody(c, Meter.T24));
        // Offset of the triplet count: 25 fixed bytes, 3 name letters and 6 bytes for each of the
        // 8 slots, which is 76. The three bytes from there are one triplet, its start 4 and no
        // slurs.
        int tupletCount = 25 + 3 + 6 * 8;
        Assert.Equal(new byte[] { 1, 4, 0 }, bytes[tupletCount..]);
        var back = Read(bytes).FirstChannel;
        Assert.Equal(new[] { 4, 6, 7 }, back.AllNotePositions.Select((s, i) => (s, i)).Where(x => x.s.isTuplet).Select(x => x.i));
        Assert.Equal("R---n-rr", Layout(back));
    }

    /// <summary>
    /// Slot numbers in the mark lists are single bytes, so 255 is the last one that fits. Sixteen
    /// measures of 4/4 have 16 * 16 = 256 slots, which puts their last slot exactly on that limit.
    /// </summary>
    [Fact]
    public void A_slur_on_slot_255_of_sixteen_measures_of_four_four_is_stored()
    {
        var c = new ChannelProperties(Meter.T44, 16, Definitions.ClefType.SolClef, 0);
        Run(c, "S252:4");
        var bytes = Bytes(Melody(c, Meter.T44));
        // The file ends with the triplet count 0, the slur count 1 and the start of the slurred
        // note, 252; the slots that extend the note are not listed.
        Assert.Equal(new byte[] { 0, 1, 252 }, bytes[^3..]);

        // Puts a slurred note on the last slot, inside the note from 252. The shortened note keeps
        // its slur, so the list then holds 252 and 255 in slot order.
        c.putNewNote(255, 1, 2, 0, false, true);
        c.resetMeasureProperties(16);
        bytes = Bytes(Melody(c, Meter.T44));
        Assert.Equal(new byte[] { 0, 2, 252, 255 }, bytes[^4..]);
        Assert.True(Read(bytes).FirstChannel.AllNotePositions[255].isSlur);
    }

    /// <summary>
    /// Sixteen measures of 9/8 have 288 slots, more than a one-byte slot number can reach. The slur
    /// at 270 must vanish from the bytes while the one at 100 stays.
    /// </summary>
    [Fact]
    public void Slurs_beyond_slot_255_are_left_out_instead_of_landing_on_another_slot()
    {
        var c = new ChannelProperties(Meter.T98, 16, Definitions.ClefType.SolClef, 0);
        Run(c, "S100:6 S270:6");
        var back = Read(Bytes(Melody(c, Meter.T98))).FirstChannel;
        Assert.Equal(new[] { 100 }, back.AllNotePositions.Select((s, i) => (s, i)).Where(x => x.s.isSlur).Select(x => x.i));
        // Cut down to one byte, 270 would become 14, so slot 14 is where a wrongly written slur
        // would turn up.
        Assert.False(back.AllNotePositions[270 - 256].isSlur);
    }

    /// <summary>
    /// MelodyToBytes drops a mark it cannot number, but SaveMelody must not lose it silently: it
    /// returns false, writes no file and logs an error. UnstorableMarks counts such marks, here the
    /// one slur at 270.
    /// </summary>
    [Fact]
    public void A_melody_the_format_cannot_hold_whole_is_not_saved_and_says_so()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var c = new ChannelProperties(Meter.T98, 16, Definitions.ClefType.SolClef, 0);
        Run(c, "S100:6 S270:6");
        var melody = Melody(c, Meter.T98);
        Assert.Equal(1, MelodyIO.UnstorableMarks(melody));
        Assert.False(MelodyIO.SaveMelody("Mine", "Long", melody, true));
        Assert.False(File.Exists(Path.Combine(lib.Folder("Mine"), "Long.bytes")));
        Assert.Contains(lib.Host.Log.Errors, e => e.Contains("not saved"));
    }

    /// <summary>
    /// MemberData wants an object array per case, so each meter is wrapped in one.
    /// </summary>
    public static IEnumerable<object[]> Meters => AllMeters.Select(m => new object[] { m });

    /// <summary>
    /// Sixteen measures of sixteenth notes, every slot a note, with the five accidentals in turn and a tie from every
    /// note the file can mark (up to 255 ties, none past slot 255, none from the last note): the most a meter's melody holds.
    /// </summary>
    private static MelodyProperties WrittenInFull(Meter meter, string name)
    {
        var c = new ChannelProperties(meter, oConstants.PlayConstants.MaxMeasureCount, Definitions.ClefType.SolClef, 0);
        // The last note gets no tie, and the list count is one byte, hence the smaller of n - 1
        // and 255. In 2/4 that is 127 ties for 128 slots; in 9/8 it is 255 for 288, on slots 0 to
        // 254.
        int n = c.AllNotePositions.Count, ties = Math.Min(n - 1, 255);
        for (int i = 0; i < n; i++)
        {
            // Staff positions run from -11 to 11 and alterations from -2 to 2 as the slot number
            // grows. The two cycles have lengths 23 and 5, so their pairs repeat only after 115
            // slots, and a value stored in the wrong slot shows up in the comparison.
            Assert.True(c.putNewNote(i, 1, i % 23 - 11, i % 5 - 2, false, i < ties));
            // Refreshes the measure just written before the next note goes in; the measure number
            // is looked up from the slot.
            c.resetMeasureProperties(c.giveMeasureNumberViaArray(i));
        }
        AssertIntact(c);
        // Guards the helper itself: if a slot were still a rest or an extension, the size and
        // round-trip tests would measure less than a full melody.
        Assert.All(c.AllNotePositions, s => Assert.Equal((Definitions.NotePositionType.Note, 1), (s.Type, s.Length)));
        return Melody(c, meter, name: name);
    }

    /// <summary>
    /// Takes the fullest melody of a meter through SaveMelody and TryLoadMelody, so the name rules,
    /// the file length limit and the mark limits are met together. An empty error log shows that
    /// nothing was refused or dropped on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meters))]
    public void Sixteen_measures_written_in_full_are_saved_and_read_back_slot_for_slot(Meter meter)
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        // Padded to the longest name the library stores, so the test fails if a name of exactly
        // that length is cut or refused.
        string name = ("Every slot " + meter).PadRight(MelodyIO.MaxStoredMelodyNameLength, 'x');
        var melody = WrittenInFull(meter, name);
        Assert.True(MelodyIO.SaveMelody("Mine", name, melody, true));
        Assert.Equal(new[] { name + MelodyIO.MelodyFileExtension }, MelodyIO.melodyNameListOnFolder("Mine"));
        Assert.True(MelodyIO.TryLoadMelody("Mine", name + MelodyIO.MelodyFileExtension, null, out var back, out var reason), reason);
        Assert.Equal(Snapshot(melody.FirstChannel), Snapshot(back!.FirstChannel));
        Assert.Equal(name, back.name);
        Assert.Empty(lib.Host.Log.Errors);
    }

    [Fact]
    public void The_library_reads_files_up_to_the_largest_the_format_holds_and_no_larger()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        // Each meter at its largest: a 255-letter name, every slot written, and both mark lists at 255 entries.
        string name = new('n', 255);
        // The melody written in full has no triplets, so 255 bytes are added for a full triplet
        // list, and 255 - ties bytes fill up the slur list. For 9/8 this gives 25 + 255 + 6 * 288
        // + 2 + 255 + 255 = 2520 bytes.
        int Largest(Meter meter)
        {
            var melody = WrittenInFull(meter, name);
            int ties = melody.FirstChannel.AllNotePositions.Count(s => s.isSlur);
            return Bytes(melody).Length + 255 + (255 - ties);
        }
        int largest = AllMeters.Max(Largest);
        // MaximumFileLength has to follow from the format: adding a field, a meter or more
        // measures changes the computed size, and this comparison fails until the limit matches.
        Assert.Equal(largest, MelodyIO.MaximumFileLength);

        // The files hold nothing but zeros because getBytesOfMelody is tested for its length limit
        // alone, without parsing. One byte past the limit gives null and one logged error that
        // names the file.
        File.WriteAllBytes(Path.Combine(lib.Folder("Mine"), "Largest.bytes"), new byte[largest]);
        File.WriteAllBytes(Path.Combine(lib.Folder("Mine"), "Larger.bytes"), new byte[largest + 1]);
        Assert.Equal(largest, MelodyIO.getBytesOfMelody("Mine", "Largest.bytes")?.Length);
        Assert.Null(MelodyIO.getBytesOfMelody("Mine", "Larger.bytes"));
        Assert.Single(lib.Host.Log.Errors, e => e.Contains("Larger"));
    }

    /// <summary>
    /// Three measures with a bass clef, three flats, minor mode and a negative code, so signed
    /// fields and settings other than the usual ones take part. Both the slots and the bytes
    /// written again must match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meters))]
    public void Melodies_in_every_meter_with_triplets_ties_and_accidentals_round_trip(Meter meter)
    {
        var c = new ChannelProperties(meter, 3, Definitions.ClefType.FaClef, -3);
        int per = c.measureLength;
        // tied notes across the bar line, accidentals in and against the key, a dotted note, a rest
        Assert.True(c.putNewNote(0, 3, -10, -1, false, false));
        Assert.True(c.putNewNote(3, 1, -9, 1, false, false));
        // This note ends on the bar line and is tied to the one at slot per, which has the same
        // staff position.
        Assert.True(c.putNewNote(per - 2, 2, -8, 0, false, true));
        Assert.True(c.putNewNote(per, 2, -8, 0, false, false));
        Assert.True(c.putRest(per + 2, 2, false));
        Assert.True(c.putNewNote(2 * per, 1, -12, 2, false, false));
        Assert.True(c.putNewNote(2 * per + 1, 1, -13, -2, false, false));
        // Triplets go only into meters whose beat is four slots. The members sit at offsets 0, 2
        // and 3 of the beat with lengths 2, 1 and 1, and the middle one also carries a slur.
        if (c.unitLength == 4)
        {
            Assert.True(c.putNewNote(per + 4, 2, -7, 0, true, false));
            Assert.True(c.putNewNote(per + 6, 1, -6, -1, true, true));
            Assert.True(c.putNewNote(per + 7, 1, -5, 0, true, false));
        }
        c.resetAllMeasureProperties();
        AssertIntact(c);
        var melody = Melody(c, meter, -3, "Round trip", 96, false, -7);

        var bytes = Bytes(melody);
        var back = Read(bytes);
        Assert.Equal(Snapshot(c), Snapshot(back.FirstChannel));
        Assert.Equal(("Round trip", -7, (byte)96, false, meter, (short)-3, Definitions.ClefType.FaClef), (back.name, back.UniqueCode, back.tempo, back.isMajor, back.timeType, back.modifierCount, back.FirstChannel.clefType));
        Assert.Equal(bytes, Bytes(back));
    }

    // The editor's tempo slider ends at these: a melody saved at either end must open again.
    [Theory]
    [InlineData(oConstants.PlayConstants.minTempo, 40)]
    [InlineData(oConstants.PlayConstants.maxTempo, 120)]
    public void A_melody_at_the_slowest_or_the_fastest_tempo_the_editor_allows_is_read_back_whole(int tempo, int expected)
    {
        // Compares the constant with a literal, so a changed tempo limit fails here instead of
        // quietly moving the test along with it.
        Assert.Equal(expected, tempo);
        var melody = RandomMelody(new Random(tempo));
        melody.changeTempo((byte)tempo);

        var bytes = Bytes(melody);
        Assert.True(MelodyIO.TryReadMelody(bytes, out var back, out var reason), $"tempo {tempo}: {reason}");
        Assert.Equal(tempo, back!.tempo);
        Assert.Equal(Snapshot(melody.FirstChannel), Snapshot(back.FirstChannel));
        Assert.Equal(bytes, Bytes(back));
    }

    /// <summary>
    /// The text takes one byte per letter, so a letter outside ASCII is lost for good: "Şarkı"
    /// comes back as "?ark?", still five letters long.
    /// </summary>
    [Fact]
    public void Names_are_stored_as_ascii_with_question_marks_for_other_letters()
    {
        var m = HalfNoteC();
        var bytes = MelodyIO.MelodyToBytes(m, "Şarkı", m.CreationTime, m.EditTime);
        Assert.Equal("?ark?", Read(bytes).name);
    }

    /// <summary>
    /// Under a half note, slot 4 is an extension, so a triplet listed there has no members to mark.
    /// The reader must accept the file, ignore the entry and leave the note whole.
    /// </summary>
    [Fact]
    public void A_triplet_flag_left_under_a_note_by_an_older_writer_is_dropped_on_reading()
    {
        // A half note over a former triplet, its flags still stored as a triplet start at 4.
        var c = new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0);
        Run(c, "N0:8");
        var bytes = Bytes(Melody(c, Meter.T24));
        // Both lists are empty, so the last two bytes are their counts. The triplet count becomes
        // 1, then the old slur count is replaced by start 4 and a new slur count of 0.
        bytes[^2] = 1;
        bytes = bytes[..^1].Concat(new byte[] { 4, 0 }).ToArray();
        var back = Read(bytes).FirstChannel;
        Assert.Equal("N-------", Layout(back));
        AssertIntact(back);
    }

    // ---- refused bytes ----

    private const int MeterByte = 21, Key = 22, Measures = 24, Clef = 25, Mode = 26, Tempo = 27, Types = 28;

    // Each damage with the reason it must be refused for: a check that is missing must not hide behind a later one.
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "no bytes", _ => Array.Empty<byte>(), "too short for the header" },
        { "header cut", b => b[..20], "too short for the name" },
        { "dates cut", b => b[..12], "too short for the dates" },
        { "slots cut", b => b[..60], "too short for the slots" },
        { "triplet list cut", b => b[..^2], "too short for the triplet list" },
        { "slur count missing", b => b[..^1], "too short for the slur list" },
        { "a byte too many", b => b.Append((byte)0).ToArray(), "bytes after the slur list" },
        { "meter 6", b => Set(b, MeterByte, 6), "unknown meter 6" },
        { "key signature 8", b => Set16(b, Key, 8), "key signature out of range: 8" },
        { "key signature -8", b => Set16(b, Key, -8), "key signature out of range: -8" },
        { "no measures", b => Set(b, Measures, 0), "measure count out of range: 0" },
        // Whole as a file of no measures: no slots, empty triplet and slur lists.
        { "a well-formed file of no measures", b => Set(b, Measures, 0)[..Types].Concat(new byte[] { 0, 0 }).ToArray(), "measure count out of range: 0" },
        { "17 measures", b => Set(b, Measures, 17), "measure count out of range: 17" },
        { "clef 2", b => Set(b, Clef, 2), "unknown clef 2" },
        { "tempo 0", b => Set(b, Tempo, 0), "tempo out of range: 0" },
        { "tempo 121", b => Set(b, Tempo, 121), "tempo out of range: 121" },
        { "slot type 4", b => Set(b, Types + 3, 4), "unknown slot type 4 at slot 3" },
        { "a measure that begins inside a note", b => Set(b, Types, 2), "measure 1 begins inside a note" },
        { "a note above the staff range", b => Set16(b, Types + 16, 18), "staff position 18 out of range at slot 0" },
        { "a note below the staff range", b => Set16(b, Types + 16, -18), "staff position -18 out of range at slot 0" },
        { "alteration 3", b => Set16(b, Types + 32, 3), "alteration 3 out of range at slot 0" },
        { "alteration -3", b => Set16(b, Types + 32, -3), "alteration -3 out of range at slot 0" },
        { "triplet off the beat", b => Triplet(b, 2), "a triplet that does not fill a beat: slot 2" },
        { "triplet past the end", b => Triplet(b, 8), "a triplet that does not fill a beat: slot 8" },
        { "slur past the end", b => b[..^1].Concat(new byte[] { 1, 8 }).ToArray(), "a slur beyond the last slot: 8" },
        { "February 30", b => Set16(Set16(b, 7, 2), 9, 30), "no such date: " },
        { "month 13", b => Set16(b, 13, 13), "no such date: " },
        { "year 0", b => Set16(b, 5, 0), "no such date: 0-" },
        { "name longer than the file", b => Set(b, 17, 200), "too short for the name" },
    };

    /// <summary>
    /// Set and Set16 work on a clone, so calls can be nested: the February 30 case sets the month
    /// at 7, then the day at 9. Offsets past the name hold only while it has three letters.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }
    private static byte[] Set16(byte[] b, int at, short value) { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt16LittleEndian(c.AsSpan(at), value); return c; }
    /// <summary>
    /// Takes off the last two bytes as the empty lists' counts, then appends one triplet and no
    /// slurs. It suits only a file in which both lists are empty.
    /// </summary>
    private static byte[] Triplet(byte[] b, byte start) => b[..^2].Concat(new byte[] { 1, start, 0 }).ToArray();

    /// <summary>
    /// A refusal must return false, leave the melody null and give the reason that belongs to the
    /// damage. Start from a fresh HalfNoteC file here, as the offsets and the expected slot numbers
    /// are worked out for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Bytes_that_are_no_melody_are_refused_with_the_reason_of_their_damage(string name, Func<byte[], byte[]> corrupt, string expected)
    {
        // The name serves to label the case; the discard marks the parameter as used.
        _ = name;
        var bytes = corrupt(Bytes(HalfNoteC()));
        Assert.False(MelodyIO.TryReadMelody(bytes, out var melody, out var reason));
        Assert.Null(melody);
        Assert.Contains(expected, reason);
    }

    /// <summary>
    /// In 6/8 a beat is not four slots long, so even a triplet on slot 0, the start of a measure,
    /// must be refused.
    /// </summary>
    [Fact]
    public void A_triplet_in_six_eight_is_refused()
    {
        var c = new ChannelProperties(Meter.T68, 1, Definitions.ClefType.SolClef, 0);
        var bytes = Bytes(Melody(c, Meter.T68));
        Assert.False(MelodyIO.TryReadMelody(Triplet(bytes, 0), out _, out var reason));
        Assert.Contains("triplet", reason);
    }

    /// <summary>
    /// Damages good files at random and checks two things: the reader answers with true or false
    /// without throwing, and a melody it accepts has an intact grid and survives another write and
    /// read.
    /// </summary>
    [Fact]
    public void Mutated_and_truncated_files_never_throw_and_what_loads_keeps_the_grid()
    {
        // A fixed seed repeats the same damage in each run, so a failure can be reproduced.
        var random = new Random(1998);
        var seeds = AllMeters.Select(meter =>
        {
            var c = new ChannelProperties(meter, 2, Definitions.ClefType.SolClef, 2);
            // The script without triplets is for meters whose beat is not four slots, where a
            // triplet would be refused before any damage was done.
            Run(c, c.unitLength == 4 ? "N0:3 N3:1 T4 T6 S8:4 N12:2:5:1" : "N0:3 N3:1 S6:6 N12:2:5:1");
            return Bytes(Melody(c, meter, 2));
        }).ToList();
        int loaded = 0;
        for (int run = 0; run < 20000; run++)
        {
            var bytes = (byte[])seeds[random.Next(seeds.Count)].Clone();
            switch (random.Next(4))
            {
                case 0:
                    // The cut runs from no bytes up to the full length, so an undamaged file can
                    // come up too.
                    bytes = bytes[..random.Next(bytes.Length + 1)];
                    break;
                case 1:
                    // Overwrites one to three bytes anywhere; a byte may by chance get the value
                    // it had.
                    for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 2:
                    // Header fields and the slot types are where structure lives.
                    bytes[random.Next(Math.Min(bytes.Length, 60))] = (byte)random.Next(256);
                    break;
                default:
                    var list = bytes.ToList();
                    // Shifts the bytes after the insertion by one. Half of the time another byte
                    // is removed, so the length is right again while the fields between the two
                    // places are displaced.
                    list.Insert(random.Next(list.Count + 1), (byte)random.Next(256));
                    if (random.Next(2) == 0) list.RemoveAt(random.Next(list.Count));
                    bytes = list.ToArray();
                    break;
            }
            bool ok = MelodyIO.TryReadMelody(bytes, out var melody, out var reason);
            // Checked for accepted files as well as refused ones: damage must be met by a specific
            // check and its own wording, not by this general phrase.
            Assert.DoesNotContain("unreadable melody", reason);
            if (!ok) continue;
            loaded++;
            var broken = Broken(melody!.FirstChannel);
            Assert.True(broken == null, broken);
            Assert.True(MelodyIO.TryReadMelody(Bytes(melody), out var again, out reason), reason);
            // Compares slots, not bytes, since the reader may drop a triplet entry lying under a
            // note, and the bytes written again then differ from the damaged file.
            Assert.Equal(Snapshot(melody.FirstChannel), Snapshot(again!.FirstChannel));
        }
        // Keeps the test meaningful: with too few loads the grid checks would hardly run, and with
        // nearly 20000 the damage would hardly be noticed.
        Assert.InRange(loaded, 100, 19000);
    }
}
