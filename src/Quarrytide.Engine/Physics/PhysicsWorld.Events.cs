/*
 * Turns overlaps and contacts of the physics step into OnTrigger and OnCollisionEnter calls on
 * components. For triggers, DeliverTriggers gathers the pairs that overlap now and compares them
 * with the pairs already entered, which gives enter, stay and exit. For contacts, Jitter2's begin
 * and end events keep a set of pending arbiters, and DeliverCollisions reports one once the solver
 * has put an impulse on it. Callbacks may remove colliders, bodies or contacts, so the loops that
 * call them run over copies and check each item again. EndPairsOf and ForgetArbiter keep the
 * records in step when something leaves.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs found overlapping in the delivery under way; emptied at the start of each.
    /// </summary>
    private readonly HashSet<PairKey> _triggerSeen = new();
    /// <summary>
    /// Pairs that had their enter and not yet their exit; it lasts from step to step.
    /// </summary>
    private readonly HashSet<PairKey> _triggerCurrent = new();
    /// <summary>
    /// Shared by the trigger search and the overlap queries, so it is cleared before every tree
    /// query.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _proxyBuffer = new();
    /// <summary>
    /// Arbiters that have begun but have not yet shown a contact with an impulse.
    /// </summary>
    private readonly HashSet<Arbiter> _pendingArbiters = new();
    /// <summary>
    /// Remembers the pair under which an arbiter was counted, so the count can be lowered even when
    /// its shapes no longer have owners.
    /// </summary>
    private readonly Dictionary<Arbiter, PairKey> _touchingArbiters = new();
    /// <summary>
    /// Number of touching arbiters per pair of colliders, as colliders with several shapes can have
    /// more than one. An entry is removed when its count would reach 0, so having a key means
    /// touching.
    /// </summary>
    private readonly Dictionary<PairKey, int> _touching = new();
    private readonly List<ContactPoint> _contactBuffer = new();

    /// <summary>Pairs of a trigger and another collider that overlap now.</summary>
    public int TriggerPairCount => _triggerCurrent.Count;

    /// <summary>Whether two colliders overlap as trigger partners right now.</summary>
    public bool AreTriggerPartners(Collider a, Collider b) => _triggerCurrent.Contains(PairKey.Of(a, b));

    private enum TriggerEvent { Enter, Stay, Exit }

    private void DeliverTriggers(float dt)
    {
        // Both must be empty: after the last trigger has gone, pairs still on record need their
        // exits.
        if (_triggers.Count == 0 && _triggerCurrent.Count == 0) return;
        _triggerSeen.Clear();
        using (var triggers = _colliderSnapshot.Take(_triggers))
            foreach (var trig in triggers.Items)
            {
                if (trig.Holder == null || trig.Shapes.Count == 0 || trig.World != this) continue;
                FindTriggerPartners(trig, dt);
            }

        // Callbacks may switch colliders off (which ends their pairs at once), so work on copies.
        using (var seen = _pairSnapshot.Take(_triggerSeen))
            foreach (var key in seen.Items)
            {
                // An earlier callback may have taken one of the two out of the world; the pair
                // then gets neither enter nor stay.
                if (key.A.World != this || key.B.World != this) continue;
                // Add returns true when the pair was not on record, which is what tells an enter
                // from a stay.
                bool entered = _triggerCurrent.Add(key);
                Deliver(key, entered ? TriggerEvent.Enter : TriggerEvent.Stay);
            }

        // Ended pairs are listed first, because the set cannot change while it is enumerated and
        // exit callbacks may change it.
        var ended = _endedPairs;
        ended.Clear();
        foreach (var key in _triggerCurrent)
        {
            if (_triggerSeen.Contains(key)) continue;
            // A pair whose bodies both rest (or are static) is not tested again; it still overlaps.
            if (Resting(key.A) && Resting(key.B) && key.A.World == this && key.B.World == this) continue;
            ended.Add(key);
        }
        // Remove returns false when a callback has already ended the pair through EndPairsOf, so
        // the exit is not sent twice.
        foreach (var key in ended)
            if (_triggerCurrent.Remove(key)) Deliver(key, TriggerEvent.Exit);
        ended.Clear();
    }

    private readonly Snapshot<Collider> _colliderSnapshot = new();
    private readonly Snapshot<PairKey> _pairSnapshot = new();
    private readonly Snapshot<Arbiter> _arbiterSnapshot = new();
    private readonly List<PairKey> _endedPairs = new();

    /// <summary>
    /// A collider without a holder counts as resting too. One moving side is enough to have a
    /// pair's overlap decided by the search again.
    /// </summary>
    private static bool Resting(Collider c) => c.Holder == null || c.Holder.MotionType == MotionType.Static || !c.Holder.IsActive;

    /// <summary>
    /// Adds to _triggerSeen the pairs this trigger is part of: a box query on the tree, then an
    /// exact shape test, then a sweep for fast bodies. The trigger needs at least one shape, which
    /// DeliverTriggers checks.
    /// </summary>
    private void FindTriggerPartners(Collider trig, float dt)
    {
        var box = trig.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < trig.Shapes.Count; i++)
        {
            var b = trig.Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in b, out box);
        }
        // A static trigger only meets bodies. A map's border volumes span the whole map, and asking the tree for
        // what lies in them walked every triangle of the city each step, where the bodies are a few hundred
        // bounding boxes: the tree is asked only when a body's box reaches into the trigger's.
        if (trig.Owner == null && !AnyBodyReaches(trig, in box)) return;
        _proxyBuffer.Clear();
        J.DynamicTree.Query(_proxyBuffer, in box);
        foreach (var proxy in _proxyBuffer)
        {
            if (proxy is not IColliderShape s) continue;
            var other = s.Owner;
            if (!CanPairWithTrigger(trig, other)) continue;
            var key = PairKey.Of(trig, other);
            // The key has no order, so two triggers that meet are tested once, and so is a
            // collider with several shapes after its first overlap.
            if (_triggerSeen.Contains(key)) continue;
            var os = (RigidBodyShape)proxy;
            foreach (var ts in trig.Shapes)
            {
                if (Overlap(ts, os))
                {
                    _triggerSeen.Add(key);
                    // One overlapping shape is enough for the pair.
                    break;
                }
            }
        }

        // A fast trigger body also meets what it passed through during the step.
        if (trig.Owner is { Body: { } body, IsKinematic: false } && body.IsActive)
        {
            var v = body.Velocity;
            float travel = v.ToV().Length() * dt;
            // Slower triggers cannot skip far enough to need the sweep. At speed 50 and dt 0.02
            // the travel is 1; with a MinExtent of 1.5 the threshold is 0.75, so the path is
            // swept.
            if (travel > trig.Owner.MinExtent * 0.5f)
            {
                // This vector leads backwards, to about where the body was before the step, judged
                // by its present velocity; the one named back is the forward motion swept from
                // there.
                var dir = (-v.ToV() * dt).ToJ();
                var start = body.Position + dir;
                var back = (v.ToV() * dt).ToJ();
                var q = body.Orientation;
                foreach (var ts in trig.Shapes)
                {
                    // SweepTriggerPre reads this field during the cast, so it has to be set before
                    // it.
                    _sweepTrigger = trig;
                    _sweepHits.Clear();
                    var shape = ts;
                    J.DynamicTree.SweepCast(in shape, in q, in start, in back, 1f, _sweepTriggerPre, _sweepPostAll,
                        out _, out _, out _, out _, out _);
                    // A lambda above 1 lies beyond the motion. Hits are taken without an overlap
                    // test at the end position, so a pair passed through can enter now and exit at
                    // the next delivery.
                    foreach (var h in _sweepHits)
                        if (h.Lambda <= 1f && h.Entity is IColliderShape hs && CanPairWithTrigger(trig, hs.Owner))
                            _triggerSeen.Add(PairKey.Of(trig, hs.Owner));
                }
                _sweepTrigger = null;
            }
        }
    }

    /// <summary>Whether a shape of any body's collider that may pair with the trigger has a box that meets
    /// <paramref name="box"/>.</summary>
    private bool AnyBodyReaches(Collider trig, in JBoundingBox box)
    {
        // Boxes first: they rule out nearly every collider, and cost less than the pairing rules.
        foreach (var rb in _bodies)
            foreach (var other in rb.Colliders)
                foreach (var os in other.Shapes)
                {
                    // Copied to a local so that it can be passed by reference.
                    var ob = os.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in box, in ob) && CanPairWithTrigger(trig, other)) return true;
                }
        return false;
    }

    private Collider? _sweepTrigger;

    /// <summary>
    /// Keeps the sweep from reporting shapes of the trigger's own body; layers and ignored pairs
    /// are checked on the hits afterwards.
    /// </summary>
    private bool SweepTriggerPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && _sweepTrigger != null && s.Owner.Holder != _sweepTrigger.Holder;

    /// <summary>
    /// The rules for a trigger pair, used by the tree query, the sweep and AnyBodyReaches alike. A
    /// new rule belongs here, or those three would disagree.
    /// </summary>
    private bool CanPairWithTrigger(Collider trig, Collider other)
    {
        // Colliders with the same holder are parts of one body and do not trigger each other.
        if (other == trig || other.World != this || other.Holder == trig.Holder) return false;
        // As with contacts, at least one side must be a body.
        if (trig.Owner == null && other.Owner == null) return false;
        if (!LayerCollision.Collides(trig.SceneObject.Layer, other.SceneObject.Layer)) return false;
        // The count is tested first to save building and hashing a key when nothing is ignored.
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey.Of(trig, other))) return false;
        return true;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// Both sides are told, each with the other as argument, whichever of them is the trigger.
    /// </summary>
    private void Deliver(PairKey key, TriggerEvent kind)
    {
        Send(key.A, key.B, kind);
        Send(key.B, key.A, kind);
    }

    /// <summary>
    /// Tells the collider's own object, then the object of its body if that is another one, as with
    /// a collider on a child.
    /// </summary>
    private void Send(Collider self, Collider other, TriggerEvent kind)
    {
        var obj = self.SceneObjectOrNull;
        if (obj == null || obj.IsDestroyed) return;
        SendTo(obj, other, kind);
        // Looked up after the first round of callbacks, which may have destroyed the body's
        // object.
        var bodyObj = self.Owner?.SceneObjectOrNull;
        if (bodyObj != null && bodyObj != obj && !bodyObj.IsDestroyed) SendTo(bodyObj, other, kind);
    }

    private void SendTo(SceneObject obj, Collider other, TriggerEvent kind)
    {
        var comps = obj.Components;
        // The count is read anew each turn, since a callback may add or remove components of this
        // object.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: c.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // Reported and not thrown on, so one failing component does not keep the others
                // from hearing the event.
                _host.ReportException(e, $"OnTrigger{kind} of {c}");
            }
            if (comps.Count <= i) break;
        }
    }

    /// <summary>Ends every pair a collider leaving the world was part of; the other side hears the exit.</summary>
    private void EndPairsOf(Collider c)
    {
        // Made when the first match turns up, so a collider without pairs costs no allocation.
        List<PairKey>? ended = null;
        foreach (var key in _triggerCurrent)
            if (key.A == c || key.B == c) (ended ??= new()).Add(key);
        if (ended != null)
            foreach (var key in ended)
                if (_triggerCurrent.Remove(key)) Send(key.A == c ? key.B : key.A, c, TriggerEvent.Exit);
        // Contacts are dropped from the records without a callback; there is no collision exit
        // here.
        if (_touchingArbiters.Count > 0)
        {
            List<Arbiter>? gone = null;
            foreach (var (arb, key) in _touchingArbiters)
                if (key.A == c || key.B == c) (gone ??= new()).Add(arb);
            if (gone != null) foreach (var arb in gone) ForgetArbiter(arb);
        }
    }

    // ---------------------------------------------------------------- collisions

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Most props have no component that listens for contacts; their pairs are not followed at all.
        if (BodyWants(arbiter.Body1) || BodyWants(arbiter.Body2)) _pendingArbiters.Add(arbiter);
    }

    /// <summary>
    /// The body's Tag says who is behind it: a Rigidbody, or a Collider that has none. Any other
    /// tag, null included, wants nothing.
    /// </summary>
    private static bool BodyWants(RigidBody body) => body.Tag switch
    {
        Rigidbody rb => rb.WantsCollisions(),
        Collider c => c.WantsCollisions(),
        _ => false,
    };

    private void OnEndCollide(Arbiter arbiter) => ForgetArbiter(arbiter);

    /// <summary>
    /// Takes an arbiter out of the records. If two arbiters touch for one pair, the first call
    /// lowers the count from 2 to 1 and the pair still touches; the second removes it. Calling it
    /// for an unknown arbiter does nothing.
    /// </summary>
    private void ForgetArbiter(Arbiter arbiter)
    {
        _pendingArbiters.Remove(arbiter);
        if (_touchingArbiters.Remove(arbiter, out var key) && _touching.TryGetValue(key, out var n))
        {
            if (n <= 1) _touching.Remove(key);
            else _touching[key] = n - 1;
        }
    }

    /// <summary>
    /// Clears the records for a body's contacts; the contacts themselves stay in the Jitter2 world.
    /// </summary>
    private void ForgetContactsOf(RigidBody body)
    {
        if (body.Contacts.Count == 0) return;
        var list = new List<Arbiter>(body.Contacts.Count);
        foreach (var arb in body.Contacts) list.Add(arb);
        foreach (var arb in list) ForgetArbiter(arb);
    }

    /// <summary>Whether two colliders are in contact now (as reported to collision callbacks).</summary>
    public bool AreTouching(Collider a, Collider b) => _touching.ContainsKey(PairKey.Of(a, b));

    /// <summary>
    /// Removes existing contacts for which the given test is true. They are collected first, as
    /// removing an arbiter changes the contact sets being walked.
    /// </summary>
    private void DropContacts(Func<Collider, Collider, bool> drop)
    {
        var doomed = new List<Arbiter>();
        foreach (var rb in _bodies)
        {
            if (rb.Body == null) continue;
            foreach (var arb in rb.Body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // Contains is needed because a contact between two bodies is listed by both of
                // them.
                if (_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) && _shapeOwners.TryGetValue(cd.Key.Key2, out var c2) && drop(c1, c2))
                    if (!doomed.Contains(arb)) doomed.Add(arb);
            }
        }
        foreach (var arb in doomed)
        {
            // Without this the pair would go on counting as touching after its contact is gone.
            ForgetArbiter(arb);
            J.Remove(arb);
        }
    }

    private void DeliverCollisions()
    {
        if (_pendingArbiters.Count == 0) return;
        // Callbacks may remove bodies or contacts; each arbiter is checked again before it is read.
        using var pending = _arbiterSnapshot.Take(_pendingArbiters);
        foreach (var arb in pending.Items)
        {
            // A callback for an earlier arbiter may have ended this one, and its data must not be
            // read then.
            if (!_pendingArbiters.Contains(arb)) continue;
            ref var cd = ref arb.Handle.Data;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
            {
                // A shape without an owner can no longer be reported to anyone, so the arbiter is
                // given up.
                _pendingArbiters.Remove(arb);
                continue;
            }
            // The order of the shape keys need not follow the order of the bodies. Contact
            // positions and normals are relative to Body1, so c1 has to be the collider on that
            // side.
            if (c1.Holder != arb.Body1) (c1, c2) = (c2, c1);

            _contactBuffer.Clear();
            float total = 0;
            var n = Vector3.Zero;
            var p1 = arb.Body1.Position.ToV();
            for (int i = 0; i < 4; i++)
            {
                uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                // An arbiter has four contact slots; the mask tells which are in use.
                if ((cd.UsageMask & mask) == 0) continue;
                ref var ct = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
                // Without an impulse the shapes are close but have not pressed on each other.
                if (ct.Impulse <= 0) continue;
                total += ct.Impulse;
                // The last pressing contact's normal stands for the whole collision.
                n = ct.Normal.ToV();
                _contactBuffer.Add(new ContactPoint(p1 + ct.RelativePosition1.ToV(), n, c1, c2, ct.Impulse));
            }
            // The arbiter stays pending and is looked at again after the next step.
            if (_contactBuffer.Count == 0) continue; // only predicted so far
            _pendingArbiters.Remove(arb);
            var key = PairKey.Of(c1, c2);
            _touchingArbiters[arb] = key;
            int before = _touching.GetValueOrDefault(key);
            _touching[key] = before + 1;
            // Another arbiter has already reported this pair; it is just counted. The next enter
            // can come once the count has dropped to nothing.
            if (before > 0) continue;

            // The contact normal pushes body 2 along it: from side 1 towards side 2.
            var v1 = c1.Owner?.PreStepVelocity ?? Vector3.Zero;
            var v2 = c2.Owner?.PreStepVelocity ?? Vector3.Zero;
            var points = _contactBuffer.ToArray();
            // The solver keeps only the last substep's impulse, which misses an impact stopped in an
            // earlier one; the change of momentum over the step (less gravity) shows it.
            total = MathF.Max(total * J.SubstepCount, MathF.Max(MomentumChange(c2, n), MomentumChange(c1, -n)));
            // Each side gets the normal that points towards itself and its own velocity less the
            // other's, hence the changed signs in the second call.
            SendCollision(c2, c1, points, n, v2 - v1, total);
            SendCollision(c1, c2, points, -n, v1 - v2, total);
        }
    }

    /// <summary>Momentum a body gained along <paramref name="normal"/> during the last step, apart from gravity.</summary>
    private float MomentumChange(Collider c, Vector3 normal)
    {
        // Sides that the solver does not push, static or kinematic, tell nothing about the impact.
        if (c.Owner is not { Body: { } body, IsKinematic: false } rb) return 0;
        // A body of mass 2 that falls at 5 and is stopped by the floor gains 5 along the upward
        // normal. With gravity 9.81 and a step of 0.02, 0.196 is added back, which gives about
        // 10.4.
        var gained = body.Velocity.ToV() - rb.PreStepVelocity;
        if (rb.UseGravity) gained -= J.Gravity.ToV() * _lastDt;
        // Motion lost along the normal does not come from this contact's push, so it counts as 0.
        return MathF.Max(0, rb.Mass * Vector3.Dot(gained, normal));
    }

    private void SendCollision(Collider self, Collider other, ContactPoint[] points, Vector3 normal, Vector3 relative, float impulse)
    {
        // The points are made anew for each receiver, with the normal and the two colliders seen
        // from its side.
        var mine = new ContactPoint[points.Length];
        for (int i = 0; i < points.Length; i++)
            mine[i] = new ContactPoint(points[i].Point, normal, self, other, points[i].Impulse);
        var collision = new Collision
        {
            Collider = other,
            ThisCollider = self,
            Point = mine[0].Point,
            Normal = normal,
            RelativeVelocity = relative,
            Impulse = normal * impulse,
            Contacts = mine,
        };
        var obj = self.SceneObjectOrNull;
        if (obj == null || obj.IsDestroyed) return;
        SendCollisionTo(obj, collision);
        var bodyObj = self.Owner?.SceneObjectOrNull;
        if (bodyObj != null && bodyObj != obj && !bodyObj.IsDestroyed) SendCollisionTo(bodyObj, collision);
    }

    private void SendCollisionTo(SceneObject obj, Collision collision)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Caught per component, so that the rest still hear of the collision.
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { _host.ReportException(e, $"OnCollisionEnter of {c}"); }
        }
    }
}
