using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Core.Maps;

/// <summary>
/// Places copies of one template over a ring or a rectangle of the map, each standing on the ground
/// with a random turn and size, from a fixed seed so every client sees the same scenery.
/// The copies become children of this object, so hiding it (a time-of-day set) hides them all.
/// </summary>
public sealed class MapScatter : Component
{
    public string Template = "";
    public int Count = 20;
    public int Seed = 1;
    /// <summary>Ring around <see cref="Centre"/>: copies lie between these distances (when MaxRadius > 0).</summary>
    public float MinRadius = 0;
    public float MaxRadius = 0;
    /// <summary>Rectangle (x, z corners) used when no ring is set.</summary>
    public Vector2 AreaMin = new(-50, -50);
    public Vector2 AreaMax = new(50, 50);
    public Vector2 Centre = Vector2.Zero;
    public float ScaleMin = 1;
    public float ScaleMax = 1;
    public bool RandomYaw = true;
    /// <summary>Metres the copies sink into the ground (so rocks and trunks do not float on slopes).</summary>
    public float Sink = 0;
    /// <summary>Copies are kept this far from each other (0: anywhere).</summary>
    public float Spacing = 0;

    /// <summary>Where the copies were put (for tests and for placing other things clear of them).</summary>
    public List<Vector3> Placed { get; } = new();

    protected override void Start()
    {
        if (Template.Length == 0 || Count <= 0) return;
        var random = new Random(Seed);
        int attempts = 0;
        while (Placed.Count < Count && attempts++ < Count * 20)
        {
            Vector2 p;
            if (MaxRadius > 0)
            {
                float angle = (float)random.NextDouble() * MathF.Tau;
                // Uniform over the ring's area, not bunched at its inner edge.
                float r = MathF.Sqrt(Lerp(MinRadius * MinRadius, MaxRadius * MaxRadius, (float)random.NextDouble()));
                p = Centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            }
            else
                p = new Vector2(Lerp(AreaMin.X, AreaMax.X, (float)random.NextDouble()), Lerp(AreaMin.Y, AreaMax.Y, (float)random.NextDouble()));
            float yaw = RandomYaw ? (float)random.NextDouble() * 360 : 0;
            float scale = Lerp(ScaleMin, ScaleMax, (float)random.NextDouble());
            if (Spacing > 0 && Placed.Any(q => Vector2.Distance(new Vector2(q.X, q.Z), p) < Spacing)) continue;
            var position = new Vector3(p.X, MapTerrain.GroundHeight(p.X, p.Y) - Sink * scale, p.Y);
            var copy = Host.Templates.Instantiate(Template, position, MathUtil.FromEuler(0, yaw, 0), scale, SceneObject);
            if (copy == null) return; // the missing template is already in the log
            Placed.Add(position);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
