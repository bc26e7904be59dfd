using System.Numerics;

namespace Cidade.Platform.Physics;

// Smoothing drawn poses between physics steps (for what a camera sees), and the debug drawing that follows it.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> interpolatedLinks = new();
    internal PhysicsDebugDraw? debugDraw;

    internal void OnInterpolateChanged(BodyLink l)
    {
        bool on = l.Body!.Interpolate;
        if (on == l.InInterpolatedList) return;
        l.InInterpolatedList = on;
        l.ShownValid = false;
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
        int views = CollectViews();
        // Parents first: bodies at depth 0 come before nested ones in this pass.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < interpolatedLinks.Count; i++)
            {
                var l = interpolatedLinks[i];
                bool nested = l.BodyDepth > 0;
                if (nested != (pass == 1)) continue;
                Vector3 pos;
                Quaternion rot;
                // Blending is for what someone looks at: out of every view (or standing still) a body
                // shows its physics pose, and is not written again while that pose stands (a parked
                // car, a crate asleep).
                if ((l.PrevPos == l.ObjPos && l.PrevRot == l.ObjRot) || !InView(l.ObjPos, views))
                {
                    pos = l.ObjPos;
                    rot = l.ObjRot;
                }
                else
                {
                    pos = Vector3.Lerp(l.PrevPos, l.ObjPos, alpha);
                    rot = Quaternion.Slerp(l.PrevRot, l.ObjRot, alpha);
                }
                // A body under another body moves with its parent, so it is always placed again.
                if (!nested && l.ShownValid && pos == l.ShownPos && rot == l.ShownRot && l.T.Version == l.WrittenVersion) continue;
                WriteTransform(l, pos, rot);
                l.ShownPos = pos;
                l.ShownRot = rot;
                l.ShownValid = true;
            }
        }
        debugDraw?.Submit(this);
    }

    /// <summary>Within this distance of a camera, m, a body counts as seen whatever the view's direction (it may be followed).</summary>
    private const float NearViewDistance = 40f;
    private readonly List<(Vector3 Position, Vector3 Forward, float Cos, float Far)> viewCones = new();

    /// <summary>The enabled cameras' view cones for this frame; 0 when there is no camera (then every body counts as seen).</summary>
    private int CollectViews()
    {
        viewCones.Clear();
        if (engine.GetService<Rendering.RenderWorld>() is not { } render) return 0;
        // By index: an enumerator taken through the read-only list is boxed, every frame.
        var cameras = render.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            // The cone round the whole picture (any screen shape up to about 2.2 : 1) and a margin.
            float half = c.Orthographic ? 180f : MathF.Atan(MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f) * 2.4f) * 180f / MathF.PI + 15f;
            float cos = half >= 180f ? -2f : MathF.Cos(MathF.Min(half, 180f) * MathF.PI / 180f);
            viewCones.Add((t.Position, t.Forward, cos, c.FarClip + 10f));
        }
        return viewCones.Count;
    }

    private bool InView(Vector3 p, int views)
    {
        if (views == 0) return true;
        for (int i = 0; i < views; i++)
        {
            var (cp, fwd, cos, far) = viewCones[i];
            var d = p - cp;
            float dist2 = d.LengthSquared();
            if (dist2 > far * far) continue;
            if (dist2 < NearViewDistance * NearViewDistance) return true;
            if (Vector3.Dot(d, fwd) >= cos * MathF.Sqrt(dist2)) return true;
        }
        return false;
    }
}
