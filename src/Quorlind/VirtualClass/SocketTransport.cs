using System.Net.Sockets;

namespace Quorlind;

/// <summary>The class protocol over TCP: one dual-mode socket per connect, small buffers, no send delay.</summary>
public sealed class SocketTransport : IClassTransport
{
    public static readonly SocketTransport Instance = new();

    private SocketTransport() { }

    public async Task<IClassLink> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp)
        {
            DualMode = true,
            ReceiveBufferSize = Client.dataBufferSize,
            SendBufferSize = Client.dataBufferSize,
            NoDelay = true,
        };
        try
        {
            // On a worker: resolving a name may block.
            await Task.Run(() => socket.ConnectAsync(host, port, cancel).AsTask(), cancel).ConfigureAwait(false);
            if (!socket.Connected) throw new SocketException((int)SocketError.NotConnected);
            return new SocketLink(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
