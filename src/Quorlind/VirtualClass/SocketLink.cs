/*
 * Carries the class protocol's bytes over a connected socket, which it owns from construction
 * until Dispose; TlsTransport layers TLS over the same stream.
 */
using System.Net.Sockets;

namespace Quorlind;

/// <summary>A connected TCP socket and its stream.</summary>
public sealed class SocketLink : IClassLink
{
    private readonly Socket socket;
    private readonly NetworkStream stream;

    internal SocketLink(Socket socket)
    {
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: false);
    }

    /// <summary>The socket's stream, for a TLS layer on top.</summary>
    internal NetworkStream Stream => stream;

    public ValueTask<int> ReadAsync(Memory<byte> into, CancellationToken cancel = default) => stream.ReadAsync(into, cancel);

    public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes) => stream.WriteAsync(bytes);

    /// <summary>
    /// Ends only the sending half, so replies can still be read; a socket already closed is
    /// ignored.
    /// </summary>
    public void EndSending()
    {
        try { socket.Shutdown(SocketShutdown.Send); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { stream.Dispose(); } catch (IOException) { }
        // The stream does not own the socket, so it is closed here.
        socket.Dispose();
    }
}
