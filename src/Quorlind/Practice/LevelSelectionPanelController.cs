using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The levels of one practice module: the built-in tab with the best score of every level, the custom tab with
/// the user's levels. A tapped card shows the level's overview, then runs the practice frame with the module's
/// panel, and stores a better best score of a built-in level when the frame closes.
/// </summary>
public sealed class LevelSelectionPanelController : ExecutionStatusPanel
{
    public enum LevelType
    {
        BuiltIn = 0,
        Custom = 1,
    }

    /// <summary>The one argument a module is started with: the level and the frame it reports to.</summary>
    public sealed class MessageToPracticePanel
    {
        public object Level;
        public PracticeController PracticeController;

        public MessageToPracticePanel(object _level, PracticeController _practiceController)
        {
            Level = _level;
            PracticeController = _practiceController;
        }
    }

    public Definitions.PracticeType MainPracticeTypeOfThisPanel;
    public LevelType CurrentShowingLevelType;
    public Label? Header;
    public ScrollView? ScrollView;
    public Button? BuiltInMelodiesButton;
    public Button? CustomMelodiesButton;
    public Node? ExampleLevelButton;
    public Button? ThereIsNoCustomLevelsButton;
    public Button? NewCustomLevelButton;
    public List<Node> buttonList = new();

    // One launch at a time: a second tap while the overview or the practice is open does nothing.
    private Routine? _launch;

    /// <summary>Opens the level list of a module one sorting order above the opener's canvas (the practice menu's entry).</summary>
    public static LevelSelectionPanelController? Open(Node opener, Definitions.PracticeType practiceType)
    {
        if (PanelCopy.Of(ResourcesController.Panels.LevelSelectionPanel, "level list") is not { } panel) return null;
        FrequentFunctions.SortCanvases(opener, panel);
        var list = panel.Get<LevelSelectionPanelController>();
        list?.Initialize(practiceType);
        return list;
    }

    protected override void OnShown()
    {
        base.OnShown();
        status = Definitions.ExecutionStatus.Contuniation;
        buttonList = new List<Node>();
        ExampleLevelButton?.SetActive(false);
        CurrentShowingLevelType = LevelType.BuiltIn;
        ThereIsNoCustomLevelsButton?.Node.SetActive(false);
        ColourTabs();
    }

    // The selected tab dark green, the other dark grey, as every choice of the app is marked.
    private void ColourTabs()
    {
        bool builtIn = CurrentShowingLevelType == LevelType.BuiltIn;
        PickerLook.Mark(BuiltInMelodiesButton, builtIn);
        PickerLook.Mark(CustomMelodiesButton, !builtIn);
    }

    /// <summary>True while a tapped level's overview or practice is open.</summary>
    public bool IsLaunching => _launch is { Done: false };

    /// <summary>The module folder that could not be listed and was said so; null while the shown one is listed.</summary>
    private string? _saidUnreadable;

    public void Initialize(Definitions.PracticeType practiceType)
    {
        MainPracticeTypeOfThisPanel = practiceType;
        ClearCards();
        var module = PracticeModuleTable.ByType(practiceType);
        if (module == null) return;
        if (Header != null) Header.Text = DictionaryController.trsViaAST(module.Header);
        if (CurrentShowingLevelType == LevelType.Custom) ShowCustom(module);
        else
        {
            _saidUnreadable = null;
            ShowBuiltIn(module);
        }
        // On the custom tab beside the cards; an empty tab offers its own "+".
        NewCustomLevelButton?.Node.SetActive(CurrentShowingLevelType == LevelType.Custom && buttonList.Count > 0);
    }

    public void updateMainScreen() => Initialize(MainPracticeTypeOfThisPanel);

    public void BuiltInButtonPushed() => showBuiltInLevels();

    public void CustomButtonPushed() => showCustomLevels();

    public void showBuiltInLevels()
    {
        CurrentShowingLevelType = LevelType.BuiltIn;
        ThereIsNoCustomLevelsButton?.Node.SetActive(false);
        ColourTabs();
        Initialize(MainPracticeTypeOfThisPanel);
        ScrollToTop();
    }

    public void showCustomLevels()
    {
        CurrentShowingLevelType = LevelType.Custom;
        ColourTabs();
        Initialize(MainPracticeTypeOfThisPanel);
        ScrollToTop();
    }

