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
            string path = CertificatePath(settings.TlsCertificate);
            return new TlsTransport(X509CertificateLoader.LoadCertificateFromFile(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // No trust is given to a certificate that could not be read: the system's roots decide, and refuse.
            Log.Error($"The class server certificate named in {ClassServerSettings.FileName} could not be read: {ex.Message}");
            return new TlsTransport();
        }
    }

    private static string CertificatePath(string named) => Path.IsPathRooted(named) ? named : Storage.Resolve(named);

    /// <summary>When the certificate file the settings name was last written (a replaced file counts as a change); none without one.</summary>
    public static DateTime CertificateWritten(ClassServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.TlsCertificate)) return default;
        try { return File.GetLastWriteTimeUtc(CertificatePath(settings.TlsCertificate)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return default; }
    }

    public async Task<IClassLink> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var link = await SocketTransport.Instance.ConnectAsync(host, port, cancel).ConfigureAwait(false);
        var socketLink = (SocketLink)link;
        SslPolicyErrors seen = SslPolicyErrors.None;
        // The chain policy decides as it would alone; the callback only keeps what it found, to say it.
        var tls = new SslStream(socketLink.Stream, leaveInnerStreamOpen: true, (_, _, _, errors) =>
        {
            seen = errors;
            return errors == SslPolicyErrors.None;
        });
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
        catch (Exception ex) when (!cancel.IsCancellationRequested && ex is System.Security.Authentication.AuthenticationException or IOException)
        {
            tls.Dispose();
            link.Dispose();
            // A certificate was looked at and refused; else the handshake never got as far as one.
            var problem = seen.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors) || seen.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)
                ? ClassServerProblem.CertificateNotTrusted
                : seen.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) ? ClassServerProblem.CertificateNameMismatch
                : ClassServerProblem.DoesNotSpeakTls;
            throw new ClassServerProblemException(problem, ex);
        }
        catch
        {
            tls.Dispose();
            link.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the server at the address answers a TLS handshake with a certificate: asked after a plain connection
    /// ended without a word. Nothing is trusted and nothing is sent beyond the handshake's first message.
    /// </summary>
    public static async Task<bool> SpeaksTlsAsync(string host, int port, CancellationToken cancel)
    {
        bool answered = false;
        try
        {
            using var link = (SocketLink)await SocketTransport.Instance.ConnectAsync(host, port, cancel).ConfigureAwait(false);
            using var tls = new SslStream(link.Stream, leaveInnerStreamOpen: true, (_, certificate, _, _) =>
            {
                answered = certificate != null;
                return false;
            });
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = host.Trim('[', ']') }, cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.Security.Authentication.AuthenticationException or IOException
                                       or System.Net.Sockets.SocketException or OperationCanceledException) { }
        return answered;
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

/// <summary>What the app can tell of a class server that answered but could not be talked to.</summary>
public enum ClassServerProblem
{
    None,
    /// <summary>Its certificate's chain leads to no trusted root (nor to the certificate settings.json names).</summary>
    CertificateNotTrusted,
    /// <summary>Its certificate is trusted but made out to another name than the address used.</summary>
    CertificateNameMismatch,
    /// <summary>A plain connection was closed without a word, and the server answers a TLS handshake.</summary>
    ExpectsTls,
    /// <summary>The server answered the TCP connect but not the TLS handshake.</summary>
    DoesNotSpeakTls,
}

/// <summary>A connect that reached the server and failed for a reason the student can mend in settings.json.</summary>
public sealed class ClassServerProblemException(ClassServerProblem problem, Exception inner)
    : IOException($"The class server answered but the connection could not be made ({problem}): {inner.Message}", inner)
{
    public ClassServerProblem Problem { get; } = problem;
}
