namespace Quorlind;

/// <summary>The melody library's view of the one name check (<see cref="PathNames"/>).</summary>
public static class SafeNames
{
    /// <summary>True when the name can be used as one path segment; otherwise false and why.</summary>
    public static bool Check(string? name, int maxLength, out string reason)
    {
        reason = PathNames.Problem(name, maxLength) ?? "";
        return reason.Length == 0;
    }

    /// <summary>The path of name inside folder, or null when it would lie anywhere else.</summary>
    public static string? Inside(string folder, string name) => Inside(folder, name, out _);

    /// <summary>As <see cref="Inside(string, string)"/>, with the reason of a refusal.</summary>
    public static string? Inside(string folder, string name, out string reason)
    {
        reason = "";
        try { return PathNames.PathInside(folder, name); }
        catch (ArgumentException e)
        {
            reason = e.ParamName == null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "");
            return null;
        }
    }
}
