/*
 * Builds the whole city under one root object in a single pass, driven by Build, whose steps share
 * state and so run in a fixed order. Ground pieces come first, because the street markings and
 * blocks look up the objects made for them. Each later step gathers geometry in a MeshBuilder and
 * matching shapes in a CitySolids, both relative to the object that will hold them, then attaches
 * the two together. Objects without a ground piece hang under named groups that are made on
 * demand. Decoration draws from one seeded random stream, so the order of its draws is part of the
 * result.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Debug;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects: one static object per ground piece and
/// per building, and merged meshes for the many small things (windows per block, lamps, trees
/// and props per 80 m cell), so the object count stays in the low thousands. Colliders go on
/// the objects that draw what they stand for; the merged furniture meshes carry the static
/// shapes of everything in them.
/// </summary>
internal sealed class CitySceneBuilder
{
    /// <summary>
    /// Edge length of the square cells that lamps, trees and umbrellas are merged by. Larger cells
    /// give fewer objects, but each mesh then covers more ground and is culled less finely. CellOf
    /// and CellOrigin must both use this value, or the meshes would be drawn away from their
    /// places.
    /// </summary>
    private const float CellSize = 80f;

    private readonly Engine engine;
    private readonly CityLayout layout;
    private readonly CityMaterials mats = new();
    private readonly PropKit kit = new();
    /// <summary>
    /// Drawn from by DirtLotProps and then by BuildBeach. One draw more or less in the dirt lot
    /// therefore moves and recolours the umbrellas, though the city stays the same from run to run
    /// for a given seed.
    /// </summary>
    private readonly GameRandom rng;
    /// <summary>
    /// Group objects by their full path, so two groups with the same last name under different
    /// parents stay apart.
    /// </summary>
    private readonly Dictionary<string, SceneObject> groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Ground objects by piece name, filled by BuildSurfaces. BuildBlocks uses it to hang buildings
    /// and props on a block's own slab. If two pieces share a name, the later one is found.
    /// </summary>
    private readonly Dictionary<string, SceneObject> pieceObjects = new(StringComparer.Ordinal);
    /// <summary>
    /// Set at the start of Build and needed by Group, so no step may run before that.
    /// </summary>
    private SceneObject root = null!;

    public CitySceneBuilder(Engine engine, CityLayout layout)
    {
        this.engine = engine;
        this.layout = layout;
        // Decoration has its own stream so it never shifts the layout.
        rng = new GameRandom(unchecked(layout.Seed * 7919 + 101));
    }

    /// <summary>
    /// Call it once per builder: the group cache keeps objects under the first root, so a second
    /// call would hang new pieces on the old city. An exception in any step leaves the part built
    /// so far in the scene, as CityScene.Build only logs it.
    /// </summary>
    public SceneObject Build()
    {
        root = new SceneObject(engine, "City");
        root.AddComponent(new CityMap { Layout = layout });
        root.AddComponent(new PhysicsOverlayToggle());
        root.AddComponent(new VehicleBody.RepairKey());
        // The fractions are the stages' rough share of the build, for the loading bar; the cars
        // and the player that come after the city take the last part.
        var scenes = engine.Scenes;
        SetUpLighting();
        scenes.ReportProgress(0.05f, "streets");
        // Has to come before BuildStreetMarkings and BuildBlocks, which read the piece objects it
        // records. Without them the streets would get no markings and the blocks would fall back
        // to empty groups.
        BuildSurfaces();
        scenes.ReportProgress(0.2f, "street markings");
        BuildStreetMarkings();
        scenes.ReportProgress(0.25f, "buildings");
        BuildBlocks();
        scenes.ReportProgress(0.5f, "street lamps");
        BuildLamps();
        scenes.ReportProgress(0.55f, "trees");
        BuildTrees();
        scenes.ReportProgress(0.6f, "the beach");
        BuildBeach();
        BuildSea();
        CityColliders.AddMapEdge(root, layout.Extent, mats.Concrete);
        // The bounds are the same extent that the edge walls are built on, drawn in by the wall
        // thickness.
        root.AddComponent(new GameRules.WorldBounds { Area = layout.Extent.Inset(CityColliders.EdgeWallThickness) });
        scenes.ReportProgress(0.65f, "props");
        new CityProps(layout, kit, mats.Painted).Build(root);
        ServiceStations.Build(root, layout);
        BuildSpots();
        Traffic.CityTraffic.Build(root, layout);
        BuildCamera();
        scenes.ReportProgress(0.75f, "parked cars");
        return root;
    }

    // ------------------------------------------------------------------ light and air

    private void SetUpLighting()
    {
        var settings = RenderWorld.Of(engine).Settings;
        settings.AmbientColor = new Color(0.4f, 0.42f, 0.47f);
        settings.SkyTopColor = new Color(0.3f, 0.53f, 0.86f);
        settings.SkyHorizonColor = new Color(0.78f, 0.86f, 0.94f);
        settings.FogColor = new Color(0.75f, 0.82f, 0.9f);
        settings.FogStart = 200f;
        // The camera's far clip of 1200 lies well beyond this distance, so geometry is lost in fog
        // before it is cut off.
        settings.FogEnd = 700f;

        var lighting = Group("Lighting");
        var sunObject = lighting.CreateChild("Sun");
        // The direction in which the light travels, not where the sun stands: Y is negative, so it
        // shines down, at roughly 55 degrees to the ground. The light's rotation and the default
        // direction below are both taken from it and must agree.
        var direction = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        sunObject.Transform.Rotation = QuaternionX.LookRotation(direction);
        var sun = sunObject.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.96f, 0.88f), Intensity = 0.95f, RenderMode = LightRenderMode.Important });
        settings.Sun = sun;
        settings.DefaultSunDirection = direction;

        // The street lamps' own lights are made and switched by the day-night clock (night only).
    }

    // ------------------------------------------------------------------ ground

    private void BuildSurfaces()
    {
        foreach (var piece in layout.Surfaces)
        {
            var obj = Group(piece.Group).CreateChild(piece.Name);
            obj.Transform.SetPositionAndRotation(piece.Position, piece.Rotation);
            // The spike strip is drawn from a mesh with its colours built in, so it takes the
            // painted material instead of one chosen for the piece.
            if (piece.Kind == SurfaceKind.SpikeStrip) AddRenderer(obj, SpikeStripMesh(piece), mats.Painted);
            else AddRenderer(obj, piece.Mesh, mats.For(piece));
            CityColliders.AddGround(obj, piece);
            // Written back into the layout, where BuildStreetMarkings finds the parent for each
            // street's markings.
            piece.Object = obj;
            pieceObjects[piece.Name] = obj;
        }
        if (pieceObjects.TryGetValue("HillRoad", out var hillRoad))
        {
            var m = hillRoad.CreateChild("Markings");
            // The markings are a child of the road, so their mesh is given the road's position to
            // be built around.
            AddRenderer(m, StreetMarkings.HillRoad(hillRoad.Transform.Position), mats.Marking);
        }
    }

    /// <summary>
    /// Draws the piece's own mesh in dark grey, then adds a yellow block at each end and two rows
    /// of spikes, all in the strip's local frame. The piece's size is used when it has one,
    /// otherwise the generator's standard size.
    /// </summary>
    private Mesh SpikeStripMesh(SurfacePiece piece)
    {
        var b = new MeshBuilder();
        b.AddMesh(piece.Mesh, Matrix4x4.Identity, new Color(0.16f, 0.16f, 0.17f));
        var size = piece.BoxSize ?? new Vector3(CityMetrics.StreetWidth, CityGenerator.SpikeStripHeight, CityGenerator.SpikeStripDepth);
        b.Color = new Color(0.95f, 0.8f, 0.1f);
        // Each block is 0.3 wide with its centre 0.15 in from the end, so its outer face is level
        // with the strip's end. It stands 0.02 higher and reaches 0.02 further out at front and
        // back, which keeps its faces from coinciding with the strip's and flickering.
        foreach (float end in new[] { -1f, 1f })
            b.AddBox(new Vector3(end * (size.X * 0.5f - 0.15f), 0.01f, 0f), new Vector3(0.3f, size.Y + 0.02f, size.Z + 0.04f), BoxFaces.AllButBottom);
        // Spikes start 0.5 from the end, 0.2 clear of the yellow block. A strip 10 wide gets x
        // from -4.5 to 4.3, which is 23 in each row and 46 in all; the remainder is left at the
        // far end.
        for (float x = -size.X * 0.5f + 0.5f; x <= size.X * 0.5f - 0.5f; x += 0.4f)
            foreach (float z in new[] { -0.15f, 0.15f })
                kit.AddSpike(b, new Vector3(x, 0f, z));
        return b.Build("spike strip");
    }

    /// <summary>
    /// Streets are recognised by the prefix of their piece name, so renaming them in the layout
    /// would silently remove their markings. Pieces without a scene object or a box size are
    /// skipped.
    /// </summary>
    private void BuildStreetMarkings()
    {
        foreach (var piece in layout.Surfaces)
        {
            bool ew = piece.Name.StartsWith("Street_EW_", StringComparison.Ordinal);
            bool ns = piece.Name.StartsWith("Street_NS_", StringComparison.Ordinal);
            if ((!ew && !ns) || piece.Object is null || piece.BoxSize is not { } size) continue;
            var axis = ew ? StreetAxis.EastWest : StreetAxis.NorthSouth;
            var c = piece.Position;
            // Built from the position and box size alone, so it holds only for street pieces that
            // are not turned.
            var area = RectXZ.FromCenter(c.X, c.Z, size.X, size.Z);
            var bays = new List<(float, int)>();
            foreach (var spot in layout.ParkingSpots)
            {
                if (!area.Contains(spot.Position.X, spot.Position.Z)) continue;
                // A bay is stored as its distance along the street from the segment's centre, and
                // its side. For an east-west street centred on (0, 100), a spot at (12, 103) gives
                // along 12 and lateral 3, stored as (12, 1). A spot exactly on the centre line
                // counts as side -1.
                float along = ew ? spot.Position.X - c.X : spot.Position.Z - c.Z;
                float lateral = ew ? spot.Position.Z - c.Z : spot.Position.X - c.X;
                bays.Add((along, lateral > 0f ? 1 : -1));
            }
            var m = piece.Object.CreateChild("Markings");
            AddRenderer(m, StreetMarkings.Segment(axis, ew ? size.X : size.Z, bays), mats.Marking);
        }
    }

    // ------------------------------------------------------------------ blocks

    private void BuildBlocks()
    {
        // Grouped once by block index so each block finds its buildings directly. A building whose
        // indices match no block in the layout is not built.
        var byBlock = new Dictionary<(int, int), List<Building>>();
        foreach (var b in layout.Buildings)
        {
            if (!byBlock.TryGetValue((b.BlockI, b.BlockJ), out var list)) byBlock[(b.BlockI, b.BlockJ)] = list = new List<Building>();
            list.Add(b);
        }
        foreach (var block in layout.Blocks)
        {
            var blockObject = pieceObjects.TryGetValue(block.Name, out var slab) ? slab : Group($"Blocks/{block.Name}");
            // Windows and props are merged into meshes on children of the block object, so their
            // world positions have this subtracted. Leaving it out would shift them by the block's
            // own position.
            var origin = blockObject.Transform.Position;
            if (byBlock.TryGetValue((block.I, block.J), out var buildings))
            {
                var glass = new MeshBuilder();
                var lit = new MeshBuilder();
                foreach (var b in buildings)
                {
                    // Each body is its own object standing at the centre of its footprint, and its
                    // mesh is built around that point. The windows are built around the block's
                    // origin instead, since one mesh holds those of all the block's buildings.
                    var at = b.Footprint.CenterAt(b.BaseY);
                    var obj = blockObject.CreateChild(b.Name);
                    obj.Transform.Position = at;
                    AddRenderer(obj, BuildingMesher.Body(b, block, at), mats.Facade);
                    CityColliders.AddBuilding(obj, b);
                    BuildingMesher.AddWindows(glass, b, block, origin, lit);
                }
                // Lit and unlit windows are separate meshes because they need different materials.
                // Either can be empty, and then no object is made for it.
                if (glass.VertexCount > 0)
                    AddRenderer(blockObject.CreateChild($"Windows_{block.I}_{block.J}"), glass.Build($"windows {block.I} {block.J}"), mats.Glass);
                if (lit.VertexCount > 0)
                    AddRenderer(blockObject.CreateChild($"LitWindows_{block.I}_{block.J}"), lit.Build($"lit windows {block.I} {block.J}"), mats.LitWindows);
            }
            var props = new MeshBuilder();
            var solids = new CitySolids();
            switch (block.Kind)
            {
                case BlockKind.Plaza: PlazaProps(props, solids, block, origin); break;
                case BlockKind.Park: ParkProps(props, solids, block, origin, blockObject); break;
                case BlockKind.DirtLot: DirtLotProps(props, solids, block, origin); break;
            }
            if (props.VertexCount > 0)
            {
                var holder = blockObject.CreateChild($"Props_{block.I}_{block.J}");
                AddRenderer(holder, props.Build($"props {block.I} {block.J}"), mats.Painted);
                // The holder sits at the block's origin, the frame in which the shapes were
                // collected. Shapes are attached only when the block has a props mesh to go with
                // them.
                solids.AttachTo(holder, SurfaceMaterials.Building);
            }
        }
    }

    private void PlazaProps(MeshBuilder b, CitySolids solids, CityBlock block, Vector3 origin)
    {
        const float y = CityMetrics.KerbHeight;
        var c = block.Lot.Center;
        // The centre of a lot is a 2D point whose Y is the world Z.
        var fountain = new Vector3(c.X, y, c.Y + 14f);
        kit.AddFountain(b, solids, fountain - origin);
        // Benches round the fountain, none on the side facing the start.
        for (int k = 1; k < 6; k++)
        {
            // Steps of 60 degrees measured from +Z, so the skipped k = 0 is the place straight
            // towards +Z. The cosines for k = 1 to 5 are 0.5, -0.5, -1, -0.5 and 0.5, so only the
            // bench at k = 3 passes the 0.7 test and is turned the other way.
            float a = k * MathF.Tau / 6f;
            var p = fountain + new Vector3(MathF.Sin(a) * 7.5f, 0f, MathF.Cos(a) * 7.5f);
            kit.AddBench(b, solids, p - origin, MathF.Abs(MathF.Cos(a)) > 0.7f);
        }
        foreach (var t in layout.Trees)
            if (block.Lot.Contains(t.Base.X, t.Base.Z)) kit.AddPlanter(b, solids, t.Base - origin);
    }

    private void ParkProps(MeshBuilder b, CitySolids solids, CityBlock block, Vector3 origin, SceneObject blockObject)
    {
        const float y = CityMetrics.KerbHeight;
        var c = block.Lot.Center;
        // Half the path's width plus 0.6, which sets the benches just beside the two paths
        // crossing at the lot's centre. The distances used below keep the crossing itself free for
        // 9 on every side.
        float off = CityGenerator.ParkPathWidth * 0.5f + 0.6f;
        foreach (float d in new[] { -20f, -9f, 9f, 20f })
        {
            kit.AddBench(b, solids, new Vector3(c.X + off, y, c.Y + d) - origin, alongX: false);
            kit.AddBench(b, solids, new Vector3(c.X + d, y, c.Y - off) - origin, alongX: true);
        }
        var pond = CityGenerator.PondCenter(block);
        var water = blockObject.CreateChild("Pond");
        // The water disc is 0.04 thick about its centre, so raising it by 0.03 leaves its
        // underside 0.01 above the ground and avoids flicker. It is an object of its own because
        // it needs the water material, and it gets no collider here.
        water.Transform.Position = new Vector3(pond.X, y + 0.03f, pond.Y);
        AddRenderer(water, MeshBuilder.Cylinder(CityGenerator.PondRadius, 0.04f, 32), mats.Water);
        b.Color = new Color(0.6f, 0.58f, 0.54f);
        for (int k = 0; k < 16; k++)
        {
            // Sixteen blocks in steps of 22.5 degrees, 0.3 outside the water's edge. They are
            // placed round the circle but not turned, so the same axis-aligned box serves for
            // drawing and for collision.
            float a = k * MathF.Tau / 16f;
            var p = new Vector3(pond.X + MathF.Sin(a) * (CityGenerator.PondRadius + 0.3f), y + 0.08f, pond.Y + MathF.Cos(a) * (CityGenerator.PondRadius + 0.3f));
            b.AddBox(p - origin, new Vector3(0.9f, 0.16f, 0.9f), BoxFaces.AllButBottom);
            solids.Box(p - origin, new Vector3(0.9f, 0.16f, 0.9f));
        }
    }

    private void DirtLotProps(MeshBuilder b, CitySolids solids, CityBlock block, Vector3 origin)
    {
        const float y = CityMetrics.KerbHeight;
        var lot = block.Lot;
        // Rows of tyre stacks along both sides, 7 apart. A lot 60 deep gets them at 4, 11 and so
        // on up to 53, which makes 8 rows. The upper limit of Range is excluded, so a stack has 2
        // to 4 tyres.
        for (float z = lot.MinZ + 4f; z < lot.MaxZ - 3f; z += 7f)
        {
            kit.AddTyreStack(b, solids, new Vector3(lot.MinX + 1.5f, y, z) - origin, 2 + rng.Range(0, 3));
            kit.AddTyreStack(b, solids, new Vector3(lot.MaxX - 1.5f, y, z) - origin, 2 + rng.Range(0, 3));
        }
        // The cones along the ramp's run-up are loose props (CityProps).
        kit.AddCabin(b, solids, new Vector3(lot.MaxX - 6f, y, lot.MaxZ - 4f) - origin, alongX: true);
    }

    // ------------------------------------------------------------------ lamps, trees, beach, sea

    private void BuildLamps()
    {
        var group = Group("Lamps");
        // A lamp belongs to the cell its foot stands in, even when its arm reaches over the
        // border, so no lamp is split between meshes.
        foreach (var cell in layout.Lamps.GroupBy(l => CellOf(l.Base)))
        {
            var origin = CellOrigin(cell.Key);
            var poles = new MeshBuilder();
            var heads = new MeshBuilder();
            var solids = new CitySolids();
            foreach (var lamp in cell) kit.AddLamp(poles, heads, solids, lamp, origin);
            var p = group.CreateChild($"Lamps_{cell.Key.X}_{cell.Key.Z}", origin);
            AddRenderer(p, poles.Build("lamps"), mats.Painted);
            solids.AttachTo(p, SurfaceMaterials.Building);
            // The heads need the glowing material and so their own object at the same origin. The
            // colliders are on the pole object alone.
            var h = group.CreateChild($"LampHeads_{cell.Key.X}_{cell.Key.Z}", origin);
            AddRenderer(h, heads.Build("lamp heads"), mats.LampGlow);
        }
    }

    private void BuildTrees()
    {
        var group = Group("Trees");
        foreach (var cell in layout.Trees.GroupBy(t => CellOf(t.Base)))
        {
            var origin = CellOrigin(cell.Key);
            var b = new MeshBuilder();
            var solids = new CitySolids();
            foreach (var t in cell) kit.AddTree(b, solids, t, origin);
            var holder = group.CreateChild($"Trees_{cell.Key.X}_{cell.Key.Z}", origin);
            AddRenderer(holder, b.Build("trees"), mats.Foliage);
            solids.AttachTo(holder, SurfaceMaterials.Building);
        }
    }

    private void BuildBeach()
    {
        Color[] canvas = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.95f, 0.8f, 0.2f), new(0.2f, 0.7f, 0.45f), new(0.95f, 0.95f, 0.95f)];
        var spots = new List<Vector3>();
        for (int i = 0; i < 60; i++)
            spots.Add(new Vector3(rng.Range(-320f, 320f), 0f, rng.Range(-538f, -498f)));
        var group = Group("Outskirts/BeachProps");
        // Groups come in order of first appearance and keep the order of their members, so the
        // colours drawn below fall on the same umbrellas each time for a given seed.
        foreach (var cell in spots.GroupBy(CellOf))
        {
            var origin = CellOrigin(cell.Key);
            var b = new MeshBuilder();
            var solids = new CitySolids();
            foreach (var p in cell) kit.AddUmbrella(b, solids, p - origin, canvas[rng.Range(0, canvas.Length)]);
            var holder = group.CreateChild($"Umbrellas_{cell.Key.X}_{cell.Key.Z}", origin);
            AddRenderer(holder, b.Build("umbrellas"), mats.Painted);
            solids.AttachTo(holder, SurfaceMaterials.Building);
        }
    }

    private void BuildSea()
    {
        const float m = CityMetrics.MapHalf;
        const float near = -548f, waterY = -0.3f;
        // The midpoint between the map's edge at -m and the shore at near. The grid starts at -m
        // less this Z, so in the world it runs from -m to near.
        var at = new Vector3(0f, waterY, (near - m) * 0.5f);
        var sea = Group("Outskirts").CreateChild("Sea", at);
        var b = new MeshBuilder();
        b.AddGrid(new Vector3(-m, 0f, -m - at.Z), new Vector3(2f * m, 0f, 0f), new Vector3(0f, 0f, near + m), 38, 6);
        AddRenderer(sea, b.Build("sea"), mats.Water);
    }

    // ------------------------------------------------------------------ spots and camera

    private void BuildSpots()
    {
        var group = Group("Spots");
        foreach (var spot in layout.Spots.Values)
        {
            var o = group.CreateChild(spot.Name);
            o.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
        }
    }

    private void BuildCamera()
    {
        var start = layout.PlayerStart;
        // Aims at a point 0.8 above the first parked car. Without that spot it aims 6 ahead of the
        // start, which is 11 ahead of the camera and 2.6 below it, a slight downward tilt.
        var look = layout.TryGetSpot(CityScene.ParkedCarSpotPrefix + "1", out var car) ? car.Position + new Vector3(0f, 0.8f, 0f) : start.Position + start.Forward * 6f;
        var cam = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetParent(root.Transform, false);
        // Must be set before the rotation, which is worked out from this position.
        cam.Transform.Position = start.Position - start.Forward * 5f + new Vector3(0f, 2.6f, 0f);
        cam.Transform.Rotation = QuaternionX.LookRotation(look - cam.Transform.Position);
        cam.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 1200f });
    }

    // ------------------------------------------------------------------ helpers

    private static (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X + CityMetrics.MapHalf) / CellSize), (int)MathF.Floor((p.Z + CityMetrics.MapHalf) / CellSize));

    /// <summary>
    /// The centre of the cell at height 0, so vertices stay within half a cell of their object's
    /// origin in X and Z. Cell 1 has its centre at -MapHalf + 120.
    /// </summary>
    private static Vector3 CellOrigin((int X, int Z) cell) =>
        new(-CityMetrics.MapHalf + (cell.X + 0.5f) * CellSize, 0f, -CityMetrics.MapHalf + (cell.Z + 0.5f) * CellSize);

    /// <summary>An empty object under the city root for a path like "Blocks/Block_3_7", made on first use.</summary>
    private SceneObject Group(string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        if (groups.TryGetValue(path, out var found)) return found;
        int slash = path.LastIndexOf('/');
        // Makes missing parents first by calling itself with the path up to the last slash.
        // "Blocks/Block_3_7" first asks for "Blocks", then adds "Block_3_7" below it; a path
        // without a slash goes directly under the root.
        var parent = slash < 0 ? root : Group(path[..slash]);
        var g = parent.CreateChild(slash < 0 ? path : path[(slash + 1)..]);
        groups[path] = g;
        return g;
    }

    /// <summary>
    /// Marks the renderer as static, so the object should be in its final place before this is
    /// called and stay there. Props that can be knocked about are given their renderers in
    /// CityProps.
    /// </summary>
    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
}
