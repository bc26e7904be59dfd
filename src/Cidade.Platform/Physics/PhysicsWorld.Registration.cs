/*
 * Keeps the physics world's lists in step as rigid bodies and colliders join and leave. A rigid
 * body gets a BodyLink that pairs it with a Jitter body; a collider then joins the nearest
 * registered body above it, becomes a static mesh, or gets a static body of its own. Attaching and
 * detaching are the shared steps, so a body that comes or goes hands its colliders over through
 * the same two methods. While the Jitter step runs, additions and removals are queued instead of
 * carried out. Shape changes on moving bodies are collected in a dirty list and built by a later
 * flush.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

// Registration: rigid bodies and colliders joining and leaving the world, and their shapes.
public sealed partial class PhysicsWorld
{
    internal readonly List<BodyLink> bodies = new();
    internal readonly List<BodyLink> statics = new();
    internal readonly List<StaticMesh> meshes = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Collider> triggers = new();
    /// <summary>
    /// Links waiting for a shape rebuild. A link's DirtyQueued flag mirrors its presence here,
    /// which spares MarkDirty a search.
    /// </summary>
    private readonly List<BodyLink> dirtyLinks = new();
    /// <summary>
    /// Maps a Jitter shape id back to its collider. RememberShape and ForgetShape must stay paired,
    /// or an entry outlives its shape.
    /// </summary>
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Action> deferred = new();
    internal readonly List<ShapePart> partBuffer = new();
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> shapeBuffer = new();
    private readonly Action<Arbiter> beginCollide;
    private int nextLinkId, nextColliderId;

    /// <summary>
    /// Adds every rigid body in the world (those enabled on active objects), in the order they
    /// joined it, to <paramref name="into"/>: what a search of the scene for them would find,
    /// without walking the scene's objects.
    /// </summary>
    public void GetRigidBodies(List<RigidBody> into)
    {
        foreach (var l in bodies)
            if (l.Body is { } b) into.Add(b);
    }

    private void EnsureId(Collider c)
    {
        // Zero means no id yet, so the counter is raised before use and the first collider gets 1.
        // A collider that registers again keeps its id.
        if (c.id == 0) c.id = ++nextColliderId;
    }

    internal BodyLink CreateStaticLink(JBody body, Collider collider)
    {
        var link = new BodyLink(this, body, null, ++nextLinkId);
        link.Colliders.Add(collider);
        link.T = collider.Transform;
        return link;
    }

    /// <summary>
    /// Takes the static body out of Jitter but leaves the statics list alone; DetachCollider
    /// removes the link from that list itself.
    /// </summary>
    internal void DropStaticLink(BodyLink link)
    {
        SetInterested(link, false);
        link.DetachShapes();
        if (link.J.IsValid) J.Remove(link.J);
    }

    internal void RememberShape(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        TreeChanged();
        if (shape is IColliderShape owned) shapeOwners[shape.ShapeId] = owned.Collider;
    }

    internal void ForgetShape(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        TreeChanged();
        shapeOwners.Remove(shape.ShapeId);
    }

    /// <summary>
    /// Returns true when the action was queued, and the caller must then return at once. Outside a
    /// step it returns false and the caller carries on with the work itself.
    /// </summary>
    private bool Defer(Action action)
    {
        if (!inJitterStep) return false;
        deferred.Add(action);
        return true;
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.link is not null || disposed) return;
        // The queued call checks the body again, because it may have been disabled between the
        // request and the moment the queue runs.
        if (Defer(() => { if (rb.IsActiveAndEnabled) AddRigidBody(rb); })) return;
        var jb = J.CreateRigidBody();
        var link = new BodyLink(this, jb, rb, ++nextLinkId);
        rb.link = link;
        // Read from the fresh Jitter body before ApplySettings runs, so it holds the engine's own
        // threshold.
        rb.defaultDeactivation = jb.DeactivationThreshold;
        AddIndexed(bodies, link);
        orderDirty = true;
        hierarchyStamp++;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // A NaN or infinite coordinate would spread through the simulation, so the body starts at
        // the origin with no rotation instead.
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
        {
            engine.Log.Warning($"physics: {rb.Name} starts at a non-finite pose; placed at the origin");
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        link.ObjPos = link.PrevPos = link.GoodPos = pos;
        link.ObjRot = link.PrevRot = link.GoodRot = rot;
        rb.ApplySettings();
        jb.BeginCollide += beginCollide;
        link.SetJitterPoseFromObject();
        TreeChanged();
        jb.Velocity = JitterMath.J(rb.pendingVelocity);
        jb.AngularVelocity = JitterMath.J(rb.pendingAngularVelocity);
        RecordWritten(link);
        if (rb.Interpolate) OnInterpolateChanged(link);

        // Colliders below that were static (or on a body further up) now move with this body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsRegistered || ReferenceEquals(c.link, link)) continue;
            // Only colliders whose nearest registered body is this one move over; one below a
            // nearer child body stays there. The search finds this body only because rb.link was
            // set above.
            if (!ReferenceEquals(FindRegisteredBody(c), rb)) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
        MarkDirty(link);
        RefreshLink(link);
        foreach (var j in joints) if (ReferenceEquals(j.OwnBody, rb) || ReferenceEquals(j.ConnectedBody, rb)) j.MarkDirty();
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var link = rb.link;
        if (link is null) return;
        if (disposed) { rb.link = null; return; }
        if (Defer(() => RemoveRigidBody(rb))) return;
        // Velocities are saved while the Jitter body still exists. AddRigidBody applies them
        // again, so a body that is disabled and enabled keeps its motion.
        rb.pendingVelocity = JitterMath.N(link.J.Velocity);
        rb.pendingAngularVelocity = JitterMath.N(link.J.AngularVelocity);
        foreach (var j in joints) if (ReferenceEquals(j.OwnBody, rb) || ReferenceEquals(j.ConnectedBody, rb)) j.DropConstraints();
        // A copy is needed because the link's own list is cleared before these colliders are
        // attached again below.
        var moved = link.Colliders.ToArray();
        SetInterested(link, false);
        link.DetachShapes();
        link.Colliders.Clear();
        J.Remove(link.J);
        RemoveIndexed(bodies, link);
        orderDirty = true;
        hierarchyStamp++;
        if (link.InInterpolatedList) { interpolatedLinks.Remove(link); link.InInterpolatedList = false; }
        if (link.InForcedList) forced.Remove(link);
        dirtyLinks.Remove(link);
        // Must be cleared before the loop below: FindRegisteredBody accepts bodies with a link,
        // and would otherwise hand the colliders back to the body being removed.
        rb.link = null;
        // The object going away takes its colliders with it; a body removed on its own leaves them static.
        bool objectLeaving = !rb.SceneObject.ActiveInHierarchy;
        foreach (var c in moved)
        {
            c.link = null;
            if (!objectLeaving && c.IsActiveAndEnabled) AttachCollider(c);
        }
    }

    // Lists of links keep each link's slot so removal does not search (a city unload removes thousands).
    private static void AddIndexed(List<BodyLink> list, BodyLink l)
    {
        l.ListIndex = list.Count;
        list.Add(l);
    }

    /// <summary>
    /// Removes in constant time by moving the last link into the freed slot. With A, B, C, D,
    /// removing B puts D in slot 1 and leaves A, D, C, so the list order changes. The unsigned
    /// compare also rejects an index of -1, which makes a second removal do nothing.
    /// </summary>
    private static void RemoveIndexed(List<BodyLink> list, BodyLink l)
    {
        int i = l.ListIndex;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], l)) return;
        var last = list[^1];
        list[i] = last;
        last.ListIndex = i;
        list.RemoveAt(list.Count - 1);
        // Set last, because when the link is itself the final entry the line above has just
        // written its old slot back.
        l.ListIndex = -1;
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents, so the nearest body wins.
    /// Bodies without a link are passed over, and null means the collider is static.
    /// </summary>
    internal RigidBody? FindRegisteredBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { link: not null } b) return b;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (disposed) return;
        // The collider may have been disabled or registered by the time the queue runs, so both
        // are checked again.
        if (Defer(() => { if (c.IsActiveAndEnabled && !c.IsRegistered) AddCollider(c); })) return;
        if (c.world is not null && !ReferenceEquals(c.world, this)) return;
        c.world = this;
        EnsureId(c);
        if (c.IsRegistered) return;
        c.handlers.Invalidate();
        c.listIndex = colliders.Count;
        colliders.Add(c);
        // Counts one use of the material; RemoveCollider takes it back with -1, so the two calls
        // must stay balanced.
        UseMaterial(c.Material, +1);
        AttachCollider(c);
        if (c.link is { } l) RefreshLink(l);
        if (c.IsTrigger) AddTrigger(c);
        StaticListenersChanged();
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        // Once the world is disposed only the collider's references are cut; the lists and Jitter
        // are left untouched.
        if (disposed) { c.link = null; c.staticMesh = null; return; }
        if (Defer(() => RemoveCollider(c))) return;
        int i = c.listIndex;
        if ((uint)i >= (uint)colliders.Count || !ReferenceEquals(colliders[i], c)) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
        UseMaterial(c.Material, -1);
        DetachCollider(c);
        RemoveTrigger(c);
        StaticListenersChanged();
        EndPairsOf(c);
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    /// <summary>
    /// Unlike the collider list, this one keeps its order: removing A from A, B, C leaves B at 0
    /// and C at 1, so the indices are renumbered.
    /// </summary>
    private void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        triggers.Remove(c);
        c.triggerIndex = -1;
        for (int i = 0; i < triggers.Count; i++) triggers[i].triggerIndex = i;
    }

    /// <summary>
    /// Picks one of three homes: a registered body, a static mesh, or a static body of its own.
    /// Terrain skips the body search and so never moves with a rigid body.
    /// </summary>
    private void AttachCollider(Collider c)
    {
        var body = c is TerrainCollider ? null : FindRegisteredBody(c);
        if (body is not null)
        {
            if (c.IsStaticMeshGeometry && c is MeshCollider && !c.warnedConvex)
            {
                c.warnedConvex = true;
                engine.Log.Warning($"physics: mesh collider on {c.Name} moves with a rigid body and uses the mesh's convex hull");
            }
            var link = body.link!;
            link.Colliders.Add(c);
            c.link = link;
            MarkDirty(link);
            return;
        }
        if (c.IsStaticMeshGeometry)
        {
            var mesh = new StaticMesh(this, c);
            c.staticMesh = mesh;
            if (mesh.Build(StaticMeshCellSize))
            {
                meshes.Add(mesh);
                // A mesh with a single cell is loaded at once.
                if (mesh.Cells.Length == 1) mesh.LoadAll();
            }
            return;
        }
        var jb = J.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var holder = CreateStaticLink(jb, c);
        c.link = holder;
        var t = c.Transform;
        holder.ObjPos = t.Position;
        holder.ObjRot = t.Rotation;
        holder.RebuildShapes();
        TreeChanged();
        jb.Position = JitterMath.J(holder.ObjPos);
        jb.Orientation = JitterMath.J(holder.ObjRot);
        holder.StaticVersion = t.Version;
        AddIndexed(statics, holder);
    }

    /// <summary>
    /// Undoes whichever home AttachCollider chose. The collider stays in the colliders list, so
    /// callers can attach it again straight away.
    /// </summary>
    private void DetachCollider(Collider c)
    {
        if (c.staticMesh is { } mesh)
        {
            mesh.Release();
            meshes.Remove(mesh);
            c.staticMesh = null;
            return;
        }
        var link = c.link;
        c.link = null;
        if (link is null) return;
        if (link.IsStatic)
        {
            DropStaticLink(link);
            RemoveIndexed(statics, link);
            return;
        }
        // Shapes of a body come off at once (casts must not find this collider any more); the rest is rebuilt.
        link.DetachShapes();
        link.Colliders.Remove(c);
        RefreshLink(link);
        MarkDirty(link);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (!ReferenceEquals(c.world, this) || !c.IsRegistered) return;
        if (Defer(() => OnColliderShapeChanged(c))) return;
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
        // A collider on a moving body only queues a rebuild of that body's shapes. Others are
        // detached and attached anew, which lets AttachCollider choose again between a static mesh
        // and a static body.
        if (c.link is { IsStatic: false } link && !(c.IsStaticMeshGeometry && c is TerrainCollider))
        {
            MarkDirty(link);
            return;
        }
        DetachCollider(c);
        AttachCollider(c);
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        if (!ReferenceEquals(c.world, this) || inJitterStep) return;
        // Contacts already made keep their combined values: refresh them.
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            foreach (var arb in body.Contacts) CombineMaterials(arb);
        }
        if (c.staticMesh is { } mesh)
            foreach (var cell in mesh.Resident)
                if (cell.Link is { } l)
                    foreach (var arb in l.J.Contacts) CombineMaterials(arb);
    }

    internal void MarkDirty(BodyLink link)
    {
        // The two flags differ: ShapesDirty says the shapes are out of date, DirtyQueued says the
        // link is already listed. Marking a link twice therefore adds one entry.
        link.ShapesDirty = true;
        if (link.DirtyQueued) return;
        link.DirtyQueued = true;
        dirtyLinks.Add(link);
    }

    /// <summary>Builds pending shape changes now (queries and mass reads call this).</summary>
    internal void FlushPending()
    {
        if (dirtyLinks.Count == 0 || inJitterStep) return;
        // The count is read again on each pass and the queued flag is cleared before the rebuild,
        // so a link marked during a rebuild joins the end and is handled in this same loop.
        for (int i = 0; i < dirtyLinks.Count; i++)
        {
            var l = dirtyLinks[i];
            l.DirtyQueued = false;
            if (l.ShapesDirty && l.J.IsValid && l.Body is not null) l.RebuildShapes();
        }
        dirtyLinks.Clear();
    }

    /// <summary>
    /// Rebuilds one link ahead of the rest. It stays in dirtyLinks until FlushPending clears the
    /// list.
    /// </summary>
    internal void Flush(BodyLink link)
    {
        if (link.ShapesDirty && !inJitterStep && link.J.IsValid) link.RebuildShapes();
    }
}
