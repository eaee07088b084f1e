/*
 * Maps each level record type to its module's panel template, in a table obtained through
 * AppState.
 */
using Quorlind.Engine;

namespace Quorlind;

public static partial class ResourcesController
{
    public static partial class Panels
    {
        /// <summary>Level record type → the template of the module that plays it.</summary>
        public static Dictionary<Type, Node?> panelViaPracticeType => AppState.Of<ByPracticeType>().Table;

        /// <summary>
        /// A class of its own because AppState.Of finds its object by type.
        /// </summary>
        private sealed class ByPracticeType
        {
            /// <summary>
            /// The templates are read once, when the object is constructed; one that is null then
            /// stays null here. Keys are concrete level classes, as in PracticeModule.LevelType,
            /// and indexing with another type throws KeyNotFoundException.
            /// </summary>
            public readonly Dictionary<Type, Node?> Table = new()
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
    }
}
