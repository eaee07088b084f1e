using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The one way a panel, a picker or a pointer comes on screen from its template: a copy at the scene's root (or
/// under a parent), or, when the template is missing, nothing and one log line that names it and what is not shown.
/// </summary>
public static class PanelCopy
{
    /// <param name="what">The template's name for the log, as "the melody library".</param>
    /// <param name="unshown">What the missing template leaves undone, for the log.</param>
    public static Node? Of(Node? template, string what, Node? parent = null, string unshown = "it is not shown")
    {
        if (template == null)
        {
            Log.Error($"The {what} template is missing; {unshown}.");
            return null;
        }
        return Scene.Clone(template, parent);
    }

    /// <summary>As <see cref="Of(Node?, string, Node?, string)"/>, giving the copy's controller (on the copy or below it).</summary>
    public static T? Of<T>(Node? template, string what, string unshown = "it is not shown") where T : class
    {
        var copy = Of(template, what, null, unshown);
        if (copy == null) return null;
        var controller = copy.Get<T>() ?? copy.Find<T>(includeHidden: true);
        if (controller == null) Log.Error($"The {what} template has no {typeof(T).Name}.");
        return controller;
    }
}
