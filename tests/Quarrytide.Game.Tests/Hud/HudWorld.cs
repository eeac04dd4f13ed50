using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Support;

namespace Quarrytide.Game.Tests.Hud;

/// <summary>A single-player game on the green hills map with its HUD and character, headless on the test
/// clock.</summary>
public sealed class HudWorld : IDisposable
{
    /// <param name="prepare">Runs on the host before the map starts (stored settings, owned items).</param>
    public HudWorld(Action<GameHost>? prepare = null, string map = "f_GreenMap")
    {
        Output = new StringWriter();
        Host = GameKits.Headless("hud", Output);
        using (Host.Enter())
        {
            prepare?.Invoke(Host);
            Host.Console.Execute($"map {map}");
        }
        WaitForPlayer();
    }

    public GameHost Host { get; }
    public StringWriter Output { get; }

    public PlayerCanvas Hud => On(() => PlayerCanvas.Instance!);
    public PlayerMain Player => On(() => PlayerMain.Instance!);

    /// <summary>Runs until a character other than <paramref name="old"/> and its HUD are up.</summary>
    public void WaitForPlayer(PlayerMain? old = null)
    {
        Assert.True(Host.RunUntil(() => On(() => PlayerMain.Instance is { readySerialise: true, IsDestroyed: false } p
            && p != old
                && PlayerCanvas.Instance is { IsDestroyed: false }), 600),
            "the character and the HUD are up");
        Host.RunFrames(5);
        Assert.Empty(Host.Exceptions);
    }

    public T On<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void Do(Action a)
    {
        using (Host.Enter()) a();
    }

    /// <summary>Runs a console command and returns what it printed.</summary>
    public string Run(string command) => On(() =>
    {
        int before = Host.Console.History.Count;
        Host.Console.Execute(command);
        return string.Join("\n", Host.Console.History.Skip(before));
    });

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Starts another map single-player and waits for its character.</summary>
    public void StartMap(string map)
    {
        var old = Player;
        Run($"map {map}");
        WaitForPlayer(old);
    }

    public void Seconds(float s) => Host.RunFrames((int)MathF.Ceiling(s * 60) + 1);

    /// <summary>Taps a virtual button for one frame, as a key would.</summary>
    public void Tap(string button)
    {
        Do(() => Host.Input.TapButton(button));
        Frames(2);
    }

    public void Key(Key key)
    {
        Do(() => Host.Input.SetKey(key, true));
        Frames(1);
        Do(() => Host.Input.SetKey(key, false));
        Frames(1);
    }

    public IReadOnlyList<string> Shown => On(() => Hud.ShownPanels.ToList());

    public void Dispose() => Host.Dispose();
}
