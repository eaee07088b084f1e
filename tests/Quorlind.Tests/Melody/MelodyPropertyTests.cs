/*
 * Two seeded random tests drive the melody grid through inputs no hand-written case lists. The
 * first edits a channel step by step, checks it with Broken after each edit, then writes the
 * melody to bytes and reads it back. The second skips the edits and hands raw slots to the
 * ChannelProperties constructor, whose recomputation alone has to produce a valid grid. Fixed
 * seeds make a failure repeatable, and the edit log in the message shows the steps that led to it.
 */
using NPT = Quorlind.Definitions.NotePositionType;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

/// <summary>Random edit sequences, the way an editor could issue them, never break the slot grid.</summary>
public class MelodyPropertyTests
{
    private static readonly int[] s_lengths = { 1, 2, 3, 4, 6, 8, 12, 16 };

    /// <summary>
    /// Broken runs after every step, refused ones included, so a refusal must also leave the grid
    /// intact and the last log entry names the edit that broke it.
    /// </summary>
    [Fact]
    public void Random_edit_sequences_keep_the_grid_and_survive_a_round_trip()
    {
        var random = new Random(20240305);
        // Refusals are expected here; they are collected and not shown.
        using var refusals = new RefusalRecorder();
        for (int run = 0; run < 400; run++)
        {
            var meter = AllMeters[random.Next(AllMeters.Length)];
            var c = new ChannelProperties(meter, random.Next(1, 4), Definitions.ClefType.SolClef, (short)random.Next(-7, 8));
            var melody = Melody(c, meter, (short)c.modifierCount);
            var log = new List<string>();
            for (int step = 0; step < 60; step++)
            {
                string op = RandomEdit(random, melody);
                log.Add(op);
                var broken = Broken(c);
                Assert.True(broken == null, $"{broken} after {meter}: {string.Join(", ", log)}");
            }
            var bytes = MelodyIO.MelodyToBytes(melody, melody.name, melody.CreationTime, melody.EditTime);
            Assert.True(MelodyIO.TryReadMelody(bytes, out var back, out var reason), reason + " after " + string.Join(", ", log));
            Assert.Null(Broken(back!.FirstChannel));
            Assert.True(Snapshot(c) == Snapshot(back.FirstChannel), $"{meter} {c.modifierCount}: {string.Join(", ", log)}\n{Snapshot(c).Replace("|", "\n")}");
            // Writing the read melody again must give identical bytes, which also covers stored
            // values that Snapshot does not compare.
            Assert.Equal(bytes, MelodyIO.MelodyToBytes(back, back.name, back.CreationTime, back.EditTime));
        }
    }

    private static string RandomEdit(Random random, MelodyProperties melody)
    {
        var c = melody.FirstChannel;
        // One roll picks the edit: 0-2 measure count, 3-4 key, 5-19 delete, 20-34 rest, 35-99
        // note.
        int roll = random.Next(100);
        if (roll < 3)
        {
            byte count = (byte)random.Next(1, 5);
            melody.changeMeasureCount(count);
            return "measures " + count;
        }
        if (roll < 5)
        {
            short key = (short)random.Next(-7, 8);
            melody.changeModifier(key);
            return "key " + key;
        }
        // Mostly head slots, as the editor's cursor gives; now and then any slot.
        var heads = c.AllNotePositions.Select((s, i) => (s, i)).Where(x => x.s.IsHead).Select(x => x.i).ToList();
        int p = random.Next(10) < 8 ? heads[random.Next(heads.Count)] : random.Next(c.AllNotePositions.Count);
        bool ok;
        string op;
        if (roll < 20)
        {
            c.deleteStaff(p);
            ok = true;
            op = "D" + p;
        }
        else
        {
            bool tuplet = random.Next(4) == 0;
            int length = s_lengths[random.Next(s_lengths.Length)];
            if (roll < 35)
            {
                ok = c.putRest(p, length, tuplet);
                op = (tuplet ? "TR" : "R") + p + ":" + length;
            }
            else
            {
                ok = c.putNewNote(p, length, random.Next(-17, 18), random.Next(-2, 3), tuplet, random.Next(5) == 0);
                op = (tuplet ? "T" : "N") + p + ":" + length;
            }
        }
        // Edits and deletes leave derived slot data stale until their measure is recomputed; a
        // refused edit skips this, and the two branches that return early rely on their own calls.
        if (ok) c.resetMeasureProperties(c.giveMeasureNumberViaArray(p));
        return op + (ok ? "" : " refused");
    }

    [Fact]
    public void Every_slot_of_a_recomputed_channel_is_a_head_or_continues_one()
    {
        // The recomputation alone, from random raw slot types with a head at each measure start.
        var random = new Random(7);
        for (int run = 0; run < 300; run++)
        {
            var meter = AllMeters[random.Next(AllMeters.Length)];
            int per = RareFunctions.Notation.total16NotesInOneMeasure(meter);
            // One to four whole measures, since Broken expects the slot count to be a multiple of
            // the measure length. The random Length of 0 to 19 is deliberately wrong for most
            // layouts and must be overwritten.
            var slots = Enumerable.Range(0, per * random.Next(1, 5)).Select(i => new notePositionProperties
            {
                Type = i % per == 0 ? (NPT)random.Next(0, 2) : new[] { NPT.Note, NPT.Rest, NPT.Extension, NPT.Emptiness }[random.Next(4)],
                Length = random.Next(0, 20),
            }).ToList();
            // Broken demands exactly one note on a note head, so each slot gets one whatever its
            // type.
            foreach (var s in slots) s.NotesInside.Add(new noteProperties(random.Next(-17, 18), random.Next(-2, 3)));
            var c = new ChannelProperties(slots, meter, Definitions.ClefType.FaClef, 0);
            Assert.Null(Broken(c));
        }
    }
}
