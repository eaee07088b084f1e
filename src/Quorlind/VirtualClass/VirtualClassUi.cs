using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>What the virtual-class screens share: the timed poll, the waiting notice and the entry lists.</summary>
public static class VirtualClassUi
{
    /// <summary>The seconds every screen waits for a reply.</summary>
    public const double ReplyBudget = 5;

    /// <summary>
    /// Tests the condition right away, then once per frame after spending the frame time; a reply found at a
    /// test is used even in the frame in which the budget runs out.
    /// </summary>
    public static IEnumerator TimedPoll(Func<bool> done, double budget = ReplyBudget)
    {
        if (done()) yield break;
        while (true)
        {
            yield return null;
            budget -= Clock.Delta;
            if (done() || budget <= 0) yield break;
        }
    }

    /// <summary>The waiting notice: "Loading..." that a press does not dismiss.</summary>
    public static NotificationPanelController? Loading(float seconds = (float)ReplyBudget) =>
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.Loading, seconds, false);

    /// <summary>Closes a notice unless it is gone already.</summary>
    public static void Close(NotificationPanelController? panel)
    {
        if (panel.Exists() && !panel!.Node.IsDestroyPending) panel.Node.Destroy();
    }

    /// <summary>
    /// The spacing of the entry lists, from the row template's height h and g = h / 10: the first row 2g from the
    /// top, g between rows and below the last, g from the left.
    /// </summary>
    public static void Space(RecyclingList list, float h)
    {
        float g = h / 10;
        list.TopPadding = 2 * g;
        list.Spacing = g;
        list.BottomPadding = g;
        list.Indent = g;
    }

    /// <summary>
    /// Shows entries in a list whose rows are made only for what is in view: each row is labelled with its entry's
    /// text, named with its id and painted selected or not as it comes into view; a tap calls back with the entry.
    /// </summary>
    public static void Show(RecyclingList list, int count, Func<int, (int Id, string Text)> entry, Func<int, bool> selected, Action<int> tapped)
    {
        list.Bind = (row, i) =>
        {
            var (id, text) = entry(i);
            row.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var label = row.Find<Label>(includeHidden: true);
            if (label != null) label.Text = text;
            Paint(row, selected(i));
        };
        list.Tapped = tapped;
        list.Count = count;
    }

    /// <summary>
    /// Paints an entry: the selected one dark green with its caption in the background colour so it stays legible,
    /// the others as the template is.
    /// </summary>
    public static void Paint(Node row, bool selected)
    {
        Themed.Role(row, selected ? Definitions.ColorMode.DarkGreen : Definitions.ColorMode.BackGround);
        var caption = row.Find<Label>(includeHidden: true);
        if (caption != null) Themed.Role(caption.Node, selected ? Definitions.ColorMode.BackGround : Definitions.ColorMode.Forward);
    }

    public static void SetOn(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }
}
