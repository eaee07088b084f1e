using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Rendering;

namespace Quorlind;

public static partial class ResourcesController
{
    public static class Clips
    {
        private static bool s_loaded;
        private static AudioClip? s_bass, s_high, s_click;

        public static AudioClip? MetronomeBeatBass { get { Load(); return s_bass; } }
        public static AudioClip? MetronomeBeatHigh { get { Load(); return s_high; } }
        public static AudioClip? ButtonClickSound { get { Load(); return s_click; } }

        /// <summary>Semitone number → piano sample; created and filled by the start-up sequence.</summary>
        public static Dictionary<int, AudioClip?>? currentUsedAudioClipDictionary;

        internal static void Reset()
        {
            s_loaded = false;
            currentUsedAudioClipDictionary = null;
        }

        private static void Load()
        {
            if (s_loaded) return;
            s_loaded = true;
            s_bass = Assets.Clip("Metronome/MetronomeBass");
            s_high = Assets.Clip("Metronome/MetronomeHigh");
            s_click = Assets.Clip("ButtonClick/click");
        }
    }

    public static class Materials
    {
        private static bool s_loaded;
        private static Material? s_basic, s_faded;

        /// <summary>Opaque base of notation colours.</summary>
        public static Material? BasicColorMaterial { get { Load(); return s_basic; } }
        /// <summary>Base of colours whose alpha is not 1.</summary>
        public static Material? FadedColorMaterial { get { Load(); return s_faded; } }

        internal static void Reset() => s_loaded = false;

        private static void Load()
        {
            if (s_loaded) return;
            s_loaded = true;
            // The two base materials are the engine's opaque and blended ones, named by their asset paths.
            s_basic = Material.OpaqueBase;
            s_basic.Name = "Materials/BasicColorMaterial";
            s_faded = Material.FadedBase;
            s_faded.Name = "Materials/FadedColorMaterial";
        }
    }

    public static class Melodies
    {
        public static class MelodiesComposedByDeveloper
        {
            public static List<MelodyProperties> VeryEasyMelodies = new();
            public static List<MelodyProperties> EasyMelodies = new();
            public static List<MelodyProperties> ModerateMelodies = new();
            public static List<MelodyProperties> HardMelodies = new();
            public static List<MelodyProperties> VeryHardMelodies = new();
            public static Dictionary<Definitions.AllStringTypes, List<MelodyProperties>> MelodyListViaAllStringType = Build();

            internal static void Reset()
            {
                VeryEasyMelodies = new();
                EasyMelodies = new();
                ModerateMelodies = new();
                HardMelodies = new();
                VeryHardMelodies = new();
                MelodyListViaAllStringType = Build();
            }

            private static Dictionary<Definitions.AllStringTypes, List<MelodyProperties>> Build() => new()
            {
                [Definitions.AllStringTypes.VeryEasy] = VeryEasyMelodies,
                [Definitions.AllStringTypes.Easy] = EasyMelodies,
                [Definitions.AllStringTypes.Moderate] = ModerateMelodies,
                [Definitions.AllStringTypes.Hard] = HardMelodies,
                [Definitions.AllStringTypes.VeryHard] = VeryHardMelodies,
            };
        }
    }
}
