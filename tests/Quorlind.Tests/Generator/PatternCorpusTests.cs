/*
 * Pins the built-in pattern corpus: which lists exist, what they contain, which fields share them
 * and how a lookup reaches them. Initialize builds the corpus once and leaves it as it is on later
 * calls. The fields are read by name through CorpusAccess and compared with the index, which leads
 * from mode to rhythm to the cell's cadence to the next cadence and holds the same list objects.
 * GetPatternList searches the corpus that is current for the host, which is the built one unless
 * another was handed in.
 */
using System.Security.Cryptography;
using System.Text;
using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

public class PatternCorpusTests
{
    private const Definitions.MAJORMINOR Major = Definitions.MAJORMINOR.Major;

    /// <summary>
    /// These rhythms share one list per cadence pair. They are kept as text because field names are
    /// put together from them; r4d has such fields too, although the index does not include it.
    /// </summary>
    private static readonly string[] SingleNoteRhythms = ["r2d", "r2", "r4d8", "r84d", "r4", "r4d"];
    /// <summary>
    /// The order counts, as it is compared with the key order of the index.
    /// </summary>
    private static readonly RM[] IndexedRhythms = [RM.r2d, RM.r2, RM.r4d8, RM.r84d, RM.r4, RM.r88, RM.r16161616, RM.r81616];
    /// <summary>
    /// One field stands for each distinct list under test: r2d for all the single-note rhythms,
    /// then r88. The order matters too, because the recorded hash is taken over the lists in this
    /// sequence.
    /// </summary>
    private static readonly string[] FixedLists =
        [.. CorpusAccess.Pairs.Select(p => "r2dmaj" + p), .. CorpusAccess.Pairs.Select(p => "r88maj" + p)];

    /// <summary>
    /// Scale digits that belong to the chord named by a cadence digit. The chord on 5 has four
    /// tones, so 4 is allowed there as well.
    /// </summary>
    private static readonly Dictionary<char, int[]> ChordTones = new()
    {
        ['1'] = [1, 3, 5],
        ['4'] = [4, 6, 1],
        ['5'] = [5, 7, 2, 4],
    };

    /// <summary>
    /// The test framework creates a new instance for each test, so this runs many times and relies
    /// on Initialize being harmless when repeated.
    /// </summary>
    public PatternCorpusTests()
    {
        Dictionaries.Definitions.Initialize();
    }

    private static CD Cadence(char digit) => digit switch { '1' => CD.I, '4' => CD.IV, _ => CD.V };

