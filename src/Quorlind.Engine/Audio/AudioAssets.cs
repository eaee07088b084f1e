using Quorlind.Engine.Audio;

namespace Quorlind.Engine
{
    public static partial class Assets
    {
        /// <summary>A packaged WAV or MP3, decoded and resampled to the mixer rate once; null (logged) when missing or unreadable.</summary>
        public static AudioClip? Clip(string path) => EngineHost.Current.Assets.LoadClip(path, EngineHost.Current.Audio);

        /// <summary>Decodes the clips of these paths on all cores and caches them; later <see cref="Clip"/> calls are instant.</summary>
        public static void PreloadClips(IEnumerable<string> paths) => EngineHost.Current.Assets.PreloadClips(paths, EngineHost.Current.Audio);

        /// <summary>Decodes a folder's MP3 clips on worker threads; later loads of them find them ready.</summary>
        public static void PrefetchClipsInBackground(string folder) =>
            EngineHost.Current.Assets.PrefetchFolderInBackground(folder, EngineHost.Current.Audio);

        /// <summary>
        /// False while the clip of this path is still decoding in the background on a host whose frames follow the
        /// wall clock, so that a caller can wait a frame instead of blocking in <see cref="Clip"/>. True otherwise:
        /// with a virtual clock a blocked frame costs no time, and waiting frames would pass virtual time instead.
        /// </summary>
        public static bool ClipReady(string path) =>
            !EngineHost.Current.Clock.WallClock || EngineHost.Current.Assets.BackgroundClipReady(path);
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
            if (TakeBackground(store, path, audio, out clip)) return clip;
            if (!store.Cache.ContainsKey((typeof(AudioClip), path))) PrefetchFolder(store, path, audio);
            return store.Load(path, p =>
            {
                var bytes = store.Data(p, s_extensions);
                return bytes == null ? null : DecodedClips.Decode(p, bytes, audio.Rate);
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

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore,
            System.Collections.Concurrent.ConcurrentDictionary<string, Task<AudioClip?>>> s_background = new();

        /// <summary>
        /// Starts decoding every MP3 of an asset folder on worker threads, so that the loads asked for later find
        /// them done (the start-up's fixed pauses cover the decoding). Decoding only reads files; the results
        /// enter the asset cache on the main thread when they are first asked for.
        /// </summary>
        public static void PrefetchFolderInBackground(this AssetStore store, string folder, AudioSystem audio)
        {
            if (store.Root == null) return;
            var rel = folder.Replace('\\', '/').Trim('/');
            var dir = Path.Combine(store.Root, rel);
            if (!Directory.Exists(dir)) return;
            var pending = s_background.GetOrCreateValue(store);
            int rate = audio.Rate;
            var log = audio.Host.Log;
            foreach (var file in Directory.GetFiles(dir, "*.mp3"))
            {
                var path = rel + "/" + Path.GetFileNameWithoutExtension(file);
                if (audio.TryOverride(path, out _) || store.Cache.ContainsKey((typeof(AudioClip), path))) continue;
                pending.TryAdd(path, BackgroundDecoders.Run(() =>
                {
                    try { return (AudioClip?)DecodedClips.Decode(path, File.ReadAllBytes(file), rate); }
                    catch (Exception ex)
                    {
                        log.Error($"Asset '{path}' could not be loaded: {ex.Message}");
                        return null;
                    }
                }));
            }
        }

        public static bool BackgroundClipReady(this AssetStore store, string path) =>
            !s_background.TryGetValue(store, out var pending) || !pending.TryGetValue(path, out var task) || task.IsCompleted;

        private static bool TakeBackground(AssetStore store, string path, AudioSystem audio, out AudioClip? clip)
        {
            clip = null;
            if (!s_background.TryGetValue(store, out var pending) || !pending.TryRemove(path, out var task)) return false;
            clip = task.GetAwaiter().GetResult();
            store.Cache[(typeof(AudioClip), path)] = clip;
            return true;
        }

        public static void PreloadClips(this AssetStore store, IEnumerable<string> paths, AudioSystem audio)
        {
            s_background.TryGetValue(store, out var pending);
            var todo = paths.Distinct()
                .Where(p => !audio.TryOverride(p, out _) && !store.Cache.ContainsKey((typeof(AudioClip), p)))
                .Where(p => pending == null || !TakeBackground(store, p, audio, out _))
                .ToArray();
            var results = new AudioClip?[todo.Length];
            var errors = new string?[todo.Length];
            Parallel.For(0, todo.Length, i =>
            {
                var bytes = store.Data(todo[i], s_extensions);
                if (bytes == null) return;
                try { results[i] = DecodedClips.Decode(todo[i], bytes, audio.Rate); }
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
            // Sound from files is 16-bit at its source: kept so, at half the memory of float.
            if (WavCodec.LooksLikeWav(bytes))
            {
                var pcm = WavCodec.Decode(bytes);
                return AudioClip.FromSamples16(name, pcm.Samples, pcm.Channels, pcm.Rate, rate);
            }
            if (Mp3Decoder.LooksLikeMp3(bytes))
                return Mp3Decoder.Decode(bytes, (samples, channels, sourceRate) => AudioClip.FromSamples16(name, samples, channels, sourceRate, rate), out _, out _);
            throw new InvalidDataException("not a WAV or MP3 file");
        }
    }

    /// <summary>
    /// Threads of their own for background decoding, half the cores at most: the frames drawn meanwhile keep a
    /// core, and a thread pool kept busy elsewhere does not hold the decoding back.
    /// </summary>
    internal static class BackgroundDecoders
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<Action> s_work = new();
        private static readonly int s_count = Math.Max(1, Environment.ProcessorCount / 2);
        private static int s_started;

        public static Task<T> Run<T>(Func<T> work)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            s_work.Add(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception ex) { done.SetException(ex); }
            });
            Start();
            return done.Task;
        }

        /// <summary>Starts the threads, idle until work arrives (a start-up can have them ready ahead of its first clip).</summary>
        public static void Start()
        {
            if (Interlocked.CompareExchange(ref s_started, 1, 0) != 0) return;
            // The threads outlive whoever starts them: no host current on the starting thread flows into them.
            AsyncFlowControl? flow = ExecutionContext.IsFlowSuppressed() ? null : ExecutionContext.SuppressFlow();
            try
            {
                for (int i = 0; i < s_count; i++)
                    new Thread(() => { foreach (var item in s_work.GetConsumingEnumerable()) item(); })
                    { IsBackground = true, Name = "Clip decoder" }.Start();
            }
            finally { flow?.Undo(); }
        }
    }
}
