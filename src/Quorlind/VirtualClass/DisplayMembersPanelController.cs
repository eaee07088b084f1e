using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The members of one class by user name and id; its administrator may remove anyone but themself.</summary>
public sealed partial class DisplayMembersPanelController : Behaviour
{
    /// <summary>User names under their user ids, in reply order; null while a request waits.</summary>
    public OrderedDictionary<int, string>? membersDictViaId;
    public int currentSelectedMember;
    public int virtualClassId;
    public int administorOfVirtualClass;
    public int accessingUserId;
    public string virtualClassName = "";
    public ScrollView? scrollView;
    public Button? deleteMemberButton;
    /// <summary>The rows of the member list: as many as are in view.</summary>
    public RecyclingList? memberList;
    public Label? virtualClassNameText;
    public Label? membersCountText;

    protected override void OnShown() => currentSelectedMember = 0;

    private static NetworkController? Net => NetworkController.Instance;

    public void updatePanel() => StartRoutine(updatePanelIenumerator());

    public IEnumerator updatePanelIenumerator()
    {
        if (virtualClassNameText != null) virtualClassNameText.Text = virtualClassName;
        membersDictViaId = null;
        yield return VirtualClassUi.Request(this, ServerPackets.membersListOnVirtualClass,
            () => ClientSend.requestMembersInVirtualClass(Net?.UserId ?? 0, Net?.Password ?? "", virtualClassId),
            () => membersDictViaId != null);
        var members = membersDictViaId ?? new OrderedDictionary<int, string>();
        shownMembers = members;
        if (members.Count > 0) currentSelectedMember = Math.Min(currentSelectedMember, members.Count - 1);
        if (memberList != null)
            VirtualClassUi.Show(memberList, members.Count, i => { var m = members.GetAt(i); return (m.Key, Shown(m.Key, m.Value)); },
                i => i == currentSelectedMember, memberButtonPushed);
        OfferRemoval(members);
        if (membersCountText != null)
            membersCountText.Text = DictionaryController.trsViaAST(AST.MembersCount) + ": " + members.Count.ToString(CultureInfo.InvariantCulture);
        // The class details behind count the same members, without a refresh of their own.
        // An empty reply is the server's answer to one who is no member (any member counts themself).
        if (members.Count > 0) NetworkCanvasController.Instance?.MembersCounted(virtualClassId, members.Count);
    }

    /// <summary>A member as listed: the name and the user id, so that two students of one name stand apart.</summary>
    public static string Shown(int userId, string name) => name + " (" + userId.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The members the list shows: the last reply, kept while the next request waits.</summary>
    public OrderedDictionary<int, string> shownMembers { get; private set; } = new();

    public void memberButtonPushed(int index)
    {
        if (index < 0 || index >= shownMembers.Count) return;
        currentSelectedMember = index;
        memberList?.Refresh();
        // The remove button follows the row now shown selected, not the one before it, while the list is asked again.
        OfferRemoval(shownMembers);
        updatePanel();
    }

    /// <summary>The administrator may remove every member but themself; nobody else may remove anyone.</summary>
    private void OfferRemoval(OrderedDictionary<int, string> members)
    {
        if (members.Count > 0)
            VirtualClassUi.SetOn(deleteMemberButton, administorOfVirtualClass == accessingUserId
                && members.GetAt(currentSelectedMember).Key != administorOfVirtualClass);
    }

    public void deleteMemberButtonPushed() => StartRoutine(deleteMemberIenumerator());

    public IEnumerator deleteMemberIenumerator()
    {
        if (currentSelectedMember < 0 || currentSelectedMember >= shownMembers.Count) yield break;
        var (member, name) = shownMembers.GetAt(currentSelectedMember);
        // The question names whom it removes: the row asked about is the one removed, whatever is tapped meanwhile.
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(Shown(member, name) + "\n"
            + DictionaryController.trsViaAST(AST.MemberWillBeDeletedFromVirtualClassAreYouSure)).OwnedBy(this);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        ClientSend.deleteMemberFromVirtualClass(virtualClassId, member);
        yield return Wait.Seconds(1);
        updatePanel();
    }
}
