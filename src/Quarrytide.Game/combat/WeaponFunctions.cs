using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// One weapon slot of the character, on a child object of the character in template order: the gravity gun
/// and the build gun are plain slots, firearms, the rocket launcher, melee and sticky bombs derive from it.
/// Taking the slot in hand sets the controller's weapon kind, shows the slot and sets the animation; the
/// fire, reload and melee moments of the character's animations reach the slot in hand through the shooter.
/// Main thread of the host.
/// </summary>
public class WeaponFunctions : Component, IWeaponSlot, IRocketLauncherSlot
{
    /// <summary>The slot's HUD images (set by the controller).</summary>
    public WeaponImage weaponImage = new();

    /// <summary>Value of the animation parameter "WeaponState" while this slot is in hand.</summary>
    public int NumberAnimation;

    /// <summary>Value of the animation parameter "SpeedFire" (speed of the fire animation).</summary>
    public float animationSpeed = 1f;

    /// <summary>The player's main camera, taken before the first frame.</summary>
    public Transform? m_camera;

    /// <summary>The character's animator (given by the controller).</summary>
    public Animator? anim;

    /// <summary>The slot's kind.</summary>
    public WeaponState WeaponStatus { get; set; }

    /// <summary>The slot is carried in the character's right hand (its model and muzzle follow the arm).</summary>
    public bool HoldInHand = true;

    /// <summary>Place of the slot in the right forearm's space, metres (the fist is 0.3 m down the forearm).</summary>
    public Vector3 HandPosition = new(0, -0.33f, 0.03f);

    private NetworkView? _view;
    private PlayerMain? _owner;

    /// <summary>The character's network view (the slots live on children of the character).</summary>
    protected NetworkView? CharacterView => _view ??= GetComponentInParent<NetworkView>();

    /// <summary>The controller of the character carrying this slot.</summary>
    public PlayerMain? Character => _owner ??= GetComponentInParent<PlayerMain>();

    /// <summary>No room play here: single-player, offline mode, or no room at all.</summary>
    protected static bool IsSinglePlayer =>
        Core.GameManager.Instance?.single == true || !Network.InRoom || Network.OfflineMode;

    protected override void Start()
    {
        m_camera ??= PlayerMain.Instance?.m_MainCamera ?? Camera.Main?.Transform;
        if (HoldInHand) TakeInHand();
    }

    /// <summary>Moves the slot into the right hand of the character's body, its muzzle out of the fist.</summary>
    private void TakeInHand()
    {
        var forearm = Character?.m_Player?.FindDescendant("ElbowR");
        if (forearm == null) return;
        bool active = SceneObject.ActiveSelf;
        SceneObject.SetParent(forearm, keepWorld: false);
        Transform.LocalPosition = HandPosition;
        // Along the forearm (its -Y) out of the fist, with the top of the weapon towards the back of the hand.
        Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        SceneObject.SetActive(active);
    }

    /// <summary>The camera the slot aims with: the one taken at start, else the current main camera.</summary>
    protected Transform? AimCamera
    {
        get
        {
            if (m_camera == null || m_camera.SceneObject.IsDestroyed) m_camera = PlayerMain.Instance?.m_MainCamera ?? Camera.Main?.Transform;
            return m_camera;
        }
    }

    public void SetAnimator(Animator? animator) => anim = animator;

    /// <summary>Takes the slot in hand for <paramref name="_playerSetup"/> as its slot <paramref name="CurrentWeapon"/>.</summary>
    public virtual void ChangeWeapon(PlayerMain _playerSetup, int CurrentWeapon)
    {
        _playerSetup.s_WeaponState = WeaponStatus;
        anim ??= _playerSetup.anim;
        if (WeaponStatus is not (WeaponState.GravyGun or WeaponState.BuildGun)) _playerSetup.s_PlayerGravyGun?.DropObject(false);
        else
        {
            anim?.SetBool("Fire", false);
            anim?.SetBool("Reload_b", false);
        }
        _playerSetup.m_CurrentWeapon = CurrentWeapon;
        if (_playerSetup.s_PlayerShooter is PlayerShooter shooter) shooter.WeaponPlayerFunction = this;
        SceneObject.SetActive(true);
        if (weaponImage.WeaponImageUi != null) weaponImage.WeaponImageUi.Enabled = true;
        anim?.SetInteger("WeaponState", NumberAnimation);
        anim?.SetFloat("SpeedFire", animationSpeed);
    }

    /// <summary>Puts the slot away: hides it and its HUD image.</summary>
    public void SetActiveWeapon()
    {
        SceneObject.SetActive(false);
        if (weaponImage.WeaponImageUi != null) weaponImage.WeaponImageUi.Enabled = false;
    }

    public void SetHudImageVisible(bool visible)
    {
        if (weaponImage.WeaponImageUi != null) weaponImage.WeaponImageUi.Enabled = visible;
    }

    public virtual void ReloadingWeapon() { }
    public virtual void ReloadWhenChangeWeapon() { }
    public virtual void Fire(bool isMine) { }
    public virtual void FireShotGun(bool isMine) { }
    public virtual void MelleAttack(bool isMine) { }
    public virtual void IsShooting(bool shoting) { }
    public virtual void FireBazooka(Vector3 forward, Vector3 position, RoomMember? killer) { }

    /// <summary>True when the slot has nothing left to fire (the rocket launcher).</summary>
    public virtual bool CurrentBullter() => false;

    /// <summary>Refills the magazine.</summary>
    public virtual void RefreshBolets() { }

    /// <summary>True when the magazine can take rounds.</summary>
    public virtual bool CheackBolets() => false;

    /// <summary>
    /// Damage from this slot to what a shot hit: the object's own <see cref="Health"/>, if it has any and is
    /// alive. Single-player calls it at once; in a room "TakeDamage" goes to all on the object's view, naming
    /// the local player. The shooter's client thus decides hits.
    /// </summary>
    public void ObjectDamage(RaycastHit hit, float damage)
    {
        var target = hit.Transform.SceneObject;
        var health = target.GetComponent<Health>();
        if (health == null || health.currentHP <= 0) return;
        var me = Network.LocalPlayer;
        if (IsSinglePlayer)
        {
            health.TakeDamage(damage, hit.Point, me, GetWeaponType());
            return;
        }
        var view = health.GetComponent<NetworkView>();
        view?.RPC(nameof(Health.TakeDamage), RpcTarget.All, damage, hit.Point, me, GetWeaponType());
    }

    /// <summary>The kill-feed text of the slot's kind.</summary>
    public string GetWeaponType() => WeaponText(WeaponStatus);

    /// <summary>The kill-feed text of a weapon kind.</summary>
    public static string WeaponText(WeaponState kind) => kind switch
    {
        WeaponState.Automate => "[M16]",
        WeaponState.Pistol => "[GUN]",
        WeaponState.Sniper => "[AWP]",
        WeaponState.Bazooka => "[ROCKET]",
        WeaponState.Melle => "[MELLE]",
        WeaponState.StickyBomb => "[BOMB]",
        _ => "",
    };

    /// <summary>True when this slot belongs to the character this client drives (or the game is single-player).</summary>
    protected bool IsLocalCharacter => IsSinglePlayer || CharacterView == null || CharacterView.IsMine;
}
