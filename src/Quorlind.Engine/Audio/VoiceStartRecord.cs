namespace Quorlind.Engine.Audio;

/// <summary>One voice start as the mixer performed it.</summary>
public readonly record struct VoiceStartRecord(long StartSample, string Clip, float Volume, bool Overlay, bool Late, long RequestedSample);
