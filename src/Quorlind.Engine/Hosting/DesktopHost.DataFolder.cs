using System.Globalization;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// The data folder and its lock; null, said on the terminal, when there is no usable folder or another run holds
    /// it. A folder whose lock cannot be had at all (it may not be written) is left to the start to report.
    /// </summary>
    private static (string Root, DataFolderLock? Lock)? TakeDataFolder(DesktopOptions options)
    {
        string app = options.AppName;
        var root = options.DataRoot != null
            ? DataFolder.TryRoot(options.DataRoot, out var refusal)
            : DataFolder.TryDefaultRoot(app, Environment.GetEnvironmentVariable, out refusal);
        if (root == null)
        {
            Console.Error.WriteLine($"{app}: {refusal}.");
            return null;
        }
        switch (DataFolderLock.TryTake(root, out var taken, out var failure))
        {
            case DataFolderLockStatus.HeldByAnother:
                string english = $"{app} is already running with this data folder";
                Console.Error.WriteLine($"{english}: {root}");
                string text = options.AlreadyRunningText?.Invoke(SystemLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture)) ?? english;
                ShowRefusal(options.Title, $"{text}\n\n{root}");
                return null;
            case DataFolderLockStatus.Blocked:
                Console.Error.WriteLine($"{app} cannot lock its data folder: {failure}.");
                string cannot = options.CannotLockText?.Invoke(SystemLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture))
                                ?? $"{app} cannot lock its data folder.";
                ShowRefusal(options.Title, $"{cannot}\n\n{failure}.");
                return null;
            case DataFolderLockStatus.Unavailable when !Directory.Exists(root):
                Console.Error.WriteLine($"{app}: cannot use the data folder {root}: {failure}");
                return null;
            default:
                return (root, taken);
        }
    }
}
