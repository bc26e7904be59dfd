using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// The loose props: traffic cones, crates and barrels as dynamic bodies on the "Props" layer,
/// where a player meets them soon (a cone slalom and a few crates on the street in front of
/// the start), at the spike strip, at road works by the park and in the dirt lot round the ramp.
/// Each stands on the ground with its pivot at its foot and carries a <see cref="LooseProp"/>.
/// </summary>
internal sealed class CityProps
{
    public const float ConeMass = 3f;
    public const float CrateMass = 20f;
    public const float BarrelMass = 40f;
    public const float CrateSize = 0.7f;
    public const float BarrelRadius = 0.29f;
    public const float BarrelHeight = 0.88f;
    /// <summary>Centre spacing of crates put side by side: their slight turn must not make them overlap.</summary>
    private const float CratePitch = 0.9f;
    private const float CrateMaxTurn = 8f;
    /// <summary>Props are put this far above the ground and settle in their first steps.</summary>
    private const float Clearance = 0.005f;

    private static readonly PhysicMaterial Plastic = new("Plastic") { DynamicFriction = 0.5f, StaticFriction = 0.6f, Bounciness = 0.15f };
    private static readonly PhysicMaterial Wood = new("Wood") { DynamicFriction = 0.5f, StaticFriction = 0.6f, Bounciness = 0.05f };
    private static readonly PhysicMaterial Steel = new("Steel") { DynamicFriction = 0.4f, StaticFriction = 0.5f, Bounciness = 0.1f };
    private static readonly Color[] BarrelPaints = [new(0.12f, 0.3f, 0.6f), new(0.7f, 0.14f, 0.1f), new(0.9f, 0.62f, 0.1f)];

    private readonly CityLayout layout;
    private readonly Material material;
    private readonly GameRandom rng;
    private readonly Mesh coneMesh, crateMesh, coneHull, barrelHull;
    private readonly Mesh[] barrelMeshes;
    private SceneObject group = null!;
    private int count;

