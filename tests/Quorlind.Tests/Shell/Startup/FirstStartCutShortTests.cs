using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>
/// A first start the student closes half-way leaves the built-in melodies it copied in: the next start still
/// offers the tutorial. What the student made, under lost preferences, still starts without the first-run steps.
/// </summary>
public sealed class FirstStartCutShortTests : IDisposable
{
    private const string Welcome = "Welcome to <Quorlind> application";
    private const string DarkQuestion = "Enable dark mode?";
    private const string TutorialNotice = "Complete music notes writing tutorial to continue";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ql-cut-short-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private List<string> MelodyFiles() =>
        Directory.Exists(Path.Combine(_data, "Melodies"))
            ? Directory.EnumerateFiles(Path.Combine(_data, "Melodies"), "*" + MelodyIO.MelodyFileExtension, SearchOption.AllDirectories).ToList()
            : new();

    /// <summary>Closes the window as its close button does, with nothing to lose: the app quits at once.</summary>
    private static void Close(AppRun run)
    {
        run.App.RequestQuit();
        run.App.Step(2);
        Assert.True(run.App.Engine.HasQuit);
    }

    private static NotificationPanelController PanelSaying(AppRun run, string text)
    {
        Assert.True(run.App.StepUntil(() => run.Panel?.messageText?.Text == text, 20), $"'{text}' was not shown; '{run.Panel?.messageText?.Text}' was");
        return run.Panel!;
    }

    /// <summary>The tutorial the start-up opens after its notice, once OK is pressed on it.</summary>
    private static MusicalNotesWritingTutorialController TutorialOffered(AppRun run)
    {
        PanelSaying(run, TutorialNotice);
        run.App.Tap("OkButton");
        run.App.Step();
        var tutorial = run.App.FindComponent<MusicalNotesWritingTutorialController>();
        Assert.NotNull(tutorial);
        return tutorial!;
    }

    [Theory]
    [InlineData("at the dark question")]
    [InlineData("in the tutorial")]
    public void A_first_start_closed_half_way_offers_the_tutorial_at_the_next_start(string closed)
    {
        using (var first = new AppRun(dataRoot: _data, tutorialDone: false))
        {
            if (closed == "at the dark question")
            {
                Assert.Contains(Welcome, first.NextPanel(20)!.messageText!.Text);
                PanelSaying(first, DarkQuestion);
            }
            else
            {
                first.AnswerTheFirstRunNotices();
                var tutorial = TutorialOffered(first);
                Assert.True(TutorialDriver.RunTo(first.App, tutorial, 9));
            }
            Close(first);
        }
        // What the first start copied in is there, and makes no student of the one who closed it.
        Assert.Equal(MelodyIO.DifficultyCategories.Sum(c => Directory.GetFiles(Path.Combine(AssetStore.FindDefaultRoot()!, "Melodies", c.ToString())).Length),
                     MelodyFiles().Count);

        using var again = new AppRun(dataRoot: _data, tutorialDone: false);
        if (closed == "at the dark question")
        {
            // The welcome was seen; the question and its hint come again.
            var question = PanelSaying(again, DarkQuestion);
            question.noButtonPushed();
            again.App.Step();
            var tip = again.NextPanel()!;
            Assert.Contains("<Settings>", tip.messageText!.Text);
            tip.okButtonPushed();
        }
        var offered = TutorialOffered(again);
        Assert.True(TutorialDriver.RunTo(again.App, offered, 21));
        Assert.True(again.App.StepUntil(() => again.Root.StartupFinished, 10));
        Assert.True(UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted);
        Assert.NotNull(again.App.Find("MainMenu(Clone)"));
    }

    [Fact]
    public void Built_in_melodies_under_lost_preferences_get_the_welcome_and_the_tutorial()
    {
        using (var first = new AppRun(dataRoot: _data, tutorialDone: false))
        {
            PanelSaying(first, DarkQuestion);
            Close(first);
        }
        Assert.NotEmpty(MelodyFiles());
        File.Delete(Path.Combine(_data, "prefs.json"));

        using var again = new AppRun(dataRoot: _data, tutorialDone: false);
        again.AnswerTheFirstRunNotices();
        TutorialOffered(again);
    }

