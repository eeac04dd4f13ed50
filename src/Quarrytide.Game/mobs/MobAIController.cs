using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Mobs;

/// <summary>
/// The mind of a mob. Only the client that controls the mob thinks for it: it picks the nearest living player
/// from the game manager's list, walks there with its navigation agent, turns towards it and, close enough,
/// plays its strike, whose blow damages the player through "TakeDamage" with "[MOB]". Damage turns it on its
/// attacker for 5 s (<see cref="PlayerHealth"/>). Other clients only show the mob as its controller moves it;
/// this component streams the animation state they show.
/// </summary>
public sealed partial class MobAIController : Component, IStreamObserver
{
    /// <summary>The weapon text of a mob's blow in the kill feed.</summary>
    public const string WeaponText = "[MOB]";

    public NavAgent? nav;
    public Animator? anim;
    public PlayerHealth? s_MobHP;
    public PlayerHealthFirst? m_PlayerHP;
    public SceneObject? nearPlayer;
    public Rigidbody? m_Rig;

    /// <summary>Damage of one blow.</summary>
    public float m_damage = 10f;

    /// <summary>Chase radius, metres: the mob chases only a target within it.</summary>
    public float radius = 80f;

    /// <summary>Strike radius, metres.</summary>
    public float radius_Attack = 2f;

    /// <summary>Least seconds between two strikes.</summary>
    public float timerWithAttack = 1.5f;

    public float timer;
    public bool attack;
    public MobType mobtype = MobType.Zombie;
    public AudioSource? m_AudioSource;
    public AudioClip[] m_AudioClip = [];

    /// <summary>Damaged in the last 5 s: keeps its current target.</summary>
    public bool m_Damage;

    /// <summary>Seconds since the mob appeared; the target search runs from 5 s on.</summary>
    public float TimerNeaerest;

    public float m_SpeedMove;
    public float m_SpeedMoveAnim;

    private NetworkView? _view;
    private CharacterMotor? _motor;
    private bool? _thinking;

