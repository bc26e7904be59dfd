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
        if (Defer(() => RemoveJoint(j))) return;
        j.DropConstraints();
        joints.Remove(j);
    }

    internal void ForgetJoint(Joint j) => joints.Remove(j);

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
