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
    /// test is used even in the frame in which the budget runs out. A message still arriving when the budget is
    /// spent gets the time to complete (the connection closes one that takes too long), within the longest wait.
    /// </summary>
    public static IEnumerator TimedPoll(Func<bool> done, double budget = ReplyBudget)
    {
        if (done()) yield break;
        double spent = 0;
        while (true)
        {
            yield return null;
            spent += Clock.Delta;
            if (done()) yield break;
            if (spent >= budget && !(Client.Instance?.isReceivingMessage == true
                                     && spent < oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost)) yield break;
        }
    }

    /// <summary>Sends a request and waits for its reply; the reply is taken only while this waits.</summary>
    public static IEnumerator AwaitReply(Behaviour owner, ServerPackets reply, Action send, Func<bool> arrived)
    {
        var replies = VirtualClassServices.Current.Replies;
        var ask = replies.Expect(reply, owner);
        send();
        yield return TimedPoll(arrived);
        replies.Done(ask);
    }

    /// <summary>
    /// A screen's request: "Loading..." while it waits, then the reply, or a notice that none came (a lost
    /// connection says so itself).
    /// </summary>
    public static IEnumerator Request(Behaviour owner, ServerPackets reply, Action send, Func<bool> arrived)
    {
        var waiting = Waiting(owner);
        yield return AwaitReply(owner, reply, send, arrived);
        Close(waiting);
        if (!arrived() && Client.Instance?.isConnected == true) FailureNotice(AST.ClassServerDidNotAnswer);
    }

    /// <summary>The waiting notice: "Loading..." that a press does not dismiss.</summary>
    public static NotificationPanelController? Loading(float seconds = (float)ReplyBudget) =>
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.Loading, seconds, false);

    /// <summary>"Loading..." for as long as a wait can last; it goes with its owner, so a wait cut short leaves none.</summary>
    public static NotificationPanelController? Waiting(Behaviour owner)
    {
        var panel = Loading((float)oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost + 1);
        if (panel != null) panel.Node.Add<ClosesWithOwner>().Owner = owner;
        return panel;
    }

    /// <summary>A failure, in a timed notice that stays long enough to be read; a press ends it sooner.</summary>
    public static NotificationPanelController? FailureNotice(AST key) => FailureNotice(DictionaryController.trsViaAST(key));

    public static NotificationPanelController? FailureNotice(string text) =>
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(text, oConstants.VirtualClass.SecondsAFailureNoticeStays, true);

    /// <summary>Closes a notice unless it is gone already.</summary>
    public static void Close(NotificationPanelController? panel)
    {
        if (panel.Exists() && !panel!.Node.IsDestroyPending) panel.Node.Destroy();
    }

    /// <summary>The spacing of the entry lists: g is a tenth of the template's height.</summary>
    public static Vector2 EntryPosition(float h, int k)
    {
        float g = h / 10;
        return new Vector2(g, -(k * (h + g) + 2 * g));
    }

    public static float ContentHeight(float h, int n) => n == 0 ? 1 : n * (h + h / 10) + 2 * (h / 10);

    /// <summary>
    /// Rebuilds a list from nothing: one copy of the hidden template per entry, in order, labelled with its text
    /// and named with its id; the tap calls back with the copy. Returns the new buttons.
    /// </summary>
    public static void Rebuild(List<Node> buttons, Node template, ScrollView view, IEnumerable<(int Id, string Text)> entries,
                               Action<Node> tapped)
    {
        foreach (var b in buttons) if (b.Exists()) b.Destroy();
        buttons.Clear();
        var content = view.Content!;
        float h = RectLayout.Of(template)!.SizeDelta.Y;
        int k = 0;
        foreach (var (id, text) in entries)
        {
            var copy = Scene.Clone(template, content.Node);
            copy.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var label = copy.Find<Label>(includeHidden: true);
            if (label != null) label.Text = text;
            var r = RectLayout.Of(copy)!;
            r.AnchoredPosition = EntryPosition(h, k);
            copy.SetActive(true);
            var node = copy;
            copy.Get<Button>()?.Clicked.Add(() => tapped(node));
            buttons.Add(copy);
            k++;
        }
        content.SizeDelta = new Vector2(0, ContentHeight(h, buttons.Count));
    }

    /// <summary>Paints the selected entry; its caption turns to the background colour so it stays legible.</summary>
    public static void Select(Node button)
    {
        Themed.Role(button, Definitions.ColorMode.DarkGreen);
        var caption = button.Find<Label>(includeHidden: true);
        if (caption != null) Themed.Role(caption.Node, Definitions.ColorMode.BackGround);
    }

    /// <summary>The id a list button carries in its name.</summary>
    public static int IdOf(Node button) =>
        int.TryParse(button.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : int.MinValue;

    public static void SetOn(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }
}

/// <summary>Closes the panel it is on once its owner is gone or hidden.</summary>
internal sealed class ClosesWithOwner : Behaviour
{
    public Behaviour? Owner;

    protected override void OnFrame()
    {
        if (Owner is { IsActiveAndEnabled: true } || Node.IsDestroyPending) return;
        Node.Destroy();
    }
}
