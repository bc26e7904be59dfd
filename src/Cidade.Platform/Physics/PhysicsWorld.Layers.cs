using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cidade.Platform.Physics;

// Which layers and colliders may touch: the layer matrix and pairs told to ignore each other.
public sealed partial class PhysicsWorld
{
    private readonly uint[] layerMatrix = new uint[32];
    private readonly HashSet<long> ignoredColliderPairs = new();
    private readonly Dictionary<long, int> ignoredBodyPairs = new();
    private readonly HashSet<Arbiter> purge = new();

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32u || (uint)layerB >= 32u)
        {
            engine.Log.Warning($"physics: layer pair ({layerA}, {layerB}) is outside 0..31");
            return;
        }
        if (ignore)
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        if (ignore) PurgeDisallowedContacts();
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32u && (uint)layerB < 32u && (layerMatrix[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Stops (or restarts) contacts between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a, b);
        if (ignore) ignoredColliderPairs.Add(key); else ignoredColliderPairs.Remove(key);
        if (ignore) PurgeDisallowedContacts();
        a.link?.J.SetActivationState(true);
        b.link?.J.SetActivationState(true);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && a.id != 0 && b.id != 0 && ignoredColliderPairs.Contains(PairKey(a, b));

    internal void IgnoreBodies(BodyLink? a, BodyLink? b, bool ignore)
    {
        if (a is null || b is null) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) ignoredBodyPairs.Remove(key); else ignoredBodyPairs[key] = n;
    }

    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a, b))) return false;
        if (ignoredBodyPairs.Count > 0 && a.link is { } la && b.link is { } lb)
        {
            long key = la.Id < lb.Id ? ((long)la.Id << 32) | (uint)lb.Id : ((long)lb.Id << 32) | (uint)la.Id;
            if (ignoredBodyPairs.ContainsKey(key)) return false;
        }
        return true;
    }

    internal static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
            return world.PairAllowed(a.Collider, b.Collider) && !world.SweepMisses(proxyA, proxyB) && !ApartNow(proxyA, proxyB, world);
        }
    }

    // Jitter2 keeps a pair while the two boxes it keeps in its tree overlap, and those are grown
    // by a tenth of a second of motion: a car's body boxes stay paired with the ground tiles it
    // drives over, although they ride well clear of them. Such a pair is tested for contact
    // every step; two shapes whose own boxes are apart cannot touch, so the test is skipped.
    private const float ApartRoom = 0.01f;

    /// <summary>True when two shapes' boxes at their bodies' present poses are apart (so the shapes cannot touch now).</summary>
    private static bool ApartNow(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB, PhysicsWorld world)
    {
        // While sweeps are looked for, the sweep's own test decides.
        if (discoveringSweeps is not null && discoveringSweeps(world.J)) return false;
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null) return false;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        a.CalculateBoundingBox(da.Orientation, da.Position, out var ba);
        b.CalculateBoundingBox(db.Orientation, db.Position, out var bb);
        return ba.Max.X + ApartRoom < bb.Min.X || bb.Max.X + ApartRoom < ba.Min.X
            || ba.Max.Y + ApartRoom < bb.Min.Y || bb.Max.Y + ApartRoom < ba.Min.Y
            || ba.Max.Z + ApartRoom < bb.Min.Z || bb.Max.Z + ApartRoom < ba.Min.Z;
    }

    /// <summary>
    /// Drops contacts the layer rules no longer allow. Jitter2 asks the broad-phase filter only
    /// when a pair first meets, so contacts made before a rule changed would otherwise stay.
    /// </summary>
    internal void PurgeDisallowedContacts()
    {
        if (inJitterStep) { Defer(PurgeDisallowedContacts); return; }
        purge.Clear();
        foreach (var l in bodies)
        {
            foreach (var arb in l.J.Contacts)
            {
                if (arb.Body1.Tag is not BodyLink l1 || arb.Body2.Tag is not BodyLink l2) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = ColliderOn(l1, cd.Key);
                var c2 = ColliderOn(l2, cd.Key);
                if (c1 is not null && c2 is not null && !PairAllowed(c1, c2)) purge.Add(arb);
            }
        }
        foreach (var arb in purge)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            J.Remove(arb);
        }
        purge.Clear();
    }

    private void WakeAll()
    {
        foreach (var l in bodies)
            if (l.IsDynamic && !l.J.IsActive) l.J.SetActivationState(true);
    }
}
