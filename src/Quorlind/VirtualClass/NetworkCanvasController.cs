using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The virtual-class screen's component, as far as the server's replies reach it: the holders the handlers fill
/// and the screens wait on. A holder that is null has a request pending; each reply replaces it whole.
/// </summary>
public sealed partial class NetworkCanvasController : Behaviour
{
    /// <summary>The shown screen; null while none is shown.</summary>
    public static NetworkCanvasController? Instance => VirtualClassServices.Current.Canvas;

    public List<BasicVirtualClassPropertyWithIdAndNameAdministorID>? BasicVirtualClassList;
    public BasicInfoOfVirtualClass? basicInfoOfVirtualClass;
    public GlobalMelodyCount? globalMelodyCount;
    /// <summary>The child panel that holds the class melodies panel.</summary>
    public Node? savedMelodiesPanel;

    protected override void OnShown()
    {
        VirtualClassServices.Current.Canvas = this;
        ShownScreen();
    }

    protected override void OnHidden()
    {
        if (VirtualClassServices.Current.Canvas == this) VirtualClassServices.Current.Canvas = null;
        HiddenScreen();
    }

    protected override void OnRemoved() => OnHidden();

    /// <summary>The class melodies panel, shown or not.</summary>
    public DisplaySavedMelodiesOnVirtualClassPanelController? MelodiesPanel =>
        savedMelodiesPanel?.Get<DisplaySavedMelodiesOnVirtualClassPanelController>();

    /// <summary>The first members panel among the shown children; a hidden one is not found.</summary>
    public DisplayMembersPanelController? MembersPanel => Node.Find<DisplayMembersPanelController>();

    /// <summary>The first developer console among the shown children.</summary>
    public DeveloperConsole? Console => Node.Find<DeveloperConsole>();

    /// <summary>One entry of the class list; the Global entry has id and administrator -1.</summary>
    public sealed class BasicVirtualClassPropertyWithIdAndNameAdministorID
    {
        public int id;
        public string name;
        public int administorId;

        public BasicVirtualClassPropertyWithIdAndNameAdministorID(int _id, string _name, int _administorId)
        {
            id = _id;
            name = _name;
            administorId = _administorId;
        }
    }

    /// <summary>The details of one class; the code is "-" when the viewer may not see it.</summary>
    public sealed class BasicInfoOfVirtualClass
    {
        public int id;
        public string name;
        public int memberCount;
        public int savedMelodyCount;
        public string administorUsersName;
        public string participationCode;

        public BasicInfoOfVirtualClass(int _id, string _name, int _memberCount, int _savedMelodyCount, string _administorName, string _participationCode)
        {
            id = _id;
            name = _name;
            memberCount = _memberCount;
            savedMelodyCount = _savedMelodyCount;
            administorUsersName = _administorName;
            participationCode = _participationCode;
        }
    }

    public sealed class GlobalMelodyCount
    {
        public int count;

        public GlobalMelodyCount(int _count) => count = _count;
    }
}
