namespace Quorlind;

/// <summary>
/// The one check for names that become file or folder names (melodies, folders, custom levels). A name must
/// be one plain path segment that stays inside its folder and means the same file on every system we run on.
/// </summary>
public static class PathNames
{
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Why a new name cannot be used, or null when it can.</summary>
    public static string? Problem(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Length > maxLength) return $"the name is longer than {maxLength} characters";
        if (SegmentProblem(name) is { } problem) return problem;
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "the name holds a control character";
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return $"the name holds '{c}'";
        }
        if (name.EndsWith(' ') || name.EndsWith('.')) return "the name ends with a space or a dot";
        // Windows maps these to devices, with or without an extension.
        int dot = name.IndexOf('.');
        if (s_reserved.Contains(dot < 0 ? name : name.Substring(0, dot))) return $"'{name}' is a reserved device name";
        return null;
    }

    public static bool IsUsable(string? name, int maxLength) => Problem(name, maxLength) == null;

    /// <summary>
    /// The path of an existing entry of a folder: any name the folder's listing gave back, but never one that
    /// leaves the folder. Throws an argument error otherwise.
    /// </summary>
    public static string PathInside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("The name is empty.", nameof(name));
        if (SegmentProblem(name) is { } problem) throw new ArgumentException($"'{name}' cannot be a file name: {problem}.", nameof(name));
        string full = Path.GetFullPath(Path.Combine(folder, name));
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' does not stay inside its folder.", nameof(name));
        return full;
    }

    private static string? SegmentProblem(string name)
    {
        if (name is "." or "..") return "the name is a folder reference";
        if (name.IndexOf('/') >= 0 || name.IndexOf(Path.DirectorySeparatorChar) >= 0 || name.IndexOf(Path.AltDirectorySeparatorChar) >= 0)
            return "the name holds a path separator";
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "the name holds a character the file system refuses";
        return null;
    }
}
