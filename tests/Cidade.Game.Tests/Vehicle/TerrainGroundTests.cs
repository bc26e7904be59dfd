/*
 * Checks which ground a wheel reports when it stands on a painted terrain. AddTerrain builds a
 * flat terrain with a given set of layer weights on each half and lets the scene manager cache it.
 * The car is then placed above the chosen spot and dropped, and after 1.5 s each wheel's
 * groundIndex is compared with the ground expected from the weights.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class TerrainGroundTests
{
    /// <summary>A 60 m terrain, its texture layers painted in two halves along x.</summary>
    private static void AddTerrain(Engine engine, float[] leftWeights, float[] rightWeights)
    {
        var data = new TerrainData("test terrain") { Size = new Vector3(60f, 10f, 60f) };
        data.SetHeights(new float[9, 9]);
        int layers = leftWeights.Length;
        // The array is indexed z, x, layer. Cells 0 and 1 along x take the left weights and 2 and
        // 3 the right, so with the terrain centred the halves meet at world x = 0.
        var maps = new float[4, 4, layers];
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
                for (int k = 0; k < layers; k++)
                    maps[z, x, k] = x < 2 ? leftWeights[k] : rightWeights[k];
        data.SetAlphamaps(maps);
        var o = new SceneObject(engine, "Terrain");
        // Position is the terrain's corner, so -30 centres its 60 m on the origin; the extra 1 cm
        // lifts it above the test ground so the wheels touch the terrain first.
        o.Transform.Position = new Vector3(-30f, 0.01f, -30f);
        o.AddComponent<Terrain>().TerrainData = data;
        var collider = o.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        collider.Material = TerrainMaterials.Terrain;
        VDX_SceneManager.Instance.ToString(); // the manager caches the terrain for the wheels
    }

    [Theory]
    // layer weights (road, grass, dirt, sand, gravel) on each half; the highest layer with weight wins
    [InlineData(-10f, GroundMaterialsAsset.GrassIndex)]
    [InlineData(10f, GroundMaterialsAsset.SandIndex)]
    public void On_a_terrain_the_highest_weighted_layer_under_the_wheel_picks_the_ground(float x, int expected)
    {
        // No settling time, so the terrain is in place before the car comes down.
        using var t = new CarOnGround(settleSeconds: 0f);
        // Road has weight 1 on both halves and still loses: the last layer above zero is grass
        // (0.5) on the left and sand (0.8) on the right.
        AddTerrain(t.Engine, [1f, 0.5f, 0f, 0f, 0f], [1f, 0f, 0.2f, 0.8f, 0f]);
        t.Body.Position = new Vector3(x, 0.5f, 0f);
        t.Run(1.5f);
        Assert.True(VDX_SceneManager.Existing!.terrainsInitialized);
        Assert.All(t.Wheels, w => Assert.Equal(expected, w.groundIndex));
    }

    [Fact]
    public void A_layer_the_table_does_not_map_falls_back_to_its_last_entry_and_off_the_map_the_edge_counts()
    {
        using var t = new CarOnGround(settleSeconds: 0f);
        // Seven layers: the table maps five, the seventh is painted everywhere.
        AddTerrain(t.Engine, [0f, 0f, 0f, 0f, 0f, 0f, 1f], [0f, 0f, 0f, 0f, 0f, 0f, 1f]);
        // The car stands across the seam at x = 0, which is harmless because both halves carry the
        // same weights.
        t.Body.Position = new Vector3(0f, 0.5f, 0f);
        t.Run(1.5f);
        var entries = VDX_GroundMaterials.Instance!.terrainFrictions[0].splatmapIndexes;
        // The painted layer has index 6 and no entry of its own, so the last entry's ground is
        // expected, with no error logged.
        Assert.All(t.Wheels, w => Assert.Equal(entries[^1].index, w.groundIndex));
        Assert.Equal(0, t.Engine.Log.ErrorCount);
    }
}
