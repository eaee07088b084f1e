using System.Numerics;
using Quorlind.Engine;

namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class DisplayNotation
    {
        /// <summary>
        /// Prints the melody at the origin and opens the notation editor over it; the caller polls the editor's
        /// status. Dictation settings may be absent unless the reason is a dictation. The print lies at depth order
        /// <paramref name="_order"/>.
        /// </summary>
        public static InputModuleController? DisplayMelodyWithInputModuleController(MelodyProperties _melody, StaveColorProperties staveColorProperties,
            MelodyColorProperties melodyColorProperties, string _melodyFolder, DictationProperties? _dictationProperties,
            Definitions.MainReasonsToEnterMelodyEntranceField reason, int _order = 0)
        {
            var print = DisplayMelody(_melody, Vector2.Zero, _order, staveColorProperties, melodyColorProperties);
            var editor = PanelCopy.Of<InputModuleController>(ResourcesController.Panels.InputModule, "notation editor", "the editor is not opened");
            if (editor == null)
            {
                print.Destroy();
                return null;
            }
            editor.melodyController = print.Get<MelodyController>();
            editor.reasonForThisPanelsWork = reason;
            editor.currentMelodyFolderName = _melodyFolder;
            editor.dictationProperties = _dictationProperties;
            editor.Initialize();
            editor.calculateThings();
            editor.RememberMelodyAsOpened();
            return editor;
        }
    }
}
