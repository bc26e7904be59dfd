using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A copy of what an object tree looks like: the same names, poses and drawn meshes, without
/// its behaviour. A wheel torn off a car falls away as such a copy, so the car's own wheel can
/// be hidden and brought back by a repair.
/// </summary>
public static class VisualCopy
{
    /// <summary>A free-standing copy of <paramref name="source"/> at its world pose (no parent).</summary>
    public static SceneObject Of(Transform source, string name)
    {
        var copy = new SceneObject(source.Engine, name);
        copy.Layer = source.SceneObject.Layer;
        copy.Transform.SetPositionAndRotation(source.Position, source.Rotation);
        copy.Transform.LocalScale = source.LossyScale;
        CopyLooks(source, copy);
        foreach (var child in source.Children) CopyChild(child, copy.Transform);
        return copy;
    }

    private static void CopyChild(Transform source, Transform parent)
    {
        var o = new SceneObject(source.Engine, source.Name);
        o.Layer = source.SceneObject.Layer;
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
        o.Transform.LocalScale = source.LocalScale;
        o.SetActive(source.SceneObject.ActiveSelf);
        CopyLooks(source, o);
        foreach (var child in source.Children) CopyChild(child, o.Transform);
    }

    private static void CopyLooks(Transform source, SceneObject into)
    {
        foreach (var r in source.SceneObject.GetComponents<MeshRenderer>())
        {
            var copy = into.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Materials = r.Materials;
            copy.Enabled = r.Enabled;
        }
    }
}
