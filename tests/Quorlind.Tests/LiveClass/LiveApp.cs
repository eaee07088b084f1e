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
        Assert.True(Pump(() => Network.isRegistered));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Pump(() => OkPanel() != null, 6));
            OkPanel()!.okButtonPushed();
            PumpSeconds(0.1);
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
        Assert.True(Pump(() => Network.loginStatus is not NetworkController.LoginResults.Waiting, 12));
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
        Settle();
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
        Settle();
    }

    public DisplaySavedMelodiesOnVirtualClassPanelController OpenMelodies()
    {
        Current();
        Screen.displaySavedMelodiesOnVirtualClassButtonPushed();
        Settle();
        return Screen.MelodiesPanel!;
    }

    public DisplayMembersPanelController OpenMembers()
    {
        Current();
        Screen.displayMembersOnVirtualClassButtonPushed();
        Settle();
        return Screen.MembersPanel!;
    }

    public void Dispose()
    {
        Current();
        run.Dispose();
    }
}
