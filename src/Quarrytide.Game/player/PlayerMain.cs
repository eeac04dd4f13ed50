using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Player;

/// <summary>
/// The controller of a player's character. Every client holds one per player in the room: the own instance
/// (the network view is owned here, or the game is single-player) drives the character; the remote instances
/// mirror their owner through the state stream. It wires the character's parts, detaches and aims the camera
/// rigs, selects the weapon in hand, streams the character's state, hides seated characters, carries the
/// controller side of death and respawn, pays the money reward and hands the master client role on at pause.
/// </summary>
public sealed partial class PlayerMain : Component, IStreamObserver
{
    /// <summary>The own instance of the host running on this thread.</summary>
    public static PlayerMain? Instance => Singleton<PlayerMain>.Instance;

    public WeaponState s_WeaponState;
    public Animator? anim;
    public IPlayerShooter? s_PlayerShooter;
    public Jetpack? jetpackController;
    public IPlayerHealth? s_PlayerHealth;
    public IPlayerGravyGun? s_PlayerGravyGun;
    public IToolGun? s_ToolGun;
    public ThirdPersonCharacter? s_ThirdPersonCharacter;
    public ThirdPersonUserControl? s_ThirdPesonUserControl;
    public PlayerIK? s_PlayerIK;
    public CapsuleCollider? m_Capsule;
    public Rigidbody? m_RigidBody;
    public IBuildGun? buildGun;
    public float currentSensivity = 2f;
    public ProtectedBool admin = false;
    public int m_CurrentWeapon;
    public bool b_WeaponZoom;
    public bool readySerialise;
    public Transform? m_MainCamera;
    public bool m_InCar;
    public bool b_InObject;
    public bool b_ImDriver;
    public ProtectedBool b_ReklamaReload = true;
    public ProtectedBool b_ReadyToSpawn = true;
    public int maxProps;
    public int VechilesMask;
    public int SitDownObjectMask;
    public IWeaponSlot[] WeaponsFunctions = [];
    public ISitDownItem? s_SitDownItem;
    public SceneObject? m_objectSitDown;
    public FreeLookCam? s_FreeLookCamCar;
    public AutoCam? s_AutoCamCar;
    public ProtectCameraFromWallClip? s_ProtectCameraFromWallClip;
    public SceneObject? m_Player;
    public FreeLookCam? s_FreeLookCamPlayer;
    public RTCTankCamera? s_RTCCamera;
    public WorldText? m_PlayerNameText;
    public SceneObject? m_HealthSlider;
    public HumanoidBody? PlayerSkinnedrMeshRenderer;
    public int currentSkinsPlayer;

    /// <summary>Seconds between two money rewards.</summary>
    public const float MoneyInterval = 60f;

    /// <summary>Seconds after a shown interstitial before the next may be shown.</summary>
    public const float InterstitialGap = 40f;

    /// <summary>Seconds between two checks of the seated state's visibility.</summary>
    public const float VisibilityInterval = 0.25f;

    private NetworkView? _view;

    /// <summary>True for the instance this client drives.</summary>
    public bool IsMine => _view == null || _view.IsMine;

