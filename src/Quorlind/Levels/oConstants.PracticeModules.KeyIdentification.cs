using C = Quorlind.Definitions.ClefType;
using Ch = Quorlind.Definitions.Chord;
using D = Quorlind.Definitions.IntervalDirection;
using M = Quorlind.Definitions.Modifier;
using MM = Quorlind.Definitions.MAJORMINOR;
using R = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class PracticeModules
    {
        /// <summary>
        /// The 13 rows the three key modules share, from one accidental to seven. Each call builds new key ranges and
        /// mode lists, so the modules' records share nothing.
        /// </summary>
        private static List<(KeyProperties.KeyRange KeyRange, int Tasks)> KeyRows() => new()
        {
        /* 0 */ (new KeyProperties.KeyRange(-1, 1, new List<MM> { MM.Major }), 10),
        /* 1 */ (new KeyProperties.KeyRange(-1, 1, new List<MM> { MM.Minor }), 10),
        /* 2 */ (new KeyProperties.KeyRange(-1, 1, new List<MM> { MM.Minor, MM.Major }), 15),
        /* 3 */ (new KeyProperties.KeyRange(-2, 2, new List<MM> { MM.Major }), 10),
        /* 4 */ (new KeyProperties.KeyRange(-2, 2, new List<MM> { MM.Minor }), 10),
        /* 5 */ (new KeyProperties.KeyRange(-2, 2, new List<MM> { MM.Minor, MM.Major }), 15),
        /* 6 */ (new KeyProperties.KeyRange(-3, 3, new List<MM> { MM.Minor, MM.Major }), 15),
        /* 7 */ (new KeyProperties.KeyRange(-4, 4, new List<MM> { MM.Minor, MM.Major }), 15),
        /* 8 */ (new KeyProperties.KeyRange(-5, 5, new List<MM> { MM.Minor, MM.Major }), 15),
        /* 9 */ (new KeyProperties.KeyRange(-6, 6, new List<MM> { MM.Minor, MM.Major }), 20),
        /* 10 */ (new KeyProperties.KeyRange(-7, 7, new List<MM> { MM.Minor }), 20),
        /* 11 */ (new KeyProperties.KeyRange(-7, 7, new List<MM> { MM.Major }), 20),
        /* 12 */ (new KeyProperties.KeyRange(-7, 7, new List<MM> { MM.Minor, MM.Major }), 30),
        };

        /// <summary>Key identification by cadence: its 13 built-in levels.</summary>
        public static class KeyIdentificationWithCadence
        {
            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.KeyIdentificationCadence> Levels =
                KeyRows().Select(r => new LevelDesigner.KeyIdentificationCadence(r.KeyRange, r.Tasks)).ToList();

            static KeyIdentificationWithCadence() { }

            public static List<string> levelDefinitionViaLevel(LevelDesigner.KeyIdentificationCadence level) =>
                KeyLevelDefinition(level.keyRange, level.TaskCount);
        }

        /// <summary>Key identification by scale: its 13 built-in levels.</summary>
        public static class KeyIdentificationWithScale
        {
            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.KeyIdentificationScale> Levels =
                KeyRows().Select(r => new LevelDesigner.KeyIdentificationScale(r.KeyRange, r.Tasks)).ToList();

            static KeyIdentificationWithScale() { }

            public static List<string> levelDefinitionViaLevel(LevelDesigner.KeyIdentificationScale level) =>
                KeyLevelDefinition(level.keyRange, level.TaskCount);
        }

        /// <summary>Key identification by melody: its 13 built-in levels.</summary>
        public static class KeyIdentificationWithMelody
        {
            /// <summary>A level's index is its identity: it orders the cards and keys the best score.</summary>
            public static readonly List<LevelDesigner.KeyIdentificationMelody> Levels =
                KeyRows().Select(r => new LevelDesigner.KeyIdentificationMelody(r.KeyRange, r.Tasks)).ToList();

            static KeyIdentificationWithMelody() { }

            public static List<string> levelDefinitionViaLevel(LevelDesigner.KeyIdentificationMelody level) =>
                KeyLevelDefinition(level.keyRange, level.TaskCount);
        }
    }
}
