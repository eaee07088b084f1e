using System.Numerics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Engine.Hosting;

/// <summary>
/// Loads, on a helper thread while SDL and the window start on the main one, the code the first frames run: the
/// fonts are parsed, and a throwaway host builds a little interface and draws it off screen. Nothing of it is kept
/// but the loaded code and the shared typefaces, so the first frames of the real host do not pay for them.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>
    /// Starts the helper threads. The drawing one loads Skia only once <paramref name="nativeLoaded"/> is set (or a
    /// second has passed): native libraries load one at a time, and SDL's own are on the way to the window.
    /// </summary>
    public static void Start(DesktopOptions options, ManualResetEventSlim nativeLoaded)
    {
        var root = options.AssetRoot != null ? Path.GetFullPath(options.AssetRoot) : AssetStore.FindDefaultRoot();
        var (w, h) = options.WindowSize;
        Run(options.AppName, () =>
        {
            DrawOffScreen(root, options.Fonts, Math.Max(1, w), Math.Max(1, h), nativeLoaded, options.WarmUpPlay);
            Audio.BackgroundDecoders.Start();
        });
        foreach (var work in options.WarmUp) Run(options.AppName, () => work(root));
    }

    /// <summary>The name every throwaway warm-up folder starts with, the process's id after it.</summary>
    internal const string FolderPrefix = "quorlind-warm-up-";

    /// <summary>
    /// Removes the throwaway folders that warm-ups of ended processes left (a run that quit within its first second):
    /// only a real folder named after a process that no longer runs, holding only plain files. In the shared temporary
    /// folder anyone may name a folder so, so links, subfolders and what cannot be removed are left alone.
    /// </summary>
    internal static void SweepLeftFolders(string temp)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(temp, FolderPrefix + "*"))
            {
                var name = Path.GetFileName(dir).AsSpan(FolderPrefix.Length);
                int dash = name.IndexOf('-');
                if (dash <= 0 || !int.TryParse(name[..dash], out int pid) || pid == Environment.ProcessId || Runs(pid)) continue;
                var info = new DirectoryInfo(dir);
                if (info.LinkTarget != null) continue;
                var entries = info.GetFileSystemInfos();
                if (entries.Any(e => e is not FileInfo || e.LinkTarget != null)) continue;
                try
                {
                    foreach (var e in entries) e.Delete();
                    info.Delete();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool Runs(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Run(string app, Action work) =>
        new Thread(() =>
        {
            try { work(); }
            catch (Exception ex) { Console.Error.WriteLine($"{app}: the start-up warm-up stopped: {ex.Message}"); }
        }) { IsBackground = true, Name = "Warm-up" }.Start();

    /// <summary>
    /// Silent voices on the throwaway host, whose frames mix into nothing (it has no device): the first note of the
    /// real one then finds the play and mix code loaded instead of loading it while the user waits for the sound.
    /// Mono and stereo, 16-bit as loaded clips are and float, started now and a little later, on a bus.
    /// </summary>
    private static AudioVoice[] SilentVoices(AudioSystem audio)
    {
        var quiet = new float[2 * 2400];
        AudioClip[] clips =
        [
            AudioClip.FromSamples16("WarmUp", quiet, 2, AudioClock.DefaultRate),
            AudioClip.FromSamples16("WarmUp", quiet.AsSpan(0, 2400), 1, AudioClock.DefaultRate),
            AudioClip.Mono("WarmUp", quiet.AsSpan(0, 2400)),
            AudioClip.FromSamples16("WarmUp", quiet, 2, AudioClock.DefaultRate),
        ];
        var bus = audio.Bus("WarmUp");
        var voices = new AudioVoice[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var voice = voices[i] = Scene.CreateNode("WarmUp").Add<AudioVoice>();
            voice.Clip = clips[i];
            voice.Bus = i % 2 == 0 ? bus : null;
            if (i == 1) voice.PlayAt(AudioClock.Now + 0.005);
            else voice.Play();
        }
        return voices;
    }

    /// <summary>
    /// A host of its own made, then the fonts parsed, then a few frames of a panel with a picture, text, a bar and a
    /// button, silent voices and the app's <paramref name="play"/> mixed into nothing for three quarters of a second.
    /// </summary>
    internal static void DrawOffScreen(string? assetRoot, IReadOnlyList<string> fonts, int width, int height, ManualResetEventSlim nativeLoaded,
        Action? play = null)
    {
        // Named after the process: a folder left by one that ended mid-way is traced to it, and apart from the others.
        SweepLeftFolders(Path.GetTempPath());
        var data = Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-");
        try
        {
            // A preference file of each kind of value, so that reading the real one finds its code loaded.
            var prefs = Path.Combine(data.FullName, "prefs.json");
            File.WriteAllText(prefs, """{ "format": 1, "ints": { "a": 1 }, "strings": { "b": "c" } }""");
            var host = new EngineHost(new EngineHostOptions
            {
                Kind = DeviceKind.Desktop,
                DataRoot = data.FullName,
                PreferencesFile = prefs,
                Credentials = new MemoryCredentialStore(),
                ScreenWidth = width,
                ScreenHeight = height,
                AssetRoot = assetRoot,
                EchoLog = false,
            });
            try
            {
                nativeLoaded.Wait(TimeSpan.FromSeconds(1));
                if (assetRoot != null)
                    foreach (var font in fonts) RenderAssetLoaders.PreloadFont(assetRoot, font);
                host.MakeCurrent();
                if (fonts.Count > 0) host.Ui.TextFont = fonts[0];
                var canvas = UiBuild.PanelCanvas("WarmUp", portraitOnly: true);
                UiBuild.Image(canvas, "Background", Color.Black, stretch: true);
                UiBuild.Label(canvas, "Title", "Aa0%.", 96, TextAlign.Center, Color.White);
                UiBuild.Slider(canvas, "Bar", 0, 88, 10, anchor: UiBuild.Center, size: new Vector2(840, 120));
                UiBuild.Button(canvas, "Button", "Aa");
                using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                using var target = new SKCanvas(bitmap);
                for (int frame = 0; frame < 3; frame++)
                {
                    host.RunFrame(frame / 60.0, 1 / 60.0);
                    FrameRenderer.RenderChanges(host, target, width, height, targetKept: frame > 0);
                }
                // The sound after the drawing, which the first frames need first: frames without drawing mix the
                // voices into nothing until they run out and end, one changed while it sounds and one stopped.
                var voices = SilentVoices(host.Audio);
                play?.Invoke();
                for (int frame = 3; frame < 45; frame++)
                {
                    if (frame == 4) voices[0].Volume = 0.5f;
                    if (frame == 5) voices[^1].Stop();
                    host.RunFrame(frame / 60.0, 1 / 60.0);
                }
            }
            finally { host.Dispose(); }
        }
        finally
        {
            try { data.Delete(recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
