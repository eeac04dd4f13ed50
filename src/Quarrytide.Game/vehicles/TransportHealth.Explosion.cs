using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A vehicle's death turns it into a wreck: one second later it explodes on every client that saw it die with
/// the shared blast, pushing nearby players, cars, helicopters and props and damaging the players, cars and
/// helicopters by distance (each damaged object's owner reports the damage, so it is damaged once), with a
/// crash effect and an explosion sound; five seconds after the death its owner removes it from the game.
/// </summary>
public abstract partial class TransportHealth
{
    /// <summary>Template of the effect made where the vehicle explodes; empty for none (and then no sound).</summary>
    public string CrashEffect = "VehicleExplosion";

    /// <summary>Radius of the explosion in metres.</summary>
    public float explosionRadius = 10f;

    /// <summary>Push of the explosion, the same for every vehicle.</summary>
    public float explosionForce = 100000f;

    /// <summary>Layers the explosion reaches.</summary>
    public LayerMask ExploerMask = new(~0);

    /// <summary>Damage at the centre of the explosion.</summary>
    public float maxDamage = 100f;

    public AudioSource? audioSource;
    public AudioClip? explosionSound;

    /// <summary>Seconds from the death to the explosion, and from the death to the removal.</summary>
    public const float ExplosionDelay = 1f;
    public const float RemovalDelay = 5f;

    /// <summary>Raised on this client when the vehicle explodes (tests, the HUD).</summary>
    public event Action? Exploded;

    public override void OnDeath()
    {
        Invoke(nameof(Explodable), ExplosionDelay);
        isDead = true;
        if (IsOwnedHere)
        {
            StopSequence(nameof(DestroyTankWhenDead));
            StartSequence(nameof(DestroyTankWhenDead));
        }
    }

    public IEnumerator DestroyTankWhenDead()
    {
        yield return new WaitForSeconds(RemovalDelay);
        if (IsSinglePlayer || View == null || View.ViewId == 0) SceneObject.Destroy(SceneObject);
        else Network.Destroy(SceneObject);
    }

    /// <summary>Damage at <paramref name="target"/>: <see cref="maxDamage"/> at the centre, nothing at the radius.</summary>
    public float CalculateDamage(System.Numerics.Vector3 target) =>
        Blast.DamageAt(maxDamage, explosionRadius, System.Numerics.Vector3.Distance(Transform.Position, target));

    /// <summary>What the explosion did on this client, once it has run.</summary>
    public IReadOnlyList<BlastHit> Hits { get; private set; } = [];

    /// <summary>
    /// The explosion on this client, through the shared blast with the wreck's table: players, cars and
    /// helicopters pushed and damaged (the vehicle itself only pushed), props only pushed, everything else left
    /// alone; each damaged object's own client reports the damage, with no attacker and "[EXPLOSION]".
    /// </summary>
    public void Explodable()
    {
        var center = Transform.Position;
        Hits = Blast.Explode(new BlastSpec
        {
            Center = center, Radius = explosionRadius, LayerMask = ExploerMask, Table = BlastTable.Wreck(explosionForce),
            MaxDamage = maxDamage, WeaponText = "[EXPLOSION]", VehicleWeaponText = "[EXPLOSION]", Source = SceneObject,
        });
        LogHits(Hits);
        Wreck();
        if (CrashEffect.Length > 0 && Host.Templates.Instantiate(CrashEffect, center, Transform.Rotation) is { } effect)
        {
            audioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            audioSource.MaxDistance = 150f;
            audioSource.PlayOneShot(explosionSound ?? VehicleSounds.Explosion());
            SceneObject.Destroy(effect, 4f);
        }
        Exploded?.Invoke();
    }

    /// <summary>The wreck's diagnostic lines: each body reached, the damage of those it may hurt, each damage applied here.</summary>
    private void LogHits(IReadOnlyList<BlastHit> hits)
    {
        var log = Host.Log;
        foreach (var hit in hits)
        {
            string name = hit.Body.IsDestroyed ? "" : hit.Body.SceneObject.Name;
            log.Info("Target rig" + name);
            switch (hit.Tag)
            {
                case "Player" or "Car" or "Helicopter":
                    log.Info("DAMAge" + MathF.Truncate(hit.Damage));
                    if (hit.DamageSent && IsSinglePlayer) log.Info("PLAYER");
                    break;
                case "Item":
                    log.Info("Target rig" + name);
                    break;
            }
        }
    }

    /// <summary>The burnt-out look: every part of the vehicle goes dark.</summary>
    private void Wreck()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var c = r.Color;
            r.Color = new Color(c.R * 0.18f + 0.04f, c.G * 0.16f + 0.035f, c.B * 0.15f + 0.03f, c.A);
            r.Emission = Color.Black;
        }
    }
}
