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
    /// Reads melody bytes from a file or from the network. Every field is checked (<see cref="MelodyFormat"/>);
    /// bytes that are not a melody give false and a reason, never an exception. The version byte is not looked at.
    /// </summary>
    public static bool TryReadMelody(byte[]? _buffer, out MelodyProperties? _melody, out string _reason)
    {
        _melody = null;
        if (!MelodyFormat.TryRead(_buffer, out var file, out _reason)) return false;
        try
        {
            _melody = Build(file!);
            return true;
        }
        catch (Exception ex)
        {
            // The format's checks are meant to leave nothing for this; it keeps a missed case from escaping.
            _reason = "unreadable melody: " + ex.Message;
            _melody = null;
            return false;
        }
    }

    private static MelodyProperties Build(MelodyFormat.Contents f)
    {
        int n = f.Types.Length;
        var tupletMembers = new HashSet<int>();
        foreach (byte s in f.TupletStarts) { tupletMembers.Add(s); tupletMembers.Add(s + 2); tupletMembers.Add(s + 3); }
        var slurSet = new HashSet<int>(f.Slurred.Select(b => (int)b));
        var slots = new List<notePositionProperties>(n);
        for (int i = 0; i < n; i++)
        {
            var slot = new notePositionProperties
            {
                Type = (Definitions.NotePositionType)f.Types[i],
                Length = f.Lengths[i],
                isTuplet = tupletMembers.Contains(i),
                isSlur = slurSet.Contains(i),
            };
            slot.NotesInside.Add(new noteProperties(f.Positions[i], f.Alterations[i]));
            slots.Add(slot);
        }
        var channel = new ChannelProperties(slots, f.Meter, f.Clef, f.Signature);
        DissolveMalformedTriplets(channel, f.TupletStarts);
        return new MelodyProperties(f.Name, f.Tempo, f.Major, f.Meter, f.Signature, channel, f.Code, f.Creation, f.Edit);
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
}
