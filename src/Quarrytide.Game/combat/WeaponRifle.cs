using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// A hit-scan gun (the automatic rifle, the pistol, the sniper rifle): on the fire moment it casts a ray from
/// the camera whose spread grows with the square of the burst's shot count and which climbs with recoil. The
/// shooter's client decides what was hit: bullet holes on surfaces, damage to players and vehicles through
/// their health, damage to mobs through "TakeDamageMob". Copies on other clients only sound and flash.
/// </summary>
public class WeaponRifle : WeaponShootOption
{
    /// <summary>Tags that take no bullet hole: vehicles, mobs, players and props.</summary>
    private static readonly HashSet<string> NoHoleTags = ["Car", "Airplane", "Helicopter", "Bike", "Tank", "Mob", "Player", "Item"];

    /// <summary>Tags whose health a shot damages.</summary>
    private static readonly HashSet<string> VehicleTags = ["Car", "Airplane", "Helicopter", "Bike", "Tank"];

    /// <summary>Spread of the gun.</summary>
    public float dispersion = 1f;

    /// <summary>Upward climb per shot of a burst.</summary>
    public float recoil = 0.5f;

    /// <summary>The fire button is held.</summary>
    public bool isShooting;

    /// <summary>Shot counter of the current burst; 1 at rest.</summary>
    public int shots = 1;

    /// <summary>Colour of the tracers.</summary>
    public Color TracerColor = new(1f, 0.85f, 0.45f);

    private float _dispersionCoeff = 1f;
    private Random _random = new(1);

    /// <summary>The burst count and direction of each real shot on this client (tests, the status).</summary>
    public event Action<int, Vector3>? Shot;

    protected override void Awake()
    {
        base.Awake();
        _dispersionCoeff = dispersion;
        _random = new Random(unchecked(SceneObject.Name.GetHashCode() * 31 + Host.Time.FrameCount.GetHashCode()));
    }

    /// <summary>Sets the spread multiplier.</summary>
    public void SetDispersionCoeff(float coefficient) => _dispersionCoeff = coefficient;

    public override void IsShooting(bool shoting)
    {
        if (shoting) isShooting = true;
        else
        {
            isShooting = false;
            shots = 1;
        }
    }

    public override void ReloadingWeapon()
    {
        base.ReloadingWeapon();
        shots = 1;
    }

    public override void Fire(bool isMine)
    {
        if (!isMine && !IsSinglePlayer)
        {
            PlayShot();
            PlayFireEffect();
            CopyTracer();
            return;
        }
        if (WeaponSpecific.boletsСurent > 0) FireRound();
        if (WeaponSpecific.boletsСurent <= 0) anim?.SetBool("Reload_b", true);
    }

    private void FireRound()
    {
        if (isShooting) shots++;
        PlayFireEffect();
        var cam = AimCamera;
        var origin = cam?.Position ?? Transform.Position;
        var direction = GetShotDirection(cam?.Forward ?? Transform.Forward, shots);
        WeaponSpecific.boletsСurent--;
        PlayShot();
        Shot?.Invoke(shots, direction);
        var end = origin + direction * WeaponRadious;
        if (FirstHit(origin, direction, WeaponRadious, Character?.SceneObject) is { } hit)
        {
            end = hit.Point;
            Hit(hit);
        }
        Tracer.Draw(Muzzle, end, TracerColor);
    }

    private void Hit(RaycastHit hit)
    {
        var target = hit.Transform.SceneObject;
        string tag = target.Tag;
        bool flesh = tag is "Player" or "Mob";
        CombatEffects.Impact(hit.Point, hit.Normal, flesh, shots);
        if (!NoHoleTags.Contains(tag)) PlayerMain.Instance?.GetComponent<PlayerShooter>()?.HitImpact(hit);
        if (IsUnder(target, SceneObject)) return;
        var me = PlayerMain.Instance?.SceneObject;
        if (tag == "Player" && target != me) ObjectDamage(hit, WeaponSpecific.Damage);
        else if (VehicleTags.Contains(tag)) ObjectDamage(hit, WeaponSpecific.Damage);
        else if (tag == "Mob" && target.GetComponent<IMobHealth>() is { CurrentHP: > 0 } && target.GetComponent<NetworkView>() is { } mobView)
            mobView.RPC("TakeDamageMob", RpcTarget.All, WeaponSpecific.Damage, me?.GetComponent<NetworkView>()?.ViewId ?? 0);
    }

