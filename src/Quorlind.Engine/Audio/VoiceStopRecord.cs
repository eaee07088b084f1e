namespace Quorlind.Engine.Audio;

/// <summary>One end of a play: run out, stopped, destroyed, replaced by a new play, or cancelled before it began.</summary>
public readonly record struct VoiceStopRecord(long Sample, string Clip, VoiceEnd Reason, bool Overlay);
