/*
 * Checks the built-in level tables of ten practice modules, first against a golden text file and
 * then against rules about their content. Render turns the records into text in a fixed order, and
 * the golden test compares that with the file by position. The other tests walk the same tables
 * for object identity, sizes, bounds and the content of single levels, which they name by
 * zero-based index. The tables are shared objects, so a test that edits a record has to put it
 * back.
 */
using System.Runtime.CompilerServices;
using PM = Quorlind.oConstants.PracticeModules;

namespace Quorlind.Tests;

public class LevelTableTests
{
    /// <summary>
    /// The compiler fills in here with the path of this source file when the method is called
    /// without an argument. The data is therefore read from beside the source, not from the build
    /// output, and the source tree must still be at that path when the tests run.
    /// </summary>
    private static string DataFile([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "LevelData", "BuiltInLevels.txt");

    /// <summary>
    /// Keeps the list's own order, so the same items in another order give a different golden line.
    /// </summary>
    private static string L<T>(IEnumerable<T> list) => string.Join(",", list);
    /// <summary>
    /// A range from -5 to 17 reads as -5..17.
    /// </summary>
    private static string R(oConstants.Classes.NotePositionRange r) => $"{r.MinNotePosition}..{r.MaxNotePosition}";

    // One line per record, in the golden file's form.
    private static IEnumerable<string> Render()
    {
        // The order of these loops, and of the fields in each line, is part of the golden format:
        // the comparison goes by position, so moving a loop shifts all the lines after it. The
        // index starts again at 0 for each module.
        foreach (var (l, i) in PM.IntervalIdentification.Levels.Select((l, i) => (l, i)))
            yield return $"IntervalIdentification|{i}|Intervals={L(l.Intervals)}|IntervalDirections={L(l.IntervalDirections)}|NotePositionRange={R(l.NotePositionRange)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.NameTheNote.Levels.Select((l, i) => (l, i)))
            yield return $"NameTheNote|{i}|NotePosRange={R(l.NotePosRange)}|Clefs={L(l.Clefs)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.NameTheInterval.Levels.Select((l, i) => (l, i)))
            yield return $"NameTheInterval|{i}|NotePosRange={R(l.NotePosRange)}|Clefs={L(l.Clefs)}|Intervals={L(l.Intervals)}|Modifiers={L(l.Modifiers)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.ConstructTheInterval.Levels.Select((l, i) => (l, i)))
            yield return $"ConstructTheInterval|{i}|NotePosRange={R(l.NotePosRange)}|Clefs={L(l.Clefs)}|Intervals={L(l.Intervals)}|Modifiers={L(l.Modifiers)}|Directions={L(l.Directions)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.ChordIdentification.Levels.Select((l, i) => (l, i)))
            yield return $"ChordIdentification|{i}|Chords={L(l.Chords)}|NotePosRange={R(l.NotePosRange)}|Directions={L(l.Directions)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.NameTheChord.Levels.Select((l, i) => (l, i)))
            yield return $"NameTheChord|{i}|Chords={L(l.Chords)}|Modifiers={L(l.Modifiers)}|Clefs={L(l.Clefs)}|NotePosRange={R(l.NotePosRange)}|TaskCount={l.TaskCount}";
        foreach (var (l, i) in PM.ConstructTheChord.Levels.Select((l, i) => (l, i)))
            yield return $"ConstructTheChord|{i}|Chords={L(l.Chords)}|Modifiers={L(l.Modifiers)}|Clefs={L(l.Clefs)}|NotePosRange={R(l.NotePosRange)}|TaskCount={l.TaskCount}";
        // The three key modules have the same two fields, so one format serves them, with the
        // module's name taken from KeyLists.
        foreach (var (name, list) in KeyLists())
            foreach (var (k, i) in list.Select((k, i) => (k, i)))
                yield return $"{name}|{i}|keyRange={k.Range.minModifier}..{k.Range.maxModifier}:{L(k.Range.majorMinor)}|TaskCount={k.Tasks}";
    }

    /// <summary>
    /// Brings three different record types down to one tuple shape. ToList makes new rows, but the
    /// majorMinor list in each is still the table's own, which the identity check in SharedParts
    /// relies on.
    /// </summary>
    private static IEnumerable<(string Name, List<(oConstants.KeyProperties.KeyRange Range, int Tasks)> Rows)> KeyLists()
    {
        yield return ("KeyIdentificationWithCadence", PM.KeyIdentificationWithCadence.Levels.Select(l => (l.keyRange, l.TaskCount)).ToList());
        yield return ("KeyIdentificationWithScale", PM.KeyIdentificationWithScale.Levels.Select(l => (l.keyRange, l.TaskCount)).ToList());
        yield return ("KeyIdentificationWithMelody", PM.KeyIdentificationWithMelody.Levels.Select(l => (l.keyRange, l.TaskCount)).ToList());
    }

    [Fact]
    public void Every_built_in_record_matches_the_golden_dump_line_for_line()
    {
        // Blank lines are dropped before counting, so the line number in a failure message counts
        // only the lines that hold text.
        var expected = File.ReadAllLines(DataFile()).Where(l => l.Length > 0).ToList();
        var actual = Render().ToList();
        // Guards the golden file itself: a truncated one fails here and does not pass as a shorter
        // table.
        Assert.Equal(214, expected.Count);
        // Stopping at the shorter list lets the first differing line be reported with both texts,
        // before the bare count is compared. A record missing in the middle shows up here as a
        // mismatch; one missing at the very end is caught by the count below.
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1}\nexpected: {expected[i]}\nactual:   {actual[i]}");
        Assert.Equal(expected.Count, actual.Count);
    }