    /// <summary>No room play: the saves holder says single-player, or no room is joined.</summary>
    public bool IsSinglePlayer
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm != null && gm.single) return true;
            return !Network.InRoom || Network.OfflineMode || _view == null || _view.ViewId == 0;
        }
    }

    private bool InRoomNotOffline => Network.InRoom && !Network.OfflineMode;

    /// <summary>The name tag group: the parent of the name tag (tag and health bar).</summary>
    private SceneObject? NameTagGroup => m_PlayerNameText?.SceneObject.Parent ?? m_PlayerNameText?.SceneObject;

    private static IPlayerHud? Hud => PlayerHud.Current;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        s_PlayerIK = GetComponent<PlayerIK>();
        if (IsMine) Singleton<PlayerMain>.Claim(this);
        // A copy's camera must never be taken for this client's main camera, not even before the copy's first frame.
        else s_FreeLookCamPlayer?.SceneObject.SetActive(false);
        s_PlayerGravyGun = GetComponent<IPlayerGravyGun>() ?? GetComponentInChildren<IPlayerGravyGun>(true);
        s_ToolGun = GetComponent<IToolGun>();
        s_ThirdPersonCharacter = GetComponent<ThirdPersonCharacter>();
        s_ThirdPesonUserControl = GetComponent<ThirdPersonUserControl>();
        jetpackController = GetComponent<Jetpack>();
        s_PlayerShooter = GetComponent<IPlayerShooter>();
        s_PlayerHealth = GetComponent<IPlayerHealth>();
        m_RigidBody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (WeaponsFunctions.Length == 0) WeaponsFunctions = GetComponentsInChildren<IWeaponSlot>(true);
    }

    protected override void OnDestroy()
    {
        Singleton<PlayerMain>.Release(this);
    }

    protected override void Start()
    {
        SetCurrentSkin();
        if (IsMine) StartOwn();
        else StartRemote();

        if (!IsSinglePlayer) maxProps = RoomPropertyFunction.GetMaxProps();
        ChangeWeapon(m_CurrentWeapon);
        StartSetWeapon();
        s_PlayerShooter?.SetAnimator(anim);
        readySerialise = true;
    }

    private void StartOwn()
    {
        StartSequence(nameof(MoneyTimeGive));
        NameTagGroup?.SetActive(false);

        foreach (var rig in new Component?[] { s_FreeLookCamPlayer, s_FreeLookCamCar, s_RTCCamera })
            rig?.SceneObject.SetParent(null, keepWorld: true);
        if (s_FreeLookCamPlayer != null)
        {
            s_FreeLookCamPlayer.SetTarget(Transform);
            s_FreeLookCamPlayer.m_TurnSpeed = currentSensivity;
        }
        m_MainCamera = Camera.Main?.Transform;
        if (s_FreeLookCamCar != null)
            s_ProtectCameraFromWallClip = s_FreeLookCamCar.GetComponent<ProtectCameraFromWallClip>()
                ?? s_FreeLookCamCar.GetComponentInChildren<ProtectCameraFromWallClip>(true);
        if (anim != null) anim.CullingMode = AnimatorCullingMode.AlwaysAnimate;

        if (InRoomNotOffline) _view?.RPC(nameof(RPCUpdatePlayers), RpcTarget.All);

        var gm = GameManager.Instance;
        if (gm != null) ApplySkin(gm.currentPlayerskin);
        else ApplySkin(currentSkinsPlayer);

        var hud = Hud;
        for (int k = 0; k < WeaponsFunctions.Length; k++) hud?.BindWeaponSlot(k, WeaponsFunctions[k]);
        VechilesMask = LayerMask.GetMask("Vechiles");
        SitDownObjectMask = LayerMask.GetMask("Item");
        hud?.SetStart();
        StartSequence(nameof(SerialiseMy));
        if (WeaponsFunctions.Length > 5) buildGun = WeaponsFunctions[5].SceneObject.GetComponent<IBuildGun>();
        // Until the weapon slots carry it, the build gun sits on the character itself.
        buildGun ??= GetComponent<IBuildGun>() ?? GetComponentInChildren<IBuildGun>(true);
        if (!IsSinglePlayer && OwnerName is { } name) SceneObject.Name = name;
    }

    private void StartRemote()
    {
        s_FreeLookCamPlayer?.SceneObject.SetActive(false);
        if (m_RigidBody != null) m_RigidBody.IsKinematic = true;
        // The owner moves the character; here the pose stream does, so the motor must not fall or walk.
        var motor = GetComponent<CharacterMotor>();
        if (motor != null) motor.Enabled = false;

        bool tags = !(InRoomNotOffline && RoomPropertyFunction.GetGameMode() == 2);
        NameTagGroup?.SetActive(tags);
        if (m_PlayerNameText != null) m_PlayerNameText.Text = OwnerName ?? "";

        if (_view?.InstantiationData is { Length: > 0 } data && data[0] is int skin) currentSkinsPlayer = skin;
        ApplySkin(currentSkinsPlayer);
        StartSequence(nameof(SerialiseTest));
        if (OwnerName is { } name) SceneObject.Name = name;
    }

    private string? OwnerName => _view?.Owner?.Name ?? (IsMine && InRoomNotOffline ? Network.PlayerName : null);

    private void ApplySkin(int skin)
    {
        var colors = GameManager.Instance?.m_PlayerMaterial;
        if (PlayerSkinnedrMeshRenderer == null) return;
        if (colors is { Length: > 0 }) PlayerSkinnedrMeshRenderer.SetSkin(colors[Math.Clamp(skin, 0, colors.Length - 1)]);
        else PlayerSkinnedrMeshRenderer.SetSkin(HumanoidBody.DefaultSkinFor(skin));
    }

    /// <summary>
    /// Takes the skin index and the admin flag: single-player from the protected integers "CurrentPlayer" and
    /// "ADMIN1" (admin when 1, otherwise the flag is left as it is); in a room the skin from the instantiation
    /// data and the admin flag from the room server's checked data of the character's owner, never from the
    /// instantiation data or local keys, which any client can write. Called before the first frame, so the
    /// admin flag is right from the start.
    /// </summary>
    public void SetCurrentSkin()
    {
        if (IsSinglePlayer)
        {
            var prefs = Host.SecurePrefs;
            if (prefs.HasKey(PrefKeys.CurrentPlayer)) currentSkinsPlayer = prefs.GetInt(PrefKeys.CurrentPlayer);
            if (prefs.HasKey(PrefKeys.ADMIN1) && prefs.GetInt(PrefKeys.ADMIN1) == 1) admin = true;
            return;
        }
        var data = _view?.InstantiationData ?? [];
        if (data.Length > 0 && data[0] is int skin) currentSkinsPlayer = skin;
        admin = _view?.Owner?.IsAdmin ?? false;
    }

    public void StartSetWeapon()
    {
        foreach (var slot in WeaponsFunctions)
        {
            slot.SetAnimator(anim);
            if (IsMine) slot.RefreshBolets();
        }
    }

    /// <summary>Takes weapon slot <paramref name="Number"/> in hand (HUD weapon buttons).</summary>
    public void ChangeWeapon(int Number)
    {
        if ((uint)m_CurrentWeapon < (uint)WeaponsFunctions.Length) WeaponsFunctions[m_CurrentWeapon].SetActiveWeapon();
        if ((uint)Number < (uint)WeaponsFunctions.Length) WeaponsFunctions[Number].ChangeWeapon(this, Number);
        else if (WeaponsFunctions.Length == 0) m_CurrentWeapon = Math.Max(0, Number);
        s_PlayerShooter?.ReloadWhenChangeWeapon();
        if (b_WeaponZoom)
        {
            b_WeaponZoom = false;
            Hud?.AWPZoom(false);
        }
    }

    private const float LookStep = 0.05f; // metres
    private Vector3 _sentLook;
    private bool _lookSent;

    /// <summary>Whether slot <paramref name="weaponNum"/> is shown and no other.</summary>
    private bool ShowsOnly(int weaponNum)
    {
        if ((uint)weaponNum >= (uint)WeaponsFunctions.Length) return false;
        for (int i = 0; i < WeaponsFunctions.Length; i++)
            if (WeaponsFunctions[i].SceneObject.ActiveSelf != (i == weaponNum)) return false;
        return true;
    }

    /// <summary>Shows exactly the slot <paramref name="weaponNum"/> (state stream and respawn).</summary>
    public void WeaponSet(int weaponNum)
    {
        m_CurrentWeapon = weaponNum;
        if ((uint)weaponNum < (uint)WeaponsFunctions.Length)
        {
            var slot = WeaponsFunctions[weaponNum];
            slot.SetActiveWeapon();
            slot.ChangeWeapon(this, weaponNum);
        }
        for (int i = 0; i < WeaponsFunctions.Length; i++)
        {
            WeaponsFunctions[i].SceneObject.SetActive(i == weaponNum);
            if (IsMine) WeaponsFunctions[i].SetHudImageVisible(i == weaponNum);
        }
    }

    /// <summary>HUD jetpack button: switches the jetpack on or off.</summary>
    public void UseJetpack()
    {
        if (IsDead) return;
        if (jetpackController != null) jetpackController.Enabled = !jetpackController.Enabled;
    }

    protected override void Update()
    {
        if (!IsMine)
        {
            FaceNameTagToCamera();
            return;
        }
        if (Input.GetButtonDown("AIM") && CurrentSlotKind == WeaponState.Sniper)
        {
            b_WeaponZoom = !b_WeaponZoom;
            Hud?.AWPZoom(b_WeaponZoom);
        }
        if (b_InObject && m_objectSitDown != null && s_SitDownItem?.CurrentSeatPoint is { } seat)
            Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
        UpdateSeats();
        // Seated in a vehicle or on a prop's seat, the hands are busy: the gravity gun and the weapons rest, and a
        // burst held down when boarding stops.
        if (Seat != SeatKind.None)
        {
            s_PlayerShooter?.CeaseFire();
            return;
        }
        switch (s_WeaponState)
        {
            case WeaponState.GravyGun:
                s_PlayerGravyGun?.UpdateGravyGun();
                break;
            case WeaponState.BuildGun:
                break;
            case WeaponState.ToolGun:
                s_ToolGun?.UpdateToolGun();
                break;
            default:
                s_PlayerShooter?.UpdatePlayerShooter();
                break;
        }
    }

    private WeaponState? CurrentSlotKind =>
        (uint)m_CurrentWeapon < (uint)WeaponsFunctions.Length ? WeaponsFunctions[m_CurrentWeapon].WeaponStatus : null;

    private void FaceNameTagToCamera()
    {
        var cam = Camera.Main?.Transform;
        if (cam == null) return;
        var dir = Transform.Position - cam.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        var rot = MathUtil.LookRotation(Vector3.Normalize(dir));
        if (NameTagGroup is { } tag) tag.Transform.Rotation = rot;
        if (m_HealthSlider != null) m_HealthSlider.Transform.Rotation = rot;
    }

    // ---- Remote calls ----

    [RemoteCall]
    public void RPCUpdatePlayers() => GameManager.Instance?.UpdatePlayers();

    /// <summary>A chat line of this character's owner. The name must be the sender's own and the sender must own
    /// this character, whose admin flag marks the line; anything else is dropped.</summary>
    [RemoteCall]
    public void MessagePlayer(string playerName, string textM, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, _view, nameof(MessagePlayer)) || !SenderCheck.IsNamed(info, playerName, nameof(MessagePlayer)))
            return;
        Hud?.ChatMessage(playerName, textM, admin, false, false, false);
    }

    /// <summary>
    /// A rocket from this character's launcher (slot 4) on every client. Only the character's owner may send it,
    /// naming itself as the killer; a zero or broken direction is dropped, and the direction is normalised.
    /// </summary>
    [RemoteCall]
    public void FireBazooka(Vector3 forward, Vector3 position, RoomMember? killer, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, _view, nameof(FireBazooka))) return;
        if (!IsSinglePlayer && !SenderCheck.IsMember(info, killer, nameof(FireBazooka))) return;
        if (!float.IsFinite(forward.X) || !float.IsFinite(forward.Y) || !float.IsFinite(forward.Z) || forward.LengthSquared() < 1e-8f) return;
        if (WeaponsFunctions.Length > 4 && WeaponsFunctions[4] is IRocketLauncherSlot launcher)
            launcher.FireBazooka(Vector3.Normalize(forward), position, killer);
    }

    // ---- State stream ----

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // A look target that moved less than 5 cm keeps the one sent, so an idle character's aim shivering with
            // its camera costs nothing; the copy turns its head smoothly to the target anyway.
            var look = s_PlayerIK?.pos ?? Vector3.Zero;
            if (!_lookSent || Vector3.DistanceSquared(look, _sentLook) > LookStep * LookStep) (_sentLook, _lookSent) = (look, true);
            stream.SendNext(_sentLook);
            stream.SendNext(m_CurrentWeapon);
            stream.SendNext(m_InCar);
            stream.SendNext(b_InObject);
            stream.SendNext(jetpackController?.useJetpack ?? false);
            return;
        }
        // The five values are always taken off the stream so that the next component reads its own.
        object? pos = stream.ReceiveNext(), weapon = stream.ReceiveNext(), inCar = stream.ReceiveNext(),
            inObject = stream.ReceiveNext(), jet = stream.ReceiveNext();
        if (!readySerialise) return;
        if (pos is not Vector3 p || weapon is not int w || inCar is not bool car || inObject is not bool obj || jet is not bool useJet)
            throw new ProtocolException("the character's state stream holds a value of the wrong type");
        if (s_PlayerIK != null)
        {
            s_PlayerIK.oldPos = s_PlayerIK.pos;
            s_PlayerIK.pos = p;
        }
        m_CurrentWeapon = w;
        // Shown already, the slot is left alone: switching it off and on again with every record costs a frame.
        if ((m_Player == null || m_Player.ActiveSelf) && !ShowsOnly(m_CurrentWeapon)) WeaponSet(m_CurrentWeapon);
        m_InCar = car;
        b_InObject = obj;
        if (jetpackController != null)
        {
            jetpackController.useJetpack = useJet;
            jetpackController.jetpackModel?.SetActive(useJet);
        }
    }

    // ---- Visibility of seated characters ----

    public IEnumerator SerialiseMy() => Visibility(remote: false);

    public IEnumerator SerialiseTest() => Visibility(remote: true);

    private IEnumerator Visibility(bool remote)
    {
        if (InRoomNotOffline && RoomPropertyFunction.GetGameMode() == 2) yield break;
        var interval = new WaitForSeconds(VisibilityInterval);
        while (true)
        {
            yield return interval;
            bool seen = !m_InCar;
            if (m_Player != null && m_Player.ActiveSelf != seen) m_Player.SetActive(seen);
            RefreshCollider();
            if (remote && NameTagGroup is { } tag && tag.ActiveSelf != seen) tag.SetActive(seen);
            if (m_Capsule != null) m_Capsule.IsTrigger = b_InObject;
        }
    }

    // ---- Death and respawn ----

    /// <summary>The controller side of a death: stops firing, drops what the gravity gun holds, hides the controls.</summary>
    public void Dead()
    {
        anim?.SetBool("Fire", false);
        anim?.SetBool("Reload_b", false);
        s_PlayerGravyGun?.DropObject(false);
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, false);
        Hud?.SetPanel(HudPanel.PropsMenu, false);
        StopSequence(nameof(RefreshPlayer));
        StartSequence(nameof(RefreshPlayer));
    }

    public IEnumerator RefreshPlayer()
    {
        yield return new WaitForSeconds(3f);
        Hud?.SetPanel(HudPanel.CanvasRestart, true);
        Host.Input.PointerLocked = false;
        Host.Input.PointerVisible = true;
        yield return new WaitForSeconds(0.2f);
        bool adsBlocked = Host.SecurePrefs.HasKey(PrefKeys.AdsBlock) && Host.SecurePrefs.GetInt(PrefKeys.AdsBlock) == 1;
        if (b_ReklamaReload && !adsBlocked)
        {
            Host.Log.Info("REKLAMA");
            var ads = InterstitialAds.Of(Host);
            if (ads.IsInterstitialLoaded)
            {
                ads.ShowInterstitial();
                b_ReklamaReload = false;
                StopSequence(nameof(RefreshReklama));
                StartSequence(nameof(RefreshReklama));
            }
        }
    }

    public IEnumerator RefreshReklama()
    {
        yield return new WaitForSeconds(InterstitialGap);
        b_ReklamaReload = true;
    }

    /// <summary>Brings the dead character back at a random spawn point (HUD respawn button, map border).</summary>
    public void RespawnPlayer()
    {
        Hud?.SetPanel(HudPanel.CanvasRestart, false);
        Hud?.SetPanel(HudPanel.PlayerControlerCanvas, true);
        anim?.SetBool("Dead_b", false);
        if (m_RigidBody != null && GetComponent<CharacterMotor>() == null) m_RigidBody.IsKinematic = false;
        s_PlayerHealth?.Revive();
        if (GameManager.Instance is { } gm) Transform.Position = gm.GetRandomPlayerPosition();
        foreach (var slot in WeaponsFunctions) slot.RefreshBolets();
        if (m_RigidBody != null) m_RigidBody.Drag = 0;
        RefreshCollider();
        s_PlayerHealth?.ResetHealth();
        WeaponSet(m_CurrentWeapon);
    }

    // ---- Money ----

    public IEnumerator MoneyTimeGive()
    {
        while (true)
        {
            yield return new WaitForSeconds(MoneyInterval);
            if (!IsSinglePlayer && BackendConnection.Of(Host).IsLoggedIn)
            {
                Hud?.ChatMessage("Money", " GM + 300", false, false, true, false);
                BackendFunction.AddVirtualCurrency("GM", 300);
            }
        }
    }

    // ---- Pause ----

    protected override void OnApplicationPause(bool paused)
    {
        if (!Network.InRoom || Network.OfflineMode || !Network.IsMasterClient) return;
        var players = Network.PlayerList.OrderBy(p => p.ActorNumber).ToList();
        if (players.Count < 2) return;
        int me = players.FindIndex(p => p.IsMasterClient);
        var next = players[(me + 1) % players.Count];
        Network.SetMasterClient(next);
    }
}
