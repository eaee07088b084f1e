/*
 * Checks that the app's state, though read through statics such as ProgramController.Instance and
 * UserPrefsController.Options, belongs to the host that is current. The tests build, boot again or
 * dispose hosts and then read those statics.
 */
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Shell;

public sealed class AppStateTests
{
    [Fact]
    public void Two_hosts_keep_their_app_state_apart()
    {
        using var first = new AppHost(boot: AppHost.OnItsOwn with { DarkMode = true, Language = Definitions.Language.Turkish });
        var firstRoot = ProgramController.Instance;
        using (var second = new AppHost())
        {
            Assert.NotSame(firstRoot, ProgramController.Instance);
            Assert.False(UserPrefsController.Options.isDarkModeOn);
            Assert.Equal("Ok", DictionaryController.trsViaAST(Definitions.AllStringTypes.Ok));
        }

        // Building the second host made that one current, so the first must be made current again
        // before its root, dark mode and language can be read.
        first.App.Engine.MakeCurrent();
        Assert.Same(firstRoot, ProgramController.Instance);
        Assert.True(UserPrefsController.Options.isDarkModeOn);
        Assert.Equal("Tamam", DictionaryController.trsViaAST(Definitions.AllStringTypes.Ok));
    }

    [Fact]
    public void A_second_boot_of_a_host_starts_from_a_fresh_state()
    {
        using var run = new ShellRun(start: AppStart.RootOnly);
        var root = ProgramController.Instance;
        UserPrefsController.Options.isDarkModeOn = true;

        // Boots the same engine without a root, so the null Instance below means the old root was
        // dropped and not replaced.
        AppScene.Boot(run.App.Engine, new AppBootOptions { Start = AppStart.Nothing });

        Assert.NotNull(root);
        Assert.Null(ProgramController.Instance);
        Assert.False(UserPrefsController.Options.isDarkModeOn);
    }

    [Fact]
    public void A_disposed_host_drops_its_state()
    {
        var host = new AppHost(boot: new AppBootOptions { Start = AppStart.RootOnly });
        var state = AppState.Current;
        host.Dispose();
        // With its host gone there is no current state, and reading it throws instead of returning
        // the old one.
        Assert.Throws<InvalidOperationException>(() => AppState.Current);
        using var next = HeadlessHost.Start();
        Assert.NotSame(state, AppState.Current);
        Assert.Null(ProgramController.Instance);
    }
}