    public CityProps(CityLayout layout, PropKit kit, Material material)
    {
        this.layout = layout;
        this.material = material;
        // Their own stream, so adding a prop never moves the rest of the decoration.
        rng = new GameRandom(unchecked(layout.Seed * 31 + 17));

        var b = new MeshBuilder();
        kit.AddTrafficCone(b, Vector3.Zero);
        coneMesh = b.Build("traffic cone");
        b = new MeshBuilder();
        kit.AddCrate(b, Vector3.Zero, CrateSize);
        crateMesh = b.Build("crate");
        barrelMeshes = new Mesh[BarrelPaints.Length];
        for (int i = 0; i < BarrelPaints.Length; i++)
        {
            b = new MeshBuilder();
            kit.AddBarrel(b, Vector3.Zero, BarrelRadius, BarrelHeight, BarrelPaints[i]);
            barrelMeshes[i] = b.Build("barrel");
        }

        // A cone's hull is its square foot plate up to the tip: it stands on the plate and tips when hit.
        b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f));
        var tip = new Vector3(0f, 0.7f, 0f);
        b.AddTriangle(new Vector3(-0.21f, 0.04f, -0.21f), tip, new Vector3(0.21f, 0.04f, -0.21f));
        b.AddTriangle(new Vector3(0.21f, 0.04f, -0.21f), tip, new Vector3(0.21f, 0.04f, 0.21f));
        b.AddTriangle(new Vector3(0.21f, 0.04f, 0.21f), tip, new Vector3(-0.21f, 0.04f, 0.21f));
        b.AddTriangle(new Vector3(-0.21f, 0.04f, 0.21f), tip, new Vector3(-0.21f, 0.04f, -0.21f));
        coneHull = b.Build("cone hull");
        b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(BarrelRadius, BarrelHeight, 12), Matrix4x4.CreateTranslation(0f, BarrelHeight * 0.5f, 0f));
        barrelHull = b.Build("barrel hull");
    }

    public SceneObject Build(SceneObject parent)
    {
        group = parent.CreateChild("LooseProps");
        NearTheStart();
        AtTheSpikeStrip();
        RoadWorksByThePark();
        InTheDirtLot();
        return group;
    }

    // ------------------------------------------------------------------ places

    private void NearTheStart()
    {
        // The start faces the east-west street north of the plaza; past the next crossing a
        // line of cones runs down its centre, and a few crates and drums wait in the parking
        // lane beyond the parked cars.
        var start = layout.PlayerStart.Position;
        float z = StreetNear(start.Z + 10f);
        float crossing = CityMetrics.LineCoordinate((int)MathF.Floor((start.X + CityMetrics.GridHalf) / CityMetrics.BlockPitch) + 1);
        for (float x = crossing + 12f; x <= crossing + CityMetrics.BlockPitch - 14f; x += 6f)
            Cone(x, z);
        float lane = z + CityMetrics.ParkingOffset;
        for (int i = 0; i < 3; i++) Crate(start.X + 18f + i * CratePitch, lane);
        Crate(start.X + 18f + CratePitch * 0.5f, lane - CratePitch);
        for (int i = 0; i < 3; i++) Barrel(start.X + 23f + i * 0.7f, lane);
    }

    private void AtTheSpikeStrip()
    {
        if (!layout.TryGetSpot("SpikeStrip", out var strip)) return;
        float edge = CityMetrics.StreetWidth * 0.5f - 0.8f;
        foreach (float dz in new[] { -8f, 8f })
        {
            Cone(strip.Position.X - edge, strip.Position.Z + dz);
            Cone(strip.Position.X + edge, strip.Position.Z + dz);
        }
        Barrel(strip.Position.X - edge, strip.Position.Z - 10f);
        Barrel(strip.Position.X + edge, strip.Position.Z - 10f);
    }

    private void RoadWorksByThePark()
    {
        var park = layout.Blocks.FirstOrDefault(b => b.Kind == BlockKind.Park);
        if (park is null) return;
        // Down the centre of the street south of the park, east of the parked car.
        float z = park.Area.MinZ - CityMetrics.StreetWidth * 0.5f;
        float x0 = park.Area.Center.X + 16f;
        for (int i = 0; i < 4; i++) Barrel(x0 + i * 2f, z);
        for (int i = 0; i < 4; i++) Cone(x0 + 8f + i * 2f, z);
    }

    private void InTheDirtLot()
    {
        var lot = layout.Blocks.FirstOrDefault(b => b.Kind == BlockKind.DirtLot);
        if (lot is null) return;
        var ramp = CityGenerator.RampPosition(lot);
        float foot = ramp.Z - CityGenerator.RampLength * 0.5f;
        // Cones mark the run-up on both sides.
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 4; k++)
                Cone(ramp.X + side * (CityGenerator.RampWidth * 0.5f + 0.8f), foot - 2f - k * 4f);
        // A wall of crates and drums at the far end of the landing, to jump into.
        float wallZ = lot.Lot.MaxZ - 9f;
        for (int i = 0; i < 6; i++) Crate(ramp.X + (i - 2.5f) * CratePitch, wallZ);
        foreach (float side in new[] { -1f, 1f })
        {
            Barrel(ramp.X + side * 3.15f, wallZ);
            Barrel(ramp.X + side * 3.85f, wallZ);
        }
    }

    // ------------------------------------------------------------------ props

    private void Cone(float x, float z) =>
        Spawn(LoosePropKind.Cone, x, z, rng.Range(0f, 360f), coneMesh, ConeMass, o => o.AddComponent(new MeshCollider { Mesh = coneHull, Convex = true, Material = Plastic }));

    private void Crate(float x, float z) =>
        Spawn(LoosePropKind.Crate, x, z, rng.Range(-CrateMaxTurn, CrateMaxTurn), crateMesh, CrateMass, o => o.AddComponent(new BoxCollider
        {
            Size = new Vector3(CrateSize),
            Center = new Vector3(0f, CrateSize * 0.5f, 0f),
            Material = Wood,
        }));

    private void Barrel(float x, float z) =>
        Spawn(LoosePropKind.Barrel, x, z, rng.Range(0f, 360f), barrelMeshes[rng.Range(0, barrelMeshes.Length)], BarrelMass,
            o => o.AddComponent(new MeshCollider { Mesh = barrelHull, Convex = true, Material = Steel }));

    private void Spawn(LoosePropKind kind, float x, float z, float yaw, Mesh mesh, float mass, Action<SceneObject> addCollider)
    {
        var ground = layout.GroundHeight(x, z);
        if (ground is not { } y)
        {
            group.Engine.Log.Warning(FormattableString.Invariant($"city: no ground under a {kind} at ({x:0.#}, {z:0.#}); left out"));
            return;
        }
        var position = new Vector3(x, y + Clearance, z);
        var rotation = QuaternionX.Euler(0f, yaw, 0f);
        var o = group.CreateChild($"{kind}_{++count}");
        o.Layer = PhysicsLayers.Props;
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = false });
        o.AddComponent(new RigidBody { Mass = mass, Interpolate = true });
        addCollider(o);
        o.AddComponent(new LooseProp { Kind = kind, SpawnPosition = position, SpawnRotation = rotation });
    }

    /// <summary>The centre line of the east-west street nearest to <paramref name="z"/>.</summary>
    private static float StreetNear(float z) =>
        CityMetrics.LineCoordinate(Math.Clamp((int)MathF.Round((z + CityMetrics.GridHalf) / CityMetrics.BlockPitch), 0, CityMetrics.StreetLines - 1));
}
