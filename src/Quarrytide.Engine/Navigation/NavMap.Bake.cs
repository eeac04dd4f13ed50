using System.Numerics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

public sealed partial class NavMap
{
    private const byte Solid = 1;  // an obstacle stands in the cell, or it has no ground
    private const byte Steep = 2;  // too steep, beside a drop, or at the grid's edge

    /// <summary>A piece of a static collider over one cell: the cell and the heights the piece spans there.</summary>
    private readonly record struct Span(int Cell, float Low, float High);

    private readonly List<Span> _spans = new();

    /// <summary>
    /// Makes the map of the world's static geometry: the grid covers the height fields (or, without any, every
    /// static solid collider); null when the world has nothing to stand on.
    /// </summary>
    internal static NavMap? Bake(PhysicsWorld world, NavBakeSettings settings)
    {
        var statics = world.StaticColliders;
        Vector3? min = null, max = null;
        bool terrain = statics.Any(c => c is TerrainCollider && Counts(c, settings));
        foreach (var c in statics)
        {
            if (!Counts(c, settings) || (terrain && c is not TerrainCollider)) continue;
            var b = c.Bounds;
            min = min is { } m ? Vector3.Min(m, b.Min) : b.Min;
            max = max is { } n ? Vector3.Max(n, b.Max) : b.Max;
        }
        if (min is not { } lo || max is not { } hi) return null;
        float cell = settings.CellSize > 0.05f ? settings.CellSize : 0.05f;
        float side = MathF.Max(hi.X - lo.X, hi.Z - lo.Z);
        int limit = Math.Max(16, settings.MaxCellsPerSide);
        if (side / cell > limit - 2) cell = side / (limit - 2);
        // One cell of border all round: it is never walkable, so searches need no bounds checks.
        var origin = new Vector2(lo.X - cell, lo.Z - cell);
        int width = (int)MathF.Ceiling((hi.X - lo.X) / cell) + 2;
        int depth = (int)MathF.Ceiling((hi.Z - lo.Z) / cell) + 2;
        var map = new NavMap(settings, origin, Math.Max(width, 3), Math.Max(depth, 3), cell);
        map.BakeCells(statics, 0, 0, map.Width - 1, map.Depth - 1);
        map.MarkSteep(0, 0, map.Width - 1, map.Depth - 1);
        map.ComputeClearance(0, 0, map.Width - 1, map.Depth - 1);
        return map;
    }

