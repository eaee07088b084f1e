using System.Runtime.InteropServices;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Player;

/// <summary>Runs where SDL2 is there to open its own paced device (the "dummy" driver, no sound server); skipped otherwise.</summary>
public sealed class SdlAudioFactAttribute : FactAttribute
{
    public SdlAudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", out var sdl)) Skip = "The SDL2 library (libsdl2-2.0-0) is not installed.";
        else NativeLibrary.Free(sdl);
    }
}

/// <summary>
/// The player's playing state on a device that pulls the mixer at its own pace (SDL's paced "dummy" device), with
/// frames that fall behind it: a sixtieth of a second of frame time each, a twentieth of real time apart, as on a
/// machine too busy for its frames. The state follows the audio clock the notes are scheduled on.
/// </summary>
[Collection(nameof(RealSoundCollection)), Trait("Category", RealSoundCollection.Category), Trait("Server", "SdlDummy")]
public sealed class PlayingClockTests : IDisposable
{
    private static readonly TimeSpan s_slowFrame = TimeSpan.FromMilliseconds(50);
    private readonly AppHost? _app;

    public PlayingClockTests()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libSDL2-2.0.so.0", out var sdl)) return;
        NativeLibrary.Free(sdl);
        Assert.Equal(0, setenv("SDL_AUDIODRIVER", "dummy", 1));
        _app = new AppHost(new HeadlessOptions { CaptureAudio = false, FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
    }

    public void Dispose()
    {
        _app?.Dispose();
        if (_app != null) unsetenv("SDL_AUDIODRIVER");
    }

    [DllImport("libc.so.6")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc.so.6")] private static extern int unsetenv(string name);

    private static readonly (string What, Func<PlayerController, double> Play)[] s_plays =
    [
        ("one note", p => { p.playOnlyOneNote(DictationController.ReferencePosition, 0, 0.5f); return 0.5; }),
        ("a chord", p => { p.playNoteGroup([new Note(0, 0), new Note(2, 0), new Note(4, 0)], 0.4f); return 0.4; }),
        ("notes in a row", p => p.playNotesInSequence([new Note(0, 0), new Note(1, 0), new Note(2, 0)], 0.2f, 0.4f)),
        ("a cadence", p => p.playCadance(Definitions.Keys.CMaj)),
    ];

    [SdlAudioFact]
    public void The_player_plays_until_the_audio_clock_has_passed_its_sound_though_the_frames_fall_behind()
    {
        var host = _app!.App;
        var device = Program.OpenAudio(host.Engine);
        Assert.True(host.StepUntil(() => device.IsOpen && device.Callbacks >= 24, 10, s_slowFrame), "The paced device did not play.");
        var player = PlayerController.Create();
        foreach (var (what, play) in s_plays)
        {
            double end = host.Audio.FrameNow + play(player);
            double lastPlaying = double.NaN;
            for (int frame = 0; frame < 600 && player.isPlaying; frame++)
            {
                lastPlaying = host.Audio.FrameNow;
                Thread.Sleep(s_slowFrame);
                host.Step();
            }
            Assert.False(player.isPlaying, $"{what}: still playing.");
            // It ends in the frame whose step reaches the end.
            Assert.True(host.Audio.FrameNow + 1.0 / 60 >= end, $"{what}: the playing ended at {host.Audio.FrameNow:F3} s of the audio clock, its sound ends at {end:F3} s.");
            Assert.True(lastPlaying < end, $"{what}: still playing at {lastPlaying:F3} s of the audio clock, its sound ended at {end:F3} s.");
            Assert.True(device.IsOpen);
        }
    }
}
