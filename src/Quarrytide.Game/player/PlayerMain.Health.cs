using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Player;

public sealed partial class PlayerMain
{
    /// <summary>The character is dead until its respawn.</summary>
    public bool IsDead => s_PlayerHealth?.IsDead == true;

    /// <summary>
    /// The body collider is on exactly when the character is alive and not seated in a vehicle. The health stream
    /// and the quarter-second visibility check both set it through here, so they never undo each other.
    /// </summary>
    public void RefreshCollider()
    {
        if (m_Capsule != null) m_Capsule.Enabled = !m_InCar && !IsDead;
    }

    /// <summary>Damage with no attacker, as a blast or a mob deals it: sent to all in a room, applied here otherwise.</summary>
    public void DamageSelf(float amount, string weaponType = "")
    {
        var health = GetComponent<Combat.Health>();
        if (health == null) return;
        var point = Transform.Position + new System.Numerics.Vector3(0, 1f, 0);
        if (IsSinglePlayer || _view == null) health.TakeDamage(amount, point, null, weaponType);
        else _view.RPC(nameof(Combat.Health.TakeDamage), RpcTarget.All, amount, point, null, weaponType);
    }
}
