using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The tank's gun component (on the barrel, "Gun"), enabled on the driver's client. The turret turns towards
/// where the camera looks and the barrel lifts towards it, each at a limited speed, so the gun swings after
/// the view; "Fire" (the left mouse button) fires a shell when the gun has reloaded. The shell flies under
/// gravity and bursts where it hits with a rocket's blast, the driver named as the attacker.
/// </summary>
public sealed class TankGun : Component
{
    /// <summary>The turret, turned about the hull's up axis; the barrel's grandparent when not given.</summary>
    public Transform? m_Turret;

    /// <summary>The barrel's pivot, tilted for elevation; the barrel's parent when not given.</summary>
    public Transform? m_Mantlet;

    public float m_TurretSpeed = 50f;
    public float m_ElevationSpeed = 25f;
    public float m_MinElevation = -8f;
    public float m_MaxElevation = 20f;
    public float m_BarrelLength = 4f;
    public float m_ReloadTime = 2.5f;
    public float m_ShellSpeed = 160f;
    public float m_ShellRadius = 7f;

    /// <summary>The blast's damage at its centre for a first body whose row keeps the value, as a rocket's.</summary>
    public float m_ShellDamage = 300f;
    public float m_Recoil = 25000f;

    /// <summary>A point to aim at instead of where the camera looks (scripts and tests); null follows the camera.</summary>
    public Vector3? AimPoint;

    private float _reload;
    private float _yaw, _elevation;

    /// <summary>Turret angle relative to the hull and barrel elevation, degrees.</summary>
    public float TurretYaw => _yaw;
    public float Elevation => _elevation;
    public bool Loaded => _reload <= 0;

    /// <summary>Shells fired so far on this client.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Raised when this client's driver fires, with the muzzle and the direction (the tank tells the others).</summary>
    public event Action<Vector3, Vector3>? Fired;

    /// <summary>Raised on every client where a shell of this gun bursts, with the point.</summary>
    public event Action<Vector3>? ShellBurst;

    private Transform? Hull => m_Turret?.Parent;

    protected override void Awake()
    {
        m_Mantlet ??= Transform.Parent;
        m_Turret ??= m_Mantlet?.Parent;
    }

    protected override void Update()
    {
        if (m_Turret == null || m_Mantlet == null || Hull == null) return;
        float dt = Time.DeltaTime;
        if (_reload > 0) _reload -= dt;
        var target = AimPoint ?? CameraAim();
        if (target is { } point)
        {
            var local = Hull.InverseTransformPoint(point) - Hull.InverseTransformPoint(m_Mantlet.Position);
            float wantYaw = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
            float flat = new Vector2(local.X, local.Z).Length();
            float wantElevation = Math.Clamp(MathF.Atan2(local.Y, flat) * MathUtil.Rad2Deg, m_MinElevation, m_MaxElevation);
            float turn = MathUtil.WrapSigned(wantYaw - _yaw);
            _yaw = MathUtil.WrapSigned(_yaw + Math.Clamp(turn, -m_TurretSpeed * dt, m_TurretSpeed * dt));
            _elevation = MathUtil.MoveTowards(_elevation, wantElevation, m_ElevationSpeed * dt);
        }
        m_Turret.LocalRotation = MathUtil.FromEuler(0, _yaw, 0);
        m_Mantlet.LocalRotation = MathUtil.FromEuler(-_elevation, 0, 0);
        if (Input.GetButtonDown("Fire")) Fire();
    }

    /// <summary>The point 600 m along the main camera's view, or the first thing it sees before that.</summary>
    private Vector3? CameraAim()
    {
        var cam = Camera.Main?.Transform;
        if (cam == null) return null;
        var hull = Hull!.SceneObject;
        foreach (var h in Physics.RaycastAll(cam.Position, cam.Forward, 600f).OrderBy(h => h.Distance))
            if (!h.Collider.IsTrigger && h.Collider.SceneObject.Root != hull.Root) return h.Point;
        return cam.Position + cam.Forward * 600f;
    }

