/*
 * Presses the generator many times per difficulty and prints a table row and a goals verdict for
 * each. Print starts a headless host, then for each category times each Generate call, reads the
 * host's log for rejected draws and has Describe reduce the melody to a Press. The statistics come
 * from those Press records through Intervals, Median and Percentile. Medians of one category are
 * carried into the next, so the categories' order matters. Rows and goals are gathered during the
 * loop and written to the console only at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Quorlind.Engine.Hosting;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Bench;

/// <summary>
/// `dictation-generation [presses] [seed]`: what the dictation settings' Generate button gives at each difficulty, as
/// dictation material. Every press goes through <see cref="DictationMelodyGeneration.Generate(AST, int)"/>, the button's
/// own call, with press seeds drawn from one fixed seed as the button draws them from the platform's source.
/// </summary>
public static class DictationGenerationReport
{
    /// <summary>One press's melody as the figures see it.</summary>
    private sealed record Press(double Ms, bool Completed, string Identity, int[] Pitches, bool OutOfKey, double NotesPerBeat);

    /// <summary>
    /// Needs at least one press, since each row reads list[0] and divides by the number of presses.
    /// </summary>
    public static void Print(int presses, int seed)
    {
        using var app = HeadlessHost.Start(new HeadlessOptions());
        app.Engine.MakeDefault();
        oConstants.Initialize();
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<string>();
        var goals = new List<string>();
        double? previousDensity = null, previousMean = null, previousRange = null;
        // Taken in the order given: the three "difficulty below" goals compare each category with
        // the one before it in this sequence.
        foreach (AST category in MelodyIO.DifficultyCategories)
        {
            // The same press seeds at every difficulty, as a user pressing the button would draw them.
            var pressSeeds = new Random(seed);
            var list = new List<Press>(presses);
            var redraws = new SortedDictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < presses; i++)
            {
                int pressSeed = pressSeeds.Next(0, int.MaxValue);
                // Only the generation is timed; reading the log and describing the melody stay
                // outside the watch.
                var sw = Stopwatch.StartNew();
                var melody = DictationMelodyGeneration.Generate(category, pressSeed);
                sw.Stop();
                foreach (var entry in app.Log.Entries)
                {
                    if (!entry.Message.StartsWith("Dictation: composition", StringComparison.Ordinal)) continue;
                    // The reason is cut out of the message's wording: a fixed name where it
                    // mentions the key, else the third word from the end without its semicolon.
                    // Rewording that log message changes the names counted here.
                    string why = entry.Message.Contains("outside the key", StringComparison.Ordinal) ? "OutOfKey" : entry.Message.Split(' ')[^3].TrimEnd(';');
                    redraws[why] = redraws.GetValueOrDefault(why) + 1;
                }
                // Emptied after each press, so that the next pass over the log doesn't count the
                // same rejections again.
                app.Log.Clear();
                list.Add(Describe(melody, sw.Elapsed.TotalMilliseconds));
            }
            // The musical figures use completed presses only. Completed means at least one pitch,
            // which is what lets Max and Min below run without an empty-sequence exception.
            var done = list.Where(p => p.Completed).ToList();
            var steps = done.SelectMany(p => Intervals(p.Pitches)).ToList();
            // A percentage of all intervals pooled over the melodies, so a long melody weighs more
            // than a short one; 0 where there are none.
            double Share(Func<int, bool> f) => steps.Count == 0 ? 0 : 100.0 * steps.Count(f) / steps.Count;
            var ranges = done.Select(p => (double)(p.Pitches.Max() - p.Pitches.Min())).ToList();
            // A melody of one note has no interval and counts as a mean of 0, where Average alone
            // would throw.
            var means = done.Select(p => Intervals(p.Pitches).Select(Math.Abs).DefaultIfEmpty(0).Average()).ToList();
            var densities = done.Select(p => p.NotesPerBeat).ToList();
            // The first press is left out at each difficulty, not just the first of the run; its
            // time has a column of its own.
            var times = list.Skip(1).Select(p => p.Ms).ToList();
            int largest = steps.Count == 0 ? 0 : steps.Max(Math.Abs);
            int distinct100 = list.Take(100).Where(p => p.Completed).Select(p => p.Identity).Distinct().Count();
            int distinctAll = done.Select(p => p.Identity).Distinct().Count();
            double chromatic = done.Count == 0 ? 0 : 100.0 * done.Count(p => p.OutOfKey) / done.Count;
            double stepwise = Share(d => Math.Abs(d) <= 4);
            var (rhythm, melodic) = DictationMelodyGeneration.DifficultyOf(category);

            // The cells must keep the order of the header printed at the end. Distances are in
            // semitones: 1 or 2 is a second, 3 or 4 a third, 5 and up a fourth or more.
            rows.Add(string.Create(inv, $"| {category} | {Share(d => d == 0):0} % | {Share(d => Math.Abs(d) is 1 or 2):0} % | {Share(d => Math.Abs(d) is 3 or 4):0} % | " +
                $"{Share(d => Math.Abs(d) >= 5):0} % | {stepwise:0} % | {Share(d => d < 0):0} % | {chromatic:0} % | {largest} | " +
                $"{Median(ranges):0} / {Percentile(ranges, 0.95):0} | {Median(means):0.00} | {Median(densities):0.00} | {distinct100} / {Math.Min(100, presses)} | {distinctAll} / {presses} | " +
                $"{100.0 * done.Count / presses:0.0} % | {Percentile(times, 0.95):0.00} | {(times.Count == 0 ? 0 : times.Max()):0.00} | {list[0].Ms:0.0} |"));

            int drawnAgain = redraws.Values.Sum();
            // Each logged rejection is one failed draw and each completed press one successful
            // draw. With 100 rejections and 900 completed presses the rate is 0.1, so n attempts
            // would all fail once in 10^n presses. It's used only where redraws has entries, so
            // the divisor is then above zero.
            double missed = (double)drawnAgain / (drawnAgain + done.Count);
            bool alteredOff = !melodic.isAlteredNotesEnabled;
            bool easy = category is AST.VeryEasy or AST.Easy;
            int rangeBound = easy ? 12 : category == AST.VeryHard ? 19 : 16;
            int leapBound = easy ? 7 : 12;
            var unmet = new List<string>();
            if (alteredOff && chromatic > 0) unmet.Add("a note outside the key");
            if (Percentile(ranges, 0.95) > rangeBound) unmet.Add($"range p95 over {rangeBound}");
            if (largest > leapBound) unmet.Add($"a leap over {leapBound} semitones");
            if (stepwise < 75) unmet.Add("repeats, seconds and thirds under 75 %");
            // Both limits are counts, not shares, so the goal presumes a run of at least 950
            // presses.
            if (distinct100 < 95 || distinctAll < 950) unmet.Add("too few distinct");
            // At the first difficulty the previous values are null and a comparison with null is
            // false, so nothing is reported. Equal medians pass too.
            if (previousDensity > Median(densities)) unmet.Add("fewer notes per beat than the difficulty below");
            if (previousMean > Median(means)) unmet.Add("a smaller mean interval than the difficulty below");
            if (previousRange > Median(ranges)) unmet.Add("a smaller range than the difficulty below");
            if (done.Count != presses) unmet.Add("a press without a melody");
            if (times.Count > 0 && times.Max() > 50) unmet.Add("a press over 50 ms");
            goals.Add($"- {category} ({Preset(rhythm, melodic)}): " + (unmet.Count == 0 ? "every goal met" : "not met: " + string.Join("; ", unmet)) +
                      $". Draws again: {(redraws.Count == 0 ? "none" : string.Join(", ", redraws.Select(r => $"{r.Value} {r.Key}")))}" +
                      (redraws.Count == 0 ? "." : string.Create(inv, $" ({100.0 * missed:0} % of the draws; at that rate all {DictationMelodyGeneration.Attempts} miss once in {1 / Math.Pow(missed, DictationMelodyGeneration.Attempts):#,0} presses).")));
            // Stored only after the comparisons above, which need the values of the category
            // before.
            previousDensity = Median(densities);
            previousMean = Median(means);
            previousRange = Median(ranges);
        }

        Console.WriteLine($"{presses} presses per difficulty, press seeds from seed {seed}. Intervals are between consecutive notes, in semitones; " +
                          "a melody's range is its highest pitch less its lowest; medians are over the melodies.");
        Console.WriteLine();
        Console.WriteLine("| difficulty | repeats | seconds | thirds | leaps of a fourth or more | repeats to thirds | falling | melodies with a chromatic note | largest leap | range median / p95 | mean abs interval, median | notes per beat, median | distinct of the first 100 | distinct | completed | p95 ms | max ms | first press ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        Console.WriteLine();
        Console.WriteLine("The first press of the run builds the pattern corpus and compiles the generator; p95 and max leave it out.");
        Console.WriteLine();
        foreach (var goal in goals) Console.WriteLine(goal);
    }

    /// <summary>
    /// Turns a melody into figures; a null melody becomes a Press that isn't completed and keeps
    /// only its time.
    /// </summary>
    private static Press Describe(MelodyProperties? melody, double ms)
    {
        if (melody == null) return new Press(ms, false, "", [], false, 0);
        // The melody carries no key name here, so the key is found by its mode and modifier count;
        // First throws if no key has that pair.
        var key = Enum.GetValues<Definitions.Keys>().First(k => oConstants.KeyProperties.MajorMinorViaKey[k] == melody.isMajor &&
                                                                oConstants.KeyProperties.GiveModifierViaKey(k) == melody.modifierCount);
        var alterations = oConstants.KeyProperties.GetModifierListOfKey(key);
        var pitches = new List<int>();
        var identity = new System.Text.StringBuilder($"{melody.timeType} {melody.modifierCount}:");
        bool outOfKey = false;
        int notes = 0, slots = 0;
        foreach (var slot in melody.FirstChannel.AllNotePositions)
        {
            slots++;
            if (slot.Type != Definitions.NotePositionType.Note) continue;
            notes++;
            var note = slot.NotesInside[0];
            // Adding 7 before the second remainder keeps negative positions within 0 to 6: -1
            // gives 6, as 13 does.
            int letter = ((note.Frequency % 7) + 7) % 7;
            // A note is in the key when its modifier equals the one the key gives its letter, so a
            // natural on a letter the key alters counts as outside.
            if (note.ModifierValue != alterations[letter]) outOfKey = true;
            pitches.Add(oConstants.PlayConstants.NaturalSemitoneOf(note.Frequency) + note.ModifierValue);
            identity.Append(CultureInfo.InvariantCulture, $" {note.Frequency},{note.ModifierValue},{slot.Length}");
        }
        // Four positions make a beat, whether or not they hold a note: 12 notes in 32 positions
        // are 12 / 8 = 1.5 per beat. Without positions the result is NaN, but there are no pitches
        // either, so the press isn't completed and stays out of the medians.
        return new Press(ms, pitches.Count > 0, identity.ToString(), pitches.ToArray(), outOfKey, notes / (slots / 4.0));
    }

    /// <summary>
    /// Signed differences, negative when falling: 60, 64, 62 gives 4, -2. Fewer than two pitches
    /// give nothing.
    /// </summary>
    private static IEnumerable<int> Intervals(int[] pitches)
    {
        for (int i = 1; i < pitches.Length; i++) yield return pitches[i] - pitches[i - 1];
    }

    private static string Preset(MelodyGenerator.RhythmicDifficulty rhythm, MelodyGenerator.MelodicDifficulty melodic) =>
        $"{rhythm.AvailableTimeTypes.Count} meters, {melodic.AvailableKeys.Count} keys, {rhythm.MeasureCount} measures, " +
        $"patterns {string.Join(" ", rhythm.AvailableRhythmicPatterns)}, density up to {rhythm.MaxNoteDensity}, largest interval {melodic.MaxInterval}, " +
        $"range {melodic.NotePositionRange.MinNotePosition}..{melodic.NotePositionRange.MaxNotePosition}";

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Nearest rank, so the result is a value from the list and never an average of two. Of 20
    /// values, q = 0.95 takes the 19th; the median of 4 is the 2nd. q must be above 0, as 0 would
    /// give index -1; an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
    }
}
