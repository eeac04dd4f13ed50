using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Combat;

/// <summary>
/// A flying rocket (not networked: every client flies its own copy). When its trigger volume touches anything
/// solid, or its path crosses something between two physics steps, it explodes once with the rocket's blast,
/// naming the shooter; unexploded, it vanishes after its lifetime.
/// </summary>
public sealed class Rocket : Component
{
    /// <summary>Layers the blast reaches.</summary>
    public LayerMask m_MaskRocket = new(~0);

    /// <summary>A child particle effect played where the rocket explodes; may be none.</summary>
    public SceneObject? m_ExplosionParticles;

    /// <summary>Damage at the centre for a first body whose row keeps the value.</summary>
    public float m_MaxDamage = 300f;

    public float m_ExplosionForce = 1000f;

    /// <summary>Seconds an unexploded rocket lives.</summary>
    public float m_MaxLifeTime = 2f;

    /// <summary>Radius of the blast in metres.</summary>
    public float m_ExplosionRadius = 10f;

    /// <summary>True once the rocket has exploded.</summary>
    public bool m_TriggerEnter;

    public int ownerID;

    /// <summary>The shooter the blast names (set by the launcher from the verified sender).</summary>
    public RoomMember? netPlayer;

    /// <summary>The last body the blast processed.</summary>
    public Rigidbody? currentRigidbody;

    /// <summary>The shooter's character: the rocket flies out of it without exploding on it.</summary>
    public SceneObject? Shooter;

    /// <summary>Where the rocket exploded, once it has.</summary>
    public Vector3? ExplodedAt { get; private set; }

    /// <summary>What the blast did on this client.</summary>
    public IReadOnlyList<BlastHit> Hits { get; private set; } = [];

    private Vector3 _last;

    protected override void Awake()
    {
        _last = Transform.Position;
        SceneObject.Destroy(SceneObject, m_MaxLifeTime);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (m_TriggerEnter || Ignores(other)) return;
        Explode(Transform.Position);
    }

    protected override void FixedUpdate()
    {
        if (m_TriggerEnter) return;
        // A fast rocket moves more than its own size in one step: what its path crossed stops it too.
        var now = Transform.Position;
        var step = now - _last;
        float length = step.Length();
        if (length > 1e-4f)
        {
            var dir = step / length;
            foreach (var hit in Physics.RaycastAll(_last, dir, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                         .OrderBy(h => h.Distance))
            {
                if (Ignores(hit.Collider)) continue;
                Explode(hit.Point - dir * 0.05f);
                return;
            }
        }
        _last = now;
    }

    private bool Ignores(Collider other)
    {
        if (other.IsTrigger) return true;
        var root = other.SceneObject.Root;
        if (root == SceneObject.Root || (Shooter != null && root == Shooter.Root)) return true;
        return other.SceneObject.Layer == Layers.Projectile || other.SceneObject.Layer == Layers.Weapon;
    }

    /// <summary>The rocket's blast at <paramref name="at"/>, then its explosion effects; runs once.</summary>
    public void Explode(Vector3 at)
    {
        if (m_TriggerEnter) return;
        m_TriggerEnter = true;
        ExplodedAt = at;
        Transform.Position = at;
        Hits = Blast.Explode(new BlastSpec
        {
            Center = at, Radius = m_ExplosionRadius, LayerMask = m_MaskRocket, Table = BlastTable.Rocket,
            MaxDamage = m_MaxDamage, Attacker = netPlayer, WeaponText = "[ROCKET]",
        });
        if (Hits.Count > 0) currentRigidbody = Hits[^1].Body;
        if (m_ExplosionParticles != null)
        {
            m_ExplosionParticles.SetActive(true);
            m_ExplosionParticles.SetParent(null, keepWorld: true);
            SceneObject.Destroy(m_ExplosionParticles, 5f);
        }
        CombatEffects.Explosion(at, 1f, 5f, seed: (int)(Host.Time.FrameCount % 1000));
        SceneObject.Destroy(SceneObject);
    }
}
