using Quorlind.Engine;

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
        // Windows counts the superscript digits as digits here.
        "COM\u00B9", "COM\u00B2", "COM\u00B3", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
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
        // Windows maps these to devices, with or without an extension, and drops spaces before the extension.
        int dot = name.IndexOf('.');
        if (s_reserved.Contains((dot < 0 ? name : name.Substring(0, dot)).TrimEnd(' '))) return $"'{name}' is a reserved device name";
        return null;
    }

    public static bool IsUsable(string? name, int maxLength) => Problem(name, maxLength) == null;

    /// <summary>
    /// The path of an entry of a folder: any name the folder's listing gave back, but never one that leaves the
    /// folder, by its text or by a link (a linked folder would take saves and reads elsewhere). Throws an argument
    /// error otherwise.
    /// </summary>
    public static string PathInside(string folder, string name)
    {
        string full = EntryInside(folder, name);
        string? real = DataFiles.RealPath(full), realFolder = DataFiles.RealPath(folder);
        if (real == null || realFolder == null || real == realFolder || !DataFiles.IsWithin(real, realFolder))
            throw new ArgumentException($"'{name}' is a link that leads outside its folder, to '{real}'.", nameof(name));
        return full;
    }

    /// <summary>
    /// The path of the entry itself: one plain name inside the folder, whatever it is or leads to. A link is
    /// taken as the link (to delete it, never what it leads to). Throws an argument error for any other name.
    /// </summary>
    public static string EntryInside(string folder, string name)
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
        // Stored, half a surrogate pair becomes U+FFFD: two different names would mean one file.
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(name[i])) return "the name holds half of a character (an unpaired surrogate)";
        }
        return null;
    }
}
