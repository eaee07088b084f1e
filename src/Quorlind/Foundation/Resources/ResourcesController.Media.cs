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
}
