using Quorlind.Engine.Hosting;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Player;

/// <summary>
/// Melodies on the headless mixer: every onset on sample round(t × 48000), whatever the frames do. Times are
/// written in thirds of a slot, so a triplet member (4/3 of a slot) is a whole number too: at tempo 60 a third
/// is 4000 samples, at tempo 120 2000; the first slot sounds 0.1 s (4800 samples) after the call.
/// </summary>
public class PlayerMelodyTests
{
    private const long Lead = 4800;

    public static MelodyProperties Melody(Meter meter, int measures, int tempo, string script)
    {
        var channel = new ChannelProperties(meter, measures, Definitions.ClefType.SolClef, 0);
        Assert.All(MelodyTestKit.Run(channel, script), Assert.True);
        return new MelodyProperties("Test", (byte)tempo, true, meter, 0, channel, 0);
    }

    public sealed record TimingCase(string Name, Meter Meter, int Measures, string Script, string Notes)
    {
        public override string ToString() => Name;
    }

    // Notes: "semitone@onset-fade" in thirds of a slot, one per voice, in order.
    private static readonly TimingCase[] s_cases =
    {
        // Quarter, eighth, eighth rest, a triplet, a quarter tied over the bar line to an eighth, a slur to another
        // pitch (two voices), two sixteenths and a closing rest.
        new("4/4 with triplet, ties and rests", Meter.T44, 2,
            "N0:4:0:0 N4:2:2:0 R6:2 T8:4 T10:5 T11:7 S12:4:9:0 N16:2:9:0 N18:2:11:0 S20:4:12:0 N24:4:6:-1 N28:1:4:0 N29:1:5:0 R30:2",
            "0@0-12 4@12-18 7@24-28 9@28-32 12@32-36 16@36-54 19@54-60 21@60-72 10@72-84 7@84-87 9@87-90"),
        // A dotted quarter tied to two eighths (one voice), a rest, and a slur on the very last note.
        new("6/8 with a tie chain and a slur on the last note", Meter.T68, 2,
            "S0:6:0:0 S6:2:0:0 N8:2:0:0 N10:2:1:0 R12:2 N14:4:2:0 S18:6:4:0",
            "0@0-30 2@30-36 4@42-54 7@54-72"),
        // A tie that a rest ends, sixteenths, a sharp, a note over several beats.
        new("9/8 with a tie ended by a rest", Meter.T98, 2,
            "R0:2 S2:2:5:0 S4:2:5:0 R6:6 N12:1:3:0 N13:1:4:0 N14:4:5:1 N18:12:7:0 N30:6:6:0",
            "9@6-18 5@36-39 7@39-42 10@42-54 12@54-90 11@90-108"),
        // A tie ends at its last tied note: the same pitch after it, untied, is struck again.
        new("4/4 with a tie followed by the same pitch untied", Meter.T44, 1,
            "S0:4:0:0 N4:4:0:0 N8:4:0:0 R12:4",
            "0@0-24 0@24-36"),
    };

    public static TheoryData<TimingCase, int> Cases()
    {
        var data = new TheoryData<TimingCase, int>();
        foreach (var c in s_cases)
            foreach (int tempo in new[] { 60, 120 })
                data.Add(c, tempo);
        return data;
    }

