/*
 * Checks how voices end: by their own fade, by stopPlaying, or because another play takes over. A
 * stopped melody splits in two: voices already sounding move under the inactive parent and fade
 * from the moment of the stop, while scheduled ones are destroyed and cancelled in the mixer.
 * Tests that look at loudness use the constant 0.5 clips, where any change in the capture comes
 * from the gain. The last test covers how the shared player instance is set, kept and cleared.
 */
using Quorlind.Engine.Audio;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Player;

/// <summary>Fades and stops: a stop never cuts a sounding note dead, and nothing it dropped is ever heard.</summary>
public class PlayerStopTests
{
    // Quarters at tempo 60 from 0.1 s: C4 D4 E4 F4 G4 A4 B4 C5, each a second.
    private static MelodyProperties Quarters() =>
        PlayerMelodyTests.Melody(Meter.T44, 2, 60, string.Join(' ', Enumerable.Range(0, 8).Select(q => $"N{q * 4}:4:{q}:0")));

    [Fact]
    public void A_voice_keeps_its_volume_until_its_fade_time_then_loses_a_tenth_per_tenth_of_a_second_until_removed()
    {
        using var run = new PlayerRun(clips: PlayerRun.DcClips());
        run.Player.playOnlyOneNote(0, 0.5f);
        // One note was played, so the first controller found is its voice.
        var voice = Engine.Scene.FindFirst<AudioSourceController>(includeHidden: true)!;
        var source = voice.audioSource!;

        // 1/64 s frames: the clock reaches 0.5 s at frame 32, the first frame that fades.
        for (int frame = 0; frame < 32; frame++)
        {
            run.Frame();
            Assert.Equal(1f, source.Volume);
        }
        float expected = 1;
        int fading = 0;
        while (expected > AudioSourceController.SilentVolume)
        {
            run.Frame();
            // Each fading frame takes off 10 × delta of the current volume, so at 1/64 s it keeps
            // 0.84375 of it. The fade is therefore exponential: 32 frames, half a second, leave
            // about 0.0044.
            expected *= 1 - 10f / 64;
            fading++;
            Assert.Equal(expected, source.Volume, 5);
            Assert.True(voice.IsAlive);
        }
        // The voice outlives the frame that brings it down to the silent level and is removed on
        // the next one.
        run.Frame();
        Assert.False(voice.IsAlive);
        Assert.Equal(32, fading);
        Assert.Equal(0, run.Audio.ActiveVoices);
    }

