using System.Numerics;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A curve through keys (x, y) with flat tangents: between two keys it eases out of the first and into the
/// second, and beyond the ends it holds the end values. Keys are read from data as [[x, y], ...] and must be
/// in increasing x.
/// </summary>
public sealed class Curve
{
    public Vector2[] keys = [];

    public Curve() { }

    public Curve(params Vector2[] keys) => this.keys = keys;

    public float Evaluate(float x)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (!(x > k[0].X)) return k[0].Y;
        if (x >= k[^1].X) return k[^1].Y;
        int i = 1;
        while (i < k.Length - 1 && x > k[i].X) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.X - a.X;
        if (span <= 0) return b.Y;
        float t = (x - a.X) / span;
        // Hermite with zero tangents at both keys.
        return a.Y + (b.Y - a.Y) * t * t * (3 - 2 * t);
    }
}