    private static long Third(int tempo) => tempo == 60 ? 4000 : 2000;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_onset_and_click_lands_on_its_exact_sample_under_every_frame_pattern(TimingCase c, int tempo)
    {
        long third = Third(tempo);
        var expectedNotes = c.Notes.Split(' ').Select(n =>
        {
            var p = n.Split('@', '-');
            return (Clip: "PianoMidi/" + p[0], Start: Lead + int.Parse(p[1]) * third, Fade: Lead + int.Parse(p[2]) * third);
        }).ToList();
        int perMeasure = oConstants.Measures.GetTotal16NoteCountInMeasure(c.Meter);
        int unit = RareFunctions.Notation.getUnitLengthViaTimeType(c.Meter);
        var expectedClicks = Enumerable.Range(0, perMeasure * c.Measures)
            .Where(s => s % unit == 0 || (unit == 6 && s % 2 == 0))
            .Select(s => (Clip: s % unit == 0 ? "Metronome/MetronomeBass" : "Metronome/MetronomeHigh", Start: Lead + s * 3 * third))
            .ToList();

        foreach (var pattern in FramePattern.All)
        {
            using var run = new PlayerRun(pattern);
            var melody = Melody(c.Meter, c.Measures, tempo, c.Script);
            float length = run.Player.playWholeMelody(melody, true);
            run.Run(length + 1);

            Assert.Equal(15f / tempo * perMeasure * c.Measures, length, 5);
            var notes = run.Voices.Where(v => v.Clip.StartsWith("PianoMidi/")).ToList();
            Assert.Equal(expectedNotes.Select(e => (e.Clip, e.Start, e.Fade)),
                notes.Select(v => (v.Clip, PlayerRun.SampleOf(v.Start), PlayerRun.SampleOf(v.FadeAt))));
            var starts = run.Starts();
            Assert.Equal(expectedNotes.Select(e => (e.Start, e.Clip)), starts.Where(s => s.Clip.StartsWith("PianoMidi/")));
            Assert.Equal(expectedClicks.Select(e => (e.Start, e.Clip)), starts.Where(s => s.Clip.StartsWith("Metronome/")));
            Assert.All(run.Voices.Where(v => v.Clip.StartsWith("Metronome/")), v =>
            {
                Assert.Equal(0.6f, v.Volume);
                Assert.Equal(PlayerRun.SampleOf(v.Start + 0.6), PlayerRun.SampleOf(v.FadeAt));
            });
            Assert.Empty(run.App.Log.Errors);
            Assert.DoesNotContain(run.Audio.VoiceStarts, s => s.Late);

            // The capture itself: a sound begins exactly where each start was logged.
            var heard = TestClips.FindOnsets(run.Audio.Capture).Select(o => o.Frame).ToList();
            Assert.Equal(starts.Select(s => s.Sample).Distinct().Order(), heard);
        }
    }

