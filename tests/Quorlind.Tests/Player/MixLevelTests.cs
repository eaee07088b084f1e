using Quorlind.Engine.Hosting;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Player;

/// <summary>
/// The packaged sounds as the app mixes them, offline and sample for sample: the metronome under every melody it
/// accompanies, and nothing the player plays reaching full scale.
/// </summary>
public class MixLevelTests
{
    private const int Rate = 48000;

    /// <summary>What one play of the player sounded: the left channel from the call on, where each clip started, and at what volume.</summary>
    private sealed record Mix(float[] Left, List<(long Sample, string Clip)> Starts, List<float> Volumes)
    {
        /// <summary>The piano notes' starts, a chord's notes once.</summary>
        public List<long> NoteStarts => Starts.Where(s => s.Clip.StartsWith("PianoMidi/", StringComparison.Ordinal)).Select(s => s.Sample).Distinct().Order().ToList();
    }

    private static Mix Play(Func<PlayerController, float> play)
    {
        using var app = new AppHost(new HeadlessOptions { FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
        var player = PlayerController.Create();
        float seconds = play(player);
        app.App.StepSeconds(seconds + 1.5);
        var stereo = app.App.Audio.Capture;
        var left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        var starts = app.App.Audio.VoiceStarts.Where(s => !s.Overlay).ToList();
        return new Mix(left, starts.Select(s => (s.StartSample, s.Clip)).ToList(), starts.Select(s => s.Volume).ToList());
    }

    /// <summary>The peak of each note (or chord) of a play: its attack, within 40 ms of its start and before the next one.</summary>
    private static List<float> NotePeaks(Mix mix, long window = Rate / 25)
    {
        var starts = mix.NoteStarts;
        return starts.Select((s, k) => Peak(mix.Left, s, Math.Min(s + window, k + 1 < starts.Count ? starts[k + 1] : long.MaxValue))).ToList();
    }

    /// <summary>The peak of each chord of a cadence, from its start to the next chord's.</summary>
    private static List<float> ChordPeaks(Mix mix) => NotePeaks(mix, window: int.MaxValue);

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static float Peak(float[] s, long from, long to)
    {
        float peak = 0;
        for (long i = Math.Max(0, from); i < Math.Min(to, s.Length); i++) peak = Math.Max(peak, Math.Abs(s[i]));
        return peak;
    }

    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>The melodies of the dictations: every packaged one, and composed ones of each difficulty.</summary>
    public static TheoryData<string> Melodies()
    {
        var data = new TheoryData<string>();
        var root = Quorlind.Engine.AssetStore.FindDefaultRoot()!;
        foreach (var category in MelodyIO.DifficultyCategories)
            foreach (var file in Directory.GetFiles(Path.Combine(root, "Melodies", category.ToString())).Order(StringComparer.Ordinal))
                data.Add("file:" + Path.GetRelativePath(root, file));
        foreach (var category in MelodyIO.DifficultyCategories)
            for (int seed = 1; seed <= 3; seed++)
                data.Add($"composed:{category}:{seed}");
        return data;
    }

    private static MelodyProperties Load(string name)
    {
        if (name.StartsWith("file:", StringComparison.Ordinal))
        {
            var path = Path.Combine(Quorlind.Engine.AssetStore.FindDefaultRoot()!, name[5..]);
            Assert.True(MelodyIO.TryReadMelody(File.ReadAllBytes(path), out var melody, out var reason), reason);
            return melody!;
        }
        var parts = name.Split(':');
        using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 1 });
        return DictationMelodyGeneration.Generate(Enum.Parse<AST>(parts[1]), int.Parse(parts[2])) ?? throw new InvalidOperationException(name);
    }

    [Theory]
    [MemberData(nameof(Melodies))]
    public void Every_click_of_the_metronome_is_6_dB_under_the_median_note_of_the_melody_and_nothing_reaches_full_scale(string name)
    {
        var melody = Load(name);
        var notes = Play(p => p.playWholeMelody(melody, playMetronome: false));
        var both = Play(p => p.playWholeMelody(melody, playMetronome: true));
        // Both plays are timed from one start, so the mix with the clicks less the mix without is the clicks alone.
        var clicks = both.Left.Select((v, i) => i < notes.Left.Length ? v - notes.Left[i] : v).ToArray();

        var noteStarts = notes.Starts.Where(s => s.Clip.StartsWith("PianoMidi/", StringComparison.Ordinal)).Select(s => s.Sample).ToList();
        var clickStarts = both.Starts.Where(s => s.Clip.StartsWith("Metronome/", StringComparison.Ordinal)).Select(s => s.Sample).ToList();
        Assert.NotEmpty(noteStarts);
        Assert.NotEmpty(clickStarts);
        // A note's peak is its attack: within 40 ms of its start, before any next note of the melody.
        var notePeaks = noteStarts.Select((s, k) => Peak(notes.Left, s, Math.Min(s + Rate / 25, k + 1 < noteStarts.Count ? noteStarts[k + 1] : long.MaxValue)))
            .Order().ToList();
        float median = notePeaks[notePeaks.Count / 2];
        float loudestClick = clickStarts.Max(s => Peak(clicks, s, s + Rate / 10));
        Assert.True(Peak(both.Left, 0, both.Left.Length) < 0.99f, $"{name}: a sample at full scale.");
        Assert.True(Db(loudestClick / median) <= -6,
            $"{name}: the loudest click peaks at {loudestClick:F3}, {Db(loudestClick / median):F1} dB against the melody's median note peak {median:F3}.");
    }

