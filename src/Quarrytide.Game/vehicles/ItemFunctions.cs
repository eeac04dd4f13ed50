using System.Collections.Immutable;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The networked behaviour every spawnable prop and vehicle carries next to its network view, its pose sync and
/// its physics body. It knows the object's kind by its category tag and streams two flags every client must
/// agree on: held (by a gravity gun, or a local driver owns the vehicle) and frozen. Copies on clients that do
/// not control the object keep their body kinematic and follow the pose stream; the controlling client
/// simulates it and reports its velocity to the pose stream. When control moves to this client (an ownership
/// transfer, a new master client for a room object), its copy becomes a simulated body again. A prop going away
/// is counted down by the master client's count of the props that exist (<see cref="PropsCount"/>), not by
/// every copy that is disabled.
/// </summary>
public sealed class ItemFunctions : Component, IStreamObserver, IVelocitySource, INetworkCallbacks
{
    /// <summary>Category tags accepted on an object with this component: the prop and vehicle tags, and the tags of
    /// construction parts, which are spawned and saved as props too.</summary>
    public static readonly ImmutableArray<string> AcceptedTags =
        ["Item", "Car", "Tank", "Helicopter", "Bike", "Ship", "Turel", "AirCraft", "WeldObject", "NotWeldObject", "Thruster", "HoverBall"];

    /// <summary>Catalogue name of the object; a prop takes it as its scene object name (construction saves use it).</summary>
    public string m_NameObject = "";

    /// <summary>Held. Streamed.</summary>
    public bool m_Take;

    /// <summary>The build gun can place this template.</summary>
    public bool isBuild;

    /// <summary>Build-gun placement offset.</summary>
    public float deltaY;

    /// <summary>Build-gun placement size.</summary>
    public Vector3 sizeSpawn;

    /// <summary>Frozen. Streamed.</summary>
    public bool m_ObjectIsKinematic;

    public Rigidbody? m_Rigidibody;

    /// <summary>The object's door, if it has one (it registers itself).</summary>
    public Component? s_OpenDoor;

    /// <summary>The object's seat group, if it has one (it registers itself).</summary>
    public ISitDownItem? s_SitDownItem;

    public CarFunctions? s_CarFunct;
    public HelicopterFunctions? s_HellicopterFunct;
    public BikeFunction? s_BikeFunct;
    public TankFunctions? s_TankFunct;

    /// <summary>The aircraft's vehicle kind, so aircraft take seats and a pilot like the other vehicles.</summary>
    public AirCraftFunctions? s_AirCraftFunct;

    private NetworkView? _view;
    private bool _frozeRotation;
    private bool _wasCopy;

    public NetworkView? View => _view ??= GetComponent<NetworkView>();

    private static bool InRoom => Network.InRoom && !Network.OfflineMode;

    /// <summary>True on a client that only mirrors the object: in a room, networked, controlled elsewhere.</summary>
    public bool IsCopy => InRoom && View is { ViewId: not 0 } v && !v.IsMine;

    /// <summary>The body's velocity in m/s, for the pose stream of the controlling client.</summary>
    public Vector3 Velocity => m_Rigidibody?.Velocity ?? Vector3.Zero;

    protected override void Awake()
    {
        m_Rigidibody = GetComponent<Rigidbody>();
        switch (Tag)
        {
            case "Item":
                if (m_NameObject.Length > 0) SceneObject.Name = m_NameObject;
                break;
            case "Car":
                s_CarFunct = GetComponent<CarFunctions>();
                break;
            case "Tank":
                s_TankFunct = GetComponent<TankFunctions>();
                break;
            case "Helicopter":
                s_HellicopterFunct = GetComponent<HelicopterFunctions>();
                break;
            case "Bike":
                s_BikeFunct = GetComponent<BikeFunction>();
                break;
            case "AirCraft":
                s_AirCraftFunct = GetComponent<AirCraftFunctions>();
                break;
            case "Ship":
            case "Turel":
            case "WeldObject":
            case "NotWeldObject":
            case "Thruster":
            case "HoverBall":
                break;
            default:
                Host.Log.Error("unknown tag on " + Name);
                return;
        }
    }

    protected override void Start() => ApplyControl();

