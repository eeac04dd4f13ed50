namespace Quarrytide.Engine;

/// <summary>
/// How the walkable map of a scene is made from its static colliders: the grid's cell size and the
/// tallest, steepest and highest-stepping walker it is made for. Agents of any radius use the same map.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>Edge of one grid cell in metres.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Free height a walker needs above the ground, in metres; lower overhangs block.</summary>
    public float AgentHeight { get; init; } = 2.0f;

    /// <summary>Highest step a walker climbs, in metres: lower tops count as floor, higher ones as obstacles.</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Layers whose static colliders count; all by default.</summary>
    public int LayerMask { get; init; } = ~0;

    /// <summary>Most cells along one side; a larger world gets coarser cells.</summary>
    public int MaxCellsPerSide { get; init; } = 2048;
}
