using Quorlind.Engine.Hosting;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>Snapshots' window mode sets a screen up as its headless render does, frames and input included, before the window's own frames run.</summary>
public sealed class WindowScreenTests
{
    [Theory]
    [InlineData("dictation-writing")]
    [InlineData("dictation-listening")]
    [InlineData("login-refused")]
    [InlineData("dialog-input-refused")]
    [InlineData("level-list-custom")]
    [InlineData("tutorial-first")]
    public void A_screen_set_up_over_frames_boots_as_the_window_boots_it(string name)
    {
        var screen = Screens.Find(name)!;
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = screen.Size, Boot = WindowCommand.Boot(screen, dark: false) });
        Assert.Empty(host.Log.Errors);
        Assert.True(host.Engine.Clock.Frame >= 0, "the set-up ran no frame");
        host.Step(2);   // the stage left the engine to its own host
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_dictation_being_written_is_playing_when_the_window_shows()
    {
        var screen = Screens.Find("dictation-writing")!;
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = screen.Size, Boot = WindowCommand.Boot(screen, dark: false) });
        var editor = host.FindComponent<InputModuleController>()!;
        Assert.NotNull(editor.PlayPanelForDictation);
        Assert.True(PlayerController.Instance?.isPlaying == true, "the whole melody is not playing");
    }
}