    [Fact]
    public void StopPlaying_fades_the_sounding_notes_drops_the_scheduled_ones_and_nothing_sounds_after()
    {
        using var run = new PlayerRun(FramePattern.Steady60, PlayerRun.DcClips());
        run.Player.playWholeMelody(Quarters(), true);
        run.Run(2.7);      // E4 sounds since 2.1 s; F4 (3.1 s) and the click of 3.1 s are already scheduled
        var active = run.Player.activeAudioSourcesParentGameObject!;
        // Both lists are taken before the stop, because stopPlaying moves or destroys these nodes
        // and the split by start time could not be made from the parent afterwards.
        var pending = active.Children.Select(n => n.Get<AudioSourceController>()!).Where(c => c.startTime > run.Clock).ToList();
        var sounding = active.Children.Select(n => n.Get<AudioSourceController>()!).Where(c => c.startTime <= run.Clock).ToList();
        Assert.NotEmpty(pending);
        Assert.NotEmpty(sounding);
        int startsBefore = run.Audio.VoiceStarts.Count;
        long stopAt = run.Audio.Position;

        run.Player.stopPlaying();

        Assert.False(run.Player.isPlaying);
        // The dropped nodes may still hang under the active parent until frames run again, so the
        // check is for their destroy mark, not for an empty list.
        Assert.DoesNotContain(active.Children, n => !n.IsDestroyPending);
        Assert.All(sounding, c =>
        {
            Assert.Same(run.Player.inactiveAudioSourcesParentGameObject, c.Node.Parent);
            // Setting the end time to the present puts a stopped voice on the same fade as a note
            // whose duration has run out.
            Assert.Equal(stopAt / (double)PlayerRun.Rate, c.endTime);
        });
        run.Run(2);

        Assert.Equal(startsBefore, run.Audio.VoiceStarts.Count);
        Assert.All(pending, c => Assert.False(c.IsAlive));
        Assert.Equal(pending.Count, run.Audio.VoiceStops.Count(s => s.Reason == VoiceEnd.Cancelled));
        Assert.All(sounding, c => Assert.False(c.IsAlive));
        Assert.Equal(0, run.Audio.ActiveVoices);

        // The capture interleaves two channels; keeping the even indexes leaves one value per
        // sample, so stopAt can be used as an index.
        var left = run.Audio.Capture.Where((_, i) => i % 2 == 0).ToArray();
        int from = (int)stopAt;
        // The fade is smooth: no step bigger than a ramp's share of one frame's volume change.
        float biggestStep = 0;
        for (int i = from; i < left.Length - 1; i++) biggestStep = Math.Max(biggestStep, Math.Abs(left[i + 1] - left[i]));
        // A hard cut would show as a single step of more than 0.4, the level still heard at the
        // stop, far above this bound.
        Assert.InRange(biggestStep, 0, 0.01f);
        Assert.True(left[from] > 0.4f, "still sounding when stopped");
        // At 60 fps a fading frame keeps 5/6 of the volume, so 30 frames (0.5 s) leave about
        // 0.0042; from 0.6 s on the output must be exactly zero.
        Assert.All(left[(from + PlayerRun.Rate * 3 / 5)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_second_play_while_a_melody_plays_stops_it_and_sounds_at_once()
    {
        using var run = new PlayerRun(FramePattern.Steady60);
        run.Player.playWholeMelody(Quarters(), true);
        run.Run(2.7);
        long now = run.Audio.Position;
        int startsBefore = run.Audio.VoiceStarts.Count;

        run.Player.playOnlyOneNote(5, 0, 1f);
        Assert.True(run.Player.isPlaying);
        // Eight seconds reach past the end of the stopped melody, so any quarter or click left
        // over from it would appear among the starts below.
        run.Run(8);

        Assert.Equal(new[] { (now, "PianoMidi/9") }, run.Starts().Skip(startsBefore));
        Assert.False(run.Player.isPlaying);
        Assert.Equal(0, run.Audio.ActiveVoices);
    }

    [Fact]
    public void A_play_that_follows_another_ends_the_first_ones_timer()
    {
        using var run = new PlayerRun();
        run.Player.playOnlyOneNote(0, 10f);
        run.Run(1);
        run.Player.playOnlyOneNote(2, 0.5f);
        // The 32 frames are the second note's 0.5 s; had the first timer still counted, isPlaying
        // would have held until 10 s.
        Assert.Equal(32, run.FramesUntil(() => !run.Player.isPlaying));
        // Passes the 10 s mark at which the first play would have ended.
        run.Run(12);
        Assert.False(run.Player.isPlaying);
    }

    [Fact]
    public void The_first_player_created_is_the_instance_and_the_app_scene_creates_one()
    {
        using var run = new PlayerRun();
        Assert.Same(run.Player, PlayerController.Instance);
        var second = PlayerController.Create();
        Assert.Same(run.Player, PlayerController.Instance);
        Assert.NotSame(second, PlayerController.Instance);

        // Booting has to clear the static instance: the first player created keeps the place, so a
        // leftover one would stop the new scene's player from becoming the instance.
        AppScene.Boot(run.App.Engine, new AppBootOptions { Start = AppStart.Nothing });   // a new run on the host
        Assert.Null(PlayerController.Instance);
        AppScene.BuildRootOnly(run.App.Engine, Definitions.OSTypes.Windows);
        Assert.NotNull(PlayerController.Instance);
        Assert.NotNull(PlayerController.Instance!.activeAudioSourcesParentGameObject);
        Assert.NotNull(PlayerController.Instance.inactiveAudioSourcesParentGameObject);
        Assert.NotNull(PlayerController.Instance.audioMixer);
    }
}
