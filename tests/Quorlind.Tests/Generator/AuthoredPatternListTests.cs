/*
 * Holds the built pattern lists against the figures in AuthoredListFigures. The constructor builds
 * the corpus with Definitions.Initialize, after which CorpusAccess hands out a list by name, as
 * note patterns or as texts. Theories run once per list or per family and take their names from
 * the figures; the facts check block openings, altered notes, lookups and totals over the whole
 * corpus. The last two digits of a list name give the cadence pair, start chord first, and several
 * checks read them from there.
 */
using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

/// <summary>The lists of four sixteenths and of an eighth with two sixteenths, held to their figures and rules.</summary>
public class AuthoredPatternListTests
{
    private const Definitions.MAJORMINOR Major = Definitions.MAJORMINOR.Major;

    /// <summary>
    /// Digits on which a pattern may start or end, keyed by the digit character as it stands in a
    /// list name. Chord 5 has a fourth tone, 4, so lists from or to 5 may use four digits. Only
    /// membership counts here; the order of blocks comes from the figures.
    /// </summary>
    private static readonly Dictionary<char, int[]> ChordTones = new()
    {
        ['1'] = [1, 3, 5],
        ['4'] = [4, 6, 1],
        ['5'] = [5, 7, 2, 4],
    };

    public AuthoredPatternListTests()
    {
        // xUnit creates an instance for each test case, so the lists exist before a test asks
        // CorpusAccess for one.
        Dictionaries.Definitions.Initialize();
    }

    /// <summary>
    /// xUnit reads these names before an instance exists, so they may depend on the figures but not
    /// on the built corpus.
    /// </summary>
    public static TheoryData<string> ListNames => new(AuthoredListFigures.Lists.Select(l => l.Name));
    public static TheoryData<string> FamilyNames => new(AuthoredListFigures.Families.Select(f => f.Name));

    /// <summary>
    /// Position i here must belong to position i of CorpusAccess.List: List_meets_its_figures finds
    /// an entry by its text and then compares the objects at the same indexes.
    /// </summary>
    private static List<string> Texts(string list) => CorpusAccess.Texts(list);

    /// <summary>
    /// Joins the lists of the family in the order of the figures and keeps repeated patterns, so
    /// counts over the result include both copies.
    /// </summary>
    private static List<List<note>> Patterns(string family) =>
        AuthoredListFigures.Lists.Where(l => l.FamilyName == family).SelectMany(l => CorpusAccess.List(l.Name)).ToList();

    /// <summary>
    /// Select counts from 0 on the sequence without the first note, so p[i] is the note before t
    /// and step numbers start at 1. Five notes give steps 1 to 4; a single note gives none.
    /// </summary>
    private static IEnumerable<(note Previous, note Current, int Step)> Steps(List<note> p) =>
        p.Skip(1).Select((t, i) => (p[i], t, i + 1));

