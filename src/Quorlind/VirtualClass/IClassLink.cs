namespace Quorlind;

/// <summary>One open byte stream to the class server. Reads come from one reader, writes from one writer at a time.</summary>
public interface IClassLink : IDisposable
{
    /// <summary>Reads what has arrived into the buffer; 0 at the end of the stream. A cancelled wait throws.</summary>
    ValueTask<int> ReadAsync(Memory<byte> into, CancellationToken cancel = default);

    ValueTask WriteAsync(ReadOnlyMemory<byte> bytes);

    /// <summary>Ends the sending side: the server reads everything written before it sees the end of the stream.</summary>
    void EndSending();
}
