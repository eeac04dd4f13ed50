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
    public static int GetCountMobs() => Int(RoomProperty.CurrentMobs, 1);
    public static int GetCurrentWave() => Int(RoomProperty.CurrentWave, 1);

    /// <summary>One more prop in the room, computed from this client's copy of the properties.</summary>
    public static void AddItemScore() => SetInt(RoomProperty.CurrentProps, GetItemScore() + 1);

    /// <summary>One prop fewer in the room, computed from this client's copy of the properties.</summary>
    public static void RemoveItemScore() => SetInt(RoomProperty.CurrentProps, GetItemScore() - 1);

    private static void SetInt(string key, int value) =>
        Network.CurrentRoom?.SetCustomProperties(new PropertyTable { [key] = value });
}