    /// <summary>Makes the map again where static geometry changed inside the world box (min, max).</summary>
    internal void Rebake(PhysicsWorld world, Vector3 min, Vector3 max)
    {
        float e = CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - e - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Z - e - Origin.Y) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + e - Origin.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + e - Origin.Y) / CellSize));
        if (x0 > x1 || z0 > z1) return;
        Version++;
        BakeCells(world.StaticColliders, x0, z0, x1, z1);
        MarkSteep(Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), Math.Min(Width - 1, x1 + 1), Math.Min(Depth - 1, z1 + 1));
        ComputeClearance(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
    }

    private static bool Counts(Collider c, NavBakeSettings s) =>
        !c.IsTrigger && !c.IsDestroyed && c.SceneObjectOrNull is { } o && (s.LayerMask & (1 << o.Layer)) != 0;

    /// <summary>Ground heights and obstacles of the cells x0..x1, z0..z1 (inclusive).</summary>
    private void BakeCells(IReadOnlyList<Collider> statics, int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                Ground[z * Width + x] = float.NaN;
                Flags[z * Width + x] = 0;
            }
        float rx0 = Origin.X + x0 * CellSize, rz0 = Origin.Y + z0 * CellSize;
        float rx1 = Origin.X + (x1 + 1) * CellSize, rz1 = Origin.Y + (z1 + 1) * CellSize;
        float inflate = CellSize * 0.5f;
        _spans.Clear();
        foreach (var c in statics)
        {
            if (!Counts(c, Settings)) continue;
            var b = c.Bounds;
            if (b.Max.X + inflate < rx0 || b.Min.X - inflate > rx1
                || b.Max.Z + inflate < rz0 || b.Min.Z - inflate > rz1) continue;
            int cx0 = Math.Max(x0, (int)MathF.Floor((b.Min.X - inflate - Origin.X) / CellSize));
            int cz0 = Math.Max(z0, (int)MathF.Floor((b.Min.Z - inflate - Origin.Y) / CellSize));
            int cx1 = Math.Min(x1, (int)MathF.Floor((b.Max.X + inflate - Origin.X) / CellSize));
            int cz1 = Math.Min(z1, (int)MathF.Floor((b.Max.Z + inflate - Origin.Y) / CellSize));
            var column = ColumnTest.For(c, c is TerrainCollider ? 0 : inflate);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    float wx = Origin.X + (x + 0.5f) * CellSize, wz = Origin.Y + (z + 0.5f) * CellSize;
                    if (!column.Span(wx, wz, b, out float low, out float high)) continue;
                    int i = z * Width + x;
                    if (c is TerrainCollider)
                    {
                        // Height fields are the ground itself: the highest one under a cell wins.
                        if (float.IsNaN(Ground[i]) || high > Ground[i]) Ground[i] = high;
                    }
                    else _spans.Add(new Span(i, low, high));
                }
        }

        // Without a height field under it the lowest top in a cell is its ground (a floor slab, say).
        const byte noField = 0x80;
        foreach (var s in _spans)
            if (float.IsNaN(Ground[s.Cell])) Flags[s.Cell] |= noField;
        foreach (var s in _spans)
            if ((Flags[s.Cell] & noField) != 0 && (float.IsNaN(Ground[s.Cell]) || s.High < Ground[s.Cell]))
                Ground[s.Cell] = s.High;
        foreach (var s in _spans) Flags[s.Cell] &= unchecked((byte)~noField);

        // Low tops standing on the ground are floor (roads, runways, hangar floors): the walker steps onto them.
        float step = Settings.StepHeight;
        for (int pass = 0; pass < 2; pass++)
            foreach (var s in _spans)
            {
                float g = Ground[s.Cell];
                if (s.High > g && s.High <= g + step && s.Low <= g + step) Ground[s.Cell] = s.High;
            }

        // Anything else between a step above the ground and the walker's head is in the way.
        float head = Settings.AgentHeight;
        foreach (var s in _spans)
        {
            float g = Ground[s.Cell];
            if (float.IsNaN(g) || (s.High > g + step + 1e-3f && s.Low < g + head)) Flags[s.Cell] |= Solid;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (float.IsNaN(Ground[z * Width + x])) Flags[z * Width + x] |= Solid;
        _spans.Clear();
    }

    /// <summary>Marks the cells of x0..x1, z0..z1 that are too steep, beside a drop or on the grid's edge.</summary>
    private void MarkSteep(int x0, int z0, int x1, int z1)
    {
        float tan = MathF.Tan(Math.Clamp(Settings.MaxSlope, 0f, 89f) * MathUtil.Deg2Rad);
        float drop = Settings.StepHeight + CellSize * tan;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                Flags[i] &= unchecked((byte)~Steep);
                if (x == 0 || z == 0 || x == Width - 1 || z == Depth - 1)
                {
                    Flags[i] |= Steep;
                    continue;
                }
                float h = Ground[i];
                if (float.IsNaN(h)) continue;
                float l = Ground[i - 1], r = Ground[i + 1], d = Ground[i - Width], u = Ground[i + Width];
                if (float.IsNaN(l) || float.IsNaN(r) || float.IsNaN(d) || float.IsNaN(u)
                    || MathF.Abs(l - h) > drop || MathF.Abs(r - h) > drop
                    || MathF.Abs(d - h) > drop || MathF.Abs(u - h) > drop)
                {
                    Flags[i] |= Steep;
                    continue;
                }
                float gx = (r - l) / (2 * CellSize), gz = (u - d) / (2 * CellSize);
                if (gx * gx + gz * gz > tan * tan) Flags[i] |= Steep;
            }
    }

    /// <summary>
    /// Clearance (chamfer distance to the nearest blocked cell, tenths of a cell) of x0..x1, z0..z1. Cells up
    /// to the largest clearance away see the change, so the distances are worked out over a wider box and
    /// written back for the box and its surroundings.
    /// </summary>
    private void ComputeClearance(int x0, int z0, int x1, int z1)
    {
        const int reach = MaxClearance / 10 + 1;
        int wx0 = Math.Max(0, x0 - reach), wz0 = Math.Max(0, z0 - reach);
        int wx1 = Math.Min(Width - 1, x1 + reach), wz1 = Math.Min(Depth - 1, z1 + reach);
        int ex0 = Math.Max(0, wx0 - reach), ez0 = Math.Max(0, wz0 - reach);
        int ex1 = Math.Min(Width - 1, wx1 + reach), ez1 = Math.Min(Depth - 1, wz1 + reach);
        int w = ex1 - ex0 + 1, d = ez1 - ez0 + 1;
        var dist = new int[w * d];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
                dist[z * w + x] = Flags[(z + ez0) * Width + x + ex0] != 0 ? 0 : MaxClearance;
        const int o = 10, g = 14;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                int v = dist[i];
                if (v == 0) continue;
                if (x > 0) v = Math.Min(v, dist[i - 1] + o);
                if (z > 0)
                {
                    v = Math.Min(v, dist[i - w] + o);
                    if (x > 0) v = Math.Min(v, dist[i - w - 1] + g);
                    if (x < w - 1) v = Math.Min(v, dist[i - w + 1] + g);
                }
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                int v = dist[i];
                if (v == 0) continue;
                if (x < w - 1) v = Math.Min(v, dist[i + 1] + o);
                if (z < d - 1)
                {
                    v = Math.Min(v, dist[i + w] + o);
                    if (x < w - 1) v = Math.Min(v, dist[i + w + 1] + g);
                    if (x > 0) v = Math.Min(v, dist[i + w - 1] + g);
                }
                dist[i] = v;
            }
        for (int z = wz0; z <= wz1; z++)
            for (int x = wx0; x <= wx1; x++)
                Clear[z * Width + x] = (byte)Math.Min(MaxClearance, dist[(z - ez0) * w + x - ex0]);
    }

    /// <summary>Where a collider is in one vertical column of the world: exact for boxes, spheres and upright
    /// round shapes, by casting rays at its own shapes otherwise.</summary>
    private readonly struct ColumnTest
    {
        private readonly Collider _c;
        private readonly int _kind; // 0 rays, 1 box, 2 sphere, 3 upright cylinder, 4 upright capsule, 5 height field
        private readonly Vector3 _center;
        private readonly Quaternion _inverse;
        private readonly Vector3 _half;
        private readonly float _radius, _halfLength;

        private readonly float _grow;

        private ColumnTest(Collider c, int kind, Vector3 center = default, Quaternion inverse = default,
            Vector3 half = default, float radius = 0, float halfLength = 0, float grow = 0)
        {
            _grow = grow;
            _c = c;
            _kind = kind;
            _center = center;
            _inverse = inverse;
            _half = half;
            _radius = radius;
            _halfLength = halfLength;
        }

        public static ColumnTest For(Collider c, float inflate)
        {
            var t = c.Transform;
            var scale = t.LossyScale;
            var rotation = t.Rotation;
            var center = t.Position + Vector3.Transform(c.Center * scale, rotation);
            switch (c)
            {
                case BoxCollider box:
                {
                    // Grown sideways only, so that a slab's top stays where it is.
                    var r = Quaternion.Normalize(rotation);
                    var grow = new Vector3(Sideways(r, Vector3.UnitX), Sideways(r, Vector3.UnitY),
                        Sideways(r, Vector3.UnitZ)) * inflate;
                    return new ColumnTest(c, 1, center, Quaternion.Conjugate(r),
                        Vector3.Abs(box.Size * scale) * 0.5f + grow);
                }
                case SphereCollider sphere:
                {
                    var s = Vector3.Abs(scale);
                    float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                    return new ColumnTest(c, 2, center, radius: r, grow: inflate);
                }
                case AxialCollider axial:
                {
                    var local = axial.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    var axis = Vector3.Transform(local, rotation);
                    if (MathF.Abs(axis.Y) < 0.999f) return new ColumnTest(c, 0);
                    var s = Vector3.Abs(scale);
                    float radial = axial.Direction switch
                    {
                        0 => MathF.Max(s.Y, s.Z),
                        2 => MathF.Max(s.X, s.Y),
                        _ => MathF.Max(s.X, s.Z),
                    };
                    float along = axial.Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
                    float r = axial.Radius * radial, h = axial.Height * along;
                    return axial is CapsuleCollider
                        ? new ColumnTest(c, 4, center, radius: r, halfLength: MathF.Max(h / 2 - r, 0), grow: inflate)
                        : new ColumnTest(c, 3, center, radius: r, halfLength: h / 2, grow: inflate);
                }
                case TerrainCollider when MathF.Abs(rotation.W) > 0.99999f && MathF.Abs(scale.X - 1) < 1e-4f
                                          && MathF.Abs(scale.Z - 1) < 1e-4f:
                    return new ColumnTest(c, 5, t.Position, half: scale);
                default:
                    return new ColumnTest(c, 0);
            }
        }

        /// <summary>The heights the collider spans over world (x, z); false when it is not there.</summary>
        public bool Span(float x, float z, Bounds bounds, out float low, out float high)
        {
            low = high = 0;
            switch (_kind)
            {
                case 1:
                {
                    var o = Vector3.Transform(new Vector3(x, 0, z) - _center, _inverse);
                    var d = Vector3.Transform(Vector3.UnitY, _inverse);
                    float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                    if (!Slab(o.X, d.X, _half.X, ref t0, ref t1) || !Slab(o.Y, d.Y, _half.Y, ref t0, ref t1)
                        || !Slab(o.Z, d.Z, _half.Z, ref t0, ref t1)) return false;
                    low = t0;
                    high = t1;
                    return true;
                }
                case 2:
                case 3:
                case 4:
                {
                    // The column is grown sideways: it meets the shape where the shape comes within the growth.
                    float dx = x - _center.X, dz = z - _center.Z;
                    float apart = MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - _grow);
                    float q = _radius * _radius - apart * apart;
                    if (q < 0) return false;
                    float round = _kind == 3 ? 0 : MathF.Sqrt(q);
                    low = _center.Y - _halfLength - round;
                    high = _center.Y + _halfLength + round;
                    return true;
                }
                case 5:
                {
                    var terrain = (TerrainCollider)_c;
                    if (!terrain.TryHeight(x - _center.X, z - _center.Z, out float h)) return false;
                    low = high = _center.Y + h * _half.Y;
                    return true;
                }
                default:
                    return Rays(x, z, bounds, out low, out high);
            }
        }

        /// <summary>How much a box axis lies across the vertical: 1 for a level axis, 0 for an upright one.</summary>
        private static float Sideways(Quaternion rotation, Vector3 axis)
        {
            float y = Vector3.Transform(axis, rotation).Y;
            return MathF.Sqrt(MathF.Max(0, 1 - y * y));
        }

        private static bool Slab(float o, float d, float half, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-7f) return MathF.Abs(o) <= half;
            float a = (-half - o) / d, b = (half - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            return t0 <= t1;
        }

        private bool Rays(float x, float z, Bounds bounds, out float low, out float high)
        {
            low = high = 0;
            float top = bounds.Max.Y + 1, bottom = bounds.Min.Y - 1, length = top - bottom;
            var down = new JVector(0, -length, 0);
            var up = new JVector(0, length, 0);
            var from = new JVector(x, top, z);
            var below = new JVector(x, bottom, z);
            bool hit = false;
            float hi = float.NegativeInfinity, lo = float.PositiveInfinity;
            foreach (var shape in _c.Shapes)
            {
                if (shape.RayCast(in from, in down, out _, out float lambda))
                {
                    hit = true;
                    hi = MathF.Max(hi, top - lambda * length);
                    // A shape met from above but not from below (one-sided triangles) reaches down to its bounds.
                    lo = shape.RayCast(in below, in up, out _, out float back)
                        ? MathF.Min(lo, bottom + back * length)
                        : MathF.Min(lo, bounds.Min.Y);
                }
            }
            if (!hit) return false;
            low = lo;
            high = hi;
            return true;
        }
    }
}
