using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorlind.Tests.Player;

/// <summary>
/// The far end of ALSA's file plugin: a named pipe that a thread of the test drains at the sample rate (float
/// stereo), keeping what it read. ALSA's null device asks for no time of its own, so the pipe is the device's clock:
/// a full pipe holds the writer back, as a sound card's buffer would; when nothing comes the time passes unheard,
/// as a card plays silence.
/// </summary>
public sealed class AlsaPipe : IDisposable
{
    private const int FrameBytes = 8;
    private readonly int _rate;
    private readonly int _fd;
    private readonly Thread _reader;
    private readonly MemoryStream _data = new();
    private readonly List<(long Bytes, long At)> _reads = new();
    private volatile bool _stop;
    private int _cutShort;

    /// <summary>
    /// Times the pipe ran dry while what came last was sound: the card's underrun, a note cut short. (A sleeping
    /// device stops after half a second of silence, which runs the pipe dry too, but cuts nothing.)
    /// </summary>
    public int CutShort => Volatile.Read(ref _cutShort);

    public AlsaPipe(string path, int rate)
    {
        Path = path;
        _rate = rate;
        if (mkfifo(path, 0x180) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
        // Read and write both: the open never waits for a writer, and a device closed and opened again finds it open.
        _fd = open(path, O_RDWR | O_NONBLOCK);
        if (_fd < 0) throw new IOException($"open {path}: errno {Marshal.GetLastPInvokeError()}");
        _ = fcntl(_fd, F_SETPIPE_SZ, 16384);    // about 40 ms held back at most, near a card's buffer
        _reader = new Thread(Drain) { IsBackground = true, Name = "ALSA pipe", Priority = ThreadPriority.Highest };
        _reader.Start();
    }

    public string Path { get; }

    private void Drain()
    {
        var buffer = new byte[16384];
        var clock = Stopwatch.StartNew();
        long taken = 0;
        bool loud = false, dry = false;
        while (!_stop)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * _rate) * FrameBytes;
            long room = Math.Min(due - taken, buffer.Length) / FrameBytes * FrameBytes;
            if (room > 0)
            {
                long n = read(_fd, buffer, (nint)room);
                if (n > 0)
                {
                    long at = Stopwatch.GetTimestamp();
                    lock (_data)
                    {
                        _data.Write(buffer, 0, (int)n);
                        _reads.Add((_data.Length, at));
                    }
                    taken += n;
                    loud = Loud(buffer.AsSpan(0, (int)(n / FrameBytes * FrameBytes)));
                }
                // Time nothing came for is gone, as on a card that ran dry; a little of it is kept for the writer's bursts.
                long slack = due - 4 * 512 * FrameBytes;
                if (taken < slack)
                {
                    if (!dry && loud) Interlocked.Increment(ref _cutShort);
                    dry = true;
                    taken = slack;
                }
                else dry = false;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Whether the last frame of what was read sounds.</summary>
    private static bool Loud(ReadOnlySpan<byte> read)
    {
        if (read.Length < FrameBytes) return false;
        var last = MemoryMarshal.Cast<byte, float>(read[^FrameBytes..]);
        return Math.Abs(last[0]) > 1e-4f || Math.Abs(last[1]) > 1e-4f;
    }

    /// <summary>What is played from now on.</summary>
    public IRecording Record()
    {
        lock (_data) return new Recording(this, _data.Length);
    }

    private sealed class Recording(AlsaPipe pipe, long from) : IRecording
    {
        public long Bytes { get { lock (pipe._data) return pipe._data.Length - from; } }

        public float[] Left()
        {
            byte[] bytes;
            lock (pipe._data) bytes = pipe._data.ToArray()[(int)from..];
            var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / FrameBytes * FrameBytes));
            var left = new float[samples.Length / 2];
            for (int i = 0; i < left.Length; i++) left[i] = samples[2 * i];
            return left;
        }

        /// <summary>The pipe is the card: a frame is taken when the read that holds it is made.</summary>
        public long TakenAt(long frame)
        {
            long at = from + (frame + 1) * FrameBytes;
            lock (pipe._data)
                foreach (var (bytes, time) in pipe._reads)
                    if (bytes >= at) return time;
            return long.MaxValue;
        }

        public void Dispose() { }
    }

    public void Dispose()
    {
        _stop = true;
        _reader.Join(TimeSpan.FromSeconds(2));
        _ = close(_fd);
        try { File.Delete(Path); } catch (IOException) { }
    }

    private const int O_RDWR = 2, O_NONBLOCK = 0x800, F_SETPIPE_SZ = 1031;

    [DllImport("libc.so.6", SetLastError = true)] private static extern int mkfifo(string path, uint mode);
    [DllImport("libc.so.6", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc.so.6", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc.so.6", SetLastError = true)] private static extern nint read(int fd, [Out] byte[] buffer, nint count);
    [DllImport("libc.so.6")] private static extern int close(int fd);
}
