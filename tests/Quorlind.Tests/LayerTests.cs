using Quorlind.Tools.FolderMap;

namespace Quorlind.Tests;

/// <summary>
/// The app's folders are layers: each may use only the folders its row names (docs/development.md says why).
/// Judged from the sources as the compiler resolves them, so a new use across a layer fails here with its names.
/// </summary>
public class LayerTests
{
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["Theory"] = [],
        ["Foundation"] = ["Theory"],
        ["Melody"] = ["Foundation", "Theory"],
        ["Levels"] = ["Foundation", "Theory"],
        ["Generator"] = ["Melody", "Foundation", "Theory"],
        // The play line is drawn on the print and moved by the player: the one pair that may use each other.
        ["Notation"] = ["Player", "Levels", "Melody", "Foundation", "Theory"],
        ["Player"] = ["Notation", "Melody", "Foundation", "Theory"],
        ["Editor"] = ["Notation", "Player", "Melody", "Foundation", "Theory"],
        ["Library"] = ["Editor", "Notation", "Player", "Melody", "Foundation", "Theory"],
        ["Practice"] = ["Notation", "Player", "Levels", "Melody", "Foundation", "Theory"],
        ["VirtualClass"] = ["Library", "Notation", "Player", "Melody", "Foundation", "Theory"],
        ["Dictation"] = ["Editor", "Library", "Practice", "Generator", "Notation", "Player", "Levels", "Melody", "Foundation", "Theory"],
        ["Shell"] = ["Dictation", "VirtualClass", "Practice", "Library", "Editor", "Generator", "Notation", "Player", "Levels", "Melody", "Foundation", "Theory"],
    };

    [Fact]
    public void Every_folder_uses_only_the_layers_below_it()
    {
        string app = Path.Combine(RepositoryRoot(), "src", "Quorlind");
        var edges = FolderDependencies.Of(app, depth: 1);
        var folders = Directory.GetDirectories(app).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj")).Order().ToList();

        Assert.Equal(MayUse.Keys.Order(), folders);
        var wrong = edges
            .Where(e => e.Key.From != "(top)" && !MayUse[e.Key.From].Contains(e.Key.To))
            .Select(e => $"{e.Key.From} uses {e.Key.To}: {string.Join(", ", e.Value.Take(8))}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The map itself sees the uses it judges: the screens reach the theory, the start reaches the screens.
        Assert.Contains(("Dictation", "Theory"), edges.Keys);
        Assert.Contains(("Shell", "Dictation"), edges.Keys);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorlind.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository holding Quorlind.sln was not found above " + AppContext.BaseDirectory);
    }
}
