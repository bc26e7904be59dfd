using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Cidade.Platform.Physics;

public sealed partial class PhysicsWorld
{
    internal readonly List<Joint> joints = new();
    private readonly List<Joint> breaking = new();

    internal void AddJoint(Joint j)
    {
        if (disposed) return;
        j.world = this;
        if (!joints.Contains(j)) joints.Add(j);
        j.MarkDirty();
    }

    internal void RemoveJoint(Joint j)
    {
        if (disposed) return;
        if (Defer(() => RemoveJoint(j))) return;
        j.DropConstraints();
        joints.Remove(j);
    }

    internal void ForgetJoint(Joint j) => joints.Remove(j);

    /// <summary>
    /// Jitter2 keeps joint anchors relative to the centre of mass: when it moves inside a body,
    /// the anchors move the other way so the joint stays where it was on the object.
    /// </summary>
    internal void ShiftJointAnchors(BodyLink link, Vector3 localShift)
    {
        if (joints.Count == 0 || localShift == Vector3.Zero) return;
        var shift = JitterMath.J(localShift);
        foreach (var j in joints)
        {
            foreach (var c in j.linear)
            {
                if (!c.IsValid) continue;
                bool first = ReferenceEquals(c.Body1, link.J), second = ReferenceEquals(c.Body2, link.J);
                if (!first && !second) continue;
                switch (c)
                {
                    case BallSocket b:
                    {
                        ref var d = ref b.Data;
                        if (first) d.LocalAnchor1 -= shift;
                        if (second) d.LocalAnchor2 -= shift;
                        break;
                    }
                    case PointOnPlane p:
                    {
                        ref var d = ref p.Data;
                        if (first) d.LocalAnchor1 -= shift;
                        if (second) d.LocalAnchor2 -= shift;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>After a body's shapes were rebuilt (its centre of mass may have moved), its joints are rebuilt around their rest poses.</summary>
    internal void RebuildJointsOf(RigidBody body)
    {
        foreach (var j in joints)
            if (ReferenceEquals(j.OwnBody, body) || ReferenceEquals(j.ConnectedBody, body)) j.MarkDirty();
    }

    /// <summary>Builds joints whose settings or bodies changed (after teleports, so rest poses are current).</summary>
    private void BuildJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.dirty && !j.IsBroken && j.IsActiveAndEnabled) j.TryBuild(this);
        }
    }

    private void CheckJoints(float stepTime)
    {
        if (joints.Count == 0) return;
        float h = stepTime / Math.Max(1, J.SubstepCount);
        breaking.Clear();
        foreach (var j in joints)
        {
            j.Measure(h);
            if (j.ShouldBreak) breaking.Add(j);
        }
        foreach (var j in breaking) j.Break();
        breaking.Clear();
    }
}
