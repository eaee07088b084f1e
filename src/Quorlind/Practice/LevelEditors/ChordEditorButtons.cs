using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;

namespace Quorlind;

/// <summary>
/// The chord buttons of the three chord level editors: the active buttons of the panel's first scrolling list,
/// the one at index i for the chord i, labelled with the chord's short name. The diminished seventh cannot be
/// pressed, so no editor adds it (a stored level that holds it keeps it).
/// </summary>
internal static class ChordEditorButtons
{
    public static Button?[] Collect(Node panel, Action<Ch> pressed)
    {
        var content = panel.Find<ScrollView>()?.Content?.Node;
        var buttons = content == null ? Array.Empty<Button?>() : content.FindAll<Button>().Where(b => b.Node.Active).Cast<Button?>().ToArray();
        CustomLevelEditorFrame.BindValueButtons(buttons, i => oConstants.Chords.abbreviationNameViaChordType[(Ch)i], i => pressed((Ch)i));
        if (buttons.Length > (int)Ch.DiminishedSeventh && buttons[(int)Ch.DiminishedSeventh] is { } dim7) dim7.Interactable = false;
        return buttons;
    }

    /// <summary>The level's chords: at least <paramref name="minimum"/>, at most <paramref name="maximum"/>, sorted.</summary>
    public static CustomLevelEditorFrame.Selection<Ch> Selection(Func<List<Ch>?> chords, Func<Button?[]?> buttons, int minimum, int maximum) => new()
    {
        List = chords, Buttons = () => CustomLevelEditorFrame.ByIndex<Ch>(buttons()), Minimum = minimum, Maximum = maximum, Sorted = true,
    };
}
