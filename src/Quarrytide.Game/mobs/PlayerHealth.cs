using System.Collections;
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>
/// The health of a mob. Players' weapons and blasts send "TakeDamageMob" (amount, view id of the attacker's
/// character) to every client; each copy subtracts it, turns the mob on the attacker for 5 s and slows its
/// walk for 3 s. At zero the mob dies on every client: it falls, its collider, mind and agent stop, and its
/// controller removes it 3 s later. The controller streams the current health, which the copies take over.
/// </summary>
public sealed class PlayerHealth : Component, IStreamObserver, IMobHealth
{
    /// <summary>Seconds a damaged mob keeps to its attacker.</summary>
    public const float DamageMemory = 5f;

    /// <summary>Seconds a damaged mob walks slowly.</summary>
    public const float SlowSeconds = 3f;

    /// <summary>Seconds a dead mob's body stays.</summary>
    public const float CorpseSeconds = 3f;

    public float m_maxHP = 100f;
    public float m_currentHP = 100f;
    public bool m_Dead;

    /// <summary>What weapons see: a dead mob has no health left to take.</summary>
    float IMobHealth.CurrentHP => m_Dead ? 0f : m_currentHP;
    public Animator? anim;
    public MobAIController? m_MobAIContoller;
    public CapsuleCollider? m_CapsuleCollider;

    /// <summary>The bar over the mob's head, if it has one; it turns to the camera and empties with the
    /// health.</summary>
    public OverheadHealthBar? m_HealthBar;

    private NetworkView? _view;
    private bool _removing;

    private bool IsOwner => _view == null || _view.IsMine || !Network.InRoom || Network.OfflineMode;

    protected override void Awake() => _view = GetComponent<NetworkView>();

    protected override void Start()
    {
        m_CapsuleCollider = GetComponent<CapsuleCollider>();
        if (Tag == "Mob") m_MobAIContoller = GetComponent<MobAIController>();
        anim ??= GetComponent<Animator>();
        if (IsOwner) m_currentHP = m_maxHP;
    }

    protected override void Update()
    {
        // A corpse whose controller changed (the master client left) is removed by the new one.
        if (m_Dead && !_removing && Tag == "Mob" && IsOwner) StartRemoval();
    }

