namespace Cidade.Platform.Audio;

/// <summary>Takes the highs off the source on the same object (12 dB per octave above the cutoff).</summary>
public sealed class AudioLowPassFilter : AudioFilter
{
    private float cutoff = 5000f;
    private float q = 1f;

    /// <summary>Hz, 10 to 22000.</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set { cutoff = CheckedFrequency(value, cutoff, "cutoff"); Changed(); }
    }

    /// <summary>Resonance at the cutoff; 0.707 is flat, higher values ring.</summary>
    public float LowpassResonanceQ
    {
        get => q;
        set { q = CheckedQ(value, q); Changed(); }
    }

    private protected override void Design(ref Biquad section) => section.SetLowPass(AudioMixer.SampleRate, cutoff, q);
}
