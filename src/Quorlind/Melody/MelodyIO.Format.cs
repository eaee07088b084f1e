using System.Buffers.Binary;
using System.Text;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The melody file format: a little-endian header, then per slot its type, length, staff position and
/// alteration, then the triplet starts and the slurred slots. The same bytes travel in the virtual class.
/// </summary>
public static partial class MelodyIO
{
    /// <summary>Slot indices are stored in one byte.</summary>
    public const int HighestStorableSlotIndex = 255;

    private const int HeaderBytesWithoutName = 25;

    /// <summary>
    /// The longest file the format can hold: the header with a 255-byte name, six bytes per slot of the longest
    /// melody (the most slots a meter has, times the most measures), and both mark lists full (a count and 255 slots).
    /// </summary>
    public static readonly int MaximumFileLength =
        HeaderBytesWithoutName + byte.MaxValue
        + 6 * Enum.GetValues<Definitions.TimeTypes>().Max(RareFunctions.Notation.total16NotesInOneMeasure) * oConstants.PlayConstants.MaxMeasureCount
        + 2 * (1 + byte.MaxValue);

    /// <summary>
    /// The file bytes of a melody under the given name and dates. A triplet start or slur index that one byte
    /// cannot hold is left out and logged rather than written wrapped onto another slot.
    /// </summary>
    public static byte[] MelodyToBytes(MelodyProperties _melody, string _name, DateTime _creation, DateTime _edit)
    {
        var channel = _melody.FirstChannel;
        int perMeasure = RareFunctions.Notation.total16NotesInOneMeasure(_melody.timeType);
        int measures = Math.Min(channel.AllNotePositions.Count / perMeasure, 255);
        int n = measures * perMeasure;

        _name ??= "";
        var nameBytes = Encoding.ASCII.GetBytes(_name);
        if (nameBytes.Length > 255)
        {
            Log.Error("Melody name longer than 255 characters; stored cut to 255: " + _name);
            Array.Resize(ref nameBytes, 255);
        }

        var tuplets = new List<int>();
        for (int i = 0; i < n;)
        {
            if (channel.AllNotePositions[i].isTuplet) { tuplets.Add(i); i += 4; }
            else i++;
        }
        var slurs = new List<int>();
        for (int i = 0; i < n; i++)
            if (channel.AllNotePositions[i].isSlur) slurs.Add(i);
        tuplets = Storable(tuplets, "triplet", _name);
        slurs = Storable(slurs, "slur", _name);

        var bytes = new byte[27 + nameBytes.Length + 6 * n + tuplets.Count + slurs.Count];
        var span = bytes.AsSpan();
        int o = 0;
        bytes[o++] = oConstants.ApplicationConstants.Version;
        BinaryPrimitives.WriteInt32LittleEndian(span[o..], _melody.UniqueCode); o += 4;
        foreach (var date in new[] { _creation, _edit })
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)date.Year); o += 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)date.Month); o += 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)date.Day); o += 2;
        }
        bytes[o++] = (byte)nameBytes.Length;
        nameBytes.CopyTo(span[o..]); o += nameBytes.Length;
        bytes[o++] = (byte)_melody.timeType;
        BinaryPrimitives.WriteInt16LittleEndian(span[o..], _melody.modifierCount); o += 2;
        bytes[o++] = (byte)measures;
        bytes[o++] = (byte)channel.clefType;
        bytes[o++] = (byte)(_melody.isMajor ? 1 : 0);
        bytes[o++] = _melody.tempo;
        for (int i = 0; i < n; i++) bytes[o++] = (byte)channel.AllNotePositions[i].Type;
        for (int i = 0; i < n; i++) bytes[o++] = (byte)channel.AllNotePositions[i].Length;
        for (int i = 0; i < n; i++)
        {
            var notes = channel.AllNotePositions[i].NotesInside;
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)(notes.Count == 1 ? notes[0].Frequency : 0)); o += 2;
        }
        for (int i = 0; i < n; i++)
        {
            var notes = channel.AllNotePositions[i].NotesInside;
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)(notes.Count == 1 ? notes[0].ModifierValue : 0)); o += 2;
        }
        bytes[o++] = (byte)tuplets.Count;
        foreach (int t in tuplets) bytes[o++] = (byte)t;
        bytes[o++] = (byte)slurs.Count;
        foreach (int s in slurs) bytes[o++] = (byte)s;
        return bytes;
    }

    /// <summary>Triplet and slur marks the format cannot hold (beyond slot 255, or more than 255 of a kind).</summary>
    public static int UnstorableMarks(MelodyProperties _melody)
    {
        var channel = _melody.FirstChannel;
        int perMeasure = RareFunctions.Notation.total16NotesInOneMeasure(_melody.timeType);
        int n = Math.Min(channel.AllNotePositions.Count / perMeasure, 255) * perMeasure;
        var tuplets = new List<int>();
        for (int i = 0; i < n;)
        {
            if (channel.AllNotePositions[i].isTuplet) { tuplets.Add(i); i += 4; }
            else i++;
        }
        var slurs = Enumerable.Range(0, n).Where(i => channel.AllNotePositions[i].isSlur).ToList();
        static int Lost(List<int> l) => l.Count - l.Where(i => i <= HighestStorableSlotIndex).Take(255).Count();
        return Lost(tuplets) + Lost(slurs);
    }

    private static List<int> Storable(List<int> indices, string what, string name)
    {
        var kept = indices.Where(i => i <= HighestStorableSlotIndex).Take(255).ToList();
        if (kept.Count < indices.Count)
            Log.Error($"Melody '{name}': {indices.Count - kept.Count} {what} mark(s) beyond slot {HighestStorableSlotIndex} cannot be stored and were left out.");
        return kept;
    }

    /// <summary>
    /// Reads melody bytes from a file or from the network. Every field is checked; bytes that are not a
    /// melody give false and a reason, never an exception. The version byte is not looked at.
    /// </summary>
    public static bool TryReadMelody(byte[]? _buffer, out MelodyProperties? _melody, out string _reason)
    {
        _melody = null;
        try
        {
            return Read(_buffer, out _melody, out _reason);
        }
        catch (Exception ex)
        {
            // The checks below are meant to leave nothing for this; it keeps a missed case from escaping.
            _reason = "unreadable melody: " + ex.Message;
            _melody = null;
            return false;
        }
    }

    private static bool Read(byte[]? buffer, out MelodyProperties? melody, out string reason)
    {
        melody = null;
        if (buffer == null) { reason = "no bytes"; return false; }
        var r = new Reader(buffer);
        if (!r.Skip(1) || !r.Int32(out int code)) { reason = "too short for the header"; return false; }
        if (!r.Date(out var creation, out reason) || !r.Date(out var edit, out reason)) return false;
        if (!r.Byte(out byte nameLength) || !r.Bytes(nameLength, out var nameBytes)) { reason = "too short for the name"; return false; }
        string name = Encoding.ASCII.GetString(nameBytes);
        if (!r.Byte(out byte meter) || !r.Int16(out short signature) || !r.Byte(out byte measures)
            || !r.Byte(out byte clef) || !r.Byte(out byte mode) || !r.Byte(out byte tempo))
        { reason = "too short for the header"; return false; }
        if (meter > (byte)Definitions.TimeTypes.T98) { reason = "unknown meter " + meter; return false; }
        if (signature < -7 || signature > 7) { reason = "key signature out of range: " + signature; return false; }
        if (measures < 1 || measures > oConstants.PlayConstants.MaxMeasureCount) { reason = "measure count out of range: " + measures; return false; }
        if (clef > (byte)Definitions.ClefType.FaClef) { reason = "unknown clef " + clef; return false; }
        if (tempo < oConstants.PlayConstants.minTempo || tempo > oConstants.PlayConstants.maxTempo) { reason = "tempo out of range: " + tempo; return false; }

        var timeType = (Definitions.TimeTypes)meter;
        int perMeasure = RareFunctions.Notation.total16NotesInOneMeasure(timeType);
        int unit = RareFunctions.Notation.getUnitLengthViaTimeType(timeType);
        int n = perMeasure * measures;
        if (!r.Bytes(n, out var types) || !r.Bytes(n, out var lengths)) { reason = "too short for the slots"; return false; }
        var positions = new short[n];
        var alterations = new short[n];
        for (int i = 0; i < n; i++) if (!r.Int16(out positions[i])) { reason = "too short for the slots"; return false; }
        for (int i = 0; i < n; i++) if (!r.Int16(out alterations[i])) { reason = "too short for the slots"; return false; }
        if (!r.Byte(out byte tupletCount) || !r.Bytes(tupletCount, out var tupletStarts)) { reason = "too short for the triplet list"; return false; }
        if (!r.Byte(out byte slurCount) || !r.Bytes(slurCount, out var slurred)) { reason = "too short for the slur list"; return false; }
        if (!r.AtEnd) { reason = "bytes after the slur list"; return false; }

        for (int i = 0; i < n; i++)
        {
            if (types[i] > (byte)Definitions.NotePositionType.Emptiness) { reason = $"unknown slot type {types[i]} at slot {i}"; return false; }
            if (i % perMeasure == 0 && types[i] == (byte)Definitions.NotePositionType.Extension) { reason = $"measure {i / perMeasure + 1} begins inside a note"; return false; }
            if (types[i] == (byte)Definitions.NotePositionType.Note)
            {
                if (positions[i] < oConstants.PlayConstants.LowestDefinedNotePosition || positions[i] > oConstants.PlayConstants.HighestDefinedNotePosition)
                { reason = $"staff position {positions[i]} out of range at slot {i}"; return false; }
                if (alterations[i] < -2 || alterations[i] > 2) { reason = $"alteration {alterations[i]} out of range at slot {i}"; return false; }
            }
        }
        foreach (byte s in tupletStarts)
        {
            if (unit != 4) { reason = "a triplet in a meter without 4-slot beats"; return false; }
            if (s % 4 != 0 || s + 3 >= n) { reason = "a triplet that does not fill a beat: slot " + s; return false; }
        }
        foreach (byte s in slurred)
            if (s >= n) { reason = "a slur beyond the last slot: " + s; return false; }

        var tupletMembers = new HashSet<int>();
        foreach (byte s in tupletStarts) { tupletMembers.Add(s); tupletMembers.Add(s + 2); tupletMembers.Add(s + 3); }
        var slurSet = new HashSet<int>(slurred.Select(b => (int)b));
        var slots = new List<notePositionProperties>(n);
        for (int i = 0; i < n; i++)
        {
            var slot = new notePositionProperties
            {
                Type = (Definitions.NotePositionType)types[i],
                Length = lengths[i],
                isTuplet = tupletMembers.Contains(i),
                isSlur = slurSet.Contains(i),
            };
            slot.NotesInside.Add(new noteProperties(positions[i], alterations[i]));
            slots.Add(slot);
        }
        var channel = new ChannelProperties(slots, timeType, (Definitions.ClefType)clef, signature);
        DissolveMalformedTriplets(channel, tupletStarts);
        melody = new MelodyProperties(name, tempo, mode != 0, timeType, signature, channel, code, creation, edit);
        reason = "";
        return true;
    }

    /// <summary>
    /// Older files may flag a triplet under a note written over it; such a group is no triplet any more and
    /// loses its flags, so what is read always has the triplet layout where it claims one.
    /// </summary>
    private static void DissolveMalformedTriplets(ChannelProperties channel, byte[] starts)
    {
        bool changed = false;
        var slots = channel.AllNotePositions;
        foreach (byte s in starts)
        {
            bool intact = slots[s].IsHead && slots[s].Length == 2
                && slots[s + 1].Type == Definitions.NotePositionType.Extension
                && slots[s + 2].IsHead && slots[s + 2].Length == 1
                && slots[s + 3].IsHead && slots[s + 3].Length == 1;
            if (intact) continue;
            for (int i = s; i <= s + 3; i++) slots[i].isTuplet = false;
            changed = true;
        }
        if (changed) channel.resetAllMeasureProperties();
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _at;

        public Reader(byte[] data) { _data = data; _at = 0; }

        public bool AtEnd => _at == _data.Length;

        public bool Skip(int count)
        {
            if (_data.Length - _at < count) return false;
            _at += count;
            return true;
        }

        public bool Byte(out byte value)
        {
            value = 0;
            if (_at >= _data.Length) return false;
            value = _data[_at++];
            return true;
        }

        public bool Int16(out short value)
        {
            value = 0;
            if (_data.Length - _at < 2) return false;
            value = BinaryPrimitives.ReadInt16LittleEndian(_data[_at..]);
            _at += 2;
            return true;
        }

        public bool Int32(out int value)
        {
            value = 0;
            if (_data.Length - _at < 4) return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
            _at += 4;
            return true;
        }

        public bool Bytes(int count, out byte[] value)
        {
            value = Array.Empty<byte>();
            if (_data.Length - _at < count) return false;
            value = _data.Slice(_at, count).ToArray();
            _at += count;
            return true;
        }

        public bool Date(out DateTime value, out string reason)
        {
            value = default;
            reason = "";
            if (!Int16(out short y) || !Int16(out short m) || !Int16(out short d)) { reason = "too short for the dates"; return false; }
            if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) { reason = $"no such date: {y}-{m}-{d}"; return false; }
            value = new DateTime(y, m, d);
            return true;
        }
    }
}