    protected override void LateUpdate()
    {
        if (m_HealthBar == null || m_HealthBar.IsDestroyed) return;
        var bar = m_HealthBar.SceneObject;
        if (bar.ActiveSelf == m_Dead) bar.SetActive(!m_Dead);
        if (m_Dead) return;
        float share = m_maxHP > 0 ? Math.Clamp(m_currentHP / m_maxHP, 0f, 1f) : 0;
        if (MathF.Abs(share - m_HealthBar.Value) > 1e-3f) m_HealthBar.Value = share;
        var cam = BarCamera.Of(Host)?.Transform;
        if (cam == null) return;
        // The bar's face (its fill) looks back at the camera.
        var dir = cam.Position - bar.Transform.Position;
        if (dir.LengthSquared() > 1e-6f)
            bar.Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(dir));
    }

    /// <summary>
    /// Damage from a player's weapon or blast. The attacker's character must belong to the member who sent the
    /// call; a claim for somebody else's character is dropped. An amount a weapon cannot deal (negative, not finite,
    /// absurdly large) is refused, as for players.
    /// </summary>
    [RemoteCall]
    public void TakeDamageMob(float amount, int PlayerviewID, NetworkMessageInfo info)
    {
        if (!Health.IsAcceptableAmount(amount)) return;
        var attackerView = Network.Client.FindView(PlayerviewID);
        if (attackerView != null && !SenderCheck.IsViewOwner(info, attackerView, nameof(TakeDamageMob))) return;
        TakeDamageMob(amount, PlayerviewID);
    }

    /// <summary>Damage on this copy (the remote call lands here once its sender is checked).</summary>
    public void TakeDamageMob(float amount, int PlayerviewID)
    {
        var ai = m_MobAIContoller;
        if (ai != null && !ai.m_Damage && GameManager.Instance is { } gm)
        {
            foreach (var p in gm.connectedPlayers)
            {
                if (p == null || p.IsDestroyed) continue;
                if (p.GetComponent<NetworkView>()?.ViewId == PlayerviewID)
                {
                    ai.TurnOn(p);
                    break;
                }
            }
        }
        StopSequence(nameof(MobDamageRefresh));
        StartSequence(nameof(MobDamageRefresh));
        if (ai != null) ai.m_Damage = true;
        StopSequence(nameof(MobSpeedRefresh));
        StartSequence(nameof(MobSpeedRefresh));
        if (ai?.nav is { } nav)
        {
            nav.Speed = ai.m_SpeedMove * 0.5f;
            Host.Log.Info("NavSpeedMob" + nav.Speed.ToString(CultureInfo.InvariantCulture));
        }
        if (ai != null) anim?.SetFloat("SpeedMob", ai.m_SpeedMoveAnim * 0.5f);
        m_currentHP -= amount;
        if (m_currentHP <= 0 && !m_Dead) OnDeathMob();
    }

    public IEnumerator MobDamageRefresh()
    {
        yield return new WaitForSeconds(DamageMemory);
        if (m_MobAIContoller != null) m_MobAIContoller.m_Damage = false;
    }

    public IEnumerator MobSpeedRefresh()
    {
        yield return new WaitForSeconds(SlowSeconds);
        var ai = m_MobAIContoller;
        if (ai == null) yield break;
        if (ai.nav != null) ai.nav.Speed = ai.m_SpeedMove;
        anim?.SetFloat("SpeedMob", ai.m_SpeedMoveAnim);
    }

    /// <summary>The mob dies: it falls and freezes, stops thinking and walking, cries (the mini boss) and
    /// goes.</summary>
    public void OnDeathMob()
    {
        anim?.SetTrigger("Dead");
        m_Dead = true;
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (GetComponent<CharacterMotor>() is { } motor) motor.Enabled = false;
        if (m_CapsuleCollider != null) m_CapsuleCollider.Enabled = false;
        var ai = m_MobAIContoller;
        if (ai != null)
        {
            ai.Enabled = false;
            if (ai.nav != null) ai.nav.Enabled = false;
            ai.MobDeadAudio();
        }
        else if (GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        if (Tag == "Mob" && IsOwner) StartRemoval();
    }

    private void StartRemoval()
    {
        _removing = true;
        StopSequence(nameof(IEDeleteMob));
        StartSequence(nameof(IEDeleteMob));
    }

    public IEnumerator IEDeleteMob()
    {
        yield return new WaitForSeconds(CorpseSeconds);
        if (!IsOwner)
        {
            // Another client controls the mob now; it removes the body.
            _removing = false;
            yield break;
        }
        if (!Network.InRoom || Network.OfflineMode) SceneObject.Destroy(SceneObject);
        else Network.Destroy(SceneObject);
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(m_currentHP);
            return;
        }
        float hp = stream.ReadFloat();
        if (!float.IsFinite(hp)) return;
        m_currentHP = hp;
        if (m_currentHP <= 0 && !m_Dead) OnDeathMob();
    }
}

/// <summary>The camera the mobs' health bars turn to, found once a frame for all of them (a search walks the whole
/// scene).</summary>
internal sealed class BarCamera
{
    private long _frame = -1;
    private Camera? _camera;

    public static Camera? Of(GameHost host)
    {
        var cache = host.Singletons.Get<BarCamera>();
        if (cache == null) host.Singletons.Set(cache = new BarCamera());
        if (cache._frame == host.Time.FrameCount && cache._camera is not { IsActiveAndEnabled: false })
            return cache._camera;
        cache._frame = host.Time.FrameCount;
        // The local character's camera is the one drawn while it walks; only otherwise is the scene searched.
        var own = PlayerMain.Instance?.m_MainCamera?.SceneObject.GetComponent<Camera>();
        cache._camera = own is { IsActiveAndEnabled: true } ? own : Camera.FindMain(host);
        return cache._camera;
    }
}
