using Quarrytide.Engine;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Core;

/// <summary>
/// Where a player goes on leaving a map: the menu scene (build position 1). A build without a menu goes back to
/// the scene the game started in instead, a map again as single-player, so leaving always lands somewhere that
/// works. Main thread of the host.
/// </summary>
public static class MenuScene
{
    /// <summary>Build position of the menu scene.</summary>
    public const int BuildIndex = 1;

    private sealed class StartScene
    {
        public string Name = "";
    }

    /// <summary>Notes the scene the game started in, for builds without a menu scene.</summary>
    public static void RememberStart(GameHost host, string sceneName) =>
        host.Singletons.Set(new StartScene { Name = sceneName });

    /// <summary>The scene a return lands in: the menu, else the start scene, else the first map.</summary>
    public static string? Target(GameHost host)
    {
        if (host.Content.FindScene(BuildIndex) is { } menu) return menu.Name;
        var start = host.Singletons.Get<StartScene>()?.Name;
        if (!string.IsNullOrEmpty(start) && host.Scenes.Exists(start)) return start;
        return GameModes.MapSceneNames.FirstOrDefault(host.Scenes.Exists);
    }

    /// <summary>Leaves the map for the menu (and lets the saves holder go), or starts the fallback scene.</summary>
    public static void Return(GameHost host)
    {
        using var scope = host.Enter();
        if (host.Content.FindScene(BuildIndex) != null)
        {
            host.Scenes.LoadScene(BuildIndex);
            if (SavesAllFunctions.Instance is { } saves) SceneObject.Destroy(saves.SceneObject);
            return;
        }
        var target = Target(host);
        if (target == null) return;
        if (GameModes.MapSceneNames.Contains(target)) GameSetup.StartMap(host, [target]);
        else
        {
            if (SavesAllFunctions.Instance is { } saves) SceneObject.Destroy(saves.SceneObject);
            host.Scenes.LoadScene(target);
        }
    }
}
