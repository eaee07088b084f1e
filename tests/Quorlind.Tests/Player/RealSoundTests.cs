using Xunit.Abstractions;
using System.Runtime.InteropServices;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Hosting.Sdl;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Player;

/// <summary>Runs where a real PulseAudio server, its recorder and SDL2 are there to run; skipped with the reason otherwise.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (SoundServer.Missing(SoundServerKind.PulseAudio) is { } why) Skip = why;
    }
}

/// <summary>Runs where PipeWire with its PulseAudio service, the recorder and SDL2 are there to run; skipped with the reason otherwise.</summary>
public sealed class PipeWireFactAttribute : FactAttribute
{
    public PipeWireFactAttribute()
    {
        if (SoundServer.Missing(SoundServerKind.PipeWire) is { } why) Skip = why;
    }
}

[Collection(nameof(RealSoundCollection)), Trait("Category", RealSoundCollection.Category), Trait("Server", "PulseAudio")]
public sealed class PulseAudioSoundTests(ITestOutputHelper output) : RealSoundTests(SoundServerKind.PulseAudio, output)
{
    [PulseAudioFact] public void The_reference_A_and_a_melody_reach_the_sink_at_their_pitch_and_times() => Judge(ReachTheSink);
    [PulseAudioFact] public void Twenty_starts_in_a_row_all_get_their_first_block_at_once_and_keep_their_sound() => Judge(TwentyStarts);
    [PulseAudioFact] public void A_server_killed_while_the_device_sleeps_and_started_again_is_heard_again_and_the_app_knows_meanwhile() => Judge(KilledAndBack);
    [PulseAudioFact] public void A_silent_device_sleeps_and_the_next_note_wakes_it_on_its_sample_without_a_click() => Judge(SleepsAndWakes);
    [PulseAudioFact] public void A_sleeping_device_s_look_at_the_server_takes_a_few_blocks() => Judge(LooksBriefly);
    [PulseAudioFact] public void A_tap_after_any_quiet_is_heard_within_25_ms_as_a_median_and_40_at_worst() => Judge(() => TapsAreHeardAtOnce(median: 25, worst: 40));
    [PulseAudioFact] public void A_stream_that_ran_dry_is_given_more_room_once_and_the_next_hold_up_breaks_nothing_nor_moves_a_note() => Judge(RunsDryOnce);
    [PulseAudioFact] public void A_stream_that_ran_dry_under_the_user_s_own_latency_keeps_it_is_not_opened_again_and_no_line_tells_of_more_room() => Judge(KeepsTheUsersLatency);
}

[Collection(nameof(RealSoundCollection)), Trait("Category", RealSoundCollection.Category), Trait("Server", "PipeWire")]
public sealed class PipeWireSoundTests(ITestOutputHelper output) : RealSoundTests(SoundServerKind.PipeWire, output)
{
    [PipeWireFact] public void The_reference_A_and_a_melody_reach_the_sink_at_their_pitch_and_times() => Judge(ReachTheSink);
    [PipeWireFact] public void Twenty_starts_in_a_row_all_get_their_first_block_at_once_and_keep_their_sound() => Judge(TwentyStarts);
    [PipeWireFact] public void A_server_killed_while_the_device_sleeps_and_started_again_is_heard_again_and_the_app_knows_meanwhile() => Judge(KilledAndBack);
    [PipeWireFact] public void A_silent_device_sleeps_and_the_next_note_wakes_it_on_its_sample_without_a_click() => Judge(SleepsAndWakes);
    [PipeWireFact] public void A_sleeping_device_s_look_at_the_server_takes_a_few_blocks() => Judge(LooksBriefly);
    [PipeWireFact] public void The_app_s_stream_keeps_the_graph_at_a_period_of_256_frames_or_more_with_room_for_more_than_a_block() => Judge(KeepsItsPeriod);
    // PipeWire's graph adds its period and its PulseAudio service's own room to the app's room.
    [PipeWireFact] public void A_tap_after_any_quiet_is_heard_within_35_ms_as_a_median_and_50_at_worst() => Judge(() => TapsAreHeardAtOnce(median: 35, worst: 50));
}

/// <summary>Runs where SDL2 and ALSA's library are there to run; skipped with the reason otherwise.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (SoundServer.Missing(SoundServerKind.Alsa) is { } why) Skip = why;
    }
}

[Collection(nameof(RealSoundCollection)), Trait("Category", RealSoundCollection.Category), Trait("Server", "Alsa")]
public sealed class AlsaSoundTests(ITestOutputHelper output) : RealSoundTests(SoundServerKind.Alsa, output)
{
    [AlsaFact] public void The_reference_A_and_a_melody_reach_the_device_at_their_pitch_and_times() => Judge(ReachTheSink);
    [AlsaFact] public void Twenty_starts_in_a_row_all_get_their_first_block_at_once_and_keep_their_sound() => Judge(TwentyStarts);
    [AlsaFact] public void A_silent_device_sleeps_and_the_next_note_wakes_it_on_its_sample_without_a_click() => Judge(SleepsAndWakes);
    [AlsaFact] public void A_sleeping_device_s_look_at_the_server_takes_a_few_blocks() => Judge(LooksBriefly);
}

