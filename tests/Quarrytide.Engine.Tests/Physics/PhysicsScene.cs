/*
 * Sets up a GameHost with a fixed clock and no output, and enters its scope so that tests can
 * create scene objects without passing the host around. The builder methods place an object first
 * and then add its collider, plus a Rigidbody where it should move. Tests advance time through
 * Steps and must dispose the scene at the end. ContactLog is a component that turns callbacks into
 * text entries that a test can compare or count.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

/// <summary>A headless host with helpers that build small physics scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(string name = "physics")
    {
        // 50 frames per second: one physics step per frame.
        Host = new GameHost(new HostOptions { Name = name, Clock = new FixedClock(0.02), Output = TextWriter.Null });
        Layers.Register(Host);
        Scope = Host.Enter();
    }

    public GameHost Host { get; }
    private GameHost.HostScope Scope { get; }
    public PhysicsWorld World => Host.Physics;

    /// <summary>
    /// Each frame is 0.02 s, so Steps(50) simulates one second.
    /// </summary>
    public void Steps(int n) => Host.RunFrames(n);

    public SceneObject Ground(float size = 60f, float top = 0f, int layer = Layers.Ground)
    {
        var o = new SceneObject("Ground") { Layer = layer };
        // The slab is 1 m thick, so its centre goes half a metre below the wanted top: top = 0
        // spans -1 to 0.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        // A null rotation leaves the object's own rotation untouched.
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The position is the centre of the box, so a unit box resting on ground at 0 has y = 0.5.
    /// Without a size it is a 1 m cube.
    /// </summary>
    public Rigidbody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose()
    {
        // Undoes the constructor in reverse: the scope is left before the host it belongs to is
        // disposed.
        Scope.Dispose();
        Host.Dispose();
    }
}

/// <summary>Records the trigger and collision callbacks its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Filled only by OnCollisionEnter, so entry k belongs to the k-th "hit" line in Events, not to
    /// Events[k].
    /// </summary>
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.SceneObject.Name);
        Collisions.Add(collision);
    }

    /// <summary>
    /// Matches the whole entry, such as "enter Ball". Stay entries are added once per callback, so
    /// their count grows with time in contact.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
