using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// The shape of one decal laid onto the surface under it: a small grid across the mark whose points are cast along
/// the decal's normal onto the colliders there. Points are kept as (across, along, height) in the decal's own frame,
/// so a decal on a moving object follows it without casting again. Grid points that find no surface facing the
/// decal (the mark hangs over an edge) are faded out instead of floating in the air.
/// </summary>
internal sealed class DecalPatch
{
    /// <summary>A surface found by a cast: whether anything was hit, where, and its normal.</summary>
    public delegate bool SurfaceCast(Vector3 origin, Vector3 direction, float distance, out Vector3 point, out Vector3 normal);

    private DecalPatch(int n, Vector3[] local, float[] alpha)
    {
        Resolution = n;
        Local = local;
        Alpha = alpha;
    }

    /// <summary>Grid points per side.</summary>
    public int Resolution { get; }

    /// <summary>Per grid point: (across, along, height above the decal's plane), in metres.</summary>
    public Vector3[] Local { get; }

    /// <summary>Per grid point: 1 where the mark lies on a surface, 0 where it hangs over nothing.</summary>
    public float[] Alpha { get; }

    /// <summary>A flat patch in the decal's plane (nothing to lay it onto).</summary>
    public static DecalPatch Flat(float size)
    {
        var local = new Vector3[4];
        float h = size * 0.5f;
        local[0] = new(-h, -h, 0);
        local[1] = new(h, -h, 0);
        local[2] = new(-h, h, 0);
        local[3] = new(h, h, 0);
        return new DecalPatch(2, local, [1, 1, 1, 1]);
    }

    /// <summary>
    /// Lays a decal of <paramref name="size"/> at <paramref name="center"/> (axes <paramref name="right"/>, <paramref name="forward"/>,
    /// surface normal <paramref name="normal"/>) onto what <paramref name="cast"/> finds. When nothing is found under the centre
    /// the decal is drawn flat, as placed.
    /// </summary>
    public static DecalPatch Build(Vector3 center, Vector3 right, Vector3 forward, Vector3 normal, float size, SurfaceCast cast)
    {
        float half = size * 0.5f;
        // Casts start this far out along the normal and look twice as far in: enough for a curve or a step under the mark.
        float reach = MathF.Max(0.05f, half);
        if (!cast(center + normal * reach, -normal, reach * 2f, out _, out _)) return Flat(size);
        // About one grid point every 10 cm, so the flat cells between points stay close to a curved surface.
        int n = Math.Clamp((int)MathF.Ceiling(size / 0.1f) + 1, 4, 12);
        var local = new Vector3[n * n];
        var alpha = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = (i / (n - 1f) * 2f - 1f) * half;
                float v = (j / (n - 1f) * 2f - 1f) * half;
                var p = center + right * u + forward * v;
                int k = j * n + i;
                if (cast(p + normal * reach, -normal, reach * 2f, out var hit, out var hitNormal) && Vector3.Dot(hitNormal, normal) > 0.2f)
                {
                    local[k] = new Vector3(u, v, Vector3.Dot(hit - center, normal));
                    alpha[k] = 1f;
                }
                else
                {
                    local[k] = new Vector3(u, v, 0);
                    alpha[k] = 0f;
                }
            }
        // Between grid points the mark is flat and would sink into a convex surface by about a quarter of the bend
        // across a cell (where the neighbours lie lower than the middle); the whole patch is lifted by that much.
        float lift = 0;
        for (int j = 0; j < n; j++)
            for (int i = 1; i + 1 < n; i++)
            {
                int k = j * n + i;
                if (alpha[k - 1] * alpha[k] * alpha[k + 1] > 0) lift = MathF.Max(lift, 2 * local[k].Z - local[k - 1].Z - local[k + 1].Z);
                int m = i * n + j;
                if (alpha[m - n] * alpha[m] * alpha[m + n] > 0) lift = MathF.Max(lift, 2 * local[m].Z - local[m - n].Z - local[m + n].Z);
            }
        lift = MathF.Min(lift * 0.25f, 0.05f);
        if (lift > 0)
            for (int k = 0; k < local.Length; k++) local[k].Z += lift;
        return new DecalPatch(n, local, alpha);
    }

    /// <summary>
    /// How much of its own opacity a decal keeps when it is the <paramref name="rank"/>-th newest (0 = newest) of the
    /// decals shown, with at most <paramref name="budget"/> shown: the oldest quarter of the budget fades out gradually
    /// and those beyond it are not drawn.
    /// </summary>
    public static float BudgetFade(int rank, int budget)
    {
        if (budget <= 0 || rank >= budget) return 0f;
        float band = MathF.Max(1f, budget * 0.25f);
        return Math.Clamp((budget - rank) / band, 0f, 1f);
    }
}

