/*
 * Plays voices on a headless host and compares the captured sound with the log of starts and
 * stops. A test starts a host, creates voices, schedules actions for chosen frames with InFrame,
 * steps the host, and then reads the capture at exact samples. With the default settings host
 * frame n mixes samples n × 800 to n × 800 + 799, so a change made inside frame n is expected from
 * sample n × 800 on. Constant clips show gain and silence at any sample, while impulses of
 * different heights show which clip started where.
 */
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>Voices on the headless host: 800 samples per frame, the clock = frame × delta, capture = voice log.</summary>
public class AudioHeadlessTests
{
    /// <summary>
    /// Without clips the distinct impulses are used; an empty dictionary leaves the lookup to the
    /// asset root. The helpers below reach the host through the static Scene and Clock, so a test
    /// starts its host before calling them and disposes it at the end.
    /// </summary>
    private static HeadlessHost Start(Dictionary<string, AudioClip>? clips = null, string? assets = null) =>
        HeadlessHost.Start(new HeadlessOptions { ClipOverrides = clips ?? TestClips.DistinctImpulses(), AssetRoot = assets });

    private static AudioVoice NewVoice(string name, AudioClip? clip, float volume = 1)
    {
        var v = Scene.CreateNode(name).Add<AudioVoice>();
        v.Clip = clip;
        v.Volume = volume;
        return v;
    }

    /// <summary>Runs the action in frame <paramref name="frame"/> (inside the frame, like app code).</summary>
    private static void InFrame(long frame, Action action)
    {
        var probe = Scene.CreateNode("driver-" + frame).Add<Probe>();
        // The probe is called in each frame and acts on the one that matches, so InFrame must be
        // called before that frame is stepped; for a frame already past, the action never runs.
        probe.OnFrameAction = p => { if (Clock.Frame == frame) action(); };
    }

    /// <summary>
    /// Here frame counts stereo sample frames, not host frames as in InFrame: the capture
    /// interleaves left and right, so host frame 14 begins at 14 × 800 and its left value is at
    /// twice that index.
    /// </summary>
    private static float Left(float[] capture, long frame) => capture[frame * 2];

    [Fact]
    public void Play_starts_at_the_frames_first_sample_and_play_at_on_the_rounded_time()
    {
        using var app = Start();
        InFrame(5, () =>
        {
            NewVoice("now", Assets.Clip("PianoMidi/0")).Play();
            NewVoice("later", Assets.Clip("PianoMidi/7")).PlayAt(AudioClock.Now + 0.05);
            // The extra 1e-5 s is 0.48 of a sample: 33600.48 rounds down to 33600, so this start
            // lands on 4000 + 33600 = 37600.
            NewVoice("fraction", Assets.Clip("PianoMidi/12")).PlayAt(AudioClock.Now + 0.7 + 1e-5);
        });
        app.Step(60);

        var starts = app.Audio.VoiceStarts;
        Assert.Equal(new long[] { 4000, 6400, 4000 + 33600 + 0 }, starts.Select(s => s.StartSample));
        Assert.Equal(new[] { "PianoMidi/0", "PianoMidi/7", "PianoMidi/12" }, starts.Select(s => s.Clip));
        // The log alone could be right while the sound is not, so the onsets found in the captured
        // samples must match it in position and in impulse height.
        var onsets = TestClips.FindOnsets(app.Audio.Capture);
        Assert.Equal(starts.Select(s => s.StartSample), onsets.Select(o => o.Frame));
        Assert.Equal(new[] { 0.05f, 0.057f, 0.062f }, onsets.Select(o => o.Value));
        Assert.DoesNotContain(starts, s => s.Late);
    }

