using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The dictation on a class melody. It runs on the root object, so it outlives the class screens that start it,
/// with the default settings and its own listening sequence: a notice, the reference A unless the settings say
/// not to play it, then the whole melody. When its result screen closes, a new main menu is shown.
/// </summary>
public sealed partial class ProgramController
{
    /// <summary>Seconds of the start notice, of the A's notice and of the A itself.</summary>
    public const float StartNoticeSeconds = 3f, ANoticeSeconds = 7f, ReferenceASeconds = 4f;
    /// <summary>The wait after the ready question before the A, after the A started before the melody's notice, and after that notice before the melody.</summary>
    public const float BeforeASeconds = 1f, AfterASeconds = 6f, BeforeMelodySeconds = 2f;
    /// <summary>The melody's notice stays until the melody has been played, at most this long.</summary>
    public const float MelodyNoticeSeconds = 1000f;
    /// <summary>The colour the class dictation prints its answer staff in.</summary>
    public static readonly Color ClassDictationInk = new(0.11f, 0.11f, 0.11f, 1f);

    /// <summary>Starts the dictation of <paramref name="_melody"/> after <paramref name="_lateStartTimePass"/> seconds and returns at once.</summary>
    public void DictationPracticeProcessStart(string _folderName, MelodyProperties _melody, float _lateStartTimePass) =>
        StartRoutine(DictationPracticeIenumerator(_folderName, _melody, _lateStartTimePass));

    /// <summary>Lets the user pick a saved melody for the same kind of dictation.</summary>
    public void SelectMelodyForDictationPracticeProcessStart() => StartRoutine(selectMelodyAndStartDictationIenumerator());

    public IEnumerator DictationPracticeIenumerator(string _folderName, MelodyProperties _melody, float _lateStartTimePass)
    {
        if (_lateStartTimePass > 0) yield return Wait.Seconds(_lateStartTimePass);

        var answer = RareFunctions.PracticeModules.EmptyAnswerFor(_melody);
        var settings = new DictationProperties { melody = _melody };
        var editor = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(answer,
            new StaveColorProperties(ClassDictationInk), new MelodyColorProperties(ClassDictationInk), _folderName, settings,
            Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, _order: 1);
        if (editor == null)
        {
            enableMainCanvas();
            yield break;
        }
        editor.DictationMelody = _melody;
        editor.showNotesForDictation(_melody);
        // The play panel serves this dictation too, with the default settings.
        if (editor.PlayPanelForDictation.Exists())
            editor.PlayPanelForDictation!.Get<WillPlayedMeasureSelectionPanelController>()?.SetUpForDictation();

        // The listening sequence; the editor is usable all the while.
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.StartingDictationPractice, StartNoticeSeconds, false);
        yield return Wait.Seconds(StartNoticeSeconds);
        // Without sound the student hears it from the app before anything plays, as in every other dictation.
        yield return SoundNotice.BeforePlaying();
        if (settings.PlayAnote != DictationProperties.PlayANoteProperty.DontPlay)
        {
            var ready = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.ANoteWillBePlayedAreYouReady);
            yield return PanelWait.Answer(ready);
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.PlayingANote, ANoticeSeconds, false);
            yield return Wait.Seconds(BeforeASeconds);
            PlayerController.Instance?.playOnlyOneNote(5, 0, ReferenceASeconds);
            yield return Wait.Seconds(AfterASeconds);
        }
        var playing = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.NowPlayingWholeMelody, MelodyNoticeSeconds, false);
        yield return Wait.Seconds(BeforeMelodySeconds);
        var player = PlayerController.Instance;
        player?.playWholeMelody(_melody, UserPrefsController.Options.IsTempoPlayOptionEnabledDuringPractice);
        yield return PlayerController.Silent(player);
        if (playing != null && playing.Node.IsAlive) playing.Node.Destroy();

        yield return PanelWait.Answer(editor, () => editor.status);
        if (!editor.Node.IsAlive || editor.status != ES.Succeed) yield break;
        editor.ConvertInputModuleToDictationEndScreen();

        yield return PanelWait.Answer(editor, () => editor.status);
        if (!editor.Node.IsAlive || editor.status != ES.Succeed) yield break;
        editor.Node.Destroy();
        enableMainCanvas();
        yield return null;
    }

    public IEnumerator selectMelodyAndStartDictationIenumerator()
    {
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.SimpleMelodySelectionOffline);
        if (browser == null) yield break;
        yield return PanelWait.Answer(browser);
        if (browser.status == ES.Succeed)
        {
            var melody = MelodyIO.LoadMelody(browser.leftPanelSelectedString, browser.rightPanelSelectedString);
            if (melody != null) StartRoutine(DictationPracticeIenumerator(browser.leftPanelSelectedString, melody, 0));
            else
            {
                // An unreadable melody is a cancelled choice.
                Log.Error($"Dictation: the chosen melody '{browser.leftPanelSelectedString}/{browser.rightPanelSelectedString}' cannot be read.");
                FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.DictationAborted, 2f, true);
                enableMainCanvas();
            }
        }
        else enableMainCanvas();
        if (browser.Node.IsAlive) browser.Node.Destroy();
    }
}