/// <summary>
/// Draws decals laid onto their surfaces. Each decal's patch is cast once and again only when the decal is moved
/// relative to its parent (a pooled mark placed anew); a moved decal also counts as the newest one again. Decals are
/// pulled a little towards the eye, which keeps them in front of their surface at every distance without changing
/// where they appear on screen.
/// </summary>
internal sealed class DecalRenderer
{
    private sealed class Entry
    {
        public required DecalPatch Patch;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public float Size;
        public E.Transform? Parent;
        public long Placed;
        public long Seen;
    }

    private readonly Dictionary<E.Decal, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<(E.Decal Decal, Entry Entry)> _shown = new();
    private long _frame;
    private long _placements;

    /// <summary>Decals drawn at most, by quality level; the oldest fade out first.</summary>
    public static int Budget(E.QualityLevel level) => level switch
    {
        E.QualityLevel.Low => 64,
        E.QualityLevel.Medium => 96,
        E.QualityLevel.High => 160,
        _ => 256,
    };

    public void Draw(E.GameHost host, E.RenderableList<E.Decal> decals, Vector3 eye, Texture2D texture)
    {
        _frame++;
        _shown.Clear();
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            var t = d.Transform;
            if (!_entries.TryGetValue(d, out var e) || e.LocalPosition != t.LocalPosition || e.LocalRotation != t.LocalRotation
                || e.Size != d.Size || !ReferenceEquals(e.Parent, t.Parent))
            {
                e = new Entry { Patch = Lay(host, d), Placed = ++_placements };
                e.LocalPosition = t.LocalPosition;
                e.LocalRotation = t.LocalRotation;
                e.Size = d.Size;
                e.Parent = t.Parent;
                _entries[d] = e;
            }
            e.Seen = _frame;
            _shown.Add((d, e));
        }
        // Decals gone since last frame are forgotten.
        if (_entries.Count > _shown.Count)
            foreach (var key in _entries.Where(kv => kv.Value.Seen != _frame).Select(kv => kv.Key).ToArray()) _entries.Remove(key);
        if (_shown.Count == 0) return;
        _shown.Sort((a, b) => b.Entry.Placed.CompareTo(a.Entry.Placed));
        int budget = Budget(host.Render.Quality);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int rank = 0; rank < _shown.Count && rank < budget; rank++)
        {
            var (d, e) = _shown[rank];
            float opacity = d.Opacity * DecalPatch.BudgetFade(rank, budget);
            if (opacity <= 0.004f) continue;
            var t = d.Transform;
            Vector3 c = t.Position, right = t.Right, fwd = t.Forward, n = t.Up;
            var color = Colors.ToRl(d.Color, opacity);
            var p = e.Patch;
            int res = p.Resolution;
            int vertices = (res - 1) * (res - 1) * 6;
            Rlgl.CheckRenderBatchLimit(vertices);
            // A change of primitive resets the batch's texture, so the texture is set after it.
            Rlgl.Begin(4); // triangles
            Rlgl.SetTexture(texture.Id);
            var world = new Vector3[p.Local.Length];
            for (int k = 0; k < world.Length; k++)
            {
                var l = p.Local[k];
                var w = c + right * l.X + fwd * l.Y + n * (l.Z + 0.001f);
                // Towards the eye by a share of the distance: depth precision falls off with distance the same way.
                var toEye = eye - w;
                float dist = toEye.Length();
                if (dist > 1e-4f) w += toEye / dist * Math.Clamp(dist * 0.002f, 0.002f, 0.6f);
                world[k] = Space.ToGpu(w);
            }
            for (int j = 0; j + 1 < res; j++)
                for (int i = 0; i + 1 < res; i++)
                {
                    int a = j * res + i, b = a + 1, cc = a + res, dd = cc + 1;
                    Vertex(world[a], p, a, res, color);
                    Vertex(world[b], p, b, res, color);
                    Vertex(world[dd], p, dd, res, color);
                    Vertex(world[a], p, a, res, color);
                    Vertex(world[dd], p, dd, res, color);
                    Vertex(world[cc], p, cc, res, color);
                }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, DecalPatch patch, int k, int res, Color color)
    {
        int i = k % res, j = k / res;
        Rlgl.Color4ub(color.R, color.G, color.B, (byte)(color.A * patch.Alpha[k]));
        Rlgl.TexCoord2f(i / (res - 1f), j / (res - 1f));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static DecalPatch Lay(E.GameHost host, E.Decal d)
    {
        var t = d.Transform;
        return DecalPatch.Build(t.Position, t.Right, t.Forward, t.Up, d.Size,
            (Vector3 origin, Vector3 direction, float distance, out Vector3 point, out Vector3 normal) =>
            {
                bool hit = host.Physics.Raycast(origin, direction, out var h, distance, E.Physics.DefaultRaycastLayers,
                    E.QueryTriggerInteraction.Ignore);
                point = h.Point;
                normal = h.Normal;
                return hit;
            });
    }
}
