using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Rendering;

namespace Quorlind;

public static partial class ResourcesController
{
    public static class Clips
    {
        private sealed class Loaded
        {
            public readonly AudioClip? Bass = Assets.Clip("Metronome/MetronomeBass");
            public readonly AudioClip? High = Assets.Clip("Metronome/MetronomeHigh");
            public readonly AudioClip? Click = Assets.Clip("ButtonClick/click");
        }

        private sealed class Piano { public Dictionary<int, AudioClip?>? Clips; }

        public static AudioClip? MetronomeBeatBass => AppState.Of<Loaded>().Bass;
        public static AudioClip? MetronomeBeatHigh => AppState.Of<Loaded>().High;
        public static AudioClip? ButtonClickSound => AppState.Of<Loaded>().Click;

        /// <summary>Semitone number → piano sample; created and filled by the start-up sequence.</summary>
        public static Dictionary<int, AudioClip?>? currentUsedAudioClipDictionary
        {
            get => AppState.Of<Piano>().Clips;
            set => AppState.Of<Piano>().Clips = value;
        }
    }

    public static class Materials
    {
        private sealed class Loaded
        {
            public readonly Material Basic = Named(Material.OpaqueBase, "Materials/BasicColorMaterial");
            public readonly Material Faded = Named(Material.FadedBase, "Materials/FadedColorMaterial");
        }

        /// <summary>Opaque base of notation colours.</summary>
        public static Material? BasicColorMaterial => AppState.Of<Loaded>().Basic;
        /// <summary>Base of colours whose alpha is not 1.</summary>
        public static Material? FadedColorMaterial => AppState.Of<Loaded>().Faded;

        // The two base materials are the engine's opaque and blended ones, named by their asset paths.
        private static Material Named(Material material, string name)
        {
            material.Name = name;
            return material;
        }
    }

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
