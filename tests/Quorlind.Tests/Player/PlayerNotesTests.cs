/*
 * Checks what the player's calls for notes, chords, cadences, scales and sequences make audible,
 * by running them on the headless host in PlayerRun. A test starts a play, steps frames until
 * isPlaying drops, then runs on so that late starts and fades are recorded too. Starts() gives the
 * samples on which the mixer began each clip, while Voices gives the volume and fade time the
 * player set. Expected samples are seconds × 48000, counted from the audio clock at the call, and
 * the default 1/64 s frame is 750 samples.
 */
using K = Quorlind.Definitions.Keys;

namespace Quorlind.Tests.Player;

/// <summary>Single notes, chords, cadences, scales and note sequences: what sounds, when, how loud and for how long.</summary>
public class PlayerNotesTests
{
    /// <summary>
    /// The semitone is counted from C4 = 0: staff position 5 is A4, so 9; position -1 is B3 (-1)
    /// and its flat gives -2; position 3 is F4 (5) and a double sharp gives 7.
    /// </summary>
    public static TheoryData<string, Action<PlayerController>, int> SingleNotes() => new()
    {
        { "A4 by staff position", p => p.playOnlyOneNote(5, 0, 2f), 9 },
        { "B-flat 3 by staff position", p => p.playOnlyOneNote(-1, -1, 2f), -2 },
        { "semitone number", p => p.playOnlyOneNote(-41, 2f), -41 },
        { "Note with a double sharp", p => p.playOnlyOneNote(new Note(3, 2), 2f), 7 },
    };

    [Theory]
    [MemberData(nameof(SingleNotes))]
    public void A_single_note_sounds_at_once_and_fades_after_its_duration(string name, Action<PlayerController> play, int semitone)
    {
        using var run = new PlayerRun();
        // Moves the clock to 24000 first, so a start on the current sample can be told from a
        // start on sample 0.
        run.Run(0.5);
        long now = run.Audio.Position;
        play(run.Player);
        Assert.True(run.Player.isPlaying, name);
        int frames = run.FramesUntil(() => !run.Player.isPlaying);
        // Runs on past the end so that a second, unwanted start would show up in the lists below.
        run.Run(1);

        Assert.Equal(new[] { (now, "PianoMidi/" + semitone) }, run.Starts());
        var voice = Assert.Single(run.Voices);
        Assert.Equal(1f, voice.Volume);
        Assert.Equal(now + 2 * PlayerRun.Rate, PlayerRun.SampleOf(voice.FadeAt));
        Assert.Equal(128, frames);      // 2 s of 1/64 s frames
    }

    /// <summary>
    /// Notes of one chord share a start sample, so their order among themselves is settled here by
    /// clip name. The comparison is ordinal, which puts "PianoMidi/10" before "PianoMidi/4";
    /// expected lists written by hand must follow that order.
    /// </summary>
    private static List<(long, string)> Sorted(IEnumerable<(long Sample, string Clip)> starts) =>
        starts.OrderBy(s => s.Sample).ThenBy(s => s.Clip, StringComparer.Ordinal).ToList();

    [Fact]
    public void A_chord_starts_all_its_notes_at_once_at_volume_0_7()
    {
        using var run = new PlayerRun();
        long now = run.Audio.Position;
        // Positions 0, 2 and 4 are semitones 0, 4 and 7; position 6 is B4 (11), lowered by its
        // flat to 10.
        run.Player.playNoteGroup(new List<Note> { new(0, 0), new(2, 0), new(4, 0), new(6, -1) }, 2f);
        run.Run(3);

        Assert.Equal(new[] { 0, 10, 4, 7 }.Select(s => (now, "PianoMidi/" + s)), Sorted(run.Starts()));
        Assert.All(run.Voices, v =>
        {
            Assert.Equal(0.7f, v.Volume);
            Assert.Equal(now + 2 * PlayerRun.Rate, PlayerRun.SampleOf(v.FadeAt));
        });
    }

