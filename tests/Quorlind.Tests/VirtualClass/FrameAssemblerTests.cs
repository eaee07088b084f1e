/*
 * Feeds chunks of bytes to a FrameAssembler, as a socket would, and checks which frame bodies come
 * out, in what order, and how many bytes stay held. A frame is a four-byte length followed by a
 * body, so the expected bodies are frames cut from index 4 on. Feed is the shared path: it hands
 * the reads over in turn and gathers the bodies. The size tests call HandleData themselves to
 * watch the buffer, and the fuzz test passes the bodies on through a queue to the client's
 * handlers.
 */
namespace Quorlind.Tests.VirtualClass;

public sealed class FrameAssemblerTests
{
    private static readonly byte[] A = Wire.Message(10).Int(4).Str("Piano").Int(3).Int(2).Str("Ayse").Str("-").Frame;
    private static readonly byte[] B = Wire.Message(14).Frame;

    /// <summary>
    /// A false from HandleData ends the loop, so later reads are not handed over, but bodies
    /// delivered before it, even within the same read, stay in the result. Hex strings let whole
    /// lists be compared by value.
    /// </summary>
    private static List<string> Feed(FrameAssembler assembler, IEnumerable<byte[]> reads, out bool ok)
    {
        var bodies = new List<string>();
        ok = true;
        foreach (var read in reads)
            if (!assembler.HandleData(read, b => bodies.Add(Convert.ToHexString(b)))) { ok = false; break; }
        return bodies;
    }

    /// <summary>
    /// Cuts run from 1 to A.Length - 1, so neither part is empty. Cuts 1 to 3 fall inside the
    /// length and cut 4 falls exactly between length and body.
    /// </summary>
    public static IEnumerable<object[]> SplitPoints() => Enumerable.Range(1, A.Length - 1).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void A_frame_split_at_any_byte_comes_out_once_and_whole(int at)
    {
        using var assembler = new FrameAssembler();
        var bodies = Feed(assembler, new[] { A[..at], A[at..] }, out bool ok);
        Assert.True(ok);
        Assert.Equal(new[] { Convert.ToHexString(A[4..]) }, bodies);
        Assert.Equal(0, assembler.Buffered);
    }

    [Fact]
    public void Frames_merged_in_one_read_and_fed_a_byte_at_a_time_come_out_in_order()
    {
        var stream = A.Concat(B).Concat(A).ToArray();
        var expected = new[] { A[4..], B[4..], A[4..] }.Select(Convert.ToHexString).ToArray();
        using (var merged = new FrameAssembler())
            Assert.Equal(expected, Feed(merged, new[] { stream }, out _));
        using var bytewise = new FrameAssembler();
        Assert.Equal(expected, Feed(bytewise, stream.Select(b => new[] { b }), out _));
    }

