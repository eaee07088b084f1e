using System.Collections.Concurrent;

namespace Quorlind.Engine.Audio;

/// <summary>Why a play ended.</summary>
public enum VoiceEnd { Finished, Stopped, Destroyed, Replaced, Cancelled }
