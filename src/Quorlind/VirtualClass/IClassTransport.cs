namespace Quorlind;

/// <summary>Opens the byte stream the class protocol runs on: a TCP socket in the app.</summary>
public interface IClassTransport
{
    /// <summary>
    /// Connects to the server; throws when it cannot be reached. The caller's thread never waits for the
    /// connect itself. Cancelled when the attempt is closed before it connects.
    /// </summary>
    Task<IClassLink> ConnectAsync(string host, int port, CancellationToken cancel);
}
