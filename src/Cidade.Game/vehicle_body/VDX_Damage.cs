using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A vehicle's collision damage: dents its body meshes around the point of a hard hit, pushes
/// nearby wheels out of place (tearing one off when pushed too far), and hands the blow on to
/// the body panels and lamps near it; a repair eases everything back. Dents are worked out at
/// once into target vertex arrays and then shown in one frame (<see cref="DeformationMode.Fast"/>)
/// or eased in over about a second (<see cref="DeformationMode.Accurate"/>). A plain record held
/// by the vehicle controller (its <c>damage</c> field); it does nothing until bound to one.
/// </summary>
public sealed partial class VDX_Damage
{
    public enum DeformationMode { Accurate, Fast }

    /// <summary>Vertices of one mesh, in that mesh's local space.</summary>
    public struct MeshVertices
    {
        public Vector3[] vertices;
    }

    /// <summary>A wheel object's local pose.</summary>
    public struct WheelPose
    {
        public Vector3 position;
        public Quaternion rotation;
    }

    /// <summary>Name of the collision shape a torn-off wheel carries.</summary>
    public const string LooseWheelColliderName = "Mesh Collider";
    /// <summary>Seconds a torn-off wheel lies about before it is cleared away.</summary>
    public const float LooseWheelLifetime = 20f;
    /// <summary>Scaled impulses are clamped to this per hit.</summary>
    public const float MaximumImpulse = 10f;

    public VDX_CarControllerV3? carController;
    public bool automaticInstallation = true;
    public bool meshDeformation = true;
    public DeformationMode deformationMode = DeformationMode.Fast;
    public LayerMask damageFilter = LayerMask.Everything;
    public float damageRadius = 0.5f;
    public float damageMultiplier = 1f;
    public float maximumDamage = 0.5f;
    public float minimumCollisionImpulse = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public MeshVertices[]? originalMeshData;
    public MeshVertices[]? damagedMeshData;
    public WheelPose[]? originalWheelData;
    public WheelPose[]? damagedWheelData;
    public bool repairNow;
    public bool repaired = true;
    public bool deformingNow;
    public bool deformed = true;
    public float deformationTime;
    public bool recalculateNormals = true;
    public bool recalculateBounds = true;
    public bool wheelDamage = true;
    public float wheelDamageRadius = 0.5f;
    public float wheelDamageMultiplier = 1f;
    public bool wheelDetachment = true;
    public bool lightDamage = true;
    public float lightDamageRadius = 0.5f;
    public float lightDamageMultiplier = 1f;
    public bool partDamage = true;
    public float partDamageRadius = 0.5f;
    public float partDamageMultiplier = 1f;
    public MeshRenderer[] meshFilters = [];
    public VDX_DetachablePart[] detachableParts = [];
    /// <summary>The vehicle's lamps (anything on it that breaks under knocks besides the panels).</summary>
    public IBodyDamageReceiver[] lights = [];
    public VDX_WheelCollider[] wheels = [];
    public Vector3 contactPoint;
    public Vector3[] contactPoints = [];

    /// <summary>Wheels torn off by the last hits; each is cleared away after <see cref="LooseWheelLifetime"/>.</summary>
    public IReadOnlyList<SceneObject> LooseWheels => looseWheels;
    private readonly List<SceneObject> looseWheels = new();

    /// <summary>One collision as the damage sees it: where it touched, how hard, and what it hit.</summary>
    public readonly record struct Hit(IReadOnlyList<Vector3> ContactPoints, Vector3 Impulse, int OtherLayer, float? OtherMass);

    private Transform? Root => carController.IsAlive() ? carController.Transform : null;
    private float FrameTime => carController.IsAlive() ? carController.Time.FrameDeltaTime : 0f;

    // ------------------------------------------------------------------ install

