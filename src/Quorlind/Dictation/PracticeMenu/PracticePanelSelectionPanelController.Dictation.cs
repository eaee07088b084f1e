using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The practice menu's two dictations, run as its own routines: the quick one on a chosen saved melody with the
/// default settings, and the one with the settings panel first (and the find-the-key step when asked). Each
/// destroys every panel it opened; the menu stays underneath and is shown again at the end.
/// </summary>
public sealed partial class PracticePanelSelectionPanelController
{
    public const float AbortedNoticeSeconds = 2f;

    private Routine? _dictation;

    private void StartQuickDictation() => StartDictation(QuickDictationProcessIenumerator());

    private void StartDictationWithSettings() => StartDictation(DictationPropertiesSelectionIenumerator());

    // One dictation at a time: a second tap while one runs does nothing.
    private void StartDictation(IEnumerator flow)
    {
        if (_dictation is { Done: false }) return;
        _dictation = StartRoutine(flow);
    }

    public IEnumerator QuickDictationProcessIenumerator()
    {
        if (!MelodyIO.findMelodyFromSystem(out _, out _))
        {
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort);
            yield break;
        }
        yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.SelectAMelodyForDictation));

        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline);
        if (browser == null) yield break;
        FrequentFunctions.SortCanvases(Node, browser.Node);
        yield return PanelWait.Answer(browser);
        if (browser.status != ES.Succeed)
        {
            Aborted();
            DestroyPanel(browser.Node);
            yield break;
        }
        string folder = browser.leftPanelSelectedString, file = browser.rightPanelSelectedString;
        // An unreadable melody is a cancelled choice: nothing turns, nothing opens.
        var melody = MelodyIO.LoadMelody(folder, file);
        if (melody == null)
        {
            Log.Error($"Quick dictation: the chosen melody '{folder}/{file}' cannot be read; the dictation is not started.");
            Aborted();
            DestroyPanel(browser.Node);
            yield break;
        }
        TurnToLandscape();
        yield return null;

        var settings = new DictationProperties { melody = melody };
        MelodyIO.SeenMelodies.MarkSeen(melody.UniqueCode);
        DestroyPanel(browser.Node);
        yield return RunDictation(settings);
    }

    public IEnumerator DictationPropertiesSelectionIenumerator()
    {
        if (PanelCopy.Of(ResourcesController.Panels.DictationPropertiesPanel, "dictation settings") is not { } node) yield break;
        FrequentFunctions.SortCanvases(Node, node);
        var panel = node.Get<DictationPropertiesEntrancePanelController>()!;
        yield return PanelWait.Answer(panel);
        var settings = panel.dictationProperties;
        if (panel.status != ES.Succeed || settings?.melody == null)
        {
            DestroyPanel(node);
            yield break;
        }

        Node? finder = null;
        if (settings.askKeyAtTheBeginning)
        {
            yield return FindTheKey(node, settings.melody, found => finder = found);
            if (finder == null)
            {
                Aborted();
                DestroyPanel(node);
                yield break;
            }
        }
        TurnToLandscape();
        yield return null;

        MelodyIO.SeenMelodies.MarkSeen(settings.melody.UniqueCode);
        // The panel the right key was given on stays until the dictation opens: the settings never show again between.
        if (finder != null) DestroyPanel(finder);
        DestroyPanel(node);
        yield return RunDictation(settings);
    }

    /// <summary>The find-the-key panel above the settings panel; it is handed on, still open, unless the user left it.</summary>
    private IEnumerator FindTheKey(Node settingsPanel, MelodyProperties melody, Action<Node?> result)
    {
        if (PanelCopy.Of(ResourcesController.PracticeModules.KeyPrediction, "find-the-key") is not { } node)
        {
            result(null);
            yield break;
        }
        FrequentFunctions.SortCanvases(settingsPanel, node);
        var finder = node.Get<KeyPredictionController>()!;
        finder.Initialize(oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(melody.modifierCount, melody.isMajor),
            DictionaryController.trsViaAST(AST.FindTheKey), true, melody.FirstChannel.clefType);
        yield return PanelWait.Answer(finder, () => finder.status);
        if (finder.status == ES.Succeed)
        {
            result(node);
            yield break;
        }
        result(null);
        DestroyPanel(node);
    }

    /// <summary>
    /// Opens the dictation, waits for its end, turns it into the result screen, waits until that is left and
    /// destroys it; the editor's destruction turns the screen back.
    /// </summary>
    private static IEnumerator RunDictation(DictationProperties settings)
    {
        var editor = RareFunctions.PracticeModules.StartDictationProcess(settings);
        if (editor == null) yield break;
        // Leaving the result screen brings the student back to this menu, not to the main screen.
        editor.resultLeavingQuestion = AST.ReturningToPracticeMenuAreYouSure;
        yield return PanelWait.Answer(editor, () => editor.status);
        if (!editor.Node.IsAlive || editor.status == ES.Contuniation) yield break;
        editor.ConvertInputModuleToDictationEndScreen();
        yield return PanelWait.Answer(editor, () => editor.status);
        DestroyPanel(editor.Node);
    }

    /// <summary>A handheld turns; a desktop window keeps the size its user gave it.</summary>
    private static void TurnToLandscape() => Screen.Orientation = Orientation.LandscapeLeft;

    private static void Aborted() =>
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.DictationAborted, AbortedNoticeSeconds, true);

    private static void DestroyPanel(Node node)
    {
        if (node.Lives) node.Destroy();
    }
}
