namespace Cidade.Platform.Audio;

// The limiter that keeps the summed output from clipping.
public sealed partial class AudioMixer
{
    private readonly AudioLimiter limiter = new(SampleRate);
    private float limiterThreshold = 0.89f;

    /// <summary>Peak level the limiter holds the output under.</summary>
    public float LimiterThreshold
    {
        get => limiterThreshold;
        set => limiterThreshold = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : limiterThreshold;
    }

    /// <summary>Frames the mixed output lags the mix, for the limiter to see peaks coming.</summary>
    internal int LimiterLookAheadFrames => limiter.LookAheadFrames;

    /// <summary>Loud moments are turned down with a few milliseconds of look-ahead instead of clipped (see <see cref="AudioLimiter"/>).</summary>
    private void Limit(Span<float> output, int frames) => limiter.Process(output, frames, limiterThreshold);
}