    /// <summary>
    /// The first solid thing along a shot, leaving out the shooter's own character: the camera looks over the
    /// character's shoulder, and a shot never stops in the body it comes from.
    /// </summary>
    protected static RaycastHit? FirstHit(Vector3 origin, Vector3 direction, float range, SceneObject? shooter)
    {
        RaycastHit? best = null;
        foreach (var h in Physics.RaycastAll(origin, direction, range, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (shooter != null && h.Collider.SceneObject.Root == shooter.Root) continue;
            if (best == null || h.Distance < best.Value.Distance) best = h;
        }
        return best;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The direction of shot <paramref name="shotNumber"/> of a burst: spread, then recoil climb.</summary>
    public Vector3 GetShotDirection(Vector3 cameraDirect, int shotNumber) => GetRecoil(GetDispersion(cameraDirect), shotNumber);

    /// <summary>The camera's direction scattered within the burst's spread: ((shots² / 50) + 1) × dispersion × coefficient.</summary>
    public Vector3 GetDispersion(Vector3 d)
    {
        var (up, right) = CameraAxes();
        float r1 = (float)(_random.NextDouble() * 2 - 1), r2 = (float)(_random.NextDouble() * 2 - 1);
        var n = up * r1 + right * r2;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        float s = (shots * shots / 50f + 1) * (dispersion * _dispersionCoeff);
        return Vector3.Normalize(d + n * s / 100f);
    }

    /// <summary>The direction lifted along the camera's up by recoil × shot number / 100.</summary>
    public Vector3 GetRecoil(Vector3 d, int shotNumber)
    {
        var (up, _) = CameraAxes();
        return Vector3.Normalize(d + up * recoil * shotNumber / 100f);
    }

    private (Vector3 Up, Vector3 Right) CameraAxes()
    {
        var cam = AimCamera;
        return cam != null ? (cam.Up, cam.Right) : (Vector3.UnitY, Vector3.UnitX);
    }

    /// <summary>Where shots leave the gun: its muzzle flash, else the slot itself.</summary>
    protected Vector3 Muzzle => FireEffect?.Transform.Position ?? Transform.Position;

    /// <summary>A copy's shot streaks from its muzzle towards where its owner looks.</summary>
    private void CopyTracer()
    {
        var look = Character?.s_PlayerIK?.pos;
        if (look is not { } target) return;
        var from = Muzzle;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-4f) return;
        dir = Vector3.Normalize(dir);
        var end = from + dir * WeaponRadious;
        if (FirstHit(from, dir, WeaponRadious, Character?.SceneObject) is { } hit)
        {
            end = hit.Point;
            CombatEffects.Impact(hit.Point, hit.Normal, hit.Transform.SceneObject.Tag is "Player" or "Mob", shots);
        }
        Tracer.Draw(from, end, TracerColor);
    }
}

/// <summary>
/// A melee weapon: on the hit moment of its swing it strikes what is within reach in front of the camera,
/// along the rifle's hit rules ("[MELLE]" in the kill feed), without a magazine or spread.
/// </summary>
public sealed class WeaponMelle : WeaponRifle
{
    public override void Fire(bool isMine) { }

    public override bool CheackBolets() => false;

    /// <summary>A knife never reloads: a change of slot only stops the swing.</summary>
    public override void ReloadWhenChangeWeapon()
    {
        anim?.SetBool("Fire", false);
        anim?.SetBool("Reload_b", false);
    }

    public override void MelleAttack(bool isMine)
    {
        PlayShot();
        if (!isMine && !IsSinglePlayer) return;
        var cam = AimCamera;
        var character = Character?.Transform;
        if (cam == null || character == null) return;
        // The swing reaches from the chest along the view, so the camera's distance behind does not count.
        var origin = character.Position + Vector3.UnitY * 1.4f;
        var direction = cam.Forward;
        foreach (var hit in Physics.RaycastAll(origin, direction, WeaponRadious, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                     .OrderBy(h => h.Distance))
        {
            var target = hit.Transform.SceneObject;
            if (target == character.SceneObject) continue;
            StrikeHit(hit);
            return;
        }
    }

    private void StrikeHit(RaycastHit hit)
    {
        var target = hit.Transform.SceneObject;
        CombatEffects.Impact(hit.Point, hit.Normal, target.Tag is "Player" or "Mob", 3);
        if (target.Tag is "Player" or "Car" or "Airplane" or "Helicopter" or "Bike" or "Tank") ObjectDamage(hit, WeaponSpecific.Damage);
        else if (target.Tag == "Mob" && target.GetComponent<IMobHealth>() is { CurrentHP: > 0 } && target.GetComponent<NetworkView>() is { } mobView)
            mobView.RPC("TakeDamageMob", RpcTarget.All, WeaponSpecific.Damage,
                PlayerMain.Instance?.GetComponent<NetworkView>()?.ViewId ?? 0);
    }
}
