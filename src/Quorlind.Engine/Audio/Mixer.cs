using System.Collections.Concurrent;

namespace Quorlind.Engine.Audio;

internal sealed class MixPlay
{
    internal required AudioClip Clip;
    internal required PlayToken Token;
    internal long Start;            // output sample of clip frame 0
    internal long Cursor;           // next clip frame to mix (grows past Frames when looping)
    internal bool Loop, Overlay, Begun;
    internal float Scale = 1;
}

internal enum MixCommandKind { Play, Overlay, Gain, Stop }

internal readonly record struct MixCommand(
    MixCommandKind Kind, MixSource Source, AudioClip? Clip = null, PlayToken? Token = null,
    long Start = Mixer.Now, bool Loop = false, float Value = 1, float Scale = 1, AudioBus? Bus = null,
    VoiceEnd Reason = VoiceEnd.Stopped);

internal enum MixEventKind { Started, Late, Ended }

/// <summary>Reported by the mixer to the main thread after each block.</summary>
internal readonly record struct MixEvent(
    MixEventKind Kind, MixSource Source, PlayToken Token, string Clip, long Sample, float Volume,
    long Requested = 0, VoiceEnd Reason = VoiceEnd.Finished, bool Overlay = false);

/// <summary>
/// The mixer shared by both hosts: float stereo, one sum of all buses. Commands from the main thread are queued
/// (lock-free) and applied at the start of the next block; a play whose start sample lies inside a block starts
/// exactly there. <see cref="Position"/> is the next sample to mix.
/// </summary>
internal sealed class Mixer
{
    /// <summary>Start marker: the first sample not yet mixed.</summary>
    public const long Now = long.MinValue;
    public const int Channels = 2;
    /// <summary>Length of the linear ramp of a volume change (about 2.7 ms at 48 kHz).</summary>
    public const int RampFrames = 128;

    private readonly ConcurrentQueue<MixCommand> _commands = new();
    private readonly ConcurrentQueue<MixEvent> _events = new();
    private readonly List<MixSource> _active = new();
    private float[] _gains = new float[512];
    private long _position;

    public Mixer(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Rate = rate;
    }

    public int Rate { get; }

    /// <summary>The next sample to mix; readable from any thread.</summary>
    public long Position => Interlocked.Read(ref _position);

    public int ActiveSources => _active.Count;

    /// <summary>Nothing sounds and nothing is asked for: read where no block is being mixed (the device locked, or frame-driven).</summary>
    public bool Idle => _commands.IsEmpty && _active.Count == 0;

    public void Post(in MixCommand command) => _commands.Enqueue(command);

    private Limiter? _limiter;

    /// <summary>The limit the output is kept under; null: the sum as it is. Set from any thread, taken up at the next block.</summary>
    public OutputLimit? Limit
    {
        get => Volatile.Read(ref _limiter)?.Limit;
        set
        {
            if (Limit == value) return;
            Volatile.Write(ref _limiter, value == null ? null : new Limiter(value, Rate));
        }
    }

    public bool TryTakeEvent(out MixEvent e) => _events.TryDequeue(out e);

    /// <summary>Mixes the next output.Length / 2 frames, interleaved stereo, into a cleared buffer.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        long blockStart = _position;
        while (_commands.TryDequeue(out var c)) Apply(c, blockStart);
        if (frames == 0) return;
        if (_gains.Length < frames) _gains = new float[Math.Max(frames, _gains.Length * 2)];

