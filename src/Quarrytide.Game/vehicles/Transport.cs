using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Vehicles;

/// <summary>The seat name labels above a vehicle, one per seat.</summary>
public sealed class TransoprtNames
{
    public WorldText[] slotName = [];
}

/// <summary>
/// The base of every vehicle kind. It keeps the seats as a list of player names whose first entry is the
/// driver, hands network ownership of the vehicle to whoever becomes driver, shows the seated players' names
/// above the vehicle, streams its seats and health, and puts the local player out when the vehicle goes away.
/// </summary>
public abstract class Transport : TransportHealth, IStreamObserver, INetworkCallbacks
{
    /// <summary>Height of the lowest seat label above the vehicle's origin, in metres (template data).</summary>
    public float SeatLabelHeight = 2.6f;

    public ItemFunctions? ItemFunctions;
    public TransoprtNames m_TransportTextName = new();

    /// <summary>Number of seats (template data).</summary>
    public int maxPlayersInCar = 1;

    /// <summary>Someone drives (or sits in) the vehicle. Streamed.</summary>
    public bool b_PlayerInCar;

    /// <summary>One entry per seat, "" for a free seat; entry 0 is the driver's seat. Streamed.</summary>
    public List<string> playerInCar = new();

    /// <summary>The local player object seated in this vehicle, if any.</summary>
    public SceneObject? playerOwner;

    public Rigidbody? Rigidibody;

    /// <summary>The vehicle's network view, if it has one.</summary>
    public NetworkView? NetView => View;

    private static bool InRoom => Network.InRoom && !Network.OfflineMode;

    private static string LocalName => Network.LocalPlayer?.Name ?? Network.PlayerName;

    /// <summary>The creation step of a vehicle; every kind that overrides it calls this first.</summary>
    protected override void Awake()
    {
        ItemFunctions = GetComponent<ItemFunctions>();
        maxPlayersInCar = Math.Max(0, maxPlayersInCar);
        playerInCar = Enumerable.Repeat("", maxPlayersInCar).ToList();
        Rigidibody = GetComponent<Rigidbody>();
        if (!(InRoom && View != null && !View.IsMine)) currentHP = MaxHP;
        if (m_TransportTextName.slotName.Length == 0) m_TransportTextName.slotName = MakeSeatLabels();
    }

    private WorldText[] MakeSeatLabels()
    {
        var labels = new WorldText[maxPlayersInCar];
        for (int i = 0; i < maxPlayersInCar; i++)
        {
            var obj = new SceneObject(Host, "SeatName" + i);
            obj.SetParent(SceneObject, keepWorld: false);
            obj.Transform.LocalPosition = new Vector3(0, SeatLabelHeight + 0.32f * i, 0);
            var label = obj.AddComponent<WorldText>();
            label.Height = 0.2f;
            label.MaxDistance = 40f;
            labels[i] = label;
        }
        return labels;
    }

    /// <summary>The first-frame step; the kinds that override it call this first.</summary>
    protected override void Start()
    {
        if (GameManager.Instance?.single == true)
            foreach (var label in m_TransportTextName.slotName.Take(maxPlayersInCar))
                label?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (GameManager.Instance?.single == true) return;
        var cam = Camera.Main?.Transform;
        var labels = m_TransportTextName.slotName;
        for (int i = 0; i < maxPlayersInCar && i < labels.Length && i < playerInCar.Count; i++)
        {
            var label = labels[i];
            if (label == null || label.IsDestroyed) continue;
            // Names are players' own text: shown as they are, never read as colour tags.
            label.RichText = false;
            label.Text = playerInCar[i];
            if (cam == null) continue;
            var dir = Transform.Position - cam.Position;
            if (dir.LengthSquared() > 1e-6f) label.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
        }
    }

    public override void SetSlid()
    {
        if (playerOwner != null) SetSlider();
    }

    /// <summary>Puts a player in the first free seat, unless he is seated already or no seat is free.</summary>
    public void SitDownCar(string playerName)
    {
        if (playerInCar.Contains(playerName)) return;
        int free = playerInCar.IndexOf("");
        if (free >= 0) playerInCar[free] = playerName;
    }

    /// <summary>A player leaves his seat; the others close up towards the driver's seat.</summary>
    public void ExitCar(string playerName)
    {
        int seat = playerInCar.IndexOf(playerName);
        if (seat >= 0) playerInCar[seat] = "";
        SortPlayer();
        OwnerShip(CarDriver());
    }

    /// <summary>Moves free seats behind the occupied ones, keeping the order of the occupied ones.</summary>
    public void SortPlayer()
    {
        for (int pass = 0; pass < playerInCar.Count; pass++)
            for (int i = 0; i < playerInCar.Count - 1; i++)
                if (playerInCar[i] == "") (playerInCar[i], playerInCar[i + 1]) = (playerInCar[i + 1], playerInCar[i]);
    }

    /// <summary>True when the local player sits in the driver's seat.</summary>
    public bool CarDriver() => playerInCar.Count > 0 && playerInCar[0] == LocalName;

    /// <summary>Number of occupied seats.</summary>
    public int PlayerInVechileCurrent() => playerInCar.Count(p => p != "");

    /// <summary>The driver takes the vehicle: asks for its network view and marks it held and driven.</summary>
    public void OwnerShip(bool active)
    {
        if (!active) return;
        if (View != null && !View.IsMine) View.RequestOwnership();
        if (ItemFunctions != null) ItemFunctions.m_Take = true;
        b_PlayerInCar = true;
    }

    /// <summary>A player takes (active) or leaves a seat on this client.</summary>
    public virtual void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        b_PlayerInCar = active;
        if (active) SetSlider();
        playerOwner = owner;
    }

    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember otherPlayer) => PlayerLeft(otherPlayer);

    /// <summary>A member left the room: his seat empties and the next passenger may become driver.</summary>
    protected virtual void PlayerLeft(RoomMember member)
    {
        int seat = playerInCar.IndexOf(member.Name);
        if (seat >= 0)
        {
            playerInCar[seat] = "";
            if (seat == 0) b_PlayerInCar = false;
        }
        if (View != null && View.IsMine && !SceneObject.IsDestroyed)
        {
            if (ItemFunctions != null) ItemFunctions.m_Take = false;
            b_PlayerInCar = false;
        }
        SortPlayer();
        OwnerShip(CarDriver());
    }

    protected override void OnDisable()
    {
        if (playerOwner == null || playerOwner.IsDestroyed) return;
        var velocity = Rigidibody?.Velocity ?? Vector3.Zero;
        playerOwner.GetComponent<PlayerMain>()?.OutWithCar(SceneObject, velocity);
    }

    /// <summary>The vehicle's stream: driven flag, health, dead flag and one name per seat.</summary>
    public virtual void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(b_PlayerInCar);
            stream.Write(currentHP);
            stream.Write(isDead);
            foreach (var name in playerInCar) stream.Write(name);
            return;
        }
        bool driven = stream.ReadBool();
        float hp = stream.ReadFloat();
        bool dead = stream.ReadBool();
        for (int i = 0; i < playerInCar.Count; i++) playerInCar[i] = stream.ReadString();
        if (!float.IsFinite(hp)) throw new ProtocolException("the vehicle stream holds a health that is not a number");
        b_PlayerInCar = driven;
        currentHP = hp;
        isDead = dead;
        if (b_PlayerInCar && Rigidibody != null) Rigidibody.IsKinematic = true;
    }
}
