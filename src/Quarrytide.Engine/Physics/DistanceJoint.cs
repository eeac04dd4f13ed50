using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// Keeps a point of this object's body within <see cref="MaxDistance"/> of a point of <see cref="ConnectedBody"/>
/// (or of a point in the world when it has none): the two may come closer freely but not move further apart, as
/// if tied with a cord. Anchors are given in each object's own space. Unlike a fixed joint the two bodies still
/// collide with each other. Main thread of the host.
/// </summary>
public sealed class DistanceJoint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor, _connectedAnchor;
    private float _maxDistance = 1f;

    internal Jitter2.Dynamics.Constraints.DistanceLimit? Limit;
    internal Rigidbody? Body1;
    internal Rigidbody? Body2;

    /// <summary>The body the cord is tied to; null ties it to <see cref="ConnectedAnchor"/> in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            Rebuild();
        }
    }

    /// <summary>Where the cord is tied on this object, in its local space (metres).</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }

    /// <summary>
    /// Where the cord is tied on the connected object, in its local space; a world point without one.
    /// </summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Rebuild(); } }

    /// <summary>The cord's length in metres (at least 1 cm).</summary>
    public float MaxDistance { get => _maxDistance; set { _maxDistance = MathF.Max(0.01f, value); Rebuild(); } }

    /// <summary>True while the limit holds in the simulation.</summary>
    public bool IsHolding => Limit != null;

    /// <summary>The anchor on this object, in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The anchor on the connected object (or the world point), in world space.</summary>
    public Vector3 ConnectedWorldAnchor =>
        _connected is { IsDestroyed: false } c ? c.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    private void Rebuild()
    {
        if (IsActiveAndEnabled) Host.Physics.Register(this);
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);
}
