using System.Numerics;
using Quarrytide.Engine.Tests.Physics;

namespace Quarrytide.Engine.Tests.Navigation;

/// <summary>A physics scene with a height-field ground and helpers for walls, props and agents.</summary>
internal sealed class NavWorld : IDisposable
{
    private readonly PhysicsScene _scene = new("nav");

    /// <param name="size">Side of the square ground, metres, centred on the origin.</param>
    /// <param name="height">Ground height at world (x, z); flat when null.</param>
    public NavWorld(float size = 60f, Func<float, float, float>? height = null)
    {
        int samples = (int)size + 1;
        var heights = new float[samples * samples];
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z * samples + x] = height?.Invoke(x - size / 2, z - size / 2) ?? 0f;
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Center = new Vector3(-size / 2, 0, -size / 2);
        terrain.SetHeights(samples, samples, heights);
    }

    public GameHost Host => _scene.Host;
    public global::Quarrytide.Engine.Navigation Nav => global::Quarrytide.Engine.Navigation.Of(Host);
    public NavMap Map => Nav.Map ?? throw new InvalidOperationException("no map");

    public void Steps(int n) => _scene.Steps(n);

    public SceneObject Wall(Vector3 center, Vector3 size, float yaw = 0) =>
        _scene.StaticBox("Wall", center, size, rotation: MathUtil.FromEuler(0, yaw, 0));

    public Rigidbody Crate(Vector3 center, Vector3 size, float mass = 500f) => _scene.Box("Crate", center, size, mass);

    public NavAgent Agent(Vector3 feet, bool motor = false, float radius = 0.4f)
    {
        var o = new SceneObject("Agent");
        o.Transform.Position = feet;
        if (motor) o.AddComponent<CharacterMotor>().Radius = radius;
        var agent = o.AddComponent<NavAgent>();
        agent.Radius = radius;
        return agent;
    }

    /// <summary>Runs steps until the agent has stopped near its destination, or the budget ends.</summary>
    public bool WalkUntilThere(NavAgent agent, int maxSteps = 1500, Action? eachStep = null)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            Steps(1);
            eachStep?.Invoke();
            var d = agent.Destination - agent.Transform.Position;
            if (new Vector2(d.X,
                d.Z).Length() <= agent.StoppingDistance + 0.3f && agent.Velocity.Length() < 0.2f) return true;
        }
        return false;
    }

    public void Dispose() => _scene.Dispose();
}
