using Cidade.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int stampCounter;

    // The colliders that hear trigger calls themselves (the walking player's capsule, say),
    // gathered once a step for the moving triggers nobody on their own side hears: such a
    // trigger (the door zone every car carries) only matters where it touches one of these, so
    // it tests them instead of asking the tree what it passes over. Triggers that hear are not
    // in the list: they ask the tree from their own side and find the quiet trigger there.
    private readonly List<Collider> listeners = new();
    private readonly List<Collider> staticListeners = new();
    private bool staticListenersDirty = true;
    private long staticListenersComponents = -1;
    private long listenersStep = -1;

    // The shapes of the moving bodies (dynamic or kinematic, asleep or not), gathered once a step
    // for the triggers on static objects (hint zones, kiosks, service stations, gates): those
    // pair only with moving bodies, so they test these few boxes instead of asking a tree that
    // mostly holds the city's ground and buildings.
    private readonly List<IDynamicTreeProxy> movingShapes = new();
    private long movingShapesStep = -1;

    /// <summary>Trigger pairs overlapping now, both sides counted once.</summary>
    internal int TriggerPairCount => triggerPairs.Count;

    /// <summary>Marks the static colliders that hear triggers to be looked over again (a collider came or went).</summary>
    private void StaticListenersChanged()
    {
        staticListenersDirty = true;
        // Held until the next look would keep a collider just removed (and its scene) alive.
        staticListeners.Clear();
    }

    private void GatherListeners(long step)
    {
        if (listenersStep == step) return;
        listenersStep = step;
        listeners.Clear();
        // A handler may be added to a standing wall at any time: the static colliders are looked
        // over again whenever a collider came or went or any object's components changed.
        long components = engine.ComponentListVersion;
        if (staticListenersDirty || components != staticListenersComponents)
        {
            staticListenersDirty = false;
            staticListenersComponents = components;
            staticListeners.Clear();
            foreach (var l in statics)
                foreach (var c in l.Colliders)
                    if (!c.IsTrigger && Heard(c)) staticListeners.Add(c);
        }
        foreach (var c in staticListeners)
            if (c.link is not null && !c.IsDestroyed) listeners.Add(c);
        foreach (var l in bodies)
        {
            var cs = l.Colliders;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is { IsTrigger: false } c && Heard(c)) listeners.Add(c);
        }
    }

    internal int NextStamp()
    {
        if (++stampCounter == int.MaxValue)
        {
            stampCounter = 1;
            foreach (var c in colliders) c.queryStamp = 0;
        }
        return stampCounter;
    }

    internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private static bool Heard(Collider c)
    {
        c.handlers.Refresh(c);
        return c.handlers.Trigger.Length > 0;
    }

    /// <summary>
    /// Finds what every trigger overlaps, after the bodies moved. Triggers never reach the Jitter2
    /// narrow phase (the broad-phase filter drops them), so a trigger on a static object also sees
    /// kinematic bodies, which Jitter2 never pairs with static ones. A pair is reported when at
    /// least one side has a rigid body, and a pair with a static collider only when one of the two
    /// has trigger handlers.
    /// </summary>
    private void DetectTriggers()
    {
        long step = StepCount;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var tl = t.link;
            if (tl is null || t.shapes.Count == 0) continue;
            bool tStatic = tl.IsStatic;
            t.handlers.Refresh(t);
            bool tHeard = t.handlers.Trigger.Length > 0;
            int stamp = NextStamp();
            bool quiet = !tHeard && !tStatic;
            if (quiet) GatherListeners(step);
            foreach (var s in t.shapes)
            {
                if (s.RigidBody is not { } tb) continue;
                var box = s.WorldBoundingBox;
                candidates.Clear();
                if (quiet) ListenersNear(box);
                else if (tStatic) MovingShapesNear(box, step);
                else
                {
                    var sink = new ProxySink(candidates);
                    J.DynamicTree.Query(ref sink, box);
                }
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape rs || proxy is not IColliderShape os) continue;
                    var o = os.Collider;
                    if (ReferenceEquals(o, t) || o.queryStamp == stamp) continue;
                    if (rs.RigidBody?.Tag is not BodyLink ol) continue;
                    if (ReferenceEquals(ol, tl) && !tStatic) continue;
                    if (tStatic && ol.IsStatic) continue;
                    // A moving trigger sweeping over the ground and the buildings would make pairs
                    // with every tile it crosses that nobody hears: static ground only counts
                    // when one of the two sides listens.
                    if (ol.IsStatic && !tHeard && !Heard(o)) continue;
                    if (!LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) continue;
                    if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(t, o))) continue;
                    ref var da = ref tb.Data;
                    ref var db = ref rs.RigidBody.Data;
                    if (!NarrowPhase.Overlap(s, rs, da.Orientation, db.Orientation, da.Position, db.Position)) continue;
                    o.queryStamp = stamp;
                    long key = PairKey(t, o);
                    if (triggerPairs.TryGetValue(key, out var pair))
                    {
                        if (pair.Step == step) continue; // both were triggers: already seen from the other one
                        pair.Step = step;
                        events.Add(new PhysicsEvent(EventKind.Stay, null, pair));
                    }
                    else
                    {
                        pair = new TriggerPair { A = t.id < o.id ? t : o, B = t.id < o.id ? o : t, Step = step };
                        triggerPairs[key] = pair;
                        t.pairCount++;
                        o.pairCount++;
                        events.Add(new PhysicsEvent(EventKind.Enter, null, pair));
                    }
                }
            }
        }
        // The scratch list would otherwise hold the last shapes it met, and through them whole
        // scenes already unloaded.
        candidates.Clear();
        listeners.Clear();
        listenersStep = -1;
        movingShapes.Clear();
        movingShapesStep = -1;
        if (triggerPairs.Count == 0) return;
        exitKeys.Clear();
        foreach (var (k, p) in triggerPairs)
            if (p.Step != step) exitKeys.Add(k);
        if (exitKeys.Count > 1) exitKeys.Sort();
        foreach (var k in exitKeys)
        {
            var p = triggerPairs[k];
            triggerPairs.Remove(k);
            p.A.pairCount--;
            p.B.pairCount--;
            events.Add(new PhysicsEvent(EventKind.Exit, null, p));
        }
    }

    // The moving bodies' shapes whose boxes reach into the box: all a static trigger can pair with.
    private void MovingShapesNear(in JBoundingBox box, long step)
    {
        if (movingShapesStep != step)
        {
            movingShapesStep = step;
            movingShapes.Clear();
            foreach (var l in bodies)
            {
                var cs = l.Colliders;
                for (int i = 0; i < cs.Count; i++)
                {
                    var shapes = cs[i].shapes;
                    for (int k = 0; k < shapes.Count; k++) movingShapes.Add(shapes[k]);
                }
            }
        }
        foreach (var sh in movingShapes)
            if (!JBoundingBox.Disjoint(box, sh.WorldBoundingBox)) candidates.Add(sh);
    }

    // The listeners' shapes whose boxes reach into the box, as the tree would have handed them.
    private void ListenersNear(in JBoundingBox box)
    {
        foreach (var c in listeners)
        {
            var shapes = c.shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var sh = shapes[i];
                if (JBoundingBox.Disjoint(box, sh.WorldBoundingBox)) continue;
                candidates.Add(sh);
            }
        }
    }
}