    // A tab starts at its top; a rebuild after a practice keeps the place the user scrolled to.
    private void ScrollToTop()
    {
        if (ScrollView?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    private void ClearCards()
    {
        foreach (var card in buttonList) card.Destroy();
        buttonList.Clear();
    }

    private void ShowBuiltIn(PracticeModule module)
    {
        var levels = module.Levels();
        InitializeButtons(levels.Count, false);
        for (int i = 0; i < levels.Count; i++)
        {
            var card = buttonList[i];
            var lines = module.Describe(levels[i]);
            var texts = Texts(card);
            for (int k = 0; k < 4; k++) texts[k].Text = k < lines.Count ? lines[k] : "";
            int score = module.GetScore(i);
            var badge = card.Get<GameObjectHandler>()?.c;
            if (badge != null) Themed.Role(badge, score == 0 ? M.DarkRed : score > 99 ? M.DarkGreen : M.DarkBlue);
            texts[4].Text = "%" + score.ToString(CultureInfo.InvariantCulture);
            card.Name = i.ToString(CultureInfo.InvariantCulture);
            var level = levels[i];
            int index = i;
            card.Get<Button>()?.Clicked.Add(() => LevelButtonPushed(level, index));
        }
    }

    private void ShowCustom(PracticeModule module)
    {
        // A module folder the system will not list shows no level, is said once each time it is shown anew and is left as it is.
        List<string> names;
        List<string> refused;
        using (FolderListing.Collect(out refused)) names = module.CustomLevelNameList();
        if (refused.Count == 0) _saidUnreadable = null;
        else if (_saidUnreadable != refused[0])
        {
            _saidUnreadable = refused[0];
            FrequentFunctions.showSimpleOkButtonNotificationPanel(FolderListing.Text(refused));
        }
        if (names.Count == 0)
        {
            InitializeButtons(0, false);
            // A folder that cannot be looked into may hold levels: it is not said to hold none, nor offered to make one in.
            ThereIsNoCustomLevelsButton?.Node.SetActive(refused.Count == 0);
            return;
        }
        InitializeButtons(names.Count, true);
        for (int i = 0; i < names.Count; i++)
        {
            var card = buttonList[i];
            var texts = Texts(card);
            string name = names[i];
            texts[0].Text = name;
            var handles = card.Get<GameObjectHandler>();
            handles?.a?.SetActive(true);
            handles?.b?.SetActive(true);
            handles?.c?.SetActive(false);
            if (module.TryLoadCustomLevel(name, out var level, out _) && level != null)
            {
                var (l1, l2, l3) = module.CustomLines(module.Describe(level));
                texts[1].Text = l1;
                texts[2].Text = l2;
                texts[3].Text = l3;
            }
            else
            {
                // A file the modules cannot use: its name, "-" for its lines, and only the delete handle works.
                texts[1].Text = texts[2].Text = texts[3].Text = "-";
                if (handles?.b?.Get<Button>() is { } edit) edit.Interactable = false;
            }
            card.Name = name;
            card.Get<Button>()?.Clicked.Add(() => CustomLevelButtonPushed(module, name));
            handles?.a?.Get<Button>()?.Clicked.Add(() => deleteCustomLevelButtonPushed(name));
            handles?.b?.Get<Button>()?.Clicked.Add(() => editCustomLevelButtonPushed(name));
        }
        ThereIsNoCustomLevelsButton?.Node.SetActive(false);
    }

    /// <summary>The card's texts in the template's order, leaving out the captions of its delete and edit handles.</summary>
    private static List<Label> Texts(Node card)
    {
        var handles = card.Get<GameObjectHandler>();
        bool OnHandle(Node n)
        {
            for (var p = n; p != null && p != card; p = p.Parent)
                if (p == handles?.a || p == handles?.b) return true;
            return false;
        }
        return card.FindAll<Label>(includeHidden: true).Where(l => !OnHandle(l.Node)).ToList();
    }

    public void InitializeButtons(int buttonCount, bool enableDeleteAndEditButtons)
    {
        ClearCards();
        var content = ScrollView?.Content;
        if (ExampleLevelButton == null || content == null) return;
        float h = RectLayout.Of(ExampleLevelButton)!.SizeDelta.Y;
        float y = -h;
        for (int i = 0; i < buttonCount; i++)
        {
            var card = Scene.Clone(ExampleLevelButton, content.Node);
            card.SetActive(true);
            y += h + 10;
            RectLayout.Of(card)!.AnchoredPosition = new Vector2(0, -y);
            if (enableDeleteAndEditButtons)
            {
                LevelSelectionTemplate.AsCustomCard(card);
                var handles = card.Get<GameObjectHandler>();
                handles?.a?.SetActive(true);
                handles?.b?.SetActive(true);
            }
            buttonList.Add(card);
        }
        content.SizeDelta = new Vector2(0, y + h + 10);
        // Nothing to scroll through: no bar.
        ScrollView!.VerticalBar?.Node.SetActive(buttonCount > 0);
    }

    // ---- launching a level ----

    public void LevelButtonPushed(object level, int levelInt) => Launch(level, levelInt, CurrentShowingLevelType);

    private void CustomLevelButtonPushed(PracticeModule module, string name)
    {
        if (IsLaunching) return;
        // The file as it is now: an edit since the list was drawn counts.
        if (!module.TryLoadCustomLevel(name, out var level, out var problem) || level == null)
        {
            Log.Error($"The custom level '{name}' cannot be used: {problem}");
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.CustomLevelCouldNotBeRead, 2f, true);
            return;
        }
        Launch(level, 0, LevelType.Custom);
    }

    private void Launch(object level, int levelInt, LevelType kind)
    {
        if (IsLaunching) return;
        _launch = StartRoutine(beforePracticePanelWatch(level, levelInt, kind));
    }

    /// <summary>The launch: the overview, then the frame and the module; the kind of level is the one tapped.</summary>
    private IEnumerator beforePracticePanelWatch(object level, int levelInt, LevelType kind)
    {
        if (PanelCopy.Of(ResourcesController.Panels.BeforePractice, "practice overview") is not { } overviewNode) yield break;
        FrequentFunctions.SortCanvases(Node, overviewNode);
        var overview = overviewNode.Get<BeforePracticeController>()!;
        overview.Initialize(level);
        yield return PanelWait.Answer(overview);
        if (overview.status != Definitions.ExecutionStatus.Succeed) yield break;
        // The questions are heard: without sound the user is told before the first one plays.
        yield return SoundNotice.BeforePlaying();

        ResourcesController.Panels.panelViaPracticeType.TryGetValue(level.GetType(), out var moduleTemplate);
        var frameTemplate = ResourcesController.Panels.PracticeController;
        if (moduleTemplate == null || frameTemplate == null)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
            yield break;
        }
        var frameNode = PanelCopy.Of(frameTemplate, "practice frame")!;
        FrequentFunctions.disableAllCanvasesButThis(frameNode.Get<Canvas>());
        var frame = frameNode.Get<PracticeController>()!;
        frame.Initialize(level);
        var moduleNode = PanelCopy.Of(moduleTemplate, "practice module")!;
        FrequentFunctions.SortCanvases(moduleNode, frameNode);
        moduleNode.Invoke("Initialize", new MessageToPracticePanel(level, frame));

        yield return PanelWait.Answer(frame, () => frame.status);
        if (kind == LevelType.BuiltIn && frame.BestScore >= 1) tryToRegisterHighScore(level, levelInt, frame.BestScore);
    }

