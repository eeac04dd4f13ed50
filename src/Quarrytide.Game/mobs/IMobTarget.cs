using System.Numerics;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>What a mob reads of, and does to, the health of the player it hunts.</summary>
public interface IMobTarget
{
    /// <summary>Current health of the player.</summary>
    float currentHP { get; }

    /// <summary>The player is dead (until respawned).</summary>
    bool isDead { get; }

    /// <summary>Takes damage directly (single-player); in a room the mob sends the remote call "TakeDamage" instead.</summary>
    void TakeDamage(float amount, Vector3 blood_point, RoomMember? sender, string weaponType);
}
