namespace Cidade.Platform.Audio;

/// <summary>
/// A second-order IIR section (direct form I, so each sample waits on only one multiply-add of
/// the previous output) with the usual low-pass, high-pass and band-pass designs. Used by the source filters and by the game's sound synthesis. Changing the
/// design keeps the state, so a cutoff can move while a sound plays without a click.
/// </summary>
public struct Biquad
{
    // The mixer's inner loop copies these into locals, so they are visible to the assembly.
    internal float b0, b1, b2, a1, a2;
    internal float x1, x2, y1, y2;

    /// <summary>A section that passes everything unchanged.</summary>
    public static Biquad PassThrough => new() { b0 = 1f };

    public static Biquad LowPass(float sampleRate, float cutoff, float q = 0.7071f)
    {
        var f = PassThrough;
        f.SetLowPass(sampleRate, cutoff, q);
        return f;
    }

    public static Biquad HighPass(float sampleRate, float cutoff, float q = 0.7071f)
    {
        var f = PassThrough;
        f.SetHighPass(sampleRate, cutoff, q);
        return f;
    }

    /// <summary>Band-pass with 0 dB at the centre frequency.</summary>
    public static Biquad BandPass(float sampleRate, float centre, float q)
    {
        var f = PassThrough;
        f.SetBandPass(sampleRate, centre, q);
        return f;
    }

    public void SetLowPass(float sampleRate, float cutoff, float q)
    {
        Prepare(sampleRate, cutoff, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        b0 = (1f - cos) * 0.5f / a0;
        b1 = (1f - cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetHighPass(float sampleRate, float cutoff, float q)
    {
        Prepare(sampleRate, cutoff, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        b0 = (1f + cos) * 0.5f / a0;
        b1 = -(1f + cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetBandPass(float sampleRate, float centre, float q)
    {
        Prepare(sampleRate, centre, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        b0 = alpha / a0;
        b1 = 0f;
        b2 = -alpha / a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    private static void Prepare(float sampleRate, float frequency, float q, out float cos, out float alpha)
    {
        if (!(sampleRate > 0f) || !float.IsFinite(sampleRate)) sampleRate = AudioMixer.SampleRate;
        // Outside (10 Hz, just under Nyquist) the design breaks down; NaN falls back to the top.
        float f = float.IsFinite(frequency) ? Math.Clamp(frequency, 10f, sampleRate * 0.49f) : sampleRate * 0.49f;
        float qq = float.IsFinite(q) ? Math.Clamp(q, 0.05f, 100f) : 0.7071f;
        float w0 = 2f * MathF.PI * f / sampleRate;
        cos = MathF.Cos(w0);
        alpha = MathF.Sin(w0) / (2f * qq);
    }

    public float Process(float x)
    {
        float y = Step(x);
        // A NaN fed in once would poison the state for good; a tail decaying into denormals
        // would slow every later sample.
        if (!float.IsFinite(y))
        {
            Reset();
            return 0f;
        }
        Settle();
        return y;
    }

    /// <summary>One sample without the safety checks of <see cref="Process"/>; call <see cref="Settle"/> after a block.</summary>
    internal float Step(float x)
    {
        // Everything but the last term is known before the previous output is.
        float t = b0 * x + b1 * x1 + b2 * x2 - a2 * y2;
        float y = MathF.FusedMultiplyAdd(-a1, y1, t);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    /// <summary>After a block of <see cref="Step"/>: clears a state poisoned by NaN or decayed into denormals.</summary>
    internal void Settle()
    {
        if (!float.IsFinite(y1) || !float.IsFinite(y2) || !float.IsFinite(x1) || !float.IsFinite(x2))
        {
            Reset();
            return;
        }
        if (MathF.Abs(y1) < 1e-24f) y1 = 0f;
        if (MathF.Abs(y2) < 1e-24f) y2 = 0f;
    }

    /// <summary>Forgets the past input (the next sample starts from silence).</summary>
    public void Reset() => x1 = x2 = y1 = y2 = 0f;
}
