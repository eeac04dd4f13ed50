using System.Numerics;

namespace Quarrytide.Engine;

public sealed partial class NavMap
{
    /// <summary>Most cells a search takes off its open list before it settles for the nearest point it
    /// reached.</summary>
    public const int DefaultSearchLimit = 60000;

    // Neighbours: four straight moves (cost 10), then four diagonal ones (cost 14).
    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];
    private static readonly int[] StepCost = [10, 10, 10, 10, 14, 14, 14, 14];
    private const byte StartMark = 8;

    private readonly SearchScratch _search;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();

    /// <summary>Per-map working state of the search, reused from one search to the next. One packed array keeps a
    /// search's memory traffic low on big maps: cost so far and, in <c>Mark</c>, the search that wrote it, whether
    /// the cell is closed and the direction it was entered from.</summary>
    private sealed class SearchScratch(int cells)
    {
        public readonly Node[] Nodes = new Node[cells];
        public readonly Buckets Open = new();
        public int Generation;
    }

    private struct Node
    {
        public int G;
        public int Mark; // generation << 5 | closed << 4 | direction
    }

    /// <summary>
    /// Finds a path for a walker of <paramref name="radius"/> metres from <paramref name="start"/> to
    /// <paramref name="end"/> into <paramref name="path"/>: the shortest over the grid, then pulled straight
    /// wherever the walker can see past a corner. An end that cannot be reached gives a partial path to the
    /// reachable point nearest to it. Returns the path's status.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, float radius, NavPath path,
        int searchLimit = DefaultSearchLimit)
    {
        path.Clear();
        path.RequestedEnd = end;
        int need = Need(radius);
        if (!StartCell(start, need, out int from)) return path.Status = NavPathStatus.Invalid;
        bool goalOnMap = GoalCell(end, need, out int goal);
        if (!goalOnMap)
        {
            int gx = Math.Clamp((int)MathF.Floor((end.X - Origin.X) / CellSize), 0, Width - 1);
            int gz = Math.Clamp((int)MathF.Floor((end.Z - Origin.Y) / CellSize), 0, Depth - 1);
            goal = gz * Width + gx;
        }
        int reached = Search(from, goal, need, searchLimit, out int expanded);
        path.Expanded = expanded;
        bool complete = goalOnMap && reached == goal;

        _raw.Clear();
        _raw.Add(OnGround(start));
        CornersOf(from, reached);
        if (complete)
        {
            bool inGoalCell = TryCell(end.X, end.Z, out int ex, out int ez) && ez * Width + ex == goal;
            var last = inGoalCell ? end : CellCenter(goal % Width, goal / Width);
            _raw.Add(OnGround(last));
        }
        else if (reached != from) _raw.Add(CellCenter(reached % Width, reached / Width));
        Pull(_raw, need, path.Corners);
        return path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// Whether a walker of <paramref name="radius"/> can walk straight from <paramref name="from"/> to
    /// <paramref name="to"/>; when not, <paramref name="hit"/> is the first point where it cannot go on.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, float radius, out Vector3 hit)
    {
        bool clear = Walk(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), Need(radius), out var stop);
        hit = clear ? to : OnGround(new Vector3(stop.X, from.Y, stop.Y));
        return clear;
    }

    private Vector3 OnGround(Vector3 p) => TryGroundHeight(p.X, p.Z, out float h) ? new Vector3(p.X, h, p.Z) : p;

    private bool StartCell(Vector3 p, int need, out int cell)
    {
        if (TryCell(p.X, p.Z, out int cx, out int cz) && Clear[cz * Width + cx] >= need)
        {
            cell = cz * Width + cx;
            return true;
        }
        return NearestWalkable(p, 3f, need, out cell);
    }

    private bool GoalCell(Vector3 p, int need, out int cell)
    {
        if (TryCell(p.X, p.Z, out int cx, out int cz) && Clear[cz * Width + cx] >= need)
        {
            cell = cz * Width + cx;
            return true;
        }
        return NearestWalkable(p, 4f, need, out cell);
    }

    private int Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? 10 * dx + 4 * dz : 10 * dz + 4 * dx;
    }

    /// <summary>A* over the grid; returns the goal, or the reached cell nearest to it when the goal is out of
    /// reach.</summary>
    private int Search(int from, int goal, int need, int limit, out int expanded)
    {
        var s = _search;
        if (++s.Generation >= 1 << 26)
        {
            Array.Clear(s.Nodes);
            s.Generation = 1;
        }
        int gen = s.Generation;
        int open = gen << 5, closed = open | 0x10;
        var nodes = s.Nodes;
        var clear = Clear;
        int w = Width;
        int gx = goal % w, gz = goal / w;
        Span<int> offsets = stackalloc int[8];
        for (int k = 0; k < 8; k++) offsets[k] = StepZ[k] * w + StepX[k];

        var queue = s.Open;
        queue.Reset();
        nodes[from].G = 0;
        nodes[from].Mark = open | StartMark;
        int h0 = Heuristic(from % w, from / w, gx, gz);
        queue.Push(h0, from);
        int best = from, bestH = h0;
        expanded = 0;
        while (queue.TryPop(out int c))
        {
            ref var node = ref nodes[c];
            if ((node.Mark & ~0xF) == closed) continue;
            node.Mark |= 0x10;
            int x = c % w, z = c / w;
            int h = Heuristic(x, z, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = c;
            }
            if (c == goal) return goal;
            if (++expanded > limit) break;
            int gc = node.G;
            for (int k = 0; k < 8; k++)
            {
                int n = c + offsets[k];
                if (clear[n] < need) continue;
                // No cutting corners: a diagonal move needs both straight neighbours free.
                if (k >= 4 && (clear[c + StepX[k]] < need || clear[c + StepZ[k] * w] < need)) continue;
                int ng = gc + StepCost[k];
                ref var next = ref nodes[n];
                int mark = next.Mark & ~0xF;
                if (mark == closed || (mark == open && ng >= next.G)) continue;
                next.G = ng;
                next.Mark = open | k;
                queue.Push(ng + Heuristic(x + StepX[k], z + StepZ[k], gx, gz), n);
            }
        }
        return best;
    }

    /// <summary>
    /// The open list: one bucket per whole cost estimate in a ring, each a stack, so that among equal estimates
    /// the cell added last (the one nearest to the goal, on open ground) comes out first. Estimates more than a
    /// ring's length above the lowest one wait in the ring's last bucket.
    /// </summary>
    private sealed class Buckets
    {
        private const int Ring = 8192;
        private readonly int[] _head = new int[Ring];
        private int[] _cell = new int[4096];
        private int[] _next = new int[4096];
        private int _used, _live, _cursor;

        public void Reset()
        {
            Array.Fill(_head, -1);
            _used = _live = 0;
            _cursor = -1;
        }

        public void Push(int f, int cell)
        {
            if (_cursor < 0 || f < _cursor) _cursor = f;
            else if (f >= _cursor + Ring) f = _cursor + Ring - 1;
            if (_used == _cell.Length)
            {
                Array.Resize(ref _cell, _used * 2);
                Array.Resize(ref _next, _used * 2);
            }
            int b = f & (Ring - 1);
            _cell[_used] = cell;
            _next[_used] = _head[b];
            _head[b] = _used++;
            _live++;
        }

        public bool TryPop(out int cell)
        {
            cell = -1;
            if (_live == 0) return false;
            while (_head[_cursor & (Ring - 1)] < 0) _cursor++;
            int b = _cursor & (Ring - 1);
            int e = _head[b];
            _head[b] = _next[e];
            _live--;
            cell = _cell[e];
            return true;
        }
    }

    /// <summary>Adds the cells where the found path turns, from the start to <paramref name="end"/>, to the raw
    /// corners.</summary>
    private void CornersOf(int from, int end)
    {
        var nodes = _search.Nodes;
        _cells.Clear();
        for (int c = end; ;)
        {
            _cells.Add(c);
            int k = nodes[c].Mark & 0x0F;
            if (k == StartMark || c == from) break;
            c -= StepZ[k] * Width + StepX[k];
        }
        // _cells runs from the end back to the start; keep the cells where the direction changes.
        for (int i = _cells.Count - 2; i >= 1; i--)
        {
            int kin = nodes[_cells[i]].Mark & 0x0F, kout = nodes[_cells[i - 1]].Mark & 0x0F;
            if (kin != kout) _raw.Add(CellCenter(_cells[i] % Width, _cells[i] / Width));
        }
    }

    /// <summary>String pulling: from each kept corner, goes straight to the farthest later corner in plain
    /// sight.</summary>
    private void Pull(List<Vector3> raw, int need, List<Vector3> into)
    {
        into.Clear();
        if (raw.Count == 0) return;
        into.Add(raw[0]);
        int anchor = 0;
        while (anchor < raw.Count - 1)
        {
            int next = anchor + 1;
            var a = new Vector2(raw[anchor].X, raw[anchor].Z);
            while (next + 1 < raw.Count && Walk(a, new Vector2(raw[next + 1].X, raw[next + 1].Z), need, out _)) next++;
            into.Add(raw[next]);
            anchor = next;
        }
    }

    /// <summary>Walks the cells under the segment a–b (every cell it touches); false at the first one a walker of
    /// clearance <paramref name="need"/> may not enter, with <paramref name="stop"/> the point where it enters
    /// it.</summary>
    private bool Walk(Vector2 a, Vector2 b, int need, out Vector2 stop)
    {
        stop = a;
        float fx = (a.X - Origin.X) / CellSize, fz = (a.Y - Origin.Y) / CellSize;
        float tx = (b.X - Origin.X) / CellSize, tz = (b.Y - Origin.Y) / CellSize;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!Free(ix, iz, need)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float deltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float deltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float maxX = sx > 0 ? (ix + 1 - fx) * deltaX : sx < 0 ? (fx - ix) * deltaX : float.PositiveInfinity;
        float maxZ = sz > 0 ? (iz + 1 - fz) * deltaZ : sz < 0 ? (fz - iz) * deltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        for (int i = 0; i < steps; i++)
        {
            float t;
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                // Through a grid corner: both cells beside it count.
                t = maxX;
                if (!Free(ix + sx, iz, need) || !Free(ix, iz + sz, need)) return Stopped(a, b, t, out stop);
                ix += sx;
                iz += sz;
                maxX += deltaX;
                maxZ += deltaZ;
                i++;
            }
            else if (maxX < maxZ)
            {
                t = maxX;
                ix += sx;
                maxX += deltaX;
            }
            else
            {
                t = maxZ;
                iz += sz;
                maxZ += deltaZ;
            }
            if (!Free(ix, iz, need)) return Stopped(a, b, t, out stop);
        }
        stop = b;
        return true;
    }

    private static bool Stopped(Vector2 a, Vector2 b, float t, out Vector2 stop)
    {
        stop = Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        return false;
    }

    private bool Free(int x, int z, int need) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && Clear[z * Width + x] >= need;
}
