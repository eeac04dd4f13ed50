using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A vehicle's death turns it into a wreck: one second later it explodes on every client that saw it die,
/// pushing nearby players, cars, helicopters and props and damaging the players, cars and helicopters by
/// distance (each damaged object's owner reports the damage, so it is damaged once), with a crash effect and
/// an explosion sound; five seconds after the death its owner removes it from the game.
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

    /// <summary>The explosion on this client.</summary>
    public void Explodable()
    {
        var center = Transform.Position;
        var log = Host.Log;
        // Each body once, however many colliders it has inside the sphere.
        foreach (var target in Blast.Targets(center, explosionRadius, ExploerMask))
        {
            var body = target.Body;
            var obj = body.SceneObject;
            log.Info("Target rig" + obj.Name);
            switch (obj.Tag)
            {
                case "Player":
                case "Car":
                case "Helicopter":
                {
                    var health = obj.GetComponent<Health>();
                    float amount = MathF.Truncate(CalculateDamage(obj.Transform.Position));
                    log.Info("DAMAge" + amount);
                    if (!body.IsKinematic) Blast.Push(body, explosionForce, center, explosionRadius);
                    if (obj == SceneObject || health == null) break;
                    Report(health, amount);
                    break;
                }
                case "Item":
                    log.Info("Target rig" + obj.Name);
                    if (!body.IsKinematic) Blast.Push(body, explosionForce, center, explosionRadius);
                    break;
            }
        }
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

    /// <summary>Single-player: damage at once; in a room only the damaged object's owner sends it, to all.</summary>
    private void Report(Health health, float amount)
    {
        if (health.currentHP <= 0) return;
        var point = health.Transform.Position;
        if (IsSinglePlayer)
        {
            Host.Log.Info("PLAYER");
            health.TakeDamage(amount, point, null, "[EXPLOSION]");
            return;
        }
        var view = health.GetComponent<NetworkView>();
        if (view != null && view.IsMine) view.RPC(nameof(Health.TakeDamage), RpcTarget.All, amount, point, null, "[EXPLOSION]");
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
