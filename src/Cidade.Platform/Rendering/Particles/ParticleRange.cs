using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>A start value picked at random between two bounds for each particle (a plain number picks itself).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float value) : this(value, value) { }

    public static implicit operator ParticleRange(float value) => new(value, value);

    public float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);

    /// <summary>The larger bound (sizes and speeds for bounds estimates).</summary>
    public float Largest => MathF.Max(Min, Max);
}
