using Quorlind.Engine.Hosting;
using Quorlind.Tests.Dictation;

namespace Quorlind.Tests.Player;

/// <summary>What the window says when the app has no sound: once when it goes, once when it is back, and first at a dictation's start.</summary>
public class SoundNoticeTests
{
    private const string NoSound = "No sound: the app cannot reach a sound device. It keeps trying; until then nothing it plays is heard.";
    private const string NoSoundTr = "Ses yok: uygulama bir ses aygıtına ulaşamıyor. Denemeyi sürdürüyor; o zamana kadar çaldığı hiçbir şey duyulmaz.";

    private static List<string> Notices(HeadlessHost app) => app.Engine.Scene.FindAll<NotificationPanelController>()
        .Where(p => p.Node.IsAlive && !p.Node.IsDestroyPending).Select(p => p.messageText?.Text ?? "").ToList();

    [Theory]
    [InlineData(Definitions.Language.English, NoSound, "Sound is back.")]
    [InlineData(Definitions.Language.Turkish, NoSoundTr, "Ses geri geldi.")]
    public void Lost_sound_is_told_once_and_its_return_once_each_for_a_few_seconds(Definitions.Language language, string lost, string back)
    {
        using var run = new AppHost(new HeadlessOptions(), AppHost.OnItsOwn with { Language = language });
        var app = run.App;
        app.Step(10);
        Assert.Empty(Notices(app));

        app.SetSoundMissing(true);
        app.Step();
        Assert.Equal([lost], Notices(app));
        // Tries that keep failing say nothing more.
        app.SetSoundMissing(true);
        app.StepSeconds(SoundNotice.Seconds + 0.5);
        Assert.Empty(Notices(app));

        app.SetSoundMissing(false);
        app.Step();
        Assert.Equal([back], Notices(app));
        app.StepSeconds(SoundNotice.Seconds + 0.5);
        Assert.Empty(Notices(app));
    }

    [Fact]
    public void No_device_at_the_start_is_told_once_the_main_menu_is_there()
    {
        using var run = new AppHost(new HeadlessOptions { NoSoundDevice = true }, new AppBootOptions { Language = Definitions.Language.English });
        var app = run.App;
        Assert.True(run.Root.StartScreensShowing);
        Assert.True(app.StepUntil(() => Notices(app).Contains(NoSound), 30), "the notice never came");
        // Not over the title and loading screens: the menu is there under it.
        Assert.False(run.Root.StartScreensShowing);
        Assert.Single(Notices(app), NoSound);
    }

    [Fact]
    public void A_dictation_without_sound_says_so_before_it_plays_and_before_its_clock_starts()
    {
        using var run = new DictationRun(noSound: true);
        run.Seconds(0.5);
        Assert.Equal([NoSound], run.Notices());
        Assert.Empty(run.Starts());
        Assert.Equal("-", run.Driver!.Status);

        // The notice ends by itself; the sequence goes on as it would have, the A first.
        run.Seconds(SoundNotice.Seconds);
        Assert.Empty(run.Notices());
        run.Until(() => run.Starts().Count > 0, 2);
        Assert.Equal("PianoMidi/9", run.Starts()[0].Clip);
    }

    [Fact]
    public void A_dictation_with_sound_says_nothing_of_it()
    {
        using var run = new DictationRun();
        run.Seconds(0.5);
        Assert.Empty(run.Notices());
        Assert.NotEmpty(run.Starts());
    }
}
