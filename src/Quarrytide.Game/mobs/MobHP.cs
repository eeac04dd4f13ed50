using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>
/// A lighter mob health that no other component addresses (the mob templates use <see cref="PlayerHealth"/>):
/// full on its controller when created, "TakeDamage" subtracts and at zero it dies once; it streams its health.
/// </summary>
public sealed class MobHP : Component, IStreamObserver
{
    public float m_maxHP = 100f;
    public float m_currentHP = 100f;
    public Animator? anim;
    public MobAIController? m_MobAIContoller;
    public bool m_Dead;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        m_MobAIContoller ??= GetComponent<MobAIController>();
        var view = GetComponent<NetworkView>();
        if (view == null || view.IsMine) m_currentHP = m_maxHP;
    }

    [RemoteCall]
    public void TakeDamage(float amount)
    {
        if (!float.IsFinite(amount)) return;
        m_currentHP -= amount;
        if (m_currentHP <= 0 && !m_Dead)
        {
            m_Dead = true;
            anim?.SetTrigger("Dead");
        }
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) stream.Write(m_currentHP);
        else if (stream.ReadFloat() is var hp && float.IsFinite(hp)) m_currentHP = hp;
    }
}