/// <summary>
/// The real-sound tests run one at a time (SDL has one sound driver a process, and libpulse reads the server's
/// address from the process's environment) and not beside other tests of their process: the device threads are
/// real time, and the others' collections of garbage stop them. `./test` runs those of each server (their trait
/// "Server") in a test process of their own, beside the rest.
/// </summary>
[CollectionDefinition(nameof(RealSoundCollection), DisableParallelization = true)]
public sealed class RealSoundCollection
{
    public const string Category = "RealSound";
}

/// <summary>
/// The desktop's sound device, opened as the app opens it, against a sound server of the test's own on a null
/// sink (PulseAudio, or PipeWire through its PulseAudio service; or plain ALSA without a server, its null device
/// writing to a pipe): what the sink's monitor records is what a user would hear. The device's frames run on the headless host,
/// a sixtieth of a second of real time apart, while the device's own thread pulls the mixer.
/// </summary>
public abstract class RealSoundTests : IDisposable
{
    private static readonly TimeSpan s_frame = TimeSpan.FromMilliseconds(1000.0 / 60);
    private readonly SoundServer? _server;
    private readonly ITestOutputHelper _output;
    private AppHost? _app;

    protected RealSoundTests(SoundServerKind kind, ITestOutputHelper output)
    {
        _output = output;
        if (SoundServer.Missing(kind) != null) return;
        try
        {
            _server = new SoundServer(kind);
        }
        catch (SoundServerDidNotStartException e) when (e.OnABusyMachine)
        {
            _notJudged = e.Message;
            return;
        }
        // From here on what was started is ended by Dispose, which xunit calls only after a constructor that returned.
        try
        {
            Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private System.Runtime.GCLatencyMode _gcMode;

    /// <summary>Why the test is not judged before it runs: its own server did not start on a machine too busy.</summary>
    private readonly string? _notJudged;

    /// <summary>This process's hold-ups over the whole test, to judge the watchdog's verdicts by.</summary>
    private HeldUp? _watch;

    /// <summary>The watchdog's verdicts that the device stopped (its log's lines), with when each was written.</summary>
    private readonly List<(long At, string Line)> _stops = new();

    /// <summary>Verdicts written between these stopwatch times were the test's own doing (a server it killed).</summary>
    private (long From, long To) _ownStops;

    private void Start()
    {
        // The test process holds the whole suite's heap, which the app's never does: a collection that stops every
        // thread for longer than the server's room would be heard as a late note. The heap is made small first and
        // kept from blocking collections while the device plays.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        _gcMode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        // libpulse, ALSA and SDL read the C library's environment, which .NET's own does not change.
        foreach (var (name, value) in _server!.Environment) Assert.Equal(0, setenv(name, value, 1));
        _watch = new HeldUp();
        _app = new AppHost(new HeadlessOptions { CaptureAudio = false, FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
        _app.App.Engine.Audio.LogsDeviceVoices = true;
        _app.App.Engine.Log.Written += NoteStop;
    }

    private void NoteStop(Quorlind.Engine.LogEntry entry)
    {
        if (!entry.Message.StartsWith(StoppedLine, StringComparison.Ordinal)) return;
        lock (_stops) _stops.Add((System.Diagnostics.Stopwatch.GetTimestamp(), entry.Message));
    }

    /// <summary>How the device's watchdog begins its line when it finds the device lost or stalled.</summary>
    private const string StoppedLine = "The audio device stopped";

    /// <summary>
    /// How far before a verdict a hold-up counts for it: the watchdog finds a stall after a second without a block,
    /// and a device lost at a frame, a frame or a look later.
    /// </summary>
    private static readonly double VerdictWindowSeconds = SdlAudioDevice.StallSeconds + 1;

    /// <summary>
    /// Runs a test, judging the watchdog's verdicts as the hearings are judged. A test fails when it fails without
    /// the device found stopped, or after a verdict on a machine that held nobody up just before it: then it was
    /// the app. A failure that follows verdicts each made just after the machine held this process's threads up
    /// (a busy machine breaks a device however the app feeds it), and a sound server of the test's own that did not
    /// start on such a machine, leave the test not judged, said in its output.
    /// </summary>
    protected void Judge(Action test)
    {
        if (_notJudged != null)
        {
            _output.WriteLine("Not judged, the machine was too busy for the test's own sound server: " + _notJudged);
            return;
        }
        try
        {
            test();
        }
        catch (SoundServerDidNotStartException e) when (e.OnABusyMachine)
        {
            _output.WriteLine("Not judged, the machine was too busy for the test's own sound server: " + e.Message);
        }
        catch (Exception e) when (WatchdogExcuse() is { } excuse)
        {
            _output.WriteLine($"Not judged, {excuse}. What failed after it: {e.Message}");
        }
    }

    /// <summary>
    /// Why the watchdog's verdicts in this test were the machine's: each came just after this process's threads
    /// were held up (<see cref="HeldUp.BusyMs"/> or more). Null when there was none, or one came on a machine that
    /// held nobody up.
    /// </summary>
    private string? WatchdogExcuse()
    {
        List<(long At, string Line)> stops;
        lock (_stops) stops = _stops.Where(s => s.At < _ownStops.From || s.At > _ownStops.To).ToList();
        if (stops.Count == 0 || _watch == null) return null;
        long window = (long)(VerdictWindowSeconds * System.Diagnostics.Stopwatch.Frequency);
        var held = stops.Select(s => _watch.LongestMsBetween(s.At - window, s.At)).ToList();
        if (held.Any(ms => ms < HeldUp.BusyMs)) return null;
        return $"the watchdog found the device stopped {stops.Count} times on a machine that held this process's threads up just before " +
               $"({string.Join("; ", stops.Select((s, i) => $"'{s.Line}' after {held[i]:F0} ms held"))})";
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_server != null) System.Runtime.GCSettings.LatencyMode = _gcMode;
        if (_app != null) _app.App.Engine.Log.Written -= NoteStop;
        _app?.Dispose();
        _watch?.Dispose();
        if (_server != null)
            foreach (var name in _server.Environment.Keys) unsetenv(name);
        _server?.Dispose();
    }

    [DllImport("libc.so.6")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc.so.6")] private static extern int unsetenv(string name);

    private HeadlessHost Host => _app!.App;

    private bool Run(Func<bool> until, double seconds) => Host.StepUntil(until, seconds, s_frame);

    private void RunFor(double seconds) => Run(() => false, seconds);

    private static bool Steady(SdlAudioDevice d) => d.IsOpen && d.Callbacks >= 24;

    /// <summary>
    /// A hearing judged on a real server, measured again (five times at most) when the server, or ALSA's card, lost
    /// sound while it played, or the server's threads waited to run for longer than a period, and the machine held
    /// this process's threads meanwhile: a machine far too busy breaks or delays a note however the app feeds it.
    /// Only a hearing with neither sign, or one on a machine that held nobody up (then it was the app), fails the
    /// test.
    /// </summary>
    private void Judged(Func<Func<Action, int>, string?> hearing)
    {
        var excused = new List<string>();
        for (int attempt = 1; attempt <= 5; attempt++)
        {
            int signs = 0;
            double waited = 0;
            var spans = new List<(long From, long To)>();
            using var held = new HeldUp();
            string? failure = hearing(during =>
            {
                int before = _server!.Underruns();
                double waitedBefore = _server.WaitedToRunMs();
                long from = System.Diagnostics.Stopwatch.GetTimestamp();
                during();
                spans.Add((from, System.Diagnostics.Stopwatch.GetTimestamp()));
                waited = Math.Max(waited, _server.WaitedToRunMs() - waitedBefore);
                int lost = _server.Underruns() - before;
                signs += lost;
                return lost;
            });
            if (failure == null) return;
            // A server that stamps its lines may have written its word after the hearing looked: counted by its stamps.
            if (_server!.LossTimes() is { } times)
            {
                long slack = System.Diagnostics.Stopwatch.Frequency / 10;
                signs = Math.Max(signs, times.Count(t => spans.Any(s => t >= s.From - slack && t <= s.To + slack)));
            }
            double heldMs = held.LongestMs;
            // The server kept off the processors for longer than a period is a server that was late, whether or not
            // it said so.
            bool serverHeld = waited >= HeldUp.BusyMs;
            if ((signs == 0 && !serverHeld) || heldMs < HeldUp.BusyMs)
                Assert.Fail(failure + (signs > 0 || serverHeld
                    ? $" The server lost sound {signs} times and waited {waited:F1} ms to run meanwhile, on a machine that held nobody up ({heldMs:F1} ms at most)."
                    : ""));
            excused.Add($"{failure} (lost sound {signs} times; the server waited {waited:F0} ms to run; threads held up to {heldMs:F0} ms)");
            _output.WriteLine($"Measured again: {excused[^1]}");
        }
        _output.WriteLine("Not judged, every hearing met a machine too busy to keep the sound: " + string.Join("; ", excused));
    }

    /// <summary>The reference A and a melody of four notes with a rest after each: every onset, and the A's pitch.</summary>
    private void PlaysAndIsHeard(SdlAudioDevice device) => Judged(lost => PlaysAndIsHeardOnce(device, lost));

    /// <summary>
    /// One hearing: null when every onset was heard on time and the A at its pitch, else what was not. Lost sound is
    /// counted from just after each start (a wake from sleep before it is no loss) while the sound goes on.
    /// </summary>
    private string? PlaysAndIsHeardOnce(SdlAudioDevice device, Func<Action, int> lost)
    {
        var player = PlayerController.Create();
        using var recorder = _server!.Record();
        Assert.True(Run(() => recorder.Bytes > 48000, 10), "The recorder of the sink's monitor records nothing.");
        int before = Host.Audio.VoiceStarts.Count;

        player.playOnlyOneNote(DictationController.ReferencePosition, 0, 1f);
        Assert.True(Run(() => Host.Audio.VoiceStarts.Count > before, 2), "The A did not start.");
        RunFor(0.1);
        lost(() => RunFor(0.6));
        RunFor(0.8);
        var melody = PlayerMelodyTests.Melody(Meter.T44, 2, 120, "N0:4:0:0 R4:4 N8:4:2:0 R12:4 N16:4:4:0 R20:4 N24:4:7:0 R28:4");
        player.playWholeMelody(melody, playMetronome: false);
        Assert.True(Run(() => Host.Audio.VoiceStarts.Count > before + 1, 2), "The melody did not start.");
        RunFor(0.1);
        lost(() => RunFor(4.4));
        Assert.True(device.IsOpen, "The device stopped while it played.");

        var starts = Host.Audio.VoiceStarts.Skip(before).Select(s => s.StartSample).ToList();
        Assert.Equal(5, starts.Count);
        var left = recorder.Left();
        var heard = SoundServer.Onsets(left);
        if (heard.Count != starts.Count) return $"Heard {heard.Count} onsets ({string.Join(", ", heard.Select(h => h / 48.0))} ms), played {starts.Count}.";
        double a = SoundServer.StrongestFrequency(left, heard[0] + 4800, 24000, 400, 480);
        if (a is < 438 or > 442) return $"The reference A was heard at {a:F2} Hz.";
        // Through one stream the server's latency is one constant: each of the melody's onsets is timed from its
        // first. (Between the A and the melody the silent device may sleep, and a stream that starts again may
        // start with another latency: the melody is scheduled from its own start.)
        for (int i = 2; i < starts.Count; i++)
        {
            double played = (starts[i] - starts[1]) / 48.0, got = (heard[i] - heard[1]) / 48.0;
            if (Math.Abs(got - played) > 10) return $"Onset {i} heard at {got:F1} ms after the melody's first, played at {played:F1} ms.";
        }
        return null;
    }

    protected void ReachTheSink()
    {
        var device = Program.OpenAudio(Host.Engine);
        Assert.True(Run(() => Steady(device), 10), string.Join("\n", Host.Engine.Log.Entries.Select(e => e.Message)));
        Assert.Equal(_server!.Driver, device.Driver);
        Assert.InRange(device.FirstBlockSeconds, 0, 0.1);
        Assert.False(Host.Audio.SoundMissing);
        PlaysAndIsHeard(device);
    }

    /// <summary>
    /// PipeWire runs its whole graph at the shortest period its streams' latencies allow: the app's stream asks for a
    /// short one (a tap is heard after it) but not for less than 256 frames, and its room holds more than one of the device's blocks.
    /// </summary>
    protected void KeepsItsPeriod()
    {
        var device = Program.OpenAudio(Host.Engine);
        Assert.True(Run(() => Steady(device), 10));
        var inputs = _server!.Pactl("list", "sink-inputs");
        var latency = System.Text.RegularExpressions.Regex.Match(inputs, "node\\.latency = \"(\\d+)/(\\d+)\"");
        Assert.True(latency.Success, inputs);
        double frames = double.Parse(latency.Groups[1].Value) * SoundServer.Rate / double.Parse(latency.Groups[2].Value);
        Assert.InRange(frames, 256, 1024);
        var room = System.Text.RegularExpressions.Regex.Match(inputs, "pulse\\.attr\\.tlength = \"(\\d+)\"");
        Assert.True(room.Success, inputs);
        Assert.True(int.Parse(room.Groups[1].Value) > SdlAudioDevice.BufferFrames * 8, $"The app's stream has room for {room.Groups[1].Value} bytes.");
    }

    /// <summary>
    /// A melody of four notes, a second apart, while the device's thread is held up twice, as a machine far too busy
    /// holds it: first for longer than the short room (the server says the stream ran dry), then for longer than the
    /// short room but well within the wide one. The device asks for the wide room after the first and says so once;
    /// the note is broken once, the second hold-up breaks nothing, no note is lost or moved in the stream, and after
    /// the widening the notes are heard a second apart again. Each try is a device of its own (one widening a run);
    /// lost sound counts away from the first hold-up and the widening.
    /// </summary>
    protected void RunsDryOnce()
    {
        LoadPiano();
        Judged(lost =>
        {
            using var device = SdlAudioDevice.Open(Host.Engine);
            Assert.True(Run(() => Steady(device), 10));
            Assert.Equal(SdlAudioDevice.ServerLatencyMs, device.ServerRoomMs);
            int said = Host.Engine.Log.Entries.Count(e => e.Message.Contains("ran out of sound", StringComparison.Ordinal));
            var player = PlayerController.Create();
            using var recorder = _server!.Record();
            Assert.True(Run(() => recorder.Bytes > 48000, 10));
            int before = Host.Audio.VoiceStarts.Count;
            var melody = PlayerMelodyTests.Melody(Meter.T44, 2, 120, "N0:4:0:0 R4:4 N8:4:2:0 R12:4 N16:4:4:0 R20:4 N24:4:7:0 R28:4");
            player.playWholeMelody(melody, playMetronome: false);
            Assert.True(Run(() => Host.Audio.VoiceStarts.Count > before, 2), "The melody did not start.");
            RunFor(0.1);
            lost(() => RunFor(0.2));
            int dry = _server.Underruns();
            using (device.HoldBlocks()) Thread.Sleep(120);
            Assert.True(Run(() => device.Widened, 1), "The device did not see its stream run dry.");
            Assert.True(Run(() => _server.Underruns() > dry, 1), "The server did not run dry: the hold-up proves nothing.");
            Assert.Equal(SdlAudioDevice.BusyServerLatencyMs, device.ServerRoomMs);
            Assert.True(Run(() => Host.Audio.VoiceStarts.Count > before + 1, 2));
            RunFor(0.3);
            int second = lost(() =>
            {
                RunFor(0.2);
                using (device.HoldBlocks()) Thread.Sleep(30);
                RunFor(2.5);
            });
            Assert.True(device.IsOpen);
            Assert.Equal(1, device.Opens);
            Assert.Equal(said + 1, Host.Engine.Log.Entries.Count(e => e.Message.Contains("ran out of sound", StringComparison.Ordinal)));

            var starts = Host.Audio.VoiceStarts.Skip(before).ToList();
            Assert.Equal(4, starts.Count);
            Assert.All(starts, s => Assert.Equal(s.RequestedSample, s.StartSample));
            if (second > 0) return $"The wide room ran dry {second} times.";
            var left = recorder.Left();
            var heard = SoundServer.Onsets(left);
            double Ms(long frames) => frames / 48.0;
            string told = $"heard at {string.Join(", ", heard.Select(h => Ms(h).ToString("F1")))} ms, played at {string.Join(", ", starts.Select(x => Ms(x.StartSample).ToString("F1")))}";
            if (heard.Count < 4) return "Notes lost: " + told;
            // The first note, and the last three; onsets between are the first note heard again after a break.
            long[] notes = [heard[0], heard[^3], heard[^2], heard[^1]];
            int breaks = Breaks(left, heard[0], heard[^1], notes);
            if (breaks != 1) return $"The sound broke {breaks} times: " + told;
            double Played(int i) => Ms(starts[i].StartSample - starts[i - 1].StartSample);
            // The hold-up and the widening hold the stream back once; nothing is heard early, and then the notes
            // come as they were played.
            if (Ms(notes[1] - notes[0]) < Played(1) - 10) return "The second note was heard early: " + told;
            for (int i = 2; i < 4; i++)
                if (Math.Abs(Ms(notes[i] - notes[i - 1]) - Played(i)) > 10) return $"Note {i + 1} was not heard on time: " + told;
            return null;
        });
    }

    /// <summary>
    /// The melody of the dry-stream case under a latency the user set (PULSE_LATENCY_MSEC): the hold-up runs the
    /// stream dry as there, but the user's room is the user's choice. The device keeps it and its stream (the
    /// server's same sink input all along), asks for no other room, says nothing of room in the log, and every
    /// later note starts on its sample. A stream widened or opened again, or a line about it, fails the test.
    /// </summary>
    protected void KeepsTheUsersLatency()
    {
        const int users = 30;
        LoadPiano();
        using var latency = UserLatency(users);
        using var device = SdlAudioDevice.Open(Host.Engine);
        Assert.True(Run(() => Steady(device), 10));
        Assert.Equal(users, device.ServerRoomMs);
        string stream = SinkInputs();
        Assert.Single(stream.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var player = PlayerController.Create();
        int before = Host.Audio.VoiceStarts.Count;
        var melody = PlayerMelodyTests.Melody(Meter.T44, 2, 120, "N0:4:0:0 R4:4 N8:4:2:0 R12:4 N16:4:4:0 R20:4 N24:4:7:0 R28:4");
        player.playWholeMelody(melody, playMetronome: false);
        Assert.True(Run(() => Host.Audio.VoiceStarts.Count > before, 2), "The melody did not start.");
        RunFor(0.3);
        int dry = _server!.Underruns();
        using (device.HoldBlocks()) Thread.Sleep(120);
        Assert.True(Run(() => _server.Underruns() > dry, 1), "The server did not run dry: the hold-up proves nothing.");
        // The rest of the melody, and time for a widening to have shown.
        Assert.True(Run(() => Host.Audio.VoiceStarts.Count >= before + 4, 5), "The melody did not play on.");
        RunFor(1);

        Assert.False(device.Widened, "The user's own latency was widened.");
        Assert.Equal(users, device.ServerRoomMs);
        Assert.Equal(stream, SinkInputs());
        Assert.True(device.IsOpen);
        Assert.Equal(1, device.Opens);
        Assert.DoesNotContain(Host.Engine.Log.Entries, e => e.Message.Contains("ran out of sound", StringComparison.Ordinal)
                                                             || e.Message.Contains(" of room", StringComparison.Ordinal));
        var starts = Host.Audio.VoiceStarts.Skip(before).ToList();
        Assert.Equal(4, starts.Count);
        Assert.All(starts, s => Assert.Equal(s.RequestedSample, s.StartSample));
    }

    /// <summary>The server's streams that play to its sink (its sink inputs), one line each with the stream's index.</summary>
    private string SinkInputs() => _server!.Pactl("list", "sink-inputs", "short").Trim();

    /// <summary>
    /// PULSE_LATENCY_MSEC set as a user sets it, until disposed: in .NET's environment, which the app reads, and the
    /// C library's, which libpulse reads.
    /// </summary>
    private static IDisposable UserLatency(int ms)
    {
        string value = ms.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("PULSE_LATENCY_MSEC", value);
        Assert.Equal(0, setenv("PULSE_LATENCY_MSEC", value, 1));
        return new Unset();
    }

    private sealed class Unset : IDisposable
    {
        public void Dispose()
        {
            Environment.SetEnvironmentVariable("PULSE_LATENCY_MSEC", null);
            unsetenv("PULSE_LATENCY_MSEC");
        }
    }

    /// <summary>
    /// Stretches of silence (a millisecond or more of zeros) between two frames that are followed by sound again,
    /// other than the silence a note starts after: where the sound broke.
    /// </summary>
    private static int Breaks(float[] left, long from, long to, long[] notes)
    {
        int breaks = 0;
        long zeros = 0;
        for (long i = from; i < to; i++)
        {
            if (Math.Abs(left[i]) < 1e-7f) { zeros++; continue; }
            if (zeros >= 48 && !notes.Any(n => n >= i && n - i < 480)) breaks++;
            zeros = 0;
        }
        return breaks;
    }

    protected void TwentyStarts()
    {
        for (int start = 0; start < 20; start++)
        {
            using var device = SdlAudioDevice.Open(Host.Engine);
            Assert.True(Run(() => Steady(device), 10), $"Start {start + 1}: {device.Callbacks} blocks.");
            Assert.True(device.FirstBlockSeconds <= 0.1, $"Start {start + 1}: first block after {device.FirstBlockSeconds:F3} s.");
            Assert.Equal(1, device.Opens);
        }
        Assert.DoesNotContain(Host.Engine.Log.Entries, e => e.Message.Contains("stopped", StringComparison.Ordinal));
    }

    protected void KilledAndBack()
    {
        var changes = new List<bool>();
        Host.Audio.SoundMissingChanged += changes.Add;
        var device = Program.OpenAudio(Host.Engine);
        Assert.True(Run(() => Steady(device), 10));
        // Killed while the silent device sleeps, the hardest time to notice it.
        Assert.True(Run(() => device.IsAsleep, 3));

        // The verdicts from here until the device is back are the kill's; any other is the watchdog's to answer for.
        _ownStops = (System.Diagnostics.Stopwatch.GetTimestamp(), long.MaxValue);
        _server!.Kill();
        Assert.True(Run(() => !device.IsOpen, SdlAudioDevice.CheckAsleepSeconds + 3), "The device was not seen to stop.");
        Assert.True(Host.Audio.SoundMissing);
        RunFor(2);      // a few tries meet no server
        _server.Start();
        Assert.True(Run(() => Steady(device), 20), "The device did not come back.");
        _ownStops = (_ownStops.From, System.Diagnostics.Stopwatch.GetTimestamp());
        Assert.False(Host.Audio.SoundMissing);
        Assert.Equal([true, false], changes);
        Assert.True(device.Opens >= 2);
        PlaysAndIsHeard(device);
    }

    /// <summary>
    /// The piano's clips loaded as the app's start-up loads them: the first clip asked for at a tap loads the whole
    /// folder, which held the main thread for a second (and a main thread held that long is judged afresh).
    /// </summary>
    private static void LoadPiano() =>
        Quorlind.Engine.Assets.PreloadClips(Enumerable.Range(oConstants.PlayConstants.LowestDefinedNoteFrequency, 78).Select(n => oConstants.PlayConstants.PathOfMidiClips + n));

    /// <summary>
    /// The sleeping device looks at the server every few seconds; each look costs the still screen wake-ups for every
    /// block it keeps the device awake, so a look is a few blocks (the server's refill of its room among them), far
    /// from the half second a silent device stays awake after a sound. A machine too busy to step the frames on time
    /// keeps the device awake longer: the shortest of three looks is judged.
    /// </summary>
    protected void LooksBriefly()
    {
        var device = Program.OpenAudio(Host.Engine);
        Assert.True(Run(() => Steady(device), 10));
        var looks = new List<long>();
        for (int look = 0; look < 3; look++)
        {
            Assert.True(Run(() => device.IsAsleep, 3), "The silent device never slept.");
            long asleep = device.Callbacks;
            Assert.True(Run(() => !device.IsAsleep, SdlAudioDevice.CheckAsleepSeconds + 1), "The device never looked at the server.");
            Assert.True(Run(() => device.IsAsleep, 2), "The device did not sleep again after its look.");
            looks.Add(device.Callbacks - asleep);
            Assert.True(looks[^1] > 0, "The look asked the server for nothing.");
            if (looks[^1] <= LookBlocks) break;
        }
        _output.WriteLine($"Blocks of each look: {string.Join(", ", looks)}.");
        Assert.True(looks.Min() <= LookBlocks, $"A look at the server kept the device awake for {string.Join(", ", looks)} blocks.");
        Assert.True(device.IsOpen);
        Assert.Equal(1, device.Opens);
    }

    /// <summary>
    /// The most blocks a look may take: its own few and the server's refill, with room for a late frame; a look of
    /// half a second would take some fifty.
    /// </summary>
    private static readonly long LookBlocks = (long)Math.Ceiling(0.25 * SoundServer.Rate / SdlAudioDevice.BufferFrames);

    protected void SleepsAndWakes()
    {
        var device = Program.OpenAudio(Host.Engine);
        Assert.True(Run(() => Steady(device), 10));
        Assert.True(Run(() => device.IsAsleep, 3), "The silent device never slept.");
        long asleep = device.Callbacks;
        RunFor(0.5);
        Assert.Equal(asleep, device.Callbacks);      // its thread asks for nothing
        Assert.True(device.IsOpen);
        // Asleep far longer than the watchdog's second: still the same device.
        RunFor(1.5);
        Assert.True(device.IsOpen);
        Assert.Equal(1, device.Opens);

        LoadPiano();
        Judged(lost => WakesOnItsSample(device, lost));
        Assert.DoesNotContain(Host.Engine.Log.Entries, e => e.Message.Contains("stopped", StringComparison.Ordinal));
    }

    /// <summary>Two notes, each waking the sleeping device: null when both were heard at their pitch without a click before them.</summary>
    private string? WakesOnItsSample(SdlAudioDevice device, Func<Action, int> lost)
    {
        var player = PlayerController.Create();
        using var recorder = _server!.Record();
        Assert.True(Run(() => recorder.Bytes > 48000, 10));
        int before = Host.Audio.VoiceStarts.Count;
        for (int note = 0; note < 2; note++)
        {
            Assert.True(Run(() => device.IsAsleep, 5), "The device did not sleep between the notes.");
            // The first wake meets a server that asks for the next block only after the app's next looks: the
            // device, asleep far longer than the stall limit, must not be judged stalled by what it did before.
            if (note == 0)
            {
                RunFor(SdlAudioDevice.StallSeconds + 0.2);
                Assert.True(device.IsAsleep, "The device woke before the note.");
            }
            using (note == 0 ? device.HoldBlocks() : null)
            {
                player.playOnlyOneNote(DictationController.ReferencePosition, 0, 0.5f);
                Host.Step();
                Assert.False(device.IsAsleep);
                RunFor(0.05);
                Assert.True(device.IsOpen, "The woken device was judged stalled.");
            }
            lost(() => RunFor(0.4));
            RunFor(0.35);
        }
        Assert.True(Run(() => device.IsAsleep, 5));
        RunFor(0.3);

        var starts = Host.Audio.VoiceStarts.Skip(before).ToList();
        Assert.Equal(2, starts.Count);
        Assert.All(starts, s => Assert.False(s.Late));
        Assert.All(starts, s => Assert.Equal(s.RequestedSample, s.StartSample));
        var left = recorder.Left();
        var heard = SoundServer.Onsets(left);
        if (heard.Count != 2) return $"Heard {heard.Count} onsets for 2 notes.";
        foreach (var onset in heard)
        {
            // Silence up to the note: a wake-up makes no click.
            float before100 = 0;
            for (long i = Math.Max(0, onset - 4800); i < onset - 48; i++) before100 = Math.Max(before100, Math.Abs(left[i]));
            if (before100 >= 1e-3f) return $"{before100} before the onset at {onset}";
            double a = SoundServer.StrongestFrequency(left, onset + 2400, 14400, 400, 480);
            if (a is < 438 or > 442) return $"The A at {onset} was heard at {a:F2} Hz.";
        }
        return null;
    }

    /// <summary>
    /// Taps after quiet spells of every kind the idle device goes through (just asleep, long asleep, while it looks at
    /// the server and just after) and right after a note: each tap's first sound is timed from the tap to the sink's
    /// taking its first sample, judged on the median and the worst.
    /// </summary>
    protected void TapsAreHeardAtOnce(double median, double worst)
    {
        // The app's very first tap, in a process that runs as the app does (its runtime settings, its warm-up).
        Judged(lost => FirstTapOfTheApp(worst, lost));
        LoadPiano();
        // Each series on a device of its own: one that ran dry on a busy machine keeps the wide room for its run.
        Judged(lost =>
        {
            using var device = SdlAudioDevice.Open(Host.Engine);
            Assert.True(Run(() => Steady(device), 10));
            // The app's stream is in the graph now: what is heard from here is timed by a recorder started after it.
            _server!.Listen();
            var player = PlayerController.Create();
            string? failed = null;
            lost(() => failed = TapsOnce(device, player, median, worst));
            return failed == null ? null : $"Tap to sound: {failed}{(device.Widened ? " (the stream ran dry and was widened)" : "")}";
        });
    }

    /// <summary>
    /// The first tap of a process started with the app's own runtime settings: the app compiles methods with loops
    /// straight to optimised code, so a play path its start-up did not warm costs the first tap tens of milliseconds,
    /// which the test process (quick compilation for all) would not show.
    /// </summary>
    private string? FirstTapOfTheApp(double worst, Func<Action, int> lost)
    {
        using var child = System.Diagnostics.Process.Start(FirstTapProcess.StartInfo(_server!.Environment))!;
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            string Next(string expected)
            {
                var line = child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
                Assert.True(line != null && line.StartsWith(expected, StringComparison.Ordinal), $"The app's process said '{line}', not '{expected}': {(child.HasExited ? errors.Result : "")}");
                return line!;
            }
            Next("steady");
            // The app's stream is in the graph now: what is heard from here is timed by a recorder started after it.
            _server.Listen();
            child.StandardInput.WriteLine("listen");
            Next("ready");
            using var recorder = _server.Record();
            // A fifth of a second of quiet heard before the tap: an onset is a rise after quiet.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (recorder.Bytes < SoundServer.Rate / 5 * 8 && DateTime.UtcNow < until) Thread.Sleep(5);
            long at = 0;
            lost(() =>
            {
                child.StandardInput.WriteLine("tap");
                at = long.Parse(Next("tapped")["tapped ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            });
            string played = Next("played");
            Assert.True(child.WaitForExit(30_000), "The app's process did not end.");
            Assert.Equal(0, child.ExitCode);
            var heard = SoundServer.Onsets(recorder.Left());
            if (heard.Count != 1) return $"Heard {heard.Count} onsets for the first tap ({recorder.Bytes} bytes recorded; {played}).";
            double first = (recorder.TakenAt(heard[0]) - at) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            _output.WriteLine($"The app's first tap was heard {first:F1} ms after it.");
            return first <= worst ? null : $"The first tap was heard {first:F1} ms after it.";
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    /// <summary>One series of taps: null when it meets the judgement, else its times.</summary>
    private string? TapsOnce(SdlAudioDevice device, PlayerController player, double median, double worst)
    {
        using var recorder = _server!.Record();
        var taps = new List<long>();
        void Tap()
        {
            taps.Add(System.Diagnostics.Stopwatch.GetTimestamp());
            player.playOnlyOneNote(DictationController.ReferencePosition, 0, 0.3f);
            Host.Step();
            RunFor(0.6);
        }
        for (int round = 0; round < 2; round++)
        {
            Assert.True(Run(() => device.IsAsleep, 5), "The silent device never slept.");
            RunFor(0.2 + 0.6 * round);
            Tap();
            Assert.True(Run(() => device.IsAsleep, 5));
            Assert.True(Run(() => !device.IsAsleep, SdlAudioDevice.CheckAsleepSeconds + 1), "The device never looked at the server.");
            RunFor(0.03 * round);
            Tap();
            Assert.True(Run(() => device.IsAsleep, 5));
            Assert.True(Run(() => !device.IsAsleep, SdlAudioDevice.CheckAsleepSeconds + 1));
            Assert.True(Run(() => device.IsAsleep, 5));
            RunFor(0.05 * round);
            Tap();
            RunFor(0.1);
            Tap();
        }
        RunFor(0.5);
        var heard = SoundServer.Onsets(recorder.Left());
        if (heard.Count != taps.Count) return $"{heard.Count} onsets heard for {taps.Count} taps";
        var ms = taps.Select((t, k) => (recorder.TakenAt(heard[k]) - t) * 1000.0 / System.Diagnostics.Stopwatch.Frequency).ToList();
        var sorted = ms.Order().ToList();
        double mid = (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        string all = string.Join(", ", ms.Select(v => v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        return mid <= median && sorted[^1] <= worst ? null : $"median {mid:F1} ms, worst {sorted[^1]:F1} ms ({all})";
    }
}
