/*
 * Checks that a terrain's height lookup, its collider and its weight maps agree with each other
 * and survive bad input. Hill builds the same sloping terrain for every test in a world with no
 * other ground, so a downward ray can only meet the terrain or what the test adds. The expected
 * numbers all follow from that slope and from the terrain's corner at (−50, 0, −50).
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public class TerrainTests
{
    /// <summary>A 100 m terrain at (−50, 0, −50), 20 m high, rising along x; two weight layers, the second on the east half.</summary>
    private static (PhysicsFixture F, Terrain Terrain, TerrainCollider Collider) Hill()
    {
        var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var o = new SceneObject(f.Engine, "Terreno");
        o.Transform.Position = new Vector3(-50f, 0f, -50f);
        var data = new TerrainData("hill") { Size = new Vector3(100f, 20f, 100f) };
        var h = new float[33, 33];
        // Heights are fractions of Size.Y, indexed [z, x]. The last column holds 0.5, which is 10
        // m of 20 m, so the ground at world x lies at (x + 50) / 10.
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                h[z, x] = x / 32f * 0.5f;                 // up to 10 m at the east edge
        data.SetHeights(h);
        var weights = new float[16, 16, 2];
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                weights[z, x, 0] = 1f;
                // Column 8 of 16 begins at world x = 0, the middle of the terrain.
                weights[z, x, 1] = x >= 8 ? 0.7f : 0f;
            }
        data.SetAlphamaps(weights);
        var terrain = o.AddComponent<Terrain>();
        terrain.TerrainData = data;
        var collider = o.AddComponent<TerrainCollider>();
        collider.Material = new PhysicMaterial("grass");
        return (f, terrain, collider);
    }

    [Fact]
    public void Terrain_collider_matches_the_height_lookup_and_carries_its_material()
    {
        var (f, terrain, collider) = Hill();
        // Deconstructing the tuple disposes nothing, so this declaration ties the fixture's
        // lifetime to the test.
        using var _ = f;
        Assert.Contains(terrain, Terrain.ActiveTerrains(f.Engine));
        foreach (var (x, z) in new[] { (-40f, 10f), (0f, 0f), (25.3f, -31f), (49f, 49f) })
        {
            float expected = terrain.SampleHeight(new Vector3(x, 0f, z));
            // The lookup is held to the slope first (x = 25.3 gives 7.53 m), then the ray is held
            // to the lookup, so both cannot be wrong in the same way unnoticed.
            Assert.InRange(expected, (x + 50f) / 10f - 0.05f, (x + 50f) / 10f + 0.05f);
            Assert.True(f.World.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit, 100f));
            Assert.Same(collider, hit.Collider);
            Assert.Same(collider.Material, hit.Collider.SharedMaterial);
            Assert.Equal(expected, hit.Point.Y, 2);
        }
        // The ground here is 0.5 m high, so the ball first drops about 2 m and then rolls towards
        // −x.
        var box = f.DynamicSphere("Ball", new Vector3(-45f, 3f, 0f), 0.5f);
        f.Seconds(2f);
        Assert.True(box.Transform.Position.X < -45.5f, "a ball rolls down the slope");
        // The centre rides about one radius, 0.5 m, above the ground.
        Assert.InRange(box.Transform.Position.Y - terrain.SampleHeight(box.Transform.Position), 0.4f, 0.6f);
    }

    [Fact]
    public void Weight_maps_are_read_back_as_the_wheels_read_them()
    {
        var (f, terrain, _) = Hill();
        using var _f = f;
        var data = terrain.TerrainData!;
        Assert.Equal(16, data.AlphamapWidth);
        Assert.Equal(16, data.AlphamapHeight);
        Assert.Equal(2, data.AlphamapLayers);
        var maps = data.GetAlphamaps(0, 0, data.AlphamapWidth, data.AlphamapHeight);
        // World (30, 0, −10) → map x = (30 + 50) / 100 · 16 = 12.8, z = 6.4: the east half has layer 1.
        int mx = (int)((30f - terrain.GetPosition().X) / data.Size.X * data.AlphamapWidth);
        int mz = (int)((-10f - terrain.GetPosition().Z) / data.Size.Z * data.AlphamapHeight);
        Assert.Equal(0.7f, maps[mz, mx, 1]);
        // Column 2 covers world x from −37.5 to −25, in the west half.
        Assert.Equal(0f, maps[mz, 2, 1]);
        // Column 99 is outside the map and reads as zero weight instead of throwing.
        Assert.Equal(0f, data.GetAlphamapWeight(99, 0, 0));
        var corner = data.GetAlphamaps(14, 13, 5, 5); // clipped at the map's edge, with a warning
        // Columns 14–15 and rows 13–15 are left of the 5 × 5 asked for, and the sizes come in [z,
        // x, layer] order.
        Assert.Equal((3, 2, 2), (corner.GetLength(0), corner.GetLength(1), corner.GetLength(2)));
    }

    [Fact]
    public void Bad_terrain_input_is_refused_with_a_warning()
    {
        var (f, terrain, collider) = Hill();
        using var _ = f;
        var data = terrain.TerrainData!;
        data.SetHeights(new float[3, 4]);
        data.Size = new Vector3(-1f, 1f, 1f);
        var bad = new float[2, 2] { { float.NaN, 2f }, { 0f, 0f } };
        data.SetHeights(bad);
        // Square input is taken even with bad values in it, so the resolution drops from 33 to 2.
        Assert.Equal(2, data.HeightmapResolution);
        // This is the sample given as 2 (row 0, column 1).
        Assert.Equal(1f, data.GetHeight(1, 0));
        Assert.True(f.Engine.Log.WarningCount >= 4);
        f.Steps(1); // the collider follows the new heights
        Assert.True(f.World.Raycast(new Vector3(-49f, 50f, -49f), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(collider, hit.Collider);
    }
}
