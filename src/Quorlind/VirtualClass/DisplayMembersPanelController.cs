using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The members of one class by user name; its administrator may remove anyone but themself.</summary>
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
    public List<Node> membersButtonsList = new();
    public Node? exampleMemberButton;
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
        var members = membersDictViaId;
        if (exampleMemberButton != null && scrollView != null)
            VirtualClassUi.Rebuild(membersButtonsList, exampleMemberButton, scrollView,
                (members ?? new OrderedDictionary<int, string>()).Select(p => (p.Key, p.Value)), memberButtonPushed);
        if (membersButtonsList.Count > 0)
        {
            if (currentSelectedMember >= membersButtonsList.Count) currentSelectedMember = membersButtonsList.Count - 1;
            selectButton(membersButtonsList[currentSelectedMember]);
            VirtualClassUi.SetOn(deleteMemberButton, administorOfVirtualClass == accessingUserId
                && membersButtonsList[currentSelectedMember].Name != administorOfVirtualClass.ToString(CultureInfo.InvariantCulture));
        }
        if (membersCountText != null)
            membersCountText.Text = DictionaryController.trsViaAST(AST.MembersCount) + ": " + (members?.Count ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void selectButton(Node button) => VirtualClassUi.Select(button);

    public void memberButtonPushed(Node button)
    {
        int index = membersButtonsList.IndexOf(button);
        if (index < 0) return;
        currentSelectedMember = index;
        updatePanel();
    }

    public void deleteMemberButtonPushed() => StartRoutine(deleteMemberIenumerator());

    public IEnumerator deleteMemberIenumerator()
    {
        var sure = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MemberWillBeDeletedFromVirtualClassAreYouSure);
        yield return PanelWait.Answer(sure);
        if (sure?.status != NS.Yes) yield break;
        if (membersButtonsList.Count == 0 || currentSelectedMember >= membersButtonsList.Count) yield break;
        int member = VirtualClassUi.IdOf(membersButtonsList[currentSelectedMember]);
        ClientSend.deleteMemberFromVirtualClass(virtualClassId, member);
        yield return Wait.Seconds(1);
        updatePanel();
    }
}
