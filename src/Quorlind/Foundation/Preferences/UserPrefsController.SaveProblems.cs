using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

public static partial class UserPrefsController
{
    /// <summary>
    /// A failed save of the preferences is said once a cause: scores and settings are kept in memory and the save
    /// is tried again, so the student knows a best score just announced is not yet on the disk.
    /// </summary>
    internal static void WatchSaves(EngineHost host) =>
        host.Prefs.SaveFailed += (fault, reason) =>
        {
            // At quit there is no one left to read it (the terminal gets its line); an untouched folder was said at start.
            if (host.HasQuit || host.Storage.Problem != null) return;
            Say(() => SaveFailureText(fault, reason));
        };

    internal static string SaveFailureText(WriteFault fault, string reason) => fault switch
    {
        WriteFault.NoSpace => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSavedNoSpace),
        WriteFault.NoPermission => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSavedNoPermission),
        _ => DictionaryController.trsViaAST(AST.ScoresAndSettingsCannotBeSaved) + " " + reason,
    };

    /// <summary>What the start says over a data folder it leaves untouched: the cause, then the folder.</summary>
    internal static string DataFolderProblemText(DataFolderProblem problem) =>
        DictionaryController.trsViaAST(problem.Kind switch
        {
            DataFolderProblemKind.FolderNotReadable => AST.DataFolderCannotBeRead,
            DataFolderProblemKind.FolderOnReadOnlyDisk => AST.DataFolderIsOnReadOnlyDisk,
            DataFolderProblemKind.FolderNotWritable => AST.DataFolderCannotBeWritten,
            _ => AST.PreferencesFileCannotBeRead,
        }) + "\n" + (problem.Kind == DataFolderProblemKind.PreferencesNotReadable ? Path.GetDirectoryName(problem.Path) : problem.Path);
}
