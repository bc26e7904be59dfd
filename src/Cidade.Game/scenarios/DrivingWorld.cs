using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Scenarios;

/// <summary>
/// A headless test world: an engine with physics and a large flat (or tilted) ground of one
/// surface. Driving scenarios, tests and benchmarks put cars on it.
/// </summary>
public sealed class DrivingWorld : IDisposable
{
    public const float TileSize = 50f;
    /// <summary>Across the driving direction (x), m.</summary>
    public const float Width = 300f;
    /// <summary>Along the driving direction (+z), from <see cref="Back"/> behind the origin, m.</summary>
    public const float Length = 9000f;
    /// <summary>Ground behind the start, m: room for a car backing up and coasting in reverse.</summary>
    public const float Back = 1000f;

    public DrivingWorld(PhysicMaterial? surface = null, float slopeDegrees = 0f, int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, ConsoleLogLevel = null });
        Physics = PhysicsWorld.Of(Engine);
        Ground = new SceneObject(Engine, "Test Ground");
        // The ground's top face passes through the origin, tilted about x (uphill toward +z).
        Ground.Transform.Rotation = Euler.FromDegrees(-slopeDegrees, 0f, 0f);
        // Tiles rather than one huge box: collision queries stay precise on shapes of tens of metres.
        var material = new Material("Test Ground", new Color(0.3f, 0.3f, 0.32f));
        var tileMesh = MeshBuilder.Box(new Vector3(TileSize, 2f, TileSize), new Vector3(0f, -1f, 0f));
        int across = (int)(Width / TileSize), along = (int)(Length / TileSize);
        for (int ix = 0; ix < across; ix++)
        {
            for (int iz = 0; iz < along; iz++)
            {
                var tile = Ground.CreateChild($"Tile_{ix}_{iz}", new Vector3((ix + 0.5f) * TileSize - Width / 2f, 0f, (iz + 0.5f) * TileSize - Back));
                var box = tile.AddComponent<BoxCollider>();
                box.Size = new Vector3(TileSize, 2f, TileSize);
                box.Center = new Vector3(0f, -1f, 0f);
                box.Material = surface ?? SurfaceMaterials.Asphalt;
                var renderer = tile.AddComponent<MeshRenderer>();
                renderer.Mesh = tileMesh;
                renderer.Material = material;
                renderer.IsStatic = true;
            }
        }
        SlopeDegrees = slopeDegrees;
    }

    public Engine Engine { get; }
    public PhysicsWorld Physics { get; }
    public SceneObject Ground { get; }
    public float SlopeDegrees { get; }

    /// <summary>A point on the ground surface at distance <paramref name="alongSlope"/> up the slope, plus a height.</summary>
    public Vector3 GroundPoint(float alongSlope, float height = 0f)
    {
        var q = Ground.Transform.Rotation;
        return Vector3.Transform(new Vector3(0f, height, alongSlope), q);
    }

    /// <summary>
    /// Whether a point (a car's position) is still over the ground: inside its edges and not
    /// fallen below its top face.
    /// </summary>
    public bool IsOverGround(Vector3 position)
    {
        var local = Ground.Transform.InverseTransformPoint(position);
        return MathF.Abs(local.X) <= Width / 2f && local.Z >= -Back && local.Z <= Length - Back && local.Y > -1f;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Run(float seconds) => Engine.RunFor(seconds);

    public void Dispose() => Engine.Dispose();
}
