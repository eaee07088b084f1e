using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Listings of the data folder's folders that never throw. A folder the system will not list (its mode, its
/// owner) is logged once, taken as holding nothing that can be known and left exactly as it is: nothing is
/// written into it, deleted from it or changed on it. What the start finds so is said once, after the main menu.
/// </summary>
public static class FolderListing
{
    private sealed class State
    {
        /// <summary>The folders found unreadable in this run, in the order found.</summary>
        public readonly List<string> Unreadable = new();
        /// <summary>The start's one notice of them is waiting to be shown.</summary>
        public bool Held;
        /// <summary>The lists of the screens that look for refusals while they list (see <see cref="Collect"/>).</summary>
        public readonly List<List<string>> Collectors = new();
    }

    /// <summary>
    /// Gathers the folders refused while the scope is open, each time it is refused (not only the first time in
    /// a run), for a screen that lists through a layer of its own and says so to the student.
    /// </summary>
    public static IDisposable Collect(out List<string> refused)
    {
        var collectors = AppState.Of<State>().Collectors;
        var list = refused = new List<string>();
        collectors.Add(list);
        return new Scope(() => collectors.Remove(list));
    }

    private sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    /// <summary>The files directly inside the folder, as <see cref="Storage.ListFiles"/>; false (none) when it cannot be listed.</summary>
    public static bool TryFiles(string folder, out IReadOnlyList<string> files) => Try(folder, Storage.ListFiles, out files);

    /// <summary>The folders directly inside the folder, as <see cref="Storage.ListFolders"/>; false (none) when it cannot be listed.</summary>
    public static bool TryFolders(string folder, out IReadOnlyList<string> folders) => Try(folder, Storage.ListFolders, out folders);

    /// <summary>
    /// False when the folder is there but the system will not let it be looked into (found as a refused listing is);
    /// true otherwise, also when it is gone. One look, however many entries it holds.
    /// </summary>
    public static bool CanLookInto(string folder)
    {
        try
        {
            Storage.CanLookInto(folder);
            return true;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            Found(folder, ex.Message);
            return false;
        }
    }

    private static bool Try(string folder, Func<string, IReadOnlyList<string>> list, out IReadOnlyList<string> entries)
    {
        try
        {
            entries = list(folder);
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            entries = Array.Empty<string>();   // gone since it was looked for: nothing in it to keep
            return true;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            entries = Array.Empty<string>();
            Found(folder, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A folder the system refused to list or walk: logged once a run, and, while the start holds its notices,
    /// named in its one notice of such folders. A data folder that cannot be used at all is said on its own.
    /// </summary>
    public static void Found(string folder, string reason)
    {
        var state = AppState.Of<State>();
        string full = Path.GetFullPath(folder);
        foreach (var collector in state.Collectors)
            if (!collector.Contains(full, StringComparer.Ordinal)) collector.Add(full);
        if (state.Unreadable.Contains(full, StringComparer.Ordinal)) return;
        state.Unreadable.Add(full);
        Log.Error($"The folder '{full}' cannot be read, so it is skipped and left as it is: {reason}");
        if (Storage.Problem != null || state.Held || !UserPrefsController.HoldingNotices) return;
        state.Held = true;
        UserPrefsController.Say(() =>
        {
            state.Held = false;
            return Text(state.Unreadable);
        });
    }

    /// <summary>The student's message for folders that cannot be read, each named on a line of its own.</summary>
    public static string Text(IReadOnlyCollection<string> folders) =>
        DictionaryController.trsViaAST(folders.Count == 1 ? AST.FolderCannotBeRead : AST.FoldersCannotBeRead) + "\n" + string.Join("\n", folders);
}
