namespace Cidade.Platform.Audio;

// The limiter that keeps the summed output from clipping.
public sealed partial class AudioMixer
{
    private float limiterGain = 1f;
    private float limiterThreshold = 0.89f;

    /// <summary>Peak level the limiter holds the output under.</summary>
    public float LimiterThreshold
    {
        get => limiterThreshold;
        set => limiterThreshold = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : limiterThreshold;
    }

    /// <summary>
    /// Peak limiter: the gain drops at once to keep each sample under the threshold and recovers
    /// over about a tenth of a second, so loud moments are turned down instead of clipped.
    /// </summary>
    private void Limit(Span<float> output, int frames)
    {
        const float Release = 1f / (0.1f * SampleRate);
        float threshold = limiterThreshold;
        float g = limiterGain;
        for (int i = 0; i < frames; i++)
        {
            float l = output[2 * i], r = output[2 * i + 1];
            if (!float.IsFinite(l) || !float.IsFinite(r)) l = r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * Release;
            if (peak * g > threshold) g = threshold / peak;
            output[2 * i] = Math.Clamp(l * g, -1f, 1f);
            output[2 * i + 1] = Math.Clamp(r * g, -1f, 1f);
        }
        limiterGain = g;
    }
}
