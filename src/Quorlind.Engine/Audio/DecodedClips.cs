using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Quorlind.Engine.Audio;

/// <summary>
/// Clips decoded from sound files, shared by the hosts of one process that read the same bytes at the same rate
/// under the same name: a clip is immutable, and decoding an MP3 costs far more than reading and hashing it.
/// The app's one host keeps every clip it loads anyway; the clips held here past that are bounded by a budget,
/// beyond which a clip is held weakly and lives only while some host's asset cache keeps it.
/// </summary>
internal static class DecodedClips
{
    /// <summary>Sample bytes held firmly: room for every packaged sound several times over.</summary>
    internal const long Budget = 256L << 20;

    private readonly record struct Key(string Name, int Rate, UInt128 Low, UInt128 High);

    /// <summary>A clip within the budget is held by <see cref="Firm"/>; one beyond it only by <see cref="Weak"/>.</summary>
    private sealed record Entry(AudioClip? Firm, WeakReference<AudioClip> Weak)
    {
        public AudioClip? Clip => Firm ?? (Weak.TryGetTarget(out var clip) ? clip : null);
    }

    private static readonly Dictionary<Key, Entry> s_clips = new();
    private static readonly Lock s_lock = new();
    private static long s_firmBytes;

    /// <summary>The clip of these bytes, decoded now or by an earlier load; a file that fails to decode throws each time.</summary>
    public static AudioClip Decode(string name, byte[] bytes, int rate)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        var halves = MemoryMarshal.Cast<byte, UInt128>(hash);
        var key = new Key(name, rate, halves[0], halves[1]);
        lock (s_lock)
            if (s_clips.TryGetValue(key, out var known) && known.Clip is { } shared) return shared;

        // Decoded outside the lock: hosts loading different files decode them side by side.
        var clip = AudioDecoding.Decode(name, bytes, rate);
        long size = (long)clip.Frames * clip.Channels * (clip.Is16Bit ? sizeof(short) : sizeof(float));
        lock (s_lock)
        {
            // Two hosts that decoded one file at once both get the first one's clip.
            if (s_clips.TryGetValue(key, out var known) && known.Clip is { } first) return first;
            bool firm = s_firmBytes + size <= Budget;
            if (firm) s_firmBytes += size;
            s_clips[key] = new Entry(firm ? clip : null, new WeakReference<AudioClip>(clip));
            return clip;
        }
    }
}
