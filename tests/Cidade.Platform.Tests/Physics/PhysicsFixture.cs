/*
 * Builds the small worlds the physics tests run in and moves them forward in time. The constructor
 * makes the engine, takes its physics world and lays the chosen ground; tests then add boxes and
 * spheres and call Steps or Seconds. Nothing moves between those calls. Each fixture owns its
 * engine, so it must be disposed when the test ends.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Tests.Physics;

/// <summary>A headless engine with a physics world and, unless asked otherwise, a 100 m ground box whose top is y = 0.</summary>
public sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// The tests work out distances and impulses from this value; changing it shifts their expected
    /// numbers.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsFixture(GroundKind ground = GroundKind.Box)
    {
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        World = PhysicsWorld.Of(Engine);
        // Runs after Engine is set, since the ground builders create their objects in it. With
        // None the property is null.
        Ground = ground switch
        {
            GroundKind.Box => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f)).SceneObject,
            GroundKind.Mesh => MeshGround(),
            GroundKind.Terrain => TerrainGround(),
            _ => null,
        };
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public SceneObject? Ground { get; }

    public enum GroundKind { None, Box, Mesh, Terrain }

    /// <summary>
    /// Adds no rigid body, which is what makes the box static.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(Engine, name) { Layer = layer };
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The position is the box's centre: a 1 m box at y = 0.5 stands on the ground.
    /// </summary>
    public RigidBody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(Engine, name) { Layer = layer };
        o.Transform.Position = position;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return b;
    }

    public RigidBody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = position;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        o.AddComponent<SphereCollider>().Radius = radius;
        return b;
    }

    /// <summary>A 40 m square of 2 m ground triangles at y = 0 as a static mesh collider.</summary>
    private SceneObject MeshGround()
    {
        var o = new SceneObject(Engine, "Ground");
        o.AddComponent<MeshCollider>().Mesh = GridMesh(20, 2f);
        return o;
    }

    /// <summary>
    /// Builds a square grid centred on the origin, with height giving y for each x and z, or 0 when
    /// it is null. 20 cells a side give 21 × 21 = 441 vertices and 800 triangles.
    /// </summary>
    public static Mesh GridMesh(int cells, float cell, Func<float, float, float>? height = null)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float half = cells * cell * 0.5f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + x * cell, pz = -half + z * cell;
                verts.Add(new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie row by row, cells + 1 to a row. With 20 cells the first square has
                // corners 0, 1, 21 and 22.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Front faces up: cross(v1 − v0, v2 − v0) points +y.
                tris.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh("grid") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }

    private SceneObject TerrainGround()
    {
        var o = new SceneObject(Engine, "Terrain");
        // Half the size back on x and z, so that the terrain, which extends from its corner, is
        // centred on the origin.
        o.Transform.Position = new Vector3(-20f, 0f, -20f);
        var data = new TerrainData("flat") { Size = new Vector3(40f, 10f, 40f) };
        data.SetHeights(new float[21, 21]);
        o.AddComponent<Terrain>().TerrainData = data;
        o.AddComponent<TerrainCollider>();
        return o;
    }

    public void Steps(int count) => Engine.Frames(count, Step);

    /// <summary>
    /// Rounded, because the float quotient may land just under a whole number and a bare cast would
    /// lose a step. 1.5 s gives 75 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public void Dispose() => Engine.Dispose();
}
