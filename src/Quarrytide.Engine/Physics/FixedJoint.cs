namespace Quarrytide.Engine;

/// <summary>
/// Holds this object's body rigidly to <see cref="ConnectedBody"/>, or in place in the world when it has none.
/// The two bodies stop colliding with each other while joined. When the joint's force or torque passes
/// <see cref="BreakForce"/> or <see cref="BreakTorque"/> it breaks, raises <see cref="Broken"/> and is removed.
/// </summary>
public sealed class FixedJoint : Component
{
    private Rigidbody? _connected;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;

    internal Jitter2.Dynamics.Constraints.WeldJoint? Weld;
    internal Rigidbody? Body1;
    internal Rigidbody? Body2;

    /// <summary>The body this one is held to; null holds it to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            if (IsActiveAndEnabled) Host.Physics.Register(this);
        }
    }

    /// <summary>Force in newtons that breaks the joint (infinite by default).</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = value > 0 ? value : float.PositiveInfinity; }

    /// <summary>Torque in N·m that breaks the joint (infinite by default).</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = value > 0 ? value : float.PositiveInfinity; }

    /// <summary>Force the joint carried in the last physics step.</summary>
    public float CurrentForce { get; internal set; }

    public float CurrentTorque { get; internal set; }

    /// <summary>True once broken; a broken joint holds nothing.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>True while the joint holds in the simulation.</summary>
    public bool IsHolding => Weld != null;

    /// <summary>Raised once when the joint breaks, with the force (or torque) that broke it.</summary>
    public event Action<FixedJoint, float>? Broken;

    internal void MarkBroken(float force)
    {
        IsBroken = true;
        Host.Log.Info($"Joint on {SceneObject.Name} broke at {force:F0}");
        try { Broken?.Invoke(this, force); }
        catch (Exception e) { Host.ReportException(e, $"joint break of {this}"); }
        SceneObject.Destroy(this);
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);
}