    /// <summary>Fires a shell if the gun is loaded; false while it reloads.</summary>
    public bool Fire()
    {
        if (_reload > 0 || m_Mantlet == null) return false;
        _reload = m_ReloadTime;
        ShotsFired++;
        var muzzle = m_Mantlet.Position + m_Mantlet.Forward * m_BarrelLength;
        FireShell(muzzle, m_Mantlet.Forward, Network.LocalPlayer);
        Fired?.Invoke(muzzle, m_Mantlet.Forward);
        var body = GetComponentInParent<Rigidbody>();
        body?.AddForceAtPosition(-m_Mantlet.Forward * m_Recoil, muzzle, ForceMode.Impulse);
        return true;
    }

    /// <summary>
    /// Makes a shell fly from <paramref name="muzzle"/> along <paramref name="direction"/> on this client;
    /// <paramref name="shooter"/> is the driver its blast names (verified by the caller), or none.
    /// </summary>
    public TankShell FireShell(Vector3 muzzle, Vector3 direction, RoomMember? shooter)
    {
        ParticleEmitter.PlayAt(ParticlePreset.Smoke, muzzle, direction);
        GetComponent<AudioSource>()?.PlayOneShot(VehicleSounds.Explosion(), 0.6f);
        var o = new SceneObject(Host, "TankShell");
        o.Transform.Position = muzzle;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Capsule;
        r.Size = new Vector3(0.14f, 0.45f, 0.14f);
        r.RotationOffset = new Vector3(90, 0, 0);
        r.Color = Color.FromHex("#C9A040");
        r.Emission = Color.FromHex("#402800");
        var shell = o.AddComponent<TankShell>();
        shell.Velocity = Vector3.Normalize(direction) * m_ShellSpeed;
        shell.Radius = m_ShellRadius;
        shell.MaxDamage = m_ShellDamage;
        shell.Shooter = shooter;
        shell.Ignore = Hull?.SceneObject.Root;
        shell.Burst += p => ShellBurst?.Invoke(p);
        return shell;
    }
}

/// <summary>
/// A flying tank shell (not networked: every client flies its own copy). It moves under gravity, and where its
/// path meets a collider it bursts with a rocket's blast: the same pushes and damage by tag, each player and
/// vehicle damaged once by its own client, a mob once by the shooter's.
/// </summary>
public sealed class TankShell : Component
{
    public Vector3 Velocity;
    public float Radius = 7f;
    public float MaxDamage = 300f;
    public float Lifetime = 8f;

    /// <summary>The tank's driver who fired it, the attacker its blast names; none when unknown.</summary>
    public RoomMember? Shooter;

    /// <summary>What the blast did on this client, once the shell has burst.</summary>
    public IReadOnlyList<BlastHit> Hits { get; private set; } = [];

    /// <summary>The tank that fired it: its own colliders do not stop the shell.</summary>
    public SceneObject? Ignore;

    public event Action<Vector3>? Burst;

    private float _age;

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        _age += dt;
        var from = Transform.Position;
        Velocity += Physics.Gravity * dt;
        var step = Velocity * dt;
        float length = step.Length();
        if (length > 1e-5f)
        {
            foreach (var h in Physics.RaycastAll(from, step / length, length).OrderBy(h => h.Distance))
            {
                if (h.Collider.IsTrigger || (Ignore != null && h.Collider.SceneObject.Root == Ignore)) continue;
                Explode(h.Point);
                return;
            }
            Transform.SetPositionAndRotation(from + step, MathUtil.LookRotation(step / length));
        }
        if (_age > Lifetime) SceneObject.Destroy(SceneObject);
    }

    private void Explode(Vector3 point)
    {
        Hits = Blast.Explode(new BlastSpec
        {
            Center = point, Radius = Radius, LayerMask = Physics.AllLayers, Table = BlastTable.Rocket,
            MaxDamage = MaxDamage, Attacker = Shooter, WeaponText = "[ROCKET]",
        });
        CombatEffects.Explosion(point, 0.8f, 4f, seed: (int)(Host.Time.FrameCount % 1000));
        Burst?.Invoke(point);
        SceneObject.Destroy(SceneObject);
    }
}