    /// <summary>Whether this client thinks for the mob: it controls the mob's view, or there is no room to share
    /// it.</summary>
    public bool IsOwner => _view == null || _view.IsMine || !Network.InRoom || Network.OfflineMode;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _motor = GetComponent<CharacterMotor>();
        if (mobtype == MobType.MiniBoos && m_AudioClip.Length < 2)
            m_AudioClip = [MobSounds.BossCry(), MobSounds.BossDeath()];
        if (m_AudioSource != null && m_AudioSource.Clip == null) m_AudioSource.Clip = MobSounds.Growl(mobtype);
    }

    protected override void Start()
    {
        m_Rig = GetComponent<Rigidbody>();
        nav = GetComponent<NavAgent>();
        anim ??= GetComponent<Animator>();
        s_MobHP = GetComponent<PlayerHealth>();
        if (nav != null) m_SpeedMove = nav.Speed;
        if (anim != null)
        {
            m_SpeedMoveAnim = anim.GetFloat("SpeedMob");
            anim.SetTrigger("Surface");
        }
        Think(IsOwner);
        if (IsOwner) Invoke(nameof(GetNearestPlayerNet), 2f);
    }

    /// <summary>Switches the mob between thinking here (its agent walks it) and showing another client's mob.</summary>
    private void Think(bool here)
    {
        if (_thinking == here) return;
        _thinking = here;
        if (nav != null) nav.Enabled = here;
        if (_motor != null) _motor.Enabled = here;
    }

    protected override void Update()
    {
        bool owner = IsOwner;
        Think(owner);
        if (!owner) return;
        float dt = Time.DeltaTime;

        TimerNeaerest += dt;
        if (TimerNeaerest >= 5f && !m_Damage) GetNearestPlayerNet();
        if (s_MobHP != null && s_MobHP.m_Dead)
        {
            if (nav != null) nav.IsStopped = true;
            return;
        }
        if (nearPlayer == null || nearPlayer.IsDestroyed || m_PlayerHP == null)
        {
            UpdatePlayers();
            return;
        }
        if (m_PlayerHP.currentHP <= 0 || m_PlayerHP.isDead)
        {
            anim?.SetBool("Walk", false);
            anim?.SetBool("Idle", true);
            return;
        }
        if (nav != null) nav.Speed = m_SpeedMove;

        var target = nearPlayer.Transform.Position;
        float distance = Vector3.Distance(Transform.Position, target);
        if (distance > radius) return;
        if (m_PlayerHP.currentHP <= 0 || m_PlayerHP.isDead) return;

        if (attack)
        {
            if (nav != null) nav.StoppingDistance = 100f;
        }
        else
        {
            anim?.SetBool("Idle", false);
            anim?.SetBool("Walk", true);
            nav?.SetDestination(target);
        }
        Povorot(nearPlayer.Transform);

        timer += dt;
        if (timer >= timerWithAttack && distance <= radius_Attack)
        {
            attack = true;
            timer = 0;
            anim?.SetInteger("Attack", 1);
        }
    }

    /// <summary>Turns towards the target, a share of the way each frame.</summary>
    public void Povorot(Transform target)
    {
        // Level only: the mob stays upright when its prey is above or below it.
        var to = target.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(Time.DeltaTime * 5f));
    }

    /// <summary>Chooses the target: the nearest living player of the game manager's list.</summary>
    public void GetNearestPlayerNet()
    {
        if (nearPlayer == null || nearPlayer.IsDestroyed) UpdatePlayers();
        var gm = GameManager.Instance;
        if (gm == null) return;
        SceneObject? target = null;
        PlayerHealthFirst? health = null;
        float best = 0;
        var position = Transform.Position;
        foreach (var p in gm.connectedPlayers)
        {
            if (p == null || p.IsDestroyed) continue;
            float d = Vector3.Distance(p.Transform.Position, position);
            var hp = p.GetComponent<PlayerHealthFirst>();
            if (target == null)
            {
                // The first listed player is the starting choice.
                target = p;
                health = hp;
                best = d;
                continue;
            }
            if ((d < best && !IsDead(hp)) || IsDead(health))
            {
                target = p;
                health = hp;
                best = d;
            }
        }
        if (target == null) return;
        nearPlayer = target;
        m_PlayerHP = health;
    }

    private static bool IsDead(PlayerHealthFirst? hp) => hp == null || hp.isDead || hp.currentHP <= 0;

    /// <summary>Asks the game manager to rebuild its player list when it has none or its first entry is gone.</summary>
    public void UpdatePlayers()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.connectedPlayers.Count > 0 && gm.connectedPlayers[0] is { IsDestroyed: false }) return;
        // A rebuild walks the whole scene; every mob of the host asking each frame would be one walk per mob.
        var last = Host.Singletons.Get<PlayerListRebuild>() ?? new PlayerListRebuild();
        Host.Singletons.Set(last);
        if (Host.Time.Time < last.Next) return;
        last.Next = Host.Time.Time + PlayerListRebuild.Interval;
        gm.UpdatePlayers();
    }

    /// <summary>When the mobs of a host may next ask for the player list to be rebuilt.</summary>
    private sealed class PlayerListRebuild
    {
        public const double Interval = 0.25;
        public double Next = double.NegativeInfinity;
    }

    /// <summary>Makes the mob the target of <paramref name="attacker"/>'s character (a shot or a blast hit
    /// it).</summary>
    internal void TurnOn(SceneObject attacker)
    {
        nearPlayer = attacker;
        m_PlayerHP = attacker.GetComponent<PlayerHealthFirst>();
    }

    // ---- State stream: what the other clients show ----

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            byte flags = (byte)((anim?.GetBool("Walk") == true ? 1 : 0) | (anim?.GetBool("Idle") == true ? 2 : 0));
            stream.Write(flags);
            stream.Write(anim?.GetInteger("Attack") ?? 0);
            stream.Write(anim?.GetFloat("SpeedMob") ?? 1f);
            return;
        }
        byte f = stream.ReadByte();
        int strike = stream.ReadInt();
        float speed = stream.ReadFloat();
        if (IsOwner || anim == null) return;
        anim.SetBool("Walk", (f & 1) != 0);
        anim.SetBool("Idle", (f & 2) != 0);
        anim.SetInteger("Attack", strike == 1 ? 1 : 0);
        if (float.IsFinite(speed)) anim.SetFloat("SpeedMob", Math.Clamp(speed, 0f, 4f));
    }
}
