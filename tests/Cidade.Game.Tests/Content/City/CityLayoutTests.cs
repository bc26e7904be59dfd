/*
 * Checks the generated city as plain data, before any engine or physics world exists. Most tests
 * read one layout that the fixture generates once, and ask it for its streets, buildings, spots
 * and surfaces or query the ground at a point; the seed test makes layouts of its own. Because the
 * layout is shared, a test must not change it. Expected positions come from the same metrics and
 * hill profile constants that the rest of the content uses, so a test follows when one of those is
 * changed.
 */
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.City;

namespace Cidade.Game.Tests.Content.City;

/// <summary>One layout shared by the read-only checks (generation is deterministic).</summary>
public sealed class CityLayoutFixture
{
    /// <summary>
    /// xUnit makes one fixture for each test class that asks for it, so CityLayoutTests and
    /// CityChartTests each generate this city once.
    /// </summary>
    public CityLayout Layout { get; } = CityLayout.Generate(1);
}

public class CityLayoutTests(CityLayoutFixture fixture) : IClassFixture<CityLayoutFixture>
{
    private readonly CityLayout city = fixture.Layout;

    /// <summary>
    /// Turns a building into text so that two cities can be compared by value. The invariant
    /// culture keeps the decimals alike on every machine, and heights count to the millimetre.
    /// </summary>
    private static string Describe(Building b) =>
        FormattableString.Invariant($"{b.Name} {b.Footprint} h{b.Height:0.###} {b.WallColor}");

    [Fact]
    public void Same_seed_gives_the_same_city_and_another_seed_a_different_one()
    {
        var a = CityLayout.Generate(1234);
        var b = CityLayout.Generate(1234);
        var c = CityLayout.Generate(1235);
        Assert.Equal(a.Buildings.Select(Describe), b.Buildings.Select(Describe));
        Assert.Equal(a.Trees, b.Trees);
        // Compares names and positions but not meshes, which are separate objects in the two
        // layouts.
        Assert.Equal(a.Surfaces.Select(s => (s.Name, s.Position)), b.Surfaces.Select(s => (s.Name, s.Position)));
        Assert.NotEqual(a.Buildings.Select(Describe), c.Buildings.Select(Describe));
        Assert.NotEqual(a.Buildings.Select(x => x.Height), c.Buildings.Select(x => x.Height));
    }

    [Fact]
    public void City_spans_at_least_800_m_both_ways()
    {
        Assert.True(city.GridArea.Width >= 800f && city.GridArea.Depth >= 800f, $"grid {city.GridArea}");
        var ew = city.Streets.Where(s => s.Axis == StreetAxis.EastWest).ToList();
        var ns = city.Streets.Where(s => s.Axis == StreetAxis.NorthSouth).ToList();
        // Measured between the outermost centre lines, so the width of the streets does not help
        // to reach 800 m.
        Assert.True(ew.Max(s => s.Coordinate) - ew.Min(s => s.Coordinate) >= 800f);
        Assert.True(ns.Max(s => s.Coordinate) - ns.Min(s => s.Coordinate) >= 800f);
        Assert.All(city.Streets, s => Assert.True(s.Length >= 800f));
    }

    [Fact]
    public void Every_surface_kind_is_laid_out()
    {
        var kinds = city.Surfaces.Select(s => s.Kind).ToHashSet();
        // Goes through the enum itself, so a new surface kind fails here until the generator lays
        // a piece of it.
        Assert.All(Enum.GetValues<SurfaceKind>(), k => Assert.Contains(k, kinds));
    }

    [Fact]
    public void Player_starts_on_the_sidewalk_facing_a_parked_car_about_6_m_ahead()
    {
        var start = city.PlayerStart;
        Assert.True(city.TryGetSurface(start.Position.X, start.Position.Z, out var under));
        Assert.Equal(SurfaceKind.Concrete, under.Kind);
        Assert.Equal(CityMetrics.KerbHeight, under.Height, 3);
        Assert.Equal(under.Height, start.Position.Y, 3);

        var car = city.Spots[CityScene.ParkedCarSpotPrefix + "1"];
        var offset = car.Position - start.Position;
        // The player stands on the kerb and the car on the street, so the height difference is
        // dropped before measuring.
        offset.Y = 0f;
        float ahead = Vector3.Dot(offset, start.Forward);
        // Splits the offset into a part along the view and the rest. With forward (0, 0, 1) and an
        // offset of (0.5, 0, 6), ahead is 6 and aside is 0.5.
        float aside = (offset - start.Forward * ahead).Length();
        Assert.InRange(ahead, 5f, 7f);
        Assert.True(aside < 1f, $"car is {aside} m off the line of sight");
        Assert.Equal(SurfaceKind.Asphalt, city.SurfaceKindAt(car.Position.X, car.Position.Z));
        // Parked along the street, square to the way the player looks.
        Assert.Equal(0f, Vector3.Dot(car.Forward, start.Forward), 3);
        Assert.True(city.ParkingSpots.Count >= 8);
        Assert.Equal(car, city.ParkingSpots[0]);
    }

