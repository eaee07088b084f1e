using System.Runtime.Versioning;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>The app over a data folder moved, renamed or replaced under it while it runs, its lock taken as the desktop takes it.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class MovedDataFolderTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "ql-moved-" + Guid.NewGuid().ToString("N"));

    public MovedDataFolderTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("a setting")]
    [InlineData("a change refused")]
    public void A_folder_moved_under_the_app_is_said_once_at_the_next_change_and_every_change_after_is_refused_as_such(string first)
    {
        if (!OperatingSystem.IsLinux()) return;   // the folder's identity is asked of the system on Linux only
        var root = Path.Combine(_home, "Quorlind");
        var moved = root + ".moved";
        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var held, out _));
        using (held)
        using (var run = AppRun.PastTheStartUp(dataRoot: root, dataFolderLock: held))
        {
            Assert.True(run.Root.StartupFinished);
            Assert.Null(run.Panel);
            string movedText = DictionaryController.trsViaAST(AST.DataFolderHasMovedNothingMoreIsSaved);
            Directory.Move(root, moved);
            // Another run's folder at the path, as a second start makes it.
            Directory.CreateDirectory(root);
            var theirs = Path.Combine(root, "prefs.json");
            File.WriteAllText(theirs, "another run's");

            if (first == "a setting")
            {
                UserPrefsController.Options.IsDarkModeOn = true;
                Assert.True(run.App.StepUntil(() => run.Panel != null, 5));
                Assert.Equal(movedText + "\n" + root, run.Panel!.messageText!.Text);
            }
            else
            {
                Assert.True(UserPrefsController.RefusesChangeToDataFolder("Deleting a melody"));
                run.App.Step();
                Assert.Equal(movedText, run.Panel?.messageText?.Text);
            }
            var said = run.Panel!;
            said.okButtonPushed();
            Assert.True(run.App.StepUntil(() => run.Panel != said, 5));
            run.App.Step(3);
            Assert.Null(run.Panel);   // said once

            // A change the student asks for afterwards says the same, not that the start said so.
            Assert.True(UserPrefsController.RefusesChangeToDataFolder("Deleting a melody"));
            run.App.Step();
            Assert.Equal(movedText, run.Panel?.messageText?.Text);
            run.Panel!.okButtonPushed();
            UserPrefsController.Options.IsDarkModeOn = !UserPrefsController.Options.IsDarkModeOn;
            run.App.Step(3);
            Assert.Null(run.Panel);
            Assert.Equal(first != "a setting", UserPrefsController.Options.IsDarkModeOn);   // kept for the run

            Assert.Equal(new[] { theirs }, Directory.GetFileSystemEntries(root));
            Assert.Equal("another run's", File.ReadAllText(theirs));
            Assert.DoesNotContain("\"isDarkModeOn\": 1", File.ReadAllText(Path.Combine(moved, "prefs.json")));
        }
    }
}
