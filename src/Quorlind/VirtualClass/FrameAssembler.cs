namespace Quorlind;

/// <summary>
/// Cuts a received byte stream back into message bodies: each frame is an int32 length, then that many bytes.
/// Frames may be split or merged at any byte. A length of 0 or less, or above the cap, is a protocol violation:
/// the bodies cut before it still count, and the stream is to be dropped. Holds at most one frame plus one read.
/// </summary>
public sealed class FrameAssembler : IDisposable
{
    private readonly Packet receivedData = new();
    private readonly int maxFrameLength;

    public FrameAssembler(int maxFrameLength = oConstants.VirtualClass.MaxFrameLength)
    {
        this.maxFrameLength = maxFrameLength;
    }

    /// <summary>The bytes held for frames not yet complete.</summary>
    public int Buffered => receivedData.UnreadLength();

    /// <summary>Appends the bytes and hands every whole body to <paramref name="body"/> in order; false on a bad length.</summary>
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
            if (length <= 0 || length > maxFrameLength)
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