    [Fact]
    public void Every_point_of_every_street_has_asphalt_under_it()
    {
        // Stays 1 cm inside the edge, so that rounding cannot put a sample on the sidewalk.
        float half = CityMetrics.StreetWidth * 0.5f - 0.01f;
        float[] laterals = [-half, -CityMetrics.LaneWidth, -1f, 0f, 1f, CityMetrics.LaneWidth, half];
        int samples = 0;
        foreach (var street in city.Streets)
        {
            for (float along = 0f; along <= street.Length; along += 0.5f)
            {
                foreach (float lateral in laterals)
                {
                    var p = street.PointAt(along, lateral);
                    Assert.True(city.TryGetSurface(p.X, p.Z, out var hit), $"no ground at {p} on {street.Name}");
                    Assert.True(hit.Kind is SurfaceKind.Asphalt or SurfaceKind.SpikeStrip, $"{hit.Kind} ({hit.Piece.Name}) at {p} on {street.Name}");
                    // The 5 cm above street level leaves room for the spike strip, which lies on
                    // the asphalt.
                    Assert.InRange(hit.Height, -0.001f, 0.05f);
                    samples++;
                }
            }
        }
        // Guards against passing on an empty or much shortened list of streets, where the loops
        // would check next to nothing.
        Assert.True(samples > 50_000);
    }

    [Fact]
    public void The_whole_map_has_ground_without_holes()
    {
        var e = city.Extent;
        // A stride of 3.7 m need not land on the far edges or on the seams between pieces, so
        // those points are listed separately below.
        for (float z = e.MinZ; z <= e.MaxZ; z += 3.7f)
            for (float x = e.MinX; x <= e.MaxX; x += 3.7f)
                Assert.True(city.TryGetSurface(x, z, out _), $"hole in the ground at ({x}, {z})");
        // The seams between neighbouring pieces are covered too.
        foreach (var (x, z) in new[] { (CityMetrics.GridEdge, 0f), (-CityMetrics.GridEdge, 300f), (0f, CityMetrics.GridEdge), (100f, -CityMetrics.GridEdge), (e.MaxX, e.MaxZ), (e.MinX, e.MinZ) })
            Assert.True(city.TryGetSurface(x, z, out _), $"hole at ({x}, {z})");
    }

    [Fact]
    public void Buildings_stand_inside_their_lots_clear_of_streets_and_of_each_other()
    {
        Assert.True(city.Buildings.Count > 300, $"{city.Buildings.Count} buildings");
        var blocks = city.Blocks.ToDictionary(b => (b.I, b.J));
        foreach (var b in city.Buildings)
        {
            Assert.True(b.Footprint.Width > 3f && b.Footprint.Depth > 3f && b.Height > 3f, b.Name);
            foreach (var street in city.Streets)
                Assert.False(b.Footprint.Overlaps(street.Area), $"{b.Name} {b.Footprint} overlaps {street.Name}");
            var lot = blocks[(b.BlockI, b.BlockJ)].Lot;
            // A volume is an axis-aligned box, so two opposite corners inside the lot put all of
            // it inside. The millimetre absorbs rounding.
            foreach (var v in b.Volumes)
                Assert.True(lot.Contains(v.Min.X, v.Min.Z, 1e-3f) && lot.Contains(v.Max.X, v.Max.Z, 1e-3f), $"{b.Name} leaves its lot {lot}");
        }
        var all = city.Buildings;
        // Starting j after i tests each pair once and never a building against itself; 300
        // buildings make 44,850 pairs.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Footprint.Overlaps(all[j].Footprint), $"{all[i].Name} overlaps {all[j].Name}");
    }

