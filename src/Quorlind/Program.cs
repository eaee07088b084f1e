using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.Run(new DesktopOptions
        {
            Title = "Quorlind",
            AppName = "Quorlind",
            Boot = Boot,
            FirstWindow = FrequentFunctions.PortraitWindowSize,
            OpenAudio = host => OpenAudio(host),
            Fonts = Fonts,
            WarmUp = WarmUp,
            WarmUpPlay = WarmUpPlay,
            EchoDebugLog = EchoDebugLog(args, Environment.GetEnvironmentVariable("QUORLIND_DEBUG_LOG")),
            AlreadyRunningText = AlreadyRunningText,
            CannotLockText = CannotLockText,
        });

    /// <summary>A second start on a data folder in use says so in the system's language: no preference is read then.</summary>
    internal static string AlreadyRunningText(string systemLanguage) =>
        (systemLanguage == "tr" ? TurkishTexts.Build() : EnglishTexts.Build())[Definitions.AllStringTypes.AlreadyRunningWithThisDataFolder];

    /// <summary>A start refused because something other than a file stands at the data folder's lock file, in the system's language.</summary>
    internal static string CannotLockText(string systemLanguage) =>
        (systemLanguage == "tr" ? TurkishTexts.Build() : EnglishTexts.Build())[Definitions.AllStringTypes.CannotLockDataFolder];

    /// <summary>Debug lines reach the terminal only when asked for: "--debug-log", or QUORLIND_DEBUG_LOG=1.</summary>
    internal static bool EchoDebugLog(string[] args, string? environment) =>
        args.Contains("--debug-log") || environment is "1" or "true" or "yes";

    /// <summary>The fonts the title and loading screens draw with.</summary>
    public static readonly string[] Fonts = [ResourcesController.Fonts.TextPath];

    /// <summary>
    /// The code the boot and then the loading screen run first, loaded while the window opens by running its pure
    /// parts once, on two helper threads: the panel table and the settings file for the boot; the key tables, the
    /// text tables, the colour definitions and the melody format for the loading screen.
    /// </summary>
    public static readonly Action<string?>[] WarmUp =
    [
        _ =>
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ResourcesController.Panels).TypeHandle);
            ClassServerSettings.WarmUp();
        },
        assets =>
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(oConstants.KeyProperties).TypeHandle);
            System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(EnglishTexts.Build());
            System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(TurkishTexts.Build());
            if (assets == null) return;
            if (AssetStore.FileIn(assets, ResourcesController.Colors.DefinePath, ".json") is { } colours)
                ColorDictionary.Parse(File.ReadAllText(colours));
            var melodies = Path.Combine(assets, "Melodies");
            if (Directory.Exists(melodies) && Directory.EnumerateFiles(melodies, "*", SearchOption.AllDirectories).FirstOrDefault() is { } file &&
                MelodyIO.TryReadMelody(File.ReadAllBytes(file), out var melody, out _) && melody != null)
            {
                var bytes = MelodyIO.MelodyToBytes(melody, "WarmUp", DateTime.Today, DateTime.Today);
                var folder = Directory.CreateTempSubdirectory($"quorlind-warm-up-{Environment.ProcessId}-");
                try { MelodyIO.WriteAtomically(Path.Combine(folder.FullName, "WarmUp" + MelodyIO.MelodyFileExtension), bytes); }
                finally { folder.Delete(recursive: true); }
            }
        },
    ];

    /// <summary>
    /// A tap's note played by a throwaway player on the start-up's throwaway host, the piano's clip of that note
    /// replaced there by silence: the first tap of the app then finds its play code loaded.
    /// </summary>
    public static void WarmUpPlay()
    {
        if (oConstants.PlayConstants.TrySemitoneOf(DictationController.ReferencePosition, 0, out int semitone))
            EngineHost.Current.Audio.OverrideClip(oConstants.PlayConstants.PathOfMidiClips + semitone, AudioClip.Mono("WarmUp", new float[2400]));
        PlayerController.Create().playOnlyOneNote(DictationController.ReferencePosition, 0, 0.3f);
    }

    /// <summary>The sound device, closed when the app quits; without one the app runs silent.</summary>
    internal static Engine.Hosting.Sdl.SdlAudioDevice OpenAudio(EngineHost host)
    {
        var audio = Engine.Hosting.Sdl.SdlAudioDevice.Open(host);
        host.Quitting += audio.Dispose;
        return audio;
    }

    /// <summary>Builds the scene the app starts with.</summary>
    internal static void Boot(EngineHost host)
    {
        Clock.TargetFrameRate = 60;
        Clock.RunInBackground = true;   // a melody, a countdown and a class reply go on while the window is elsewhere
        AppScene.Boot(host);
    }
}
