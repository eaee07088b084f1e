using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.PackagedAssets;

/// <summary>
/// Every semitone of the piano played alone for 2 s through the app's player and mixer, from the packaged clips
/// decoded as the app decodes them, at the melody's volume; what each note sounded like, once for all the cases.
/// </summary>
public sealed class PianoNotesHeard
{
    public const int Rate = 48000;
    public const float Seconds = 2f;

    /// <summary>One note as heard: RMS levels in dB over windows counted from its start.</summary>
    public sealed record Note(int Semitone, float Volume, float[] Left)
    {
        public double Db(double from, double to)
        {
            int a = (int)(from * Rate), b = Math.Min(Left.Length, (int)(to * Rate));
            double sum = 0;
            for (int i = a; i < b; i++) sum += (double)Left[i] * Left[i];
            return 10 * Math.Log10(sum / Math.Max(1, b - a) + 1e-30);
        }

        /// <summary>The attack: 20-120 ms after the start.</summary>
        public double Attack => Db(0.02, 0.12);

        /// <summary>The note 0.9 s after its start: 0.8-1.0 s.</summary>
        public double At09 => Db(0.8, 1.0);

    }

    public IReadOnlyList<Note> Notes { get; }

    public PianoNotesHeard()
    {
        var notes = new List<Note>();
        for (int semitone = oConstants.PlayConstants.LowestDefinedNoteFrequency; semitone <= oConstants.PlayConstants.HighestDefinedNoteFrequency; semitone++)
        {
            using var app = new AppHost(new HeadlessOptions { FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
            var player = PlayerController.Create();
            player.playOnlyOneNote(semitone, Seconds);
            app.App.StepSeconds(Seconds + 0.5);
            var start = app.App.Audio.VoiceStarts.Single(s => !s.Overlay);
            var stereo = app.App.Audio.Capture;
            var left = new float[(int)(Seconds * Rate)];
            for (int i = 0; i < left.Length && start.StartSample + i < stereo.Length / 2; i++) left[i] = stereo[2 * (start.StartSample + i)];
            notes.Add(new Note(semitone, start.Volume, left));
        }
        Notes = notes;
    }
}

/// <summary>
/// The piano's clips come from one recording every three semitones, each with its own loudness and decay: played
/// one after another, neighbouring semitones must sound alike in loudness and in length, and the piano its own.
/// </summary>
public class PianoEvennessTests(PianoNotesHeard heard) : IClassFixture<PianoNotesHeard>
{
    private static string Name(int semitone) => $"semitone {semitone} (MIDI {60 + semitone})";

    [Fact]
    public void Every_note_is_heard_at_the_melody_s_volume()
    {
        // A melody's notes sound at the player's full volume, as every semitone here.
        Assert.Equal(78, heard.Notes.Count);
        Assert.All(heard.Notes, n => Assert.Equal(1f, n.Volume));
    }

    /// <summary>Where neighbours are compared, in seconds from the start, and by how much they may differ there.</summary>
    public static TheoryData<string, double, double, double> Rules() => new()
    {
        { "attack", 0.02, 0.12, 2.0 },
        { "level at 0.9 s", 0.8, 1.0, 4.0 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Neighbouring_semitones_differ_little(string what, double from, double to, double allowedDb)
    {
        var steps = heard.Notes.Zip(heard.Notes.Skip(1), (a, b) => (a.Semitone, Db: b.Db(from, to) - a.Db(from, to))).ToList();
        var over = steps.Where(s => Math.Abs(s.Db) > allowedDb).Select(s => FormattableString.Invariant($"{Name(s.Semitone)} to {s.Semitone + 1}: {s.Db:+0.0;-0.0} dB")).ToList();
        Assert.True(over.Count == 0, $"In the {what}, {over.Count} neighbouring semitones differ by more than {allowedDb} dB: {string.Join("; ", over)}");
    }

    [Theory]
    [InlineData(4, 0, "G4")]
    [InlineData(7, 0, "C5")]
    public void A_B_flat_half_note_at_76_sounds_to_its_end_as_its_neighbours_do(int position, int modifier, string neighbour)
    {
        // A half note at ♩=76 lasts 1.58 s: B♭4 came from a sample that dies away after a beat, and sounded as a
        // quarter and a rest. Its level over the half note's last 0.3 s, against its attack, is its neighbours'.
        double flat = EndOfHalfNote(6, -1), other = EndOfHalfNote(position, modifier);
        Assert.True(Math.Abs(flat - other) <= 4,
            FormattableString.Invariant($"At the end of a half note B♭4 stands {flat:0.0} dB under its attack, {neighbour} {other:0.0} dB."));
    }

    /// <summary>A melody of one half note at ♩=76, as the player plays it: its level over 1.2-1.5 s against its attack, in dB.</summary>
    private static double EndOfHalfNote(int position, int modifier)
    {
        using var app = new AppHost(new HeadlessOptions { FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
        var player = PlayerController.Create();
        var melody = Player.PlayerMelodyTests.Melody(Definitions.TimeTypes.T44, 1, 76, $"N0:8:{position}:{modifier} R8:8");
        float seconds = player.playWholeMelody(melody, playMetronome: false);
        app.App.StepSeconds(seconds + 0.5);
        var start = app.App.Audio.VoiceStarts.Single(v => !v.Overlay);
        Assert.Equal(1f, start.Volume);
        var stereo = app.App.Audio.Capture;
        double Db(double from, double to)
        {
            double sum = 0;
            long a = start.StartSample + (long)(from * PianoNotesHeard.Rate), b = start.StartSample + (long)(to * PianoNotesHeard.Rate);
            for (long i = a; i < b; i++) sum += (double)stereo[2 * i] * stereo[2 * i];
            return 10 * Math.Log10(sum / (b - a) + 1e-30);
        }
        return Db(0.02, 0.12) - Db(1.2, 1.5);
    }

    [Fact]
    public void Low_notes_ring_longer_than_high_ones_register_by_register()
    {
        // Each octave's median fall from the attack to 0.9 s: the bass barely falls, the treble falls far, and no
        // octave rings longer than the one below it (a little beyond the recordings' own spread).
        var falls = heard.Notes.Chunk(12).Select(octave => Median(octave.Select(n => n.Attack - n.At09))).ToList();
        string all = string.Join(", ", falls.Select((f, k) => FormattableString.Invariant($"octave {k + 1}: {f:0.0} dB")));
        Assert.True(falls[0] < 8, $"The lowest octave falls too fast: {all}");
        Assert.True(falls[^1] - falls[0] > 15, $"The treble rings as long as the bass: {all}");
        for (int k = 1; k < falls.Count; k++)
            Assert.True(falls[k] > falls[k - 1] - 1.5, $"Octave {k + 1} rings longer than the one below it: {all}");
    }

    [Fact]
    public void Every_note_dies_away_and_none_is_brought_up_in_its_tail()
    {
        // The evening out lifts a note that dies too soon only while it sounds well above its noise: none is brought
        // back up towards its body at the end (how its gain may move is the sound tool's own case).
        var faults = new List<string>();
        foreach (var note in heard.Notes)
        {
            double body = note.Db(0.4, 0.6), tail = note.Db(1.6, 1.9);
            if (tail > body - 3) faults.Add(FormattableString.Invariant($"{Name(note.Semitone)} ends at {tail - body:+0.0;-0.0} dB against its body"));
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
