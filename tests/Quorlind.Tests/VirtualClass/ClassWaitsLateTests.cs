/*
 * Runs the class-server waits with the engine clock already at two or seven minutes. One test goes
 * through login, class list, melody panel and upload on a single run, each step working on the
 * screen state the previous one left; the other registers a new user on a plain connection. Both
 * also check that the matching timeout or failure notice is absent.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// The class waits of an app that has been open a while: every other class test starts on a fresh clock, so a
/// deadline that forgot "now" would still pass there.
/// </summary>
public sealed class ClassWaitsLateTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Minutes_after_the_start_the_login_the_class_list_the_melodies_and_an_upload_are_answered(int minutes)
    {
        using var run = new ClassScreenRun(1001, openFor: minutes * 60, logIn: true);
        // Guards the premise: if openFor had no effect, the rest would pass on a fresh clock and
        // prove nothing.
        Assert.True(Clock.Now >= minutes * 60);
        Assert.Equal(new[] { "-1", "11", "12" }, ClassScreenRun.Rows(run.Screen.VirtualClassList).Select(r => r.Name));

        // Select takes a position, so the row is looked up by name; in the list above, "11" stands
        // at index 1.
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "11"));
        Assert.Equal(11, run.Screen.basicInfoOfVirtualClass!.id);
        run.Screen.displaySavedMelodiesOnVirtualClassButtonPushed();
        run.Settle();
        var panel = run.Screen.MelodiesPanel!;
        Assert.Equal(new[] { "Autumn Song", "Scale Walk" }, Titles(panel));

        run.UploadLullaby(panel);
        run.Answer(true);
        run.Class.PumpSeconds(2.5);
        run.Settle();
        Assert.Equal(new[] { "Autumn Song", "Scale Walk", "Lullaby" }, Titles(panel));
        Assert.DoesNotContain(ClassRun.Text(AST.ClassServerDidNotAnswer), run.Class.Notices());
        // Catches an answer that arrived but was logged as one nobody waited for.
        Assert.DoesNotContain(run.Class.App.Log.Entries, e => e.Message.Contains("while nothing here waited for it"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Minutes_after_the_start_a_registration_takes_the_proposal_and_its_completion(int minutes)
    {
        using var run = new ClassRun();
        run.Server.NewUser = (4242, "pw4242");
        // The clock moves before Connect, so the handshake and the registration both begin at 120
        // or 420 seconds.
        run.App.StepSeconds(minutes * 60);
        Assert.True(run.Connect());
        run.Network.reigsterNewUserOnServer("Ann");
        Assert.True(run.Pump(() => run.Network.isRegistered, 3));
        Assert.Equal((4242, "pw4242"), (run.Network.UserId, run.Network.Password));
        Assert.DoesNotContain(ClassRun.Text(AST.RegisterationFailed), run.Notices());
    }

    private static IEnumerable<string> Titles(DisplaySavedMelodiesOnVirtualClassPanelController panel) =>
        ClassScreenRun.Rows(panel.melodyList).Select(b => b.Find<Label>()!.Text);
}
