using System.Diagnostics;
using System.Runtime.Versioning;
using Quorlind.Engine;
using Quorlind.Tests.Library;

namespace Quorlind.Tests.Shell;

/// <summary>
/// A data folder a group shares (its owner's, mode 2775), opened by another member of the group: the owner's files
/// at 0600 are theirs alone. The app runs as root on a thread without the two capabilities that let root read any
/// file, in the folder's group, and the files belong to another uid, so the modes bind it as they bind the other
/// student.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SharedDataFolderTests : IDisposable
{
    /// <summary>The folder's owner: nobody, with the group of the app's user (root's, 0).</summary>
    private const int Owner = 65534, Group = 0;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _home = Path.Combine(Path.GetTempPath(), "ql-shared-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_home, "Quorlind");

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    private static string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd(), errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: {errors}");
        return output;
    }

    /// <summary>Each file's owner, mode and bytes; a file gone shows as such.</summary>
    private static List<string> Snapshot(IEnumerable<string> files) =>
        files.Select(f => File.Exists(f)
            ? $"{Run("stat", "-c", "%n %u:%g %a", f).Trim()} {Convert.ToHexString(File.ReadAllBytes(f))}"
            : $"{f} gone").ToList();

    /// <summary>
    /// The owner's run: a login, a melody, a level and the class settings, each then kept at 0600; the preferences
    /// shared with the group (0664), their data version gone so that the other's start looks at the level's age.
    /// </summary>
    private List<string> OwnersFolder()
    {
        using (var run = AppRun.PastTheStartUp(dataRoot: Data))
        {
            Assert.True(run.Root.StartupFinished);
            UserPrefsController.Profile.UserId = 4321;
            UserPrefsController.Profile.UserPassword = "owners-secret";
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            var melody = MelodyBrowserTests.TestMelody("Tune");
            melody.UniqueCode = RareFunctions.MelodyIO.GenerateNewMelodyUniqueCode();
            Assert.True(MelodyIO.SaveMelody("Mine", "Tune", melody, true));
            LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Mine");
            ClassServerSettings.Load();
            Prefs.Delete("Version");
            run.App.Engine.Prefs.Flush();
        }
        var own = new[]
        {
            CredentialStores.FileName, ClassServerSettings.FileName,
            Path.Combine("Melodies", "Mine", "Tune.bytes"), Path.Combine("CustomLevels", "IntervalIdentification", "Mine"),
        }.Select(f => Path.Combine(Data, f)).ToList();
        Assert.All(own, f => Assert.True(File.Exists(f), f));
        Run("chown", "-R", $"{Owner}:{Group}", Data);
        foreach (var folder in Directory.EnumerateDirectories(Data, "*", SearchOption.AllDirectories).Prepend(Data))
            Run("chmod", "2775", folder);
        Run("chmod", "0664", Path.Combine(Data, "prefs.json"));
        foreach (var file in own) File.SetUnixFileMode(file, OwnerOnly);
        return own;
    }

    [SharedFolderFact]
    public void Another_members_files_it_may_not_read_stay_where_they_are_unchanged_and_the_profile_shows_no_login()
    {
        var own = OwnersFolder();
        var before = Snapshot(own);
        var errors = new List<string>();

        WithoutReadOverride.Run(() =>
        {
            using var run = AppRun.PastTheStartUp(dataRoot: Data);
            Assert.True(run.Root.StartupFinished);
            Assert.Null(Storage.Problem);   // the folder and the preferences are the group's: this run uses them
            var menu = run.App.FindComponent<MainMenuController>()!;
            menu.openProfilePanel();
            run.App.Step();
            Assert.Equal("-", menu.UserIdText!.Text);
            Assert.Null(Credentials.Read(UserPrefsController.PasswordCredentialName));

            // The melody and the settings are read as the app reads them: refused, not moved.
            Assert.Contains("Tune.bytes", MelodyIO.melodyNameListOnFolder("Mine"));
            Assert.Null(MelodyIO.getBytesOfMelody("Mine", "Tune.bytes"));
            Assert.Equal(ClassServerSettings.DefaultServerAddress, ClassServerSettings.Load().ServerAddress);

            // A login of this member's own, forgetting it, and the reset's wipe write nothing over the owner's file.
            UserPrefsController.Profile.UserPassword = "members-secret";
            UserPrefsController.Profile.ForgetNetworkLoginUserIdPassword();
            Credentials.DeleteAll();
            errors = run.App.Log.Errors.ToList();
            Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("owners-secret", StringComparison.Ordinal)
                                                            || e.Message.Contains("members-secret", StringComparison.Ordinal));
        });

        Assert.Empty(Directory.GetFiles(Data, "*.unreadable-*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetDirectories(Path.Combine(Data, "CustomLevels"), "Set aside"));
        Assert.Equal(before, Snapshot(own));
        Assert.Contains(errors, e => e.Contains("The credential file could not be read", StringComparison.Ordinal)
                                     && e.Contains("it is left as it is", StringComparison.Ordinal));
    }
}

/// <summary>Runs where files can be handed to another user and a thread can drop root's read override: Linux, as root.</summary>
public sealed class SharedFolderFactAttribute : FactAttribute
{
    public SharedFolderFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (Environment.UserName != "root") Skip = "The test hands the data folder to another user, which needs root.";
    }
}