    /// <summary>
    /// Binds the record to a vehicle and, with <see cref="automaticInstallation"/>, collects its
    /// body meshes (each given a copy of its own to dent), lamps, panels and wheels.
    /// </summary>
    public void Install(VDX_CarControllerV3 controller)
    {
        carController = controller;
        if (!automaticInstallation) return;
        var root = controller.SceneObject;
        if (meshDeformation)
        {
            var wheelModels = new[] { controller.FrontLeftWheelTransform, controller.FrontRightWheelTransform, controller.RearLeftWheelTransform, controller.RearRightWheelTransform };
            // The driver is no body panel: a knock on the door dents the door, not the man behind it.
            var drivers = root.GetComponentsInChildren<VehicleView.VDX_CharacterController>(includeInactive: true).Select(d => (Transform?)d.Transform).ToArray();
            var found = new List<MeshRenderer>();
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is null) continue;
                if (!r.Mesh.IsReadable)
                {
                    Log.Error("Not deformable mesh detected. Mesh of the " + r.Name + " isReadable is false; Read/Write must be enabled in import settings for this model!");
                    continue;
                }
                if (UnderAny(r.Transform, wheelModels) || UnderAny(r.Transform, drivers)) continue;
                // The vehicle dents its own copy, never a mesh its template or other cars share.
                r.Mesh = r.Mesh.Clone(r.Mesh.Name);
                found.Add(r);
            }
            meshFilters = found.ToArray();
            originalMeshData = damagedMeshData = null;
        }
        if (lightDamage)
            lights = root.GetComponentsInChildren<IBodyDamageReceiver>().Where(r => r is not VDX_DetachablePart).ToArray();
        if (partDamage) detachableParts = root.GetComponentsInChildren<VDX_DetachablePart>().ToArray();
        if (wheelDamage)
        {
            wheels = root.GetComponentsInChildren<VDX_WheelCollider>().ToArray();
            originalWheelData = damagedWheelData = null;
        }
    }

    private static bool UnderAny(Transform t, Transform?[] roots)
    {
        foreach (var r in roots)
            if (r.IsAlive() && (t == r || t.IsChildOf(r))) return true;
        return false;
    }

    // ------------------------------------------------------------------ a hit

    /// <summary>Takes one collision of the vehicle (the controller calls this for hits of 5 m/s or more).</summary>
    public void ProcessCollision(Collision collision)
    {
        var points = new Vector3[collision.ContactCount];
        for (int i = 0; i < points.Length; i++) points[i] = collision.GetContact(i).Point;
        // A contact may lie on the other body's surface, a little ahead of this car's as it is
        // drawn (fast hits are caught before they touch; the body is drawn between two steps).
        // The dent goes where the car's own shape is nearest to it.
        for (int i = 0; i < points.Length; i++) points[i] = NearestOnCollider(collision.Collider, points[i]);
        ProcessCollision(new Hit(points, collision.Impulse, collision.OtherObject.Layer, collision.OtherRigidBody?.Mass));
    }

    /// <summary>The point of a collider's shape (its box, or its bounds) nearest a world point.</summary>
    public static Vector3 NearestOnCollider(Collider collider, Vector3 point)
    {
        if (!collider.IsAlive()) return point;
        if (collider is BoxCollider box)
        {
            var t = collider.Transform;
            var local = t.InverseTransformPoint(point);
            var half = box.Size * 0.5f;
            return t.TransformPoint(Vector3.Clamp(local, box.Center - half, box.Center + half));
        }
        return collider.Bounds.ClosestPoint(point);
    }

    /// <summary>
    /// Takes one collision: its impulse (N·s) / 10000, scaled by the other body's mass / 500 when
    /// it has one, below <see cref="minimumCollisionImpulse"/> nothing and at most 10, dents the
    /// meshes and wears the wheels, panels and lamps near the mean contact point.
    /// </summary>
    public void ProcessCollision(in Hit hit)
    {
        if (!carController.IsAlive() || !carController.useDamage || !damageFilter.Contains(hit.OtherLayer)) return;
        if (hit.ContactPoints.Count == 0) return;
        float impulse = ScaledImpulse(hit.Impulse, hit.OtherMass, minimumCollisionImpulse);
        if (impulse <= 0f) return;

        repairNow = false;
        repaired = false;
        deformingNow = true;
        deformed = false;

        contactPoints = hit.ContactPoints.ToArray();
        contactPoint = AverageContactPoint(contactPoints);

        if (meshFilters.Length > 0 && meshDeformation) DeformMeshes(impulse);
        if (wheels.Length > 0 && wheelDamage) DamageWheels(impulse);
        if (detachableParts.Length > 0 && partDamage) DamageParts(impulse);
        if (lights.Length > 0 && lightDamage) DamageLights(impulse);
    }

    /// <summary>The damage impulse of a collision: 0 below the threshold, at most <see cref="MaximumImpulse"/>; 0 for anything not finite.</summary>
    public static float ScaledImpulse(Vector3 impulse, float? otherMass, float threshold)
    {
        float value = impulse.Length() / 10000f;
        if (otherMass is { } mass) value *= mass / 500f;
        if (!float.IsFinite(value) || value < threshold) return 0f;
        return MathF.Min(value, MaximumImpulse);
    }

    public static Vector3 AverageContactPoint(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they (nearly) meet.</summary>
    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l > 1e-5f ? d / l : Vector3.Zero;
    }

    // ------------------------------------------------------------------ meshes

    private void DeformMeshes(float impulse)
    {
        if (originalMeshData is not { Length: > 0 }) SnapshotMeshes();
        var root = Root!;
        var direction = Direction(root.Position, contactPoint);
        var offsetWorld = -direction * impulse * (damageMultiplier / 10f);
        // The dent is moved in the root's frame: world offset expressed in the root's axes.
        var offsetRoot = root.InverseTransformVector(offsetWorld);
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var filter = meshFilters[i];
            if (!filter.IsAlive() || filter.Mesh is not { } mesh || !filter.SceneObject.ActiveSelf) continue;
            if (!HasEntry(i, mesh)) continue;
            var nearest = ClosestVertex(filter.Transform, mesh, contactPoint);
            if (Vector3.Distance(nearest, contactPoint) > damageRadius) continue;

            var meshToRoot = filter.Transform.LocalToWorld * root.WorldToLocal;
            Matrix4x4.Invert(meshToRoot, out var rootToMesh);
            var localContact = filter.Transform.InverseTransformPoint(contactPoint);
            var target = damagedMeshData![i].vertices;
            var original = originalMeshData![i].vertices;
            for (int k = 0; k < target.Length; k++)
            {
                var v = target[k];
                float d = Vector3.Distance(localContact, v);
                if (d > damageRadius) continue;
                float amount = impulse - MathX.Clamp01(d / damageRadius) * impulse;
                var inRoot = Vector3.Transform(v, meshToRoot) + offsetRoot * (amount / impulse);
                v = Vector3.Transform(inRoot, rootToMesh);
                if (maximumDamage > 0f)
                {
                    var u = original[k];
                    var moved = v - u;
                    if (moved.LengthSquared() > maximumDamage * maximumDamage) v = u + Vector3.Normalize(moved) * maximumDamage;
                }
                target[k] = v;
            }
        }
    }

    /// <summary>The mesh vertex nearest a world point, in world space (the first of equals wins).</summary>
    public static Vector3 ClosestVertex(Transform transform, Mesh mesh, Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint);
        float best = float.PositiveInfinity;
        var nearest = Vector3.Zero;
        foreach (var v in mesh.Vertices)
        {
            float d = Vector3.DistanceSquared(v, local);
            if (d < best)
            {
                best = d;
                nearest = v;
            }
        }
        return transform.TransformPoint(nearest);
    }

    /// <summary>Copies every body mesh's current vertices as the undamaged shape and as the first target.</summary>
    public void SnapshotMeshes()
    {
        originalMeshData = new MeshVertices[meshFilters.Length];
        damagedMeshData = new MeshVertices[meshFilters.Length];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var verts = meshFilters[i].IsAlive() && meshFilters[i].Mesh is { } m ? m.Vertices : [];
            originalMeshData[i].vertices = (Vector3[])verts.Clone();
            damagedMeshData[i].vertices = (Vector3[])verts.Clone();
        }
    }

    // A mesh whose vertex count changed since the snapshot cannot be matched by index: left alone.
    private bool HasEntry(int i, Mesh mesh) =>
        originalMeshData is not null && i < originalMeshData.Length && damagedMeshData is not null
        && originalMeshData[i].vertices?.Length == mesh.VertexCount && damagedMeshData[i].vertices?.Length == mesh.VertexCount;

    // ------------------------------------------------------------------ wheels

    private void DamageWheels(float impulse)
    {
        EnsureWheelSnapshots();
        var root = Root!;
        var direction = Direction(root.Position, contactPoint);
        float m = wheelDamageMultiplier * impulse / 30f;
        for (int j = 0; j < wheels.Length; j++)
        {
            var wheel = wheels[j];
            if (!wheel.IsAlive() || !wheel.SceneObject.ActiveSelf) continue;
            float d = MathF.Sqrt(WheelBounds(wheel).SqrDistance(contactPoint));
            if (!(d < wheelDamageRadius)) continue;
            float amount = m - MathX.Clamp01(d / wheelDamageRadius) * m;
            var frame = wheel.Transform.Parent ?? root;
            var p = frame.InverseTransformPoint(frame.TransformPoint(damagedWheelData![j].position) - direction * amount);
            if (maximumDamage > 0f && Vector3.Distance(p, originalWheelData![j].position) > maximumDamage && wheelDetachment && wheel.SceneObject.ActiveSelf)
                DetachWheel(wheel);
            damagedWheelData[j].position = p;
        }
    }

    /// <summary>World box around a wheel: its tyre over the whole suspension travel.</summary>
    public static Bounds WheelBounds(VDX_WheelCollider wheel)
    {
        var wc = wheel.WheelCollider;
        float r = wc?.Radius ?? 0.3f, travel = wc?.SuspensionDistance ?? 0f;
        var local = new Bounds(new Vector3(0f, -travel * 0.5f, 0f), new Vector3(MathF.Max(wheel.wheelWidth, 0.05f), 2f * r + travel, 2f * r));
        return local.Transform(wheel.Transform.LocalToWorld);
    }

    /// <summary>
    /// The wheel poses as they are now, taken the first time they are needed (a vehicle whose
    /// wheels are never damaged never takes them), one per wheel.
    /// </summary>
    private void EnsureWheelSnapshots()
    {
        if (originalWheelData is { } o && o.Length == wheels.Length && damagedWheelData?.Length == wheels.Length) return;
        SnapshotWheels();
    }

    public void SnapshotWheels()
    {
        originalWheelData = new WheelPose[wheels.Length];
        damagedWheelData = new WheelPose[wheels.Length];
        for (int j = 0; j < wheels.Length; j++)
        {
            if (!wheels[j].IsAlive()) continue;
            var t = wheels[j].Transform;
            originalWheelData[j] = damagedWheelData[j] = new WheelPose { position = t.LocalPosition, rotation = t.LocalRotation };
        }
    }

    /// <summary>
    /// Tears a wheel off: the wheel stops working and its model is hidden, a loose copy of the
    /// model with a rigid body and a convex collision shape falls away (and is cleared after
    /// <see cref="LooseWheelLifetime"/>), and the stability control is broken.
    /// </summary>
    public void DetachWheel(VDX_WheelCollider wheel)
    {
        if (!carController.IsAlive() || !wheel.IsAlive() || !wheel.SceneObject.ActiveInHierarchy) return;
        var model = wheel.wheelModel;
        wheel.SceneObject.SetActive(false);
        if (model.IsAlive())
        {
            var copy = VisualCopy.Of(model, model.Name);
            copy.SetActive(true);
            var body = copy.AddComponent<RigidBody>();
            body.Velocity = carController.Rigid?.GetPointVelocity(model.Position) ?? Vector3.Zero;
            var shape = new SceneObject(copy.Engine, LooseWheelColliderName);
            shape.Transform.SetParent(copy.Transform, keepWorldPose: false);
            shape.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            shape.Transform.Position = VDX_BoundsUtility.RendererBoundsCenter(copy.Transform);
            var collider = shape.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.Mesh = VDX_BoundsUtility.LargestMesh(copy.Transform)?.Mesh;
            looseWheels.Add(copy);
            copy.Engine.Destroy(copy, LooseWheelLifetime);
        }
        carController.ESPBroken = true;
    }

    // ------------------------------------------------------------------ panels and lamps

    private void DamageParts(float impulse)
    {
        float m = partDamageMultiplier * impulse;
        foreach (var part in detachableParts)
        {
            if (!part.IsAlive() || !part.SceneObject.ActiveInHierarchy) continue;
            if (part.partCollider.IsAlive())
            {
                float d = MathF.Sqrt(part.partCollider.Bounds.SqrDistance(contactPoint));
                if (d <= partDamageRadius) part.OnCollision(m - m * MathX.Clamp01(d / partDamageRadius));
            }
            else if (Vector3.Distance(contactPoint, part.Transform.Position) < 1f) part.OnCollision(impulse);
        }
    }

    private void DamageLights(float impulse)
    {
        foreach (var light in lights)
        {
            if (light is not Component c || !c.IsAlive() || !c.SceneObject.ActiveInHierarchy) continue;
            if (Vector3.Distance(contactPoint, c.Transform.Position) < lightDamageRadius) light.OnCollision(lightDamageMultiplier * impulse);
        }
    }
}
