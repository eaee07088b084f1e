using Quorlind.Engine;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Quorlind;

/// <summary>
/// The class protocol inside TLS, for a server started with a certificate. The server's certificate is checked
/// against the system's trusted roots and the address's name, or, when settings.json names the server's own
/// certificate file, against that certificate alone (a school's self-made one).
/// </summary>
public sealed class TlsTransport : IClassTransport
{
    private readonly X509Certificate2? trusted;

    public TlsTransport(X509Certificate2? trusted = null) => this.trusted = trusted;

    /// <summary>From the settings: the certificate file it names (relative to the data folder), or the system's roots.</summary>
    public static TlsTransport FromSettings(ClassServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.TlsCertificate)) return new TlsTransport();
        try
        {
            string path = Path.IsPathRooted(settings.TlsCertificate) ? settings.TlsCertificate : Storage.Resolve(settings.TlsCertificate);
            return new TlsTransport(X509CertificateLoader.LoadCertificateFromFile(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // No trust is given to a certificate that could not be read: the system's roots decide, and refuse.
            Log.Error($"The class server certificate named in {ClassServerSettings.FileName} could not be read: {ex.Message}");
            return new TlsTransport();
        }
    }

    public async Task<IClassLink> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var link = await SocketTransport.Instance.ConnectAsync(host, port, cancel).ConfigureAwait(false);
        var socketLink = (SocketLink)link;
        var tls = new SslStream(socketLink.Stream, leaveInnerStreamOpen: true);
        try
        {
            var options = new SslClientAuthenticationOptions { TargetHost = host.Trim('[', ']') };
            if (trusted != null)
            {
                options.CertificateChainPolicy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust };
                options.CertificateChainPolicy.CustomTrustStore.Add(trusted);
                options.CertificateChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            }
            await tls.AuthenticateAsClientAsync(options, cancel).ConfigureAwait(false);
            return new TlsLink(socketLink, tls);
        }
        catch
        {
            tls.Dispose();
            link.Dispose();
            throw;
        }
    }

    private sealed class TlsLink(SocketLink inner, SslStream tls) : IClassLink
    {
        public ValueTask<int> ReadAsync(Memory<byte> into, CancellationToken cancel = default) => tls.ReadAsync(into, cancel);

        public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes) => tls.WriteAsync(bytes);

        public void EndSending()
        {
            try { tls.ShutdownAsync().Wait(TimeSpan.FromSeconds(1)); }
            catch (Exception ex) when (ex is AggregateException or IOException or ObjectDisposedException or InvalidOperationException) { }
            inner.EndSending();
        }

        public void Dispose()
        {
            try { tls.Dispose(); } catch (IOException) { }
            inner.Dispose();
        }
    }
}