    [Fact]
    public void Heights_vary_from_towers_downtown_to_low_houses_at_the_edge()
    {
        var towers = city.Buildings.Where(b => b.Style == BuildingStyle.Tower).ToList();
        var houses = city.Buildings.Where(b => b.Style == BuildingStyle.House).ToList();
        Assert.NotEmpty(towers);
        Assert.NotEmpty(houses);
        Assert.True(towers.Max(b => b.Height) > 80f);
        Assert.True(houses.Max(b => b.Height) < 10f);
        // The length of a centre is its distance from the world origin, so towers must on average
        // stand nearer to it than houses.
        Assert.True(towers.Average(b => b.Footprint.Center.Length()) < houses.Average(b => b.Footprint.Center.Length()));
        Assert.True(city.Buildings.Select(b => b.WallColor).Distinct().Count() > 50);
    }

    [Fact]
    public void Parking_spots_are_in_parking_lanes_clear_of_lamps_and_crossings()
    {
        foreach (var spot in city.ParkingSpots)
        {
            Assert.True(city.TryGetSurface(spot.Position.X, spot.Position.Z, out var hit));
            Assert.StartsWith("Street_", hit.Piece.Name);
            Assert.Equal(0f, spot.Position.Y);
            // At a crossing a point can lie in two streets, so the one parallel to the car is
            // taken. The absolute value accepts both directions of travel.
            var street = city.Streets.First(s => s.Area.Contains(spot.Position.X, spot.Position.Z) && Math.Abs(Vector3.Dot(spot.Forward, s.Direction)) > 0.99f);
            float lateral = street.Axis == StreetAxis.EastWest ? spot.Position.Z - street.Coordinate : spot.Position.X - street.Coordinate;
            Assert.Equal(CityMetrics.ParkingOffset, MathF.Abs(lateral), 3);
            // Traffic keeps right: the car's right-hand side is the kerb.
            var right = new Vector3(spot.Forward.Z, 0f, -spot.Forward.X);
            // With a positive lateral on an east-west street the kerb lies toward +z. Only a car
            // facing -x has its right-hand side there, since right is then (0, 0, 1).
            var kerb = (street.Axis == StreetAxis.EastWest ? Vector3.UnitZ : Vector3.UnitX) * MathF.Sign(lateral);
            Assert.True(Vector3.Dot(right, kerb) > 0.99f, $"{spot.Name} faces against the traffic");
            Assert.All(city.Lamps, l => Assert.True(Vector2.Distance(new(l.Base.X, l.Base.Z), new(spot.Position.X, spot.Position.Z)) > 2f, $"lamp at {spot.Name}"));
        }
    }

    [Fact]
    public void Lamps_stand_on_sidewalks_and_trees_off_the_streets_and_out_of_buildings()
    {
        Assert.True(city.Lamps.Count > 500);
        foreach (var lamp in city.Lamps)
        {
            Assert.True(city.TryGetSurface(lamp.Base.X, lamp.Base.Z, out var hit));
            Assert.True(hit.Kind is SurfaceKind.Concrete or SurfaceKind.Grass, $"lamp on {hit.Kind} at {lamp.Base}");
            Assert.Equal(hit.Height, lamp.Base.Y, 2);
        }
        foreach (var tree in city.Trees)
        {
            Assert.True(city.TryGetSurface(tree.Base.X, tree.Base.Z, out var hit));
            Assert.True(hit.Kind is not SurfaceKind.Asphalt and not SurfaceKind.SpikeStrip, $"tree on {hit.Piece.Name}");
            Assert.Equal(hit.Height, tree.Base.Y, 2);
            // A negative inset grows the footprint by the trunk's radius, so the bark stays out of
            // the wall and not just the trunk's centre.
            Assert.DoesNotContain(city.Buildings, b => b.Footprint.Inset(-tree.TrunkRadius).Contains(tree.Base.X, tree.Base.Z));
        }
    }

