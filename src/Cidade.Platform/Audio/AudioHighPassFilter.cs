namespace Cidade.Platform.Audio;

/// <summary>Takes the lows off the source on the same object (12 dB per octave below the cutoff).</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    private float cutoff = 5000f;
    private float q = 1f;

    /// <summary>Hz, 10 to 22000.</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set { cutoff = CheckedFrequency(value, cutoff, "cutoff"); Changed(); }
    }

    /// <summary>Resonance at the cutoff; high values make a whistle at the cutoff.</summary>
    public float HighpassResonanceQ
    {
        get => q;
        set { q = CheckedQ(value, q); Changed(); }
    }

    private protected override void Design(ref Biquad section) => section.SetHighPass(AudioMixer.SampleRate, cutoff, q);
}
