using System.Numerics;
using Cidade.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

/// <summary>
/// One Jitter2 body and the colliders whose shapes it carries: either a rigid body component
/// (dynamic or kinematic) or a static holder (one static collider, or one cell of a static mesh).
/// The Jitter2 body sits at the centre of mass; the object's pose is kept beside it.
/// </summary>
internal sealed class BodyLink
{
    internal readonly PhysicsWorld World;
    internal readonly JBody J;
    /// <summary>The component for dynamic and kinematic bodies; null for static holders.</summary>
    internal readonly RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    /// <summary>The body's transform (static holders: their collider's).</summary>
    internal Transform T = null!;
    internal readonly List<AttachedShape> Shapes = new();
    internal readonly int Id;

    // ---- object pose (not the centre of mass) ----
    internal Vector3 ObjPos;
    internal Quaternion ObjRot = Quaternion.Identity;
    internal Vector3 PrevPos;
    internal Quaternion PrevRot = Quaternion.Identity;
    /// <summary>The pose the last frame's interpolation wrote, when <see cref="ShownValid"/>.</summary>
    internal Vector3 ShownPos;
    internal Quaternion ShownRot;
    internal bool ShownValid;
    internal Vector3 GoodPos;
    internal Quaternion GoodRot = Quaternion.Identity;
    /// <summary>The transform's version (or local pose, for bodies under another body) right after our last write.</summary>
    internal int WrittenVersion = int.MinValue;
    internal Vector3 WrittenLocalPos;
    internal Quaternion WrittenLocalRot;
    internal bool PoseDirty = true;
    internal Vector3 Scale = Vector3.One;

    // ---- hierarchy ----
    internal Transform? ParentSeen;
    internal int HierarchyStamp = -1;
    internal int BodyDepth; // 0: no rigid body above; n: n rigid bodies above

    // ---- mass ----
    internal Vector3 ComBody;          // centre of mass in the object's (unscaled) frame
    internal float UnitMass;           // volume of the solid shapes
    internal Vector3 Centroid;         // of the solid shapes, object frame
    internal JSymmetricMatrix CentroidInertia; // unit density, about the centroid
    internal bool ShapesDirty = true;
    internal bool DirtyQueued;

    // ---- per step ----
    internal Vector3 PreVel, PreAngVel, PreCom;
    internal bool Interested;
    internal int InterestIndex = -1;
    internal int ListIndex = -1;
    internal bool InForcedList;
    internal bool NanReported;
    internal bool NanPending;
    internal bool TeleportPending, ReshapePending;
    internal bool KeepAwakeRequested, KeepAwakeActive;
    /// <summary>Asked to sleep; Jitter2 takes the request at the start of its next step.</summary>
    internal bool SleepRequested;
    internal bool HasMoveTarget;
    internal Vector3 MovePos;
    internal Quaternion MoveRot;
    internal bool MoveSnap;

    // pending forces, applied over the substeps of the next step
    internal Vector3 Force, Accel, Impulse, DeltaV;
    internal Vector3 Torque, AngAccel, AngImpulse, AngDeltaV;

    /// <summary>Static holders: the transform version their pose was taken at.</summary>
    internal int StaticVersion = int.MinValue;

    internal BodyLink(PhysicsWorld world, JBody body, RigidBody? component, int id)
    {
        World = world;
        J = body;
        Body = component;
        Id = id;
        body.Tag = this;
        if (component is not null) T = component.Transform;
        body.Damping = (0f, 0f); // set from the drag coefficients before the first step (ApplyDamping)
    }

    internal bool IsStatic => Body is null;
    /// <summary>A rigid body that is not kinematic (kept in step with the component).</summary>
    internal bool IsDynamic;
    /// <summary>Square of the angular speed limit.</summary>
    internal float MaxW2 = 49f;
    /// <summary>Stamp of the step configuration the Jitter2 damping was computed for (−1: recompute).</summary>
    internal int DampSeen = -1;
    /// <summary>Step whose start the Pre* velocities were taken at.</summary>
    internal long PreStamp = -1;
    internal bool InKeepAwakeList, InMoveList, InInterpolatedList;
    /// <summary>For a car: what its wheels' broad-phase query found around it this pre-step (see <see cref="PhysicsWorld.NearbyProxies"/>).</summary>
    internal PhysicsWorld.NearbyProxies? Nearby;

    /// <summary>The single collider of this body, when there is exactly one (saves a lookup per contact).</summary>
    internal Collider? SingleCollider => Colliders.Count == 1 ? Colliders[0] : null;

