using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The health of a player's character: the bar over the head and its colours, the red screen overlay,
/// regeneration after 7 s without damage, the death of the character on its owner's client, the stream of
/// health and the dead flag to the other clients, and the kill announcement "AddNewKillFeed".
/// </summary>
public sealed class PlayerHealthFirst : Health, IStreamObserver, IPlayerHealth
{
    /// <summary>Seconds without damage before regeneration starts.</summary>
    public const float RegenDelay = 7f;

    /// <summary>Seconds between two regeneration points.</summary>
    public const float RegenTick = 0.1f;

    /// <summary>Health an immortal admin's character starts with.</summary>
    public const float ImmortalHealth = 1e14f;

    public Animator? anim;
    public PlayerMain? PlayerSetup;
    public CapsuleCollider? CapsuleCollider;
    public OverheadHealthBar? sliderHealth;

    /// <summary>Bar colours: [0] healthy, [1] hurt, [2] critical.</summary>
    public Color[] healthColor = [Color.FromHex("#3FCF4F"), Color.FromHex("#E8C13A"), Color.FromHex("#D83A2E")];

    /// <summary>The bar's fill colour as last set (the bar itself draws it).</summary>
    public Color imageSlider;

    public float Timer;
    public bool m_Regen;

    /// <summary>Makes an admin's character practically immortal (template setting).</summary>
    public bool immortality;

    bool IPlayerHealth.IsDead => isDead;
    float IPlayerHealth.CurrentHP => currentHP;
    float IPlayerHealth.MaxHP => MaxHP;

    protected override void Awake()
    {
        HealthCreated();
        CapsuleCollider = GetComponent<CapsuleCollider>();
        PlayerSetup = GetComponent<PlayerMain>();
        sliderHealth ??= PlayerSetup?.m_HealthSlider?.GetComponent<OverheadHealthBar>();
        if (sliderHealth != null) sliderHealth.MaxValue = MaxHP;
        SetBarColour(healthColor[0]);
    }

    protected override void Start()
    {
        ResetHealth();
        anim = PlayerSetup?.anim;
        if (immortality && PlayerSetup != null && GameAdmin.IsAdmin(PlayerSetup)) currentHP = ImmortalHealth;
    }

    /// <summary>Back to full health with a clear overlay (character start and respawn).</summary>
    public void ResetHealth()
    {
        currentHP = MaxHP;
        SetBloodOverlay();
        Host.Log.Info("ResetHealth with " + Name);
    }

    /// <summary>Full health and not dead (the controller's respawn).</summary>
    public void Revive()
    {
        currentHP = MaxHP;
        isDead = false;
    }

    /// <summary>Alpha of the red overlay for a health value: 200/255 at 0, clear from 200 up.</summary>
    public static float BloodAlpha(float health) => 1f + (health + 55f) * (-1f / 255f);

    private void SetBloodOverlay()
    {
        if (!IsOwnedHere) return;
        var overlay = PlayerCanvas.Instance?.m_ImageBloodEffect;
        if (overlay == null) return;
        overlay.Color = new Color(1f, 1f, 1f, MathUtil.Clamp01(BloodAlpha(currentHP)));
    }

    protected override void Update()
    {
        SetSliderAmount();
        if (!IsOwnedHere) return;
        Timer += Time.DeltaTime;
        if (isDead || !m_Regen) return;
        if (currentHP < MaxHP && Timer >= RegenTick)
        {
            Timer = 0;
            currentHP += 1;
            if (currentHP > MaxHP) currentHP = MaxHP;
            if (currentHP < 0) currentHP = 0;
            SetBloodOverlay();
        }
    }

    /// <summary>The bar shows current health, coloured healthy from 150, hurt from 80, critical below.</summary>
    public void SetSliderAmount()
    {
        if (sliderHealth != null) sliderHealth.Value = currentHP;
        if (currentHP <= MaxHP && currentHP >= 150) SetBarColour(healthColor[0]);
        if (currentHP < 150 && currentHP >= 80) SetBarColour(healthColor[1]);
        if (currentHP < 80) SetBarColour(healthColor[2]);
    }

    private void SetBarColour(Color c)
    {
        imageSlider = c;
        if (sliderHealth != null) sliderHealth.FillColor = c;
    }

    public override void HealthDamager()
    {
        m_Regen = false;
        SetBloodOverlay();
        StopSequence(nameof(StartRegen));
        StartSequence(nameof(StartRegen));
    }

    public IEnumerator StartRegen()
    {
        yield return new WaitForSeconds(RegenDelay);
        m_Regen = true;
    }

    public override void OnDeath()
    {
        isDead = true;
        PlayerSetup?.RefreshCollider();
        if (!IsOwnedHere) return;
        var player = PlayerSetup;
        if (player == null) return;
        if (player.m_InCar || player.b_InObject) player.LeaveSeatOnDeath();
        if (player.m_RigidBody != null) player.m_RigidBody.IsKinematic = true;
        Host.Input.PointerLocked = false;
        Host.Input.PointerVisible = true;
        anim?.SetInteger("WeaponState", 0);
        anim?.SetBool("Dead_b", true);
        player.Dead();
    }

    /// <summary>The victim's client announces the death to everybody; single-player has no kill feed.</summary>
    public override void AddKillFeed(RoomMember? sender, string weaponType)
    {
        if (IsSinglePlayer || View == null || !View.IsMine) return;
        string me = Network.LocalPlayer?.Name ?? Network.PlayerName;
        if (sender != null) View.RPC(nameof(AddNewKillFeed), RpcTarget.All, sender.Name, me, weaponType);
        else View.RPC(nameof(AddNewKillFeed), RpcTarget.All, me, null, weaponType);
    }

    /// <summary>
    /// One kill-feed line on this client. Only the victim's own client may announce the victim's death, so the
    /// victim's name is the sender's verified name and the killer must be a member of the room; a weapon text
    /// outside the game's list shows as none.
    /// </summary>
    [RemoteCall]
    public void AddNewKillFeed(string t_Killer, string? t_Killed, string t_HowKill, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, View, nameof(AddNewKillFeed))) return;
        if (!IsSinglePlayer && !NamesAreVerified(t_Killer, t_Killed, info.Sender)) return;
        var feed = KillFeed.Make(t_Killer, t_Killed, t_HowKill);
        PlayerCanvas.Instance?.SetKillFeed(feed);
    }

    private bool NamesAreVerified(string killer, string? killed, RoomMember? sender)
    {
        if (sender == null) return false;
        bool ok = string.IsNullOrEmpty(killed)
            ? killer == sender.Name
            : killed == sender.Name && Network.PlayerList.Any(m => m.Name == killer);
        if (!ok) Host.Log.Warning($"A kill-feed line from {sender} named players it may not name; dropped");
        return ok;
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(currentHP);
            stream.Write(isDead);
            return;
        }
        float hp = stream.ReadFloat();
        bool dead = stream.ReadBool();
        if (!float.IsFinite(hp)) throw new ProtocolException("the health stream holds a health that is not a number");
        currentHP = hp;
        isDead = dead;
        PlayerSetup?.RefreshCollider();
    }
}
