using Quorlind.Engine;

namespace Quorlind;

public static partial class FrequentFunctions
{
    /// <summary>Opens the melody library browser for the given purpose; null (logged) when its template is missing.</summary>
    public static MelodySelectionPanelController? createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel reason)
    {
        var panel = Open<MelodySelectionPanelController>(ResourcesController.Panels.MelodySelectionPanel, "melody library");
        panel?.UpdatePanel(reason);
        return panel;
    }
}
