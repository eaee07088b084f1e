using System.Numerics;
using Quorlind.Engine;

namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class DisplayNotation
    {
        /// <summary>
        /// Prints the melody at the origin and opens the notation editor over it; the caller polls the editor's
        /// status. Dictation settings may be absent unless the reason is a dictation.
        /// </summary>
        public static InputModuleController? DisplayMelodyWithInputModuleController(MelodyProperties _melody, StaveColorProperties staveColorProperties,
            MelodyColorProperties melodyColorProperties, string _melodyFolder, DictationProperties? _dictationProperties,
            Definitions.MainReasonsToEnterMelodyEntranceField reason)
        {
            var print = DisplayMelody(_melody, Vector2.Zero, 0, staveColorProperties, melodyColorProperties);
            var template = ResourcesController.Panels.InputModule;
            if (template == null)
            {
                Log.Error("The notation editor's template is missing; the editor is not opened.");
                print.Destroy();
                return null;
            }
            var editor = Scene.Clone(template).Get<InputModuleController>()!;
            editor.melodyController = print.Get<MelodyController>();
            editor.reasonForThisPanelsWork = reason;
            editor.currentMelodyFolderName = _melodyFolder;
            editor.dictationProperties = _dictationProperties;
            editor.Initialize();
            editor.calculateThings();
            return editor;
        }
    }
}
