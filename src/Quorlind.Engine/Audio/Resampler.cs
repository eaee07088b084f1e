namespace Quorlind.Engine.Audio;

/// <summary>Band-limited (windowed-sinc) resampling, done once when a clip is made, never while mixing.</summary>
public static class Resampler
{
    private const int ZeroCrossings = 16;

    /// <summary>Frames after converting <paramref name="frames"/> from one rate to another: the same duration, rounded up.</summary>
    public static int FramesAtRate(int frames, int fromRate, int toRate) =>
        (int)(((long)frames * toRate + fromRate - 1) / fromRate);

    public static float[] ToRate(float[] data, int channels, int fromRate, int toRate)
    {
        if (fromRate == toRate) return (float[])data.Clone();
        int frames = data.Length / channels;
        return Resample(data, channels, fromRate / (double)toRate, FramesAtRate(frames, fromRate, toRate));
    }

    /// <summary>
    /// Reads the source at positions i × <paramref name="step"/> (in source frames) for i = 0 .. outFrames − 1.
    /// A step above 1 reads faster (higher pitch, or a lower rate), and the filter's cut-off drops to keep it free of aliasing.
    /// </summary>
    public static float[] Resample(ReadOnlySpan<float> data, int channels, double step, int outFrames)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        int frames = data.Length / channels;
        var output = new float[outFrames * channels];
        double fc = Math.Min(1.0, 1.0 / step);
        double half = ZeroCrossings / fc;
        int taps = (int)Math.Ceiling(half) * 2 + 2;
        var weights = new double[taps];
        for (int i = 0; i < outFrames; i++)
        {
            double x = i * step;
            int first = (int)Math.Floor(x - half) + 1;
            double sum = 0;
            int n = 0;
            for (int k = first; k < first + taps; k++, n++)
            {
                double d = x - k;
                double w = 0;
                if (Math.Abs(d) < half)
                {
                    double a = Math.PI * fc * d;
                    double sinc = Math.Abs(a) < 1e-12 ? 1.0 : Math.Sin(a) / a;
                    double wx = Math.PI * (d / half + 1);      // Blackman over (−half, half)
                    double win = 0.42 - 0.5 * Math.Cos(wx) + 0.08 * Math.Cos(2 * wx);
                    w = sinc * win;
                }
                weights[n] = w;
                sum += w;
            }
            if (sum == 0) continue;
            for (int c = 0; c < channels; c++)
            {
                double acc = 0;
                n = 0;
                for (int k = first; k < first + taps; k++, n++)
                {
                    if ((uint)k >= (uint)frames || weights[n] == 0) continue;
                    acc += data[k * channels + c] * weights[n];
                }
                output[i * channels + c] = (float)(acc / sum);
            }
        }
        return output;
    }
}