    [Theory]
    [InlineData(oConstants.VirtualClass.MaxFrameLength + 1)]
    [InlineData(int.MaxValue)]
    public void A_length_above_the_cap_ends_the_stream_after_the_frames_before_it(int length)
    {
        using var assembler = new FrameAssembler();
        // The second B lies behind the bad length and must not come out. An empty buffer
        // afterwards shows that it was discarded, not kept for a later read.
        var read = B.Concat(BitConverter.GetBytes(length)).Concat(B).ToArray();
        var bodies = Feed(assembler, new[] { read }, out bool ok);
        Assert.False(ok);
        Assert.Equal(new[] { Convert.ToHexString(B[4..]) }, bodies);
        Assert.Equal(0, assembler.Buffered);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_length_of_0_or_less_drops_what_follows_in_its_read_and_the_stream_reads_on(int length)
    {
        using var assembler = new FrameAssembler();
        // The read ends in the first five bytes of A, which must go too. Were they kept, the whole
        // A in the second read would be joined to them and its length read from the wrong place.
        // The entire loss counts as one drop.
        var read = B.Concat(BitConverter.GetBytes(length)).Concat(B).Concat(A[..5]).ToArray();
        var bodies = Feed(assembler, new[] { read, A }, out bool ok);
        Assert.True(ok);
        Assert.Equal(1, assembler.Drops);
        Assert.Equal(new[] { B[4..], A[4..] }.Select(Convert.ToHexString), bodies);
        Assert.Equal(0, assembler.Buffered);
    }

    [Fact]
    public void A_frame_at_the_cap_is_accepted_and_one_above_it_is_not_buffered()
    {
        // The cap applies to the length value and leaves out its own four bytes: a 16-byte body
        // makes a 20-byte frame, so 4 + 15 = 19 bytes wait for the last one.
        using var assembler = new FrameAssembler(maxFrameLength: 16);
        Assert.True(assembler.HandleData(BitConverter.GetBytes(16), _ => { }));
        Assert.True(assembler.HandleData(new byte[15], _ => { }));
        Assert.Equal(19, assembler.Buffered);
        // The first byte completes the 16-byte frame. The length 17 behind it in the same read is
        // one above the cap, so the call returns false.
        Assert.False(assembler.HandleData(new byte[1].Concat(BitConverter.GetBytes(17)).ToArray(), _ => { }));
    }

    /// <summary>
    /// Random and mutated server frames straight into the decoder and the handlers: nothing escapes the queue,
    /// and the reassembly never holds more than one capped frame and one read.
    /// </summary>
    [Fact]
    public void A_fuzz_of_100000_server_frames_lets_no_failure_escape_and_keeps_memory_bounded()
    {
        using var run = new ClassRun();
        ServerMessagesTests.ShowScreen(run);
        // The fixed seed gives the same sequence of frames on each run, so a failure can be
        // repeated.
        var rng = new Random(31);
        var seeds = ServerMessagesTests.ValidBodies().ToArray();
        const int cap = 1 << 16;
        using var assembler = new FrameAssembler(cap);
        var queue = new ThreadManager.Queue();
        var handlers = ClientHandle.BuildHandlerTable();
        int frames = 0, drops = 0, maxBuffered = 0;
        while (frames < 100_000)
        {
            byte[] body;
            // Kind 0 is pure noise of 0 to 39 bytes; the others are valid bodies with one to three
            // bytes overwritten. Kind 2 is also cut short, to between 4 and Length - 1 bytes, so
            // at least one byte is lost.
            int kind = rng.Next(4);
            if (kind == 0)
            {
                body = new byte[rng.Next(0, 40)];
                rng.NextBytes(body);
            }
            else
            {
                body = (byte[])seeds[rng.Next(seeds.Length)].Clone();
                int flips = rng.Next(1, 4);
                for (int i = 0; i < flips && body.Length > 0; i++) body[rng.Next(body.Length)] = (byte)rng.Next(256);
                if (kind == 2 && body.Length > 4) body = body[..rng.Next(4, body.Length)];
            }
            // Mostly honest lengths, sometimes a lie.
            int length = rng.Next(20) == 0 ? rng.Next(int.MinValue, int.MaxValue) : body.Length;
            var frame = BitConverter.GetBytes(length).Concat(body).ToArray();
            int at = 0;
            bool ok = true;
            // Reads are 1 to 63 bytes long, as the upper bound of Next is exclusive, so lengths
            // and bodies are split at changing places.
            while (at < frame.Length && ok)
            {
                int n = Math.Min(frame.Length - at, rng.Next(1, 64));
                // The body is not handled here: the queue holds the call until UpdateMain, so an
                // exception that a handler let through the queue would come out there and fail the
                // test.
                ok = assembler.HandleData(frame.AsSpan(at, n), b => queue.ExecuteOnMainThread(() => Client.Dispatch(handlers, b)));
                at += n;
                maxBuffered = Math.Max(maxBuffered, assembler.Buffered);
            }
            if (!ok)
            {
                drops++;
                frames++;
                continue;
            }
            frames++;
            if (frames % 500 == 0) queue.UpdateMain();
        }
        // Runs what was queued since the last multiple of 500; a frame that ended in a drop skips
        // that check.
        queue.UpdateMain();
        // One frame in twenty has a random length and about half of those are positive, nearly all
        // above 65536, so some 2500 drops come from that alone.
        Assert.True(drops > 1000);
        // The bound is a body at the cap, its four length bytes and one read of at most 64 bytes.
        Assert.True(maxBuffered <= cap + 4 + 64, $"held {maxBuffered} bytes");
    }

    [Fact]
    public void A_long_frame_takes_room_only_as_its_bytes_come_and_gives_it_back_once_handed_over()
    {
        using var assembler = new FrameAssembler();
        var frame = Wire.Message(10).Bytes(new byte[1024 * 1024]).Frame;
        int bodies = 0;
        // Half of it, in reads as a socket gives them: the buffer holds about what came, not what the length says.
        int half = frame.Length / 2, at = 0;
        // The last read is shortened to half - at, so exactly half of the frame has been handed
        // over when the capacity is checked.
        for (; at < half; at += 16 * 1024) Assert.True(assembler.HandleData(frame.AsSpan(at, Math.Min(16 * 1024, half - at)), _ => bodies++));
        Assert.InRange(assembler.Capacity, half, 2 * half);
        Assert.True(assembler.HandleData(frame.AsSpan(half), _ => bodies++));
        Assert.Equal(1, bodies);
        Assert.Equal(0, assembler.Buffered);
        // A megabyte has passed through, so a capacity of at most 64 KiB shows that the large
        // buffer was let go.
        Assert.InRange(assembler.Capacity, 0, 64 * 1024);
    }
}