    internal void SetJitterPoseFromObject()
    {
        World.TreeChanged();
        J.Orientation = JitterMath.J(ObjRot);
        J.Position = JitterMath.J(ObjPos + Vector3.Transform(ComBody, ObjRot));
    }

    internal void ReadObjectPoseFromJitter()
    {
        ref var d = ref J.Data;
        var q = JitterMath.N(d.Orientation);
        ObjRot = q;
        ObjPos = JitterMath.N(d.Position) - Vector3.Transform(ComBody, q);
    }

    // ------------------------------------------------------------------ shapes and mass

    internal readonly struct AttachedShape(Collider collider, RigidBodyShape shape, Vector3 basePos, bool direct, bool solid)
    {
        public readonly Collider Collider = collider;
        public readonly RigidBodyShape Shape = shape;
        public readonly Vector3 BasePos = basePos; // in the object frame, before the centre-of-mass shift
        public readonly bool Direct = direct;      // attached without a transform wrapper (needs a zero offset)
        public readonly bool Solid = solid;        // counts for mass (not a trigger)
    }

    // Scratch lists belong to the world: engines may run on several threads at once.
    private List<ShapePart> PartBuffer => World.partBuffer;
    private List<RigidBodyShape> ShapeBuffer => World.shapeBuffer;

    /// <summary>Removes every shape of this body from the Jitter2 body.</summary>
    // The solid shapes' box in the body's own axes about its centre of mass, for the sweep
    // decision each step; worked out when first asked for after the shapes changed.
    private bool solidBoxKnown;
    private bool hasSolid;
    private JVector solidMin, solidMax;

    /// <summary>The box holding every solid shape, in the body's axes about its centre of mass; false when the body has none.</summary>
    internal bool SolidBox(out JVector min, out JVector max)
    {
        if (!solidBoxKnown)
        {
            solidBoxKnown = true;
            hasSolid = false;
            solidMin = new JVector(float.MaxValue);
            solidMax = new JVector(float.MinValue);
            foreach (var sh in Shapes)
            {
                if (!sh.Solid) continue;
                sh.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                solidMin = JVector.Min(solidMin, box.Min);
                solidMax = JVector.Max(solidMax, box.Max);
                hasSolid = true;
            }
        }
        min = solidMin;
        max = solidMax;
        return hasSolid;
    }

    internal void DetachShapes()
    {
        solidBoxKnown = false;
        if (Shapes.Count == 0) return;
        ShapeBuffer.Clear();
        foreach (var s in Shapes)
        {
            ShapeBuffer.Add(s.Shape);
            World.ForgetShape(s.Shape);
        }
        J.RemoveShapes(ShapeBuffer, MassInertiaUpdateMode.Preserve);
        ShapeBuffer.Clear();
        Shapes.Clear();
        foreach (var c in Colliders) c.shapes.Clear();
    }

