using System.Collections;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The routine step that waits for a panel's answer. It ends as well when the panel goes (destroyed, or to be
/// destroyed at the end of this frame), so that no opener waits on a panel that is gone; a missing or already
/// answered panel is no wait at all. An answer comes from a press or from the app's own work, so the wait asks
/// for no frame of its own: a still dialog costs nothing.
/// </summary>
internal static class PanelWait
{
    public static IEnumerator Answer(NotificationPanelController? panel) =>
        Wait.While(() => panel is { Lives: true } && panel.status == Definitions.NotificationStatus.Null);

    public static IEnumerator Answer(ExecutionStatusPanel? panel) =>
        Wait.While(() => panel is { Lives: true } && panel.status == Definitions.ExecutionStatus.Contuniation);

    public static IEnumerator Answer(IExecutionStatusPanel? panel) =>
        Wait.While(() => Lives(panel) && panel!.status == Definitions.ExecutionStatus.Contuniation);

    /// <summary>For a panel whose status is not the shared one.</summary>
    public static IEnumerator Answer(Behaviour? panel, Func<Definitions.ExecutionStatus> status) =>
        Wait.While(() => panel is { Lives: true } && status() == Definitions.ExecutionStatus.Contuniation);

    private static bool Lives(IExecutionStatusPanel? panel) => panel is Behaviour b ? b.Lives : panel != null && panel.Node.Lives;
}
