using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Content.Effects;

/// <summary>
/// Sparks of metal on stone: a short burst where a car hits something hard, and a steady spray
/// while its body scrapes along. Both start silent; the car turns them up by how hard it hit
/// (the burst's rate is multiplied by impulse / 500) or how fast it slides (the spray's by the
/// sliding speed in m/s).
/// </summary>
public static class SparkTemplates
{
    public static readonly Template ContactSparks = new("Contact Sparks", root =>
    {
        var p = Sparks(root);
        p.Looping = false;
        p.Duration = 0.3f;
        p.StartSpeed = new ParticleRange(3f, 8f);
        p.StartLifetime = new ParticleRange(0.25f, 0.6f);
        p.Emission.RateOverTime = 10f;
        p.MaxParticles = 150;
    });

    public static readonly Template ScratchSparks = new("Scratch Sparks", root =>
    {
        var p = Sparks(root);
        p.Looping = true;
        p.Duration = 1f;
        p.StartSpeed = new ParticleRange(1.5f, 4f);
        p.StartLifetime = new ParticleRange(0.15f, 0.35f);
        p.Emission.RateOverTime = 25f;
        p.MaxParticles = 120;
    });

    private static ParticleSystem Sparks(SceneObject root)
    {
        var p = root.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSpace.World;
        p.Blend = ParticleBlend.Additive;
        p.ShapeAngle = 70f;
        p.StartSize = new ParticleRange(0.03f, 0.07f);
        p.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
        p.EndTint = new Color(1f, 0.35f, 0.05f, 0f);
        p.EndSize = 0.4f;
        p.GravityModifier = 1.2f;
        p.Drag = 0.5f;
        p.Emission.Enabled = false;
        return p;
    }
}
