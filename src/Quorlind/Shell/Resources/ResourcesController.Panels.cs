using Quorlind.Engine;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>Panel and module templates, all loaded at the first use of any.</summary>
    public static class Panels
    {
        /// <summary>Every panel path, in load order.</summary>
        public static readonly IReadOnlyList<string> Paths = new[]
        {
            "MainMenu/MainMenu",
            "MelodySelectionPanel/MelodySelectionPanel",
            "MelodyPropertiesPanel/MelodyPropertiesPanel",
            "InputModule/InputModule",
            "NetworkCanvas/LoginPanel",
            "NetworkCanvas/NetworkCanvas",
            "DictationProperties/DictationPropertiesPanel",
            "NotificationPanel/NotificationPanel",
            "NotificationPanel/NotificationPanelLandscape",
            "NotificationPanel/NotificationPanelWithDontShowAgain",
            "NotificationPanel/NotificationPanelWithDontShowAgainLandscape",
            "NotificationPanel/InputFieldPanel",
            "NotificationPanel/NumberTypePanel",
            "NotificationPanel/KeyTypePanel",
            "PracticeModuleSelection/PracticeModuleSelectionPanel",
            "Tutorials/MusicalNotesWritingTutorial",
            "PracticeModuleSelection/LevelSelectionPanel",
            "PracticeModules/IntervalIdentification/CustomLevelPanelForIntervalIdentification",
            "ExplanationOfStaff/ExplanationOfStaff",
            "PracticeModuleSelection/BeforePracticePanel",
            "PracticeModules/PracticeController",
            "PracticeModules/IntervalIdentificationPractice",
            "PracticeModules/NameTheNote/CustomNameTheNoteLevelPanel",
            "NotificationPanel/NotePositionRangeTypeController",
            "PracticeModules/NameTheNote/NameTheNotePractice",
            "PracticeModules/NameTheInterval/CustomNameTheInterval",
            "PracticeModules/NameTheInterval/NameTheIntervalPractice",
            "PracticeModules/ConstructTheInterval/CustomConstructTheInterval",
            "PracticeModules/ConstructTheInterval/ConstructTheIntervalPractice",
            "PracticeModules/ChordIdentification/CustomChordIdentification",
            "Keyboard/Keyboard",
            "PracticeModules/ChordIdentification/ChordIdentification",
            "PracticeModules/NameTheChord/CustomNameTheChord",
            "PracticeModules/NameTheChord/NameTheChord",
            "PracticeModules/ConstructTheChord/CustomConstructTheChord",
            "PracticeModules/ConstructTheChord/ConstructTheChord",
            "NotificationPanel/KeyRangeType",
            "InputPanels/KeyTypeV2/KeyTypeV2",
            "PracticeModules/KeyIdentificationWithCadence/KeyIdentificationWithCadence1",
            "PracticeModules/KeyIdentificationWithScale/KeyIdentificationWithScale",
            "PracticeModules/KeyIdentificationWithMelody/KeyIdentificationWithMelody",
        };

        private static Node?[]? s_loaded;

        public static Node? MainMenu => Get(0);
        public static Node? MelodySelectionPanel => Get(1);
        public static Node? MelodyPropertiesPanel => Get(2);
        public static Node? InputModule => Get(3);
        public static Node? LoginPanel => Get(4);
        public static Node? NetworkCanvas => Get(5);
        public static Node? DictationPropertiesPanel => Get(6);
        public static Node? NotificationPanel => Get(7);
        public static Node? NotificationPanelLandscape => Get(8);
        public static Node? NotificationPanelWithDontShowAgain => Get(9);
        public static Node? NotificationPanelWithDontShowAgainLandscape => Get(10);
        public static Node? InputFieldPanel => Get(11);
        public static Node? NumberTypePanel => Get(12);
        public static Node? KeyTypePanel => Get(13);
        public static Node? PracticeModuleSelectionPanel => Get(14);
        public static Node? MusicalNotesWritingTutorial => Get(15);
        public static Node? LevelSelectionPanel => Get(16);
        public static Node? CustomLevelPanelForIntervalIdentification => Get(17);
        public static Node? ExplanationOfStaff => Get(18);
        public static Node? BeforePractice => Get(19);
        public static Node? PracticeController => Get(20);
        public static Node? IntervalIdentificationPractice => Get(21);
        public static Node? CustomNameTheNoteLevelPanel => Get(22);
        public static Node? NotePositionRangeTypeController => Get(23);
        public static Node? NameTheNotePractice => Get(24);
        public static Node? CustomNameTheInterval => Get(25);
        public static Node? NameTheIntervalPracticePanel => Get(26);
        public static Node? CustomConstructTheIntervalPanel => Get(27);
        public static Node? ConstructTheIntervalPanel => Get(28);
        public static Node? CustomChordIdentificationPanel => Get(29);
        public static Node? Keyboard => Get(30);
        public static Node? ChordIdentification => Get(31);
        public static Node? CustomNameTheChord => Get(32);
        public static Node? NameTheChord => Get(33);
        public static Node? CustomConstructTheChord => Get(34);
        public static Node? ConstructTheChord => Get(35);
        public static Node? KeyRangeType => Get(36);
        public static Node? KeyTypeV2 => Get(37);
        public static Node? KeyIdentificationWithCadence => Get(38);
        public static Node? KeyIdentificationWithScale => Get(39);
        public static Node? KeyIdentificationWithMelody => Get(40);

        /// <summary>Level record type → the template of the module that plays it.</summary>
        public static Dictionary<Type, Node?> panelViaPracticeType
        {
            get
            {
                Get(0);
                return s_byType!;
            }
        }

        private static Dictionary<Type, Node?>? s_byType;

        internal static void Reset()
        {
            s_loaded = null;
            s_byType = null;
        }

        private static Node? Get(int index)
        {
            if (s_loaded == null)
            {
                var loaded = new Node?[Paths.Count];
                for (int i = 0; i < loaded.Length; i++) loaded[i] = Assets.Template(Paths[i]);
                s_loaded = loaded;
                s_byType = new Dictionary<Type, Node?>
                {
                    [typeof(LevelDesigner.IntervalIdentificationLevel)] = IntervalIdentificationPractice,
                    [typeof(LevelDesigner.NameTheNoteLevel)] = NameTheNotePractice,
                    [typeof(LevelDesigner.NameTheInterval)] = NameTheIntervalPracticePanel,
                    [typeof(LevelDesigner.ConstructTheInterval)] = ConstructTheIntervalPanel,
                    [typeof(LevelDesigner.ChordIdentification)] = ChordIdentification,
                    [typeof(LevelDesigner.NameTheChord)] = NameTheChord,
                    [typeof(LevelDesigner.ConstructTheChord)] = ConstructTheChord,
                    [typeof(LevelDesigner.KeyIdentificationCadence)] = KeyIdentificationWithCadence,
                    [typeof(LevelDesigner.KeyIdentificationScale)] = KeyIdentificationWithScale,
                    [typeof(LevelDesigner.KeyIdentificationMelody)] = KeyIdentificationWithMelody,
                };
            }
            return s_loaded[index];
        }
    }
}
