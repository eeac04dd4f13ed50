using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Frontend;

/// <summary>The spinning connecting indicator: turns about the forward axis while <see cref="loading"/> is set.</summary>
public sealed class ConnectingFX : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 270f;
    public float size = 1f;
    public bool loading = true;
    public bool useSize;

    protected override void Update()
    {
        if (loading)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Host.Time.DeltaTime * MathUtil.Deg2Rad)
                * Transform.Rotation;
        if (useSize) Transform.LocalScale = new Vector3(size, size, size);
    }
}
