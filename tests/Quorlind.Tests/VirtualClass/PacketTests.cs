/*
 * Pins down the byte layout that Packet writes, what its reads give back, and how they fail.
 * Writes are compared as hex of ToArray, while reads mostly run over hand-built byte arrays, so an
 * error made the same way on both sides cannot cancel out. Two theories draw their rows from
 * Encodings and AtTheEnd, whose delegates run against a packet the theory creates. No state is
 * shared between tests.
 */
namespace Quorlind.Tests.VirtualClass;

public sealed class PacketTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Each row is a label, one write and the exact hex expected. The non-ASCII row shows the
    /// string layout: a four-byte count of 3 (03000000), then 61, 3F, 62, with one byte per UTF-16
    /// unit.
    /// </summary>
    public static TheoryData<string, Action<Packet>, string> Encodings => new()
    {
        { "empty string", p => p.Write(""), "00000000" },
        { "bool true", p => p.Write(true), "01" },
        { "bool false", p => p.Write(false), "00" },
        { "a non-ASCII unit becomes ?", p => p.Write("a\u0131b"), "03000000613F62" },
        { "negative int", p => p.Write(-1), "FFFFFFFF" },
        { "short", p => p.Write((short)-2), "FEFF" },
        { "long", p => p.Write(0x0102030405060708L), "0807060504030201" },
        { "float 1.5", p => p.Write(1.5f), "0000C03F" },
        { "byte array has no count", p => p.Write(new byte[] { 9, 8 }), "0908" },
        { "byte", p => p.Write((byte)200), "C8" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Fields_are_written_little_endian_without_tags(string what, Action<Packet> write, string hex)
    {
        using var p = new Packet();
        write(p);
        // Assert.True with a message, not Assert.Equal, so that a failure names the row.
        Assert.True(Hex(p.ToArray()) == hex, what);
    }

    [Fact]
    public void A_message_id_with_its_length_in_front_is_eight_bytes()
    {
        using var p = new Packet(7);
        // The length counts the four-byte id but not itself, hence 4 followed by 7.
        p.WriteLength();
        Assert.Equal("0400000007000000", Hex(p.ToArray()));
    }

    [Fact]
    public void Reads_decode_what_the_writes_wrote_and_any_nonzero_byte_is_true()
    {
        using var w = new Packet();
        w.Write(-5); w.Write("hi"); w.Write((short)300); w.Write(123456789012L); w.Write(2.25f); w.Write((byte)2);
        // The last byte written, 2, is read as a bool below. Of the four bytes appended here,
        // ReadByte takes 0x80 and leaves three unread.
        using var r = new Packet(w.ToArray().Concat(new byte[] { 0x80, 0, 0, 0 }).ToArray());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal("hi", r.ReadString());
        Assert.Equal(300, r.ReadShort());
        Assert.Equal(123456789012L, r.ReadLong());
        Assert.Equal(2.25f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.Equal(0x80, r.ReadByte());
        Assert.Equal(3, r.UnreadLength());
    }

    [Fact]
    public void An_empty_string_at_the_very_end_reads_back_empty()
    {
        // The count of 0 uses up the data, so the text starts exactly at the end, where even
        // ReadBytes(0) fails; a string read must still succeed.
        using var r = new Packet(new byte[] { 0, 0, 0, 0 });
        Assert.Equal("", r.ReadString());
    }

    [Fact]
    public void Received_bytes_of_128_or_more_read_as_question_marks()
    {
        using var r = new Packet(new byte[] { 2, 0, 0, 0, 0x41, 0xC3 });
        Assert.Equal("A?", r.ReadString());
    }

    /// <summary>
    /// The label is also the type name expected in the message. ReadBytes(0) is listed because
    /// asking for nothing at the end still throws.
    /// </summary>
    public static TheoryData<string, Func<Packet, object>> AtTheEnd => new()
    {
        { "byte", p => p.ReadByte() }, { "byte[]", p => p.ReadBytes(0) }, { "short", p => p.ReadShort() },
        { "int", p => p.ReadInt() }, { "long", p => p.ReadLong() }, { "float", p => p.ReadFloat() },
        { "bool", p => p.ReadBool() }, { "string", p => p.ReadString() },
    };

    [Theory]
    [MemberData(nameof(AtTheEnd))]
    public void A_read_at_the_end_fails_with_the_text_of_its_type(string type, Func<Packet, object> read)
    {
        using var p = new Packet(new byte[] { 1 });
        // Consuming the only byte puts the read position at the end of a packet that is not empty.
        p.ReadByte();
        var ex = Assert.Throws<PacketReadException>(() => read(p));
        Assert.Equal($"Could not read value of type '{type}'!", ex.Message);
    }

    [Fact]
    public void An_int_with_two_bytes_left_fails_but_not_with_the_int_text()
    {
        using var p = new Packet(new byte[] { 1, 2 });
        // Only a read that starts at the very end gets the typed text; one that starts with too
        // few bytes left throws another exception type.
        var ex = Assert.ThrowsAny<Exception>(() => p.ReadInt());
        Assert.IsNotType<PacketReadException>(ex);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x41 })]   // negative count
    [InlineData(new byte[] { 9, 0, 0, 0, 0x41 })]               // count past the end
    [InlineData(new byte[] { 9, 0 })]                           // no whole count
    public void Every_failure_inside_a_string_read_has_the_string_text(byte[] data)
    {
        // The two-byte row would make a bare ReadInt throw something else, so the string read has
        // to turn inner failures into its own exception.
        using var p = new Packet(data);
        Assert.Equal("Could not read value of type 'string'!", Assert.Throws<PacketReadException>(() => p.ReadString()).Message);
    }

    [Fact]
    public void Reset_false_unreads_an_int_and_reset_true_starts_over()
    {
        using var p = new Packet(new byte[] { 5, 0, 0, 0, 6, 0, 0, 0 });
        Assert.Equal(5, p.ReadInt());
        // Steps back four bytes: without it the next ReadInt would give 6.
        p.Reset(false);
        Assert.Equal(5, p.ReadInt());
        p.Reset(true);
        Assert.Equal(0, p.Length());
        // Reading 7 shows that Reset(true) also put the read position back to the start.
        p.SetBytes(new byte[] { 7, 0, 0, 0 });
        Assert.Equal(7, p.ReadInt());
    }

    [Fact]
    public void Disposing_twice_is_harmless_and_a_disposed_packet_holds_nothing()
    {
        var p = new Packet(3);
        p.Dispose();
        p.Dispose();
        Assert.Throws<ObjectDisposedException>(() => p.Length());
        Assert.Throws<ObjectDisposedException>(() => p.Write(1));
    }

    [Fact]
    public void A_null_string_cannot_be_written()
    {
        using var p = new Packet();
        // The cast picks the string overload, as a bare null would also fit byte[].
        Assert.Throws<ArgumentNullException>(() => p.Write((string)null!));
    }
}