    public void tryToRegisterHighScore(object _levelType, int _levelInt, int _highScore)
    {
        var module = PracticeModuleTable.ByLevel(_levelType);
        if (module == null) return;
        if (module.GetScore(_levelInt) >= _highScore) return;
        module.NewHighScore(_levelInt, _highScore);
        Initialize(MainPracticeTypeOfThisPanel);
        FrequentFunctions.showSimpleOkButtonNotificationPanel(
            DictionaryController.trsViaAST(AST.NewHighScore) + ": " + _highScore.ToString(CultureInfo.InvariantCulture));
    }

    // ---- custom levels: made, edited and deleted here; the editors save their own ----

    // One flow at a time: the dialogs of a flow lie above the list, and a second flow would interleave them.
    private Routine? _flow;

    /// <summary>True while a new, edit or delete flow is open.</summary>
    public bool IsFlowOpen => _flow is { Done: false };

    private void StartFlow(IEnumerator flow)
    {
        if (IsFlowOpen || IsLaunching) return;
        _flow = StartRoutine(flow);
    }

    public void newCustomLevelButtonPushed()
    {
        if (IsFlowOpen || IsLaunching) return;
        showCustomLevels();
        StartFlow(newCustomLevelIenumerator());
    }

    public void editCustomLevelButtonPushed(string customLevelName) => StartFlow(editCustomLevelIenumerator(customLevelName));

    public void deleteCustomLevelButtonPushed(string customLevelName) => StartFlow(deleteCustomLevelIenumerator(customLevelName));

