using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quorlind.Server;
using Quorlind.Tests.VirtualClass;

namespace Quorlind.Tests.LiveClass;

/// <summary>The class protocol inside TLS: the app checks the server's certificate, and either end alone in TLS gets nowhere.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class TlsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorlind-tls-" + Guid.NewGuid().ToString("N"));

    public TlsTests() => Directory.CreateDirectory(folder);

    /// <summary>A school's self-made certificate for 127.0.0.1, written as the PEM files a teacher passes to the server.</summary>
    private (string Cert, string Key) MakeCertificate(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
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

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