    [Fact]
    public void The_lists_have_their_lengths_and_are_read_as_the_same_objects()
    {
        // The lengths are in the order Render writes the modules, and they add up to the golden
        // file's 214 lines: 27 + 14 + 28 + 34 + 32 + 20 + 20 + 3 × 13.
        Assert.Equal(new[] { 27, 14, 28, 34, 32, 20, 20, 13, 13, 13 }, new[]
        {
            PM.IntervalIdentification.Levels.Count, PM.NameTheNote.Levels.Count, PM.NameTheInterval.Levels.Count,
            PM.ConstructTheInterval.Levels.Count, PM.ChordIdentification.Levels.Count, PM.NameTheChord.Levels.Count,
            PM.ConstructTheChord.Levels.Count, PM.KeyIdentificationWithCadence.Levels.Count,
            PM.KeyIdentificationWithScale.Levels.Count, PM.KeyIdentificationWithMelody.Levels.Count,
        });
        // Same compares references, so a table rebuilt on each read would fail even with equal
        // content.
        Assert.Same(PM.ChordIdentification.Levels, PM.ChordIdentification.Levels);
        Assert.Same(PM.KeyIdentificationWithScale.Levels[4], PM.KeyIdentificationWithScale.Levels[4]);
    }

    // Every list, range and key range of all 214 records, including the paired and tripled modules.
    private static IEnumerable<object> SharedParts()
    {
        // The fields are listed by hand. A module or list field added to the tables must be added
        // here too, or sharing through it goes unseen.
        foreach (var l in PM.IntervalIdentification.Levels) { yield return l.Intervals; yield return l.IntervalDirections; yield return l.NotePositionRange; }
        foreach (var l in PM.NameTheNote.Levels) { yield return l.Clefs; yield return l.NotePosRange; }
        foreach (var l in PM.NameTheInterval.Levels) { yield return l.Clefs; yield return l.NotePosRange; yield return l.Intervals; yield return l.Modifiers; }
        foreach (var l in PM.ConstructTheInterval.Levels) { yield return l.Clefs; yield return l.NotePosRange; yield return l.Intervals; yield return l.Modifiers; yield return l.Directions; }
        foreach (var l in PM.ChordIdentification.Levels) { yield return l.Chords; yield return l.NotePosRange; yield return l.Directions; }
        foreach (var l in PM.NameTheChord.Levels) { yield return l.Chords; yield return l.Modifiers; yield return l.Clefs; yield return l.NotePosRange; }
        foreach (var l in PM.ConstructTheChord.Levels) { yield return l.Chords; yield return l.Modifiers; yield return l.Clefs; yield return l.NotePosRange; }
        foreach (var (_, rows) in KeyLists()) foreach (var r in rows) { yield return r.Range; yield return r.Range.majorMinor; }
    }

