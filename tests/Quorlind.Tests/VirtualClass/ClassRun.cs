using Quorlind.Engine;
using Quorlind.Tests.Shell;

namespace Quorlind.Tests.VirtualClass;

/// <summary>A headless app with the network object under its root, pointed at a scripted server on loopback.</summary>
public sealed class ClassRun : IDisposable
{
    public DialogRun Run { get; } = new();
    public ScriptedClassServer Server { get; }
    public NetworkController Network => NetworkController.Instance!;
    public Client Client => Client.Instance!;
    public List<string> Events { get; } = new();

    public ClassRun(bool accept = true, bool listen = true)
    {
        Server = new ScriptedClassServer(accept);
        Client.ip = "127.0.0.1";
        Client.port = listen ? Server.Port : FreePort();
        if (!listen) Server.Dispose();
        Network.ConnectionEstablished += () => Events.Add("established");
        Network.ConnectionLost += () => Events.Add("lost");
        Network.ConnectionRequestFailed += () => Events.Add("failed");
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Quorlind.Engine.Hosting.HeadlessHost App => Run.App;

    /// <summary>Steps frames, giving the sockets a moment each, until the condition holds (false after the virtual time).</summary>
    public bool Pump(Func<bool> condition, double seconds = 12) => App.StepUntil(condition, seconds, TimeSpan.FromMilliseconds(1));

    /// <summary>Steps frames with a moment for the sockets each, for the given virtual time.</summary>
    public void PumpSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-9);
        for (int i = 0; i < frames; i++) { Thread.Sleep(1); App.Step(); }
    }

    /// <summary>Connects without notices and without the login; true once the version is checked.</summary>
    public bool Connect(bool notices = false)
    {
        Network.ConnectToServer(notices, false);
        return Pump(() => Network.isVersionChecked || Events.Contains("failed") || Events.Contains("lost"));
    }

    /// <summary>The texts of the message panels open now.</summary>
    public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>().Select(p => p.messageText?.Text ?? "").ToList();

    public static string Text(Definitions.AllStringTypes key) => DictionaryController.trsViaAST(key);

    public void Dispose()
    {
        Server.Dispose();
        Run.Dispose();
    }
}

/// <summary>
/// Tests that talk to a real server socket and wait in real time (here and in the main menu's) run on their own,
/// after the parallel ones: under the load of the whole suite their bounded waits would measure the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassServerCollection
{
    public const string Name = "class server";
}
