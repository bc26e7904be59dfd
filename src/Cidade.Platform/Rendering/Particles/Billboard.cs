using System.Numerics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>A camera-facing square the backend draws: a particle or a lens flare, in world space.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, float Rotation, Color Color, ParticleBlend Blend);