    public IEnumerator newCustomLevelIenumerator()
    {
        var module = PracticeModuleTable.ByType(MainPracticeTypeOfThisPanel);
        var named = new CustomLevelSaving.NameResult();
        yield return CustomLevelSaving.AskName("", named);
        if (named.Name == null || module == null) yield break;
        if (module.KeyLevel != null)
        {
            var keyRange = new oConstants.KeyProperties.KeyRange(-1, 1,
                new List<Definitions.MAJORMINOR> { Definitions.MAJORMINOR.Major, Definitions.MAJORMINOR.Minor });
            yield return KeyLevelIenumerator(module, named.Name, null, keyRange, 10);
            yield break;
        }

        // An editor takes the name it opens with for the level's own: a name another level has is settled first.
        List<string> overwritten;
        while (true)
        {
            overwritten = CustomLevelSaving.Clashes(module, named.Name, null);
            if (overwritten.Count == 0) break;
            var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.CustomLevelNameIsTakenOverwrite);
            yield return PanelWait.Answer(question);
            if (question?.status == Definitions.NotificationStatus.Yes) break;
            yield return CustomLevelSaving.AskName(named.Name, named);
            if (named.Name == null) yield break;
        }
        if (module.BasicLevel != null) yield return EditorIenumerator(module, named.Name, module.BasicLevel(), overwritten);
    }

    public IEnumerator editCustomLevelIenumerator(string customLevelName)
    {
        var module = PracticeModuleTable.ByType(MainPracticeTypeOfThisPanel);
        if (module == null) yield break;
        if (!module.TryLoadCustomLevel(customLevelName, out var level, out var problem) || level == null)
        {
            // Never an editor without a level: the card shows it as unreadable from now on.
            Log.Error($"The custom level '{customLevelName}' cannot be edited: {problem}");
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.CustomLevelCouldNotBeRead, 2f, true);
            Initialize(MainPracticeTypeOfThisPanel);
            yield break;
        }
        if (module.KeyRangeOf != null)
            yield return KeyLevelIenumerator(module, customLevelName, customLevelName, module.KeyRangeOf(level), level.TaskCount);
        else
            yield return EditorIenumerator(module, customLevelName, level, new List<string>());
    }

    public IEnumerator deleteCustomLevelIenumerator(string customLevelName)
    {
        var module = PracticeModuleTable.ByType(MainPracticeTypeOfThisPanel);
        if (module == null) yield break;
        if (UserPrefsController.RefusesChangeToDataFolder($"Deleting the level '{customLevelName}'")) yield break;
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.CustomLevelWillBeDeletedAreYouSure);
        yield return PanelWait.Answer(question);
        if (question?.status != Definitions.NotificationStatus.Yes) yield break;
        bool deleted = true;
        try { module.DeleteLevel(customLevelName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The custom level '{customLevelName}' could not be deleted: {e.Message}");
            deleted = false;
        }
        Initialize(MainPracticeTypeOfThisPanel);
        if (deleted) FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.Success, 2f, true);
        else FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.CustomLevelCouldNotBeDeleted);
    }

    /// <summary>
    /// A key level in the key-range dialog, saved on OK under name (ownName: its file, none for a new level).
    /// When the save fails, or another name is wanted and then left, the dialog opens again on what was chosen.
    /// </summary>
    private IEnumerator KeyLevelIenumerator(PracticeModule module, string name, string? ownName,
        oConstants.KeyProperties.KeyRange keyRange, int taskCount)
    {
        while (true)
        {
            if (PanelCopy.Of(ResourcesController.Panels.KeyRangeType, "key-range picker") is not { } dialogNode) yield break;
            FrequentFunctions.SortCanvases(Node, dialogNode);
            var dialog = dialogNode.Get<KeyRangeTypeController>()!;
            dialog.Initialize(false, keyRange, taskCount);
            yield return PanelWait.Answer(dialog);
            if (dialog.status != Definitions.ExecutionStatus.Succeed) yield break;
            keyRange = dialog.KeyRange!;
            taskCount = dialog.taskCount;
            var level = module.KeyLevel!(keyRange, taskCount);

            while (true)
            {
                var saved = new CustomLevelSaving.Result();
                yield return CustomLevelSaving.Save(module, level, name, ownName, saved);
                if (saved.Saved)
                {
                    Initialize(MainPracticeTypeOfThisPanel);
                    yield break;
                }
                if (saved.Outcome != CustomLevelSaving.Outcome.Declined) break;
                // Not over the other level: another name, or back to the dialog.
                var named = new CustomLevelSaving.NameResult();
                yield return CustomLevelSaving.AskName(name, named);
                if (named.Name == null) break;
                name = named.Name;
            }
        }
    }

    /// <summary>
    /// The module's editor on the level; it saves the level itself and reports Succeed. The levels the user agreed
    /// to overwrite go once the new one stands under the name they clashed with, unless they are that very file.
    /// </summary>
    private IEnumerator EditorIenumerator(PracticeModule module, string name, LevelDesigner level, List<string> overwritten)
    {
        var editor = LevelEditors.Open(Node, module.Type, name, level);
        if (editor == null) yield break;
        yield return PanelWait.Answer(editor);
        if (editor.status != Definitions.ExecutionStatus.Succeed) yield break;
        if (!CustomLevelSaving.RemoveReplaced(module, name, overwritten))
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.CustomLevelOldFileCouldNotBeDeleted);
        Initialize(MainPracticeTypeOfThisPanel);
    }
}
