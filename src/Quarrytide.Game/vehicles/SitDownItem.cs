using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A group of seats on a prop (a chair, a sofa, a bench). Each seat holds the name of the player on it, or
/// the empty string. Players take and leave seats by remote calls carrying their own name, which must be the
/// name of the member who sent the call; the prop's owner streams the seat names, and every client follows
/// that list, so two players who pick the same seat at once end on different seats or one stays standing.
/// </summary>
public sealed class SitDownItem : Component, ISitDownItem, IStreamObserver, INetworkCallbacks
{
    public List<string> m_playerSitDownNow = new();
    public int m_maxPlayersSitDown = 1;
    public ItemFunctions? s_ItemFunctions;
    public SceneObject[] sitDownPoints = [];
    public Vector3[] sitDownPointPosition = [];

    /// <summary>Local rotation of each seat point: Euler degrees x, y, z and a fourth value that is not used.</summary>
    public float[][] sitDownPoinRotation = [];

    /// <summary>The character that last sat down here on this client.</summary>
    public SceneObject? playerOwner;

    /// <summary>The seat the local player chose.</summary>
    public int myPlace;

    /// <summary>Value of "Body_SitdDownType_int" while seated here.</summary>
    public int AnimmationNumber = 2;

    public Transform? CurrentSeatPoint => (uint)myPlace < (uint)sitDownPoints.Length ? sitDownPoints[myPlace].Transform : null;

    protected override void Awake()
    {
        s_ItemFunctions = GetComponent<ItemFunctions>();
        if (s_ItemFunctions != null) s_ItemFunctions.s_SitDownItem = this;
        m_maxPlayersSitDown = Math.Clamp(m_maxPlayersSitDown, 0, 16);
        sitDownPoints = new SceneObject[m_maxPlayersSitDown];
        for (int i = 0; i < m_maxPlayersSitDown; i++)
        {
            var point = new SceneObject(Host, "SitDownPoint" + i);
            point.SetParent(SceneObject, keepWorld: false);
            point.Transform.LocalPosition = i < sitDownPointPosition.Length ? sitDownPointPosition[i] : Vector3.Zero;
            var r = i < sitDownPoinRotation.Length ? sitDownPoinRotation[i] : [];
            point.Transform.LocalRotation = MathUtil.FromEuler(r.Length > 0 ? r[0] : 0, r.Length > 1 ? r[1] : 0, r.Length > 2 ? r[2] : 0);
            sitDownPoints[i] = point;
        }
        m_playerSitDownNow = Enumerable.Repeat("", m_maxPlayersSitDown).ToList();
    }

    /// <summary>The seat of <paramref name="playerName"/> in the list, or -1.</summary>
    public int SeatOf(string playerName) => playerName.Length == 0 ? -1 : m_playerSitDownNow.IndexOf(playerName);

    /// <summary>A player takes the first free seat (his own name only; nothing when seated or no seat is free).</summary>
    [RemoteCall]
    public void SitDownObjectRPC(string playerName, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsNamed(info, playerName, nameof(SitDownObjectRPC))) return;
        SitDown(playerName);
    }

    /// <summary>A player leaves his seat (his own name only).</summary>
    [RemoteCall]
    public void ExitObjectRPC(string playerName, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsNamed(info, playerName, nameof(ExitObjectRPC))) return;
        Exit(playerName);
    }

    public void SitDown(string playerName)
    {
        if (playerName.Length == 0 || m_playerSitDownNow.Contains(playerName)) return;
        int free = m_playerSitDownNow.IndexOf("");
        if (free >= 0) m_playerSitDownNow[free] = playerName;
    }

    public void Exit(string playerName)
    {
        int seat = SeatOf(playerName);
        if (seat >= 0) m_playerSitDownNow[seat] = "";
    }

    public void PlayerSitDown(SceneObject? player) => playerOwner = player;

    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember otherPlayer) => Exit(otherPlayer.Name);

    protected override void OnDisable()
    {
        var seated = playerOwner;
        if (seated == null || seated.IsDestroyed) return;
        seated.GetComponent<PlayerMain>()?.OutWithObject2();
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            foreach (var name in m_playerSitDownNow) stream.Write(name);
            return;
        }
        for (int i = 0; i < m_playerSitDownNow.Count; i++) m_playerSitDownNow[i] = stream.ReadString();
    }
}

/// <summary>
/// A door prop: opened by the first use and closed by the next. The state goes to the animator integer
/// "DoorOpenOrClose_int", which swings the door, and is streamed by the prop's owner.
/// </summary>
public sealed class OpenDoor : Component, IStreamObserver
{
    public Animator? anim;

    /// <summary>0 as placed, 1 open, 2 closed.</summary>
    public int openOrCloseDoor;

    public int OpenOrCloseDoor_int
    {
        get => openOrCloseDoor;
        set
        {
            openOrCloseDoor = value;
            anim?.SetInteger("DoorOpenOrClose_int", value);
        }
    }

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        if (anim != null && !anim.HasParameter("DoorOpenOrClose_int")) anim.AddParameter("DoorOpenOrClose_int", AnimatorParameterType.Int);
        if (GetComponent<ItemFunctions>() is { } item) item.s_OpenDoor = this;
    }

    public void OpenOrCloseDoor(int CloseOpenDr) => OpenOrCloseDoor_int = CloseOpenDr;

    /// <summary>Activates the first child when <paramref name="i"/> is not 0, deactivates it otherwise.</summary>
    public void ActiveOrDisableObj(int i)
    {
        if (SceneObject.Children.Count > 0) SceneObject.Children[0].SetActive(i != 0);
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(openOrCloseDoor);
            return;
        }
        int state = stream.ReadInt();
        if (state is >= 0 and <= 2 && state != openOrCloseDoor) OpenOrCloseDoor_int = state;
    }
}

/// <summary>
/// The door's animation: the hinge child turns to <see cref="OpenAngle"/> while "DoorOpenOrClose_int" is 1 and
/// back otherwise, and the door's colliders follow once it has swung.
/// </summary>
public sealed class DoorAnimation : Component
{
    public Transform? Hinge;
    public float OpenAngle = 95f;
    public float Speed = 180f;

    private Animator? _anim;
    private float _angle;
    private bool _moving;

    public float Angle => _angle;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        Hinge ??= SceneObject.Children.FirstOrDefault(c => c.Name == "Hinge")?.Transform;
    }

    protected override void Update()
    {
        if (Hinge == null || _anim == null) return;
        float want = _anim.GetInteger("DoorOpenOrClose_int") == 1 ? OpenAngle : 0;
        if (_angle == want)
        {
            if (_moving)
            {
                _moving = false;
                // The door's body takes the new place of its colliders.
                foreach (var c in Hinge.SceneObject.GetComponentsInChildren<Collider>())
                {
                    c.Enabled = false;
                    c.Enabled = true;
                }
            }
            return;
        }
        _moving = true;
        _angle = MathUtil.MoveTowards(_angle, want, Speed * Time.DeltaTime);
        Hinge.LocalRotation = MathUtil.FromEuler(0, _angle, 0);
    }
}
