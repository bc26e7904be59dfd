using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Physics;

/// <summary>
/// The collision surface of a terrain: a static triangle mesh of its height map, placed at the
/// object's position (rotation and scale are not applied). Uses the <see cref="Terrain"/> on the
/// same object unless given its own data.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? terrainData;
    internal int builtVersion = -1;

    public TerrainData? TerrainData
    {
        get => terrainData ?? GetComponent<Terrain>()?.TerrainData;
        set
        {
            if (ReferenceEquals(terrainData, value)) return;
            terrainData = value;
            ShapeChanged();
        }
    }

    /// <summary>Call after changing the terrain data's heights or size.</summary>
    public void RefreshShape() => ShapeChanged();

    internal override bool IsStaticMeshGeometry => true;

    internal override void AddShapeParts(List<ShapePart> parts, Vector3 scale) { }

    internal override bool GetStaticTriangles(out Vector3[] vertices, out int[] indices)
    {
        vertices = [];
        indices = [];
        if (TerrainData is not { } data)
        {
            Core.Log.Warning($"physics: terrain collider on {Name} has no terrain data; it collides with nothing");
            return false;
        }
        data.BuildTriangles(Transform.Position, out vertices, out indices);
        builtVersion = data.Version;
        return true;
    }

    internal override Bounds ComputeBounds()
    {
        var p = Transform.Position;
        if (TerrainData is not { } data) return new Bounds(p, Vector3.Zero);
        // Heights are 0..1 of the size; the surface stays inside [0, size.y] above the origin.
        return Bounds.FromMinMax(p, p + data.Size);
    }
}
