using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The rocket launcher. On the fire moment the shooter's client tells every client, by "FireBazooka" on the
/// character's view, to launch a rocket along the camera's direction; each client flies its own copy from its
/// own copy of the launcher, and the damage is decided where each copy explodes.
/// </summary>
public sealed class WeaponRPG : WeaponShootOption
{
    /// <summary>Speed a rocket leaves the launcher with, metres per second.</summary>
    public const float RocketSpeed = 70f;

    /// <summary>Where rockets appear.</summary>
    public Transform? spawnPoint;

    /// <summary>The rocket template (a body carrying <see cref="Rocket"/>).</summary>
    public string m_Rocket = "Rocket";

    /// <summary>The character's network view, which carries "FireBazooka".</summary>
    public NetworkView? netView;

    /// <summary>The point whose position "FireBazooka" carries.</summary>
    public Transform? aim;

    /// <summary>Rockets launched on this client by this launcher (tests, the log).</summary>
    public int Launched { get; private set; }

    /// <summary>The last rocket launched on this client.</summary>
    public Rocket? LastRocket { get; private set; }

    protected override void Start()
    {
        base.Start();
        netView ??= CharacterView;
    }

    /// <summary>True when the launcher is empty.</summary>
    public override bool CurrentBullter() => WeaponSpecific.boletsСurent <= 0;

    public override void Fire(bool isMine)
    {
        if (!isMine && !IsSinglePlayer)
        {
            PlayShot();
            PlayFireEffect();
            return;
        }
        if (WeaponSpecific.boletsСurent <= 0)
        {
            anim?.SetBool("Reload_b", true);
            return;
        }
        WeaponSpecific.boletsСurent--;
        PlayShot();
        PlayFireEffect();
        var forward = AimCamera?.Forward ?? Transform.Forward;
        var position = (aim ?? spawnPoint ?? Transform).Position;
        var me = Network.LocalPlayer;
        if (IsSinglePlayer || netView == null || netView.ViewId == 0) FireBazooka(forward, position, me);
        else netView.RPC("FireBazooka", RpcTarget.All, forward, position, me);
        ReloadWhenChangeWeapon();
        if (WeaponSpecific.boletsСurent <= 0) anim?.SetBool("Reload_b", true);
    }

    /// <summary>
    /// Launches this client's copy of a rocket from this client's own launcher along <paramref name="forward"/>
    /// (normalised; a zero or broken direction launches nothing); <paramref name="position"/> is not used.
    /// <paramref name="killer"/> is the shooter the blast names.
    /// </summary>
    public override void FireBazooka(Vector3 forward, Vector3 position, RoomMember? killer)
    {
        if (!float.IsFinite(forward.X) || !float.IsFinite(forward.Y) || !float.IsFinite(forward.Z) || forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        Host.Log.Info("S WeaponRPG");
        var at = (spawnPoint ?? Transform).Position;
        var rocketObject = Host.Templates.Instantiate(m_Rocket, at, MathUtil.LookRotation(forward));
        if (rocketObject == null) return;
        var rocket = rocketObject.GetComponent<Rocket>();
        if (rocket != null)
        {
            if (killer != null) rocket.netPlayer = killer;
            rocket.Shooter = Character?.SceneObject;
        }
        var body = rocketObject.GetComponent<Rigidbody>();
        body?.AddForce(forward * RocketSpeed, ForceMode.VelocityChange);
        Launched++;
        LastRocket = rocket;
    }
}
