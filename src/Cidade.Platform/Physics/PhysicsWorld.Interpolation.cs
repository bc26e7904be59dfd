using System.Numerics;

namespace Cidade.Platform.Physics;

// Smoothing drawn poses between physics steps, and the debug drawing that follows it.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> interpolatedLinks = new();
    internal PhysicsDebugDraw? debugDraw;

    internal void OnInterpolateChanged(BodyLink l)
    {
        bool on = l.Body!.Interpolate;
        if (on == l.InInterpolatedList) return;
        l.InInterpolatedList = on;
        if (on)
        {
            l.PrevPos = l.ObjPos;
            l.PrevRot = l.ObjRot;
            interpolatedLinks.Add(l);
        }
        else
        {
            interpolatedLinks.Remove(l);
            MarkPoseDirty(l);
        }
    }

    /// <inheritdoc />
    public void Interpolate(float alpha)
    {
        if (disposed) return;
        if (orderDirty) RebuildOrder();
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        // Parents first: bodies at depth 0 come before nested ones in this pass.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < interpolatedLinks.Count; i++)
            {
                var l = interpolatedLinks[i];
                if ((l.BodyDepth > 0) != (pass == 1)) continue;
                var pos = Vector3.Lerp(l.PrevPos, l.ObjPos, alpha);
                var rot = Quaternion.Slerp(l.PrevRot, l.ObjRot, alpha);
                WriteTransform(l, pos, rot);
            }
        }
        debugDraw?.Submit(this);
    }
}
