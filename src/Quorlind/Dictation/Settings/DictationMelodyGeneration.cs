using Quorlind.Engine;
using K = Quorlind.Definitions.Keys;
using Meter = Quorlind.Definitions.TimeTypes;
using RM = Quorlind.MelodyGenerator.RM;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Melodies composed for a dictation at one of the five difficulties. A composition that does not complete, or that
/// sounds an altered note where the difficulty allows none, is drawn again with the next seed, a bounded number of
/// times; after that there is no melody, never an empty one.
/// </summary>
public static class DictationMelodyGeneration
{
    /// <summary>Compositions tried before the user is told that none completed.</summary>
    public const int Attempts = 8;

    /// <summary>
    /// The generator's inputs for a difficulty category. Each step up adds keys, denser rhythms, a larger largest
    /// interval, a wider range or more measures, so that notes per beat, the size of the intervals and the range
    /// only grow; the ranges keep the easy melodies within an octave. No preset allows altered notes.
    /// </summary>
    public static (MelodyGenerator.RhythmicDifficulty Rhythm, MelodyGenerator.MelodicDifficulty Melody) DifficultyOf(AST category) => category switch
    {
        // Quarters and halves, steps and thirds.
        AST.VeryEasy => (new([Meter.T24, Meter.T34, Meter.T44], [RM.r2, RM.r4], 1, 4, false),
                       new([K.CMaj, K.GMaj, K.FMaj], false, Definitions.Interval.Major3, new(0, 7))),
        // Some eighths, fourths.
        AST.Easy => (new([Meter.T24, Meter.T34, Meter.T44], [RM.r2, RM.r4, RM.r4, RM.r88], 2, 4, false),
                   new([K.CMaj, K.GMaj, K.FMaj, K.DMaj, K.BFlatMaj], false, Definitions.Interval.Perfect4, new(0, 7))),
        // Mostly eighths, fifths, a tenth of range.
        AST.Moderate => (new([Meter.T24, Meter.T34, Meter.T44], [RM.r2, RM.r4, RM.r88, RM.r88, RM.r88, RM.r88, RM.r88], 2, 4, false),
                       new([K.CMaj, K.GMaj, K.FMaj, K.DMaj, K.BFlatMaj, K.AMaj, K.EFlatMaj], false, Definitions.Interval.Perfect5, new(0, 9))),
        // Eighths and sixteenths, sixths, six measures.
        AST.Hard => (new([Meter.T24, Meter.T34, Meter.T44], [RM.r2, RM.r4, RM.r88, RM.r81616, RM.r81616], 3, 6, false),
                   new([K.CMaj, K.GMaj, K.FMaj, K.DMaj, K.BFlatMaj, K.AMaj, K.EFlatMaj, K.EMaj, K.AFlatMaj], false, Definitions.Interval.Major6, new(0, 9))),
        // Sixteenth runs, octaves, a twelfth of range, eight measures.
        _ => (new([Meter.T24, Meter.T34, Meter.T44], [RM.r2, RM.r4, RM.r88, RM.r81616, RM.r81616, RM.r16161616], 4, 8, false),
              new([K.CMaj, K.GMaj, K.FMaj, K.DMaj, K.BFlatMaj, K.AMaj, K.EFlatMaj, K.EMaj, K.AFlatMaj, K.BMaj, K.DFlatMaj], false, Definitions.Interval.Perfect8, new(-2, 9))),
    };

    /// <summary>
    /// Builds the pattern corpus on a worker thread and composes one melody there that nobody sees, so that the
    /// first Generate press finds the corpus built and the composing code compiled. Neither touches a host (the
    /// worker has none, so its log lines go nowhere); a failure is left to the press, which builds the corpus again.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (MelodyGenerator.Dictionaries.Definitions.IsBuilt) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                MelodyGenerator.Dictionaries.Definitions.Initialize();
                var (rhythm, melody) = DifficultyOf(AST.Moderate);
                MelodyGenerator.GenerateMelody(rhythm, melody, new SeededSource(1)).InitializeMelodyProperties(new SeededSource(1));
            }
            catch (Exception) { }   // the press builds the corpus again, and says so if that fails too
        }, null);
    }

    /// <summary>A melody of the category, or null when no composition completed within <see cref="Attempts"/> seeds.</summary>
    public static MelodyProperties? Generate(AST category, int seed)
    {
        var (rhythm, melody) = DifficultyOf(category);
        return Generate(rhythm, melody, seed, Attempts);
    }

    /// <summary>
    /// Composes with the seeds <paramref name="seed"/>, <paramref name="seed"/> + 1, … until one completes (without an
    /// altered note unless <paramref name="melody"/> allows them), at most <paramref name="attempts"/> times. Inputs
    /// the generator refuses end it at once: no seed would serve them.
    /// </summary>
    public static MelodyProperties? Generate(MelodyGenerator.RhythmicDifficulty rhythm, MelodyGenerator.MelodicDifficulty melody, int seed, int attempts)
    {
        // Waits for the settings screen's background build, or builds the corpus here when none ran.
        MelodyGenerator.Dictionaries.Definitions.Initialize();
        for (int i = 0; i < attempts; i++)
        {
            var random = new SeededSource(unchecked(seed + i));
            MelodyGenerator.GeneratedMelody generated;
            try
            {
                generated = MelodyGenerator.GenerateMelody(rhythm, melody, random);
            }
            catch (ArgumentException e)
            {
                Log.Error($"Dictation: the generator refuses this difficulty: {e.Message}");
                return null;
            }
            if (generated.Outcome != MelodyGenerator.GenerationOutcome.Completed)
            {
                Log.Info($"Dictation: composition {i + 1} of {attempts} ended {generated.Outcome}; drawing again.");
                continue;
            }
            // The corpus writes altered degrees into some patterns whatever the switch says; only another draw avoids them.
            if (!melody.isAlteredNotesEnabled && SoundsAnAlteredDegree(generated))
            {
                Log.Info($"Dictation: composition {i + 1} of {attempts} has a note outside the key; drawing again.");
                continue;
            }
            generated.InitializeMelodyProperties(random);
            if (generated.Melody is { } result && result.FirstChannel.AllNotePositions.Count > 0) return result;
        }
        Log.Error($"Dictation: no composition completed in {attempts} attempts.");
        return null;
    }

    /// <summary>Whether a sounded note of the chosen patterns is a raised or lowered degree (a pattern's last token is not sounded).</summary>
    private static bool SoundsAnAlteredDegree(MelodyGenerator.GeneratedMelody generated)
    {
        for (int i = 0; i < generated.SelectedPatternsList.Count; i++)
        {
            var pattern = generated.PatternList[i][generated.SelectedPatternsList[i]];
            for (int k = 0; k < pattern.Count - 1; k++)
                if (MelodyGenerator.Functions.GetModifierOfDegree(pattern[k].Degree) != 0) return true;
        }
        return false;
    }

    /// <summary>A seeded sequence, so that every attempt draws differently from the one before.</summary>
    private sealed class SeededSource(int seed) : MelodyGenerator.IRandomSource
    {
        private readonly Random _random = new(seed);

        public int RandomRange(int minInclusive, int maxExclusive) =>
            maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    }
}
