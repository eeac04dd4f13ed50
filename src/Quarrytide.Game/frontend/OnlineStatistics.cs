using System.Collections;
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Net;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The lobby's counters panel: rooms, players online, playing and in the lobby. Every <see cref="UpdateEach"/>
/// seconds it counts up random numbers for <see cref="RandomTime"/> seconds, then shows the service's real ones
/// and has the lobby rebuild its room list.
/// </summary>
public sealed class OnlineStatistics : Component
{
    public static OnlineStatistics? Instance => Singleton<OnlineStatistics>.Instance;

    public float RandomTime = 2f;
    public float UpdateEach = 10f;
    public TextLabel? AllRoomText;
    public TextLabel? AllPlayerText;
    public TextLabel? AllPlayerInRoomText;
    public TextLabel? AllPlayerInLobbyText;
    public float GetTime;
    public int AllRooms;
    public int AllPlayers;
    public int AllPlayerInRoom;
    public int AllPlayerInLobby;

    /// <summary>Whether the real numbers are shown (the counting-up has ended).</summary>
    public bool ShowsRealNumbers { get; private set; }

    protected override void Awake() => Singleton<OnlineStatistics>.Claim(this);

    protected override void OnDestroy() => Singleton<OnlineStatistics>.Release(this);

    protected override void OnEnable()
    {
        Refresh();
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(UpdateRepeting));
        StopAllSequences();
    }

    public void Refresh()
    {
        if (!IsInvoking(nameof(UpdateRepeting))) InvokeRepeating(nameof(UpdateRepeting), 1f, UpdateEach);
        StopAllSequences();
        StartSequence(nameof(GetStaticsIE));
    }

    public void Stop()
    {
        CancelInvoke(nameof(UpdateRepeting));
        StopSequence(nameof(GetStaticsIE));
    }

    public void UpdateRepeting() => Refresh();

    public IEnumerator GetStaticsIE()
    {
        ShowsRealNumbers = false;
        GetTime = RandomTime;
        var random = Random.Shared;
        while (GetTime > 0)
        {
            GetTime -= Host.Time.DeltaTime;
            AllRooms = random.Next(0, 999);
            AllPlayers = random.Next(0, 999);
            AllPlayerInRoom = random.Next(0, 999);
            AllPlayerInLobby = random.Next(0, 999);
            Set();
            yield return WaitForEndOfFrame.Instance;
        }
        GetNetworkStatics();
        Set();
        ShowsRealNumbers = true;
    }

    public void GetNetworkStatics()
    {
        AllRooms = Network.CountOfRooms;
        AllPlayers = Network.CountOfPlayers;
        AllPlayerInRoom = Network.CountOfPlayersInRooms;
        AllPlayerInLobby = Network.CountOfPlayersOnMaster;
        NetMultiplayer.Instance?.UpdateServerList();
    }

    public void Set()
    {
        Show(AllRoomText, "ROOMS: {0} ", "StatRooms", AllRooms);
        Show(AllPlayerText, "ONLINE: {0} ", "StatOnline", AllPlayers);
        Show(AllPlayerInRoomText, "PLAYING: {0} ", "StatPlaying", AllPlayerInRoom);
        Show(AllPlayerInLobbyText, "IN LOBBY: {0} ", "StatInLobby", AllPlayerInLobby);
    }

    private void Show(TextLabel? label, string format, string key, int value)
    {
        if (label == null) return;
        // The words give the counter's name in the player's language; the number follows as in the format.
        var words = LocalManager.Ensure(Host);
        string shown = words.HasWord(key) ? words.GetWord(key) + " {0} " : format;
        label.Text = string.Format(CultureInfo.InvariantCulture, shown, value);
    }
}
