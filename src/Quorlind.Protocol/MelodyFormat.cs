using System.Buffers.Binary;
using System.Text;

namespace Quorlind;

/// <summary>
/// The melody file as both ends check it: a little-endian header, then per slot its type, length, staff position
/// and alteration, then the triplet starts and the slurred slots. The app builds its melody from what is read
/// here; the class server takes an upload only when it reads.
/// </summary>
public static class MelodyFormat
{
    /// <summary>Staff positions a note may stand on: G1 to F6.</summary>
    public const int LowestNotePosition = -17;
    public const int HighestNotePosition = 17;
    public const int MaxMeasureCount = 16;
    public const int MinTempo = 40;
    public const int MaxTempo = 120;

    /// <summary>Sixteenth slots per measure; 1 for a value that is no meter.</summary>
    public static int SlotsPerMeasure(Definitions.TimeTypes meter) => meter switch
    {
        Definitions.TimeTypes.T24 => 8,
        Definitions.TimeTypes.T34 => 12,
        Definitions.TimeTypes.T44 => 16,
        Definitions.TimeTypes.T68 => 12,
        Definitions.TimeTypes.T38 => 6,
        Definitions.TimeTypes.T98 => 18,
        _ => 1,
    };

    /// <summary>The beat in slots: a dotted quarter in the compound meters, a quarter otherwise.</summary>
    public static int BeatSlots(Definitions.TimeTypes meter) => IsCompound(meter) ? 6 : 4;

    /// <summary>The meters whose beat is a dotted quarter.</summary>
    public static bool IsCompound(Definitions.TimeTypes meter) =>
        meter is Definitions.TimeTypes.T68 or Definitions.TimeTypes.T38 or Definitions.TimeTypes.T98;

    /// <summary>A file's fields as stored, every one checked against the others.</summary>
    public sealed record Contents(
        string Name, int Code, DateTime Creation, DateTime Edit, Definitions.TimeTypes Meter, short Signature, byte Measures,
        Definitions.ClefType Clef, bool Major, byte Tempo, byte[] Types, byte[] Lengths, short[] Positions, short[] Alterations,
        byte[] TupletStarts, byte[] Slurred);

    /// <summary>
    /// Reads melody bytes from a file or from the network. Every field is checked; bytes that are not a
    /// melody give false and a reason, never an exception. The version byte is not looked at.
    /// </summary>
    public static bool TryRead(byte[]? buffer, out Contents? contents, out string reason)
    {
        contents = null;
        try
        {
            return Read(buffer, out contents, out reason);
        }
        catch (Exception ex)
        {
            // The checks below are meant to leave nothing for this; it keeps a missed case from escaping.
            reason = "unreadable melody: " + ex.Message;
            contents = null;
            return false;
        }
    }

    private static bool Read(byte[]? buffer, out Contents? contents, out string reason)
    {
        contents = null;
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
        if (measures < 1 || measures > MaxMeasureCount) { reason = "measure count out of range: " + measures; return false; }
        if (clef > (byte)Definitions.ClefType.FaClef) { reason = "unknown clef " + clef; return false; }
        if (tempo < MinTempo || tempo > MaxTempo) { reason = "tempo out of range: " + tempo; return false; }

        var timeType = (Definitions.TimeTypes)meter;
        int perMeasure = SlotsPerMeasure(timeType);
        int unit = BeatSlots(timeType);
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
                if (positions[i] < LowestNotePosition || positions[i] > HighestNotePosition)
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

        contents = new Contents(name, code, creation, edit, timeType, signature, measures, (Definitions.ClefType)clef, mode != 0, tempo,
            types, lengths, positions, alterations, tupletStarts, slurred);
        reason = "";
        return true;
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
