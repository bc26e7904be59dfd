using Cidade.Platform.Audio;

namespace Cidade.Platform.Tests.Audio;

public sealed class LimiterTests
{
    private const int Rate = AudioMixer.SampleRate;
    private const float Ceiling = 0.89f;

    /// <summary>Runs mono <paramref name="signal"/> through a fresh limiter in blocks, as the mixer does; returns the left channel out.</summary>
    private static float[] Limit(float[] signal, AudioLimiter? limiter = null, List<float>? gains = null)
    {
        limiter ??= new AudioLimiter(Rate);
        var result = new float[signal.Length];
        const int Block = 512;
        var buffer = new float[Block * 2];
        for (int at = 0; at < signal.Length; at += Block)
        {
            int n = Math.Min(Block, signal.Length - at);
            for (int i = 0; i < n; i++) buffer[2 * i] = buffer[2 * i + 1] = signal[at + i];
            limiter.Process(buffer, n, Ceiling);
            for (int i = 0; i < n; i++) result[at + i] = buffer[2 * i];
            gains?.Add(limiter.Gain);
        }
        return result;
    }

    /// <summary>
    /// The longest run of samples pinned at the ceiling: at it and no different from the one
    /// before, where the sound itself was still moving.
    /// </summary>
    private static int LongestFlatRun(float[] x)
    {
        int best = 0, run = 0;
        for (int i = 1; i < x.Length; i++)
        {
            bool pinned = MathF.Abs(x[i]) >= Ceiling - 1e-3f && MathF.Abs(x[i] - x[i - 1]) < 1e-6f;
            run = pinned ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    public static TheoryData<string, float[]> LoudShapes()
    {
        // A slow thump (a 40 Hz half wave at three times the ceiling, as the engine's start-up
        // gives), a sharp click, and a loud 200 Hz tone held for half a second.
        var thump = new float[Rate / 4];
        for (int i = 0; i < Rate / 80; i++) thump[Rate / 20 + i] = 2.7f * MathF.Sin(MathF.PI * i / (Rate / 80f));
        var click = new float[Rate / 4];
        for (int i = 0; i < 40; i++) click[Rate / 20 + i] = i < 20 ? i / 5f : (40 - i) / 5f;
        var tone = new float[Rate / 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = 1.6f * MathF.Sin(2f * MathF.PI * 200f * i / Rate);
        return new() { { "thump", thump }, { "click", click }, { "tone", tone } };
    }

    [Theory]
    [MemberData(nameof(LoudShapes))]
    public void Loud_sound_stays_under_the_ceiling_and_keeps_its_shape_instead_of_sitting_flat_against_it(string what, float[] signal)
    {
        var x = Limit(signal);
        Assert.All(x, v => Assert.True(MathF.Abs(v) <= Ceiling + 1e-4f, $"{what}: {v} over the ceiling"));
        Assert.True(LongestFlatRun(x) <= 2, $"{what}: {LongestFlatRun(x)} samples in a row at the ceiling");
        // Turned down, not muted: the loudest moment still comes close to the ceiling.
        Assert.True(x.Max(MathF.Abs) > 0.8f * Ceiling, $"{what}: peak only {x.Max(MathF.Abs)}");
    }

    [Fact]
    public void The_output_is_the_input_a_few_milliseconds_later_while_nothing_is_loud()
    {
        var signal = new float[4000];
        for (int i = 0; i < signal.Length; i++) signal[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / Rate);
        var limiter = new AudioLimiter(Rate);
        var x = Limit(signal, limiter);
        int lag = limiter.LookAheadFrames;
        Assert.InRange(lag * 1000f / Rate, 1f, 6f);
        for (int i = lag; i < signal.Length; i++) Assert.Equal(signal[i - lag], x[i], 6);
    }

    [Fact]
    public void After_a_loud_burst_the_gain_stays_down_for_a_moment_and_is_back_near_one_a_few_tenths_later()
    {
        // A tenth of a second at four times the ceiling, then a quiet hum.
        var signal = new float[Rate];
        for (int i = 0; i < signal.Length; i++)
            signal[i] = (i < Rate / 10 ? 3.6f : 0.2f) * MathF.Sin(2f * MathF.PI * 150f * i / Rate);
        var limiter = new AudioLimiter(Rate);
        var gains = new List<float>();
        Limit(signal, limiter, gains);
        float GainAt(float seconds) => gains[(int)(seconds * Rate / 512)];

        Assert.InRange(GainAt(0.09f), 0.2f, 0.3f);         // 0.89 / 3.6 while it lasts
        Assert.True(GainAt(0.14f) < 0.7f, $"already back to {GainAt(0.14f)} 40 ms after the burst");
        Assert.True(GainAt(0.6f) > 0.95f, $"still at {GainAt(0.6f)} half a second after the burst");
    }

    [Fact]
    public void Silence_and_damaged_samples_come_out_as_silence()
    {
        var signal = new float[2000];
        signal[300] = float.NaN;
        signal[301] = float.PositiveInfinity;
        var x = Limit(signal);
        Assert.All(x, v => Assert.Equal(0f, v));
    }
}