        for (int s = _active.Count - 1; s >= 0; s--)
        {
            var src = _active[s];
            float bus = src.Bus?.CurrentVolume ?? 1f;
            bool ramping = src.RampLeft > 0;
            if (ramping)
            {
                for (int i = 0; i < frames; i++)
                {
                    if (src.RampLeft > 0)
                    {
                        src.Gain += src.Step;
                        if (--src.RampLeft == 0) src.Gain = src.Target;
                    }
                    _gains[i] = src.Gain * bus;
                }
            }
            float constant = src.Gain * bus;

            for (int p = src.Plays.Count - 1; p >= 0; p--)
            {
                var play = src.Plays[p];
                long offset = play.Start - blockStart;
                if (offset >= frames) continue;                 // not due in this block
                int from = (int)Math.Max(0, offset);
                if (!play.Begun)
                {
                    play.Begun = true;
                    play.Token.MarkStarted(play.Start);
                    _events.Enqueue(new MixEvent(MixEventKind.Started, src, play.Token, play.Clip.Name, play.Start,
                        src.Target * play.Scale, Overlay: play.Overlay));
                }
                bool done = MixPlay(play, output, from, frames, ramping ? _gains : null, constant * play.Scale, play.Scale);
                if (done)
                {
                    play.Token.MarkEnded();
                    _events.Enqueue(new MixEvent(MixEventKind.Ended, src, play.Token, play.Clip.Name,
                        play.Start + play.Clip.Frames, 0, Reason: VoiceEnd.Finished, Overlay: play.Overlay));
                    src.Plays.RemoveAt(p);
                }
            }
            if (src.Plays.Count == 0) Unlist(src, s);
        }
        Volatile.Read(ref _limiter)?.Apply(output);
        Interlocked.Exchange(ref _position, blockStart + frames);
    }

    /// <summary>Adds one play into the block from frame <paramref name="from"/>; true when the clip has run out.</summary>
    private static bool MixPlay(MixPlay play, Span<float> output, int from, int frames, float[]? gains, float gain, float scale)
    {
        var clip = play.Clip;
        // 16-bit samples are mixed in float: their step size goes into the gains.
        return clip.Pcm16 is { } pcm
            ? MixPlay(play, pcm, output, from, frames, gains, gain * clip.Unit16, scale * clip.Unit16)
            : MixPlay(play, clip.Data!, output, from, frames, gains, gain, scale);
    }

    private static bool MixPlay<T>(MixPlay play, T[] samples, Span<float> output, int from, int frames, float[]? gains,
                                   float gain, float scale) where T : unmanaged, System.Numerics.INumberBase<T>
    {
        var clip = play.Clip;
        var data = new Samples<T>(samples);
        int len = clip.Frames;
        if (len == 0) return true;
        int ch = clip.Channels;
        int i = from;
        while (i < frames)
        {
            long cur = play.Cursor;
            if (cur >= len)
            {
                if (!play.Loop) return true;
                cur %= len;
                play.Cursor = cur;
            }
            int run = (int)Math.Min(frames - i, len - cur);
            int at = (int)cur * ch;
            if (gains == null)
            {
                if (ch == 1)
                    for (int k = 0; k < run; k++)
                    {
                        float v = data[at + k] * gain;
                        output[(i + k) * 2] += v;
                        output[(i + k) * 2 + 1] += v;
                    }
                else
                    for (int k = 0; k < run; k++)
                    {
                        output[(i + k) * 2] += data[at + k * 2] * gain;
                        output[(i + k) * 2 + 1] += data[at + k * 2 + 1] * gain;
                    }
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    float g = gains[i + k] * scale;
                    if (ch == 1)
                    {
                        float v = data[at + k] * g;
                        output[(i + k) * 2] += v;
                        output[(i + k) * 2 + 1] += v;
                    }
                    else
                    {
                        output[(i + k) * 2] += data[at + k * 2] * g;
                        output[(i + k) * 2 + 1] += data[at + k * 2 + 1] * g;
                    }
                }
            }
            i += run;
            play.Cursor = cur + run;
        }
        return !play.Loop && play.Cursor >= len;
    }

    private readonly struct Samples<T>(T[] data) where T : unmanaged, System.Numerics.INumberBase<T>
    {
        public float this[int i] => float.CreateTruncating(data[i]);
    }

    private void Apply(in MixCommand c, long blockStart)
    {
        var src = c.Source;
        switch (c.Kind)
        {
            case MixCommandKind.Play:
            {
                for (int p = src.Plays.Count - 1; p >= 0; p--)
                    if (!src.Plays[p].Overlay) End(src, p, VoiceEnd.Replaced, blockStart);
                long start = c.Start == Now ? blockStart : c.Start;
                if (start < blockStart)
                {
                    _events.Enqueue(new MixEvent(MixEventKind.Late, src, c.Token!, c.Clip!.Name, blockStart, c.Value, Requested: start));
                    start = blockStart;
                }
                SetGain(src, c.Value);
                src.Bus = c.Bus;
                src.Plays.Add(new MixPlay { Clip = c.Clip!, Token = c.Token!, Start = start, Loop = c.Loop });
                List(src);
                break;
            }
            case MixCommandKind.Overlay:
                SetGain(src, c.Value);
                src.Bus = c.Bus;
                src.Plays.Add(new MixPlay { Clip = c.Clip!, Token = c.Token!, Start = blockStart, Overlay = true, Scale = c.Scale });
                List(src);
                break;
            case MixCommandKind.Gain:
                SetGain(src, c.Value);
                break;
            case MixCommandKind.Stop:
                for (int p = src.Plays.Count - 1; p >= 0; p--) End(src, p, c.Reason, blockStart);
                int idx = _active.IndexOf(src);
                if (idx >= 0) Unlist(src, idx);
                break;
        }
    }

    /// <summary>A silent source takes the new gain at once; a sounding one ramps to it.</summary>
    private static void SetGain(MixSource src, float gain)
    {
        bool sounding = false;
        foreach (var p in src.Plays) if (p.Begun) { sounding = true; break; }
        if (!sounding)
        {
            src.Gain = src.Target = gain;
            src.RampLeft = 0;
            return;
        }
        if (gain == src.Target) return;
        src.Target = gain;
        src.RampLeft = RampFrames;
        src.Step = (gain - src.Gain) / RampFrames;
    }

    private void End(MixSource src, int index, VoiceEnd reason, long at)
    {
        var play = src.Plays[index];
        src.Plays.RemoveAt(index);
        play.Token.MarkEnded();
        _events.Enqueue(new MixEvent(MixEventKind.Ended, src, play.Token, play.Clip.Name, at, 0,
            Reason: play.Begun ? reason : VoiceEnd.Cancelled, Overlay: play.Overlay));
    }

    private void List(MixSource src)
    {
        if (src.Listed) return;
        src.Listed = true;
        _active.Add(src);
    }

    private void Unlist(MixSource src, int index)
    {
        src.Listed = false;
        _active.RemoveAt(index);
    }
}
