namespace Quorlind;

/// <summary>The melody library browser as the menu opens it.</summary>
public interface IMelodySelectionPanel : IExecutionStatusPanel
{
    void UpdatePanel(Definitions.MainReasonsToEnterMelodySelectPanel reason);
}
