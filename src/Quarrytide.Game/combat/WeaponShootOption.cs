using Quarrytide.Engine;

namespace Quarrytide.Game.Combat;

/// <summary>
/// A slot with a magazine: the firearms, the rocket launcher, melee and the sticky bombs. It holds the
/// per-slot values, the source of its shot sounds, the muzzle effect and the range of a firearm's ray.
/// </summary>
public class WeaponShootOption : WeaponFunctions
{
    /// <summary>The slot's values (template data).</summary>
    public WeaponSpecification WeaponSpecific = new();

    /// <summary>Source of the shot sounds; the slot's own when not set.</summary>
    public AudioSource? audios;

    /// <summary>Muzzle effect; may be none.</summary>
    public MuzzleFlash? FireEffect;

    /// <summary>Range of a firearm's ray in metres.</summary>
    public float WeaponRadious = 100f;

    /// <summary>Rounds left in the magazine.</summary>
    public int Rounds => WeaponSpecific.boletsСurent;

    protected override void Awake()
    {
        audios ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        WeaponSpecific.shotSound ??= WeaponSounds.Shot(WeaponStatus);
    }

    public override void RefreshBolets()
    {
        WeaponSpecific.boletsСurent = WeaponSpecific.boletsMax;
        WeaponSpecific.shotSound ??= WeaponSounds.Shot(WeaponStatus);
    }

    public override bool CheackBolets() => WeaponSpecific.boletsСurent < WeaponSpecific.boletsMax;

    /// <summary>The end of the reload animation: a full magazine.</summary>
    public override void ReloadingWeapon()
    {
        WeaponSpecific.boletsСurent = WeaponSpecific.boletsMax;
        anim?.SetBool("Reload_b", false);
    }

    /// <summary>After a change of slot: fire stops, and an empty magazine starts reloading at once.</summary>
    public override void ReloadWhenChangeWeapon()
    {
        anim?.SetBool("Fire", false);
        anim?.SetBool("Reload_b", WeaponSpecific.boletsСurent < 1);
    }

    /// <summary>Plays the shot sound once on the slot's source.</summary>
    protected void PlayShot()
    {
        audios ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audios.PlayOneShot(WeaponSpecific.shotSound ??= WeaponSounds.Shot(WeaponStatus));
    }

    /// <summary>Plays the muzzle effect if the slot has one.</summary>
    protected void PlayFireEffect() => FireEffect?.Play();
}
