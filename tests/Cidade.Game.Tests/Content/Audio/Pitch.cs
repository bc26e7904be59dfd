using Cidade.Platform.Audio;

namespace Cidade.Game.Tests.Content.Audio;

/// <summary>Measurements on recorded sound.</summary>
internal static class Pitch
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// The fundamental frequency of a window by normalised autocorrelation: the shortest lag
    /// whose correlation comes within 10 % of the best one (so a period is not mistaken for
    /// two), refined between neighbouring lags. 0 when nothing in the range repeats.
    /// </summary>
    public static float Fundamental(float[] mono, int start, int length, float minHz = 40f, float maxHz = 400f)
    {
        int minLag = (int)(Rate / maxHz), maxLag = (int)(Rate / minHz);
        if (start < 0 || start + length + maxLag + 1 > mono.Length) return 0f;
        var r = new float[maxLag + 2];
        float best = 0f;
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = start; i < start + length; i++)
            {
                float a = mono[i], b = mono[i + lag];
                xy += a * b;
                xx += a * a;
                yy += b * b;
            }
            r[lag] = xx > 0 && yy > 0 ? (float)(xy / Math.Sqrt(xx * yy)) : 0f;
            if (lag >= minLag && lag <= maxLag) best = MathF.Max(best, r[lag]);
        }
        if (best < 0.3f) return 0f;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (r[lag] < 0.9f * best || r[lag] < r[lag - 1] || r[lag] < r[lag + 1]) continue;
            float a = r[lag - 1], b = r[lag], c = r[lag + 1];
            float denom = a - 2f * b + c;
            float shift = MathF.Abs(denom) > 1e-9f ? 0.5f * (a - c) / denom : 0f;
            return Rate / (lag + Math.Clamp(shift, -0.5f, 0.5f));
        }
        return 0f;
    }

    public static float Rms(float[] mono, int start, int length)
    {
        double sum = 0;
        int end = Math.Min(mono.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++) sum += mono[i] * (double)mono[i];
        return end > start ? (float)Math.Sqrt(sum / (end - start)) : 0f;
    }

    /// <summary>Left and right averaged.</summary>
    public static float[] Mono(AudioClip stereo)
    {
        if (stereo.Channels == 1) return stereo.Samples;
        var m = new float[stereo.FrameCount];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (stereo.Samples[2 * i] + stereo.Samples[2 * i + 1]);
        return m;
    }
}
