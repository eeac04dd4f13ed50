using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Frontend;

public sealed partial class NetMultiplayer
{
    /// <summary>Rows are shown with the fullest rooms first (otherwise in the server's order, by name).</summary>
    public bool SortByPlayers;

    /// <summary>Rooms with a password are left out of the list.</summary>
    public bool HideLocked;

    /// <summary>Rooms at their maximum players are left out of the list.</summary>
    public bool HideFull;

    /// <summary>The rooms the rows show now, after the filters and the sort.</summary>
    public IReadOnlyList<RoomInfo> ShownRooms { get; private set; } = [];

    /// <summary>The create button: a new room with the lobby's settings, without a saved construction.</summary>
    public void CreateRoom()
    {
        Host.SecurePrefs.SetString(PrefKeys.LoadMap, "");
        CreateRoomNow();
    }

    /// <summary>A save opened in the lobby: a new room on the save's map (see <see cref="SetGameMap"/>), whose map
    /// start loads the construction named under "LoadMap". Constructions belong to the building modes, so another
    /// chosen mode gives way to free building.</summary>
    public bool CreateRoomFromSave()
    {
        if ((int)m_GameMode is not (GameModes.Free or GameModes.Private)) m_GameMode = GameModes.Free;
        return CreateRoomNow();
    }

    private bool CreateRoomNow()
    {
        var menu = MenuScript.Instance;
        string name = ServerNameInputField?.Text.Trim() ?? "";
        if (name.Length == 0)
        {
            menu?.ShowMessage(LocalManager.Word("MsgRoomNameEmpty"));
            return false;
        }
        int mode = m_GameMode, map = m_GameMap;
        if (GameModes.SceneFor(map, mode) == null)
        {
            // A room whose mode has no such map would open nothing for anybody who joins it.
            menu?.ShowMessage(LocalManager.Word("MsgNoSuchMap"));
            return false;
        }
        string password = PasswrodFieldCreate?.Text ?? "";
        var props = new PropertyTable { [RoomProperty.MaxProps] = (int)CurrentPropsInRoom };
        if (mode == GameModes.Private)
        {
            props[RoomProperty.CurrentMobs] = mode;
            props[RoomProperty.CurrentWave] = mode;
        }
        props[RoomProperty.Mode] = mode;
        props[RoomProperty.Map] = map;
        props[RoomProperty.CurrentProps] = 0;
        props[RoomProperty.FriendlyFire] = true;
        props[RoomProperty.Building] = true;
        props[RoomProperty.TimeDay] = (int)m_TimeDay;
        var options = new RoomOptions
        {
            MaxPlayers = Math.Clamp((int)CurrentPlayersInRoom, 1, byte.MaxValue),
            CustomRoomProperties = props,
            // The room server keeps the password to itself and lists only that the room is locked.
            CustomRoomPropertiesForLobby = [RoomProperty.Mode, RoomProperty.Map, RoomProperty.TimeDay],
            Password = password.Length > 0 ? password : null,
        };
        if (!Network.CreateRoom(name, options))
        {
            menu?.ShowMessage(LocalManager.Word("MsgRequestRefused"));
            return false;
        }
        return true;
    }

    /// <summary>Rebuilds the room rows from the service's room list, with the counter above it.</summary>
    public void UpdateServerList()
    {
        if (PlayersInLobby != null)
        {
            var words = LocalManager.Ensure(Host);
            string online = words.HasWord("OnlineLobby") ? words.GetWord("OnlineLobby") + " " : "ONLINE : ";
            PlayersInLobby.Text = online + Decimal(Network.CountOfPlayers);
        }
        var rooms = Network.RoomList.Where(r => !(HideLocked && r.IsLocked) && !(HideFull && r.PlayerCount >= r.MaxPlayers));
        if (SortByPlayers) rooms = rooms.OrderByDescending(r => r.PlayerCount).ThenBy(r => r.Name, StringComparer.Ordinal);
        ShownRooms = rooms.ToList();
        m_ServerList.RemoveAll(r => r.IsDestroyed);
        // Rows already there are filled afresh, so a list of many rooms is not built again at every change.
        while (m_ServerList.Count > ShownRooms.Count)
        {
            var extra = m_ServerList[^1];
            m_ServerList.RemoveAt(m_ServerList.Count - 1);
            extra.SetActive(false);
            SceneObject.Destroy(extra);
        }
        float? nameWidth = null;
        for (int i = 0; i < ShownRooms.Count; i++)
        {
            var room = ShownRooms[i];
            SceneObject? row = i < m_ServerList.Count ? m_ServerList[i] : null;
            if (row == null)
            {
                row = Host.Templates.Instantiate(ServerInfo, Transform.Position, Quaternion.Identity);
                if (row == null) break;
                if (ServerList != null) row.SetParent(ServerList, keepWorld: false);
                row.Transform.LocalScale = Vector3.One;
                m_ServerList.Add(row);
            }
            // Rows are named after their rooms, so a script can click one ("click NAME").
            row.Name = room.Name;
            var info = row.GetComponentInChildren<ServerInfo>(includeInactive: true);
            if (info == null) continue;
            // Every row's name column is as wide as the first one's, which is laid out once.
            nameWidth ??= info.NameServer?.Rect.Width;
            info.Fill(room, this, nameWidth);
        }
        EmptyListNote?.SetActive(ShownRooms.Count == 0);
        Pager?.SetActive(Network.RoomListPages > 1);
        if (PageText != null) PageText.Text = $"{Network.RoomListPage + 1} / {Network.RoomListPages}";
    }

