using BenchmarkDotNet.Attributes;

namespace Quorlind.Bench;

/// <summary>
/// The class protocol's codec: a melody message (one 16-measure 4/4 melody file, as the class melodies reply
/// carries it) and a class-list message of 10 classes, each encoded and decoded; and the reassembly of a
/// 64 KiB stream of such frames fed one byte per read, the worst split a socket can give.
/// </summary>
[MemoryDiagnoser]
public class ProtocolBench
{
    private byte[] _melodyFile = null!;
    private byte[] _melodyBody = null!;
    private byte[] _classListBody = null!;
    private byte[] _stream = null!;

    [GlobalSetup]
    public void Setup()
    {
        var channel = new ChannelProperties(Definitions.TimeTypes.T44, 16, Definitions.ClefType.SolClef, 0);
        var day = new DateTime(2024, 3, 5);
        var melody = new MelodyProperties("Bench", 80, true, Definitions.TimeTypes.T44, 0, channel, 7, day, day);
        _melodyFile = MelodyIO.MelodyToBytes(melody, "Bench", melody.CreationTime, melody.EditTime);
        _melodyBody = EncodeMelodyMessage();
        _classListBody = EncodeClassList();
        using var frames = new MemoryStream();
        while (frames.Length < 64 * 1024)
        {
            frames.Write(BitConverter.GetBytes(_classListBody.Length));
            frames.Write(_classListBody);
        }
        _stream = frames.ToArray();
    }

    [Benchmark]
    public byte[] EncodeMelodyMessage()
    {
        using var p = new Packet((int)ServerPackets.melodiesInVirtualClass);
        p.Write(1);
        p.Write(_melodyFile.Length);
        p.Write(42);
        p.Write(_melodyFile);
        p.WriteLength();
        return p.ToArray();
    }

    [Benchmark]
    public MelodyProperties? DecodeMelodyMessage()
    {
        using var p = new Packet(_melodyBody);
        p.ReadInt();   // length
        p.ReadInt();   // id
        int n = p.ReadInt();
        MelodyProperties? last = null;
        for (int i = 0; i < n; i++)
        {
            int m = p.ReadInt();
            p.ReadInt();
            MelodyIO.TryReadMelody(p.ReadBytes(m), out last, out _);
        }
        return last;
    }

    [Benchmark]
    public byte[] EncodeClassList()
    {
        using var p = new Packet((int)ServerPackets.basicVirtualClassInfoIncomeAsList);
        p.Write(10);
        for (int i = 0; i < 10; i++)
        {
            p.Write(i + 1);
            p.Write("Class number " + i);
            p.Write(1000 + i);
        }
        p.WriteLength();
        return p.ToArray();
    }

    [Benchmark]
    public int DecodeClassList()
    {
        using var p = new Packet(_classListBody);
        p.ReadInt();
        p.ReadInt();
        int n = p.ReadInt(), sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += p.ReadInt();
            sum += p.ReadString().Length;
            sum += p.ReadInt();
        }
        return sum;
    }

    /// <summary>Bodies out of a 64 KiB stream read one byte at a time.</summary>
    [Benchmark]
    public int ReassembleOneByteReads()
    {
        using var assembler = new FrameAssembler();
        int bodies = 0;
        for (int i = 0; i < _stream.Length; i++)
            assembler.HandleData(_stream.AsSpan(i, 1), _ => bodies++);
        return bodies;
    }
}
