namespace Quarrytide.Game.Core;

/// <summary>The scenes of the build order; member names are the scene names.</summary>
public enum LoadingScene
{
    Menu = 0,
    f_SandMountains = 1,
    s_SandCastle = 2,
    f_GreenMap = 3,
    f_BattleGround = 4,
    f_SnowMap = 5,
    f_SnowMountains = 6,
    dm_inferno = 7,
    f_DesertAirport = 8,
    f_ShoolClassRoom = 9,
    f_CityTokyo = 10,
    f_SandGround = 11,
}

/// <summary>The game mode and map code tables that the lobby, the loader and the game share.</summary>
public static class GameModes
{
    public const int Free = 1;
    public const int DeathMatch = 2;
    public const int Survival = 3;
    public const int Private = 4;
    public const int CityVehiclesStay = 5;

    /// <summary>Map codes 1..10 of the building modes (1 and 4), in code order.</summary>
    private static readonly LoadingScene[] BuildingMaps =
    [
        LoadingScene.f_SandMountains, LoadingScene.s_SandCastle, LoadingScene.f_GreenMap,
        LoadingScene.f_SnowMountains, LoadingScene.f_SnowMap, LoadingScene.f_BattleGround,
        LoadingScene.f_DesertAirport, LoadingScene.f_ShoolClassRoom, LoadingScene.f_CityTokyo,
        LoadingScene.f_SandGround,
    ];

    /// <summary>The room-list label of a mode code; empty outside 1..4.</summary>
    public static string ModeLabel(int mode) => mode switch
    {
        1 => "Free",
        2 => "DeathMach",
        3 => "Surivavl(Test)",
        4 => "Private",
        _ => "",
    };

    /// <summary>The map scene of a (map, mode) pair, or null when the pair has no scene.</summary>
    public static LoadingScene? SceneFor(int map, int mode) => mode switch
    {
        Free or Private when map >= 1 && map <= BuildingMaps.Length => BuildingMaps[map - 1],
        DeathMatch when map == 1 => LoadingScene.dm_inferno,
        Survival when map == 1 => LoadingScene.s_SandCastle,
        _ => null,
    };

    /// <summary>The scene name of a (map, mode) pair, or "" when the pair has no scene.</summary>
    public static string SceneNameFor(int map, int mode) => SceneFor(map, mode)?.ToString() ?? "";

    /// <summary>The scene a single-player start loads: the building rows, whatever mode was chosen.</summary>
    public static LoadingScene? SinglePlayerScene(int map) => SceneFor(map, Free);

    /// <summary>The map code of a scene name by the building rows; 1 for a name outside the table.</summary>
    public static int MapCodeForScene(string? sceneName)
    {
        for (int i = 0; i < BuildingMaps.Length; i++)
            if (BuildingMaps[i].ToString() == sceneName) return i + 1;
        return 1;
    }

    /// <summary>Every map scene name (the eleven maps).</summary>
    public static IEnumerable<string> MapSceneNames =>
        Enum.GetValues<LoadingScene>().Where(s => s != LoadingScene.Menu).Select(s => s.ToString());
}
