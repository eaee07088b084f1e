using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>What the virtual-class screens share: the awaited request, the waiting notice and the entry lists.</summary>
public static class VirtualClassUi
{
    /// <summary>
    /// Sends a request and waits for its reply: asked, waited for and ended here, and the reply taken only
    /// meanwhile. The wait lasts <see cref="oConstants.VirtualClass.timeForServerAnswerWaiting"/>, and for a reply
    /// still arriving then up to <see cref="oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost"/>.
    /// </summary>
    public static IEnumerator AwaitReply(Behaviour owner, ServerPackets reply, Action send, Func<bool> arrived)
    {
        var ask = VirtualClassServices.Current.Replies.Expect(owner, oConstants.VirtualClass.timeForServerAnswerWaiting, reply);
        send();
        yield return Await(ask, arrived);
    }

    /// <summary>
    /// Waits for what an ask awaits, on its own deadline, then ends it. Tests the condition right away, then once
    /// per frame; a reply found at a test is used even in the frame in which the time runs out. A message still
    /// arriving at the deadline gets the time to complete (the connection closes one that takes too long), and a
    /// long one still being read, the time to be read, within the longest wait.
    /// </summary>
    public static IEnumerator Await(AwaitedReplies.Ask ask, Func<bool> arrived)
    {
        while (!arrived() && ask.Waits(ReplyArriving))
            yield return null;
        VirtualClassServices.Current.Replies.Done(ask);
    }

    private static bool ReplyArriving =>
        Client.Instance?.isReceivingMessage == true || VirtualClassServices.Current.RepliesReadAside > 0;

    /// <summary>
    /// A screen's request: "Loading..." while it waits, then the reply, or a notice that none came (a lost
    /// connection says so itself). The server refuses with a notice in place of the reply: it is shown, and the wait
    /// ends shortly after it (a notice answering an earlier action comes just before this request's reply).
    /// </summary>
    /// <param name="tellUnanswered">False where another answer says what happened (the server's to the action
    /// this request follows): a reply that does not come then ends the wait without a word.</param>
    public static IEnumerator Request(Behaviour owner, ServerPackets reply, Action send, Func<bool> arrived, bool tellUnanswered = true)
    {
        var waiting = Waiting(owner);
        var state = VirtualClassServices.Current;
        int notices = state.NoticesShown;
        bool refused() => state.NoticesShown != notices;
        double? toldAt = null;
        bool over()
        {
            if (toldAt == null && refused()) toldAt = Clock.Now;
            return toldAt is { } t && Clock.Now >= t + SecondsAReplyMayFollowANotice;
        }
        var ask = state.Replies.Expect(owner, oConstants.VirtualClass.timeForServerAnswerWaiting, reply, ServerPackets.simpleNotification);
        send();
        yield return Await(ask, () => arrived() || over());
        Close(waiting);
        if (tellUnanswered && !arrived() && !refused() && Client.Instance?.isConnected == true) FailureNotice(AST.ClassServerDidNotAnswer);
    }

    private const double SecondsAReplyMayFollowANotice = 0.5;

    /// <summary>The waiting notice: "Loading..." that a press does not dismiss.</summary>
    public static NotificationPanelController? Loading(float seconds = oConstants.VirtualClass.timeForServerAnswerWaiting) =>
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

    /// <summary>
    /// A question, field or picker a class screen waits on, closed with the screen or panel that asked: a lost
    /// connection closes the screens, and nothing would be left to read the answer.
    /// </summary>
    public static T? OwnedBy<T>(this T? panel, Behaviour owner) where T : Behaviour
    {
        if (panel != null) panel.Node.Add<ClosesWithOwner>().Owner = owner;
        return panel;
    }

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
    public static void Paint(Node row, bool selected) => Themed.Chosen(row, selected, Definitions.ColorMode.BackGround);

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
