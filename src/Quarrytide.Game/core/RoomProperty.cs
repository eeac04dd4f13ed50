using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>The keys of a room's custom properties.</summary>
public static class RoomProperty
{
    public const string Mode = "C1";
    public const string Map = "C0";
    public const string TimeDay = "TimeDay";
    public const string Password = "Password";
    public const string MaxProps = "MaxProps";
    /// <summary>The percentage of "MaxProps" one player may use (all of it when absent or 0).</summary>
    public const string PropsShare = "PropsShare";
    public const string CurrentProps = "CurrentProps";
    public const string CurrentMobs = "CurrentMobs";
    public const string CurrentWave = "CurrentWave";
    public const string FriendlyFire = "FriendlyFire";
    public const string Building = "Buildin";

    /// <summary>The keys the lobby's room list shows, in this order.</summary>
    public static IReadOnlyList<string> LobbyKeys { get; } = Array.AsReadOnly([Mode, Map, Password, TimeDay]);
}

/// <summary>Reads and changes the current room's properties; every absent key reads as its fixed default.</summary>
public static class RoomPropertyFunction
{
    private static PropertyTable? Properties => Network.CurrentRoom?.CustomProperties;

    private static int Int(string key, int fallback) => Properties?.Get(key, fallback) ?? fallback;

    public static int GetItemScore() => Int(RoomProperty.CurrentProps, 0);
    public static int GetGameMode() => Int(RoomProperty.Mode, 1);
    public static int GetGameMap() => Int(RoomProperty.Map, 1);
    public static int GetGameTimeDay() => Int(RoomProperty.TimeDay, 1);
    public static int GetMaxProps() => Int(RoomProperty.MaxProps, 0);
    public static int GetPropsShare() => Int(RoomProperty.PropsShare, 0);
    public static int GetCountMobs() => Int(RoomProperty.CurrentMobs, 1);
    public static int GetCurrentWave() => Int(RoomProperty.CurrentWave, 1);

    /// <summary>
    /// A prop was spawned. "CurrentProps" has one writer, the master client, which counts the props that exist
    /// (<see cref="PropsCount"/>); on it this brings the count up to date at once, elsewhere it does nothing.
    /// </summary>
    public static void AddItemScore() => Recount();

    /// <summary>A prop went away; as <see cref="AddItemScore"/>, the master client's count follows on its own.</summary>
    public static void RemoveItemScore() => Recount();

    private static void Recount()
    {
        if (GameHost.Current is { } host) PropsCount.Of(host).RecountNow();
    }
}
