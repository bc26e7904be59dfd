namespace Cidade.Platform.Audio;

/// <summary>
/// The mixer's look-ahead peak limiter on interleaved stereo. The output runs
/// <see cref="LookAheadFrames"/> behind the input; the gain starts to fall that long before a
/// peak arrives and reaches what the peak needs just as it passes, so a loud transient (the
/// engine's start-up thump, a crash) keeps its shape turned down instead of being flattened
/// against the ceiling. Afterwards the gain comes back over <see cref="ReleaseSeconds"/>, slowly
/// enough that a burst does not make the sound pump.
/// </summary>
/// <remarks>
/// Per sample: the gain a sample needs (threshold over its peak, at most 1) goes through a
/// running minimum over the look-ahead window, then a running average over the same window
/// (the smooth attack: every value averaged at the moment a peak leaves the delay is at most
/// what it needs), then a release that only slows the way back up. Single-threaded, no
/// allocation after construction.
/// </remarks>
internal sealed class AudioLimiter
{
    public const float LookAheadSeconds = 0.003f;
    /// <summary>Time constant of the way back to full gain, seconds.</summary>
    public const float ReleaseSeconds = 0.1f;

    private readonly int window;
    private readonly float[] delay;          // interleaved stereo, window frames
    private readonly float[] needRing;       // the held minimum of the last window frames (for the average)
    private readonly long[] minIndex;        // monotonic queue for the running minimum
    private readonly float[] minValue;
    private readonly float release;
    private int minHead, minCount;
    private long frame;
    private int ring;
    private double needSum;
    private float gain = 1f;

    public AudioLimiter(int sampleRate)
    {
        window = Math.Max(1, (int)MathF.Round(LookAheadSeconds * sampleRate));
        delay = new float[window * 2];
        needRing = new float[window];
        Array.Fill(needRing, 1f);
        needSum = window;
        minIndex = new long[window + 1];
        minValue = new float[window + 1];
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>Frames the output lags the input.</summary>
    public int LookAheadFrames => window;

    /// <summary>The gain applied to the last frame that left the limiter.</summary>
    public float Gain => gain;

    /// <summary>Limits <paramref name="frames"/> stereo frames of <paramref name="output"/> in place to peaks under <paramref name="threshold"/>.</summary>
    public void Process(Span<float> output, int frames, float threshold)
    {
        for (int i = 0; i < frames; i++)
        {
            float l = output[2 * i], r = output[2 * i + 1];
            if (!float.IsFinite(l) || !float.IsFinite(r)) l = r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > threshold ? threshold / peak : 1f;

            // Running minimum of what the last window + 1 samples need.
            int capacity = minIndex.Length;
            while (minCount > 0 && minValue[(minHead + minCount - 1) % capacity] >= need) minCount--;
            int slot = (minHead + minCount) % capacity;
            minIndex[slot] = frame;
            minValue[slot] = need;
            minCount++;
            while (minIndex[minHead] < frame - window)
            {
                minHead = (minHead + 1) % capacity;
                minCount--;
            }
            float held = minValue[minHead];

            // Running average of the held minimum over the window: the smooth way down.
            needSum += held - needRing[ring];
            needRing[ring] = held;
            float attack = (float)(needSum / window);

            if (attack < gain) gain = attack;
            else gain += (attack - gain) * release;
            if (!(gain > 0f)) gain = 0f;

            // Out goes the sample from a window ago, turned down by the gain it needed.
            float dl = delay[2 * ring], dr = delay[2 * ring + 1];
            delay[2 * ring] = l;
            delay[2 * ring + 1] = r;
            ring = (ring + 1) % window;
            output[2 * i] = Math.Clamp(dl * gain, -1f, 1f);
            output[2 * i + 1] = Math.Clamp(dr * gain, -1f, 1f);
            frame++;
        }
        // The sum drifts by rounding over hours of sound: take it afresh once a block.
        double sum = 0;
        foreach (var v in needRing) sum += v;
        needSum = sum;
    }
}
