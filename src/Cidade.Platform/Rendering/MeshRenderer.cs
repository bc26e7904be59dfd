using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering;

/// <summary>Draws a mesh with the object's transform; also the object's "mesh component".</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transform(Transform.LocalToWorld);
}
