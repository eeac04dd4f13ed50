using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// Moves an upright capsule whose bottom is at the object's origin: it walks at <see cref="WalkVelocity"/>
/// (world space, horizontal), slides along walls, climbs steps up to <see cref="StepOffset"/> and slopes up
/// to <see cref="SlopeLimit"/>, keeps to the ground when walking down, jumps when asked while grounded and
/// crouches while <see cref="Crouch"/> is set (standing up again only where there is room). The capsule is
/// a kinematic body, so it pushes loose props and is seen by ray casts and triggers.
/// </summary>
public sealed class CharacterMotor : Component
{
    public float Radius { get; set; } = 0.3f;
    public float Height { get; set; } = 1.8f;
    public float CrouchHeight { get; set; } = 1.0f;

    /// <summary>Highest step climbed without jumping, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable ground in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Loose bodies lighter than this (kg) do not stop the walk; the capsule shoves them aside.</summary>
    public float PushMassLimit { get; set; } = 60f;

    /// <summary>Gap kept to surfaces.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Height of a jump in metres.</summary>
    public float JumpHeight { get; set; } = 1.2f;

    public float GravityScale { get; set; } = 1f;

    /// <summary>Wanted horizontal velocity in m/s, world space; its vertical part is ignored.</summary>
    public Vector3 WalkVelocity { get; set; }

    /// <summary>Crouches while true.</summary>
    public bool Crouch { get; set; }

    public bool IsGrounded { get; private set; }
    public bool IsCrouching { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? Ground { get; private set; }

    /// <summary>Velocity of the last step, m/s.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Capsule height now (standing or crouched).</summary>
    public float CurrentHeight { get; private set; }

    /// <summary>True when the last step's horizontal move was stopped by something.</summary>
    public bool HitWall { get; private set; }

    private float _verticalSpeed;
    private bool _jumpRequested;
    private bool _launch;

    /// <summary>Vertical speed in m/s (positive up). Setting it leaves the ground at the next physics step
    /// when upward (thrusters, lifts) and replaces the fall speed otherwise.</summary>
    public float VerticalSpeed
    {
        get => _verticalSpeed;
        set
        {
            _verticalSpeed = value;
            _launch = value > 0;
        }
    }
    private Rigidbody? _rb;
    private CapsuleCollider? _capsule;

    /// <summary>Walks along a world direction (flattened) at a speed.</summary>
    public void Walk(Vector3 worldDirection, float speed)
    {
        var flat = new Vector3(worldDirection.X, 0, worldDirection.Z);
        WalkVelocity = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) * speed : Vector3.Zero;
    }

    /// <summary>Asks for a jump at the next physics step; it happens only when grounded then.</summary>
    public void Jump() => _jumpRequested = true;

    /// <summary>Moves the capsule by an offset at once (sweeping), e.g. for knock-backs.</summary>
    public void Move(Vector3 offset)
    {
        var pos = Slide(Transform.Position, offset, horizontalOnly: false, out _);
        Transform.Position = pos;
    }

    protected internal override void OnEnable()
    {
        CurrentHeight = Height;
        _capsule = GetComponent<CapsuleCollider>() ?? SceneObject.AddComponent<CapsuleCollider>();
        _rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        _rb.IsKinematic = true;
        _rb.UseGravity = false;
        _rb.FreezeRotation = true;
        ShapeCapsule(CurrentHeight);
        if (!Host.Physics.Motors.Contains(this)) Host.Physics.Motors.Add(this);
    }

    protected internal override void OnDisable() => Host.Physics.Motors.Remove(this);

    private void ShapeCapsule(float height)
    {
        if (_capsule == null) return;
        _capsule.Direction = 1;
        _capsule.Radius = Radius;
        _capsule.Height = height;
        _capsule.Center = new Vector3(0, height / 2, 0);
    }

    private float HalfLength(float height) => MathF.Max(height / 2 - Radius, 0.001f);

    private Vector3 CapsuleCenter(Vector3 feet, float height) => feet + new Vector3(0, height / 2, 0);

    private int Mask => Host.Physics.LayerCollision.MaskFor(SceneObject.Layer);

    private Jitter2.Dynamics.RigidBody? OwnBody => _rb?.Body;

    private bool Walkable(Vector3 n) => n.Y >= MathF.Cos(SlopeLimit * MathUtil.Deg2Rad) - 1e-4f;

