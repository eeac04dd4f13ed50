using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Combat;

/// <summary>
/// A sticky bomb (networked, the template "Bomb"). Thrown by its owner's physics, it glues itself with a fixed
/// joint to the first thing it hits (to the body of that thing, so it rides along on a moving car, or to the
/// world); every client's copy sticks where it touched and stops following the owner's pose stream. "Expl"
/// from its owner sets it off on every client with the bomb's blast, naming the owner; 3 s later the owner
/// removes it.
/// </summary>
public sealed class Bomb : Component
{
    /// <summary>Seconds from the blast to the bomb's removal.</summary>
    public const float RemoveAfter = 3f;

    /// <summary>Layers the blast reaches.</summary>
    public LayerMask m_MaskRocket = new(~0);

    public float m_MaxDamage = 300f;
    public float m_ExplosionForce = 1000f;

    /// <summary>Radius of the blast in metres.</summary>
    public float m_ExplosionRadius = 10f;

    /// <summary>A child effect shown at the blast (inactive until then).</summary>
    public SceneObject? explosionFX;

    /// <summary>The blast's sound; the explosion made in code when not given.</summary>
    public AudioClip? explosion;

    public Rigidbody? rb;

    /// <summary>The last body the blast processed.</summary>
    public Rigidbody? currentRigidbody;

    /// <summary>The joint that holds the bomb once it has stuck; none before.</summary>
    public FixedJoint? stickyBomb;

    /// <summary>The bomb's looks, hidden once it has gone off.</summary>
    public SceneObject? model;

    /// <summary>True once the bomb has gone off on this client.</summary>
    public bool Exploded { get; private set; }

    /// <summary>What the blast did on this client.</summary>
    public IReadOnlyList<BlastHit> Hits { get; private set; } = [];

    private NetworkView? _view;

    private static bool IsSinglePlayer => Core.GameManager.Instance?.single == true || !Network.InRoom || Network.OfflineMode;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        _view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        // A copy of another client's bomb follows the owner's pose stream until it sticks.
        if (!IsSinglePlayer && _view != null && !_view.IsMine && rb != null) rb.UseGravity = false;
    }

    /// <summary>The character that threw the bomb: the bomb never sticks to it.</summary>
    public SceneObject? Thrower;

    protected override void OnCollisionEnter(Collision collision) => StickTo(collision.Collider);

    protected override void FixedUpdate()
    {
        // Contacts with a fast moving body are not always reported as a collision: touching it is enough.
        if (stickyBomb != null || Exploded) return;
        var own = GetComponent<SphereCollider>();
        float reach = (own?.Radius ?? 0.12f) + 0.04f;
        foreach (var c in Physics.OverlapSphere(Transform.Position, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (!CanStickTo(c)) continue;
            StickTo(c);
            return;
        }
    }

    private bool CanStickTo(Collider c) =>
        !c.IsTrigger && c.SceneObject.Root != SceneObject.Root && (Thrower == null || c.SceneObject.Root != Thrower.Root)
        && c.SceneObject.Layer != Layers.Projectile && c.SceneObject.Layer != Layers.Weapon;

    /// <summary>Glues the bomb to the body of what it touched (or to the world) and stops following the owner's stream.</summary>
    private void StickTo(Collider other)
    {
        if (stickyBomb != null || Exploded || rb == null || !CanStickTo(other)) return;
        rb.UseGravity = true;
        rb.Constraints = RigidbodyConstraints.None;
        var joint = SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = other.AttachedRigidbody ?? other.SceneObject.GetComponentInParent<Rigidbody>();
        stickyBomb = joint;
        var sync = GetComponent<PoseSync>();
        if (sync != null) sync.Enabled = false;
    }

    /// <summary>Sets the bomb off, sent by its owner to all with the owner as <paramref name="sender"/>.</summary>
    [RemoteCall]
    public void Expl(RoomMember? sender, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, _view, nameof(Expl))) return;
        if (!IsSinglePlayer && !SenderCheck.IsMember(info, sender, nameof(Expl))) return;
        Expl(sender);
    }

    /// <summary>The bomb's blast on this client, naming <paramref name="sender"/>; runs once.</summary>
    public void Expl(RoomMember? sender)
    {
        if (Exploded) return;
        Exploded = true;
        var at = Transform.Position;
        Hits = Blast.Explode(new BlastSpec
        {
            Center = at, Radius = m_ExplosionRadius, LayerMask = m_MaskRocket, Table = BlastTable.Bomb,
            MaxDamage = m_MaxDamage, Attacker = sender, WeaponText = "[BOMB]",
        });
        if (Hits.Count > 0) currentRigidbody = Hits[^1].Body;
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.MaxDistance = 200f;
        source.PlayOneShot(explosion ?? WeaponSounds.Explosion());
        explosionFX?.SetActive(true);
        model?.SetActive(false);
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        CombatEffects.Explosion(at, 0.9f, 5f, seed: _view?.ViewId ?? 3, sound: false);
        StartSequence(nameof(DestroyBomb));
    }

    public IEnumerator DestroyBomb()
    {
        yield return new WaitForSeconds(RemoveAfter);
        if (IsSinglePlayer || _view == null || _view.ViewId == 0) SceneObject.Destroy(SceneObject);
        else if (_view.IsMine) Network.Destroy(SceneObject);
    }
}