    [Theory]
    [InlineData(K.CMaj, 0, true)]
    [InlineData(K.AMin, -3, false)]
    [InlineData(K.GSharpMin, 8, false)]
    [InlineData(K.EFlatMaj, 3, true)]
    public void A_cadence_plays_five_chords_half_a_second_apart_and_lasts_3_5_seconds(K key, int tonic, bool major)
    {
        using var run = new PlayerRun();
        float length = run.Player.playCadance(key);
        int frames = run.FramesUntil(() => !run.Player.isPlaying);
        run.Run(2);

        // Four steps of 0.5 s and 1.5 s for the last chord. The first chord waits 0.1 s, so the
        // last one fades at 3.6 s, just after isPlaying has dropped.
        Assert.Equal(3.5f, length);
        Assert.Equal(3.5 * 64, frames);
        var chords = major ? oConstants.PlayConstants.MajorCadence : oConstants.PlayConstants.MinorCadence;
        // Chord k starts at 0.1 s + k × 0.5 s, and each table entry is an offset added to the
        // tonic, so A minor (-3) with offset 0 is clip -3.
        var expected = chords.SelectMany((chord, k) => chord.Select(o => (4800L + k * 24000L, "PianoMidi/" + (tonic + o))));
        Assert.Equal(Sorted(expected), Sorted(run.Starts()));
        // Each chord sounds one step, the last three.
        Assert.Equal(25, run.Voices.Count);
        // Voices are listed in the order they were made, five to a chord, so indexes 20 to 24 are
        // the last chord.
        for (int i = 0; i < 25; i++)
            Assert.Equal(PlayerRun.SampleOf(run.Voices[i].Start + (i >= 20 ? 1.5 : 0.5)), PlayerRun.SampleOf(run.Voices[i].FadeAt));
        Assert.Empty(run.App.Log.Errors);
    }

    [Theory]
    [InlineData(K.AMin, -3, false)]
    [InlineData(K.DMaj, 2, true)]
    public void A_scale_plays_sixteen_notes_0_4_seconds_apart_and_lasts_6_8_seconds(K key, int tonic, bool major)
    {
        using var run = new PlayerRun();
        float length = run.Player.playScale(key);
        int frames = run.FramesUntil(() => !run.Player.isPlaying);
        run.Run(2);

        // Fifteen steps of 0.4 s and 0.8 s for the last note make 6.8 s, which is 435.2 frames and
        // so 436 whole ones.
        Assert.Equal(6.8f, length, 5);
        Assert.Equal(436, frames);     // 6.8 s of 1/64 s frames, rounded up
        // Pitches are taken from the constant tables, so this checks timing and transposition; the
        // A minor test below spells its pitches out.
        var offsets = major ? oConstants.PlayConstants.MajorScale : oConstants.PlayConstants.MinorScale;
        Assert.Equal(offsets.Select((o, k) => (4800L + k * 19200L, "PianoMidi/" + (tonic + o))), run.Starts());
        Assert.All(run.Voices.SkipLast(1), v => Assert.Equal(PlayerRun.SampleOf(v.Start + 0.4), PlayerRun.SampleOf(v.FadeAt)));
        Assert.Equal(PlayerRun.SampleOf(run.Voices[^1].Start + 0.8), PlayerRun.SampleOf(run.Voices[^1].FadeAt));
    }

    public static TheoryData<string> SteadyishPatterns() => new() { "60", "144", "jittered", "2048" };

