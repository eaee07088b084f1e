/*
 * Runs the app several times over one data folder and checks which dictation settings survive from
 * one run to the next. WithDataFolder supplies the folder, and each Session in the test starts an
 * app on it, taps its way to the settings panel and is disposed before the next one starts. Only
 * the first Session saves a melody, later ones find it in the folder. Shown condenses the panel
 * into one line, so whole states can be compared as strings. Settings are kept when the dictation
 * is started with Yes, and separately for saved and generated melodies.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Notation;
using NS = Quorlind.Definitions.NotificationStatus;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;
using PA = Quorlind.DictationProperties.PlayANoteProperty;
using SN = Quorlind.DictationProperties.ShowNotesProperty;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// The settings of a custom dictation are kept, one set per kind of melody source, and the next custom dictation
/// of that kind opens with them, also after a restart. Driven through the main menu with taps.
/// </summary>
public sealed class DictationSettingsMemoryTests
{
    /// <summary>The app over a data folder that outlives it, opened on the dictation settings from the main menu.</summary>
    private sealed class Session : IDisposable
    {
        public DictationFlowRun Run { get; }
        public HeadlessHost App => Run.App;

        /// <summary>
        /// Ends with the settings panel open for the saved melody. The same folder passed to a
        /// later Session acts as a restart of the app with its data intact.
        /// </summary>
        public Session(string data, Definitions.Language language = Definitions.Language.English)
        {
            // Read before the run is built, because the app may create the folder itself and the
            // first session would then look like a later one.
            bool first = !Directory.Exists(data);
            Run = new DictationFlowRun(builtIns: false, language, dataRoot: data);
            // Marks the starting notice as already shown, so that it does not come between the
            // taps of a test.
            UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
            if (first)
            {
                // The run has no built-in melodies, so one must be saved here: with an empty
                // library the settings panel fails as soon as it is created.
                Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Class"));
                Assert.True(MelodyIO.SaveMelody("Class", "Scale", NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3"), true));
            }
            Scene.Clone(ResourcesController.Panels.MainMenu!);
            App.Step();
            App.Tap("MainMenu(Clone)/PracticeButton");
            App.Step();
            App.Tap($"PracticeModuleSelectionPanel(Clone)/HearPracticeButtons/{PT.Dictation}Button");
            App.Step();
        }

        /// <summary>
        /// Found anew at each read, so it follows the panel through closing and opening. It is null
        /// in truth when no panel is live, despite the declared type.
        /// </summary>
        public DictationPropertiesEntrancePanelController Panel => Run.Live<DictationPropertiesEntrancePanelController>()!;

        /// <summary>
        /// Chooses an option as a user would. The step after the first tap lets the list appear,
        /// and its items are named by index from zero, so option 1 is the second entry.
        /// </summary>
        public void Pick(Dropdown? dropdown, int option)
        {
            App.Tap(dropdown!.Node.Path);
            App.Step();
            App.Tap($"DropdownList/**/Item {option}");
            App.Step();
        }

        public void Tap(Component? control)
        {
            App.Tap(control!.Node.Path);
            App.Step();
        }

        /// <summary>
        /// For controls the panel's controller is not asked for: the node is searched by name below
        /// the panel that is live now.
        /// </summary>
        public void Tap(string control)
        {
            App.Tap(Panel.Node.Descendant(control)!.Path);
            App.Step();
        }

        /// <summary>OK and Yes: the dictation (or its find-the-key step) starts.</summary>
        public void Start()
        {
            // OK only raises the question. The settings are kept, and the dictation begins, after
            // the Yes.
            Tap("OkButton");
            Run.Answer(NS.Yes);
            App.Step(2);
        }

        /// <summary>What the panel shows and holds, in one line.</summary>
        public string Shown()
        {
            // Each pair puts the control's state before the equals sign and the record's value
            // after it, as in "time 4min.=4". A control that changed without its record, or the
            // reverse, thus shows in the string. The difficulty has only its dropdown index.
            var p = Panel;
            var d = p.dictationProperties!;
            return $"plays {p.playMelodyLimitCountText!.Text}={d.PlayMelodyLimit}, A {p.playANoteDropDown!.Value}={(int)d.PlayAnote}, " +
                   $"clues {p.showNotesDropDown!.Value}={(int)d.ShowNotes}, time {p.timeLimitCountText!.Text}={d.TimeLimitInMinutes}, " +
                   $"key {p.askKeyToggle!.IsOn}={d.askKeyAtTheBeginning}, difficulty {p.generationDifficultyDropDown!.Value}";
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Passes a unique path without creating the folder, since a Session takes a missing folder as
    /// the sign of a first start. The folder is deleted in the finally block, so it also goes when
    /// an assertion fails.
    /// </summary>
    private static void WithDataFolder(Action<string> test)
    {
        var data = Path.Combine(Path.GetTempPath(), "quorlind-dictation-settings-" + Guid.NewGuid().ToString("N"));
        try { test(data); }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    /// <summary>
    /// A fresh panel: a dash is how a limit of 0, meaning no limit, is shown. The A dropdown stands
    /// on its third option and the clues on their second.
    /// </summary>
    private const string Defaults = "plays -=0, A 2=2, clues 1=1, time -=0, key False=False, difficulty 0";

    [Fact]
    public void The_last_settings_of_each_kind_of_source_come_back_at_the_next_custom_dictation_after_a_restart() => WithDataFolder(data =>
    {
        // Follows from the taps below: limited plays start at 4 and one plus makes 5, limited time
        // starts at 5 minutes and one minus makes 4.
        const string saved = "plays 5=5, A 0=0, clues 2=2, time 4min.=4, key True=True, difficulty 0";
        using (var s = new Session(data))
        {
            Assert.Equal(Defaults, s.Shown());
            s.Pick(s.Panel.playMelodyLimitDropDown, 1);
            s.Tap("MelodyPlayLimitIncreaseButton");
            s.Pick(s.Panel.playANoteDropDown, 0);
            s.Pick(s.Panel.showNotesDropDown, 2);
            s.Pick(s.Panel.timeLimitDropdown, 1);
            s.Tap("TimeLimitDecreaseButton");
            s.Tap(s.Panel.askKeyToggle);
            Assert.Equal(saved, s.Shown());
            s.Start();
            // The key is asked first: the settings were kept when the dictation was started.
            Assert.NotNull(s.Run.Live<KeyPredictionController>());
        }

        // The second session changes only two settings after generating: plays go back to no limit
        // and the key question is switched off. The rest is carried over from the saved melody's
        // settings.
        const string generated = "plays -=0, A 0=0, clues 2=2, time 4min.=4, key False=False, difficulty 1";
        using (var s = new Session(data))
        {
            Assert.Equal(saved, s.Shown());
            // A generated melody: nothing was kept for that kind yet, so the settings stay as shown.
            s.Pick(s.Panel.generationDifficultyDropDown, 1);
            // Generating changes the kind of melody source, which is what decides the set of kept
            // settings in use.
            s.Tap("GenerateMelodyButton");
            Assert.Equal(DictationProperties.MelodyType.RandomMelody, s.Panel.dictationProperties!.melodyType);
            Assert.Equal(saved.Replace("difficulty 0", "difficulty 1"), s.Shown());
            s.Pick(s.Panel.playMelodyLimitDropDown, 0);
            s.Tap(s.Panel.askKeyToggle);
            Assert.Equal(generated, s.Shown());
            s.Start();
            Assert.NotNull(s.Run.Editor);
        }

        using (var s = new Session(data))
        {
            // The saved melody opens with its kind's settings, and the difficulty last generated at.
            Assert.Equal(saved.Replace("difficulty 0", "difficulty 1"), s.Shown());
            // The same tap left the settings alone in the second session. Now a set is kept for
            // generated melodies, so it replaces what the panel showed.
            s.Tap("GenerateMelodyButton");
            Assert.Equal(generated, s.Shown());
            Assert.Empty(s.Run.Errors);
        }
    });

    [Fact]
    public void Settings_left_with_Exit_or_No_are_not_kept_and_forgetting_the_preferences_forgets_them() => WithDataFolder(data =>
    {
        using (var s = new Session(data))
        {
            s.Pick(s.Panel.timeLimitDropdown, 1);
            s.Tap("OkButton");
            s.Run.Answer(NS.No);
            // Answering No closes the panel but leaves the practice menu open, so the dictation
            // button can be tapped again without passing through the main menu.
            Assert.Null(s.Run.Live<DictationPropertiesEntrancePanelController>());
            s.App.Tap($"PracticeModuleSelectionPanel(Clone)/HearPracticeButtons/{PT.Dictation}Button");
            s.App.Step();
            Assert.Equal(Defaults, s.Shown());
            s.Pick(s.Panel.timeLimitDropdown, 1);
            s.Start();
        }
        using (var s = new Session(data))
        {
            // The 5 minutes come from the second opening, which was started with Yes. The earlier
            // openings alone would have left the defaults.
            Assert.Equal("plays -=0, A 2=2, clues 1=1, time 5min.=5, key False=False, difficulty 0", s.Shown());
            // Called while this session's app is still running. The saved melody is not touched by
            // it, as the next session saves none and still opens its panel.
            MainMenuController.ForgetPreferences();
        }
        using (var s = new Session(data)) Assert.Equal(Defaults, s.Shown());
    });

    [Theory]
    [InlineData("TimeLimit", -5)]
    [InlineData("PlayLimit", 1_000_000)]
    [InlineData("PlayANote", 7)]
    [InlineData("ShowNotes", -1)]
    public void A_damaged_kept_value_is_not_used_and_the_others_are(string name, int value) => WithDataFolder(data =>
    {
        using (var s = new Session(data))
        {
            // Both limits are moved off their defaults, so a kept value can be told from a
            // fallback: 4 plays and 5 minutes against 0.
            s.Pick(s.Panel.playMelodyLimitDropDown, 1);
            s.Pick(s.Panel.timeLimitDropdown, 1);
            s.Start();
            // Has to come after Start, which writes the real settings under the same keys and
            // would replace the damaged value.
            Prefs.SetInt($"dictationSettings.SystemMelody.{name}", value);
        }
        using (var s = new Session(data))
        {
            var d = s.Panel.dictationProperties!;
            // Begins as what the first session kept, then the damaged entry is replaced by a fresh
            // record's value. For TimeLimit at -5 the fresh time limit is expected while PlayLimit
            // stays 4, so one bad value must not discard its neighbours.
            var kept = new Dictionary<string, int> { ["PlayLimit"] = 4, ["TimeLimit"] = 5, ["PlayANote"] = (int)PA.Unlimited, ["ShowNotes"] = (int)SN.BeginningOfTheMelody };
            var fresh = new DictationProperties();
            kept[name] = name switch
            {
                "TimeLimit" => fresh.TimeLimitInMinutes, "PlayLimit" => fresh.PlayMelodyLimit, "PlayANote" => (int)fresh.PlayAnote, _ => (int)fresh.ShowNotes,
            };
            Assert.Equal(kept, new Dictionary<string, int>
            {
                ["PlayLimit"] = d.PlayMelodyLimit, ["TimeLimit"] = d.TimeLimitInMinutes, ["PlayANote"] = (int)d.PlayAnote, ["ShowNotes"] = (int)d.ShowNotes,
            });
            // The fallback is not silent: an error that names the rejected setting has to be
            // logged.
            Assert.Contains(s.Run.Errors, e => e.Contains(name, StringComparison.Ordinal));
        }
    });

    [Theory]
    [InlineData(Definitions.Language.English, "Time Limit (after the first playing)")]
    [InlineData(Definitions.Language.Turkish, "Süre Sınırı (ilk çalınıştan sonra)")]
    public void The_time_limit_line_says_the_clock_starts_after_the_first_playing(Definitions.Language language, string line) => WithDataFolder(data =>
    {
        using var s = new Session(data, language);
        Assert.Equal(line, s.Panel.Node.Descendant("TimeLimitLabel")!.Get<Label>()!.Text);
    });
}
