namespace Quorlind.Engine.Ui;

/// <summary>
/// The text fields of one form, in their order. While one of them is edited, Tab moves to the next usable one
/// and Shift+Tab to the one before (both go round); Return or keypad Enter moves on too, and in the last field
/// ends editing and raises <see cref="Submitted"/>. With nothing edited, Tab goes into the group of the front-most
/// canvas. A key the group acted on is used up: code that reads the keys later in the frame (a dialog's own
/// Enter) does not see it again.
/// </summary>
public sealed class FocusGroup : Component
{
    [field: Kept] public List<TextField> Fields { get; private set; } = new();
    /// <summary>Return or Enter in the last field: the form's default action (its OK or login).</summary>
    [field: Kept] public UiEvent Submitted { get; private set; } = new();

    /// <summary>The group that holds the field: the nearest on its node or above it.</summary>
    internal static FocusGroup? Of(TextField field)
    {
        for (var n = field.Node; n != null; n = n.Parent)
            if (n.Get<FocusGroup>() is { IsAlive: true } g && g.Fields.Contains(field)) return g;
        return null;
    }

    /// <summary>The next usable field after (or before) the one given, going round if asked; null when there is none.</summary>
    internal TextField? Neighbour(TextField from, int step, bool wrap)
    {
        int at = Fields.IndexOf(from), n = Fields.Count;
        if (at < 0) return null;
        for (int k = 1; k < n; k++)
        {
            int i = at + step * k;
            if (!wrap && (i < 0 || i >= n)) return null;
            var f = Fields[((i % n) + n) % n];
            if (f != from && f.IsAlive && f.Interactable && f.Node.Active) return f;
        }
        return null;
    }
}