    [Theory]
    [InlineData(false)]   // Stop() then Play()
    [InlineData(true)]    // a new clip (which stops the old play) then Play()
    public void A_voice_played_again_in_the_frame_it_stopped_keeps_its_volume_stop_and_destroy(bool newClip)
    {
        var clips = new Dictionary<string, AudioClip> { ["a"] = TestClips.Dc("a"), ["b"] = TestClips.Dc("b") };
        using var app = Start(clips);
        AudioVoice? v = null;
        InFrame(1, () => { v = NewVoice("v", Assets.Clip("a")); v.Play(); });
        InFrame(5, () =>
        {
            if (newClip) v!.Clip = Assets.Clip("b");
            else v!.Stop();
            v.Play();
        });
        // The volume change comes after the restart, so it must reach the new play. If the voice
        // were still tied to the play it ended in frame 5, the sound would go on at full volume.
        InFrame(10, () => v!.Volume = 0);
        app.Step(15);
        Assert.Equal(0f, Left(app.Audio.Capture, 14 * 800L), 3);

        InFrame(16, () => v!.Volume = 1);
        InFrame(20, () => v!.Node.Destroy());
        // Runs frames 15 to 24, which covers both actions registered above. The readings lie two
        // frames after the volume change and four after the destruction, well past any gain ramp.
        app.Step(10);
        Assert.True(Left(app.Audio.Capture, 18 * 800L) > 0.9f);
        Assert.Equal(0f, Left(app.Audio.Capture, 24 * 800L), 3);
    }

