using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Player;

/// <summary>
/// The jetpack; the component is enabled while it is in use. Holding jump burns fuel and lifts the character
/// at a fixed climb speed; in the air without thrust the character glides (drag 1.3) and steers with the move
/// input; on the ground the tank refills slowly. The visible jetpack model and the HUD fuel bar follow it.
/// </summary>
public sealed class Jetpack : Component
{
    public SceneObject? jetpackModel;
    public bool useJetpack;
    public bool flying;
    public float flowRate = 3f;
    public float refillRate = 0.15f;

    /// <summary>Divisor of the move vector per physics step in the air.</summary>
    public float speed = 12f;

    /// <summary>Upward thrust: the climb speed is <c>power × physics step length</c> m/s.</summary>
    public float power = 300f;

    public float fuel;
    public float maxFuel = 100f;
    public bool canMove;
    public Rigidbody? m_rigidbody;
    public ThirdPersonUserControl? thirdPersonUserControl;

    /// <summary>Drag of the body while gliding.</summary>
    public const float GlideDrag = 1.3f;

    private NetworkView? _view;
    private ThirdPersonCharacter? _character;
    private CharacterMotor? _motor;
    private bool _started;

    private static IPlayerHud? Hud => PlayerHud.Current;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _character = GetComponent<ThirdPersonCharacter>();
        _motor = GetComponent<CharacterMotor>();
        fuel = maxFuel;
    }

    protected override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        thirdPersonUserControl = GetComponent<ThirdPersonUserControl>();
        thirdPersonUserControl?.m_AudioSourceJetpack?.Stop();
        fuel = maxFuel;
        Hud?.SetFuelBar(useJetpack, maxFuel, fuel);
        _started = true;
    }

    private AudioSource? Source => thirdPersonUserControl?.m_AudioSourceJetpack ?? GetComponent<ThirdPersonUserControl>()?.m_AudioSourceJetpack;

    protected override void OnEnable()
    {
        Source?.Stop();
        jetpackModel?.SetActive(true);
        useJetpack = true;
        if (_started || GameHost.Current != null) Hud?.SetFuelBar(true, maxFuel, fuel);
    }

    protected override void OnDisable()
    {
        if (m_rigidbody != null) m_rigidbody.Drag = 0;
        _character?.ResetCheckDistance();
        if (_motor != null) _motor.GravityScale = 1f;
        if (Source is { } src)
        {
            src.Enabled = false;
            src.Pitch = 1f;
        }
        jetpackModel?.SetActive(false);
        useJetpack = false;
        flying = false;
        canMove = false;
        Hud?.SetFuelBar(false, maxFuel, fuel);
        Hud?.SetJetpackTouchPad(false);
    }

    private bool Grounded => _character?.m_IsGrounded ?? _motor?.IsGrounded ?? true;

    protected override void Update()
    {
        if (_view != null && !_view.IsMine)
        {
            Enabled = false;
            return;
        }
        // The motor is kinematic, so a dead body would still fly on thrust: the dead get none.
        flying = Input.GetButton("Jump") && GetComponent<PlayerMain>()?.IsDead != true;
        Hud?.SetJetpackTouchPad(flying);
        float dt = Time.DeltaTime;
        if (flying && fuel > 0) fuel -= dt * flowRate;
        if (useJetpack && !Grounded) TurnInAir(dt);
        else if (Grounded && fuel <= maxFuel) fuel += dt * refillRate;
        if (Grounded)
        {
            if (m_rigidbody != null) m_rigidbody.Drag = 0;
            canMove = false;
        }
        Hud?.SetFuelBar(true, maxFuel, fuel);
    }

    private void TurnInAir(float dt)
    {
        var aim = PlayerMain.Instance?.s_PlayerIK?.cube;
        if (aim == null) return;
        var d = aim.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.FromEuler(0, yaw, 0), MathUtil.Clamp01(dt * 5));
    }

    protected override void FixedUpdate()
    {
        if (_view != null && !_view.IsMine) return;
        var move = thirdPersonUserControl?.m_Move ?? Vector3.Zero;
        float dt = Time.FixedDeltaTime;
        if (flying && fuel > 0)
        {
            if (_motor != null)
            {
                _motor.GravityScale = 0f;
                _motor.VerticalSpeed = power * dt;
            }
            if (m_rigidbody != null && _motor == null) m_rigidbody.Velocity = new Vector3(0, power * dt, 0);
            MoveBody(move / speed);
            return;
        }
        // Without thrust the body falls again.
        if (_motor != null) _motor.GravityScale = 1f;
        if (!Grounded && !flying)
        {
            canMove = true;
            if (m_rigidbody != null) m_rigidbody.Drag = GlideDrag;
            if (_motor != null)
            {
                // The motor's body is kinematic, so the glide drag is applied to its fall here.
                _motor.VerticalSpeed *= 1f / (1f + GlideDrag * dt);
            }
            MoveBody(move / speed);
        }
    }

    private void MoveBody(Vector3 offset)
    {
        _character?.StopWalking();
        if (_motor != null) _motor.Move(offset);
        else Transform.Position += offset;
    }
}