    [Fact]
    public void Hill_road_climbs_and_comes_back_down_at_driveable_angles()
    {
        float z = HillProfile.CenterZ;
        Assert.Equal(0f, city.GroundHeight(HillProfile.StartX - 0.5f, z)!.Value, 3);
        float prev = 0f, maxUp = 0f, maxDown = 0f, top = 0f;
        const float step = 0.5f;
        for (float x = HillProfile.StartX; x <= HillProfile.EndX; x += step)
        {
            // Samples the middle and both sides, 10 cm inside the road edges, which lie 6 m from
            // the centre line.
            foreach (float dz in new[] { -5.9f, 0f, 5.9f })
            {
                Assert.True(city.TryGetSurface(x, z + dz, out var hit), $"no road at {x}");
                Assert.Equal(SurfaceKind.Asphalt, hit.Kind);
            }
            float y = city.GroundHeight(x, z)!.Value;
            // The first sample has no earlier height to compare with, so slopes start at the
            // second.
            if (x > HillProfile.StartX)
            {
                // The angle comes from rise over run: climbing 0.1 m in a 0.5 m step gives
                // atan(0.2), about 11.3 degrees. Descents come out negative and are flipped for
                // maxDown.
                float angle = MathF.Atan((y - prev) / step) * 180f / MathF.PI;
                maxUp = MathF.Max(maxUp, angle);
                maxDown = MathF.Max(maxDown, -angle);
            }
            top = MathF.Max(top, y);
            prev = y;
        }
        // The lower bound makes sure that there is a hill at all; the extra 0.01 degrees allows
        // for float error at the limit.
        Assert.InRange(maxUp, 5f, 15.01f);
        Assert.InRange(maxDown, 5f, 15.01f);
        Assert.Equal(HillProfile.Height, top, 2);
        // After the loop prev holds the height of the last sample, which must be back at street
        // level.
        Assert.Equal(0f, prev, 3);
        Assert.Contains(city.Slopes, s => s.Name == "HillUp" && s.AngleDegrees is >= 5f and <= 15f);
        Assert.Contains(city.Slopes, s => s.Name == "HillDown" && s.AngleDegrees is >= 5f and <= 15f);
        // The grass beside the road meets it at the same height: no step at the road edge.
        foreach (float x in new[] { 520f, 570f, 610f })
        {
            float road = city.GroundHeight(x, z + 5.99f)!.Value;
            float grass = city.GroundHeight(x, z + 6.01f)!.Value;
            Assert.Equal(road, grass, 1);
            Assert.Equal(SurfaceKind.Grass, city.SurfaceKindAt(x, z + 7f));
        }
    }

    [Fact]
    public void Ramp_and_spike_strip_are_where_their_spots_say()
    {
        var spike = city.Spots["SpikeStrip"];
        Assert.Equal(SurfaceKind.SpikeStrip, city.SurfaceKindAt(spike.Position.X, spike.Position.Z));
        // One metre beside the strip the street is plain asphalt again, which bounds how wide the
        // strip may be.
        Assert.Equal(SurfaceKind.Asphalt, city.SurfaceKindAt(spike.Position.X, spike.Position.Z + 1f));
        Assert.NotNull(city.FindSurface("SpikeStrip")!.BoxSize);

        var foot = city.Spots["Ramp"];
        Assert.Equal(SurfaceKind.Dirt, city.SurfaceKindAt(foot.Position.X, foot.Position.Z));
        var ramp = city.FindSurface("Ramp")!;
        var b = ramp.WorldBounds;
        Assert.True(Vector3.Dot(ramp.Position - foot.Position, foot.Forward) > 5f, "the ramp lies ahead of its spot");
        Assert.Equal(SurfaceKind.Concrete, city.SurfaceKindAt(b.Center.X, b.Max.Z - 0.1f));
        // Sampled 10 cm inside the far +z end, where the ramp must be at least 1.5 m above kerb
        // height: it rises toward +z.
        Assert.True(city.GroundHeight(b.Center.X, b.Max.Z - 0.1f) > CityMetrics.KerbHeight + 1.5f);
        Assert.Contains(city.Slopes, s => s.Name == "Ramp" && s.AngleDegrees is > 5f and < 20f);
        foreach (string name in new[] { "Park", "DirtLot", "Beach", "Ramp", "HillRoad", "Hill_N", "Hill_S", "Plaza" })
            Assert.NotNull(city.FindSurface(name));
    }

    [Fact]
    public void Box_pieces_report_the_box_their_mesh_is()
    {
        foreach (var piece in city.Surfaces)
        {
            // Pieces that are not boxes have no BoxSize and are passed over.
            if (piece.BoxSize is not { } size) continue;
            var bounds = piece.Mesh.Bounds;
            Assert.Equal(size.X, bounds.Size.X, 3);
            Assert.Equal(size.Y, bounds.Size.Y, 3);
            Assert.Equal(size.Z, bounds.Size.Z, 3);
            Assert.Equal(piece.BoxCenter.Y, bounds.Center.Y, 3);
        }
    }

    [Fact]
    public void Surface_queries_off_the_map_or_with_nan_find_nothing()
    {
        // A query that finds nothing returns null and does not throw, so callers have to handle a
        // missing surface.
        Assert.Null(city.SurfaceKindAt(5000f, 0f));
        Assert.Null(city.SurfaceKindAt(float.NaN, 0f));
        Assert.Null(city.GroundHeight(0f, float.PositiveInfinity));
    }
}