    [Theory]
    [InlineData(Meter.T44, "0 4 8 12", "")]
    [InlineData(Meter.T68, "0 6", "2 4 8 10")]
    [InlineData(Meter.T98, "0 6 12", "2 4 8 10 14 16")]
    [InlineData(Meter.T34, "0 4 8", "")]
    public void The_metronome_clicks_bass_on_the_beats_and_high_on_the_other_eighths_of_compound_meters(Meter meter, string bass, string high)
    {
        using var run = new PlayerRun();
        var melody = Melody(meter, 1, 60, "");
        run.Player.playWholeMelody(melody, true);
        run.Run(6);

        List<long> Samples(string slots) => slots.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => Lead + int.Parse(s) * 12000L).ToList();
        var starts = run.Starts();
        Assert.Equal(Samples(bass), starts.Where(s => s.Clip == "Metronome/MetronomeBass").Select(s => s.Sample));
        Assert.Equal(Samples(high), starts.Where(s => s.Clip == "Metronome/MetronomeHigh").Select(s => s.Sample));
        Assert.DoesNotContain(starts, s => s.Clip.StartsWith("PianoMidi/"));
    }

    [Fact]
    public void Without_the_metronome_no_click_sounds()
    {
        using var run = new PlayerRun();
        run.Player.playWholeMelody(Melody(Meter.T44, 1, 120, "N0:4:0:0"), false);
        run.Run(3);
        Assert.Equal(new[] { (Lead, "PianoMidi/0") }, run.Starts());
    }

    // A 3/4 melody of four measures with a quarter at the start of each: C4, D4, E4, F4 (semitones 0, 2, 4, 5).
    [Theory]
    [InlineData(2, 3, 12, 36, "2 4")]
    [InlineData(0, 2, 0, 24, "0 2")]
    [InlineData(3, 99, 24, 48, "4 5")]
    [InlineData(4, 4, 36, 48, "5")]
    public void PlayCertainMeasuresOfMelody_plays_its_measures_from_their_first_slot(int from, int to, int firstSlot, int endSlot, string semitones)
    {
        using var run = new PlayerRun();
        var melody = Melody(Meter.T34, 4, 60, "N0:4:0:0 N12:4:1:0 N24:4:2:0 N36:4:3:0");
        run.Player.playCertainMeasuresOfMelody(from, to, melody, true);
        Assert.True(run.Player.isPlaying);
        int frames = run.FramesUntil(() => !run.Player.isPlaying);
        run.Run(1);

        var expected = semitones.Split(' ').Select((s, k) => (Lead + k * 12 * 12000L, "PianoMidi/" + s));
        var starts = run.Starts();
        Assert.Equal(expected, starts.Where(s => s.Clip.StartsWith("PianoMidi/")));
        Assert.Equal(Enumerable.Range(0, (endSlot - firstSlot) / 4).Select(k => Lead + k * 4 * 12000L),
            starts.Where(s => s.Clip == "Metronome/MetronomeBass").Select(s => s.Sample));
        // Playing for one slot more than the range, counted in 1/64 s frames.
        Assert.Equal((endSlot - firstSlot + 1) * 0.25 * 64, frames);
    }

    [Theory]
    [InlineData(5, 9)]
    [InlineData(3, 2)]
    [InlineData(-3, 0)]
    public void A_measure_range_outside_the_melody_plays_nothing(int from, int to)
    {
        using var run = new PlayerRun();
        var melody = Melody(Meter.T34, 4, 60, "N0:4:0:0 N12:4:1:0 N24:4:2:0 N36:4:3:0");
        run.Player.playCertainMeasuresOfMelody(from, to, melody, true);
        Assert.False(run.Player.isPlaying);
        run.Run(2);
        Assert.Empty(run.Starts());
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Two_measures_of_4_4_at_tempo_60_last_8_seconds_and_play_for_8_25()
    {
        using var run = new PlayerRun();
        float length = run.Player.playWholeMelody(Melody(Meter.T44, 2, 60, "N0:16:0:0 N16:16:2:0"), false);
        Assert.Equal(8f, length);
        for (int frame = 1; frame < 528; frame++)
        {
            run.Frame();
            Assert.True(run.Player.isPlaying, $"frame {frame}");
        }
        run.Frame();
        Assert.False(run.Player.isPlaying);
    }

    [Theory]
    [InlineData(0, 40)]
    [InlineData(20, 40)]
    [InlineData(200, 120)]
    public void A_tempo_outside_40_to_120_is_timed_at_the_nearest_bound(int tempo, int timedAs)
    {
        using var run = new PlayerRun();
        float length = run.Player.playWholeMelody(Melody(Meter.T44, 1, tempo, "N0:4:0:0 N4:4:2:0"), false);
        run.Run(length + 1);

        double t16 = 15.0 / timedAs;
        Assert.Equal((float)(t16 * 16), length, 5);
        Assert.Equal(new[] { Lead, Lead + PlayerRun.SampleOf(4 * t16) }, run.Starts().Select(s => s.Sample));
        Assert.Contains(run.App.Log.Entries, e => e.Message.Contains($"tempo {tempo} is timed as {timedAs}"));
    }

    [Fact]
    public void A_slur_on_a_rest_plays_the_notes_around_it_in_time()
    {
        using var run = new PlayerRun();
        var melody = Melody(Meter.T44, 1, 60, "S0:4:0:0 R4:4 N8:4:0:0 N12:4:2:0");
        melody.FirstChannel.AllNotePositions[4].isSlur = true;
        run.Player.playWholeMelody(melody, false);
        run.Run(5);

        Assert.Equal(new[] { (Lead, "PianoMidi/0"), (Lead + 8 * 12000L, "PianoMidi/0"), (Lead + 12 * 12000L, "PianoMidi/4") }, run.Starts());
        Assert.Equal(PlayerRun.SampleOf(0.1 + 1), PlayerRun.SampleOf(run.Voices[0].FadeAt));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void A_note_that_cannot_sound_is_skipped_and_logged_and_the_others_keep_their_time()
    {
        using var run = new PlayerRun();
        var melody = Melody(Meter.T44, 2, 60, "N0:4:0:0 N4:4:2:0 N8:4:4:0 N12:4:5:0 N16:4:7:0 N20:4:9:0");
        var slots = melody.FirstChannel.AllNotePositions;
        slots[4].NotesInside.Clear();                  // a head without notes
        slots[8].NotesInside[0].Frequency = 29;        // D8: no piano sample
        slots[12].NotesInside[0].Frequency = 40;       // beyond any staff position with a pitch
        slots[16].NotesInside[0].ModifierValue = 3;    // no such accidental
        run.Player.playWholeMelody(melody, false);
        run.Run(9);

        Assert.Equal(new[] { (Lead, "PianoMidi/0"), (Lead + 20 * 12000L, "PianoMidi/16") }, run.Starts());
        Assert.Equal(4, run.App.Log.Errors.Count);
        Assert.False(run.Player.isPlaying);
    }

    [Fact]
    public void Sixteen_measures_at_tempo_40_end_on_their_exact_sample_with_few_voices_alive()
    {
        using var run = new PlayerRun(FramePattern.Jittered);
        var script = string.Join(' ', Enumerable.Range(0, 16).SelectMany(m => new[]
        {
            $"N{m * 16}:4:{m % 7}:0", $"N{m * 16 + 4}:1:{m % 7 + 1}:0", $"N{m * 16 + 5}:1:{m % 7 + 2}:0",
            $"N{m * 16 + 6}:2:{m % 7 + 3}:0", $"R{m * 16 + 8}:4", $"S{m * 16 + 12}:4:{m % 7}:0",
        }));
        var melody = Melody(Meter.T44, 16, 40, script);
        float length = run.Player.playWholeMelody(melody, true);
        Assert.Equal(96f, length);

        int mostAlive = 0, mostPending = 0;
        run.Run(length + 1, () =>
        {
            mostAlive = Math.Max(mostAlive, Scene().Count);
            mostPending = Math.Max(mostPending, Scene().Count(c => c.startTime > run.Clock));
        });

        // t16 = 0.375 s = 18000 samples; the last note is the sixteenth-measure's slurred quarter.
        var last = run.Starts().Last(s => s.Clip.StartsWith("PianoMidi/"));
        Assert.Equal(Lead + (15 * 16 + 12) * 18000L, last.Sample);
        Assert.Equal(16 * 5, run.Starts().Count(s => s.Clip.StartsWith("PianoMidi/")));
        Assert.InRange(mostAlive, 1, 8);
        Assert.InRange(mostPending, 1, 3);

        // Each note is made no earlier than half a second (and one frame) before the previous one fades.
        var notes = run.Voices.Where(v => v.Clip.StartsWith("PianoMidi/")).ToList();
        for (int k = 1; k < notes.Count; k++)
            Assert.True(notes[k].CreatedAtSample >= PlayerRun.SampleOf(notes[k - 1].FadeAt - 0.5 - 1.0 / 30),
                $"note {k} made at {notes[k].CreatedAtSample}, the one before fades at {notes[k - 1].FadeAt}");

        static List<AudioSourceController> Scene() => Quorlind.Engine.Scene.FindAll<AudioSourceController>(includeHidden: true);
    }

    [Fact]
    public void A_frame_longer_than_the_look_ahead_starts_the_late_notes_at_once_and_logs_them()
    {
        // Quarters at tempo 120 (0.5 s apart from 0.1 s); one 1.2 s frame after the first second leaves the
        // notes due at 1.6 and 2.1 s behind the clock, which then stands at 2.2 s.
        using var run = new PlayerRun(new FramePattern("one 1.2 s frame", k => k == 64 ? 1.2 : 1.0 / 64));
        run.Player.playWholeMelody(Melody(Meter.T44, 2, 120, string.Join(' ', Enumerable.Range(0, 8).Select(q => $"N{q * 4}:4:{q}:0"))), false);
        run.Run(5);

        long lateAt = PlayerRun.SampleOf(2.2);
        var expected = new[] { 0, 1, 2 }.Select(q => Lead + q * 24000L)
            .Concat(new[] { lateAt, lateAt })
            .Concat(new[] { 5, 6, 7 }.Select(q => Lead + q * 24000L));
        Assert.Equal(expected, run.Starts().Select(s => s.Sample));
        Assert.Equal(2, run.App.Log.Entries.Count(e => e.Message.Contains("it starts now")));
        Assert.Empty(run.App.Log.Errors);
    }
}
