using Quorlind.Engine;

namespace Quorlind;

/// <summary>Opens the staff explanation panel for one setting value of a level.</summary>
public static class StaffExplanation
{
    /// <summary>A new panel on every call.</summary>
    public static ExplanationOfStaffController? Open(object staff)
    {
        var panel = PanelCopy.Of<ExplanationOfStaffController>(ResourcesController.Panels.ExplanationOfStaff, "staff explanation", "nothing is explained");
        panel?.Initialize(staff);
        return panel;
    }
}
