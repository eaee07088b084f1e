using System.Collections.Concurrent;

namespace Quorlind.Engine.Audio;

/// <summary>The mixer's side of one voice: its gain with the ramp in progress, and its plays.</summary>
internal sealed class MixSource
{
    internal readonly AudioVoice? Owner;
    internal float Gain = 1, Target = 1, Step;
    internal int RampLeft;
    internal AudioBus? Bus;
    internal readonly List<MixPlay> Plays = new(2);
    internal bool Listed;

    internal MixSource(AudioVoice? owner) { Owner = owner; }
}
