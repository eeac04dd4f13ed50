using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The character's firing: it turns the fire and reload input into the animation parameters "Fire" and
/// "Reload_b", and forwards the animations' fire, melee and reload moments to the slot in hand. On the own
/// character it keeps the pool of bullet holes. The owner streams "Fire" and "Reload_b", so the other clients'
/// copies play the same animations, whose moments there only sound and flash. Main thread of the host.
/// </summary>
public sealed partial class PlayerShooter : Component, IPlayerShooter, IStreamObserver
{
    /// <summary>Seconds an empty rocket launcher keeps "Fire" set while fire is held.</summary>
    public const float EmptyLauncherHold = 0.25f;

    /// <summary>Seconds "Fire" stays set after fire is released during a melee swing.</summary>
    public const float MelleRelease = 0.1f;

    /// <summary>The slot in hand.</summary>
    public WeaponFunctions? WeaponPlayerFunction;

    public PlayerMain? s_PlayerSetup;

    /// <summary>The camera of the on-foot camera rig.</summary>
    public Transform? m_camera;

    /// <summary>Template of a bullet hole.</summary>
    public string m_impactPrefab = "BulletHole";

    /// <summary>The bullet-hole pool (own character only).</summary>
    public SceneObject[] m_impacts = [];

    /// <summary>The next pool entry to use.</summary>
    public int m_currentImpact;

    /// <summary>Size of the bullet-hole pool.</summary>
    public int m_maxImpacts = 50;

    /// <summary>Seconds since the rocket launcher's fire state was last refreshed.</summary>
    public float timerRPG;

    public Animator? anim;

    private NetworkView? _view;

    /// <summary>True on the character this client drives, or in a game without a room.</summary>
    public bool IsMine => IsSinglePlayer || _view == null || _view.IsMine;

