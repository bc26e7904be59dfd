/*
 * Builds the garage scene in two steps: first the room, then the shop. The room step sets the
 * engine's render settings, creates the walls, turntable, lights and camera under one root object,
 * and returns the transform on top of the turntable. The shop step needs that transform, so the
 * order is fixed. Sizes come from the constants at the top, with the floor's upper face at y = 0
 * and the room centred on the origin.
 */
using System.Numerics;
using Cidade.Game.Content.Garage;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content;

/// <summary>
/// The garage, where the game starts: a closed room with a turning turntable in the middle
/// carrying the car on display, a ceiling light, a camera looking at the turntable, and the
/// shop on top (<see cref="GarageShop"/>): browse, buy, paint, watch ads, drive.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// The root object below is named by its own literal, so changing this constant does not rename
    /// it.
    /// </summary>
    public const string Name = "Garage";
    /// <summary>
    /// Inner measurements: the wall thickness is added outside them, so the clear space stays 16 by
    /// 16 by 6.
    /// </summary>
    public const float RoomWidth = 16f, RoomDepth = 16f, RoomHeight = 6f, WallThickness = 0.3f;
    public const float TurntableRadius = 3f, TurntableHeight = 0.2f;

    public static void Build(Engine engine)
    {
        // A failure in either step is logged and goes no further, so the caller gets no sign of
        // it. Objects created before the failure stay, and if the room step throws, the shop is
        // not built.
        try
        {
            var carPoint = BuildRoom(engine);
            GarageShop.Build(engine, carPoint);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "building the garage");
        }
    }

    /// <summary>
    /// Returns the car point, a child of the turntable, so that whatever is parented to it turns
    /// with the table.
    /// </summary>
    private static Transform BuildRoom(Engine engine)
    {
        // These settings belong to the engine's render world and not to the room's objects, and
        // nothing here puts the former values back.
        var settings = RenderWorld.Of(engine).Settings;
        settings.AmbientColor = new Color(0.55f, 0.55f, 0.58f);
        settings.SkyTopColor = new Color(0.08f, 0.08f, 0.1f);
        settings.SkyHorizonColor = new Color(0.12f, 0.12f, 0.14f);
        settings.FogColor = new Color(0.1f, 0.1f, 0.12f);
        settings.FogStart = 0f;
        settings.FogEnd = 0f; // no fog indoors

        var root = new SceneObject(engine, "Garage");
        var floorMat = new Material("GarageFloor", new Color(0.42f, 0.43f, 0.45f)) { Smoothness = 0.35f };
        var wallMat = new Material("GarageWall", new Color(0.78f, 0.77f, 0.74f)) { Smoothness = 0.1f };
        var trimMat = new Material("GarageTrim", new Color(0.95f, 0.75f, 0.1f)) { Smoothness = 0.2f };
        var tableMat = new Material("Turntable", new Color(0.22f, 0.23f, 0.25f)) { Smoothness = 0.6f };
        var lampMat = new Material("GarageLamp", Color.White) { EmissionColor = new Color(1.5f, 1.5f, 1.4f) };
        // The glow takes two steps: the colour set above and this keyword, which switches emission
        // on for the material.
        lampMat.EnableKeyword(Material.EmissionKeyword);

        // Half sizes give the inner wall faces: x and z at plus and minus 8.
        float hw = RoomWidth * 0.5f, hd = RoomDepth * 0.5f, t = WallThickness;
        // The slab is centred half its thickness below zero, so its top face lies at y = 0. Adding
        // 2t to each side (16 + 0.6 = 16.6) carries it under the walls.
        Part(root, "Floor", MeshBuilder.Box(new Vector3(RoomWidth + 2f * t, t, RoomDepth + 2f * t), new Vector3(0, -t * 0.5f, 0)), floorMat);
        // Centred at 6 + 0.15 = 6.15, which puts the underside exactly at the room height of 6.
        Part(root, "Ceiling", MeshBuilder.Box(new Vector3(RoomWidth + 2f * t, t, RoomDepth + 2f * t), new Vector3(0, RoomHeight + t * 0.5f, 0)), wallMat);
        // The north and south walls span only the inner width; the east and west walls are longer
        // by 2t and fill the corners, so the boxes meet there without overlapping. This one is
        // centred at z = 8.15, with its inner face at 8.
        Part(root, "Wall_N", MeshBuilder.Box(new Vector3(RoomWidth, RoomHeight, t), new Vector3(0, RoomHeight * 0.5f, hd + t * 0.5f)), wallMat);
        Part(root, "Wall_S", MeshBuilder.Box(new Vector3(RoomWidth, RoomHeight, t), new Vector3(0, RoomHeight * 0.5f, -hd - t * 0.5f)), wallMat);
        Part(root, "Wall_E", MeshBuilder.Box(new Vector3(t, RoomHeight, RoomDepth + 2f * t), new Vector3(hw + t * 0.5f, RoomHeight * 0.5f, 0)), wallMat);
        Part(root, "Wall_W", MeshBuilder.Box(new Vector3(t, RoomHeight, RoomDepth + 2f * t), new Vector3(-hw - t * 0.5f, RoomHeight * 0.5f, 0)), wallMat);
        // A painted ring on the floor round the turntable.
        var ring = new MeshBuilder();
        // 24 marks, one every 15 degrees. On a circle of radius 3.35 their centres are about 0.88
        // apart, so squares 0.3 wide leave gaps and read as a dashed ring.
        for (int k = 0; k < 24; k++)
        {
            // The angle starts at +Z and goes towards +X: k = 0 gives (0, 3.35) in x and z, and k
            // = 6 gives (3.35, 0).
            float a = k * MathF.Tau / 24f;
            // AddBox takes the centre first and then the size, the reverse of MeshBuilder.Box
            // above. The marks are not rotated to follow the circle; even the diagonal ones, whose
            // inner corner comes to about 3.14, stay clear of the table's radius of 3. The top
            // lies at 0.01, just above the floor, which keeps the two surfaces from coinciding,
            // and only that face is built.
            ring.AddBox(new Vector3(MathF.Sin(a) * (TurntableRadius + 0.35f), 0.005f, MathF.Cos(a) * (TurntableRadius + 0.35f)), new Vector3(0.3f, 0.01f, 0.3f), BoxFaces.Top);
        }
        Part(root, "FloorMarks", ring.Build("floor marks"), trimMat);

        // The one part that is not static, because the Turntable component changes its rotation on
        // each update.
        var table = Part(root, "Turntable", MeshBuilder.Cylinder(TurntableRadius, TurntableHeight, 48, MeshAxis.Y), tableMat, isStatic: false);
        // Raised by half its height, so the disc stands on the floor and its top is at 0.2.
        table.Transform.LocalPosition = new Vector3(0, TurntableHeight * 0.5f, 0);
        table.AddComponent<Turntable>();
        // Another half height above the disc's centre: 0.1 + 0.1 = 0.2, the surface the car stands
        // on.
        var carPoint = table.CreateChild("CarPoint", new Vector3(0, TurntableHeight * 0.5f, 0));

        // The offset is baked into the mesh while the object itself stays at the room's origin.
        // The panel fills y from 5.9 to 6, flush with the ceiling.
        var panel = Part(root, "CeilingLamp", MeshBuilder.Box(new Vector3(3f, 0.1f, 1.2f), new Vector3(0, RoomHeight - 0.05f, 0)), lampMat);
        // Since the panel object sits at the origin, this offset is measured from the floor: 5.4,
        // half a unit below the panel's underside.
        var bulb = panel.CreateChild("CeilingLight", new Vector3(0, RoomHeight - 0.6f, 0));
        bulb.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.4f, Range = 18f, RenderMode = LightRenderMode.Important });

        var fill = root.CreateChild("FillLight");
        var fillDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        // A directional light has no meaningful position, so only its rotation is set, turned to
        // shine along the same vector that is stored as the default sun direction below.
        fill.Transform.Rotation = QuaternionX.LookRotation(fillDir);
        var fillLight = fill.AddComponent(new Light { Type = LightType.Directional, Color = new Color(0.9f, 0.9f, 0.95f), Intensity = 0.35f });
        // The weak fill light is also registered as the scene's sun, so the settings and the light
        // agree on one direction.
        settings.Sun = fillLight;
        settings.DefaultSunDirection = fillDir;

        var cam = root.CreateChild("Main Camera");
        cam.Tag = "MainCamera";
        // One unit in front of the south wall's inner face at z = -8, so the wall behind does not
        // block the view.
        cam.Transform.Position = new Vector3(0f, 2.4f, -7f);
        // The position must be set first, because the direction is computed from it: (0, 0.6, 0)
        // minus (0, 2.4, -7) is (0, -1.8, 7), a view about 14 degrees downwards.
        cam.Transform.Rotation = QuaternionX.LookRotation(new Vector3(0f, 0.6f, 0f) - cam.Transform.Position);
        // The farthest corner of the room is about 17.4 units away, well within the far plane of
        // 60.
        cam.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.05f, FarClip = 60f });
        return carPoint.Transform;
    }

    /// <summary>
    /// Hangs a mesh with its material under the root. The new object is left at the root's origin,
    /// so a mesh must carry its room position in its own vertices unless the caller moves the
    /// object afterwards. Pass isStatic as false for a part that will move.
    /// </summary>
    private static SceneObject Part(SceneObject root, string name, Mesh mesh, Material material, bool isStatic = true)
    {
        var o = root.CreateChild(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = isStatic });
        return o;
    }
}
