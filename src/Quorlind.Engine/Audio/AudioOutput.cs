namespace Quorlind.Engine.Audio;

/// <summary>Where the mixed sound goes.</summary>
public enum AudioOutput
{
    /// <summary>Mixed at the end of every frame, frame-delta × rate samples, into <see cref="AudioSystem.Capture"/>.</summary>
    Capture,
    /// <summary>Mixed at the end of every frame and dropped: no device, but the clock and the voices go on.</summary>
    Silent,
    /// <summary>Mixed by a sound device's callback on its own thread.</summary>
    Device,
}
