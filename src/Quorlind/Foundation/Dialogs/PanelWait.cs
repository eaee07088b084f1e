using System.Collections;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The routine step that waits, frame by frame, for a panel's answer. It ends as well when the panel goes
/// (destroyed, or to be destroyed at the end of this frame), so that no opener waits on a panel that is gone;
/// a missing panel is no wait at all.
/// </summary>
internal static class PanelWait
{
    public static IEnumerator Answer(NotificationPanelController? panel)
    {
        while (panel != null && !Gone(panel) && panel.status == Definitions.NotificationStatus.Null) yield return null;
    }

    public static IEnumerator Answer(ExecutionStatusPanel? panel)
    {
        while (panel != null && !Gone(panel) && panel.status == Definitions.ExecutionStatus.Contuniation) yield return null;
    }

    public static IEnumerator Answer(IExecutionStatusPanel? panel)
    {
        while (panel != null && !Gone(panel) && panel.status == Definitions.ExecutionStatus.Contuniation) yield return null;
    }

    /// <summary>For a panel whose status is not the shared one.</summary>
    public static IEnumerator Answer(Behaviour? panel, Func<Definitions.ExecutionStatus> status)
    {
        while (panel != null && !Gone(panel) && status() == Definitions.ExecutionStatus.Contuniation) yield return null;
    }

    private static bool Gone(Behaviour panel) => !panel.IsAlive || Gone(panel.Node);

    private static bool Gone(IExecutionStatusPanel panel) => panel is Behaviour b ? Gone(b) : Gone(panel.Node);

    private static bool Gone(Node node) => !node.IsAlive || node.IsDestroyPending;
}
