using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

/// <summary>
/// A triangle of a height field. It stays in the broadphase tree so that ray casts, sweeps, overlaps and
/// triggers see the exact surface, but while its field is in the tree it makes no contact pairs of its own:
/// <see cref="HeightFieldProxy"/> collides bodies with the few triangles under them instead.
/// </summary>
internal sealed class TerrainTriangle(Collider owner, TriangleMesh mesh, int index, HeightFieldProxy field)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    public HeightFieldProxy Field { get; } = field;
}

/// <summary>
/// One broadphase entry for a whole height field. Every moving shape over the field pairs with it once;
/// the pair is turned into contacts by testing only the cells under the shape's bounds, and all of them go
/// into one arbiter per shape, so a body on the ground costs a handful of triangle tests and one manifold
/// rather than a pair, a narrowphase run and an arbiter for every triangle its enlarged box touches.
/// </summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy
{
    private readonly TerrainTriangle?[] _triangles;
    private readonly JVector[] _vertices;
    private readonly int _samplesX, _cellsX, _cellsZ;
    // Grid lines in the holder body's frame: x = _x0 + i · _dx, z = _z0 + j · _dz.
    private readonly float _x0, _dx, _z0, _dz;
    private readonly JBoundingBox _localBox;
    private RigidBody? _body;

    /// <summary>The arbiter key this field uses for its side of every contact.</summary>
    public ulong Id { get; } = World.RequestId();

    /// <summary>Whether the field stands in for its triangles in contact generation (it is in the tree).</summary>
    public bool InTree { get; private set; }

    /// <summary>The collider the field was built for.</summary>
    public Collider? Terrain { get; private set; }

    /// <summary>The static body holding the triangles.</summary>
    public RigidBody? Body => _body;

    public int NodePtr { get; set; } = -1;
    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public int Cells => _cellsX * _cellsZ;

    /// <param name="vertices">Samples in the holder body's frame, row by row along +Z.</param>
    public HeightFieldProxy(JVector[] vertices, int samplesX, int samplesZ, float x0, float dx, float z0, float dz)
    {
        _vertices = vertices;
        _samplesX = samplesX;
        _cellsX = samplesX - 1;
        _cellsZ = samplesZ - 1;
        _x0 = x0; _dx = dx; _z0 = z0; _dz = dz;
        _triangles = new TerrainTriangle?[_cellsX * _cellsZ * 2];
        _localBox = JBoundingBox.SmallBox;
        foreach (var v in vertices) JBoundingBox.AddPointInPlace(ref _localBox, in v);
    }

    /// <summary>Slot of a cell's triangle: two per cell, the first holding the cell's lowest corner.</summary>
    public static int Slot(int cellX, int cellZ, int cellsX, int k) => (cellZ * cellsX + cellX) * 2 + k;

    /// <summary>
    /// Creates the triangle shapes of a mesh built cell by cell from the field's samples, cell (x, z) holding
    /// (a, c, b) and (b, c, d) with a its lowest corner, b = a + 1, c = a + samplesX, d = c + 1. Degenerate
    /// triangles the mesh dropped leave their slot empty.
    /// </summary>
    public List<TerrainTriangle> CreateTriangles(Collider owner, TriangleMesh mesh)
    {
        Terrain = owner;
        var list = new List<TerrainTriangle>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var t = mesh.Indices[i];
            int m = Math.Min(t.IndexA, Math.Min(t.IndexB, t.IndexC));
            // The first triangle's lowest vertex is its cell's corner a; the second's is b, one to the right.
            int k = Touches(t, m + 1) ? 0 : 1;
            int corner = k == 0 ? m : m - 1;
            int cx = corner % _samplesX, cz = corner / _samplesX;
            var shape = new TerrainTriangle(owner, mesh, i, this);
            list.Add(shape);
            if (cx < _cellsX && cz < _cellsZ && corner >= 0) _triangles[Slot(cx, cz, _cellsX, k)] = shape;
        }
        return list;
    }

    private static bool Touches(in TriangleMesh.Triangle t, int v) => t.IndexA == v || t.IndexB == v || t.IndexC == v;

    /// <summary>Puts the field in the tree for its holder body (called before the triangles are added).</summary>
    public void Attach(RigidBody body)
    {
        _body = body;
        UpdateBox();
        InTree = true;
        body.World.DynamicTree.AddProxy(this, false);
    }

    public void Detach()
    {
        if (!InTree || _body == null) return;
        InTree = false;
        _body.World.DynamicTree.RemoveProxy(this);
        _body = null;
    }

    /// <summary>Follows the holder body after it was moved.</summary>
    public void Moved()
    {
        if (!InTree || _body == null) return;
        UpdateBox();
        _body.World.DynamicTree.Update(this);
    }

    private void UpdateBox()
    {
        var b = _body!;
        var m = JMatrix.CreateFromQuaternion(b.Orientation);
        var box = JBoundingBox.CreateTransformed(in _localBox, in m);
        var p = b.Position;
        WorldBoundingBox = new JBoundingBox(box.Min + p, box.Max + p);
    }

    /// <summary>
    /// Makes the contacts between the field and one shape of a moving body: the triangles of the cells under
    /// the shape's bounds are tested one by one (with the same edge handling as a mesh) and every contact
    /// found goes into the arbiter of this field and the shape. Safe to run on several threads at once.
    /// </summary>
    public void Collide(World world, RigidBodyShape shape, INarrowPhaseFilter? edgeFilter)
    {
        var terrain = _body;
        if (terrain == null) return;
        ref var td = ref terrain.Data;
        var tq = td.Orientation;
        var tp = td.Position;

        // The shape's world box in the field's frame.
        var wb = shape.WorldBoundingBox;
        JBoundingBox lb;
        if (MathF.Abs(tq.W) > 0.9999999f)
            lb = new JBoundingBox(wb.Min - tp, wb.Max - tp);
        else
        {
            var inv = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(tq));
            var shifted = new JBoundingBox(wb.Min - tp, wb.Max - tp);
            lb = JBoundingBox.CreateTransformed(in shifted, in inv);
        }
        if (lb.Min.Y > _localBox.Max.Y || lb.Max.Y < _localBox.Min.Y) return;

        if (!Range(lb.Min.X, lb.Max.X, _x0, _dx, _cellsX, out int x0, out int x1)) return;
        if (!Range(lb.Min.Z, lb.Max.Z, _z0, _dz, _cellsZ, out int z0, out int z1)) return;

        var body = shape.RigidBody;
        ref var bd = ref body.Data;
        var bq = bd.Orientation;
        var bp = bd.Position;
        // The shape's pose in the field's frame, for the cheap test against each triangle's plane.
        var toField = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(tq) * bq);
        var at = JVector.ConjugatedTransform(bp - tp, tq);
        // The shape's extent across the cells' diagonals (axis u, perpendicular to the edge from b to c): the
        // first triangle of a cell lies on one side of its diagonal and the second on the other.
        var u = new JVector(_dz, 0, _dx);
        float lowU = -Extent(shape, -u, in toField, in at), highU = Extent(shape, u, in toField, in at);
        bool firstBelow = _dx * _dz > 0;
        // Every triangle under the shape adds its points here; the best four go into the arbiter at the end.
        Span<FieldContact> found = stackalloc FieldContact[MaxFound];
        int count = 0;
        bool auxiliary = world.EnableAuxiliaryContactPoints;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // u · b for the cell's corner b = (x + 1, z), on the diagonal.
                float diagonal = _dz * (_x0 + (x + 1) * _dx) + _dx * (_z0 + z * _dz);
                for (int k = 0; k < 2; k++)
                {
                    bool below = (k == 0) == firstBelow;
                    if (below ? lowU > diagonal : highU < diagonal) continue;
                    var tri = _triangles[Slot(x, z, _cellsX, k)];
                    if (tri == null || !Overlaps(tri, in lb, in toField, in at, shape, out var deepest)) continue;
                    JVector pA, pB, normal;
                    if (FaceContact(tri, in deepest, out var onFace, out var faceNormal))
                    {
                        // The shape's deepest point lies over the face, clear of its edges: the contact is the
                        // face's own, exactly, with no general solver and nothing for the edge filter to judge.
                        pA = JVector.Transform(onFace, tq) + tp;
                        pB = JVector.Transform(deepest, tq) + tp;
                        normal = JVector.Transform(faceNormal, tq);
                    }
                    else if (auxiliary && OnSamePlane(tri, in deepest, out onFace, out faceNormal))
                    {
                        // The shape rests on this face and its neighbours as on one plane, its deepest point near
                        // this face's edges or over another of them: what it has over this face is clipped to the
                        // face, so that every triangle under it gives its share of one flat contact.
                        pA = JVector.Transform(onFace, tq) + tp;
                        pB = JVector.Transform(deepest, tq) + tp;
                        normal = JVector.Transform(faceNormal, tq);
                        Unsafe.SkipInit(out CollisionManifold flat);
                        flat.BuildManifold(tri, shape, in pA, in pB, in normal);
                        var fa = flat.ManifoldA;
                        var fb = flat.ManifoldB;
                        for (int e = 0; e < flat.Count; e++)
                            if (Over(tri, JVector.ConjugatedTransform(fa[e] - tp, tq)))
                                Add(found, ref count, in fa[e], in fb[e], in normal);
                        continue;
                    }
                    else
                    {
                        if (!NarrowPhase.MprEpa(in tri, in shape, in tq, in bq, in tp, in bp,
                                out pA, out pB, out normal, out var penetration)) continue;
                        // A contact along the face's own normal is one the edge filter keeps as it is; only those
                        // at an angle (near an edge or a corner) need its judgement. The general solver's normal for
                        // a face lying on the triangle follows the shape's face, a hundredth of a degree off; the
                        // ground's own normal is taken, since every push out along a tilted one also shifts the
                        // shape sideways, and a box at rest on a slope would creep downhill by that.
                        var faceN = JVector.Transform(tri.Mesh.Indices[tri.Index].Normal, tq);
                        if (JVector.Dot(normal, faceN) >= FaceCosine) normal = faceN;
                        else if (edgeFilter != null)
                        {
                            var edge = JudgeEdge(tri, in tq, in tp, ref pA, ref pB, ref normal);
                            if (edge == EdgeJudgement.Drop) continue;
                            if (edge == EdgeJudgement.Filter
                                && !edgeFilter.Filter(tri, shape, ref pA, ref pB, ref normal, ref penetration)) continue;
                        }
                    }
                    if (auxiliary)
                    {
                        Unsafe.SkipInit(out CollisionManifold manifold);
                        manifold.BuildManifold(tri, shape, in pA, in pB, in normal);
                        var ma = manifold.ManifoldA;
                        var mb = manifold.ManifoldB;
                        for (int e = 0; e < manifold.Count; e++) Add(found, ref count, in ma[e], in mb[e], in normal);
                    }
                    else Add(found, ref count, in pA, in pB, in normal);
                }
            }
        if (count == 0) return;
        if (count > 4) count = KeepSupport(found, count);
        // One arbiter for the field and this shape, however many triangles touch it.
        world.GetOrCreateArbiter(Id, shape.ShapeId, terrain, body, out var arbiter);
        for (int i = 0; i < count; i++)
        {
            ref var c = ref found[i];
            world.RegisterContact(arbiter, in c.A, in c.B, in c.Normal);
        }
    }

    /// <summary>A contact point found between the field (A) and a shape (B), with its normal and depth.</summary>
    private struct FieldContact
    {
        public JVector A, B, Normal;
        public float Depth;
    }

    /// <summary>Points gathered for one shape before the best are kept (a shape over many cells finds more).</summary>
    private const int MaxFound = 48;

    /// <summary>Points closer than this (metres) to one already kept add no support of their own.</summary>
    private const float SamePoint = 2e-3f;

    /// <summary>Depths within this (metres) of the deepest count as deepest when the first point is chosen.</summary>
    private const float DepthTie = 5e-4f;

    private static void Add(Span<FieldContact> found, ref int count, in JVector a, in JVector b, in JVector normal)
    {
        if (count == found.Length) count = KeepSupport(found, count);
        ref var c = ref found[count++];
        c.A = a;
        c.B = b;
        c.Normal = normal;
        c.Depth = JVector.Dot(a - b, normal);
    }

    /// <summary>
    /// Keeps at most four of the points, moved to the front: the deepest, the one farthest from it, the one
    /// farthest from the line through both, and the one that widens their triangle most. The triangles under a
    /// shape each clip its face to themselves, so a box over a grid corner brings its corners and many points
    /// where grid lines cross its edges. Left to the arbiter, which keeps four in the order they come, the
    /// kept set can miss corners and change from step to step, and the box rocks and slides on a slope. The
    /// widest four hold it as the same box on one face would be held. Returns how many were kept.
    /// </summary>
    private static int KeepSupport(Span<FieldContact> found, int count)
    {
        // The deepest, and among points as deep within a rounding's worth the one farthest out: on a flat face
        // every point is equally deep, and a point in the middle (where grid lines cross) must not win by a hair.
        float deepest = found[0].Depth;
        var centre = JVector.Zero;
        for (int i = 0; i < count; i++)
        {
            deepest = MathF.Max(deepest, found[i].Depth);
            centre += found[i].B;
        }
        centre *= 1f / count;
        int best = -1;
        float score = -1;
        for (int i = 0; i < count; i++)
        {
            if (found[i].Depth < deepest - DepthTie) continue;
            float d = (found[i].B - centre).LengthSquared();
            if (d > score) { score = d; best = i; }
        }
        (found[0], found[best]) = (found[best], found[0]);
        var p0 = found[0].B;

        best = -1;
        score = SamePoint * SamePoint;
        for (int i = 1; i < count; i++)
        {
            float d = (found[i].B - p0).LengthSquared();
            if (d > score) { score = d; best = i; }
        }
        if (best < 0) return 1;
        (found[1], found[best]) = (found[best], found[1]);
        var p1 = found[1].B;
        var edge = p1 - p0;

        best = -1;
        score = SamePoint * SamePoint * edge.LengthSquared();
        for (int i = 2; i < count; i++)
        {
            float d = JVector.Cross(found[i].B - p0, edge).LengthSquared();
            if (d > score) { score = d; best = i; }
        }
        if (best < 0) return 2;
        (found[2], found[best]) = (found[best], found[2]);
        var p2 = found[2].B;

        // The area of the quadrilateral a fourth point makes with the three, over its three orderings (twice
        // the area is the length of the cross product of the diagonals); more than the triangle alone widens it.
        best = -1;
        score = JVector.Cross(p1 - p0, p2 - p0).LengthSquared() * 1.0001f;
        for (int i = 3; i < count; i++)
        {
            var q = found[i].B;
            float d = MathF.Max(JVector.Cross(p2 - p0, q - p1).LengthSquared(),
                MathF.Max(JVector.Cross(q - p0, p2 - p1).LengthSquared(), JVector.Cross(p1 - p0, p2 - q).LengthSquared()));
            if (d > score) { score = d; best = i; }
        }
        if (best < 0) return 3;
        (found[3], found[best]) = (found[best], found[3]);
        return 4;
    }

    private enum EdgeJudgement { Keep, Drop, Filter }

    /// <summary>Cosine of the angle within which two neighbouring faces count as one plane (about 2.5°).</summary>
    private const float CoplanarCosine = 0.999f;

    /// <summary>
    /// Judges a contact on a face at an angle to its normal, as the edge filter would, where that is cheap: one
    /// into the face's back is dropped; one clear of the face's edges is kept; one at an edge shared with a
    /// face in nearly the same plane takes the nearer of the two normals and no depth, at the middle of its
    /// points. Only a contact at a crease between faces at an angle is left to the edge filter (Filter), which
    /// solves the pair again exactly.
    /// </summary>
    private EdgeJudgement JudgeEdge(TerrainTriangle tri, in JQuaternion tq, in JVector tp, ref JVector pA, ref JVector pB,
        ref JVector normal)
    {
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var own = JVector.Transform(t.Normal, tq);
        if (JVector.Dot(normal, own) < -CoplanarCosine) return EdgeJudgement.Drop;
        var a = JVector.Transform(_vertices[t.IndexA], tq) + tp;
        var b = JVector.Transform(_vertices[t.IndexB], tq) + tp;
        var c = JVector.Transform(_vertices[t.IndexC], tq) + tp;
        var n = JVector.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        if (!(nn > 1e-18f)) return EdgeJudgement.Filter;
        // The contact point on the face, moved into the face's plane.
        var p = pA - n * (JVector.Dot(n, pA - a) / nn);
        float dAB = EdgeDistanceSquared(in a, in b, in p), dAC = EdgeDistanceSquared(in a, in c, in p);
        float dBC = EdgeDistanceSquared(in b, in c, in p);
        if (MathF.Min(dAB, MathF.Min(dAC, dBC)) > EdgeMargin * EdgeMargin) return EdgeJudgement.Keep;
        // The neighbour across the nearest edge: the one opposite the corner not on that edge.
        int neighbour = dAB < dAC && dAB < dBC ? t.NeighborC : dAC < dBC ? t.NeighborB : t.NeighborA;
        if (neighbour < 0) return EdgeJudgement.Keep;
        var other = JVector.Transform(tri.Mesh.Indices[neighbour].Normal, tq);
        if (JVector.Dot(own, other) <= CoplanarCosine) return EdgeJudgement.Filter;
        normal = JVector.Dot(normal, other) > JVector.Dot(normal, own) ? other : own;
        pA = pB = (pA + pB) * 0.5f;
        return EdgeJudgement.Keep;
    }

    /// <summary>Squared distance from a point to the line through two corners.</summary>
    private static float EdgeDistanceSquared(in JVector from, in JVector to, in JVector point)
    {
        var e = to - from;
        var d = point - from;
        return (d - e * (JVector.Dot(d, e) / e.LengthSquared())).LengthSquared();
    }

    /// <summary>Contacts whose normal is this close to the face normal skip the edge filter.</summary>
    private const float FaceCosine = 0.99995f;

    /// <summary>How far the shape reaches along <paramref name="axis"/> (in the field's frame), times its length.</summary>
    private static float Extent(RigidBodyShape shape, JVector axis, in JMatrix toField, in JVector at)
    {
        var local = JVector.TransposedTransform(axis, toField);
        shape.SupportMap(in local, out var far);
        return JVector.Dot(axis, JVector.Transform(far, toField) + at);
    }

    /// <summary>
    /// Whether a triangle can touch the shape: their boxes meet, and the shape reaches below the triangle's plane
    /// (its deepest point against the normal). Triangles that fail either cannot overlap it, so the narrowphase
    /// is spared them.
    /// </summary>
    private bool Overlaps(TerrainTriangle tri, in JBoundingBox lb, in JMatrix toField, in JVector at, RigidBodyShape shape,
        out JVector deepestPoint)
    {
        deepestPoint = default;
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var a = _vertices[t.IndexA];
        var b = _vertices[t.IndexB];
        var c = _vertices[t.IndexC];
        if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < lb.Min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > lb.Max.Y
            || MathF.Max(a.X, MathF.Max(b.X, c.X)) < lb.Min.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > lb.Max.X
            || MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < lb.Min.Z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > lb.Max.Z)
            return false;
        var n = t.Normal;
        // Against the normal, in the shape's own frame: toField maps shape space to field space.
        var down = JVector.TransposedTransform(-n, toField);
        shape.SupportMap(in down, out var deepest);
        var p = JVector.Transform(deepest, toField) + at;
        deepestPoint = p;
        return JVector.Dot(n, p - a) <= TouchMargin;
    }

    /// <summary>
    /// How far above a face (metres) a shape's deepest point may be and still touch it. A body at rest sinks
    /// only a hundredth of a millimetre into the ground, so by rounding alone it would leave one triangle under
    /// it and meet the next from step to step, and the corners it stands on would come and go.
    /// </summary>
    private const float TouchMargin = 1e-3f;

    /// <summary>How far inside a face's edges the deepest point must lie for the face alone to make the contact.</summary>
    private const float EdgeMargin = 0.01f;

    /// <summary>
    /// Whether the shape's deepest point against a face (in the field's frame, below the face's plane) lies over
    /// the face at least <see cref="EdgeMargin"/> inside all three edges. Then the shape touches the face and no
    /// edge: the contact is that point and its foot on the plane, along the face's normal.
    /// </summary>
    private bool FaceContact(TerrainTriangle tri, in JVector deepest, out JVector onFace, out JVector normal)
    {
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var a = _vertices[t.IndexA];
        var b = _vertices[t.IndexB];
        var c = _vertices[t.IndexC];
        var cross = JVector.Cross(b - a, c - a);
        float twiceArea = cross.Length();
        onFace = default;
        normal = default;
        if (!(twiceArea > 1e-9f)) return false;
        normal = cross * (1f / twiceArea);
        // The normal the mesh keeps points out of the face's solid side; the winding may run either way.
        if (JVector.Dot(normal, t.Normal) < 0) normal = -normal;
        float depth = JVector.Dot(normal, a - deepest);
        onFace = deepest + normal * depth;
        float side = JVector.Dot(cross, normal) >= 0 ? 1f : -1f;
        return Inside(in a, in b, in onFace, in normal, side) && Inside(in b, in c, in onFace, in normal, side)
               && Inside(in c, in a, in onFace, in normal, side);
    }

    /// <summary>
    /// Whether the shape's deepest point against a face (field frame) lies over the face near its edges or over
    /// another triangle of the field in nearly the same plane (as <see cref="CoplanarCosine"/>), at most
    /// <see cref="RestingDepth"/> below this face; then its foot on this face's plane and the face's normal are the
    /// contact's.
    /// </summary>
    private bool OnSamePlane(TerrainTriangle tri, in JVector deepest, out JVector onFace, out JVector normal)
    {
        onFace = normal = default;
        var under = TriangleAt(deepest.X, deepest.Z);
        if (under == null) return false;
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        if (JVector.Dot(t.Normal, under.Mesh.Indices[under.Index].Normal) <= CoplanarCosine) return false;
        var a = _vertices[t.IndexA];
        var cross = JVector.Cross(_vertices[t.IndexB] - a, _vertices[t.IndexC] - a);
        float twiceArea = cross.Length();
        if (!(twiceArea > 1e-9f)) return false;
        normal = cross * (1f / twiceArea);
        if (JVector.Dot(normal, t.Normal) < 0) normal = -normal;
        float depth = JVector.Dot(normal, a - deepest);
        // Only a shape resting on the faces, or nearly: one driven deep into them (a landing) is left to the
        // general solver, which finds how to push it out.
        if (depth > RestingDepth) return false;
        onFace = deepest + normal * depth;
        return true;
    }

    /// <summary>How deep (metres) a shape may lie in the faces for <see cref="OnSamePlane"/> to hold.</summary>
    private const float RestingDepth = 0.01f;

    /// <summary>The triangle over whose cell half a point (field frame, by x and z) lies, or null off the field.</summary>
    private TerrainTriangle? TriangleAt(float px, float pz)
    {
        float fx = (px - _x0) / _dx, fz = (pz - _z0) / _dz;
        if (!(fx >= 0 && fz >= 0 && fx <= _cellsX && fz <= _cellsZ)) return null;
        int x = Math.Min((int)fx, _cellsX - 1), z = Math.Min((int)fz, _cellsZ - 1);
        // The first triangle holds the cell's corner a, below the diagonal from b to c.
        float tx = fx - x, tz = fz - z;
        return _triangles[Slot(x, z, _cellsX, tx + tz <= 1 ? 0 : 1)];
    }

    /// <summary>Whether a point (field frame) lies over the face, or within a millimetre of its edges.</summary>
    private bool Over(TerrainTriangle tri, in JVector p)
    {
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var a = _vertices[t.IndexA];
        var b = _vertices[t.IndexB];
        var c = _vertices[t.IndexC];
        var n = JVector.Cross(b - a, c - a);
        return Side(in a, in b, in p, in n) && Side(in b, in c, in p, in n) && Side(in c, in a, in p, in n);
    }

    private static bool Side(in JVector from, in JVector to, in JVector p, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -1e-3f * edge.Length() * n.Length();
    }

    /// <summary>Whether a point of the plane lies on the face's side of edge from → to, at least the margin in.</summary>
    private static bool Inside(in JVector from, in JVector to, in JVector point, in JVector normal, float side)
    {
        var edge = to - from;
        return side * JVector.Dot(JVector.Cross(edge, point - from), normal) > EdgeMargin * edge.Length();
    }

    /// <summary>The cells (inclusive) whose span along one axis meets [min, max].</summary>
    private static bool Range(float min, float max, float origin, float step, int cells, out int first, out int last)
    {
        first = last = 0;
        if (step == 0 || !float.IsFinite(min) || !float.IsFinite(max)) return false;
        float a = (min - origin) / step, b = (max - origin) / step;
        if (a > b) (a, b) = (b, a);
        if (b < 0 || a > cells) return false;
        first = (int)MathF.Floor(MathF.Max(a, 0));
        last = (int)MathF.Floor(MathF.Min(b, cells - 1));
        if (first > cells - 1) first = cells - 1;
        return first <= last;
    }
}
