using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// Gives a scene object its network identity: view id, owner, whether this client owns it. It carries
/// remote calls by method name to the object's components and the state stream of its observed components.
/// Views of a networked spawn get their ids from the spawn; views placed in a scene take <see cref="SceneViewId"/>
/// (1 to 99999) and belong to the room. Main thread only.
/// </summary>
public sealed class NetworkView : Component
{
    private NetworkClient? _client;
    private List<IStreamObserver>? _observers;

    /// <summary>Fixed id of a view placed in a scene (data field); 0 for spawned or local objects.</summary>
    public int SceneViewId;

    /// <summary>Names of the component types whose values the stream carries, in order; empty means every
    /// <see cref="IStreamObserver"/> on the object in component order (data field).</summary>
    public string[] Observed = [];

    /// <summary>What a request for ownership does (data field). Views are owner-fixed unless their template hands
    /// them over (Takeover or Request); views placed in a scene are always fixed on the server, and their
    /// controller may still transfer them.</summary>
    public OwnershipOption Ownership = OwnershipOption.Fixed;

    /// <summary>Whether the object is where its owner sees the room from, a character (data field): the other members'
    /// pose streams send what is far from every such view more loosely (<see cref="NetworkClient.ViewerDistance"/>).</summary>
    public bool Viewpoint;

    public NetworkView()
    {
        var ctx = SpawnContext.Current;
        if (ctx == null) return;
        _client = ctx.Client;
        ViewId = ctx.TakeId();
        OwnerActorNr = ctx.Owner;
        CreatorActorNr = ctx.Creator;
        InstantiationData = ctx.Data;
        IsRoomObject = ctx.IsRoomObject;
    }

    /// <summary>The view's network id; 0 while the object is not networked.</summary>
    public int ViewId { get; internal set; }

    /// <summary>Actor number of the owner; 0 when the room owns it (then the master client controls it).</summary>
    public int OwnerActorNr { get; internal set; }

    /// <summary>Actor number of the member who spawned it; 0 for scene views.</summary>
    public int CreatorActorNr { get; internal set; }

    public bool IsRoomObject { get; internal set; }

    /// <summary>The values passed to the networked spawn; empty for scene views.</summary>
    public object?[] InstantiationData { get; internal set; } = [];

    public RoomMember? Owner => OwnerActorNr == 0 ? null : Client.CurrentRoom?.GetPlayer(OwnerActorNr);

    /// <summary>True when this client writes the view's stream: it owns the view, or the room owns it and this
    /// client is the master client, or the object is not networked at all (no id, or no room to share it with).</summary>
    public bool IsMine
    {
        get
        {
            if (ViewId == 0) return true;
            var c = Client;
            if (!c.InRoom) return true;
            int me = c.LocalActorNumber;
            if (OwnerActorNr != 0) return OwnerActorNr == me;
            return c.IsMasterClient;
        }
    }

    internal NetworkClient Client => _client ??= NetworkClient.Of(Host);

    internal bool Registered;

    // What the owner last sent of each stream field, and what a reader last received of each.
    internal StreamFields.Sent? StreamSent;
    internal StreamFields.Received? StreamReceived;

    /// <summary>Bytes of this view's stream records this client sent, their framing included.</summary>
    public long StreamBytesSent { get; internal set; }

    /// <summary>How often each of the view's stream values changed on this owner so far, in the order written.</summary>
    public IReadOnlyList<long> StreamValueChanges => StreamSent?.Changes ?? [];

    /// <summary>Stream records of this view this client sent.</summary>
    public long StreamRecordsSent { get; internal set; }

    /// <summary>The object the spawn made (this view's object or one of its parents); removing the spawn removes it.</summary>
    public SceneObject? SpawnRoot { get; internal set; }

    protected override void Awake()
    {
        if (ViewId == 0 && SceneViewId > 0) ViewId = SceneViewId;
        if (ViewId != 0) Client.RegisterView(this);
    }

    protected override void OnDestroy()
    {
        if (Registered) Client.UnregisterView(this);
    }

    /// <summary>Calls the method <paramref name="methodName"/> marked <see cref="RemoteCallAttribute"/> on this
    /// object's components on the <paramref name="target"/> group of clients.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) =>
        Client.SendRpc(this, methodName, target, 0, args);

    /// <summary>Calls the method on one member's client.</summary>
    public void RPC(string methodName, RoomMember target, params object?[] args) =>
        Client.SendRpc(this, methodName, RpcTarget.Member, target.ActorNumber, args);

    /// <summary>Asks for ownership of this view; the answer arrives as an ownership-transferred callback.</summary>
    public void RequestOwnership() => Client.RequestOwnership(this);

    /// <summary>Hands the view to another member (or to the room with null). Only the controller may do this.</summary>
    public void TransferOwnership(RoomMember? newOwner) => Client.TransferOwnership(this, newOwner?.ActorNumber ?? 0);

    public void TransferOwnership(int actorNumber) => Client.TransferOwnership(this, actorNumber);

    /// <summary>The stream observers, resolved on first use from <see cref="Observed"/>.</summary>
    public IReadOnlyList<IStreamObserver> Observers
    {
        get => _observers ??= ResolveObservers();
    }

    // Kept out of the getter: the lambdas capture a local, and a getter holding them would allocate their closure
    // on every call, cached or not.
    private List<IStreamObserver> ResolveObservers()
    {
        var all = SceneObject.Components.Where(c => !c.IsDestroyed).OfType<IStreamObserver>().ToList();
        return Observed.Length == 0
            ? all
            : Observed.Select(n => all.FirstOrDefault(o => o.GetType().Name == n)).OfType<IStreamObserver>().ToList();
    }

    /// <summary>Sets the observers from code, replacing the data field's choice.</summary>
    public void SetObservers(params IStreamObserver[] observers) => _observers = observers.ToList();

    public override string ToString() => $"view {ViewId} of {SceneObject.Name}";
}

/// <summary>The spawn in progress on this thread: the views that are created take their ids from it.</summary>
internal sealed class SpawnContext
{
    [ThreadStatic] internal static SpawnContext? Current;

    public required NetworkClient Client;
    public required int BaseId;
    public int Owner;
    public int Creator;
    public bool IsRoomObject;
    public object?[] Data = [];
    public int Used;
    /// <summary>Views a remote spawn announced; ids beyond it are not taken.</summary>
    public int Limit = Limits.MaxViewsPerSpawn;

    public int TakeId() => Used < Limit ? BaseId + Used++ : 0;
}
