/*
 * Runs the melody generator with fixed seeds and checks the rhythm, the cadences, the chosen
 * patterns, the start position and the reported outcome. Most tests go through the Generate
 * helper, which takes a seed and the settings that matter to the case. Tests of the pattern search
 * first put a small CraftedCorpus in place, so that the possible paths can be worked out by hand.
 * A generated record holds its lists at once, but its Melody stays null until
 * InitializeMelodyProperties is called, and that call throws unless the outcome is Completed.
 */
using Quorlind.Engine.Hosting;
using static Quorlind.MelodyGenerator;
using static Quorlind.Tests.Generator.GeneratorKit;
using K = Quorlind.Definitions.Keys;
using Meter = Quorlind.Definitions.TimeTypes;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Generator;

public sealed class MelodyGenerationTests : CorpusRun
{
    private static readonly RM[] AllUsable = [RM.r2d, RM.r2, RM.r4, RM.r88, RM.r16161616, RM.r81616];

    /// <summary>
    /// Compares every stage of two runs, from the drawn rhythm to the sounding notes, so a
    /// difference shows at the first stage where the runs part.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_melody()
    {
        (List<RM>, List<CD>, List<string>, int, string) Run()
        {
            // No random source is passed to generateMelody below, so the seed in the host options
            // is the one given. Starting a new host inside Run makes both runs begin from the same
            // state.
            using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 11 });
            var g = generateMelody(K.DMaj, Meter.T44, 8, NPR.TrebleClefFullRange, Definitions.Interval.Perfect5, false, AllUsable.ToList(), 0f, 4f);
            // Melody is null until this call, so it has to come before the slots are read.
            g.InitializeMelodyProperties();
            // Writes each slot as length, frequency and signed modifier, and a slot that is not a
            // note as a dash. The three-part format gives a sign to zero too: 1 becomes +1, -1
            // stays -1 and 0 becomes +0.
            var slots = string.Join(" ", g.Melody!.FirstChannel.AllNotePositions.Select(s => s.Type == Definitions.NotePositionType.Note
                ? $"{s.Length}:{s.NotesInside[0].Frequency}{s.NotesInside[0].ModifierValue:+0;-0;+0}" : "-"));
            return (g.RhythmicPatternsList, g.CadenceList, ChosenTexts(g), g.StartPositionOfMelody, g.Melody.name + " " + slots);
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
        Assert.Equal(first.Item3, second.Item3);
        Assert.Equal(first.Item4, second.Item4);
        Assert.Equal(first.Item5, second.Item5);
    }

    /// <summary>
    /// Pins the exact result of one seed. Any change in the number or order of random draws, or in
    /// the order of patterns within the lists, can alter these strings even if the new melody is
    /// valid.
    /// </summary>
    [Fact]
    public void Golden_melody_of_the_fixed_lists()
    {
        // Only the single-note and two-eighths lists take part, so this holds whatever the authored lists are.
        var g = Generate(2024, K.CMaj, Meter.T44, 2, [RM.r4, RM.r88, RM.r2]);

        Assert.Equal(GenerationOutcome.Completed, g.Outcome);
        // The first four cells fill one 4/4 measure with a quarter's length each; r88, r2 and r4
        // fill the second with one, two and one quarters.
        Assert.Equal("r88 r88 r88 r4 r88 r2 r4", string.Join(" ", g.RhythmicPatternsList));
        // IV and II share one enum value, so ToString could give either name; the fourth degree is
        // therefore spelled out by hand.
        Assert.Equal("I V V IV I V I", string.Join(" ", g.CadenceList.Select(c => c == CD.IV ? "IV" : c.ToString())));
        // The last token of a cell is the first of the next: 3+5-2 hands over to 2*2-5, which
        // hands over to 5+7-4. Two eighths therefore take three tokens, two notes and the link,
        // and a single note takes two.
        Assert.Equal("3+5-2 2*2-5 5+7-4 4+1 1*1-5 5+1 1-3", string.Join(" ", ChosenTexts(g)));
        // The first token is 3, which in C major lies two staff steps above the C at position 0.
        Assert.Equal(2, g.StartPositionOfMelody);
        AssertIsAValidMelody(g);
    }

    /// <summary>
    /// Supplies one row for each pairing of simple meter and major key, then five rows with tighter
    /// ranges, intervals or density bands. Density counts notes per quarter: r4 gives 1, r88 gives
    /// 2 and r16161616 gives 4, so 0 to 4 lets all of these sets through.
    /// </summary>
    public static TheoryData<K, Meter, int, RM[], int, int, Definitions.Interval, float, float> Configurations
    {
        get
        {
            var data = new TheoryData<K, Meter, int, RM[], int, int, Definitions.Interval, float, float>();
            int n = 0;
            foreach (Meter meter in new[] { Meter.T24, Meter.T34, Meter.T44 })
            {
                foreach (K key in MajorKeys)
                {
                    // The increment happens here, so the next line already sees the new n. The
                    // first row takes AllUsable with n = 0 and then gets 1 + 1 % 16 = 2 measures;
                    // the length stays between 1 and 16.
                    RM[] set = (n++ % 3) switch { 0 => AllUsable, 1 => [RM.r4, RM.r88, RM.r16161616], _ => [RM.r2, RM.r4, RM.r81616] };
                    data.Add(key, meter, 1 + n % 16, set, -5, 17, Definitions.Interval.Perfect8, 0f, 4f);
                }
            }
            data.Add(K.CMaj, Meter.T44, 16, [RM.r4, RM.r88], 0, 7, Definitions.Interval.Perfect4, 0f, 4f);
            data.Add(K.EFlatMaj, Meter.T34, 16, [RM.r4, RM.r88, RM.r2d, RM.r2], 0, 9, Definitions.Interval.Perfect5, 1.0f, 1.5f);
            data.Add(K.AMaj, Meter.T24, 16, [RM.r4, RM.r88], -2, 9, Definitions.Interval.Major6, 1.4f, 1.6f);
            // Sixteen 4/4 measures hold 64 quarters, and each r88 adds one note to the 64. A
            // density of 1.75 to 1.85 therefore needs 48 to 54 pairs of eighths.
            data.Add(K.GMaj, Meter.T44, 16, [RM.r4, RM.r88], -5, 17, Definitions.Interval.Perfect8, 1.75f, 1.85f);
            data.Add(K.FMaj, Meter.T44, 12, [RM.r4, RM.r16161616, RM.r81616, RM.r88], -5, 17, Definitions.Interval.Major3, 2.0f, 3.0f);
            return data;
        }
    }

    /// <summary>
    /// Runs twelve seeds per row. A seed may end without a melody, but one that reports Completed
    /// must pass the full validity check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Configurations))]
    public void Completed_melodies_keep_every_promise(K key, Meter meter, int measures, RM[] patterns, int low, int high,
        Definitions.Interval interval, float min, float max)
    {
        int completed = 0;
        for (int seed = 0; seed < 12; seed++)
        {
            var g = Generate(seed, key, meter, measures, patterns, new NPR(low, high), interval, min, max);
            if (g.Outcome != GenerationOutcome.Completed)
            {
                // Running out of paths or of passes is accepted here. NoCandidates is not, because
                // these rows offer patterns within the largest interval for every cell.
                Assert.Contains(g.Outcome, new[] { GenerationOutcome.Exhausted, GenerationOutcome.CutOff });
                continue;
            }
            completed++;
            AssertIsAValidMelody(g);
        }
        // Without this floor the test would pass even if no seed completed, since unfinished runs
        // skip the validity check.
        Assert.True(completed >= 10, $"{completed} of 12 completed");
    }

    /// <summary>
    /// The band of 1.9 to 1.95 over 64 quarters leaves room for just 58 to 60 pairs of eighths,
    /// with the rest quarters.
    /// </summary>
    [Fact]
    public void A_narrow_band_far_from_the_usual_rhythm_is_still_met()
    {
        // Drawing whole rhythms again and again rarely lands here; the draw among admissible rhythms does.
        var g = Generate(3, K.CMaj, Meter.T44, 16, [RM.r4, RM.r88], max: 1.95f, min: 1.9f);
        AssertIsAValidMelody(g);
        // A count above the limit shows that the bounded redraw was used up and the rhythm came
        // from the second way of drawing.
        Assert.True(g.RhythmAttempts > RhythmAttemptLimit);
    }

    /// <summary>
    /// Compares the generator with a plain reference redraw that starts from the same seed. They
    /// agree only while the generator spends its first draws on the rhythm and takes them in the
    /// same order as the reference.
    /// </summary>
    [Fact]
    public void Where_the_redraw_succeeds_within_its_bound_the_rhythm_is_the_redraws_own()
    {
        // Quarters fill whatever is left, and nothing is put back for long: the bounded redraw draws just as the unbounded one.
        RM[] offered = [RM.r4, RM.r88, RM.r16161616];
        var reference = new PlainRedraw(offered, Meter.T44, 4, 1.5f, 2.5f);
        int compared = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var random = new SeededRandom(seed);
            List<RM>? expected = null;
            // Attempt gives null when a rhythm misses, and the random source runs on into the next
            // attempt. The loop stops at the generator's own limit, so both have the same number
            // of tries.
            for (int attempt = 0; attempt < RhythmAttemptLimit && expected is null; attempt++) expected = reference.Attempt(random);
            var g = Generate(seed, Definitions.Keys.CMaj, Meter.T44, 4, offered, min: 1.5f, max: 2.5f);
            if (expected is null)
            {
                // If the reference found nothing within the limit, the generator must have gone
                // past it too, and there is no common rhythm to compare.
                Assert.True(g.RhythmAttempts > RhythmAttemptLimit);
                continue;
            }
            compared++;
            Assert.Equal(expected, g.RhythmicPatternsList);
        }
        // Keeps the skipped seeds from emptying the test: at least 30 of the 40 must have reached
        // the comparison.
        Assert.True(compared >= 30, $"{compared} of 40 compared");
    }

    /// <summary>
    /// Checks the cadence list for 1, 2, 3, 4 and 16 cells, the lengths that the five setups below
    /// produce. Short lists have rules of their own, since one or two cells leave no room for a
    /// dominant.
    /// </summary>
    [Fact]
    public void Cadence_sequences_end_on_the_tonic_after_the_dominant()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 60; seed++)
        {
            // One measure of 3/4 in quarters is three cells; four measures of 2/4 in halves are four.
            foreach (var (meter, measures, patterns) in new[] { (Meter.T24, 1, new[] { RM.r2 }), (Meter.T24, 1, new[] { RM.r4 }), (Meter.T34, 1, new[] { RM.r4 }), (Meter.T24, 4, new[] { RM.r2 }), (Meter.T44, 4, new[] { RM.r4 }) })
            {
                // The outcome is not asserted, because the cadence list is read whatever the
                // pattern search made of it.
                var g = Generate(seed, K.CMaj, meter, measures, patterns);
                var c = g.CadenceList.Select(d => d == CD.IV ? "IV" : d.ToString()).ToList();
                int n = c.Count;
                Assert.Equal("I", c[^1]);
                if (n == 1) Assert.Equal(["I"], c);
                if (n == 2) Assert.Equal(["I", "I"], c);
                if (n >= 3)
                {
                    Assert.True(c[^2] == "V" || (c[^2] == "I" && c[^3] == "V"), string.Join(" ", c));
                    if (n > 3) Assert.Equal("I", c[0]);
                }
                if (n == 3) seen.Add(string.Join(" ", c));
                Assert.DoesNotContain("VI", c);
            }
        }
        // Sixty seeds must show both three-cell forms and no third one, so a draw that favours a
        // single form entirely fails here.
        Assert.Equal(new[] { "I V I", "V I I" }, seen.Order());
    }

    /// <summary>
    /// Checks three effects on the drawn rhythm: the measure length sets the cell count, the
    /// density band narrows the choice, and patterns that do not belong to the meter are left out.
    /// </summary>
    [Fact]
    public void The_rhythm_stage_follows_the_meter()
    {
        // One measure of 2/4 with quarters and eighths: two cells ending on a quarter.
        for (int seed = 0; seed < 20; seed++)
        {
            var g = Generate(seed, K.CMaj, Meter.T24, 1, [RM.r4, RM.r88]);
            // Two pairs of eighths would also fill the measure, but the closing cell has to be a
            // single note.
            Assert.Equal(RM.r4, g.RhythmicPatternsList[^1]);
            Assert.Equal(2, g.RhythmicPatternsList.Count);
        }
        for (int seed = 0; seed < 10; seed++)
        {
            // With a quarter at the end, the first cell decides the density: r4 r4 gives 2 notes
            // over 2 quarters, or 1.0, and r88 r4 gives 3 over 2, or 1.5. The band of exactly 1.5
            // leaves one rhythm, whatever the seed.
            var g = Generate(seed, K.CMaj, Meter.T24, 1, [RM.r4, RM.r88], min: 1.5f, max: 1.5f);
            Assert.Equal([RM.r88, RM.r4], g.RhythmicPatternsList);
        }
        // Patterns of the other meter family are offered but never placed.
        for (int seed = 0; seed < 10; seed++)
        {
            var g = Generate(seed, K.CMaj, Meter.T44, 2, [RM.r4d, RM.r4, RM.r4d]);
            Assert.All(g.RhythmicPatternsList, rm => Assert.Equal(RM.r4, rm));
        }
    }

    /// <summary>
    /// Calls the rhythm filler directly, without the closing-note and density rules of the full
    /// generator. Zero measures give an empty list here, while generateMelody refuses them.
    /// </summary>
    [Fact]
    public void GenerateRhythmicPatternList_fills_measures_only()
    {
        Assert.Empty(GenerateRhythmicPatternList([RM.r4], Meter.T44, 0));
        var rhythm = GenerateRhythmicPatternList([RM.r2d, RM.r88, RM.r4d], Meter.T44, 3, new SeededRandom(5));
        int filled = 0;
        foreach (RM rm in rhythm)
        {
            int length = Functions.Total16CountOfRhythmicPattern(rm);
            // No pattern may cross a bar line. After an r2d of 12 sixteenths, 4 are left in the
            // measure, which an r88 fills exactly.
            Assert.True(filled % 16 + length <= 16);
            filled += length;
        }
        Assert.Equal(48, filled);
        // r2d alone cannot fill 4/4, so every measure holds eighths.
        Assert.Contains(RM.r88, rhythm);
        // A half takes 8 of the 12 sixteenths in a 3/4 measure, and nothing offered fits the
        // remaining 4.
        Assert.Throws<ArgumentException>(() => GenerateRhythmicPatternList([RM.r2], Meter.T34, 2));
    }

    /// <summary>
    /// Each row pairs a label with settings that generateMelody must refuse; a null range means the
    /// full treble range. Some rows need working out: quarters and eighths stay below 2 notes per
    /// quarter, so a band from 2.5 is out of reach. One 2/4 measure gives 1.0 or 1.5 and misses 1.1
    /// to 1.4. The A at staff position 5 lies outside 0 to 4.
    /// </summary>
    public static TheoryData<string, K, Meter, int, RM[], NPR?, float, float> Refusals => new()
    {
        { "minor key", K.AMin, Meter.T44, 2, [RM.r4], null, 0f, 4f },
        { "compound meter", K.CMaj, Meter.T68, 2, [RM.r4d], null, 0f, 4f },
        { "no measure", K.CMaj, Meter.T44, 0, [RM.r4], null, 0f, 4f },
        { "nothing offered", K.CMaj, Meter.T44, 2, [], null, 0f, 4f },
        { "dotted quarter and eighth", K.CMaj, Meter.T44, 2, [RM.r4, RM.r4d8], null, 0f, 4f },
        { "eighth and dotted quarter", K.CMaj, Meter.T44, 2, [RM.r84d, RM.r4], null, 0f, 4f },
        { "triplet", K.CMaj, Meter.T44, 2, [RM.r4, RM.r8883], null, 0f, 4f },
        { "rest first", K.CMaj, Meter.T24, 2, [RM.r4, RM.rR88], null, 0f, 4f },
        { "sixteenths and eighth", K.CMaj, Meter.T24, 2, [RM.r4, RM.r16168], null, 0f, 4f },
        { "no final pattern", K.CMaj, Meter.T24, 2, [RM.r88], null, 0f, 4f },
        { "a half cannot fill 3/4", K.CMaj, Meter.T34, 2, [RM.r2], null, 0f, 4f },
        { "nothing of the meter", K.CMaj, Meter.T44, 2, [RM.r4d, RM.r48], null, 0f, 4f },
        { "band above every rhythm", K.CMaj, Meter.T44, 2, [RM.r4, RM.r88], null, 2.5f, 4f },
        { "band between the rhythms", K.CMaj, Meter.T24, 1, [RM.r4, RM.r88], null, 1.1f, 1.4f },
        { "inverted band", K.CMaj, Meter.T44, 2, [RM.r4], null, 2f, 1f },
        { "empty range", K.CMaj, Meter.T44, 2, [RM.r4], new NPR(5, 4), 0f, 4f },
        { "no tonic in the range", K.AMaj, Meter.T44, 2, [RM.r4], new NPR(0, 4), 0f, 4f },
        { "no such key", (K)99, Meter.T44, 2, [RM.r4], null, 0f, 4f },
        { "no such pattern", K.CMaj, Meter.T44, 2, [RM.r4, (RM)77], null, 0f, 4f },
    };

    /// <summary>
    /// Requires an ArgumentException or a type derived from it, raised before the random source is
    /// touched. The label goes into the failure message to tell the rows apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Inputs_that_cannot_be_served_are_refused_before_any_draw(string why, K key, Meter meter, int measures, RM[] patterns, NPR? range, float min, float max)
    {
        var random = new SeededRandom(1);
        var error = Record.Exception(() => generateMelody(key, meter, measures, range ?? NPR.TrebleClefFullRange, Definitions.Interval.Perfect8, false, patterns.ToList(), min, max, random));
        Assert.True(error is ArgumentException, $"{why}: {error?.GetType().Name ?? "no error"}");
        // The seeded source counts its draws, so zero shows that the check came before any random
        // choice and left the caller's sequence where it was.
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void No_candidate_within_the_largest_interval_is_reported_as_such()
    {
        var g = Generate(1, K.CMaj, Meter.T24, 1, [RM.r2], interval: Definitions.Interval.Unison);
        Assert.Equal(GenerationOutcome.NoCandidates, g.Outcome);
        Assert.Empty(g.PatternList[0]);
        Assert.Contains("Pattern liste eklenen liste boş", Host.Log.Errors);
        // An unfinished record cannot be turned into a melody; callers have to look at the outcome
        // first.
        Assert.Throws<InvalidOperationException>(() => g.InitializeMelodyProperties());
    }

    /// <summary>
    /// The crafted corpus holds 3-1 to start on the third degree, and two patterns that begin on 1
    /// so that the second and last cell can follow it.
    /// </summary>
    [Fact]
    public void Start_points_lie_on_the_letter_of_the_first_note()
    {
        // G major, first degree III (staff step 2 above the tonic at 4): B3, B4 and B5 in the treble range.
        using var corpus = new CraftedCorpus("3-1", "1+3", "1*1");
        var starts = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var g = Generate(seed, K.GMaj, Meter.T24, 1, [RM.r4]);
            Assert.Equal(GenerationOutcome.Completed, g.Outcome);
            // The first cell may also draw a pattern that begins on 1, which starts on G rather
            // than B, so those runs are not counted.
            if (ChosenTexts(g)[0] == "3-1") starts.Add(g.StartPositionOfMelody);
        }
        // The tonic at 4 plus 2 staff steps is 6, and an octave of 7 steps either way gives -1 and
        // 13. All three must turn up within 40 seeds.
        Assert.Equal([-1, 6, 13], starts.Order());
    }

    /// <summary>
    /// A pattern is not given up when one start point fails. The fifth spans 4 staff steps, so 7
    /// leads to 11, above the limit of 10, while 0 leads to 4.
    /// </summary>
    [Fact]
    public void A_first_pattern_that_leaves_the_range_is_tried_at_its_other_start_points()
    {
        // From 7 the fifth up leaves the range 0..10; from 0 it stays.
        using var corpus = new CraftedCorpus("1+5");
        for (int seed = 0; seed < 10; seed++)
        {
            var g = Generate(seed, K.CMaj, Meter.T24, 1, [RM.r2], new NPR(0, 10));
            Assert.Equal(GenerationOutcome.Completed, g.Outcome);
            Assert.Equal(0, g.StartPositionOfMelody);
            // One pass is enough when 0 is drawn first; two are needed when 7 comes first and
            // fails.
            Assert.InRange(g.SearchPasses, 1, 2);
        }
    }

    /// <summary>
    /// The search has to undo a choice that looked fine when it was made: 1+3 fits the first cell,
    /// and the trouble shows only at the second.
    /// </summary>
    [Fact]
    public void A_cell_without_a_continuation_makes_the_search_walk_back()
    {
        // After "1+3" the last cell would have to start on both 3 and the tonic: only "1-1" leads on.
        using var corpus = new CraftedCorpus("1+3", "1-1");
        int walkedBack = 0;
        for (int seed = 0; seed < 30; seed++)
        {
            var g = Generate(seed, K.CMaj, Meter.T24, 1, [RM.r4], new NPR(-7, 7));
            AssertIsAValidMelody(g);
            Assert.Equal("1-1", ChosenTexts(g)[0]);
            // A seed that draws 1-1 first needs no step back, so the count is summed over all
            // seeds and judged once after the loop.
            walkedBack += g.WalkBacks;
        }
        Assert.True(walkedBack > 0);
    }

    /// <summary>
    /// The fifth from 0 lands on 4, just above the range, so every possibility is soon used up and
    /// the outcome is Exhausted rather than CutOff.
    /// </summary>
    [Fact]
    public void A_search_that_cannot_succeed_is_exhausted()
    {
        // The only pattern leaves the range 0..3 from its only start point.
        using var corpus = new CraftedCorpus("1+5");
        var g = Generate(1, K.CMaj, Meter.T24, 1, [RM.r2], new NPR(0, 3));
        Assert.Equal(GenerationOutcome.Exhausted, g.Outcome);
        Assert.Equal(0, g.StartPositionOfMelody);
        Assert.Throws<InvalidOperationException>(() => g.InitializeMelodyProperties());
    }

    [Fact]
    public void A_first_pattern_without_a_start_point_is_dropped_at_once()
    {
        // The range 0..3 holds no G: "5-1" has nowhere to start and drops out without a test.
        using var corpus = new CraftedCorpus("5-1", "1*1");
        for (int seed = 0; seed < 10; seed++)
        {
            var g = Generate(seed, K.CMaj, Meter.T24, 1, [RM.r4], new NPR(0, 3));
            AssertIsAValidMelody(g);
            Assert.Equal(["1*1", "1*1"], ChosenTexts(g));
        }

        // The second corpus takes over while the first is still in scope. The two using
        // declarations are disposed in reverse order, so the later one is undone first.
        using var onlyThat = new CraftedCorpus("5-1");
        var none = Generate(1, K.CMaj, Meter.T24, 1, [RM.r4], new NPR(0, 3));
        Assert.Equal(GenerationOutcome.Exhausted, none.Outcome);
        // A pattern with nowhere to start costs no pass of its own, so the search ends in its
        // first.
        Assert.Equal(1, none.SearchPasses);
    }

    /// <summary>
    /// Sixteen 4/4 measures in quarters make 64 cells, and no pattern in this corpus contains a 1
    /// for the last cell to start on.
    /// </summary>
    [Fact]
    public void A_search_that_runs_long_is_cut_off()
    {
        // The last cell never starts on the tonic, and there are far too many ways to reach it to try them all.
        using var corpus = new CraftedCorpus("3+4", "3-4", "4+3", "4-3", "3*3", "4*4", "3+5", "5-3");
        var g = Generate(1, K.CMaj, Meter.T44, 16, [RM.r4]);
        Assert.Equal(GenerationOutcome.CutOff, g.Outcome);
        Assert.Equal(SearchPassLimit, g.SearchPasses);
        // None of these patterns can start at position 0, since their first tokens are 3, 4 and 5;
        // the value shows that no start point was recorded.
        Assert.Equal(0, g.StartPositionOfMelody);
        Assert.Contains(Host.Log.Errors, e => e.StartsWith("Başarısız. Generic Pattern: ", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => g.InitializeMelodyProperties());
    }

    /// <summary>
    /// Four measures in quarters make 16 cells. Two equal choices in the 15 cells before the last
    /// would give 32,768 paths, so staying under 200 passes is possible only if failed ways are
    /// remembered.
    /// </summary>
    [Fact]
    public void A_way_into_a_cell_that_failed_once_is_not_tried_again()
    {
        // Two copies of each pattern double the paths but not the ways into a cell: the search sees the dead
        // end the second time at once and ends exhausted instead of running into the pass limit.
        using var corpus = new CraftedCorpus("3*3", "3*3");
        var g = Generate(1, K.CMaj, Meter.T44, 4, [RM.r4]);
        Assert.Equal(GenerationOutcome.Exhausted, g.Outcome);
        Assert.True(g.SearchPasses < 200, $"{g.SearchPasses} passes");
    }

    [Fact]
    public void Progress_lines_are_written_only_when_asked_for()
    {
        // The log may already hold entries, so both halves of the test work from this count
        // instead of expecting an empty log.
        int before = Host.Log.Entries.Count;
        Generate(1, K.CMaj, Meter.T44, 2, [RM.r4, RM.r88]);
        Assert.Equal(before, Host.Log.Entries.Count);

        DebugLog = true;
        Generate(1, K.CMaj, Meter.T44, 2, [RM.r4, RM.r88]);
        var lines = Host.Log.Entries.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal("Ezgi üretme işlemi başladı", lines[0]);
        Assert.Contains("Ritmik patternler belirlendi", lines);
        Assert.Contains("Kadans dizisi belirlendi", lines);
        Assert.Contains("Pattern Counter: 0", lines);
        Assert.Contains("bitti", lines);
        // The fourth degree shares its value with II, so a plain ToString could log the wrong
        // name. The check compares whole lines, not parts of them.
        Assert.DoesNotContain("II", lines);
    }

    /// <summary>
    /// Generates from a rhythmic and a melodic difficulty record, and checks how their settings
    /// arrive in the result and that the meter and key are drawn from the lists offered.
    /// </summary>
    [Fact]
    public void Difficulty_records_choose_a_meter_and_a_key()
    {
        var rhythmic = new RhythmicDifficulty([Meter.T34, Meter.T44], [RM.r4, RM.r88, RM.rR88], 2, 4, isRestsEnabled: false);
        var melodic = new MelodicDifficulty([K.GMaj, K.BFlatMaj], false, Definitions.Interval.Perfect5, NPR.TrebleClefEasy);
        Assert.Null(melodic.AvailableClefs);
        var meters = new HashSet<Meter>();
        var keys = new HashSet<K>();
        for (int seed = 0; seed < 30; seed++)
        {
            var g = GenerateMelody(rhythmic, melodic, new SeededRandom(seed));
            Assert.Equal(0f, g.MinNoteDensity);
            // The 2 handed to the rhythmic record arrives as the upper density limit, with 0 as
            // the lower one.
            Assert.Equal(2f, g.MaxNoteDensity);
            Assert.DoesNotContain(RM.rR88, g.AvailableRhythmicPatterns);
            Assert.Same(melodic.NotePositionRange, g.NotePositionRange);
            meters.Add(g.TimeType);
            keys.Add(g.Key);
            if (g.Outcome == GenerationOutcome.Completed) AssertIsAValidMelody(g);
        }
        // Thirty seeds have to reach both meters and both keys, so a generator that took the first
        // entry of a list would fail.
        Assert.Equal(2, meters.Count);
        Assert.Equal(2, keys.Count);

        // With rests enabled the rest pattern stays offered, and the generator has no patterns for it.
        var withRests = new RhythmicDifficulty([Meter.T44], [RM.r4, RM.rR88], 2, 4, isRestsEnabled: true);
        Assert.Throws<ArgumentException>(() => GenerateMelody(withRests, melodic, new SeededRandom(1)));
        // An empty list of meters, and on the next line an empty list of keys, leaves nothing to
        // draw from and is refused as an argument error.
        Assert.Throws<ArgumentException>(() => GenerateMelody(new RhythmicDifficulty([], [RM.r4], 2, 4, false), melodic, new SeededRandom(1)));
        Assert.Throws<ArgumentException>(() => GenerateMelody(rhythmic, new MelodicDifficulty([], false, Definitions.Interval.Perfect5, NPR.TrebleClefEasy), new SeededRandom(1)));
    }

    /// <summary>
    /// The result refers to the caller's own range and pattern list instead of copies, so a later
    /// change to either object shows in the record as well.
    /// </summary>
    [Fact]
    public void The_record_keeps_the_callers_objects()
    {
        var range = new NPR(-5, 17);
        var offered = new List<RM> { RM.r4, RM.r88 };
        var g = generateMelody(K.CMaj, Meter.T44, 2, range, Definitions.Interval.Perfect8, true, offered, 0f, 4f, new SeededRandom(1));
        Assert.Same(range, g.NotePositionRange);
        Assert.Same(offered, g.AvailableRhythmicPatterns);
        Assert.True(g.IsAlteredNotesEnabled);
        Assert.Null(g.Melody);
        for (int i = 0; i < g.PatternList.Count; i++)
        {
            // Candidates are looked up by a cell's rhythm, its cadence and the cadence of the next
            // cell. The last cell has no next one and counts as leading to I.
            var corpus = Functions.GetPatternList(Definitions.MAJORMINOR.Major, g.RhythmicPatternsList[i], g.CadenceList[i], i + 1 < g.CadenceList.Count ? g.CadenceList[i + 1] : CD.I);
            // Compares references, so the candidate lists must hold the corpus's own pattern
            // objects and not equal copies.
            Assert.All(g.PatternList[i], p => Assert.Contains(corpus, c => ReferenceEquals(c, p)));
        }
    }
}
