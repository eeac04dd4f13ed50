/*
 * Turns a client's network callbacks into text lines, so a test can check what happened by
 * comparing strings. On creates a log and registers it with the host's client; from then on each
 * callback adds one line to Lines, in the order of the calls. Failure lines carry the code but not
 * the message, and the full room list is kept apart in LastRoomList.
 */
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.TestKit;

/// <summary>Records every network callback a client receives, as short text lines.</summary>
public sealed class CallbackLog : INetworkCallbacks
{
    public List<string> Lines { get; } = new();
    public List<RoomInfo> LastRoomList { get; private set; } = new();
    /// <summary>
    /// Matches a whole line, details included: "joined" is found as it is, but "disconnected" alone
    /// is not, because the cause follows it. It tells nothing of order or number; use Lines for
    /// those.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>
    /// Callbacks made before this call are not in the log, so attach it before the action under
    /// test.
    /// </summary>
    public static CallbackLog On(GameHost host)
    {
        var log = new CallbackLog();
        NetworkClient.Of(host).AddCallbackTarget(log);
        return log;
    }

    public void OnConnectedToMaster() => Lines.Add("connected");
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected:{cause}");
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Copied, so the kept list stays as it was even if the caller changes its own later.
        LastRoomList = rooms.ToList();
        Lines.Add($"rooms:{rooms.Count}");
    }
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnCreateRoomFailed(short code, string message) => Lines.Add($"create-failed:{code}");
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnJoinRoomFailed(short code, string message) => Lines.Add($"join-failed:{code}");
    public void OnJoinRandomFailed(short code, string message) => Lines.Add($"random-failed:{code}");
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEnteredRoom(RoomMember p) => Lines.Add($"entered:{p.Name}");
    public void OnPlayerLeftRoom(RoomMember p) => Lines.Add($"gone:{p.Name}");
    public void OnMasterClientSwitched(RoomMember m) => Lines.Add($"master:{m.Name}");
    /// <summary>
    /// Names the changed keys without their values: changes to a and b give "room-props:a,b".
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Lines.Add($"room-props:{string.Join(",", changed.Keys)}");
    public void OnPlayerPropertiesUpdate(RoomMember target, PropertyTable changed) => Lines.Add($"player-props:{target.Name}");
    public void OnPropertiesChangeFailed(short code, string message) => Lines.Add($"props-failed:{code}");
    public void OnOwnershipRequest(NetworkView view, RoomMember requester) => Lines.Add($"ownership-request:{requester.Name}");
    public void OnOwnershipTransferred(NetworkView view, RoomMember? previous) => Lines.Add($"owner:{view.ViewId}");
    /// <summary>
    /// Without a known kicker the line still ends in a colon, as in "kicked:bob:".
    /// </summary>
    public void OnPlayerKicked(RoomMember kicked, RoomMember? by) => Lines.Add($"kicked:{kicked.Name}:{by?.Name}");
    public void OnKickFailed(short code, string message) => Lines.Add($"kick-failed:{code}");
}
