namespace Quorlind.Engine.Audio;

/// <summary>The audio clock of the current host, in seconds as a double.</summary>
public static class AudioClock
{
    public const int DefaultRate = 48000;

    private static AudioSystem A => EngineHost.Current.Audio;

    /// <summary>The next sample to mix, in seconds (headless: frame × delta).</summary>
    public static double Now => A.Now;
    /// <summary>The clock as first read in this frame, the same for every read until the frame ends.</summary>
    public static double FrameNow => A.FrameNow;
    public static int Rate => A.Rate;
    /// <summary>The sample of an audio-clock time: round(t × rate).</summary>
    public static long SampleOf(double time) => A.SampleOf(time);
}
