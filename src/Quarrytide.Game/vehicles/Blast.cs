using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>One body an explosion reaches, with its distance from the centre.</summary>
public readonly record struct BlastTarget(Rigidbody Body, SceneObject Root, float Distance);

/// <summary>
/// What every explosion shares (a vehicle's wreck, a tank shell, and the explosives): which bodies lie within
/// the radius, each found once however many colliders it has, the damage by distance, and the push. Which of
/// the bodies are pushed or damaged is the caller's rule. Main thread.
/// </summary>
public static class Blast
{
    /// <summary>
    /// The bodies whose colliders on <paramref name="layerMask"/> lie within <paramref name="radius"/> of
    /// <paramref name="center"/>: for each collider the body of its topmost ancestor, else its own object's
    /// body; colliders without a body are left out. A body with several colliders is listed once, in the
    /// order its first collider was found.
    /// </summary>
    public static List<BlastTarget> Targets(Vector3 center, float radius, int layerMask)
    {
        var found = new List<BlastTarget>();
        if (!(radius > 0)) return found;
        var seen = new HashSet<Rigidbody>();
        foreach (var c in Physics.OverlapSphere(center, radius, layerMask))
        {
            var root = c.SceneObject.Root;
            var body = root.GetComponent<Rigidbody>() ?? c.SceneObject.GetComponent<Rigidbody>();
            if (body == null || body.IsDestroyed || !seen.Add(body)) continue;
            found.Add(new BlastTarget(body, body.SceneObject, Vector3.Distance(center, body.Transform.Position)));
        }
        return found;
    }

    /// <summary>Damage at <paramref name="distance"/>: <paramref name="maxDamage"/> at the centre, falling linearly to 0 at the radius.</summary>
    public static float DamageAt(float maxDamage, float radius, float distance) =>
        radius > 0 ? MathF.Max(0, maxDamage * (radius - distance) / radius) : 0;

    /// <summary>The usual push: the explosion force from the centre with the radius's falloff.</summary>
    public static void Push(Rigidbody body, float force, Vector3 center, float radius) =>
        body.AddExplosionForce(force, center, radius);

    /// <summary>The flash, fire and smoke of an explosion, removed after <paramref name="seconds"/>.</summary>
    public static SceneObject Effect(GameHost host, Vector3 position, Quaternion rotation, float seconds = 4f)
    {
        var o = new SceneObject(host, "CrashEffect");
        o.Transform.SetPositionAndRotation(position, rotation);
        foreach (var preset in new[] { ParticlePreset.Explosion, ParticlePreset.Fire, ParticlePreset.Smoke })
        {
            var e = ParticleEmitter.PlayAt(preset, position, Vector3.UnitY);
            e.SceneObject.SetParent(o, keepWorld: true);
        }
        SceneObject.Destroy(o, seconds);
        return o;
    }
}
