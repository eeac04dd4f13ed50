using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>The physics world of one host. Stepped by the host once per fixed step. Main thread only.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) => _host = host;

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }

    public void Dispose() { }
}

/// <summary>A collision shape attached to a scene object.</summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a component is told when its object starts touching another.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
