using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorlind.Tests.Shell;

/// <summary>
/// The app itself, in processes of its own, on SDL's dummy video and sound drivers (no display needed): two starts
/// on one data folder, a start after a kill, and a start without a usable home folder; and in a real window on an X
/// server of its own under a window manager: the first window's place, and a data folder moved under the app.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SecondStartTests : IDisposable
{
    private const string Started = "Window through SDL's";
    private readonly string _home = Path.Combine(Path.GetTempPath(), "ql-second-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();
    /// <summary>Message boxes' processes, ended hard at the end whatever the test found: one left would hold the run's output open.</summary>
    private readonly List<int> _boxes = new();

    public SecondStartTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        foreach (var box in _boxes) _ = kill(box, 9);
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    private sealed class Run(Process process)
    {
        private readonly System.Text.StringBuilder _err = new();
        public Process Process { get; } = process;
        public string Errors { get { lock (_err) return _err.ToString(); } }
        public void Add(string? line) { if (line != null) lock (_err) _err.AppendLine(line); }

        public bool WaitFor(string text, TimeSpan within)
        {
            var until = DateTime.UtcNow + within;
            while (DateTime.UtcNow < until)
            {
                if (Errors.Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return Errors.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }
    }

    private Run Start(Action<IDictionary<string, string?>> environment, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "Quorlind.dll"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workingDirectory ?? _home,
        };
        info.Environment["SDL_VIDEODRIVER"] = "dummy";
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        // No display: the message of a refused start cannot open a window, so it never waits for an OK.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        info.Environment["XDG_DATA_HOME"] = _home;
        environment(info.Environment);
        var process = new Process { StartInfo = info };
        var run = new Run(process);
        process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        process.OutputDataReceived += (_, e) => { };
        process.Start();
        _started.Add(process);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return run;
    }

    private Run Start() => Start(_ => { });

    private static void Ends(Run run, int code)
    {
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), run.Errors);
        run.Process.WaitForExit();   // the rest of its output
        Assert.Equal(code, run.Process.ExitCode);
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SdlFact]
    public void A_second_start_on_a_folder_in_use_refuses_and_a_kill_never_blocks_the_next_start()
    {
        var data = Path.Combine(_home, "Quorlind");
        var first = Start();
        Assert.True(first.WaitFor(Started, TimeSpan.FromSeconds(60)), first.Errors);

        var second = Start();
        Ends(second, 1);
        Assert.Equal($"Quorlind is already running with this data folder: {data}", second.Errors.Trim());
        Assert.False(first.Process.HasExited);

        // Killed at once, as a crash would end it: the system drops its lock.
        first.Process.Kill();
        first.Process.WaitForExit();
        var third = Start();
        Assert.True(third.WaitFor(Started, TimeSpan.FromSeconds(60)), third.Errors);
        Assert.DoesNotContain("already running", third.Errors);
        // Past its title screen, with its preferences saved once, before it is asked to quit.
        var prefsPath = Path.Combine(data, "prefs.json");
        for (var until = DateTime.UtcNow.AddSeconds(60); !File.Exists(prefsPath) && DateTime.UtcNow < until;) Thread.Sleep(100);
        Assert.Equal(0, kill(third.Process.Id, 15));
        Ends(third, 0);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
        Assert.Equal(JsonValueKind.Object, prefs.RootElement.GetProperty("ints").ValueKind);
    }

    [SdlTheory]
    [InlineData("folder")]
    [InlineData("dangling link")]
    public void With_a_folder_or_a_link_at_the_lock_file_a_second_start_is_still_refused_and_the_link_is_not_followed(string odd)
    {
        var data = Path.Combine(_home, "Quorlind");
        Directory.CreateDirectory(data);
        var at = Path.Combine(data, ".lock");
        var target = Path.Combine(_home, "elsewhere");
        if (odd == "folder") Directory.CreateDirectory(at);
        else File.CreateSymbolicLink(at, target);

        var first = Start();
        Assert.True(first.WaitFor(Started, TimeSpan.FromSeconds(60)), first.Errors);
        var second = Start();
        Ends(second, 1);
        Assert.Equal($"Quorlind is already running with this data folder: {data}", second.Errors.Trim());
        Assert.False(first.Process.HasExited);
        Assert.False(File.Exists(target) || Directory.Exists(target));
        Assert.Equal(odd == "folder", Directory.Exists(at) && new DirectoryInfo(at).LinkTarget == null);
    }

    /// <summary>The processes whose parent is the given one, read from /proc.</summary>
    private static List<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                if (int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]) == parent) children.Add(pid);
            }
            catch (IOException) { }
        }
        return children;
    }

    [SdlFact]
    public void The_already_running_box_on_a_display_ends_with_its_process_on_a_polite_kill()
    {
        if (OwnDisplay(out _) is not { } display) return;   // no X server to show the box on

        var first = Start();
        Assert.True(first.WaitFor(Started, TimeSpan.FromSeconds(60)), first.Errors);
        var second = Start(env =>
        {
            env["DISPLAY"] = display;
            env.Remove("SDL_VIDEODRIVER");
        });
        Assert.True(second.WaitFor("already running", TimeSpan.FromSeconds(60)), second.Errors);
        // The box is shown from a child process of its own.
        List<int> box = new();
        for (var until = DateTime.UtcNow.AddSeconds(20); box.Count == 0 && DateTime.UtcNow < until; Thread.Sleep(50)) box = ChildrenOf(second.Process.Id);
        Assert.NotEmpty(box);
        _boxes.AddRange(box);

        Assert.Equal(0, kill(second.Process.Id, 15));
        Assert.True(second.Process.WaitForExit(TimeSpan.FromSeconds(20)));
        for (var until = DateTime.UtcNow.AddSeconds(10); box.Any(p => Directory.Exists("/proc/" + p)) && DateTime.UtcNow < until;) Thread.Sleep(50);
        Assert.DoesNotContain(box, p => Directory.Exists("/proc/" + p) && !File.ReadAllText($"/proc/{p}/stat").Contains(") Z ", StringComparison.Ordinal));
        Assert.False(first.Process.HasExited);
    }

    /// <summary>An X server of its own on a free display, or null where there is none to start.</summary>
    private string? OwnDisplay(out Process? server)
    {
        server = null;
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        _started.Add(server);
        return ":" + server.StandardOutput.ReadLine()!.Trim();
    }

    /// <summary>
    /// An X server of its own with a window manager on it (openbox), as a student's desktop is: its display, once the
    /// manager has taken the screen.
    /// </summary>
    private string OwnDesktop(int width, int height)
    {
        var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        _started.Add(server);
        server.BeginErrorReadLine();
        string display = ":" + server.StandardOutput.ReadLine()!.Trim();
        var home = Path.Combine(_home, "desktop");
        Directory.CreateDirectory(home);
        var manager = new Process
        {
            StartInfo = new ProcessStartInfo("/usr/bin/openbox", "--sm-disable")
            {
                Environment = { ["DISPLAY"] = display, ["HOME"] = home },
                RedirectStandardOutput = true, RedirectStandardError = true,
            },
        };
        manager.ErrorDataReceived += (_, _) => { };
        manager.OutputDataReceived += (_, _) => { };
        manager.Start();
        _started.Add(manager);
        manager.BeginErrorReadLine();
        manager.BeginOutputReadLine();
        Assert.True(Until(() => X(display, "/usr/bin/xprop", "-root _NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal)),
                    "openbox did not take the screen");
        return display;
    }

    /// <summary>Polls until the condition holds; false when it did not within the fail-safe.</summary>
    private static bool Until(Func<bool> condition, int seconds = 60)
    {
        for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until; Thread.Sleep(50))
            if (condition()) return true;
        return condition();
    }

    /// <summary>What an X tool prints about the display.</summary>
    private static string X(string display, string tool, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, arguments)
            { Environment = { ["DISPLAY"] = display }, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill();
        p.WaitForExit();
        errors.Wait();
        return output.Result;
    }

    /// <summary>The app's window on the screen with its decoration (left, top, width, height); null until it is shown and decorated.</summary>
    private static (int X, int Y, int Width, int Height)? Frame(string display)
    {
        var ids = X(display, "/usr/bin/xdotool", "search --onlyvisible --name ^Quorlind$").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (ids.Length != 1) return null;
        // "_NET_FRAME_EXTENTS(CARDINAL) = left, right, top, bottom", set by the manager once it has framed the window.
        var extents = X(display, "/usr/bin/xprop", $"-id {ids[0]} _NET_FRAME_EXTENTS").Split('=');
        if (extents.Length != 2) return null;
        var e = extents[1].Split(',').Select(v => int.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        if (e.Length != 4 || e[2] == 0) return null;
        var info = X(display, "/usr/bin/xwininfo", $"-id {ids[0]}");
        int Field(string name) => int.Parse(Regex.Match(info, $@"{name}:\s*(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X") - e[0], Field("Absolute upper-left Y") - e[2],
                Field("Width") + e[0] + e[1], Field("Height") + e[2] + e[3]);
    }

    [DesktopFact]
    public void The_first_window_opens_whole_on_the_screen_with_the_frame_the_window_manager_gives_it()
    {
        var display = OwnDesktop(1920, 1080);
        var run = Start(env =>
        {
            env["DISPLAY"] = display;
            env.Remove("SDL_VIDEODRIVER");
        });
        // The first shape is a column the screen's height: with a title bar above it, it would stand that much below the screen.
        (int X, int Y, int Width, int Height)? frame = null;
        bool inside = Until(() => (frame = Frame(display)) is { } f && f.X >= 0 && f.Y >= 0 && f.X + f.Width <= 1920 && f.Y + f.Height <= 1080);
        Assert.True(inside, $"The window's frame stands at {frame} on a screen of 1920x1080.\n{run.Errors}");
        Assert.False(run.Process.HasExited, run.Errors);
    }

    /// <summary>Every entry under root with its time and bytes (the lock file, which a running app holds, with its length).</summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => !File.Exists(p) ? p
                : $"{p} {File.GetLastWriteTimeUtc(p).Ticks} " +
                  (Path.GetFileName(p) == ".lock" ? new FileInfo(p).Length.ToString(CultureInfo.InvariantCulture) : Convert.ToHexString(File.ReadAllBytes(p))))
            .ToList();

    [DesktopFact]
    public void A_data_folder_moved_under_the_app_gets_nothing_more_and_a_second_app_started_at_its_path_keeps_its_own_files()
    {
        var display = OwnDesktop(1280, 1024);
        var data = Path.Combine(_home, "Quorlind");
        var moved = data + ".moved";
        var prefs = Path.Combine(data, "prefs.json");
        var first = Start(env =>
        {
            env["DISPLAY"] = display;
            env.Remove("SDL_VIDEODRIVER");
        });
        Assert.True(first.WaitFor("The main menu takes clicks", TimeSpan.FromSeconds(60)), first.Errors);
        // Its first save is in: the welcome was shown.
        Assert.True(Until(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"isWelcomeMessageSeen\": 1", StringComparison.Ordinal)), first.Errors);

        // Moved away from a shell, say to put a backup in its place; a second start then makes a folder of its own there.
        Directory.Move(data, moved);
        var second = Start();
        Assert.True(second.WaitFor("The main menu takes clicks", TimeSpan.FromSeconds(60)), second.Errors);
        Assert.True(Until(() => File.Exists(prefs)), second.Errors);
        Assert.Equal(0, kill(second.Process.Id, 15));
        Ends(second, 0);
        var secondFiles = Snapshot(data);
        var movedFiles = Snapshot(moved);

        // The first window's dark-palette question, after its timed welcome, answered with Enter: the palette changes
        // and is saved at once, as every setting is. Pressed until the app has acted on it, by a word or a write.
        const string Said = "The data folder is left as it is from now on";
        bool Changed()
        {
            try { return !Snapshot(data).SequenceEqual(secondFiles); }
            catch (IOException) { return true; }   // a file gone while it was read: a write at work
        }
        Until(() =>
        {
            X(display, "/usr/bin/xdotool", "search --onlyvisible --name ^Quorlind$ windowactivate --sync key Return");
            return first.WaitFor(Said, TimeSpan.FromSeconds(2)) || Changed();
        });
        Assert.Equal(0, kill(first.Process.Id, 15));
        Ends(first, 0);
        Assert.Equal(secondFiles, Snapshot(data));
        Assert.Equal(movedFiles, Snapshot(moved));
        Assert.Contains($"{Said}: {data}: it was moved, renamed or replaced", first.Errors);
        // At quit the terminal names what was not saved, and where.
        Assert.Contains($"not saved to '{prefs}' (the data folder {data} is not used: it was moved", first.Errors);
        Assert.Contains("'isDarkModeOn'", first.Errors);
    }

    [SdlFact]
    public void When_the_display_goes_away_the_preferences_and_the_window_place_are_written_and_the_log_says_what_was_not_asked()
    {
        if (!File.Exists("/usr/bin/xdotool") || OwnDisplay(out var server) is not { } display) return;   // no X server or no way to move the window
        var data = Path.Combine(_home, "Quorlind");
        var run = Start(env =>
        {
            env["DISPLAY"] = display;
            env.Remove("SDL_VIDEODRIVER");
        });
        Assert.True(run.WaitFor("The main menu takes clicks", TimeSpan.FromSeconds(60)), run.Errors);
        using (var move = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", "search --name ^Quorlind$ windowmove 123 45")
            { Environment = { ["DISPLAY"] = display }, RedirectStandardOutput = true, RedirectStandardError = true })!)
            move.WaitForExit();
        Thread.Sleep(500);

        server!.Kill();
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(20)), run.Errors);
        run.Process.WaitForExit();
        Assert.Contains("The connection to the display was lost", run.Errors);
        Assert.Contains("could not be asked about", run.Errors);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        Assert.Equal((123, 45), (ints.GetProperty("Window.X").GetInt32(), ints.GetProperty("Window.Y").GetInt32()));
    }

    [SdlFact]
    public void Without_an_absolute_home_folder_the_app_names_both_variables_and_ends_having_made_nothing()
    {
        var elsewhere = Path.Combine(_home, "started-here");
        Directory.CreateDirectory(elsewhere);
        var run = Start(env =>
        {
            env.Remove("XDG_DATA_HOME");
            env["HOME"] = "relative/home";
        }, elsewhere);
        Ends(run, 1);
        Assert.Equal("Quorlind: no data folder: XDG_DATA_HOME is not set and HOME (relative/home) is not an absolute path; " +
                     "set XDG_DATA_HOME or HOME to an absolute folder.", run.Errors.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [SdlFact]
    public void An_XDG_DATA_HOME_that_names_a_file_is_said_to_be_a_file_and_the_app_ends()
    {
        var file = Path.Combine(_home, "share");
        File.WriteAllText(file, "kept");
        var run = Start(env => env["XDG_DATA_HOME"] = file);
        Ends(run, 1);
        Assert.Equal($"Quorlind: XDG_DATA_HOME names a file, not a folder: {file}.", run.Errors.Trim());
        Assert.Equal("kept", File.ReadAllText(file));
    }
}

/// <summary>A test of the app in a process of its own: it opens its window through SDL, so it is skipped where the SDL2 library is missing.</summary>
public sealed class SdlFactAttribute : FactAttribute
{
    public SdlFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Linux only.";
        else if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", out var handle)) Skip = "The SDL2 library (libsdl2-2.0-0) is not installed.";
        else NativeLibrary.Free(handle);
    }
}

/// <summary>
/// A test of the app in a real window on an X server of its own under a window manager: skipped where SDL2, Xvfb,
/// openbox, xdotool or x11-utils' xprop and xwininfo are missing.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (new SdlFactAttribute().Skip is { } skip) Skip = skip;
        else if (new[] { "/usr/bin/Xvfb", "/usr/bin/openbox", "/usr/bin/xdotool", "/usr/bin/xprop", "/usr/bin/xwininfo" }
                     .FirstOrDefault(tool => !File.Exists(tool)) is { } missing)
            Skip = $"{missing} is not installed (packages xvfb, openbox, xdotool, x11-utils): no real window under a window manager here.";
    }
}

/// <summary>As <see cref="SdlFactAttribute"/>, for a table of cases.</summary>
public sealed class SdlTheoryAttribute : TheoryAttribute
{
    public SdlTheoryAttribute()
    {
        if (new SdlFactAttribute().Skip is { } skip) Skip = skip;
    }
}
