using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The networked health of a character or a vehicle: maximum and current health and the dead flag. Damage
/// arrives through the remote call "TakeDamage" on every client; each copy subtracts the whole-number part of
/// the amount, and the client that owns the object runs the death and announces it. Derived kinds fill the
/// hooks for the damage reaction, the death and the kill announcement. Main thread of the host.
/// </summary>
public class Health : Component
{
    /// <summary>Largest amount one "TakeDamage" may carry; anything above is refused as forged or broken.</summary>
    public const float MaxDamagePerHit = 100_000f;

    /// <summary>Seconds a hit effect stays before it is removed.</summary>
    public const float HitEffectSeconds = 3f;

    /// <summary>Maximum health (template data).</summary>
    public float MaxHP = 100f;

    /// <summary>Current health.</summary>
    public float currentHP;

    /// <summary>Dead flag.</summary>
    public bool isDead;

    /// <summary>Template of the hit effect made where damage lands (blood for players); empty for none.</summary>
    public string DeadEffect = "";

    private NetworkView? _view;

    /// <summary>The object's network view, if it has one.</summary>
    protected NetworkView? View => _view ??= GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();

    /// <summary>True when this client decides the object's health: it owns the view, or there is no room play.</summary>
    public bool IsOwnedHere => IsSinglePlayer || View == null || View.IsMine;

    /// <summary>No room play here: single-player, offline mode, or no room at all.</summary>
    public bool IsSinglePlayer => GameManager.Instance?.single == true || !Network.InRoom || Network.OfflineMode;

    protected override void Awake() => HealthCreated();

    /// <summary>
    /// The creation step: a copy the local client does not own in a room keeps the health it has in the template
    /// (the owner's stream sets it); every other copy starts at the maximum.
    /// </summary>
    protected void HealthCreated()
    {
        if (!IsSinglePlayer && View != null && !View.IsMine) return;
        currentHP = MaxHP;
    }

    /// <summary>
    /// Damage from a weapon, a blast, a mob or a vehicle's explosion (remote call, sent to all on the victim's view).
    /// <paramref name="sender"/> is the attacking player or null; when given it must be the member that sent the
    /// call, or, for a blast, the call comes from the object's own owner (who decides blast damage to it) and names
    /// a member of the room. Amounts that are negative, not finite or above <see cref="MaxDamagePerHit"/> are dropped.
    /// </summary>
    [RemoteCall]
    public void TakeDamage(float amount, Vector3 blood_point, RoomMember? sender, string weaponType, NetworkMessageInfo info)
    {
        if (sender != null && !SenderNamesAttacker(info, sender)) return;
        TakeDamage(amount, blood_point, sender, weaponType);
    }

    private bool SenderNamesAttacker(NetworkMessageInfo info, RoomMember sender)
    {
        // The owner reports the blasts that reach its own object, naming the player whose explosive it was.
        bool fromOwner = info.Sender != null && View?.Owner is { } owner && owner.ActorNumber == info.Sender.ActorNumber;
        if (fromOwner && Network.PlayerList.Any(p => p.ActorNumber == sender.ActorNumber)) return true;
        return SenderCheck.IsMember(info, sender, nameof(TakeDamage));
    }

    /// <summary>Damage applied on this client only (single-player attackers call this directly).</summary>
    public virtual void TakeDamage(float amount, Vector3 blood_point, RoomMember? sender, string weaponType)
    {
        if (!IsAcceptableAmount(amount) || !IsFinite(blood_point)) return;
        Host.Log.Info("DAMAGE");
        if (currentHP > 0 && !isDead && DeadEffect.Length > 0) SpawnHitEffect(blood_point);
        currentHP -= MathF.Truncate(amount);
        if (IsOwnedHere && Tag == "Player") HealthDamager();
        if (currentHP <= 0 && !isDead)
        {
            OnDeath();
            AddKillFeed(sender, weaponType ?? "");
        }
    }

    /// <summary>Whether an amount may be applied: finite, not negative, not absurdly large.</summary>
    public static bool IsAcceptableAmount(float amount) => float.IsFinite(amount) && amount >= 0 && amount <= MaxDamagePerHit;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void SpawnHitEffect(Vector3 point)
    {
        // The effect is turned by the point's own coordinates taken as angles, as the damage call gives no normal.
        var effect = Host.Templates.Instantiate(DeadEffect, point, MathUtil.FromEuler(point));
        if (effect != null) SceneObject.Destroy(effect, HitEffectSeconds);
    }

    /// <summary>The owner's reaction to damage; nothing in the base.</summary>
    public virtual void HealthDamager() { }

    /// <summary>The death; nothing in the base.</summary>
    public virtual void OnDeath() { }

    /// <summary>The kill announcement; nothing in the base.</summary>
    public virtual void AddKillFeed(RoomMember? sender, string weaponType) { }

    /// <summary>An empty hook for health displays.</summary>
    public virtual void SetSlid() { }

    /// <summary>Does nothing; kept for callers that refresh a health display.</summary>
    public void SetSlider() { }
}