    [Theory]
    [MemberData(nameof(SteadyishPatterns))]
    public void Cadence_scale_and_sequence_keep_their_exact_steps_at_any_frame_rate(string name)
    {
        // "2048" is handled by the default arm, so a name added to the list above needs its own
        // arm or it silently runs with 2048-sample frames. That pattern's frame is about 43 ms,
        // still shorter than the 50 ms lead of a sequence.
        var pattern = name switch
        {
            "60" => FramePattern.Steady60,
            "144" => new FramePattern("144 fps", _ => 1.0 / 144),
            "jittered" => FramePattern.Jittered,
            _ => FramePattern.Blocks2048,
        };
        using var run = new PlayerRun(pattern);
        run.Player.playScale(K.EMin);
        run.FramesUntil(() => !run.Player.isPlaying);
        // The frame on which a play ends depends on the pattern, so the base of the next expected
        // block is read from the clock, not calculated.
        long second = run.Audio.Position;
        run.Player.playCadance(K.EMin);
        run.FramesUntil(() => !run.Player.isPlaying);
        long third = run.Audio.Position;
        var twelve = Enumerable.Range(0, 12).Select(n => new Note(n % 7, 0)).ToList();
        run.Player.playNotesInSequence(twelve, 0.45f, 1f);
        run.Run(8);

        // Steps are 0.4 s (19200 samples), 0.5 s (24000) and 0.45 s (21600). Cadences repeat each
        // sample five times, once per chord note, and the sequence leads by 0.05 s (2400) where
        // the other two lead by 0.1 s.
        var expected = Enumerable.Range(0, 16).Select(k => 4800L + k * 19200L)
            .Concat(Enumerable.Range(0, 5).SelectMany(k => Enumerable.Repeat(second + 4800L + k * 24000L, 5)))
            .Concat(Enumerable.Range(0, 12).Select(k => third + 2400L + k * 21600L));
        Assert.Equal(expected, run.Starts().Select(s => s.Sample));
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("starts now"));
    }

    /// <summary>
    /// The pitches are literals, so a change to the minor scale table fails here even though the
    /// timing tests would follow it.
    /// </summary>
    [Fact]
    public void A_minor_scale_goes_up_with_raised_sixth_and_seventh_and_down_without_them()
    {
        using var run = new PlayerRun();
        run.Player.playScale(K.AMin);
        run.Run(8);
        // A3 B3 C4 D4 E4 F#4 G#4 A4 A4 G4 F4 E4 D4 C4 B3 A3
        Assert.Equal(new[] { -3, -1, 0, 2, 4, 6, 8, 9, 9, 7, 5, 4, 2, 0, -1, -3 }.Select(s => "PianoMidi/" + s), run.Starts().Select(s => s.Clip));
    }

    [Fact]
    public void Three_notes_in_sequence_start_at_0_05_0_75_and_1_45_seconds_and_the_call_returns_2_1()
    {
        using var run = new PlayerRun();
        run.Run(1);
        long now = run.Audio.Position;
        float length = run.Player.playNotesInSequence(new List<Note> { new(0, 0), new(2, 0), new(4, 0) }, 0.7f, 1.2f);
        int frames = run.FramesUntil(() => !run.Player.isPlaying);
        run.Run(2);

        // The result is three steps of 0.7 s; the last note's own 1.2 s is not counted, so it
        // fades at 2.65 s, after isPlaying has dropped.
        Assert.Equal(2.1f, length, 5);
        Assert.Equal(Math.Ceiling(2.1f * 64), frames);
        Assert.Equal(new[] { (now + 2400, "PianoMidi/0"), (now + 2400 + 33600, "PianoMidi/4"), (now + 2400 + 67200, "PianoMidi/7") }, run.Starts());
        // Notes before the last fade after one step, here 0.7 s, and the last one after the
        // duration passed in.
        Assert.Equal(PlayerRun.SampleOf(run.Voices[0].Start + 0.7), PlayerRun.SampleOf(run.Voices[0].FadeAt));
        Assert.Equal(PlayerRun.SampleOf(run.Voices[2].Start + 1.2), PlayerRun.SampleOf(run.Voices[2].FadeAt));
    }

    [Fact]
    public void Notes_that_cannot_sound_are_skipped_and_logged_and_the_call_still_plays_for_its_time()
    {
        using var run = new PlayerRun();
        // Position 40 has no pitch, position 29 is D8 without a piano sample, and -3 is no
        // accidental; each costs one logged error and leaves the C4 beside it sounding.
        run.Player.playNoteGroup(new List<Note> { new(0, 0), new(40, 0), new(29, 0), new(2, -3) }, 1f);
        run.Run(0.1);
        Assert.Equal(new[] { "PianoMidi/0" }, run.Starts().Select(s => s.Clip));
        Assert.Equal(3, run.App.Log.Errors.Count);
        Assert.True(run.Player.isPlaying);

        // Semitone 37 and position -30 fall outside the piano clips and log one error each,
        // bringing the total from 3 to 5. The second C4 heard comes from the sequence.
        run.Player.playOnlyOneNote(37, 1f);
        run.Player.playNotesInSequence(new List<Note> { new(-30, 0), new(0, 0) }, 0.5f, 0.5f);
        run.Run(2);
        Assert.Equal(new[] { "PianoMidi/0", "PianoMidi/0" }, run.Starts().Select(s => s.Clip));
        Assert.Equal(5, run.App.Log.Errors.Count);
    }

    [Fact]
    public void A_value_that_is_no_key_plays_no_cadence_or_scale_and_is_logged()
    {
        using var run = new PlayerRun();
        // C# lets any number be cast to an enum, so the player itself has to turn 99 down: it
        // returns 0 seconds, leaves isPlaying false and logs an error.
        Assert.Equal(0f, run.Player.playCadance((K)99));
        Assert.Equal(0f, run.Player.playScale((K)99));
        Assert.False(run.Player.isPlaying);
        run.Run(1);
        Assert.Empty(run.Starts());
        Assert.Equal(2, run.App.Log.Errors.Count);
    }
}
