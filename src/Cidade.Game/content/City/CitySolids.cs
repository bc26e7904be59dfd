using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// The collision shapes of street furniture baked into one merged mesh, gathered in the same
/// frame as that mesh and put as static colliders on the object that draws it. Only what a
/// car can reach gets a shape: poles, trunks, benches, basins; not lamp arms or tree crowns.
/// </summary>
internal sealed class CitySolids
{
    private readonly List<(Vector3 Center, Vector3 Size)> boxes = new();
    private readonly List<(Vector3 Center, float Radius, float Height)> poles = new();
    private readonly List<Mesh> hulls = new();

    public int Count => boxes.Count + poles.Count + hulls.Count;

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size) => boxes.Add((center, size));

    /// <summary>
    /// An upright round post standing at <paramref name="foot"/>. The capsule's lower cap is
    /// sunk into the ground so the post has its full radius from the ground up.
    /// </summary>
    public void Pole(Vector3 foot, float radius, float height)
    {
        float total = height + radius;
        poles.Add((foot + new Vector3(0f, (height - radius) * 0.5f, 0f), radius, total));
    }

    /// <summary>An upright cylinder (a basin, a stack of tyres) as a convex hull of <paramref name="segments"/> sides.</summary>
    public void Cylinder(Vector3 foot, float radius, float height, int segments = 12)
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(radius, height, segments), Matrix4x4.CreateTranslation(foot + new Vector3(0f, height * 0.5f, 0f)));
        hulls.Add(b.Build("solid"));
    }

    /// <summary>Adds the gathered shapes to <paramref name="host"/> (its frame is the one they were given in).</summary>
    public void AttachTo(SceneObject host, PhysicMaterial material)
    {
        foreach (var (center, size) in boxes)
            host.AddComponent(new BoxCollider { Center = center, Size = size, Material = material });
        foreach (var (center, radius, height) in poles)
            host.AddComponent(new CapsuleCollider { Center = center, Radius = radius, Height = height, Material = material });
        foreach (var mesh in hulls)
            host.AddComponent(new MeshCollider { Mesh = mesh, Convex = true, Material = material });
    }
}