    [Theory]
    [MemberData(nameof(ListNames))]
    public void List_meets_its_figures(string name)
    {
        var figures = AuthoredListFigures.Lists.Single(l => l.Name == name);
        var texts = Texts(name);
        var list = CorpusAccess.List(name);

        Assert.Equal(figures.Count, texts.Count);

        // Blocks: one per chord tone, in order, each of its size.
        var blocks = new List<(int Digit, int Size)>();
        foreach (var p in list)
        {
            int digit = PatternText.Digit(p[0]);
            // Extends the open block while the digit stays the same. A digit that came back after
            // another one would open a second block and break the comparison, so a new pattern has
            // to be put inside the block of its first digit.
            if (blocks.Count > 0 && blocks[^1].Digit == digit) blocks[^1] = (digit, blocks[^1].Size + 1);
            else blocks.Add((digit, 1));
        }
        Assert.Equal(figures.Blocks, blocks);

        // Sorted on both sides because neither the dictionary nor GroupBy follows the order of the
        // digits.
        Assert.Equal(figures.Links.OrderBy(l => l.Key), list.GroupBy(p => PatternText.Digit(p[^1])).Select(g => KeyValuePair.Create(g.Key, g.Count())).OrderBy(l => l.Key));

        var raised = list.SelectMany(p => p).Where(PatternText.HasAccidental).GroupBy(t => PatternText.Token(t.Degree)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(figures.Raised.OrderBy(r => r.Key), raised.OrderBy(r => r.Key));

        foreach (var (index, text) in figures.At)
            Assert.True(texts[index] == text, $"{name}[{index}] is \"{texts[index]}\", not \"{text}\"");

        // Only the strings the figures give twice stand twice; each copy is an entry of its own.
        var twice = figures.At.Select(a => a.Text).Concat(figures.With).GroupBy(t => t).Where(g => g.Count() == 2).Select(g => g.Key)
            .Concat(figures.Again.Select(a => a.Text)).OrderBy(t => t, StringComparer.Ordinal);
        // For r16161616maj14 the figures give nine repeated texts: "1+3-2+3-1", named at 29 and at
        // 30, and those of the eight again lines, each named once in At and taken in through
        // Again.
        var repeated = texts.GroupBy(t => t).Where(g => g.Count() > 1).ToList();
        Assert.All(repeated, g => Assert.Equal(2, g.Count()));
        Assert.Equal(twice, repeated.Select(g => g.Key).OrderBy(t => t, StringComparer.Ordinal));
        // IndexOf finds the first copy, so its index must be lower than the one given for the
        // later copy.
        foreach (var (before, text) in figures.Again)
            Assert.True(texts.IndexOf(text) < before, $"{name}: \"{text}\" does not stand before {before}");
        foreach (var g in repeated)
        {
            // With exactly two copies, the first and last index are those two. One object placed
            // twice would change in both places at once.
            int first = texts.IndexOf(g.Key), second = texts.LastIndexOf(g.Key);
            Assert.NotSame(list[first], list[second]);
        }

        Assert.All(figures.With, text => Assert.Contains(text, texts));
    }

    [Theory]
    [MemberData(nameof(FamilyNames))]
    public void Every_pattern_keeps_the_token_rules(string familyName)
    {
        var family = AuthoredListFigures.Families.Single(f => f.Name == familyName);
        foreach (var figures in AuthoredListFigures.Lists.Where(l => l.FamilyName == familyName))
        {
            var list = CorpusAccess.List(figures.Name);
            // For r16161616maj51 the starts come from '5' and the ends from '1'.
            int[] from = ChordTones[figures.Name[^2]];
            int[] to = ChordTones[figures.Name[^1]];
            foreach (var p in list)
            {
                string where = $"{figures.Name} \"{PatternText.Format(p)}\"";
                Assert.True(p.Count == family.Tokens, $"{where}: {p.Count} tokens");
                Assert.True(from.Contains(PatternText.Digit(p[0])) && !PatternText.HasAccidental(p[0]), $"{where} starts off the chord");
                Assert.True(to.Contains(PatternText.Digit(p[^1])) && !PatternText.HasAccidental(p[^1]), $"{where} links off the chord");
                Assert.True(p.Count(PatternText.HasAccidental) <= 1, $"{where}: more than one accidental");
                // The check takes a degree value that is a multiple of 3 to be a flat.
                Assert.True(p.All(t => (int)t.Degree % 3 != 0), $"{where}: a flat");
                foreach (var (previous, current, step) in Steps(p))
                {
                    // A repeat is allowed only between the first two notes. An octave leap such as
                    // 5+5 keeps the degree too, but its direction is up, so this rule does not
                    // touch it.
                    if (current.Direction == Dr.same)
                        Assert.True(step == 1 && current.Degree == previous.Degree, $"{where}: * at step {step}");
                }
                // This is an upper limit only; Family_statistics_are_met checks that the widest
                // span is also reached.
                Assert.True(CorpusRules.Span(p) <= family.Span, $"{where}: spans {CorpusRules.Span(p)} staff steps");
                CorpusRules.AssertStepsAreMeasuredAlike(where, p);
            }
        }
    }

    [Fact]
    public void Blocks_open_on_a_repeated_note_bar_six()
    {
        var openers = new List<string>();
        foreach (var figures in AuthoredListFigures.Lists)
        {
            var list = CorpusAccess.List(figures.Name);
            for (int i = 0; i < list.Count; i++)
            {
                // The test for i == 0 has to come first, as there is no entry before it to compare
                // with. After that, a change of the first note opens a block.
                bool opens = i == 0 || list[i - 1][0].Degree != list[i][0].Degree;
                if (opens && list[i][1].Direction != Dr.same) openers.Add($"{figures.Name} {PatternText.Format(list[i])}");
            }
        }
        Assert.Equal(
            new[] { "r16168maj11 1+2+3-1", "r16168maj51 7+1+2+3", "r16168maj55 7+1+2+5", "r16168maj44 6+7+1-6", "r16168maj44 1+4+6+1", "r16816maj11 1+2+3-1" }.Order(StringComparer.Ordinal),
            openers.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(FamilyNames))]
    public void Family_statistics_are_met(string familyName)
    {
        var family = AuthoredListFigures.Families.Single(f => f.Name == familyName);
        var patterns = Patterns(familyName);
        var steps = patterns.SelectMany(Steps).ToList();

        // Only step 1 may repeat a note, so this equals the repeat count in the steps figures, 251
        // for r16161616.
        Assert.Equal(family.Star, patterns.Count(p => p[1].Direction == Dr.same));
        var octaves = steps.Where(s => CorpusRules.ClassOf(s.Previous, s.Current) == "octave").GroupBy(s => s.Step).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(family.Octaves.OrderBy(o => o.Key), octaves.OrderBy(o => o.Key));

        var byClass = steps.GroupBy(s => CorpusRules.ClassOf(s.Previous, s.Current)).ToDictionary(g => g.Key, g => g.Count());
        // plus and minus are directions and not classes, so they are left out here and counted
        // below. GetValueOrDefault gives 0 for a class that does not occur, which matches a figure
        // such as chromatic=0.
        foreach (var (name, count) in family.Steps.Where(s => s.Key is not ("plus" or "minus")))
            Assert.True(byClass.GetValueOrDefault(name) == count, $"{familyName}: {byClass.GetValueOrDefault(name)} {name} steps, not {count}");
        Assert.Equal(family.Steps["plus"], steps.Count(s => s.Current.Direction == Dr.up));
        Assert.Equal(family.Steps["minus"], steps.Count(s => s.Current.Direction == Dr.down));

        // Groups exist only for classes that occur, so figures of 0 are dropped before the
        // comparison.
        var last = patterns.GroupBy(p => CorpusRules.ClassOf(p[^2], p[^1])).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(family.Last.Where(l => l.Value > 0).OrderBy(l => l.Key), last.OrderBy(l => l.Key));

        // The families reuse their shapes across cadence pairs about as much as the figures say.
        Assert.Equal(family.Distinct.Single(), patterns.Select(PatternText.Format).Distinct().Count());

        foreach (var (span, list, text) in family.Widest)
            Assert.Contains(text, Texts(list));
        // The span runs from the lowest to the highest note in staff steps. In 5+5+3-1+4 the notes
        // lie at 0, 7, 12, 10 and 13, so it is 13.
        int widest = family.Widest[0].Span;
        Assert.Equal(widest, patterns.Max(CorpusRules.Span));
        Assert.All(family.Widest, w => Assert.Equal(widest, CorpusRules.Span(PatternText.Parse(w.Text))));
        // No entry but the named ones reaches the widest span.
        var reaching = AuthoredListFigures.Lists.Where(l => l.FamilyName == familyName)
            .SelectMany(l => Texts(l.Name).Where(t => CorpusRules.Span(PatternText.Parse(t)) == widest).Select(t => $"{l.Name} {t}"));
        // Whole sequences are compared, so an entry that reaches the widest span without being
        // named fails, and so does a second copy of a named one.
        Assert.Equal(family.Widest.Select(w => $"{w.List} {w.Text}").Order(StringComparer.Ordinal), reaching.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("r16168", 350)]
    [InlineData("r16816", 334)]
    public void Strings_shared_with_the_lists_of_the_same_pair_meet_their_figures(string familyName, int differentPerPair)
    {
        var family = AuthoredListFigures.Families.Single(f => f.Name == familyName);
        var pairs = AuthoredListFigures.Lists.Where(l => l.FamilyName == familyName).Select(l => l.Name[^2..]).ToList();
        // The other family must have a list for the same pair. r16168 and r16816 have none for 54,
        // but r81616 covers their eight pairs.
        HashSet<string> Of(string other, string pair) => Texts($"{other}maj{pair}").ToHashSet(StringComparer.Ordinal);
        List<string> Own(string pair) => Texts($"{familyName}maj{pair}").Distinct().ToList();

        // Repeats within a list are dropped, but a text found under two pairs counts under both.
        // r16168 has 353 entries, three of them second copies, which leaves 350, although only 307
        // texts differ over the whole family.
        Assert.Equal(differentPerPair, pairs.Sum(p => Own(p).Count));
        // An empty Shares would let the loop below pass without checking anything. ShareAll may be
        // empty, as it is for r16168.
        Assert.NotEmpty(family.Shares);
        foreach (var (other, count) in family.Shares)
            Assert.Equal(count, pairs.Sum(p => Own(p).Count(Of(other, p).Contains)));
        foreach (var (first, second, count) in family.ShareAll)
            Assert.Equal(count, pairs.Sum(p => Own(p).Count(t => Of(first, p).Contains(t) && Of(second, p).Contains(t))));
    }

    [Fact]
    public void Raised_tokens_are_neighbours_reached_and_left_as_the_figures_say()
    {
        // "from 5- 37": reached from 5 by a downward step 37 times; "to 4- 3": left down to 4 three times.
        foreach (var family in AuthoredListFigures.Families.Where(f => f.Moves.Count > 0))
        {
            var moves = new Dictionary<string, int>();
            foreach (var p in Patterns(family.Name))
            {
                // The first and last notes are skipped: the token rules keep them unaltered, and
                // an altered note needs a neighbour on both sides to be counted.
                for (int k = 1; k < p.Count - 1; k++)
                {
                    if (!PatternText.HasAccidental(p[k])) continue;
                    string token = PatternText.Token(p[k].Degree);
                    // In 5-4#+5+6-5 this counts "4# from 5-" and the next line "4# to 5+". The
                    // sign is the direction of the note that is moved to.
                    Bump(moves, $"{token} from {PatternText.Digit(p[k - 1])}{PatternText.Sign(p[k].Direction)}");
                    Bump(moves, $"{token} to {PatternText.Digit(p[k + 1])}{PatternText.Sign(p[k + 1].Direction)}");
                }
            }
            var expected = new Dictionary<string, int>();
            foreach (string line in family.Moves)
            {
                // "4# from 5- 37, to 5+ 34, to 4- 3" gives the token 4# and three parts, the first
                // stored as "4# from 5-" with 37. The 34 and 3 ways out add up to the 37 ways in.
                string token = line[..line.IndexOf(' ')];
                foreach (string part in line[(token.Length + 1)..].Split(", "))
                {
                    string[] w = part.Split(' ');
                    expected[$"{token} {w[0]} {w[1]}"] = int.Parse(w[2]);
                }
            }
            // Both sides must have the same keys, so a move that the figures do not name fails
            // too.
            Assert.Equal(expected.OrderBy(m => m.Key, StringComparer.Ordinal), moves.OrderBy(m => m.Key, StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// A missing key counts as 0, so the first call for a key stores 1.
    /// </summary>
    private static void Bump(Dictionary<string, int> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;

    [Fact]
    public void Accidental_entries_of_the_eighth_with_sixteenths_are_the_seven_named()
    {
        string[] families = ["r81616", "r16168", "r16816"];
        // Looking for sharps is enough, as Every_pattern_keeps_the_token_rules shuts out flats.
        // r16816 is searched as well and must add nothing.
        var altered = AuthoredListFigures.Lists.Where(l => families.Contains(l.FamilyName))
            .SelectMany(l => Texts(l.Name).Where(t => t.Contains('#')).Select(t => $"{l.Name} {t}")).Order(StringComparer.Ordinal);
        Assert.Equal(
            new[] { "r81616maj11 5*5-4#+5", "r81616maj11 5-4#+5+1", "r81616maj11 5-4#+5-3", "r81616maj11 5-4#-4-3", "r81616maj11 5-3-2#+3", "r81616maj55 7+1+1#+2", "r16168maj15 5-4#+5-4" }.Order(StringComparer.Ordinal),
            altered);
    }

    [Fact]
    public void Chromatic_steps_of_the_four_sixteenths_are_the_five_named()
    {
        // A chromatic step keeps the digit and changes the accidental, as 4#-4 and 1+1# do. Any
        // lists a pattern once, however many such steps it has.
        var chromatic = Patterns("r16161616").Where(p => Steps(p).Any(s => CorpusRules.ClassOf(s.Previous, s.Current) == "chromatic"))
            .Select(PatternText.Format).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "3+5-4#-4-3", "1-7+1+1#+2", "5-7+1+1#+2", "2-7+5-4#-4", "2-2+5-4#-4" }.Order(StringComparer.Ordinal), chromatic);
    }

    [Fact]
    public void Lookups_of_the_authored_lists()
    {
        // The two CD arguments are the cadence pair of the list name, so this lookup must find
        // r16161616maj11.
        var oneToOne = Functions.GetPatternList(Major, RM.r16161616, CD.I, CD.I);
        Assert.Equal(128, oneToOne.Count);
        Assert.Equal("I; same I; up III; up IV; up V", PatternText.Describe(oneToOne[0]));
        Assert.Equal(212, Functions.GetPatternList(Major, RM.r16161616, CD.V, CD.V).Count);
        Assert.Equal(49, Functions.GetPatternList(Major, RM.r16161616, CD.IV, CD.IV).Count);
        // The figures give entry 108 as 5-4#+5+6-5; Describe writes the 4# as IVp.
        Assert.Equal("V; down IVp; up V; up VI; down V", PatternText.Describe(oneToOne[108]));

        var fourteen = CorpusAccess.List("r16161616maj14");
        Assert.Equal(PatternText.Format(fourteen[29]), PatternText.Format(fourteen[30]));
        Assert.NotSame(fourteen[29], fourteen[30]);

        var eighthFiveToOne = Functions.GetPatternList(Major, RM.r81616, CD.V, CD.I);
        Assert.Equal(102, eighthFiveToOne.Count);
        Assert.Equal("V; same V; down IV; down III", PatternText.Describe(eighthFiveToOne[0]));
        Assert.Equal(PatternText.Format(eighthFiveToOne[71]), PatternText.Format(eighthFiveToOne[73]));
        Assert.NotSame(eighthFiveToOne[71], eighthFiveToOne[73]);
        Assert.Equal(33, Functions.GetPatternList(Major, RM.r81616, CD.IV, CD.I).Count);

        // Flattens the two levels below RM.r16161616 to the sizes of their lists. The 49 is the
        // size of maj44 and the 212 that of maj55; for r81616 below, 33 is maj41 and 102 is maj51.
        var sizes = Dictionaries.Definitions.Built.GeneralDictionary[Major][RM.r16161616].Values.SelectMany(b => b.Values).Select(l => l.Count).ToList();
        Assert.Equal((49, 212), (sizes.Min(), sizes.Max()));
        var eighthSizes = Dictionaries.Definitions.Built.GeneralDictionary[Major][RM.r81616].Values.SelectMany(b => b.Values).Select(l => l.Count).ToList();
        Assert.Equal((33, 102), (eighthSizes.Min(), eighthSizes.Max()));
    }

    [Fact]
    public void Corpus_totals()
    {
        // The lists are found by reflection, so a new list field changes the totals below without
        // being named here. Distinct compares references: a list held by two fields counts once,
        // while separate lists with equal content stay apart.
        var fields = typeof(Dictionaries.Definitions).GetFields(CorpusAccess.AllInstance).Where(f => f.Name != "GeneralDictionary")
            .Select(f => f.GetValue(Dictionaries.Definitions.Built)).OfType<List<List<note>>>().Where(l => l.Count > 0).Distinct(ReferenceEqualityComparer.Instance).Cast<List<List<note>>>().ToList();
        var patterns = fields.SelectMany(l => l).ToList();
        var steps = patterns.SelectMany(Steps).ToList();

        Assert.Equal(52, fields.Count);
        // 2261 of these lie in the lists that have figures: 1004, 569, 353 and 335 for the four
        // families.
        Assert.Equal(2876, patterns.Count);
        Assert.Equal(1940, patterns.Select(PatternText.Format).Distinct().Count());
        var indexed = Dictionaries.Definitions.Built.GeneralDictionary[Major].Values.SelectMany(b => b.Values).SelectMany(n => n.Values)
            .Distinct(ReferenceEqualityComparer.Instance).Cast<List<List<note>>>().Sum(l => l.Count);
        // Less than 2876, so some lists held in fields are not reached through the Major
        // dictionary.
        Assert.Equal(2188, indexed);

        var accidentals = patterns.SelectMany(p => p).Where(PatternText.HasAccidental).GroupBy(t => PatternText.Token(t.Degree)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["4#"] = 49, ["1#"] = 9, ["2#"] = 5, ["5#"] = 1, ["6b"] = 1, ["7b"] = 1 }, accidentals);
        // The accidental counts above add up to 66 as well, so no pattern holds more than one.
        Assert.Equal(66, patterns.Count(p => p.Any(PatternText.HasAccidental)));
        Assert.Equal(676, steps.Count(s => s.Current.Direction == Dr.same));
        Assert.Equal(340, steps.Count(s => CorpusRules.ClassOf(s.Previous, s.Current) == "octave"));
        // The keys read like a piece of pattern text: 4# moving down to 4 becomes "4#-4".
        var chromatic = steps.Where(s => CorpusRules.ClassOf(s.Previous, s.Current) == "chromatic")
            .GroupBy(s => $"{PatternText.Token(s.Previous.Degree)}{PatternText.Sign(s.Current.Direction)}{PatternText.Token(s.Current.Degree)}")
            .ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["4#-4"] = 6, ["1+1#"] = 4, ["4+4#"] = 3, ["5+5#"] = 1, ["7-7b"] = 1, ["6-6b"] = 1 }.OrderBy(c => c.Key), chromatic.OrderBy(c => c.Key));
        // Repeats are counted within each list. 21 of the 22 come from the lists with figures,
        // nine of them from r16161616maj14.
        Assert.Equal(22, fields.Sum(l => l.Select(PatternText.Format).GroupBy(t => t).Count(g => g.Count() == 2)));
    }

    [Fact]
    public void Every_list_covers_the_chord_tones_of_both_degrees()
    {
        // Whatever a cell links to, every list of the next cell can start there, also after a filter by an octave.
        foreach (var figures in AuthoredListFigures.Lists)
        {
            // The check runs on what the filter leaves, so a chord tone whose patterns are all
            // filtered out would fail. The end tones of one list are the start tones of the next:
            // maj15 ends on 5, 7, 2 or 4, and the lists from 5 start on these.
            var list = CorpusAccess.List(figures.Name).Where(p => Functions.isPatternSuitableForGivenMaximumIntervalSize(12, Major, p)).ToList();
            Assert.All(ChordTones[figures.Name[^2]], d => Assert.Contains(list, p => PatternText.Digit(p[0]) == d));
            Assert.All(ChordTones[figures.Name[^1]], d => Assert.Contains(list, p => PatternText.Digit(p[^1]) == d));
        }
    }

    [Fact]
    public void Altered_notes_move_on_by_a_semitone_save_one()
    {
        // The last note of a pattern is never altered, so each altered note has a following step
        // that can be measured.
        var leaps = new List<string>();
        foreach (var figures in AuthoredListFigures.Lists)
            foreach (var p in CorpusAccess.List(figures.Name))
                foreach (var (previous, current, _) in Steps(p))
                    if (PatternText.HasAccidental(previous) && Functions.CalculateIntervalSizeViaNotes(Major, previous, current) != 1)
                        leaps.Add(PatternText.Format(p));
        // 2# up to 4 measures two semitones, while 4# to 5 or 4, 1# to 2 and 2# to 3 measure one.
        // Comparing the whole list also holds the number of exceptions at one.
        Assert.Equal(["1+3-2#+4-3"], leaps);
    }
}