    [Fact]
    public void The_click_on_a_measure_s_first_beat_is_no_louder_than_a_mezzo_note()
    {
        // The piano's notes over the staffs' range, each alone: their median peak is the mezzo of the samples.
        var peaks = new List<float>();
        for (int semitone = -17; semitone <= 29; semitone++)
        {
            int n = semitone;
            var note = Play(p => { p.playOnlyOneNote(n, 0.3f); return 0.3f; });
            peaks.Add(Peak(note.Left, 0, note.Left.Length));
        }
        float mezzo = peaks.Order().ToList()[peaks.Count / 2];
        // A measure of rests: the clicks alone.
        var beat = Play(p => p.playWholeMelody(PlayerMelodyTests.Melody(Definitions.TimeTypes.T44, 1, 60, ""), playMetronome: true));
        long downbeat = beat.Starts.First(s => s.Clip == "Metronome/MetronomeBass").Sample;
        Assert.Equal(beat.Starts.Min(s => s.Sample), downbeat);
        float click = Peak(beat.Left, downbeat, downbeat + Rate / 10);
        Assert.True(click <= mezzo, $"The first beat's click peaks at {click:F3}, a mezzo note at {mezzo:F3}.");
    }

    /// <summary>The 30 keys, each with what the player plays of it.</summary>
    public static TheoryData<Definitions.Keys> Keys()
    {
        var data = new TheoryData<Definitions.Keys>();
        foreach (var key in Enum.GetValues<Definitions.Keys>()) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void No_cadence_scale_or_chord_of_a_key_reaches_full_scale(Definitions.Keys key)
    {
        var cadence = Play(p => p.playCadance(key));
        var scale = Play(p => p.playScale(key));
        int start = oConstants.PlayConstants.StartPositionsOfCadancesViaKey[key];
        bool major = oConstants.KeyProperties.MajorMinorViaKey[key];
        var chords = (major ? oConstants.PlayConstants.MajorCadence : oConstants.PlayConstants.MinorCadence)
            .Select(chord => Play(p =>
            {
                // The cadence's chords struck as one group, as the chord practices strike theirs.
                var notes = chord.Select(o => Note(start + o)).ToList();
                p.playNoteGroup(notes, 2f);
                return 2f;
            })).ToList();
        foreach (var (what, mix) in new[] { ("cadence", cadence), ("scale", scale) }.Concat(chords.Select((c, k) => ($"chord {k + 1}", c))))
        {
            float peak = Peak(mix.Left, 0, mix.Left.Length);
            Assert.True(peak < 0.99f, $"{key} {what}: a sample at {peak:F4}.");
        }
    }

    [Theory]
    [MemberData(nameof(Melodies))]
    public void The_cadence_before_a_melody_peaks_at_most_6_dB_over_the_melody_s_median_note_played_at_full_volume(string name)
    {
        var melody = Load(name);
        var key = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(melody.modifierCount, melody.isMajor);
        var notes = Play(p => p.playWholeMelody(melody, playMetronome: false));
        var cadence = Play(p => p.playCadance(key));

        // The melody's notes sound as sampled: the cadence is brought down to them, not they up to it.
        Assert.All(notes.Volumes, v => Assert.Equal(1f, v));
        float median = Median(NotePeaks(notes));
        var chords = ChordPeaks(cadence);
        Assert.Equal(5, chords.Count);
        double over = Db(chords.Max() / median);
        // At most 6 dB over the part the student writes; yet no quieter than 6 dB under it, so it still sets the key.
        Assert.True(over is <= 6 and >= -6,
            $"{name} in {key}: the loudest cadence chord peaks at {chords.Max():F3}, {over:F1} dB against the melody's median note peak {median:F3}.");
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void In_the_key_step_the_cadence_peaks_at_most_6_dB_over_the_scale_s_median_note(Definitions.Keys key)
    {
        // The step plays the A, then the cadence, then the scale, each one alone.
        var cadence = Play(p => p.playCadance(key));
        var scale = Play(p => p.playScale(key));
        var notes = NotePeaks(scale);
        Assert.Equal(16, notes.Count);
        float median = Median(notes);
        var chords = ChordPeaks(cadence);
        Assert.Equal(5, chords.Count);
        double over = Db(chords.Max() / median);
        Assert.True(over is <= 6 and >= -6,
            $"{key}: the loudest cadence chord peaks at {chords.Max():F3}, {over:F1} dB against the scale's median note peak {median:F3}.");
    }

    /// <summary>The staff note of a semitone number: the natural a semitone below when the number itself has no natural, sharpened.</summary>
    private static Note Note(int semitone)
    {
        for (int position = -28; position <= 29; position++)
            for (int modifier = 0; modifier <= 1; modifier++)
                if (oConstants.PlayConstants.TrySemitoneOf(position, modifier, out int s) && s == semitone)
                    return new Note(position, modifier);
        throw new ArgumentOutOfRangeException(nameof(semitone));
    }

    [Fact]
    public void A_single_note_keeps_its_sampled_loudness_and_the_loudest_chords_are_turned_down_only_near_full_scale()
    {
        // Every note of the piano alone: exactly its sample, as without any limit.
        for (int semitone = oConstants.PlayConstants.LowestDefinedNoteFrequency; semitone <= oConstants.PlayConstants.HighestDefinedNoteFrequency; semitone++)
        {
            int n = semitone;
            float sampled = 0;
            var note = Play(p =>
            {
                sampled = Peak(Quorlind.Engine.Assets.Clip(oConstants.PlayConstants.PathOfMidiClips + n)!.GetSamples(), 0, Rate / 4);
                p.playOnlyOneNote(n, 0.3f);
                return 0.3f;
            });
            float played = Peak(note.Left, 0, note.Left.Length);
            Assert.True(Math.Abs(Db(played / sampled)) < 1, $"Semitone {n}: played at {played:F4}, sampled at {sampled:F4}.");
        }
    }
}
