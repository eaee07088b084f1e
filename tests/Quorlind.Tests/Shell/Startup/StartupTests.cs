/*
 * Runs the app's start on a test host and checks what the student sees and what is ready
 * afterwards: loading texts and bar, title screen, piano clips, built-in melodies, first-run
 * questions and the dark mode repaint. Most tests build an AppRun, step it until a screen or panel
 * changes, then read the scene or the static controllers. Preferences that must influence the
 * start are stored through beforeStart, ahead of the first loading text. The warm-up test differs:
 * it calls the warm-up work directly on a thread of its own, with no run around it.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

public sealed class StartupTests
{
    [Fact]
    public void The_loading_labels_count_up_in_the_start_up_language_and_the_bar_ends_at_88()
    {
        using var run = new AppRun("tr");
        var label = run.App.Engine.Scene.AllNodes().Single(n => n.Name == "LoadingText").Get<Label>()!;
        // Seeded before any stepping, as the %0 text is already there once the run is built.
        var seen = new List<string> { label.Text };
        var bar = run.Root.LoadingCanvas!.Find<Slider>(includeHidden: true)!;
        float lastBar = 0;
        // The condition doubles as a sampler: it notes each new text, and reads the bar only while
        // the canvas is active, so lastBar is the last value on show.
        run.App.StepUntil(() =>
        {
            if (seen[^1] != label.Text) seen.Add(label.Text);
            if (run.Root.LoadingCanvas!.ActiveSelf) lastBar = bar.Value;
            return !run.Root.LoadingCanvas!.ActiveSelf;
        }, 20);

        Assert.Equal("Yükleniyor... %0", seen[0]);
        // Each change of text; the second "32" of the samples repeats the first and shows no change.
        Assert.Equal(new[] { 0, 8, 8, 16, 24, 32, 40, 48, 56, 64, 72, 80 }, seen.Select(t => int.Parse(t[(t.LastIndexOf('%') + 1)..])));
        // The 8 appears twice in the numbers because two different texts, preferences and
        // resources, both carry it.
        Assert.StartsWith("Kullanıcı seçimleri yükleniyor...", seen[1]);
        Assert.StartsWith("Kaynaklar yükleniyor...", seen[2]);
        // The last text says 80, but the bar moves on to 88 before the canvas closes.
        Assert.Equal(88, lastBar);
        Assert.StartsWith("Ses dosyaları yükleniyor...", seen[^1]);
        Assert.Equal(Definitions.Language.Turkish, UserPrefsController.Options.CurrentSelectedLanguage);
    }

    [Fact]
    public void A_stored_English_choice_wins_over_a_Turkish_system_for_the_loading_texts()
    {
        // The 0 stored here is English; it has to be in place before the start picks the language
        // of its first text.
        using var run = new AppRun("tr", beforeStart: app => app.Engine.Prefs.SetInt("Language", 0));
        Assert.Equal("Loading... %0", run.App.Engine.Scene.AllNodes().Single(n => n.Name == "LoadingText").Get<Label>()!.Text);
    }

    [Fact]
    public void Without_the_title_screen_the_loading_screen_shows_at_once_and_with_it_after_the_title()
    {
        using (var run = new AppRun(title: false))
            Assert.True(run.Root.LoadingCanvas!.ActiveSelf);
        using (var run = new AppRun(title: true))
        {
            Assert.True(run.Root.FirstBlackScreen!.ActiveSelf);
            Assert.False(run.Root.LoadingCanvas!.ActiveSelf);
            run.App.StepUntil(() => run.Root.LoadingCanvas!.ActiveSelf, 10);
            Assert.False(run.Root.FirstBlackScreen!.ActiveSelf);
            // Frames divided by 60 give seconds, so the loading screen must appear between frames
            // 180 and 270.
            Assert.InRange(run.App.Frame / 60.0, 3.0, 4.5);   // 0.5 s, about 1 s in, 1.5 s, the fade out
        }
    }

    [Fact]
    public void The_clip_table_holds_all_78_piano_samples()
    {
        using var run = new AppRun();
        run.App.StepUntil(() => !run.Root.LoadingCanvas!.ActiveSelf, 20);
        var table = ResourcesController.Clips.currentUsedAudioClipDictionary!;
        // The keys run without a gap from -41 to 36 (-41 + 78 - 1). They are sorted first because
        // a dictionary promises no order.
        Assert.Equal(Enumerable.Range(-41, 78), table.Keys.Order());
        Assert.All(table.Values, Assert.NotNull);
    }

    [Fact]
    public void A_first_run_has_every_built_in_melody_in_the_library_when_the_loading_screen_closes()
    {
        using var run = new AppRun();
        run.App.StepUntil(() => !run.Root.LoadingCanvas!.ActiveSelf, 20);
        // The melodies are counted three ways that must agree: the lists by difficulty, the files
        // among the assets, and the unique codes found in the library after the start. One melody
        // not listed or not copied breaks an equality.
        int builtIns = MelodyIO.DifficultyCategories.Sum(c => MelodyIO.DeveloperMelodies.ListOf(c).Count);
        Assert.Equal(Directory.EnumerateFiles(Path.Combine(AssetStore.FindDefaultRoot()!, "Melodies"), "*", SearchOption.AllDirectories).Count(), builtIns);
        Assert.Equal(builtIns, MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders().Count);
    }

    [Fact]
    public void The_start_up_warm_up_runs_without_a_host_and_leaves_none_behind()
    {
        // It runs on helper threads before the window's host exists: what reaches for a host fails there.
        var assets = AssetStore.FindDefaultRoot();
        // Only this process's folders count: other runs of the app start and end beside the suite.
        string mine = $"quorlind-warm-up-{Environment.ProcessId}-*";
        // Compared with the count afterwards rather than with zero, so a folder that was already
        // there does not fail the test.
        var before = Directory.GetDirectories(Path.GetTempPath(), mine).Length;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a thread ends the whole test process, so it is caught here
            // and asserted after Join, on the test's own thread.
            try
            {
                foreach (var work in Program.WarmUp) work(assets);
                // The event is created already set, so a wait on it returns at once instead of
                // hanging the thread.
                StartupWarmUp.DrawOffScreen(assets, Program.Fonts, 540, 960, new ManualResetEventSlim(true));
            }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), mine).Length);
    }

    [Fact]
    public void First_run_welcomes_asks_about_dark_mode_then_makes_the_window_portrait()
    {
        // Both runs below are given this one folder, so the second start finds what the first one
        // stored.
        var data = Path.Combine(Path.GetTempPath(), "quorlind-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new AppRun(dataRoot: data))
            {
                var welcome = run.NextPanel();
                Assert.NotNull(welcome);
                Assert.Contains("Welcome to <Quorlind> application", welcome!.messageText!.Text);
                // The test presses nothing on the welcome: it has to give way by itself. Checking
                // for null as well keeps a gap between the two panels from ending the wait.
                run.App.StepUntil(() => run.Panel != welcome && run.Panel != null, 5);

                var question = run.Panel!;
                Assert.Equal("Enable dark mode?", question.messageText!.Text);
                question.noButtonPushed();
                run.App.Step();
                var tip = run.NextPanel()!;
                Assert.Contains("<Settings>", tip.messageText!.Text);
                tip.okButtonPushed();
                run.App.StepUntil(() => run.Root.StartupFinished, 5);

                Assert.True(run.Root.StartupFinished);
                Assert.False(UserPrefsController.Options.IsDarkModeOn);
                run.App.Step(2);
                // The size is read two steps after the start has finished; it is taller than wide,
                // hence portrait.
                Assert.Equal((576, 1080), (run.App.Engine.Screen.Width, run.App.Engine.Screen.Height));
                Assert.NotNull(run.App.Find("MainMenu(Clone)"));
                Assert.False(run.App.Find("MainMenu(Clone)")!.Child("FadePanel")!.ActiveSelf);
            }
            // The first run is disposed by now, so its answers can reach this one only through the
            // data folder.
            using (var again = new AppRun(dataRoot: data))
            {
                again.App.StepUntil(() => again.Root.StartupFinished, 20);
                Assert.True(again.Root.StartupFinished);
                Assert.Null(again.Panel);   // no welcome, no question the second time
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Answering_yes_to_dark_mode_repaints_the_menu()
    {
        using var run = new AppRun();
        run.NextPanel();
        // Waits for the question by its text, since the welcome is still the open panel at first;
        // with no panel the text is null and the wait goes on.
        run.App.StepUntil(() => run.Panel?.messageText?.Text == "Enable dark mode?", 6);
        run.Panel!.yesButtonPushed();
        run.App.Step();
        Assert.True(UserPrefsController.Options.IsDarkModeOn);
        var background = run.App.Find("MainMenu(Clone)/Background")!.Get<Image>()!;
        // The expected colour comes from the app's own dark table, so the test holds when the
        // palette changes.
        Assert.Equal(ResourcesController.Colors.DarkModeDictionary[Definitions.ColorMode.BackGround], background.Color);
    }
}
