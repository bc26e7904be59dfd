/*
 * Turns the contacts left by the Jitter2 step into enter, stay and exit calls on collision and
 * trigger handlers. RefreshInterest decides which links are walked, AccumulateImpulses saves
 * impulses between substeps, and CollectContacts groups the arbiters by collider pair and compares
 * them with the pairs of earlier steps. The results wait in events until DispatchEvents delivers
 * them. EndPairsOf ends the pairs of a leaving collider through pendingEvents, so it also works
 * from inside a handler or during the step. The order of interestedLinks ties AccumulateImpulses
 * to CollectContacts, and each collider's pairCount must match its entries in pairs and
 * triggerPairs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cidade.Platform.Core;
using Jitter2.Dynamics;

namespace Cidade.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Limits the stored points, not the sums: five full arbiters give 20 points, of which 16 are
    /// stored, while all 20 count towards the mean point and the impulse.
    /// </summary>
    private const int MaxPointsPerPair = 16;

    internal readonly List<BodyLink> interestedLinks = new();
    // Impulses of the substeps before the last, per reported arbiter, in the order the arbiters are
    // walked (the walk after the step meets them in the same order: arbiters are only added before
    // the substeps, and removal keeps the order of the rest).
    private Arbiter?[] impulseArbiters = new Arbiter?[256];
    /// <summary>
    /// Slot i belongs to impulseArbiters[i], so the two arrays must grow together.
    /// </summary>
    private Vector3[] impulseSums = new Vector3[256];
    private int impulseCount;
    private readonly List<ContactRecord> records = new();
    /// <summary>
    /// The key holds the lower collider id in its high 32 bits and the higher id in its low 32, so
    /// a pair has one entry whichever body Jitter2 lists first.
    /// </summary>
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly List<PhysicsEvent> events = new();
    /// <summary>
    /// Exits made by EndPairsOf wait here while handlers or the Jitter2 step are running;
    /// DrainPending delivers them.
    /// </summary>
    private readonly List<PhysicsEvent> pendingEvents = new();
    /// <summary>
    /// Scratch list shared by CollectContacts and EndPairsOf. It must be finished with before a
    /// handler runs, because a handler may lead back into EndPairsOf.
    /// </summary>
    private readonly List<long> exitKeys = new();
    private readonly Collision collision = new();
    private readonly Stack<ContactPair> pairPool = new();
    /// <summary>
    /// True while handlers run, so that a nested EndPairsOf only queues its exits instead of
    /// starting a second delivery that would overwrite the shared collision object.
    /// </summary>
    private bool dispatching;
    private int staticInterestCursor;

    internal enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>
    /// Either Contact or Trigger is set, and Dispatch picks its branch by which one is not null.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, ContactPair? Contact, TriggerPair? Trigger);

    /// <summary>
    /// Impulse is the one given to body 2, so to C2; CollectContacts flips it when the pair's A is
    /// C1.
    /// </summary>
    private readonly record struct ContactRecord(Collider C1, Collider C2, Arbiter Arbiter, Vector3 Impulse);

    /// <summary>Sort key of a record: collider pair, then the shape pair (small, so sorting moves little).</summary>
    private readonly record struct RecordKey(long Pair, ulong Key1, ulong Key2, int Index);

    /// <summary>
    /// Brings the records of one collider pair next to each other and orders them by shape keys, so
    /// neither grouping nor point order depends on the order in which the links were walked.
    /// </summary>
    private struct RecordKeyOrder : IComparer<RecordKey>
    {
        public readonly int Compare(RecordKey x, RecordKey y)
        {
            int c = x.Pair.CompareTo(y.Pair);
            if (c != 0) return c;
            c = x.Key1.CompareTo(y.Key1);
            return c != 0 ? c : x.Key2.CompareTo(y.Key2);
        }
    }

    private readonly List<RecordKey> recordKeys = new();

    /// <summary>
    /// NormalOnA is the direction in which the contact pushes A; ContactSide negates it for B.
    /// </summary>
    internal readonly record struct RawPoint(Vector3 Point, Vector3 NormalOnA, float Separation);

    /// <summary>A touching collider pair; A has the lower id.</summary>
    internal sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Last step in which the pair was found touching or kept as asleep. A pair whose value is
        /// behind after collecting gets an exit.
        /// </summary>
        public long Step;
        /// <summary>
        /// Set by EndPairsOf. Enter and stay events still queued for the pair are then dropped, but
        /// its exit is delivered.
        /// </summary>
        public bool Removed;
        public bool Awake;
        public Vector3 ImpulseOnA;
        public Vector3 RelVelA;
        public readonly List<RawPoint> Points = new();
    }

    internal sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public long Step;
        public bool Removed;
    }


    // ------------------------------------------------------------------ interest

    private int bodyInterestCursor;
    private readonly List<MaterialUse> materialsInUse = new();

    /// <summary>A material some colliders of this world use, with the version last applied to their contacts.</summary>
    private sealed class MaterialUse(PhysicMaterial material)
    {
        public readonly PhysicMaterial Material = material;
        public int Version = material.Version;
        public int Users;
    }

    /// <summary>
    /// Counts the colliders per material, compared by reference. The entry goes when its count
    /// reaches zero, and a negative delta for a material not in the list does nothing.
    /// </summary>
    internal void UseMaterial(PhysicMaterial? m, int delta)
    {
        if (m is null) return;
        for (int i = 0; i < materialsInUse.Count; i++)
        {
            var u = materialsInUse[i];
            if (!ReferenceEquals(u.Material, m)) continue;
            u.Users += delta;
            if (u.Users <= 0) materialsInUse.RemoveAt(i);
            return;
        }
        if (delta > 0) materialsInUse.Add(new MaterialUse(m) { Users = delta });
    }

    /// <summary>Puts a link in or out of the list whose contacts are reported.</summary>
    internal void SetInterested(BodyLink l, bool value)
    {
        if (l.Interested == value) return;
        l.Interested = value;
        if (value)
        {
            l.InterestIndex = interestedLinks.Count;
            interestedLinks.Add(l);
            return;
        }
        int i = l.InterestIndex;
        l.InterestIndex = -1;
        if ((uint)i >= (uint)interestedLinks.Count || !ReferenceEquals(interestedLinks[i], l)) return;
        // Removes by moving the last link into the gap: taking p out of [p, q, r] leaves [r, q].
        // The moved link needs its new InterestIndex, or its own removal would miss it.
        var last = interestedLinks[^1];
        interestedLinks[i] = last;
        last.InterestIndex = i;
        interestedLinks.RemoveAt(interestedLinks.Count - 1);
    }

    /// <summary>Rereads the handlers and layers of a link's colliders; true when a layer changed.</summary>
    internal bool RefreshLink(BodyLink l)
    {
        bool any = false, layerChanged = false;
        foreach (var c in l.Colliders)
        {
            int layer = c.SceneObject.Layer;
            // A negative layerSeen means the layer was not read before, so the first reading is
            // not reported as a change.
            if (layer != c.layerSeen) { layerChanged |= c.layerSeen >= 0; c.layerSeen = layer; }
            c.handlers.Refresh(c);
            any |= c.handlers.Collision.Length > 0;
        }
        // A link is walked as soon as one of its colliders has a collision handler; trigger
        // handlers do not count here.
        SetInterested(l, any);
        return layerChanged;
    }

    /// <summary>
    /// Keeps the reported links current. Handler lists and layers are reread for a slice of the
    /// bodies and static colliders each step (and at once when a collider joins), so the cost
    /// does not grow with every body every step; material edits are checked every step.
    /// </summary>
    private void RefreshInterest()
    {
        bool layerChanged = false;
        int n = bodies.Count;
        if (n > 0)
        {
            // With 1000 bodies a step rereads 125, so a full round takes 8 steps; with 20 bodies
            // each step rereads all of them. The cursor runs on and is wrapped by the current
            // count.
            int slice = Math.Min(n, Math.Max(32, n / 8));
            for (int k = 0; k < slice; k++)
                layerChanged |= RefreshLink(bodies[bodyInterestCursor++ % n]);
        }
        n = statics.Count;
        if (n > 0)
        {
            // Statics get a slower round: 10000 of them are read 400 at a time, over 25 steps.
            int slice = Math.Min(n, Math.Max(64, n / 25));
            for (int k = 0; k < slice; k++)
                layerChanged |= RefreshLink(statics[staticInterestCursor++ % n]);
        }
        // Runs once after both slices, so one purge covers every layer change found in this step.
        if (layerChanged) PurgeDisallowedContacts();
        foreach (var m in meshes)
        {
            // A mesh collider is spread over cells that each have their own link, so a change of
            // interest has to be passed on to the links of the resident cells.
            m.Collider.handlers.Refresh(m.Collider);
            bool any = m.Collider.handlers.Collision.Length > 0;
            if (any == m.Interested) continue;
            m.Interested = any;
            foreach (var cell in m.Resident)
                if (cell.Link is { } l) SetInterested(l, any);
        }
        foreach (var u in materialsInUse)
        {
            // The walk over all colliders happens only for a material whose version moved on since
            // it was last applied.
            if (u.Version == u.Material.Version) continue;
            u.Version = u.Material.Version;
            foreach (var c in colliders)
                if (ReferenceEquals(c.Material, u.Material)) OnColliderMaterialChanged(c);
        }
    }

    /// <summary>Whether <paramref name="link"/> reports this arbiter (one side reports a pair when both could).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Reports(BodyLink link, Arbiter arb)
    {
        // With links 3 and 7 both interested and awake, the walk from 3 reports the arbiter and
        // the walk from 7 skips it. If 3 is asleep its contacts are not walked, so 7 reports
        // instead.
        var other = ReferenceEquals(arb.Body1, link.J) ? arb.Body2 : arb.Body1;
        // The other side reports it instead when it has a lower id and walks its contacts (awake or static).
        return other.Tag is not BodyLink ol || !ol.Interested || (!ol.IsStatic && !ol.J.IsActive) || link.Id < ol.Id;
    }

    /// <summary>Sums each reported contact's impulses over the substeps (Jitter2 keeps only the last substep's).</summary>
    private void AccumulateImpulses(bool first)
    {
        // The first substep fills the slots and later ones add to them. Position k has to mean the
        // same arbiter in each pass, so the filters here must stay in line with those in
        // CollectContacts.
        int k = 0;
        for (int i = 0; i < interestedLinks.Count; i++)
        {
            var l = interestedLinks[i];
            if (!l.IsStatic && !l.J.IsActive) continue;
            foreach (var arb in l.J.Contacts)
            {
                if (!Reports(l, arb)) continue;
                var sum = ContactImpulse(arb, true);
                if (first)
                {
                    if (k == impulseArbiters.Length)
                    {
                        Array.Resize(ref impulseArbiters, k * 2);
                        Array.Resize(ref impulseSums, k * 2);
                    }
                    impulseArbiters[k] = arb;
                    impulseSums[k] = sum;
                }
                else if (k < impulseCount && ReferenceEquals(impulseArbiters[k], arb))
                {
                    impulseSums[k] += sum;
                }
                // Advances even when the slot did not match, to keep the following arbiters on
                // their own slots.
                k++;
            }
        }
        if (first) impulseCount = k;
    }

    /// <summary>Impulse the arbiter's contacts gave its second body in the last solved substep.</summary>
    private static Vector3 ContactImpulse(Arbiter arb, bool duringStep)
    {
        ref var cd = ref arb.Handle.Data;
        // The low four bits and the next four both refer to the four contact slots. During the
        // step either group counts, afterwards only the upper one: a mask of 0x21 selects slots 0
        // and 1 during the step, but only slot 1 after it.
        uint mask = duringStep ? (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu : (cd.UsageMask >> 4) & 0xFu;
        if (mask == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref Unsafe.Add(ref cd.Contact0, k);
            sum += JitterMath.N(c.Normal) * c.Impulse + JitterMath.N(c.Tangent1) * c.TangentImpulse1 + JitterMath.N(c.Tangent2) * c.TangentImpulse2;
        }
        return sum;
    }

    /// <summary>
    /// Finds which of the link's colliders takes part. With several colliders on a body, the owner
    /// of each shape key is looked up and accepted only if it belongs to this link; null makes the
    /// caller skip the arbiter.
    /// </summary>
    private Collider? ColliderOn(BodyLink link, in ArbiterKey key)
    {
        if (link.SingleCollider is { } single) return single;
        if (shapeOwners.TryGetValue(key.Key1, out var a) && ReferenceEquals(a.link, link)) return a;
        if (shapeOwners.TryGetValue(key.Key2, out var b) && ReferenceEquals(b.link, link)) return b;
        return null;
    }

    // ------------------------------------------------------------------ collecting

    private void CollectContacts()
    {
        long step = StepCount;
        records.Clear();
        recordKeys.Clear();
        int walk = 0;
        for (int i = 0; i < interestedLinks.Count; i++)
        {
            var l = interestedLinks[i];
            if (!l.J.IsValid) continue;
            // A resting body's contacts are kept as they are (see IsAsleepPair).
            if (!l.IsStatic && !l.J.IsActive) continue;
            var contacts = l.J.Contacts;
            if (contacts.Count == 0) continue;
            foreach (var arb in contacts)
            {
                if (!Reports(l, arb)) continue;
                // Earlier substeps' impulses for this arbiter, if it was walked then.
                var earlier = Vector3.Zero;
                // The search starts behind the last match, so equal orders cost one comparison per
                // arbiter. An arbiter that is not found leaves walk where it was, and the next one
                // can still match.
                int j = walk;
                while (j < impulseCount && !ReferenceEquals(impulseArbiters[j], arb)) j++;
                if (j < impulseCount) { earlier = impulseSums[j]; walk = j + 1; }
                ref var cd = ref arb.Handle.Data;
                // No contact slot is in use in either group, so the arbiter exists without
                // touching.
                if ((cd.UsageMask & 0xFFu) == 0) continue;
                if (arb.Body1.Tag is not BodyLink l1 || arb.Body2.Tag is not BodyLink l2) continue;
                var c1 = ColliderOn(l1, cd.Key);
                var c2 = ColliderOn(l2, cd.Key);
                if (c1 is null || c2 is null) continue;
                recordKeys.Add(new RecordKey(PairKey(c1, c2), cd.Key.Key1, cd.Key.Key2, records.Count));
                // The last substep was not accumulated, so its impulse is read from the contacts
                // now and added to the earlier sums.
                records.Add(new ContactRecord(c1, c2, arb, earlier + ContactImpulse(arb, false)));
            }
        }
        // Lets go of the arbiters and makes the old impulseCount harmless: a step with one substep
        // does not refill the slots, and an empty slot matches no arbiter.
        Array.Clear(impulseArbiters, 0, impulseCount);
        var keys = CollectionsMarshal.AsSpan(recordKeys);
        if (keys.Length > 1) keys.Sort(new RecordKeyOrder());

        int r = 0;
        while (r < keys.Length)
        {
            var first = records[keys[r].Index];
            var a = first.C1.id < first.C2.id ? first.C1 : first.C2;
            var b = ReferenceEquals(a, first.C1) ? first.C2 : first.C1;
            // Must equal what PairKey gave for these colliders. Otherwise the inner loop would
            // stop before its first record and the outer loop would never advance.
            long key = ((long)a.id << 32) | (uint)b.id;
            bool isNew = !pairs.TryGetValue(key, out var pair);
            if (isNew)
            {
                // A pooled pair still carries the Removed flag of its last use, so it is reset
                // below.
                pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
                pair.A = a;
                pair.B = b;
                pair.Removed = false;
                pairs[key] = pair;
                a.pairCount++;
                b.pairCount++;
            }
            pair!.Step = step;
            pair.Points.Clear();
            var impulse = Vector3.Zero;
            var mid = Vector3.Zero;
            int midCount = 0;
            for (; r < keys.Length; r++)
            {
                if (keys[r].Pair != key) break;
                var rec = records[keys[r].Index];
                bool aIsBody1 = ReferenceEquals(rec.C1, a);
                var arb = rec.Arbiter;
                ref var cd = ref arb.Handle.Data;
                uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
                var p1Base = JitterMath.N(arb.Body1.Data.Position);
                var p2Base = JitterMath.N(arb.Body2.Data.Position);
                for (int k = 0; k < 4; k++)
                {
                    if ((mask & (1u << k)) == 0) continue;
                    ref var c = ref Unsafe.Add(ref cd.Contact0, k);
                    var p1 = p1Base + JitterMath.N(c.RelativePosition1);
                    var p2 = p2Base + JitterMath.N(c.RelativePosition2);
                    var n = JitterMath.N(c.Normal);
                    var point = (p1 + p2) * 0.5f;
                    mid += point;
                    midCount++;
                    // The separation is measured along the normal from body 1's point to body 2's,
                    // so it has the same sign whichever of them is A.
                    if (pair.Points.Count < MaxPointsPerPair)
                        pair.Points.Add(new RawPoint(point, aIsBody1 ? -n : n, Vector3.Dot(p2 - p1, n)));
                }
                impulse += aIsBody1 ? -rec.Impulse : rec.Impulse;
            }
            pair.ImpulseOnA = impulse;
            var at = midCount > 0 ? mid / midCount : a.Transform.Position;
            // A mesh collider has no single link of its own, so the link of the touched cell is
            // taken from the first record's arbiter.
            var la = a.link ?? CellLinkOf(first, a);
            var lb = b.link ?? CellLinkOf(first, b);
            // B's velocity minus A's at the mean contact point, with a missing link counted as at
            // rest. If A falls at (0, -5, 0) onto a resting B, the result is (0, 5, 0).
            pair.RelVelA = (lb?.PrePointVelocity(at, step) ?? Vector3.Zero) - (la?.PrePointVelocity(at, step) ?? Vector3.Zero);
            pair.Awake = (la is { IsStatic: false } && la.J.IsActive) || (lb is { IsStatic: false } && lb.J.IsActive);
            events.Add(new PhysicsEvent(isNew ? EventKind.Enter : EventKind.Stay, pair, null));
        }

        // What the walk above did not stamp with this step has either fallen asleep or ended.
        exitKeys.Clear();
        foreach (var (k, p) in pairs)
        {
            if (p.Step == step) continue;
            // A pair asleep on both sides is still touching though Jitter2 reports nothing new.
            if (IsAsleepPair(p)) { p.Step = step; continue; }
            exitKeys.Add(k);
        }
        // Sorted keys give exits in order of collider ids instead of dictionary order.
        if (exitKeys.Count > 1) exitKeys.Sort();
        foreach (var k in exitKeys)
        {
            var p = pairs[k];
            pairs.Remove(k);
            p.A.pairCount--;
            p.B.pairCount--;
            events.Add(new PhysicsEvent(EventKind.Exit, p, null));
        }
    }

    private static BodyLink? CellLinkOf(in ContactRecord rec, Collider c) =>
        ReferenceEquals(rec.C1, c) ? rec.Arbiter.Body1.Tag as BodyLink : rec.Arbiter.Body2.Tag as BodyLink;

    /// <summary>
    /// Needs at least one non-static body among the two: a sleeping crate on a static floor is
    /// kept, while a pair with static or missing links on both sides is not and gets its exit.
    /// </summary>
    private static bool IsAsleepPair(ContactPair p)
    {
        var la = p.A.link;
        var lb = p.B.link;
        bool aRests = la is null || la.IsStatic || !la.J.IsActive;
        bool bRests = lb is null || lb.IsStatic || !lb.J.IsActive;
        return aRests && bRests && (la is { IsStatic: false } || lb is { IsStatic: false });
    }

    // ------------------------------------------------------------------ dispatch

    private void DispatchEvents()
    {
        if (events.Count == 0 && pendingEvents.Count == 0) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++) Dispatch(events[i]);
            DrainPending();
        }
        finally
        {
            dispatching = false;
            // Only exits hand their pair back. The pair of an enter or stay event is still in
            // pairs, or was removed by EndPairsOf and is recycled along with its pending exit.
            foreach (var e in events)
                if (e.Kind == EventKind.Exit && e.Contact is { } c) Recycle(c);
            events.Clear();
        }
    }

    private void DrainPending()
    {
        // An exit handler may remove further colliders and queue new exits, so draining repeats.
        // After 64 rounds the rest stays queued for a later drain, which keeps handlers from
        // holding the loop forever.
        for (int guard = 0; pendingEvents.Count > 0 && guard < 64; guard++)
        {
            // Works on a copy because handlers can add to pendingEvents during the loop.
            var batch = pendingEvents.ToArray();
            pendingEvents.Clear();
            foreach (var e in batch)
            {
                Dispatch(e);
                if (e.Contact is { } c) Recycle(c);
            }
        }
    }

    /// <summary>
    /// Drops the collider references so that a pooled pair does not keep a removed collider alive;
    /// the pool holds at most 256 pairs.
    /// </summary>
    private void Recycle(ContactPair p)
    {
        p.Points.Clear();
        p.A = null!;
        p.B = null!;
        if (pairPool.Count < 256) pairPool.Push(p);
    }

    private void Dispatch(in PhysicsEvent e)
    {
        if (e.Contact is { } cp)
        {
            if (e.Kind != EventKind.Exit && cp.Removed) return;
            // Resting pairs stay in pairs but get no stay calls; enter and exit are delivered
            // regardless of Awake.
            if (e.Kind == EventKind.Stay && !cp.Awake) return;
            var a = cp.A;
            var b = cp.B;
            ContactSide(a, b, cp, true, e.Kind);
            ContactSide(b, a, cp, false, e.Kind);
        }
        else if (e.Trigger is { } tp)
        {
            if (e.Kind != EventKind.Exit && tp.Removed) return;
            TriggerSide(tp.A, tp.B, e.Kind);
            TriggerSide(tp.B, tp.A, e.Kind);
        }
    }

    private void ContactSide(Collider me, Collider other, ContactPair p, bool isA, EventKind kind)
    {
        if (me is null || other is null) return;
        // RefreshInterest reaches a body only every few steps, so the handlers are reread right
        // before the call.
        me.handlers.Refresh(me);
        var hs = me.handlers.Collision;
        if (hs.Length == 0) return;
        var c = collision;
        c.Collider = me;
        c.OtherCollider = other;
        c.RigidBody = me.link?.Body;
        c.OtherRigidBody = other.link?.Body;
        c.points.Clear();
        if (kind == EventKind.Exit)
        {
            c.Impulse = Vector3.Zero;
        }
        else
        {
            c.Impulse = isA ? p.ImpulseOnA : -p.ImpulseOnA;
            foreach (var rp in p.Points)
                c.points.Add(new ContactPoint(rp.Point, isA ? rp.NormalOnA : -rp.NormalOnA, rp.Separation, me, other));
        }
        // An exit has no points and zero impulse, but it still carries the relative velocity from
        // the last step in which the pair was collected.
        c.RelativeVelocity = isA ? p.RelVelA : -p.RelVelA;
        foreach (var h in hs)
        {
            if (h is Component comp && !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: h.OnCollisionEnter(c); break;
                    case EventKind.Stay: h.OnCollisionStay(c); break;
                    default: h.OnCollisionExit(c); break;
                }
            }
            catch (Exception ex)
            {
                // Logged per handler, so one that throws does not keep the others from being
                // called.
                engine.Log.Exception(ex, $"{h.GetType().Name}.OnCollision{kind} on {me.Name}");
            }
        }
        // The record is reused for the next contact: it must not keep these two (and, after a
        // scene is unloaded, the whole old scene through them) alive until then.
        c.Collider = null!;
        c.OtherCollider = null!;
        c.RigidBody = null;
        c.OtherRigidBody = null;
        c.points.Clear();
    }

    /// <summary>
    /// Works like ContactSide but passes only the other collider, so there is no shared record to
    /// fill or empty.
    /// </summary>
    private void TriggerSide(Collider me, Collider other, EventKind kind)
    {
        if (me is null || other is null) return;
        me.handlers.Refresh(me);
        var hs = me.handlers.Trigger;
        foreach (var h in hs)
        {
            if (h is Component comp && !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: h.OnTriggerEnter(other); break;
                    case EventKind.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"{h.GetType().Name}.OnTrigger{kind} on {me.Name}");
            }
        }
    }

    /// <summary>Ends every contact and trigger pair of a collider that leaves the world, telling both sides now.</summary>
    private void EndPairsOf(Collider c)
    {
        // pairCount covers contact and trigger pairs together, which spares colliders without
        // pairs the search through both dictionaries.
        if (c.pairCount <= 0) return;
        exitKeys.Clear();
        foreach (var (k, p) in pairs)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) exitKeys.Add(k);
        exitKeys.Sort();
        foreach (var k in exitKeys)
        {
            var p = pairs[k];
            pairs.Remove(k);
            p.Removed = true;
            p.A.pairCount--;
            p.B.pairCount--;
            pendingEvents.Add(new PhysicsEvent(EventKind.Exit, p, null));
        }
        exitKeys.Clear();
        foreach (var (k, p) in triggerPairs)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) exitKeys.Add(k);
        exitKeys.Sort();
        foreach (var k in exitKeys)
        {
            var p = triggerPairs[k];
            triggerPairs.Remove(k);
            p.Removed = true;
            p.A.pairCount--;
            p.B.pairCount--;
            pendingEvents.Add(new PhysicsEvent(EventKind.Exit, null, p));
        }
        exitKeys.Clear();
        // In both cases the exits stay queued: the delivery in progress drains them, or
        // DispatchEvents does after the step.
        if (dispatching || inJitterStep) return;
        dispatching = true;
        try { DrainPending(); }
        finally { dispatching = false; }
    }

    // ------------------------------------------------------------------ materials

    private void OnBeginCollide(Arbiter arb) => CombineMaterials(arb);

    /// <summary>
    /// Writes the combined friction and restitution into the arbiter. A collider without a material
    /// uses DefaultMaterial, and if either shape has no known owner the arbiter keeps its values.
    /// </summary>
    internal void CombineMaterials(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.Material ?? DefaultMaterial;
        var mb = b.Material ?? DefaultMaterial;
        cd.Friction = PhysicMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine);
        cd.Restitution = PhysicMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
    }
}