    /// <summary>
    /// Builds the shapes of every collider on this body, the centre of mass and the inertia.
    /// Static holders use the object frame directly and carry no mass.
    /// </summary>
    internal void RebuildShapes()
    {
        ShapesDirty = false;
        solidBoxKnown = false;
        DetachShapes();
        Scale = AbsScale(Body is not null ? Body.Transform : Colliders.Count > 0 ? Colliders[0].Transform : null);

        // Parts in the object frame of this body.
        PartBuffer.Clear();
        var baseTransform = Body?.Transform;
        foreach (var c in Colliders)
        {
            int first = PartBuffer.Count;
            c.AddShapeParts(PartBuffer, AbsScale(c.Transform));
            if (baseTransform is not null && !ReferenceEquals(c.Transform, baseTransform))
            {
                var (rp, rr) = RelativePose(baseTransform, c.Transform);
                for (int i = first; i < PartBuffer.Count; i++)
                {
                    var p = PartBuffer[i];
                    PartBuffer[i] = p with { Position = rp + Vector3.Transform(p.Position, rr), Rotation = Quaternion.Normalize(rr * p.Rotation), Collider = c };
                }
            }
            else
            {
                for (int i = first; i < PartBuffer.Count; i++) PartBuffer[i] = PartBuffer[i] with { Collider = c };
            }
            c.shapeRelVersion = c.RelativeSignature();
            c.shapeRelStamp = c.Transform.StampBelow(Body?.Transform);
        }

        // Mass of the solid parts at unit density, about the object origin.
        float mass = 0f;
        Vector3 moment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        if (Body is not null)
        {
            foreach (var p in PartBuffer)
            {
                if (p.Collider.IsTrigger) continue;
                var probe = new TransformedShape(p.Inner, JitterMath.J(p.Position), JitterMath.Matrix(p.Rotation));
                probe.CalculateMassInertia(out var pi, out var pc, out float pm);
                if (!(pm > 0f) || !float.IsFinite(pm)) continue;
                mass += pm;
                moment += JitterMath.N(pc) * pm;
                inertia = JSymmetricMatrix.Add(inertia, pi);
            }
        }
        UnitMass = mass;
        if (mass > 0f)
        {
            Centroid = moment / mass;
            CentroidInertia = JSymmetricMatrix.Subtract(inertia, JitterMath.Steiner(mass, Centroid));
        }
        else
        {
            Centroid = Vector3.Zero;
            CentroidInertia = JSymmetricMatrix.Identity;
        }
        ComBody = Body is null ? Vector3.Zero : Body.ExplicitCenterOfMass is { } com ? com * Scale : Centroid;

        // Final shapes relative to the centre of mass.
        ShapeBuffer.Clear();
        foreach (var p in PartBuffer)
        {
            var offset = p.Position - ComBody;
            bool direct = p.Kind != PrimitiveKind.Other && offset.LengthSquared() < 1e-12f && JitterMath.NearlyIdentity(p.Rotation);
            RigidBodyShape shape = direct
                ? p.Kind switch
                {
                    PrimitiveKind.Box => new OwnedBoxShape(p.Collider, JitterMath.J(p.Size)),
                    PrimitiveKind.Sphere => new OwnedSphereShape(p.Collider, p.Size.X),
                    _ => new OwnedCapsuleShape(p.Collider, p.Size.X, p.Size.Y),
                }
                : new OwnedTransformedShape(p.Collider, p.Inner, JitterMath.J(offset), JitterMath.Matrix(p.Rotation));
            Shapes.Add(new AttachedShape(p.Collider, shape, p.Position, direct, !p.Collider.IsTrigger));
            p.Collider.shapes.Add(shape);
            ShapeBuffer.Add(shape);
        }
        PartBuffer.Clear();
        if (ShapeBuffer.Count > 0) J.AddShapes(ShapeBuffer, MassInertiaUpdateMode.Preserve);
        foreach (var s in ShapeBuffer) World.RememberShape(s);
        ShapeBuffer.Clear();

        if (Body is not null)
        {
            ApplyMass();
            SetJitterPoseFromObject();
            World.RebuildJointsOf(Body);
        }
    }

    /// <summary>Moves the centre of mass without rebuilding the shapes (the object stays where it is).</summary>
    internal void SetCenterOfMass(Vector3 comBody)
    {
        if (comBody == ComBody) return;
        foreach (var s in Shapes)
        {
            if (s.Direct)
            {
                // A bare shape cannot take an offset: rebuild with a wrapper.
                ComBody = comBody;
                RebuildShapes();
                return;
            }
        }
        var local = comBody - ComBody;
        var delta = Vector3.Transform(local, ObjRot);
        ComBody = comBody;
        World.ShiftJointAnchors(this, local);
        foreach (var s in Shapes)
        {
            ((TransformedShape)s.Shape).Translation = JitterMath.J(s.BasePos - comBody);
        }
        solidBoxKnown = false;
        ApplyMass();
        // Keep contacts: shift the simulation data directly instead of teleporting the body.
        World.TreeChanged();
        ref var d = ref J.Data;
        d.Position = JitterMath.J(JitterMath.N(d.Position) + delta);
        if (IsDynamic)
            d.Velocity = JitterMath.J(JitterMath.N(d.Velocity) + Vector3.Cross(JitterMath.N(d.AngularVelocity), delta));
        foreach (var s in Shapes) s.Shape.UpdateWorldBoundingBox();
    }

