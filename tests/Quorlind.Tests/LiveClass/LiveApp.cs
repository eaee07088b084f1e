using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// One headless app whose own client talks to a <see cref="LiveServer"/> over loopback. Several may run in one
/// test: each call first makes its host the current one, as each window's main thread would be.
/// </summary>
public sealed class LiveApp : IDisposable
{
    private readonly ClassRun run;

    public LiveApp(LiveServer server)
    {
        run = new ClassRun(socket: true);
        run.Client.ip = "127.0.0.1";
        run.Client.port = server.Port;
    }

    public ClassRun Class { get { Current(); return run; } }
    public NetworkController Network { get { Current(); return run.Network; } }
    public NetworkCanvasController Screen { get; private set; } = null!;

    public void Current() => run.App.Engine.MakeCurrent();

    /// <summary>Every notice text shown so far, also those that have closed themselves since.</summary>
    public HashSet<string> Seen { get; } = new();

    private void Record()
    {
        foreach (var text in run.Notices()) Seen.Add(text);
    }

    public bool Pump(Func<bool> condition, double seconds = 12)
    {
        Current();
        return run.Pump(() => { Record(); return condition(); }, seconds);
    }

    /// <summary>
    /// The longest a wait of these tests lasts, in seconds: only a fail-safe against a wait that never ends. What
    /// is waited for is an event (a screen shown, a reply in, the server's store changed), never a time.
    /// </summary>
    public const double FailSafeSeconds = 60;

