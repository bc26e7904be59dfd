using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// The static collision of the city. Every ground piece gets the physic material of its
/// surface kind (the tyres tell the ground by that instance), flat slabs a box (cheap, and its
/// sides are the kerbs), shaped ground its triangle mesh; buildings get a box per solid part;
/// a wall runs round the map's edge. All of it sits on the "Default" layer without a body.
/// </summary>
internal static class CityColliders
{
    /// <summary>Height of the visible wall round the map above the land.</summary>
    public const float EdgeWallHeight = 1.2f;
    /// <summary>The edge's collider reaches far above the wall, so a car thrown over it is still held.</summary>
    public const float EdgeColliderTop = 12f;
    public const float EdgeWallThickness = 1f;
    private const float EdgeColliderThickness = 4f;
    private const float EdgeBottom = CityGenerator.SeaFloorY - 0.4f;

    public static Collider AddGround(SceneObject obj, SurfacePiece piece)
    {
        var material = SurfaceMaterials.For(piece.Kind);
        if (piece.BoxSize is { } size)
            return obj.AddComponent(new BoxCollider { Size = size, Center = piece.BoxCenter, Material = material });
        return obj.AddComponent(new MeshCollider { Mesh = piece.Mesh, Material = material });
    }

    /// <summary>One box per solid part (tiers and roof units); <paramref name="obj"/> stands at the building's base, unrotated.</summary>
    public static void AddBuilding(SceneObject obj, Building building)
    {
        var at = obj.Transform.Position;
        foreach (var v in building.Volumes)
            obj.AddComponent(new BoxCollider { Center = v.Center - at, Size = v.Size, Material = SurfaceMaterials.Building });
    }

    /// <summary>
    /// A low concrete wall just inside each side of <paramref name="extent"/>, from below the sea
    /// floor to <see cref="EdgeWallHeight"/>, and a thick, tall collider behind its inner face.
    /// The sea stays open up to the wall: its floor is drivable.
    /// </summary>
    public static SceneObject AddMapEdge(SceneObject parent, RectXZ extent, Material concrete)
    {
        var edge = parent.CreateChild("MapEdge");
        float w = EdgeWallThickness, t = EdgeColliderThickness;
        float spanX = extent.Width + 2f * t, spanZ = extent.Depth + 2f * t;
        var c = extent.Center;
        // name, inner face centre, outward direction
        (string Name, Vector3 Face, Vector3 Out, bool AlongX)[] sides =
        [
            ("MapEdge_N", new Vector3(c.X, 0f, extent.MaxZ), Vector3.UnitZ, true),
            ("MapEdge_S", new Vector3(c.X, 0f, extent.MinZ), -Vector3.UnitZ, true),
            ("MapEdge_E", new Vector3(extent.MaxX, 0f, c.Y), Vector3.UnitX, false),
            ("MapEdge_W", new Vector3(extent.MinX, 0f, c.Y), -Vector3.UnitX, false),
        ];
        var wallMeshes = new Dictionary<bool, Mesh>();
        foreach (var (name, face, outward, alongX) in sides)
        {
            var o = edge.CreateChild(name, face);
            float span = alongX ? spanX : spanZ;
            Vector3 Size(float thickness, float height) => alongX ? new Vector3(span, height, thickness) : new Vector3(thickness, height, span);

            // The wall is drawn inside the map, its inner face w from the edge line.
            if (!wallMeshes.TryGetValue(alongX, out var mesh))
            {
                float h = EdgeWallHeight - EdgeBottom;
                int segments = Math.Max(1, (int)MathF.Ceiling(span / 40f));
                mesh = alongX
                    ? MeshBuilder.SubdividedBox(Size(w, h), segments, 1, 1)
                    : MeshBuilder.SubdividedBox(Size(w, h), 1, 1, segments);
                mesh.Name = "edge wall";
                wallMeshes[alongX] = mesh;
            }
            var wall = o.CreateChild("Wall", -outward * (w * 0.5f) + new Vector3(0f, (EdgeBottom + EdgeWallHeight) * 0.5f, 0f));
            wall.AddComponent(new MeshRenderer { Mesh = mesh, Material = concrete, IsStatic = true });

            float top = EdgeColliderTop, height = top - EdgeBottom;
            o.AddComponent(new BoxCollider
            {
                Center = -outward * w + outward * (t * 0.5f) + new Vector3(0f, EdgeBottom + height * 0.5f, 0f),
                Size = Size(t, height),
                Material = SurfaceMaterials.Building,
            });
        }
        return edge;
    }
}
