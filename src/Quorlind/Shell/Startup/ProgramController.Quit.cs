using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind;

/// <summary>
/// A quit asked from outside the app (the window's close button, the desktop's quit). With nothing to lose it
/// quits at once. While the editor holds a melody that is not saved, its exit panel asks first (save, return
/// without saving, turn back) and the app quits once the editor has closed; during a dictation a question asks
/// whether to leave it. A custom-level editor with a new or changed level asks whether to save it (save, quit
/// without saving, Escape turns back), and a running practice whether to leave it without a score. A second
/// request while the question is open quits at once.
/// </summary>
public sealed partial class ProgramController
{
    private bool _askingBeforeQuit;

    /// <summary>True while the app asks before a quit that the user requested.</summary>
    public bool IsAskingBeforeQuit => _askingBeforeQuit;

    private bool QuitRequested()
    {
        if (_askingBeforeQuit) return true;
        var editor = Scene.FindAll<InputModuleController>().FirstOrDefault(e => !e.Node.IsDestroyPending && e.HoldsUnsavedWork);
        if (editor != null)
        {
            StartRoutine(AskBeforeQuit(editor));
            return false;
        }
        var levelEditor = Scene.FindAll<CustomLevelEditorFrame>().LastOrDefault(e => e.HoldsUnsavedWork);
        if (levelEditor != null)
        {
            StartRoutine(Asking(levelEditor.AskToSaveBeforeQuitting(Platform.Quit)));
            return false;
        }
        var practice = Scene.FindAll<PracticeController>().FirstOrDefault(p => p.IsRunning);
        if (practice != null)
        {
            StartRoutine(Asking(AskBeforeLeavingPractice()));
            return false;
        }
        return true;
    }

    private IEnumerator Asking(IEnumerator question)
    {
        _askingBeforeQuit = true;
        try
        {
            while (question.MoveNext()) yield return question.Current;
        }
        finally
        {
            _askingBeforeQuit = false;
        }
    }

    private static IEnumerator AskBeforeLeavingPractice()
    {
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.QuitEndsThePracticeAreYouSure);
        FrequentFunctions.MakeThisCanvasFrontMost(ask?.Node.Get<Canvas>());
        yield return PanelWait.Answer(ask);
        if (ask == null || ask.status == NS.Yes) Platform.Quit();
    }

    private IEnumerator AskBeforeQuit(InputModuleController editor)
    {
        _askingBeforeQuit = true;
        try
        {
            if (editor.reasonForThisPanelsWork == EntryReason.DictationPractice)
            {
                var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.QuitEndsTheDictationAreYouSure);
                // Over a notice of the dictation itself, so that the answer is this question's.
                FrequentFunctions.MakeThisCanvasFrontMost(ask?.Node.Get<Canvas>());
                yield return PanelWait.Answer(ask);
                if (ask == null || ask.status == NS.Yes) Platform.Quit();
                yield break;
            }
            editor.AskToSaveBeforeQuitting();
            // Saving or giving the melody up closes the editor; turning back hides the panel with the editor still open.
            while (editor.IsAlive && !editor.Node.IsDestroyPending && (editor.ExitPanelShown || editor.status != ES.Contuniation))
                yield return null;
            if (!editor.IsAlive || editor.Node.IsDestroyPending) Platform.Quit();
        }
        finally
        {
            _askingBeforeQuit = false;
        }
    }
}
