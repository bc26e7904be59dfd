using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Vehicle;

/// <summary>Bounds of what is drawn under a transform (effects such as trails and particles left out).</summary>
public static class VDX_BoundsUtility
{
    /// <summary>Centre of the union of the active renderers' world bounds; null when there are none.</summary>
    public static Vector3? RendererBoundsCenterOrNull(Transform root)
    {
        return Union(root) is { } b ? b.Center : null;
    }

    /// <summary>Centre of the union of the active renderers' world bounds, or the zero vector when none remain.</summary>
    public static Vector3 RendererBoundsCenter(Transform root) => RendererBoundsCenterOrNull(root) ?? Vector3.Zero;

    /// <summary>The active mesh renderer whose mesh bounds are largest (the first wins ties); null when none.</summary>
    public static MeshRenderer? LargestMesh(Transform root)
    {
        MeshRenderer? best = null;
        float bestSize = -1f;
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Mesh is null) continue;
            float size = r.Mesh.Bounds.Size.Length();
            if (size > bestSize)
            {
                best = r;
                bestSize = size;
            }
        }
        return best;
    }

    /// <summary>The largest half-extent of the renderer union (0 when nothing is drawn).</summary>
    public static float LargestExtent(Transform root)
    {
        if (Union(root) is not { } b) return 0f;
        var e = b.Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    private static Bounds? Union(Transform root)
    {
        Bounds? union = null;
        foreach (var r in root.SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsActiveAndEnabled || r.IsEffect) continue;
            var b = r.WorldBounds;
            if (union is { } u)
            {
                u.Encapsulate(b);
                union = u;
            }
            else union = b;
        }
        return union;
    }
}
