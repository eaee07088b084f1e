namespace Quorlind;

public static partial class ResourcesController
{
    public static class Melodies
    {
        public static class MelodiesComposedByDeveloper
        {
            private sealed class Lists
            {
                public List<MelodyProperties> VeryEasy = new(), Easy = new(), Moderate = new(), Hard = new(), VeryHard = new();
                public Dictionary<Definitions.AllStringTypes, List<MelodyProperties>> ByCategory;

                public Lists() => ByCategory = Build();

                private Dictionary<Definitions.AllStringTypes, List<MelodyProperties>> Build() => new()
                {
                    [Definitions.AllStringTypes.VeryEasy] = VeryEasy,
                    [Definitions.AllStringTypes.Easy] = Easy,
                    [Definitions.AllStringTypes.Moderate] = Moderate,
                    [Definitions.AllStringTypes.Hard] = Hard,
                    [Definitions.AllStringTypes.VeryHard] = VeryHard,
                };
            }

            private static Lists S => AppState.Of<Lists>();

            public static List<MelodyProperties> VeryEasyMelodies { get => S.VeryEasy; set => S.VeryEasy = value; }
            public static List<MelodyProperties> EasyMelodies { get => S.Easy; set => S.Easy = value; }
            public static List<MelodyProperties> ModerateMelodies { get => S.Moderate; set => S.Moderate = value; }
            public static List<MelodyProperties> HardMelodies { get => S.Hard; set => S.Hard = value; }
            public static List<MelodyProperties> VeryHardMelodies { get => S.VeryHard; set => S.VeryHard = value; }
            public static Dictionary<Definitions.AllStringTypes, List<MelodyProperties>> MelodyListViaAllStringType { get => S.ByCategory; set => S.ByCategory = value; }

            /// <summary>Empty lists in every category.</summary>
            internal static void Reset() => AppState.Current.Replace(new Lists());
        }
    }
}
