using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The renderers drawn one by one, kept together by the root of their scene tree (a car with its
/// wheels, lamps, dials and driver; a figure with its limbs), each group with a box around its
/// members in the root's own frame. A city has some forty renderers per car, and most cars are
/// behind the camera or in the fog: one test of the group's box skips all of them at once.
/// </summary>
/// <remarks>
/// A group's box is measured from its members whenever the group is drawn, so it follows
/// them; while the group is out of view it keeps the last box, widened by
/// <see cref="Margin"/> for what moves inside it meanwhile (wheels, doors, a walking
/// figure's arms). A group never measured is always looked at member by member.
/// </remarks>
internal sealed class RootGroups
{
    /// <summary>Metres the box of a group out of view is widened by.</summary>
    public const float Margin = 1f;

    private struct Group
    {
        public Transform Root;
        public int First, Count;
        public Vector3 Min, Max;
        public bool Measured;
    }

    private readonly List<MeshRenderer> members = new();
    private readonly List<Group> groups = new();
    private readonly Dictionary<Transform, int> byRoot = new(ReferenceEqualityComparer.Instance);
    private readonly List<List<MeshRenderer>> scratch = new();

    /// <summary>The renderers, group by group.</summary>
    public IReadOnlyList<MeshRenderer> Members => members;

    public int GroupCount => groups.Count;

    /// <summary>Groups <paramref name="renderers"/> anew by their roots; every box is forgotten.</summary>
    public void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        byRoot.Clear();
        int used = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var root = r.Transform.Root;
            if (!byRoot.TryGetValue(root, out int g))
            {
                byRoot[root] = g = used++;
                if (scratch.Count < used) scratch.Add(new List<MeshRenderer>());
                scratch[g].Clear();
            }
            scratch[g].Add(r);
        }
        members.Clear();
        groups.Clear();
        foreach (var (root, g) in byRoot)
        {
            var list = scratch[g];
            groups.Add(new Group { Root = root, First = members.Count, Count = list.Count });
            members.AddRange(list);
            list.Clear();
        }
    }

    /// <summary>The members of group <paramref name="g"/> as a range of <see cref="Members"/>.</summary>
    public (int First, int Count) Range(int g) => (groups[g].First, groups[g].Count);

    public Transform Root(int g) => groups[g].Root;

    /// <summary>
    /// The world box of group <paramref name="g"/> (its measured box widened by
    /// <see cref="Margin"/>, carried by the root's pose), or false when it was never measured
    /// or the pose is not finite.
    /// </summary>
    public bool TryWorldBox(int g, out Vector3 center, out Vector3 extents)
    {
        var group = groups[g];
        center = extents = default;
        if (!group.Measured) return false;
        var pose = group.Root.LocalToWorld;
        if (!StaticBatches.IsFinite(pose)) return false;
        var local = Bounds.FromMinMax(group.Min - new Vector3(Margin), group.Max + new Vector3(Margin));
        var box = local.Transform(pose);
        center = box.Center;
        extents = box.Extents;
        return float.IsFinite(center.X + center.Y + center.Z + extents.X + extents.Y + extents.Z);
    }

    /// <summary>Starts measuring group <paramref name="g"/> anew from the members about to be looked at.</summary>
    public void BeginMeasure(int g)
    {
        var group = groups[g];
        group.Min = new Vector3(float.PositiveInfinity);
        group.Max = new Vector3(float.NegativeInfinity);
        group.Measured = false;
        groups[g] = group;
    }

    /// <summary>Adds a member's mesh box (its own frame, carried by <paramref name="memberPose"/>) to group <paramref name="g"/>'s box.</summary>
    public void Measure(int g, in Matrix4x4 rootInverse, in Matrix4x4 memberPose, Vector3 meshCenter, Vector3 meshExtents)
    {
        var box = new Bounds { Center = meshCenter, Extents = meshExtents }.Transform(memberPose * rootInverse);
        if (!float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z + box.Extents.X + box.Extents.Y + box.Extents.Z)) return;
        var group = groups[g];
        group.Min = Vector3.Min(group.Min, box.Center - box.Extents);
        group.Max = Vector3.Max(group.Max, box.Center + box.Extents);
        group.Measured = true;
        groups[g] = group;
    }
}
