namespace Quorlind;

/// <summary>
/// Cuts a received byte stream back into message bodies: each frame is an int32 length, then that many bytes.
/// Frames may be split or merged at any byte. A length of 0 or less drops everything held, also what follows it
/// in the same read, and the stream reads on; the bodies cut before it still count. A length above the cap is a
/// broken or hostile peer: the stream is to be dropped. Holds at most one frame plus one read.
/// </summary>
public sealed class FrameAssembler : IDisposable
{
    private readonly Packet receivedData = new();
    private readonly int maxFrameLength;

    public FrameAssembler(int maxFrameLength = ProtocolLimits.MaxFrameLength)
    {
        this.maxFrameLength = maxFrameLength;
    }

    /// <summary>The bytes held for frames not yet complete.</summary>
    public int Buffered => receivedData.UnreadLength();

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
                if (unread == 0) receivedData.Reset(true);
                else receivedData.Compact();
                return true;
            }
            int length = receivedData.ReadInt();
            if (length <= 0)
            {
                receivedData.Reset(true);
                Drops++;
                return true;
            }
            if (length > maxFrameLength)
            {
                receivedData.Reset(true);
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

    public void Dispose() => receivedData.Dispose();
}
