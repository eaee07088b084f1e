using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind.Bench;

/// <summary>Mixer cost per second of audio (48 kHz stereo, 512-frame blocks), with voices that may be fading.</summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Rate = 48000, Block = 512;
    private Mixer _mixer = null!;
    private MixSource[] _sources = null!;
    private readonly float[] _out = new float[Block * 2];

    [Params(8, 32, 64)] public int Voices;

    /// <summary>A volume change for every voice in every block (more often than the per-frame fades).</summary>
    [Params(false, true)] public bool Fading;

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(1);
        var noise = Enumerable.Range(0, Rate * 4).Select(_ => (float)(rnd.NextDouble() - 0.5) * 0.1f).ToArray();
        var clip = AudioClip.Mono("noise", noise);
        _mixer = new Mixer(Rate);
        _sources = new MixSource[Voices];
        for (int i = 0; i < Voices; i++)
        {
            _sources[i] = new MixSource(null);
            _mixer.Post(new MixCommand(MixCommandKind.Play, _sources[i], clip, new PlayToken(), i * 997, Loop: true, Value: 0.5f));
        }
    }

    [Benchmark(Description = "one second of audio")]
    public void OneSecond()
    {
        float g = 0.5f;
        for (int b = 0; b < Rate / Block; b++)
        {
            if (Fading)
            {
                g = g > 0.1f ? g * 0.99f : 0.5f;
                foreach (var s in _sources) _mixer.Post(new MixCommand(MixCommandKind.Gain, s, Value: g));
            }
            _mixer.Render(_out);
        }
        while (_mixer.TryTakeEvent(out _)) { }
    }
}

/// <summary>Time to decode all 78 packaged piano clips, one after another and on all cores.</summary>
public class PianoLoadBench
{
    private byte[][] _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = AssetStore.FindDefaultRoot() ?? throw new InvalidOperationException("assets folder not found");
        _files = Enumerable.Range(-41, 78).Select(n => File.ReadAllBytes(Path.Combine(root, "PianoMidi", n + ".mp3"))).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int Sequential()
    {
        int frames = 0;
        foreach (var f in _files) frames += AudioDecoding.Decode("p", f).Frames;
        return frames;
    }

    [Benchmark]
    public int Parallel()
    {
        var clips = new AudioClip[_files.Length];
        System.Threading.Tasks.Parallel.For(0, _files.Length, i => clips[i] = AudioDecoding.Decode("p", _files[i]));
        return clips.Sum(c => c.Frames);
    }
}