    private static bool IsSinglePlayer => Core.GameManager.Instance?.single == true || !Network.InRoom || Network.OfflineMode;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        anim ??= GetComponent<Animator>();
        if (anim != null) PlayerAnimatorController.Apply(anim);
    }

    protected override void Start()
    {
        s_PlayerSetup = GetComponent<PlayerMain>();
        m_camera = s_PlayerSetup?.s_FreeLookCamPlayer?.GetComponentInChildren<Camera>(true)?.Transform ?? m_camera;
        if (!IsMine) return;
        var pool = new List<SceneObject>();
        for (int i = 0; i < m_maxImpacts; i++)
        {
            var hole = Host.Templates.Instantiate(m_impactPrefab, Transform.Position, Quaternion.Identity);
            if (hole == null) break;
            hole.SetParent(SceneObject, keepWorld: true);
            pool.Add(hole);
        }
        m_impacts = pool.ToArray();
        StartSequence(nameof(SendWeaponSkins));
    }

    public void SetAnimator(Animator? animator) => anim = animator;

    /// <summary>After a change of slot: the slot in hand stops firing and starts reloading when it is empty.</summary>
    public void ReloadWhenChangeWeapon()
    {
        if (anim != null && WeaponPlayerFunction != null && WeaponPlayerFunction.WeaponStatus != WeaponState.GravyGun)
            WeaponPlayerFunction.ReloadWhenChangeWeapon();
    }

    /// <summary>The firing input of one frame (own character, a firing kind in hand).</summary>
    public void UpdatePlayerShooter()
    {
        timerRPG += Time.DeltaTime;
        var slot = WeaponPlayerFunction;
        var setup = s_PlayerSetup;
        if (slot == null || setup == null) return;
        if (Input.GetButton("Fire"))
        {
            slot.IsShooting(true);
            if (!setup.b_WeaponZoom && setup.s_FreeLookCamCar != null) setup.s_FreeLookCamCar.m_TurnSpeed = 0.5f;
            RotateWhenFire();
            if (slot.WeaponStatus != WeaponState.Bazooka) anim?.SetBool("Fire", true);
            else if (!slot.CurrentBullter())
            {
                timerRPG = 0;
                anim?.SetBool("Fire", true);
            }
            else if (timerRPG > EmptyLauncherHold)
            {
                timerRPG = 0;
                anim?.SetBool("Fire", false);
            }
        }
        if (Input.GetButtonUp("Fire"))
        {
            if (!setup.b_WeaponZoom && setup.s_FreeLookCamCar != null) setup.s_FreeLookCamCar.m_TurnSpeed = setup.currentSensivity;
            if (setup.s_WeaponState != WeaponState.Melle) anim?.SetBool("Fire", false);
            else if (anim != null && anim.GetBool("Fire"))
            {
                StopSequence(nameof(StopShoot));
                StartSequence(nameof(StopShoot));
            }
            slot.IsShooting(false);
        }
        if (slot.WeaponStatus is WeaponState.Automate or WeaponState.Pistol or WeaponState.Sniper or WeaponState.Bazooka
            && Input.GetButtonDown("Reload") && slot.CheackBolets())
        {
            anim?.SetBool("Fire", false);
            anim?.SetBool("Reload_b", true);
        }
    }

    /// <summary>Stops firing at once: "Fire" is let go and the slot in hand stops shooting.</summary>
    public void CeaseFire()
    {
        if (anim != null && anim.GetBool("Fire")) anim.SetBool("Fire", false);
        WeaponPlayerFunction?.IsShooting(false);
    }

    /// <summary>Keeps "Fire" set a moment after a melee swing's release.</summary>
    public IEnumerator StopShoot()
    {
        yield return new WaitForSeconds(MelleRelease);
        anim?.SetBool("Fire", false);
    }

    /// <summary>Turns the character towards the aim target while firing.</summary>
    private void RotateWhenFire()
    {
        var target = s_PlayerSetup?.s_PlayerIK?.cube;
        if (target == null) return;
        var d = target.Position - Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.FromEuler(0, yaw, 0), MathUtil.Clamp01(Time.DeltaTime * 5));
    }

    // ---- Moments of the character's animations ----

    // A character seated in a vehicle or on a prop's seat fires nothing, even from an animation still under way.
    private bool Seated => s_PlayerSetup != null && s_PlayerSetup.Seat != SeatKind.None;

    /// <summary>The fire moment of a fire animation.</summary>
    public void Fire()
    {
        if (!Seated) WeaponPlayerFunction?.Fire(IsMine);
    }

    /// <summary>The fire moment of the rocket launcher's animation.</summary>
    public void BazookaFireStart()
    {
        if (!Seated) WeaponPlayerFunction?.Fire(IsMine);
    }

    /// <summary>The hit moment of a melee swing.</summary>
    public void MelleAttack()
    {
        if (!Seated) WeaponPlayerFunction?.MelleAttack(IsMine);
    }

    public void FireShotGun()
    {
        if (!Seated) WeaponPlayerFunction?.FireShotGun(IsMine);
    }

    /// <summary>The end of a reload animation.</summary>
    public void ReloadingWeapon() => WeaponPlayerFunction?.ReloadingWeapon();

    // ---- Bullet holes ----

    /// <summary>The pool entry the next bullet hole takes.</summary>
    public SceneObject? NextImpact => m_impacts.Length > 0 ? m_impacts[m_currentImpact % m_impacts.Length] : null;

    /// <summary>
    /// Lays the next bullet hole of the pool on a hit surface. Later pool entries sit slightly further out
    /// along the normal (up to a centimetre), so overlapping holes do not flicker against each other or the
    /// wall; once all are placed the oldest moves to the new spot.
    /// </summary>
    public void HitImpact(RaycastHit hit)
    {
        if (m_impacts.Length == 0) return;
        var hole = m_impacts[m_currentImpact];
        var normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        hole.SetParent(null, keepWorld: true);
        hole.Transform.SetPositionAndRotation(hit.Point + normal * 0.01f * (m_currentImpact / 100f), Decal.RotationFor(normal));
        if (!hole.ActiveSelf) hole.SetActive(true);
        m_currentImpact++;
        if (m_currentImpact >= m_impacts.Length) m_currentImpact = 0;
    }

    protected override void OnDestroy()
    {
        // Holes laid in the world go with the character that made them.
        foreach (var hole in m_impacts)
            if (!hole.IsDestroyed) SceneObject.Destroy(hole);
    }

    // ---- State stream ----

    /// <summary>The owner writes "Fire" and "Reload_b"; the copies play the same animations.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(anim?.GetBool("Fire") ?? false);
            stream.Write(anim?.GetBool("Reload_b") ?? false);
            return;
        }
        bool fire = stream.ReadBool();
        bool reload = stream.ReadBool();
        if (anim == null) return;
        anim.SetBool("Fire", fire);
        anim.SetBool("Reload_b", reload);
    }
}
