namespace Quorlind.Engine.Audio;

/// <summary>
/// How the mixed output is kept under full scale: a sample below <see cref="Knee"/> passes untouched; a louder
/// passage is turned down on its first sample over the knee, smoothly towards <see cref="Ceiling"/>, which it never
/// reaches, and comes back up after it (held through the slowest waveform's period first). No look-ahead: nothing is delayed.
/// </summary>
public sealed record OutputLimit(float Knee, float Ceiling)
{
    /// <summary>How long the turned-down gain is held after the loudest sample, longer than a period of the lowest note.</summary>
    public const double HoldSeconds = 0.05;

    /// <summary>Time constant of the gain's return once the hold is over.</summary>
    public const double ReleaseSeconds = 0.2;
}

/// <summary>The mixer's side of an <see cref="OutputLimit"/>: the envelope of the output's peaks (mixer thread only).</summary>
internal sealed class Limiter(OutputLimit limit, int rate)
{
    private readonly float _knee = limit.Knee, _room = limit.Ceiling - limit.Knee;
    private readonly int _hold = (int)(OutputLimit.HoldSeconds * rate);
    private readonly float _release = (float)Math.Exp(-1.0 / (OutputLimit.ReleaseSeconds * rate));
    private float _envelope;
    private int _held;

    public OutputLimit Limit { get; } = limit;

    /// <summary>Limits an interleaved stereo block in place; both channels take one gain, so the image stays.</summary>
    public void Apply(Span<float> output)
    {
        for (int i = 0; i + 1 < output.Length; i += 2)
        {
            float peak = Math.Max(Math.Abs(output[i]), Math.Abs(output[i + 1]));
            if (peak >= _envelope)
            {
                _envelope = peak;
                _held = _hold;
            }
            else if (_held > 0) _held--;
            else _envelope *= _release;
            if (_envelope <= _knee) continue;
            // Above the knee the envelope's peak maps onto a curve that leaves the knee at slope 1 and nears the ceiling.
            float over = _envelope - _knee;
            float gain = (_knee + _room * (1 - MathF.Exp(-over / _room))) / _envelope;
            output[i] *= gain;
            output[i + 1] *= gain;
        }
    }
}