    /// <summary>A melody made as the library's new-melody form makes one, in a folder of its own or among the built-in ones.</summary>
    private static void OwnMelody(string folder)
    {
        if (!MelodyIO.IsDirectoryExists(folder)) Assert.True(MelodyIO.CreateNewDirectoryForMelodies(folder));
        var melody = Quorlind.Tests.Library.MelodyBrowserTests.TestMelody("Tune");
        melody.UniqueCode = RareFunctions.MelodyIO.GenerateNewMelodyUniqueCode();
        Assert.True(MelodyIO.SaveMelody(folder, "Tune", melody, true));
    }

    /// <summary>A built-in melody's copy with its first note a step higher, saved over itself as the editor saves it.</summary>
    private static void ChangedBuiltIn()
    {
        var folder = MelodyIO.folderNameListOnSystem().First(f => MelodyIO.melodyCountOnFolder(f) > 0);
        var file = MelodyIO.melodyNameListOnFolder(folder)[0];
        var melody = MelodyIO.LoadMelody(folder, file)!;
        melody.FirstChannel.AllNotePositions.First(s => s.Type == Definitions.NotePositionType.Note).NotesInside[0].Frequency++;
        Assert.True(MelodyIO.SaveMelody(folder, file[..^MelodyIO.MelodyFileExtension.Length], melody, false));
    }

    [Theory]
    [InlineData("own melody")]
    [InlineData("own melody among the built-in ones")]
    [InlineData("built-in melody changed")]
    [InlineData("custom level")]
    public void A_folder_with_what_the_student_made_under_lost_preferences_starts_without_welcome_or_tutorial(string made)
    {
        // A first start gone through, then its preferences lost.
        using (var first = new AppRun(dataRoot: _data))
        {
            first.AnswerTheFirstRunNotices();
            Assert.True(first.App.StepUntil(() => first.Root.StartupFinished, 10));
            switch (made)
            {
                case "own melody": OwnMelody("Mine"); break;
                case "own melody among the built-in ones": OwnMelody(MelodyIO.folderNameListOnSystem().First(f => MelodyIO.melodyCountOnFolder(f) > 0)); break;
                case "built-in melody changed": ChangedBuiltIn(); break;
                case "custom level": LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine"); break;
            }
        }
        if (made == "own melody" || made == "custom level")
            foreach (var folder in Directory.GetDirectories(Path.Combine(_data, "Melodies")).Where(f => Path.GetFileName(f) != "Mine"))
                Directory.Delete(folder, true);   // nothing of the built-in ones left: the student's own alone
        File.Delete(Path.Combine(_data, "prefs.json"));

        using var again = new AppRun(dataRoot: _data, tutorialDone: false);
        var shown = FinishStartAnsweringNo(again);
        Assert.True(again.Root.StartupFinished);
        Assert.DoesNotContain(shown, s => s.Contains(Welcome));
        Assert.DoesNotContain(TutorialNotice, shown);
        Assert.Null(again.App.Find("MusicalNotesWritingTutorial(Clone)"));
    }

