using System.Diagnostics;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Hosting.Sdl;

namespace Quorlind.Tests.Player;

/// <summary>
/// The first tap after the app starts, in a process of its own: started by a real-sound test with the app's own
/// runtime settings (its runtimeconfig), where the first play compiles what the test process would not. It opens
/// the device against the test's server (the environment it is given), runs the start-up's warm-up as the app
/// does, and taps once when told, saying on its standard output when it tapped (the stopwatch is the machine's
/// monotonic clock, the same in the test's process).
/// </summary>
public static class FirstTapProcess
{
    public const string Verb = "first-tap";

    public static int Main(string[] args)
    {
        if (args is not [Verb]) return 2;
        var frame = TimeSpan.FromMilliseconds(1000.0 / 60);
        using var app = new AppHost(new HeadlessOptions { CaptureAudio = false, FrameDelta = 1.0 / 60 }, new AppBootOptions { Start = AppStart.Nothing });
        var host = app.App;
        bool Run(Func<bool> until, double seconds) => host.StepUntil(until, seconds, frame);
        var device = Program.OpenAudio(host.Engine);
        if (!Run(() => device.IsOpen && device.Callbacks >= 24, 10)) return Fail("The device did not open.");
        if (!Told("steady", "listen")) return 1;
        Quorlind.Engine.Assets.PreloadClips(Enumerable.Range(oConstants.PlayConstants.LowestDefinedNoteFrequency, 78).Select(n => oConstants.PlayConstants.PathOfMidiClips + n));
        var warm = new Thread(() =>
        {
            using var loaded = new ManualResetEventSlim(true);
            StartupWarmUp.DrawOffScreen(Quorlind.Engine.AssetStore.FindDefaultRoot(), Program.Fonts, 400, 300, loaded, Program.WarmUpPlay);
        });
        warm.Start();
        warm.Join();
        host.Audio.LogsDeviceVoices = true;
        var player = PlayerController.Create();
        if (!Run(() => device.IsAsleep, 5)) return Fail("The silent device never slept.");
        Run(() => false, 0.2);
        if (!Told("ready", "tap")) return 1;
        long at = Stopwatch.GetTimestamp();
        player.playOnlyOneNote(DictationController.ReferencePosition, 0, 0.3f);
        host.Step();
        Console.WriteLine($"tapped {at}");
        Run(() => false, 1);
        Console.WriteLine($"played {string.Join(", ", host.Audio.VoiceStarts)} on {device.Driver}; its log: " + string.Join(" / ", host.Engine.Log.Entries.Select(e => e.Message)));
        return 0;
    }

    /// <summary>Says where it is and waits for the word to go on.</summary>
    private static bool Told(string said, string next)
    {
        Console.WriteLine(said);
        return Console.ReadLine() == next;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("failed " + why);
        return 1;
    }

    /// <summary>How the test starts it: the test assembly run under the app's runtimeconfig, beside the test's own files.</summary>
    public static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string> environment)
    {
        string dir = AppContext.BaseDirectory;
        var info = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir,
        };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.Combine(dir, "Quorlind.runtimeconfig.json"),
                     "--depsfile", Path.Combine(dir, "Quorlind.Tests.deps.json"), Path.Combine(dir, "Quorlind.Tests.dll"), Verb })
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return info;
    }
}
