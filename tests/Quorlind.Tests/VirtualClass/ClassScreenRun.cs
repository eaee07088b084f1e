using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tools;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.VirtualClass;

/// <summary>A logged-in user on the class screen, against the scripted server seeded with one teacher's classes.</summary>
public sealed class ClassScreenRun : IDisposable
{
    public ClassRun Class { get; }
    public NetworkCanvasController Screen { get; private set; } = null!;

    /// <param name="notices">Connected the way the menu connects: with its notices, a loss among them.</param>
    /// <param name="openFor">Seconds the host's clock runs before the connect, as in an app open that long.</param>
    /// <param name="logIn">Logged in through the login panel, as a user does, instead of being set logged in.</param>
    public ClassScreenRun(int user = 1001, bool open = true, Definitions.Language language = Definitions.Language.English,
                          bool notices = false, double openFor = 0, bool logIn = false)
    {
        Class = new ClassRun();
        if (language != Definitions.Language.English) DictionaryController.InitializeLanguage(language);
        Class.Server.SeedTeacherAndClasses(MelodyBytes);
        if (openFor > 0) Class.App.StepSeconds(openFor);
        Assert.True(Class.Connect(notices));
        var (pw, _) = Class.Server.Users[user];
        if (logIn) LogIn(user, pw);
        else
        {
            Class.Network.UserId = user;
            Class.Network.Password = pw;
            Class.Network.isRegistered = true;
        }
        if (open) Open();
    }

    /// <summary>Types the id and password into the login panel and presses Login; the panel must close with success.</summary>
    private void LogIn(int user, string password)
    {
        var panel = Scene.Clone(ResourcesController.Panels.LoginPanel!).Get<LoginPanelController>()!;
        Class.App.Step();
        panel.InputFieldUserId!.Text = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        panel.InputFieldPassword!.Text = password;
        panel.loginButtonPushed();
        Assert.True(Class.Pump(() => !panel.IsAlive, 8), "the login panel is still open");
        Assert.Equal(Definitions.ExecutionStatus.Succeed, panel.status);
        Assert.True(Class.Network.isRegistered);
    }

    public static byte[] MelodyBytes(string name) =>
        MelodyIO.MelodyToBytes(MelodyScript.Melody("0:8:0 8:8:2", measures: 2), name, new DateTime(2026, 1, 5), new DateTime(2026, 1, 6));

    public ScriptedClassServer Server => Class.Server;
    public NetworkController Network => Class.Network;

    /// <summary>Opens the screen the way the menu does and waits for its first refresh to finish.</summary>
    public void Open()
    {
        Screen = Scene.Clone(ResourcesController.Panels.NetworkCanvas!).Get<NetworkCanvasController>()!;
        Screen.updateVirtualClassPanel();
        Settle();
    }

    /// <summary>Pumps until no waiting notice is left and the replies are in (a bounded wait).</summary>
    public void Settle(double seconds = 8)
    {
        Class.PumpSeconds(0.05);
        Class.Pump(() => !Class.Notices().Contains(ClassRun.Text(AST.Loading)), seconds);
        Class.PumpSeconds(0.05);
    }

    public List<Received> Sent => Server.ReceivedMessages;

    /// <summary>Ids of the messages sent after the mark.</summary>
    public List<int> SentAfter(int mark) => Sent.Skip(mark).Select(m => m.Id).Where(id => id != 22).ToList();

    public int Mark() => Sent.Count;

    /// <summary>Waits for the server to have read the message ids (bounded).</summary>
    public bool ServerSaw(int mark, params int[] ids) => Server.WaitFor(all => ids.All(id => all.Skip(mark).Any(m => m.Id == id)));

    public void Select(int index)
    {
        Screen.virtualClassButtonPushed(index);
        Settle();
    }

    /// <summary>The front-most open message panel.</summary>
    public NotificationPanelController? Panel() =>
        Class.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => p.IsAlive && !p.Node.IsDestroyPending).LastOrDefault();

    public void Answer(bool yes)
    {
        var panel = Panel();
        Assert.NotNull(panel);
        if (yes) panel!.yesButtonPushed();
        else panel!.noButtonPushed();
        Class.App.Step();
    }

    public void Type(string text, bool ok = true)
    {
        var input = Class.App.Engine.Scene.FindAll<InputFieldController>().Last();
        input.ChangeText(text);
        if (ok) input.okButtonPushed();
        else input.exitButtonPushed();
        Class.App.Step();
    }

    /// <summary>Saves Lullaby in the folder Mine, presses the panel's upload and picks it in the library browser.</summary>
    public void UploadLullaby(DisplaySavedMelodiesOnVirtualClassPanelController panel)
    {
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        Assert.True(MelodyIO.SaveMelody("Mine", "Lullaby", MelodyIO.LoadMelody(null, null, MelodyBytes("Lullaby"))!, true));
        panel.uploadMelodyButtonPushed();
        Class.App.Step(2);
        var browser = Class.App.Engine.Scene.FindAll<MelodySelectionPanelController>().Single();
        browser.leftPanelSelectedString = "Mine";
        browser.rightPanelSelectedString = "Lullaby.bytes";
        browser.selectMelodyButtonPushed();
        Class.App.Step();
    }

    public static bool On(Button? b) => b!.Interactable;

    /// <summary>The rows a list shows now, top first: every entry of a list that fits its view.</summary>
    public static List<Node> Rows(RecyclingList? list) => list!.ShownRows.Select(r => r.Row).ToList();

    public void Dispose() => Class.Dispose();
}
