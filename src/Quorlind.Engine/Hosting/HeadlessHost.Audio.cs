using Quorlind.Engine.Audio;

namespace Quorlind.Engine.Hosting;

public sealed partial class HeadlessOptions
{
    public int AudioRate { get; init; } = AudioClock.DefaultRate;
    /// <summary>Keep every mixed sample in <see cref="AudioSystem.Capture"/>; off keeps only the voice logs.</summary>
    public bool CaptureAudio { get; init; } = true;
    /// <summary>Clips served instead of packaged ones, by asset path (synthetic clips in tests).</summary>
    public IReadOnlyDictionary<string, AudioClip>? ClipOverrides { get; init; }
    /// <summary>Runs as a desktop whose sound device could not be opened: <see cref="AudioSystem.SoundMissing"/> from the start.</summary>
    public bool NoSoundDevice { get; init; }
}

public sealed partial class HeadlessHost
{
    /// <summary>The offline mixer: capture buffer, voice-start and stop logs, audio clock = frame × delta.</summary>
    public AudioSystem Audio => Engine.Audio;

    partial void InitAudio();

    partial void InitAudio()
    {
        Engine.Audio.ConfigureFrameDriven(Options.AudioRate, Options.CaptureAudio);
        if (Options.ClipOverrides != null) Engine.Audio.OverrideClips(Options.ClipOverrides);
        if (Options.NoSoundDevice) Engine.Audio.ReportSoundMissing(true);
    }

    /// <summary>As a desktop's sound device that is lost (true) or back (false); the capture goes on either way.</summary>
    public void SetSoundMissing(bool missing) => Engine.Audio.ReportSoundMissing(missing);
}
