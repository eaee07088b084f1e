using Quorlind.Engine;

namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class PracticeModules
    {
        /// <summary>
        /// Opens the editor in dictation mode over an empty answer shaped like the target in
        /// <see cref="DictationProperties.melody"/>, starts the clock and attaches the listening driver. The caller
        /// polls the editor's status. Null (with a log line) when there is no target or the editor cannot open.
        /// </summary>
        public static InputModuleController? StartDictationProcess(DictationProperties _dictationProperties)
        {
            var target = _dictationProperties?.melody;
            if (target == null)
            {
                Log.Error("Dictation: no target melody in the settings; the dictation is not started.");
                return null;
            }
            var answer = EmptyAnswerFor(target);

            var colours = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
            var editor = DisplayNotation.DisplayMelodyWithInputModuleController(answer,
                oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, colours, "", _dictationProperties,
                Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice);
            if (editor == null) return null;

            editor.DictationMelody = target;
            editor.dictationProperties = _dictationProperties;
            editor.timeLeftForDictation = _dictationProperties!.TimeLimitInMinutes * 60f;
            editor.showNotesForDictation(target);
            if (editor.PlayPanelForDictation.Exists())
                editor.PlayPanelForDictation!.Get<WillPlayedMeasureSelectionPanelController>()?.SetUpForDictation();

            // The driver starts the clock when the listening begins.
            if (PanelCopy.Of<DictationController>(ResourcesController.PracticeModules.Dictation, "dictation's listening driver",
                    "the melody plays only from the play panel") is { } driver)
            {
                editor.isDictationClockStarted = false;
                driver.inputModuleAttached = editor;
            }
            return editor;
        }
    }
}