    [Fact]
    public void Damaged_preferences_that_still_hold_a_best_score_over_built_in_melodies_alone_start_without_welcome_or_tutorial()
    {
        using (var first = new AppRun(dataRoot: _data, tutorialDone: false))
        {
            first.AnswerTheFirstRunNotices();
            Assert.True(TutorialDriver.RunTo(first.App, TutorialOffered(first), 21));
            Assert.True(first.App.StepUntil(() => first.Root.StartupFinished, 10));
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 17);
        }
        // One flipped bit in each first-run flag's name: those values are lost, the score is read.
        var prefs = Path.Combine(_data, "prefs.json");
        var bytes = File.ReadAllBytes(prefs);
        foreach (var flag in new[] { "isWelcomeMessageSeen", "isDarkModeAskedToUser", "isMusicNotesWritingTutorialCompleted", "IsFirstOpenOfApplication" })
        {
            int at = bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes("\"" + flag + "\""));
            Assert.True(at >= 0, flag);
            bytes[at + flag.Length] |= 0x80;
        }
        File.WriteAllBytes(prefs, bytes);

        using var again = new AppRun(dataRoot: _data, tutorialDone: false);
        var shown = FinishStartAnsweringNo(again);
        Assert.True(again.Root.StartupFinished);
        Assert.True(Prefs.LoadedFromDamagedFile);
        Assert.False(UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted);   // the flag was lost indeed
        Assert.DoesNotContain(shown, s => s.Contains(Welcome));
        Assert.DoesNotContain(TutorialNotice, shown);
        Assert.Null(again.App.Find("MusicalNotesWritingTutorial(Clone)"));
        Assert.Equal(17, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0));
    }

    /// <summary>Every module's best-score store, found by its shape, so a module added or left out of the start's check shows here.</summary>
    public static TheoryData<string> ScoreModules()
    {
        var modules = new TheoryData<string>();
        foreach (var type in typeof(UserPrefsController.PracticeHighScores).GetNestedTypes())
            if (type.GetMethod("NewHighScore") != null) modules.Add(type.Name);
        return modules;
    }

    [Theory]
    [MemberData(nameof(ScoreModules))]
    public void A_best_score_of_any_module_alone_under_lost_preferences_starts_without_welcome_or_tutorial(string module)
    {
        var store = typeof(UserPrefsController.PracticeHighScores).GetNestedType(module)!;
        // Preferences that lost every first-run flag and kept one best score: no melody, no level beside it.
        using (var host = AppHost.Start(new HeadlessOptions { DataRoot = _data }))
        {
            store.GetMethod("NewHighScore")!.Invoke(null, [1, 17]);
            Assert.Single(Prefs.Keys);
        }

        using var again = new AppRun(dataRoot: _data, tutorialDone: false);
        var shown = FinishStartAnsweringNo(again);
        Assert.True(again.Root.StartupFinished);
        Assert.DoesNotContain(shown, s => s.Contains(Welcome));
        Assert.DoesNotContain(TutorialNotice, shown);
        Assert.Equal(17, (int)store.GetMethod("GetScore")!.Invoke(null, [1])!);
    }

    [Fact]
    public void A_library_folder_that_cannot_be_read_under_lost_preferences_is_taken_for_the_students_and_no_welcome_or_tutorial_comes()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var first = new AppRun(dataRoot: _data))
        {
            first.AnswerTheFirstRunNotices();
            Assert.True(first.App.StepUntil(() => first.Root.StartupFinished, 10));
            OwnMelody("Mine");
        }
        File.Delete(Path.Combine(_data, "prefs.json"));
        string mine = Path.Combine(_data, "Melodies", "Mine");
        File.SetUnixFileMode(mine, UnixFileMode.None);
        try
        {
            Quorlind.Tests.Library.WithoutReadOverride.Run(() =>
            {
                using var again = new AppRun(dataRoot: _data, tutorialDone: false);
                var shown = FinishStartAnsweringNo(again);
                Assert.True(again.Root.StartupFinished);
                Assert.Equal(FolderListing.Text([mine]), shown[0]);
                Assert.DoesNotContain(shown, s => s.Contains(Welcome));
                Assert.DoesNotContain(TutorialNotice, shown);
            });
        }
        finally { File.SetUnixFileMode(mine, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        Assert.True(File.Exists(Path.Combine(mine, "Tune.bytes")));
    }

    /// <summary>Steps the start to its end, answering No to each question and OK to each message; the texts shown, in order.</summary>
    private static List<string> FinishStartAnsweringNo(AppRun again)
    {
        var shown = new List<string>();
        for (int i = 0; i < 60 * 60 && !(again.Root.StartupFinished && again.Panel == null); i++)
        {
            again.App.Step();
            if (again.Panel is not { } panel || shown.LastOrDefault() == panel.messageText!.Text) continue;
            shown.Add(panel.messageText!.Text);
            if (panel.noButton!.ActiveSelf) panel.noButtonPushed();
            else if (panel.okButton!.ActiveSelf) panel.okButtonPushed();
        }
        return shown;
    }
}