    /// <summary>Sets the Jitter2 mass and the inertia about the current centre of mass.</summary>
    internal void ApplyMass()
    {
        if (Body is null) return;
        float m = Body.Mass;
        JSymmetricMatrix inertia;
        if (UnitMass > 0f)
        {
            var about = JSymmetricMatrix.Add(CentroidInertia, JitterMath.Steiner(UnitMass, ComBody - Centroid));
            inertia = JSymmetricMatrix.Multiply(about, m / UnitMass);
        }
        else
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m);
        }
        if (!(inertia.M11 > 0f && inertia.M22 > 0f && inertia.M33 > 0f) || !float.IsFinite(inertia.Trace()))
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m);
        J.SetMassInertia(inertia, m);
    }

    internal static Vector3 AbsScale(Transform? t)
    {
        if (t is null) return Vector3.One;
        var s = t.LossyScale;
        s = Vector3.Abs(s);
        if (!JitterMath.IsFinite(s)) return Vector3.One;
        return Vector3.Max(s, new Vector3(1e-4f));
    }

    /// <summary>Pose of <paramref name="child"/> in the unscaled frame of <paramref name="root"/> (scales applied to positions).</summary>
    internal static (Vector3 Pos, Quaternion Rot) RelativePose(Transform root, Transform child)
    {
        var rootRot = root.Rotation;
        var inv = Quaternion.Conjugate(rootRot);
        var pos = Vector3.Transform(child.Position - root.Position, inv);
        var rot = Quaternion.Normalize(inv * child.Rotation);
        return (pos, rot);
    }

    // ------------------------------------------------------------------ forces

    /// <summary>Applies the pending forces for one substep (impulses and velocity changes on the first one).</summary>
    internal void ApplyPending(float subDt, bool first)
    {
        ref var d = ref J.Data;
        if (!IsDynamic) return;
        var invMass = JitterMath.N(d.InverseMassVector);
        var linMask = new Vector3(invMass.X > 0f ? 1f : 0f, invMass.Y > 0f ? 1f : 0f, invMass.Z > 0f ? 1f : 0f);
        var dv = (Force * invMass + Accel * linMask) * subDt;
        var torque = Torque * subDt;
        var dw = AngAccel * subDt;
        if (first)
        {
            dv += Impulse * invMass + DeltaV * linMask;
            torque += AngImpulse;
            dw += AngDeltaV;
        }
        var angMask = Body!.AngularMask;
        var w = JitterMath.N(JVector.Transform(JitterMath.J(torque), d.InverseInertiaWorld)) + dw * angMask;
        d.Velocity = JitterMath.J(JitterMath.N(d.Velocity) + dv);
        d.AngularVelocity = JitterMath.J(JitterMath.N(d.AngularVelocity) + w);
    }

    internal void ClearPending()
    {
        ZeroPending();
        InForcedList = false;
    }

    internal void ZeroPending()
    {
        Force = Accel = Impulse = DeltaV = Vector3.Zero;
        Torque = AngAccel = AngImpulse = AngDeltaV = Vector3.Zero;
    }

    /// <summary>
    /// Drag as Jitter2's per-step damping: each of the <paramref name="substeps"/> substeps of
    /// <paramref name="dt"/> would scale the velocity by 1 / (1 + c · dt / n); Jitter2 applies the
    /// product once per step, in its own (parallel) loop.
    /// </summary>
    internal void ApplyDamping(float dt, int substeps, int stamp)
    {
        DampSeen = stamp;
        var b = Body!;
        float h = dt / Math.Max(1, substeps);
        float lin = 1f - MathF.Pow(1f / (1f + b.drag * h), substeps);
        float ang = 1f - MathF.Pow(1f / (1f + b.angularDrag * h), substeps);
        J.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    /// <summary>The angular speed limit, after every substep.</summary>
    internal void Clamp()
    {
        ref var d = ref J.Data;
        var w = d.AngularVelocity;
        float ww = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
        if (ww <= MaxW2) return;
        float k = MathF.Sqrt(MaxW2 / ww);
        d.AngularVelocity = new JVector(w.X * k, w.Y * k, w.Z * k);
    }

    /// <summary>Velocity at a world point from the snapshot taken before the step (zero for a body that slept or is static).</summary>
    internal Vector3 PrePointVelocity(Vector3 point, long step) =>
        IsStatic || PreStamp != step ? Vector3.Zero : PreVel + Vector3.Cross(PreAngVel, point - PreCom);

    public override string ToString() => $"link {Id} {(Body is not null ? Body.Name : Colliders.Count > 0 ? Colliders[0].Name : "?")}";
}

internal enum PrimitiveKind
{
    Other,
    Box,
    Sphere,
    Capsule,
}

/// <summary>A convex piece of a collider in its object's frame: the unattached Jitter2 shape and its pose.</summary>
internal record struct ShapePart(RigidBodyShape Inner, Vector3 Position, Quaternion Rotation, PrimitiveKind Kind, Vector3 Size)
{
    /// <summary>Filled by the body while building.</summary>
    public Collider Collider = null!;
}
