using System.Text;
using NPT = Quorlind.Definitions.NotePositionType;

namespace Quorlind.Tests;

/// <summary>Builds channels from short edit scripts, draws their slots as text and checks the grid rules.</summary>
internal static class MelodyTestKit
{
    /// <summary>
    /// One letter per slot: N/R a note or rest head, '-' an extension, E an empty slot; lower case n/r a
    /// triplet member head, '~' an extension that carries a triplet flag.
    /// </summary>
    public static string Layout(ChannelProperties c, int measure = 1)
    {
        var sb = new StringBuilder();
        int first = (measure - 1) * c.measureLength;
        for (int i = first; i < first + c.measureLength && i < c.AllNotePositions.Count; i++)
        {
            var s = c.AllNotePositions[i];
            char ch = s.Type switch { NPT.Note => 'N', NPT.Rest => 'R', NPT.Extension => '-', _ => 'E' };
            if (s.isTuplet) ch = ch switch { 'N' => 'n', 'R' => 'r', '-' => '~', _ => 'e' };
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Runs edit operations the way the editor does: recompute the measure after every write that was taken and after a delete.</summary>
    /// <remarks>
    /// Ops, separated by spaces: "N{pos}:{len}" note, "N{pos}:{len}:{position}:{alteration}" note with pitch,
    /// "S{pos}:{len}" slurred note ("S{pos}:{len}:{position}:{alteration}" with pitch), "R{pos}:{len}" rest,
    /// "T{pos}" triplet note ("T{pos}:{position}" with pitch), "TR{pos}" triplet rest, "D{pos}" delete.
    /// </remarks>
    public static List<bool> Run(ChannelProperties c, string script)
    {
        var results = new List<bool>();
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool ok;
            int pos;
            if (op.StartsWith("TR")) { pos = int.Parse(op[2..]); ok = c.putRest(pos, 2, true); }
            else if (op[0] == 'T')
            {
                var parts = op[1..].Split(':').Select(int.Parse).ToArray();
                pos = parts[0];
                ok = c.putNewNote(pos, 2, parts.Length > 1 ? parts[1] : 0, 0, true, false);
            }
            else if (op[0] == 'D') { pos = int.Parse(op[1..]); c.deleteStaff(pos); ok = true; }
            else
            {
                var parts = op[1..].Split(':').Select(int.Parse).ToArray();
                pos = parts[0];
                ok = op[0] switch
                {
                    'N' => c.putNewNote(pos, parts[1], parts.Length > 2 ? parts[2] : 0, parts.Length > 3 ? parts[3] : 0, false, false),
                    'S' => c.putNewNote(pos, parts[1], parts.Length > 2 ? parts[2] : 0, parts.Length > 3 ? parts[3] : 0, false, true),
                    'R' => c.putRest(pos, parts[1], false),
                    _ => throw new ArgumentException(op),
                };
            }
            if (ok) c.resetMeasureProperties(c.giveMeasureNumberViaArray(pos));
            results.Add(ok);
        }
        return results;
    }

    /// <summary>
    /// What an edit or a recomputation gives a slot its meaning by, slot by slot, to compare states: lengths,
    /// fit and notes only where they count (on heads, and the notes of note heads).
    /// </summary>
    public static string Snapshot(ChannelProperties c) => string.Join("|", c.AllNotePositions.Select(s =>
        $"{s.Type},{s.isTuplet},{s.isSlur},{s.NoteGroup},{s.MeasureInStatus},{s.UnıtInStatus},{s.MeasureInsideNumber},{s.UnitInsideNumber}" +
        (s.IsHead ? $",{s.Length},{s.DoesThisNoteFitInUnit}" : "") +
        (s.Type == NPT.Note ? "," + string.Join(";", s.NotesInside.Select(n => $"{n.Frequency}/{n.ModifierValue}/{n.ShownModifier}")) : "")));

    /// <summary>The rules every recomputed channel keeps; null when they hold, else the first one broken.</summary>
    public static string? Broken(ChannelProperties c)
    {
        var slots = c.AllNotePositions;
        if (slots.Count != c.measureCount * c.measureLength) return $"slot count {slots.Count} for {c.measureCount} measures";
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.MeasureInsideNumber != i / c.measureLength + 1) return $"slot {i} numbered in measure {s.MeasureInsideNumber}";
            if (s.UnitInsideNumber != i % c.measureLength / c.unitLength + 1) return $"slot {i} numbered in unit {s.UnitInsideNumber}";
        }
        for (int i = 0; i < slots.Count;)
        {
            var head = slots[i];
            if (head.Type != NPT.Note && head.Type != NPT.Rest) return $"slot {i} is {head.Type} where a head belongs";
            if (head.Type == NPT.Note && head.NotesInside.Count != 1) return $"note head {i} holds {head.NotesInside.Count} notes";
            if (head.Length < 1) return $"head {i} has length {head.Length}";
            for (int k = 1; k < head.Length; k++)
            {
                if (i + k >= slots.Count || slots[i + k].Type != NPT.Extension) return $"head {i} of length {head.Length} lacks extension {i + k}";
                if ((i + k) % c.measureLength == 0) return $"head {i} crosses a bar line";
            }
            if (i + head.Length < slots.Count && slots[i + head.Length].Type == NPT.Extension) return $"head {i} of length {head.Length} is followed by more extensions";
            i += head.Length;
        }
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].isTuplet) continue;
            int s = i - i % 4;
            if (c.unitLength != 4) return $"triplet flag at {i} in a meter of {c.unitLength}-slot beats";
            if (i == s + 1) return $"triplet flag on the extension slot {i}";
            bool intact = s + 3 < slots.Count
                && slots[s].isTuplet && slots[s].Type != NPT.Extension && slots[s].Length == 2
                && slots[s + 1].Type == NPT.Extension && !slots[s + 1].isTuplet
                && slots[s + 2].isTuplet && slots[s + 2].Type != NPT.Extension && slots[s + 2].Length == 1
                && slots[s + 3].isTuplet && slots[s + 3].Type != NPT.Extension && slots[s + 3].Length == 1;
            if (!intact) return $"triplet around slot {i} is not intact: {Layout(c, i / c.measureLength + 1)}";
        }
        return null;
    }

    public static void AssertIntact(ChannelProperties c) => Assert.Null(Broken(c));

    public static MelodyProperties Melody(ChannelProperties c, Definitions.TimeTypes meter, short signature = 0, string name = "abc",
        byte tempo = 60, bool major = true, int code = 12345) =>
        new(name, tempo, major, meter, signature, c, code, new DateTime(2024, 3, 5), new DateTime(2024, 3, 6));

    public static readonly Definitions.TimeTypes[] AllMeters = Enum.GetValues<Definitions.TimeTypes>();

    /// <summary>
    /// A random melody a teacher or student could write in the editor, made by the editor's own operations: any
    /// meter, either clef, any key, one to four measures; notes of every length with dots, rests, triplets (with
    /// rests in them), ties, accidentals (double ones too) and ledger notes, and measures of sixteenths with an
    /// accidental on almost every note. Refused edits are left out, so every melody is valid.
    /// </summary>
    public static MelodyProperties RandomMelody(Random rng)
    {
        var meter = AllMeters[rng.Next(AllMeters.Length)];
        var clef = rng.Next(2) == 0 ? Definitions.ClefType.SolClef : Definitions.ClefType.FaClef;
        short key = (short)rng.Next(-7, 8);
        int measures = rng.Next(1, 5);
        var c = new ChannelProperties(meter, measures, clef, key);
        int S = c.measureLength;
        // From ledger lines below the staff to ledger lines above it.
        int low = clef == Definitions.ClefType.SolClef ? -6 : -17, high = clef == Definitions.ClefType.SolClef ? 17 : 6;
        int pitch = (low + high) / 2;
        int[] lengths = { 1, 2, 3, 4, 6, 8, 12, 16 };
        for (int m = 0; m < measures; m++)
        {
            bool run = rng.NextDouble() < 0.35;
            int pos = m * S, end = (m + 1) * S;
            while (pos < end)
            {
                int Pitch()
                {
                    pitch = Math.Clamp(pitch + rng.Next(-4, 5) * (rng.NextDouble() < 0.15 ? 3 : 1), low, high);
                    return pitch;
                }
                int Alteration() => run || rng.NextDouble() < 0.25 ? rng.Next(-2, 3) : 0;
                bool slur = rng.NextDouble() < 0.12;
                if (pos % 4 == 0 && end - pos >= 4 && rng.NextDouble() < 0.12
                    && (rng.NextDouble() < 0.3 ? c.putRest(pos, 2, true) : c.putNewNote(pos, 2, Pitch(), Alteration(), true, false)))
                {
                    c.resetMeasureProperties(m + 1);
                    foreach (int k in new[] { pos + 2, pos + 3 })
                        if (rng.NextDouble() < 0.3 ? c.putRest(k, 2, true) : c.putNewNote(k, 2, Pitch(), Alteration(), true, false))
                            c.resetMeasureProperties(m + 1);
                    pos += 4;
                    continue;
                }
                int want = run ? 1 : lengths[rng.Next(lengths.Length)];
                bool rest = rng.NextDouble() < 0.15;
                bool done = false;
                for (int i = Array.IndexOf(lengths, want); i >= 0 && !done; i--)
                {
                    int len = lengths[i];
                    if (pos + len > end) continue;
                    done = rest ? c.putRest(pos, len, false) : c.putNewNote(pos, len, Pitch(), Alteration(), false, slur && pos + len < c.AllNotePositions.Count);
                    if (!done) continue;
                    c.resetMeasureProperties(m + 1);
                    pos += len;
                }
                if (!done) pos++;
            }
        }
        return Melody(c, meter, key, "Random");
    }
}

/// <summary>Collects the refusal notices of the editing operations for one test, on a host of its own.</summary>
internal sealed class RefusalRecorder : IDisposable
{
    private readonly Engine.Hosting.HeadlessHost _host = Engine.Hosting.HeadlessHost.Start();
    public List<Definitions.AllStringTypes> Keys { get; } = new();

    public RefusalRecorder() => ChannelProperties.RefusalNotice = Keys.Add;

    public void Dispose() => _host.Dispose();
}
