using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleBody;

// What is shown each frame: the dent easing toward its target and the repair easing back.
public sealed partial class VDX_Damage
{
    /// <summary>Speed of the eased (<see cref="DeformationMode.Accurate"/>) dents and repairs, share of the gap per second.</summary>
    public const float EaseRate = 5f;
    /// <summary>Seconds an eased dent is shown for before it counts as done.</summary>
    public const float EaseSeconds = 1f;

    private float Step(float dt) => deformationMode == DeformationMode.Fast ? 1f : dt * EaseRate;

    /// <summary>Shows the current dent: at once in <see cref="DeformationMode.Fast"/>, eased over about a second otherwise. Once per frame.</summary>
    public void DeformStep()
    {
        if (!carController.IsAlive()) return;
        if (originalMeshData is not { Length: > 0 }) SnapshotMeshes();
        if (deformed || !deformingNow) return;

        float dt = FrameTime;
        deformed = true;
        deformationTime += dt;
        float t = Step(dt);

        for (int i = 0; i < meshFilters.Length; i++)
        {
            var filter = meshFilters[i];
            if (!filter.IsAlive() || filter.Mesh is not { } mesh || !HasEntry(i, mesh)) continue;
            MoveMesh(mesh, damagedMeshData![i].vertices, t);
        }
        if (damagedWheelData is { } targets)
        {
            for (int j = 0; j < wheels.Length && j < targets.Length; j++)
            {
                if (!wheels[j].IsAlive()) continue;
                var w = wheels[j].Transform;
                w.LocalPosition += (targets[j].position - w.LocalPosition) * t;
            }
        }

        if (deformationMode == DeformationMode.Accurate && deformationTime <= EaseSeconds) deformed = false;
        else
        {
            deformingNow = false;
            deformationTime = 0f;
        }
    }

    /// <summary>
    /// One frame of a requested repair: meshes and wheels move back toward their undamaged
    /// shape (at once, or eased), torn-off wheels come back, panels and lamps are mended; the
    /// repair ends once everything is within <see cref="minimumVertDistanceForDamagedMesh"/>.
    /// </summary>
    public void RepairStep()
    {
        if (!carController.IsAlive() || repaired || !repairNow) return;
        if (originalMeshData is not { Length: > 0 }) SnapshotMeshes();

        float t = Step(FrameTime);
        float limit = minimumVertDistanceForDamagedMesh;
        float limitSq = limit * limit;
        bool done = true;

        for (int i = 0; i < meshFilters.Length; i++)
        {
            var filter = meshFilters[i];
            if (!filter.IsAlive() || filter.Mesh is not { } mesh || !HasEntry(i, mesh)) continue;
            var original = originalMeshData![i].vertices;
            var verts = mesh.Vertices;
            bool changed = false;
            for (int k = 0; k < verts.Length; k++)
            {
                var gap = original[k] - verts[k];
                if (gap == Vector3.Zero) continue;
                verts[k] += gap * t;
                changed = true;
                if (Vector3.DistanceSquared(verts[k], original[k]) >= limitSq) done = false;
            }
            damagedMeshData![i].vertices = (Vector3[])verts.Clone();
            if (changed) Rewrite(mesh);
        }

        if (originalWheelData is { } originals && damagedWheelData is { } targets)
        {
            for (int j = 0; j < wheels.Length && j < originals.Length && j < targets.Length; j++)
            {
                var wheel = wheels[j];
                if (!wheel.IsAlive()) continue;
                var w = wheel.Transform;
                var p = w.LocalPosition + (originals[j].position - w.LocalPosition) * t;
                if (Vector3.Distance(p, originals[j].position) >= limit) done = false;
                targets[j].position = p;
                // The wheel goes back to the turn it was fitted with (not to none at all).
                w.SetLocalPositionAndRotation(p, originals[j].rotation);
                if (!wheel.SceneObject.ActiveSelf) wheel.SceneObject.SetActive(true);
                if (carController.IsAlive()) carController.ESPBroken = false;
                wheel.Inflate();
            }
        }

        foreach (var part in detachableParts)
            if (part.IsAlive()) part.OnRepair();
        foreach (var light in lights)
            if (light is not Component c || c.IsAlive()) light.OnRepair();

        repaired = done;
        if (done)
        {
            repairNow = false;
            RestoreExactly();
        }
    }

    // The eased repair stops within a hair of the original; the last frame puts every vertex
    // and wheel exactly back, so a repaired car is the car it was.
    private void RestoreExactly()
    {
        if (originalMeshData is null) return;
        for (int i = 0; i < meshFilters.Length && i < originalMeshData.Length; i++)
        {
            var filter = meshFilters[i];
            if (!filter.IsAlive() || filter.Mesh is not { } mesh || !HasEntry(i, mesh)) continue;
            var original = originalMeshData[i].vertices;
            if (mesh.Vertices.AsSpan().SequenceEqual(original)) continue;
            original.CopyTo(mesh.Vertices, 0);
            damagedMeshData![i].vertices = (Vector3[])original.Clone();
            Rewrite(mesh);
        }
        if (originalWheelData is not { } originals || damagedWheelData is not { } targets) return;
        for (int j = 0; j < wheels.Length && j < originals.Length && j < targets.Length; j++)
        {
            if (!wheels[j].IsAlive()) continue;
            wheels[j].Transform.SetLocalPositionAndRotation(originals[j].position, originals[j].rotation);
            targets[j] = originals[j];
        }
    }

    /// <summary>Moves a mesh's vertices the share <paramref name="t"/> of the way to <paramref name="target"/>; writes only when something moved.</summary>
    private void MoveMesh(Mesh mesh, Vector3[] target, float t)
    {
        var verts = mesh.Vertices;
        bool changed = false;
        for (int k = 0; k < verts.Length; k++)
        {
            var gap = target[k] - verts[k];
            if (gap == Vector3.Zero) continue;
            verts[k] += gap * t;
            changed = true;
        }
        if (changed) Rewrite(mesh);
    }

    /// <summary>Hands the edited vertices back to the mesh (the renderer uploads it again once) with normals and bounds as configured.</summary>
    private void Rewrite(Mesh mesh)
    {
        mesh.MarkChanged();
        if (recalculateNormals) mesh.RecalculateNormals();
        if (recalculateBounds) mesh.RecalculateBounds();
    }

    /// <summary>Largest distance of any body vertex from its undamaged place, m (0 before any snapshot).</summary>
    public float MaxDent()
    {
        float max = 0f;
        ForEachDisplacement(d => max = MathF.Max(max, d));
        return max;
    }

    /// <summary>How many body vertices sit at least <see cref="minimumVertDistanceForDamagedMesh"/> from their undamaged place.</summary>
    public int DentedVertices()
    {
        int n = 0;
        ForEachDisplacement(d => { if (d >= minimumVertDistanceForDamagedMesh) n++; });
        return n;
    }

    private void ForEachDisplacement(Action<float> visit)
    {
        if (originalMeshData is null) return;
        for (int i = 0; i < meshFilters.Length && i < originalMeshData.Length; i++)
        {
            if (!meshFilters[i].IsAlive() || meshFilters[i].Mesh is not { } mesh || !HasEntry(i, mesh)) continue;
            var original = originalMeshData[i].vertices;
            var verts = mesh.Vertices;
            for (int k = 0; k < verts.Length; k++) visit(Vector3.Distance(verts[k], original[k]));
        }
    }
}
