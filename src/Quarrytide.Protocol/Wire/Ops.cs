namespace Quarrytide.Protocol;

/// <summary>Version of the wire protocol itself (not the game version); both ends must agree.</summary>
public static class WireProtocol
{
    public const uint Version = 8;

    /// <summary>Key the transport checks on connect so stray datagrams of other programs never reach the server.</summary>
    public const string ConnectKey = "quarrytide-room";

    /// <summary>The room property a creator may use for the join password; the server takes it out of the properties.</summary>
    public const string PasswordKey = "Password";
}

/// <summary>Messages a client sends. The first byte of every message is one of these.</summary>
public enum ClientOp : byte
{
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinOrCreateRoom = 6,
    JoinRandomRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetName = 11,
    SetMasterClient = 12,
    Spawn = 13,
    Destroy = 14,
    RemoteCall = 15,
    Stream = 16,
    RequestOwnership = 17,
    TransferOwnership = 18,
    /// <summary>Asks for one page of the room list (a lobby member receives the page it asked for last).</summary>
    RoomListPage = 19,
    /// <summary>The room pass asked for by <see cref="ServerOp.PassRequired"/> (empty when there is none), or the
    /// join proof of a client handed over by another room server of the directory.</summary>
    Pass = 20,
    /// <summary>Asks the server to kick a member of the room (actor number).</summary>
    Kick = 21,
    /// <summary>Asks the server that handed this client over for a join proof made for the challenge the other
    /// server sent (see <see cref="ServerOp.HandOver"/>).</summary>
    JoinProofRequest = 22,
    /// <summary>A stream packet for some members only: their count (at most <see cref="Limits.MaxStreamTargets"/>)
    /// and actor numbers, then what <see cref="Stream"/> carries. It goes on the stream channel; the server relays it
    /// as a <see cref="ServerOp.Stream"/> to those of them in the room.</summary>
    StreamTo = 23,
}

/// <summary>Messages the server sends.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    LeftLobby = 3,
    /// <summary>Counters, then one page of the visible rooms by name: page, pages, the rooms.</summary>
    RoomList = 4,
    JoinedRoom = 5,
    OperationFailed = 6,
    PlayerEntered = 7,
    PlayerLeft = 8,
    MasterChanged = 9,
    RoomProperties = 10,
    PlayerProperties = 11,
    // 12 named a renamed member; names are fixed in a room now.
    Spawn = 13,
    Destroy = 14,
    RemoteCall = 15,
    Stream = 16,
    OwnershipRequest = 17,
    OwnerChanged = 18,
    LeftRoom = 19,
    /// <summary>After the hello, when the server checks members: a challenge for the room pass, and whether one may be missing.</summary>
    PassRequired = 20,
    /// <summary>A member was kicked (actor number, by actor number); it leaves the room right after.</summary>
    PlayerKicked = 21,
    /// <summary>The room asked for is held by another room server of the directory: its address, its id, and the
    /// request (operation and room name) to make there. The client connects there and asks this server for a join
    /// proof when the other one wants to know who it is.</summary>
    HandOver = 22,
    /// <summary>The answer to <see cref="ClientOp.JoinProofRequest"/>: the proof, or empty when none is given.</summary>
    JoinProof = 23,
}

/// <summary>What the room server knows of a client, sent in its welcome.</summary>
public enum MemberKind : byte
{
    /// <summary>The server checks nobody: the name is the client's own and nobody is admin.</summary>
    Anonymous = 0,
    /// <summary>A room pass of the server's backend said who it is: account, display name, admin flag.</summary>
    Verified = 1,
    /// <summary>Let in without a pass by a server that checks members: never admin, its own name.</summary>
    Guest = 2,
}

/// <summary>Flags of a member in the room's member lists.</summary>
[Flags]
public enum MemberFlags : byte
{
    None = 0,
    Admin = 1,
    Verified = 2,
}

/// <summary>Which request an <see cref="ServerOp.OperationFailed"/> answers.</summary>
public enum FailedOperation : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandomRoom = 3,
    SetProperties = 4,
    SetMasterClient = 5,
    Kick = 6,
}

/// <summary>Error codes of refused requests.</summary>
public static class ErrorCode
{
    public const short RoomExists = 32766;
    public const short RoomFull = 32765;
    public const short RoomClosed = 32764;
    public const short RoomNotFound = 32758;
    public const short NoRandomMatch = 32760;
    public const short WrongPassword = 32750;
    public const short InvalidOperation = -2;
    public const short InvalidArguments = -6;
    public const short PropertyMismatch = 32751;
    public const short AlreadyInRoom = 32752;
    /// <summary>The client was kicked from the room and its ban period is not over.</summary>
    public const short Banned = 32749;
    /// <summary>The room is held by another room server, which could not be reached or would not let the client in.</summary>
    public const short HandOverFailed = 32748;
}
