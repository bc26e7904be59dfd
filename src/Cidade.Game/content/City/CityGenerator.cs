/*
 * Builds a complete CityLayout from one seed in a single pass: Generate makes a private generator,
 * runs the street, block, outskirts and spot steps in order, and returns the filled layout. The
 * steps append to that shared layout, and the random choices come from one rng stream, so an
 * added, removed or moved draw changes everything random that comes after it for the same seed.
 * Ground slabs go through AddBox, which reuses meshes of equal size, while buildings and trees go
 * through AddBuilding and AddTree, which add the last random variation. The final step looks up
 * streets and blocks made by the earlier ones, so it has to run after them.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Lays the city out from a seed: the street grid, what each block holds, the buildings, the
/// ground pieces, lamps, trees, slopes and named spots. Pure data (meshes for the ground
/// included); <see cref="CitySceneBuilder"/> turns it into scene objects. The special places
/// (plaza, park, dirt lot, hill, beach, spike strip) are fixed so players and later features
/// can count on them; the buildings and trees vary with the seed.
/// </summary>
internal sealed class CityGenerator
{
    /// <summary>
    /// Block indices, i counting along x and j along z. KindOf tests these pairs before it looks at
    /// distance, so these blocks keep their place whatever the seed.
    /// </summary>
    internal const int PlazaI = 6, PlazaJ = 5;
    internal const int ParkI = 3, ParkJ = 7;
    internal const int DirtLotI = 9, DirtLotJ = 3;
    /// <summary>
    /// X has to be the centre line of a north-south street and Z a point between crossings, because
    /// the strip is laid as wide as the street and centred here.
    /// </summary>
    internal const float SpikeStripX = 240f, SpikeStripZ = 40f, SpikeStripDepth = 0.6f, SpikeStripHeight = 0.03f;
    internal const float RampLength = 9f, RampWidth = 5f, RampHeight = 1.8f;
    /// <summary>
    /// The inner edge follows the grid but the two outer ones are fixed numbers, so the order from
    /// north to south holds only while GridEdge stays below 546. Between -546 and -566 the sand
    /// drops from 0 to SeaFloorY.
    /// </summary>
    internal const float BeachInnerZ = -CityMetrics.GridEdge, BeachOuterZ = -546f, ShoreOuterZ = -566f, SeaFloorY = -1.5f;
    internal const float ParkPathWidth = 3f;

    private const float Kerb = CityMetrics.KerbHeight;
    private const float HalfStreet = CityMetrics.StreetWidth * 0.5f;
    private const float LampHeight = 7.5f;

    private readonly CityLayout layout;
    private readonly GameRandom rng;
    /// <summary>
    /// Keyed by slab size alone. That is enough because the box's offset and its subdivision are
    /// both worked out from the size.
    /// </summary>
    private readonly Dictionary<Vector3, Mesh> boxMeshes = new();

    private CityGenerator(int seed)
    {
        layout = new CityLayout(seed);
        rng = new GameRandom(seed);
    }

    /// <summary>
    /// The order matters twice: AddSpots searches the streets and blocks already in the layout, and
    /// swapping AddBlocks with AddOutskirts would hand each of them different random numbers.
    /// AddStreets and AddSpots draw none.
    /// </summary>
    public static CityLayout Generate(int seed)
    {
        var g = new CityGenerator(seed);
        g.AddStreets();
        g.AddBlocks();
        g.AddOutskirts();
        g.AddSpots();
        return g.layout;
    }

    private static float Line(int k) => CityMetrics.LineCoordinate(k);

    // ------------------------------------------------------------------ streets

    private void AddStreets()
    {
        const int n = CityMetrics.StreetLines;
        for (int k = 0; k < n; k++)
        {
            // The two lines of one index share a coordinate, read as z for the east-west street
            // and as x for the north-south one. These records describe whole streets across the
            // grid; the asphalt itself is added below in pieces.
            layout.streets.Add(new StreetLine($"StreetLine_EW_{k}", k, StreetAxis.EastWest, Line(k), -CityMetrics.GridEdge, CityMetrics.GridEdge, CityMetrics.StreetWidth));
            layout.streets.Add(new StreetLine($"StreetLine_NS_{k}", k, StreetAxis.NorthSouth, Line(k), -CityMetrics.GridEdge, CityMetrics.GridEdge, CityMetrics.StreetWidth));
        }
        // Crossings get their own squares, and the segments below stop half a street width short
        // of each line, so the asphalt pieces meet edge to edge and never overlap at y = 0. With n
        // lines that makes n * n crossings and n * (n - 1) segments in each direction.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                AddBox($"Crossing_{i}_{j}", SurfaceKind.Asphalt, RectXZ.FromCenter(Line(i), Line(j), CityMetrics.StreetWidth, CityMetrics.StreetWidth), 0f, "Streets");
        for (int j = 0; j < n; j++)
            for (int i = 0; i + 1 < n; i++)
                AddBox($"Street_EW_{i}_{j}", SurfaceKind.Asphalt, new RectXZ(Line(i) + HalfStreet, Line(j) - HalfStreet, Line(i + 1) - HalfStreet, Line(j) + HalfStreet), 0f, "Streets");
        for (int i = 0; i < n; i++)
            for (int j = 0; j + 1 < n; j++)
                AddBox($"Street_NS_{i}_{j}", SurfaceKind.Asphalt, new RectXZ(Line(i) - HalfStreet, Line(j) + HalfStreet, Line(i) + HalfStreet, Line(j + 1) - HalfStreet), 0f, "Streets");

        // Lies on the asphalt of a north-south street, across both lanes and the parking lanes.
        AddBox("SpikeStrip", SurfaceKind.SpikeStrip, RectXZ.FromCenter(SpikeStripX, SpikeStripZ, CityMetrics.StreetWidth, SpikeStripDepth), SpikeStripHeight, "Streets", bottom: 0f);
    }

    // ------------------------------------------------------------------ blocks

    private void AddBlocks()
    {
        // Block (bi, bj) lies between street lines bi and bi + 1 in x, and bj and bj + 1 in z. The
        // visiting order is part of the result, since each block takes its random numbers in turn.
        for (int bj = 0; bj < CityMetrics.BlocksPerSide; bj++)
        {
            for (int bi = 0; bi < CityMetrics.BlocksPerSide; bi++)
            {
                // The area reaches from asphalt edge to asphalt edge; the lot is what remains
                // inside the sidewalk. Buildings are placed in the lot, lamps along the edge of
                // the area.
                var area = new RectXZ(Line(bi) + HalfStreet, Line(bj) + HalfStreet, Line(bi + 1) - HalfStreet, Line(bj + 1) - HalfStreet);
                var lot = area.Inset(CityMetrics.SidewalkWidth);
                var kind = KindOf(bi, bj, area);
                var block = new CityBlock($"Block_{bi}_{bj}", bi, bj, kind, area, lot);
                layout.blocks.Add(block);
                // The three building kinds get one concrete slab over the whole area, sidewalk
                // included. The special kinds lay their own ground, so a new kind needs a case
                // here or its block has no ground at all.
                switch (kind)
                {
                    case BlockKind.Downtown:
                        AddBox(block.Name, SurfaceKind.Concrete, area, Kerb, "Blocks");
                        AddTowers(block);
                        break;
                    case BlockKind.Midtown:
                        AddBox(block.Name, SurfaceKind.Concrete, area, Kerb, "Blocks");
                        AddMidrises(block, lot, 2, 4);
                        break;
                    case BlockKind.Residential:
                        AddBox(block.Name, SurfaceKind.Concrete, area, Kerb, "Blocks");
                        AddHouses(block);
                        break;
                    case BlockKind.Plaza:
                        AddPlaza(block);
                        break;
                    case BlockKind.Park:
                        AddPark(block);
                        break;
                    case BlockKind.DirtLot:
                        AddDirtLot(block);
                        break;
                }
                AddBlockLamps(area);
            }
        }
    }

    /// <summary>
    /// Draws a random number for an ordinary block but not for the fixed ones, so call it once per
    /// block and keep the result.
    /// </summary>
    private BlockKind KindOf(int bi, int bj, RectXZ area)
    {
        if (bi == PlazaI && bj == PlazaJ) return BlockKind.Plaza;
        if (bi == ParkI && bj == ParkJ) return BlockKind.Park;
        if (bi == DirtLotI && bj == DirtLotJ) return BlockKind.DirtLot;
        // The jitter frays the border between districts. A block 180 m from the origin counts as
        // anything from 158.4 to 201.6 m, so it may be downtown or midtown; below about 156 m it
        // is downtown for certain.
        float d = area.Center.Length() * rng.Range(0.88f, 1.12f);
        return d < 175f ? BlockKind.Downtown : d < 340f ? BlockKind.Midtown : BlockKind.Residential;
    }

    /// <summary>
    /// Fills the lot with a grid of one or two towers each way. A single tower is turned into a
    /// pair 60% of the time, so lone towers are the rarer case.
    /// </summary>
    private void AddTowers(CityBlock block)
    {
        int nx = rng.Range(1, 3), nz = rng.Range(1, 3);
        if (nx * nz == 1 && rng.Value < 0.6f) nx = 2;
        // Zero at the city centre and 1 from 180 m outward; it pulls the target height down from
        // 140 to 55 m.
        float t = Math.Clamp(block.Area.Center.Length() / 180f, 0f, 1f);
        int k = 0;
        foreach (var (x0, x1) in Split(block.Lot.MinX, block.Lot.MaxX, nx, 6f))
        {
            // Split runs again for each column, so the z cuts of neighbouring columns do not line
            // up.
            foreach (var (z0, z1) in Split(block.Lot.MinZ, block.Lot.MaxZ, nz, 6f))
            {
                var fp = new RectXZ(x0 + rng.Range(0.5f, 3f), z0 + rng.Range(0.5f, 3f), x1 - rng.Range(0.5f, 3f), z1 - rng.Range(0.5f, 3f));
                const float floorH = 3.8f;
                // Height is chosen in metres and then rounded to whole floors. With t = 0.5 and a
                // factor of 1 the target is 97.5 m, which gives 26 floors and a roof 98.8 m above
                // the kerb.
                float target = MathX.Lerp(140f, 55f, t) * rng.Range(0.6f, 1.15f);
                int floors = Math.Max(8, (int)MathF.Round(target / floorH));
                float top = Kerb + floors * floorH;
                var vols = new List<Bounds>();
                var roofFp = fp;
                float minSide = MathF.Min(fp.Width, fp.Depth);
                // A stepped tower: the full footprint up to the lower roof, then a narrower volume
                // to the top. The inset is at most a quarter of the shorter side, so the upper
                // part keeps at least half of it, and sides over 20 m keep that limit above the 3
                // m minimum.
                if (minSide > 20f && rng.Value < 0.45f)
                {
                    int low = Math.Max(3, (int)(floors * rng.Range(0.45f, 0.75f)));
                    float lowTop = Kerb + low * floorH;
                    roofFp = fp.Inset(rng.Range(3f, MathF.Min(7f, minSide * 0.25f)));
                    vols.Add(Volume(fp, Kerb, lowTop));
                    vols.Add(Volume(roofFp, lowTop, top));
                }
                else
                {
                    vols.Add(Volume(fp, Kerb, top));
                }
                // Counted before the rooftop unit is added, so tiers covers just the main volumes
                // at the front of the list. The unit has to stay last.
                int tiers = vols.Count;
                var c = roofFp.Center;
                // The unit is sized and placed from the upper roof, not the ground footprint, so
                // on a stepped tower it sits on the narrower volume.
                var unit = RectXZ.FromCenter(c.X + rng.Range(-2f, 2f), c.Y + rng.Range(-2f, 2f), roofFp.Width * rng.Range(0.25f, 0.4f), roofFp.Depth * rng.Range(0.25f, 0.4f));
                vols.Add(Volume(unit, top, top + rng.Range(2.5f, 4.5f)));
                AddBuilding(block, k++, BuildingStyle.Tower, fp, floorH, vols, tiers, TowerWalls, TowerGlass, new Color(0.34f, 0.35f, 0.37f));
            }
        }
    }

    /// <summary>
    /// Lays a grid of minCount to maxCount - 1 parcels each way; with 2 and 4 that is two or three.
    /// The upper bound of an integer Range is exclusive, as the colour lookups in AddBuilding rely
    /// on.
    /// </summary>
    private void AddMidrises(CityBlock block, RectXZ lot, int minCount, int maxCount, int firstIndex = 0)
    {
        int nx = rng.Range(minCount, maxCount), nz = rng.Range(minCount, maxCount);
        // Zero up to 150 m from the centre and 1 from 370 m, so midrises get lower outward.
        float t = Math.Clamp((block.Area.Center.Length() - 150f) / 220f, 0f, 1f);
        int k = firstIndex;
        foreach (var (x0, x1) in Split(lot.MinX, lot.MaxX, nx, 3f))
        {
            foreach (var (z0, z1) in Split(lot.MinZ, lot.MaxZ, nz, 3f))
            {
                if (rng.Value < 0.08f)
                {
                    // An open courtyard with a tree instead of a building.
                    AddTree(new Vector3((x0 + x1) * 0.5f, Kerb, (z0 + z1) * 0.5f), conifer: false);
                    // k is not advanced, so building numbers stay consecutive within the block
                    // even when parcels are left open.
                    continue;
                }
                var fp = new RectXZ(x0 + rng.Range(0f, 1.5f), z0 + rng.Range(0f, 1.5f), x1 - rng.Range(0f, 1.5f), z1 - rng.Range(0f, 1.5f));
                const float floorH = 3.4f;
                // Both limits sink with distance: 5 to 12 floors at t = 0, 3 to 9 at t = 0.5 and 2
                // to 6 at t = 1. The + 1 makes the upper limit reachable.
                int floors = rng.Range((int)MathX.Lerp(5f, 2f, t), (int)MathX.Lerp(12f, 6f, t) + 1);
                float top = Kerb + floors * floorH;
                var vols = new List<Bounds> { Volume(fp, Kerb, top) };
                if (rng.Value < 0.5f)
                {
                    var c = fp.Center;
                    var unit = RectXZ.FromCenter(c.X + rng.Range(-1.5f, 1.5f), c.Y + rng.Range(-1.5f, 1.5f), fp.Width * rng.Range(0.2f, 0.35f), fp.Depth * rng.Range(0.2f, 0.35f));
                    vols.Add(Volume(unit, top, top + rng.Range(2f, 3f)));
                }
                AddBuilding(block, k++, BuildingStyle.Midrise, fp, floorH, vols, 1, MidriseWalls, MidriseGlass, new Color(0.4f, 0.4f, 0.41f));
            }
        }
    }

    /// <summary>
    /// Cuts the lot into three or four columns of three parcels. About 15% of the parcels hold just
    /// a tree.
    /// </summary>
    private void AddHouses(CityBlock block)
    {
        int nx = rng.Range(3, 5), nz = 3;
        int k = 0;
        foreach (var (x0, x1) in Split(block.Lot.MinX, block.Lot.MaxX, nx, 2f))
        {
            foreach (var (z0, z1) in Split(block.Lot.MinZ, block.Lot.MaxZ, nz, 2f))
            {
                if (rng.Value < 0.15f)
                {
                    AddTree(new Vector3((x0 + x1) * 0.5f, Kerb, (z0 + z1) * 0.5f), rng.Value < 0.3f);
                    continue;
                }
                float pw = x1 - x0, pd = z1 - z0;
                // A house side is 7 to 12 m, but never more than the parcel less 2 m. In a parcel
                // 8 m wide both limits become 6, so the width is fixed at 6 m.
                float w = rng.Range(MathF.Min(7f, pw - 2f), MathF.Min(12f, pw - 2f));
                float d = rng.Range(MathF.Min(7f, pd - 2f), MathF.Min(12f, pd - 2f));
                // Slides the house within what is left after a 1 m margin on each side. For a 20 m
                // parcel and a 10 m house the offset runs from 0 to 8 m.
                float hx = x0 + 1f + rng.Range(0f, pw - 2f - w);
                float hz = z0 + 1f + rng.Range(0f, pd - 2f - d);
                var fp = new RectXZ(hx, hz, hx + w, hz + d);
                const float floorH = 3f;
                int floors = rng.Value < 0.55f ? 1 : 2;
                // The extra 0.4 m raises the volume above the last storey, so the height is not a
                // whole multiple of floorH.
                float top = Kerb + floors * floorH + 0.4f;
                AddBuilding(block, k++, BuildingStyle.House, fp, floorH, [Volume(fp, Kerb, top)], 1, HouseWalls, HouseGlass, new Color(0.5f, 0.48f, 0.46f));
                // A yard tree where the parcel leaves room beside the house.
                if (rng.Value < 0.35f)
                {
                    float spaceLeft = fp.MinX - x0, spaceRight = x1 - fp.MaxX;
                    float spaceBack = fp.MinZ - z0, spaceFront = z1 - fp.MaxZ;
                    float best = MathF.Max(MathF.Max(spaceLeft, spaceRight), MathF.Max(spaceBack, spaceFront));
                    // The tree goes in the middle of the widest free strip, at least 2 m from the
                    // wall. The equality tests below are exact because best is a copy of one of
                    // the four values; on a tie the earlier test wins.
                    if (best >= 4f)
                    {
                        var c = fp.Center;
                        Vector3 p = best == spaceLeft ? new(x0 + spaceLeft * 0.5f, Kerb, c.Y)
                            : best == spaceRight ? new(x1 - spaceRight * 0.5f, Kerb, c.Y)
                            : best == spaceBack ? new(c.X, Kerb, z0 + spaceBack * 0.5f)
                            : new(c.X, Kerb, z1 - spaceFront * 0.5f);
                        AddTree(p, rng.Value < 0.3f, small: true);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Paves the whole area in one slab, so unlike the park and the dirt lot it needs no separate
    /// sidewalk ring.
    /// </summary>
    private void AddPlaza(CityBlock block)
    {
        AddBox("Plaza", SurfaceKind.Concrete, block.Area, Kerb, $"Blocks/{block.Name}");
        // Buildings only along the back; the front half stays open around the player start.
        var back = new RectXZ(block.Lot.MinX, block.Lot.MinZ, block.Lot.MaxX, block.Lot.MinZ + 28f);
        int k = 0;
        foreach (var (x0, x1) in Split(back.MinX, back.MaxX, 2, 6f))
        {
            // The strip is 28 m deep, so with 1 m off the back and up to 4 m off the front each
            // building is 23 to 27 m deep. The front faces +z, toward the open half.
            var fp = new RectXZ(x0 + 1f, back.MinZ + 1f, x1 - 1f, back.MaxZ - rng.Range(0f, 4f));
            const float floorH = 3.6f;
            int floors = rng.Range(6, 13);
            float top = Kerb + floors * floorH;
            AddBuilding(block, k++, BuildingStyle.Midrise, fp, floorH, [Volume(fp, Kerb, top)], 1, MidriseWalls, MidriseGlass, new Color(0.4f, 0.4f, 0.41f));
        }
        var c = block.Lot.Center;
        foreach (var (dx, dz) in new[] { (-24f, 24f), (24f, 24f), (-24f, 6f), (24f, 6f) })
            AddTree(new Vector3(c.X + dx, Kerb, c.Y + dz), conifer: false);
    }

    /// <summary>
    /// Lays the sidewalk, lawn and crossing paths, then scatters trees by trial and error around
    /// the paths and the pond's place.
    /// </summary>
    private void AddPark(CityBlock block)
    {
        string group = $"Blocks/{block.Name}";
        AddSidewalkRing(block, group);
        var lot = block.Lot;
        AddBox("Park", SurfaceKind.Grass, lot, Kerb, group);
        var c = lot.Center;
        // The paths rise 2 cm above the lawn so their tops do not coincide with it, and their
        // undersides sit 5 cm into it. The west and east arms end at the sides of the north-south
        // path, so no two path slabs overlap.
        float hw = ParkPathWidth * 0.5f, pathTop = Kerb + 0.02f;
        AddBox("ParkPath_NS", SurfaceKind.Concrete, new RectXZ(c.X - hw, lot.MinZ, c.X + hw, lot.MaxZ), pathTop, group, bottom: Kerb - 0.05f);
        AddBox("ParkPath_W", SurfaceKind.Concrete, new RectXZ(lot.MinX, c.Y - hw, c.X - hw, c.Y + hw), pathTop, group, bottom: Kerb - 0.05f);
        AddBox("ParkPath_E", SurfaceKind.Concrete, new RectXZ(c.X + hw, c.Y - hw, lot.MaxX, c.Y + hw), pathTop, group, bottom: Kerb - 0.05f);
        var pond = PondCenter(block);
        var placed = new List<Vector2>();
        // Random points are tried until 36 trees stand, and the cap of 400 tries ends the loop
        // when the lawn has no room left. Fewer trees are then accepted.
        for (int tries = 0; placed.Count < 36 && tries < 400; tries++)
        {
            var p = new Vector2(rng.Range(lot.MinX + 2f, lot.MaxX - 2f), rng.Range(lot.MinZ + 2f, lot.MaxZ - 2f));
            // Keeps trees 4 m from either path's centre line, that is 2.5 m from its edge. The
            // next tests keep them 10 m from the pond's centre and 5 m from each other (25 is the
            // distance squared).
            if (MathF.Abs(p.X - c.X) < hw + 2.5f || MathF.Abs(p.Y - c.Y) < hw + 2.5f) continue;
            if (Vector2.Distance(p, pond) < PondRadius + 3f) continue;
            bool crowded = false;
            foreach (var q in placed)
                if (Vector2.DistanceSquared(p, q) < 25f) { crowded = true; break; }
            if (crowded) continue;
            placed.Add(p);
            AddTree(new Vector3(p.X, Kerb, p.Y), rng.Value < 0.3f);
        }
    }

    internal const float PondRadius = 7f;
    /// <summary>
    /// Offset toward -x and +z from the lot's centre, which places the pond in one quarter of the
    /// lawn, clear of both paths: 15 m less the 7 m radius leaves 8 m to the centre lines.
    /// </summary>
    internal static Vector2 PondCenter(CityBlock park) => park.Lot.Center + new Vector2(-15f, 15f);

    private void AddDirtLot(CityBlock block)
    {
        string group = $"Blocks/{block.Name}";
        AddSidewalkRing(block, group);
        AddBox("DirtLot", SurfaceKind.Dirt, block.Lot, Kerb, group);
        // AddSpots calls the same RampPosition for the ramp's spot and slope, so moving the ramp
        // there keeps all three in step.
        var ramp = RampPosition(block);
        var mesh = MeshBuilder.Wedge(new Vector3(RampWidth, RampHeight, RampLength));
        mesh.Name = "ramp";
        layout.surfaces.Add(new SurfacePiece("Ramp", SurfaceKind.Concrete, mesh, ramp, Quaternion.Identity) { Group = group });
    }

    /// <summary>The ramp's foot point (its base centre), rising toward +z with room to land beyond.</summary>
    internal static Vector3 RampPosition(CityBlock dirtLot) =>
        new(dirtLot.Lot.Center.X, Kerb, dirtLot.Lot.MinZ + 14f + RampLength * 0.5f);

    /// <summary>
    /// The north and south strips run the full width and take the corners; the west and east ones
    /// fill just the span between them. The four cover the ring once, without overlap.
    /// </summary>
    private void AddSidewalkRing(CityBlock block, string group)
    {
        var a = block.Area;
        var l = block.Lot;
        string n = $"Sidewalk_{block.I}_{block.J}";
        AddBox(n + "_N", SurfaceKind.Concrete, new RectXZ(a.MinX, l.MaxZ, a.MaxX, a.MaxZ), Kerb, group);
        AddBox(n + "_S", SurfaceKind.Concrete, new RectXZ(a.MinX, a.MinZ, a.MaxX, l.MinZ), Kerb, group);
        AddBox(n + "_W", SurfaceKind.Concrete, new RectXZ(a.MinX, l.MinZ, l.MinX, l.MaxZ), Kerb, group);
        AddBox(n + "_E", SurfaceKind.Concrete, new RectXZ(l.MaxX, l.MinZ, a.MaxX, l.MaxZ), Kerb, group);
    }

    /// <summary>
    /// Adds eight lamps, two per side at a quarter and three quarters of its length, standing 0.6 m
    /// inside the block edge. The direction given to each points outward, over the street.
    /// </summary>
    private void AddBlockLamps(RectXZ a)
    {
        const float inset = 0.6f;
        foreach (float f in new[] { 0.25f, 0.75f })
        {
            float x = MathX.Lerp(a.MinX, a.MaxX, f), z = MathX.Lerp(a.MinZ, a.MaxZ, f);
            layout.lamps.Add(new StreetLamp(new Vector3(x, Kerb, a.MaxZ - inset), Vector3.UnitZ, LampHeight));
            layout.lamps.Add(new StreetLamp(new Vector3(x, Kerb, a.MinZ + inset), -Vector3.UnitZ, LampHeight));
            layout.lamps.Add(new StreetLamp(new Vector3(a.MaxX - inset, Kerb, z), Vector3.UnitX, LampHeight));
            layout.lamps.Add(new StreetLamp(new Vector3(a.MinX + inset, Kerb, z), -Vector3.UnitX, LampHeight));
        }
    }

    // ------------------------------------------------------------------ outskirts

    private void AddOutskirts()
    {
        const float m = CityMetrics.MapHalf, g = CityMetrics.GridEdge;
        var hill = HillProfile.Footprint;
        // The hill first: where its road ends on the countryside, the road is what a query finds.
        AddHill();
        // These slabs tile the land around the grid; the south is left to the beach. The east side
        // is split in three to leave a hole for the hill, and the tiling closes only if the hill's
        // footprint starts at the grid edge.
        AddBox("Countryside_N", SurfaceKind.Grass, new RectXZ(-m, g, m, m), 0f, "Outskirts");
        AddBox("Countryside_W", SurfaceKind.Grass, new RectXZ(-m, -g, -g, g), 0f, "Outskirts");
        AddBox("Countryside_E_S", SurfaceKind.Grass, new RectXZ(g, -g, m, hill.MinZ), 0f, "Outskirts");
        AddBox("Countryside_E_N", SurfaceKind.Grass, new RectXZ(g, hill.MaxZ, m, g), 0f, "Outskirts");
        AddBox("Countryside_E_Far", SurfaceKind.Grass, new RectXZ(hill.MaxX, hill.MinZ, m, hill.MaxZ), 0f, "Outskirts");
        AddBox("Beach", SurfaceKind.Sand, new RectXZ(-m, BeachOuterZ, m, BeachInnerZ), 0f, "Outskirts");
        AddShore();
        AddBox("SeaFloor", SurfaceKind.Sand, new RectXZ(-m, -m, m, ShoreOuterZ), SeaFloorY, "Outskirts");
        AddCountrysideTrees();

        // The slopes are recorded low end first. Here the rise is 1.5 m over 20 m, an angle of
        // about 4.3 degrees; the points must match the mesh made in AddShore.
        layout.slopes.Add(new SlopeInfo("Shore", new Vector3(0f, SeaFloorY, ShoreOuterZ), new Vector3(0f, 0f, BeachOuterZ),
            MathF.Atan(-SeaFloorY / (BeachOuterZ - ShoreOuterZ)) * MathX.Rad2Deg, SurfaceKind.Sand));
    }

    private void AddShore()
    {
        const float m = CityMetrics.MapHalf;
        // The piece's origin is the middle of the slope, (0, -0.75, -556), so the grid's corner is
        // given relative to it.
        var pos = new Vector3(0f, SeaFloorY * 0.5f, (BeachOuterZ + ShoreOuterZ) * 0.5f);
        var b = new MeshBuilder();
        // Seen from above: the low sea-side edge is the bottom, the beach edge the top.
        b.AddGrid(new Vector3(-m, SeaFloorY, ShoreOuterZ) - pos, new Vector3(2f * m, 0f, 0f), new Vector3(0f, -SeaFloorY, BeachOuterZ - ShoreOuterZ), 38, 1);
        layout.surfaces.Add(new SurfacePiece("Shore", SurfaceKind.Sand, b.Build("shore"), pos, Quaternion.Identity) { Group = "Outskirts" });
    }

    /// <summary>
    /// Builds the hill as three height fields: a grass side on each side of an asphalt road strip.
    /// They share the same x samples, so their facets line up along the road's edges.
    /// </summary>
    private void AddHill()
    {
        var xs = HillProfile.XSamples();
        float zc = HillProfile.CenterZ, road = HillProfile.RoadHalfWidth;
        // Reversed so that z rises from the outermost row to the road, given side distances in
        // ascending order. AddHeightField needs rising rows, or its triangles turn over.
        var south = Enumerable.Reverse(HillProfile.SideDistances).Select(d => zc - road - d).ToArray();
        var north = HillProfile.SideDistances.Select(d => zc + road + d).ToArray();
        float cx = (HillProfile.StartX + HillProfile.EndX) * 0.5f;
        SurfacePiece[] pieces =
        [
            AddHeightField("Hill_S", SurfaceKind.Grass, xs, south, HillProfile.GroundHeight, new Vector3(cx, 0f, (south[0] + south[^1]) * 0.5f)),
            AddHeightField("Hill_N", SurfaceKind.Grass, xs, north, HillProfile.GroundHeight, new Vector3(cx, 0f, (north[0] + north[^1]) * 0.5f)),
            AddHeightField("HillRoad", SurfaceKind.Asphalt, xs, [zc - road, zc + road], (x, _) => HillProfile.RoadHeight(x), new Vector3(cx, 0f, zc)),
        ];
        // Things on the hill stand on its mesh, which is the smooth shape cut into flat facets.
        Vector3 OnHill(float x, float z)
        {
            // Takes the highest piece under the point, because the road and a grass side meet at a
            // shared edge. A point off the hill gets 0, the height of the surrounding ground.
            float y = 0f;
            foreach (var p in pieces)
                if (p.TryGetHeight(x, z, out float h)) y = MathF.Max(y, h);
            return new Vector3(x, y, z);
        }

        // Both slopes start at the foot and end on the crest, so HillDown is also described going
        // up, from its far foot back toward the crest.
        layout.slopes.Add(new SlopeInfo("HillUp", new Vector3(HillProfile.FootX, 0f, zc), new Vector3(HillProfile.CrestX, HillProfile.Height, zc), HillProfile.UpAngle, SurfaceKind.Asphalt));
        layout.slopes.Add(new SlopeInfo("HillDown", new Vector3(HillProfile.DownFootX, 0f, zc), new Vector3(HillProfile.CrestEndX, HillProfile.Height, zc), HillProfile.DownAngle, SurfaceKind.Asphalt));

        // Lamps along the north edge of the hill road, arms over it.
        for (float x = HillProfile.StartX + 14f; x < HillProfile.EndX - 10f; x += 30f)
        {
            float z = zc + road + 1f;
            layout.lamps.Add(new StreetLamp(OnHill(x, z), -Vector3.UnitZ, LampHeight));
        }
        for (int i = 0; i < 14; i++)
        {
            // Trees stand 9 to 30 m from the road's edge on a random side, which keeps them clear
            // of the lamps 1 m from it.
            float x = rng.Range(HillProfile.FootX, HillProfile.EndX - 6f);
            float side = rng.Value < 0.5f ? -1f : 1f;
            float z = zc + side * (road + rng.Range(9f, 30f));
            AddTree(OnHill(x, z), rng.Value < 0.5f);
        }
    }

    /// <summary>
    /// Makes a grid mesh from a height function, with vertices stored relative to origin. Both
    /// arrays must be ascending and hold at least two distinct values, since the texture
    /// coordinates divide by their spans.
    /// </summary>
    private SurfacePiece AddHeightField(string name, SurfaceKind kind, float[] xs, float[] zs, Func<float, float, float> height, Vector3 origin)
    {
        var b = new MeshBuilder();
        int nx = xs.Length;
        float spanX = xs[^1] - xs[0], spanZ = zs[^1] - zs[0];
        // Vertices are stored row by row along x, so vertex (i, j) has index j * nx + i; the
        // triangle loop depends on that. With nx = 5, cell i = 2, j = 1 uses 7, 8, 12 and 13.
        foreach (float z in zs)
            foreach (float x in xs)
                b.AddVertex(new Vector3(x, height(x, z), z) - origin, Vector3.UnitY, new Vector2((x - xs[0]) / spanX, (z - zs[0]) / spanZ));
        for (int j = 0; j + 1 < zs.Length; j++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                int p00 = j * nx + i, p10 = p00 + 1, p01 = p00 + nx, p11 = p01 + 1;
                b.AddTriangle(p00, p01, p11);
                b.AddTriangle(p00, p11, p10);
            }
        }
        var mesh = b.Build(name);
        // The upward normals given to the vertices are placeholders; the real ones can be worked
        // out once the triangles exist.
        mesh.RecalculateNormals();
        var piece = new SurfacePiece(name, kind, mesh, origin, Quaternion.Identity) { Group = "Outskirts/Hill" };
        layout.surfaces.Add(piece);
        return piece;
    }

    /// <summary>
    /// Scatters up to 170 trees on flat ground by trial and error, giving up after 2000 tries. The
    /// z range starts just north of the beach, so no tree lands on sand.
    /// </summary>
    private void AddCountrysideTrees()
    {
        const float m = CityMetrics.MapHalf, g = CityMetrics.GridEdge + 10f;
        var hill = HillProfile.Footprint;
        for (int placed = 0, tries = 0; placed < 170 && tries < 2000; tries++)
        {
            float x = rng.Range(-m + 5f, m - 5f), z = rng.Range(-CityMetrics.GridEdge + 5f, m - 5f);
            // Rejects points inside the grid or within 10 m of it. The negative inset on the next
            // test grows the hill's footprint by 6 m, as AddHill plants its own trees at the right
            // height.
            if (MathF.Abs(x) < g && MathF.Abs(z) < g) continue;
            if (hill.Inset(-6f).Contains(x, z)) continue;
            placed++;
            AddTree(new Vector3(x, 0f, z), rng.Value < 0.45f);
        }
    }

    // ------------------------------------------------------------------ spots

    private void AddSpots()
    {
        // The player stands on the plaza facing the street north of it; the first car is parked
        // in the near parking lane right ahead.
        var plaza = layout.blocks.First(b => b.Kind == BlockKind.Plaza);
        float startX = plaza.Area.Center.X;
        // Street line PlazaJ + 1 borders the plaza on its +z side. Side -1 is the parking lane
        // next to the plaza, so the player, 6 m back toward -z with heading 0, looks straight at
        // the car.
        var startStreet = StreetEW(PlazaJ + 1);
        var car1 = Parking(startStreet, startX, -1);
        var start = new Vector3(startX, Kerb, car1.Position.Z - 6f);
        AddSpot(new Spot(CityScene.PlayerStartSpot, start, 0f));

        // Cars are numbered in call order, and this first call makes the car ahead of the player
        // number 1. Inserting one earlier renames those after it.
        AddParked(car1);
        AddParked(Parking(startStreet, startX + 14f, -1));
        AddParked(Parking(startStreet, startX - 14f, -1));
        AddParked(Parking(startStreet, startX, +1));
        AddParked(Parking(StreetNS(PlazaI), -40f, +1));
        AddParked(Parking(StreetNS(PlazaI + 1), 40f, -1));
        var park = layout.blocks.First(b => b.Kind == BlockKind.Park);
        AddParked(Parking(StreetEW(ParkJ), park.Area.Center.X, +1));
        var dirt = layout.blocks.First(b => b.Kind == BlockKind.DirtLot);
        AddParked(Parking(StreetEW(DirtLotJ), dirt.Area.Center.X, +1));
        AddParked(Parking(StreetEW(8), 440f, -1));
        AddParked(Parking(StreetEW(0), -40f, -1));
        AddParked(Parking(StreetNS(2), 360f, +1));
        AddParked(Parking(StreetEW(1), 360f, +1));

        var ramp = RampPosition(dirt);
        // Ten metres before the ramp's low edge and facing +z, which leaves a straight run onto
        // it. The low edge is 14 m inside the lot, so the spot is 4 m inside.
        AddSpot(new Spot("Ramp", new Vector3(ramp.X, Kerb, ramp.Z - RampLength * 0.5f - 10f), 0f));
        layout.slopes.Add(new SlopeInfo("Ramp", new Vector3(ramp.X, Kerb, ramp.Z - RampLength * 0.5f), new Vector3(ramp.X, Kerb + RampHeight, ramp.Z + RampLength * 0.5f),
            MathF.Atan(RampHeight / RampLength) * MathX.Rad2Deg, SurfaceKind.Concrete));
        AddSpot(new Spot("SpikeStrip", new Vector3(SpikeStripX, 0f, SpikeStripZ), 0f));
        AddSpot(new Spot("HillFoot", new Vector3(HillProfile.StartX + 4f, 0f, HillProfile.CenterZ), 90f));
        float topX = (HillProfile.CrestX + HillProfile.CrestEndX) * 0.5f;
        AddSpot(new Spot("HillTop", new Vector3(topX, HillProfile.Height, HillProfile.CenterZ), 90f));
        AddSpot(new Spot("Plaza", plaza.Lot.CenterAt(Kerb), 0f));
        AddSpot(new Spot("Park", park.Lot.CenterAt(Kerb + 0.02f), 0f));
        AddSpot(new Spot("DirtLot", dirt.Lot.CenterAt(Kerb), 0f));
        AddSpot(new Spot("Beach", new Vector3(0f, 0f, (BeachInnerZ + BeachOuterZ) * 0.5f), 180f));
    }

    /// <summary>
    /// First throws when no street has the index, so the fixed indices used in AddSpots, up to 8,
    /// need a grid with that many lines.
    /// </summary>
    private StreetLine StreetEW(int k) => layout.streets.First(s => s.Axis == StreetAxis.EastWest && s.Index == k);
    private StreetLine StreetNS(int k) => layout.streets.First(s => s.Axis == StreetAxis.NorthSouth && s.Index == k);

    /// <summary>
    /// A parking spot at <paramref name="at"/> along the street (an x for east-west streets, a z
    /// for north-south ones) on the given side of it (+1 = toward +z or +x). Traffic keeps
    /// right, so a car parked on the +x side of a north-south street faces +z.
    /// </summary>
    private static Spot Parking(StreetLine street, float at, int side)
    {
        // Heading 0 faces +z and 90 faces +x. On an east-west street the -z side therefore faces
        // +x and the +z side faces -x. The name is left empty for AddParked to fill in.
        float lateral = side * CityMetrics.ParkingOffset;
        if (street.Axis == StreetAxis.EastWest)
            return new Spot("", new Vector3(at, 0f, street.Coordinate + lateral), side < 0 ? 90f : 270f);
        return new Spot("", new Vector3(street.Coordinate + lateral, 0f, at), side > 0 ? 0f : 180f);
    }

    private void AddParked(Spot spot)
    {
        // The number is taken before the spot is added, so counting starts at 1. The spot is
        // stored twice: in order in parkingSpots and by name in spots.
        var named = spot with { Name = $"{CityScene.ParkedCarSpotPrefix}{layout.parkingSpots.Count + 1}" };
        layout.parkingSpots.Add(named);
        AddSpot(named);
    }

    /// <summary>
    /// A second spot with the same name silently replaces the first, so names have to be unique.
    /// </summary>
    private void AddSpot(Spot spot) => layout.spots[spot.Name] = spot;

    // ------------------------------------------------------------------ helpers

    /// <summary>A flat slab of ground with its top at <paramref name="top"/>; by default it reaches at least <see cref="CityMetrics.SlabDepth"/> below y = 0.</summary>
    private SurfacePiece AddBox(string name, SurfaceKind kind, RectXZ r, float top, string group, float? bottom = null)
    {
        // With a top above 0 the underside is at -SlabDepth; with a top below 0, as for the sea
        // floor, it lies SlabDepth under the top, so the slab never becomes thinner than that by
        // default.
        float h = top - (bottom ?? MathF.Min(-CityMetrics.SlabDepth, top - CityMetrics.SlabDepth));
        var size = new Vector3(r.Width, h, r.Depth);
        // The box hangs below its origin, which is why the piece is placed at its top and why
        // slabs of equal size at different heights can share one mesh. Editing a cached mesh
        // changes each piece that uses it.
        var center = new Vector3(0f, -h * 0.5f, 0f);
        if (!boxMeshes.TryGetValue(size, out var mesh))
        {
            // Big ground is cut into ~40 m quads so vertex lighting and fog stay smooth over it.
            int sx = Math.Max(1, (int)MathF.Ceiling(r.Width / 40f)), sz = Math.Max(1, (int)MathF.Ceiling(r.Depth / 40f));
            mesh = MeshBuilder.SubdividedBox(size, sx, 1, sz, center);
            mesh.Name = FormattableString.Invariant($"slab {size.X:0.##}x{size.Y:0.##}x{size.Z:0.##}");
            boxMeshes[size] = mesh;
        }
        var piece = new SurfacePiece(name, kind, mesh, r.CenterAt(top), Quaternion.Identity, size, center) { Group = group };
        layout.surfaces.Add(piece);
        return piece;
    }

    private static Bounds Volume(RectXZ r, float bottom, float top) =>
        Bounds.FromMinMax(new Vector3(r.MinX, bottom, r.MinZ), new Vector3(r.MaxX, top, r.MaxZ));

    /// <summary>
    /// The height recorded is that of the tallest volume, rooftop unit included, so it can exceed
    /// floors times floorHeight. Volumes must not be empty, or Max throws. The colour arguments
    /// draw random numbers from left to right, so reordering them changes the colours for a seed.
    /// </summary>
    private void AddBuilding(CityBlock block, int k, BuildingStyle style, RectXZ footprint, float floorHeight, List<Bounds> volumes, int tiers,
        Color[] walls, Color[] glass, Color roof)
    {
        float top = volumes.Max(v => v.Max.Y);
        layout.buildings.Add(new Building($"Building_{block.I}_{block.J}_{k}", block.I, block.J, style, footprint, Kerb, top - Kerb, floorHeight,
            Vary(walls[rng.Range(0, walls.Length)]), Vary(roof), Vary(glass[rng.Range(0, glass.Length)]), volumes, tiers));
    }

    /// <summary>
    /// One factor scales the three channels, which shifts brightness but keeps the hue unless a
    /// channel is clamped: 0.95 * 1.06 would pass 1.
    /// </summary>
    private Color Vary(Color c)
    {
        float k = rng.Range(0.92f, 1.06f);
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));
    }

    /// <summary>
    /// One random scale applies to all the measures, so a tree keeps its proportions. It runs from
    /// 0.8 to 1.25, or from 0.56 to 0.875 for a small tree.
    /// </summary>
    private void AddTree(Vector3 foot, bool conifer, bool small = false)
    {
        float scale = (small ? 0.7f : 1f) * rng.Range(0.8f, 1.25f);
        layout.trees.Add(new TreeInfo(foot, 0.18f * scale, (conifer ? 1.6f : 2.4f) * scale, (conifer ? 1.9f : 2.6f) * scale, conifer));
    }

    /// <summary>Cuts [lo, hi] into <paramref name="n"/> parts of random relative widths with gaps between.</summary>
    private List<(float, float)> Split(float lo, float hi, int n, float gap)
    {
        // Counts below 1 become one part. The gaps must add up to less than hi - lo, or the parts
        // come out reversed.
        n = Math.Max(1, n);
        var w = new float[n];
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += w[i] = rng.Range(0.75f, 1.25f);
        float usable = hi - lo - gap * (n - 1);
        var parts = new List<(float, float)>(n);
        float a = lo;
        for (int i = 0; i < n; i++)
        {
            // Each part gets its share of the usable length. For [0, 50], a gap of 6 and weights
            // 1.25 and 0.75, usable is 44 and the parts are 0 to 27.5 and 33.5 to 50. The last one
            // ends on hi itself, so rounding leaves no sliver.
            float b = i == n - 1 ? hi : a + usable * w[i] / sum;
            parts.Add((a, b));
            a = b + gap;
        }
        return parts;
    }

    /// <summary>
    /// AddBuilding picks from these tables by random index, so each needs at least one entry, and
    /// changing a length or the order changes which colours a seed gives.
    /// </summary>
    private static readonly Color[] TowerWalls =
    [
        new(0.55f, 0.6f, 0.66f), new(0.38f, 0.45f, 0.55f), new(0.7f, 0.72f, 0.74f),
        new(0.3f, 0.36f, 0.42f), new(0.62f, 0.58f, 0.5f), new(0.24f, 0.3f, 0.36f), new(0.8f, 0.78f, 0.72f),
    ];
    private static readonly Color[] TowerGlass = [new(0.25f, 0.38f, 0.5f), new(0.2f, 0.3f, 0.35f), new(0.35f, 0.45f, 0.45f), new(0.15f, 0.22f, 0.3f)];
    private static readonly Color[] MidriseWalls =
    [
        new(0.6f, 0.32f, 0.24f), new(0.78f, 0.7f, 0.55f), new(0.66f, 0.66f, 0.64f), new(0.86f, 0.82f, 0.7f),
        new(0.72f, 0.45f, 0.3f), new(0.5f, 0.56f, 0.62f), new(0.8f, 0.64f, 0.36f),
    ];
    private static readonly Color[] MidriseGlass = [new(0.22f, 0.3f, 0.38f), new(0.28f, 0.34f, 0.36f), new(0.2f, 0.25f, 0.3f)];
    private static readonly Color[] HouseWalls =
    [
        new(0.92f, 0.92f, 0.88f), new(0.93f, 0.84f, 0.5f), new(0.9f, 0.66f, 0.66f), new(0.6f, 0.76f, 0.88f),
        new(0.64f, 0.84f, 0.7f), new(0.95f, 0.74f, 0.56f), new(0.76f, 0.68f, 0.86f), new(0.78f, 0.5f, 0.38f),
    ];
    private static readonly Color[] HouseGlass = [new(0.25f, 0.32f, 0.4f), new(0.3f, 0.36f, 0.42f)];
}