    [Theory]
    [InlineData(44100, 1.0 / 60, 735)]
    [InlineData(48000, 1.0 / 30, 1600)]
    public void Other_rates_and_frame_times_keep_the_same_rules(int rate, double delta, int perFrame)
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { AudioRate = rate, FrameDelta = delta, ClipOverrides = TestClips.DistinctImpulses() });
        InFrame(4, () => NewVoice("v", Assets.Clip("PianoMidi/0")).PlayAt(AudioClock.Now + 0.05));
        app.Step(12);
        Assert.Equal(12L * perFrame, app.Audio.Position);
        Assert.Equal(rate, Assets.Clip("PianoMidi/0")!.Rate);
        // At 44100 Hz frame 4 begins at sample 2940 and 0.05 s adds 2205, giving 5145; at 48000 Hz
        // with 30 frames a second it is 6400 + 2400 = 8800.
        long expected = (long)Math.Round((4 * perFrame / (double)rate + 0.05) * rate);
        Assert.Equal(expected, app.Audio.VoiceStarts.Single().StartSample);
        Assert.Equal(expected, TestClips.FindOnsets(app.Audio.Capture).Single().Frame);
    }

    [Fact]
    public void A_time_already_mixed_starts_at_once_and_is_logged()
    {
        using var app = Start();
        InFrame(10, () => NewVoice("late", Assets.Clip("PianoMidi/0")).PlayAt(AudioClock.Now - 0.2));
        app.Step(12);
        var s = Assert.Single(app.Audio.VoiceStarts);
        Assert.Equal(8000, s.StartSample);
        Assert.True(s.Late);
        // The log keeps the time that was asked for, even when it lies before the start of the
        // run: 8000 - 9600 is -1600.
        Assert.Equal(8000 - 9600, s.RequestedSample);
        Assert.Contains(app.Log.Entries, e => e.Message.Contains("PianoMidi/0") && e.Message.Contains("started at once"));
    }

    [Fact]
    public void The_clock_is_the_mixing_position_so_a_started_voice_is_never_ahead_of_it()
    {
        using var app = Start();
        AudioVoice? v = null;
        var checks = new List<(double Clock, long Position, long? Started)>();
        var probe = Scene.CreateNode("watch").Add<Probe>();
        // The probe sees each frame before its samples are mixed, so in frame f the position is
        // still 800 × f. The list index therefore equals the frame number in the checks below.
        probe.OnFrameAction = _ =>
        {
            if (Clock.Frame == 2) (v = NewVoice("v", Assets.Clip("PianoMidi/0"))).PlayAt(AudioClock.Now + 0.1);
            checks.Add((AudioClock.Now, app.Audio.Position, v?.StartSample));
        };
        app.Step(20);
        for (int f = 0; f < checks.Count; f++)
        {
            Assert.Equal(800L * f, checks[f].Position);
            Assert.Equal(800L * f, (long)Math.Round(checks[f].Clock * 48000));
            Assert.Equal(f / 60.0, checks[f].Clock, 12);
            if (checks[f].Started is long s) Assert.True(s < checks[f].Position);   // started ⇒ before the clock
        }
        Assert.Null(checks[7].Started);               // due at 1600 + 4800 = 6400 = frame 8's first sample
        Assert.Equal(6400, checks[9].Started);
        Assert.Equal(AudioClock.Now, app.Audio.Position / 48000.0);  // between frames: the clock of the next frame
    }

    [Fact]
    public void While_a_device_mixes_during_a_frame_the_clock_moves_on_and_the_frame_value_holds()
    {
        using var app = Start();
        var seen = new List<(double Now, double FrameNow, long? Started)>();
        InFrame(3, () =>
        {
            var v = NewVoice("v", Assets.Clip("PianoMidi/0"));
            v.PlayAt(AudioClock.Now + 0.005);        // 2400 + 240
            seen.Add((AudioClock.Now, AudioClock.FrameNow, v.StartSample));
            // The block moves the position from 2400 to 2912 and so passes the start at 2640. The
            // events are drained before the voice is read again, and FrameNow must still give the
            // 0.05 s at which the frame began.
            app.Audio.MixFrames(512);                 // a device block in the middle of the frame
            app.Audio.DrainEvents();
            seen.Add((AudioClock.Now, AudioClock.FrameNow, v.StartSample));
        });
        app.Step(4);
        Assert.Equal((0.05, 0.05, null), seen[0]);
        Assert.Equal((2912 / 48000.0, 0.05, 2640L), seen[1]);  // started, and before the clock
    }

    [Fact]
    public void When_the_device_goes_away_frames_keep_the_clock_and_the_voices_going()
    {
        using var app = Start();
        app.Step(2);
        app.Audio.AttachDevice();                   // a device pulls the mixer now: frames leave it alone
        var v = NewVoice("v", Assets.Clip("PianoMidi/0"));
        v.PlayAt(AudioClock.Now + 0.05);
        // These ten frames mix nothing, so the position stays at 1600 and the start due at 1600 +
        // 2400 = 4000 does not come nearer. The wait is measured in mixed samples, not in frames
        // that have passed, and the five frames after the detach reach 5600.
        app.Step(10);
        Assert.Equal(1600, app.Audio.Position);
        Assert.Null(v.StartSample);
        app.Audio.DetachDevice();                   // lost: silent, mixed per frame again
        Assert.Equal(AudioOutput.Silent, app.Audio.Output);
        app.Step(5);
        Assert.Equal(1600 + 5 * 800, app.Audio.Position);
        Assert.Equal(1600 + 2400, v.StartSample);
    }

    [Fact]
    public void Playing_again_replaces_the_play_but_not_its_overlays()
    {
        using var app = Start(new() { ["dc"] = TestClips.Dc("dc", 0.25f), ["click"] = TestClips.Dc("click", 0.5f, 4000) });
        var v = NewVoice("v", Assets.Clip("dc"));
        v.Play();
        v.PlayOverlay(Assets.Clip("click"));
        app.Step(2);
        v.PlayAt(0.1);                               // sample 4800: the first play ends now, the click goes on
        app.Step(8);
        var cap = app.Audio.Capture;
        // Both sounds add up to 0.25 + 0.5 through the last sample of frame 1. The replaced play
        // drops out at 1600, the 4000-frame click ends after sample 3999, and the new play enters
        // at 4800 after a silent gap.
        Assert.Equal(0.75f, Left(cap, 1599));
        Assert.Equal(0.5f, Left(cap, 1600));
        Assert.Equal(0f, Left(cap, 4000));
        Assert.Equal(0.25f, Left(cap, 4800));
        Assert.Contains(app.Audio.VoiceStops, s => s.Reason == VoiceEnd.Replaced && s.Sample == 1600);
    }

    [Fact]
    public void A_fade_follows_the_per_frame_formula_and_stops_silence_the_next_frame()
    {
        using var app = Start(new() { ["dc"] = TestClips.Dc("dc") });
        var voice = NewVoice("note", Assets.Clip("dc"), 0.7f);
        voice.Play();
        var set = new Dictionary<long, float>();
        long stoppedAt = -1;
        var probe = voice.Node.Add<Probe>();
        probe.OnFrameAction = _ =>
        {
            // The fade begins in frame 3. The second condition keeps the frame of the stop from
            // being overwritten, should the probe be called again after it.
            if (Clock.Frame < 3 || stoppedAt >= 0) return;
            // At 60 frames a second the factor is 1 - 10/60 = 5/6. 0.7 × (5/6)^27 is still just
            // above 0.005 and the 28th step goes below it, so frame 31 takes the other branch.
            if (voice.Volume > 0.005f) voice.Volume *= 1 - Math.Min(1f, 10 * Clock.FrameDelta);
            else { voice.Volume = 0; voice.Stop(); voice.Node.Destroy(); stoppedAt = Clock.Frame; }
            set[Clock.Frame] = voice.Volume;
        };
        app.Step(40);
        var cap = app.Audio.Capture;
        Assert.Equal(0.7f, Left(cap, 0));
        Assert.Equal(0.7f, Left(cap, 3 * 800 - 1));
        Assert.Equal(31, stoppedAt);                          // 28 steps (frames 3..30) take 0.7 to 0.005
        foreach (var (frame, vol) in set.Where(kv => kv.Key < stoppedAt))
            for (long i = frame * 800 + Mixer.RampFrames; i < frame * 800 + 800; i += 97)
                Assert.Equal(vol, Left(cap, i));
        // Unlike a volume change, the stop has no ramp: the first sample of frame 31, number
        // 24800, must already be zero.
        for (long i = stoppedAt * 800; i < cap.Length / 2; i++) Assert.Equal(0f, Left(cap, i));
        Assert.Equal(VoiceEnd.Stopped, app.Audio.VoiceStops.Single().Reason);
        Assert.Equal(stoppedAt * 800, app.Audio.VoiceStops.Single().Sample);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy node")]
    [InlineData("destroy component")]
    public void Stop_and_destruction_silence_from_the_next_frame(string how)
    {
        using var app = Start(new() { ["dc"] = TestClips.Dc("dc", 0.5f) });
        var voice = NewVoice("v", Assets.Clip("dc"));
        var pending = NewVoice("p", Assets.Clip("dc"));
        // Being a child lets the "destroy node" case show that destroying the parent also cancels
        // a start that is still waiting below it.
        pending.Node.SetParent(voice.Node);
        voice.Play();
        pending.PlayAt(1.0);
        InFrame(10, () =>
        {
            switch (how)
            {
                case "stop": voice.Stop(); pending.Stop(); break;
                case "destroy node": voice.Node.Destroy(); break;       // the child goes with it
                default: voice.Destroy(); pending.Destroy(); break;
            }
        });
        // Seventy frames reach sample 56000, past the pending start at 48000, so a start that was
        // not cancelled would be heard and logged.
        app.Step(70);
        var cap = app.Audio.Capture;
        Assert.Equal(0.5f, Left(cap, 7999));
        for (long i = 8000; i < cap.Length / 2; i++) Assert.Equal(0f, Left(cap, i));
        var expected = how == "stop" ? VoiceEnd.Stopped : VoiceEnd.Destroyed;
        Assert.Contains(app.Audio.VoiceStops, s => s.Reason == expected && s.Sample == 8000);
        Assert.Contains(app.Audio.VoiceStops, s => s.Reason == VoiceEnd.Cancelled);
        Assert.Single(app.Audio.VoiceStarts);
        Assert.Equal(0, app.Audio.ActiveVoices);
    }

    [Fact]
    public void Moving_a_voice_even_under_an_inactive_holder_does_not_change_its_sound()
    {
        float[] Run(bool move)
        {
            using var app = Start(new() { ["dc"] = TestClips.Dc("dc", 0.25f, 4000) });
            var holder = Scene.CreateNode("inactive");
            holder.SetActive(false);
            var voice = NewVoice("v", Assets.Clip("dc"));
            voice.PlayAt(0.01);
            // Both runs register the frame action, so they differ in the reparenting alone. It
            // happens at sample 1600, in the middle of a sound that lasts from 480 to 4479.
            InFrame(2, () => { if (move) voice.Node.SetParent(holder); });
            app.Step(10);
            return app.Audio.Capture;
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void Overlay_clicks_on_one_voice_overlap_at_the_scaled_volume()
    {
        using var app = Start(new() { ["click"] = TestClips.Dc("click", 1f, 2000) });
        // The voice has no clip of its own, which shows that overlays need none. The clicks last
        // 2000 frames each, from 1600 to 3599 and from 2400 to 4399, and their sum of 1.2 is
        // captured without clamping.
        var root = NewVoice("root", null, 1);
        InFrame(2, () => root.PlayOverlay(Assets.Clip("click"), 0.6f));
        InFrame(3, () => root.PlayOverlay(Assets.Clip("click"), 0.6f));
        app.Step(8);
        var cap = app.Audio.Capture;
        Assert.Equal(0f, Left(cap, 1599));
        Assert.Equal(0.6f, Left(cap, 1600), 6);
        Assert.Equal(1.2f, Left(cap, 2400), 6);
        Assert.Equal(1.2f, Left(cap, 3599), 6);
        Assert.Equal(0.6f, Left(cap, 3600), 6);
        Assert.Equal(0f, Left(cap, 4400));
        Assert.Equal(new long[] { 1600, 2400 }, app.Audio.VoiceStarts.Select(s => s.StartSample));
        Assert.All(app.Audio.VoiceStarts, s => Assert.True(s.Overlay && Math.Abs(s.Volume - 0.6f) < 1e-6));
    }

    [Fact]
    public void Is_playing_covers_the_wait_the_sound_and_ends_with_the_clip()
    {
        using var app = Start(new() { ["short"] = TestClips.Dc("short", 1f, 1000) });
        var voice = NewVoice("v", Assets.Clip("short"));
        voice.PlayAt(0.05);                 // sample 2400, frame 3
        Assert.True(voice.IsPlaying);
        // Frames 0 to 2 mix samples 0 to 2399, so the start at 2400 is still one sample away and
        // the voice counts as playing while it waits.
        app.Step(3);
        Assert.True(voice.IsPlaying);
        Assert.Null(voice.StartSample);
        app.Step(1);
        Assert.Equal(2400, voice.StartSample);
        app.Step(1);                        // mixed up to 4000: 1000 frames from 2400 end at 3400
        Assert.False(voice.IsPlaying);
        Assert.Equal(VoiceEnd.Finished, app.Audio.VoiceStops.Single().Reason);
        Assert.Equal(3400, app.Audio.VoiceStops.Single().Sample);
        Assert.Equal(0, app.Audio.ActiveVoices);
    }

    [Fact]
    public void Buses_scale_their_voices_from_the_next_frame()
    {
        using var app = Start(new() { ["dc"] = TestClips.Dc("dc", 0.5f) });
        var music = app.Audio.Bus("Music");
        Assert.Same(music, app.Audio.Bus("Music"));
        Assert.Same(app.Audio.Master, app.Audio.Bus("Master"));
        NewVoice("plain", Assets.Clip("dc")).Play();
        var routed = NewVoice("routed", Assets.Clip("dc"));
        routed.Bus = music;
        routed.Play();
        app.Step(2);
        // Master also scales the voice that was given no bus: 0.5 × 0.5 leaves 0.25, and the
        // routed voice is muted by its own bus. The new level holds from sample 1600 itself,
        // without the ramp a voice's volume has.
        app.Audio.Master.Volume = 0.5f;
        music.Volume = 0;
        app.Step(2);
        var cap = app.Audio.Capture;
        Assert.Equal(1f, Left(cap, 1599));
        Assert.Equal(0.25f, Left(cap, 1600));
    }

    [Fact]
    public void A_copied_voice_keeps_its_settings_but_not_its_play()
    {
        using var app = Start();
        var voice = NewVoice("v", Assets.Clip("PianoMidi/3"), 0.6f);
        voice.Loop = true;
        // The original has a start waiting when it is cloned, so the copy would report IsPlaying
        // if that start were carried over.
        voice.PlayAt(1);
        var copy = Scene.Clone(voice.Node).Get<AudioVoice>()!;
        Assert.Same(voice.Clip, copy.Clip);
        Assert.Equal(0.6f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void Missing_and_unreadable_clips_give_nothing_and_playing_nothing_is_silent()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Bad"));
        // The header is a valid RIFF/WAVE one, but what follows is neither a fmt nor a data chunk,
        // so the failure comes from reading the chunks and not from the signature.
        File.WriteAllBytes(Path.Combine(dir.Path, "Bad", "noise.wav"), "RIFF\x10\0\0\0WAVEjunkjunk"u8.ToArray());
        File.WriteAllBytes(Path.Combine(dir.Path, "Bad", "text.mp3"), "hello"u8.ToArray());
        using var app = Start(new(), dir.Path);
        Assert.Null(Assets.Clip("Nope/missing"));
        Assert.Null(Assets.Clip("Nope/missing"));
        Assert.Null(Assets.Clip("Bad/noise"));
        Assert.Null(Assets.Clip("Bad/text"));
        var v = NewVoice("v", Assets.Clip("Nope/missing"));
        v.Play();
        v.PlayAt(0.5);
        v.PlayOverlay(null, 1);
        // Forty frames pass the 0.5 s at which PlayAt was asked to start, so a voice without a
        // clip has had its chance to log a start.
        app.Step(40);
        Assert.False(v.IsPlaying);
        Assert.Empty(app.Audio.VoiceStarts);
        // The path was looked up three times above, yet it may be reported just once.
        Assert.Equal(1, app.Log.Entries.Count(e => e.Message.Contains("Nope/missing")));
        Assert.Contains(app.Log.Errors, e => e.Contains("Bad/noise"));
        Assert.Contains(app.Log.Errors, e => e.Contains("Bad/text"));
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_once_at_load()
    {
        using var dir = new TempDir();
        var s = new float[4410];
        s[441] = 0.8f;
        File.WriteAllBytes(Path.Combine(dir.Path, "tone.wav"), WavCodec.Encode(s, 1, 44100));
        using var app = Start(new(), dir.Path);
        var clip = Assets.Clip("tone")!;
        Assert.Same(clip, Assets.Clip("tone"));
        Assert.Equal(48000, clip.Rate);
        Assert.Equal(4800, clip.Frames);
        var data = clip.GetSamples();
        // The impulse at sample 441 of 44100 Hz lies at 0.01 s, which is exactly sample 480 at
        // 48000 Hz; the 4410 frames become 4800 in the same way.
        Assert.Equal(480, Array.IndexOf(data, data.Max()));
        Assert.Equal("tone", clip.Name);
    }

    [Fact]
    public void Hosts_reading_the_same_sound_file_share_its_clip_and_a_changed_or_bad_file_is_read_anew()
    {
        using var dir = new TempDir();
        var samples = new float[480];
        samples[10] = 0.5f;
        var file = Path.Combine(dir.Path, "shared.wav");
        File.WriteAllBytes(file, WavCodec.Encode(samples, 1, 48000));
        File.WriteAllBytes(Path.Combine(dir.Path, "bad.mp3"), "not a sound"u8.ToArray());
        // Each call starts and disposes its own host, so a clip returned twice as the same object
        // must have been shared between hosts. The unreadable file must fail and be logged in each
        // host anew, so a failure is not remembered silently.
        AudioClip Load(string path)
        {
            using var app = Start(new(), dir.Path);
            Assert.Null(Assets.Clip("bad"));
            Assert.Contains(app.Log.Errors, e => e.Contains("bad"));
            return Assets.Clip(path)!;
        }

        var first = Load("shared");
        Assert.Same(first, Load("shared"));
        samples[10] = -0.5f;
        // The new file has the same length as the old one, so its size cannot reveal the change.
        // The clip loaded earlier must keep its own samples, as the last check shows.
        File.WriteAllBytes(file, WavCodec.Encode(samples, 1, 48000));
        var changed = Load("shared");
        Assert.NotSame(first, changed);
        Assert.Equal(-0.5f, changed.GetSamples()[10], 3);
        Assert.Equal(0.5f, first.GetSamples()[10], 3);
    }

    [Fact]
    public void A_run_longer_than_the_capture_keeps_its_first_part_and_mixes_on()
    {
        using var app = Start();
        // The limit made small: a run of input that never ends reaches the real one after ten minutes.
        app.Audio.CaptureLimitFrames = 48000;
        var v = NewVoice("v", TestClips.Impulse("tick", 0.5f));
        // Thirty frames put the first play at sample 24000, inside the limit of 48000. The next
        // sixty end at 72000, so the capture fills up halfway through them, and the second play
        // begins where nothing is recorded but its start must still be logged.
        app.Step(30);
        v.Play();
        app.Step(60);
        // A stretch slept through in one frame is mixed too, past the limit.
        app.StepSeconds(5);
        v.Play();
        app.Step(3);

        Assert.Equal(48000, app.Audio.CapturedFrames);
        Assert.Equal(0.5f, Left(app.Audio.Capture, 30 * 800));
        Assert.Equal(2, app.Audio.VoiceStarts.Count);
        Assert.Single(app.Log.Entries, e => e.Message.StartsWith("The capture is full", StringComparison.Ordinal));
        Assert.Empty(app.Log.Errors);
    }
}