    /// <summary>Steps frames until the condition holds; the test fails, saying what it waited for, only at the fail-safe.</summary>
    public void Await(Func<bool> condition, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Pump(condition, FailSafeSeconds),
            $"Waited {waited.Elapsed.TotalSeconds:F1} s for {what}; the notices seen: {string.Join(" | ", Seen)}");
    }

    /// <summary>No screen waits for a reply of the server, and no "Loading..." is shown.</summary>
    public bool Settled()
    {
        Current();
        return !VirtualClassServices.Current.Replies.ScreenWaits && !run.Notices().Contains(ClassRun.Text(AST.Loading));
    }

    /// <summary>
    /// Waits, the app's frames held, until the class server has done what the app just sent, as the server's own
    /// store shows: the app's timed steps after a request (its refresh two seconds on) then find it done, however
    /// long a busy machine kept the server from it. With <paramref name="notice"/> also until the notice the server
    /// answers with has reached the app (its reading thread woke the frames), so that the app's time for taking
    /// the notice runs only once it is there. Real time, bounded by the fail-safe alone.
    /// </summary>
    public void AwaitServer(Func<bool> done, string what, bool notice = false)
    {
        Current();
        var demand = run.App.Engine.Demand;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed.TotalSeconds < FailSafeSeconds, $"The class server did not {what} in {FailSafeSeconds} s.");
            Thread.Sleep(1);
        }
        while (notice && !demand.IsWoken)
        {
            Assert.True(waited.Elapsed.TotalSeconds < FailSafeSeconds, $"The class server's notice after it did {what} did not come in {FailSafeSeconds} s.");
            Thread.Sleep(1);
        }
    }

    public void PumpSeconds(double seconds)
    {
        Current();
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            run.PumpSeconds(1.0 / 60);
            Record();
        }
    }

    /// <param name="notices">As the menu connects: with the notices, among them the one a lost connection gives.</param>
    public bool Connect(bool notices = false)
    {
        Current();
        run.Events.Clear();
        return run.Connect(notices) && run.Network.isVersionChecked;
    }

    /// <summary>Registers through the app's own routine; the three panels it shows afterwards are closed with OK.</summary>
    public (int Id, string Password) Register(string name)
    {
        Assert.True(Connect());
        Network.reigsterNewUserOnServer(name);
        Await(() => Network.isRegistered, "the registration");
        for (int i = 0; i < 3; i++)
        {
            Await(() => OkPanel() != null, $"panel {i + 1} after the registration");
            var panel = OkPanel()!;
            panel.okButtonPushed();
            Await(() => !panel.Lives, $"panel {i + 1} after the registration to close");
        }
        return (Network.UserId, Network.Password);
    }

    private NotificationPanelController? OkPanel() =>
        run.App.Engine.Scene.FindAll<NotificationPanelController>().FirstOrDefault(p => p.IsAlive && !p.Node.IsDestroyPending && p.okButton is { ActiveSelf: true });

    /// <summary>Logs in through the app's login routine; the outcome it ends with.</summary>
    public NetworkController.LoginResults Login(int id, string password)
    {
        Current();
        if (!(run.Client.isConnected && run.Network.isVersionChecked)) Assert.True(Connect());
        Network.LoginOnServer(id, password);
        Await(() => Network.loginStatus is not NetworkController.LoginResults.Waiting, "the login's outcome");
        if (Network.loginStatus != NetworkController.LoginResults.Successful)
            Pump(() => Network.loginStatus == NetworkController.LoginResults.Failed, 12);
        return Network.loginStatus;
    }

    /// <summary>Opens the class screen the way the menu does and waits for its first refresh.</summary>
    public NetworkCanvasController Open()
    {
        Current();
        Screen = Scene.Clone(ResourcesController.Panels.NetworkCanvas!).Get<NetworkCanvasController>()!;
        Screen.updateVirtualClassPanel();
        Await(() => ClassRows().Count > 0 && Settled(), "the class screen's first refresh");
        return Screen;
    }

    public void Settle(double seconds = 10)
    {
        PumpSeconds(0.05);
        Pump(() => !run.Notices().Contains(ClassRun.Text(AST.Loading)), seconds);
        PumpSeconds(0.05);
    }

    public List<string> Notices() { Current(); return run.Notices(); }

    public NotificationPanelController? Panel()
    {
        Current();
        return run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => p.IsAlive && !p.Node.IsDestroyPending).LastOrDefault();
    }

    public void Answer(bool yes)
    {
        var panel = Panel();
        Assert.NotNull(panel);
        if (yes) panel!.yesButtonPushed();
        else panel!.noButtonPushed();
        run.App.Step();
    }

    /// <summary>The field a tap opened, once it is shown.</summary>
    public InputFieldController AwaitField()
    {
        Await(() => Field() != null, "the field to type in");
        return Field()!;
    }

    private InputFieldController? Field() =>
        run.App.Engine.Scene.FindAll<InputFieldController>().LastOrDefault(f => f.Lives);

    /// <summary>The question a tap asked (a message panel with Yes and No), once it is shown.</summary>
    public NotificationPanelController AwaitQuestion()
    {
        Await(() => Panel() is { yesButton.ActiveSelf: true }, "the question to answer");
        return Panel()!;
    }

    public void Type(string text)
    {
        Current();
        var input = run.App.Engine.Scene.FindAll<InputFieldController>().Last();
        input.ChangeText(text);
        input.okButtonPushed();
        run.App.Step();
    }

    /// <summary>The list entries' names (the class ids) as the screen shows them.</summary>
    public List<string> ClassRows() { Current(); return ClassScreenRun.Rows(Screen.VirtualClassList).Select(r => r.Name).ToList(); }

    public void SelectClass(int classId)
    {
        int index = ClassRows().IndexOf(classId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(index >= 0, $"class {classId} is not listed");
        Screen.virtualClassButtonPushed(index);
        Await(() => Screen.basicInfoOfVirtualClass?.id == classId && Settled(), $"the details of class {classId}");
    }

    public DisplaySavedMelodiesOnVirtualClassPanelController OpenMelodies()
    {
        Current();
        Screen.displaySavedMelodiesOnVirtualClassButtonPushed();
        Await(() => Screen.MelodiesPanel?.melodyDictViaId != null && Settled(), "the class's melodies");
        return Screen.MelodiesPanel!;
    }

    public DisplayMembersPanelController OpenMembers()
    {
        Current();
        Screen.displayMembersOnVirtualClassButtonPushed();
        Await(() => Screen.MembersPanel?.membersDictViaId != null && Settled(), "the class's members");
        return Screen.MembersPanel!;
    }

    public void Dispose()
    {
        Current();
        run.Dispose();
    }
}
