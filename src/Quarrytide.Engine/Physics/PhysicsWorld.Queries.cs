/*
 * Answers ray, sweep, overlap and closest-point questions against the colliders in the dynamic
 * tree. A query checks its input, calls BeginQuery to apply waiting changes and store its filter
 * settings in fields, then runs the tree with callbacks that read those fields through Accept.
 * Rays test triangles themselves in the pre-filter and merge that result with the tree's. The
 * settings and hit buffers are shared by all queries of a world, so queries must not run at the
 * same time or inside one another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Layers ray casts see unless told: all but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerNames.IgnoreRaycast);

    /// <summary>
    /// Stands in for an infinite length, which would turn sweep vectors and products into
    /// infinities or NaN.
    /// </summary>
    private const float LongRay = 1e5f;

    /// <summary>
    /// The filters are kept as delegates in fields, so a query does not create new ones.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPostAll;
    private DynamicTree.SweepCastFilterPre? _sweepTriggerPreCached;
    private readonly List<DynamicTree.RayCastResult> _rayHits = new();
    private readonly List<DynamicTree.SweepCastResult> _sweepHits = new();
    /// <summary>
    /// Settings of the current query, written by BeginQuery and read by Accept for every candidate.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private RigidBody? _queryIgnoreBody;
    /// <summary>
    /// Non-kinematic bodies lighter than this are passed over; 0 turns the rule off.
    /// </summary>
    private float _querySkipMass;

    /// <summary>
    /// Made on first use and kept, so sweeping triggers does not allocate a delegate each time.
    /// </summary>
    private DynamicTree.SweepCastFilterPre _sweepTriggerPre => _sweepTriggerPreCached ??= SweepTriggerPre;

    /// <summary>
    /// The filter shared by rays, sweeps and overlaps. It lets through only collider shapes, which
    /// is why callers may cast an accepted proxy to IColliderShape.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.World != this) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnoreBody != null && c.Holder == _queryIgnoreBody) return false;
        // Kinematic bodies and colliders without a body are kept whatever the mass.
        if (_querySkipMass > 0 && c.Owner is { IsKinematic: false } o && o.Mass < _querySkipMass) return false;
        var obj = c.SceneObjectOrNull;
        return obj != null && (_queryMask & (1 << obj.Layer)) != 0;
    }

    // Ray state for the triangle test below.
    private JVector _rayOrigin, _rayDirection;
    private float _rayMax;
    private bool _rayCollectAll;
    /// <summary>
    /// Nearest triangle found by the pre-filter in the current cast; CastRay clears it before and
    /// after.
    /// </summary>
    private IDynamicTreeProxy? _triangleBest;
    private float _triangleBestLambda;
    private JVector _triangleBestNormal;

    /// <summary>
    /// Returning true hands the shape to the tree's own ray test. Triangles get false even when
    /// hit, since the result has been stored here.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (!Accept(proxy)) return false;
        if (proxy is not TriangleShape triangle) return true;
        // Triangles are tested here, edges included: Jitter2's own test lets a ray that runs exactly
        // along a shared edge (a height field's grid lines) slip between the two triangles.
        if (RayTriangle(triangle, out var lambda, out var normal))
        {
            if (_rayCollectAll) _rayHits.Add(new DynamicTree.RayCastResult { Entity = proxy, Lambda = lambda, Normal = normal });
            else if (_triangleBest == null || lambda < _triangleBestLambda)
            {
                _triangleBest = proxy;
                _triangleBestLambda = lambda;
                _triangleBestNormal = normal;
            }
        }
        return false;
    }

    /// <summary>
    /// Solves for the ray distance and the barycentric coordinates u and v on the triangle. The ray
    /// direction must have length 1 for lambda to be a distance.
    /// </summary>
    private bool RayTriangle(TriangleShape triangle, out float lambda, out JVector normal)
    {
        lambda = 0;
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var o = _rayOrigin.ToV();
        var d = _rayDirection.ToV();
        var va = a.ToV();
        var e1 = b.ToV() - va;
        var e2 = c.ToV() - va;
        var n = Vector3.Cross(e1, e2);
        normal = JVector.Zero;
        // Negative when the ray runs against the normal. A triangle without area has a zero
        // normal, gives 0 and is rejected too.
        float facing = Vector3.Dot(d, n);
        if (facing >= 0) return false; // back faces are not hit, as elsewhere
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray is nearly parallel to the plane, and dividing by det would blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - va;
        float u = Vector3.Dot(tv, p) * inv;
        // Slack at the borders, so rounding cannot open a gap between neighbours: u = -0.000005
        // still hits, u = -0.00002 does not.
        const float edge = 1e-5f;
        if (u < -edge || u > 1 + edge) return false;
        var q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -edge || u + v > 1 + edge) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0 || t > _rayMax) return false;
        lambda = t;
        normal = Vector3.Normalize(n).ToJ();
        return true;
    }

    /// <summary>The nearest hit along a normalised ray, triangles included; false when nothing is in reach.</summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        // The pre-filter reads these fields, so they have to be set before the cast starts.
        _rayOrigin = origin.ToJ();
        _rayDirection = dir.ToJ();
        _rayMax = max;
        _rayCollectAll = false;
        _triangleBest = null;
        bool found = J.DynamicTree.RayCast(_rayOrigin, _rayDirection, max, _rayPre, _rayPostOutside, out proxy, out normal, out lambda);
        // The tree does not know of the triangle hits, so the nearer of the two results is chosen
        // here. Its lambda counts only when it found something.
        if (_triangleBest != null && (!found || _triangleBestLambda < lambda))
        {
            proxy = _triangleBest;
            normal = _triangleBestNormal;
            lambda = _triangleBestLambda;
            found = true;
        }
        _triangleBest = null;
        return found;
    }
    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);

    /// <summary>
    /// Answering false makes the tree go on past this hit, so that all of them are collected.
    /// </summary>
    private bool RayPostCollect(DynamicTree.RayCastResult r)
    {
        if (!StartsInside(r.Lambda, r.Normal)) _rayHits.Add(r);
        return false;
    }

    /// <summary>A ray or sweep that starts inside a collider reports it at distance 0 with no normal; queries skip it.</summary>
    private static bool StartsInside(float lambda, JVector normal) => lambda <= 0 && normal.LengthSquared() < 1e-12f;

    /// <summary>
    /// Rejecting such a hit in the filter lets the cast go on to what lies beyond the collider.
    /// </summary>
    private static bool RayPostOutside(DynamicTree.RayCastResult r) => !StartsInside(r.Lambda, r.Normal);

    private static bool SweepPostOutside(DynamicTree.SweepCastResult r) => !StartsInside(r.Lambda, r.Normal);

    private static readonly DynamicTree.RayCastFilterPost _rayPostOutside = RayPostOutside;
    private static readonly DynamicTree.SweepCastFilterPost _sweepPostOutside = SweepPostOutside;

    /// <summary>
    /// Collects like the ray version but keeps hits that start inside, as a trigger sweep should
    /// also count what it overlapped at the start.
    /// </summary>
    private bool SweepPostCollect(DynamicTree.SweepCastResult r)
    {
        _sweepHits.Add(r);
        return false;
    }

    /// <summary>
    /// Must come before the tree is used: Flush brings waiting changes into the world, and the
    /// settings of the previous query are replaced.
    /// </summary>
    private void BeginQuery(int mask, QueryTriggerInteraction triggers, RigidBody? ignore = null)
    {
        Flush();
        _queryMask = mask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        _queryIgnoreBody = ignore;
        // Cleared for every query, so the limit of an earlier capsule sweep does not carry over.
        _querySkipMass = 0;
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> and the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? LongRay : maxDistance;
        if (!CastRay(origin, dir, max, out var proxy, out var normal, out var lambda))
            return false;
        // The direction has length 1, so lambda is both the distance and the factor for the hit
        // point.
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Nearest solid collider along a ray that does not belong to <paramref name="ignore"/>.</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, ignore);
        if (!CastRay(origin, dir, maxDistance, out var proxy, out var normal, out var lambda))
            return false;
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>Every collider along a ray (one hit per collider, the nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _allHits.Clear();
        RaycastAll(origin, direction, _allHits, maxDistance, layerMask, triggers);
        // Copied out, since the list is used again by the next call.
        var hits = _allHits.Count == 0 ? [] : _allHits.ToArray();
        _allHits.Clear();
        return hits;
    }

    private readonly List<RaycastHit> _allHits = new();
    /// <summary>
    /// Index in the results of each collider's hit, so that a nearer hit can replace it in place.
    /// </summary>
    private readonly Dictionary<Collider, int> _nearestOf = new();

    /// <summary>
    /// Adds every collider along a ray (one hit per collider, the nearest) to <paramref name="results"/>, nearest
    /// first; returns how many. Allocates nothing once the lists have grown: for queries made every frame.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Usable(origin, direction, maxDistance, out var dir)) return 0;
        BeginQuery(layerMask, triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? LongRay : maxDistance;
        _rayHits.Clear();
        _rayOrigin = origin.ToJ();
        _rayDirection = dir.ToJ();
        _rayMax = max;
        // Makes the pre-filter add each triangle hit to _rayHits, beside those the post-filter
        // collects.
        _rayCollectAll = true;
        J.DynamicTree.RayCast(_rayOrigin, _rayDirection, max, _rayPre, _rayPostAll, out _, out _, out _);
        _rayCollectAll = false;
        // Entries the caller already had stay in front, and are neither compared nor sorted.
        int start = results.Count;
        _nearestOf.Clear();
        foreach (var r in _rayHits)
        {
            if (r.Lambda > max) continue;
            var c = ((IColliderShape)r.Entity!).Owner;
            var hit = new RaycastHit(c, origin + dir * r.Lambda, r.Normal.ToV(), r.Lambda);
            if (!_nearestOf.TryGetValue(c, out int at))
            {
                _nearestOf[c] = results.Count;
                results.Add(hit);
            }
            else if (r.Lambda < results[at].Distance) results[at] = hit;
        }
        _nearestOf.Clear();
        _rayHits.Clear();
        // Nearest first by insertion: a ray meets few colliders, and the runtime's sort with a comparer makes a
        // delegate on every call.
        for (int i = start + 1; i < results.Count; i++)
        {
            // Distances 5, 2, 3 become 2, 5, 3 and then 2, 3, 5. Equal distances keep their order,
            // because only greater ones are moved.
            var h = results[i];
            int j = i - 1;
            for (; j >= start && results[j].Distance > h.Distance; j--) results[j + 1] = results[j];
            results[j + 1] = h;
        }
        return results.Count - start;
    }

    /// <summary>Colliders that overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask_All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found, layerMask, triggers);
        return found.ToArray();
    }

    private const int LayerMask_All = ~0;

    /// <summary>Adds the colliders that overlap a sphere to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask_All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Written as a negation so that a NaN radius is refused as well. A radius of 0 is allowed.
        if (!(radius >= 0) || !Finite(center)) return 0;
        BeginQuery(layerMask, triggers);
        var jc = center.ToJ();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _proxyBuffer.Clear();
        J.DynamicTree.Query(_proxyBuffer, in box);
        // A sphere of radius 0 gets a tiny size for the shape test; the box above keeps the given
        // radius.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        int added = 0;
        var seen = new HashSet<Collider>();
        foreach (var proxy in _proxyBuffer)
        {
            if (!Accept(proxy)) continue;
            var c = ((IColliderShape)proxy!).Owner;
            // A collider with several shapes is added once; its other shapes are not tested after
            // the first overlap.
            if (seen.Contains(c)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var q = body.Orientation;
            // The sphere's centre in the shape's own space. A sphere looks the same from every
            // side, so its rotation can be left out.
            var local = JVector.ConjugatedTransform(jc - body.Position, q);
            var identity = JQuaternion.Identity;
            if (!NarrowPhase.Overlap(in shape, in sphere, in identity, in local)) continue;
            seen.Add(c);
            results.Add(c);
            added++;
        }
        _proxyBuffer.Clear();
        return added;
    }

    /// <summary>Whether any collider overlaps a sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>(1);
        return OverlapSphere(center, radius, list, layerMask, triggers) > 0;
    }

    /// <summary>Sweeps a sphere along a ray; the hit point and normal are on the surface met.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Unlike the overlap test, a cast needs a radius above 0; NaN fails here too.
        if (!(radius > 0) || !Usable(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? LongRay : maxDistance;
        var pos = origin.ToJ();
        // The whole length is one motion, so lambda is a fraction of it: 0.25 of a cast of 40 is a
        // distance of 10.
        var sweep = (dir * max).ToJ();
        if (!J.DynamicTree.SweepCastSphere(radius, in pos, in sweep, 1f, _sweepPre, _sweepPostOutside, out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        if (lambda > 1f) return false; // met beyond the cast's length
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, pb.ToV(), SurfaceNormal(n.ToV(), dir), lambda * max);
        return true;
    }

    /// <summary>
    /// Sweeps an upright capsule (centre <paramref name="center"/>, cylinder half-length <paramref name="halfLength"/>)
    /// by <paramref name="motion"/>, ignoring one body; lambda is the fraction of the motion before contact.
    /// </summary>
    internal bool CapsuleSweep(Vector3 center, float radius, float halfLength, Vector3 motion, int layerMask, RigidBody? ignore,
        out Collider? collider, out Vector3 point, out Vector3 normal, out float fraction, float skipLighterThan = 0f)
    {
        collider = null;
        point = normal = Vector3.Zero;
        fraction = 1;
        // A motion shorter than about 1e-7 has no usable direction; the answer is no hit and the
        // full fraction of 1.
        if (motion.LengthSquared() < 1e-14f) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, ignore);
        // Set after BeginQuery, which resets it to 0.
        _querySkipMass = skipLighterThan;
        var q = JQuaternion.Identity;
        var pos = center.ToJ();
        var sweep = motion.ToJ();
        if (!J.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in pos, in sweep, 1f, _sweepPre, _sweepPostOutside,
                out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        // The tree's sweep looks along the whole line; a hit beyond the asked motion is no hit.
        if (lambda > 1f) return false;
        collider = ((IColliderShape)proxy!).Owner;
        point = pb.ToV();
        var nv = n.ToV();
        // Turned round to point from the surface towards the capsule. When the sweep gives no
        // normal, the direction against the motion is used.
        normal = nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : -Vector3.Normalize(motion);
        fraction = lambda;
        return true;
    }

    /// <summary>Whether an upright capsule overlaps a solid collider (ignoring one body).</summary>
    internal bool CapsuleOverlaps(Vector3 center, float radius, float halfLength, int layerMask, RigidBody? ignore)
    {
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, ignore);
        var jc = center.ToJ();
        // Half the full height, caps included: a half-length of 0.5 and a radius of 0.4 give 0.9.
        float h = halfLength + radius;
        var box = new JBoundingBox((center - new Vector3(radius, h, radius)).ToJ(), (center + new Vector3(radius, h, radius)).ToJ());
        _proxyBuffer.Clear();
        J.DynamicTree.Query(_proxyBuffer, in box);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        foreach (var proxy in _proxyBuffer)
        {
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var q = body.Orientation;
            var local = JVector.ConjugatedTransform(jc - body.Position, q);
            // The capsule is upright in the world, so seen from the shape's space it is turned by
            // the inverse of the body's rotation.
            var qc = JQuaternion.Conjugate(q);
            if (NarrowPhase.Overlap(in shape, in capsule, in qc, in local)) { _proxyBuffer.Clear(); return true; }
        }
        _proxyBuffer.Clear();
        return false;
    }

    /// <summary>
    /// Measures from a point to each shape and keeps the nearest surface point. A collider without
    /// shapes gives the position back.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        Flush();
        if (c.Shapes.Count == 0) return position;
        var best = position;
        float bestDistance = float.MaxValue;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        foreach (var s in c.Shapes)
        {
            // No distance can be measured when the point lies in the shape, so the point is its
            // own closest point.
            if (!s.Distance(in point, in identity, in p, out var pa, out _, out _, out var d)) return position;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = pa.ToV();
            }
        }
        return best;
    }

    /// <summary>
    /// Gives a unit normal that faces against the cast, whichever way the sweep's normal points; a
    /// missing one becomes the reversed direction.
    /// </summary>
    private static Vector3 SurfaceNormal(Vector3 n, Vector3 dir)
    {
        if (n.LengthSquared() < 1e-12f) return -dir;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, dir) > 0 ? -n : n;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Checks the input of a cast and gives its direction at length 1, on which the distances of
    /// the ray queries rest.
    /// </summary>
    private static bool Usable(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // The negated comparison refuses NaN along with 0 and negative lengths; positive infinity
        // passes.
        if (!Finite(origin) || !Finite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        // Too short to give a reliable direction, the zero vector included.
        if (len < 1e-9f) return false;
        dir = direction / len;
        return true;
    }
}
