using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>The class melodies, members and personal data panels and the developer console against the scripted server.</summary>
public sealed class ClassPanelTests
{
    private static DisplaySavedMelodiesOnVirtualClassPanelController Melodies(ClassScreenRun run, string classButton)
    {
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == classButton));
        run.Screen.displaySavedMelodiesOnVirtualClassButtonPushed();
        run.Settle();
        return run.Screen.MelodiesPanel!;
    }

    private static IEnumerable<string> SavedFiles() => Directory.Exists(MelodyIO.RootPath)
        ? Directory.EnumerateFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories) : Enumerable.Empty<string>();

    private static int ClassIdIn16(ClassScreenRun run) => run.Sent.Last(m => m.Id == 16).IntAt(8 + 4 + run.Network.Password.Length);

    [Fact]
    public void The_global_melodies_are_asked_with_minus_one_and_nobody_may_delete_or_upload_them()
    {
        using var run = new ClassScreenRun(1001);
        var panel = Melodies(run, "-1");
        Assert.Equal(-1, ClassIdIn16(run));
        Assert.Equal((-1, -1), (panel.virtualClassId, panel.administorOfVirtualClass));
        Assert.Equal(new[] { "Welcome Tune" }, ClassScreenRun.Rows(panel.melodyList).Select(b => b.Find<Label>()!.Text));
        Assert.Equal((true, true, false, false), (ClassScreenRun.On(panel.downloadMelodyButton), ClassScreenRun.On(panel.startDictationPracticeButton),
            ClassScreenRun.On(panel.deleteMelodyButton), ClassScreenRun.On(panel.uploadMelodyButton)));
        Assert.Equal(new[] { "Welcome Tune", "Treble Clef", "C Major", "4/4", "2" },
            new[] { panel.nameText, panel.clefText, panel.keyText, panel.timeText, panel.measureCountText }.Select(l => l!.Text));
    }

    [Fact]
    public void An_empty_class_shows_dashes_and_offers_its_administrator_the_upload_only()
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "12");
        Assert.Equal(12, ClassIdIn16(run));
        Assert.All(new[] { panel.nameText, panel.clefText, panel.keyText, panel.timeText, panel.measureCountText }, l => Assert.Equal("-", l!.Text));
        Assert.Equal((false, false, false, true), (ClassScreenRun.On(panel.downloadMelodyButton), ClassScreenRun.On(panel.startDictationPracticeButton),
            ClassScreenRun.On(panel.deleteMelodyButton), ClassScreenRun.On(panel.uploadMelodyButton)));
        Assert.Equal(0, panel.scrollView!.Content!.SizeDelta.Y);
        Assert.Empty(ClassScreenRun.Rows(panel.melodyList));
    }

    [Fact]
    public void Deleting_the_last_melody_sends_its_id_refreshes_both_after_two_seconds_and_selects_the_new_last()
    {
        using var run = new ClassScreenRun(1001);
        var panel = Melodies(run, "11");
        panel.melodyButtonPushed(1);
        run.Settle();
        int mark = run.Mark();
        panel.DeleteMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        Assert.True(run.ServerSaw(mark, 18));
        Assert.Equal(502, run.Sent.Last(m => m.Id == 18).IntAt(8 + 4 + run.Network.Password.Length + 4));
        run.Class.PumpSeconds(1.9);
        Assert.Equal(new[] { 18 }, run.SentAfter(mark));
        run.Class.PumpSeconds(0.2);
        Assert.True(run.ServerSaw(mark, 16, 8));
        run.Settle();
        Assert.Equal((0, "Autumn Song"), (panel.currentSelectedMelody, panel.nameText!.Text));
        Assert.Equal("1", run.Screen.SavedMelodiesCountOnVirtualClassText!.Text);
    }

    [Theory]
    [InlineData("English", "Downloads")]
    [InlineData("Turkish", "İndirilenler")]
    public void A_download_lands_in_the_downloads_folder_of_the_language_after_a_yes(string language, string folder)
    {
        using var run = new ClassScreenRun(2002, language: Enum.Parse<Definitions.Language>(language));
        var panel = Melodies(run, "11");
        panel.downloadMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(false);
        Assert.DoesNotContain(folder, MelodyIO.folderNameListOnSystem());
        panel.downloadMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // The class list is asked again first: the class must still be the user's.
        run.Settle();
        Assert.Contains("Autumn Song.bytes", MelodyIO.melodyNameListOnFolder(folder));
        Assert.Contains(ClassRun.Text(AST.MelodySavedSuccessfuly), run.Class.Notices());
        Assert.Equal("Autumn Song", MelodyIO.LoadMelody(folder, "Autumn Song.bytes")!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_over_a_melody_of_the_same_name_asks_first(bool replace)
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "11");
        MelodyIO.CreateNewDirectoryForMelodies("Downloads");
        var mine = MelodyIO.LoadMelody(null, null, ClassScreenRun.MelodyBytes("Autumn Song"))!;
        mine.changeMeasureCount(5);
        Assert.True(MelodyIO.SaveMelody("Downloads", "Autumn Song", mine, true));
        panel.downloadMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // The class list is asked again first: the class must still be the user's.
        run.Settle();
        Assert.Contains(ClassRun.Text(AST.AskOverwriteMelody), run.Class.Notices());
        run.Answer(replace);
        Assert.Equal(replace ? 2 : 5, MelodyIO.LoadMelody("Downloads", "Autumn Song.bytes")!.measureCount);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("CON")]
    [InlineData("")]
    [InlineData("twenty letters long x")]
    [InlineData("dot.")]
    public void A_server_melody_whose_name_is_no_safe_file_name_is_refused_with_a_notice(string name)
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "11");
        panel.melodyDictViaId![501].changeName(name);
        panel.downloadMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // The class list is asked again first: the class must still be the user's.
        run.Settle();
        Assert.Contains(ClassRun.Text(AST.MelodyNameFromServerIsNotValid), run.Class.Notices());
        Assert.DoesNotContain(ClassRun.Text(AST.MelodySavedSuccessfuly), run.Class.Notices());
        Assert.Empty(SavedFiles());
    }

    // A teacher shares a built-in melody's copy under the name the library gave it: longer than a typed name,
    // in either language. Names only like it stay refused.
    [Theory]
    [InlineData("VeryEasyMelody56555", true)]
    [InlineData("ModerateMelody10000", true)]
    [InlineData("CokKolayEzgi12345", true)]
    [InlineData("VeryEasyMelody5655", false)]
    [InlineData("VeryEasyMelody56555x", false)]
    [InlineData("UnknownMelody56555", false)]
    public void A_shared_copy_of_a_built_in_melody_downloads_under_its_own_name(string name, bool taken)
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "11");
        panel.melodyDictViaId![501].changeName(name);
        panel.downloadMelodyButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        // The class list is asked again first: the class must still be the user's.
        run.Settle();
        Assert.Equal(taken, run.Class.Notices().Contains(ClassRun.Text(AST.MelodySavedSuccessfuly)));
        Assert.Equal(taken ? new[] { name + ".bytes" } : [], SavedFiles().Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void A_dictation_without_download_hands_the_melody_over_for_a_start_two_seconds_later_and_closes_the_connection()
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "11");
        (string Folder, MelodyProperties Melody, float Delay)? started = null;
        DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter = (f, m, d) => started = (f, m, d);
        try
        {
            panel.startDictationWithoutDownloadingButtonPushed();
            run.Class.App.Step();
            run.Answer(true);
            run.Class.PumpSeconds(0.1);
        }
        finally { DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter = null; }
        Assert.Equal(("", "Autumn Song", 2f), (started!.Value.Folder, started.Value.Melody.name, started.Value.Delay));
        Assert.False(run.Class.Client.isConnected);
        Assert.False(run.Screen.IsAlive);
        Assert.Empty(SavedFiles());
    }

    [Fact]
    public void Without_a_dictation_to_start_the_user_is_told_and_stays_connected()
    {
        using var run = new ClassScreenRun(2002);
        var panel = Melodies(run, "11");
        DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter = null;
        panel.startDictationWithoutDownloadingButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        Assert.Contains(ClassRun.Text(AST.ThisFunctionIsCurrentlyUnderDevelopment), run.Class.Notices());
        Assert.True(run.Class.Client.isConnected);
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("no")]
    [InlineData("yes")]
    public void An_upload_sends_the_chosen_file_unchanged_only_after_a_yes_and_closes_the_browser(string how)
    {
        using var run = new ClassScreenRun(1001);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var tune = MelodyIO.LoadMelody(null, null, ClassScreenRun.MelodyBytes("Lullaby"))!;
        Assert.True(MelodyIO.SaveMelody("Mine", "Lullaby", tune, true));
        var file = MelodyIO.getBytesOfMelody("Mine", "Lullaby.bytes")!;
        var panel = Melodies(run, "11");
        int mark = run.Mark();
        panel.uploadMelodyButtonPushed();
        run.Class.App.Step(2);
        var browser = run.Class.App.Engine.Scene.FindAll<MelodySelectionPanelController>().Single();
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(browser.Node.Get<Canvas>()));
        if (how == "leave") browser.exitButtonPushed();
        else
        {
            browser.leftPanelSelectedString = "Mine";
            browser.rightPanelSelectedString = "Lullaby.bytes";
            browser.selectMelodyButtonPushed();
            run.Class.App.Step();
            run.Answer(how == "yes");
        }
        run.Class.PumpSeconds(0.5);
        if (how == "yes")
        {
            Assert.True(browser.IsAlive);
            Assert.True(run.ServerSaw(mark, 17));
            var sent = run.Sent.Last(m => m.Id == 17);
            int at = 8 + 4 + run.Network.Password.Length + 4;
            Assert.Equal((11, file.Length), (sent.IntAt(at - 4), sent.IntAt(at)));
            Assert.Equal(file, sent.Body[(at + 4)..]);
            run.Class.PumpSeconds(1.7);
            Assert.True(run.ServerSaw(mark, 16, 8));
            run.Settle();
            Assert.Contains(ClassScreenRun.Rows(panel.melodyList), b => b.Find<Label>()!.Text == "Lullaby");
        }
        else Assert.DoesNotContain(17, run.SentAfter(mark));
        Assert.False(browser.IsAlive);
    }

    [Theory]
    [InlineData("upload", AST.MelodyUploadedSuccessfuly)]
    [InlineData("delete", AST.MelodyDeletedFromServerSuccessfuly)]
    public void An_upload_or_a_delete_answered_after_the_refresh_gave_up_says_only_the_answer_and_leaves_the_list_empty(string action, AST answer)
    {
        using var run = new ClassScreenRun(1001);
        var panel = Melodies(run, "11");
        // A busy server: the action and the refreshes after it go unanswered until the test answers.
        run.Server.Script = m => m.Id is 8 or 9 or 16 or 17 or 18;
        int mark = run.Mark();
        if (action == "upload") run.UploadLullaby(panel);
        else
        {
            panel.DeleteMelodyButtonPushed();
            run.Class.App.Step();
        }
        run.Answer(true);

        var seen = new List<string>();
        bool Watch(Func<bool> until, double seconds) => run.Class.Pump(() =>
        {
            seen.AddRange(run.Class.Notices().Except(seen));
            return until();
        }, seconds);
        // The refreshes ask two seconds after the action and give up five seconds later.
        Assert.True(Watch(() => run.Sent.Skip(mark).Any(m => m.Id == 16) && run.Sent.Skip(mark).Any(m => m.Id == 8), 4));
        Assert.True(Watch(() => !run.Class.Notices().Contains(ClassRun.Text(AST.Loading)), 8));
        run.Server.Send(Wire.Message(6).Int((int)answer));
        var late = ClassScreenRun.MelodyBytes("Lullaby");
        run.Server.Send(Wire.Message(12).Int(1).Int(late.Length).Int(903).Bytes(late));
        Watch(() => false, 1);

        Assert.Contains(ClassRun.Text(answer), seen);
        Assert.DoesNotContain(ClassRun.Text(AST.ClassServerDidNotAnswer), seen);
        Assert.Empty(ClassScreenRun.Rows(panel.melodyList));
        Assert.Equal("-", panel.nameText!.Text);
    }

    // ---- members ----

    private static DisplayMembersPanelController Members(ClassScreenRun run)
    {
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "11"));
        run.Screen.displayMembersOnVirtualClassButtonPushed();
        run.Settle();
        return run.Screen.MembersPanel!;
    }

    [Theory]
    [InlineData(1001, 0, false)]
    [InlineData(1001, 1, true)]
    [InlineData(2002, 2, false)]
    public void Only_the_administrator_may_remove_and_never_themself(int user, int selected, bool on)
    {
        using var run = new ClassScreenRun(user);
        var panel = Members(run);
        if (selected > 0)
        {
            panel.memberButtonPushed(selected);
            run.Settle();
        }
        Assert.Equal(on, ClassScreenRun.On(panel.deleteMemberButton));
        Assert.Equal("Choir 9A", panel.virtualClassNameText!.Text);
        Assert.Equal("Members count: 3", panel.membersCountText!.Text);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, false)]
    public void The_remove_button_follows_the_tapped_row_while_the_list_is_asked_again(int from, int to, bool on)
    {
        using var run = new ClassScreenRun(1001);
        var panel = Members(run);
        if (from > 0)
        {
            panel.memberButtonPushed(from);
            run.Settle();
        }
        Assert.Equal(!on, ClassScreenRun.On(panel.deleteMemberButton));
        int mark = run.Mark();
        run.Server.Script = m => m.Id == 19;   // the list is asked for again and the reply is held back
        panel.memberButtonPushed(to);
        Assert.True(run.ServerSaw(mark, 19));
        run.Class.PumpSeconds(0.1);
        Assert.Null(panel.membersDictViaId);
        Assert.Equal(on, ClassScreenRun.On(panel.deleteMemberButton));

        run.Server.Script = null;
        panel.memberButtonPushed(to);
        run.Settle();
        Assert.Equal(on, ClassScreenRun.On(panel.deleteMemberButton));
    }

    [Fact]
    public void Removing_the_last_member_sends_it_and_asks_again_a_second_later_with_the_selection_cut_back()
    {
        using var run = new ClassScreenRun(1001);
        var panel = Members(run);
        panel.memberButtonPushed(2);
        run.Settle();
        int mark = run.Mark();
        panel.deleteMemberButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        Assert.True(run.ServerSaw(mark, 20));
        Assert.Equal(2003, run.Sent.Last(m => m.Id == 20).IntAt(8 + 4 + run.Network.Password.Length + 4));
        run.Class.PumpSeconds(0.9);
        Assert.Equal(new[] { 20 }, run.SentAfter(mark));
        run.Class.PumpSeconds(0.2);
        run.Settle();
        Assert.Equal((1, "Members count: 2"), (panel.currentSelectedMember, panel.membersCountText!.Text));
    }

    [Fact]
    public void No_member_reply_gives_an_empty_list_and_a_count_of_zero_in_turkish_too()
    {
        using var run = new ClassScreenRun(1001, language: Definitions.Language.Turkish);
        run.Select(1);
        run.Server.AnswerClasses = false;
        run.Screen.displayMembersOnVirtualClassButtonPushed();
        run.Class.PumpSeconds(5.2);
        var panel = run.Screen.MembersPanel!;
        Assert.Empty(ClassScreenRun.Rows(panel.memberList));
        Assert.Equal("Üye sayısı: 0", panel.membersCountText!.Text);
    }

    // ---- personal data ----

    [Fact]
    public void Personal_data_masks_the_password_until_asked_and_a_new_name_is_sent_stored_and_shown()
    {
        using var run = new ClassScreenRun(1001);
        UserPrefsController.Profile.UserName = "Ayla Demir";
        run.Screen.userPropertiesButtonPushed();
        run.Class.App.Step();
        var panel = run.Screen.personalInfoPanel!.Get<PersonalDataPanelController>()!;
        Assert.Equal(("Ayla Demir", "1001", "********"), (panel.userNameText!.Text, panel.userIdText!.Text, panel.userPasswordText!.Text));
        panel.revealPasswordButtonPushed();
        Assert.Equal("teach123", panel.userPasswordText.Text);

        int mark = run.Mark();
        panel.changeNameButtonPushed();
        run.Class.App.Step();
        run.Type("x", ok: false);
        Assert.Empty(run.SentAfter(mark));
        Assert.True(run.Screen.personalInfoPanel.ActiveSelf);

        panel.changeNameButtonPushed();
        run.Class.App.Step();
        Assert.Equal("Ayla Demir", run.Class.App.Engine.Scene.FindAll<InputFieldController>().Last().text());
        run.Type("Ayla Kaya");
        Assert.True(run.ServerSaw(mark, 12));
        Assert.Equal("Ayla Kaya", UserPrefsController.Profile.UserName);
        Assert.Contains(ClassRun.Text(AST.NameChangedSuccessfuly), run.Class.Notices());
        Assert.False(run.Screen.personalInfoPanel.ActiveSelf);
        run.Screen.userPropertiesButtonPushed();
        run.Class.App.Step();
        Assert.Equal(("Ayla Kaya", "********"), (panel.userNameText.Text, panel.userPasswordText.Text));
    }

    [Fact]
    public void Log_out_tells_the_server_first_forgets_the_login_and_the_password_and_leaves_its_notice_on_screen()
    {
        using var run = new ClassScreenRun(1001);
        UserPrefsController.Profile.UserId = 1001;
        UserPrefsController.Profile.UserPassword = "teach123";
        run.Screen.userPropertiesButtonPushed();
        run.Class.App.Step();
        var panel = run.Screen.personalInfoPanel!.Get<PersonalDataPanelController>()!;
        panel.logOutButtonPushed();
        run.Class.App.Step();
        run.Answer(false);
        Assert.True(run.Class.Client.isConnected);
        int mark = run.Mark();
        panel.logOutButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        Assert.True(run.ServerSaw(mark, 11));
        Assert.True(run.Class.Pump(() => !run.Screen.IsAlive, 3));
        Assert.False(UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        Assert.Equal(("", false, false), (run.Network.Password, run.Network.isRegistered, run.Network.isInLiveSession));
        Assert.Contains(ClassRun.Text(AST.YouCanLoginToServerWithYourDeletedInformationAnyTime), run.Class.Notices());
        Assert.DoesNotContain(run.Class.App.Log.Entries, e => e.Message.Contains("teach123"));
    }

    // ---- developer console ----

    private static DeveloperConsole Console(ClassScreenRun run)
    {
        run.Screen.developerConsoleButtonPushed();
        run.Class.App.Step();
        return run.Screen.Console!;
    }

    private static void Send(ClassScreenRun run, DeveloperConsole console, string text)
    {
        console.inputField!.Text = text;
        console.sendButtonPushed();
        run.Class.PumpSeconds(0.1);
    }

    [Fact]
    public void Without_a_password_in_the_settings_the_console_says_so_and_sends_nothing()
    {
        using var run = new ClassScreenRun(1001);
        var console = Console(run);
        int mark = run.Mark();
        Send(run, console, "users");
        Assert.Equal(new[] { ClassRun.Text(AST.DeveloperConsolePasswordIsNotSet) }, console.lines);
        Assert.DoesNotContain(23, run.SentAfter(mark));
    }

    [Fact]
    public void The_console_sends_after_three_separator_lines_and_knows_only_exact_exit_and_clear()
    {
        using var run = new ClassScreenRun(1001);
        var settings = ClassServerSettings.Load();
        settings.DeveloperConsolePassword = run.Server.DeveloperPassword;
        settings.Save();
        var console = Console(run);
        Send(run, console, "Exit");
        run.Server.WaitFor(all => all.Any(m => m.Id == 23));
        run.Class.Pump(() => console.lines.Count == 4, 2);
        Assert.Equal(new[] { " ", DeveloperConsole.Separator, " ", "answer: Exit" }, console.lines);
        Send(run, console, "");
        run.Class.Pump(() => console.lines.Count == 8, 2);
        Assert.Equal("answer: ", console.lines[^1]);
        Assert.Equal(8 * RectLayout.Of(console.exampleText!)!.SizeDelta.Y, console.scrollRect!.Content!.SizeDelta.Y);
        Send(run, console, "clear");
        Assert.Empty(console.lines);
        Send(run, console, "exit");
        Assert.False(run.Screen.developerConsolePanel!.ActiveSelf);
        Assert.DoesNotContain(run.Class.App.Log.Entries, e => e.Message.Contains(run.Server.DeveloperPassword));
    }

    [Fact]
    public void Return_sends_while_the_console_is_shown_and_answers_to_a_hidden_console_are_dropped()
    {
        using var run = new ClassScreenRun(1001);
        var settings = ClassServerSettings.Load();
        settings.DeveloperConsolePassword = run.Server.DeveloperPassword;
        settings.Save();
        var console = Console(run);
        console.inputField!.Text = "ping";
        run.Class.App.Press(Key.Return);
        run.Class.App.Step();
        Assert.True(run.Server.WaitFor(all => all.Any(m => m.Id == 23)));
        run.Screen.developerConsolePanel!.SetActive(false);
        run.Class.PumpSeconds(0.2);
        console = Console(run);
        Assert.Empty(console.lines);
    }

    [Fact]
    public void A_flood_of_console_lines_keeps_the_newest_each_cut_to_its_length()
    {
        using var run = new ClassScreenRun(1001);
        var console = Console(run);
        for (int i = 0; i < 3 * DeveloperConsole.MaximumLines; i++) console.addStringToScrollRect("line " + i);
        run.Class.App.Step();
        console.addStringToScrollRect(new string('w', 1 << 20));
        run.Class.App.Step();

        var lines = console.lines;
        Assert.Equal(DeveloperConsole.MaximumLines, lines.Count);
        Assert.Equal("line " + (2 * DeveloperConsole.MaximumLines + 1), lines[0]);
        Assert.Equal(new string('w', DeveloperConsole.MaximumLineLength) + "…", lines[^1]);
        float h = RectLayout.Of(console.exampleText!)!.SizeDelta.Y;
        Assert.Equal(DeveloperConsole.MaximumLines * h, console.scrollRect!.Content!.SizeDelta.Y);
        Assert.Equal(Enumerable.Range(0, lines.Count).Select(i => -i * h),
            console.textListInsideScrollRect.Select(n => RectLayout.Of(n)!.AnchoredPosition.Y));
        Assert.Equal(DeveloperConsole.MaximumLines + 1, console.scrollRect.Content.Node.Children.Count);   // and the example line
    }

    [Fact]
    public void The_developer_button_is_shown_only_when_the_developer_setting_is_on()
    {
        using var run = new ClassScreenRun(1001);
        Assert.False(run.Screen.DeveloperConsoleButton!.Node.ActiveSelf);

        var settings = ClassServerSettings.Load();
        settings.ShowDeveloperConsole = true;
        settings.Save();
        run.Screen.Node.SetActive(false);
        run.Screen.Node.SetActive(true);
        Assert.True(run.Screen.DeveloperConsoleButton.Node.ActiveSelf);
    }
}