    private void ClearRows()
    {
        foreach (var row in m_ServerList)
            if (!row.IsDestroyed)
            {
                row.SetActive(false);
                SceneObject.Destroy(row);
            }
        m_ServerList.Clear();
    }

    public void SetSortByPlayers(bool on)
    {
        SortByPlayers = on;
        if (serverInfo == null) UpdateServerList();
    }

    public void SetHideLocked(bool on)
    {
        HideLocked = on;
        if (serverInfo == null) UpdateServerList();
    }

    public void SetHideFull(bool on)
    {
        HideFull = on;
        if (serverInfo == null) UpdateServerList();
    }

    /// <summary>The next page of the room list, when the server has more than one.</summary>
    public void NextPage()
    {
        if (Network.RoomListPage + 1 < Network.RoomListPages) Network.RequestRoomListPage(Network.RoomListPage + 1);
    }

    public void PreviousPage()
    {
        if (Network.RoomListPage > 0) Network.RequestRoomListPage(Network.RoomListPage - 1);
    }

    /// <summary>The join button of the password prompt.</summary>
    public void JoinWithPassword()
    {
        if (serverInfo == null) return;
        // The answer to this try replaces the last one's.
        if (PasswordMessage != null) PasswordMessage.Text = "";
        serverInfo.JoinRoom();
        Log.Info("JOP");
    }

    /// <summary>Opens the prompt for a locked row and holds the room list still while the player types.</summary>
    internal void AskPassword(ServerInfo row)
    {
        serverInfo = row;
        OnlineStatistics.Instance?.Stop();
        if (PasswrodFieldJoin != null) PasswrodFieldJoin.Text = "";
        if (PasswordMessage != null) PasswordMessage.Text = "";
        PasswordMenu?.SetActive(true);
        if (PasswrodFieldJoin != null) Engine.UI.UIEventSystem.For(Host).SetFocus(PasswrodFieldJoin);
    }

    /// <summary>The prompt's cancel button (and the back key): closes it and lets the list refresh again.</summary>
    public void ClosePasswordMenu()
    {
        serverInfo = null;
        PasswordMenu?.SetActive(false);
        OnlineStatistics.Instance?.Refresh();
    }

    public bool PasswordMenuOpen => PasswordMenu is { ActiveSelf: true };

    /// <summary>Joins any open room with space and no password.</summary>
    public void JoinRandom()
    {
        Host.SecurePrefs.SetString(PrefKeys.LoadMap, "");
        if (!Network.JoinRandomRoom()) MenuScript.Instance?.ShowMessage(LocalManager.Word("MsgRequestRefused"));
    }

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // While the prompt is open the rows stay, so the one being joined is not swept away.
        if (serverInfo == null) UpdateServerList();
    }

    void INetworkCallbacks.OnCreateRoomFailed(short code, string message) =>
        MenuScript.Instance?.ShowMessage(FailureText(code, message));

    void INetworkCallbacks.OnJoinRoomFailed(short code, string message)
    {
        if (serverInfo != null && PasswordMenuOpen)
        {
            if (PasswordMessage != null) PasswordMessage.Text = FailureText(code, message);
            return;
        }
        MenuScript.Instance?.ShowMessage(FailureText(code, message));
    }

    void INetworkCallbacks.OnJoinRandomFailed(short code, string message) =>
        MenuScript.Instance?.ShowMessage(LocalManager.Word("MsgNoRandomRoom"));

    /// <summary>The player's words for a refused room request, with the server's own text for anything else.</summary>
    internal static string FailureText(short code, string message) => code switch
    {
        ErrorCode.WrongPassword => LocalManager.Word("MsgWrongPassword"),
        ErrorCode.RoomFull => LocalManager.Word("MsgRoomFull"),
        ErrorCode.RoomExists => LocalManager.Word("MsgRoomExists"),
        ErrorCode.RoomNotFound or ErrorCode.RoomClosed => LocalManager.Word("MsgRoomGone"),
        ErrorCode.Banned => LocalManager.Word("MsgBanned"),
        _ => LocalManager.Word("MsgRequestRefused") + (message.Length > 0 ? "\n" + message : ""),
    };
}