    protected override void Update()
    {
        if (_wasCopy != IsCopy) ApplyControl();
        // Copies of a prop never tumble by themselves.
        if (InRoom && PlayerMain.Instance != null && Tag == "Item" && IsCopy && m_Rigidibody != null && !m_Rigidibody.FreezeRotation)
        {
            m_Rigidibody.FreezeRotation = true;
            _frozeRotation = true;
        }
    }

    /// <summary>
    /// Sets the body for who controls the object now: a copy is kinematic and follows the pose stream; the
    /// controller simulates it with the streamed flags, carrying on with the velocity the stream last reported.
    /// </summary>
    private void ApplyControl()
    {
        bool copy = IsCopy;
        bool becameMine = _wasCopy && !copy;
        _wasCopy = copy;
        if (!copy && _frozeRotation && m_Rigidibody != null)
        {
            m_Rigidibody.FreezeRotation = false;
            _frozeRotation = false;
        }
        DataUpdate();
        if (becameMine && m_Rigidibody != null && !m_Rigidibody.IsKinematic && GetComponent<PoseSync>() is { } pose)
            m_Rigidibody.Velocity = pose.Velocity;
    }

    /// <summary>The gravity gun took hold: held, and the body floats.</summary>
    public void GetObject(SceneObject? owner)
    {
        m_Take = true;
        if (m_Rigidibody != null) m_Rigidibody.UseGravity = false;
    }

    /// <summary>Released: not held, and the body falls again.</summary>
    public void DropObject()
    {
        m_Take = false;
        if (m_Rigidibody != null) m_Rigidibody.UseGravity = true;
    }

    /// <summary>Freezes or unfreezes the object in place.</summary>
    public void SetObjectKinematick(bool active)
    {
        m_ObjectIsKinematic = active;
        if (m_Rigidibody != null) m_Rigidibody.IsKinematic = active || IsCopy;
    }

    /// <summary>Applies the two flags to the body: kinematic when frozen (always on a copy), no gravity while held.</summary>
    public void DataUpdate()
    {
        if (m_Rigidibody == null) return;
        m_Rigidibody.IsKinematic = m_ObjectIsKinematic || IsCopy;
        // A vehicle is also "held" while its driver owns it; only a gravity gun's hold lifts it off the ground.
        m_Rigidibody.UseGravity = !m_Take || HeldByDriver;
    }

    /// <summary>The object is a vehicle with someone in it: its hold is the driver's, not a gravity gun's.</summary>
    private bool HeldByDriver => GetComponent<Transport>() is { b_PlayerInCar: true };

    /// <summary>A player takes a seat of this vehicle (sent to all by the boarding player, with his own name).</summary>
    [RemoteCall]
    public void SitDownVechile(string playerName, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsNamed(info, playerName, nameof(SitDownVechile))) return;
        KindTransport()?.SitDownCar(playerName);
    }

    /// <summary>A player leaves his seat (sent to all by the leaving player, with his own name).</summary>
    [RemoteCall]
    public void ExitVechile(string playerName, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsNamed(info, playerName, nameof(ExitVechile))) return;
        KindTransport()?.ExitCar(playerName);
    }

    [RemoteCall]
    public void DropObjectWhenDisconect() => m_Take = false;

    private Transport? KindTransport() => Tag switch
    {
        "Car" => s_CarFunct,
        "Bike" => s_BikeFunct,
        "Helicopter" => s_HellicopterFunct,
        "Tank" => s_TankFunct,
        "AirCraft" => s_AirCraftFunct,
        _ => null,
    };

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(m_Take);
            stream.Write(m_ObjectIsKinematic);
            return;
        }
        m_Take = stream.ReadBool();
        m_ObjectIsKinematic = stream.ReadBool();
        DataUpdate();
    }

    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember otherPlayer)
    {
        if (Tag == "Item" && View is { } v && v.IsMine && !SceneObject.IsDestroyed) m_Take = false;
    }

    void INetworkCallbacks.OnOwnershipTransferred(NetworkView view, RoomMember? previousOwner)
    {
        if (view == View) ApplyControl();
    }

    void INetworkCallbacks.OnMasterClientSwitched(RoomMember newMasterClient) => ApplyControl();
}
