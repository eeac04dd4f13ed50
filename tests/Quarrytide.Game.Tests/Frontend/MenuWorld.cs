using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tests.Support;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Frontend;

/// <summary>Games on the front end's scenes: a lone host, or clients of a room kit, opened on the menu.</summary>
public static class MenuWorld
{
    /// <summary>A lone game (no room server) with its data in <paramref name="dataDir"/> (memory when null).</summary>
    public static GameHost Lone(string? dataDir = null, string systemLanguage = "en", TextWriter? output = null)
    {
        var host = new GameHost(new HostOptions
        {
            Name = "menu", DataDir = dataDir, Clock = new FixedClock(NetKit.FrameSeconds), Output = output ?? new StringWriter(),
        });
        using (host.Enter())
        {
            GameSetup.Install(host);
            Platform.Of(host).SystemLanguage = systemLanguage;
        }
        return host;
    }

    /// <summary>Opens the main menu now and lets it start.</summary>
    public static void OpenMenu(GameHost host, int frames = 3)
    {
        using (host.Enter()) host.Scenes.LoadSceneNow("Menu");
        host.RunFrames(frames);
    }

    /// <summary>A client of the kit on the menu, with the lobby reached.</summary>
    public static GameHost InLobby(NetKit kit, string name, string? dataDir = null)
    {
        var host = kit.StartClient(name, connect: false, output: new StringWriter(), dataDir: dataDir);
        using (host.Enter()) Platform.Of(host).SystemLanguage = "en";
        using (host.Enter()) host.Scenes.LoadSceneNow("Menu");
        kit.RunFrames(3);
        On(host, () =>
        {
            NetMultiplayer.Instance!.PlayerNameInputField!.Text = name;
            NetMultiplayer.Instance.EnterName();
            MenuScript.Instance!.OpenMultiplayer();
        });
        kit.Require(() => On(host, () => MenuScript.Instance?.CurrentPanel == "Lobby"), $"{name} reaches the lobby");
        return host;
    }

    public static T On<T>(GameHost host, Func<T> f) => NetKit.On(host, f);

    public static void On(GameHost host, Action f) => NetKit.On(host, f);

    /// <summary>The shown widget of that type on the object of that name.</summary>
    public static T Shown<T>(GameHost host, string name) where T : Widget => On(host, () =>
        UIEventSystem.For(host).WidgetsInOrder().OfType<T>().Last(w => w.SceneObject.Name == name));

    /// <summary>Runs a console line, failing the test when it fails.</summary>
    public static void Say(GameHost host, string line)
    {
        using (host.Enter()) Assert.True(host.Console.Execute(line), $"{line}\n{host.Output}");
    }

    public static string Output(GameHost host) => host.Output.ToString() ?? "";

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrytide-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