    /// <summary>
    /// Looks at a corpus made around an empty index, and at the state before any build. A handed
    /// index creates the lists that are empty by design and leaves the rest null: 48 + 108 = 156.
    /// </summary>
    [Fact]
    public void Before_Initialize_there_is_no_corpus_and_a_handed_index_brings_only_the_empty_lists()
    {
        var handed = new Dictionaries.Definitions(new());
        Assert.Empty(handed.GeneralDictionary);
        Assert.Equal(0, CorpusAccess.CountOf(CorpusAccess.Field(handed, "r48maj")));
        Assert.Equal(0, CorpusAccess.CountOf(CorpusAccess.Field(handed, "r2min")));
        Assert.Null(CorpusAccess.Field(handed, "r2dmaj11"));

        var lists = CorpusAccess.Lists(handed);
        Assert.Equal(156, lists.Count);
        Assert.Equal(48, lists.Count(l => CorpusAccess.CountOf(l) == 0));
        Assert.Equal(108, lists.Count(l => l is null));
        // The empty lists are 48 separate objects, so adding to one would not show up in another.
        Assert.Equal(48, lists.Where(l => l is not null).Distinct(ReferenceEqualityComparer.Instance).Count());

        // The constructor has already built the corpus in this process, so the unbuilt state can
        // be seen only in a second copy of the assembly with statics of its own.
        var corpus = CorpusAccess.FreshCorpusType(out var context);
        try
        {
            Assert.Null(CorpusAccess.FreshField(corpus, "s_built"));

            // A lookup before the build says so instead of failing on a null index.
            var functions = corpus.Assembly.GetType("Quorlind.MelodyGenerator+Functions", throwOnError: true)!;
            // The enums live in the protocol library, which the fresh context shares with this one.
            var mode = Enum.ToObject(typeof(Definitions.MAJORMINOR), 1);
            // The generator's enums exist again as separate types in the fresh copy, so arguments
            // have to be made from that copy's types or the reflective call would not accept them.
            var rm = Enum.ToObject(corpus.Assembly.GetType("Quorlind.MelodyGenerator+RM", true)!, (int)RM.r2);
            var cd = Enum.ToObject(corpus.Assembly.GetType("Quorlind.MelodyGenerator+CD", true)!, 0);
            // A call through reflection wraps what the method throws, so the real error is found
            // in InnerException.
            var error = Assert.Throws<System.Reflection.TargetInvocationException>(
                () => functions.GetMethod("GetPatternList")!.Invoke(null, [mode, rm, cd, cd]));
            Assert.IsType<InvalidOperationException>(error.InnerException);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Rebuilds the full list of field names from the rhythm enum and compares it in order, so
    /// adding, renaming or moving a field or an enum value shows up here.
    /// </summary>
    [Fact]
    public void Fields_are_declared_in_rhythm_order_with_their_digit_pairs()
    {
        string[] pairsOfTheSixteenthsWithEighth = ["11", "15", "14", "55", "51", "54", "44", "41", "45"];
        var expected = new List<string> { "GeneralDictionary" };
        foreach (RM rm in Enum.GetValues<RM>())
        {
            // Rhythms up to r16816, and r4d, have one field per cadence pair, as in r88maj15. The
            // others have a single field, as in r48maj, except r16164, whose one field carries the
            // pair 11.
            if (rm <= RM.r16816 || rm == RM.r4d)
                expected.AddRange((rm is RM.r16168 or RM.r16816 ? pairsOfTheSixteenthsWithEighth : CorpusAccess.Pairs).Select(p => $"{rm}maj{p}"));
            else
                expected.Add(rm == RM.r16164 ? "r16164maj11" : $"{rm}maj");
        }
        expected.AddRange(Enum.GetValues<RM>().Select(rm => $"{rm}min"));

        var fields = typeof(Dictionaries.Definitions).GetFields(CorpusAccess.AllInstance);
        Assert.Equal(expected, fields.Select(f => f.Name));
        // Apart from the index, the nine r16161616 fields are the public ones.
        Assert.Equal(
            ["GeneralDictionary", .. CorpusAccess.Pairs.Select(p => "r16161616maj" + p)],
            fields.Where(f => f.IsPublic).Select(f => f.Name));
    }

    /// <summary>
    /// Walks all 8 x 3 x 3 = 72 entries and checks that the index, the field and the lookup give
    /// the same list object.
    /// </summary>
    [Fact]
    public void Index_holds_the_fields_own_lists_for_eight_rhythms_and_nine_cadence_pairs()
    {
        var index = Dictionaries.Definitions.Built.GeneralDictionary;

        Assert.Equal([Major], index.Keys);
        Assert.Equal(IndexedRhythms, index[Major].Keys);
        int entries = 0;
        foreach (var (rm, byCell) in index[Major])
        {
            Assert.Equal([CD.I, CD.IV, CD.V], byCell.Keys);
            foreach (var (cell, byNext) in byCell)
            {
                // The inner keys run I, V, IV while the outer ones run I, IV, V, and both orders
                // are checked as they stand.
                Assert.Equal([CD.I, CD.V, CD.IV], byNext.Keys);
                foreach (var (next, list) in byNext)
                {
                    string field = $"{rm}maj{DigitOf(cell)}{DigitOf(next)}";
                    Assert.Same(CorpusAccess.Field(field), list);
                    Assert.Same(list, Functions.GetPatternList(Major, rm, cell, next));
                    entries++;
                }
            }
        }
        Assert.Equal(72, entries);
    }

    private static int DigitOf(CD degree) => degree switch { CD.I => 1, CD.IV => 4, _ => 5 };

    /// <summary>
    /// Six rhythms times nine pairs are 54 fields over just nine lists, so a change to one list
    /// reaches six rhythms at once. The r88 lists are separate.
    /// </summary>
    [Fact]
    public void Each_shared_list_stands_in_the_fields_of_its_pair_for_every_single_note_rhythm()
    {
        var shared = new List<List<List<note>>>();
        foreach (string pair in CorpusAccess.Pairs)
        {
            var list = CorpusAccess.List("r2dmaj" + pair);
            Assert.All(SingleNoteRhythms, rm => Assert.Same(list, CorpusAccess.Field($"{rm}maj{pair}")));
            Assert.NotSame(list, CorpusAccess.Field("r88maj" + pair));
            shared.Add(list);
        }
        Assert.Equal(9, shared.Distinct(ReferenceEqualityComparer.Instance).Count());

        Assert.Same(CorpusAccess.Field("r2dmaj11"), Functions.GetPatternList(Major, RM.r2, CD.I, CD.I));
        Assert.Same(CorpusAccess.Field("r2dmaj11"), Functions.GetPatternList(Major, RM.r4, CD.I, CD.I));
    }

    [Fact]
    public void Fields_without_a_list_stay_null_and_the_empty_lists_stay_put()
    {
        // The lists are taken before the second Initialize, so the check by reference would notice
        // one that was replaced by a new empty list.
        var emptyBefore = new[] { "r48maj", "r16164maj11", "r2min", "r88min", "r16164min" }.ToDictionary(f => f, CorpusAccess.Field);

        Dictionaries.Definitions.Initialize();

        foreach (var (name, before) in emptyBefore)
        {
            Assert.Same(before, CorpusAccess.Field(name));
            Assert.Empty(before!);
        }
        foreach (string name in new[] { "r16168maj54", "r16816maj54", "r8883maj", "r8d16maj", "r168dmaj", "rR16161616maj", "rR16816maj", "rR16168maj", "rR88maj", "rR81616maj", "rR8d16maj" })
            Assert.Null(CorpusAccess.Field(name));

        var all = typeof(Dictionaries.Definitions).GetFields(CorpusAccess.AllInstance).Where(f => f.Name != "GeneralDictionary").Select(f => f.GetValue(Dictionaries.Definitions.Built)).ToList();
        // Eleven names are listed above and eleven fields are null, so no other field lacks a
        // list.
        Assert.Equal(11, all.Count(l => l is null));
    }

    // Patterns, repeated notes (*), octaves (+/- between equal tokens) and patterns with an accidental.
    [Theory]
    [InlineData("r2dmaj11", 18, 0, 6, 0)]
    [InlineData("r2dmaj15", 19, 0, 2, 0)]
    [InlineData("r2dmaj51", 13, 0, 2, 0)]
    [InlineData("r2dmaj55", 26, 0, 4, 0)]
    [InlineData("r2dmaj54", 17, 1, 0, 0)]
    [InlineData("r2dmaj44", 16, 0, 5, 0)]
    [InlineData("r2dmaj45", 18, 1, 0, 0)]
    [InlineData("r2dmaj41", 16, 1, 2, 0)]
    [InlineData("r2dmaj14", 15, 0, 2, 0)]
    [InlineData("r88maj11", 73, 19, 19, 2)]
    [InlineData("r88maj15", 66, 13, 16, 4)]
    [InlineData("r88maj51", 48, 8, 8, 0)]
    [InlineData("r88maj55", 96, 16, 17, 2)]
    [InlineData("r88maj54", 31, 4, 5, 2)]
    [InlineData("r88maj44", 25, 6, 1, 0)]
    [InlineData("r88maj45", 49, 10, 6, 1)]
    [InlineData("r88maj41", 27, 6, 2, 2)]
    [InlineData("r88maj14", 42, 11, 9, 0)]
    public void Fixed_list_shape(string field, int patterns, int repeatedNotes, int octaves, int withAccidental)
    {
        var list = CorpusAccess.List(field);
        // Pairs each token with the one before it. Skip(1) drops the first token but the index
        // still starts at 0, so p[i] is the predecessor of t.
        var steps = list.SelectMany(p => p.Skip(1).Select((t, i) => (previous: p[i], current: t))).ToList();

        Assert.Equal(patterns, list.Count);
        Assert.Equal(repeatedNotes, steps.Count(s => s.current.Direction == Dr.same));
        // Equal degrees without * mean an octave. Degrees include the accidental, so a chromatic
        // step such as 4 to 4# does not count here.
        Assert.Equal(octaves, steps.Count(s => s.current.Direction != Dr.same && s.current.Degree == s.previous.Degree));
        Assert.Equal(withAccidental, list.Count(p => p.Any(PatternText.HasAccidental)));
    }

    /// <summary>
    /// Joins each field name and its patterns, one per line, and compares the SHA-256 hash. Any
    /// added, removed, changed or reordered pattern alters the hash, so an intended edit needs a
    /// new value here and usually new counts elsewhere.
    /// </summary>
    [Fact]
    public void Fixed_lists_are_exactly_the_recorded_text()
    {
        var canonical = new StringBuilder();
        foreach (string field in FixedLists)
        {
            canonical.Append(field).Append('\n');
            foreach (string text in CorpusAccess.Texts(field))
                canonical.Append(text).Append('\n');
        }

        // Checked before the hash, so a lost or added pattern is reported as a number first.
        Assert.Equal(615, FixedLists.Sum(f => CorpusAccess.List(f).Count));
        Assert.Equal(
            "4ac03c617ca6bcfe8b082c5853ff9fdb1fcd03f81ba74abf20c94f1c2cbb69e3",
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical.ToString()))));
    }

    /// <summary>
    /// Checks each pattern by rule instead of by recorded text: its length, its first note, its
    /// link to the next cell and all the steps between.
    /// </summary>
    [Fact]
    public void Every_fixed_pattern_keeps_the_corpus_rules()
    {
        foreach (string field in FixedLists)
        {
            var list = CorpusAccess.List(field);
            // A pattern has one token per note plus the link into the next cell, so two eighths
            // need 3 and a single note needs 2.
            int tokens = field.StartsWith("r88", StringComparison.Ordinal) ? 3 : 2;
            // The last two characters of the field name are the cadence pair: r88maj15 starts on
            // 1, 3 or 5 and links to 5, 7, 2 or 4.
            int[] from = ChordTones[field[^2]];
            int[] to = ChordTones[field[^1]];

            foreach (var pattern in list)
            {
                string text = PatternText.Format(pattern);
                Assert.True(pattern.Count == tokens, $"{field} \"{text}\": {pattern.Count} tokens");
                Assert.True(from.Contains(PatternText.Digit(pattern[0])) && !PatternText.HasAccidental(pattern[0]), $"{field} \"{text}\" starts off the chord");
                Assert.True(to.Contains(PatternText.Digit(pattern[^1])) && !PatternText.HasAccidental(pattern[^1]), $"{field} \"{text}\" links off the chord");
                AssertStepsFollowTheRules(field, text, pattern);
            }

            // Whatever the previous cell linked to, this list can start there, and it can reach every chord tone of the next.
            Assert.All(from, digit => Assert.Contains(list, p => PatternText.Digit(p[0]) == digit));
            Assert.All(to, digit => Assert.Contains(list, p => PatternText.Digit(p[^1]) == digit));
        }
    }

    /// <summary>
    /// Semitones of the seven natural notes above C, indexed by staff step.
    /// </summary>
    private static readonly int[] NaturalSemitones = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>
    /// Turns a staff position counted from C into semitones. Rounding down and the double remainder
    /// keep positions below C right: -1 gives 12 * -1 + 11 = -1, the B just below.
    /// </summary>
    private static int SemitoneOf(int staffPosition, int modifier) =>
        12 * (int)Math.Floor(staffPosition / 7.0) + NaturalSemitones[((staffPosition % 7) + 7) % 7] + modifier;

    /// <summary>
    /// Works out each move a second way, from absolute pitches, and compares it with the two step
    /// functions. It then checks that the step is of an allowed kind.
    /// </summary>
    private static void AssertStepsFollowTheRules(string field, string text, List<note> pattern)
    {
        // Walk the pattern in C major: the step sizes must agree with where the notes actually land.
        int position = Functions.GetPositionOfDegree(pattern[0].Degree);
        for (int i = 1; i < pattern.Count; i++)
        {
            note previous = pattern[i - 1], current = pattern[i];
            int staff = Functions.CalculateThePositionDifferenceBetweenTwoNotes(previous, current);
            int semitones = Functions.CalculateIntervalSizeViaNotes(Major, previous, current);
            // The pitch before the step has to be taken while position still points at the
            // previous note; the next line moves it on.
            int before = SemitoneOf(position, Functions.GetModifierOfDegree(previous.Degree));
            position += staff;
            int moved = SemitoneOf(position, Functions.GetModifierOfDegree(current.Degree)) - before;
            string where = $"{field} \"{text}\" step {i}";

            int expectedMove = current.Direction switch { Dr.up => semitones, Dr.down => -semitones, _ => 0 };
            Assert.True(moved == expectedMove, $"{where}: moves {moved} semitones, measured {semitones}");

            // The order of the branches matters: equal tokens also have equal digits, so octaves
            // must be caught before the test for chromatic steps.
            if (current.Direction == Dr.same)
                Assert.True(current.Degree == previous.Degree, $"{where}: * between different tokens");
            else if (current.Degree == previous.Degree)
                Assert.True(Math.Abs(staff) == 7 && semitones == 12, $"{where}: not an octave");
            else if (PatternText.Digit(current) == PatternText.Digit(previous))
                Assert.True(staff == 0 && semitones == 1, $"{where}: not a chromatic step");
            else
                Assert.True(Math.Abs(staff) is >= 1 and <= 6 && semitones is >= 1 and <= 11, $"{where}: not the nearest note");

            // Looking at the previous token is enough, because the caller has already ruled out an
            // accidental on the last token, so an altered note has a successor.
            if (PatternText.HasAccidental(previous))
                Assert.True(semitones == 1, $"{where}: an altered note that does not resolve by a semitone");
        }
    }

    /// <summary>
    /// The altered tokens add up to 13, the same as the number of patterns with an accidental in
    /// the shape test, so each of those patterns holds exactly one.
    /// </summary>
    [Fact]
    public void Fixed_list_accidentals_and_chromatic_steps()
    {
        var patterns = FixedLists.SelectMany(CorpusAccess.List).ToList();
        var altered = patterns.SelectMany(p => p).Where(PatternText.HasAccidental).GroupBy(t => PatternText.Token(t.Degree)).ToDictionary(g => g.Key, g => g.Count());

        Assert.Equal(new Dictionary<string, int> { ["4#"] = 7, ["1#"] = 2, ["2#"] = 1, ["5#"] = 1, ["6b"] = 1, ["7b"] = 1 }, altered);
        // Counts the steps that change the accidental but keep the digit, like 1 to 1#; octaves
        // and repeated notes are excluded by the first two conditions.
        Assert.Equal(9, patterns.Sum(p => p.Skip(1).Select((t, i) => (previous: p[i], current: t))
            .Count(s => s.current.Direction != Dr.same && s.current.Degree != s.previous.Degree && PatternText.Digit(s.current) == PatternText.Digit(s.previous))));
    }

    /// <summary>
    /// Samples lists through GetPatternList at fixed positions, so the order of patterns matters
    /// here as well as their number.
    /// </summary>
    [Fact]
    public void Lookups_of_the_fixed_lists()
    {
        var sharedOneToOne = Functions.GetPatternList(Major, RM.r2d, CD.I, CD.I);
        Assert.Equal(18, sharedOneToOne.Count);
        Assert.Equal(["1+3", "1+5", "1+1"], sharedOneToOne.Take(3).Select(PatternText.Format));
        Assert.Equal("5-5", PatternText.Format(sharedOneToOne[^1]));
        Assert.Equal(["1+3", "1+5", "1+1", "1-5", "1-3", "1-1"], sharedOneToOne.Where(p => p[0].Degree == D.I).Select(PatternText.Format));

        var eighthsOneToOne = Functions.GetPatternList(Major, RM.r88, CD.I, CD.I);
        Assert.Equal(73, eighthsOneToOne.Count);
        Assert.Equal("1*1+3", PatternText.Format(eighthsOneToOne[0]));
        Assert.Equal(25, eighthsOneToOne.Count(p => p[0].Degree == D.I));

        var eighthsOneToFive = Functions.GetPatternList(Major, RM.r88, CD.I, CD.V);
        Assert.Equal(66, eighthsOneToFive.Count);
        Assert.Equal("1+1#+2", PatternText.Format(eighthsOneToFive[3]));

        var eighthsFiveToFour = Functions.GetPatternList(Major, RM.r88, CD.V, CD.IV);
        Assert.Same(CorpusAccess.Field("r88maj54"), eighthsFiveToFour);
        Assert.Equal(31, eighthsFiveToFour.Count);
        Assert.Equal("5*5+6", PatternText.Format(eighthsFiveToFour[0]));

        // II is the same key as IV.
        var fourToFive = Functions.GetPatternList(Major, RM.r88, CD.II, CD.V);
        Assert.Same(CorpusAccess.Field("r88maj45"), fourToFive);
        Assert.Equal(49, fourToFive.Count);
        // The same text occurs twice in this list, as two separate objects. Removing the duplicate
        // would change the count of 49 and the recorded hash.
        Assert.Equal("6-1-7", PatternText.Format(fourToFive[33]));
        Assert.Equal("6-1-7", PatternText.Format(fourToFive[36]));
        Assert.NotSame(fourToFive[33], fourToFive[36]);
        Assert.Same(CorpusAccess.Field("r2dmaj14"), Functions.GetPatternList(Major, RM.r4, CD.I, CD.II));

        var counts = FixedLists.ToDictionary(f => f, f => CorpusAccess.List(f).Count);
        // The smallest list has 13 patterns and the largest 96. Neither number occurs twice, so
        // the order of the dictionary does not affect the result.
        Assert.Equal("r2dmaj51", counts.MinBy(c => c.Value).Key);
        Assert.Equal("r88maj55", counts.MaxBy(c => c.Value).Key);
    }

    [Fact]
    public void Index_reaches_each_list_once()
    {
        var reached = Dictionaries.Definitions.Built.GeneralDictionary[Major].Values
            .SelectMany(byCell => byCell.Values).SelectMany(byNext => byNext.Values)
            .Distinct(ReferenceEqualityComparer.Instance).Cast<List<List<note>>>().ToList();

        // Five of the eight indexed rhythms are single notes and share nine lists; the other three
        // bring nine each, so 9 + 27 = 36 remain of the 72 entries.
        Assert.Equal(36, reached.Count);
        // The nine two-token lists hold 158 patterns and the nine three-token lists 457.
        Assert.Equal(158 + 457, FixedLists.Sum(f => CorpusAccess.List(f).Count));
        Assert.All(FixedLists, f => Assert.Contains(CorpusAccess.List(f), reached));
        Assert.DoesNotContain(reached, l => ReferenceEquals(l, CorpusAccess.Field("r16168maj11")));
    }

    /// <summary>
    /// Covers a gap at each level of the index: a mode, a rhythm, a cell's cadence and a next
    /// cadence without an entry. r16168 and r4d have fields of their own but are not in the index,
    /// and 99 is no declared rhythm.
    /// </summary>
    public static TheoryData<Definitions.MAJORMINOR, RM, CD, CD> LookupsWithoutAList => new()
    {
        { Definitions.MAJORMINOR.Minor, RM.r2d, CD.I, CD.I },
        { Major, RM.r16168, CD.I, CD.I },
        { Major, RM.r16816, CD.V, CD.IV },
        { Major, RM.r4d, CD.I, CD.I },
        { Major, RM.r8816, CD.I, CD.I },
        { Major, RM.r88, CD.VI, CD.I },
        { Major, RM.r88, CD.I, CD.VI },
        { Major, (RM)99, CD.I, CD.I },
    };

    [Theory]
    [MemberData(nameof(LookupsWithoutAList))]
    public void Lookup_without_a_list_is_an_argument_error(Definitions.MAJORMINOR mode, RM rm, CD cell, CD next)
    {
        Assert.Throws<ArgumentException>(() => Functions.GetPatternList(mode, rm, cell, next));
    }

    /// <summary>
    /// Keeps the old objects and texts, calls Initialize again and expects the very same ones, so
    /// references held elsewhere stay valid.
    /// </summary>
    [Fact]
    public void Initialize_again_keeps_the_one_built_corpus()
    {
        var built = Dictionaries.Definitions.Built;
        var oldIndex = built.GeneralDictionary;
        var oldList = CorpusAccess.List("r88maj11");
        var before = FixedLists.ToDictionary(f => f, CorpusAccess.Texts);

        Dictionaries.Definitions.Initialize();

        Assert.Same(built, Dictionaries.Definitions.Built);
        Assert.Same(oldIndex, Dictionaries.Definitions.Built.GeneralDictionary);
        Assert.Same(oldList, CorpusAccess.List("r88maj11"));
        Assert.All(FixedLists, f => Assert.Equal(before[f], CorpusAccess.Texts(f)));
        // Read-only fields cannot be pointed at another list after construction, although this
        // does not stop changes inside a list.
        Assert.All(typeof(Dictionaries.Definitions).GetFields(CorpusAccess.AllInstance), f => Assert.True(f.IsInitOnly, $"{f.Name} can be replaced"));
    }

    /// <summary>
    /// A handed corpus applies to the host that was current when it was handed in. A host opened
    /// inside that one starts from the built corpus instead of inheriting it.
    /// </summary>
    [Fact]
    public void A_corpus_handed_to_one_host_is_not_seen_by_another_nor_without_a_host()
    {
        // The index holds a single entry with an empty list, which is easy to tell from the 18
        // patterns of the built corpus for the same lookup.
        var handed = new Dictionaries.Definitions(new() { [Major] = new() { [RM.r4] = new() { [CD.I] = new() { [CD.I] = [] } } } });
        using (GeneratorKit.Host())
        {
            Dictionaries.Definitions.UseOnThisHost(handed);
            Assert.Same(handed, Dictionaries.Definitions.Current);
            // An entry that exists but is empty is returned as it is; the argument error is for
            // entries that are missing.
            Assert.Empty(Functions.GetPatternList(Major, RM.r4, CD.I, CD.I));
            using (GeneratorKit.Host())
            {
                Assert.Same(Dictionaries.Definitions.Built, Dictionaries.Definitions.Current);
                Assert.Equal(18, Functions.GetPatternList(Major, RM.r4, CD.I, CD.I).Count);
            }
        }
        // Once the hosts are disposed, the built corpus is current again, so the handed one does
        // not leak into later tests.
        Assert.Same(Dictionaries.Definitions.Built, Dictionaries.Definitions.Current);
    }
}
