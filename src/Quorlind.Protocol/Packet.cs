using System.Buffers.Binary;

namespace Quorlind;

/// <summary>
/// The message buffer of the class protocol: written field by field for sending, or filled with received bytes
/// for reading. Little-endian; a string is an int32 count and one 7-bit byte per UTF-16 unit ("?" above 127).
/// The bytes live in one array that doubles when full, so a frame arriving in many pieces is copied in amortised
/// steps; the readable data is always the whole buffer, which is the snapshot the reads see.
/// </summary>
public sealed class Packet : IDisposable
{
    private byte[] buffer;
    private int length;
    private int readPos;
    private bool disposed;

    /// <summary>An empty buffer; the reassembly buffer of a connection.</summary>
    public Packet()
    {
        buffer = new byte[64];
    }

    /// <summary>Starts an outgoing message with its id.</summary>
    public Packet(int _id) : this()
    {
        Write(_id);
    }

    /// <summary>Starts an outgoing message with room for its id, its length and that many bytes of fields, so a long one is never copied to grow.</summary>
    public Packet(int _id, int _fieldBytes)
    {
        buffer = new byte[Math.Max(64, _fieldBytes + 8)];
        Write(_id);
    }

    /// <summary>Wraps one received message body for reading.</summary>
    public Packet(byte[] _data) : this()
    {
        SetBytes(_data);
    }

    /// <summary>
    /// Reads the first <paramref name="_length"/> bytes of <paramref name="_data"/> in place, without copying them: a
    /// long body costs no second buffer. For reading only; the bytes must stay as they are until it is disposed.
    /// </summary>
    public Packet(byte[] _data, int _length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)_length, (uint)_data.Length, nameof(_length));
        buffer = _data;
        length = _length;
    }

    // ---- buffer ----

    /// <summary>Appends the bytes after those held.</summary>
    public void SetBytes(byte[] _data) => SetBytes(_data.AsSpan());

    public void SetBytes(ReadOnlySpan<byte> _data)
    {
        _data.CopyTo(Append(_data.Length));
    }

    /// <summary>Puts the count of the bytes held in front of them.</summary>
    public void WriteLength() => InsertInt(length);

    public void InsertInt(int _value)
    {
        Live();
        Ensure(length + 4);
        Buffer.BlockCopy(buffer, 0, buffer, 4, length);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, _value);
        length += 4;
    }

    public byte[] ToArray()
    {
        Live();
        return buffer.AsSpan(0, length).ToArray();
    }

    public int Length()
    {
        Live();
        return length;
    }

    public int UnreadLength() => Length() - readPos;

    /// <summary>true: empties the buffer; false: un-reads the int32 just read.</summary>
    public void Reset(bool _shouldReset = true)
    {
        Live();
        if (_shouldReset)
        {
            length = 0;
            readPos = 0;
        }
        else
        {
            readPos -= 4;
        }
    }

    /// <summary>Drops the bytes already read, keeping the unread ones at the front (the reassembly buffer's tidy-up).</summary>
    internal void Compact()
    {
        Live();
        if (readPos == 0) return;
        Buffer.BlockCopy(buffer, readPos, buffer, 0, length - readPos);
        length -= readPos;
        readPos = 0;
    }

    /// <summary>The room of the buffer, used or not.</summary>
    internal int Capacity => buffer.Length;

    /// <summary>An empty buffer larger than <paramref name="keep"/> bytes is let go for a small one.</summary>
    internal void Shrink(int keep)
    {
        Live();
        if (length == 0 && buffer.Length > keep) buffer = new byte[64];
    }

    /// <summary>The next n unread bytes without copying them; the caller advances with <see cref="Skip"/>.</summary>
    internal ReadOnlySpan<byte> Peek(int n)
    {
        Live();
        return buffer.AsSpan(readPos, n);
    }

    internal void Skip(int n) => readPos += n;

    // ---- writes ----

    public void Write(byte _value) => Append(1)[0] = _value;
    public void Write(byte[] _value) => SetBytes(_value);
    public void Write(short _value) => BinaryPrimitives.WriteInt16LittleEndian(Append(2), _value);
    public void Write(int _value) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), _value);
    public void Write(long _value) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), _value);
    public void Write(float _value) => BinaryPrimitives.WriteSingleLittleEndian(Append(4), _value);
    public void Write(bool _value) => Append(1)[0] = _value ? (byte)1 : (byte)0;

    public void Write(string _value)
    {
        ArgumentNullException.ThrowIfNull(_value);
        Write(_value.Length);
        var target = Append(_value.Length);
        for (int i = 0; i < _value.Length; i++)
            target[i] = _value[i] < 128 ? (byte)_value[i] : (byte)'?';
    }

    // ---- reads ----

    public byte ReadByte() => Take(1, "byte", true)[0];

    public byte[] ReadBytes(int _length) => Take(_length, "byte[]", true).ToArray();

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "short", true));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int", true));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "long", true));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float", true));

    public bool ReadBool() => Take(1, "bool", true)[0] != 0;

    public string ReadString()
    {
        int start = readPos;
        try
        {
            int count = ReadInt();
            if (count == 0) return "";
            var bytes = Take(count, "string", true);
            var chars = new char[count];
            for (int i = 0; i < count; i++) chars[i] = bytes[i] < 128 ? (char)bytes[i] : '?';
            return new string(chars);
        }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            readPos = start;
            throw new PacketReadException("Could not read value of type 'string'!");
        }
    }

    // ---- disposal ----

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool _disposing)
    {
        if (disposed) return;
        if (_disposing)
        {
            buffer = Array.Empty<byte>();
            length = 0;
            readPos = 0;
        }
        disposed = true;
    }

    // ---- helpers ----

    private void Live() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>The guard: at least one unread byte, then enough for the value (else the general out-of-range error).</summary>
    private ReadOnlySpan<byte> Take(int n, string type, bool move)
    {
        Live();
        if (length <= readPos) throw new PacketReadException($"Could not read value of type '{type}'!");
        if (n < 0 || n > length - readPos)
            throw new ArgumentOutOfRangeException(nameof(n), $"{n} byte(s) of '{type}' asked, {length - readPos} left.");
        var span = buffer.AsSpan(readPos, n);
        if (move) readPos += n;
        return span;
    }

    private Span<byte> Append(int n)
    {
        Live();
        Ensure(length + n);
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    private void Ensure(int needed)
    {
        if (needed <= buffer.Length) return;
        int size = Math.Max(needed, buffer.Length * 2);
        Array.Resize(ref buffer, size);
    }
}

/// <summary>A field that the data of a packet does not hold.</summary>
public sealed class PacketReadException : Exception
{
    public PacketReadException(string message) : base(message) { }
}
