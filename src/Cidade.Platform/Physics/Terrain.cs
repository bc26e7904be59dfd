using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Physics;

/// <summary>A terrain placed at its object's position (its minimum corner), carrying the terrain data.</summary>
public sealed class Terrain : Component
{
    public TerrainData? TerrainData { get; set; }

    /// <summary>The enabled terrains of an engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains(Engine engine) => Registry.Of(engine).Items;

    /// <summary>The position of the terrain's minimum corner.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>The terrain surface height (world y) below or above a world position; the base height without data.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var origin = Transform.Position;
        if (TerrainData is not { } data) return origin.Y;
        var size = data.Size;
        float u = (worldPosition.X - origin.X) / size.X;
        float v = (worldPosition.Z - origin.Z) / size.Z;
        return origin.Y + data.GetInterpolatedHeight(u, v);
    }

    protected override void OnEnable() => Registry.Of(Engine).Items.Add(this);
    protected override void OnDisable() => Registry.Of(Engine).Items.Remove(this);

    private sealed class Registry
    {
        public readonly List<Terrain> Items = new();
        public static Registry Of(Engine e) => e.Service(static _ => new Registry());
    }
}
