namespace Quorlind;

/// <summary>
/// The check every name passes before it becomes a file or folder name: names come from typing and from
/// the class server, and must never reach outside their folder or be unusable on some system.
/// </summary>
public static class SafeNames
{
    private static readonly char[] s_forbidden = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };
    private static readonly string[] s_devices = { "CON", "PRN", "AUX", "NUL" };

    /// <summary>True when the name can be used as one path segment; otherwise false and why.</summary>
    public static bool Check(string? name, int maxLength, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (name == "." || name == "..") { reason = "the name is a relative folder"; return false; }
        if (name.Length > maxLength) { reason = $"the name is longer than {maxLength} characters"; return false; }
        foreach (char c in name)
        {
            if (char.IsControl(c)) { reason = "the name holds a control character"; return false; }
            if (Array.IndexOf(s_forbidden, c) >= 0) { reason = $"the name holds '{c}'"; return false; }
        }
        if (name.EndsWith(' ') || name.EndsWith('.')) { reason = "the name ends with a space or a dot"; return false; }
        string stem = name.Split('.')[0].TrimEnd(' ').ToUpperInvariant();
        if (Array.IndexOf(s_devices, stem) >= 0 || (stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && stem[3] >= '1' && stem[3] <= '9'))
        {
            reason = "the name is reserved for a device";
            return false;
        }
        return true;
    }

    /// <summary>The path of name inside folder, or null when it would lie anywhere else.</summary>
    public static string? Inside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0) return null;
        var full = Path.GetFullPath(Path.Combine(folder, name));
        var parent = Path.GetDirectoryName(full);
        return parent != null && string.Equals(parent, Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? full : null;
    }
}
