using System.Net;
using System.Net.Sockets;

namespace Quorlind.Server;

/// <summary>
/// What the server counts a client by: its IPv4 address, or the /64 network of its IPv6 address. One IPv6 machine
/// may use any address of its /64, so the network is the least a client can be told apart by; an IPv4 address
/// mapped into IPv6 (a dual-stack listener) is the IPv4 address it carries.
/// </summary>
public static class ClientAddress
{
    /// <summary>"192.0.2.7" for IPv4 (mapped or not); "2001:db8:1:2::/64" for any address of that IPv6 network, its scope left out.</summary>
    public static string KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        // Made without the scope: an interface of this machine says nothing of who the client is.
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>The key of a connection's peer; "?" for one already gone.</summary>
    public static string KeyOf(Socket socket)
    {
        try { return socket.RemoteEndPoint is IPEndPoint e ? KeyOf(e.Address) : "?"; }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return "?"; }
    }
}
