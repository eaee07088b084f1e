namespace Quorlind;

/// <summary>
/// Cuts a received byte stream back into message bodies: each frame is an int32 length, then that many bytes.
/// Frames may be split or merged at any byte. A length of 0 or less drops everything held, also what follows it
/// in the same read, and the stream reads on; the bodies cut before it still count. A length above the cap is a
/// broken or hostile peer: the stream is to be dropped. Holds at most one frame plus one read, and once empty
/// no more than a small buffer.
/// </summary>
public sealed class FrameAssembler : IDisposable
{
    private readonly Packet receivedData = new();

    public FrameAssembler(int maxFrameLength = ProtocolLimits.MaxFrameLength)
    {
        MaxFrameLength = maxFrameLength;
    }

    /// <summary>The longest frame taken; a peer may be allowed more once it is known (the server's, after a login).</summary>
    public int MaxFrameLength { get; set; }

    /// <summary>The bytes held for frames not yet complete.</summary>
    public int Buffered => receivedData.UnreadLength();

    /// <summary>The room the buffer holds now, whatever is in it.</summary>
    internal int Capacity => receivedData.Capacity;

    /// <summary>Past a long frame the buffer goes back to a small one: a connection keeps no more than what it has in flight.</summary>
    private const int KeptCapacity = 64 * 1024;

    /// <summary>The length of the frame whose length has come and whose body has not come whole; 0 when none has.</summary>
    public int Begun => receivedData.UnreadLength() >= 4 ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(receivedData.Peek(4)) : 0;

    /// <summary>
    /// Moves what has come of the <see cref="Begun"/> frame's body into <paramref name="into"/> (the caller reads the
    /// rest into it), and empties the buffer; returns the bytes moved.
    /// </summary>
    public int TakeBegun(Span<byte> into)
    {
        if (Begun == 0) return 0;
        receivedData.Skip(4);
        int n = receivedData.UnreadLength();
        receivedData.Peek(n).CopyTo(into);
        Empty();
        return n;
    }

    /// <summary>How many times a length of 0 or less dropped what was held.</summary>
    public int Drops { get; private set; }

    /// <summary>Appends the bytes and hands every whole body to <paramref name="body"/> in order; false on a length above the cap.</summary>
    public bool HandleData(ReadOnlySpan<byte> _data, Action<byte[]> body)
    {
        receivedData.SetBytes(_data);
        while (true)
        {
            int unread = receivedData.UnreadLength();
            if (unread < 4)
            {
                if (unread == 0) Empty();
                else receivedData.Compact();
                return true;
            }
            int length = receivedData.ReadInt();
            if (length <= 0)
            {
                Empty();
                Drops++;
                return true;
            }
            if (length > MaxFrameLength)
            {
                Empty();
                return false;
            }
            if (receivedData.UnreadLength() < length)
            {
                receivedData.Reset(false);
                receivedData.Compact();
                return true;
            }
            body(receivedData.ReadBytes(length));
        }
    }

    private void Empty()
    {
        receivedData.Reset(true);
        receivedData.Shrink(KeptCapacity);
    }

    public void Dispose() => receivedData.Dispose();
}
