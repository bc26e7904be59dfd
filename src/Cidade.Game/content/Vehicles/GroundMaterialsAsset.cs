using Cidade.Game.Content.Surfaces;
using Cidade.Game.Vehicle;
using Cidade.Platform.Physics;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The ground-material table the game ships: how each surface of the city grips, how early it
/// skids, how much it drags the wheels and how loud the tyres are on it. Asphalt comes first and
/// stands in for any surface not listed; the spike strip flattens tyres.
/// </summary>
public static class GroundMaterialsAsset
{
    public const int AsphaltIndex = 0;
    public const int ConcreteIndex = 1;
    public const int GrassIndex = 2;
    public const int DirtIndex = 3;
    public const int SandIndex = 4;
    public const int SpikeStripIndex = 5;

    public static VDX_GroundMaterials Build()
    {
        var table = new VDX_GroundMaterials
        {
            frictions =
            [
                Entry(SurfaceMaterials.Asphalt, forward: 1f, sideways: 1f, slip: 0.25f, damp: 1f, volume: 1f),
                Entry(SurfaceMaterials.Concrete, forward: 0.95f, sideways: 0.95f, slip: 0.25f, damp: 1f, volume: 0.9f),
                // Loose ground: less grip, skids (and traction control) start earlier, the wheels
                // sink in and drag, and the tyres hiss rather than squeal.
                Entry(SurfaceMaterials.Grass, forward: 0.6f, sideways: 0.55f, slip: 0.15f, damp: 2f, volume: 0.45f),
                Entry(SurfaceMaterials.Dirt, forward: 0.7f, sideways: 0.65f, slip: 0.18f, damp: 1.5f, volume: 0.6f),
                Entry(SurfaceMaterials.Sand, forward: 0.55f, sideways: 0.5f, slip: 0.12f, damp: 2.5f, volume: 0.5f),
                Entry(SurfaceMaterials.SpikeStrip, forward: 1f, sideways: 1f, slip: 0.25f, damp: 1f, volume: 1f, deflate: true),
            ],
            terrainFrictions =
            [
                new VDX_GroundMaterials.TerrainFrictions
                {
                    groundMaterial = TerrainMaterials.Terrain,
                    splatmapIndexes = Layers(AsphaltIndex, GrassIndex, DirtIndex, SandIndex, DirtIndex),
                },
            ],
        };
        FillSoundsAndParticles(table);
        return table;
    }

    /// <summary>Each ground's skid sound and what its tyres throw up.</summary>
    private static void FillSoundsAndParticles(VDX_GroundMaterials table)
    {
        Audio.VehicleSounds.FillGround(table);
        Effects.EffectSettings.FillGround(table);
    }

    /// <summary>The entry index of a kind of city ground.</summary>
    public static int IndexOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Asphalt => AsphaltIndex,
        SurfaceKind.Concrete => ConcreteIndex,
        SurfaceKind.Grass => GrassIndex,
        SurfaceKind.Dirt => DirtIndex,
        SurfaceKind.Sand => SandIndex,
        SurfaceKind.SpikeStrip => SpikeStripIndex,
        _ => AsphaltIndex,
    };

    private static VDX_GroundMaterials.GroundMaterialFrictions Entry(PhysicMaterial material, float forward, float sideways,
        float slip, float damp, float volume, bool deflate = false) => new()
    {
        name = material.Name,
        groundMaterial = material,
        forwardStiffness = forward,
        sidewaysStiffness = sideways,
        slip = slip,
        damp = damp,
        volume = volume,
        deflate = deflate,
    };

    /// <summary>One entry per terrain layer, in layer order (see <see cref="TerrainMaterials"/>).</summary>
    private static VDX_GroundMaterials.TerrainFrictions.SplatmapIndexes[] Layers(params int[] indices) =>
        indices.Select(i => new VDX_GroundMaterials.TerrainFrictions.SplatmapIndexes { index = i }).ToArray();
}
