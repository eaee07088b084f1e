using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using K = Quorlind.Definitions.Keys;
using Kit = Quorlind.PracticeModuleKit;
using MM = Quorlind.Definitions.MAJORMINOR;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The key-identification family: a reference A, then the module's material in the asked key, and the key
/// picker to answer on. The three modules differ only in what they play and, by melody, in the question step.
/// </summary>
public abstract class KeyIdentificationModule : Behaviour
{
    /// <summary>The reference A4 and how long it sounds before the material.</summary>
    public const int ReferenceNote = 9;
    public const float ReferenceSeconds = 2f;

    public PracticeController? practiceController;
    public KeyTypeV2Controller? keyTypeController;
    public KeyIdentificationQuestion? currentKeyIdentificationQuestion;
    public KeyIdentificationQuestion? oldQuestion;
    public bool isThisQuestionAnswered;

    /// <summary>Keeps the level as the module's own record type.</summary>
    protected abstract void KeepLevel(object level);

    /// <summary>The kept level's key range; null before the level is kept.</summary>
    protected abstract oConstants.KeyProperties.KeyRange? Range { get; }

    /// <summary>The info text while the material plays.</summary>
    protected abstract AST PlayingText { get; }

    /// <summary>Plays the material of the current question; returns how long it lasts.</summary>
    protected abstract float PlayMaterial(PlayerController player, KeyIdentificationQuestion question);

    /// <summary>The keys of the level, each signature upward, major before minor.</summary>
    public List<K> Keys => Range?.listOfKeysInKeyRange() ?? new List<K>();

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        practiceController = messageToPracticePanel.PracticeController;
        KeepLevel(messageToPracticePanel.Level);
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;

        var pickerNode = PanelCopy.Of(ResourcesController.Panels.KeyTypeV2, "key picker")!;
        keyTypeController = pickerNode.Get<KeyTypeV2Controller>()!;
        // The frame's flashes and its tap-blocking countdown lie over the picker.
        FrequentFunctions.SortCanvases(Node, pickerNode);
        FrequentFunctions.SortCanvases(pickerNode, practiceController.Node);
        PlaceAboveTheBar(pickerNode);

