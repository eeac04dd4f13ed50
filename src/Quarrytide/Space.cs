using System.Numerics;

namespace Quarrytide.Desktop;

/// <summary>
/// The one place where game space (left-handed, +Z forward) becomes the graphics library's space
/// (right-handed, +Z towards the viewer): the Z axis is mirrored. Points, directions and matrices all pass
/// through here; meshes are mirrored once when uploaded (<see cref="GpuMeshes"/>), which also flips their winding.
/// </summary>
internal static class Space
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGpu(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game-space object matrix (System.Numerics row vectors) as the library's matrix layout.</summary>
    public static Matrix4x4 ToGpu(Matrix4x4 gameWorld) => Matrix4x4.Transpose(Mirror * gameWorld * Mirror);

    /// <summary>A game-space object matrix in the library's space laid out column after column, as a shader reads a
    /// matrix from a vertex buffer.</summary>
    public static Matrix4x4 ToGpuColumns(Matrix4x4 gameWorld) => Mirror * gameWorld * Mirror;
}
