using Quorlind.Engine;

namespace Quorlind;

/// <summary>Opens the staff explanation panel for one setting value of a level.</summary>
public static class StaffExplanation
{
    /// <summary>A new panel on every call.</summary>
    public static ExplanationOfStaffController? Open(object staff)
    {
        var template = ResourcesController.Panels.ExplanationOfStaff;
        if (template == null)
        {
            Log.Error("The staff explanation template is missing; nothing is explained.");
            return null;
        }
        var panel = Scene.Clone(template).Get<ExplanationOfStaffController>();
        panel?.Initialize(staff);
        return panel;
    }
}
