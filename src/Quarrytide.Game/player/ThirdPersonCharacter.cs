using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>
/// The third-person walking motor of the character, over the engine's capsule motor: walks along a world
/// direction at up to <see cref="m_MoveSpeed"/>, turns the body towards where it walks, crouches while asked,
/// jumps from the ground, and drives the locomotion parameters of the animator ("Forward", "Turn", "Crouch",
/// "OnGround", "Jump").
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    /// <summary>Walking speed at full input, m/s.</summary>
    public float m_MoveSpeed = 4f;

    /// <summary>Fastest turn towards the walking direction, degrees per second.</summary>
    public float m_TurnSpeed = 540f;

    /// <summary>How far below the feet ground still counts, metres.</summary>
    public float m_GroundCheckDistance = 0.25f;

    public bool m_IsGrounded;
    public Animator? m_Animator;

    private float _origGroundCheckDistance;
    private CharacterMotor? _motor;
    private float _forward, _turn;
    private readonly List<RaycastHit> _hits = new();

    public CharacterMotor? Motor => _motor;

    protected override void Awake()
    {
        _motor = GetComponent<CharacterMotor>();
        m_Animator ??= GetComponent<Animator>();
        _origGroundCheckDistance = m_GroundCheckDistance;
    }

    /// <summary>Walks along <paramref name="move"/> (world space, length up to 1), crouching while
    /// <paramref name="crouch"/>, jumping when <paramref name="jump"/> and grounded.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        var flat = new Vector3(move.X, 0, move.Z);
        float amount = MathF.Min(flat.Length(), 1f);
        if (_motor != null)
        {
            _motor.Walk(flat, amount * m_MoveSpeed);
            _motor.Crouch = crouch;
            if (jump && m_IsGrounded && !crouch) _motor.Jump();
        }
        if (amount > 1e-3f)
        {
            var target = MathUtil.LookRotation(Vector3.Normalize(flat));
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, m_TurnSpeed * Time.DeltaTime);
        }
        CheckGroundStatus();
        UpdateAnimator(move);
    }

    /// <summary>Stops walking at once (the jetpack moves the body itself in the air).</summary>
    public void StopWalking()
    {
        if (_motor != null) _motor.WalkVelocity = Vector3.Zero;
    }

    /// <summary>Refreshes <see cref="m_IsGrounded"/>: the motor's ground contact, or ground just below the feet.</summary>
    public void CheckGroundStatus()
    {
        if (_motor != null && _motor.IsActiveAndEnabled && _motor.IsGrounded)
        {
            m_IsGrounded = true;
            return;
        }
        var origin = Transform.Position + new Vector3(0, 0.1f, 0);
        m_IsGrounded = false;
        _hits.Clear();
        Physics.RaycastAll(origin, -Vector3.UnitY, _hits, 0.1f + m_GroundCheckDistance);
        foreach (var hit in _hits)
        {
            if (hit.Collider.SceneObject.Root == SceneObject.Root || hit.Collider.IsTrigger) continue;
            m_IsGrounded = true;
            break;
        }
    }

    public void ResetCheckDistance() => m_GroundCheckDistance = _origGroundCheckDistance;

    /// <summary>Drives the locomotion parameters from a world move vector without moving.</summary>
    public void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null) return;
        var local = Transform.InverseTransformDirection(new Vector3(move.X, 0, move.Z));
        float dt = Time.DeltaTime;
        float forward = MathF.Min(new Vector2(local.X, local.Z).Length(), 1f);
        float turn = MathF.Atan2(local.X, MathF.Max(local.Z, 1e-3f)) / MathF.PI;
        _forward = MathUtil.Lerp(_forward, forward, dt * 10);
        _turn = MathUtil.Lerp(_turn, turn, dt * 10);
        m_Animator.SetFloat("Forward", _forward);
        m_Animator.SetFloat("Turn", _turn);
        m_Animator.SetBool("Crouch", _motor?.IsCrouching ?? false);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded) m_Animator.SetFloat("Jump", _motor?.VerticalSpeed ?? 0);
    }
}
