using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Content.Effects;

/// <summary>
/// The particle effects the game ships: what tyres throw up on each ground when they slide, the
/// puffs of a burst tyre, and the exhaust (smoke, flame with its light and flare).
/// </summary>
public static class EffectTemplates
{
    public const string EmitterName = "Emitter";
    public const string FlameName = "Exhaust Flame";

    /// <summary>Tyre smoke on hard ground.</summary>
    public static readonly Template TyreSmoke = Ground("Tyre Smoke", p =>
    {
        p.StartColor = new Color(0.86f, 0.86f, 0.86f, 0.45f);
        p.StartLifetime = new ParticleRange(1.5f, 2.5f);
        p.StartSpeed = new ParticleRange(0.4f, 1.4f);
        p.StartSize = new ParticleRange(0.4f, 0.7f);
        p.EndSize = 4f;
        p.GravityModifier = -0.03f;
        p.Drag = 1f;
        p.Emission.RateOverTime = 30f;
    });

    /// <summary>Clods and blades of grass.</summary>
    public static readonly Template GrassBits = Ground("Grass Particles", p =>
    {
        p.StartColor = new Color(0.3f, 0.42f, 0.16f, 0.95f);
        p.StartLifetime = new ParticleRange(0.6f, 1f);
        p.StartSpeed = new ParticleRange(2f, 4f);
        p.StartSize = new ParticleRange(0.05f, 0.12f);
        p.ShapeAngle = 35f;
        p.GravityModifier = 1f;
        p.Emission.RateOverTime = 45f;
        p.EndTint = new Color(1f, 1f, 1f, 0.6f);
    });

    public static readonly Template DirtDust = Ground("Dirt Particles", p =>
    {
        p.StartColor = new Color(0.45f, 0.35f, 0.22f, 0.6f);
        p.StartLifetime = new ParticleRange(1f, 1.6f);
        p.StartSpeed = new ParticleRange(1f, 2.5f);
        p.StartSize = new ParticleRange(0.3f, 0.5f);
        p.EndSize = 3f;
        p.GravityModifier = 0.2f;
        p.Drag = 0.8f;
        p.Emission.RateOverTime = 35f;
    });

    public static readonly Template SandDust = Ground("Sand Particles", p =>
    {
        p.StartColor = new Color(0.8f, 0.7f, 0.5f, 0.55f);
        p.StartLifetime = new ParticleRange(0.9f, 1.5f);
        p.StartSpeed = new ParticleRange(1.2f, 3f);
        p.StartSize = new ParticleRange(0.25f, 0.45f);
        p.EndSize = 3f;
        p.GravityModifier = 0.35f;
        p.Drag = 0.8f;
        p.Emission.RateOverTime = 40f;
    });

    /// <summary>Shreds and puffs from a burst tyre rolling on its rim.</summary>
    public static readonly Template DeflatePuffs = Ground("Wheel Deflate Particles", p =>
    {
        p.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.5f);
        p.StartLifetime = new ParticleRange(0.6f, 1f);
        p.StartSpeed = new ParticleRange(0.5f, 1.5f);
        p.StartSize = new ParticleRange(0.1f, 0.2f);
        p.EndSize = 3f;
        p.GravityModifier = -0.02f;
        p.Drag = 1f;
        p.Emission.RateOverTime = 25f;
    });

    /// <summary>A free-standing exhaust (smoke, flame, light, flare) for cars that need one fitted.</summary>
    public static readonly Template Exhaust = new("Exhaust", root => FitExhaust(root, ExhaustStyle.Petrol));

    /// <summary>
    /// An emitter on a child turned to point up (templates are parented with no rotation, so
    /// the child carries it): particles leave upward in a wide cone and stay in the world.
    /// </summary>
    private static Template Ground(string name, Action<ParticleSystem> setup) => new(name, root =>
    {
        var e = root.CreateChild(EmitterName);
        e.Transform.LocalRotation = Euler.FromDegrees(-90f, 0f, 0f);
        var p = e.AddComponent<ParticleSystem>();
        p.SimulationSpace = ParticleSpace.World;
        p.Blend = ParticleBlend.Alpha;
        p.ShapeAngle = 60f;
        p.ShapeRadius = 0.1f;
        p.MaxParticles = 200;
        p.EndTint = new Color(1f, 1f, 1f, 0f);
        p.StartRotation = new ParticleRange(0f, 360f);
        p.AngularVelocity = new ParticleRange(-40f, 40f);
        setup(p);
    });

    /// <summary>
    /// Makes <paramref name="exhaust"/> (facing out of the pipe along +z) an exhaust: smoke on
    /// itself, the flame with its light and flare on a child, and the exhaust component.
    /// </summary>
    public static VDX_Exhaust FitExhaust(SceneObject exhaust, ExhaustStyle style)
    {
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.Blend = ParticleBlend.Alpha;
        smoke.StartColor = style.SmokeColor;
        smoke.StartLifetime = new ParticleRange(1.2f, 2f);
        smoke.ShapeAngle = 12f;
        smoke.EndSize = 4f;
        smoke.EndTint = new Color(1f, 1f, 1f, 0f);
        smoke.GravityModifier = -0.02f;
        smoke.Drag = 0.6f;
        smoke.MaxParticles = 120;
        smoke.StartRotation = new ParticleRange(0f, 360f);
        smoke.AngularVelocity = new ParticleRange(-30f, 30f);
        smoke.Emission.Enabled = false;

        var flameObject = exhaust.CreateChild(FlameName, new Vector3(0f, 0f, 0.05f));
        var flame = flameObject.AddComponent<ParticleSystem>();
        flame.SimulationSpace = ParticleSpace.Local;
        flame.Blend = ParticleBlend.Additive;
        flame.StartLifetime = new ParticleRange(0.06f, 0.12f);
        flame.StartSpeed = new ParticleRange(3f, 5f);
        flame.StartSize = new ParticleRange(0.1f, 0.18f);
        flame.EndSize = 2.2f;
        flame.ShapeAngle = 8f;
        flame.EndTint = new Color(1f, 0.7f, 0.35f, 0f);
        flame.MaxParticles = 60;
        flame.Emission.RateOverTime = 90f;
        flame.Emission.Enabled = false;
        var light = flameObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 3f;
        light.Intensity = 0f;
        light.Color = new Color(1f, 0.45f, 0.1f);
        var flare = flameObject.AddComponent<LensFlare>();
        flare.Brightness = 0f;
        flare.Color = new Color(1f, 0.55f, 0.2f);

        var e = exhaust.AddComponent<VDX_Exhaust>();
        e.flame = flame;
        // Puff sizes and speeds for a car-sized pipe (metres and metres per second).
        e.minEmission = style.MinEmission;
        e.maxEmission = style.MaxEmission;
        e.minSize = 0.12f;
        e.maxSize = 0.35f;
        e.minSpeed = 0.1f;
        e.maxSpeed = 1f;
        e.flameColor = new Color(1f, 0.35f, 0.08f, 1f);
        e.boostFlameColor = new Color(0.25f, 0.45f, 1f, 1f);
        return e;
    }
}

/// <summary>How an engine's exhaust smokes.</summary>
public sealed record ExhaustStyle(Color SmokeColor, float MinEmission, float MaxEmission)
{
    public static readonly ExhaustStyle Petrol = new(new Color(0.75f, 0.75f, 0.78f, 0.22f), 5f, 20f);
    public static readonly ExhaustStyle Diesel = new(new Color(0.3f, 0.3f, 0.3f, 0.35f), 8f, 30f);
}
