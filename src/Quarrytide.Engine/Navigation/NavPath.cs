using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>How far a path reaches.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start is not on the map.</summary>
    Invalid,

    /// <summary>The path ends at the reachable point nearest to the wanted end.</summary>
    Partial,

    /// <summary>The path reaches the wanted end (or the walkable point next to it).</summary>
    Complete,
}

/// <summary>A path over a <see cref="NavMap"/>: its corners from start to end, at ground height.</summary>
public sealed class NavPath
{
    public NavPathStatus Status { get; internal set; }

    /// <summary>Corners from the start to the end; straight walks between them stay on walkable ground.</summary>
    public List<Vector3> Corners { get; } = new();

    /// <summary>The end that was asked for.</summary>
    public Vector3 RequestedEnd { get; internal set; }

    /// <summary>Grid cells the search took off its open list (a measure of its cost).</summary>
    public int Expanded { get; internal set; }

    /// <summary>Length along the corners, metres (horizontal).</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Corners.Count; i++)
            {
                var d = Corners[i] - Corners[i - 1];
                sum += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            }
            return sum;
        }
    }

    public void Clear()
    {
        Status = NavPathStatus.Invalid;
        Corners.Clear();
        Expanded = 0;
    }
}
