using Quorlind.Engine;
using Quorlind.Tests.LiveClass;
using Quorlind.Tests.Shell;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// A headless app with the network object under its root, pointed at a scripted server: in memory, so runs go
/// in parallel and replies are in before the next frame; on a loopback socket for the tests of the connection itself.
/// </summary>
public sealed class ClassRun : IDisposable
{
    private readonly bool _socket;

    public DialogRun Run { get; } = new();
    public ScriptedClassServer Server { get; }
    public NetworkController Network => NetworkController.Instance!;
    public Client Client => Client.Instance!;
    public List<string> Events { get; } = new();

    /// <param name="listen">False: every connect is refused.</param>
    /// <param name="socket">A real server socket on 127.0.0.1 (such tests go in <see cref="ClassServerCollection"/>).</param>
    public ClassRun(bool accept = true, bool listen = true, bool socket = false)
    {
        _socket = socket;
        Server = socket ? new ScriptedClassServer(accept, listen: listen) : ScriptedClassServer.InMemory(accept, listen);
        Server.Serve(Client);
        Network.ConnectionEstablished += () => Events.Add("established");
        Network.ConnectionLost += () => Events.Add("lost");
        Network.ConnectionRequestFailed += () => Events.Add("failed");
    }

    public Quorlind.Engine.Hosting.HeadlessHost App => Run.App;

    /// <summary>Steps frames until the condition holds (false after the virtual time); on a socket with a moment for it each frame.</summary>
    public bool Pump(Func<bool> condition, double seconds = 12) =>
        App.StepUntil(() => { Pace(); AwaitReadsAside(); return condition(); }, seconds);

    private readonly System.Diagnostics.Stopwatch _sinceFrame = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// On a socket each frame leaves the server a moment; while a screen waits for a reply, frames pass at their
    /// real rate, so a reply's deadline is the time a busy server really gets, as in the window.
    /// </summary>
    private void Pace()
    {
        if (!_socket) return;
        AwaitConnectAside();
        Thread.Sleep(1);
        if (VirtualClassServices.Current.Replies.ScreenWaits)
            while (_sinceFrame.Elapsed.TotalSeconds < App.Options.FrameDelta) Thread.Sleep(1);
        _sinceFrame.Restart();
    }

    private object? _connectAwaited;

    /// <summary>
    /// A connect (a TLS handshake above all) takes real time, which a test's racing frames would spend from the
    /// app's budget for it in a moment: each attempt is waited for once, bounded, before the frames go on.
    /// </summary>
    private void AwaitConnectAside()
    {
        if (Client.Instance?.tcp?.Current is not { Connecting: true } attempt || attempt == _connectAwaited) return;
        _connectAwaited = attempt;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (attempt.Connecting && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
    }

    /// <summary>
    /// Long replies are read on worker threads while frames go on; a test's frames take no real time, so before
    /// each one they wait for those reads (bounded), as a real frame's 16 ms would.
    /// </summary>
    public void AwaitReadsAside()
    {
        var state = VirtualClassServices.Current;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref state.ReadsAside) > 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
    }

    /// <summary>Steps frames for the given virtual time; on a socket with a moment for it each frame.</summary>
    public void PumpSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Pace();
            AwaitReadsAside();
            App.Step();
        }
    }

    /// <summary>Connects without notices and without the login; true once the version is checked.</summary>
    public bool Connect(bool notices = false)
    {
        Network.ConnectToServer(notices, false);
        return Pump(() => Network.isVersionChecked || Events.Contains("failed") || Events.Contains("lost"));
    }

    /// <summary>As if something of the app waited for these replies now (for the longest wait).</summary>
    public void Expect(params ServerPackets[] replies)
    {
        foreach (var r in replies) VirtualClassServices.Current.Replies.Open(r);
    }

    /// <summary>A logged-in user whose screens wait for these replies.</summary>
    public void LoggedInAndExpecting(params ServerPackets[] replies)
    {
        Network.isRegistered = true;
        Expect(replies);
    }

    /// <summary>"Connection lost!" with the line that says the virtual class closed because of it.</summary>
    public static string LossNotice => Text(Definitions.AllStringTypes.ConnectionLost) + "\n" + Text(Definitions.AllStringTypes.VirtualClassClosedByConnectionLoss);

    /// <summary>The texts of the message panels open now.</summary>
    public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>().Select(p => p.messageText?.Text ?? "").ToList();

    /// <summary>The text of the message panel drawn in front of every other canvas, or null when another kind is in front.</summary>
    public string? FrontNotice()
    {
        var front = App.Engine.Ui.DrawnCanvases().LastOrDefault(c => !c.Node.IsDestroyPending);
        var panel = front?.Node.Get<NotificationPanelController>() ?? front?.Node.Find<NotificationPanelController>(includeHidden: true);
        return panel?.messageText?.Text;
    }

    public static string Text(Definitions.AllStringTypes key) => DictionaryController.trsViaAST(key);

    public void Dispose()
    {
        Server.Dispose();
        Run.Dispose();
    }
}