    [Fact]
    public void No_two_records_share_a_list_a_range_or_a_key_range()
    {
        // Compares identity, not content, so two lists with equal items still count as two. With
        // the lengths above there are 725 parts; a single list used by two records would leave 724
        // distinct.
        var parts = SharedParts().ToList();
        Assert.Equal(parts.Count, parts.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Changing_one_record_leaves_its_twins_in_other_modules_alone()
    {
        // Level 0 of both chord modules starts with two chords. Adding a third to one must leave
        // the other at two. The finally block takes it off again because the table outlives this
        // test, and xUnit runs the tests of one class one after another, so the others here do not
        // meet the edit.
        var chord = PM.NameTheChord.Levels[0];
        chord.Chords.Add(Definitions.Chord.Aug);
        try { Assert.Equal(2, PM.ConstructTheChord.Levels[0].Chords.Count); }
        finally { chord.Chords.RemoveAt(chord.Chords.Count - 1); }

        // Level 0 offers one mode, so the added one lands at index 1, which is the index removed
        // afterwards.
        var key = PM.KeyIdentificationWithCadence.Levels[0];
        key.keyRange.majorMinor.Add(Definitions.MAJORMINOR.Minor);
        try
        {
            Assert.Single(PM.KeyIdentificationWithScale.Levels[0].keyRange.majorMinor);
            Assert.Single(PM.KeyIdentificationWithMelody.Levels[0].keyRange.majorMinor);
        }
        finally { key.keyRange.majorMinor.RemoveAt(1); }
    }

    [Fact]
    public void Every_record_has_non_empty_lists_an_ordered_range_and_10_to_50_tasks()
    {
        var ranges = new List<oConstants.Classes.NotePositionRange>();
        // The non-generic interface lets lists of intervals, clefs, chords and modes stand in one
        // collection, since only their Count is read.
        var lists = new List<System.Collections.ICollection>();
        var tasks = new List<int>();
        foreach (var l in PM.IntervalIdentification.Levels) { ranges.Add(l.NotePositionRange); lists.Add(l.Intervals); lists.Add(l.IntervalDirections); tasks.Add(l.TaskCount); }
        foreach (var l in PM.NameTheNote.Levels) { ranges.Add(l.NotePosRange); lists.Add(l.Clefs); tasks.Add(l.TaskCount); }
        foreach (var l in PM.NameTheInterval.Levels) { ranges.Add(l.NotePosRange); lists.Add(l.Clefs); lists.Add(l.Intervals); lists.Add(l.Modifiers); tasks.Add(l.TaskCount); }
        foreach (var l in PM.ConstructTheInterval.Levels) { ranges.Add(l.NotePosRange); lists.Add(l.Clefs); lists.Add(l.Intervals); lists.Add(l.Modifiers); lists.Add(l.Directions); tasks.Add(l.TaskCount); }
        foreach (var l in PM.ChordIdentification.Levels) { ranges.Add(l.NotePosRange); lists.Add(l.Chords); lists.Add(l.Directions); tasks.Add(l.TaskCount); }
        foreach (var l in PM.NameTheChord.Levels) { ranges.Add(l.NotePosRange); lists.Add(l.Chords); lists.Add(l.Modifiers); lists.Add(l.Clefs); tasks.Add(l.TaskCount); }
        // Key ranges have their own bounds type, so their order is checked here and not with the
        // note ranges below.
        foreach (var (_, rows) in KeyLists()) foreach (var r in rows) { lists.Add(r.Range.majorMinor); tasks.Add(r.Tasks); Assert.True(r.Range.minModifier < r.Range.maxModifier); }

        Assert.DoesNotContain(lists, l => l.Count == 0);
        // InRange includes both ends, so the two checks together demand -17 <= min < max <= 17. A
        // range of -5..17 passes, as -5 lies in -17..16; a range of 3..3 fails, as 3 is not in
        // -17..2.
        Assert.All(ranges, r => Assert.InRange(r.MinNotePosition, -17, r.MaxNotePosition - 1));
        Assert.All(ranges, r => Assert.InRange(r.MaxNotePosition, r.MinNotePosition + 1, 17));
        Assert.All(tasks, t => Assert.InRange(t, 10, 50));
    }

    [Fact]
    public void Interval_identification_keeps_its_stated_properties()
    {
        var levels = PM.IntervalIdentification.Levels;
        // Both span six semitones, so a level with the two of them would offer two names for one
        // distance.
        Assert.DoesNotContain(levels, l => l.Intervals.Contains(Definitions.Interval.Tritone) && l.Intervals.Contains(Definitions.Interval.Dim5));
        Assert.DoesNotContain(Definitions.Interval.Unison, levels[2].Intervals);
        // Levels 22 to 25 alternate between the two names in the sixth place: Dim5 at 22 and 24,
        // Tritone at 23 and 25. The exact index lists also fail if a further level starts to
        // match.
        Assert.Equal(new[] { 22, 24 }, Indices(levels, l => l.Intervals.Count == 11 && l.Intervals[5] == Definitions.Interval.Dim5));
        Assert.Equal(new[] { 23, 25 }, Indices(levels, l => l.Intervals.Count == 11 && l.Intervals[5] == Definitions.Interval.Tritone));
        Assert.Equal(Definitions.Interval.Tritone, levels[16].Intervals[^1]);
        Assert.Equal(Definitions.Interval.Tritone, levels[17].Intervals[^1]);
        Assert.Equal(13, levels[26].Intervals.Count);
        Assert.DoesNotContain(Definitions.Interval.Dim5, levels[26].Intervals);
    }

    [Fact]
    public void Name_the_note_and_name_the_interval_keep_their_stated_properties()
    {
        Assert.Equal(17, PM.NameTheNote.Levels[7].NotePosRange.MaxNotePosition);
        Assert.Equal(-17, PM.NameTheNote.Levels[9].NotePosRange.MinNotePosition);
        // Exact indices again: a third level with two clefs would fail as surely as a missing one.
        Assert.Equal(new[] { 6, 13 }, Indices(PM.NameTheNote.Levels, l => l.Clefs.Count == 2));

        var interval = PM.NameTheInterval.Levels;
        // Below the editor's smallest span: the built-in table is not held to it.
        Assert.Equal(7, interval[1].NotePosRange.MaxNotePosition - interval[1].NotePosRange.MinNotePosition);
        // Two clefs do not imply accidentals: this level has both clefs and naturals only. The
        // last check below goes the other way, from a single clef to naturals only.
        Assert.Equal(new[] { Definitions.Modifier.Naturel }, interval[22].Modifiers);
        Assert.Equal(2, interval[22].Clefs.Count);
        Assert.All(interval.Where(l => l.Clefs.Count == 1), l => Assert.Equal(new[] { Definitions.Modifier.Naturel }, l.Modifiers));
    }

    [Fact]
    public void Construct_the_interval_uses_both_clefs_and_never_harmonic()
    {
        // The order of the clefs counts as well, with the treble clef first.
        Assert.All(PM.ConstructTheInterval.Levels, l => Assert.Equal(new[] { Definitions.ClefType.SolClef, Definitions.ClefType.FaClef }, l.Clefs));
        Assert.DoesNotContain(PM.ConstructTheInterval.Levels, l => l.Directions.Contains(Definitions.IntervalDirection.Harmonic));
        Assert.DoesNotContain(PM.ConstructTheInterval.Levels, l => l.Intervals.Contains(Definitions.Interval.Unison));
        // Four neighbouring levels hold the same pair of intervals in the same order, so they can
        // differ only in their other fields.
        for (int i = 13; i <= 16; i++)
            Assert.Equal(new[] { Definitions.Interval.Perfect4, Definitions.Interval.Tritone }, PM.ConstructTheInterval.Levels[i].Intervals);
    }

    [Fact]
    public void Chord_levels_keep_their_last_chords_and_offer_no_diminished_seventh()
    {
        var ci = PM.ChordIdentification.Levels;
        // From and To are both inclusive, and the eight rows join without a gap from 0 to 31,
        // which is the whole table of 32 levels. When levels are inserted, the later rows have to
        // move with them.
        var lastByRange = new (int From, int To, Definitions.Chord Last)[]
        {
            (0, 3, Definitions.Chord.MajorTriad), (4, 8, Definitions.Chord.Aug), (9, 13, Definitions.Chord.Sus4),
            (14, 18, Definitions.Chord.MinorSeventh), (19, 22, Definitions.Chord.AugmentedSeventh), (23, 25, Definitions.Chord.SevenSus4),
            (26, 28, Definitions.Chord.MinorSeventhFlatFive), (29, 31, Definitions.Chord.MajorNinth),
        };
        foreach (var (from, to, last) in lastByRange)
            for (int i = from; i <= to; i++) Assert.Equal(last, ci[i].Chords[^1]);

        var all = ci.Select(l => l.Chords).Concat(PM.NameTheChord.Levels.Select(l => l.Chords)).Concat(PM.ConstructTheChord.Levels.Select(l => l.Chords));
        Assert.DoesNotContain(all, c => c.Contains(Definitions.Chord.DiminishedSeventh));
        // Every other chord is offered somewhere.
        Assert.Equal(20, ci.SelectMany(l => l.Chords).Distinct().Count());
        Assert.Equal(20, PM.NameTheChord.Levels.SelectMany(l => l.Chords).Distinct().Count());
    }

    [Fact]
    public void Key_levels_offer_their_keys_in_order()
    {
        var levels = PM.KeyIdentificationWithCadence.Levels;
        // Keys run from the flat side to the sharp side: F, C, G. When both modes are offered, as
        // in level 2, each major is followed by its relative minor, so F major comes before D
        // minor.
        Assert.Equal(new[] { Definitions.Keys.FMaj, Definitions.Keys.CMaj, Definitions.Keys.GMaj }, levels[0].keyRange.listOfKeysInKeyRange());
        Assert.Equal(new[] { Definitions.Keys.DMin, Definitions.Keys.AMin, Definitions.Keys.EMin }, levels[1].keyRange.listOfKeysInKeyRange());
        Assert.Equal(new[] { Definitions.Keys.FMaj, Definitions.Keys.DMin, Definitions.Keys.CMaj, Definitions.Keys.AMin, Definitions.Keys.GMaj, Definitions.Keys.EMin },
            levels[2].keyRange.listOfKeysInKeyRange());
        Assert.Equal(new[] { Definitions.Keys.GMin, Definitions.Keys.DMin, Definitions.Keys.AMin, Definitions.Keys.EMin, Definitions.Keys.BMin },
            levels[4].keyRange.listOfKeysInKeyRange());
        // Distinct shows that no key is listed twice: 15 major and 15 minor keys make the 30.
        Assert.Equal(30, levels[12].keyRange.listOfKeysInKeyRange().Distinct().Count());
        // The counts are signatures times modes: level 0 has 3 × 1 and level 2 has 3 × 2.
        Assert.Equal(new[] { 3, 3, 6, 5, 5, 10, 14, 18, 22, 26, 15, 15, 30 }, levels.Select(l => l.keyRange.AvailableKeyCount()));
    }

    /// <summary>
    /// Positions are attached before the filter, as they would be lost after it. The result is
    /// ascending, and empty when nothing matches.
    /// </summary>
    private static int[] Indices<T>(List<T> list, Func<T, bool> where) =>
        list.Select((l, i) => (l, i)).Where(p => where(p.l)).Select(p => p.i).ToArray();
}
