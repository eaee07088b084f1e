using Quorlind.Engine;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>Opens the staff explanation panel for one setting value of a level.</summary>
public static class StaffExplanation
{
    /// <summary>A new panel on every call; without the panel in this build, a notice says it is not there yet.</summary>
    public static Node? Open(object staff)
    {
        var template = ResourcesController.Panels.ExplanationOfStaff;
        if (template == null)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(T.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
            return null;
        }
        var panel = Scene.Clone(template);
        panel.Invoke("Initialize", staff);
        return panel;
    }
}
