using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

/// <summary>
/// The controller of one player voice: when it starts and when it begins to fade. The fade is frame-timed,
/// the volume shrinking by 10 × frame time of itself each frame, until the voice is quiet enough to remove.
/// </summary>
public sealed class AudioSourceController : Behaviour
{
    /// <summary>Volume at or below which a fading voice is silenced and removed.</summary>
    public const float SilentVolume = 0.005f;
    /// <summary>Fraction of its volume a fading voice loses per second of frame time.</summary>
    public const double FadeSpeed = 10;

    public AudioVoice? audioSource;
    /// <summary>Audio-clock time at which the voice starts to fade out.</summary>
    public double endTime;
    /// <summary>Audio-clock time at which the voice starts to sound.</summary>
    public double startTime;

    private Routine? _fade;

    protected override void OnCreated() => audioSource = Node.Get<AudioVoice>();

    /// <summary>Fades the voice out from audio-clock time <paramref name="dspTime"/> on; replaces any fade set before.</summary>
    public void fadeAudioSourceFunction(double dspTime)
    {
        StopRoutine(_fade);
        endTime = dspTime;
        _fade = StartRoutine(FadeRoutine(dspTime));
    }

    private IEnumerator FadeRoutine(double end)
    {
        yield return Wait.AudioTime(end);
        while (true)
        {
            var source = audioSource;
            if (source == null || !source.IsAlive)
            {
                Node.Destroy();
                yield break;
            }
            if (source.Volume > SilentVolume)
            {
                source.Volume *= (float)(1 - Math.Min(1, FadeSpeed * Clock.Delta));
                yield return null;
                continue;
            }
            source.Volume = 0;
            source.Stop();
            Node.Destroy();
            yield break;
        }
    }
}
