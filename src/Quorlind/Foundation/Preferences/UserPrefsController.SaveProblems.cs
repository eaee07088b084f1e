using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

public static partial class UserPrefsController
{
    /// <summary>
    /// A failed save of the preferences is said once a cause: scores and settings are kept in memory and the save
    /// is tried again, so the student knows a best score just announced is not yet on the disk.
    /// </summary>
    internal static void WatchSaves(EngineHost host)
    {
        host.Prefs.SaveFailed += (fault, reason) =>
        {
            // At quit there is no one left to read it (the terminal gets its line); an untouched folder was said at start.
            if (host.HasQuit || host.Storage.Problem != null) return;
            Say(() => SaveFailureText(fault, reason));
        };
        // A folder moved under the run is said once, when found: from then on every change is refused as over a
        // folder left as it is.
        host.Storage.Moved += problem =>
        {
            var notices = AppState.Of<StartNotices>();
            if (host.HasQuit || notices.MovedSaid) return;
            notices.MovedSaid = true;
            Say(() => DataFolderProblemText(problem));
        };
    }

    internal static string SaveFailureText(WriteFault fault, string reason) => fault switch
    {
        WriteFault.NoSpace => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSavedNoSpace),
        WriteFault.NoPermission => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSavedNoPermission),
        WriteFault.TooLarge => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSavedTooLarge),
        _ => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSaved) + " " + reason,
    };

    /// <summary>
    /// A melody or a custom level that could not be saved: the message, then the cause where the student can do
    /// something about it, as the settings' failure names it (no space, no permission).
    /// </summary>
    internal static string CouldNotBeSavedText(AST message, WriteFault fault) => DictionaryController.trsViaAST(message) + fault switch
    {
        WriteFault.NoSpace => " " + DictionaryController.trsViaAST(AST.NoSpaceLeftOnTheDisk),
        WriteFault.NoPermission => " " + DictionaryController.trsViaAST(AST.NoPermissionToWriteInTheDataFolder),
        _ => "",
    };

    /// <summary>
    /// True, and logged, when this run leaves the data folder as it is (the start said why): the change named is
    /// then not made. Even where the system would allow it, as with preferences that alone cannot be read.
    /// </summary>
    internal static bool DataFolderLeftAsItIs(string change)
    {
        if (Storage.Problem is not { } problem) return false;
        Log.Error($"{change} is not done: the data folder is left as it is in this run ({problem.Reason}).");
        return true;
    }

    /// <summary>For a button that would change the data folder: true, with the message said, when this run leaves it as it is.</summary>
    internal static bool RefusesChangeToDataFolder(string change)
    {
        if (!DataFolderLeftAsItIs(change)) return false;
        FrequentFunctions.showSimpleOkButtonNotificationPanel(NothingChanged);
        return true;
    }

    /// <summary>
    /// What a change refused over a folder left as it is says: that the start said so, or that the folder has moved
    /// since. A refusal that is the first word of the move is its notice too, which then is not said again.
    /// </summary>
    internal static AST NothingChanged
    {
        get
        {
            if (Storage.Problem?.Kind != DataFolderProblemKind.FolderMoved) return AST.DataFolderIsLeftAsItIsNothingChanged;
            AppState.Of<StartNotices>().MovedSaid = true;
            return AST.DataFolderHasMovedNothingMoreIsSaved;
        }
    }

    /// <summary>What the start (or the run, for a folder moved) says over a data folder it leaves untouched: the cause, then the folder.</summary>
    internal static string DataFolderProblemText(DataFolderProblem problem) =>
        DictionaryController.trsViaAST(problem.Kind switch
        {
            DataFolderProblemKind.FolderNotReadable => AST.DataFolderCannotBeRead,
            DataFolderProblemKind.FolderOnReadOnlyDisk => AST.DataFolderIsOnReadOnlyDisk,
            DataFolderProblemKind.FolderNotWritable => AST.DataFolderCannotBeWritten,
            DataFolderProblemKind.FolderMoved => AST.DataFolderHasMovedNothingMoreIsSaved,
            _ => AST.PreferencesFileCannotBeRead,
        }) + "\n" + (problem.Kind == DataFolderProblemKind.PreferencesNotReadable ? Path.GetDirectoryName(problem.Path) : problem.Path);
}
