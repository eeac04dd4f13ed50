using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrytide.Engine;

/// <summary>
/// Gathers the host's still, opaque mesh renderers into batches, one per cell of a square grid on the ground and per
/// look (pattern and its colours, receiving shadows, size class; gloss, glow and casting shadows go with each member's
/// vertices), so that a window can draw each batch as one
/// merged mesh and leave out whole cells that are out of view. A still mesh wider than a cell with many triangles (a
/// terrain) is cut along the grid: each cell's batch takes the triangles whose middle lies in it, as a piece. Everything
/// else (objects under a rigid body, see-through ones, ones that moved or changed their look lately, wide ones with few
/// triangles) is listed as loose, to be drawn one by one as before.
/// <para>
/// A renderer is still while neither its look (<see cref="MeshRenderer.LookVersion"/>) nor the transforms from it up
/// to its root change. Map objects are batched from their first frame; an object that moved or changed joins again
/// only after <see cref="SettleFrames"/> still frames, longer each time it changes again, so a door that swings now
/// and then does not rebuild its cell's batch every time. A batch counts up its <see cref="Batch.Revision"/> whenever its members
/// change, so a window rebuilds its merged mesh only then. No allocation once the scene's batches exist.
/// Main thread of the host.
/// </para>
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Edge of a grid cell in metres.</summary>
    public const float CellSize = 48f;

    /// <summary>Still frames an object that moved needs before it joins a batch again (doubled for each later move, up to 16 times).</summary>
    public const int SettleFrames = 30;

    /// <summary>Objects whose reach (half the diagonal of their box) is at least this many metres are drawn out to the
    /// fog's end rather than the draw distance, so they are batched apart from small ones.</summary>
    public const float BigReach = 12f;

    /// <summary>Triangles from which a mesh wider than a cell is cut into pieces along the grid; fewer are drawn whole.</summary>
    public const int PieceTriangles = 256;

    /// <summary>Cells along one side a mesh may span and still be cut into pieces (wider ones are drawn whole).</summary>
    public const int MaxPieceCells = 48;

    private readonly GameHost _host;
    private readonly Dictionary<BatchKey, Batch> _byKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<MeshRenderer> _loose = new();
    private long _frame;

    private StaticBatches(GameHost host) => _host = host;

    /// <summary>The batches of <paramref name="host"/>, made on first use.</summary>
    public static StaticBatches Of(GameHost host)
    {
        var batches = host.GetService<StaticBatches>();
        if (batches == null) host.SetService(batches = new StaticBatches(host));
        return batches;
    }

    /// <summary>The batches that have members, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>The enabled renderers in no batch, as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<MeshRenderer> Loose => _loose;

    /// <summary>Renderers in batches, as of the last <see cref="Update"/>.</summary>
    public int BatchedCount { get; private set; }

    /// <summary>Counts every change of any batch's members: while it stays the same, so do all batches (a window may
    /// keep what it drew of them, such as their shadows).</summary>
    public long Changes { get; private set; }

    private void Touch(Batch batch)
    {
        batch.Revision++;
        Changes++;
    }

    /// <summary>
    /// Brings the batches up to date with the host's enabled renderers: those that moved or changed leave their batch,
    /// still ones join theirs; the rest are listed in <see cref="Loose"/>. Called once a frame by whoever draws.
    /// </summary>
    public void Update()
    {
        _frame++;
        _loose.Clear();
        var renderers = _host.Renderables.Meshes;
        int count = renderers.Count;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            var e = r.BatchEntry;
            if (e == null || e.Owner != this)
            {
                e = r.BatchEntry = new Entry(this);
                e.Stamp = PoseStamp(r.Transform);
                e.Look = r.LookVersion;
                // Objects that are there from the start (a map's buildings) are still from their first frame.
                e.Dynamic = r.SceneObject.GetComponentInParent<Rigidbody>() != null;
            }
            else
            {
                long stamp = PoseStamp(r.Transform);
                if (stamp != e.Stamp || r.LookVersion != e.Look)
                {
                    if (stamp != e.Stamp) e.Dynamic = r.SceneObject.GetComponentInParent<Rigidbody>() != null;
                    // A change after a still spell counts: what changes once may change again (a flashing colour too).
                    if (e.Batched || e.Still >= e.Needed) e.Moves = Math.Min(e.Moves + 1, 4);
                    e.Stamp = stamp;
                    e.Look = r.LookVersion;
                    e.Still = 0;
                    e.Leave();
                }
                else if (e.Still < int.MaxValue) e.Still++;
            }
            if (!e.Batched && e.Still >= e.Needed && Batchable(r, e))
            {
                if (e.Reach(r) < CellSize) Join(e, r);
                else JoinPieces(e, r);
            }
            if (!e.Batched) _loose.Add(r);
        }
        // Emptied batches are dropped (their key stays for the next member); changed ones work out their bounds anew.
        int batched = 0;
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Members.Count == 0 && b.Pieces.Count == 0)
            {
                b.Listed = false;
                _batches.RemoveAt(i);
                continue;
            }
            if (b.BoundsRevision != b.Revision) b.Measure();
            batched += b.Members.Count + b.Pieces.Count;
        }
        BatchedCount = batched;
    }

    private static bool Batchable(MeshRenderer r, Entry e)
    {
        if (e.Dynamic || r.Color.A < 0.99f) return false;
        var mesh = r.Mesh;
        // A mesh must fit the merged mesh's 16-bit indices with room to spare.
        if (mesh.Positions.Length == 0 || mesh.Positions.Length > ushort.MaxValue / 2 && e.Reach(r) < CellSize) return false;
        if (e.Reach(r) < CellSize) return true;
        // Things wider than a cell (a terrain, a long wall) would stretch a batch's bounds over their neighbours and
        // keep the whole cell in view: with many triangles they are cut along the grid, with few drawn on their own.
        if (mesh.TriangleCount < PieceTriangles) return false;
        var (lo, hi) = WorldBounds(r, r.WorldMatrix);
        return (hi.X - lo.X) / CellSize <= MaxPieceCells && (hi.Z - lo.Z) / CellSize <= MaxPieceCells;
    }

    private BatchKey KeyFor(MeshRenderer r, int cellX, int cellZ, bool big)
    {
        // A glow a merged vertex cannot carry keeps its members apart, as the key's own glow.
        bool packed = PackableGlow(r.Emission) && PackableGlow(r.NightEmission);
        return new(cellX, cellZ,
            r.Pattern,
            r.Pattern == SurfacePattern.None ? default : r.Color,
            r.Pattern == SurfacePattern.None ? default : r.PatternColor,
            packed ? Color.Black : r.Emission, packed ? Color.Black : r.NightEmission,
            r.ReceiveShadows, big);
    }

    /// <summary>Whether a member casts shadows from its batch. A flat plane cannot shade anything but itself, so planes
    /// cast none.</summary>
    public static bool CastsShadows(MeshRenderer r) => r.CastShadows && !(r.Shape == MeshShape.Plane && r.CustomMesh == null);

    /// <summary>Whether a glow colour is one a merged vertex carries exactly: 8 bits a channel, none above full.</summary>
    public static bool PackableGlow(Color c) => Exact8(c.R) && Exact8(c.G) && Exact8(c.B);

    private static bool Exact8(float v) => v >= 0f && v <= 1f && MathF.Abs(v * 255f - MathF.Round(v * 255f)) < 1e-3f;

    private Batch BatchFor(BatchKey key)
    {
        if (!_byKey.TryGetValue(key, out var batch)) _byKey[key] = batch = new Batch(key);
        if (!batch.Listed)
        {
            batch.Listed = true;
            _batches.Add(batch);
        }
        return batch;
    }

    private void Join(Entry e, MeshRenderer r)
    {
        var world = r.WorldMatrix;
        var centre = Vector3.Transform((r.Mesh.BoundsMin + r.Mesh.BoundsMax) * 0.5f, world);
        var batch = BatchFor(KeyFor(r, Cell(centre.X), Cell(centre.Z), e.Reach(r) >= BigReach));
        e.Batch = batch;
        e.Slot = batch.Members.Count;
        batch.Members.Add(r);
        Touch(batch);
    }

    /// <summary>Cuts a wide mesh along the grid: each triangle goes to the cell its middle lies in, and the renderer
    /// joins each such cell's batch as a piece.</summary>
    private void JoinPieces(Entry e, MeshRenderer r)
    {
        var mesh = r.Mesh;
        var world = r.WorldMatrix;
        var cells = e.TriangleCells;
        if (cells == null || cells.Length != mesh.TriangleCount) cells = e.TriangleCells = new int[mesh.TriangleCount];
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        for (int t = 0; t < cells.Length; t++)
        {
            var mid = (pos[idx[t * 3]] + pos[idx[t * 3 + 1]] + pos[idx[t * 3 + 2]]) / 3f;
            var w = Vector3.Transform(mid, world);
            cells[t] = CellCode(Cell(w.X), Cell(w.Z));
        }
        e.Pieces.Clear();
        foreach (int code in cells)
        {
            var batch = BatchFor(KeyFor(r, code >> 16, (short)(code & 0xFFFF), big: true));
            if (batch.Pieces.Contains(r)) continue;
            batch.Pieces.Add(r);
            Touch(batch);
            e.Pieces.Add(batch);
        }
    }

    private static int Cell(float v) => Math.Clamp((int)MathF.Floor(v / CellSize), short.MinValue, short.MaxValue);

    /// <summary>A cell's two numbers in one.</summary>
    internal static int CellCode(int x, int z) => (x << 16) | (z & 0xFFFF);

    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer r, in Matrix4x4 world)
    {
        var mesh = r.Mesh;
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A number that changes when any transform from <paramref name="t"/> up to its root changes, or the chain does.</summary>
    private static long PoseStamp(Transform t)
    {
        long v = 17;
        for (var x = t; x != null; x = x.Parent)
            v = (v * 31 + x.Version) * 1_000_003 + RuntimeHelpers.GetHashCode(x);
        return v;
    }

    /// <summary>What one renderer's batching knows of it.</summary>
    internal sealed class Entry
    {
        public readonly StaticBatches Owner;
        public long Stamp;
        public int Look;
        public bool Dynamic;
        public int Still;
        public int Moves;
        public Batch? Batch;
        public int Slot;

        /// <summary>For a mesh cut along the grid: the batches holding its pieces, and each triangle's cell (<see cref="CellCode"/>).</summary>
        public readonly List<Batch> Pieces = new();
        public int[]? TriangleCells;

        public bool Batched => Batch != null || Pieces.Count > 0;
        private int _reachLook = int.MinValue;
        private long _reachStamp;
        private float _reach;

        public Entry(StaticBatches owner) => Owner = owner;

        private bool Owns(MeshRenderer r) => r.BatchEntry == this;

        /// <summary>Still frames needed before joining a batch.</summary>
        public int Needed => Moves == 0 ? 0 : SettleFrames << (Moves - 1);

        /// <summary>Half the diagonal of the renderer's box in the world, in metres.</summary>
        public float Reach(MeshRenderer r)
        {
            if (_reachLook != Look || _reachStamp != Stamp)
            {
                var s = r.Transform.LossyScale;
                float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                _reach = (r.Mesh.BoundsMax - r.Mesh.BoundsMin).Length() * scale * 0.5f;
                _reachLook = Look;
                _reachStamp = Stamp;
            }
            return _reach;
        }

        /// <summary>Takes the renderer out of its batch, or its pieces out of theirs.</summary>
        public void Leave()
        {
            if (Pieces.Count > 0)
            {
                foreach (var piece in Pieces)
                {
                    piece.Pieces.RemoveAll(Owns);
                    Owner.Touch(piece);
                }
                Pieces.Clear();
            }
            var b = Batch;
            if (b == null) return;
            var members = b.Members;
            int last = members.Count - 1;
            if (Slot != last)
            {
                var moved = members[last];
                members[Slot] = moved;
                moved.BatchEntry!.Slot = Slot;
            }
            members.RemoveAt(last);
            Owner.Touch(b);
            Batch = null;
            Slot = -1;
        }
    }

    /// <summary>What renderers must share to be merged: their cell and everything of their look a vertex cannot carry.
    /// A plain surface's colour, its gloss and its glow go into its vertices (a glow only when
    /// <see cref="PackableGlow"/>; otherwise it is <see cref="Emission"/> and <see cref="NightEmission"/> here, black when
    /// the vertices carry it); a pattern's colours are painted into its texture.</summary>
    public readonly record struct BatchKey(int CellX, int CellZ, SurfacePattern Pattern, Color PatternA, Color PatternB,
        Color Emission, Color NightEmission, bool ReceiveShadows, bool Big);

    /// <summary>Still renderers of one cell that look alike, to be drawn as one mesh.</summary>
    public sealed class Batch
    {
        internal Batch(BatchKey key) => Key = key;

        public BatchKey Key { get; }

        /// <summary>The renderers in the batch, in no particular order.</summary>
        public List<MeshRenderer> Members { get; } = new();

        /// <summary>Renderers of meshes cut along the grid that have triangles in this batch's cell (see <see cref="Covers"/>).</summary>
        public List<MeshRenderer> Pieces { get; } = new();

        /// <summary>Whether triangle <paramref name="triangle"/> of the piece <paramref name="piece"/> lies in this batch's cell.</summary>
        public bool Covers(MeshRenderer piece, int triangle) =>
            piece.BatchEntry?.TriangleCells is { } cells && (uint)triangle < (uint)cells.Length
            && cells[triangle] == CellCode(Key.CellX, Key.CellZ);

        /// <summary>Counts every change of the members; a merged mesh made at another revision is out of date.</summary>
        public int Revision { get; internal set; }

        /// <summary>Corners of the box around all members in the world (game space), as of the last update.</summary>
        public Vector3 BoundsMin { get; private set; }
        public Vector3 BoundsMax { get; private set; }

        /// <summary>The largest reach of one member, in metres.</summary>
        public float MaxMemberReach { get; private set; }

        /// <summary>Whether any member casts shadows (<see cref="CastsShadows"/>), the largest reach of one that does
        /// (small casters are left out of wide shadow maps) and the box around those that do.</summary>
        public bool HasCasters { get; private set; }
        public float MaxCasterReach { get; private set; }
        public Vector3 CasterBoundsMin { get; private set; }
        public Vector3 CasterBoundsMax { get; private set; }

        /// <summary>Whether the batch is listed in <see cref="StaticBatches.Batches"/> (it has members).</summary>
        public bool Listed { get; internal set; }

        internal int BoundsRevision = -1;

        internal void Measure()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var casterMin = min;
            var casterMax = max;
            float reach = 0, casterReach = 0;
            bool casters = false;
            foreach (var r in Members)
            {
                var (lo, hi) = WorldBounds(r, r.WorldMatrix);
                Take(r, lo, hi, r.BatchEntry?.Reach(r) ?? 0);
            }
            foreach (var r in Pieces)
            {
                // A piece's bounds are those of its triangles in this cell.
                var mesh = r.Mesh;
                var world = r.WorldMatrix;
                var idx = mesh.Indices;
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int t = 0; t < mesh.TriangleCount; t++)
                {
                    if (!Covers(r, t)) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        var p = Vector3.Transform(mesh.Positions[idx[t * 3 + k]], world);
                        lo = Vector3.Min(lo, p);
                        hi = Vector3.Max(hi, p);
                    }
                }
                Take(r, lo, hi, BigReach);
            }
            BoundsMin = min;
            BoundsMax = max;
            MaxMemberReach = reach;

            // One member's or piece's box and reach go into the batch's, and into its casters' when it casts.
            void Take(MeshRenderer r, Vector3 lo, Vector3 hi, float own)
            {
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
                reach = MathF.Max(reach, own);
                if (!CastsShadows(r)) return;
                casters = true;
                casterMin = Vector3.Min(casterMin, lo);
                casterMax = Vector3.Max(casterMax, hi);
                casterReach = MathF.Max(casterReach, own);
            }
            HasCasters = casters;
            CasterBoundsMin = casters ? casterMin : min;
            CasterBoundsMax = casters ? casterMax : max;
            MaxCasterReach = casterReach;
            BoundsRevision = Revision;
        }
    }
}