    internal void Simulate(float dt)
    {
        var world = Host.Physics;
        var start = Transform.Position;
        var pos = start;

        // Crouch and stand up (only where the standing capsule fits).
        float wanted = Crouch ? MathF.Min(CrouchHeight, Height) : Height;
        if (wanted > CurrentHeight &&
            world.CapsuleOverlaps(CapsuleCenter(pos, wanted) + new Vector3(0, SkinWidth, 0), Radius - SkinWidth, HalfLength(wanted), Mask, OwnBody))
            wanted = CurrentHeight;
        if (wanted != CurrentHeight || (_capsule != null && (_capsule.Radius != Radius || _capsule.Height != CurrentHeight)))
        {
            CurrentHeight = wanted;
            ShapeCapsule(wanted);
        }
        IsCrouching = CurrentHeight < Height - 1e-3f;

        float g = world.Gravity.Y * GravityScale;
        bool jumped = false;
        if (_jumpRequested)
        {
            _jumpRequested = false;
            if (IsGrounded && g < 0)
            {
                _verticalSpeed = MathF.Sqrt(2 * -g * JumpHeight);
                jumped = true;
            }
        }
        if (_launch)
        {
            _launch = false;
            jumped = true;
        }
        bool wasGrounded = IsGrounded && !jumped;
        if (wasGrounded) _verticalSpeed = 0;
        else _verticalSpeed += g * dt;

        // Horizontal move, with a climb over steps when plain sliding is blocked.
        var walk = new Vector3(WalkVelocity.X, 0, WalkVelocity.Z) * dt;
        HitWall = false;
        if (walk.LengthSquared() > 1e-12f)
        {
            var slid = Slide(pos, walk, horizontalOnly: true, out bool blocked);
            if (blocked && wasGrounded && StepOffset > 0)
            {
                var stepped = TryStep(pos, walk);
                if (stepped is { } s && Flat(s - pos).LengthSquared() > Flat(slid - pos).LengthSquared() + 1e-8f)
                {
                    slid = s;
                    blocked = Flat(s - pos).Length() < walk.Length() * 0.9f;
                }
            }
            HitWall = blocked;
            pos = slid;
        }

        // Vertical move: fall or rise, and keep to the ground when walking down.
        float dy = _verticalSpeed * dt;
        IsGrounded = false;
        Ground = null;
        if (dy <= 0)
        {
            float probe = wasGrounded ? MathF.Min(dy, -StepOffset) : dy;
            probe -= SkinWidth;
            // The sweep starts a little above the feet: a capsule resting exactly on a surface (placed there,
            // or sunk into it by rounding) would otherwise start inside it, miss it and fall through.
            float lift = SkinWidth * 2;
            float reach = lift - probe;
            if (world.CapsuleSweep(CapsuleCenter(pos, CurrentHeight) + new Vector3(0, lift, 0), Radius, HalfLength(CurrentHeight),
                    new Vector3(0, -reach, 0), Mask, OwnBody, out var hitCollider, out var hitPoint, out var n, out var fraction)
                && StandsOn(pos, hitPoint, ref n))
            {
                float drop = MathF.Max(-lift, fraction * reach - lift - SkinWidth);
                pos.Y -= drop;
                IsGrounded = true;
                Ground = hitCollider;
                GroundNormal = n;
                _verticalSpeed = 0;
            }
            else if (hitCollider != null)
            {
                // Too steep to stand on: slide down along it.
                pos = Slide(pos, new Vector3(0, dy, 0), horizontalOnly: false, out _);
                GroundNormal = Vector3.UnitY;
            }
            else
            {
                pos.Y += dy; // walked off an edge or falling freely
                GroundNormal = Vector3.UnitY;
            }
        }
        else
        {
            var before = pos;
            pos = Slide(pos, new Vector3(0, dy, 0), horizontalOnly: false, out bool ceiling);
            if (ceiling && pos.Y - before.Y < dy * 0.5f) _verticalSpeed = 0;
        }

        Velocity = (pos - start) / dt;
        if (_rb != null && pos != start) _rb.MovePosition(pos);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Whether the capsule can stand where its bottom touches <paramref name="point"/>. A rounded bottom
    /// resting on the edge of a step reports a slanted normal; the surface just beyond the edge decides.
    /// </summary>
    private bool StandsOn(Vector3 feet, Vector3 point, ref Vector3 normal)
    {
        if (Walkable(normal)) return true;
        // Only edges well under the capsule count; a steep contact is a wall.
        if (normal.Y < 0.4f || point.Y > feet.Y + StepOffset + 0.01f) return false;
        var away = Flat(point - feet);
        away = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) * 0.02f : Vector3.Zero;
        var origin = point + away + new Vector3(0, 0.05f, 0);
        if (!Host.Physics.RaycastIgnoring(origin, -Vector3.UnitY, 0.1f, Mask, OwnBody, out var below) || !Walkable(below.Normal))
            return false;
        normal = below.Normal;
        return true;
    }

    private Vector3? TryStep(Vector3 pos, Vector3 walk)
    {
        var world = Host.Physics;
        var up = Slide(pos, new Vector3(0, StepOffset, 0), horizontalOnly: false, out _);
        float raised = up.Y - pos.Y;
        if (raised < 1e-3f) return null;
        var across = Slide(up, walk, horizontalOnly: true, out _);
        float probe = -(raised + SkinWidth * 2);
        if (!world.CapsuleSweep(CapsuleCenter(across, CurrentHeight), Radius, HalfLength(CurrentHeight), new Vector3(0, probe, 0), Mask, OwnBody,
                out _, out var point, out var n, out var fraction) || !StandsOn(across, point, ref n))
            return null;
        across.Y -= MathF.Max(0, fraction * -probe - SkinWidth);
        if (across.Y > pos.Y + StepOffset + 0.01f) return null;
        return across;
    }

    /// <summary>Sweeps the capsule along <paramref name="motion"/>, sliding along what it meets.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 motion, bool horizontalOnly, out bool blocked)
    {
        var world = Host.Physics;
        blocked = false;
        var remaining = motion;
        for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-12f; i++)
        {
            float len = remaining.Length();
            var dir = remaining / len;
            if (!world.CapsuleSweep(CapsuleCenter(pos, CurrentHeight), Radius, HalfLength(CurrentHeight), dir * (len + SkinWidth), Mask, OwnBody,
                    out _, out _, out var n, out var fraction, horizontalOnly ? PushMassLimit : 0f))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0, fraction * (len + SkinWidth) - SkinWidth);
            pos += dir * MathF.Min(travel, len);
            remaining -= dir * MathF.Min(travel, len);
            if (n.LengthSquared() < 1e-8f) { blocked = true; break; }
            blocked = true;
            var plane = n;
            if (horizontalOnly && !Walkable(n))
            {
                // A wall: slide along it sideways, never up it.
                plane = new Vector3(n.X, 0, n.Z);
                if (plane.LengthSquared() < 1e-8f) break;
                plane = Vector3.Normalize(plane);
            }
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (horizontalOnly && Walkable(n)) blocked = false; // going up a slope is not being stopped
        }
        return pos;
    }
}
