using Quorlind.Engine.Audio;

namespace Quorlind.Engine
{
    public static partial class Assets
    {
        /// <summary>A packaged WAV or MP3, decoded and resampled to the mixer rate once; null (logged) when missing or unreadable.</summary>
        public static AudioClip? Clip(string path) => EngineHost.Current.Assets.LoadClip(path, EngineHost.Current.Audio);

        /// <summary>Decodes the clips of these paths on all cores and caches them; later <see cref="Clip"/> calls are instant.</summary>
        public static void PreloadClips(IEnumerable<string> paths) => EngineHost.Current.Assets.PreloadClips(paths, EngineHost.Current.Audio);
    }
}

namespace Quorlind.Engine.Audio
{
    public static class AudioAssetLoaders
    {
        private static readonly string[] s_extensions = { ".wav", ".mp3" };

        public static AudioClip? LoadClip(this AssetStore store, string path, AudioSystem audio)
        {
            if (audio.TryOverride(path, out var clip)) return clip;
            if (!store.Cache.ContainsKey((typeof(AudioClip), path))) PrefetchFolder(store, path, audio);
            return store.Load(path, p =>
            {
                var bytes = store.Data(p, s_extensions);
                return bytes == null ? null : AudioDecoding.Decode(p, bytes, audio.Rate);
            });
        }

        /// <summary>
        /// MP3 decoding is slow next to reading a WAV (about 15 ms for a 4 s clip): the first MP3 asked for from a
        /// folder decodes every MP3 of that folder on all cores, so a run of loads (78 piano clips) costs one
        /// parallel pass instead of 78 sequential ones.
        /// </summary>
        private static void PrefetchFolder(AssetStore store, string path, AudioSystem audio)
        {
            var file = store.FilePath(path, s_extensions);
            if (file == null || !file.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) return;
            var dir = Path.GetDirectoryName(file)!;
            var done = s_prefetched.GetOrCreateValue(store);
            lock (done)
                if (!done.Add(dir)) return;
            var rel = path.Replace('\\', '/').TrimStart('/');
            int slash = rel.LastIndexOf('/');
            string prefix = slash < 0 ? "" : rel[..(slash + 1)];
            var siblings = Directory.GetFiles(dir, "*.mp3").Select(f => prefix + Path.GetFileNameWithoutExtension(f));
            store.PreloadClips(siblings, audio);
        }

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore, HashSet<string>> s_prefetched = new();

        public static void PreloadClips(this AssetStore store, IEnumerable<string> paths, AudioSystem audio)
        {
            var todo = paths.Distinct()
                .Where(p => !audio.TryOverride(p, out _) && !store.Cache.ContainsKey((typeof(AudioClip), p)))
                .ToArray();
            var results = new AudioClip?[todo.Length];
            var errors = new string?[todo.Length];
            Parallel.For(0, todo.Length, i =>
            {
                var bytes = store.Data(todo[i], s_extensions);
                if (bytes == null) return;
                try { results[i] = AudioDecoding.Decode(todo[i], bytes, audio.Rate); }
                catch (Exception ex) { errors[i] = ex.Message; }
            });
            for (int i = 0; i < todo.Length; i++)
            {
                if (errors[i] != null) audio.Host.Log.Error($"Asset '{todo[i]}' could not be loaded: {errors[i]}");
                store.Cache[(typeof(AudioClip), todo[i])] = results[i];
            }
        }
    }

    /// <summary>Bytes of a sound file to a clip at the mixer rate.</summary>
    public static class AudioDecoding
    {
        public static AudioClip Decode(string name, byte[] bytes, int rate = AudioClock.DefaultRate)
        {
            WavCodec.Pcm pcm;
            if (WavCodec.LooksLikeWav(bytes)) pcm = WavCodec.Decode(bytes);
            else if (Mp3Decoder.LooksLikeMp3(bytes)) pcm = Mp3Decoder.Decode(bytes);
            else throw new InvalidDataException("not a WAV or MP3 file");
            return AudioClip.FromSamples(name, pcm.Samples, pcm.Channels, pcm.Rate, rate);
        }
    }
}
