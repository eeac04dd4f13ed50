using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Mobs;

public sealed partial class MobAIController
{
    /// <summary>The strike's blow (called by the strike animation at its hit moment).</summary>
    public void AttackZombie()
    {
        if (!IsOwner) return;
        StopSequence(nameof(IEAttackZombie));
        StartSequence(nameof(IEAttackZombie));
    }

    /// <summary>On the next frame, damages the target when it is alive and half a metre inside the strike
    /// radius.</summary>
    public IEnumerator IEAttackZombie()
    {
        yield return null;
        if (m_PlayerHP == null || nearPlayer == null || nearPlayer.IsDestroyed) yield break;
        if (m_PlayerHP.currentHP <= 0) yield break;
        if (Vector3.Distance(Transform.Position, nearPlayer.Transform.Position) > radius_Attack - 0.5f) yield break;
        var bloodPoint = nearPlayer.Transform.Position + new Vector3(0, 0.5f, 0);
        if (!Network.InRoom || Network.OfflineMode)
        {
            m_PlayerHP.TakeDamage(m_damage, bloodPoint, null, WeaponText);
            yield break;
        }
        var view = nearPlayer.GetComponent<NetworkView>();
        view?.RPC("TakeDamage", RpcTarget.All, m_damage, bloodPoint, null, WeaponText);
    }

    /// <summary>The strike's cry (called by the strike animation as it starts): only the mini boss cries.</summary>
    public void AudioAttack()
    {
        if (mobtype != MobType.MiniBoos || m_AudioSource == null || m_AudioClip.Length < 1) return;
        m_AudioSource.PlayOneShot(m_AudioClip[0]);
        m_AudioSource.Play();
    }

    /// <summary>The end of the strike (called by the strike animation).</summary>
    public void FinishAttack()
    {
        attack = false;
        anim?.SetInteger("Attack", 0);
        if (nav != null) nav.StoppingDistance = 1.5f;
    }

    /// <summary>The death cry: only the mini boss's.</summary>
    public void MobDeadAudio()
    {
        if (mobtype != MobType.MiniBoos || m_AudioSource == null || m_AudioClip.Length < 2) return;
        m_AudioSource.PlayOneShot(m_AudioClip[1]);
        m_AudioSource.Play();
    }
}
