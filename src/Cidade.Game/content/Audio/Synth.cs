using Cidade.Platform.Audio;

namespace Cidade.Game.Content.Audio;

/// <summary>
/// Building blocks of the game's sounds. Loops are made seamless by construction: every periodic
/// part fits a whole number of cycles into the clip and every filter runs around the buffer
/// (a warm-up lap, then the kept lap), so the last sample leads into the first.
/// </summary>
internal static class Synth
{
    public const int Rate = AudioMixer.SampleRate;

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>A frequency nudged so it fits a whole number of cycles into <paramref name="frames"/>.</summary>
    public static float Fit(float hz, int frames)
    {
        float cycles = MathF.Max(1f, MathF.Round(hz * frames / Rate));
        return cycles * Rate / frames;
    }

    /// <summary>A sine that loops over the whole buffer (frequency fitted).</summary>
    public static void AddSine(float[] x, float hz, float amplitude, float phase = 0f)
    {
        float f = Fit(hz, x.Length);
        double w = 2.0 * Math.PI * f / Rate;
        for (int i = 0; i < x.Length; i++) x[i] += amplitude * (float)Math.Sin(w * i + phase);
    }

    public static float[] Noise(int frames, uint seed)
    {
        var n = new NoiseSource(seed);
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = n.Next();
        return x;
    }

    /// <summary>Filters a loop around its own end, so the result loops without a seam.</summary>
    public static void Circular(float[] x, Biquad filter)
    {
        for (int i = 0; i < x.Length; i++) filter.Process(x[i]);
        for (int i = 0; i < x.Length; i++) x[i] = filter.Process(x[i]);
    }

    /// <summary>Filters a one-shot from silence.</summary>
    public static void Forward(float[] x, Biquad filter)
    {
        for (int i = 0; i < x.Length; i++) x[i] = filter.Process(x[i]);
    }

    public static float[] LowPassed(float[] x, float hz, float q = 0.7071f, bool loop = true) => Filtered(x, Biquad.LowPass(Rate, hz, q), loop);
    public static float[] HighPassed(float[] x, float hz, float q = 0.7071f, bool loop = true) => Filtered(x, Biquad.HighPass(Rate, hz, q), loop);
    public static float[] BandPassed(float[] x, float hz, float q, bool loop = true) => Filtered(x, Biquad.BandPass(Rate, hz, q), loop);

    private static float[] Filtered(float[] x, Biquad f, bool loop)
    {
        var y = (float[])x.Clone();
        if (loop) Circular(y, f);
        else Forward(y, f);
        return y;
    }

    public static void Mix(float[] into, float[] add, float gain)
    {
        int n = Math.Min(into.Length, add.Length);
        for (int i = 0; i < n; i++) into[i] += add[i] * gain;
    }

    public static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v;
        float mean = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }

    public static void Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Short fades at both ends of a one-shot, so it starts and stops without a click.</summary>
    public static void Fades(float[] x, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(x.Length / 2, Frames(inSeconds)), b = Math.Min(x.Length / 2, Frames(outSeconds));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Exponential decay with the given time constant from <paramref name="start"/> on.</summary>
    public static float Decay(int i, int start, float seconds) => i < start ? 0f : MathF.Exp(-(i - start) / (seconds * Rate));

    /// <summary>
    /// Adds a burst of filtered noise at <paramref name="start"/>: a hit, a click, a pop. The
    /// burst decays with <paramref name="decay"/> seconds and wraps around the end for loops.
    /// </summary>
    public static void AddBurst(float[] x, int start, float amplitude, float decay, float centreHz, float q, uint seed, bool wrap, float attack = 0.0005f)
    {
        int length = Math.Min(x.Length, Frames(decay * 6f));
        var n = new NoiseSource(seed);
        var f = Biquad.BandPass(Rate, centreHz, q);
        int a = Math.Max(1, Frames(attack));
        for (int k = 0; k < length; k++)
        {
            int i = start + k;
            if (i >= x.Length)
            {
                if (!wrap) break;
                i %= x.Length;
            }
            float env = MathF.Exp(-k / (decay * Rate)) * MathF.Min(1f, k / (float)a);
            x[i] += amplitude * env * f.Process(n.Next()) * MathF.Sqrt(q);
        }
    }

    public static AudioClip Clip(string name, float[] x, float peak = 0.7f, bool oneShot = false)
    {
        RemoveDc(x);
        if (oneShot) Fades(x);
        Normalize(x, peak);
        return new AudioClip(name, x, Rate);
    }
}

/// <summary>Repeatable white noise in [−1, 1] (xorshift), so every sound is the same on every run.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>A value in [0, 1].</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}
