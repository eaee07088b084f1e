using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>A remaining-time label of a timed dictation: "Time left: mm:ss" of the editor's clock, every frame.</summary>
public sealed class TimeLeftTextController : Behaviour
{
    public InputModuleController? inputModuleController;
    public Label? timeLeftText;

    protected override void OnShown()
    {
        timeLeftText = Node.Get<Label>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (timeLeftText == null || inputModuleController == null) return;
        timeLeftText.Text = DictionaryController.trsViaAST(Definitions.AllStringTypes.TimeLeft) + ": "
            + RareFunctions.GeneralFunctions.giveMinuteStringViaSeconds(inputModuleController.timeLeftForDictation);
    }
}
