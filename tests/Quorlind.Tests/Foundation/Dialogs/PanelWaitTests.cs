/*
 * Checks that the routine from PanelWait.Answer ends once its panel has a status or is destroyed,
 * and keeps waiting while the panel stays open. An Opener node runs the wait through Then, which
 * sets a flag when it ends, and frames are stepped to resume it.
 */
using System.Collections;

namespace Quorlind.Tests.Shell;

public sealed class PanelWaitTests
{
    public enum Panel { Message, InputField }
    public enum Ending { StillOpen, Answered, DestroyedThisFrame, Destroyed }

    [Theory]
    [InlineData(Panel.Message, Ending.StillOpen, false)]
    [InlineData(Panel.Message, Ending.Answered, true)]
    [InlineData(Panel.Message, Ending.DestroyedThisFrame, true)]
    [InlineData(Panel.Message, Ending.Destroyed, true)]
    [InlineData(Panel.InputField, Ending.StillOpen, false)]
    [InlineData(Panel.InputField, Ending.Answered, true)]
    [InlineData(Panel.InputField, Ending.DestroyedThisFrame, true)]
    [InlineData(Panel.InputField, Ending.Destroyed, true)]
    public void A_wait_ends_when_its_panel_answers_or_goes(Panel kind, Ending ending, bool ends)
    {
        using var run = new DialogRun();
        // Only one of message and field is created, so the other stays null and node comes from
        // whichever exists.
        var message = kind == Panel.Message ? FrequentFunctions.showYesNoButtonNotificationPanel("Sure?") : null;
        var field = kind == Panel.InputField ? FrequentFunctions.createInputField(Definitions.AllStringTypes.TypeMelodyName, "abc", 5) : null;
        var node = (message?.Node ?? field?.Node)!;
        // The wait runs as openers run it: in a routine, resumed by the frames.
        bool ended = false;
        var owner = Engine.Scene.CreateNode("Opener").Add<Opener>();
        owner.StartRoutine(Then(message != null ? PanelWait.Answer(message) : PanelWait.Answer(field), () => ended = true));
        Assert.False(ended);

        switch (ending)
        {
            case Ending.Answered when message != null: message.status = Definitions.NotificationStatus.Yes; break;
            // Reached only when message is null, which is why field can be used without a check.
            case Ending.Answered: field!.status = Definitions.ExecutionStatus.Succeed; break;
            case Ending.DestroyedThisFrame: node.Destroy(); break;
            // The extra frame makes the wait meet a panel that is already gone, while the case
            // above resumes in the frame of the Destroy call.
            case Ending.Destroyed: node.Destroy(); run.App.Step(); break;
        }
        run.App.Step();
        Assert.Equal(ends, ended);
        // Ten more frames catch a wait that would end late on an open panel.
        run.App.Step(10);
        Assert.Equal(ends, ended);
    }

    private sealed class Opener : Engine.Behaviour { }

    private static IEnumerator Then(IEnumerator wait, Action then)
    {
        // The nested wait runs to its end before then is called.
        yield return wait;
        then();
    }

    [Fact]
    public void A_missing_panel_is_no_wait()
    {
        // The first MoveNext returns false, so a caller yielding on a missing panel goes straight
        // on. The casts pick the overload.
        Assert.False(PanelWait.Answer((NotificationPanelController?)null).MoveNext());
        Assert.False(PanelWait.Answer((IExecutionStatusPanel?)null).MoveNext());
    }
}
