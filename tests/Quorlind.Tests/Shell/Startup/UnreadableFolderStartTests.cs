using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>
/// The app itself, in a process of its own run as a user other than root (root reads a folder whatever its mode),
/// over a student's data folder one of whose folders the app cannot look into, as a backup restored with the wrong
/// mode leaves it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnreadableFolderStartTests : IDisposable
{
    /// <summary>The student the app runs as: nobody, whose folder the test hands over.</summary>
    private const int Student = 65534;
    private const UnixFileMode Closed = UnixFileMode.None;
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                                      | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _home = Path.Combine(Path.GetTempPath(), "ql-unreadable-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public UnreadableFolderStartTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        foreach (var dir in Directory.EnumerateDirectories(_home, "*", SearchOption.AllDirectories).Prepend(_home).ToList())
            try { File.SetUnixFileMode(dir, Open); } catch (IOException) { }
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_home, "Quorlind");

    /// <summary>Every entry under root with its bytes and time: what a run must leave exactly as it was.</summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(File.ReadAllBytes(p))} {File.GetLastWriteTimeUtc(p).Ticks}" : p).ToList();

    /// <summary>The snapshot of what a run keeps as it was: all but the preferences and the lock, which every run writes.</summary>
    private static List<string> Kept(string root) =>
        Snapshot(root).Where(e => Path.GetFileName(e.Split(' ')[0]) is not ("prefs.json" or ".lock")).ToList();

    /// <summary>A student past the first start, in English: the built-in melodies, a melody and a level of their own, a best score.</summary>
    private void StudentFolder()
    {
        using (var run = AppRun.PastTheStartUp(dataRoot: Data))
        {
            Assert.True(run.Root.StartupFinished);
            Prefs.SetInt("Language", (int)Definitions.Language.English);
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            var melody = Quorlind.Tests.Library.MelodyBrowserTests.TestMelody("Tune");
            melody.UniqueCode = RareFunctions.MelodyIO.GenerateNewMelodyUniqueCode();
            Assert.True(MelodyIO.SaveMelody("Mine", "Tune", melody, true));
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 17);
            run.App.Engine.Prefs.Flush();
        }
        if (!StudentReachesTheApp.Value) return;   // root runs it, its folder kept as root's
        using var chown = Process.Start(new ProcessStartInfo("chown", $"-R {Student}:{Student} {_home}"))!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Quorlind.dll");

    /// <summary>
    /// The runtime and the app's files are open to another user where they were installed and built as usual;
    /// a build under a folder of root's own is not, and there the app runs as root without the two capabilities
    /// that let root read any folder, so that the mode binds it all the same.
    /// </summary>
    private static readonly Lazy<bool> StudentReachesTheApp = new(() =>
    {
        var info = new ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = "/" };
        foreach (var a in new[] { $"--reuid={Student}", $"--regid={Student}", "--clear-groups", "sh", "-c", "dotnet --list-runtimes && test -r \"$0\"", AppDll })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = Path.GetTempPath();
        using var check = Process.Start(info)!;
        check.StandardOutput.ReadToEnd();
        check.StandardError.ReadToEnd();
        check.WaitForExit();
        return check.ExitCode == 0;
    });

    private sealed class Run(Process process)
    {
        private readonly System.Text.StringBuilder _err = new();
        public Process Process { get; } = process;
        public string Errors { get { lock (_err) return _err.ToString(); } }
        public void Add(string? line) { if (line != null) lock (_err) _err.AppendLine(line); }

        public bool WaitFor(string text, TimeSpan within)
        {
            for (var until = DateTime.UtcNow + within; DateTime.UtcNow < until && !Process.HasExited; Thread.Sleep(50))
                if (Errors.Contains(text, StringComparison.Ordinal)) return true;
            return Errors.Contains(text, StringComparison.Ordinal);
        }
    }

    /// <summary>The app as the student (its own user and group, no others), on SDL's dummy video and sound.</summary>
    private Run StartAsTheStudent()
    {
        var info = new ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _home };
        string[] who = StudentReachesTheApp.Value
            ? [$"--reuid={Student}", $"--regid={Student}", "--clear-groups"]
            : ["--bounding-set", "-dac_override,-dac_read_search", "--"];
        foreach (var a in who.Concat(["dotnet", AppDll])) info.ArgumentList.Add(a);
        info.Environment["SDL_VIDEODRIVER"] = "dummy";
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        info.Environment["HOME"] = _home;
        info.Environment["XDG_DATA_HOME"] = _home;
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

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// A folder at mode 000, or at 0644 (as "chmod -R 644" leaves one: its names can be read, nothing in it opened),
    /// and the folders above others (the library, the custom levels) so.
    /// </summary>
    [UnreadableFolderStartTheory]
    [InlineData("000", "Melodies/Mine")]
    [InlineData("000", "Melodies/VeryEasy")]
    [InlineData("000", "Melodies")]
    [InlineData("000", "CustomLevels/IntervalIdentification")]
    [InlineData("000", "Melodies/Mine", "CustomLevels/IntervalIdentification")]
    [InlineData("644", "Melodies/Mine")]
    [InlineData("644", "Melodies/VeryEasy")]
    [InlineData("644", "Melodies")]
    [InlineData("644", "CustomLevels")]
    public void A_folder_that_cannot_be_looked_into_is_skipped_and_kept_and_said_once_and_the_start_reaches_the_menu(string mode, params string[] closed)
    {
        StudentFolder();
        var folders = closed.Select(c => Path.Combine(Data, c)).ToList();
        Assert.All(folders, f => Assert.True(Directory.Exists(f)));
        var before = Kept(Data);
        var shut = (UnixFileMode)Convert.ToInt32(mode, 8);
        foreach (var folder in folders) File.SetUnixFileMode(folder, shut);

        var run = StartAsTheStudent();
        Assert.True(run.WaitFor("The main menu takes clicks", TimeSpan.FromSeconds(60)), run.Errors);
        // One message for all of them, in the order the start came upon them: the levels first.
        var key = folders.Count == 1 ? AST.FolderCannotBeRead : AST.FoldersCannotBeRead;
        string told = "Told the student: " + EnglishTexts.Build()[key] + " " + string.Join(" ", folders.OrderBy(f => f.Contains("CustomLevels") ? 0 : 1));
        Assert.True(run.WaitFor(told, TimeSpan.FromSeconds(30)), run.Errors);
        foreach (var folder in folders) Assert.Contains($"The folder '{folder}' cannot be read, so it is skipped and left as it is", run.Errors);
        // Said once, naming that folder alone; nothing was tried on it.
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("Told the student: ", StringComparison.Ordinal));
        Assert.DoesNotContain("could not be written", run.Errors);
        Assert.DoesNotContain("could not be created", run.Errors);
        Assert.Equal(0, kill(run.Process.Id, 15));
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), run.Errors);
        run.Process.WaitForExit();
        Assert.Equal(0, run.Process.ExitCode);

        foreach (var folder in folders)
        {
            Assert.Equal(shut, File.GetUnixFileMode(folder));   // not "repaired"
            File.SetUnixFileMode(folder, Open);
        }
        // Nothing written into it or deleted from it, and no built-in melody copied anywhere meanwhile.
        Assert.Equal(before, Kept(Data));
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [UnreadableFolderStartTheory]
    [InlineData("prefs.json")]
    public void Preferences_at_mode_000_leave_every_file_of_the_folder_as_it_is_at_the_start(string closed)
    {
        StudentFolder();
        var prefs = Path.Combine(Data, closed);
        string mine = Path.Combine(Data, "Melodies", "Mine");
        // What a start that uses the folder would tidy: a save cut short, a melody's name that is no valid UTF-8.
        File.WriteAllBytes(Path.Combine(Data, ".saving-cut.tmp"), [1]);
        Assert.Equal(0, rename([.. System.Text.Encoding.UTF8.GetBytes(mine + "/Tune.bytes"), 0],
                               [.. System.Text.Encoding.UTF8.GetBytes(mine + "/Tu"), 0xFF, .. "ne.bytes"u8, 0]));
        File.SetUnixFileMode(prefs, Closed);
        var before = Snapshot(Data).Where(e => Path.GetFileName(e.Split(' ')[0]) != ".lock").ToList();

        var run = StartAsTheStudent();
        Assert.True(run.WaitFor("The main menu takes clicks", TimeSpan.FromSeconds(60)), run.Errors);
        Assert.True(run.WaitFor("The data folder is left untouched in this run", TimeSpan.FromSeconds(30)), run.Errors);
        Assert.Equal(0, kill(run.Process.Id, 15));
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), run.Errors);
        run.Process.WaitForExit();

        Assert.Equal(Closed, File.GetUnixFileMode(prefs));
        Assert.Equal(before, Snapshot(Data).Where(e => Path.GetFileName(e.Split(' ')[0]) != ".lock").ToList());
    }
}

/// <summary>
/// Runs where a folder's mode binds the app: Linux with SDL2, and, as root, with setpriv to run the app as another
/// user (util-linux).
/// </summary>
public sealed class UnreadableFolderStartTheoryAttribute : TheoryAttribute
{
    public UnreadableFolderStartTheoryAttribute()
    {
        if (new SdlFactAttribute().Skip is { } skip) Skip = skip;
        else if (Environment.UserName != "root") Skip = "The test hands the data folder to another user, which needs root.";
        else if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
            Skip = "As root the folder's mode binds nothing, and without setpriv (util-linux) the app cannot be run as another user.";
    }
}