        var range = Range!;
        var modes = range.majorMinor.Distinct().ToList();
        if (modes.Count == 1)
        {
            if (modes[0] == MM.Major) keyTypeController.DisableMinorButton();
            else keyTypeController.DisableMajorButton();
            WidenAcrossTheRow(modes[0] == MM.Major ? keyTypeController.MajorButton : keyTypeController.MinorButton);
        }
        var keys = Keys;
        keyTypeController.Initialize(keys.Count > 0 ? Kit.Pick(keys) : K.CMaj, false, false, false, true);
        keyTypeController.OkButton?.Clicked.Add(OkButtonPushed);
        if (keyTypeController.slider != null)
        {
            keyTypeController.slider.Min = range.minModifier;
            keyTypeController.slider.Max = range.maxModifier;
        }
        keyTypeController.stopButton?.Clicked.Add(stopButtonPushed);
        createNewQuestionAndAsk();
    }

    /// <summary>The picker's card stands on the frame's bottom bar, clear of Repeat and Skip.</summary>
    private static void PlaceAboveTheBar(Node picker)
    {
        var card = picker.Child("Panel");
        if (card == null || RectLayout.Of(card) is not { } r) return;
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, PracticeFrameTemplate.BarHeight + 32);
    }

    /// <summary>The one mode button left takes the whole row, so the picker shows no gap.</summary>
    private static void WidenAcrossTheRow(Button? button)
    {
        if (button == null || RectLayout.Of(button.Node) is not { } r) return;
        B.Across(button.Node, -r.AnchoredPosition.Y, r.SizeDelta.Y);
    }

    public void createNewQuestionAndAsk()
    {
        StopPlaying();
        isThisQuestionAnswered = false;
        if (!DrawQuestion())
        {
            currentKeyIdentificationQuestion = null;
            SetInfo("-");
            keyTypeController?.DisableAllButtons();
            Kit.NoQuestionNotice();
            return;
        }
        askQuestion();
    }

    /// <summary>The question step: a new question becomes the current and the previous one; false when the level admits none.</summary>
    protected virtual bool DrawQuestion()
    {
        var q = KeyIdentificationQuestion.createRandomQuestion(Keys, oldQuestion);
        if (q == null) return false;
        currentKeyIdentificationQuestion = q;
        oldQuestion = q;
        return true;
    }

    public void askQuestion()
    {
        StopPlaying();
        if (currentKeyIdentificationQuestion == null || keyTypeController == null) return;
        keyTypeController.EnableAllButtons();
        StartRoutine(playEnum());
    }

    public IEnumerator playEnum()
    {
        var player = PlayerController.Instance;
        var q = currentKeyIdentificationQuestion;
        if (player == null || q == null) yield break;
        if (keyTypeController?.stopButton != null) keyTypeController.stopButton.Interactable = true;
        SetInfo(DictionaryController.trsViaAST(AST.PlayingANote));
        player.playOnlyOneNote(ReferenceNote, ReferenceSeconds);
        yield return Wait.Seconds(ReferenceSeconds);
        SetInfo(DictionaryController.trsViaAST(PlayingText));
        float length = PlayMaterial(player, q);
        yield return Wait.Seconds(length);
        SetInfo("-");
        if (keyTypeController?.stopButton != null) keyTypeController.stopButton.Interactable = false;
    }

    public void stopButtonPushed()
    {
        StopPlaying();
        if (keyTypeController?.stopButton != null) keyTypeController.stopButton.Interactable = false;
        SetInfo("-");
    }

    public void OkButtonPushed()
    {
        StopPlaying();
        var q = currentKeyIdentificationQuestion;
        var picker = keyTypeController;
        if (q == null || picker == null || practiceController == null) return;
        bool passOnWrong = UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong;
        if (oConstants.KeyProperties.checkEqualityOfTwoKeys(picker.CurrentKey, q.key))
        {
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            // The pass-on-wrong setting decides here as well.
            if (passOnWrong) picker.DisableAllButtons();
            SetInfo(DictionaryController.trsViaAST(AST.Correct) + "!");
        }
        else
        {
            if (passOnWrong)
            {
                picker.DisableAllButtons();
                SetInfo(DictionaryController.trsViaAST(AST.CorrectAnswer) + ": " + oConstants.KeyProperties.GiveKeyStringViaKeys(q.key));
            }
            else SetInfo(DictionaryController.trsViaAST(AST.Wrong) + "!");
            practiceController.WrongAnswerPushed();
        }
        isThisQuestionAnswered = true;
    }

    public void exitButtonPushed() => Node.Destroy();

    protected override void OnRemoved()
    {
        if (keyTypeController.Exists()) keyTypeController!.Node.Destroy();
    }

    /// <summary>Ends the playing routine and whatever the player plays.</summary>
    private void StopPlaying()
    {
        StopAllRoutines();
        PlayerController.Instance?.stopPlaying();
    }

    private void SetInfo(string text) => keyTypeController?.ChangeInfoText(text);

    /// <summary>The module's panel: the module's name over the space the picker leaves.</summary>
    protected static Node BuildPanel<TModule>(string name, AST title) where TModule : KeyIdentificationModule, new()
    {
        var root = Kit.Canvas(name);
        root.Add<TModule>();
        // Nothing is drawn by the camera here, so the panel brings its own background.
        var background = UiBuild.Image(root, "Background", stretch: true);
        background.HitTarget = false;
        B.Role(background.Node, Definitions.ColorMode.BackGround);
        var label = B.Text(root, "Title", DictionaryController.trsViaAST(title), B.HeadingSize, wrap: true);
        label.Node.Add<TextController>()._type = title;
        B.Across(label.Node, PracticeFrameTemplate.TopHeight + 48, 200);
        return root;
    }
}

/// <summary>A key-identification module with its level record.</summary>
public abstract class KeyIdentificationModule<TLevel> : KeyIdentificationModule where TLevel : LevelDesigner
{
    public TLevel? Level;

    protected abstract oConstants.KeyProperties.KeyRange RangeOf(TLevel level);

    protected sealed override void KeepLevel(object level) => Level = (TLevel)level;

    protected sealed override oConstants.KeyProperties.KeyRange? Range => Level == null ? null : RangeOf(Level);
}
