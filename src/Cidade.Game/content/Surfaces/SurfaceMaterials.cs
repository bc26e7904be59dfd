using Cidade.Platform.Physics;

namespace Cidade.Game.Content.Surfaces;

/// <summary>
/// The physic material of each kind of ground. The same instances are put on the city's
/// colliders and named by the ground-material table, which finds a tyre's surface by identity.
/// Contact friction here is for bodies sliding on the ground (props, a car's shell); tyre grip
/// comes from the ground-material table.
/// </summary>
public static class SurfaceMaterials
{
    public static readonly PhysicMaterial Asphalt = new("Asphalt") { DynamicFriction = 0.7f, StaticFriction = 0.8f, Bounciness = 0.05f };
    public static readonly PhysicMaterial Concrete = new("Concrete") { DynamicFriction = 0.65f, StaticFriction = 0.75f, Bounciness = 0.05f };
    public static readonly PhysicMaterial Grass = new("Grass") { DynamicFriction = 0.5f, StaticFriction = 0.6f };
    public static readonly PhysicMaterial Dirt = new("Dirt") { DynamicFriction = 0.55f, StaticFriction = 0.65f };
    public static readonly PhysicMaterial Sand = new("Sand") { DynamicFriction = 0.6f, StaticFriction = 0.7f };
    public static readonly PhysicMaterial SpikeStrip = new("SpikeStrip") { DynamicFriction = 0.7f, StaticFriction = 0.8f };
    /// <summary>Walls, buildings, poles: hard and a little slippery, so a scraping car slides along.</summary>
    public static readonly PhysicMaterial Building = new("Building") { DynamicFriction = 0.3f, StaticFriction = 0.4f, Bounciness = 0.1f };

    public static PhysicMaterial For(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Asphalt => Asphalt,
        SurfaceKind.Concrete => Concrete,
        SurfaceKind.Grass => Grass,
        SurfaceKind.Dirt => Dirt,
        SurfaceKind.Sand => Sand,
        SurfaceKind.SpikeStrip => SpikeStrip,
        _ => Asphalt,
    };
}
