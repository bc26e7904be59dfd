namespace Cidade.Platform.Rendering.Particles;

/// <summary>A number of particles emitted at once, a given time into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How many particles an emitter makes: a steady rate while enabled, plus bursts.</summary>
public sealed class ParticleEmission
{
    private float rate = 10f;
    private float multiplier = 1f;
    private bool enabled = true;

    /// <summary>The emitter this belongs to, told when emission comes on (an idle emitter is not called each frame).</summary>
    internal ParticleSystem? Owner;

    /// <summary>Switching emission off keeps the live particles; they die out on their own.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) Owner?.Wake();
        }
    }

    /// <summary>Particles per second.</summary>
    public float RateOverTime
    {
        get => rate;
        set => rate = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Scales <see cref="RateOverTime"/> (a quick way to turn an effect up or down).</summary>
    public float RateOverTimeMultiplier
    {
        get => multiplier;
        set => multiplier = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public List<ParticleBurst> Bursts { get; } = new();

    public float EffectiveRate => rate * multiplier;
}
