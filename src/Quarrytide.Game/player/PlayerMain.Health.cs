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
}
