using Quorlind.Engine;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quorlind.Server;
using Quorlind.Tests.VirtualClass;

namespace Quorlind.Tests.LiveClass;

/// <summary>The class protocol inside TLS: the app checks the server's certificate, and either end alone in TLS gets nowhere.</summary>
[Collection(ClassServerCollection.Name)]
public sealed class TlsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorlind-tls-" + Guid.NewGuid().ToString("N"));

    public TlsTests() => Directory.CreateDirectory(folder);

    /// <summary>A school's self-made certificate for 127.0.0.1, written as the PEM files a teacher passes to the server.</summary>
    /// <param name="forLoopback">Made out to 127.0.0.1 and localhost; else to another host's name only.</param>
    private (string Cert, string Key) MakeCertificate(string name, bool forLoopback = true)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        if (forLoopback)
        {
            san.AddIpAddress(IPAddress.Loopback);
            san.AddDnsName("localhost");
        }
        else san.AddDnsName("classes.school.example");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        string certFile = Path.Combine(folder, name + ".pem"), keyFile = Path.Combine(folder, name + ".key");
        File.WriteAllText(certFile, cert.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        return (certFile, keyFile);
    }

    [Theory]
    [InlineData("trusted", true)]
    [InlineData("system roots only", false)]
    [InlineData("another certificate", false)]
    [InlineData("plain client", false)]
    public async Task The_app_talks_to_a_TLS_server_only_when_it_trusts_the_certificate(string client, bool works)
    {
        var (cert, key) = MakeCertificate("school");
        await using var server = new LiveServer(certificate: Quorlind.Server.Program.LoadCertificate(cert, key));
        var user = server.AddUser("Teacher");
        using var app = new LiveApp(server);
        app.Current();
        app.Class.Client.transport = client switch
        {
            "trusted" => new TlsTransport(X509CertificateLoader.LoadCertificateFromFile(cert)),
            "system roots only" => new TlsTransport(),
            "another certificate" => new TlsTransport(X509CertificateLoader.LoadCertificateFromFile(MakeCertificate("other").Cert)),
            _ => SocketTransport.Instance,
        };
        app.Class.Network.ConnectToServer(false, false);
        app.Pump(() => app.Network.isVersionChecked || app.Class.Events.Contains("lost") || app.Class.Events.Contains("failed"), 12);
        Assert.Equal(works, app.Network.isVersionChecked);
        if (works) Assert.Equal(NetworkController.LoginResults.Successful, app.Login(user.Id, user.Password));
    }

    [Fact]
    public async Task A_TLS_client_gets_nowhere_with_a_plain_server_and_the_settings_name_the_certificate_to_trust()
    {
        await using var server = new LiveServer();
        using var app = new LiveApp(server);
        app.Current();
        var (cert, _) = MakeCertificate("school");
        var fromSettings = TlsTransport.FromSettings(new ClassServerSettings { Tls = true, TlsCertificate = cert });
        app.Class.Client.transport = fromSettings;
        app.Class.Network.ConnectToServer(false, false);
        app.Pump(() => app.Network.isVersionChecked || app.Class.Events.Contains("lost") || app.Class.Events.Contains("failed"), 12);
        Assert.False(app.Network.isVersionChecked);
    }

    /// <summary>Writes what a student writes into settings.json: the server's port and the TLS keys.</summary>
    private static void Settings(LiveApp app, int port, bool tls, string? certificate = null)
    {
        app.Current();
        var settings = ClassServerSettings.Load();
        settings.ServerAddress = "127.0.0.1";
        settings.ServerPort = port;
        settings.Tls = tls;
        settings.TlsCertificate = certificate;
        Assert.True(settings.Save());
    }

    /// <summary>Connects with the notices, as the menu's button does, until the version is checked or the attempt has ended.</summary>
    private static void ConnectAsTheMenuDoes(LiveApp app)
    {
        app.Class.Events.Clear();
        app.Network.ConnectToServer(true, false);
        app.Pump(() => app.Network.isVersionChecked || app.Class.Events.Contains("lost") || app.Class.Events.Contains("failed"), 12);
    }

    [Fact]
    public async Task The_port_and_the_TLS_switch_written_into_settings_count_from_the_next_connection()
    {
        var (cert, key) = MakeCertificate("school");
        await using var plain = new LiveServer();
        await using var tls = new LiveServer(certificate: Quorlind.Server.Program.LoadCertificate(cert, key));
        using var app = new LiveApp(plain);
        Settings(app, plain.Port, tls: false);
        ConnectAsTheMenuDoes(app);
        Assert.True(app.Network.isVersionChecked);
        app.Network.DisconnectFromServer();
        Assert.True(app.Pump(() => app.Class.Events.Contains("lost"), 3));

        Settings(app, tls.Port, tls: true, cert);
        ConnectAsTheMenuDoes(app);
        Assert.True(app.Network.isVersionChecked);
        Assert.Equal(tls.Port, app.Class.Client.port);
        Assert.True(app.Class.Client.UsesTls);
        app.Network.DisconnectFromServer();
        Assert.True(app.Pump(() => app.Class.Events.Contains("lost"), 3));

        Settings(app, plain.Port, tls: false);
        ConnectAsTheMenuDoes(app);
        Assert.True(app.Network.isVersionChecked);
        Assert.False(app.Class.Client.UsesTls);
    }

    [Theory]
    [InlineData("untrusted")]
    [InlineData("another name")]
    [InlineData("server expects TLS")]
    [InlineData("server without TLS")]
    public async Task A_TLS_problem_is_told_as_one_with_the_settings_file_that_mends_it(string what)
    {
        var (cert, key) = MakeCertificate("school", forLoopback: what != "another name");
        await using var server = new LiveServer(certificate: what == "server without TLS" ? null : Quorlind.Server.Program.LoadCertificate(cert, key));
        using var app = new LiveApp(server);
        var (tls, trusted, problem) = what switch
        {
            "untrusted" => (true, null, ClassServerProblem.CertificateNotTrusted),
            "another name" => (true, cert, ClassServerProblem.CertificateNameMismatch),
            "server expects TLS" => (false, (string?)null, ClassServerProblem.ExpectsTls),
            _ => (true, cert, ClassServerProblem.DoesNotSpeakTls),
        };
        Settings(app, server.Port, tls, trusted);
        ConnectAsTheMenuDoes(app);
        Assert.False(app.Network.isVersionChecked);
        string told = NetworkController.ProblemText(problem, "127.0.0.1", server.Port);
        Assert.True(app.Pump(() => app.Seen.Contains(told), 10), string.Join(" | ", app.Seen));
        Assert.Contains(Storage.Resolve(ClassServerSettings.FileName), told);
        Assert.DoesNotContain(ClassRun.LossNotice, app.Seen);
        Assert.DoesNotContain(NetworkController.UnreachedText("127.0.0.1", server.Port), app.Seen);
    }

    [Fact]
    public async Task The_menu_stays_drawn_behind_the_message_of_a_server_that_does_not_speak_TLS()
    {
        await using var server = new LiveServer();
        using var run = Quorlind.Tests.Shell.AppRun.PastTheStartUp();
        run.App.Step(2);
        var settings = ClassServerSettings.Load();
        (settings.ServerAddress, settings.ServerPort, settings.Tls) = ("127.0.0.1", server.Port, true);
        Assert.True(settings.Save());
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        string told = NetworkController.ProblemText(ClassServerProblem.DoesNotSpeakTls, "127.0.0.1", server.Port);
        Assert.True(run.App.StepUntil(() => run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.messageText?.Text == told), 10,
            TimeSpan.FromMilliseconds(2)), string.Join(" | ", run.App.Engine.Scene.FindAll<NotificationPanelController>().Select(p => p.messageText?.Text))
            + string.Join("\n", run.App.Log.Entries.TakeLast(10).Select(e => e.Message)));
        Assert.True(run.App.Find("MainMenu(Clone)")!.Get<Quorlind.Engine.Ui.Canvas>()!.Enabled);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
